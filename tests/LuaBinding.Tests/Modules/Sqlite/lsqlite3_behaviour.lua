-- Documented behaviour of lsqlite3 on a real SQLite engine, as a table of cases.
-- arg[1]: the database root the host configured (a fresh temporary directory), or nil when unset.
local sqlite3 = require "lsqlite3"
local root = arg and arg[1]

local failures = {}
local function deq(a, b)
  if a == b then return true end
  if type(a) ~= "table" or type(b) ~= "table" then return false end
  for k, v in pairs(a) do if not deq(v, b[k]) then return false end end
  for k in pairs(b) do if a[k] == nil then return false end end
  return true
end
local function show(v)
  if type(v) ~= "table" then return tostring(v) end
  local p = {} for k, x in pairs(v) do p[#p + 1] = tostring(k) .. "=" .. show(x) end
  table.sort(p) return "{" .. table.concat(p, ",") .. "}"
end
local function run(cases)
  for _, c in ipairs(cases) do
    local got = table.pack(pcall(c[2]))
    local want = table.pack(table.unpack(c, 3))
    local pass
    if type(want[1]) == "string" and want[1]:sub(1, 4) == "ERR:" then
      pass = not got[1] and tostring(got[2]):find(want[1]:sub(5)) ~= nil
    else
      pass = got[1] and got.n - 1 == want.n
      for i = 1, want.n do
        pass = pass and deq(got[i + 1], want[i]) and (type(want[i]) ~= "number" or math.type(want[i]) == math.type(got[i + 1]))
      end
    end
    if not pass then
      local s = {} for i = 2, got.n do s[#s + 1] = show(got[i]) end
      failures[#failures + 1] = c[1] .. ": got " .. (got[1] and "" or "error ") .. table.concat(s, ", ")
    end
  end
end

local db = sqlite3.open_memory()
assert(db:exec [[
  CREATE TABLE t (id INTEGER PRIMARY KEY, name TEXT, score REAL, data BLOB);
  INSERT INTO t (name, score, data) VALUES ('a', 1.5, x'00ff'), ('b', NULL, NULL), ('c', 3, 'z');
]] == sqlite3.OK)

local function collect(iter, ...)
  local out = {}
  for a, b in iter(...) do out[#out + 1] = b == nil and a or { a, b } end
  return out
end

run {
  { "result codes", function() return sqlite3.OK, sqlite3.ERROR, sqlite3.BUSY, sqlite3.CONSTRAINT, sqlite3.MISUSE, sqlite3.ROW, sqlite3.DONE end, 0, 1, 5, 19, 21, 100, 101 },
  { "version is text", function() return type(sqlite3.version()), sqlite3.version():match("^3%.") ~= nil end, "string", true },
  { "complete", function() return sqlite3.complete("select 1;"), sqlite3.complete("select 1") end, true, false },
  { "tostring", function() return tostring(db):match("^sqlite database %(") ~= nil end, true },
  -- exec
  { "exec callback gets udata, count, values, names", function()
      local rows = {}
      local rc = db:exec("SELECT id, name FROM t ORDER BY id", function(u, n, v, names)
        rows[#rows + 1] = { u, n, v[1], v[2], names[1], names[2] } return 0 end, "U")
      return rc, rows
    end, 0, { { "U", 2, 1, "a", "id", "name" }, { "U", 2, 2, "b", "id", "name" }, { "U", 2, 3, "c", "id", "name" } } },
  { "exec callback stops the run", function()
      local n = 0
      local rc = db:exec("SELECT id FROM t", function() n = n + 1 return 1 end)
      return rc, n
    end, sqlite3.ABORT, 1 },
  { "exec error code and message", function()
      return db:exec("SELECT * FROM nowhere"), db:errcode(), db:errmsg()
    end, sqlite3.ERROR, sqlite3.ERROR, "no such table: nowhere" },
  { "exec callback errors propagate", function() return db:exec("SELECT 1", function() error("cb failed", 0) end) end, "ERR:^cb failed$" },
  { "exec several statements", function()
      return db:exec("CREATE TEMP TABLE x(a); INSERT INTO x VALUES (1); INSERT INTO x VALUES (2);"), db:changes(), db:last_insert_rowid()
    end, 0, 1, 2 },
  -- iterators
  { "nrows", function() local r = {} for row in db:nrows("SELECT id, name, score FROM t ORDER BY id") do r[#r + 1] = row end return r end,
    { { id = 1, name = "a", score = 1.5 }, { id = 2, name = "b" }, { id = 3, name = "c", score = 3.0 } } },
  { "rows", function() local r = {} for row in db:rows("SELECT id, data FROM t ORDER BY id") do r[#r + 1] = row end return r end,
    { { 1, "\0\255" }, { 2 }, { 3, "z" } } },
  { "urows", function() local r = {} for id, name in db:urows("SELECT id, name FROM t ORDER BY id") do r[#r + 1] = id .. name end return r end,
    { "1a", "2b", "3c" } },
  { "integer and real types", function() for a, b, c in db:urows("SELECT 7, 7.0, 2.5") do return math.type(a), math.type(b), c end end,
    "integer", "float", 2.5 },
  { "rows on bad sql raises", function() for _ in db:rows("SELEC 1") do end end, "ERR:syntax error" },
  -- prepared statements
  { "prepare, bind_values, step", function()
      local st = db:prepare("INSERT INTO t (name, score) VALUES (?, ?)")
      local r1 = st:bind_values("d", 4.5)
      local r2 = st:step()
      local id = db:last_insert_rowid()
      local ch = db:changes()
      st:reset()
      st:bind_values("e", true)
      local r3 = st:step()
      return r1, r2, id, ch, r3, st:finalize()
    end, 0, sqlite3.DONE, 4, 1, sqlite3.DONE, 0 },
  { "bind_values count", function() local st = db:prepare("SELECT ?") return st:bind_values(1, 2) end,
    "ERR:incorrect number of parameters to bind %(2 given, 1 to bind%)" },
  { "bind_names", function()
      local st = db:prepare("SELECT :a + $b, @c")
      st:bind_names { a = 1, b = 2, c = "x" }
      assert(st:step() == sqlite3.ROW)
      return st:get_value(0), st:get_value(1), st:get_values(), st:get_named_values()["@c"]
    end, 3, "x", { 3, "x" }, "x" },
  { "bind by index, nil and blob", function()
      local st = db:prepare("SELECT ?1, ?2, typeof(?3)")
      st:bind(1, nil) st:bind(2, 10) st:bind_blob(3, "\1\2")
      st:step()
      return st:get_uvalues()
    end, nil, 10, "blob" },
  { "bind bad type", function() local st = db:prepare("SELECT ?") return st:bind(1, {}) end, "ERR:bad argument #2 to 'bind' %(incorrect argument type 'table'%)" },
  { "column info", function()
      local st = db:prepare("SELECT id, name FROM t")
      return st:columns(), st:get_names(), st:get_types(), st:get_name(1), st:get_unames()
    end, 2, { "id", "name" }, { "INTEGER", "TEXT" }, "name", "id", "name" },
  { "get_named_types", function() return db:prepare("SELECT score FROM t"):get_named_types() end, { score = "REAL" } },
  { "statement iterators can run again", function()
      local st = db:prepare("SELECT name FROM t WHERE id <= 2 ORDER BY id")
      local a, b = {}, {}
      for n in st:urows() do a[#a + 1] = n end
      for r in st:nrows() do b[#b + 1] = r.name end
      return a, b
    end, { "a", "b" }, { "a", "b" } },
  { "parameter names", function() local st = db:prepare("SELECT :x, ?") return st:bind_parameter_count(), st:bind_parameter_name(1) end, 2, ":x" },
  { "prepare error", function() return db:prepare("SELEC") end, nil, 'near "SELEC": syntax error' },
  { "constraint", function()
      db:exec("CREATE TABLE u (k TEXT UNIQUE)")
      db:exec("INSERT INTO u VALUES ('k')")
      local rc = db:exec("INSERT INTO u VALUES ('k')")
      return rc, db:errcode(), db:errmsg()
    end, sqlite3.CONSTRAINT, sqlite3.CONSTRAINT, "UNIQUE constraint failed: u.k" },
  { "finalized statement", function() local st = db:prepare("SELECT 1") st:finalize() return st:isopen(), pcall(st.step, st) end,
    false, false, "attempt to use closed sqlite virtual machine" },
  { "transaction", function()
      db:exec("BEGIN")
      local st = db:prepare("INSERT INTO t (name) VALUES (?)")
      for i = 1, 100 do st:bind_values("n" .. i) st:step() st:reset() end
      st:finalize()
      db:exec("COMMIT")
      for n in db:urows("SELECT count(*) FROM t WHERE name LIKE 'n%'") do return n, db:get_autocommit() end
    end, 100, true },
  { "total_changes counts", function() return db:total_changes() > 100 end, true },
  -- closing
  { "close", function()
      local d = sqlite3.open_memory()
      local st = d:prepare("SELECT 1")
      local rc = d:close()
      return rc, d:isopen(), st:isopen(), tostring(d), pcall(d.exec, d, "SELECT 1")
    end, 0, false, false, "sqlite database (closed)", false, "attempt to use closed sqlite database" },
  { "wrong self", function() return db.exec({}, "x") end, "ERR:sqlite database expected" },
}

-- files under the database root
if root then
  run {
    { "relative name resolves under the root", function()
        local d = assert(sqlite3.open("game.db"))
        d:exec("CREATE TABLE IF NOT EXISTS k (v); INSERT INTO k VALUES (42)")
        local file = d:db_filename("main")
        d:close()
        local d2 = assert(sqlite3.open("game.db"))
        for v in d2:urows("SELECT v FROM k") do d2:close() return file == root .. "/game.db", v end
      end, true, 42 },
    { "subfolder inside the root", function()
        local d = sqlite3.open("sub/../inner.db") local ok = d ~= nil if d then d:close() end return ok end, true },
    { "absolute path inside the root", function() local d = sqlite3.open(root .. "/abs.db") local ok = d ~= nil if d then d:close() end return ok end, true },
    { "parent directory refused", function() return sqlite3.open("../escape.db") end, nil, sqlite3.CANTOPEN, "database path '../escape.db' is outside the database directory" },
    { "absolute path elsewhere refused", function() return sqlite3.open("/tmp/elsewhere.db") end, nil, sqlite3.CANTOPEN, "database path '/tmp/elsewhere.db' is outside the database directory" },
    { "uri refused", function() local d, c = sqlite3.open("file:x.db?mode=rwc") return d, c end, nil, sqlite3.CANTOPEN },
    { "memory still works", function() local d = sqlite3.open(":memory:") local ok = d ~= nil d:close() return ok end, true },
  }
end

if #failures > 0 then error(#failures .. " failing case(s):\n" .. table.concat(failures, "\n"), 0) end
print("lsqlite3 cases passed")
