-- Requests against one board. Arguments: kind (report | rank | range), token file, board id, player count.
--   report: a random time (100..9999 ms) for a random seeded player; rank: a random player's own entry;
--   range: one row at a random rank, as the distribution sampling asks.
local tokens = {}
local kind, board, players
init = function(args)
  kind, board, players = args[1], args[3], tonumber(args[4])
  if kind ~= "range" then
    for line in io.lines(args[2]) do tokens[#tokens + 1] = line end
  end
  math.randomseed(os.time() + math.floor(os.clock() * 1000000))
end
request = function()
  if kind == "range" then
    return wrk.format("GET", "/v1/boards/" .. board .. "/range?count=1&start=" .. math.random(players))
  end
  local auth = { ["Authorization"] = "Bearer " .. tokens[math.random(#tokens)] }
  if kind == "rank" then
    return wrk.format("GET", "/v1/boards/" .. board .. "/me", auth)
  end
  auth["Content-Type"] = "application/json"
  return wrk.format("POST", "/v1/boards/" .. board .. "/scores", auth, '{"score":' .. math.random(100, 9999) .. '}')
end
