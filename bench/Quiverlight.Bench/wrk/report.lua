-- POSTs a random time for a random seeded player. Arguments: token file, board id.
local tokens = {}
local board
init = function(args)
  for line in io.lines(args[1]) do tokens[#tokens + 1] = line end
  board = args[2]
  math.randomseed(os.time() + math.floor(os.clock() * 1000000))
end
request = function()
  local t = tokens[math.random(#tokens)]
  local body = '{"score":' .. math.random(1, 9999) .. '}'
  return wrk.format("POST", "/v1/boards/" .. board .. "/scores",
    { ["Authorization"] = "Bearer " .. t, ["Content-Type"] = "application/json" }, body)
end
