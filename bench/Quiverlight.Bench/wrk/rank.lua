-- A random seeded player's own rank. Arguments: token file, board id.
local tokens = {}
local board
init = function(args)
  for line in io.lines(args[1]) do tokens[#tokens + 1] = line end
  board = args[2]
  math.randomseed(os.time() + math.floor(os.clock() * 1000000))
end
request = function()
  return wrk.format("GET", "/v1/boards/" .. board .. "/me", { ["Authorization"] = "Bearer " .. tokens[math.random(#tokens)] })
end
