using System.Buffers.Binary;

namespace Tessel.Formats;

/// <summary>Where a WAV file's samples are and how they are laid out.</summary>
public readonly record struct WavInfo(int Channels, int SampleRate, int BitsPerSample, bool IsFloat, int DataOffset, int DataLength)
{
    public int BlockAlign => Channels * (BitsPerSample / 8);
    public long Frames => BlockAlign == 0 ? 0 : DataLength / BlockAlign;
    public double Seconds => SampleRate == 0 ? 0 : Frames / (double)SampleRate;
}

/// <summary>
/// RIFF WAVE files: reading the layout of PCM (8, 16, 24, 32 bits) and 32-bit float files, and writing 16-bit PCM
/// with the 44-byte header (little-endian: "RIFF", length - 8, "WAVE", "fmt ", 16, 1, channels, rate, byte rate,
/// block size, 16, "data", data length).
/// </summary>
public static class WavFile
{
    public const int HeaderSize = 44;

    /// <summary>Reads the chunk list. A data chunk longer than the file (a writer that never came back) is cut to what is there.</summary>
    public static bool TryRead(ReadOnlySpan<byte> s, out WavInfo info)
    {
        info = default;
        if (s.Length < 12 || !s[..4].SequenceEqual("RIFF"u8) || !s[8..12].SequenceEqual("WAVE"u8)) return false;
        int pos = 12, channels = 0, rate = 0, bits = 0;
        bool isFloat = false, haveFormat = false;
        while (pos + 8 <= s.Length)
        {
            var id = s.Slice(pos, 4);
            long len = BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]);
            int body = pos + 8;
            if (id.SequenceEqual("fmt "u8) && len >= 16 && body + 16 <= s.Length)
            {
                int tag = BinaryPrimitives.ReadUInt16LittleEndian(s[body..]);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s[(body + 4)..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
                // WAVE_FORMAT_EXTENSIBLE keeps the real tag in the first two bytes of its sub-format.
                if (tag == 0xFFFE && len >= 40 && body + 26 <= s.Length) tag = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 24)..]);
                isFloat = tag == 3;
                haveFormat = (tag == 1 && bits is 8 or 16 or 24 or 32) || (tag == 3 && bits == 32);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (!haveFormat || channels <= 0 || channels > 8 || rate <= 0 || rate > 384000) return false;
                int available = (int)Math.Min(len, s.Length - body);
                int block = channels * (bits / 8);
                info = new WavInfo(channels, rate, bits, isFloat, body, available - available % block);
                return true;
            }
            if (body + len > s.Length) break;
            pos = (int)(body + len + (len & 1));
        }
        return false;
    }

    /// <summary>One sample of the data chunk as a float in -1 .. 1 (16-bit values are divided by 32768).</summary>
    public static float Sample(ReadOnlySpan<byte> file, in WavInfo info, long index)
    {
        int bytes = info.BitsPerSample / 8;
        var p = file.Slice(info.DataOffset + (int)(index * bytes), bytes);
        return info.BitsPerSample switch
        {
            8 => (p[0] - 128) / 128f,
            16 => BinaryPrimitives.ReadInt16LittleEndian(p) / 32768f,
            24 => ((p[0] << 8 | p[1] << 16 | p[2] << 24) >> 8) / 8388608f,
            _ when info.IsFloat => BinaryPrimitives.ReadSingleLittleEndian(p),
            _ => BinaryPrimitives.ReadInt32LittleEndian(p) / 2147483648f,
        };
    }

    /// <summary>Every sample of the file as floats, interleaved.</summary>
    public static float[] ReadSamples(ReadOnlySpan<byte> file, in WavInfo info)
    {
        long n = info.Frames * info.Channels;
        var result = new float[n];
        if (info.BitsPerSample == 16)
        {
            var data = file.Slice(info.DataOffset, (int)(n * 2));
            for (int i = 0; i < n; i++) result[i] = BinaryPrimitives.ReadInt16LittleEndian(data[(i * 2)..]) / 32768f;
        }
        else for (long i = 0; i < n; i++) result[i] = Sample(file, info, i);
        return result;
    }

    /// <summary>
    /// A float sample as 16 bits: clamped to -1 .. 1 first (a louder value would otherwise wrap to the opposite
    /// sign, an audible click), then scaled by 32767 and truncated.
    /// </summary>
    public static short ToPcm16(float s)
    {
        if (float.IsNaN(s)) return 0;
        return (short)(int)(Math.Clamp(s, -1f, 1f) * 32767f);
    }

    public static void WriteHeader(Span<byte> h, int channels, int rate, long dataBytes)
    {
        uint data = (uint)Math.Min(dataBytes, uint.MaxValue - 36);
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteUInt32LittleEndian(h[4..], data + 36);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(h[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], (uint)rate);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(h[40..], data);
    }

    /// <summary>A whole 16-bit file in memory from float samples (interleaved).</summary>
    public static byte[] Encode(ReadOnlySpan<float> samples, int channels, int rate)
    {
        var b = new byte[HeaderSize + samples.Length * 2];
        WriteHeader(b, channels, rate, samples.Length * 2L);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(HeaderSize + i * 2), ToPcm16(samples[i]));
        return b;
    }
}

/// <summary>
/// Writes a 16-bit WAV file as samples arrive: 44 zero bytes first, the samples after them, the header last. The
/// samples go to a temporary file beside the target, renamed over it on <see cref="Complete"/>, so a reader never
/// finds half a file where a good one was, and an abandoned writer leaves nothing behind.
/// </summary>
public sealed class WavWriter : IDisposable
{
    private readonly FileStream _file;
    private readonly string _temp;
    private readonly byte[] _chunk = new byte[8192];
    private bool _done;

    public string Path { get; }
    public int Channels { get; }
    public int SampleRate { get; }
    public long SamplesWritten { get; private set; }

    public WavWriter(string path, int channels, int sampleRate)
    {
        if (channels <= 0 || sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(channels), "channels and rate must be positive");
        Path = System.IO.Path.GetFullPath(path);
        Channels = channels;
        SampleRate = sampleRate;
        string dir = System.IO.Path.GetDirectoryName(Path) ?? ".";
        Directory.CreateDirectory(dir);
        _temp = System.IO.Path.Combine(dir, "." + System.IO.Path.GetFileName(Path) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        _file = new FileStream(_temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
        _file.Write(new byte[WavFile.HeaderSize]);
    }

    public void Write(ReadOnlySpan<float> samples)
    {
        ObjectDisposedException.ThrowIf(_done, this);
        while (samples.Length > 0)
        {
            int n = Math.Min(samples.Length, _chunk.Length / 2);
            for (int i = 0; i < n; i++) BinaryPrimitives.WriteInt16LittleEndian(_chunk.AsSpan(i * 2), WavFile.ToPcm16(samples[i]));
            _file.Write(_chunk, 0, n * 2);
            SamplesWritten += n;
            samples = samples[n..];
        }
    }

    /// <summary>Writes the header over the zeros and puts the file in place.</summary>
    public void Complete()
    {
        ObjectDisposedException.ThrowIf(_done, this);
        _done = true;
        try
        {
            var h = new byte[WavFile.HeaderSize];
            WavFile.WriteHeader(h, Channels, SampleRate, SamplesWritten * 2);
            _file.Seek(0, SeekOrigin.Begin);
            _file.Write(h);
            _file.Flush(true);
            _file.Dispose();
            File.Move(_temp, Path, overwrite: true);
        }
        catch
        {
            _file.Dispose();
            try { File.Delete(_temp); } catch { }
            throw;
        }
    }

    /// <summary>Without <see cref="Complete"/> the temporary file is removed and the target left as it was.</summary>
    public void Dispose()
    {
        if (_done) return;
        _done = true;
        _file.Dispose();
        try { File.Delete(_temp); } catch { }
    }
}
