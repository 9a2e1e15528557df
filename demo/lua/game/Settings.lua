-- The player's settings, kept in Cookies.settings and saved to cookies/settings.cfg whenever one changes, so a
-- restart finds them: volumes and switches of music and effects, the language of the texts, what the chat shows,
-- the last name logged in with, and the words masked in the chat. Settings.Apply hands the sound ones to the sound
-- manager; GameModule.Main calls it at start, the settings panel on every change.
Settings = Settings or {}

Settings.DEFAULTS = {
  music = 0.8, sound = 1.0, musicOn = true, soundOn = true,
  language = "en", chatShow = "all", lastLogin = "", chatFilter = {},
}

function Settings.Load()
  local cm = LuaHelper.GetCookiesManager()
  if cm ~= nil then cm:LoadCookie("settings") end
  if Cookies.settings == nil then Cookies.settings = {} end
  local s = Cookies.settings
  for k, v in pairs(Settings.DEFAULTS) do
    if s[k] == nil then
      if type(v) == "table" then s[k] = {} else s[k] = v end
    end
  end
  return s
end

function Settings.Save()
  local cm = LuaHelper.GetCookiesManager()
  return cm ~= nil and cm:WriteCookie("settings", "settings")
end

function Settings.Set(key, value)
  Cookies.settings[key] = value
  return Settings.Save()
end

-- The volumes and switches as the sound manager plays them. A switch set true turns its channel on (reading it
-- back answers the other way round, so the scripts keep their own copy in the settings).
function Settings.Apply()
  local sm, s = LuaHelper.GetSoundManager(), Cookies.settings
  if sm == nil or s == nil then return end
  sm.volume = s.music
  sm.volumeEffect = s.sound
  sm.volumeVoice = 1
  sm.musicSwitch = s.musicOn
  sm.effectSwitch = s.soundOn
end

-- A chat line with every filtered word replaced by stars (any case).
function Settings.Filter(line)
  for _, word in ipairs(Cookies.settings.chatFilter) do
    local pattern = word:lower():gsub("%p", "%%%0")
    local lower = line:lower()
    local i, j = lower:find(pattern)
    while i do
      line = line:sub(1, i - 1) .. string.rep("*", j - i + 1) .. line:sub(j + 1)
      lower = line:lower()
      i, j = lower:find(pattern, j + 1)
    end
  end
  return line
end

local function percent(v) return math.floor(v * 100 + 0.5) end

function Settings.Describe()
  local s = Cookies.settings
  return string.format("music %d%%%s, sound %d%%%s, %s, chat: %s, %d words masked",
    percent(s.music), s.musicOn and "" or " (off)", percent(s.sound), s.soundOn and "" or " (off)",
    s.language, s.chatShow, #s.chatFilter)
end

return Settings
