using System.IO.Compression;

namespace Tessel.Formats;

/// <summary>
/// Inflates one zlib (RFC 1950) stream into a window of a given size and says what was wrong with it. The
/// platform's zlib stream reports a bad checksum as an unsupported compression method and drops the bytes of
/// the read that met it, and it passes over bytes after the stream in silence; here the deflate data is
/// inflated raw, and the header, the Adler-32 trailer and what follows it are checked separately.
/// </summary>
public static class ZlibReader
{
    /// <param name="Output">The window; the first <paramref name="Length"/> bytes are the inflated data.</param>
    /// <param name="Overrun">The stream inflates past the window (inflation stopped there).</param>
    /// <param name="Problem">The stream could not be inflated to its end (bad header or corrupt data): why.</param>
    /// <param name="ChecksumBad">Inflated to its end, but the Adler-32 trailer does not match the data.</param>
    /// <param name="TrailingBytes">Bytes that follow the stream's trailer.</param>
    public sealed record Result(byte[] Output, int Length, bool Overrun, string? Problem, bool ChecksumBad, long TrailingBytes);

    public static Result Inflate(byte[] buffer, int len, int window)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        len = Math.Clamp(len, 0, buffer.Length);
        window = Math.Max(0, window);
        var output = new byte[window];
        if (len < 2) return new Result(output, 0, false, "the stream has no header", false, 0);
        int cmf = buffer[0], flg = buffer[1];
        if ((cmf & 0x0F) != 8 || (cmf >> 4) > 7 || ((cmf << 8) | flg) % 31 != 0)
            return new Result(output, 0, false, "not a zlib stream (bad header)", false, 0);
        if ((flg & 0x20) != 0) return new Result(output, 0, false, "the stream needs a preset dictionary", false, 0);

        int total = 0;
        bool overrun = false;
        try
        {
            using var input = new MemoryStream(buffer, 2, len - 2, writable: false);
            using var d = new DeflateStream(input, CompressionMode.Decompress);
            while (total < window)
            {
                int n = d.Read(output, total, window - total);
                if (n <= 0) break;
                total += n;
            }
            // One byte more tells a stream that ends at the window from one that would go on (and on).
            if (total == window)
            {
                Span<byte> probe = stackalloc byte[1];
                overrun = d.Read(probe) > 0;
            }
        }
        catch (InvalidDataException e)
        {
            return new Result(output, total, false, "corrupt data: " + e.Message, false, 0);
        }
        if (overrun) return new Result(output, total, true, null, false, 0);

        // The deflate reader does not say where its data ended; the trailer is the Adler-32 of the output, so
        // it is where those four bytes are: at the very end for a sound stream, earlier when bytes follow it.
        uint adler = Adler32(output.AsSpan(0, total));
        ReadOnlySpan<byte> trailer = stackalloc byte[] { (byte)(adler >> 24), (byte)(adler >> 16), (byte)(adler >> 8), (byte)adler };
        var data = buffer.AsSpan(2, len - 2);
        if (data.Length >= 4 && data[^4..].SequenceEqual(trailer)) return new Result(output, total, false, null, false, 0);
        int at = data.LastIndexOf(trailer);
        if (at >= 0) return new Result(output, total, false, null, false, data.Length - (at + 4));
        return new Result(output, total, false, null, true, 0);
    }

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes keep the sums below 2^32 before the modulo.
            int n = Math.Min(5552, data.Length);
            foreach (byte x in data[..n]) { a += x; b += a; }
            a %= Mod;
            b %= Mod;
            data = data[n..];
        }
        return (b << 16) | a;
    }
}
