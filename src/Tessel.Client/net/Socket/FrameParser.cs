using System.Buffers.Binary;

namespace Tessel;

/// <summary>
/// Splits the server's byte stream into messages: a 32-bit big-endian length that counts itself and the
/// message, then the message. Bytes are copied once, straight into the message's own array, so a large
/// frame costs one pass over memory however the stream is cut into reads.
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

    private readonly byte[] _head = new byte[HeaderLength];
    private int _headFill;
    private byte[]? _body;
    private int _bodyFill;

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
    public long Reserved => HeaderLength + (_body?.Length ?? 0);

    /// <summary>Forgets any partial frame and any fault: the next byte starts a new frame.</summary>
    public void Reset()
    {
        _headFill = 0;
        _body = null;
        _bodyFill = 0;
        Fault = null;
    }

    /// <summary>
    /// Takes the next bytes of the stream and hands every message they complete to <paramref name="onMessage"/>,
    /// in stream order. Answers false (and leaves <see cref="Fault"/> set) once the stream is corrupt.
    /// </summary>
    public bool Feed(ReadOnlySpan<byte> data, Action<byte[]> onMessage)
    {
        if (Fault != null) return false;
        while (!data.IsEmpty)
        {
            if (_body != null)
            {
                int take = Math.Min(_body.Length - _bodyFill, data.Length);
                data[..take].CopyTo(_body.AsSpan(_bodyFill));
                _bodyFill += take;
                data = data[take..];
                if (_bodyFill < _body.Length) return true;
                var done = _body;
                _body = null;
                _bodyFill = 0;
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
                onMessage(Array.Empty<byte>());
            }
            else if (data.Length >= size)
            {
                onMessage(data[..size].ToArray());
                data = data[size..];
            }
            else
            {
                // The array is only ever written before it is handed out, so zeroing it first would be wasted work.
                _body = GC.AllocateUninitializedArray<byte>(size);
                data.CopyTo(_body);
                _bodyFill = data.Length;
                return true;
            }
        }
        return true;
    }
}
