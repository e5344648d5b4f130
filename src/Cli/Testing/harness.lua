-- The test harness of `qel test`: loaded into a fresh game state in place of main.lua, it runs one test file's
-- tests one after the other inside a coroutine (so a test may wait for frames and seconds), and reports each
-- result to the runner through QelTest.Report. The runner sets the test file's path and bytes and the name
-- filter as globals, taken out of sight here with the runner's own functions.
local path, source, filter = QelTestPath, QelTestSource, QelTestFilter
local native = QelTest
QelTest, QelTestPath, QelTestSource, QelTestFilter = nil, nil, nil, nil

local groups, tests = {}, {}
local befores, afters = {}, {}

-- ---- grouping -----------------------------------------------------------------------------------------------

function describe(name, fn)
  table.insert(groups, name)
  befores[#groups + 1], afters[#groups + 1] = {}, {}
  fn()
  befores[#groups + 1], afters[#groups + 1] = nil, nil
  table.remove(groups)
end

local function current_hooks(list)
  local all = {}
  for level = 1, #groups + 1 do
    for _, f in ipairs(list[level] or {}) do table.insert(all, f) end
  end
  return all
end

befores[1], afters[1] = {}, {}
function before_each(fn) table.insert(befores[#groups + 1], fn) end
function after_each(fn) table.insert(afters[#groups + 1], fn) end

function it(name, fn)
  local full = table.concat(groups, " > ")
  full = full == "" and name or full .. " > " .. name
  local line = debug.getinfo(2, "l").currentline
  table.insert(tests, { name = full, fn = fn, line = line, before = current_hooks(befores), after = current_hooks(afters) })
end
test = it

-- ---- assertions ---------------------------------------------------------------------------------------------

local failure = {} -- metatable that marks an assertion failure (as opposed to an error)

local function fail(message)
  error(setmetatable({ message = message }, failure), 0)
end

local function show(v)
  if type(v) == "string" then return string.format("%q", v) end
  return tostring(v)
end

local function same(a, b, seen)
  if a == b then return true end
  if type(a) ~= "table" or type(b) ~= "table" then return false end
  seen = seen or {}
  if seen[a] == b then return true end
  seen[a] = b
  for k, v in pairs(a) do if not same(v, b[k], seen) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end

local plain_assert = assert
assert = setmetatable({
  equal = function(expected, actual, message)
    if expected ~= actual then fail((message and message .. ": " or "") .. "expected " .. show(expected) .. ", got " .. show(actual)) end
  end,
  same = function(expected, actual, message)
    if not same(expected, actual) then fail((message and message .. ": " or "") .. "tables differ") end
  end,
  near = function(expected, actual, tolerance, message)
    if type(actual) ~= "number" or math.abs(expected - actual) > (tolerance or 1e-9) then
      fail((message and message .. ": " or "") .. "expected " .. show(expected) .. " within " .. show(tolerance or 1e-9) .. ", got " .. show(actual))
    end
  end,
  truthy = function(v, message) if not v then fail(message or ("expected a true value, got " .. show(v))) end end,
  falsy = function(v, message) if v then fail(message or ("expected false or nil, got " .. show(v))) end end,
  is_nil = function(v, message) if v ~= nil then fail(message or ("expected nil, got " .. show(v))) end end,
  not_nil = function(v, message) if v == nil then fail(message or "expected a value, got nil") end end,
  error = function(fn, pattern, message)
    local ok, err = pcall(fn)
    if ok then fail(message or "expected an error, none was raised") end
    if pattern and not tostring(err):find(pattern) then fail("error " .. show(tostring(err)) .. " does not match " .. show(pattern)) end
    return err
  end,
  fail = fail,
}, { __call = function(_, v, message, ...) return plain_assert(v, message, ...) end })

-- ---- time and servers ---------------------------------------------------------------------------------------

function frames(n) LuaLoop.WaitForFrames(n or 1) end
function seconds(s) LuaLoop.WaitForSeconds(s) end

-- Waits until predicate() is true, at most `limit` seconds of real time (default 10): what a test waits for is
-- usually outside the game (a server, a download), which the fixed clock does not hurry. Frames go on meanwhile,
-- a millisecond of real time apart.
function wait_until(predicate, limit)
  local deadline = native.RealTime() + (limit or 10)
  while not predicate() do
    if native.RealTime() >= deadline then fail("condition not met within " .. (limit or 10) .. " s") end
    native.Pause(0.001)
    LuaLoop.WaitForFrames(1)
  end
end

-- Development servers for the running test, stopped when it ends.
dev = {
  game_server = function(mode) return native.GameServer(mode or "echo") end,
  content_server = function(folder) return native.ContentServer(folder) end,
}

-- ---- running ------------------------------------------------------------------------------------------------

-- The line of the test file nearest to where an error was raised: the assertion's or the failing call's.
local function line_in_file(level)
  local found
  while true do
    local info = debug.getinfo(level, "Sl")
    if not info then return found end
    if info.short_src == path then return info.currentline end
    level = level + 1
  end
end

local function handler(err)
  local line = line_in_file(3)
  if getmetatable(err) == failure then return { kind = "fail", message = err.message, line = line } end
  return { kind = "error", message = tostring(err), line = line, stack = debug.traceback("", 2) }
end

local function wanted(t)
  if filter == nil or filter == "" then return true end
  return (path .. " > " .. t.name):lower():find(filter:lower(), 1, true) ~= nil
end

-- A file that cannot load or fails at its top level is one error, unless the filter leaves it out anyway.
local chunk, syntax = load(source, "@" .. path)
if not chunk then
  if wanted({ name = "(loading the file)" }) then native.Report("error", "(loading the file)", tonumber(syntax:match(":(%d+):")) or 0, syntax) end
  native.Done()
  return
end
local loaded, top = xpcall(chunk, handler)
if not loaded then
  if wanted({ name = "(top level of the file)" }) then native.Report("error", "(top level of the file)", top.line or 0, top.message) end
  native.Done()
  return
end

LuaLoop.Start(function()
  for _, t in ipairs(tests) do
    if wanted(t) then
      local result
      for _, f in ipairs(t.before) do
        local ok, r = xpcall(f, handler)
        if not ok then result = r break end
      end
      if not result then
        local ok, r = xpcall(t.fn, handler)
        if not ok then result = r end
      end
      for _, f in ipairs(t.after) do
        local ok, r = xpcall(f, handler)
        if not ok and not result then result = r end
      end
      native.StopServers()
      if result then native.Report(result.kind, t.name, result.line or t.line, result.message)
      else native.Report("pass", t.name, t.line, "") end
    end
  end
  native.Done()
end)
