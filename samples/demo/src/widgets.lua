-- The demo's widget screen, built from the scripts: a panel with labels, a sliced sprite, a button that reacts,
-- a slider, a progress bar and a scroll list of 200 entries recycling a handful of row objects.
local SceneObject = Engine.SceneObject
local widgets = {}

local function child(name, parent)
  local o = SceneObject.New(name)
  o.transform:SetParent(parent)
  return o
end

local function add(kind, name, parent, depth, x, y, w, h)
  local o = child(name, parent)
  o.transform:SetLocalPosition(x, y, 0)
  local widget = o:AddComponent(kind)
  widget.depth, widget.width, widget.height = depth, w, h
  return widget
end

function widgets.build(atlas)
  local font = UI.Font.System(22)
  local small = UI.Font.System(18)
  local root = UI.WidgetRoot.Create(1280, 720)
  -- The screen's right half: the root's origin is the screen centre, y grows upwards.
  local panelObject = child("widgets.panel", root.transform)
  panelObject.transform:SetLocalPosition(320, 0, 0)
  local panel = panelObject:AddComponent("Panel")
  panel.depth = 10

  local frame = add("SpriteWidget", "frame", panelObject.transform, 0, 0, 0, 560, 660)
  frame.atlas, frame.spriteName, frame.sliced = atlas, "button", true
  frame:SetColor(70, 80, 110, 255)

  local title = add("Label", "title", panelObject.transform, 2, 0, 290, 500, 40)
  title.font, title.fontSize = font, 30
  title.alignment = 1
  title.text = "Widgets [ffcc00]demo[-] 中文 " .. ArabicSupport.ArabicFixer.Fix("مرحبا")

  local body = add("Label", "body", panelObject.transform, 2, 0, 220, 500, 70)
  body.font, body.fontSize = small, 18
  body.text = "A wrapped paragraph that runs over more than one line inside its box, with [66ddff]colour codes[-] too."

  local button = add("SpriteWidget", "button", panelObject.transform, 3, -140, 130, 200, 60)
  button.atlas, button.spriteName, button.sliced = atlas, "button", true
  local caption = add("Label", "caption", button.transform, 4, 0, 0, 200, 60)
  caption.font, caption.alignment, caption.verticalAlignment = font, 1, 1
  caption.text = "Press"
  caption:SetColor(30, 30, 70, 255)
  local status = add("SpriteWidget", "status", panelObject.transform, 3, 20, 130, 40, 40)
  status.atlas, status.spriteName = atlas, "white"
  status:SetColor(200, 60, 60, 255)
  local pressable = button.sceneObject:AddComponent("Button")
  pressable.duration = 0.1
  pressable:SetColors(0xffffff, 0xe0e0ff, 0x8080c0)
  widgets.clicks = 0
  pressable:OnClick(function()
    widgets.clicks = widgets.clicks + 1
    status:SetColor(60, 200, 90, 255)
    caption.text = "Pressed " .. widgets.clicks
    print("demo: button clicked " .. widgets.clicks)
  end)
  widgets.button = button

  local track = add("SpriteWidget", "slider", panelObject.transform, 3, -60, 50, 360, 16)
  track.atlas, track.spriteName = atlas, "white"
  track:SetColor(40, 44, 56, 255)
  local fill = add("SpriteWidget", "fill", track.transform, 4, 0, 0, 360, 16)
  fill.atlas, fill.spriteName = atlas, "white"
  fill:SetColor(240, 180, 40, 255)
  local thumb = add("SpriteWidget", "thumb", track.transform, 5, 0, 0, 16, 32)
  thumb.atlas, thumb.spriteName = atlas, "white"
  local slider = track.sceneObject:AddComponent("Slider")
  slider.foreground, slider.thumb = fill, thumb.transform
  slider.value = 0.6

  local bar = add("SpriteWidget", "progress", panelObject.transform, 3, -60, 0, 360, 12)
  bar.atlas, bar.spriteName = atlas, "white"
  bar:SetColor(90, 200, 120, 255)
  local progress = bar.sceneObject:AddComponent("ProgressBar")
  progress.foreground = bar
  progress.value = 0.35
  widgets.progress = progress

  -- The list: a clipped window with 8 row objects showing 200 entries.
  local listWindow = child("list window", panelObject.transform)
  listWindow.transform:SetLocalPosition(0, -180, 0)
  local listPanel = listWindow:AddComponent("Panel")
  listPanel.depth = 11
  listPanel:SetClip(0, 0, 500, 260)
  listWindow:AddComponent("ScrollView")
  local listObject = child("list", listWindow.transform)
  listObject.transform:SetLocalPosition(0, 105, 0)
  for i = 0, 7 do
    local row = add("SpriteWidget", "row" .. i, listObject.transform, 0, 0, 0, 490, 46)
    row.atlas, row.spriteName, row.raycastTarget = atlas, "white", true
    local text = add("Label", "text", row.transform, 1, 0, 0, 460, 30)
    text.font, text.fontSize, text.verticalAlignment = small, 18, 1
  end
  local list = listObject:AddComponent("RecyclingList")
  list.itemSize, list.itemCount = 50, 200
  list.initializeItem = function(row, wrapIndex, realIndex)
    local sprite = row:GetComponent("SpriteWidget")
    if realIndex % 2 == 0 then sprite:SetColor(50, 56, 70, 255) else sprite:SetColor(40, 44, 56, 255) end
    row:Find("text"):GetComponent("Label").text = "Entry " .. (realIndex + 1)
  end
  list:Reset()
  widgets.list = list
  return widgets
end

return widgets
