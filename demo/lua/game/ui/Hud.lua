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

-- The players of Network.players by id, the player's own line marked, PLAYER_LINES lines at most (the panel's
-- height): in a crowd of hundreds the player's line first, then the others by id, the last line "and N more".
-- Each move asks for the list again: in a crowd that is a thousand times a second, so it is made at most once
-- every PLAYERS_SECONDS and the last ask is answered when that time is up.
Hud.PLAYER_LINES = 6
Hud.PLAYERS_SECONDS = 0.5

local function playerLine(id)
  local pl = Network.players[id]
  return string.format("%s%s at %d, %d", pl.name, id == Network.myId and " (you)" or "", pl.x, pl.y)
end

function Hud.ShowPlayers()
  local now = Time.realtimeSinceStartup
  if Hud.playersAt and now - Hud.playersAt < Hud.PLAYERS_SECONDS then
    if not Hud.playersDue then
      Hud.playersDue = true
      UpdateBeat:Add(Hud.PlayersDue)
    end
    return
  end
  Hud.playersAt = now
  local ids = {}
  for id in pairs(Network.players) do ids[#ids + 1] = id end
  table.sort(ids)
  local out = {}
  if #ids <= Hud.PLAYER_LINES then
    for i, id in ipairs(ids) do out[i] = playerLine(id) end
  else
    if Network.players[Network.myId] then out[1] = playerLine(Network.myId) end
    for _, id in ipairs(ids) do
      if #out >= Hud.PLAYER_LINES - 1 then break end
      if id ~= Network.myId then out[#out + 1] = playerLine(id) end
    end
    out[#out + 1] = string.format("and %d more", #ids - #out)
  end
  Hud.players = out
  Hud.Refresh()
end

function Hud.PlayersDue()
  if Time.realtimeSinceStartup - Hud.playersAt < Hud.PLAYERS_SECONDS then return end
  UpdateBeat:Remove(Hud.PlayersDue)
  Hud.playersDue = false
  Hud.ShowPlayers()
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
