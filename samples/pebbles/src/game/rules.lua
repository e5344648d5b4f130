-- The rules of Pebbles, free of any screen or network so both players' machines (and the tests) run the same code.
--
-- A board is a grid of shore cells worth 1 to 3 shells, with rocks ("#") nobody can play on. Players take turns
-- placing a pebble on an empty cell. When a placement fills the last empty cell of its row or of its column, that
-- line is closed: the player with more pebbles in it scores the shells of every cell of the line, and the player
-- who closed it scores 1 more. A line shared evenly scores no shells for anyone. When no empty cell is left the
-- match ends; more points wins, equal points is a draw.
local rules = {}

rules.CLOSING_BONUS = 1

-- A board from the pack's description: { name = "Cove", rows = { "12321", "2#1#2", ... } }.
function rules.board(desc)
  local rows = desc.rows
  assert(type(rows) == "table" and #rows > 0, "a board needs rows")
  local width = #rows[1]
  local board = { name = desc.name or "board", width = width, height = #rows, values = {} }
  for y, row in ipairs(rows) do
    assert(#row == width, string.format("row %d of board '%s' is %d cells wide, not %d", y, board.name, #row, width))
    for x = 1, width do
      local ch = row:sub(x, x)
      local value = ch == "#" and 0 or tonumber(ch)
      assert(value and value >= 0 and value <= 3, string.format("board '%s' has '%s' at %d,%d", board.name, ch, x, y))
      board.values[(y - 1) * width + x] = value
    end
  end
  return board
end

function rules.isRock(board, cell) return board.values[cell] == 0 end

function rules.cellAt(board, x, y) return (y - 1) * board.width + x end

function rules.position(board, cell) return (cell - 1) % board.width + 1, (cell - 1) // board.width + 1 end

-- A new match on a board; player 1 moves first.
function rules.new(board)
  local state = { board = board, owner = {}, scores = { 0, 0 }, turn = 1, moves = 0, empty = 0, closed = {} }
  for cell = 1, board.width * board.height do
    if not rules.isRock(board, cell) then state.empty = state.empty + 1 end
  end
  return state
end

function rules.isOver(state) return state.empty == 0 end

-- Whether `player` may place on `cell` now; false and the reason when not.
function rules.canPlay(state, player, cell)
  if rules.isOver(state) then return false, "the match is over" end
  if player ~= state.turn then return false, "it is not player " .. player .. "'s turn" end
  if math.type(cell) ~= "integer" or cell < 1 or cell > state.board.width * state.board.height then
    return false, "there is no cell " .. tostring(cell)
  end
  if rules.isRock(state.board, cell) then return false, "cell " .. cell .. " is a rock" end
  if state.owner[cell] then return false, "cell " .. cell .. " is taken" end
  return true
end

function rules.legalMoves(state)
  local moves = {}
  if rules.isOver(state) then return moves end
  for cell = 1, state.board.width * state.board.height do
    if not rules.isRock(state.board, cell) and not state.owner[cell] then moves[#moves + 1] = cell end
  end
  return moves
end

-- The cells of the row ("row", y) or column ("col", x).
local function lineCells(board, kind, index)
  local cells = {}
  if kind == "row" then
    for x = 1, board.width do cells[#cells + 1] = rules.cellAt(board, x, index) end
  else
    for y = 1, board.height do cells[#cells + 1] = rules.cellAt(board, index, y) end
  end
  return cells
end

-- What closing a full line gives: the player it goes to (nil when even) and its shells.
local function scoreLine(state, cells)
  local count, shells = { 0, 0 }, 0
  for _, cell in ipairs(cells) do
    local who = state.owner[cell]
    if who then
      count[who] = count[who] + 1
      shells = shells + state.board.values[cell]
    end
  end
  if count[1] == count[2] then return nil, shells end
  return count[1] > count[2] and 1 or 2, shells
end

local function isFull(state, cells)
  for _, cell in ipairs(cells) do
    if not rules.isRock(state.board, cell) and not state.owner[cell] then return false end
  end
  return true
end

-- Places `player`'s pebble on `cell` (which must be allowed: see canPlay) and passes the turn. Gives what happened:
-- { player, cell, lines = { { kind = "row"|"col", index, cells, winner (nil: even), shells } ... }, gained = {p1, p2} }.
function rules.play(state, player, cell)
  local ok, why = rules.canPlay(state, player, cell)
  if not ok then error(why, 2) end
  state.owner[cell] = player
  state.moves = state.moves + 1
  state.empty = state.empty - 1
  local x, y = rules.position(state.board, cell)
  local result = { player = player, cell = cell, lines = {}, gained = { 0, 0 } }
  for _, line in ipairs({ { "row", y }, { "col", x } }) do
    local cells = lineCells(state.board, line[1], line[2])
    if isFull(state, cells) then
      local winner, shells = scoreLine(state, cells)
      if winner then result.gained[winner] = result.gained[winner] + shells end
      result.gained[player] = result.gained[player] + rules.CLOSING_BONUS
      result.lines[#result.lines + 1] = { kind = line[1], index = line[2], cells = cells, winner = winner, shells = shells }
      state.closed[#state.closed + 1] = line[1] .. line[2]
    end
  end
  state.scores[1] = state.scores[1] + result.gained[1]
  state.scores[2] = state.scores[2] + result.gained[2]
  state.turn = 3 - player
  return result
end

-- The winner (1 or 2), or 0 for a draw; nil while the match goes on.
function rules.winner(state)
  if not rules.isOver(state) then return nil end
  if state.scores[1] == state.scores[2] then return 0 end
  return state.scores[1] > state.scores[2] and 1 or 2
end

-- A short text both machines can compare to know they saw the same match: every cell's owner and the scores.
function rules.digest(state)
  local parts = {}
  for cell = 1, state.board.width * state.board.height do
    parts[cell] = rules.isRock(state.board, cell) and "#" or tostring(state.owner[cell] or ".")
  end
  return table.concat(parts) .. ":" .. state.scores[1] .. "-" .. state.scores[2]
end

-- A copy that can be played on without touching the original (the robot thinks ahead on copies).
function rules.copy(state)
  local c = { board = state.board, owner = {}, scores = { state.scores[1], state.scores[2] }, turn = state.turn,
              moves = state.moves, empty = state.empty, closed = {} }
  for k, v in pairs(state.owner) do c.owner[k] = v end
  for i, v in ipairs(state.closed) do c.closed[i] = v end
  return c
end

return rules
