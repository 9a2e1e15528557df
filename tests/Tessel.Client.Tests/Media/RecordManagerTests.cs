/*
 * Drives the record manager with a 440 Hz WAV file as the microphone and checks the file it
 * writes, the clip it keeps and the end-of-speech message it sends. The messages travel through
 * the SDK manager into a Lua function that collects them, and the tests read them back through
 * count and last. Time moves only when a test advances the rig's host, so the length of a
 * recording is exact. The static microphone factory is replaced for each test and restored in
 * Dispose.
 */
using System.Buffers.Binary;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel.Client.Tests.Media;

public sealed class RecordManagerTests : IDisposable
{
    private readonly MediaRig _rig = new();
    private readonly RecordManager _rec;
    private readonly LuaState _lua = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the factory before it
    /// is replaced there.
    /// </summary>
    private readonly Func<IMicrophoneDevice?> _savedMicrophone = Microphone.OpenDevice;
    private readonly string _voice;

    public RecordManagerTests()
    {
        _voice = _rig.Root + "speech.wav";
        // The tone lasts 40 s, longer than the 30 s case below, so the input does not run out
        // before the recording buffer is full.
        File.WriteAllBytes(_voice, MediaRig.Tone(440, 40, 16000, 0.9f));
        // Each opening builds a new device on the file, so a recording begins at the file's first
        // sample; the sample comparison below depends on that.
        Microphone.OpenDevice = () => new WavFileMicrophone(_voice);
        _rec = _rig.Add<RecordManager>(ManagerName.RecordManager);
        var sdk = _rig.Add<SDKManager>(ManagerName.SDKManager);
        // The game's SDK callback, a real script function: it keeps every message it gets.
        _lua.DoString("got = {} function onSdk(m) got[#got + 1] = m end function count() return #got end function last() return got[#got] end", "sdk");
        sdk.RegisterCallbackFunc(_lua.GetFunction("onSdk"));
        _rig.Host.Step();
    }

    /// <summary>
    /// The Lua state is disposed last because the SDK manager, living in the rig's world, was given
    /// one of its functions.
    /// </summary>
    public void Dispose()
    {
        Microphone.OpenDevice = _savedMicrophone;
        _rig.Dispose();
        _lua.Dispose();
    }

    private double Messages => Convert.ToDouble(_lua.CallFunction("count")[0]);

    [Fact]
    public void A_message_of_two_and_a_half_seconds_is_written_as_16_bit_wav_and_ends_the_speech()
    {
        string file = _rig.Root + "voice/out.wav";
        Assert.True(_rec.StartRecord(file));
        _rig.Host.Advance(2.5);
        _rec.StopRecord();

        var bytes = File.ReadAllBytes(file);
        // 2.5 s x 16000 samples x 2 bytes = 80000 data bytes after a 44-byte header.
        Assert.Equal(44 + 80000, bytes.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(bytes, 0, 4));
        // The RIFF size field leaves out its own first 8 bytes: 80044 - 8 = 80036.
        Assert.Equal(80036u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4)));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(bytes, 8, 8));
        // In order: format chunk size, PCM, one channel, sample rate, bytes per second (16000 x
        // 2), bytes per frame, bits per sample.
        Assert.Equal((16u, (ushort)1, (ushort)1, 16000u, 32000u, (ushort)2, (ushort)16),
            (BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(16)), BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(20)),
             BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(22)), BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(24)),
             BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(28)), BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(32)),
             BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(34))));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(bytes, 36, 4));
        Assert.Equal(80000u, BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(40)));

        // The samples are the microphone's input (the WAV file it played), each (int)(s x 32767).
        var input = File.ReadAllBytes(_voice);
        for (int i = 0; i < 40000; i++)
        {
            // Reading divides by 32768 but writing multiplies by 32767 and truncates toward zero,
            // so values may shrink by one: 16384 becomes 0.5, then 16383.5, and is stored as
            // 16383.
            float s = BinaryPrimitives.ReadInt16LittleEndian(input.AsSpan(44 + i * 2)) / 32768f;
            Assert.Equal((short)(int)(s * 32767), BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44 + i * 2)));
        }
        Assert.Equal(1.0, Messages);
        Assert.Equal(RecordManager.EndOfSpeechMessage, _lua.CallFunction("last")[0]);
        // The clip is cut to the 40000 samples that were recorded, not left at the buffer's full
        // length.
        Assert.Equal(40000, _rec.CurAudioSource.clip!.samples);
        Assert.False(Microphone.IsRecording(null));
        // A leftover .tmp file would mean that the write did not finish cleanly.
        Assert.Empty(Directory.GetFiles(_rig.Root + "voice", "*.tmp"));
    }

    /// <summary>
    /// The string only labels a failing case; the number is how many seconds pass before the stop.
    /// </summary>
    public static TheoryData<string, double> TooShortOrLong => new() { { "half a second", 0.5 }, { "the whole buffer", 30 } };

    [Theory]
    [MemberData(nameof(TooShortOrLong))]
    public void A_message_too_short_or_as_long_as_the_buffer_writes_nothing_and_sends_nothing(string what, double seconds)
    {
        string file = _rig.Root + "short.wav";
        _rec.StartRecord(file);
        _rig.Host.Advance(seconds);
        _rec.StopRecord();
        Assert.False(File.Exists(file), what);
        Assert.Equal(0.0, Messages);
        // False shows that StopRecord ended the recording even though it kept nothing.
        Assert.False(_rec.CancelRecord());
    }

    [Fact]
    public void Cancel_answers_whether_a_recording_ran_and_a_path_outside_the_data_folder_is_refused()
    {
        Assert.False(_rec.CancelRecord());
        // Stopping with nothing running must be harmless; the message count at the end of the test
        // covers this call too.
        _rec.StopRecord();
        _rec.StartRecord(_rig.Root + "c.wav");
        _rig.Host.Advance(2);
        Assert.True(_rec.CancelRecord());
        Assert.False(File.Exists(_rig.Root + "c.wav"));

        // The path begins with the data folder but climbs out of it, so a plain prefix comparison
        // would let it through. The refusal is logged by StopRecord, when the file would be
        // written.
        string outside = _rig.Root + "../tessel-escape-" + Guid.NewGuid().ToString("N") + ".wav";
        _rec.StartRecord(outside);
        _rig.Host.Advance(2);
        _rec.StopRecord();
        Assert.False(File.Exists(outside));
        Assert.True(_rig.Logged("StopRecord: refused"));
        // The idle stop, the cancelled recording and the refused one must all leave the script
        // without an end-of-speech message.
        Assert.Equal(0.0, Messages);
    }

    /// <summary>A capture device that opens and then never delivers a sample (a muted input, a refused permission).</summary>
    private sealed class SilentDevice : IMicrophoneDevice
    {
        public string Name => "silent";
        public bool Start(int frequency, out string error) { error = ""; return true; }
        /// <summary>
        /// Zero samples read is not an error, so only the recorder's own time limit can notice the
        /// silence.
        /// </summary>
        public int Read(Span<float> into, double elapsed) => 0;
        public void Stop() { }
        public void Dispose() { }
    }

    [Fact]
    public void A_microphone_that_never_delivers_ends_the_recording_after_the_bound_and_no_microphone_answers_false()
    {
        Microphone.OpenDevice = () => new SilentDevice();
        Assert.True(_rec.StartRecord(_rig.Root + "s.wav"));
        // 2 s is inside the 3 s bound, so the recording must still run; the next 1.5 s bring it to
        // 3.5 s and past the bound.
        _rig.Host.Advance(2);
        Assert.True(Microphone.IsRecording(null));
        _rig.Host.Advance(1.5);
        Assert.False(Microphone.IsRecording(null));
        Assert.Equal("the microphone delivered nothing", _rec.lastError);
        Assert.True(_rig.Logged("StartRecord: the microphone delivered no sound within 3 s"));
        _rec.StopRecord();
        Assert.False(File.Exists(_rig.Root + "s.wav"));

        // A factory that returns null stands for a machine without a microphone, and StartRecord
        // then fails at once.
        Microphone.OpenDevice = () => null;
        Assert.False(_rec.StartRecord(_rig.Root + "n.wav"));
        Assert.Equal("no microphone", _rec.lastError);
        Assert.False(_rec.CancelRecord());
    }
}
