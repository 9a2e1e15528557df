-- Push-to-talk: hold V (when no text field has the keyboard) or the chat's talk button, speak, let go. The host's
-- RecordManager records the microphone into a WAV file (16 kHz mono); once the file is written the bytes go to the
-- game server in pieces (Network.SendVoice) and the others get a voice line in their chat that plays on a click.
-- A machine without a microphone can record from a WAV file: start the client with --microphone-wav FILE.
Voice = Voice or {}

Voice.KEY = "V"
Voice.SAVE_WAIT = 3      -- seconds a stopped recording may take to be written before it is given up
Voice.MIN_SECONDS = 1    -- the recorder drops anything shorter

Voice.clips = Voice.clips or {}   -- voice id -> clip, for the chat's play links
Voice.count = Voice.count or 0

local function now() return Time.realtimeSinceStartup end

function Voice.Begin()
  if Voice.recording or Voice.sending then return end
  local rm = LuaHelper.GetRecordManager()
  Voice.count = Voice.count + 1
  local path = AppConst.CachedVoicePath .. "/said_" .. Voice.count .. ".wav"
  if rm == nil or not rm:StartRecord(path) then
    Chat.System("no microphone to record from (a WAV file can stand in for one: --microphone-wav FILE)")
    return
  end
  Voice.recording = { path = path, started = now() }
  Util.Log("Voice: recording")
  Chat.TalkState()
end

function Voice.End()
  local r = Voice.recording
  if r == nil then return end
  Voice.recording = nil
  local rm = LuaHelper.GetRecordManager()
  if now() - r.started < Voice.MIN_SECONDS then
    rm:CancelRecord()
    Chat.System("hold the talk key for at least a second")
  else
    rm:StopRecord()
    Voice.sending = { path = r.path, deadline = now() + Voice.SAVE_WAIT }
  end
  Chat.TalkState()
end

-- The recorder writes the file through a temporary name, so once it opens it is whole.
local function sendWhenSaved()
  local s = Voice.sending
  local f = io.open(s.path, "rb")
  if f then
    local data = f:read("*a")
    f:close()
    Voice.sending = nil
    Network.SendVoice(data)
    Util.Log("Voice: sent " .. #data .. " bytes")
  elseif now() > s.deadline then
    Voice.sending = nil
    local why = LuaHelper.GetRecordManager().lastError
    Chat.System("the recording was not saved" .. (why ~= "" and (": " .. why) or ""))
  else
    return
  end
  Chat.TalkState()
end

function Voice.Update()
  if Voice.sending then sendWhenSaved() end
  if Voice.recording == nil and Input.GetKeyDown(Voice.KEY) and Keys.Free() and Network and Network.myId then Voice.Begin() end
  if Voice.recording and Input.GetKeyUp(Voice.KEY) then Voice.End() end
end

-- Someone's clip came in whole: a line to play it.
function Voice.Heard(clip)
  Voice.clips[clip.id] = clip
  Chat.Voice(clip)
end

-- Ours went out: the server answers with its id, length and how many heard it. We keep the bytes we sent, so our
-- own line plays too.
function Voice.Sent(answer)
  Chat.System(string.format("your voice message (%.1f s) went to %d player(s)", answer.ms / 1000, answer.listeners))
end

-- Plays a clip of the chat: written into the cached-voice folder and loaded by the sound manager, once per id.
function Voice.Play(id)
  local clip, sm = Voice.clips[id], LuaHelper.GetSoundManager()
  if clip == nil or sm == nil then return end
  local path = AppConst.CachedVoicePath .. "/heard_" .. id .. ".wav"
  sm:CreateAudioClip(clip.data, path, function(audio)
    if audio == nil or audio == -1 then
      Chat.System("that voice message cannot be played")
      return
    end
    sm:PlayVoice(id, audio, 1)
    Util.Log("Voice: playing " .. id .. " from " .. clip.name)
  end)
end

if not Voice.listening then
  UpdateBeat:Add(Voice.Update)
  Voice.listening = true
end

return Voice
