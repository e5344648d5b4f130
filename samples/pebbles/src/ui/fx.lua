-- Effects: sparks where a line closes (a particle burst drawn among the widgets) and text that floats up and fades.
local kit = require("ui.kit")

local fx = {}

-- The widgets' camera draws renderers on this layer among the panels, in render-queue order.
local WIDGET_LAYER = 5

-- One material for every burst: made once from the spark texture, kept for the whole run.
function fx.start(owner)
  qel.ResourceLoader.Instance:LoadAsync("ui/fx/spark.png", "Texture", function(texture)
    if not texture then return end
    local m = qel.QELUtils.CreateMaterialWithShader("Qel/Particle")
    if m then
      m:SetTexture("_MainTex", texture)
      fx.material = m
    end
  end, owner, qel.LoaderCacheConsts.AUTO)
end

-- Sparks in `color` at (x, y) below `parent`; the object goes once they have faded.
function fx.burst(parent, x, y, color)
  local o = kit.object("sparks", parent, x, y)
  local ps = o:AddComponent("ParticleSystem")
  ps.looping, ps.playOnAwake = false, false
  ps.duration, ps.startLifetime, ps.startSpeed, ps.startSize = 0.2, 0.9, 240, 20
  ps.rateOverTime = 0
  ps.shape, ps.shapeRadius = Engine.ParticleShape.Sphere, 10
  ps.gravityModifier = 0
  ps.simulationSpace = Engine.SimulationSpace.World
  ps.randomSeed = 7
  ps:AddBurst(0, 48)
  ps:SetColorOverLifetime(Engine.Color.New(color[1], color[2], color[3], 255), Engine.Color.New(255, 255, 255, 0))
  local r = o:AddComponent("ParticleSystemRenderer")
  r.layer = WIDGET_LAYER
  r.renderQueue = 3100
  if fx.material then r.sharedMaterial = fx.material end
  ps:Play()
  qel.Coroutines.WaitForTime(1.2, function()
    if Engine.EngineObject.IsAlive(o) then o:Destroy() end
  end, "sparks" .. o.instanceId)
  return ps
end

-- A word that rises 70 units and fades out over a second, then goes.
function fx.floatText(parent, text, x, y, color)
  local l = kit.label(parent, "float", text, x, y, { size = 34, color = color, width = 200, depth = 20 })
  l.effect = UI.LabelEffect.Outline
  l.effectColor = Engine.Color.New(20, 30, 40)
  l.transform:LocalMoveTo(Engine.Vector3.New(x, y + 70, 0), 1.0):SetEase(UI.Ease.OutCubic)
  l:FadeTo(0, 1.0):SetEase(UI.Ease.InQuad):OnCompleted(function()
    if Engine.EngineObject.IsAlive(l.sceneObject) then l.sceneObject:Destroy() end
  end)
  return l
end

return fx
