-- Sounds and the music, from the "sounds" bundle. One object carries two sources: the music loop and the effects.
local audio = { clips = {} }

local EFFECTS = { "place", "close", "win", "lose", "chat", "turn" }

-- owner: the object whose life the sounds' references follow; prefs: the player's settings.
function audio.start(owner, prefs)
  audio.prefs = prefs
  local o = Engine.SceneObject.New("audio")
  o.transform:SetParent(owner.transform)
  audio.music = o:AddComponent("SoundSource")
  audio.music.loop = true
  audio.music.priority = 0
  audio.effects = o:AddComponent("SoundSource")
  local loader = qel.ResourceLoader.Instance
  for _, name in ipairs(EFFECTS) do
    loader:LoadAsync("sounds/" .. name .. ".wav", "AudioClip", function(clip) audio.clips[name] = clip end, o,
      qel.LoaderCacheConsts.AUTO)
  end
  loader:LoadAsync("sounds/theme.ogg", "AudioClip", function(clip)
    audio.music.clip = clip
    audio.apply()
  end, o, qel.LoaderCacheConsts.AUTO)
end

-- Follows the settings: music on or off, the effects' volume.
function audio.apply()
  local volume = audio.prefs.get("volume")
  audio.effects.volume = volume
  audio.music.volume = 0.5 * volume
  local on = audio.prefs.get("music") == 1
  if on and audio.music.clip and not audio.music.isPlaying then audio.music:Play()
  elseif not on and audio.music.isPlaying then audio.music:Stop() end
end

function audio.play(name, volume)
  local clip = audio.clips[name]
  if clip and audio.effects then audio.effects:PlayOneShot(clip, volume or 1) end
end

return audio
