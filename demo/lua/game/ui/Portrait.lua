-- Round player portraits wherever the interface shows a player (chat rows, the bag). A portrait is a CircleImage:
-- the picture drawn as a disc, so any square picture becomes round.
--
-- Where the pictures come from is the world's business: game/world/Portraits.lua fetches each player's picture as
-- an outside resource. Portrait.Source is the one seam between the two: function(playerId, done) that calls
-- done(sprite) (or done(nil)). Until the world sets it, every player shows the stand-in "portrait" of the screens
-- bundle.
Portrait = Portrait or {}

Portrait.BUNDLE = "screens"
Portrait.STAND_IN = "portrait"

local standIn = nil

local function loadStandIn(done)
  if standIn then return done(standIn) end
  LuaHelper.GetResManager():LoadSprite(Portrait.BUNDLE, Portrait.STAND_IN, function(objs)
    standIn = objs and objs[1]
    done(standIn)
  end)
end

-- The world's scripts replace this to hand out real pictures.
Portrait.Source = Portrait.Source or function(playerId, done) loadStandIn(done) end

-- Shows player playerId's portrait on the object go (which has a CircleImage); the stand-in while the picture
-- comes, and when none comes.
-- Whom each disc shows: a chat row is handed to a newer line once the panel is full, and a picture still coming
-- for the row's old speaker must not land on the new one.
local showing = setmetatable({}, { __mode = "k" })

function Portrait.Show(go, playerId)
  if go == nil then return end
  local disc = go:GetComponent("CircleImage")
  go:SetActive(true)
  if showing[disc] ~= nil and showing[disc] ~= playerId then disc.sprite = nil end
  showing[disc] = playerId
  loadStandIn(function(sprite) if disc.sprite == nil and showing[disc] == playerId then disc.sprite = sprite end end)
  Portrait.Source(playerId, function(sprite)
    if sprite ~= nil and disc ~= nil and showing[disc] == playerId then disc.sprite = sprite end
  end)
end

return Portrait
