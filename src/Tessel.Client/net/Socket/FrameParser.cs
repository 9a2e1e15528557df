using System.Buffers.Binary;

namespace Tessel;

/// <summary>
/// Splits the server's byte stream into messages: a 32-bit big-endian length that counts itself and the
/// message, then the message. Bytes are copied once, straight into the message's own memory, so a large
/// frame costs one pass over memory however the stream is cut into reads. A large message is held in pieces
/// of <see cref="PieceSize"/> bytes: arrays that size stay out of the large-object heap, whose collections
/// would otherwise cost more than the copy itself.
/// </summary>
/// <remarks>
/// A length below 4 or above <see cref="MaxFrameLength"/> means the stream is corrupt (or hostile): the
/// parser stops for good and says why, and the connection has to be dropped. A frame with an empty message
/// is delivered as soon as its four bytes are in, not held until more bytes arrive.
/// </remarks>
public sealed class FrameParser
{
    public const int HeaderLength = 4;
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;
    public const int PieceSize = 64 * 1024;

    private readonly byte[] _head = new byte[HeaderLength];
    private int _headFill;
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
    public int Pending => _body != null ? HeaderLength + _bodyFill : _headFill;

    /// <summary>Memory reserved for the frame in progress (its header and its message array).</summary>
    public long Reserved => HeaderLength + (_body != null ? _size : 0);

    /// <summary>Forgets any partial frame and any fault: the next byte starts a new frame.</summary>
    public void Reset()
    {
        _headFill = 0;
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
                while (!data.IsEmpty && _bodyFill < _size)
                {
                    var cur = _body[_piece];
                    int take = Math.Min(cur.Length - _pieceFill, data.Length);
                    data[..take].CopyTo(cur.AsSpan(_pieceFill));
                    _pieceFill += take;
                    _bodyFill += take;
                    data = data[take..];
                    if (_pieceFill == cur.Length && _piece < _body.Length - 1) { _piece++; _pieceFill = 0; }
                }
                if (_bodyFill < _size) return true;
                var done = new ByteBuffer(_body, _size);
                _body = null;
                _size = _bodyFill = _piece = _pieceFill = 0;
                onMessage(done);
                continue;
            }

            uint length;
            if (_headFill == 0 && data.Length >= HeaderLength)
            {
                length = BinaryPrimitives.ReadUInt32BigEndian(data);
                data = data[HeaderLength..];
            }
            else
            {
                int take = Math.Min(HeaderLength - _headFill, data.Length);
                data[..take].CopyTo(_head.AsSpan(_headFill));
                _headFill += take;
                data = data[take..];
                if (_headFill < HeaderLength) return true;
                _headFill = 0;
                length = BinaryPrimitives.ReadUInt32BigEndian(_head);
            }

            if (length < HeaderLength || length > (uint)Math.Max(HeaderLength, MaxFrameLength))
            {
                Fault = $"frame length {length} outside {HeaderLength}..{MaxFrameLength}";
                return false;
            }

            int size = (int)length - HeaderLength;
            if (size == 0)
            {
                onMessage(new ByteBuffer(Array.Empty<byte>()));
            }
            else if (size <= PieceSize && data.Length >= size)
            {
                onMessage(new ByteBuffer(data[..size].ToArray()));
                data = data[size..];
            }
            else
            {
                // The pieces are only ever written before they are handed out, so zeroing them first would be wasted work.
                var pieces = new byte[(size + PieceSize - 1) / PieceSize][];
                for (int i = 0; i < pieces.Length; i++)
                    pieces[i] = GC.AllocateUninitializedArray<byte>(Math.Min(PieceSize, size - i * PieceSize));
                _body = pieces;
                _size = size;
            }
        }
        return true;
    }
}
