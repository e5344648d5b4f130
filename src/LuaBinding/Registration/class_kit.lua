-- Builds the Lua side of a registered host class from the member tables the host fills in.
-- Member lookups and the read-only/write-only checks run here, in Lua, so a method lookup costs no host call;
-- only variables, methods and metamethods that really need the host object cross into the host.
local rawget, rawset, setmetatable, getmetatable, next, error, tostring = rawget, rawset, setmetatable, getmetatable, next, error, tostring

local kit = {}

-- Class tables still waiting for their members (see kit.pending_meta below), with their script names.
local pending = setmetatable({}, { __mode = "k" })
kit.pending_names = pending

local function readonly(name, k) return "variable " .. name .. "." .. tostring(k) .. " is read-only" end
local function writeonly(name, k) return "variable " .. name .. "." .. tostring(k) .. " is write-only" end
-- A misspelt member is an error at the line that reads it, not a nil that fails somewhere later.
local function unknown(name, k) return "attempt to read unknown member " .. name .. "." .. tostring(k) end
local function ofobjects(name, k) return "variable " .. name .. "." .. tostring(k) .. " belongs to objects: read it on an instance" end

-- rec: name, class, methods, getters, setters, sgetters, ssetters, consts, meta
function kit.build(rec)
  local name, class, meta = rec.name, rec.class, rec.meta
  local methods, getters, setters = rec.methods, rec.getters, rec.setters
  local sgetters, ssetters, consts = rec.sgetters, rec.ssetters, rec.consts

  meta.__name = name
  meta.__index = function(self, k)
    local v = methods[k]
    if v ~= nil then return v end
    local g = getters[k]
    if g ~= nil then return g(self) end
    if setters[k] ~= nil then error(writeonly(name, k), 2) end
    g = sgetters[k]
    if g ~= nil then return g() end
    if ssetters[k] ~= nil then error(writeonly(name, k), 2) end
    v = consts[k]
    if v ~= nil then return v end
    error(unknown(name, k), 2)
  end
  meta.__newindex = function(self, k, v)
    local s = setters[k]
    if s ~= nil then s(self, v) return end
    s = ssetters[k]
    if s ~= nil then s(v) return end
    if getters[k] ~= nil or sgetters[k] ~= nil or consts[k] ~= nil or methods[k] ~= nil then
      error(readonly(name, k), 2)
    end
    error("attempt to set unknown member " .. name .. "." .. tostring(k), 2)
  end

  local cmeta = getmetatable(class)
  if cmeta == nil or cmeta == kit.pending_meta then cmeta = {} end
  pending[class] = nil
  cmeta.__index = function(_, k)
    local v = methods[k]
    if v ~= nil then return v end
    v = consts[k]
    if v ~= nil then return v end
    local g = sgetters[k]
    if g ~= nil then return g() end
    if ssetters[k] ~= nil then error(writeonly(name, k), 2) end
    if getters[k] ~= nil or setters[k] ~= nil then error(ofobjects(name, k), 2) end
    error(unknown(name, k), 2)
  end
  cmeta.__newindex = function(t, k, v)
    local s = ssetters[k]
    if s ~= nil then s(v) return end
    if sgetters[k] ~= nil or consts[k] ~= nil then error(readonly(name, k), 2) end
    rawset(t, k, v)
  end
  cmeta.__tostring = function() return name end
  setmetatable(class, cmeta)
end

local inherited = { "methods", "getters", "setters", "sgetters", "ssetters", "consts" }

-- Members a class does not define are looked up in its base class.
function kit.inherit(rec, base)
  for i = 1, #inherited do
    local f = inherited[i]
    setmetatable(rec[f], { __index = base[f] })
  end
end

-- Classes whose members are built on first use. Their tables are in place from the start, so scripts may keep
-- them, compare them or add to them; the first read, write, print or walk has the host build the members and
-- install them into that very table (kit.materialize, set by the host), then does what was asked. Reads and
-- writes end in a tail call, so an error about an unknown member names the script's line as it always does.

local function ready(t) kit.materialize(pending[t]) end

kit.pending_meta = {
  __index = function(t, k)
    ready(t)
    local v = rawget(t, k)
    if v ~= nil then return v end
    return getmetatable(t).__index(t, k)
  end,
  __newindex = function(t, k, v)
    ready(t)
    if rawget(t, k) ~= nil then rawset(t, k, v) return end
    return getmetatable(t).__newindex(t, k, v)
  end,
  __tostring = function(t) ready(t) return tostring(t) end,
  __pairs = function(t) ready(t) return next, t, nil end,
}

return kit
