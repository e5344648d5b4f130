-- The smallest game that shows the main pieces: a label, a picture from a bundle, a click and a timer.
local SceneObject = Engine.SceneObject

-- Widgets live under a root that scales a 1280x720 design to the screen; (0, 0) is the centre, y grows upwards.
-- A panel draws the widgets on its object and below it.
local root = UI.WidgetRoot.Create(1280, 720)
local screen = SceneObject.New("screen")
screen.transform:SetParent(root.transform)
screen:AddComponent("Panel")

local function widget(kind, name, x, y, w, h)
  local o = SceneObject.New(name)
  o.transform:SetParent(screen.transform)
  o.transform:SetLocalPosition(x, y, 0)
  local c = o:AddComponent(kind)
  c.width, c.height = w, h
  return c
end

-- A label with a font (the system's sans-serif at 32 pixels, or the built-in one when none is installed).
local title = widget("Label", "title", 0, 200, 800, 60)
title.font, title.fontSize, title.alignment = UI.Font.System(32), 32, 1
title.text = "Hello from the minimal sample"

-- A picture from the bundle "images.bytes" (BundleResources/images/badge.png), loaded asynchronously.
local badge = widget("ImageWidget", "badge", 0, 0, 128, 128)
badge.raycastTarget = true
qel.ResourceLoader.Instance:LoadAsync("images/badge.png", "Texture", function(texture)
  badge.texture = texture
  print(string.format("minimal: badge %dx%d loaded", texture.width, texture.height))
end, badge.sceneObject, qel.LoaderCacheConsts.AUTO)

-- A click on the picture.
local clicks = 0
local status = widget("Label", "status", 0, -140, 800, 40)
status.font, status.fontSize, status.alignment = UI.Font.System(24), 24, 1
status.text = "Click the badge"
local events = UI.PointerEvents.Get(badge.sceneObject)
events.click = function()
  clicks = clicks + 1
  status.text = "Clicked " .. clicks .. (clicks == 1 and " time" or " times")
  print("minimal: clicked " .. clicks)
end

-- A timer: once a second, in game time, until five seconds have passed.
local seconds = widget("Label", "seconds", 0, -200, 800, 40)
seconds.font, seconds.fontSize, seconds.alignment = UI.Font.System(24), 24, 1
LuaLoop.Start(function()
  for s = 1, 5 do
    LuaLoop.WaitForSeconds(1)
    seconds.text = s .. " s"
    print("minimal: " .. s .. " s")
  end
end)

-- The host's loading window covers the screen from before main.lua until the game's first screen is ready.
qel.LoadingWindow.Release()

print("minimal: main.lua done")
