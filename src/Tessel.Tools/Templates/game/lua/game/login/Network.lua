-- The "Network" module. The host runs this file after GameModule.Main and calls Network.OnSocket(event, buffer)
-- for every event of the game-server connection: 101 connected, 102 error, 103 closed, 104 a message.
Network = Network or {}

local LOGIN, WELCOME = 1001, 2001

function Network.OnSocket(event, buffer)
  if event == 101 then
    Network.status = "Connected to the game server."
    LuaHelper.GetNetManager():SendAllFmtToGame(LOGIN, "s", "Player")
  elseif event == 104 then
    if buffer:ReadShort() ~= WELCOME then return end
    Network.status = "Logged in to the game server as player " .. buffer:ReadInt() .. "."
  else
    Network.status = "The connection was lost (" .. event .. ")."
  end
  Util.Log("Network: " .. Network.status)
  GameModule.ShowStatus()
end

-- The host calls this with the call stack when a logged line names an ArgumentOutOfRangeException.
function Network.CatchWarnLog(stack) end

if AppConst.SocketAddress ~= "" and AppConst.SocketPort > 0 then
  LuaHelper.GetNetManager():SendConnect()
end

return Network
