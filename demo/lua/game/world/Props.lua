-- Things of the town that the map's shapes do not give: street lamps, the plaza's pond (it mirrors the scene) and
-- the training dummy the skill strikes. Each is a template of the "town" bundle placed on its cells once the town
-- is built; the lamps never move, so they are merged into a few meshes as the scenery is (one draw per material,
-- not three per lamp). The pond's cells are blocked in the map and left to this script by the scenery.
Props = Props or {}

Props.BUNDLE = "town"
-- The pond's cells (demo/maps/draw_town.py blocks the same ones).
Props.POND = { 15, 35, 18, 37 }
-- Lamp cells: round the crossing, at the plaza's corners, along the roads and by the bridges.
Props.LAMPS = {
  { 19, 29 }, { 23, 29 }, { 19, 33 }, { 23, 33 }, { 13, 23 }, { 29, 23 }, { 13, 39 }, { 29, 39 },
  { 19, 12 }, { 23, 46 }, { 19, 56 }, { 23, 62 }, { 19, 62 }, { 34, 29 }, { 46, 33 }, { 58, 29 },
  { 65, 33 }, { 78, 29 }, { 58, 53 },
  { 15, 34 }, { 18, 34 },  -- on the pond's far side, where the water mirrors them
}
-- The dummy's cell, east of the crossing in the plaza.
Props.DUMMY = { 26, 35 }

Town.Listen(Props)
Town.SCENERY.owned[#Town.SCENERY.owned + 1] = Props.POND

-- The world point at the middle of a cell, on the ground.
function Props.CellCentre(cx, cy) return cx + 0.5, Town.H - cy - 0.5 end

local function place(template, parent, x, z)
  local go = Util.newObject(template)
  if parent then go:SetParent(parent) end
  Util.SetPosition(go.transform, x, 0, z)
  return go
end

function Props.OnReady()
  LuaHelper.GetResManager():LoadPrefab(Props.BUNDLE, { "lamp", "pond", "dummy" }, function(objs)
    if objs == nil or objs[3] == nil then
      Util.Log("Props: the templates did not load")
      return
    end
    Props.Build(objs[1], objs[2], objs[3])
  end)
end

function Props.Build(lamp, pond, dummy)
  local root = GameObject.New("Props", nil)
  local lamps = GameObject.New("Lamps", root)
  for _, c in ipairs(Props.LAMPS) do
    local x, z = Props.CellCentre(c[1], c[2])
    place(lamp, lamps, x, z)
  end
  Util.StaticBatchingUtilityCombine(lamps)

  local p = Props.POND
  Props.pond = place(pond, root, (p[1] + p[3] + 1) / 2, Town.H - (p[2] + p[4] + 1) / 2)
  -- The mirror shows what stands above the water: not the water itself, nor the ground tiles round it.
  Props.pond:FindChild("Surface"):GetComponent("Reflection").reflectLayers =
    bit.bnot(bit.bor(bit.lshift(1, 4 --[[ the engine's "Water" ]]), bit.lshift(1, TownScenery.GROUND_LAYER)))
  local x, z = Props.CellCentre(Props.DUMMY[1], Props.DUMMY[2])
  Props.dummy = place(dummy, root, x, z)
  Props.dummyX, Props.dummyZ = x, z
  Props.sway = Props.dummy:FindChild("Sway").transform
  Props.root = root
  Util.Log(string.format("Props: %d lamps, the pond, the dummy", #Props.LAMPS))
end

-- A hit rocks the dummy about its foot, away from the striker, dying out over a second.
function Props.Rock(fromX, fromZ)
  if Props.sway == nil then return end
  local dx, dz = Props.dummyX - fromX, Props.dummyZ - fromZ
  local len = math.sqrt(dx * dx + dz * dz)
  if len < 1e-3 then dx, dz, len = 1, 0, 1 end
  -- The axis to tip about lies level and across the blow.
  Props.axisX, Props.axisZ = dz / len, -dx / len
  Props.rocking = 0
  if not Props.rockWatch then
    Props.rockWatch = true
    UpdateBeat:Add(Props.UpdateRock)
  end
end

function Props.UpdateRock(dt)
  local t = Props.rocking
  if t == nil then return end
  t = t + dt
  local angle = 0
  if t < 1 then angle = math.rad(18) * math.sin(t * 14) * (1 - t) else t = nil end
  Props.rocking = t
  local s = math.sin(angle / 2)
  Util.SetLocalRotation(Props.sway, Props.axisX * s, 0, Props.axisZ * s, math.cos(angle / 2))
end

return Props
