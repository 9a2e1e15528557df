-- The player's settings, kept in Cookies.settings and saved to cookies/settings.cfg whenever one changes, so a
-- restart finds them: volumes, the last name logged in with, and the words masked in the chat.
Settings = Settings or {}

Settings.DEFAULTS = { music = 0.8, sound = 1.0, lastLogin = "", chatFilter = {} }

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

function Settings.Describe()
  local s = Cookies.settings
  return string.format("music %d%%, sound %d%%, %d chat words filtered", math.floor(s.music * 100 + 0.5), math.floor(s.sound * 100 + 0.5), #s.chatFilter)
end

return Settings
