using System.Buffers.Binary;

namespace Tessel.Formats;

public enum AudioCodec : byte { Wav = 1, Ogg = 2, Mp3 = 3 }

/// <summary>A stored audio clip: the file as shipped, what it holds and how the engine should keep it.</summary>
public sealed record StoredAudio(AudioCodec Codec, bool KeepCompressed, int Channels, int SampleRate, long Frames, byte[] File)
{
    public double Seconds => SampleRate > 0 ? Frames / (double)SampleRate : 0;
}

/// <summary>
/// The stored form of <see cref="AssetKind.Audio"/>: a 16-byte header, then the WAV, OGG Vorbis or MP3 file unchanged.
/// <code>"AUD1" | u8 codec | u8 flags (1: keep compressed in memory) | u16 channels | u32 rate | u32 frames (0: unknown) | file</code>
/// Big-endian like the other stored kinds. Bundles written before the header existed hold the bare file; those
/// still read, with the format taken from the file itself.
/// </summary>
public static class AudioKinds
{
    private static readonly byte[] Magic = "AUD1"u8.ToArray();
    private const int HeaderSize = 16;

    /// <summary>Clips longer than this stay compressed in memory unless told otherwise: music, not effects.</summary>
    public const double CompressAboveSeconds = 10;

    public static AudioCodec? Sniff(ReadOnlySpan<byte> s)
    {
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8)) return AudioCodec.Wav;
        if (s.Length >= 4 && s[..4].SequenceEqual("OggS"u8)) return AudioCodec.Ogg;
        if (s.Length >= 3 && s[..3].SequenceEqual("ID3"u8)) return AudioCodec.Mp3;
        if (s.Length >= 2 && s[0] == 0xFF && (s[1] & 0xE0) == 0xE0) return AudioCodec.Mp3;
        return null;
    }

    /// <summary>Reads what a sound file holds, refusing what is not a WAV, OGG Vorbis or MP3 file the engine can play.</summary>
    public static StoredAudio Probe(string name, byte[] file, bool? keepCompressed = null)
    {
        var codec = Sniff(file) ?? throw new BundleFormatException($"audio clip '{name}': neither WAV, OGG nor MP3");
        int channels, rate;
        long frames;
        switch (codec)
        {
            case AudioCodec.Wav:
                if (!WavFile.TryRead(file, out var w)) throw new BundleFormatException($"audio clip '{name}': a WAV file without PCM or float samples");
                (channels, rate, frames) = (w.Channels, w.SampleRate, w.Frames);
                break;
            case AudioCodec.Ogg:
                (channels, rate, frames) = ProbeOgg(name, file);
                break;
            default:
                (channels, rate) = ProbeMp3(name, file);
                frames = 0;
                break;
        }
        bool keep = keepCompressed ?? (codec != AudioCodec.Wav && rate > 0 && frames / (double)rate > CompressAboveSeconds);
        return new StoredAudio(codec, keep, channels, rate, frames, file);
    }

    public static byte[] Encode(string name, byte[] file, bool? keepCompressed = null)
    {
        var a = Probe(name, file, keepCompressed);
        var b = new byte[HeaderSize + file.Length];
        Magic.CopyTo(b, 0);
        b[4] = (byte)a.Codec;
        b[5] = (byte)(a.KeepCompressed ? 1 : 0);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), (ushort)a.Channels);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(8), (uint)a.SampleRate);
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), (uint)Math.Min(a.Frames, uint.MaxValue));
        file.CopyTo(b, HeaderSize);
        return b;
    }

    /// <summary>The stored clip, from the header or, for an older entry, from the bare file.</summary>
    public static StoredAudio Decode(string name, byte[] data)
    {
        if (data.Length < HeaderSize || !data.AsSpan(0, 4).SequenceEqual(Magic)) return Probe(name, data);
        var codec = (AudioCodec)data[4];
        if (codec is not (AudioCodec.Wav or AudioCodec.Ogg or AudioCodec.Mp3)) throw new BundleFormatException($"audio clip '{name}': unknown codec {data[4]}");
        var file = data.AsSpan(HeaderSize).ToArray();
        if (Sniff(file) != codec) throw new BundleFormatException($"audio clip '{name}': the file is not the {codec} its header names");
        int channels = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(6));
        int rate = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8)), int.MaxValue);
        long frames = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12));
        return new StoredAudio(codec, (data[5] & 1) != 0, channels, rate, frames, file);
    }

    // The identification header is the first packet of the first page; the last page's granule position is the
    // stream's length in frames.
    private static (int channels, int rate, long frames) ProbeOgg(string name, byte[] f)
    {
        var s = f.AsSpan();
        if (s.Length < 28) throw new BundleFormatException($"audio clip '{name}': OGG file cut short");
        int segments = s[26];
        int body = 27 + segments;
        if (body + 16 > s.Length || s[body] != 1 || !s.Slice(body + 1, 6).SequenceEqual("vorbis"u8))
            throw new BundleFormatException($"audio clip '{name}': an OGG file without a Vorbis stream");
        int channels = s[body + 11];
        int rate = BinaryPrimitives.ReadInt32LittleEndian(s[(body + 12)..]);
        if (channels is < 1 or > 8 || rate is <= 0 or > 384000) throw new BundleFormatException($"audio clip '{name}': {channels} channels at {rate} Hz");
        long frames = 0;
        for (int at = s.Length - 27; at >= 0; at--)
        {
            if (s[at] != (byte)'O' || !s.Slice(at, 4).SequenceEqual("OggS"u8)) continue;
            frames = Math.Max(0, BinaryPrimitives.ReadInt64LittleEndian(s[(at + 6)..]));
            break;
        }
        return (channels, rate, frames);
    }

    private static readonly int[][] Mp3Rates = [[11025, 12000, 8000], [0, 0, 0], [22050, 24000, 16000], [44100, 48000, 32000]];

    private static (int channels, int rate) ProbeMp3(string name, byte[] f)
    {
        var s = f.AsSpan();
        int at = 0;
        if (s.Length >= 10 && s[..3].SequenceEqual("ID3"u8))
            at = 10 + ((s[6] & 0x7F) << 21 | (s[7] & 0x7F) << 14 | (s[8] & 0x7F) << 7 | (s[9] & 0x7F));
        for (; at + 4 <= s.Length; at++)
        {
            if (s[at] != 0xFF || (s[at + 1] & 0xE0) != 0xE0) continue;
            int version = (s[at + 1] >> 3) & 3, layer = (s[at + 1] >> 1) & 3, rateIndex = (s[at + 2] >> 2) & 3, mode = s[at + 3] >> 6;
            if (version == 1 || layer == 0 || rateIndex == 3 || (s[at + 2] >> 4) is 0 or 15) continue;
            return (mode == 3 ? 1 : 2, Mp3Rates[version][rateIndex]);
        }
        throw new BundleFormatException($"audio clip '{name}': no MP3 frame found");
    }
}
