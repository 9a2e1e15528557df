-- Which screens are up as the login goes: the login screen until the server welcomes the player, then the town
-- HUD, the menu bar and the chat panel (the bag and the settings open from the menu). Network calls these; the
-- screens do the rest.
Screens = Screens or {}

require("game.Lang")
require("game.ui.ScreenView")
require("game.ui.Portrait")
require("game.ui.Login")
require("game.ui.Hud")
require("game.ui.Chat")
require("game.ui.Voice")
require("game.ui.Inventory")
require("game.ui.SettingsPanel")
require("game.ui.Menu")
require("game.ui.Keys")

-- The town crier greets every newcomer in Arabic too: "Welcome to the town market, traveller".
Screens.GREETING = "أهلاً وسهلاً بك في سوق البلدة يا مسافر"

function Screens.LoggedIn()
  -- What the network module hears for the screens: voice clips, our own clip's answer, the bag.
  Network.OnVoice, Network.OnVoiced, Network.OnItems = Voice.Heard, Voice.Sent, Inventory.OnItems
  Login.Close()
  Hud.Show()
  Menu.Show()
  Chat.Show()
  Chat.System(Screens.GREETING)
  Chat.System("faces like <#smile> <#laugh> <#love>: type <#name>; the bag (I) puts item links into the chat; hold V to talk")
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
