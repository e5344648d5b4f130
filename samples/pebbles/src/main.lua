-- Pebbles: a two-player game of shores and shells, played over the game server.
-- See README.md next to this file for what it shows and how to play it against a friend.
local prefs = require("app.prefs")
local robot = require("game.robot")
local autoplay = require("play.autoplay")

local settings = autoplay.settings()

-- The game's own numbers (room codes, the robot's choices): seeded for automated runs, so they repeat.
local numbers = robot.new(settings.seed or (os.time() ~ math.floor(os.clock() * 1e6)))
local function next(n) return numbers:next(n) end

local starts = prefs.get("starts") + 1
prefs.set("starts", starts)
if settings.name then prefs.set("name", settings.name) end
print(string.format("pebbles: start %d, player %s", starts, prefs.playerName()))

local app = require("app.app")
app.start({ next = next, think = settings.think, address = Engine.Process.GetEnvironmentVariable("QEL_GAME_SERVER") })
-- The host's loading window covers the screen from before main.lua until the game's first screen is up.
qel.LoadingWindow.Release()
if settings.mode then autoplay.run(app, settings) end

function __G__TRACKBACK__(message, stack)
  print("pebbles: script error: " .. tostring(message))
end
