-- Which screens are up as the login goes: the login screen until the server welcomes the player, then the town
-- HUD and the chat panel. Network calls these; the screens do the rest.
Screens = Screens or {}

require("game.ui.ScreenView")
require("game.ui.Login")
require("game.ui.Hud")
require("game.ui.Chat")

function Screens.LoggedIn()
  Login.Close()
  Hud.Show()
  Chat.Show()
  -- The first screen's line about the content server has done its job; the chat panel goes where it was.
  local hint = FirstScreen and FirstScreen.root and FirstScreen.root:FindChild("Hint")
  if hint then hint:SetActive(false) end
end

function Screens.Refused(why)
  Login.Refused(why)
end

function Screens.Connected()
  Login.SetStatus("connected to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort)
end

function Screens.Lost(evt)
  Login.SetStatus("connection lost (" .. evt .. "); Enter tries again")
end

return Screens
