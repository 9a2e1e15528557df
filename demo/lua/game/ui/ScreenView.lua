-- Opens a screen module's view once, from its BUNDLE, TEMPLATE and LAYER: module.root holds the view while it is
-- up, module.opening while it loads; onOpen gets the new view.
ScreenView = ScreenView or {}

function ScreenView.Open(module, name, onOpen)
  if module.root or module.opening then return end
  module.opening = true
  LuaHelper.GetPanelManager():CreateView(module.BUNDLE, module.TEMPLATE, module.LAYER, function(go)
    module.opening = false
    if go == nil then Util.Log(name .. ": the view did not load") return end
    module.root = go
    onOpen(go)
    Util.Log(name .. ": shown")
  end)
end

return ScreenView
