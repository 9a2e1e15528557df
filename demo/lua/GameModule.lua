-- The demo game's main module: the host runs this file, then calls GameModule.Main().
GameModule = GameModule or {}

-- Who we are in the demo world; a script or the command line may set it before Main runs.
GameModule.PlayerName = GameModule.PlayerName or "Visitor"

function GameModule.Main()
  Util.Log("GameModule.Main: the demo scripts are running")

  local status = ScriptTextPanel.Get("status")
  status:SetPosition(10, 10, 500)
  status.title = "Tessel demo"
  status:SetLine(0, "connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)

  local players = ScriptTextPanel.Get("players")
  players:SetPosition(10, 90, 500)
  players.title = "Players"

  local chat = ScriptTextPanel.Get("chat")
  chat:SetPosition(10, 330, 700)
  chat.title = "Chat"
  chat.maxLines = 12

  -- Going to the background and coming back is worth a line in the status panel.
  Util.GetAppPauseFocus(function(paused)
    status:SetLine(2, paused and "paused" or "")
  end)
end

return GameModule
