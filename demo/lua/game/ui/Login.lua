-- The login screen: the name field proposes the last name used (kept in the settings) or "Visitor" and four digits,
-- so two clients started on one machine do not ask for the same name. Enter in the field or a click on the button
-- asks the server for the name; a name it refuses shows why on the error line and the field takes the keyboard again.
-- The language button steps through the game's languages (game/Lang.lua); the choice is kept for the next start.
Login = Login or {}

Login.BUNDLE = "screens"
Login.TEMPLATE = "login"
Login.LAYER = "Top"

local seeded = false

function Login.RandomName()
  if not seeded then
    math.randomseed(Util.GetTime() % 2147483647)
    seeded = true
  end
  return "Visitor" .. math.random(1000, 9999)
end

function Login.ProposedName()
  local s = Cookies.settings
  if s and type(s.lastLogin) == "string" and s.lastLogin ~= "" then return s.lastLogin end
  return Login.RandomName()
end

local function setText(text, value)
  if text then text.text = value end
end

function Login.Show()
  Login.status = "connecting to " .. AppConst.SocketAddress .. ":" .. AppConst.SocketPort
  LuaHelper.GetPanelManager():CreateView(Login.BUNDLE, Login.TEMPLATE, Login.LAYER, function(go)
    if go == nil then
      -- Without its screen the player still gets into the game, under the proposed name.
      local name = Login.ProposedName()
      Util.Log("Login: no login screen, logging in as " .. name)
      Login.Submit(name)
      return
    end
    Login.root = go
    Login.field = go:FindChild("Panel/Name"):GetComponent("InputField")
    Login.errorText = go:FindChild("Panel/Error"):GetComponent("Text")
    Login.statusText = go:FindChild("Panel/Status"):GetComponent("Text")
    Login.field.text = Login.ProposedName()
    Login.field.onSubmit:AddListener(function(text) Login.Submit(text) end)
    local lb = go:GetComponent("LuaBehaviour")
    lb:AddClick(go:FindChild("Panel/Enter"), function() Login.Submit(Login.field.text) end)
    lb:AddClick(go:FindChild("Panel/Language"), function()
      Lang.Next()
      Hud.SetStatus(3, "settings: " .. Settings.Describe())
      Login.Focus()
    end)
    Lang.Listen("Login", Login.Labels)
    setText(Login.statusText, Login.status)
    Login.Focus()
    Util.Log("Login: shown")
  end)
end

function Login.Labels()
  local go = Login.root
  if go == nil then return end
  setText(go:FindChild("Panel/Title"):GetComponent("Text"), Lang.T("loginTitle"))
  setText(go:FindChild("Panel/Enter/Label"):GetComponent("Text"), Lang.T("enter"))
  setText(go:FindChild("Panel/Name/Hint"):GetComponent("Text"), Lang.T("nameHint"))
  setText(go:FindChild("Panel/Language/Label"):GetComponent("Text"), Lang.T("language") .. ": " .. Lang.NAMES[Lang.Current()])
end

-- The field takes the keyboard with its text selected, so typing replaces the proposal.
function Login.Focus()
  local f = Login.field
  if f == nil then return end
  f:Select()
  f:ActivateInputField()
  f.selectionAnchorPosition = 0
end

function Login.SetStatus(text)
  Login.status = text
  setText(Login.statusText, text)
end

function Login.SetError(text)
  Login.error = text
  setText(Login.errorText, text)
end

function Login.Submit(text)
  local name = tostring(text or ""):match("^%s*(.-)%s*$")
  if name == "" then
    Login.SetError("type a name first")
    Login.Focus()
    return
  end
  Login.SetError("")
  Login.SetStatus("logging in as " .. name .. " ...")
  GameModule.PlayerName = name
  GameModule.loginName = name
  if Network and Network.LogIn then Network.LogIn(name) end
end

function Login.Refused(why)
  GameModule.loginName = nil
  if Login.root == nil then
    -- No screen to ask on: another visitor's name, a few times.
    Login.retries = (Login.retries or 0) + 1
    if Login.retries <= 3 then Login.Submit(Login.RandomName()) end
    return
  end
  Login.SetError("the server refused the name: " .. why)
  Login.SetStatus("type another name")
  Login.Focus()
end

function Login.Close()
  if Login.root then LuaHelper.GetPanelManager():CloseView(Login.root) end
  Login.root, Login.field, Login.errorText, Login.statusText = nil, nil, nil, nil
end

return Login
