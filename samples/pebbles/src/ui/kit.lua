-- Small helpers every screen builds with: objects under a parent, sprites from the game's atlas, labels in the
-- system font, buttons that click, text fields. Positions are widget units of the 1280x720 design, (0, 0) at the
-- centre, y up; a widget's position is its centre.
local SceneObject = Engine.SceneObject

local kit = {}

kit.colors = {
  sea = { 16, 51, 63 },
  sand = { 232, 217, 181, 255 },
  wetSand = { 201, 180, 138, 255 },
  ink = { 40, 38, 48, 255 },
  foam = { 246, 242, 230, 255 },
  dim = { 150, 175, 180, 255 },
  amber = { 240, 160, 60, 255 },
  jade = { 60, 200, 160, 255 },
  panel = { 24, 70, 84, 235 },
  button = { 245, 214, 150, 255 },
  danger = { 230, 110, 90, 255 },
}

-- The player colours by player number.
kit.playerColors = { kit.colors.amber, kit.colors.jade }

-- Set by the app once the UI atlas is loaded: an UI.Atlas.
kit.atlas = nil

local fonts = {}
function kit.font(size)
  fonts[size] = fonts[size] or UI.Font.System(size)
  return fonts[size]
end

function kit.object(name, parent, x, y)
  local o = SceneObject.New(name)
  if parent then o.transform:SetParent(parent.transform or parent) end
  o.transform:SetLocalPosition(x or 0, y or 0, 0)
  return o
end

local function tint(widget, c)
  if c then widget:SetColor(c[1], c[2], c[3], c[4] or 255) end
  return widget
end
kit.tint = tint

-- A panel: widgets below it draw together, above panels of lower depth.
function kit.panel(name, parent, depth)
  local o = kit.object(name, parent)
  local p = o:AddComponent("Panel")
  p.depth = depth or 0
  return p, o
end

function kit.sprite(parent, name, spriteName, x, y, w, h, color, depth)
  local o = kit.object(name, parent, x, y)
  local s = o:AddComponent("SpriteWidget")
  s.atlas, s.spriteName = kit.atlas, spriteName
  s.sliced = spriteName == "panel" or spriteName == "button" or spriteName == "cell"
  s.width, s.height, s.depth = w, h, depth or 0
  return tint(s, color)
end

-- options: size, color, align ("left", "center", "right"), depth, width, height, wrap.
function kit.label(parent, name, text, x, y, options)
  options = options or {}
  local o = kit.object(name, parent, x, y)
  local l = o:AddComponent("Label")
  local size = options.size or 24
  l.font, l.fontSize = kit.font(size), size
  l.width, l.height = options.width or 600, options.height or math.floor(size * 1.6)
  l.alignment = ({ left = 0, center = 1, right = 2 })[options.align or "center"]
  l.verticalAlignment = 1
  l.depth = options.depth or 5
  tint(l, options.color or kit.colors.foam)
  l.text = text or ""
  return l
end

-- A button: a sliced sprite with a caption that dims when pressed and calls onClick.
function kit.button(parent, name, caption, x, y, w, h, onClick, options)
  options = options or {}
  local sprite = kit.sprite(parent, name, "button", x, y, w or 260, h or 56, nil, options.depth or 3)
  sprite.raycastTarget = true
  local c = options.color or kit.colors.button
  local text = kit.label(sprite.sceneObject, "caption", caption, 0, 2, { size = options.size or 24, color = kit.colors.ink,
    width = (w or 260) - 16, depth = (options.depth or 3) + 1 })
  local button = sprite.sceneObject:AddComponent("Button")
  button.duration = 0.08
  local hex = (c[1] << 16) | (c[2] << 8) | c[3]
  local function scaled(k)
    local function ch(v) return math.min(255, math.floor(v * k)) end
    return (ch(c[1]) << 16) | (ch(c[2]) << 8) | ch(c[3])
  end
  button:SetColors(hex, scaled(1.08), scaled(0.8))
  button:OnClick(function() if button.isEnabled then onClick() end end)
  return { sprite = sprite, caption = text, button = button, object = sprite.sceneObject,
           setEnabled = function(on)
             button.isEnabled = on
             text.alpha = on and 1 or 0.45
           end }
end

-- A text field on a sand box; onSubmit(text) on Enter.
function kit.field(parent, name, x, y, w, h, placeholder, onSubmit, options)
  options = options or {}
  local box = kit.sprite(parent, name, "panel", x, y, w, h, kit.colors.foam, options.depth or 3)
  box.raycastTarget = true
  local l = kit.label(box.sceneObject, "text", "", 0, 0, { size = options.size or 22, color = kit.colors.ink, align = "left",
    width = w - 24, depth = (options.depth or 3) + 1 })
  local field = box.sceneObject:AddComponent(options.chat and "ChatInput" or "TextField")
  field.label = l
  field.placeholder = placeholder or ""
  field.textColor = Engine.Color.New(kit.colors.ink[1], kit.colors.ink[2], kit.colors.ink[3])
  field.caretColor = Engine.Color.New(kit.colors.ink[1], kit.colors.ink[2], kit.colors.ink[3])
  field.placeholderColor = Engine.Color.New(140, 130, 120)
  field.characterLimit = options.limit or 0
  field.keepFocusOnSubmit = options.keepFocus or false
  if onSubmit then field:OnSubmitted(onSubmit) end
  return field, box
end

-- A progress bar: a dark track and a filled part; set bar.value (0..1).
function kit.progress(parent, name, x, y, w, h, color)
  local track = kit.sprite(parent, name, "panel", x, y, w, h, { 10, 30, 38, 255 }, 3)
  local fill = kit.sprite(track.sceneObject, "fill", "panel", 0, 0, w, h, color or kit.colors.jade, 4)
  local bar = track.sceneObject:AddComponent("ProgressBar")
  bar.foreground = fill
  bar.value = 0
  return bar, track
end

-- Markup of text someone typed: what could be a tag is shown as it is.
function kit.escape(text)
  return (tostring(text):gsub("&", "&amp;"):gsub("<", "&lt;"):gsub(">", "&gt;"))
end

function kit.hex(c) return string.format("#%02x%02x%02x", c[1], c[2], c[3]) end

return kit
