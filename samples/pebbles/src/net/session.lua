-- One player's side of the game server: matchmaking by room code, then a match whose moves both sides check.
--
-- The development server in broadcast mode relays every frame to every connected client (the sender too), so
-- everything here is addressed by room code and sender, and a client ignores what is not for its room. A host
-- announces its room until a guest asks to join; the host then starts the match. Each side applies its own moves
-- at once and the other's only when the rules allow them, and at the end each sends its view of the result, which
-- the other compares with its own: a match counts only when both agree.
local rules = require("game.rules")
local schema = require("net.schema")

local Session = {}
Session.__index = Session

-- Real seconds between repeats of a Hello or a Join that nobody has answered yet.
Session.RETRY_SECONDS = 1.0

-- Codes leave out letters and digits that are easy to mix up when read aloud or typed (0/O, 1/I/L, 2/Z, 5/S, 8/B).
Session.CODE_LETTERS = "ACDEFGHJKMNPQRTUVWXY34679"

local function now() return Engine.Time.realTimeSinceStartup end

-- A new room code from a number generator function(n) -> 1..n.
function Session.makeCode(next)
  local code = {}
  for i = 1, 4 do
    local k = next(#Session.CODE_LETTERS)
    code[i] = Session.CODE_LETTERS:sub(k, k)
  end
  return table.concat(code)
end

-- A code as someone typed or pasted it: letters upper-cased, anything but code letters dropped; nil when it cannot
-- be a code.
function Session.cleanCode(text)
  if type(text) ~= "string" then return nil end
  local code = text:upper():gsub("[^" .. Session.CODE_LETTERS .. "]", "")
  if #code ~= 4 then return nil end
  return code
end

-- options: id (unique per client), name, boards = function(name) -> board description or nil, boardNames = list,
-- log = function(text) (optional). Listen with session:listen(event, fn) to: status(text), open(code),
-- started(match), moved(match, result, mine), chat(name, text, mine), over(match, summary), left(reason), error(text).
function Session.new(options)
  local self = setmetatable({}, Session)
  self.id = assert(options.id, "a session needs an id")
  self.name = options.name or "Player"
  self.boards = assert(options.boards, "a session needs its boards")
  self.boardNames = options.boardNames or {}
  self.log = options.log or function() end
  self.on = {}
  self.state = "offline"
  self.pendingResults = {}
  return self
end

function Session:listen(event, fn)
  local list = self.on[event]
  if not list then
    list = {}
    self.on[event] = list
  end
  list[#list + 1] = fn
end

function Session:emit(event, ...)
  for _, fn in ipairs(self.on[event] or {}) do fn(...) end
end

function Session:setState(state, text)
  self.state = state
  if text then
    self.log(text)
    self:emit("status", text)
  end
end

-- ---- the connection ----

function Session:connect(address, onConnected)
  local host, port = tostring(address):match("^(.-):(%d+)$")
  if not host then
    self:emit("error", "no game server address")
    return
  end
  local connection = qel.SocketConnection.Create()
  self.connection = connection
  connection.OnSocketConnected = function()
    self:setState("idle", "connected to " .. address)
    if onConnected then onConnected() end
  end
  connection.OnSocketMessage = function(_, id, payload) self:receive(id, payload) end
  connection.OnSocketError = function(_, text)
    self.log("connection error: " .. tostring(text))
    self:emit("error", text)
  end
  connection.OnSocketDisconnected = function()
    if self.state ~= "closed" then
      self:setState("offline", "disconnected from the game server")
      self:emit("error", "disconnected")
    end
  end
  self:setState("connecting", "connecting to " .. address)
  connection:Connect(host, tonumber(port))
end

function Session:send(name, message)
  if not (self.connection and self.connection.IsSocketConnected) then return false end
  message.room, message.player = message.room or self.room, self.id
  self.connection:Send(schema.encode(name, message))
  return true
end

-- Repeats of Hello and Join: call once a frame.
function Session:update()
  if self.state ~= "open" and self.state ~= "seeking" then return end
  if self.nextRetry and now() < self.nextRetry then return end
  self.nextRetry = now() + Session.RETRY_SECONDS
  if self.state == "open" then
    self:send("Hello", { name = self.name })
  elseif self.state == "seeking" and self.room then
    self:send("Join", { name = self.name })
  end
end

-- Leaves the room (telling the other side) and stays connected for the next one.
function Session:leaveRoom(reason)
  if self.room and (self.state == "open" or self.state == "seeking" or self.state == "playing" or self.state == "finished") then
    self:send("Leave", { reason = reason or "left" })
  end
  self.room, self.role, self.match, self.guest, self.startMessage, self.hostId = nil, nil, nil, nil, nil, nil
  self.pendingResults = {}
  if self.connection and self.connection.IsSocketConnected then self:setState("idle") end
end

function Session:close()
  if self.state == "closed" then return end
  if self.room and self.state ~= "offline" then self:send("Leave", { reason = "left" }) end
  self.state = "closed"
  if self.connection then
    local c = self.connection
    self.connection = nil
    c:Disconnect()
    c:Dispose()
  end
end

-- ---- matchmaking ----

-- Opens a room under `code` and waits for a guest.
function Session:host(code)
  self.room, self.role, self.match = code, "host", nil
  self.matchNumber = 0
  self.nextRetry = nil
  self:setState("open", "room " .. code .. " is open")
  self:emit("open", code)
  self:update()
end

-- Looks for the room `code`; without a code, joins the first open room announced.
function Session:join(code)
  self.room, self.role, self.match = code, "guest", nil
  self.nextRetry = nil
  self:setState("seeking", code and ("looking for room " .. code) or "looking for any open room")
  self:update()
end

-- The host starts the next match (the first one after a guest joined, or a rematch).
function Session:startMatch()
  assert(self.role == "host" and self.guest, "only a host with a guest starts a match")
  self.matchNumber = (self.matchNumber or 0) + 1
  local names = self.boardNames
  local board = names[(self.matchNumber - 1) % math.max(1, #names) + 1] or "Cove"
  -- The first move alternates: the host opens odd matches, the guest even ones.
  local first = self.matchNumber % 2 == 1 and 1 or 2
  self.startMessage = { host = self.id, guest = self.guest.id, host_name = self.name, guest_name = self.guest.name,
                        board = board, match = self.matchNumber, first = first }
  self:send("Start", self.startMessage)
  self:begin(self.startMessage)
end

function Session:begin(start)
  local desc = self.boards(start.board)
  if not desc then
    self:send("Leave", { reason = "no board " .. tostring(start.board) })
    self:setState("idle", "the board '" .. tostring(start.board) .. "' is not in this client's pack")
    self:emit("left", "unknown board")
    return
  end
  local hostFirst = start.first ~= 2
  local host = { id = start.host, name = start.host_name }
  local guest = { id = start.guest, name = start.guest_name }
  local match = {
    number = start.match, board = desc, boardName = start.board, hostId = start.host,
    players = hostFirst and { host, guest } or { guest, host },
    state = rules.new(rules.board(desc)),
  }
  match.me = match.players[1].id == self.id and 1 or 2
  match.opponent = match.players[3 - match.me]
  self.match = match
  self.pendingResults[match.number - 1] = nil
  self:setState("playing", string.format("match %d on %s: %s against %s", match.number, start.board,
    match.players[1].name, match.players[2].name))
  self:emit("started", match)
end

-- ---- playing ----

function Session:isMyTurn()
  local m = self.match
  return self.state == "playing" and m ~= nil and m.state.turn == m.me and not rules.isOver(m.state)
end

-- Plays the local player's move; false and the reason when the rules refuse it.
function Session:play(cell)
  local m = self.match
  if self.state ~= "playing" or not m then return false, "no match is being played" end
  local ok, why = rules.canPlay(m.state, m.me, cell)
  if not ok then return false, why end
  local result = rules.play(m.state, m.me, cell)
  self:send("Move", { match = m.number, seq = m.state.moves, cell = cell })
  self:emit("moved", m, result, true)
  self:checkOver()
  return true
end

function Session:chat(text)
  if not self.room or text == "" then return end
  self:send("Chat", { name = self.name, text = text })
  self:emit("chat", self.name, text, true)
end

function Session:checkOver()
  local m = self.match
  if not rules.isOver(m.state) or m.summary then return end
  local winner = rules.winner(m.state)
  local hostIndex = m.players[1].id == m.hostId and 1 or 2
  m.mine = {
    score_host = m.state.scores[hostIndex], score_guest = m.state.scores[3 - hostIndex],
    winner = winner == 0 and "" or m.players[winner].id, digest = rules.digest(m.state),
  }
  self:setState("finished")
  self:send("Result", { match = m.number, score_host = m.mine.score_host, score_guest = m.mine.score_guest,
                        winner = m.mine.winner, digest = m.mine.digest })
  local theirs = self.pendingResults[m.number]
  if theirs then self:compareResults(theirs) end
end

function Session:compareResults(theirs)
  local m = self.match
  local mine = m.mine
  local agreed = theirs.digest == mine.digest and theirs.winner == mine.winner
      and theirs.score_host == mine.score_host and theirs.score_guest == mine.score_guest
  local winner = rules.winner(m.state)
  m.summary = {
    agreed = agreed, draw = winner == 0, won = winner == m.me, scores = m.state.scores, me = m.me,
    winnerName = winner ~= 0 and m.players[winner].name or nil, digest = mine.digest, theirs = theirs.digest,
  }
  self:emit("over", m, m.summary)
end

-- The other side broke off the match (or sent what the rules refuse).
function Session:abandon(reason, tellOther)
  if tellOther then self:send("Leave", { reason = reason }) end
  self.match = self.match and self.match.summary and self.match or nil
  self:setState("idle", reason)
  self:emit("left", reason)
end

-- ---- what arrives ----

function Session:receive(id, payload)
  local name, msg = schema.decode(id, payload)
  if not name or msg.player == self.id then return end
  if self.state == "seeking" and name == "Hello" and (self.room == nil or self.room == msg.room) then
    if not self.room then self.room = msg.room end
    if msg.room == self.room then
      self.nextRetry = nil
      self.log("found room " .. msg.room .. " of " .. tostring(msg.name))
      self:update()
    end
    return
  end
  if msg.room ~= self.room then return end
  local handler = Session["on" .. name]
  if handler then handler(self, msg) end
end

function Session:onJoin(msg)
  if self.role ~= "host" then return end
  if self.state == "open" then
    self.guest = { id = msg.player, name = msg.name ~= "" and msg.name or "Guest" }
    self.log(self.guest.name .. " joined room " .. self.room)
    self:startMatch()
  elseif self.guest and self.guest.id == msg.player then
    -- The guest asked again before our Start reached it: say it again.
    if self.startMessage then self:send("Start", self.startMessage) end
  elseif self.guest then
    self:send("Full", { to = msg.player })
  end
end

function Session:onStart(msg)
  if self.role ~= "guest" then return end
  if msg.guest ~= self.id then
    if self.state == "seeking" then
      self:setState("idle", "room " .. self.room .. " is full")
      self:emit("left", "room full")
    end
    return
  end
  if self.match and self.match.number == msg.match then return end -- a repeat of the Start we have
  self.hostId = msg.host
  self:begin(msg)
end

function Session:onMove(msg)
  local m = self.match
  if self.state ~= "playing" or not m or msg.player ~= m.opponent.id or msg.match ~= m.number then return end
  local expected = m.state.moves + 1
  if msg.seq ~= expected then
    self:abandon(string.format("move %d arrived when move %d was due", msg.seq, expected), true)
    return
  end
  local ok, why = rules.canPlay(m.state, 3 - m.me, msg.cell)
  if not ok then
    self:abandon("the other player's move was refused: " .. why, true)
    return
  end
  local result = rules.play(m.state, 3 - m.me, msg.cell)
  self:emit("moved", m, result, false)
  self:checkOver()
end

function Session:onFull(msg)
  if msg.to == self.id and self.state == "seeking" then
    self:setState("idle", "room " .. self.room .. " is full")
    self:emit("left", "room full")
  end
end

function Session:onChat(msg)
  self:emit("chat", msg.name, msg.text, false)
end

function Session:onResult(msg)
  local m = self.match
  if m and m.number == msg.match and m.mine and not m.summary then
    self:compareResults(msg)
  else
    self.pendingResults[msg.match] = msg
  end
end

function Session:onLeave(msg)
  local m = self.match
  local other = m and m.opponent.id or (self.guest and self.guest.id) or self.hostId
  if msg.player ~= other then return end
  if self.role == "host" then
    self.guest, self.startMessage = nil, nil
  end
  self:abandon("the other player left (" .. tostring(msg.reason) .. ")", false)
end

return Session
