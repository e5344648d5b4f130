-- The game's screens and their wiring to the session: title, lobby, match and result, the robot opponent, the
-- turn notification, the room code on the clipboard, statistics and sounds.
local kit = require("ui.kit")
local fx = require("ui.fx")
local Session = require("net.session")
local RobotPlayer = require("play.robot_player")
local prefs = require("app.prefs")
local Stats = require("app.stats")
local audio = require("app.audio")
local pack = require("app.pack")

local SceneObject = Engine.SceneObject

local app = { prefs = prefs, audio = audio, pack = pack, chatLog = {} }

-- Lines the robot says, in the scripts its players write in.
local ROBOT_LINES = {
  greeting = "Hello! 你好！ مرحبا",
  moves = { "Nice move. 好棋！", "أحسنت! Well played.", "Hmm… 让我想想。" },
  over = "Good game! 再来一局? لعبة أخرى؟",
}

local function log(text) print("pebbles: " .. text) end
app.log = log

-- A name someone chose, safe to show in any label: no colour codes or markup, at most 16 characters.
local function cleanName(name)
  name = tostring(name or ""):gsub("[%[%]<>]", "")
  if utf8.len(name) and utf8.len(name) > 16 then name = name:sub(1, utf8.offset(name, 17) - 1) end
  return name ~= "" and name or "Player"
end
app.cleanName = cleanName

-- options: next (function(n) -> 1..n, the game's numbers), think (robot seconds per move), address (game server).
function app.start(options)
  app.options = options
  app.next = options.next
  Engine.Screen.SetClearColor(kit.colors.sea[1], kit.colors.sea[2], kit.colors.sea[3])
  -- The game's long-lived references (atlas, sounds, pack) belong to this object, which lives as long as the run.
  app.keep = SceneObject.New("pebbles")
  local loader = qel.ResourceLoader.Instance
  local atlas = loader:Load("ui/atlas/pebbles.atlas", "SpriteAtlas", app.keep, qel.LoaderCacheConsts.CACHE)
  assert(atlas, "the UI atlas is missing from the package")
  kit.atlas = UI.Atlas.FromBundle(atlas)
  audio.start(app.keep, prefs)
  fx.start(app.keep)
  app.stats = Stats.open("pebbles.db")
  app.root = UI.WidgetRoot.Create(1280, 720)

  app.session = Session.new({ id = prefs.playerId(app.next), name = cleanName(prefs.playerName()), boards = pack.board,
                              log = log })
  app.wire(app.session)
  LuaLoop.On("Update", function()
    app.session:update()
    if app.robot then app.robot:update() end
  end)
  app.status = "not connected"
  app.showTitle()
  if options.address then
    app.session:connect(options.address)
  else
    app.setStatus("No game server: start the game with qel run, which starts one")
  end
end

function app.setStatus(text)
  app.status = text
  if app.view and app.view.status then app.view.status.text = text end
end

-- ---- screens ----

function app.clear()
  if app.screen then app.screen:Destroy() end
  app.screen = SceneObject.New("screen")
  app.screen.transform:SetParent(app.root.transform)
  app.screen:AddComponent("Panel")
  app.view, app.kind = nil, nil
  return app.screen
end

function app.showTitle()
  local parent = app.clear()
  app.kind = "title"
  app.view = require("ui.title").build(parent, app)
  app.setStatus(app.session.state == "idle" and "Connected to the game server" or app.status)
end

function app.showLobby()
  local parent = app.clear()
  app.kind = "lobby"
  app.view = require("ui.lobby").build(parent, app)
  app.view.status.text = app.status
end

function app.showMatch(match)
  local parent = app.clear()
  app.kind = "match"
  app.view = require("ui.match").build(parent, app, match)
  for _, line in ipairs(app.chatLog) do app.view.chat.add(line[1], line[2], line[3], true) end
  app.view.chat.notice(string.format("Match %d on %s", match.number, match.boardName))
end

-- ---- ways into a match ----

-- Fetches the board pack (showing its progress in the lobby), then calls then().
local function withPack(andThen)
  app.showLobby()
  local lobby = app.view
  pack.load(app.keep, function(fraction) if app.view == lobby then lobby.progress(fraction) end end, function(ok, why)
    if not ok then
      log("the board pack is not there: " .. tostring(why))
      app.setStatus(why .. ": go back and try again")
      if app.onPackFailed then app.onPackFailed(why) end
      return
    end
    app.session.boardNames = pack.names
    log(string.format("board pack ready: %d boards", #pack.names))
    if app.view == lobby then lobby.progress(1) end
    andThen()
  end)
end

function app.create(code)
  if app.session.state ~= "idle" then return app.setStatus("Not connected to the game server") end
  app.chatLog = {}
  withPack(function()
    code = code or Session.makeCode(app.next)
    app.session:host(code)
  end)
end

function app.join(code)
  if app.session.state ~= "idle" then return app.setStatus("Not connected to the game server") end
  app.chatLog = {}
  if code then prefs.set("lastRoom", code) end
  withPack(function()
    app.view.seeking(code)
    app.session:join(code)
  end)
end

function app.solo(code)
  app.create(code)
  app.wantsRobot = true
end

-- The robot joins the open room over the game server, like any second player.
function app.inviteRobot()
  if app.robot or app.session.state ~= "open" then return end
  local robot = Session.new({ id = app.session.id .. "-robot", name = "Robot", boards = pack.board, log = function() end })
  robot.boardNames = pack.names
  app.robot = robot
  RobotPlayer.attach(robot, app.next(1000000), app.options.think or 0.6)
  robot:listen("started", function()
    qel.Coroutines.WaitForTime(1.0, function() robot:chat(ROBOT_LINES.greeting) end, "robot.greeting")
  end)
  robot:listen("moved", function(match, result, mine)
    if mine and #result.lines > 0 and match.state.moves % 5 == 0 then
      robot:chat(ROBOT_LINES.moves[(match.state.moves // 5 - 1) % #ROBOT_LINES.moves + 1])
    end
  end)
  robot:listen("over", function() robot:chat(ROBOT_LINES.over) end)
  robot:connect(app.options.address, function() robot:join(app.session.room) end)
end

function app.dropRobot()
  if app.robot then
    app.robot:close()
    app.robot = nil
  end
end

function app.back()
  app.session:leaveRoom("back to the title")
  app.dropRobot()
  app.wantsRobot = false
  app.showTitle()
end

function app.rematch()
  if app.session.role == "host" and app.session.guest and app.session.state == "finished" then app.session:startMatch() end
end

function app.onChat(text) app.session:chat(text) end

-- ---- what the session reports ----

local function notifyTurn(match)
  local other = match.opponent.name
  app.lastNotice = Engine.Time.unscaledTime
  qel.LocalNotification.SendNotification(1, 0, "Pebbles", "Your turn against " .. other .. " in room " .. app.session.room)
end

function app.wire(session)
  session:listen("status", function(text)
    if text == "connected to " .. tostring(app.options.address) then text = "Connected to the game server" end
    app.setStatus(text)
  end)
  session:listen("open", function(code)
    qel.UniClipboard.SetText(code)
    local copied = qel.UniClipboard.GetText() == code
    if copied then log("code " .. code .. " copied to the clipboard") end
    if app.kind == "lobby" then app.view.hosting(code, copied) end
    if app.wantsRobot then app.inviteRobot() end
  end)
  session:listen("started", function(match)
    match.waitedSince = Engine.Time.realTimeSinceStartup
    app.showMatch(match)
    if session:isMyTurn() then
      notifyTurn(match)
      audio.play("turn")
    end
  end)
  session:listen("moved", function(match, result, mine)
    if app.kind == "match" then app.view.moved(result) end
    if not mine and session:isMyTurn() then
      audio.play("turn", 0.6)
      -- Someone who waited a while has probably looked away: tell them.
      if Engine.Time.realTimeSinceStartup - match.waitedSince > 10 then notifyTurn(match) end
    end
    match.waitedSince = Engine.Time.realTimeSinceStartup
  end)
  session:listen("chat", function(name, text, mine)
    local color = kit.colors.foam
    local m = session.match
    if m then
      for i, p in ipairs(m.players) do if p.name == name and (mine == (p.id == session.id)) then color = kit.playerColors[i] end end
    end
    name = cleanName(name)
    app.chatLog[#app.chatLog + 1] = { name, color, text }
    if #app.chatLog > 14 then table.remove(app.chatLog, 1) end
    if app.kind == "match" then app.view.chat.add(name, color, text) end
    if not mine then audio.play("chat", 0.6) end
    log("chat " .. name .. ": " .. text)
  end)
  session:listen("over", function(match, summary)
    local mine, theirs = summary.scores[match.me], summary.scores[3 - match.me]
    if summary.agreed then
      app.stats:record({ room = session.room, board = match.boardName, opponent = match.opponent.name, mine = mine,
                         theirs = theirs, agreed = true })
    end
    audio.play(summary.won and "win" or "lose")
    if app.kind == "match" then app.view.over(summary, app.stats:totals(), session.role == "host") end
    log(string.format("match %d over on %s: %s %d, %s %d; %s; %s; board %s", match.number, match.boardName,
      match.players[1].name, summary.scores[1], match.players[2].name, summary.scores[2],
      summary.draw and "draw" or ("winner " .. summary.winnerName), summary.agreed and "agreed" or "DISAGREED",
      summary.digest))
  end)
  session:listen("left", function(reason)
    log("match broken off: " .. reason)
    if app.kind == "match" then app.view.broken(reason) end
    app.setStatus(reason)
  end)
  session:listen("error", function(text) app.setStatus("Game server: " .. tostring(text)) end)
end

return app
