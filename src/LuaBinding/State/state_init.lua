-- Set up once per state: print goes to the host, require finds scripts only through the host's script reader.
local write, searcher, in_host_call = ...
local select, tostring, concat, error = select, tostring, table.concat, error

print = function(...)
  local n = select("#", ...)
  local parts = {}
  for i = 1, n do parts[i] = tostring((select(i, ...))) end
  write(concat(parts, "\t", 1, n))
end

-- Keep the preload searcher first (native modules and on-demand classes live there); the host's reader replaces
-- the searchers that would read the file system or load C libraries behind its back.
local searchers = package.searchers
searchers[2] = searcher
for i = #searchers, 3, -1 do searchers[i] = nil end

-- A function the host calls runs below a host frame, which a coroutine cannot be suspended across; Lua's own
-- message would blame the main thread or a C call. Yielding stays a plain tail call when it is allowed.
local yield, isyieldable = coroutine.yield, coroutine.isyieldable
coroutine.yield = function(...)
  if not isyieldable() and in_host_call() then error("attempt to yield across a host call", 2) end
  return yield(...)
end
