-- 100,000 inserts in one transaction through lsqlite3; arg[1] is the database file. Prints "<case> <seconds>".
local sqlite3 = require "lsqlite3"
local now = require("socket.core").gettime
os.remove(arg[1])
local db = assert(sqlite3.open(arg[1]))
db:exec("CREATE TABLE t (id INTEGER, name TEXT, score REAL)")
local t0 = now()
db:exec("BEGIN")
local st = db:prepare("INSERT INTO t VALUES (?, ?, ?)")
for i = 1, 100000 do
  st:bind_values(i, "name" .. i, i * 0.5)
  st:step()
  st:reset()
end
st:finalize()
db:exec("COMMIT")
print("insert_100k " .. (now() - t0))
for n in db:urows("SELECT count(*) FROM t") do assert(n == 100000) end
db:close()
