/*
 * Reverses the byte order of 16-, 32- and 64-bit integers and cuts byte arrays into chunks. The
 * reversals swap whatever the machine's own byte order is, so applying one twice restores the
 * value. Nothing here keeps state between calls.
 */
using System.Buffers.Binary;

namespace Tessel;

public static partial class Util
{
    /// <summary>
    /// The sign follows the swapped bits: 255 (0x00FF) becomes -256 (0xFF00).
    /// </summary>
    [ScriptVisible("The value with its bytes reversed.")]
    public static short SwapInt16(short v) => BinaryPrimitives.ReverseEndianness(v);
    [ScriptVisible("The value with its bytes reversed.")]
    public static ushort SwapUInt16(ushort v) => BinaryPrimitives.ReverseEndianness(v);
    [ScriptVisible("The value with its bytes reversed.")]
    public static int SwapInt32(int v) => BinaryPrimitives.ReverseEndianness(v);
    [ScriptVisible("The value with its bytes reversed.")]
    public static uint SwapUInt32(uint v) => BinaryPrimitives.ReverseEndianness(v);
    [ScriptVisible("The value with its bytes reversed.")]
    public static long SwapInt64(long v) => BinaryPrimitives.ReverseEndianness(v);
    [ScriptVisible("The value with its bytes reversed.")]
    public static ulong SwapUInt64(ulong v) => BinaryPrimitives.ReverseEndianness(v);

    /// <summary>
    /// The argument's type picks the overload and so the width: a short widens to int and has four
    /// bytes reversed, not two.
    /// </summary>
    [ScriptVisible("The value with its bytes reversed.")]
    public static ushort ReverseBytes(ushort value) => BinaryPrimitives.ReverseEndianness(value);
    [ScriptVisible("The value with its bytes reversed.")]
    public static uint ReverseBytes(uint value) => BinaryPrimitives.ReverseEndianness(value);
    [ScriptVisible("The value with its bytes reversed.")]
    public static int ReverseBytes(int value) => BinaryPrimitives.ReverseEndianness(value);

    /// <summary>Cuts the bytes into chunks of <paramref name="splitLength"/>; the last chunk holds the rest.</summary>
    [ScriptVisible("The bytes cut into chunks of splitLength (the last holds the rest).")]
    public static List<byte[]> SplitByteArray(byte[] srcArr, int splitLength)
    {
        ArgumentNullException.ThrowIfNull(srcArr);
        // A zero length would divide by zero below and never advance the loop.
        if (splitLength <= 0) throw new ArgumentOutOfRangeException(nameof(splitLength), splitLength, "chunk length must be positive");
        var chunks = new List<byte[]>((srcArr.Length + splitLength - 1) / splitLength);
        // Ten bytes in fours start at 0, 4 and 8 and give 4, 4 and 2 bytes, each copied out of
        // srcArr.
        for (int at = 0; at < srcArr.Length; at += splitLength)
            chunks.Add(srcArr.AsSpan(at, Math.Min(splitLength, srcArr.Length - at)).ToArray());
        // An empty array gives an empty list, not one empty chunk.
        return chunks;
    }
}
