-- The demo game's main module: the host runs this file, then calls GameModule.Main().
GameModule = GameModule or {}

-- Who we are in the demo world: a script may set GameModule.PlayerName before Main runs to log in with it at once;
-- otherwise the login screen asks (game/ui/Login.lua).

-- What the shop panel and the bag's list of every item show: items and people by their identifiers in the
-- configuration tables (an id the installed tables lack is left out).
GameModule.SHOP = { 1001, 1002, 2001, 2002, 2003 }
GameModule.PEOPLE = { 501, 502 }

function GameModule.Main()
  Util.Log("GameModule.Main: the demo scripts are running")

  require("game.Settings").Load()
  -- The volumes and switches saved last time, before anything plays.
  Settings.Apply()
  require("game.Config")
  require("game.ui.Screens")
  Hud.SetStatus(0, "connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)

  -- Going to the background and coming back is worth a line in the status panel.
  Util.GetAppPauseFocus(function(paused)
    Hud.SetStatus(2, paused and "paused" or "")
  end)

  Hud.SetStatus(3, "settings: " .. Settings.Describe())
  Util.Log("GameModule.Main: settings " .. Settings.Describe())

  require("game.FirstScreen").Show()
  GameModule.ShowShop()
  require("game.world.Town").Begin()
  -- The world's parts hear the town's events (game/world/Town.lua: Town.Listen) and need nothing else from here.
  for _, part in ipairs({ "Props", "Region", "Portraits", "Skill", "Night", "Tour" }) do require("game.world." .. part) end
  require("game.world.Sound").Start()
  -- A run nobody plays (--headless, or "-- tour") logs in by itself and takes the tour.
  if GameModule.PlayerName == nil then Tour.Prepare() end
  if GameModule.PlayerName ~= nil then GameModule.loginName = GameModule.PlayerName else Login.Show() end
end

-- Items and people from the configuration databases.
function GameModule.ShowShop()
  require("game.Config").Load({ "items", "npcs" }, function(found)
    local shop = {}
    for _, id in ipairs(GameModule.SHOP) do
      local item = Config.Item(id)
      if item then shop[#shop + 1] = string.format("%s: %d gold", item.name, item.price) end
    end
    for _, id in ipairs(GameModule.PEOPLE) do
      local npc = Config.Npc(id)
      if npc then shop[#shop + 1] = string.format("%s: \"%s\"", npc.name, npc.say) end
    end
    if not found then shop[#shop + 1] = "(configuration tables missing)" end
    Hud.SetShop(shop)
  end)
end

return GameModule
