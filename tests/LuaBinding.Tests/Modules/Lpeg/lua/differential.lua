-- Runs under any Lua 5.4 with an lpeg module: the host's and the reference C module print the same lines.
local lpeg = require "lpeg"
local re = require "re"
local P, R, S, V, B = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B
local C, Carg, Cb, Cc, Cf, Cg, Cp, Cs, Ct, Cmt = lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cp,
  lpeg.Cs, lpeg.Ct, lpeg.Cmt

local function show(v, depth)
  depth = depth or 0
  local t = type(v)
  if t == "string" then
    return (string.format("%q", v):gsub("\n", "n"):gsub("[\128-\255]", function(c) return "\\" .. c:byte() end))
  elseif t == "table" and depth < 4 then
    local keys = {}
    for k in pairs(v) do keys[#keys + 1] = k end
    table.sort(keys, function(a, b)
      if type(a) == type(b) and (type(a) == "number" or type(a) == "string") then return a < b end
      return type(a) < type(b)
    end)
    local parts = {}
    for _, k in ipairs(keys) do parts[#parts + 1] = show(k, depth + 1) .. "=" .. show(v[k], depth + 1) end
    return "{" .. table.concat(parts, ",") .. "}"
  elseif lpeg.type(v) == "pattern" then return "pattern"
  elseif t == "function" or t == "table" or t == "userdata" then return t
  else return tostring(v) end
end

local function run(label, f, ...)
  local r = table.pack(pcall(f, ...))
  local out = {}
  for i = 2, r.n do out[#out + 1] = show(r[i]) end
  if r[1] then print(label, "ok", table.concat(out, " "))
  else print(label, "error", (tostring(r[2]):gsub("0x%x+", "ADDR"))) end
end

local letter = R("az", "AZ")
local digit = R"09"
local space = S" \t\n"^0
local word = C(letter^1)

-- Each case: a pattern (or a function building one) and the subjects to match it against.
local cases = {
  { "literal", P"abc", { "abc", "abcd", "ab", "xabc", "" } },
  { "count", P(3), { "ab", "abc", "abcd" } },
  { "neg count", P(-2), { "", "a", "ab" } },
  { "true false", P(true) * P"x" + P(false), { "x", "y" } },
  { "range", R("az", "09")^1, { "abc123-", "-", "" } },
  { "set", S"+-*/"^0 * -1, { "+-", "+a", "" } },
  { "empty set", S"" + "z", { "z", "a" } },
  { "choice order", P"ab" + "a", { "ab", "a", "b" } },
  { "difference", (1 - S"aeiou")^1, { "xyzab", "abc" } },
  { "string difference", P"ab" - "abc", { "abd", "abc" } },
  { "and", #P"a" * C(1), { "ab", "b" } },
  { "not", -P"a" * C(1), { "ab", "b", "" } },
  { "rep min", C(P"a"^2), { "a", "aa", "aaaa" } },
  { "rep max", C(P"a"^-2) * -1, { "", "a", "aa", "aaa" } },
  { "behind", (1 - B"x") ^ 0 * C(1), { "abxc" } },
  { "behind start", B"a" + C"a" * B"a", { "a" } },
  { "simple", C(C(1) * C(1)), { "abc" } },
  { "position", Cp() * letter^1 * Cp(), { "hello world" } },
  { "const", Cc(1, "two", true, nil, 2.5), { "" } },
  { "const none", Cc() * "a", { "a" } },
  { "table", Ct(word * (space * word)^0), { "one two  three" } },
  { "table named", Ct(Cg(word, "first") * space * Cg(word, "second") * Cc"x"), { "hi there" } },
  { "table named overrides", Ct(C"a" * Cg(C"b", 1)), { "ab" } },
  { "group", Cg(C(1) * C(1)) / function(...) return select("#", ...) end, { "ab" } },
  { "group whole", Cg(P"ab"), { "ab" } },
  { "named group alone", Cg(C"a", "n"), { "a" } },
  { "backref", Cg(C(letter), "c") * "=" * Cb"c", { "x=y" } },
  { "backref latest", Cg(C"a", "n") * Cg(C"b", "n") * Cb"n", { "ab" } },
  { "backref skips nested", Cg(C"a", "n") * Ct(Cg(C"b", "n")) * Cb"n", { "ab" } },
  { "backref inside", Cg(C"a", "n") * Cg(C"b" * Cb"n", "n") * Cb"n", { "ab" } },
  { "backref whole", Cg(P"a" / 0, "n") * Cb"n", { "a" } },
  { "fold", Cf(C(digit) * ("," * C(digit))^0, function(a, b) return a + b end), { "1,2,3", "9" } },
  { "fold table", Cf(Ct"" * Cg(C(letter) * "=" * C(digit) * ";")^0, rawset), { "a=1;b=2;" } },
  { "fold many values", Cf(Cc(1) * Cc(2, 3) * Cc(), function(...) return select("#", ...) end), { "" } },
  { "subst", Cs((P"a" / "A" + 1)^0), { "banana", "" } },
  { "subst nested", Cs((Cs(P"ab" / "x") / "[%0]" + 1)^0), { "abcab" } },
  { "subst number", Cs((C(digit) / tonumber / function(n) return n * 2 end + 1)^0), { "a1b7" } },
  { "subst keeps on nil", Cs((P"x" / {} + 1)^0), { "axb" } },
  { "string cap", C(letter^1) * "-" * C(letter^1) / "%2-%1 (%0) %%", { "ab-cd" } },
  { "string cap index", C(1) * C(1) / "%3", { "ab" } },
  { "string cap no values", C(1) * Cg(Cc(3), "x") / "%2", { "ab" } },
  { "string cap bad value", Ct(C"a") / "%1", { "a" } },
  { "number cap", (C(1) * C(1) * C(1)) / 2, { "abc" } },
  { "number zero", (C(1) * C(1)) / 0, { "ab" } },
  { "number absent", P"a" / 2, { "a" } },
  { "query", C(letter^1) / { one = 1, two = false }, { "one", "two", "three" } },
  { "query metatable", P"k" / setmetatable({}, { __index = function(_, k) return k .. "!" end }), { "k" } },
  { "function", C(digit^1) / function(s) return tonumber(s) + 1, "x" end, { "41" } },
  { "function none", P"a" / function() end, { "a" } },
  { "function whole", P"abc" / string.upper, { "abc" } },
  { "cmt position", Cmt(C(letter^1), function(s, i, w) return i, #w end), { "abc1" } },
  { "cmt true", Cmt(P"ab", function(s, i, c) return true, c end) * Cp(), { "abc" } },
  { "cmt reject", Cmt(P"a", function() return false end) + Cc"alt", { "a" } },
  { "cmt skip", Cmt(P"a", function(s, i) return i + 2 end) * C(1), { "abcde" } },
  { "cmt bad position", Cmt(P"a", function(s, i) return 100 end), { "abc" } },
  { "cmt string position", Cmt(1, function() return "3" end), { "abcd" } },
  { "cmt backref", Cg(C"a", "k") * Cmt(Cb"k", function(s, i, v) return i, v .. v end), { "ab" } },
  { "cmt error", Cmt(P"a", function() error("boom") end), { "a" } },
  { "cmt error table", Cmt(P"a", function() error({ code = 7 }) end), { "a" } },
  { "function error", P"a" / function() error("capture failed", 0) end, { "a" } },
  { "pattern function", P(function(s, i) if s:sub(i, i) == "x" then return i + 1 end end), { "x", "y" } },
  { "carg", Carg(2) * Carg(1), { "" }, "first", "second" },
  { "carg absent", Carg(3), { "" }, "only" },
  { "subst invalid", Cs(P"a" / function() return {} end), { "a" } },
  { "subst false", Cs(P"a" / function() return false end), { "a" } },
  { "fold no init", Cf(P"a", print), { "a" } },
  { "backref missing", Cb"nope", { "a" } },
}

for _, case in ipairs(cases) do
  local name, pattern, subjects = case[1], case[2], case[3]
  for _, s in ipairs(subjects) do
    run(name .. " " .. show(s), lpeg.match, pattern, s, 1, table.unpack(case, 4))
  end
end

-- Start positions, including negative and out of range ones.
for _, init in ipairs{ -10, -3, -1, 0, 1, 2, 4, 5, 10 } do
  run("init " .. init, lpeg.match, Cp() * C(P(1)^0), "abcd", init)
end

-- Grammars.
local grammars = {
  { "balanced", P{ "S", S = "(" * V"S"^0 * ")" }, { "(())()", "(()", "()" } },
  { "by index", P{ V(2) * -1, P"x" * V(2) + "y" }, { "xxy", "xx", "y" } },
  { "numeric name", P{ 3, P"a", P"b" * V(2) }, { "ba", "ab" } },
  { "right recursion", P{ "s", s = "a" * V"s" + "" }, { ("a"):rep(5000) .. "b" } },
  { "arith", P{ "E",
      E = Cf(V"T" * Cg(C(S"+-") * V"T")^0, function(a, op, b) if op == "+" then return a + b else return a - b end end),
      T = C(digit^1) / tonumber + "(" * V"E" * ")",
    } * -1, { "1+2", "(1+2-4)-3", "7", "1+" } },
  { "nested grammar", P{ "a", a = P{ "b", b = "x" * V"b" + "y" } * V"c", c = P"z" }, { "xxyz", "yz", "xz" } },
  { "csv", Ct(P{ "rec",
      rec = V"field" * ("," * V"field")^0 * -1,
      field = '"' * Cs(((P(1) - '"') + P'""' / '"')^0) * '"' + C((1 - S',"')^0) }), { 'a,"b,""c""",d', "" } },
}
for _, case in ipairs(grammars) do
  for _, s in ipairs(case[3]) do run(case[1] .. " " .. show(#s > 40 and #s or s), lpeg.match, case[2], s) end
end

-- Construction errors.
local errors = {
  { "no initial", function() return P{} end },
  { "initial missing", function() return P{ "a" } end },
  { "undefined rule", function() return P{ "a", a = V"b" } end },
  { "left recursive", function() return P{ "a", a = V"b", b = V"a" } end },
  { "left recursive via choice", function() return P{ "a", a = "x" * V"a" + V"b", b = V"a" } end },
  { "left recursive later", function() return P{ "a", a = 1 * V"a", b = V"b" * "x" } end },
  { "left recursive nullable prefix", function() return P{ "a", a = P"x"^-1 * V"a" } end },
  { "initial not a pattern", function() return P{ "a", a = "x" } end },
  { "rule not a pattern", function() return P{ "a", a = P"x", b = 3 } end },
  { "empty loop in rule", function() return P{ "a", a = V"b"^0, b = P"x"^-1 } end },
  { "empty loop", function() return (P"a"^-1)^1 end },
  { "empty loop string", function() return P""^0 end },
  { "outside grammar", function() return lpeg.match(V"a" * 1, "x") end },
  { "behind variable", function() return B(P"a"^1) end },
  { "behind captures", function() return B(C"a") end },
  { "range", function() return R("abc") end },
  { "carg index", function() return Carg(0) end },
  { "bad pattern", function() return P(nil) end },
  { "bad operand", function() return P"a" + {} * nil end },
  { "bad add", function() return P(1) + nil end },
  { "bad div", function() return P(1) / true end },
  { "bad pow", function() return P(1) ^ "x" end },
  { "bad cf", function() return Cf(1, 2) end },
  { "bad v", function() return V(nil) end },
  { "bad subject", function() return lpeg.match(P(1), {}) end },
  { "bad maxstack", function() return lpeg.setmaxstack(0) end },
  { "method bad arg", function() return P(1):match(nil) end },
}
for _, case in ipairs(errors) do run(case[1], case[2]) end

-- Backtrack limit: a deep non-tail recursion overflows under both with the same message.
run("overflow", lpeg.match, P{ "s", s = "a" * V"s" * "b" + "" }, ("a"):rep(100000))
lpeg.setmaxstack(100000)
run("raised limit", lpeg.match, P{ "s", s = "a" * V"s" * "b" + "" }, ("a"):rep(10000) .. ("b"):rep(10000))
lpeg.setmaxstack(400)

-- Module surface.
run("type", function() return lpeg.type(P(1)), lpeg.type("x"), lpeg.type({}) end)
run("version", lpeg.version)
run("metatable", function()
  local mt = getmetatable(P(1))
  return mt.__index == lpeg, mt.__name, mt.__add ~= nil, mt.__len ~= nil
end)
run("method", function() return P"a":match("a"), (P"a" * P"b"):match("xab", 2) end)
run("locale", function()
  local l = lpeg.locale()
  local out = {}
  for _, k in ipairs{ "alnum", "alpha", "cntrl", "digit", "graph", "lower", "print", "punct", "space", "upper", "xdigit" } do
    out[#out + 1] = k .. ":" .. lpeg.match(Cs((l[k] / "#" + 1)^0), "aZ9 \t!~\127_")
  end
  return table.concat(out, " ")
end)
run("locale into", function() local t = lpeg.locale({ keep = 1 }) return t.keep, lpeg.type(t.space) end)
run("binary subject", lpeg.match, C(P"\0"^1) * C(R"\200\255"^1), "\0\0\200\255x")

-- The re module running on top.
local recases = {
  { "[a-z]+", "hello world" },
  { "{[a-z]+} ' ' {.*}", "hello big world" },
  { "{| ({%a+} / .)* |}", "one, two; three" },
  { "'x' -> 'y'", "x" },
  { "{:n: %d+ :} '=' =n", "12=12" },
  { "{:n: %d+ :} '=' =n", "12=13" },
  { "S <- '(' S* ')'", "(()())" },
  { "{~ ('a' -> 'b' / .)* ~}", "banana" },
  { "[^%s]+", "word rest" },
  { "'a'^3", "aaaa" },
  { "{ 'a'+ } -> upper", "aa", { upper = string.upper } },
  { "({} 'x')+", "xxx" },
  { "&'a' . !.", "a" },
  { "( ", "x" },
}
for _, case in ipairs(recases) do
  run("re " .. show(case[1]) .. " " .. show(case[2]), function()
    return re.match(case[2], re.compile(case[1], case[3]))
  end)
end
run("re.find", re.find, "the quick fox", "[qf][a-z]+")
run("re.gsub", re.gsub, "hello world", "'o'", "0")
run("re.gsub pattern", re.gsub, "a1b22c333", "%d+", "<%0>")
