-- The main script. When the boot has finished the host runs this file and calls GameModule.Main().
-- Saved while `tessel run` plays the game, the file runs again and the host calls GameModule.OnReload().
GameModule = GameModule or {}

GameModule.TITLE = "My game"
GameModule.BUNDLE = "screen"   -- built from art/screen/
GameModule.SCREEN = "screen"   -- art/screen/screen.prefab.json

function GameModule.Main()
  Util.Log("GameModule.Main: " .. GameModule.TITLE .. " is running")
  GameModule.ShowScreen()
end

-- Builds the screen from its template, then closes the boot screen.
function GameModule.ShowScreen()
  LuaHelper.GetResManager():LoadPrefab(GameModule.BUNDLE, { GameModule.SCREEN }, function(objs)
    if GameModule.root then GameObject.Destroy(GameModule.root) end
    GameModule.root = objs and objs[1] and objs[1]:Instantiate(nil)
    Util.Log(GameModule.root and "GameModule: screen shown" or "GameModule: the screen did not load")
    Util.ClosePreLoadView()
    GameModule.ShowStatus()
  end, 1)
end

-- A few lines in the screen's status panel (its texts are in art/screen/screen.prefab.json).
function GameModule.ShowStatus()
  local root = GameModule.root
  if root == nil then return end
  root:FindChild("Status/Title"):GetComponent("Text").text = GameModule.TITLE
  local way = GameModule.FindPath(2, 2, 37, 17)
  root:FindChild("Status/Lines"):GetComponent("Text").text = table.concat({
    "Edit lua/GameModule.lua and save it: this line changes.",
    way and string.format("The map's path goes through %d points.", #way) or "No map.",
    (Network and Network.status) or "",
  }, "\n")
end

-- A path across maps/world.map, which the content puts in the data folder's mdata/.
function GameModule.FindPath(sx, sy, ex, ey)
  local f = io.open(Util.DataPath .. "mdata/world.map", "rb")
  if f == nil then return nil end
  local bytes = f:read("*a")
  f:close()
  local maps = LuaHelper.GetMapManager()
  maps:LoadMap(1, bytes)
  return maps:MapByScene(1):FindWay(Vector2.New(sx, sy), Vector2.New(ex, ey), 0)
end

-- Development: called after this file ran again, and after a bundle was rebuilt.
function GameModule.OnReload() GameModule.ShowStatus() end
function GameModule.OnBundleReload(name)
  if name == GameModule.BUNDLE then GameModule.ShowScreen() end
end

return GameModule
