-- The "Network" module: the host calls Network.OnSocket(event, buffer) once per connection event.
-- Logs in to the demo game server with the name the login screen chose (GameModule.loginName), keeps a table of
-- players and hands them, the chat and the login's outcome to the screens (game/ui).
Network = Network or {}

local CONNECT, EXCEPTION, DISCONNECT, MESSAGE = 101, 102, 103, 104
local SEP = NetworkManager.SPLIT_CHAT

local LOGIN, MOVE, CHAT = 1001, 1002, 1003
local WELCOME, REFUSED, JOIN, LEAVE, MOVED, SAID, PONG, NOTICE = 2001, 2002, 2003, 2004, 2005, 2006, 2007, 2008
local VOICE, ITEMS, USE, GIVE = 1006, 1007, 1008, 1009
local SPOKE, VOICED, BAG, GIVEN = 2009, 2010, 2011, 2012

Network.players = {}      -- id -> { name = , x = , y = }
Network.myId = nil
Network.chat = {}         -- the chat lines received, oldest first
Network.path = nil        -- the last path the map gave us, as { {x, y}, ... }

local function showPlayers() if Hud then Hud.ShowPlayers() end end

local function status(line, text) if Hud then Hud.SetStatus(line, text) end end

-- A path across the demo town once its map is loaded: the scripts ask, the host's path finder answers.
function Network.FindTownPath(sx, sy, ex, ey)
  local mm = LuaHelper.GetMapManager()
  if mm == nil then return nil end
  if mm.mapCacher[1] == nil then
    local bytes = Network.ReadMapFile("town.map")
    if bytes == nil then return nil end
    mm:LoadMap(1, bytes)
  end
  local way = mm:MapByScene(1):FindWay(Vector2.New(sx, sy), Vector2.New(ex, ey), 0)
  local points = {}
  for i = 1, #way do points[i] = { way[i].x, way[i].y } end
  Network.path = points
  return points
end

-- The map ships with the content (mdata/ in the data folder) or next to the scripts in a development tree.
function Network.ReadMapFile(name)
  local places = {
    Util.DataPath .. "mdata/" .. name,
    Application.dataPath .. "/maps/" .. name,
    Application.streamingAssetsPath .. "/maps/" .. name,
  }
  for _, path in ipairs(places) do
    local f = io.open(path, "rb")
    if f then
      local data = f:read("*a")
      f:close()
      return data
    end
  end
  return nil
end

local handlers = {}

handlers[WELCOME] = function(b)
  Network.myId = b:ReadInt()
  local x, y = b:ReadUshort(), b:ReadUshort()
  local w, h = b:ReadUshort(), b:ReadUshort()
  Network.players[Network.myId] = { name = GameModule and GameModule.PlayerName or "me", x = x, y = y }
  -- The next start logs in with the same name unless told otherwise.
  if Settings and Cookies.settings then Settings.Set("lastLogin", Network.players[Network.myId].name) end
  status(0, string.format("logged in as %s (id %d) in a %dx%d world", Network.players[Network.myId].name, Network.myId, w, h))
  showPlayers()
  if Screens then Screens.LoggedIn() end
  local way = Network.FindTownPath(5, 31, 85, 18)
  if way then status(1, string.format("town path from 5,31 to 85,18: %d turning points", #way)) end
end

handlers[REFUSED] = function(b)
  local why = b:ReadString()
  -- Why, as a code (1 taken, 2 empty, 3 too long, 4 a character a name may not hold, 5 logged in already), and a
  -- free name close to the refused one that a login screen may offer ("" when there is none).
  if b.Remaining >= 3 then
    local reason = b:ReadByte()
    Network.refusal = { text = why, reason = reason, offer = b:ReadString() }
  end
  status(0, "login refused: " .. why)
  if Screens then Screens.Refused(why) end
end

handlers[JOIN] = function(b)
  local id = b:ReadInt()
  local name = b:ReadString()
  local x, y = b:ReadUshort(), b:ReadUshort()
  Network.players[id] = { name = name, x = x, y = y }
  showPlayers()
end

handlers[LEAVE] = function(b)
  Network.players[b:ReadInt()] = nil
  showPlayers()
end

handlers[MOVED] = function(b)
  local id = b:ReadInt()
  local x, y = b:ReadUshort(), b:ReadUshort()
  local pl = Network.players[id]
  if pl then pl.x, pl.y = x, y end
  showPlayers()
end

handlers[SAID] = function(b)
  local id = b:ReadInt()
  local name = b:ReadString()
  local line = b:ReadString()
  if Settings and Cookies.settings then line = Settings.Filter(line) end
  Network.chat[#Network.chat + 1] = name .. ": " .. line
  if Chat then Chat.Said(id, name, line) end
end

-- A request the server could not serve: the status panel and the chat say why; a refused item action frees the
-- bag's button.
handlers[NOTICE] = function(b)
  local text = b:ReadString()
  local cmd = b.Remaining >= 2 and b:ReadShort() or 0
  status(1, "server: " .. text)
  if Chat and Chat.System then Chat.System("server: " .. text) end
  if cmd == USE and Inventory then Inventory.OnRefused() end
end
handlers[PONG] = function(b) end

-- Voice clips (WAV files) come in pieces; a whole one is kept in Network.voices (the last few) and handed to
-- Network.OnVoice(clip) when a script has set it. clip: { id, speaker, name, ms, data }.
Network.VOICE_PIECE = 61440
Network.voices = {}
local hearing = {}

handlers[SPOKE] = function(b)
  local speaker, name = b:ReadInt(), b:ReadString()
  local id, ms, total, offset = b:ReadUint(), b:ReadUint(), b:ReadUint(), b:ReadUint()
  local piece = b:ReadBuffer()
  local h = hearing[id]
  if h == nil then
    if offset ~= 0 then return end
    h = { parts = {}, got = 0 }
    hearing[id] = h
  end
  h.parts[#h.parts + 1] = piece
  h.got = h.got + #piece
  if h.got < total then return end
  hearing[id] = nil
  local clip = { id = id, speaker = speaker, name = name, ms = ms, data = table.concat(h.parts) }
  Network.voices[#Network.voices + 1] = clip
  if #Network.voices > 8 then table.remove(Network.voices, 1) end
  if Network.OnVoice then Network.OnVoice(clip) end
end

-- Our own clip went out: { id, bytes, ms, listeners }.
handlers[VOICED] = function(b)
  local id, bytes, ms, listeners = b:ReadUint(), b:ReadUint(), b:ReadUint(), b:ReadInt()
  Network.voiced = { id = id, bytes = bytes, ms = ms, listeners = listeners }
  if Network.OnVoiced then Network.OnVoiced(Network.voiced) end
end

-- What we carry, after every change: Network.items = { { id, count, worn }, ... } (ids of the items table).
Network.items = {}
handlers[BAG] = function(b)
  local items = {}
  for i = 1, b:ReadUshort() do
    local id = b:ReadUint()
    local count = b:ReadUshort()
    items[i] = { id = id, count = count, worn = b:ReadByte() == 1 }
  end
  Network.items = items
  if Network.OnItems then Network.OnItems(items) end
end

-- Someone gave us items (the new bag follows).
handlers[GIVEN] = function(b)
  local from, name, item, count = b:ReadInt(), b:ReadString(), b:ReadUint(), b:ReadUshort()
  Network.lastGift = { from = from, name = name, item = item, count = count }
  if Network.OnGiven then Network.OnGiven(Network.lastGift) end
end

function Network.OnSocket(evt, buffer)
  if evt == CONNECT then
    Network.connected, Network.connecting = true, false
    if Screens then Screens.Connected() end
    -- The login waits for a name: the login screen's, or one a script gave before the game started.
    local name = GameModule and GameModule.loginName
    if name then
      status(0, "connected, logging in")
      LuaHelper.GetNetManager():SendAllFmtToGame(LOGIN, "s", name)
    end
  elseif evt == MESSAGE then
    local cmd = buffer:ReadShort()
    local h = handlers[cmd]
    if h then h(buffer) end
  elseif evt == EXCEPTION or evt == DISCONNECT then
    Network.connected, Network.connecting = false, false
    if Screens then Screens.Lost(evt) end
    status(0, "connection lost (" .. evt .. ")")
    Network.players = {}
    Network.myId = nil
    showPlayers()
  end
end

-- Asks the server for a name: now when connected, else once the connection is up.
function Network.LogIn(name)
  if Network.connected then
    LuaHelper.GetNetManager():SendAllFmtToGame(LOGIN, "s", name)
  elseif AppConst.SocketAddress ~= "" and AppConst.SocketPort > 0 and not Network.connecting then
    Network.connecting = true
    LuaHelper.GetNetManager():SendConnect()
  end
end

function Network.Say(line) LuaHelper.GetNetManager():SendAllFmtToGame(CHAT, "s", line) end

function Network.Move(x, y) LuaHelper.GetNetManager():SendAllFmtToGame(MOVE, "hh", x .. SEP .. y) end

-- Sends a recorded clip (the bytes of its WAV file) in pieces of at most VOICE_PIECE bytes.
function Network.SendVoice(data)
  local net, total = LuaHelper.GetNetManager(), #data
  for at = 0, total - 1, Network.VOICE_PIECE do
    local b = ByteBuffer.New()
    b:WriteShort(VOICE)
    b:WriteUint(total)
    b:WriteUint(at)
    b:WriteBuffer(data:sub(at + 1, math.min(at + Network.VOICE_PIECE, total)))
    net:SendMessage(b)
  end
end

function Network.ListItems() LuaHelper.GetNetManager():SendAllFmtToGame(ITEMS, "", "") end

-- Wears an item with a slot (again: takes it off), or uses one up.
function Network.UseItem(id) LuaHelper.GetNetManager():SendAllFmtToGame(USE, "i", tostring(id)) end

function Network.GiveItem(playerId, itemId, count)
  LuaHelper.GetNetManager():SendAllFmtToGame(GIVE, "Iih", playerId .. SEP .. itemId .. SEP .. (count or 1))
end

function Network.CatchWarnLog(stack) end

-- Connect as soon as the module is loaded, when the host knows a server.
if AppConst.SocketAddress ~= "" and AppConst.SocketPort > 0 then
  Network.connecting = true
  LuaHelper.GetNetManager():SendConnect()
end

return Network
