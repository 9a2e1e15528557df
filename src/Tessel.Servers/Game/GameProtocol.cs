// The demo game's wire protocol.
//
// Frames on the TCP stream:
//   client -> server: u16 frame length (message + 4), u16 constant 1000, message
//   server -> client: u32 frame length (message + 4), message
// All numbers are big-endian. A message is an i16 command number followed by its fields. Field codes as
// the client's format codec names them: h = u16, H = i16, i = u32, I = i32, s = u16 byte count + UTF-8.
//
// Client -> server
//   1001 LOGIN   s      name: 1 to 16 characters after trimming, no control characters, not in use
//   1002 MOVE    hh     x, y: the tile the player steps to (clamped into the world). On a map a move whose
//                       straight line enters a blocked tile (or squeezes diagonally past one) is refused:
//                       the mover gets a NOTICE and a MOVED with the tile it still stands on
//   1003 CHAT    s      a line of 1 to 200 characters after trimming
//   1004 PING    i      any number; answered with PONG
//   1005 LOGOUT  -      leave the world (the connection stays open)
//
// Server -> client
//   2001 WELCOME I hh hh  your player id, your tile x, y, the world's width, height
//   2002 REFUSED s        why a LOGIN was refused
//   2003 JOIN    I s hh   a player id, name, tile x, y: someone entered. Right after WELCOME the newcomer
//                         gets one JOIN for every player already in the world (bots included)
//   2004 LEAVE   I        a player left
//   2005 MOVED   I hh     a player's new tile (sent to everyone, the mover included)
//   2006 SAID    I s s    player id, name, line: a chat line (sent to everyone, the speaker included)
//   2007 PONG    i        the PING's number
//   2008 NOTICE  s        a request that could not be served ("log in first", "unknown command 7", ...)
//
// A frame whose length is below 4 or whose constant is not 1000 ends the connection: the stream cannot
// be trusted after it. A message whose fields are short gets a NOTICE and the connection goes on.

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

    public const short Welcome = 2001;
    public const short Refused = 2002;
    public const short Join = 2003;
    public const short Leave = 2004;
    public const short Moved = 2005;
    public const short Said = 2006;
    public const short Pong = 2007;
    public const short Notice = 2008;
}

public static class GameFrames
{
    public const ushort ClientMarker = 1000;
    public const int ClientHeader = 4;
    public const int ServerHeader = 4;
    public const int MaxNameLength = 16;
    public const int MaxChatLength = 200;
}

/// <summary>Reads the fields of one client message; a field cut short is a <see cref="FormatException"/>.</summary>
public ref struct MessageReader(ReadOnlySpan<byte> data)
{
    private ReadOnlySpan<byte> _rest = data;

    public int Remaining => _rest.Length;

    public short ReadShort() => BinaryPrimitives.ReadInt16BigEndian(Take(2));
    public ushort ReadUshort() => BinaryPrimitives.ReadUInt16BigEndian(Take(2));
    public int ReadInt() => BinaryPrimitives.ReadInt32BigEndian(Take(4));
    public uint ReadUint() => BinaryPrimitives.ReadUInt32BigEndian(Take(4));

    public string ReadString()
    {
        int n = ReadUshort();
        return Encoding.UTF8.GetString(Take(n));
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
        var frame = new byte[body + GameFrames.ClientHeader];
        BinaryPrimitives.WriteUInt16BigEndian(frame, (ushort)frame.Length);
        BinaryPrimitives.WriteUInt16BigEndian(frame.AsSpan(2), GameFrames.ClientMarker);
        server.AsSpan(GameFrames.ServerHeader).CopyTo(frame.AsSpan(GameFrames.ClientHeader));
        return frame;
    }
}
