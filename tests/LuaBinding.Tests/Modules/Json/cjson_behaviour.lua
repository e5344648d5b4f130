-- Documented behaviour of cjson and cjson.safe, as a table of cases run by the host's Lua state.
-- Each case: { name, function returning the observed values, expected values... }; "ERR:<pattern>" expects
-- an error whose message matches the pattern.
local cjson = require "cjson"
local safe = require "cjson.safe"

local function deq(a, b)
  if a == b then return true end
  if type(a) ~= "table" or type(b) ~= "table" then
    return type(a) == "number" and type(b) == "number" and a ~= a and b ~= b
  end
  for k, v in pairs(a) do if not deq(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return getmetatable(a) == getmetatable(b)
end

local function show(v)
  if type(v) == "table" then
    local parts = {}
    for k, x in pairs(v) do parts[#parts + 1] = tostring(k) .. "=" .. show(x) end
    table.sort(parts)
    return "{" .. table.concat(parts, ",") .. "}"
  elseif type(v) == "number" then return math.type(v) .. ":" .. tostring(v)
  end
  return tostring(v)
end

local failures = {}
local function run(cases)
  for _, c in ipairs(cases) do
    local got = table.pack(pcall(c[2]))
    local ok = got[1]
    local want = table.pack(table.unpack(c, 3))
    local pass
    if type(want[1]) == "string" and want[1]:sub(1, 4) == "ERR:" then
      pass = not ok and tostring(got[2]):find(want[1]:sub(5)) ~= nil
    else
      pass = ok and got.n - 1 == want.n
      for i = 1, want.n do pass = pass and deq(got[i + 1], want[i]) end
      -- integer/float subtype matters: 1 and 1.0 are different results here
      for i = 1, want.n do
        if pass and type(want[i]) == "number" then pass = math.type(got[i + 1]) == math.type(want[i]) end
      end
    end
    if not pass then
      local shown = {}
      for i = 2, got.n do shown[#shown + 1] = show(got[i]) end
      failures[#failures + 1] = c[1] .. ": got " .. (ok and "" or "error ") .. table.concat(shown, ", ")
    end
  end
end

local function reset(m)
  m.encode_sparse_array(false, 2, 10); m.encode_max_depth(1000); m.decode_max_depth(1000)
  m.encode_number_precision(14); m.encode_invalid_numbers(false); m.decode_invalid_numbers(true)
  m.encode_empty_table_as_object(true); m.decode_array_with_array_mt(false); m.encode_escape_forward_slash(true)
end

local E = cjson.encode
local D = cjson.decode

run {
  -- scalars
  { "nil", function() return E(nil) end, "null" },
  { "null", function() return E(cjson.null) end, "null" },
  { "booleans", function() return E(true), E(false) end, "true", "false" },
  { "integer kept exact", function() return E(math.maxinteger), E(math.mininteger) end, "9223372036854775807", "-9223372036854775808" },
  { "float %.14g", function() return E(0.1), E(1/3), E(1e300), E(-0.0), E(2^53), E(1.0) end,
    "0.1", "0.33333333333333", "1e+300", "-0", "9.007199254741e+15", "1" },
  { "small float", function() return E(1e-5), E(123.456e-10) end, "1e-05", "1.23456e-08" },
  { "string escapes", function() return E("a/b\"\\\1\127\200\n\t\r\b\f") end, '"a\\/b\\"\\\\\\u0001\\u007f\200\\n\\t\\r\\b\\f"' },
  { "zero byte in string", function() return E("a\0b") end, '"a\\u0000b"' },
  -- tables
  { "empty table is an object", function() return E({}) end, "{}" },
  { "array", function() return E({ 1, "x", true, cjson.null }) end, '[1,"x",true,null]' },
  { "holes become null", function() return E({ [1] = 1, [3] = 3 }) end, "[1,null,3]" },
  { "sparse up to the safe limit", function() return E({ [10] = 1 }) end, "[null,null,null,null,null,null,null,null,null,1]" },
  { "too sparse", function() return E({ [11] = 1 }) end, "ERR:Cannot serialise table: excessively sparse array" },
  { "mixed keys make an object", function() return E({ [1] = 1, x = 2 }):len() end, 13 },
  { "number keys are strings", function() return E({ [0] = 1 }), E({ [1.5] = 2 }), E({ [-3] = 3 }) end, '{"0":1}', '{"1.5":2}', '{"-3":3}' },
  { "bad key", function() return E({ [{}] = 1 }) end, "ERR:Cannot serialise table: table key must be a number or string$" },
  { "nested", function() return E({ a = { b = { 1, 2 } } }) end, '{"a":{"b":[1,2]}}' },
  { "metamethods are not consulted", function() return E(setmetatable({}, { __index = function() return 1 end, __len = function() return 3 end })) end, "{}" },
  -- unsupported
  { "function", function() return E(print) end, "ERR:: Cannot serialise function: type not supported$" },
  { "thread", function() return E(coroutine.create(print)) end, "ERR:Cannot serialise thread: type not supported" },
  { "userdata", function() return E(io.stdout) end, "ERR:Cannot serialise userdata: type not supported" },
  { "NaN", function() return E(0/0) end, "ERR:Cannot serialise number: must not be NaN or Inf" },
  { "Inf", function() return E({ 1/0 }) end, "ERR:Cannot serialise number: must not be NaN or Inf" },
  { "argument count", function() return E() end, "ERR:bad argument #1 to 'E' %(expected 1 argument%)" },
  { "raising from Lua adds the caller position", function()
      local ok, e = pcall(function() return E(print) end)
      return e:match("^[^:]+:%d+: Cannot serialise function") ~= nil
    end, true },
}

run {
  { "integers decode as integers", function() return D("1"), D("-7"), D("0") end, 1, -7, 0 },
  { "fractions and exponents decode as floats", function() return D("1.0"), D("1e2"), D("-0"), D("1.") end, 1.0, 100.0, -0.0, 1.0 },
  { "too big for an integer", function() return D("12345678901234567890") end, 1.2345678901234567e19 },
  { "literals", function() return D("true"), D("false"), D("null") == cjson.null end, true, false, true },
  { "whitespace", function() return D(" \t\r\n[ 1 , 2 ]\n") end, { 1, 2 } },
  { "object", function() return D('{"a":[1,{"b":null}],"c":"d"}') end, { a = { 1, { b = cjson.null } }, c = "d" } },
  { "duplicate keys: last wins", function() return D('{"a":1,"a":2}').a end, 2 },
  { "escapes", function() return D('"\\b\\f\\n\\r\\t\\"\\\\\\/"') end, "\b\f\n\r\t\"\\/" },
  { "unicode escapes", function() return D('"\\u0041\\u00e9\\u20ac\\ud83d\\ude00"') end, "Aé€😀" },
  { "\\u0000", function() return D('"\\u0000"'):len() end, 1 },
  { "number argument", function() return D(5) end, 5 },
  { "invalid numbers accepted by default", function() return D("0x10"), D("Infinity"), D("-inf") end, 16.0, math.huge, -math.huge },
  { "NaN", function() local v = D("NaN") return v ~= v end, true },
  -- errors: "Expected <what> but found <token> at character <n>"
  { "empty", function() return D("") end, "ERR:: Expected value but found T_END at character 1$" },
  { "trailing comma in array", function() return D("[1,]") end, "ERR:Expected value but found T_ARR_END at character 4" },
  { "trailing comma in object", function() return D('{"a":1,}') end, "ERR:Expected object key string but found T_OBJ_END at character 8" },
  { "number key", function() return D("{1:2}") end, "ERR:Expected object key string but found T_NUMBER at character 2" },
  { "missing colon", function() return D('{"a" 1}') end, "ERR:Expected colon but found T_NUMBER at character 6" },
  { "missing comma", function() return D("[1 2]") end, "ERR:Expected comma or array end but found T_NUMBER at character 4" },
  { "unclosed object", function() return D('{"a":1') end, "ERR:Expected comma or object end but found T_END at character 7" },
  { "garbage after value", function() return D("1 2") end, "ERR:Expected the end but found T_NUMBER at character 3" },
  { "bad escape", function() return D('"\\x"') end, "ERR:Expected value but found invalid escape code at character 2" },
  { "unterminated string", function() return D('"abc') end, "ERR:Expected value but found unexpected end of string at character 5" },
  { "lone surrogate", function() return D('"\\ud800"') end, "ERR:Expected value but found invalid unicode escape code at character 2" },
  { "short unicode escape", function() return D('"\\u0041\\u00"') end, "ERR:invalid unicode escape code at character 8" },
  { "bad literal", function() return D("tru") end, "ERR:Expected value but found invalid token at character 1" },
  { "literal prefix", function() return D("truex") end, "ERR:Expected the end but found invalid token at character 5" },
  { "lone minus", function() return D("[-]") end, "ERR:Expected value but found invalid number at character 2" },
  { "depth", function() return D(string.rep("[", 1001) .. string.rep("]", 1001)) end, "ERR:Found too many nested data structures %(1001%) at character 1001" },
  { "not a string", function() return D({}) end, "ERR:bad argument #1 to 'D' %(string expected, got table%)" },
}

-- configuration (argument errors name the function as the caller called it: a local, a field or a global)
run {
  { "defaults", function() return cjson.encode_sparse_array() end, false, 2, 10 },
  { "sparse convert", function() cjson.encode_sparse_array(true) local s = E({ [20] = 1 }) reset(cjson) return s end, '{"20":1}' },
  { "sparse ratio 0 never sparse", function() cjson.encode_sparse_array(false, 0) local s = #E({ [30] = 1 }) reset(cjson) return s end, 148 },
  { "sparse bad ratio", function() return cjson.encode_sparse_array(false, -1) end, "ERR:bad argument #1 to 'encode_sparse_array' %(expected integer between 0 and 2147483647%)" },
  { "on/off words", function() local a = cjson.encode_sparse_array("on") reset(cjson) return a end, true },
  { "bad word", function() return cjson.encode_keep_buffer(2) end, "ERR:bad argument #1 to 'encode_keep_buffer' %(invalid option '2'%)" },
  { "encode depth", function() cjson.encode_max_depth(2) local ok, e = pcall(E, { { {} } }) reset(cjson) return ok, e end, false, "Cannot serialise, excessive nesting (3)" },
  { "encode depth range", function() return cjson.encode_max_depth(0) end, "ERR:expected integer between 1 and 2147483647" },
  { "encode depth needs an integer", function() return cjson.encode_max_depth(1.5) end, "ERR:number has no integer representation" },
  { "decode depth", function() cjson.decode_max_depth(2) local ok, e = pcall(D, "[[[1]]]") reset(cjson) return ok, e end, false, "Found too many nested data structures (3) at character 3" },
  { "precision", function() cjson.encode_number_precision(3) local s = E(math.pi) reset(cjson) return s end, "3.14" },
  { "precision keeps integers", function() cjson.encode_number_precision(3) local s = E(123456) reset(cjson) return s end, "123456" },
  { "precision range", function() return cjson.encode_number_precision(15) end, "ERR:expected integer between 1 and 14" },
  { "invalid numbers as null", function() local r = cjson.encode_invalid_numbers("null") local s = E({ 1/0, 0/0 }) reset(cjson) return r, s end, "null", "[null,null]" },
  { "invalid numbers as text", function() cjson.encode_invalid_numbers(true) local s = E({ 1/0, -1/0, 0/0 }) reset(cjson) return s end, "[inf,-inf,nan]" },
  { "strict decode", function() cjson.decode_invalid_numbers(false) local r = table.pack(pcall(D, "0x10")) local r2 = table.pack(pcall(D, "NaN")) reset(cjson) return r[2], r2[2] end,
    "Expected value but found invalid number at character 1", "Expected value but found invalid token at character 1" },
  { "strict decode leading zero", function() cjson.decode_invalid_numbers(false) local ok, e = pcall(D, "01") reset(cjson) return e end, "Expected value but found invalid number at character 1" },
  { "keep buffer", function() local r = cjson.encode_keep_buffer(false) local s = E({ 1 }) reset(cjson) cjson.encode_keep_buffer(true) return r, s end, false, "[1]" },
  -- empty arrays
  { "empty_array", function() return E({ cjson.empty_array, a = nil }) end, "[[]]" },
  { "empty_array_mt", function() return E(setmetatable({}, cjson.empty_array_mt)) end, "[]" },
  { "array_mt uses the length", function() return E(setmetatable({ 1, 2 }, cjson.array_mt)) end, "[1,2]" },
  { "empty table as array", function() cjson.encode_empty_table_as_object(false) local s = E({ a = {} }) reset(cjson) return s end, '{"a":[]}' },
  { "decoded arrays round-trip", function() cjson.decode_array_with_array_mt(true) local s = E(D('{"a":[]}')) reset(cjson) return s end, '{"a":[]}' },
  { "forward slash unescaped", function() cjson.encode_escape_forward_slash(false) local s = E("a/b") reset(cjson) return s end, '"a/b"' },
  -- instances
  { "new instances are independent", function() local c = cjson.new() c.encode_max_depth(1) return pcall(c.encode, { {} }), cjson.encode_max_depth() end, false, 1000 },
  { "new shares null", function() return cjson.new().null == cjson.null end, true },
  { "names", function() return cjson._NAME, safe._NAME, cjson._VERSION end, "cjson", "cjson", "2.1.0" },
}

-- cjson.safe reports instead of raising
run {
  { "safe encode", function() return safe.encode(print) end, nil, "Cannot serialise function: type not supported" },
  { "safe decode", function() return safe.decode("[") end, nil, "Expected value but found T_END at character 2" },
  { "safe has no position", function() return (function() return safe.decode("[") end)() end, nil, "Expected value but found T_END at character 2" },
  { "safe works", function() return safe.encode({ 1 }), safe.decode("[1]") end, "[1]", { 1 } },
  { "safe argument errors still raise", function() return safe.decode() end, "ERR:bad argument #1 to 'decode' %(expected 1 argument%)" },
  { "safe new is safe", function() return safe.new().decode("x") end, nil, "Expected value but found invalid token at character 1" },
}

-- round trips
local doc = { name = "x", list = { 1, 2.5, "three", { deep = { true, false } } }, n = -12, big = 1 << 60, s = "q\"/\\\n" }
run {
  { "round trip", function() return D(E(doc)) end, doc },
  { "big document", function()
      local t = {} for i = 1, 5000 do t[i] = { id = i, v = i * 0.5, s = ("s" .. i):rep(3) } end
      return deq(D(E(t)), t)
    end, true },
}

if #failures > 0 then error(#failures .. " failing case(s):\n" .. table.concat(failures, "\n"), 0) end
print("cjson cases passed")
