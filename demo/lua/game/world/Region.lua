-- The South Meadow: the part of the town map beyond the stream (rows 65 on), whose bundle and tiles are only on the
-- content server. Once the player is in the town they are fetched in the background by the host's downloader
-- (Util.DownloadFile), one file at a time with a short pause between two, so the game's own loads always come
-- first; a line in the HUD says how far it is. When every file is there the meadow is drawn from the town's map
-- with its own look (TownScenery, the south bundle's materials with the tiles as their pictures) and the drawbridge
-- comes down. The finished bundle is recorded in the download history and the tiles stay current on disk, so the
-- next start fetches nothing and opens the bridge at once.
Region = Region or {}

Region.NAME = "South Meadow"
Region.FIRST_ROW = 65              -- the town's rows end here (demo/maps/draw_town.py)
Region.BRIDGE_AREA = 3             -- the drawbridge's dynamic area: open in the map (the server's view), shut here
Region.BRIDGE = { 20, 63, 22, 64 } -- its cells
Region.BUNDLE = "south"
Region.TILES = { "meadow", "meadow2", "path", "path2", "wheat", "wheat2", "barnwall", "thatch" }
Region.TILE_DIR = "tiles/south/"
-- The town's material names the meadow draws with its own (TownScenery's names -> the south bundle's).
Region.LOOK = { grass = "meadow", grass2 = "meadow2", road = "path", road2 = "path2", plaza = "wheat",
                plaza2 = "wheat2", wall = "barnwall", roof = "thatch" }
Region.GAP = 0.25                  -- seconds between two files
Region.TIMEOUT = 15000             -- ms a file may take
Region.RETRY = 20                  -- seconds before a failed file is asked for again, doubling up to RETRY_MAX
Region.RETRY_MAX = 300
Region.LINE = 4                    -- its line in the HUD's status panel

Town.Listen(Region)
Town.SCENERY.to = Region.FIRST_ROW
Town.SCENERY.owned[#Town.SCENERY.owned + 1] = Region.BRIDGE

local function say(text)
  Region.status = text
  if Hud then Hud.SetStatus(Region.LINE, text) end
end

-- The bridge stays up, and the map shut there, until the meadow is built. Meanwhile a plain field stands in for
-- the meadow beyond the stream, and the stream runs on under the bridge (the town leaves the bridge's cells to us).
function Region.OnReady()
  Town.map:SetDynamicArea(Region.BRIDGE_AREA, 1)
  local W, H, b = Town.W, Town.H, Region.BRIDGE
  local rows = H - Region.FIRST_ROW
  Region.standIn = GameObject.New("Meadow stand-in", nil)
  Region.field = TownScenery.Block(Region.standIn, Town.assets, "grass", W / 2, -0.12, rows / 2, W, 0.1, rows)
  TownScenery.Block(Region.standIn, Town.assets, "water", (b[1] + b[3] + 1) / 2, -0.35, H - (b[2] + b[4] + 1) / 2,
    b[3] - b[1] + 1, 0.2, b[4] - b[2] + 1)
  LuaHelper.GetResManager():LoadPrefab(TownScenery.BUNDLE, { "drawbridge" }, function(objs)
    local t = objs and objs[1]
    if t == nil then return end
    local b = Region.BRIDGE
    Region.bridge = Util.newObject(t)
    -- The hinge on the town's bank, the middle of the bridge's width.
    Util.SetPosition(Region.bridge.transform, (b[1] + b[3] + 1) / 2, 0, Town.H - b[2])
    Region.hinge = Region.bridge:FindChild("Hinge").transform
    Region.SetBridge(Region.built and 0 or 1)
  end)
end

-- Raised 0 (down, open) to 1 (up, shut).
function Region.SetBridge(raised)
  if Region.hinge == nil then return end
  local a = math.rad(80 * raised)
  Util.SetLocalRotation(Region.hinge, math.sin(a / 2), 0, 0, math.cos(a / 2))
end

-- The player is in the town: the fetching starts.
function Region.OnSpawn(ch)
  if ch.id ~= Network.myId or Region.started then return end
  Region.started = true
  Region.Start()
end

-- The region's files: the bundle (by its file in the data folder) and the tiles, each with its published name.
function Region.Files()
  local up = ResUpdateManager.Instance
  local list = {}
  local function add(rel, bundle)
    list[#list + 1] = { rel = rel, bundle = bundle, published = up and up:GetOrrinBundlePath("/" .. rel) or ("/" .. rel) }
  end
  add(Util.GetAssetsBundlePath("rdata/" .. Region.BUNDLE .. ".kxrd"), true)
  for _, t in ipairs(Region.TILES) do add(Region.TILE_DIR .. t .. ".png", false) end
  return list
end

-- Whether a file is here: a bundle the download history holds (fetched by an earlier run) or any file current on
-- disk (its published digest).
local function present(f)
  if f.bundle and LuaHelper.GetResManager():ExistDownloadHistory(f.rel) then return "history" end
  if Util.FileExists(Util.DataPath .. f.rel) and not Util.FileNeedUpdate(f.published) then return "disk" end
  return nil
end

function Region.Start()
  Region.files = Region.Files()
  Region.fetched, Region.remembered, Region.next = {}, 0, 1
  for _, f in ipairs(Region.files) do
    if present(f) == "history" then Region.remembered = Region.remembered + 1 end
  end
  -- Every ended background transfer is told here (outside resources' too): each time, the current file is looked at.
  Util.SetDownloadFileFunc(function(ok, kib) Region.Ended(ok) end)
  UpdateBeat:Add(Region.Update)
  Region.wait = 0
end

local function progress()
  local here = 0
  for _, f in ipairs(Region.files) do if f.here then here = here + 1 end end
  say(string.format("%s: %d of %d files", Region.NAME, here, #Region.files))
end

-- The next file not here is queued; with none left the meadow is built.
local function fetchNext()
  local files = Region.files
  while Region.next <= #files do
    local f = files[Region.next]
    f.here = present(f) ~= nil
    if not f.here then
      Region.current = f
      Util.DownloadFile(AppConst.CdnUrl .. f.published:sub(2), f.rel, Region.TIMEOUT)
      progress()
      return
    end
    Region.next = Region.next + 1
  end
  Region.current = nil
  Region.Arrived()
end

-- A transfer ended (perhaps not ours): ours is done when its file is current now.
function Region.Ended(ok)
  local f = Region.current
  if f == nil then return end
  if present(f) then
    f.here = true
    Region.fetched[#Region.fetched + 1] = f
    Region.current = nil
    Region.next = Region.next + 1
    Region.wait = Region.GAP
    Region.pause = nil
    progress()
  elseif not ok and not Region.Busy() then
    -- Our file failed (nothing else is left in the downloader), after the downloader's own tries: the next ask is a
    -- while away, longer each time, and the log hears of it once (the HUD line stays while it lasts).
    local pause = Region.pause or Region.RETRY
    if not Region.reported then
      Region.reported = true
      Util.Log("Region: " .. f.rel .. " did not come; asking again in " .. pause .. " s, then less often")
    end
    say(string.format("%s: no answer from the server, trying again soon", Region.NAME))
    Region.current = nil
    Region.wait = pause
    Region.pause = math.min(pause * 2, Region.RETRY_MAX)
  end
end

-- Whether the downloader still has a transfer running or waiting.
function Region.Busy()
  local dl = LuaHelper.GetDownloadResManager()
  return dl ~= nil and (dl.m_normal_download_state or dl:GetDownloadListCount() > 0)
end

function Region.Update(dt)
  local w = Region.wait
  if w == nil then return end
  w = w - dt
  if w > 0 then Region.wait = w return end
  Region.wait = nil
  fetchNext()
end

local function fileSize(path)
  local f = io.open(path, "rb")
  if f == nil then return 0 end
  local n = f:seek("end")
  f:close()
  return n or 0
end

-- Everything is here: record the bundle in the history, put the pictures on the materials, build, open the bridge.
function Region.Arrived()
  UpdateBeat:Remove(Region.Update)
  local dl = LuaHelper.GetDownloadResManager()
  if dl and dl:GetVersionFileListCount() > 0 then Util.AutoWriteVersionFile(dl:GetVersionFileListCount()) end
  local bytes = 0
  for _, f in ipairs(Region.fetched) do bytes = bytes + fileSize(Util.DataPath .. f.rel) end
  if #Region.fetched == 0 then
    Util.Log(string.format("Region: %s found here, nothing fetched (%d bundle in the download history)", Region.NAME, Region.remembered))
  else
    Util.Log(string.format("Region: %s fetched in the background: %d files, %d bytes", Region.NAME, #Region.fetched, bytes))
  end
  say(string.format("%s is here: %d files, %.1f KiB fetched", Region.NAME, #Region.files, bytes / 1024))
  Region.Load()
end

function Region.Load()
  local res, om = LuaHelper.GetResManager(), LuaHelper.GetOutsideResManager()
  local mats, textures, left = {}, {}, 0
  local function one()
    left = left - 1
    if left == 0 then Region.Build(mats, textures) end
  end
  local names = {}
  for town, own in pairs(Region.LOOK) do names[own] = true end
  for own in pairs(names) do
    left = left + 2
    res:LoadObject(Region.BUNDLE, own, function(objs) mats[own] = objs and objs[1] one() end)
    om:LoadTexture(Region.TILE_DIR .. own .. ".png", function(tex) textures[own] = tex one() end, OutSideFileType.TILE)
  end
end

function Region.Build(mats, textures)
  local assets = { cube = Town.assets.cube, mat = {} }
  for name, m in pairs(Town.assets.mat) do assets.mat[name] = m end
  for town, own in pairs(Region.LOOK) do
    local m = mats[own]
    if m and textures[own] then m:SetTexture("_MainTex", textures[own]) end
    if m then assets.mat[town] = m end
  end
  Region.root = TownScenery.Build(Town.map, assets, { from = Region.FIRST_ROW, name = Region.NAME, ground = false })
  -- The stream under the bridge stays; the field goes.
  if Region.field then GameObject.Destroy(Region.field) end
  Region.field = nil
  Region.built = true
  Region.lowering = 0
  UpdateBeat:Add(Region.UpdateBridge)
end

-- The bridge comes down over a second and a half; the map opens once it is down.
function Region.UpdateBridge(dt)
  local t = Region.lowering
  if t == nil then return end
  t = t + dt / 1.5
  if t >= 1 then
    Region.lowering = nil
    UpdateBeat:Remove(Region.UpdateBridge)
    Region.SetBridge(0)
    Town.map:SetDynamicArea(Region.BRIDGE_AREA, 0)
    Util.Log("Region: the drawbridge to the " .. Region.NAME .. " is down")
    return
  end
  Region.lowering = t
  Region.SetBridge(1 - t * t * (3 - 2 * t))
end

return Region
