-- The board on screen: cells from the UI atlas, shells and rocks from the board pack's atlas, pebbles that drop in
-- with a tween, and a burst of sparks with a floating score where a line closes.
local kit = require("ui.kit")
local fx = require("ui.fx")
local rules = require("game.rules")

local board = {}

board.CELL = 92

-- parent: where the board goes; match: the session's match; shells: the pack's atlas; sea: its texture;
-- onCell(cell) when a cell is clicked.
function board.build(parent, match, shells, sea, onCell)
  local view = { cells = {}, pebbles = {} }
  local b = match.state.board
  local size = board.CELL
  local width, height = b.width * size, b.height * size
  if sea then
    local o = kit.object("sea", parent)
    local image = o:AddComponent("ImageWidget")
    image.texture, image.width, image.height, image.depth = sea, width + 60, height + 60, 0
  end
  local origin = kit.object("cells", parent)
  view.origin = origin
  local function at(cell)
    local x, y = rules.position(b, cell)
    return (x - (b.width + 1) / 2) * size, ((b.height + 1) / 2 - y) * size
  end
  view.at = at
  for cell = 1, b.width * b.height do
    local x, y = at(cell)
    local value = b.values[cell]
    if value == 0 then
      local rock = kit.sprite(origin, "rock" .. cell, "rock", x, y, 80, 80, nil, 2)
      rock.atlas = shells
    else
      local c = kit.sprite(origin, "cell" .. cell, "cell", x, y, size - 6, size - 6, kit.colors.wetSand, 1)
      c.raycastTarget = true
      UI.PointerEvents.Get(c.sceneObject).click = function() onCell(cell) end
      local shell = kit.sprite(c.sceneObject, "shell", "shell" .. value, 0, -18, 48, 48, nil, 2)
      shell.atlas = shells
      view.cells[cell] = c
    end
  end
  view.marker = kit.sprite(origin, "last", "ring", 0, 0, 84, 84, kit.colors.foam, 4)
  view.marker.visible = false

  -- A pebble of `player` drops onto `cell`.
  function view.place(cell, player, instant)
    local x, y = at(cell)
    local p = kit.sprite(origin, "pebble" .. cell, "pebble", x, y, 72, 72, kit.playerColors[player], 3)
    view.pebbles[cell] = p
    view.marker.visible = true
    view.marker.transform:SetLocalPosition(x, y, 0)
    if not instant then
      p.transform:SetLocalPosition(x, y + 40, 0)
      p.transform.localScale = Engine.Vector3.New(0.3, 0.3, 1)
      p.transform:ScaleTo(1, 0.25):SetEase(UI.Ease.OutBack)
      p.transform:LocalMoveTo(Engine.Vector3.New(x, y, 0), 0.25):SetEase(UI.Ease.OutQuad)
    end
  end

  -- A line closed: its cells glow in the winner's colour (grey when shared), sparks fly, the points float up.
  function view.closeLine(line)
    local color = line.winner and kit.playerColors[line.winner] or kit.colors.dim
    local sx, sy = 0, 0
    for _, cell in ipairs(line.cells) do
      local x, y = at(cell)
      sx, sy = sx + x, sy + y
      local c = view.cells[cell]
      if c then
        local glow = Engine.Color.New((color[1] + 255) // 2, (color[2] + 255) // 2, (color[3] + 255) // 2)
        c:ColorTo(glow, 0.3)
      end
    end
    local cx, cy = sx / #line.cells, sy / #line.cells
    fx.burst(origin, cx, cy, color)
    local text = line.winner and ("+" .. line.shells) or "shared"
    fx.floatText(origin, text, cx, cy, color)
  end

  return view
end

return board
