// The demo game's wire protocol; docs/protocol.md describes every message, its limits and its errors.
//
// Frames on the TCP stream:
//   client -> server: u16 frame length (message + 4), u16 constant 1000, message
//   server -> client: u32 frame length (message + 4), message
// All numbers are big-endian. A message is an i16 command number followed by its fields. Field codes as
// the client's format codec names them: c = u8, h = u16, H = i16, i = u32, I = i32, s = u16 byte count + UTF-8,
// b = u32 byte count + raw bytes (ByteBuffer.WriteBuffer / ReadBuffer).
//
// Client -> server
//   1001 LOGIN   s      name: 1 to 16 characters after trimming, no control or invisible characters, not in use
//   1002 MOVE    hh     x, y: the tile the player steps to (clamped into the world). On a map a move whose
//                       straight line enters a blocked tile (or squeezes diagonally past one) is refused:
//                       the mover gets a NOTICE and a MOVED with the tile it still stands on
//   1003 CHAT    s      a line of 1 to 200 characters after trimming, no control characters
//   1004 PING    i      any number; answered with PONG
//   1005 LOGOUT  -      leave the world (the connection stays open)
//   1006 VOICE   i i b  a piece of a voice clip (a 16-bit PCM WAV file): the clip's size, the piece's offset in it,
//                       the piece. Pieces come in order, the first at offset 0; the last completes the clip
//   1007 ITEMS   -      list what I carry (answered with BAG)
//   1008 USE     i      item id: wear it (an item with a slot; again takes it off) or use one up
//   1009 GIVE    I i h  player id, item id, count: hand items to another player
//
// Server -> client
//   2001 WELCOME  I hh hh      your player id, your tile x, y, the world's width, height
//   2002 REFUSED  s c s        why a LOGIN was refused, the reason's code (RefusalReason), a free name to offer
//                              instead (empty when there is none to offer)
//   2003 JOIN     I s hh       a player id, name, tile x, y: someone entered. Right after WELCOME the newcomer
//                              gets one JOIN for every player already in the world (bots included)
//   2004 LEAVE    I            a player left
//   2005 MOVED    I hh         a player's new tile (sent to everyone, the mover included)
//   2006 SAID     I s s        player id, name, line: a chat line (sent to everyone, the speaker included)
//   2007 PONG     i            the PING's number
//   2008 NOTICE   s H          what could not be served and why, and the command it answers (0: none)
//   2009 SPOKE    I s i i i i b  speaker id, name, voice id, length in ms, clip size, piece offset, piece: a
//                              voice clip relayed to everyone but the speaker, in pieces, in order
//   2010 VOICED   i i i I      voice id, clip size, length in ms, listeners: the speaker's clip went out
//   2011 BAG      h (i h c)*   what the player carries: count, then per item its id, how many, worn (1) or not
//   2012 GIVEN    I s i h      from player id, name, item id, count: someone gave you items (BAG follows)
//
// A frame whose length is below 4 or whose constant is not 1000 ends the connection after a NOTICE: the stream
// cannot be trusted after it. Any other bad message gets a NOTICE and the connection goes on.

using System.Buffers.Binary;
using System.Text;

namespace Tessel.Servers.Game;

public static class GameCommand
{
    public const short Login = 1001;
    public const short Move = 1002;
    public const short Chat = 1003;
    public const short Ping = 1004;
    public const short Logout = 1005;
    public const short Voice = 1006;
    public const short Items = 1007;
    public const short Use = 1008;
    public const short Give = 1009;

    public const short Welcome = 2001;
    public const short Refused = 2002;
    public const short Join = 2003;
    public const short Leave = 2004;
    public const short Moved = 2005;
    public const short Said = 2006;
    public const short Pong = 2007;
    public const short Notice = 2008;
    public const short Spoke = 2009;
    public const short Voiced = 2010;
    public const short Bag = 2011;
    public const short Given = 2012;

    /// <summary>A command's number with its name ("1003 CHAT"), for notices and logs.</summary>
    public static string Describe(short command) => command switch
    {
        Login => "1001 LOGIN",
        Move => "1002 MOVE",
        Chat => "1003 CHAT",
        Ping => "1004 PING",
        Logout => "1005 LOGOUT",
        Voice => "1006 VOICE",
        Items => "1007 ITEMS",
        Use => "1008 USE",
        Give => "1009 GIVE",
        _ => command.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };
}

/// <summary>Why a login was refused, so that a login screen can say it in its own words.</summary>
public enum RefusalReason : byte
{
    Taken = 1,
    Empty = 2,
    TooLong = 3,
    BadCharacters = 4,
    AlreadyLoggedIn = 5,
}

public static class GameFrames
{
    public const ushort ClientMarker = 1000;
    public const int ClientHeader = 4;
    public const int ServerHeader = 4;
    public const int MaxNameLength = 16;
    public const int MaxChatLength = 200;
    /// <summary>Largest message body but a voice piece's; more than any of them needs, far less than a frame may hold.</summary>
    public const int MaxMessageBytes = 1024;
    /// <summary>
    /// Largest voice clip: 960 KiB, so a recording of the recorder's full 30 seconds at its 16 kHz mono (960,044
    /// bytes) fits; a clip longer than any one frame of the client's travels in pieces.
    /// </summary>
    public const int MaxVoiceBytes = 960 * 1024;
    /// <summary>Smallest voice clip: a WAV header and one 16-bit sample.</summary>
    public const int MinVoiceBytes = 46;
    /// <summary>The pieces the server relays a clip in: the size the sound manager hands a clip to scripts in.</summary>
    public const int VoicePieceBytes = 61440;
    public const int MinVoiceRate = 8000;
    public const int MaxVoiceRate = 48000;
    /// <summary>Most of one item a player carries (the count's 16 bits).</summary>
    public const int MaxItemCount = ushort.MaxValue;
}

/// <summary>Reads the fields of one client message; a field cut short, or text that is not UTF-8, is a <see cref="FormatException"/>.</summary>
public ref struct MessageReader(ReadOnlySpan<byte> data)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private ReadOnlySpan<byte> _rest = data;

    public int Remaining => _rest.Length;

    public byte ReadByte() => Take(1)[0];
    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public string ReadString()
    {
        int n = ReadUshort();
        var bytes = Take(n);
        try { return StrictUtf8.GetString(bytes); }
        catch (DecoderFallbackException) { throw new FormatException("a text is not UTF-8"); }
    }

    /// <summary>A 32-bit byte count and that many bytes (what ByteBuffer.WriteBuffer writes).</summary>
    public ReadOnlySpan<byte> ReadBytes()
    {
        uint n = ReadUint();
        if (n > (uint)_rest.Length) throw new FormatException($"a byte run of {n} bytes holds only {_rest.Length}");
        return Take((int)n);
    }

    /// <summary>Every field is read: bytes left over mean the sender wrote other fields than the command has.</summary>
    public readonly void End()
    {
        if (_rest.Length > 0) throw new FormatException($"{_rest.Length} byte(s) after the last field");
    }

    private ReadOnlySpan<byte> Take(int n)
    {
        if (_rest.Length < n) throw new FormatException($"message ends {n - _rest.Length} byte(s) early");
        var s = _rest[..n];
        _rest = _rest[n..];
        return s;
    }
}

/// <summary>Builds one server frame (length header included).</summary>
public sealed class MessageWriter
{
    private byte[] _buf = new byte[64];
    private int _len = GameFrames.ServerHeader;

    public MessageWriter(short command) => Short(command);

    public MessageWriter Byte(byte v) { Grow(1)[0] = v; return this; }
    public MessageWriter Short(short v) { BinaryPrimitives.WriteInt16BigEndian(Grow(2), v); return this; }
    public MessageWriter Ushort(ushort v) { BinaryPrimitives.WriteUInt16BigEndian(Grow(2), v); return this; }
    public MessageWriter Int(int v) { BinaryPrimitives.WriteInt32BigEndian(Grow(4), v); return this; }
    public MessageWriter Uint(uint v) { BinaryPrimitives.WriteUInt32BigEndian(Grow(4), v); return this; }

    public MessageWriter String(string v)
    {
        var bytes = Encoding.UTF8.GetBytes(v);
        if (bytes.Length > ushort.MaxValue) throw new ArgumentException("string too long for a 16-bit length");
        Ushort((ushort)bytes.Length);
        bytes.CopyTo(Grow(bytes.Length));
        return this;
    }

    /// <summary>A 32-bit byte count, then the bytes.</summary>
    public MessageWriter Bytes(ReadOnlySpan<byte> v)
    {
        Uint((uint)v.Length);
        v.CopyTo(Grow(v.Length));
        return this;
    }

    public byte[] ToFrame()
    {
        var frame = _buf.AsSpan(0, _len).ToArray();
        BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)_len);
        return frame;
    }

    private Span<byte> Grow(int n)
    {
        if (_len + n > _buf.Length) Array.Resize(ref _buf, Math.Max(_buf.Length * 2, _len + n));
        var s = _buf.AsSpan(_len, n);
        _len += n;
        return s;
    }
}

/// <summary>Builds client frames (for tools and tests that play the client's side).</summary>
public static class ClientFrame
{
    public static byte[] Build(short command, Action<MessageWriter>? fields = null)
    {
        var w = new MessageWriter(command);
        fields?.Invoke(w);
        var server = w.ToFrame();
        int body = server.Length - GameFrames.ServerHeader;
        if (body + GameFrames.ClientHeader > ushort.MaxValue) throw new ArgumentException($"a client message has at most {ushort.MaxValue - GameFrames.ClientHeader} bytes, not {body}");
        var frame = new byte[body + GameFrames.ClientHeader];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), GameFrames.ClientMarker);
        server.AsSpan(GameFrames.ServerHeader).CopyTo(frame.AsSpan(GameFrames.ClientHeader));
        return frame;
    }
}
