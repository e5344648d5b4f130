-- Set up once per state: print goes to the host, require finds scripts only through the host's script reader.
local write, searcher = ...
local select, tostring, concat = select, tostring, table.concat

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
