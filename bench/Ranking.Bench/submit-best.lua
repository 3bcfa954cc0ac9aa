-- wrk script: score submissions from random seeded players, each almost always a new best: the
-- scores rise with the clock (a thousand steps a second), so the write path is measured whole
-- however long the board has been under load. Arguments: the players file ("id token" lines), the
-- board (a board of its own: its bests end above every random score of submit.lua).
local players = {}
local board = "leaderboard_time_mode"
local step = 0

function init(args)
  board = args[2] or board
  for line in io.lines(args[1]) do
    local id, token = line:match("^(%S+) (%S+)$")
    if id then players[#players + 1] = { id, "Bearer " .. token } end
  end
  math.randomseed(os.time() * 1000 + (tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 100000))
end

function request()
  local p = players[math.random(#players)]
  step = (step + 1) % 1000
  -- Above every seeded score (at most 2,000,000,000) and within a whole number's range.
  local score = 2000000000 + (os.time() % 100000) * 1000 + step
  local body = '{"playerId":"' .. p[1] .. '","score":' .. score .. '}'
  return wrk.format("POST", "/v1/boards/" .. board .. "/scores",
    { ["Authorization"] = p[2], ["Content-Type"] = "application/json" }, body)
end
