using System.Runtime.InteropServices;
using NVorbis;

namespace Tessel.Engine;

/// <summary>How a clip keeps its sound in memory.</summary>
public enum AudioClipLoadType
{
    /// <summary>Decoded once into samples: costs memory, nothing while playing. Effects.</summary>
    DecompressOnLoad = 0,
    /// <summary>The file's bytes stay as they are and each playing source decodes them as it goes. Music, voices.</summary>
    CompressedInMemory = 1,
}

/// <summary>
/// A sound: WAV, OGG Vorbis or MP3 from a bundle or a file, or samples made by code (the microphone's clip).
/// Decoded clips hold interleaved float samples at their own rate; compressed ones hold the file and are decoded by
/// the mixer while they play. MP3 files are always decoded on load (raylib decodes them whole).
/// </summary>
[ScriptVisible("A sound: from a bundle, a file or the microphone.")]
public sealed class AudioClip
{
    [ScriptVisible("The clip's name.", ReadOnly = true)]
    public string name { get; set; }
    [ScriptVisible("Channels (1 mono, 2 stereo).")]
    public int channels { get; }
    [ScriptVisible("Sampling rate in Hz.")]
    public int frequency { get; }
    /// <summary>Length in sample frames (one value per channel).</summary>
    [ScriptVisible("Length in samples per channel.")]
    public int samples { get; }
    [ScriptVisible("Length in seconds.")]
    public float length => frequency > 0 ? samples / (float)frequency : 0;
    public AudioClipLoadType loadType { get; }
    /// <summary>The file the clip came from; null for a clip made from samples.</summary>
    public byte[]? data { get; }
    public bool IsDestroyed { get; private set; }

    internal float[]? Pcm;
    internal readonly AudioCodec Codec;
    private readonly WavInfo _wav;

    private AudioClip(string name, int channels, int frequency, long frames, AudioClipLoadType loadType, byte[]? data, float[]? pcm, AudioCodec codec, WavInfo wav = default)
    {
        this.name = name;
        this.channels = channels;
        this.frequency = frequency;
        samples = (int)Math.Min(frames, int.MaxValue);
        this.loadType = loadType;
        this.data = data;
        Pcm = pcm;
        Codec = codec;
        _wav = wav;
    }

    /// <summary>An empty clip of silence to fill with <see cref="SetData"/>.</summary>
    public static AudioClip Create(string name, int lengthSamples, int channels, int frequency)
    {
        if (lengthSamples < 0 || channels is < 1 or > 8 || frequency is < 1 or > 384000)
            throw new ArgumentOutOfRangeException(nameof(lengthSamples), $"{lengthSamples} samples, {channels} channels at {frequency} Hz");
        return new AudioClip(name, channels, frequency, lengthSamples, AudioClipLoadType.DecompressOnLoad, null, new float[(long)lengthSamples * channels], AudioCodec.Wav);
    }

    /// <summary>Copies interleaved samples in from a frame offset; false for a compressed or destroyed clip.</summary>
    public bool SetData(ReadOnlySpan<float> values, int offsetSamples)
    {
        if (Pcm == null || offsetSamples < 0) return false;
        long at = (long)offsetSamples * channels;
        if (at >= Pcm.Length) return false;
        int n = (int)Math.Min(values.Length, Pcm.Length - at);
        values[..n].CopyTo(Pcm.AsSpan((int)at));
        return true;
    }

    /// <summary>Copies interleaved samples out from a frame offset (compressed clips decode for it); false when there are none.</summary>
    public bool GetData(Span<float> into, int offsetSamples)
    {
        if (IsDestroyed || offsetSamples < 0 || offsetSamples > samples) return false;
        if (Pcm != null)
        {
            long at = (long)offsetSamples * channels;
            int n = (int)Math.Min(into.Length, Pcm.Length - at);
            Pcm.AsSpan((int)at, n).CopyTo(into);
            return true;
        }
        using var reader = OpenReader();
        if (reader == null) return false;
        reader.Seek(offsetSamples);
        int got = 0;
        while (got < into.Length) { int n = reader.Read(into[got..]); if (n <= 0) break; got += n; }
        return true;
    }

    /// <summary>Frees the samples; sources playing the clip fall silent.</summary>
    public void Destroy()
    {
        IsDestroyed = true;
        Pcm = null;
    }

    /// <summary>A clip from a bundle entry (the stored kind, or a bare sound file of an older bundle).</summary>
    public static AudioClip Decode(string name, byte[] stored, AudioClipLoadType? loadType = null)
    {
        var s = AudioKinds.Decode(name, stored);
        return FromStored(name, s, loadType ?? (s.KeepCompressed ? AudioClipLoadType.CompressedInMemory : AudioClipLoadType.DecompressOnLoad));
    }

    /// <summary>A clip from a sound file's bytes.</summary>
    public static AudioClip FromFile(string name, byte[] file, AudioClipLoadType loadType) =>
        FromStored(name, AudioKinds.Probe(name, file), loadType);

    private static AudioClip FromStored(string name, StoredAudio s, AudioClipLoadType load)
    {
        bool keep = load == AudioClipLoadType.CompressedInMemory;
        switch (s.Codec)
        {
            case AudioCodec.Wav:
            {
                if (!WavFile.TryRead(s.File, out var w)) throw new BundleFormatException($"audio clip '{name}': unreadable WAV file");
                return keep
                    ? new AudioClip(name, w.Channels, w.SampleRate, w.Frames, load, s.File, null, AudioCodec.Wav, w)
                    : new AudioClip(name, w.Channels, w.SampleRate, w.Frames, load, s.File, WavFile.ReadSamples(s.File, w), AudioCodec.Wav, w);
            }
            case AudioCodec.Ogg:
                try
                {
                    using var v = new VorbisReader(new MemoryStream(s.File, false), true);
                    long frames = v.TotalSamples > 0 ? v.TotalSamples : s.Frames;
                    if (keep) return new AudioClip(name, v.Channels, v.SampleRate, frames, load, s.File, null, AudioCodec.Ogg);
                    var pcm = new List<float>((int)Math.Min(frames * v.Channels, 1 << 26));
                    var buf = new float[4096 * v.Channels];
                    int n;
                    while ((n = v.ReadSamples(buf, 0, buf.Length)) > 0) pcm.AddRange(buf.AsSpan(0, n));
                    return new AudioClip(name, v.Channels, v.SampleRate, pcm.Count / v.Channels, load, s.File, pcm.ToArray(), AudioCodec.Ogg);
                }
                catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException or NotSupportedException)
                {
                    throw new BundleFormatException($"audio clip '{name}': OGG file damaged ({e.Message})");
                }
            default:
                return DecodeMp3(name, s.File);
        }
    }

    private static unsafe AudioClip DecodeMp3(string name, byte[] file)
    {
        Raylib_cs.Wave wave;
        try { wave = Raylib_cs.Raylib.LoadWaveFromMemory(".mp3", file); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { throw new BundleFormatException($"audio clip '{name}': no MP3 decoder ({e.Message})"); }
        try
        {
            if (!Raylib_cs.Raylib.IsWaveValid(wave) || wave.Channels == 0) throw new BundleFormatException($"audio clip '{name}': MP3 file damaged");
            float* p = Raylib_cs.Raylib.LoadWaveSamples(wave);
            try
            {
                var pcm = new float[(long)wave.SampleCount * wave.Channels];
                new ReadOnlySpan<float>(p, pcm.Length).CopyTo(pcm);
                return new AudioClip(name, (int)wave.Channels, (int)wave.SampleRate, wave.SampleCount, AudioClipLoadType.DecompressOnLoad, file, pcm, AudioCodec.Mp3);
            }
            finally { Raylib_cs.Raylib.UnloadWaveSamples(p); }
        }
        finally { Raylib_cs.Raylib.UnloadWave(wave); }
    }

    /// <summary>A decoder over the kept file, for a source that plays a compressed clip; null for a decoded clip.</summary>
    internal ISampleReader? OpenReader()
    {
        if (IsDestroyed || data == null || Pcm != null) return null;
        return Codec == AudioCodec.Ogg ? new VorbisSampleReader(data) : new WavSampleReader(data, _wav);
    }

    public override string ToString() => $"AudioClip({name} {channels}ch {frequency} Hz {length.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture)} s)";
}

/// <summary>Decodes a kept file a piece at a time.</summary>
internal interface ISampleReader : IDisposable
{
    /// <summary>Interleaved values read into <paramref name="into"/> (whole frames); 0 at the end.</summary>
    int Read(Span<float> into);
    void Seek(long frame);
}

internal sealed class WavSampleReader(byte[] file, WavInfo info) : ISampleReader
{
    private long _frame;

    public int Read(Span<float> into)
    {
        long left = info.Frames - _frame;
        int frames = (int)Math.Min(left, into.Length / info.Channels);
        if (frames <= 0) return 0;
        long first = _frame * info.Channels;
        int n = frames * info.Channels;
        if (info.BitsPerSample == 16)
        {
            var src = MemoryMarshal.Cast<byte, short>(file.AsSpan(info.DataOffset + (int)(first * 2), n * 2));
            for (int i = 0; i < n; i++) into[i] = (BitConverter.IsLittleEndian ? src[i] : System.Buffers.Binary.BinaryPrimitives.ReverseEndianness(src[i])) / 32768f;
        }
        else for (int i = 0; i < n; i++) into[i] = WavFile.Sample(file, info, first + i);
        _frame += frames;
        return n;
    }

    public void Seek(long frame) => _frame = Math.Clamp(frame, 0, info.Frames);
    public void Dispose() { }
}

internal sealed class VorbisSampleReader : ISampleReader
{
    private readonly VorbisReader _v;

    public VorbisSampleReader(byte[] file) => _v = new VorbisReader(new MemoryStream(file, false), true);

    public int Read(Span<float> into)
    {
        try { return _v.ReadSamples(into[..(into.Length - into.Length % _v.Channels)]); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or IndexOutOfRangeException)
        {
            // A damaged page ends the sound rather than the mixer.
            return 0;
        }
    }

    public void Seek(long frame)
    {
        try { _v.SamplePosition = Math.Max(0, frame); }
        catch (Exception e) when (e is InvalidDataException or ArgumentException or EndOfStreamException or InvalidOperationException or IndexOutOfRangeException) { }
    }

    public void Dispose() => _v.Dispose();
}
