-- The match: both players with their scores, whose turn it is, the board, the chat, and at the end the result.
local kit = require("ui.kit")
local board = require("ui.board")
local chat = require("ui.chat")

local screen = {}

local BOARD_X, BOARD_Y = -220, -30

-- app: session, pack, audio, onChat(text), rematch(), back().
function screen.build(parent, app, match)
  local view = {}
  local colors = kit.colors

  -- The two players over the board, each in their colour; the one on turn is lit.
  view.players = {}
  for i = 1, 2 do
    local px = BOARD_X + (i == 1 and -160 or 160)
    local p = match.players[i]
    local card = kit.sprite(parent, "player" .. i, "panel", px, 305, 300, 70, colors.panel, 1)
    local dot = kit.sprite(card.sceneObject, "dot", "pebble", -120, 0, 40, 40, kit.playerColors[i], 2)
    local name = kit.label(card.sceneObject, "name", p.name .. (i == match.me and " (you)" or ""), 10, 12,
      { size = 22, width = 200, align = "left" })
    local score = kit.label(card.sceneObject, "score", "0", 105, 0, { size = 40, width = 80, align = "right",
      color = kit.playerColors[i] })
    view.players[i] = { card = card, dot = dot, name = name, score = score }
  end
  view.turn = kit.label(parent, "turn", "", BOARD_X, 245, { size = 24, width = 600 })
  view.boardName = kit.label(parent, "board.name", match.boardName .. " · match " .. match.number, BOARD_X, -300,
    { size = 20, width = 600, color = colors.dim })

  local boardObject = kit.object("board", parent, BOARD_X, BOARD_Y)
  view.board = board.build(boardObject, match, app.pack.shells, app.pack.sea, function(cell)
    local ok = app.session:play(cell)
    if not ok then app.audio.play("turn", 0.3) end
  end)
  -- A board rebuilt for a match already under way shows what was placed.
  for cell, who in pairs(match.state.owner) do view.board.place(cell, who, true) end

  view.chat = chat.build(parent, 395, 0, 470, 640, app.onChat)

  function view.refresh()
    local state = match.state
    for i = 1, 2 do
      view.players[i].score.text = tostring(state.scores[i])
      view.players[i].card.alpha = (state.turn == i and not match.summary) and 1 or 0.55
    end
    if match.summary then
      view.turn.text = ""
    elseif state.turn == match.me then
      view.turn.text = "Your turn: place a pebble"
    else
      view.turn.text = match.players[state.turn].name .. " is thinking…"
    end
  end

  function view.moved(result)
    view.board.place(result.cell, result.player)
    app.audio.play("place")
    for _, line in ipairs(result.lines) do view.board.closeLine(line) end
    if #result.lines > 0 then app.audio.play("close", 0.8) end
    for i = 1, 2 do
      if result.gained[i] > 0 then
        local s = view.players[i].score
        s.transform.localScale = Engine.Vector3.New(1.4, 1.4, 1)
        s.transform:ScaleTo(1, 0.3):SetEase(UI.Ease.OutQuad)
      end
    end
    view.refresh()
  end

  -- The result over the board.
  function view.over(summary, totals, isHost)
    view.refresh()
    local o = kit.object("result", parent, BOARD_X, BOARD_Y)
    local _, panelObject = kit.panel("result.panel", o, 30)
    kit.sprite(panelObject, "box", "panel", 0, 0, 480, 320, { 16, 51, 63, 255 }, 0)
    local headline
    if not summary.agreed then headline = "The two sides saw different matches"
    elseif summary.draw then headline = "A draw"
    elseif summary.won then headline = "You won"
    else headline = summary.winnerName .. " won" end
    kit.label(panelObject, "headline", headline, 0, 100, { size = 40, width = 440,
      color = summary.won and colors.amber or colors.foam })
    kit.label(panelObject, "score", string.format("%d – %d", summary.scores[match.me], summary.scores[3 - match.me]),
      0, 45, { size = 34, width = 440 })
    kit.label(panelObject, "agreed", summary.agreed and "Both sides agree on the result." or
      "The results differ: this match is not counted.", 0, 0, { size = 20, width = 440, color = colors.dim })
    kit.label(panelObject, "totals", string.format("%d won, %d lost, %d drawn", totals.won, totals.lost, totals.drawn),
      0, -35, { size = 20, width = 440, color = colors.dim })
    if isHost then
      view.rematch = kit.button(panelObject, "rematch", "Rematch", -115, -100, 200, 56, app.rematch, { depth = 3 })
    else
      kit.label(panelObject, "waiting", "The host may ask for a rematch", -105, -100, { size = 18, width = 220 })
    end
    kit.button(panelObject, "back", "Title", 115, -100, 200, 56, app.back, { depth = 3 })
    panelObject.transform.localScale = Engine.Vector3.New(0.6, 0.6, 1)
    panelObject.transform:ScaleTo(1, 0.3):SetEase(UI.Ease.OutBack)
    view.result = o
  end

  function view.broken(reason)
    view.turn.text = "Match broken off: " .. reason
  end

  view.refresh()
  return view
end

return screen
