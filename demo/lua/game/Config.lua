-- The game's configuration tables (items, NPCs...): one database per table in the "luaconfig" bundle, built by
-- the content tool from luaconfig/*.lua. Each value is a Lua literal of data, read with nothing in reach.
Config = Config or {}

Config.BUNDLE = "luaconfig"
Config.db = Config.db or {}

local function decode(val)
  if val == nil then return nil end
  local f = loadstring("return " .. val, "=config")
  if f == nil then return nil end
  setfenv(f, {})
  local ok, v = pcall(f)
  if ok then return v end
  return nil
end

-- The entry of a table by identifier, or nil.
function Config.Get(table_name, id)
  local db = Config.db[table_name]
  if db == nil then return nil end
  return decode(db:GetConfigItem(id))
end

function Config.Item(id) return Config.Get("items", id) end
function Config.Npc(id) return Config.Get("npcs", id) end

-- Loads the named tables from the bundle; done(all_found) once every one has answered.
function Config.Load(names, done)
  local res, dbm = LuaHelper.GetResManager(), LuaHelper.GetDBParserManager()
  if res == nil or dbm == nil then
    if done then done(false) end
    return
  end
  local left, all = #names, true
  for _, name in ipairs(names) do
    res:LoadTextAsset(Config.BUNDLE, name, function(objs)
      local asset = objs and objs[1]
      if asset ~= nil then
        if Config.db[name] then Config.db[name]:DeleteMe() end
        Config.db[name] = dbm:OpenDb(asset.bytes)
      else
        all = false
        Util.Log("Config: no table " .. name .. " in the bundle " .. Config.BUNDLE)
      end
      left = left - 1
      if left == 0 and done then done(all) end
    end)
  end
end

return Config
