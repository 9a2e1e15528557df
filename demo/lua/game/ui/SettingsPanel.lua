-- The settings panel: music and effect volumes (sliders) and their switches (toggles). Each change is saved at
-- once (game/Settings.lua, in the cookies) and handed to the sound manager, so what the player hears follows the
-- slider and the next start begins with it.
SettingsPanel = SettingsPanel or {}

SettingsPanel.BUNDLE = "screens"
SettingsPanel.TEMPLATE = "settings"
SettingsPanel.LAYER = "UI"

local function percent(v) return math.floor(v * 100 + 0.5) .. "%" end

function SettingsPanel.Change(key, value)
  local saved = Settings.Set(key, value)
  -- A switch is one choice, worth a line in the log; a slider being dragged would fill it.
  if type(value) == "boolean" then Util.Log(string.format("Settings: %s %s%s", key, tostring(value), saved and ", saved" or ", not saved")) end
  Settings.Apply()
  SettingsPanel.Labels()
  Hud.SetStatus(3, "settings: " .. Settings.Describe())
end

function SettingsPanel.Labels()
  local go, s = SettingsPanel.root, Cookies.settings
  if go == nil then return end
  local function set(path, text) go:FindChild(path):GetComponent("Text").text = text end
  set("Panel/Title", Lang.T("settingsTitle"))
  set("Panel/MusicRow/Label", Lang.T("music"))
  set("Panel/EffectsRow/Label", Lang.T("effects"))
  set("Panel/MusicRow/Value", percent(s.music))
  set("Panel/EffectsRow/Value", percent(s.sound))
  set("Panel/MusicOn/Label", Lang.T("musicOn"))
  set("Panel/EffectsOn/Label", Lang.T("effectsOn"))
  set("Panel/Saved", Lang.T("saved"))
  set("Panel/Close/Label", Lang.T("close") .. " (O)")
end

function SettingsPanel.Show()
  ScreenView.Open(SettingsPanel, "SettingsPanel", function(go)
    local s = Cookies.settings
    local music = go:FindChild("Panel/MusicRow/Music"):GetComponent("Slider")
    local effects = go:FindChild("Panel/EffectsRow/Effects"):GetComponent("Slider")
    local musicOn = go:FindChild("Panel/MusicOn"):GetComponent("Toggle")
    local effectsOn = go:FindChild("Panel/EffectsOn"):GetComponent("Toggle")
    -- The saved values first, then the handlers: setting a value runs them, and that is no change to save.
    music.value, effects.value = s.music, s.sound
    musicOn.isOn, effectsOn.isOn = s.musicOn, s.soundOn
    music.onValueChanged:AddListener(function(v) SettingsPanel.Change("music", v) end)
    effects.onValueChanged:AddListener(function(v) SettingsPanel.Change("sound", v) end)
    musicOn.onValueChanged:AddListener(function(on) SettingsPanel.Change("musicOn", on) end)
    effectsOn.onValueChanged:AddListener(function(on) SettingsPanel.Change("soundOn", on) end)
    go:GetComponent("LuaBehaviour"):AddClick(go:FindChild("Panel/Close"), SettingsPanel.Close)
    SettingsPanel.controls = { music = music, effects = effects, musicOn = musicOn, effectsOn = effectsOn }
    Lang.Listen("SettingsPanel", SettingsPanel.Labels)
  end)
end

function SettingsPanel.Close()
  if SettingsPanel.root then LuaHelper.GetPanelManager():CloseView(SettingsPanel.root) end
  SettingsPanel.root, SettingsPanel.controls = nil, nil
end

function SettingsPanel.Toggle()
  if SettingsPanel.root then SettingsPanel.Close() else SettingsPanel.Show() end
end

return SettingsPanel
