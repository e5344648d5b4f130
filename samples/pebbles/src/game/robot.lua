-- The robot's choice of move: what a placement gains now, less the best the other player could gain in reply, with
-- ties broken by the robot's own seeded numbers (so a match between two robots with the same seeds repeats exactly,
-- on any machine).
local rules = require("game.rules")

local robot = {}
robot.__index = robot

-- A small generator of our own: the same seed gives the same numbers everywhere, and nothing else in the game
-- (math.random) disturbs its sequence.
function robot.new(seed)
  return setmetatable({ seed = (seed or 1) % 2147483647 }, robot)
end

function robot:next(n)
  self.seed = (self.seed * 48271) % 2147483647
  return self.seed % n + 1
end

-- What the player on turn gains over the other with their best move (negative when every move hands points over).
local function bestReply(state)
  local best = -math.huge
  for _, cell in ipairs(rules.legalMoves(state)) do
    local trial = rules.copy(state)
    local result = rules.play(trial, trial.turn, cell)
    best = math.max(best, result.gained[trial.turn == 1 and 2 or 1] - result.gained[trial.turn])
  end
  return best
end

-- The cell the robot plays for `player` (who must be on turn).
function robot:choose(state, player)
  local moves = rules.legalMoves(state)
  assert(#moves > 0, "no move is left")
  local bestValue, best = nil, {}
  for _, cell in ipairs(moves) do
    local trial = rules.copy(state)
    local result = rules.play(trial, player, cell)
    local value = result.gained[player] - result.gained[3 - player]
    if not rules.isOver(trial) then value = value - bestReply(trial) end
    if bestValue == nil or value > bestValue then
      bestValue, best = value, { cell }
    elseif value == bestValue then
      best[#best + 1] = cell
    end
  end
  return best[self:next(#best)]
end

return robot
