/*
 * Checks how audio clips are stored and decoded, how samples are written as 16-bit WAV, and how
 * microphone capture fills a clip. Capture runs on the rig's virtual clock, so positions can be
 * compared exactly after each Advance. Log.MessageReceived and Microphone.OpenDevice are static,
 * so the constructor and Dispose hook and restore them around each test; otherwise one test's
 * device or handler would leak into the next.
 */
namespace Tessel.Engine.Tests.Audio;

public sealed class ClipAndCaptureTests : IDisposable
{
    private readonly AudioRig _rig = new();
    private readonly List<string> _lines = new();
    /// <summary>
    /// Kept in a field so that Dispose unsubscribes the same delegate that the constructor added.
    /// </summary>
    private readonly Log.Handler _onLine;
    private readonly Func<IMicrophoneDevice?> _savedMicrophone = Microphone.OpenDevice;

    public ClipAndCaptureTests()
    {
        _onLine = (text, _, _) => { lock (_lines) _lines.Add(text); };
        Log.MessageReceived += _onLine;
    }

    public void Dispose()
    {
        Log.MessageReceived -= _onLine;
        Microphone.OpenDevice = _savedMicrophone;
        _rig.Dispose();
    }

    [Fact]
    public void Stored_clips_keep_their_format_and_load_type_and_older_bare_files_still_read()
    {
        var wav = AudioRig.Tone(440, 0.25, 22050, 2);
        var stored = AudioKinds.Encode("w", wav);
        var clip = AudioClip.Decode("w", stored);
        // The tone has 0.25 × 22050 = 5512.5 frames, which Math.Round takes to the even 5512. The
        // samples property counts frames, not the 11024 values of both channels.
        Assert.Equal((2, 22050, 5512, AudioClipLoadType.DecompressOnLoad), (clip.channels, clip.frequency, clip.samples, clip.loadType));
        var kept = AudioClip.Decode("w", AudioKinds.Encode("w", wav, keepCompressed: true));
        Assert.Equal(AudioClipLoadType.CompressedInMemory, kept.loadType);
        var a = new float[200]; var b = new float[200];
        Assert.True(clip.GetData(a, 1000) && kept.GetData(b, 1000));
        Assert.Equal(a, b);
        // Here the WAV bytes go to Decode directly, without the header that Encode adds.
        Assert.Equal(clip.samples, AudioClip.Decode("w", wav).samples);

        // A header that names the wrong codec, and a file of nothing known, are refused as bundle faults.
        stored[4] = (byte)AudioCodec.Ogg;
        Assert.Throws<BundleFormatException>(() => AudioClip.Decode("w", stored));
        Assert.Throws<BundleFormatException>(() => AudioKinds.Encode("x", "RIFF\0\0\0\0WAVEjunk"u8.ToArray()));
        // The Ogg capture pattern followed by zeros: recognising the first four bytes must not be
        // enough to accept the file.
        var ogg = "OggS"u8.ToArray().Concat(new byte[60]).ToArray();
        Assert.Throws<BundleFormatException>(() => AudioKinds.Encode("o", ogg));
    }

    [Theory]
    [InlineData(0.5f, 16383)]
    [InlineData(-0.5f, -16383)]
    [InlineData(1.5f, 32767)]
    [InlineData(-3f, -32767)]
    [InlineData(float.NaN, 0)]
    public void Samples_beyond_full_scale_are_clamped_to_16_bits_not_wrapped(float sample, short written)
    {
        // The expected values follow from clamping to -1..1, scaling by 32767 and dropping the
        // fraction: 0.5 gives 16383.5, written as 16383, and -3 gives -32767 rather than -32768.
        // NaN becomes silence.
        string path = Path.Combine(_rig.Dir, "clamp.wav");
        using (var w = new WavWriter(path, 1, 8000)) { w.Write([sample]); w.Complete(); }
        var bytes = File.ReadAllBytes(path);
        // A 44-byte header plus one 16-bit mono sample, which therefore starts at offset 44.
        Assert.Equal(46, bytes.Length);
        Assert.Equal(written, System.Buffers.Binary.BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(44)));
    }

    [Fact]
    public void A_wav_file_stands_in_for_the_microphone_and_fills_the_looping_clip_at_the_clock_s_pace()
    {
        string path = Path.Combine(_rig.Dir, "voice.wav");
        File.WriteAllBytes(path, AudioRig.Tone(300, 3, 16000));
        Microphone.OpenDevice = () => new WavFileMicrophone(path);

        // A two-second buffer at 16000 Hz holds 32000 samples. The source file lasts three
        // seconds, so it does not run out before the 2.5 seconds used here.
        var clip = Microphone.Start(null, true, 2, 16000)!;
        Assert.Equal((32000, 1, 16000), (clip.samples, clip.channels, clip.frequency));
        Assert.Equal(0, Microphone.GetPosition(null));
        _rig.Host.Advance(0.5);
        Assert.Equal(8000, Microphone.GetPosition(null));
        var got = new float[8000];
        clip.GetData(got, 0);
        var source = WavFile.ReadSamples(File.ReadAllBytes(path), WavFile.TryRead(File.ReadAllBytes(path), out var i) ? i : default);
        // The file and the clip share one rate and channel count, so the samples must match
        // exactly.
        Assert.Equal(source.AsSpan(0, 8000).ToArray(), got);
        // Round the two-second buffer: after 2.5 s the writer is half a second into it again.
        _rig.Host.Advance(2);
        // 2.5 s × 16000 = 40000 samples written, and 40000 mod 32000 = 8000.
        Assert.Equal(8000, Microphone.GetPosition(null));
        Assert.True(Microphone.IsRecording(null));
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [Fact]
    public void Without_a_capture_device_there_is_no_clip_and_the_log_says_why()
    {
        // The real default: OpenAL Soft. This machine has the library and no microphone; a desktop may have one.
        Microphone.OpenDevice = OpenAlMicrophone.OpenDefault;
        var clip = Microphone.Start(null, true, 1, 16000);
        // The outcome depends on the machine. A device that is listed but yields no clip falls
        // through to the assertions below, so that case must be logged as well.
        if (OpenAlMicrophone.CaptureDeviceNames().Length > 0 && clip != null)
        {
            Assert.True(Microphone.IsRecording(null));
            Microphone.End(null);
            return;
        }
        Assert.Null(clip);
        Assert.False(Microphone.IsRecording(null));
        Assert.Contains(_lines, l => l.StartsWith("microphone: no capture device", StringComparison.Ordinal));
    }
}
