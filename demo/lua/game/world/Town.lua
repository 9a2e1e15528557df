-- The demo town as a place to walk in: the scenery drawn from the map, the player and the other players as the
-- animated hero model (each in a colour of their own) with their names above them, the main camera following the
-- player from above at an angle. A click on the ground (not on the UI) walks the player along the path finder's
-- way, one cell per step, each step sent to the game server as a move; the others walk to where the server says
-- they are. The mouse wheel brings the camera nearer or further. It reads the players from Network.players, so the network module knows nothing of it.
--
-- A crowd is shown the way online games show one: only the nearest others are characters, the rest are rows of
-- Network.players that cost nothing a frame; who is near is looked at a few times a second, not every frame.
Town = Town or {}

Town.MAP_ID = 1
Town.SPEED = 3.2          -- cells per second
Town.SCALE = 0.8          -- of the hero model (1.8 units tall)
Town.BOARD_HEIGHT = 1.75  -- where a name board hangs above the feet
Town.CAMERA = { up = 17, back = 12 }
Town.ZOOM = { min = 0.4, max = 1.3, step = 0.1 }   -- the mouse wheel scales the camera's distance within these
Town.zoom = Town.zoom or 1
Town.COLOURS = {
  { 1.0, 1.0, 1.0 }, { 1.0, 0.55, 0.5 }, { 0.55, 1.0, 0.6 }, { 1.0, 0.9, 0.45 }, { 0.75, 0.6, 1.0 },
  { 0.5, 0.95, 1.0 }, { 1.0, 0.7, 1.0 },
}

-- How many of a crowd are shown, a setting for the game to tune (the defaults suit a few hundred players around):
--   shown:   other players drawn as characters at most, the nearest ones (0 shows none);
--   boards:  of those, the nearest with a name board;
--   check:   seconds between two looks at who is nearest;
--   farPose: seconds between two poses of a shown character beyond the boards (0 poses it every frame).
Town.CROWD = Town.CROWD or { shown = 40, boards = 15, check = 0.25, farPose = 0.1 }

Town.chars = {}           -- player id -> character, for the player and the others shown
Town.pool = {}            -- characters no longer shown, kept to be shown again for someone else
Town.ready = false
-- How the scenery is drawn (TownScenery.Build's options): other scripts add the cells they draw themselves to
-- owned and may end the town's rows early (a region drawn later).
Town.SCENERY = Town.SCENERY or { owned = {} }
-- Modules told of the town's events: OnReady() once it is built, OnSpawn(ch) and OnRemove(ch) for each character.
Town.listeners = Town.listeners or {}

function Town.Listen(module)
  for _, m in ipairs(Town.listeners) do if m == module then return end end
  Town.listeners[#Town.listeners + 1] = module
end

local function notify(event, ...)
  for _, m in ipairs(Town.listeners) do
    local f = m[event]
    if f then f(...) end
  end
end

local function cellCentre(cx, cy) return cx + 0.5, Town.H - cy - 0.5 end
local function cellAt(x, z) return math.floor(x), math.floor(Town.H - z) end

local function map()
  local mm = LuaHelper.GetMapManager()
  if mm == nil then return nil end
  if mm.mapCacher[Town.MAP_ID] == nil then
    local bytes = Network.ReadMapFile("town.map")
    if bytes == nil then return nil end
    mm:LoadMap(Town.MAP_ID, bytes)
  end
  return mm:MapByScene(Town.MAP_ID)
end

-- Starts the town on the first frame after the network module has loaded (it is run after the main module).
function Town.Begin(done)
  local waiting = {}
  function waiting:Update()
    if Network == nil or self.started then return end
    self.started = true
    UpdateBeat:Remove(waiting.Update, waiting)
    Town.Start(done)
  end
  UpdateBeat:Add(waiting.Update, waiting)
end

-- Builds the town once the map, the scenery's assets, the hero model and the name board templates are there.
function Town.Start(done)
  local m = map()
  if m == nil then
    Util.Log("Town: no town map")
    if done then done(false) end
    return
  end
  Town.map = m
  Town.W, Town.H = m.gridCollumn, m.gridRow
  local res = LuaHelper.GetResManager()
  local left, ok = 3, true
  local function one(good)
    ok = ok and good
    left = left - 1
    if left > 0 then return end
    if ok then Town.Build() else Util.Log("Town: the town's assets did not load") end
    if done then done(ok) end
  end
  require("game.world.TownScenery").LoadAssets(function(assets)
    Town.assets = assets
    one(assets ~= nil)
  end)
  res:LoadObject("characters", "hero", function(objs)
    Town.hero = objs and objs[1]
    one(Town.hero ~= nil)
  end)
  res:LoadPrefab(TownScenery.BUNDLE, { "nameboards", "nameboard" }, function(objs)
    Town.boardsTemplate, Town.boardTemplate = objs and objs[1], objs and objs[2]
    one(Town.boardTemplate ~= nil)
  end)
end

function Town.Build()
  Town.root = TownScenery.Build(Town.map, Town.assets, Town.SCENERY)
  Town.boards = Util.newObject(Town.boardsTemplate)
  Town.camera = Camera.main
  if Town.camera then Town.camera.fieldOfView = 45 end
  Town.cameras = LuaHelper.GetCameraManager()
  Town.ready = true
  UpdateBeat:Add(Town.Update, Town)
  LateUpdateBeat:Add(Town.LateUpdate, Town)
  Util.Log("Town: ready")
  notify("OnReady")
end

-- ---- characters ----

local function colour(id)
  local c = Town.COLOURS[(id - 1) % #Town.COLOURS + 1]
  return c[1], c[2], c[3]
end

local function play(ch, clip)
  if ch.clip ~= clip and ch.anim ~= nil then
    ch.anim:Play(clip, 0)
    ch.clip = clip
  end
end

-- A character's body and board: one given back earlier, or a new one.
local function body()
  local kept = table.remove(Town.pool)
  if kept then
    kept.go:SetActive(true)
    kept.board:SetActive(true)
    return kept
  end
  local go = Town.hero:Instantiate(Town.root)
  local tr = go.transform
  Util.SetLocalScale(tr, Town.SCALE, Town.SCALE, Town.SCALE)
  local skin = Util.FindTransform(tr, "Body")
  local board = Util.newObject(Town.boardTemplate)
  board:SetParent(Town.boards)
  return { go = go, tr = tr, anim = go:GetComponent("Animator"), board = board,
           smr = skin and skin.gameObject:GetComponent("SkinnedMeshRenderer") }
end

function Town.Spawn(id, pl)
  local b = body()
  local x, z = cellCentre(pl.x, pl.y)
  Util.SetPosition(b.tr, x, 0, z)
  if b.smr then
    local r, g, bl = colour(id)
    b.smr.material:SetColor("_Color", r, g, bl, 1)
  end
  b.board.name = "NameBoard " .. pl.name
  b.board:GetComponent("Text").text = pl.name
  local ch = { id = id, go = b.go, tr = b.tr, anim = b.anim, smr = b.smr, board = b.board, x = x, z = z,
               cx = pl.x, cy = pl.y, steps = {}, name = pl.name, boarded = true }
  if ch.anim then ch.anim.updateInterval, ch.pose = 0, 0 end
  play(ch, "Idle")
  Town.chars[id] = ch
  notify("OnSpawn", ch)
  return ch
end

function Town.Remove(id)
  local ch = Town.chars[id]
  if ch == nil then return end
  notify("OnRemove", ch)
  Town.chars[id] = nil
  -- The player's own character carries what only it has (the skill's trail): it is not handed to anyone else.
  if id == Network.myId or #Town.pool >= Town.CROWD.shown then
    GameObject.Destroy(ch.go)
    GameObject.Destroy(ch.board)
    return
  end
  ch.go:SetActive(false)
  ch.board:SetActive(false)
  Town.pool[#Town.pool + 1] = { go = ch.go, tr = ch.tr, anim = ch.anim, smr = ch.smr, board = ch.board }
end

-- Who is shown: the player, and the CROWD.shown others nearest to the player (those already shown are taken as a
-- cell nearer, so one standing at the edge does not come and go with every step). The BOARDS nearest have their
-- name boards; the others shown are posed less often. Players who have left go.
local near, dist = {}, {}
local function nearer(a, b) local da, db = dist[a], dist[b] return da < db or (da == db and a < b) end

function Town.Choose()
  local crowd = Town.CROWD
  for id in pairs(Town.chars) do
    if Network.players[id] == nil then Town.Remove(id) end
  end
  local mine = Network.players[Network.myId]
  if mine == nil then return end
  if Town.chars[Network.myId] == nil then Town.Spawn(Network.myId, mine) end
  local me = Town.chars[Network.myId]
  local n = 0
  for id, pl in pairs(Network.players) do
    if id ~= Network.myId then
      local dx, dy = pl.x - me.cx, pl.y - me.cy
      n = n + 1
      near[n] = id
      dist[id] = math.sqrt(dx * dx + dy * dy) - (Town.chars[id] and 1 or 0)
    end
  end
  for i = #near, n + 1, -1 do near[i] = nil end
  table.sort(near, nearer)
  local shown = math.min(n, crowd.shown)
  for i = shown + 1, n do
    if Town.chars[near[i]] then Town.Remove(near[i]) end
    dist[near[i]] = nil
  end
  for i = 1, shown do
    local id = near[i]
    dist[id] = nil
    local ch = Town.chars[id] or Town.Spawn(id, Network.players[id])
    local boarded = i <= crowd.boards
    if ch.boarded ~= boarded then
      ch.boarded = boarded
      ch.board:SetActive(boarded)
    end
    local pose = boarded and 0 or crowd.farPose
    if ch.anim and ch.pose ~= pose then
      ch.pose = pose
      ch.anim.updateInterval = pose
    end
  end
end

-- The cells of the path finder's way from a cell to another, first step first (empty when there is none).
function Town.PathCells(sx, sy, ex, ey)
  local way = Town.map:FindWay(Vector2.New(sx, sy), Vector2.New(ex, ey), 0)
  local cells = {}
  if #way < 2 then return cells end
  -- Turning points run from the goal back to the start, at cell centres; between two the path is straight.
  local px, py = sx, sy
  for i = #way - 1, 1, -1 do
    local tx, ty = math.floor(way[i].x), math.floor(way[i].y)
    while px ~= tx or py ~= ty do
      if tx > px then px = px + 1 elseif tx < px then px = px - 1 end
      if ty > py then py = py + 1 elseif ty < py then py = py - 1 end
      cells[#cells + 1] = { px, py }
    end
  end
  return cells
end

-- Walks the player to a cell along the finder's way; false when there is no way there.
function Town.WalkTo(ex, ey)
  local me = Town.chars[Network.myId]
  if me == nil or Town.map:IsBlock(ex, ey, 0) then return false end
  local cells = Town.PathCells(me.cx, me.cy, ex, ey)
  if #cells == 0 then return false end
  me.steps = cells
  me.stepSent = false
  -- What the walk was given, kept whole (the steps are used up as they are walked).
  Town.lastPath = {}
  for i, c in ipairs(cells) do Town.lastPath[i] = c end
  Util.Log(string.format("Town: walking to %d,%d in %d steps", ex, ey, #cells))
  return true
end

-- Moves a character toward the centre of a cell; true once it is there.
local function stepToward(ch, cx, cy, dt)
  local tx, tz = cellCentre(cx, cy)
  local dx, dz = tx - ch.x, tz - ch.z
  local dist = math.sqrt(dx * dx + dz * dz)
  local reach = Town.SPEED * dt
  if dist > 1e-4 then ch.tr:LookAt(Vector3.New(tx, 0, tz)) end
  if dist <= reach then
    ch.x, ch.z = tx, tz
  else
    ch.x, ch.z = ch.x + dx / dist * reach, ch.z + dz / dist * reach
  end
  Util.SetPosition(ch.tr, ch.x, 0, ch.z)
  return dist <= reach
end

local function walkMine(me, pl, dt)
  -- A skill moves the character itself while it runs (game/world/Skill.lua).
  if me.busy then return end
  if #me.steps > 0 then
    local s = me.steps[1]
    if not me.stepSent then
      Network.Move(s[1], s[2])
      me.stepSent = true
    end
    play(me, "Walk")
    if stepToward(me, s[1], s[2], dt) then
      me.cx, me.cy = s[1], s[2]
      table.remove(me.steps, 1)
      me.stepSent = false
      if #me.steps == 0 then Util.Log(string.format("Town: arrived at %d,%d", me.cx, me.cy)) end
    end
  elseif pl.x ~= me.cx or pl.y ~= me.cy then
    -- The server kept us elsewhere (a refused step): go back to where it says we stand.
    play(me, "Walk")
    if stepToward(me, pl.x, pl.y, dt) then me.cx, me.cy = pl.x, pl.y end
  else
    play(me, "Idle")
  end
end

local function walkOther(ch, pl, dt)
  local tx, tz = cellCentre(pl.x, pl.y)
  if math.abs(tx - ch.x) + math.abs(tz - ch.z) > 6 then
    ch.x, ch.z = tx, tz
    Util.SetPosition(ch.tr, tx, 0, tz)
  end
  if ch.x ~= tx or ch.z ~= tz then
    play(ch, "Walk")
    stepToward(ch, pl.x, pl.y, dt)
    ch.cx, ch.cy = cellAt(ch.x, ch.z)
  else
    ch.cx, ch.cy = pl.x, pl.y
    play(ch, "Idle")
  end
end

function Town:Update(dt)
  if not self.ready then return end
  -- The first screen stands in front of the world: once the player's own character is in the town it goes (until
  -- the login the first screen stays behind the login screen).
  if FirstScreen and FirstScreen.root and FirstScreen.root.activeSelf and self.chars[Network.myId] then FirstScreen.root:SetActive(false) end
  self.sinceChoice = (self.sinceChoice or math.huge) + dt
  if self.sinceChoice >= self.CROWD.check or (self.chars[Network.myId] == nil and Network.players[Network.myId]) then
    self.sinceChoice = 0
    self.Choose()
  end
  for id, ch in pairs(self.chars) do
    -- One who has just left goes at the next look; until then it stands.
    local pl = Network.players[id]
    if pl ~= nil then
      if id == Network.myId then walkMine(ch, pl, dt) else walkOther(ch, pl, dt) end
    end
  end
  if Input.GetMouseButtonDown(0) then self.Click() end
end

-- A click on the ground walks there, unless the UI is under the pointer (then the click is the UI's).
function Town.Click()
  local es = EventSystem.current
  if es ~= nil and es:IsPointerOverGameObject() then return end
  local p = Util.RaycastFromMouse(Town.camera)
  if p.x == 0 and p.y == 0 and p.z == 0 then return end
  Town.ClickCell(cellAt(p.x, p.z))
end

-- What a click on a cell does: a click sound when the walk starts (a cell with no way there stays silent).
function Town.ClickCell(cx, cy)
  Town.clicked = { cx, cy }
  local going = Town.WalkTo(cx, cy)
  if going and Sound then Sound.Click() end
  return going
end


function Town:LateUpdate()
  if not self.ready then return end
  local me = self.chars[Network.myId]
  local cam = self.camera
  -- The wheel brings the camera nearer or further, unless it is turning a panel's list.
  local wheel = Input.mouseScrollDelta.y
  local es = EventSystem.current
  if wheel ~= 0 and not (es and es:IsPointerOverGameObject()) then
    local z = self.ZOOM
    self.zoom = math.max(z.min, math.min(z.max, self.zoom - wheel * z.step))
  end
  if me and cam then
    Util.SetPosition(cam.transform, me.x, self.CAMERA.up * self.zoom, me.z - self.CAMERA.back * self.zoom)
    cam.transform:LookAt(Vector3.New(me.x, 0.5, me.z))
  end
  -- Name boards over the heads, through the main camera onto the UI camera.
  local cm = self.cameras
  if cm == nil then return end
  for _, ch in pairs(self.chars) do
    if ch.boarded then cm:SetMainCameraToUICamera(ch.board.transform, ch.x, self.BOARD_HEIGHT, ch.z, 0) end
  end
end

return Town
