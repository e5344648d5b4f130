-- Times cjson on the same data under any Lua 5.4 with cjson and socket.core; prints "<case> <seconds>".
local cjson = require "cjson"
local now = require("socket.core").gettime

local function time(f, n)
  f() -- warm up
  local t0 = now()
  for _ = 1, n do f() end
  return (now() - t0) / n
end

-- a document of about 1 MiB: records with strings, integers, floats, booleans, nested arrays
local big = {}
local i = 0
repeat
  i = i + 1
  big[i] = { id = i, name = "player_" .. i, score = i * 1.25, active = i % 2 == 0,
    tags = { "a", "bb", "ccc" }, pos = { x = i * 0.5, y = -i, z = 3.75 }, note = "line\nwith \"quotes\" and /slashes/" }
until i % 1000 == 0 and #cjson.encode(big) >= 1024 * 1024
local bigText = cjson.encode(big)
print("big_bytes " .. #bigText)

print("encode_1mib " .. time(function() cjson.encode(big) end, 20))
print("decode_1mib " .. time(function() cjson.decode(bigText) end, 20))

local small = { cmd = "move", id = 12345, x = 10.5, y = -3, ok = true, items = { 1, 2, 3 } }
local smallText = cjson.encode(small)
local N = 100000
print("encode_100k_small " .. time(function() for _ = 1, N do cjson.encode(small) end end, 3))
print("decode_100k_small " .. time(function() for _ = 1, N do cjson.decode(smallText) end end, 3))
