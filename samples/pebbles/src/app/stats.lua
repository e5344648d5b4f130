-- Local statistics: every finished match in a SQLite database in the data directory.
local sqlite3 = require("lsqlite3")

local Stats = {}
Stats.__index = Stats

local SCHEMA = [[
CREATE TABLE IF NOT EXISTS matches (
  id INTEGER PRIMARY KEY,
  played_at INTEGER NOT NULL,
  room TEXT NOT NULL,
  board TEXT NOT NULL,
  opponent TEXT NOT NULL,
  my_score INTEGER NOT NULL,
  their_score INTEGER NOT NULL,
  outcome TEXT NOT NULL CHECK (outcome IN ('won', 'lost', 'drawn')),
  agreed INTEGER NOT NULL
);
]]

-- file: a database name in the data directory (":memory:" for one that is not kept).
function Stats.open(file)
  local db, code, message
  if file == ":memory:" then db = sqlite3.open_memory() else db, code, message = sqlite3.open(file) end
  assert(db, "statistics database " .. tostring(file) .. " cannot be opened: " .. tostring(message or code))
  assert(db:exec(SCHEMA) == sqlite3.OK, db:errmsg())
  return setmetatable({ db = db }, Stats)
end

-- match: { room, board, opponent, mine, theirs, agreed }; the outcome follows from the scores.
function Stats:record(match)
  local outcome = match.mine > match.theirs and "won" or (match.mine < match.theirs and "lost" or "drawn")
  local stmt = assert(self.db:prepare([[INSERT INTO matches (played_at, room, board, opponent, my_score, their_score,
    outcome, agreed) VALUES (?, ?, ?, ?, ?, ?, ?, ?)]]), self.db:errmsg())
  stmt:bind_values(os.time(), match.room, match.board, match.opponent, match.mine, match.theirs, outcome,
    match.agreed and 1 or 0)
  local rc = stmt:step()
  stmt:finalize()
  assert(rc == sqlite3.DONE, self.db:errmsg())
  return outcome
end

-- Counts of the matches both sides agreed on.
function Stats:totals()
  local t = { played = 0, won = 0, lost = 0, drawn = 0 }
  for outcome, n in self.db:urows("SELECT outcome, COUNT(*) FROM matches WHERE agreed = 1 GROUP BY outcome") do
    t[outcome] = n
    t.played = t.played + n
  end
  return t
end

-- The last `n` matches, newest first.
function Stats:recent(n)
  local list = {}
  local stmt = self.db:prepare("SELECT opponent, board, my_score, their_score, outcome FROM matches ORDER BY id DESC LIMIT ?")
  stmt:bind_values(n)
  for row in stmt:nrows() do list[#list + 1] = row end
  stmt:finalize()
  return list
end

function Stats:close()
  if self.db and self.db:isopen() then self.db:close() end
  self.db = nil
end

return Stats
