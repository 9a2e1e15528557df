-- Night and day. At night the scene's light (the values every shader sees, "_LightColor" and "_Ambient") turns low
-- and blue, and the main camera blooms: only what is still bright glows, which is the lamps' unlit heads (and the
-- skill's sparks and trail, which add light). By day the bloom is switched off, so it costs nothing. The key N
-- switches; the choice is kept in the settings.
Night = Night or {}

Night.KEY = KeyCode.N
Night.LIGHT = { 0.16, 0.18, 0.3 }
Night.AMBIENT = { 0.1, 0.11, 0.2 }
Night.THRESHOLD = 0.62     -- lamp heads are about 0.9 bright, the lit night scene below 0.35
Night.TINT = 1.6

Town.Listen(Night)

function Night.OnReady()
  UpdateBeat:Add(Night.Update)
  if Cookies.settings and Cookies.settings.night then Night.Set(true) end
end

function Night.Update()
  if Input.GetKeyDown(Night.KEY) and Keys.Free() then Night.Toggle() end
end

function Night.Toggle() Night.Set(not Night.on) end

function Night.Set(on)
  local cam = Town.camera
  if cam == nil then return end
  if Night.day == nil then
    -- The day's light as the host set it, to come back to.
    Night.day = { light = Shader.GetGlobalColor("_LightColor"), ambient = Shader.GetGlobalColor("_Ambient") }
  end
  Night.on = on
  if on then
    local l, a = Night.LIGHT, Night.AMBIENT
    Shader.SetGlobalColor("_LightColor", Color.New(l[1], l[2], l[3], 1))
    Shader.SetGlobalColor("_Ambient", Color.New(a[1], a[2], a[3], 1))
    if Night.bloom == nil then
      Night.bloom = cam.gameObject:AddComponent(LuaHelper.GetType("Tessel.CustomBloom"))
      Night.bloom.mBloomThreshold = Night.THRESHOLD
      Night.bloom.mBloomTint = Night.TINT
      Night.bloom.mBlurSize = 2
    end
    Night.bloom.enabled = true
  else
    Shader.SetGlobalColor("_LightColor", Night.day.light)
    Shader.SetGlobalColor("_Ambient", Night.day.ambient)
    if Night.bloom then Night.bloom.enabled = false end
  end
  if Settings and Cookies.settings and Cookies.settings.night ~= on then Settings.Set("night", on) end
end

return Night
