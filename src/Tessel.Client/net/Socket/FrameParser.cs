using System.Buffers.Binary;

namespace Tessel;

/// <summary>
/// Splits the server's byte stream into messages: a 32-bit big-endian length that counts itself and the
/// message, then the message. Bytes are copied once, straight into the memory the message reads from, so a
/// frame costs one pass over memory however the stream is cut into reads.
/// </summary>
/// <remarks>
/// <para>Small messages (up to <see cref="SlabMessageLimit"/> bytes, the bulk of game traffic) are read in
/// place from a shared slab: the stream is copied into it run by run and each message is a view of its own
/// bytes, so a message costs its buffer object and nothing else. A slab is written only past every byte it has
/// handed out and is never rewound or reused: when it is full the next bytes go to a fresh one, and a message
/// a script keeps reads the same bytes for as long as it lives. The price is that a kept message keeps its slab
/// (<see cref="SlabSize"/> bytes) alive.</para>
/// <para>A larger message gets memory of its own; a large one is held in pieces of <see cref="PieceSize"/>
/// bytes: arrays that size stay out of the large-object heap, whose collections would otherwise cost more
/// than the copy itself.</para>
/// <para>A length below 4 or above <see cref="MaxFrameLength"/> means the stream is corrupt (or hostile): the
/// parser stops for good and says why, and the connection has to be dropped. A frame with an empty message
/// is delivered as soon as its four bytes are in, not held until more bytes arrive.</para>
/// </remarks>
public sealed class FrameParser
{
    public const int HeaderLength = 4;
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;
    public const int PieceSize = 64 * 1024;
    /// <summary>Bytes of one slab: two socket reads, well below the large-object heap.</summary>
    public const int SlabSize = 16 * 1024;
    /// <summary>Largest message read in place from a slab.</summary>
    public const int SlabMessageLimit = 2048;

    // Slab mode: bytes [_start, _end) of the slab are an incomplete frame, never handed out; everything before
    // _start may be seen by messages, everything from _end on is free.
    private byte[] _slab = Array.Empty<byte>();
    private int _start, _end;

    // Piece mode: the body of one larger message being filled.
    private byte[][]? _body;
    private int _size, _bodyFill, _piece, _pieceFill;

    public FrameParser(int maxFrameLength = DefaultMaxFrameLength)
    {
        MaxFrameLength = maxFrameLength;
    }

    /// <summary>Largest accepted frame, header included.</summary>
    public int MaxFrameLength { get; set; }

    /// <summary>Why the stream was refused; null while it is sound.</summary>
    public string? Fault { get; private set; }

    /// <summary>Bytes held for a frame that is not complete yet.</summary>
    public int Pending => _body != null ? HeaderLength + _bodyFill : _end - _start;

    /// <summary>Memory reserved for the frame in progress: its header and, once that is known, its message.</summary>
    public long Reserved => HeaderLength + (_body != null ? _size : _end - _start >= HeaderLength ? AnnouncedSize() : 0);

    private int AnnouncedSize() => (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(_slab.AsSpan(_start)) - HeaderLength, int.MaxValue);

    /// <summary>Forgets any partial frame and any fault: the next byte starts a new frame.</summary>
    public void Reset()
    {
        // The slab is left behind rather than rewound: messages already handed out may still read from it.
        _slab = Array.Empty<byte>();
        _start = _end = 0;
        _body = null;
        _size = _bodyFill = _piece = _pieceFill = 0;
        Fault = null;
    }

    /// <summary>
    /// Takes the next bytes of the stream and hands every message they complete to <paramref name="onMessage"/>,
    /// in stream order. Answers false (and leaves <see cref="Fault"/> set) once the stream is corrupt.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data, Action<ByteBuffer> onMessage)
    {
        if (Fault != null) return false;
        while (!data.IsEmpty)
        {
            if (_body != null)
            {
                data = FillBody(data, onMessage);
                continue;
            }
            if (_end > _start)
            {
                if (!CompletePending(ref data, onMessage)) return Fault == null;
                continue;
            }

            // Nothing pending: take every whole small frame at the front in one copy.
            int run = WholeSmallFrames(data);
            if (run > 0)
            {
                TakeRun(data[..run], onMessage);
                data = data[run..];
                continue;
            }

            // The front frame is cut short, larger, corrupt, or does not fit the slab's rest.
            if (data.Length < HeaderLength)
            {
                Append(data);
                return true;
            }
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data);
            if (!Sound(length)) return false;
            int size = (int)length - HeaderLength;
            if (size <= SlabMessageLimit)
            {
                // Cut short (or the slab is full): it waits in the slab for the rest.
                int take = Math.Min(data.Length, (int)length);
                Append(data[..take]);
                data = data[take..];
                if (take == length) DeliverPending(onMessage);
                continue;
            }
            data = data[HeaderLength..];
            if (size <= PieceSize && data.Length >= size)
            {
                onMessage(new ByteBuffer(data[..size].ToArray()));
                data = data[size..];
            }
            else StartBody(size);
        }
        return true;
    }

    private bool Sound(uint length)
    {
        if (length >= HeaderLength && length <= (uint)Math.Max(HeaderLength, MaxFrameLength)) return true;
        Fault = $"frame length {length} outside {HeaderLength}..{MaxFrameLength}";
        _end = _start;
        return false;
    }

    // Bytes at the front of data made of whole frames of small messages that fit the slab's free room.
    private int WholeSmallFrames(ReadOnlySpan<byte> data)
    {
        int room = _slab.Length - _end, max = Math.Max(HeaderLength, MaxFrameLength), at = 0;
        while (data.Length - at >= HeaderLength)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length < HeaderLength || length > max || length > SlabMessageLimit + HeaderLength) break;
            if (data.Length - at < length || at + length > room) break;
            at += (int)length;
        }
        return at;
    }

    // Copies whole frames into the slab first, so every message is complete before any handler sees it.
    private void TakeRun(ReadOnlySpan<byte> run, Action<ByteBuffer> onMessage)
    {
        var slab = _slab;
        int at = _end;
        run.CopyTo(slab.AsSpan(at));
        _end = _start = at + run.Length;
        int stop = _end;
        while (at < stop)
        {
            int length = (int)BinaryPrimitives.ReadUInt32BigEndian(slab.AsSpan(at));
            onMessage(new ByteBuffer(slab, at + HeaderLength, length - HeaderLength));
            at += length;
        }
    }

    // Feeds the frame waiting in the slab; false when the data ran out first (or the frame is corrupt).
    private bool CompletePending(ref ReadOnlySpan<byte> data, Action<ByteBuffer> onMessage)
    {
        int held = _end - _start;
        if (held < HeaderLength)
        {
            int take = Math.Min(HeaderLength - held, data.Length);
            Append(data[..take]);
            data = data[take..];
            if (_end - _start < HeaderLength) return false;
        }
        uint length = BinaryPrimitives.ReadUInt32BigEndian(_slab.AsSpan(_start));
        if (!Sound(length)) return false;
        int size = (int)length - HeaderLength;
        if (size > SlabMessageLimit)
        {
            // Announced larger than a slab message: what came of its message so far moves to pieces.
            var early = _slab.AsSpan(_start + HeaderLength, _end - _start - HeaderLength);
            _end = _start;
            StartBody(size);
            if (!early.IsEmpty) FillBody(early, onMessage);
            return true;
        }
        int need = (int)length - (_end - _start);
        int more = Math.Min(need, data.Length);
        Append(data[..more]);
        data = data[more..];
        if (more < need) return false;
        DeliverPending(onMessage);
        return true;
    }

    private void DeliverPending(Action<ByteBuffer> onMessage)
    {
        int at = _start;
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(_slab.AsSpan(at));
        _start = _end;
        onMessage(new ByteBuffer(_slab, at + HeaderLength, length - HeaderLength));
    }

    // Adds bytes to the incomplete frame; a slab without room gives way to a fresh one, which takes the frame's
    // earlier bytes along (they were never handed out).
    private void Append(ReadOnlySpan<byte> bytes)
    {
        if (_slab.Length - _end < bytes.Length)
        {
            int held = _end - _start;
            var fresh = GC.AllocateUninitializedArray<byte>(Math.Max(SlabSize, held + bytes.Length));
            _slab.AsSpan(_start, held).CopyTo(fresh);
            _slab = fresh;
            _start = 0;
            _end = held;
        }
        bytes.CopyTo(_slab.AsSpan(_end));
        _end += bytes.Length;
    }

    private void StartBody(int size)
    {
        // The pieces are only ever written before they are handed out, so zeroing them first would be wasted work.
        var pieces = new byte[(size + PieceSize - 1) / PieceSize][];
        for (int i = 0; i < pieces.Length; i++)
            pieces[i] = GC.AllocateUninitializedArray<byte>(Math.Min(PieceSize, size - i * PieceSize));
        _body = pieces;
        _size = size;
    }

    private ReadOnlySpan<byte> FillBody(ReadOnlySpan<byte> data, Action<ByteBuffer> onMessage)
    {
        var body = _body!;
        while (!data.IsEmpty && _bodyFill < _size)
        {
            var cur = body[_piece];
            int take = Math.Min(cur.Length - _pieceFill, data.Length);
            data[..take].CopyTo(cur.AsSpan(_pieceFill));
            _pieceFill += take;
            _bodyFill += take;
            data = data[take..];
            if (_pieceFill == cur.Length && _piece < body.Length - 1) { _piece++; _pieceFill = 0; }
        }
        if (_bodyFill < _size) return data;
        var done = new ByteBuffer(body, _size);
        _body = null;
        _size = _bodyFill = _piece = _pieceFill = 0;
        onMessage(done);
        return data;
    }
}
