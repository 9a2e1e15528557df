-- The demo town drawn from its navigation map: a ground tile per open cell coloured by the cell's zone (road,
-- plaza, arena, grass), and where the map blocks, what the blocked shape looks like: the outer wall and the river
-- (the blocked region that touches the map's edge), houses (large, nearly solid blocks), rocks (small ones) and
-- walls (the rest); the closed bridge gate is planks. A few trees stand in the fields. Everything is a scaled copy
-- of one cube from the "town" bundle, merged into a few meshes once placed. Cell (x, y) of the map, row 0 at the
-- top, covers the world square from (x, H - y - 1) to (x + 1, H - y): north is +z.
TownScenery = TownScenery or {}

TownScenery.BUNDLE = "town"
-- The ground tiles' layer (8..31 are the game's own): most of the town's vertices, and all of them under the pond's
-- surface, so the pond's mirror leaves this layer out instead of drawing the whole ground again to cut it away.
TownScenery.GROUND_LAYER = 8
TownScenery.MATERIALS = {
  "grass", "grass2", "road", "road2", "plaza", "plaza2", "arena", "arena2", "water", "stone", "wall", "roof",
  "wood", "leaves", "rock", "gate",
}

local ZONE_BLOCK, ZONE_WAY, ZONE_SAFE, AREA_ARENA = 1, 2, 4, 16

-- Loads the cube and the materials, then calls done(assets) with assets.cube and assets.mat[name] (nil on failure).
function TownScenery.LoadAssets(done)
  local res = LuaHelper.GetResManager()
  if res == nil then done(nil) return end
  local assets = { mat = {} }
  local left = #TownScenery.MATERIALS + 1
  local failed = false
  local function one(ok)
    if not ok then failed = true end
    left = left - 1
    if left == 0 then done(not failed and assets or nil) end
  end
  res:LoadObject(TownScenery.BUNDLE, "cube", function(objs)
    assets.cube = objs and objs[1]
    one(assets.cube ~= nil)
  end)
  for _, name in ipairs(TownScenery.MATERIALS) do
    res:LoadObject(TownScenery.BUNDLE, name, function(objs)
      assets.mat[name] = objs and objs[1]
      one(assets.mat[name] ~= nil)
    end)
  end
end

local T = {}
local function types()
  if T.filter == nil then
    T.filter = LuaHelper.GetType("Tessel.Engine.MeshFilter")
    T.renderer = LuaHelper.GetType("Tessel.Engine.MeshRenderer")
    T.box = LuaHelper.GetType("Tessel.Engine.BoxCollider")
  end
  return T
end

-- A box of the given size whose bottom centre is at (x, y, z).
local function block(parent, assets, material, x, y, z, sx, sy, sz)
  local t = types()
  local go = GameObject.New(material, parent)
  go:AddComponent(t.filter).sharedMesh = assets.cube
  go:AddComponent(t.renderer).sharedMaterial = assets.mat[material]
  local tr = go.transform
  Util.SetLocalPosition(tr, x, y + sy / 2, z)
  Util.SetLocalScale(tr, sx, sy, sz)
  return go
end
-- For the scripts that draw parts of the town themselves (game/world/Region.lua).
TownScenery.Block = block

-- The blocked regions of the map (four-connected), each { cells = { {x, y}, ... }, x0, y0, x1, y1, edge }.
local function regions(map, W, H)
  local seen, list = {}, {}
  local function blocked(x, y)
    return x >= 0 and y >= 0 and x < W and y < H and map:IsBlock(x, y, 0) and not map:DynamicBlock(x, y)
  end
  for y = 0, H - 1 do
    for x = 0, W - 1 do
      local k = y * W + x
      if not seen[k] and blocked(x, y) then
        local r = { cells = {}, x0 = x, y0 = y, x1 = x, y1 = y, edge = false }
        local stack = { { x, y } }
        seen[k] = true
        while #stack > 0 do
          local c = table.remove(stack)
          local cx, cy = c[1], c[2]
          r.cells[#r.cells + 1] = c
          if cx < r.x0 then r.x0 = cx end
          if cx > r.x1 then r.x1 = cx end
          if cy < r.y0 then r.y0 = cy end
          if cy > r.y1 then r.y1 = cy end
          if cx == 0 or cy == 0 or cx == W - 1 or cy == H - 1 then r.edge = true end
          for _, d in ipairs({ { 1, 0 }, { -1, 0 }, { 0, 1 }, { 0, -1 } }) do
            local nx, ny = cx + d[1], cy + d[2]
            local nk = ny * W + nx
            if not seen[nk] and blocked(nx, ny) then
              seen[nk] = true
              stack[#stack + 1] = { nx, ny }
            end
          end
        end
        list[#list + 1] = r
      end
    end
  end
  return list
end

-- One box per horizontal run of the cells (fewer objects than one per cell).
local function runs(parent, assets, material, cells, H, y, height)
  local rows = {}
  for _, c in ipairs(cells) do
    rows[c[2]] = rows[c[2]] or {}
    rows[c[2]][c[1]] = true
  end
  for cy, row in pairs(rows) do
    local xs = {}
    for cx in pairs(row) do xs[#xs + 1] = cx end
    table.sort(xs)
    local i = 1
    while i <= #xs do
      local j = i
      while j < #xs and xs[j + 1] == xs[j] + 1 do j = j + 1 end
      local x0, x1 = xs[i], xs[j]
      block(parent, assets, material, (x0 + x1 + 1) / 2, y, H - cy - 0.5, x1 - x0 + 1, height, 1)
      i = j + 1
    end
  end
end

local function house(parent, assets, r, H)
  runs(parent, assets, "wall", r.cells, H, 0, 2.2)
  local w, d = r.x1 - r.x0 + 1, r.y1 - r.y0 + 1
  local cx, cz = (r.x0 + r.x1 + 1) / 2, H - (r.y0 + r.y1 + 1) / 2
  -- A gable roof: a long box turned 45 degrees about its length, its lower half inside the walls, squashed to a
  -- low pitch by the object it hangs under.
  local side = (d + 0.6) / math.sqrt(2)
  local frame = GameObject.New("roof", parent)
  Util.SetLocalPosition(frame.transform, cx, 2.2, cz)
  Util.SetLocalScale(frame.transform, 1, 0.4, 1)
  local roof = block(frame, assets, "roof", 0, -side / 2, 0, w + 0.6, side, side)
  Util.SetRotate(roof.transform, 45, 0, 0)
  -- a chimney
  block(parent, assets, "stone", cx + w / 4, 2.6, cz + d / 5, 0.6, 1.6, 0.6)
end

local function tree(parent, assets, x, z, size)
  block(parent, assets, "wood", x, 0, z, 0.25, 1.0 * size, 0.25)
  block(parent, assets, "leaves", x, 0.8 * size, z, 1.1 * size, 1.0 * size, 1.1 * size)
  block(parent, assets, "leaves", x, 1.6 * size, z, 0.7 * size, 0.6 * size, 0.7 * size)
end

local function groundMaterial(map, x, y)
  local kind = map:GetAreaType(x, y)
  local name
  if kind == AREA_ARENA then name = "arena"
  elseif bit.band(kind, ZONE_WAY) ~= 0 then name = "road"
  elseif bit.band(kind, ZONE_SAFE) ~= 0 then name = "plaza"
  else name = "grass" end
  if (x + y) % 2 == 1 then name = name .. "2" end
  return name
end

-- Builds the town under a new object "Town"; answers it. The ground takes the mouse's rays (one box collider).
-- opts (each may be left out): from, to: the rows drawn, to not included (all of them by default); owned: cells other
-- scripts draw, as rectangles { x0, y0, x1, y1 } (a pond, a bridge); name: the new object's name; ground = false: no
-- collider (a later part of a map whose collider is there already). A region of the same map is drawn the same way
-- with its own assets (game/world/Region.lua).
function TownScenery.Build(map, assets, opts)
  opts = opts or {}
  local W, H = map.gridCollumn, map.gridRow
  local from, to, owned = opts.from or 0, opts.to or H, opts.owned or {}
  local function mine(x, y)
    if y < from or y >= to then return false end
    for i = 1, #owned do
      local r = owned[i]
      if x >= r[1] and x <= r[3] and y >= r[2] and y <= r[4] then return false end
    end
    return true
  end
  local root = GameObject.New(opts.name or "Town", nil)
  if opts.ground ~= false then
    local ground = GameObject.New("Ground", root)
    Util.SetLocalPosition(ground.transform, W / 2, -0.05, H / 2)
    local col = ground:AddComponent(types().box)
    col.size = Vector3.New(W, 0.1, H)
  end

  local scenery = GameObject.New("Scenery", root)
  local open = {}
  for y = from, to - 1 do
    for x = 0, W - 1 do
      if not mine(x, y) then
        -- another script's cell, or another part's
      elseif not map:IsBlock(x, y, 0) then
        open[y * W + x] = true
        block(scenery, assets, groundMaterial(map, x, y), x + 0.5, -0.1, H - y - 0.5, 1, 0.1, 1).layer = TownScenery.GROUND_LAYER
      elseif map:DynamicBlock(x, y) then
        block(scenery, assets, "gate", x + 0.5, -0.1, H - y - 0.5, 1, 0.35, 1)
      end
    end
  end

  for _, r in ipairs(regions(map, W, H)) do
    local w, d = r.x1 - r.x0 + 1, r.y1 - r.y0 + 1
    local cells = {}
    for _, c in ipairs(r.cells) do
      if mine(c[1], c[2]) then cells[#cells + 1] = c end
    end
    if #cells == 0 then
      -- nothing of it is drawn here
    elseif r.edge then
      -- The outer wall runs round the edge; what the edge region holds inside it is the river.
      local wall, water = {}, {}
      for _, c in ipairs(cells) do
        local x, y = c[1], c[2]
        if x == 0 or y == 0 or x == W - 1 or y == H - 1 then wall[#wall + 1] = c else water[#water + 1] = c end
      end
      runs(scenery, assets, "stone", wall, H, -0.1, 1.7)
      runs(scenery, assets, "water", water, H, -0.35, 0.2)
    elseif #r.cells <= 8 then
      for _, c in ipairs(cells) do
        local s = 0.55 + ((c[1] * 7 + c[2] * 3) % 5) * 0.08
        block(scenery, assets, "rock", c[1] + 0.5, -0.05, H - c[2] - 0.5, s + 0.3, s * 0.9, s + 0.2)
      end
    elseif w >= 5 and d >= 4 and #r.cells >= 0.9 * w * d then
      if #cells == #r.cells then house(scenery, assets, r, H) end
    else
      runs(scenery, assets, "stone", cells, H, -0.1, 1.4)
    end
  end

  -- Trees on grass well away from roads, walls and the river.
  local function clear(x, y)
    for dy = -2, 2 do
      for dx = -2, 2 do
        local nx, ny = x + dx, y + dy
        if not open[ny * W + nx] then return false end
        if map:GetAreaType(nx, ny) ~= 0 then return false end
      end
    end
    return true
  end
  local trees = 0
  for y = math.max(2, from), math.min(H - 3, to - 1) do
    for x = 2, W - 3 do
      if (x * 13 + y * 7) % 23 == 0 and clear(x, y) then
        tree(scenery, assets, x + 0.5, H - y - 0.5, 0.9 + ((x + y) % 3) * 0.15)
        trees = trees + 1
      end
    end
  end

  Util.StaticBatchingUtilityCombine(scenery)
  Util.Log(string.format("TownScenery: %s, %dx%d cells (rows %d to %d), %d trees", root.name, W, H, from, to - 1, trees))
  return root
end

return TownScenery
