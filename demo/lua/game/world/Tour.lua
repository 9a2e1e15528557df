-- The demo playing itself, for runs nobody plays: when the client was started without a window from its command
-- line (Application.isBatchMode: a recording, a check) or was told to with the word "tour" after "--", it logs in
-- with the proposed name and takes a walk: to the training dummy, a dash strike, night falls and day comes back,
-- then down the road to the drawbridge and, once the South Meadow has arrived, into it. Every sound effect it makes is logged with its
-- moment (Sound.logCues), so a run with --audio-out can be checked against the clips. Other words after "--": name=NAME (the login
-- name), shots=PREFIX (pictures of the stops, PREFIX-day.png, -skill, -hurt, -night, -bridge, -meadow in the data folder;
-- frames then last 1/30 s of game time each, so a picture shows the same moment in every run), quit (the client
-- ends when the walk is over).
Tour = Tour or {}

Tour.START = { 21, 35 }      -- west of the dummy, in reach of the dash
Tour.BRIDGE = { 21, 61 }     -- on the town's bank
Tour.MEADOW = { 21, 71 }     -- beyond it
Tour.LANE = { 34, 79 }

function Tour.Args()
  local args = {}
  for _, word in ipairs(Application.userArgs or {}) do
    local k, v = word:match("^([%w_]+)=(.*)$")
    if k then args[k] = v else args[word] = true end
  end
  return args
end

-- From GameModule.Main, before the login screen would be shown.
function Tour.Prepare()
  local args = Tour.Args()
  if not (Application.isBatchMode or args.tour) then return false end
  Tour.args = args
  GameModule.PlayerName = args.name or Login.ProposedName()
  if args.shots then Time.captureFramerate = 30 end
  Town.Listen(Tour)
  if Sound then Sound.logCues = true end
  Util.Log("Tour: the demo walks by itself as " .. GameModule.PlayerName)
  return true
end

function Tour.OnSpawn(ch)
  if ch.id ~= Network.myId or Tour.going then return end
  Tour.going = true
  coroutine.start(Tour.Walk)
end

local function me() return Town.chars[Network.myId] end

-- Waits (a frame at a time) until done() or the seconds are over; answers done().
local function waitFor(done, seconds)
  local left = seconds
  while not done() and left > 0 do
    coroutine.step(1)
    left = left - Time.deltaTime
  end
  return done()
end

local function walk(cell, seconds)
  local c = me()
  if c and c.cx == cell[1] and c.cy == cell[2] then return true end
  -- As a player would: a click on the cell (its sound, then the walk).
  if not Town.ClickCell(cell[1], cell[2]) then
    Util.Log(string.format("Tour: no way to %d, %d", cell[1], cell[2]))
    return false
  end
  return waitFor(function()
    local c = me()
    return c ~= nil and #c.steps == 0 and c.cx == cell[1] and c.cy == cell[2]
  end, seconds)
end

-- A picture of this moment, when the run asked for pictures: "<shots>-<tag>.png" in the data folder.
local function picture(tag)
  local prefix = Tour.args.shots
  if prefix == nil then return end
  local path, saved = Util.DataPath .. prefix .. "-" .. tag .. ".png", false
  LuaHelper.GetScreenShotManager():Screenshot(path, function() saved = true end)
  waitFor(function() return saved end, 5)
  Util.Log("Tour: picture " .. path .. (saved and " saved" or " not saved"))
end

function Tour.Walk()
  coroutine.wait(1)
  walk(Tour.START, 10)
  coroutine.wait(0.5)
  picture("day")
  -- Nearer for the strike, as a player would turn the wheel to watch it.
  Town.zoom = 0.45
  coroutine.wait(0.3)
  Skill.Use()
  -- Just after the blade met the dummy: the sparks are out, the trail and the after-images still there.
  waitFor(function() return Skill.phase == "swing" and Skill.t >= Skill.HIT_AT + 0.05 end, 5)
  picture("skill")
  -- The dummy hits back: the screen flashes red.
  waitFor(function() return Skill.hurt ~= nil and Skill.hurt >= 0.05 end, 5)
  picture("hurt")
  waitFor(function() return Skill.phase == nil and Skill.hurt == nil end, 5)
  Util.Log(string.format("Tour: the strike %s the dummy", Skill.struck and "hit" or "missed"))
  Town.zoom = 1
  -- Night falls: the lamps glow.
  coroutine.wait(0.5)
  Night.Set(true)
  coroutine.wait(0.8)
  picture("night")
  coroutine.wait(1)
  Night.Set(false)
  walk(Tour.BRIDGE, 20)
  picture("bridge")
  if not waitFor(function() return not Town.map:IsBlock(Tour.MEADOW[1], 63, 0) end, 60) then
    Util.Log("Tour: the drawbridge stayed up")
  elseif walk(Tour.MEADOW, 10) then
    -- The server's word: it took every step over the bridge.
    local pl = Network.players[Network.myId]
    Util.Log(string.format("Tour: in the %s at %d, %d (the server has us at %d, %d)", Region.NAME, Tour.MEADOW[1], Tour.MEADOW[2], pl.x, pl.y))
    coroutine.wait(0.5)
    picture("meadow")
    walk(Tour.LANE, 10)
  end
  Util.Log("Tour: over")
  if Tour.args.quit then Application.Quit() end
end

return Tour
