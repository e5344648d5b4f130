-- Prints one line per probe: "<name> | <results>". Run under lua5.4 with the C lua-cjson and under the host
-- with ours; the test compares the two outputs line by line.
local cjson = require "cjson"
local safe = require "cjson.safe"

local function show(v)
  if type(v) == "table" then
    local parts = {}
    for k, x in pairs(v) do parts[#parts + 1] = show(k) .. "=" .. show(x) end
    table.sort(parts)
    return "{" .. table.concat(parts, ",") .. "}"
  elseif type(v) == "number" then
    if v ~= v then return "nan" end
    return math.type(v) .. ":" .. string.format(math.type(v) == "integer" and "%d" or "%.17g", v)
  elseif type(v) == "string" then return string.format("%q", v)
  elseif v == cjson.null then return "null"
  end
  return tostring(v)
end

local function probe(name, f, ...)
  local r = table.pack(pcall(f, ...))
  local out = {}
  for i = 1, r.n do out[#out + 1] = show(r[i]) end
  print(name .. " | " .. table.concat(out, " "))
end

local E, D = cjson.encode, cjson.decode

-- encode: scalars
for i, v in ipairs { 1, -1, 0, 1.5, -0.0, 0.1, 1/3, 1e300, 1e-5, 2^53, 2^63, 12345678901234.5, 123456789012345, 1e14, 1e15,
  math.maxinteger, math.mininteger, 1e21, 5e-324, 100, 100.0 } do
  probe("encode number " .. i, E, v)
end
probe("encode inf", E, 1/0) probe("encode nan", E, 0/0)
probe("encode true", E, true) probe("encode nil", E, nil) probe("encode null", E, cjson.null)
local all = {} for i = 0, 255 do all[#all + 1] = string.char(i) end
probe("encode all bytes", E, table.concat(all))
probe("encode function", E, print) probe("encode thread", E, coroutine.create(print)) probe("encode userdata", E, io.stdout)
probe("encode no argument", E) probe("encode two arguments", E, 1, 2)
probe("encode error position", function() return E(print) end)

-- encode: tables
probe("encode empty", E, {}) probe("encode array", E, { 1, "a", false, cjson.null })
probe("encode holes", E, { [1] = 1, [3] = 3 }) probe("encode safe sparse", E, { [10] = 1 }) probe("encode sparse", E, { [11] = 1 })
probe("encode ratio", E, { [1] = 1, [2] = 1, [12] = 1 }) probe("encode ratio sparse", E, { [1] = 1, [13] = 1 })
probe("encode key 0", E, { [0] = 1 }) probe("encode key float", E, { [1.5] = 1 }) probe("encode key negative", E, { [-1] = 1 })
probe("encode key string number", E, { ["1"] = 1 }) probe("encode key table", E, { [{}] = 1 }) probe("encode key bool", E, { [true] = 1 })
probe("encode key escaped", E, { ["a\"b/"] = 1 }) probe("encode key huge", E, { [2^40] = 1 })
probe("encode nested", E, { a = { b = { c = { 1, { d = "e" } } } } })
probe("encode metatable ignored", E, setmetatable({}, { __index = function() return 1 end, __len = function() return 2 end }))
probe("encode array with metatable", E, setmetatable({ 1, 2 }, { __index = function() return 1 end }))
local deep = {} local x = deep for _ = 1, 1000 do x[1] = {} x = x[1] end
probe("encode depth 1001", E, deep)
probe("encode depth 1000", function() return #E(deep[1]) end)

-- decode
for i, s in ipairs { "1", "-7", "0", "1.0", "1e2", "-0", "1E+2", "+1", ".5", "1.", "0.e1", "01", "-01", "00", "0x10", "0x1p4",
  "-0x10", "0x", "Infinity", "-Infinity", "inf", "NaN", "nan(12)", "nul", "tru", "truex", "true", "false", "null",
  "12345678901234567890", "9223372036854775807", "-9223372036854775808", "9223372036854775808", "1e400", "1.5e-3",
  "", " ", "  7  ", "[]", "{}", "[1,2,3]", '{"a":1}', '{"a":[1,{"b":null}]}', "[1,]", '{"a":1,}', "{1:2}", '{"a" 1}', "[1 2]",
  '{"a":1', "[1,2", '{"a"', "1 2", "[1]x", '"\\x"', '"abc', '"\\ud800"', '"\\udc00"', '"\\ud83d\\u0041"', '"\\u0041\\u00"',
  '"\\u00e9\\ud83d\\ude00\\/"', '"\\b\\f\\n\\r\\t\\"\\\\\\/"', '"\\u0000"', '"a\tb"', '"x"\0', "[-]", "- 1", "-", "1e", "1e+",
  "1.5.2", '{"a":1,"a":2}', "\239\187\191{}", "[[[[]]]]", '{"":1}', "[\"a\",]", ":", "," } do
  probe("decode " .. i .. " " .. string.format("%q", s), D, s)
end
probe("decode depth 1001", D, string.rep("[", 1001) .. string.rep("]", 1001))
probe("decode depth 1000", function() return type(D(string.rep("[", 1000) .. string.rep("]", 1000))) end)
probe("decode number argument", D, 12) probe("decode table argument", D, {}) probe("decode no argument", D)
probe("decode error position", function() return D("[") end)

-- configuration
probe("sparse defaults", cjson.encode_sparse_array)
probe("sparse set", cjson.encode_sparse_array, true, 3, 5) probe("sparse converted", E, { [20] = 1 })
probe("sparse on word", cjson.encode_sparse_array, "off") probe("sparse bad word", cjson.encode_sparse_array, "yes")
probe("sparse bad ratio", cjson.encode_sparse_array, false, -1) probe("sparse bad safe", cjson.encode_sparse_array, false, 2, -1)
probe("sparse bad number", cjson.encode_sparse_array, 1)
probe("sparse ratio 0", cjson.encode_sparse_array, false, 0, 0) probe("sparse ratio 0 encode", function() return #E({ [50] = 1 }) end)
probe("sparse reset", cjson.encode_sparse_array, false, 2, 10)
probe("max depth get", cjson.encode_max_depth) probe("max depth 0", cjson.encode_max_depth, 0) probe("max depth float", cjson.encode_max_depth, 1.5)
probe("max depth string", cjson.encode_max_depth, "3") probe("max depth table", cjson.encode_max_depth, {})
probe("max depth 3 ok", E, { { { 1 } } }) probe("max depth 3 over", E, { { { { 1 } } } }) probe("max depth 3 object", E, { a = { b = { c = {} } } })
probe("max depth reset", cjson.encode_max_depth, 1000)
probe("decode depth 2", cjson.decode_max_depth, 2) probe("decode depth 2 ok", function() return show(D("[[1]]")) end)
probe("decode depth 2 over", D, "[[[1]]]") probe("decode depth 2 object", D, '{"a":{"b":{}}}') probe("decode depth reset", cjson.decode_max_depth, 1000)
probe("precision 15", cjson.encode_number_precision, 15) probe("precision 0", cjson.encode_number_precision, 0)
probe("precision x", cjson.encode_number_precision, "x")
for p = 1, 14 do cjson.encode_number_precision(p) probe("precision " .. p, function() return E({ math.pi, 2/3, 123456.789, 1e-7, 0.5 }) end) end
probe("precision reset", cjson.encode_number_precision, 14)
probe("invalid get", cjson.encode_invalid_numbers) probe("invalid on", cjson.encode_invalid_numbers, true)
probe("invalid on encode", E, { 1/0, -1/0 }) probe("invalid on key", E, { [1/0] = 1 })
probe("invalid null", cjson.encode_invalid_numbers, "null") probe("invalid null encode", E, { 1/0, 0/0 }) probe("invalid null key", E, { [1/0] = 1 })
probe("invalid bad", cjson.encode_invalid_numbers, "x") probe("invalid bad number", cjson.encode_invalid_numbers, 1)
probe("invalid off", cjson.encode_invalid_numbers, "off")
probe("keep get", cjson.encode_keep_buffer) probe("keep off", cjson.encode_keep_buffer, false) probe("keep off encode", E, { "x" })
probe("keep bad", cjson.encode_keep_buffer, 2) probe("keep on", cjson.encode_keep_buffer, "on")
probe("decode invalid get", cjson.decode_invalid_numbers) probe("decode invalid off", cjson.decode_invalid_numbers, false)
for i, s in ipairs { "01", "+1", "-0", "0", "-01", "1.", "1e5", "-inf", "00", "0x", "0x10", "Inf", "NaN", "-Infinity", "-1e-2", "1.5" } do
  probe("strict " .. i .. " " .. s, D, s)
end
probe("decode invalid on", cjson.decode_invalid_numbers, true)

-- instances and safe
local c2 = cjson.new()
probe("new fields", function() return c2._NAME, c2._VERSION, c2.null == cjson.null, c2.encode_max_depth() end)
c2.encode_max_depth(1)
probe("new independent", function() return pcall(c2.encode, { {} }), cjson.encode_max_depth() end)
probe("safe encode", safe.encode, print) probe("safe decode", safe.decode, "[") probe("safe ok", safe.encode, { 1 })
probe("safe nested call", function() return safe.decode("{") end)
probe("safe no argument", safe.decode) probe("safe new", function() return safe.new().decode("x") end)
probe("names", function() return cjson._NAME, safe._NAME, cjson._VERSION, safe._VERSION, type(cjson.null) end)
