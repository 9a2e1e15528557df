-- The menu bar of the town: the bag and the settings (also on I and O, see game/ui/Keys.lua).
Menu = Menu or {}

Menu.BUNDLE = "screens"
Menu.TEMPLATE = "menu"
Menu.LAYER = "Main"

function Menu.Labels()
  if Menu.root == nil then return end
  Menu.root:FindChild("Bar/Bag/Label"):GetComponent("Text").text = Lang.T("bag")
  Menu.root:FindChild("Bar/Settings/Label"):GetComponent("Text").text = Lang.T("settings")
end

function Menu.Show()
  ScreenView.Open(Menu, "Menu", function(go)
    local lb = go:GetComponent("LuaBehaviour")
    lb:AddClick(go:FindChild("Bar/Bag"), function() Inventory.Toggle() end)
    lb:AddClick(go:FindChild("Bar/Settings"), function() SettingsPanel.Toggle() end)
    Lang.Listen("Menu", Menu.Labels)
  end)
end

return Menu
