-- Players' portraits over their names. They are outside resources: loose pictures the package does not hold,
-- published on the content server (demo/outside/portraits, content.json) and fetched by the host's
-- OutsideResourceManager the first time a player of that portrait comes into sight; later sights (and later runs,
-- while the file is current) load it from the data folder. Every character holds one use of its picture and gives it
-- back when it leaves, so a picture nobody shows is freed. The interface's round portraits (game/ui/Portrait.lua) ask
-- here too, through Portrait.Source.
Portraits = Portraits or {}

Portraits.COUNT = 8
Portraits.DIR = "portraits/"

Town.Listen(Portraits)

function Portraits.PathOf(id) return Portraits.DIR .. "p" .. ((id - 1) % Portraits.COUNT + 1) .. ".png" end

function Portraits.OnSpawn(ch)
  local om = LuaHelper.GetOutsideResManager()
  if om == nil then return end
  local path = Portraits.PathOf(ch.id)
  ch.portrait = path
  om:LoadTexture(path, function(sprite)
    -- The character may have left before the picture came; its use was given back then.
    if sprite == nil or Town.chars[ch.id] ~= ch then return end
    local frame = ch.board:FindChild("Portrait")
    if frame == nil then return end
    frame:GetComponent("Image").sprite = sprite
    frame:SetActive(true)
  end, OutSideFileType.UI)
end

function Portraits.OnRemove(ch)
  local om = LuaHelper.GetOutsideResManager()
  if om and ch.portrait then om:DestoryAsset(ch.portrait, 1, false) end
  ch.portrait = nil
  -- The board may be shown again over someone else (the town keeps it): not with this face.
  local frame = ch.board:FindChild("Portrait")
  if frame then frame:SetActive(false) end
end

-- The interface's portraits (chat rows, the bag: game/ui/Portrait.lua) come from here too. The interface keeps what
-- it shows, so it holds one use of each picture for good; a picture that did not come is asked for again next time.
Portraits.shown = Portraits.shown or {}

function Portraits.Source(playerId, done)
  local om = LuaHelper.GetOutsideResManager()
  if om == nil then return done(nil) end
  local path = Portraits.PathOf(playerId)
  local held = Portraits.shown[path]
  if held and held.sprite then return done(held.sprite) end
  if held then
    held.waiting[#held.waiting + 1] = done
    return
  end
  held = { waiting = { done } }
  Portraits.shown[path] = held
  om:LoadTexture(path, function(sprite)
    held.sprite = sprite
    if sprite == nil then Portraits.shown[path] = nil end
    local waiting = held.waiting
    held.waiting = {}
    for _, d in ipairs(waiting) do d(sprite) end
  end, OutSideFileType.UI)
end

if Portrait then Portrait.Source = Portraits.Source end

return Portraits
