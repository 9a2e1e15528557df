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

-- The players of Network.players: the player's own line first, then the others by id, PLAYER_LINES lines in all
-- (the panel's height; in a crowd of hundreds the last says "and N more"). Each move asks for the list again: in a
-- crowd that is a thousand times a second, so it is made at most once every PLAYERS_SECONDS and the last ask is
-- answered when that time is up.
Hud.PLAYER_LINES = 6
Hud.PLAYERS_SECONDS = 0.5

local function playerLine(id, pl)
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
  for id in pairs(Network.players) do if id ~= Network.myId then ids[#ids + 1] = id end end
  table.sort(ids)
  local out = {}
  local mine = Network.players[Network.myId]
  if mine then out[1] = playerLine(Network.myId, mine) end
  local room = Hud.PLAYER_LINES - #out
  local listed = #ids <= room and #ids or room - 1
  for i = 1, listed do out[#out + 1] = playerLine(ids[i], Network.players[ids[i]]) end
  if listed < #ids then out[#out + 1] = string.format("and %d more", #ids - listed) end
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
