-- The demo's sound, all through the host's SoundManager and the clips of the "sounds" bundle (demo/art/sounds):
-- music for the screens before the town and another once the player is in it, footsteps while the player's own
-- character walks, a click when a click on the ground starts a walk (and for buttons), the skill's cast and hit. Effects are asked for pooled, so a footstep
-- every half second reuses the same few voices instead of making one each time; the volumes are the player's
-- settings, which game/Settings.lua gives the sound manager before anything plays.
Sound = Sound or {}

Sound.BUNDLE = "sounds"
Sound.BOOT_MUSIC, Sound.TOWN_MUSIC = "boot_music", "town_music"
-- The walking clip is one second for two steps.
Sound.STEP_SECONDS = 0.5
-- Runs that check their sound (the tour) log every effect with the moment it was asked for, so that the mix
-- --audio-out writes can be matched against the clips.
Sound.logCues = Sound.logCues or false

local function manager() return LuaHelper.GetSoundManager() end

-- From GameModule.Main: the first music, the footsteps' watch.
function Sound.Start()
  if manager() == nil then
    Util.Log("Sound: no sound manager")
    return
  end
  Sound.Music(Sound.BOOT_MUSIC)
  if not Sound.watching then
    Sound.watching = true
    UpdateBeat:Add(Sound.Update)
    Town.Listen(Sound)
  end
end

-- Loops a clip on the music channel; asking for the one playing changes nothing.
function Sound.Music(name)
  if Sound.playing == name then return end
  Sound.playing = name
  local sm = manager()
  if sm then sm:PlayBacksound(Sound.BUNDLE, name, 1) end
  Util.Log(string.format("Sound: music %s from %.3f s", name, Time.unscaledTime))
end

-- A short effect at a volume factor and a pitch; its id, or nil without a sound manager.
function Sound.Effect(name, volume, pitch)
  local sm = manager()
  if sm == nil then return nil end
  if Sound.logCues then
    Util.Log(string.format("Sound: cue %s volume %.2f pitch %.2f at %.3f s", name, volume or 1, pitch or 1, Time.unscaledTime))
  end
  return sm:PlayEffect(Sound.BUNDLE, name, false, volume or 1, pitch or 1, true)
end

-- A click that did something (a walk started, a button pressed).
function Sound.Click() Sound.Effect("click", 0.7) end

-- The player's own character has come into the town: its music.
function Sound.OnSpawn(ch)
  if ch.id == Network.myId then Sound.Music(Sound.TOWN_MUSIC) end
end

-- While the player's character plays the walking clip, a step every STEP_SECONDS (the first one at once), the two
-- feet a little apart in pitch.
function Sound.Update(dt)
  local me = Town.ready and Network and Network.myId and Town.chars[Network.myId]
  if me and me.clip == "Walk" then
    local t = (Sound.walked or Sound.STEP_SECONDS) + dt
    if t >= Sound.STEP_SECONDS then
      t = t - Sound.STEP_SECONDS
      Sound.left = not Sound.left
      Sound.Effect("footstep", 0.9, Sound.left and 1.0 or 0.9)
    end
    Sound.walked = t
  else
    Sound.walked = nil
  end
end

return Sound
