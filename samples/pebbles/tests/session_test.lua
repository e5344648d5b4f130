-- Two clients in one test, on a real development game server in broadcast mode: matchmaking, whole matches played
-- by robots, and a third client that cheats or comes too late.
local Session = require("net.session")
local RobotPlayer = require("play.robot_player")
local schema = require("net.schema")

local BOARDS = {
  Small = { name = "Small", rows = { "121", "2#2", "121" } },
  Line = { name = "Line", rows = { "1231" } },
}

local function newSession(id, name)
  local s = Session.new({ id = id, name = name, boards = function(n) return BOARDS[n] end, boardNames = { "Small", "Line" } })
  s.events = {}
  for _, e in ipairs({ "open", "started", "over", "left", "chat", "error" }) do
    s:listen(e, function(...) table.insert(s.events, { e, ... }) end)
  end
  return s
end

local function seen(s, event)
  for _, e in ipairs(s.events) do if e[1] == event then return e end end
end

local sessions
local function connected(...)
  local address, list = dev.game_server("broadcast"), { ... }
  for _, s in ipairs(list) do
    sessions[#sessions + 1] = s
    s:connect(address)
  end
  wait_until(function()
    for _, s in ipairs(list) do if s.state ~= "idle" then return false end end
    return true
  end)
  return address
end

describe("session", function()
  local ticking
  before_each(function()
    sessions = {}
    ticking = LuaLoop.On("Update", function() for _, s in ipairs(sessions) do s:update() end end)
  end)
  after_each(function()
    LuaLoop.Off(ticking)
    for _, s in ipairs(sessions) do s:close() end
  end)

  it("matches a guest to a room by its code and plays a match both sides agree on", function()
    local host, guest = newSession("h1", "Ada"), newSession("g1", "李雷")
    connected(host, guest)
    RobotPlayer.attach(host, 11, 0)
    RobotPlayer.attach(guest, 12, 0)
    host:host("KQ7P")
    guest:join("KQ7P")
    wait_until(function() return seen(host, "over") and seen(guest, "over") end)
    local hostSummary, guestSummary = seen(host, "over")[3], seen(guest, "over")[3]
    assert.truthy(hostSummary.agreed)
    assert.truthy(guestSummary.agreed)
    assert.equal(hostSummary.digest, guestSummary.digest)
    assert.equal("Small", host.match.boardName)
    -- One of them won, or both drew: never both won.
    assert.falsy(hostSummary.won and guestSummary.won)
    assert.equal(hostSummary.draw, guestSummary.draw)
    -- The guest saw the host's name and the other way round.
    assert.equal("Ada", guest.match.opponent.name)
    assert.equal("李雷", host.match.opponent.name)

    -- A rematch on the next board, the guest moving first.
    host:startMatch()
    wait_until(function() return guest.match.number == 2 and host.match.summary and guest.match.summary end)
    assert.equal("Line", guest.match.boardName)
    assert.equal("g1", guest.match.players[1].id)
    assert.truthy(guest.match.summary.agreed)
  end)

  it("joins the first open room when no code is given, and carries chat both ways", function()
    local host, guest = newSession("h2", "Sara"), newSession("g2", "Tom")
    connected(host, guest)
    host:host("AC34")
    guest:join(nil)
    wait_until(function() return seen(guest, "started") end)
    assert.equal("AC34", guest.room)
    guest:chat("مرحبا 你好 hi")
    wait_until(function() return seen(host, "chat") end)
    assert.same({ "chat", "Tom", "مرحبا 你好 hi", false }, seen(host, "chat"))
    assert.same({ "chat", "Tom", "مرحبا 你好 hi", true }, seen(guest, "chat"))
  end)

  it("tells a third player the room is full", function()
    local host, guest, late = newSession("h3", "A"), newSession("g3", "B"), newSession("l3", "C")
    connected(host, guest, late)
    host:host("MNPQ")
    guest:join("MNPQ")
    wait_until(function() return seen(host, "started") end)
    late:join("MNPQ")
    wait_until(function() return seen(late, "left") end)
    assert.equal("room full", seen(late, "left")[2])
    assert.equal("playing", host.state)
  end)

  it("breaks off a match when the other side sends a move the rules refuse", function()
    -- The host opens match 1 on "Small" (cell 5 is its rock) with a move on cell 1, unless the case says not to.
    local cases = {
      { hostMoves = false, seq = 1, cell = 2, why = "not player 2's turn" },
      { hostMoves = true, seq = 3, cell = 2, why = "move 3 arrived when move 2 was due" },
      { hostMoves = true, seq = 2, cell = 5, why = "is a rock" },
      { hostMoves = true, seq = 2, cell = 1, why = "is taken" },
      { hostMoves = true, seq = 2, cell = 99, why = "no cell 99" },
    }
    for i, case in ipairs(cases) do
      local code = "MN" .. ({ "3", "4", "6", "7", "9" })[i] .. "X"
      local host, cheat = newSession("h" .. i, "A"), newSession("c" .. i, "Cheat")
      connected(host, cheat)
      host:host(code)
      cheat:join(code)
      wait_until(function() return seen(host, "started") and seen(cheat, "started") end)
      if case.hostMoves then
        assert.truthy(host:play(1))
        wait_until(function() return cheat.match.state.moves == 1 end)
      end
      cheat.connection:Send(schema.encode("Move", { room = code, player = cheat.id, match = 1, seq = case.seq, cell = case.cell }))
      wait_until(function() return seen(host, "left") end)
      assert.truthy(seen(host, "left")[2]:find(case.why, 1, true), seen(host, "left")[2])
      assert.equal("idle", host.state)
      -- The cheat hears that the host broke the match off.
      wait_until(function() return seen(cheat, "left") end)
    end
  end)
end)

describe("room codes", function()
  it("are four code letters, and typed codes are cleaned up", function()
    local n = 0
    local code = Session.makeCode(function(k) n = n % k + 1; return n end)
    assert.equal(4, #code)
    assert.truthy(code:match("^[" .. Session.CODE_LETTERS .. "]+$"))
    local cases = { { " kq7p ", "KQ7P" }, { "KQ-7P", "KQ7P" }, { "KQ7", nil }, { "KQ7PP", nil }, { 42, nil }, { "O0I1", nil } }
    for _, c in ipairs(cases) do assert.equal(c[2], Session.cleanCode(c[1]), tostring(c[1])) end
  end)
end)
