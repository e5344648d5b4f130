-- The demo game's entry file: shows that the host booted, runs scripts, and serves them.
local Screen, Settings, SceneObject = Engine.Screen, Engine.Settings, Engine.SceneObject

print("demo: main.lua running")

-- The host's loading window covers the screen from before main.lua until the game's first screen is ready; this
-- demo has no loading to show.
qel.LoadingWindow.Release()

-- A setting that survives restarts: how many times the scripts have started.
local starts = Settings.GetInt("demo.starts", 0) + 1
Settings.SetInt("demo.starts", starts)
print("demo: start number " .. starts)

-- A file written and read back in the data directory.
local files = qel.PersistFileUtils.Instance
files:WriteToFile("demo/hello.txt", "hello from the demo, start " .. starts)
print("demo: read back '" .. files:ReadFromFile("demo/hello.txt") .. "'")

-- Something on the screen.
Screen.SetClearColor(20, 30, 60)
local quad = SceneObject.New("demo.quad")
quad.transform:SetLocalPosition(100, 100, 0)
local q = quad:AddQuad()
q.width, q.height = 300, 200
q:SetColor(255, 140, 0, 255)

local label = SceneObject.New("demo.label")
label.transform:SetLocalPosition(100, 360, 0)
local text = label:AddTextLabel()
text.fontSize = 40
text.drawOrder = 1
text:SetColor(255, 255, 255, 255)
text.text = "qel demo: start " .. starts

-- The game server: `qel run` starts a development echo server when config.json asks for one.
local echoLabel = SceneObject.New("demo.echo")
echoLabel.transform:SetLocalPosition(100, 420, 0)
local echoText = echoLabel:AddTextLabel()
echoText.fontSize = 24
echoText.drawOrder = 1
echoText:SetColor(160, 220, 255, 255)
echoText.text = "game server: not configured"

local address = Engine.Process.GetEnvironmentVariable("QEL_GAME_SERVER")
if address then
  local host, port = address:match("^(.-):(%d+)$")
  local connection = qel.SocketConnection.Create()
  echoText.text = "game server: connecting to " .. address
  connection.OnSocketConnected = function(sc)
    print("demo: connected to the game server")
    sc:Send(1001, "hello, server")
  end
  connection.OnSocketMessage = function(sc, id, message)
    print(string.format("demo: echo %d '%s' at frame %d", id, message, Engine.Time.frameCount))
    echoText.text = string.format("game server echoed: %s", message)
    if os.getenv("QEL_DEMO_QUIT_ON_ECHO") == "1" then Screen.Quit() end
  end
  connection.OnSocketError = function(sc, text) print("demo: socket error " .. text) end
  connection.OnSocketDisconnected = function(sc) print("demo: disconnected from the game server") end
  connection:Connect(host, tonumber(port))
end

-- Assets from the game's bundles through the resource loader: a texture on a quad (the quad holds the texture's
-- reference and gives it back when destroyed), and a template whose logo comes from another bundle.
local resources = qel.ResourceLoader.Instance
-- An automated run may ask the demo to quit once its bundle texture is shown and its one-second wait is over: the
-- texture is read off the main thread in real time, so a fixed number of fast frames may end before it arrives.
local readySteps = 0
local function stepReady()
  readySteps = readySteps + 1
  if readySteps == 2 and os.getenv("QEL_DEMO_QUIT_WHEN_READY") == "1" then Screen.Quit() end
end
local logo = SceneObject.New("demo.logo")
logo.transform:SetLocalPosition(460, 100, 0)
local logoQuad = logo:AddQuad()
logoQuad.width, logoQuad.height = 96, 96
resources:LoadAsync("textures/logo.png", "Texture", function(texture)
  if texture then
    logoQuad.texture = texture
    print(string.format("demo: loaded texture %dx%d from its bundle", texture.width, texture.height))
    stepReady()
  else
    print("demo: texture failed to load")
  end
end, logo, qel.LoaderCacheConsts.AUTO)

local template = resources:Load("ui/panels/title.template", "Template", nil, qel.LoaderCacheConsts.CACHE)
if template then
  local title = template:Instantiate(nil)
  title.transform:SetLocalPosition(100, 480, 0)
  print("demo: template '" .. template.name .. "' instantiated as " .. title.name)
end

-- The widget screen, its atlas from the "ui" bundle.
local atlasAsset = resources:Load("ui/common/common.atlas", "SpriteAtlas", nil, qel.LoaderCacheConsts.CACHE)
if atlasAsset then
  local screen = require("widgets").build(UI.Atlas.FromBundle(atlasAsset))
  print("demo: widget screen built with " .. screen.list.itemCount .. " list entries")
  -- An automated run may ask the demo to press its button, as a finger would (screen pixels, y down).
  if os.getenv("QEL_DEMO_CLICK") == "1" then
    qel.Coroutines.WaitForFrame(10, function() Engine.Input.QueueTouchDown(0, 820, 230) end, "demo.press")
    qel.Coroutines.WaitForFrame(20, function() Engine.Input.QueueTouchUp(0) end, "demo.release")
  end
else
  print("demo: the widget atlas did not load")
end

-- A texture that ships only on the content server (config.json: "cdn_only_abs"): its bundle is fetched the first
-- time a script loads it, into the data directory, while a bar shows the download's progress.
local remote = SceneObject.New("demo.remote")
remote.transform:SetLocalPosition(300, 520, 0)
local remoteQuad = remote:AddQuad()
remoteQuad.width, remoteQuad.height = 4, 12
remoteQuad:SetColor(80, 200, 120, 255)
resources:AddDownloadProgressCallback("remote", function(key, progress)
  remoteQuad.width = math.max(4, 300 * progress)
end)
print("demo: loading the remote texture")
resources:LoadAsync("remote/planet.png", "Texture", function(texture)
  resources:DeleteDownloadProgressCallback("remote")
  if texture then
    remoteQuad.width, remoteQuad.height = 96, 96
    remoteQuad:SetColor(255, 255, 255, 255)
    remoteQuad.texture = texture
    print(string.format("demo: remote texture %dx%d arrived from the content server", texture.width, texture.height))
    if os.getenv("QEL_DEMO_QUIT_ON_REMOTE") == "1" then Screen.Quit() end
  else
    print("demo: remote texture failed to load")
  end
end, remote, qel.LoaderCacheConsts.AUTO)

-- The platform bridge. On the desktop its platform side answers from the data directory: a guest account made on
-- the first login, purchases from the store file (copied from Resources/platform/store.json on first use), local
-- notifications shown while the game runs, and the system clipboard.
local cjson = require("cjson")
local sdk = qel.SdkInterface.Instance
local platformLine = SceneObject.New("demo.platform")
platformLine.transform:SetLocalPosition(100, 680, 0)
local platformText = platformLine:AddTextLabel()
platformText.fontSize = 18
platformText.drawOrder = 1
platformText:SetColor(255, 230, 160, 255)
platformText.text = "platform: logging in"
sdk.onSdkCallback = function(json)
  local answer = cjson.decode(json)
  if answer.action == "login" and answer.result == "success" then
    print("demo: logged in as guest " .. answer.accountId)
    platformText.text = "platform: guest login, buying 100 gems"
    sdk:DoGooglePurchase("desktop", "1", "gems_100")
  elseif answer.action == "purchase" then
    print(string.format("demo: purchase of %s: %s, %s %s, receipt verified: %s", answer.packageID, answer.result,
      tostring(answer.price), tostring(answer.currency), tostring(answer.verified)))
    platformText.text = string.format("platform: %s for %s %s (unverified)", answer.title or answer.packageID,
      tostring(answer.price), tostring(answer.currency))
  end
end
sdk:Login(0)
qel.LocalNotification.SendNotification(1, 2, "qel demo", "Two seconds since the scripts started")
print("demo: a notification is due in two seconds")
qel.UniClipboard.SetText("qel demo, start " .. starts)
print("demo: copied '" .. tostring(qel.UniClipboard.GetText()) .. "' to the clipboard")

-- A wait of one second of game time.
qel.Coroutines.WaitForTime(1.0, function()
  print("demo: one second passed")
  text.text = "qel demo: a second in"
  stepReady()
end, "demo.wait")

-- Errors in scripts reach the host's log through this hook.
function __G__TRACKBACK__(msg, stack)
  print("demo: script error: " .. tostring(msg))
end

-- A test may ask for one restart in the middle of the run.
if os.getenv("QEL_DEMO_RESTART") == "1" and Settings.GetInt("demo.restarted", 0) == 0 then
  Settings.SetInt("demo.restarted", 1)
  qel.Coroutines.WaitForFrame(10, function()
    print("demo: asking for a restart")
    require("qel.AppEntry").Restart = true
  end, "demo.restart")
end

local frames = 0
LuaLoop.On("Update", function()
  frames = frames + 1
  if frames == 30 then print("demo: 30 frames stepped") end
end)
