-- The rules on small boards whose outcome can be worked out by hand.
local rules = require("game.rules")
local robot = require("game.robot")

-- Plays the cells in order, the players taking turns; gives the state and every move's result.
local function playOut(board, cells)
  local state, results = rules.new(board), {}
  for _, cell in ipairs(cells) do results[#results + 1] = rules.play(state, state.turn, cell) end
  return state, results
end

describe("boards", function()
  it("reads values and rocks from the rows", function()
    local b = rules.board({ name = "t", rows = { "1#", "32" } })
    assert.same({ 1, 0, 3, 2 }, b.values)
    assert.equal(2, b.width)
    assert.truthy(rules.isRock(b, 2))
    assert.equal(4, rules.cellAt(b, 2, 2))
    assert.same({ 1, 2 }, { rules.position(b, 3) })
  end)

  it("refuses ragged rows and unknown marks", function()
    assert.error(function() rules.board({ name = "r", rows = { "12", "1" } }) end, "row 2 of board 'r'")
    assert.error(function() rules.board({ name = "x", rows = { "1x" } }) end, "has 'x' at 2,1")
    assert.error(function() rules.board({ name = "e", rows = {} }) end, "needs rows")
  end)

  it("every board of the pack is playable to the end by two robots", function()
    -- The pack's boards as the content server holds them before packing.
    local url, text = dev.content_server("BundleResources"), nil
    qel.ResourceLoader.Instance:LoadWWWText(url .. "boards/boards.json", function(body, status)
      text = status == qel.DownloadStatus.DOWNLOAD_SUCCESS and body or false
    end)
    wait_until(function() return text ~= nil end)
    assert.truthy(text, "boards.json did not download")
    local pack = require("cjson").decode(text)
    assert.truthy(#pack.boards >= 2)
    for _, desc in ipairs(pack.boards) do
      local state, a, b = rules.new(rules.board(desc)), robot.new(1), robot.new(2)
      while not rules.isOver(state) do
        local who = state.turn
        rules.play(state, who, (who == 1 and a or b):choose(state, who))
      end
      assert.not_nil(rules.winner(state), desc.name)
    end
  end)
end)

describe("moves", function()
  local board
  before_each(function() board = rules.board({ rows = { "12", "3#" } }) end)

  it("refuses what is not allowed, with the reason", function()
    local state = rules.new(board)
    local cases = {
      { 2, 1, "not player 2's turn" },
      { 1, 4, "is a rock" },
      { 1, 9, "no cell 9" },
      { 1, 1.5, "no cell 1.5" },
    }
    for _, c in ipairs(cases) do
      local ok, why = rules.canPlay(state, c[1], c[2])
      assert.falsy(ok)
      assert.truthy(why:find(c[3], 1, true), why)
    end
    rules.play(state, 1, 1)
    assert.error(function() rules.play(state, 2, 1) end, "is taken")
  end)

  it("passes the turn and counts the empty cells down to the end", function()
    local state = rules.new(board)
    assert.equal(3, state.empty)
    rules.play(state, 1, 1)
    assert.equal(2, state.turn)
    assert.same({ 2, 3 }, rules.legalMoves(state))
    rules.play(state, 2, 2)
    rules.play(state, 1, 3)
    assert.truthy(rules.isOver(state))
    assert.same({}, rules.legalMoves(state))
    assert.error(function() rules.play(state, 2, 3) end, "over")
  end)
end)

describe("scoring", function()
  it("scores a closed line to its majority plus the closing bonus", function()
    -- 1 2 3     player 1 takes 1 and 3, player 2 takes 2: the top row (6 shells) closes on the third move, and
    -- 1 1 1     no column does (the bottom row is still empty).
    local state, results = playOut(rules.board({ rows = { "123", "111" } }), { 1, 2, 3 })
    assert.equal(1, #results[3].lines)
    local line = results[3].lines[1]
    assert.same({ "row", 1, 1, 6 }, { line.kind, line.index, line.winner, line.shells })
    assert.same({ 6 + rules.CLOSING_BONUS, 0 }, results[3].gained)
    assert.same({ 7, 0 }, state.scores)
  end)

  it("gives an evenly shared line no shells, but the bonus still goes to its closer", function()
    -- 2 2   one pebble each in the top row, player 2 closes it.
    -- 1 1
    local state, results = playOut(rules.board({ rows = { "22", "11" } }), { 1, 2 })
    assert.same({ "row", 1, nil, 4 }, { results[2].lines[1].kind, results[2].lines[1].index, results[2].lines[1].winner, results[2].lines[1].shells })
    assert.same({ 0, rules.CLOSING_BONUS }, state.scores)
    assert.is_nil(rules.winner(state))
  end)

  it("closes a row and a column with one pebble and scores both", function()
    -- 1 1   moves: p1 on 1, p2 on 2 (closes row 1, shared: bonus only), p1 on 3 (closes column 1: 2 shells + bonus),
    -- 1 3   p2 on 4 (closes row 2, shared: bonus; and column 2, all p2: 4 shells + bonus).
    local state, results = playOut(rules.board({ rows = { "11", "13" } }), { 1, 2, 3, 4 })
    assert.same({ 0, 1 }, results[2].gained)
    assert.same({ 3, 0 }, results[3].gained)
    assert.equal(2, #results[4].lines)
    assert.same({ 0, 4 + 2 * rules.CLOSING_BONUS }, results[4].gained)
    assert.same({ 3, 7 }, state.scores)
    assert.equal(2, rules.winner(state))
  end)

  it("calls equal points a draw and digests the whole board", function()
    -- 1 #   each pebble closes its row and its column alone: 2 shells and 2 bonuses each.
    -- # 1
    local state = playOut(rules.board({ rows = { "1#", "#1" } }), { 1, 4 })
    assert.same({ 4, 4 }, state.scores)
    assert.equal(0, rules.winner(state))
    assert.equal("1##2:4-4", rules.digest(state))
  end)

  it("leaves the original alone when a copy is played on", function()
    local state = rules.new(rules.board({ rows = { "12" } }))
    local copy = rules.copy(state)
    rules.play(copy, 1, 1)
    assert.is_nil(state.owner[1])
    assert.equal(2, state.empty)
  end)
end)

describe("robot", function()
  it("takes the richer cell when the other is left to the opponent", function()
    -- 1 # 3 in one row: each cell closes its own column; whoever plays second also closes the row (shared).
    local state = rules.new(rules.board({ rows = { "1#3" } }))
    assert.equal(3, robot.new(5):choose(state, 1))
  end)

  it("repeats itself for the same seed and differs for another", function()
    local board = rules.board({ rows = { "12321", "2#1#2", "31313" } })
    local function match(seedA, seedB)
      local state, a, b = rules.new(board), robot.new(seedA), robot.new(seedB)
      while not rules.isOver(state) do
        local who = state.turn
        rules.play(state, who, (who == 1 and a or b):choose(state, who))
      end
      return rules.digest(state)
    end
    assert.equal(match(3, 4), match(3, 4))
    local differs = false
    for seed = 5, 12 do differs = differs or match(seed, 4) ~= match(3, 4) end
    assert.truthy(differs)
  end)
end)
