-- The demo game's main module: the host runs this file, then calls GameModule.Main().
GameModule = GameModule or {}

-- Who we are in the demo world; a script or the command line may set it before Main runs, else the name of the
-- last login (kept in the settings) or "Visitor".

-- What the shop panel shows: items and people by their identifiers in the configuration tables.
GameModule.SHOP = { 1001, 1002, 2001 }
GameModule.PEOPLE = { 501, 502 }

function GameModule.Main()
  Util.Log("GameModule.Main: the demo scripts are running")

  local settings = require("game.Settings").Load()
  if GameModule.PlayerName == nil then
    GameModule.PlayerName = settings.lastLogin ~= "" and settings.lastLogin or "Visitor"
  end

  local status = ScriptTextPanel.Get("status")
  status:SetPosition(10, 10, 500)
  status.title = "Tessel demo"
  status:SetLine(0, "connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)

  local players = ScriptTextPanel.Get("players")
  players:SetPosition(10, 112, 500)
  players.title = "Players"

  local chat = ScriptTextPanel.Get("chat")
  -- Bottom right, clear of the first screen's title and pictures.
  chat:SetPosition(760, 430, 510)
  chat.title = "Chat"
  chat.maxLines = 8

  -- Going to the background and coming back is worth a line in the status panel.
  Util.GetAppPauseFocus(function(paused)
    status:SetLine(2, paused and "paused" or "")
  end)

  status:SetLine(3, "settings: " .. Settings.Describe())

  require("game.FirstScreen").Show()
  GameModule.ShowShop()
  require("game.world.Town").Begin()
end

-- Items and people from the configuration databases.
function GameModule.ShowShop()
  local shop = ScriptTextPanel.Get("shop")
  shop:SetPosition(760, 90, 510)
  shop.title = "Shop and people"
  require("game.Config").Load({ "items", "npcs" }, function(found)
    local line = 0
    for _, id in ipairs(GameModule.SHOP) do
      local item = Config.Item(id)
      if item then
        shop:SetLine(line, string.format("%s: %d gold", item.name, item.price))
        line = line + 1
      end
    end
    for _, id in ipairs(GameModule.PEOPLE) do
      local npc = Config.Npc(id)
      if npc then
        shop:SetLine(line, string.format("%s: \"%s\"", npc.name, npc.say))
        line = line + 1
      end
    end
    if not found then shop:SetLine(line, "(configuration tables missing)") end
  end)
end

return GameModule
