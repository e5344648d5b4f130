-- Lets the robot play one side of a session: whenever it is that side's turn, it thinks for a while (game time) and
-- places a pebble. The same driver plays the robot opponent of a solo game and both sides of automated play.
local robot = require("game.robot")

local RobotPlayer = {}

-- seed: the robot's numbers; think: seconds of game time before each move (0 plays at the next frame); mayMove:
-- optional function() that holds the next move back while it gives false (automated runs that take screenshots).
function RobotPlayer.attach(session, seed, think, mayMove)
  local brain = robot.new(seed)
  local waiting = false
  local function consider()
    if waiting or not session:isMyTurn() then return end
    waiting = true
    local match = session.match
    LuaLoop.Start(function()
      if think and think > 0 then LuaLoop.WaitForSeconds(think) else LuaLoop.WaitForFrames(1) end
      if mayMove then LuaLoop.WaitUntil(mayMove) end
      waiting = false
      if session.match == match and session:isMyTurn() then
        assert(session:play(brain:choose(match.state, match.me)))
      end
    end)
  end
  session:listen("started", consider)
  session:listen("moved", consider)
  return brain
end

return RobotPlayer
