-- The board pack: the boards, the shells' atlas and the sea behind the board. It ships on the content server only
-- (config.json: "cdn_only_abs"), so the first load fetches its bundle into the data directory while the screens
-- show the download's progress; later starts find it there.
local rules = require("game.rules")

local pack = { ready = false, names = {}, byName = {} }

local listeners = {}

-- owner: the object the pack's references live with; onProgress(fraction) during the download; onDone(ok, why).
function pack.load(owner, onProgress, onDone)
  if pack.ready then
    onDone(true)
    return
  end
  listeners[#listeners + 1] = { progress = onProgress, done = onDone }
  if pack.loading then return end
  pack.loading = true
  local loader = qel.ResourceLoader.Instance
  local function finish(ok, why)
    pack.loading = false
    pack.ready = ok
    loader:DeleteDownloadProgressCallback("boards")
    local waiting = listeners
    listeners = {}
    for _, l in ipairs(waiting) do l.done(ok, why) end
  end
  loader:AddDownloadProgressCallback("boards", function(_, fraction)
    for _, l in ipairs(listeners) do if l.progress then l.progress(fraction) end end
  end)
  loader:LoadAsync("boards/boards.json", "TextAsset", function(asset)
    if not asset then return finish(false, "the board pack did not arrive from the content server") end
    local ok, data = pcall(require("cjson").decode, asset.text)
    if not ok or type(data.boards) ~= "table" then return finish(false, "the board pack is damaged") end
    pack.names, pack.byName = {}, {}
    for _, desc in ipairs(data.boards) do
      local fine, why = pcall(rules.board, desc)
      if fine then
        pack.names[#pack.names + 1] = desc.name
        pack.byName[desc.name] = desc
      else
        print("pebbles: board left out: " .. tostring(why))
      end
    end
    -- The pictures come from the same bundle, which is here now.
    loader:LoadAsync("boards/shells.atlas", "SpriteAtlas", function(atlas)
      pack.shells = atlas and UI.Atlas.FromBundle(atlas)
      loader:LoadAsync("boards/sea.png", "Texture", function(texture)
        pack.sea = texture
        finish(#pack.names > 0 and pack.shells ~= nil, "the board pack has no usable board")
      end, owner, qel.LoaderCacheConsts.AUTO)
    end, owner, qel.LoaderCacheConsts.AUTO)
  end, owner, qel.LoaderCacheConsts.AUTO)
end

function pack.board(name) return pack.byName[name] end

return pack
