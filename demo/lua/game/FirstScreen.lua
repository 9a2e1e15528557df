-- The first game screen: a template from the "firstscreen" bundle (a background, a title, a few sprites from the
-- "common" bundle it depends on). Once it is up the boot screen is closed.
FirstScreen = FirstScreen or {}

FirstScreen.BUNDLE = "firstscreen"
FirstScreen.TEMPLATE = "firstscreen"

function FirstScreen.Show(done)
  local res = LuaHelper.GetResManager()
  if res == nil then
    Util.Log("FirstScreen: no resource manager")
    Util.ClosePreLoadView()
    return
  end
  res:LoadPrefab(FirstScreen.BUNDLE, { FirstScreen.TEMPLATE }, function(objs)
    local template = objs and objs[1]
    if template == nil then
      Util.Log("FirstScreen: the template did not load")
    else
      FirstScreen.root = template:Instantiate(nil)
      Util.Log("FirstScreen: shown")
    end
    -- The boot screen goes either way: a missing picture must not keep the player on it.
    Util.ClosePreLoadView()
    if done then done(FirstScreen.root ~= nil) end
  end, 1)
end

return FirstScreen
