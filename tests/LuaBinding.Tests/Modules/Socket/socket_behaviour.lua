-- Documented behaviour of socket.core on its own (no socket.lua), over real sockets on 127.0.0.1.
local socket = require "socket.core"

local failures = {}
local function check(name, cond, detail)
  if not cond then failures[#failures + 1] = name .. (detail and (": " .. tostring(detail)) or "") end
end
local function cases(list)
  for _, c in ipairs(list) do
    local ok, err = pcall(c[2])
    check(c[1], ok, err)
  end
end

local function pair()
  local srv = assert(socket.tcp4())
  assert(srv:setoption("reuseaddr", true))
  assert(srv:bind("127.0.0.1", 0))
  assert(srv:listen(4))
  local _, port = srv:getsockname()
  local c = assert(socket.connect("127.0.0.1", tonumber(port)))
  srv:settimeout(2)
  local s = assert(srv:accept())
  srv:close()
  s:settimeout(2) c:settimeout(2)
  return c, s
end

cases {
  { "lines drop CR and LF", function()
      local c, s = pair()
      c:send("one\r\ntwo\n\nthree\r\n")
      assert(s:receive() == "one") assert(s:receive("*l") == "two") assert(s:receive() == "") assert(s:receive() == "three")
      c:close() s:close()
    end },
  { "count patterns and prefixes", function()
      local c, s = pair()
      c:send("abcdefgh")
      assert(s:receive(3) == "abc")
      assert(s:receive(5, "xy") == "xydef") -- the count includes the prefix
      assert(s:receive(2) == "gh")
      c:close() s:close()
    end },
  { "all until the peer closes; afterwards closed", function()
      local c, s = pair()
      c:send(string.rep("z", 100000))
      c:close()
      local all = assert(s:receive("*a"))
      assert(#all == 100000, #all)
      local r, e, partial = s:receive("*a")
      assert(r == nil and e == "closed" and partial == "", e)
      s:close()
    end },
  { "timeout returns the partial data", function()
      local c, s = pair()
      s:settimeout(0.05)
      c:send("part")
      local r, e, partial = s:receive("*l")
      assert(r == nil and e == "timeout" and partial == "part", tostring(e))
      -- nothing is lost: the next read continues after the partial data
      c:send("ial\n")
      s:settimeout(2)
      assert(s:receive() == "ial")
      c:close() s:close()
    end },
  { "total timeout limits the whole call", function()
      local c, s = pair()
      s:settimeout(10, "b") s:settimeout(0.05, "t")
      local t0 = socket.gettime()
      local r, e = s:receive(10)
      assert(r == nil and e == "timeout", e)
      assert(socket.gettime() - t0 < 5)
      c:close() s:close()
    end },
  { "send ranges and stats", function()
      local c, s = pair()
      assert(c:send("0123456789", 3, 5) == 5)
      assert(s:receive(3) == "234")
      local _, sent = c:getstats()
      assert(sent == 3, sent)
      c:close() s:close()
    end },
  { "closing the peer: send reports closed eventually", function()
      local c, s = pair()
      s:close()
      local last, e
      for _ = 1, 200 do
        last, e = c:send(string.rep("x", 65536))
        if not last then break end
      end
      assert(e == "closed", e)
      c:close()
    end },
  { "class changes", function()
      local m = socket.tcp()
      assert(tostring(m):match("^tcp{master}: "))
      local ok, err = pcall(m.send, m, "x")
      assert(not ok and err:find("tcp{client} expected"), err)
      local c, s = pair()
      assert(tostring(c):match("^tcp{client}: "))
      c:close() s:close() m:close()
    end },
  { "connect refused and bad options", function()
      local m = socket.tcp()
      local r, e = m:connect("127.0.0.1", 1)
      assert(r == nil and e == "connection refused", e)
      local ok, err = pcall(m.setoption, m, "nope", true)
      assert(not ok and err:find("unsupported option `nope'"), err)
      local ok2, err2 = pcall(function() local c, s = pair() local x = c:receive("*z") end)
      assert(not ok2 and err2:find("invalid receive pattern"), err2)
    end },
  { "select sees readable sockets and buffered data", function()
      local c, s = pair()
      local r, w, e = socket.select({ s }, nil, 0)
      assert(#r == 0 and e == "timeout")
      c:send("a\nb\n")
      r = socket.select({ s }, { c }, 2)
      assert(r[1] == s and r[s] == 1)
      s:receive()
      r, w, e = socket.select({ s }, nil, 0) -- "b\n" sits in our buffer
      assert(r[1] == s and e == nil)
      c:close() s:close()
    end },
  { "select over many sockets keeps every one (each sits on the Lua stack meanwhile)", function()
      local list = {}
      for i = 1, 300 do list[i] = assert(socket.udp4()) end
      local r, w, e = socket.select(list, list, 0)
      assert(e == nil and #w == 300 and w[list[300]] == 300 and w[300] == list[300], tostring(e) .. " " .. #w)
      collectgarbage()
      for i = 1, 300 do list[i]:close() end
    end },
  { "udp round trip", function()
      local a, b = socket.udp(), socket.udp()
      assert(a:setsockname("127.0.0.1", 0))
      local _, port = a:getsockname()
      assert(b:sendto("ping", "127.0.0.1", tonumber(port)) == 4)
      a:settimeout(2)
      local data, ip, from = a:receivefrom()
      assert(data == "ping" and ip == "127.0.0.1", data)
      assert(a:sendto("pong", ip, from))
      b:settimeout(2)
      assert(b:receive() == "pong")
      a:settimeout(0)
      assert(select(2, a:receive()) == "timeout")
      a:close() b:close()
    end },
  { "protect and newtry", function()
      local closed = false
      local try = socket.newtry(function() closed = true end)
      local f = socket.protect(function() try(nil, "failed here") end)
      local r, e = f()
      assert(r == nil and e == "failed here" and closed)
      local g = socket.protect(function() error("real bug", 0) end)
      local ok, err = pcall(g)
      assert(not ok and err == "real bug")
      -- protected functions may yield
      local co = coroutine.wrap(socket.protect(function() coroutine.yield(1) return 2 end))
      assert(co() == 1 and co() == 2)
    end },
  { "dns and time", function()
      assert(socket.dns.toip("127.0.0.1") == "127.0.0.1")
      assert(socket.dns.toip("no-such-host.invalid") == nil)
      assert(type(socket.dns.gethostname()) == "string")
      local t = socket.gettime()
      socket.sleep(0.01)
      assert(socket.gettime() > t)
      assert(socket._VERSION:match("^LuaSocket 3"))
    end },
}

-- the pure-Lua layer of LuaSocket on top of this core, when it is installed
local ok, full = pcall(require, "socket")
local ltn12ok, ltn12 = pcall(require, "ltn12")
if ok and ltn12ok then
  cases {
    { "ltn12 pump through socket sink and source", function()
        local c, s = pair()
        local chunks = {}
        for i = 1, 50 do chunks[i] = string.rep(string.char(64 + i % 26), 1000) end
        local sent = table.concat(chunks)
        assert(ltn12.pump.all(ltn12.source.string(sent), full.sink("keep-open", c)))
        c:close()
        local got = {}
        assert(ltn12.pump.all(full.source("until-closed", s), (ltn12.sink.table(got))))
        assert(table.concat(got) == sent)
        s:close()
      end },
    { "socket.bind and socket.try", function()
        local srv = assert(full.bind("127.0.0.1", 0))
        local ok2, e = pcall(full.try, nil, "nope")
        assert(not ok2 and type(e) == "table" and e[1] == "nope")
        srv:close()
      end },
  }
end

if #failures > 0 then error(#failures .. " failing case(s):\n" .. table.concat(failures, "\n"), 0) end
print("socket cases passed")
