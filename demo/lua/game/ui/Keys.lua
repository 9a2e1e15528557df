-- The demo's keys outside text fields: I the bag, O the settings, F12 a screenshot into the data folder. F9 is a
-- debug key of the demo only (Keys.DEBUG): it raises a script error on purpose, which the error guard below reports
-- to the game's report collector, so the way from a script error to the operators' page can be tried by hand.
Keys = Keys or {}

Keys.DEBUG = true

-- Whether a key press is the game's: not while a text field has the keyboard.
function Keys.Free()
  local es = EventSystem.current
  local selected = es and es.currentSelectedGameObject
  local field = selected and selected:GetComponent("InputField")
  return not (field and field.isFocused)
end

-- Reports a script error to the operators: the error text with its stack, sent at once rather than with the next
-- batch. The host reports its own errors; the game's are the game's to send.
function Keys.Report(err)
  local text = "script error: " .. tostring(err)
  Util.Log(text)
  HTTPManager.SentErrorToServer(text)
  local http = LuaHelper.GetHTTPManager()
  if http then http:SentErrorNow() end
end

-- A per-frame handler that reports its errors instead of losing them in the log.
function Keys.Guard(f)
  return function(...)
    local ok, err = xpcall(f, debug.traceback, ...)
    if not ok then Keys.Report(err) end
  end
end

function Keys.Screenshot()
  local shots = LuaHelper.GetScreenShotManager()
  if shots == nil then return end
  local path = Util.DataPath .. "screenshots/tessel_" .. os.date("%Y%m%d_%H%M%S") .. ".png"
  shots:Screenshot(path, function()
    Keys.lastShot = path
    Chat.System("screenshot saved: " .. path)
  end)
end

function Keys.RaiseDebugError()
  -- On purpose: a nil indexed deep in a call, as a real bug would be.
  local broken = nil
  return broken.debugKey
end

function Keys.Update()
  if Input.GetKeyDown("F12") then Keys.Screenshot() end
  if Keys.DEBUG and Input.GetKeyDown("F9") then
    Util.Log("Keys: F9, raising a script error on purpose")
    Keys.RaiseDebugError()
  end
  if not Keys.Free() or Network == nil or Network.myId == nil then return end
  if Input.GetKeyDown("I") then Inventory.Toggle() end
  if Input.GetKeyDown("O") then SettingsPanel.Toggle() end
end

Keys.guarded = Keys.guarded or Keys.Guard(function() Keys.Update() end)
if not Keys.listening then
  UpdateBeat:Add(Keys.guarded)
  Keys.listening = true
end

return Keys
