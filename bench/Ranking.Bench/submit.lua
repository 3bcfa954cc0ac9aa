-- wrk script: score submissions from random seeded players. Argument: the players file ("id token" lines).
local players = {}
local board = "leaderboard_time_mode"

function init(args)
  for line in io.lines(args[1]) do
    local id, token = line:match("^(%S+) (%S+)$")
    if id then players[#players + 1] = { id, "Bearer " .. token } end
  end
  math.randomseed(os.time() * 1000 + (tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 100000))
end

function request()
  local p = players[math.random(#players)]
  local body = '{"playerId":"' .. p[1] .. '","score":' .. math.random(0, 2000000000) .. '}'
  return wrk.format("POST", "/v1/boards/" .. board .. "/scores",
    { ["Authorization"] = p[2], ["Content-Type"] = "application/json" }, body)
end
