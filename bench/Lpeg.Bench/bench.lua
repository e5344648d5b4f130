-- The same workloads for any Lua 5.4 with lpeg: prints "name<TAB>best seconds<TAB>check".
local lpeg = require "lpeg"
local P, R, S, V, C, Cc, Cf, Cg, Ct, Cs = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.C, lpeg.Cc, lpeg.Cf, lpeg.Cg,
  lpeg.Ct, lpeg.Cs
local MiB = 1024 * 1024
local rounds = tonumber(arg and arg[1]) or 5

-- Deterministic subjects of about 1 MiB each.
local seed = 12345
local function rand(n) seed = (seed * 1103515245 + 12345) % 2147483648 return seed % n end
local words = { "alpha", "beta", "gamma", "delta", "lorem", "ipsum", "dolor", "sit", "amet", "x", "parsing", "expression" }

local text do
  local parts, size = {}, 0
  while size < MiB do
    local w = words[rand(#words) + 1]
    local sep = rand(10) == 0 and "\n" or (rand(7) == 0 and "  " or " ")
    parts[#parts + 1] = w .. sep
    size = size + #w + #sep
  end
  text = table.concat(parts)
end

local json do
  local function value(depth)
    local k = rand(depth > 3 and 4 or 6)
    if k == 0 then return tostring(rand(100000) - 500) .. (rand(3) == 0 and ".25" or "")
    elseif k == 1 then return '"' .. words[rand(#words) + 1] .. (rand(4) == 0 and '\\n' or "") .. '"'
    elseif k == 2 then return ({ "true", "false", "null" })[rand(3) + 1]
    elseif k == 3 then return '"' .. words[rand(#words) + 1] .. " " .. words[rand(#words) + 1] .. '"'
    elseif k == 4 then
      local t = {}
      for i = 1, rand(6) do t[i] = value(depth + 1) end
      return "[" .. table.concat(t, ", ") .. "]"
    else
      local t = {}
      for i = 1, rand(6) do t[i] = '"' .. words[rand(#words) + 1] .. i .. '": ' .. value(depth + 1) end
      return "{" .. table.concat(t, ", ") .. "}"
    end
  end
  local items, size = {}, 0
  while size < MiB do
    local v = value(0)
    items[#items + 1] = v
    size = size + #v + 2
  end
  json = "[" .. table.concat(items, ",\n") .. "]"
end

-- A JSON-like grammar building Lua values.
local ws = S" \t\r\n"^0
local jsonGrammar = P{ "doc",
  doc = ws * V"value" * ws * -1,
  value = V"string" + V"number" + V"object" + V"array"
    + P"true" * Cc(true) + P"false" * Cc(false) + P"null" * Cc(nil),
  string = P'"' * Cs(((P(1) - S'"\\') + P"\\n" / "\n" + P"\\" * C(1))^0) * P'"',
  number = C(P"-"^-1 * R"09"^1 * (P"." * R"09"^1)^-1) / tonumber,
  array = Ct(P"[" * ws * (V"value" * ws * (P"," * ws * V"value" * ws)^0)^-1 * P"]"),
  member = Cg(V"string" * ws * P":" * ws * V"value"),
  object = Cf(Ct"" * P"{" * ws * (V"member" * ws * (P"," * ws * V"member" * ws)^0)^-1 * P"}", rawset),
}

-- Word splitting into a table.
local sp = S" \t\n"
local splitter = Ct((sp^0 * C((1 - sp)^1))^0)

local function best(f)
  local b = math.huge
  local check
  for _ = 1, rounds do
    local t0 = os.clock()
    check = f()
    local dt = os.clock() - t0
    if dt < b then b = dt end
  end
  return b, check
end

local jt, jc = best(function() return #jsonGrammar:match(json) end)
print("json-grammar", string.format("%.4f", jt), jc)
local wt, wc = best(function() return #splitter:match(text) end)
print("word-split", string.format("%.4f", wt), wc)
-- Searching without building values: count the occurrences of a word with a right-recursive finder.
local find = P{ P"parsing " + 1 * V(1) }
local counter = Cf(Cc(0) * (find * Cc(1))^0, function(a, b) return a + b end)
local ft, fc = best(function() return counter:match(text) end)
print("search-count", string.format("%.4f", ft), fc)
