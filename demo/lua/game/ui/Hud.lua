-- The town HUD, opened once the server has welcomed the player: status lines (who, where, the town path, pause,
-- settings), the players in the world and the shop. What it shows is kept here too, so it is there to show when
-- the view opens and scripts can read it without the view.
Hud = Hud or {}

Hud.BUNDLE = "screens"
Hud.TEMPLATE = "hud"
Hud.LAYER = "Main"

Hud.status = Hud.status or {}   -- status lines by number, from 0
Hud.players = Hud.players or {} -- the players' lines
Hud.shop = Hud.shop or {}       -- the shop's lines

local function lines(t, from)
  local n = -1
  for k in pairs(t) do if type(k) == "number" and k > n then n = k end end
  local out = {}
  -- Empty lines take no room: the panel has five (the meadow's download is the last, game/world/Region.lua).
  for i = from, n do if t[i] and t[i] ~= "" then out[#out + 1] = t[i] end end
  return table.concat(out, "\n")
end

function Hud.Refresh()
  if Hud.statusText then Hud.statusText.text = lines(Hud.status, 0) end
  if Hud.playersText then Hud.playersText.text = table.concat(Hud.players, "\n") end
  if Hud.shopText then Hud.shopText.text = table.concat(Hud.shop, "\n") end
end

function Hud.SetStatus(line, text)
  Hud.status[line] = text or ""
  Hud.Refresh()
end

function Hud.SetShop(shopLines)
  Hud.shop = shopLines
  Hud.Refresh()
end

-- The players of Network.players by id, the player's own line marked.
function Hud.ShowPlayers()
  local ids = {}
  for id in pairs(Network.players) do ids[#ids + 1] = id end
  table.sort(ids)
  local out = {}
  for _, id in ipairs(ids) do
    local pl = Network.players[id]
    local me = (id == Network.myId) and " (you)" or ""
    out[#out + 1] = string.format("%s%s at %d, %d", pl.name, me, pl.x, pl.y)
  end
  Hud.players = out
  Hud.Refresh()
end

function Hud.Show()
  ScreenView.Open(Hud, "Hud", function(go)
    Hud.statusText = go:FindChild("Status/Lines"):GetComponent("Text")
    Hud.playersText = go:FindChild("Players/Lines"):GetComponent("Text")
    Hud.shopText = go:FindChild("Shop/Lines"):GetComponent("Text")
    Hud.Refresh()
  end)
end

return Hud
