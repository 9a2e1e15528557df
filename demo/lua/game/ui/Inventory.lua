-- The bag: what the player carries (Network.items, from the server) and every item of the town (GameModule.SHOP),
-- named and drawn from the configuration database's items table (game/Config.lua). Two pages side by side in a
-- view that scrolls sideways, each a list that scrolls up and down inside it (a VHScrollRect: a drag mostly along
-- its own axis moves the list, any other moves the pages; the mouse drags as a finger does).
--
-- A click on a row (or on an item link in the chat) shows the item's description below the pages, with its action:
-- Wear / Take off for an item with a slot, Use for one that is used up. The action button is greyed out while the
-- server has not answered the last action, and for an item the player does not carry.
Inventory = Inventory or {}

Inventory.BUNDLE = "screens"
Inventory.TEMPLATE = "inventory"
Inventory.ROW = "bagrow"
Inventory.ICONS = "common"
Inventory.LAYER = "UI"
Inventory.ROW_HEIGHT = 56

Inventory.pending = nil -- the item id of an action the server has not answered yet

local function carried(id)
  for _, it in ipairs(Network.items or {}) do
    if it.id == id then return it end
  end
  return nil
end

-- What the action button of an item says and whether it can be pressed now.
function Inventory.Action(id)
  local item, have = Config.Item(id), carried(id)
  if item == nil then return "Use", false, "no such item" end
  local label = item.slot and ((have and have.worn) and "Take off" or "Wear") or "Use"
  if have == nil or have.count == 0 then return label, false, "you carry none" end
  if Inventory.pending ~= nil then return label, false, "waiting for the server" end
  return label, true, nil
end

local function setIcon(image, icon)
  if icon == nil then return end
  LuaHelper.GetResManager():LoadSprite(Inventory.ICONS, icon, function(objs)
    if objs and objs[1] then image.sprite = objs[1] end
  end)
end

-- The rows of one list, made again from the template: one per id, 56 units apart from the top.
local function fillList(rowsObj, ids, rowsKey)
  for _, old in ipairs(Inventory[rowsKey] or {}) do GameObject.Destroy(old) end
  Inventory[rowsKey] = {}
  local rows = Inventory[rowsKey]
  local rect = rowsObj:GetComponent("RectTransform")
  rect.sizeDelta = Vector2.New(rect.sizeDelta.x, #ids * Inventory.ROW_HEIGHT + 4)
  for i, id in ipairs(ids) do
    LuaHelper.GetPanelManager():LoadItem(Inventory.BUNDLE, Inventory.ROW, function(go)
      if go == nil then return end
      if Inventory.root == nil or Inventory[rowsKey] ~= rows then GameObject.Destroy(go) return end
      rows[#rows + 1] = go
      go:SetParent(rowsObj)
      local rt = go:GetComponent("RectTransform")
      rt.anchorMin, rt.anchorMax, rt.pivot = Vector2.New(0, 1), Vector2.New(1, 1), Vector2.New(0.5, 1)
      rt.sizeDelta = Vector2.New(-8, Inventory.ROW_HEIGHT - 6)
      rt.anchoredPosition = Vector2.New(0, -(i - 1) * Inventory.ROW_HEIGHT)
      local item, have = Config.Item(id), carried(id)
      go.name = "Item" .. id
      go:FindChild("Name"):GetComponent("Text").text = item and item.name or ("item " .. id)
      -- What you carry shows how many (and whether it is worn); the list of every item shows the price.
      local count = ""
      if rowsKey == "carriedRows" and have then count = (have.worn and "worn, " or "") .. "x" .. have.count
      elseif item then count = item.price .. " gold" end
      go:FindChild("Count"):GetComponent("Text").text = count
      setIcon(go:FindChild("Icon"):GetComponent("Image"), item and item.icon)
      go:GetComponent("Button").onClick:AddListener(function() Inventory.ShowItem(id) end)
    end)
  end
end

function Inventory.Refresh()
  if Inventory.root == nil then return end
  local mine = {}
  for _, it in ipairs(Network.items or {}) do if it.count > 0 then mine[#mine + 1] = it.id end end
  fillList(Inventory.root:FindChild("Panel/Pages/Strip/Carried/List/Rows"), mine, "carriedRows")
  local all = {}
  for _, id in ipairs(GameModule.SHOP) do if Config.Item(id) then all[#all + 1] = id end end
  fillList(Inventory.root:FindChild("Panel/Pages/Strip/Catalogue/List/Rows"), all, "catalogueRows")
  local me = Network.players[Network.myId]
  Inventory.root:FindChild("Panel/Who"):GetComponent("Text").text =
    string.format("%s's bag: %d kind(s) of thing", me and me.name or "Your", #mine)
  Inventory.ShowDetail()
end

-- The description of the chosen item, from the items table, with its action button.
function Inventory.ShowDetail()
  if Inventory.root == nil then return end
  local id = Inventory.selected
  local detail = Inventory.root:FindChild("Panel/Detail")
  local text = detail:FindChild("Text"):GetComponent("InlieText")
  local use, link = detail:FindChild("Use"), detail:FindChild("Link")
  if id == nil then
    use:SetActive(false) link:SetActive(false)
    return
  end
  local item, have = Config.Item(id), carried(id)
  local label, can, why = Inventory.Action(id)
  if item then
    local where = item.slot and (" Worn in the " .. item.slot .. ".") or " Used up when used."
    local owned = have and string.format(" You carry %d%s.", have.count, have.worn and " (worn)" or "") or ""
    if not can then owned = owned .. " (" .. label .. ": " .. why .. ")" end
    text.text = ""
    -- The description is the game's own text, but it goes through the same packaging as chat: a picture tag in a
    -- table entry shows the picture, anything else stays text.
    LuaHelper.GetInlineSpriteManager():PackageInlineText(text,
      "<#" .. item.icon .. "> " .. item.desc .. " " .. item.price .. " gold." .. where .. owned,
      "<color=#ffd97a>" .. item.name .. "</color>  ")
  else
    text.text = "There is no item " .. id .. " in this version of the town."
  end
  use:SetActive(true) link:SetActive(item ~= nil)
  use:FindChild("Label"):GetComponent("Text").text = label
  use:GetComponent("ImageExtend"):SetGray(not can)
  use:GetComponent("Button").interactable = can
end

function Inventory.ShowItem(id)
  Inventory.selected = id
  Util.Log("Inventory: showing item " .. tostring(id))
  if Inventory.root == nil then Inventory.Show() else Inventory.ShowDetail() end
end

function Inventory.UseSelected()
  local id = Inventory.selected
  if id == nil or not select(2, Inventory.Action(id)) then return end
  Inventory.pending = id
  Network.UseItem(id)
  Inventory.ShowDetail()
end

-- Every answer to an action is a new bag (a refusal comes as a notice, which Network shows and which frees the
-- button too).
function Inventory.OnItems(items)
  Inventory.pending = nil
  Inventory.Refresh()
end

function Inventory.OnRefused()
  if Inventory.pending == nil then return end
  Inventory.pending = nil
  Inventory.ShowDetail()
end

function Inventory.Show()
  ScreenView.Open(Inventory, "Inventory", function(go)
    local lb = go:GetComponent("LuaBehaviour")
    lb:AddClick(go:FindChild("Panel/Close"), Inventory.Close)
    lb:AddClick(go:FindChild("Panel/Detail/Use"), Inventory.UseSelected)
    lb:AddClick(go:FindChild("Panel/Detail/Link"), function()
      if Inventory.selected then Chat.Type("{item:" .. Inventory.selected .. "}") end
    end)
    Portrait.Show(go:FindChild("Panel/Portrait"), Network.myId)
    Inventory.Refresh()
    -- Ask the server again: what we carry may have changed while the bag was shut.
    if Network.myId then Network.ListItems() end
  end)
end

function Inventory.Close()
  if Inventory.root then LuaHelper.GetPanelManager():CloseView(Inventory.root) end
  Inventory.root, Inventory.carriedRows, Inventory.catalogueRows = nil, nil, nil
end

function Inventory.Toggle()
  if Inventory.root then Inventory.Close() else Inventory.Show() end
end


return Inventory
