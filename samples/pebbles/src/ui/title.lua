-- The title screen: the logo, the three ways into a match, the player's settings and statistics.
local kit = require("ui.kit")
local Session = require("net.session")

local title = {}

-- app: create(), join(code), solo(), prefs, stats, audio, status (text of the connection).
function title.build(parent, app)
  local view = {}
  local colors = kit.colors

  local logo = kit.sprite(parent, "logo", "logo", 0, 220, 288, 144, nil, 2)
  -- The pebbles bob gently: a tween that yoyos forever.
  logo.transform:LocalMoveTo(Engine.Vector3.New(0, 230, 0), 1.6):SetEase(UI.Ease.InOutSine):SetLoops(-1, UI.LoopType.Yoyo)
  kit.label(parent, "title", "Pebbles", 0, 110, { size = 72, color = colors.foam, width = 800, height = 96 })
  kit.label(parent, "subtitle", "shells, shores and a friend to outwit", 0, 55, { size = 26, color = colors.dim, width = 800 })

  -- The ways in, one column.
  local x = 0
  view.create = kit.button(parent, "create", "Create a room", x, -20, 320, 60, app.create)
  view.solo = kit.button(parent, "solo", "Play the robot", x, -95, 320, 60, app.solo)
  local code, box = kit.field(parent, "code", x - 70, -170, 180, 56, "CODE", nil, { size = 26, limit = 8 })
  view.code = code
  local function joinTyped()
    local c = Session.cleanCode(code.value)
    if c then app.join(c) else view.status.text = "A room code has four letters or digits" end
  end
  code:OnSubmitted(joinTyped)
  view.join = kit.button(parent, "join", "Join", x + 95, -170, 130, 56, joinTyped)
  view.paste = kit.button(parent, "paste", "Paste code", x + 250, -170, 160, 56, function()
    local c = Session.cleanCode(qel.UniClipboard.GetText())
    if c then code.value = c else view.status.text = "The clipboard holds no room code" end
  end, { size = 20 })
  view.quick = kit.button(parent, "quick", "Join any open room", x, -245, 320, 60, function() app.join(nil) end)

  view.status = kit.label(parent, "status", app.status or "", 0, -320, { size = 20, color = colors.dim, width = 900 })

  -- Settings, bottom right: name, music, volume.
  local sx, sy = 470, -150
  kit.sprite(parent, "settings", "panel", sx, sy, 300, 250, colors.panel, 1)
  kit.label(parent, "settings.title", "Settings", sx, sy + 95, { size = 24, width = 260 })
  local name = kit.field(parent, "name", sx, sy + 45, 260, 48, "Your name", nil, { size = 22, limit = 16 })
  name.value = app.prefs.get("name")
  name:OnChanged(function(v) app.prefs.set("name", v) end)
  view.name = name
  view.music = kit.button(parent, "music", "", sx, sy - 15, 260, 48, function()
    app.prefs.set("music", app.prefs.get("music") == 1 and 0 or 1)
    app.audio.apply()
    view.refreshMusic()
  end, { size = 20 })
  function view.refreshMusic()
    view.music.caption.text = app.prefs.get("music") == 1 and "Music: on" or "Music: off"
  end
  view.refreshMusic()
  kit.label(parent, "volume.label", "Sound", sx - 95, sy - 75, { size = 20, width = 80, align = "left" })
  local track = kit.sprite(parent, "volume", "panel", sx + 35, sy - 75, 170, 14, { 10, 30, 38, 255 }, 3)
  local fill = kit.sprite(track.sceneObject, "fill", "panel", 0, 0, 170, 14, colors.amber, 4)
  local thumb = kit.sprite(track.sceneObject, "thumb", "pebble", 0, 0, 30, 30, colors.foam, 5)
  track.raycastTarget = true
  local slider = track.sceneObject:AddComponent("Slider")
  slider.foreground, slider.thumb = fill, thumb.transform
  slider.value = app.prefs.get("volume")
  slider:OnChanged(function(v)
    app.prefs.set("volume", v)
    app.audio.apply()
  end)

  -- Statistics, bottom left.
  local tx, ty = -470, -150
  kit.sprite(parent, "stats", "panel", tx, ty, 300, 250, colors.panel, 1)
  kit.label(parent, "stats.title", "Your matches", tx, ty + 95, { size = 24, width = 260 })
  local t = app.stats:totals()
  kit.label(parent, "stats.totals", string.format("%d played: %d won, %d lost, %d drawn", t.played, t.won, t.lost, t.drawn),
    tx, ty + 55, { size = 19, width = 270 })
  for i, m in ipairs(app.stats:recent(4)) do
    local mark = ({ won = "[3cc8a0]won[-]", lost = "[e66e5a]lost[-]", drawn = "drawn" })[m.outcome]
    local line = kit.label(parent, "stats.recent" .. i, string.format("%s %d-%d vs %s", mark, m.my_score, m.their_score,
      m.opponent), tx, ty + 20 - i * 32, { size = 18, width = 270, align = "left", color = colors.foam })
    line.supportColorCodes = true
  end

  return view
end

return title
