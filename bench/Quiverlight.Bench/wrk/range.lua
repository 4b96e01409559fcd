-- One row at a random rank, as the distribution sampling asks. Arguments: player count, board id.
local players
local board
init = function(args)
  players = tonumber(args[1])
  board = args[2]
  math.randomseed(os.time() + math.floor(os.clock() * 1000000))
end
request = function()
  return wrk.format("GET", "/v1/boards/" .. board .. "/range?count=1&start=" .. math.random(players))
end
