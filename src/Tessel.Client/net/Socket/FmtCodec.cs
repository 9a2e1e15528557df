using System.Globalization;
using System.Text;

namespace Tessel;

/// <summary>
/// Writes and reads a run of fields described by one letter each. Values travel as one text, separated by
/// U+7CF4, which is how the scripts pass whole argument lists in a single call.
/// </summary>
public static class FmtCodec
{
    public const char Separator = '\u7CF4';

    /// <summary>
    /// Writes one field per code of <paramref name="format"/>. The value used for a code is the one at the
    /// code's own position in the format, so a character that is no code uses up a value as well; only codes
    /// need a value to be present.
    /// </summary>
    public static void Write(ByteBuffer? buffer, string? format, string? values)
    {
        if (buffer == null || format == null || values == null) return;
        if (format.Length == 0) return;
        var parts = values.Split(Separator);
        for (int k = 0; k < format.Length; k++)
        {
            char code = format[k];
            if (!IsCode(code)) continue;
            if (k >= parts.Length)
                throw new ArgumentException($"format \"{format}\" needs a value at position {k}, but only {parts.Length} were given");
            string v = parts[k];
            switch (code)
            {
                case 's': buffer.WriteString(v); break;
                case 'c': buffer.WriteByte((byte)Number(v, byte.MinValue, byte.MaxValue, code, k)); break;
                case 'i': buffer.WriteUint((uint)Number(v, uint.MinValue, uint.MaxValue, code, k)); break;
                case 'I': buffer.WriteInt((int)Number(v, int.MinValue, int.MaxValue, code, k)); break;
                case 'h': buffer.WriteUshort((ushort)Number(v, ushort.MinValue, ushort.MaxValue, code, k)); break;
                case 'H': buffer.WriteShort((short)Number(v, short.MinValue, short.MaxValue, code, k)); break;
                case 'l': buffer.WriteUlong((ulong)Number(v, ulong.MinValue, ulong.MaxValue, code, k)); break;
                case 'L': buffer.WriteLong((long)Number(v, long.MinValue, long.MaxValue, code, k)); break;
            }
        }
    }

    /// <summary>Reads one field per code and answers the values joined by U+7CF4; other characters are skipped.</summary>
    public static string Read(ByteBuffer? buffer, string? format)
    {
        if (buffer == null || string.IsNullOrEmpty(format)) return "";
        var sb = new StringBuilder();
        bool first = true;
        foreach (char code in format)
        {
            if (!IsCode(code)) continue;
            if (!first) sb.Append(Separator);
            first = false;
            switch (code)
            {
                case 's': sb.Append(buffer.ReadString()); break;
                case 'c': sb.Append(buffer.ReadByte().ToString(CultureInfo.InvariantCulture)); break;
                case 'i': sb.Append(buffer.ReadUint().ToString(CultureInfo.InvariantCulture)); break;
                case 'I': sb.Append(buffer.ReadInt().ToString(CultureInfo.InvariantCulture)); break;
                case 'h': sb.Append(buffer.ReadUshort().ToString(CultureInfo.InvariantCulture)); break;
                case 'H': sb.Append(buffer.ReadShort().ToString(CultureInfo.InvariantCulture)); break;
                case 'l': sb.Append(buffer.ReadUlong().ToString(CultureInfo.InvariantCulture)); break;
                case 'L': sb.Append(buffer.ReadLong().ToString(CultureInfo.InvariantCulture)); break;
            }
        }
        return sb.ToString();
    }

    public static bool IsCode(char c) => c is 'c' or 'i' or 'I' or 'h' or 'H' or 'l' or 'L' or 's';

    private static Int128 Number(string text, Int128 min, Int128 max, char code, int position)
    {
        if (!Int128.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            throw new FormatException($"value \"{text}\" at position {position} is not a decimal integer");
        if (n < min || n > max)
            throw new OverflowException($"value {text.Trim()} at position {position} does not fit the field \"{code}\" ({min}..{max})");
        return n;
    }
}

/// <summary>The client's outgoing frame: a 16-bit length that counts the whole frame, the constant 1000, the message.</summary>
public static class OutgoingFrame
{
    public const int HeaderLength = 4;
    public const ushort Marker = 1000;
    /// <summary>Largest message whose frame length still fits in 16 bits.</summary>
    public const int MaxMessageLength = ushort.MaxValue - HeaderLength;

    /// <summary>Refuses a message the 16-bit length cannot describe; a wrapped length would desynchronise the server.</summary>
    public static void CheckLength(int messageLength)
    {
        if (messageLength > MaxMessageLength)
            throw new ArgumentException($"message of {messageLength} bytes is longer than the {MaxMessageLength} a frame can carry");
    }

    /// <summary>Appends the framed message to <paramref name="into"/>.</summary>
    public static void Append(MemoryStream into, ReadOnlySpan<byte> message)
    {
        CheckLength(message.Length);
        Span<byte> head = stackalloc byte[HeaderLength];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(head, (ushort)(message.Length + HeaderLength));
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16BigEndian(head[2..], Marker);
        into.Write(head);
        into.Write(message);
    }

    public static byte[] Build(ReadOnlySpan<byte> message)
    {
        var ms = new MemoryStream(message.Length + HeaderLength);
        Append(ms, message);
        return ms.ToArray();
    }
}
