-- Players' portraits over their names. They are outside resources: loose pictures the package does not hold,
-- published on the content server (demo/outside/portraits, content.json) and fetched by the host's
-- OutsideResourceManager the first time a player of that portrait comes into sight; later sights (and later runs,
-- while the file is current) load it from the data folder. Every character holds one use of its picture and gives it
-- back when it leaves, so a picture nobody shows is freed.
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
end

return Portraits
