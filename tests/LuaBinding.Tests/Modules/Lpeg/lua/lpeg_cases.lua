-- Behaviour of the host's lpeg, checked case by case. Prints "ok <name>" or "FAIL <name>: <why>".
local lpeg = require "lpeg"
local P, R, S, V, B = lpeg.P, lpeg.R, lpeg.S, lpeg.V, lpeg.B
local C, Carg, Cb, Cc, Cf, Cg, Cp, Cs, Ct, Cmt = lpeg.C, lpeg.Carg, lpeg.Cb, lpeg.Cc, lpeg.Cf, lpeg.Cg, lpeg.Cp,
  lpeg.Cs, lpeg.Ct, lpeg.Cmt

local function same(a, b)
  if type(a) ~= type(b) then return false end
  if type(a) ~= "table" then return a == b end
  for k, v in pairs(a) do if not same(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end

local function expect(name, got, want)
  if not same(got, want) then
    error(string.format("%s: got %s", name, tostring(got[1])), 0)
  end
end

local function errors(f, fragment)
  local ok, e = pcall(f)
  assert(not ok, "no error")
  assert(tostring(e):find(fragment, 1, true), "error was: " .. tostring(e))
end

local tests = {}
local function test(name, f) tests[#tests + 1] = { name, f } end

-- Matching: { pattern, subject, expected results... } (results packed).
test("match results", function()
  local cases = {
    { P"abc", "abcd", 4 }, { P"abc", "ab", nil }, { P(2), "abc", 3 }, { P(-1), "", 1 }, { P(-1), "a", nil },
    { R"az"^1, "hello!", 6 }, { S"xy"^0, "xyxz", 4 }, { P"a" + P"b", "b", 2 }, { (1 - P"c")^0, "abc", 3 },
    { #P"a", "a", 1 }, { -P"a", "b", 1 }, { P"a"^-1 * "b", "b", 2 }, { B"a" * "b", "ab", nil },
    { P"a" * B"a" * "b", "ab", 3 }, { P(true), "", 1 }, { P(false), "", nil },
    { C(P"a"^1) * C(P"b"^1), "aabb", "aa", "bb" }, { Cp() * "ab" * Cp(), "ab", 1, 3 },
    { Cc(1, nil, 3), "", 1, nil, 3 }, { Cg(C"a" * C"b"), "ab", "a", "b" }, { Cg(C"a", "k"), "a", 2 },
    { Cs((P"o" / "0" + 1)^0), "foo", "f00" }, { C(1) * C(1) / "%2%1", "ab", "ba" }, { C(1) * C(1) / 2, "ab", "b" },
    { C(1) / { a = "A" }, "a", "A" }, { C(1) / { a = "A" }, "b", 2 }, { C(1)^1 / select, "3abc", "c" },
    { Cf(C(R"09") * (C(R"09"))^0, function(a, b) return a .. "+" .. b end), "123", "1+2+3" },
    { Cg(C"x", "k") * Cb"k", "x", "x" },
    { Cmt(C(1), function(s, i, c) return i, c:upper() end), "q", "Q" },
    { P(function(s, i) return i + 1 end), "ab", 2 },
    { P{ "a", a = "x" * V"a" + "y" }, "xxy", 4 }, { P{ V"b", b = P"z" }, "z", 2 },
  }
  for i, c in ipairs(cases) do
    local want = { table.unpack(c, 3, math.max(#c, 3)) }
    expect("case " .. i, { lpeg.match(c[1], c[2]) }, want)
  end
  expect("extra arguments", { lpeg.match(Carg(2) * Carg(1), "", 1, "a", "b") }, { "b", "a" })
end)

test("table capture", function()
  local t = lpeg.match(Ct(C(1) * Cg(C(1), "x") * C(1)), "abc")
  assert(same(t, { "a", "c", x = "b" }))
  assert(same(lpeg.match(Ct(""), "z"), {}))
end)

test("init positions", function()
  local cases = { { 1, 1 }, { 2, 2 }, { 5, 5 }, { 10, 5 }, { -1, 4 }, { -4, 1 }, { -10, 1 }, { 0, 5 } }
  for _, c in ipairs(cases) do
    assert(lpeg.match(Cp(), "abcd", c[1]) == c[2], "init " .. c[1])
  end
end)

test("methods and operators", function()
  assert(P"a":match("a") == 2)
  assert(lpeg.type(P"a" + "b") == "pattern" and lpeg.type("a") == nil)
  assert(("a" * P"b"):match("ab") == 3 and (P"b" * "c"):match("bc") == 3)
  assert((P(1) ^ 2):match("aa") == 3 and (P(1) ^ 2):match("a") == nil)
  assert((#P"a" * -P"b" * 1):match("a") == 2)
  assert(lpeg.version() == "1.0.2")
end)

test("locale", function()
  local l = lpeg.locale()
  assert(l.digit:match("7") and not l.digit:match("a") and l.space:match("\t") and l.upper:match("Q"))
  local t = {}
  assert(lpeg.locale(t) == t and lpeg.type(t.alpha) == "pattern")
end)

test("grammar by index and name", function()
  local g = P{ "list", list = V"item" * ("," * V"item")^0, item = C(R"az"^1) }
  assert(same({ g:match("a,bc,d") }, { "a", "bc", "d" }))
  assert(P{ P"a" * V(2), P"b" }:match("ab") == 3)
  local inner = P{ "x", x = "(" * V"x" * ")" + "" }
  assert(P{ "o", o = inner * V"z", z = P"!" }:match("(())!") == 6)
end)

test("construction errors", function()
  local cases = {
    { function() return P{} end, "grammar has no initial rule" },
    { function() return P{ "a", a = V"b" } end, "rule 'b' undefined in given grammar" },
    { function() return P{ "a", a = V"a" * "x" } end, "rule 'a' may be left recursive" },
    { function() return P{ "a", a = P"x"^0 * V"a" } end, "rule 'a' may be left recursive" },
    { function() return P{ "a", a = V"b"^1, b = P"x"^-1 } end, "empty loop in rule 'a'" },
    { function() return P{ "a", a = "x" } end, "initial rule 'a' is not a pattern" },
    { function() return (P"x"^0)^0 end, "loop body may accept empty string" },
    { function() return lpeg.match(V"r", "") end, "rule 'r' used outside a grammar" },
    { function() return B(P"a"^1) end, "bad argument #1 to 'B' (pattern may not have fixed length)" },
    { function() return B(Cp()) end, "pattern have captures" },
    { function() return R("a") end, "range must have two characters" },
    { function() return P(nil) end, "bad argument #1 to 'P' (lpeg-pattern expected, got nil)" },
    { function() return P(1) + {} end, "grammar has no initial rule" },
    { function() return P(1) * print end, nil },
    { function() return P(1) / true end, "bad argument #2 to 'div' (invalid replacement value)" },
    { function() return Cf(P(1)) end, "bad argument #2 to 'Cf' (function expected, got no value)" },
    { function() return Cmt(P(1), 3) end, "bad argument #2 to 'Cmt' (function expected, got number)" },
    { function() return Carg(0) end, "invalid argument index" },
    { function() return V() end, "non-nil value expected" },
    { function() return lpeg.setmaxstack(-1) end, "out of range" },
    { function() return lpeg.match(1) end, "bad argument #2 to 'match' (string expected, got no value)" },
  }
  for i, c in ipairs(cases) do
    if c[2] then
      local ok, e = pcall(c[1])
      assert(not ok, "case " .. i .. " did not fail")
      assert(tostring(e):find(c[2], 1, true), "case " .. i .. ": " .. tostring(e))
    else
      assert(pcall(c[1]), "case " .. i .. " failed")
    end
  end
end)

test("capture errors", function()
  local cases = {
    { Cb"none", "back reference 'none' not found" },
    { Carg(2), "reference to absent extra argument #2" },
    { Cf(P(1), print), "no initial value for fold capture" },
    { P(1) / "%3", "invalid capture index (3)" },
    { C(1) * Cg(Cc(1), "n") / "%2", "no values in capture index 2" },
    { Ct(C(1)) / "%1", "invalid capture value (a table)" },
    { P(1) / 2, "no capture '2'" },
    { Cs(P(1) / function() return true end), "invalid replacement value (a boolean)" },
    { Cmt(P(1), function() return 50 end), "invalid position returned by match-time capture" },
  }
  for i, c in ipairs(cases) do
    local ok, e = pcall(lpeg.match, c[1], "ab", 1, "one")
    assert(not ok and tostring(e):find(c[2], 1, true), "case " .. i .. ": " .. tostring(e))
  end
end)

test("errors from script functions pass through unchanged", function()
  local marker = {}
  local function raise() error(marker) end
  for _, p in ipairs{ P(1) / raise, Cmt(P(1), raise), Cf(C(1) * C(1), raise), P(1) / setmetatable({}, { __index = raise }) } do
    local ok, e = pcall(lpeg.match, p, "ab")
    assert(not ok and e == marker, tostring(e))
  end
  -- The state keeps working after each error.
  assert(lpeg.match(C(1), "z") == "z")
end)

test("nested matches from capture functions", function()
  local inner = Ct(C(1)^0)
  local outer = Cmt(C(P(3)), function(s, i, w) local t = inner:match(w) return i, #t end)
    * (C(1) / function(c) return lpeg.match(C(1) * Cp(), c .. c) end)
  assert(same({ outer:match("abcd") }, { 3, "d", 2 }))
end)

test("yield inside a capture is refused, not a crash", function()
  local co = coroutine.wrap(function()
    return pcall(lpeg.match, P(1) / function() coroutine.yield(1) end, "a")
  end)
  local ok, e = co()
  assert(ok == false and tostring(e):find("yield"), tostring(e))
end)

test("backtrack limit", function()
  local deep = P{ "s", s = "(" * V"s" * ")" + "" }
  errors(function() return deep:match(("("):rep(2000) .. (")"):rep(2000)) end, "backtrack stack overflow (current limit is 400)")
  lpeg.setmaxstack(5000)
  assert(deep:match(("("):rep(2000) .. (")"):rep(2000)) == 4001)
  lpeg.setmaxstack(400)
  -- Right recursion and loops need no stack at all.
  assert(P{ "s", s = "a" * V"s" + "" }:match(("a"):rep(100000)) == 100001)
  assert(((P"ab" + "c")^0):match(("abc"):rep(50000)) == 150001)
end)

test("many captures", function()
  local n = select("#", lpeg.match(C(1)^0, ("x"):rep(100000)))
  assert(n == 100000, n)
  assert(#lpeg.match(Ct(C(1)^0), ("x"):rep(200000)) == 200000)
end)

test("patterns survive collection of their parts", function()
  local keep = {}
  for i = 1, 200 do
    local fn = function(c) return c .. i end
    keep[i] = (C(1) / fn) * Cc(i)
  end
  local combined = keep[1]
  for i = 2, 50 do combined = combined + keep[i] end
  keep = nil
  collectgarbage() collectgarbage()
  local a, b = combined:match("q")
  assert(a == "q1" and b == 1)
end)

test("long chains built in loops", function()
  local seq, alt = P"", P(false)
  for i = 1, 20000 do seq = seq * P"x" alt = alt + P(tostring(i) .. ";") end
  assert(C(seq):match(("x"):rep(20000)) == ("x"):rep(20000))
  assert(Ct((C(alt))^1):match("1;20000;77;")[2] == "20000;")
  -- Nesting that even the tree cannot hold is an error, never a crash.
  local nest = P"x"
  for _ = 1, 200000 do nest = C(nest) end
  local ok, e = pcall(lpeg.match, nest, "x")
  assert(ok or tostring(e):find("too complex"), tostring(e))
end)

test("binary subjects and bytes", function()
  assert(lpeg.match(C(P"\0"^1), "\0\0a") == "\0\0")
  assert(lpeg.match(R"\128\255"^1, "\200\201a") == 3)
  assert(lpeg.match(Cs((P"\0" / "0" + 1)^0), "a\0b") == "a0b")
end)

test("re on top", function()
  local ok, re = pcall(require, "re")
  if not ok then print("skip re: " .. tostring(re)) return end
  assert(re.match("hello world", "{%a+}") == "hello")
  assert(same(re.match("a,b,c", "{| {[^,]+} (',' {[^,]+})* |}"), { "a", "b", "c" }))
  assert(re.gsub("hello", "'l'", "L") == "heLLo")
  assert(re.find("xx123", "%d+") == 3)
  local g = re.compile([[
    exp <- term (s [+-] s term)*
    term <- [0-9]+
    s <- ' '*
  ]])
  assert(g:match("1 + 22 - 3") == 11)
  assert(re.match("a=a", "{:x: %a :} '=' =x") == 4)
  errors(function() re.compile("a <- (") end, "pattern error")
end)

local failed = 0
for _, t in ipairs(tests) do
  local ok, e = pcall(t[2])
  if ok then print("ok " .. t[1]) else failed = failed + 1 print("FAIL " .. t[1] .. ": " .. tostring(e)) end
end
return failed
