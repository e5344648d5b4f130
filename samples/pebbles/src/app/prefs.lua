-- The player's settings, kept in the engine's settings store so they outlive a restart and a new start.
local Settings = Engine.Settings

local prefs = {}

local KEYS = {
  name = { "pebbles.name", "string", "" },
  music = { "pebbles.music", "int", 1 },
  volume = { "pebbles.volume", "float", 0.8 },
  lastRoom = { "pebbles.last_room", "string", "" },
  player = { "pebbles.player", "string", "" },
  starts = { "pebbles.starts", "int", 0 },
}

function prefs.get(key)
  local k = assert(KEYS[key], "no setting " .. tostring(key))
  if k[2] == "string" then return Settings.GetString(k[1], k[3]) end
  if k[2] == "int" then return Settings.GetInt(k[1], k[3]) end
  return Settings.GetFloat(k[1], k[3])
end

function prefs.set(key, value)
  local k = assert(KEYS[key], "no setting " .. tostring(key))
  if k[2] == "string" then Settings.SetString(k[1], tostring(value))
  elseif k[2] == "int" then Settings.SetInt(k[1], math.tointeger(value) or (value and 1 or 0))
  else Settings.SetFloat(k[1], value) end
end

-- This installation's player id, made on the first start: other clients tell our messages apart by it.
function prefs.playerId(random)
  local id = prefs.get("player")
  if id == "" then
    local digits = {}
    for i = 1, 12 do digits[i] = string.format("%x", random(16) - 1) end
    id = "p-" .. table.concat(digits)
    prefs.set("player", id)
  end
  return id
end

function prefs.playerName()
  local name = prefs.get("name")
  if name == "" then name = "Player " .. prefs.playerId(math.random):sub(3, 6):upper() end
  return name
end

return prefs
