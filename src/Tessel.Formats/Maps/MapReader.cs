using System.Buffers.Binary;

namespace Tessel.Formats;

/// <summary>
/// Little-endian cursor over the bytes of a map file. Every read checks the remaining length first, so a
/// short or lying file ends in a <see cref="InvalidDataException"/> instead of an index fault.
/// </summary>
public sealed class MapReader
{
    private readonly byte[] _data;
    private int _pos;

    public MapReader(byte[] data) { _data = data ?? throw new ArgumentNullException(nameof(data)); }

    public int Position => _pos;
    public long Remaining => _data.Length - _pos;

    internal ReadOnlySpan<byte> Take(long count)
    {
        if (count < 0 || count > Remaining)
            throw new InvalidDataException($"map data ends early: {count} bytes needed at offset {_pos}, {Remaining} left");
        var s = new ReadOnlySpan<byte>(_data, _pos, (int)count);
        _pos += (int)count;
        return s;
    }

    public byte ReadByte() => Take(1)[0];
    public ushort ReadUInt16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
    public uint ReadUInt32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4));
}
