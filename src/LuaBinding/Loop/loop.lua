-- The scripts' per-frame events and wait functions. The host steps them through the function this chunk
-- returns (see LuaFrameLoop); everything else is plain Lua, so a frame with nothing waiting costs one call.
local report = ...
local coroutine, xpcall, traceback, error, select, pairs = coroutine, xpcall, debug.traceback, error, select, pairs

local LuaLoop = {}
local time = { deltaTime = 0, unscaledDeltaTime = 0, fixedDeltaTime = 0, time = 0, frameCount = 0 }
LuaLoop.time = time

local handlers = { Update = {}, LateUpdate = {}, FixedUpdate = {} }
local timers, frames, untils, fixed, endOfFrame = {}, {}, {}, {}, {}

local function fail(msg) report(tostring(msg), traceback("", 2):sub(2)) end

local function resume(co, ...)
  local ok, err = coroutine.resume(co, ...)
  if not ok then report(tostring(err), traceback(co)) end
end

local function current(what)
  local co, main = coroutine.running()
  if main then error("LuaLoop." .. what .. " must be called inside a coroutine", 3) end
  return co
end

-- Per-frame events: LuaLoop.On("Update", fn [, self]) returns a handle for LuaLoop.Off.
function LuaLoop.On(event, fn, self)
  local list = handlers[event] or error("unknown event " .. tostring(event), 2)
  local h = { fn = fn, self = self, event = event }
  list[#list + 1] = h
  return h
end

function LuaLoop.Off(h)
  local list = h and handlers[h.event]
  if not list then return end
  for i = #list, 1, -1 do if list[i] == h then table.remove(list, i) end end
end

function LuaLoop.Start(fn, ...)
  local co = coroutine.create(fn)
  resume(co, ...)
  return co
end

function LuaLoop.Stop(co)
  timers[co], frames[co], untils[co], fixed[co], endOfFrame[co] = nil, nil, nil, nil, nil
end

function LuaLoop.WaitForSeconds(seconds) timers[current("WaitForSeconds")] = time.time + seconds return coroutine.yield() end
function LuaLoop.WaitForFrames(n) frames[current("WaitForFrames")] = time.frameCount + (n or 1) return coroutine.yield() end
function LuaLoop.WaitForEndOfFrame() endOfFrame[current("WaitForEndOfFrame")] = true return coroutine.yield() end
function LuaLoop.WaitForFixedUpdate() fixed[current("WaitForFixedUpdate")] = true return coroutine.yield() end
function LuaLoop.WaitUntil(predicate) untils[current("WaitUntil")] = predicate return coroutine.yield() end

function LuaLoop.IsWaiting(co)
  return (timers[co] or frames[co] or untils[co] or fixed[co] or endOfFrame[co]) ~= nil
end

local function run(list, ...)
  if #list == 0 then return end
  local copy = { table.unpack(list) }
  for i = 1, #copy do
    local h = copy[i]
    local ok, err
    if h.self ~= nil then ok, err = xpcall(h.fn, traceback, h.self, ...)
    else ok, err = xpcall(h.fn, traceback, ...) end
    if not ok then
      local msg, stack = tostring(err):match("^(.-)\n(stack traceback:.*)$")
      report(msg or tostring(err), stack or "")
    end
  end
end

-- Takes every entry of waits that is due, then resumes them (a resumed coroutine may wait again at once).
local function due(waits, ready)
  local list
  for co, v in pairs(waits) do
    if ready(v) then list = list or {} list[#list + 1] = co end
  end
  if not list then return end
  for i = 1, #list do waits[list[i]] = nil end
  for i = 1, #list do resume(list[i]) end
end

local function timeReached(t) return time.time >= t end
local function frameReached(f) return time.frameCount >= f end
local function always() return true end
local function predicateTrue(p)
  local ok, r = pcall(p)
  if not ok then fail(r) return true end
  return r
end

return function(kind, dt, unscaled)
  if kind == 1 then
    time.deltaTime, time.unscaledDeltaTime = dt, unscaled
    time.time = time.time + dt
    time.frameCount = time.frameCount + 1
    run(handlers.Update, dt, unscaled)
    due(timers, timeReached)
    due(frames, frameReached)
    due(untils, predicateTrue)
  elseif kind == 2 then
    run(handlers.LateUpdate)
  elseif kind == 3 then
    time.fixedDeltaTime = dt
    run(handlers.FixedUpdate, dt)
    due(fixed, always)
  else
    due(endOfFrame, always)
  end
end, LuaLoop
