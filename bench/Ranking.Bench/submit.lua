-- wrk script: score submissions from random seeded players. Arguments: the players file ("id
-- token" lines); the board (leaderboard_time_mode unless named); "rising" for scores that rise
-- with the clock (a thousand steps a second, above every seeded or random score), so that almost
-- every submission is a new best however long the board has been under load (the board then
-- wants to be one of its own: its bests end above every random score).
local players = {}
local board = "leaderboard_time_mode"
local rising = false
local step = 0

function init(args)
  for line in io.lines(args[1]) do
    local id, token = line:match("^(%S+) (%S+)$")
    if id then players[#players + 1] = { id, "Bearer " .. token } end
  end
  board = args[2] or board
  rising = args[3] == "rising"
  math.randomseed(os.time() * 1000 + (tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 100000))
end

function request()
  local p = players[math.random(#players)]
  local score
  if rising then
    step = (step + 1) % 1000
    score = 2000000000 + (os.time() % 100000) * 1000 + step
  else
    score = math.random(0, 2000000000)
  end
  local body = '{"playerId":"' .. p[1] .. '","score":' .. score .. '}'
  return wrk.format("POST", "/v1/boards/" .. board .. "/scores",
    { ["Authorization"] = p[2], ["Content-Type"] = "application/json" }, body)
end
