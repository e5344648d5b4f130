-- Automated play, for tests and long runs: the robot plays the player's side through the same screens, session and
-- game server a person would use. Switched on from the environment:
--
--   PEBBLES_AUTOPLAY  host (open a room and wait), join (join PEBBLES_ROOM, or any open room), solo (against the robot)
--   PEBBLES_MATCHES   matches to play before quitting (default 1; 0 plays on until stopped)
--   PEBBLES_SEED      the game's numbers (room code, robot choices): the same seed plays the same moves
--   PEBBLES_THINK     seconds of game time each robot waits before a move (default 0.3)
--   PEBBLES_ROOM      the room code to open or join
--   PEBBLES_NAME      the player's name
--   PEBBLES_SHOTS     solo only: save pictures of the title, the match after sixteen moves and the result in the data
--                     directory as SHOTS-title.png, SHOTS-match.png, SHOTS-result.png
--   PEBBLES_REPORT    seconds of real time between lines reporting matches played and script memory
local RobotPlayer = require("play.robot_player")

local autoplay = {}

local LINES = {
  host = "Good luck! 祝你好运 بالتوفيق",
  guest = "Thanks, you too! 谢谢 شكرا",
}

local function env(name) return Engine.Process.GetEnvironmentVariable(name) end

function autoplay.settings()
  local mode = env("PEBBLES_AUTOPLAY")
  local s = {
    mode = (mode == "host" or mode == "join" or mode == "solo") and mode or nil,
    matches = math.tointeger(tonumber(env("PEBBLES_MATCHES") or "1")) or 1,
    seed = math.tointeger(tonumber(env("PEBBLES_SEED") or "")),
    think = tonumber(env("PEBBLES_THINK") or ""),
    room = env("PEBBLES_ROOM"),
    name = env("PEBBLES_NAME"),
    shots = env("PEBBLES_SHOTS"),
    report = tonumber(env("PEBBLES_REPORT") or ""),
  }
  if mode and not s.mode then print("pebbles: PEBBLES_AUTOPLAY is host, join or solo, not " .. mode) end
  if s.mode and not s.think then s.think = 0.3 end
  return s
end

-- How long the desktop shows a notification at the top of the window, in engine time.
local NOTICE_SECONDS = 5

-- Saves a picture of the screen once this frame is drawn (after any notification notice has gone, so the picture
-- is the game's alone), then lets a couple of frames pass.
local function capture(app, prefix, name)
  LuaLoop.WaitUntil(function() return Engine.Time.unscaledTime > (app.lastNotice or -100) + NOTICE_SECONDS + 0.5 end)
  Engine.Screen.Capture(prefix .. "-" .. name .. ".png")
  print("pebbles: captured " .. name)
  LuaLoop.WaitForFrames(2)
end

function autoplay.run(app, s)
  local session = app.session
  local played, shooting = 0, false
  local shots = s.mode == "solo" and s.shots or nil
  local taken = {}

  -- With pictures to take, the player's robot holds its ninth move until the board has settled and been captured.
  local mayMove = shots and function()
    local m = session.match
    if taken.match or not m or m.state.moves < 16 then return true end
    if not shooting then
      shooting = true
      LuaLoop.Start(function()
        LuaLoop.WaitForFrames(45)
        capture(app, shots, "match")
        taken.match = true
      end)
    end
    return false
  end
  RobotPlayer.attach(session, (s.seed or 1) + 7, s.think, mayMove)

  session:listen("started", function(match)
    qel.Coroutines.WaitForTime(0.5, function() app.onChat(LINES[session.role] or LINES.host) end, "autoplay.chat")
  end)
  session:listen("over", function(match, summary)
    played = played + 1
    LuaLoop.Start(function()
      if shots then
        LuaLoop.WaitForFrames(45)
        capture(app, shots, "result")
      end
      if s.matches > 0 and played >= s.matches then
        print(string.format("pebbles: autoplay done after %d match(es)", played))
        LuaLoop.WaitForFrames(5)
        Engine.Screen.Quit()
      elseif session.role == "host" then
        LuaLoop.WaitForSeconds(1.5)
        app.rematch()
      end
    end)
  end)
  app.onPackFailed = function(why)
    print("pebbles: autoplay stops: " .. why)
    Engine.Screen.Quit()
  end
  session:listen("left", function(reason)
    print("pebbles: autoplay stops: " .. reason)
    Engine.Screen.Quit()
  end)

  if s.report and s.report > 0 then
    local nextReport = Engine.Time.realTimeSinceStartup + s.report
    LuaLoop.On("Update", function()
      local now = Engine.Time.realTimeSinceStartup
      if now < nextReport then return end
      nextReport = now + s.report
      print(string.format("pebbles: report at %.0f s: %d matches, script memory %.0f KiB, frame %d", now, played,
        collectgarbage("count"), Engine.Time.frameCount))
    end)
  end

  LuaLoop.Start(function()
    LuaLoop.WaitUntil(function() return session.state == "idle" end)
    if shots then
      -- A fresh title, so its bobbing logo is where it always is 20 frames in, however long connecting took.
      app.showTitle()
      LuaLoop.WaitForFrames(20)
      capture(app, shots, "title")
    end
    if s.mode == "host" then app.create(s.room)
    elseif s.mode == "join" then app.join(s.room)
    else app.solo(s.room) end
  end)
end

return autoplay
