/*
 * Runs one voice message end to end from Lua: a booted client records from a WAV file posing as
 * the microphone, stops, loads the file back and plays it. The script chunks share the global
 * table got, which carries results from callbacks to the assertions. Microphone.OpenDevice is
 * static, so its previous value is saved on construction and put back in Dispose.
 */
using Tessel.Client.Tests.Script;
using Tessel.Engine;

namespace Tessel.Client.Tests.Media;

/// <summary>The media managers as the game's scripts reach them, in a booted client.</summary>
public sealed class MediaScriptTests : IDisposable
{
    private readonly Func<IMicrophoneDevice?> _savedMicrophone = Microphone.OpenDevice;

    public void Dispose() => Microphone.OpenDevice = _savedMicrophone;

    [Fact]
    public void A_script_records_a_message_hears_the_end_of_speech_and_loads_the_file_back_in_pieces()
    {
        using var c = new ScriptClient();
        string mic = Path.Combine(c.Root, "mic.wav");
        File.WriteAllBytes(mic, MediaRig.Tone(500, 10, 16000));
        Microphone.OpenDevice = () => new WavFileMicrophone(mic);
        c.Eval("""
            got = {}
            LuaHelper.GetSDKManager():RegisterCallbackFunc(function(m) got.sdk = m end)
            local snd = LuaHelper.GetSoundManager()
            snd.musicSwitch = true
            got.switch = snd.musicSwitch
            got.started = LuaHelper.GetRecordManager():StartRecord(AppConst.CachedVoicePath .. "/mine.wav")
            """);
        // The script set the switch to true, and the getter answers the negation of what was set.
        Assert.Equal(false, c.Eval("return got.switch"));
        Assert.Equal(true, c.Eval("return got.started"));
        c.Host.Advance(4);
        c.Eval("""
            LuaHelper.GetRecordManager():StopRecord()
            LuaHelper.GetSoundManager():LoadVoice(AppConst.CachedVoicePath .. "/mine.wav", function(clip, pieces)
                got.pieces = #pieces
                got.last = #pieces[#pieces]
                got.length = clip.length
                LuaHelper.GetSoundManager():PlayVoice(9, clip, 1)
            end)
            """);
        // The load answers in a later frame, so got.pieces stays nil until the callback has run.
        Assert.True(c.Host.StepUntilReal(() => c.Eval("return got.pieces") != null, TimeSpan.FromSeconds(10)));
        Assert.Equal(RecordManager.EndOfSpeechMessage, c.Eval("return got.sdk"));
        // 4 s at 16 kHz mono: 128,000 data bytes and the header, in pieces of 61440.
        Assert.Equal(3.0, c.Eval("return got.pieces"));
        // The last piece holds the remainder: 128044 - 122880 = 5164 bytes.
        Assert.Equal((double)(128044 - 2 * 61440), c.Eval("return got.last"));
        Assert.Equal(4.0, (double)c.Eval("return got.length")!, 3);
        Assert.NotNull(Facade.AppGameManager.FindChild("Voice_9"));
    }
}
