-- wrk script: ranking replies (5 above, 5 around) for random seeded players. Argument: the players file.
local ids = {}
local board = "leaderboard_time_mode"

function init(args)
  for line in io.lines(args[1]) do
    local id = line:match("^(%S+) ")
    if id then ids[#ids + 1] = id end
  end
  math.randomseed(os.time() * 1000 + (tonumber(tostring({}):match("0x(%x+)") or "0", 16) % 100000))
end

function request()
  return wrk.format("GET", "/v1/boards/" .. board .. "/ranking?player=" .. ids[math.random(#ids)] .. "&above=5&around=5")
end
