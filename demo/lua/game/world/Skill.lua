-- The dash strike, on the key Q: the player's character dashes (leaving fading copies of
-- itself, the host's after-images) to the training dummy when it is near, or a few cells ahead, and swings its sword
-- (a weapon trail follows the blade). A blade that meets the dummy throws sparks (a particle burst taken from a
-- pool: bursts are made once and reused) and rocks it; the dummy hits back, and the screen flashes red (a screen
-- colour effect on the main camera, there only while it fades). The dash is one move for the game server, which
-- checks its straight line as it checks every step.
Skill = Skill or {}

Skill.KEY = KeyCode.Q
Skill.BUNDLE = "town"
Skill.COOLDOWN = 1.2
Skill.RANGE = 7              -- cells: a dummy this near is dashed to
Skill.AHEAD = 3              -- otherwise the dash goes this many cells ahead
Skill.DASH_SECONDS = 0.2
Skill.SWING_SECONDS = 0.45   -- the "Attack" clip: up to 0.12 s the sword rises, to 0.32 s it sweeps
Skill.TRAIL_FROM, Skill.TRAIL_TO = 0.1, 0.34
Skill.HIT_AT = 0.22
Skill.HIT_BACK = 0.35        -- seconds after the hit the dummy answers
Skill.HURT_SECONDS = 0.6
Skill.SPARKS = 40
Skill.AFTERIMAGE = { 0.5, 0.03, { 0.55, 0.8, 1.0, 0.7 } }   -- duration, interval, colour

Town.Listen(Skill)

function Skill.OnReady()
  local res = LuaHelper.GetResManager()
  res:LoadObject(Skill.BUNDLE, "trail", function(objs) Skill.trailMaterial = objs and objs[1] end)
  res:LoadObject(Skill.BUNDLE, "hurt", function(objs) Skill.hurtMaterial = objs and objs[1] end)
  res:LoadPrefab(Skill.BUNDLE, { "burst" }, function(objs) Skill.burstTemplate = objs and objs[1] end)
  -- Sparks made once and reused: switched on when taken, off (which also clears them) when given back.
  Skill.pool = Skill.pool or GameObjectPool.New(function(go) go:SetActive(true) end, function(go) go:SetActive(false) end)
  UpdateBeat:Add(Skill.Update)
end

-- The player's own character gets the trail on its blade: an object under the "Sword" bone turned half round, so
-- that its up axis (the trail's) runs down the blade.
function Skill.OnSpawn(ch)
  if ch.id ~= Network.myId or Skill.trailMaterial == nil then return end
  local sword = Util.FindTransform(ch.tr, "Sword")
  if sword == nil then return end
  local blade = GameObject.New("Blade", sword.gameObject)
  Util.SetLocalPosition(blade.transform, 0, 0, 0)
  Util.SetLocalRotation(blade.transform, 1, 0, 0, 0)
  local trail = blade:AddComponent(LuaHelper.GetType("Tessel.MeleeWeaponTrail"))
  trail._material = Skill.trailMaterial
  trail._lifeTime = 0.22
  trail._offset, trail._height = 0.09, 0.46
  trail._colors = { Color.New(0.8, 0.95, 1, 0.95), Color.New(0.35, 0.55, 1, 0) }
  ch.trail = trail
end

local function sign(v) if v > 0 then return 1 elseif v < 0 then return -1 end return 0 end

-- Whether a character may go straight from one cell to another: the game server's rule (every cell of the line
-- open, no squeezing diagonally past a blocked corner), so a dash the client draws is one the server takes.
function Skill.Straight(fx, fy, tx, ty)
  local map = Town.map
  if map:IsBlock(tx, ty, 0) then return false end
  local x, y = fx, fy
  local dx, dy = math.abs(tx - x), -math.abs(ty - y)
  local sx, sy, err = sign(tx - x), sign(ty - y), dx + dy
  while x ~= tx or y ~= ty do
    local e2, nx, ny = 2 * err, x, y
    if e2 >= dy then err = err + dy; nx = nx + sx end
    if e2 <= dx then err = err + dx; ny = ny + sy end
    if map:IsBlock(nx, ny, 0) then return false end
    if nx ~= x and ny ~= y and (map:IsBlock(nx, y, 0) or map:IsBlock(x, ny, 0)) then return false end
    x, y = nx, ny
  end
  return true
end

-- Where the dash ends and whether it ends at the dummy.
function Skill.Aim(me)
  local d = Props.DUMMY
  local dx, dy = d[1] - me.cx, d[2] - me.cy
  if Props.dummy and math.max(math.abs(dx), math.abs(dy)) <= Skill.RANGE and (dx ~= 0 or dy ~= 0) then
    local tx, ty = d[1] - sign(dx), d[2] - sign(dy)
    if Skill.Straight(me.cx, me.cy, tx, ty) then return tx, ty, true end
    return me.cx, me.cy, math.max(math.abs(dx), math.abs(dy)) == 1
  end
  -- Ahead: the facing direction on the grid (north is +z, which is up the map's rows).
  local f = me.tr.forward
  local gx, gy = math.floor(f.x + 0.5), -math.floor(f.z + 0.5)
  local tx, ty = me.cx, me.cy
  for _ = 1, Skill.AHEAD do
    if (gx == 0 and gy == 0) or not Skill.Straight(me.cx, me.cy, tx + gx, ty + gy) then break end
    tx, ty = tx + gx, ty + gy
  end
  return tx, ty, false
end

function Skill.Use()
  local me = Town.ready and Network.myId and Town.chars[Network.myId]
  if me == nil or Skill.phase ~= nil or (Skill.readyAt and Time.time < Skill.readyAt) then return false end
  local tx, ty, atDummy = Skill.Aim(me)
  Skill.me, Skill.atDummy, Skill.readyAt = me, atDummy, Time.time + Skill.COOLDOWN
  Skill.fromX, Skill.fromZ = me.x, me.z
  Skill.toX, Skill.toZ = Props.CellCentre(tx, ty)
  Skill.toCX, Skill.toCY = tx, ty
  me.busy = true
  me.steps = {}
  if tx ~= me.cx or ty ~= me.cy then
    Network.Move(tx, ty)
    me.tr:LookAt(Vector3.New(Skill.toX, 0, Skill.toZ))
    local a = Skill.AFTERIMAGE
    local ai = LuaHelper.GetAfterImageManager()
    if ai then Skill.afterImage = ai:AddAfterImage(me.go, a[1], a[2], Color.New(a[3][1], a[3][2], a[3][3], a[3][4])) end
  end
  if Sound then Sound.Effect("skill_cast", 0.9) end
  Skill.phase, Skill.t = "dash", 0
  Util.Log(string.format("Skill: dash strike from %d,%d to %d,%d%s", me.cx, me.cy, tx, ty, atDummy and " at the dummy" or ""))
  return true
end

local function sparks(x, y, z)
  local pool, go = Skill.pool, nil
  if Skill.burstTemplate == nil then return end
  if pool.countInactive > 0 then
    go = pool:Get()
  else
    go = Util.newObject(Skill.burstTemplate)
    pool.countAll = pool.countAll + 1
  end
  Util.SetPosition(go.transform, x, y, z)
  go:GetComponent("ParticleSystem"):Emit(Skill.SPARKS)
  Skill.lastBurst = go
  -- Back into the pool once its sparks are gone.
  local pm = LuaHelper.GetParticleManager()
  local life = pm and pm:GetParticleLength(go) or 1
  coroutine.start(function()
    coroutine.wait(life)
    pool:Release(go)
  end)
end

local function hit(me)
  local x, z = Props.dummyX, Props.dummyZ
  sparks(x - (x - me.x) * 0.35, 1.1, z - (z - me.z) * 0.35)
  Props.Rock(me.x, me.z)
  if Sound then Sound.Effect("skill_hit", 1) end
  Skill.hurtIn = Skill.HIT_BACK
  Util.Log("Skill: the blade met the dummy")
end

-- The dummy's answer: the screen flashes red and fades back.
function Skill.Hurt()
  local cam, mat = Town.camera, Skill.hurtMaterial
  if cam == nil or mat == nil then return end
  if not Skill.tinted then
    Util.AddScriptsComponent("CustomScreenColor", cam.gameObject, mat)
    Skill.tinted = true
  end
  Skill.hurt = 0
  if Sound then Sound.Effect("skill_hit", 0.6, 0.7) end
end

local function swingStart(me)
  Skill.phase, Skill.t, Skill.struck = "swing", 0, false
  if Skill.atDummy then me.tr:LookAt(Vector3.New(Props.dummyX, 0, Props.dummyZ)) end
  if me.anim then me.anim:Play("Attack", 0) end
  me.clip = "Attack"
end

function Skill.Update(dt)
  local phase, me = Skill.phase, Skill.me
  if phase == "dash" then
    local t = Skill.t + dt
    local k = math.min(1, t / Skill.DASH_SECONDS)
    me.x = Skill.fromX + (Skill.toX - Skill.fromX) * k
    me.z = Skill.fromZ + (Skill.toZ - Skill.fromZ) * k
    Util.SetPosition(me.tr, me.x, 0, me.z)
    Skill.t = t
    if k >= 1 then
      me.cx, me.cy = Skill.toCX, Skill.toCY
      swingStart(me)
    end
  elseif phase == "swing" then
    local t0, t = Skill.t, Skill.t + dt
    Skill.t = t
    local trail = me.trail
    if trail and t0 < Skill.TRAIL_FROM and t >= Skill.TRAIL_FROM then trail:Emit(Skill.TRAIL_TO - Skill.TRAIL_FROM) end
    if trail and t0 < Skill.TRAIL_TO and t >= Skill.TRAIL_TO then trail._emit = false end
    if Skill.atDummy and not Skill.struck and t >= Skill.HIT_AT then
      Skill.struck = true
      hit(me)
    end
    if t >= Skill.SWING_SECONDS then
      Skill.phase = nil
      me.busy = false
      if Skill.afterImage then
        LuaHelper.GetAfterImageManager():DeleteAfterImage(Skill.afterImage)
        Skill.afterImage = nil
      end
    end
  end
  if Skill.hurtIn then
    Skill.hurtIn = Skill.hurtIn - dt
    if Skill.hurtIn <= 0 then
      Skill.hurtIn = nil
      Skill.Hurt()
    end
  end
  if Skill.hurt then
    local t = Skill.hurt + dt
    if t >= Skill.HURT_SECONDS then
      Skill.hurt = nil
      Util.RemoveScriptsComponent("CustomScreenColor", Town.camera.gameObject)
      Skill.tinted = false
    else
      Skill.hurt = t
      Skill.hurtMaterial:SetColor("_Color", 1, 0.18, 0.12, 0.6 * (1 - t / Skill.HURT_SECONDS))
    end
  end
  if phase == nil and Input.GetKeyDown(Skill.KEY) and Keys.Free() then Skill.Use() end
end

return Skill
