-- The lobby: fetching the board pack (with its progress bar), then the room code while waiting for the other
-- player, or the search for a room.
local kit = require("ui.kit")

local lobby = {}

-- app: back(), inviteRobot() (into the open room).
function lobby.build(parent, app)
  local view = {}
  local colors = kit.colors
  kit.sprite(parent, "frame", "panel", 0, 20, 760, 440, colors.panel, 1)
  view.heading = kit.label(parent, "heading", "Getting ready", 0, 190, { size = 40, width = 700 })
  view.code = kit.label(parent, "code", "", 0, 100, { size = 96, width = 700, height = 120, color = colors.amber })
  view.hint = kit.label(parent, "hint", "", 0, 20, { size = 22, width = 700, color = colors.dim })

  kit.label(parent, "pack.label", "Board pack", -250, -50, { size = 20, width = 200, align = "left" })
  view.bar = kit.progress(parent, "pack", 60, -50, 400, 18, colors.jade)
  view.percent = kit.label(parent, "pack.percent", "0 %", 300, -50, { size = 20, width = 80, align = "right" })
  function view.progress(fraction)
    view.bar.value = fraction
    view.percent.text = string.format("%d %%", math.floor(fraction * 100 + 0.5))
  end

  view.status = kit.label(parent, "status", "", 0, -110, { size = 22, width = 700 })
  view.robot = kit.button(parent, "robot", "Invite the robot", -150, -170, 260, 56, app.inviteRobot)
  view.robot.setEnabled(false)
  view.back = kit.button(parent, "back", "Back", 150, -170, 260, 56, app.back)

  function view.hosting(code, copied)
    view.heading.text = "Your room"
    view.code.text = code
    view.hint.text = copied and "The code is on your clipboard: send it to the other player." or
        "Tell the other player this code."
    view.robot.setEnabled(true)
    -- The code pops in.
    view.code.transform.localScale = Engine.Vector3.New(0.3, 0.3, 1)
    view.code.transform:ScaleTo(1, 0.35):SetEase(UI.Ease.OutBack)
  end

  function view.seeking(code)
    view.heading.text = code and "Joining a room" or "Looking for an open room"
    view.code.text = code or "…"
    view.hint.text = ""
  end

  return view
end

return lobby
