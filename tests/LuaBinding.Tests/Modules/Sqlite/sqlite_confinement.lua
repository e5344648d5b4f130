-- SQL that names files: each line is "case<TAB>result code<TAB>message".
-- arg[1]: the database root, arg[2]: a folder outside it; the root holds "link", a link to arg[2].
local sqlite3 = require "lsqlite3"
local root, outside = arg[1], arg[2]
local db = assert(sqlite3.open("game.db"))
local function exec(name, sql)
  local rc = db:exec(sql)
  print(name, rc, rc == sqlite3.OK and "" or db:errmsg())
end
exec("attach outside", "ATTACH DATABASE '" .. outside .. "/attached.db' AS a")
exec("attach inside", "ATTACH DATABASE '" .. root .. "/side.db' AS b")
exec("vacuum outside", "VACUUM INTO '" .. outside .. "/copy.db'")
exec("vacuum inside", "VACUUM INTO '" .. root .. "/copy.db'")
exec("attach through a link", "ATTACH DATABASE '" .. root .. "/link/evil.db' AS c")
exec("attach uri", "ATTACH DATABASE 'file:" .. outside .. "/u.db?mode=rwc' AS d")
exec("attach memory", "ATTACH DATABASE ':memory:' AS m")
local d, code, msg = sqlite3.open("link/escape.db")
print("open through a link", tostring(d), code, msg)
db:close()
