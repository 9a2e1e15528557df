using System.Buffers.Binary;
using System.Text;

namespace Tessel;

/// <summary>
/// A server message being composed (write mode) or taken apart (read mode). Every number is big-endian.
/// The mode is fixed at construction; an operation of the other mode fails, so a script that mixes them up
/// learns of it at once instead of reading garbage.
/// </summary>
[ScriptVisible("A growable big-endian message buffer: scripts compose outgoing messages and read incoming ones.")]
public sealed class ByteBuffer
{
    /// <summary>Most UTF-8 bytes a string's 16-bit length can announce.</summary>
    public const int MaxStringBytes = ushort.MaxValue;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    // Write mode: a growable array. Read mode: the message as one or more arrays and a cursor over them;
    // large incoming messages arrive in pieces small enough to stay out of the large-object heap.
    private byte[]? _data;
    private byte[]? _cur;
    private byte[][]? _segs;
    private int _seg, _off;
    private int _length;
    private int _pos;
    private readonly bool _writeMode;
    private bool _closed;

    /// <summary>Write mode: an empty message.</summary>
    [ScriptVisible("A buffer: empty for writing, or over the given bytes for reading.")]
    public ByteBuffer()
    {
        _writeMode = true;
        _data = Array.Empty<byte>();
    }

    /// <summary>Read mode over the given bytes (not copied: the buffer takes them over).</summary>
    [ScriptVisible("A buffer: empty for writing, or over the given bytes for reading.")]
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        _cur = data;
        _length = data.Length;
    }

    /// <summary>Read mode over part of an array that is never written again (not copied).</summary>
    internal ByteBuffer(byte[] data, int offset, int length)
    {
        _cur = data;
        _off = offset;
        _length = length;
    }

    /// <summary>Read mode over a message held in consecutive pieces (none of them empty unless the message is).</summary>
    internal ByteBuffer(byte[][] segments, int length)
    {
        _segs = segments;
        _cur = segments.Length > 0 ? segments[0] : Array.Empty<byte>();
        _length = length;
    }

    public bool IsWriteMode => _writeMode;
    public bool IsClosed => _closed;

    /// <summary>Length of the underlying stream in bytes.</summary>
    [ScriptVisible("Bytes written (write mode) or the whole length (read mode).")]
    public int GetLength()
    {
        Live();
        return _length;
    }

    /// <summary>Read mode: bytes not yet consumed.</summary>
    [ScriptVisible("Bytes left to read.", ReadOnly = true)]
    public int Remaining
    {
        get { ReadMode(); return _length - _pos; }
    }

    // ---- write mode ----

    [ScriptVisible("Writes an unsigned 8-bit value.")]
    public void WriteByte(byte v) => Reserve(1)[0] = v;
    [ScriptVisible("Writes a signed 16-bit value.")]
    public void WriteShort(short v) => BinaryPrimitives.WriteInt16BigEndian(Reserve(2), v);
    [ScriptVisible("Writes an unsigned 16-bit value.")]
    public void WriteUshort(ushort v) => BinaryPrimitives.WriteUInt16BigEndian(Reserve(2), v);
    [ScriptVisible("Writes a signed 32-bit value.")]
    public void WriteInt(int v) => BinaryPrimitives.WriteInt32BigEndian(Reserve(4), v);
    [ScriptVisible("Writes an unsigned 32-bit value.")]
    public void WriteUint(uint v) => BinaryPrimitives.WriteUInt32BigEndian(Reserve(4), v);
    [ScriptVisible("Writes a signed 64-bit value.")]
    public void WriteLong(long v) => BinaryPrimitives.WriteInt64BigEndian(Reserve(8), v);
    [ScriptVisible("Writes an unsigned 64-bit value.")]
    public void WriteUlong(ulong v) => BinaryPrimitives.WriteUInt64BigEndian(Reserve(8), v);
    [ScriptVisible("Writes a 32-bit float.")]
    public void WriteFloat(float v) => BinaryPrimitives.WriteSingleBigEndian(Reserve(4), v);
    [ScriptVisible("Writes a 64-bit float.")]
    public void WriteDouble(double v) => BinaryPrimitives.WriteDoubleBigEndian(Reserve(8), v);

    /// <summary>A 16-bit byte count, then the UTF-8 bytes. A longer string is refused: a wrapped length would
    /// make the server misread everything after it.</summary>
    [ScriptVisible("Writes a text as a 16-bit length and its UTF-8 bytes.")]
    public void WriteString(string v)
    {
        WriteMode();
        ArgumentNullException.ThrowIfNull(v);
        int n = Utf8.GetByteCount(v);
        if (n > MaxStringBytes)
            throw new ArgumentException($"string of {n} UTF-8 bytes is longer than the {MaxStringBytes} a message string can hold");
        var span = Reserve(2 + n);
        BinaryPrimitives.WriteUInt16BigEndian(span, (ushort)n);
        Utf8.GetBytes(v, span[2..]);
    }

    /// <summary>A 32-bit byte count, then the bytes.</summary>
    [ScriptVisible("Writes bytes as a 32-bit length and the bytes.")]
    public void WriteBytes(byte[] v)
    {
        WriteMode();
        ArgumentNullException.ThrowIfNull(v);
        var span = Reserve(4 + v.Length);
        BinaryPrimitives.WriteInt32BigEndian(span, v.Length);
        v.CopyTo(span[4..]);
    }

    /// <summary>As <see cref="WriteBytes"/>; scripts hand their byte strings in here.</summary>
    [ScriptVisible("Writes a script byte string as a 32-bit length and the bytes.")]
    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    /// <summary>The UTF-8 bytes of the text, with neither length nor terminator.</summary>
    [ScriptVisible("Writes a text's UTF-8 bytes without a length.")]
    public void WriteText(string v)
    {
        WriteMode();
        ArgumentNullException.ThrowIfNull(v);
        int n = Utf8.GetByteCount(v);
        Utf8.GetBytes(v, Reserve(n));
    }

    /// <summary>A copy of every byte written so far.</summary>
    [ScriptVisible("The bytes written so far.")]
    public byte[] ToBytes()
    {
        WriteMode();
        return _data.AsSpan(0, _length).ToArray();
    }

    /// <summary>The bytes written so far, without a copy (valid until the next write).</summary>
    internal ReadOnlySpan<byte> WrittenSpan
    {
        get { WriteMode(); return _data.AsSpan(0, _length); }
    }

    /// <summary>Nothing is held back between writes; kept because scripts call it.</summary>
    [ScriptVisible("Ends writing.")]
    public void Flush() => WriteMode();

    [ScriptVisible("Releases the buffer.")]
    public void Close()
    {
        _closed = true;
        _data = _cur = null;
        _segs = null;
        _length = _pos = _seg = _off = 0;
    }

    // ---- read mode ----

    [ScriptVisible("Reads an unsigned 8-bit value.")]
    public byte ReadByte() => Take(1)[0];
    [ScriptVisible("Reads a signed 16-bit value.")]
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    [ScriptVisible("Reads an unsigned 16-bit value.")]
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    [ScriptVisible("Reads a signed 32-bit value.")]
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    [ScriptVisible("Reads an unsigned 32-bit value.")]
    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));
    [ScriptVisible("Reads a signed 64-bit value.")]
    public long ReadLong() => BinaryPrimitives.ReadInt64BigEndian(Take(8));
    [ScriptVisible("Reads an unsigned 64-bit value.")]
    public ulong ReadUlong() => BinaryPrimitives.ReadUInt64BigEndian(Take(8));
    [ScriptVisible("Reads a 32-bit float.")]
    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(Take(4));
    [ScriptVisible("Reads a 64-bit float.")]
    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    /// <summary>A string as <see cref="WriteString"/> writes it; a truncated one gives what is left.</summary>
    [ScriptVisible("Reads a text written by WriteString.")]
    public string ReadString()
    {
        int n = ReadUshort();
        return Utf8.GetString(TakeUpTo(n));
    }

    /// <summary>Bytes as <see cref="WriteBytes"/> writes them; a truncated run gives what is left. The count is
    /// never trusted for the allocation, so a bogus length cannot ask for gigabytes.</summary>
    [ScriptVisible("Reads bytes written by WriteBytes.")]
    public byte[] ReadBytes()
    {
        uint n = ReadUint();
        return TakeUpTo(n).ToArray();
    }

    [ScriptVisible("Reads bytes written by WriteBytes as a script byte string.")]
    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>Everything not read yet, as one array.</summary>
    internal byte[] ReadRest() => TakeUpTo(_length - _pos).ToArray();

    // ---- internals ----

    private void Live()
    {
        if (_closed) throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer is closed");
    }

    private void WriteMode()
    {
        Live();
        if (!_writeMode) throw new InvalidOperationException("this buffer was made for reading: it cannot be written");
    }

    private void ReadMode()
    {
        Live();
        if (_writeMode) throw new InvalidOperationException("this buffer was made for writing: it cannot be read");
    }

    private Span<byte> Reserve(int n)
    {
        WriteMode();
        int need = _length + n;
        if (need > _data!.Length)
        {
            int cap = Math.Max(need, Math.Max(64, _data.Length * 2));
            var grown = new byte[cap];
            _data.AsSpan(0, _length).CopyTo(grown);
            _data = grown;
        }
        var span = _data.AsSpan(_length, n);
        _length = need;
        return span;
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        ReadMode();
        if (_length - _pos < n)
            throw new EndOfStreamException($"cannot read {n} bytes: {_length - _pos} left in the message");
        return Contiguous(n);
    }

    private ReadOnlySpan<byte> TakeUpTo(long n)
    {
        ReadMode();
        return Contiguous((int)Math.Min(n, _length - _pos));
    }

    // n bytes from the cursor, never more than remain: a view when one piece holds them, else a copy.
    private ReadOnlySpan<byte> Contiguous(int n)
    {
        var cur = _cur!;
        if (cur.Length - _off >= n)
        {
            var span = cur.AsSpan(_off, n);
            Advance(n);
            return span;
        }
        var copy = new byte[n];
        var dest = copy.AsSpan();
        while (!dest.IsEmpty)
        {
            cur = _cur!;
            int take = Math.Min(dest.Length, cur.Length - _off);
            cur.AsSpan(_off, take).CopyTo(dest);
            dest = dest[take..];
            Advance(take);
        }
        return copy;
    }

    private void Advance(int n)
    {
        _off += n;
        _pos += n;
        if (_segs == null) return;
        while (_seg < _segs.Length - 1 && _off == _segs[_seg].Length)
        {
            _seg++;
            _off = 0;
            _cur = _segs[_seg];
        }
    }
}
