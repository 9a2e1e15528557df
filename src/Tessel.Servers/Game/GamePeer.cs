using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;

namespace Tessel.Servers.Game;

/// <summary>One server message: its command and the fields after it.</summary>
public readonly record struct ServerMessage(short Command, byte[] Body)
{
    /// <summary>The notice's text, for messages that are notices (and for saying what came instead of something else).</summary>
    public string Describe() => Command == GameCommand.Notice ? $"NOTICE \"{new MessageReader(Body).ReadString()}\"" : Command.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>A voice clip as a listener heard it, put together from its pieces.</summary>
public sealed record HeardVoice(int Speaker, string Name, uint Id, uint Ms, byte[] Clip);

/// <summary>
/// The client's side of the wire, spoken by hand over a plain socket: for tests that play a client against the
/// server and for the load benchmark's crowd.
/// </summary>
public sealed class GamePeer : IDisposable
{
    private readonly TcpClient _tcp;
    private readonly NetworkStream _s;
    private readonly byte[] _head = new byte[4];

    /// <param name="receiveBuffer">The socket's receive buffer in bytes (0: the system's), to model a client that holds little.</param>
    public GamePeer(int port, IPAddress? address = null, int receiveBuffer = 0, int timeoutMs = 5000)
    {
        address ??= IPAddress.Loopback;
        _tcp = new TcpClient(address.AddressFamily) { NoDelay = true };
        if (receiveBuffer > 0) _tcp.ReceiveBufferSize = receiveBuffer;
        _tcp.Connect(address, port);
        _s = _tcp.GetStream();
        _s.ReadTimeout = timeoutMs;
    }

    public NetworkStream Stream => _s;

    public void Send(short command, Action<MessageWriter>? fields = null) => _s.Write(ClientFrame.Build(command, fields));
    public void SendRaw(ReadOnlySpan<byte> bytes) => _s.Write(bytes);
    public ValueTask SendAsync(byte[] frame, CancellationToken ct = default) => _s.WriteAsync(frame, ct);

    /// <summary>The next server message (waits up to the read time-out).</summary>
    public ServerMessage Next()
    {
        _s.ReadExactly(_head);
        var body = new byte[Length()];
        _s.ReadExactly(body);
        return Split(body);
    }

    public async ValueTask<ServerMessage> NextAsync(CancellationToken ct = default)
    {
        await _s.ReadExactlyAsync(_head, ct);
        var body = new byte[Length()];
        await _s.ReadExactlyAsync(body, ct);
        return Split(body);
    }

    /// <summary>The next message's fields, when it is the expected command.</summary>
    /// <exception cref="InvalidDataException">Another message came first.</exception>
    public byte[] Expect(short command)
    {
        var m = Next();
        if (m.Command != command) throw new InvalidDataException($"expected command {command}, got {m.Describe()}");
        return m.Body;
    }

    /// <summary>Reads up to the next message of the command, dropping those before it; gives up after <paramref name="limit"/> messages.</summary>
    public byte[] Skip(short command, int limit = 100_000)
    {
        for (int i = 0; i < limit; i++)
        {
            var m = Next();
            if (m.Command == command) return m.Body;
        }
        throw new InvalidDataException($"no command {command} in {limit} messages");
    }

    /// <summary>
    /// Reads a relayed voice clip: SPOKE messages, in order, until the clip is whole; each piece must carry the same
    /// speaker, voice id, length and size, and start where the one before ended.
    /// </summary>
    /// <exception cref="InvalidDataException">Something else came, or a piece does not fit its clip.</exception>
    public HeardVoice HearVoice()
    {
        HeardVoice? first = null;
        int got = 0;
        while (first == null || got < first.Clip.Length)
        {
            var r = new MessageReader(Expect(GameCommand.Spoke));
            int speaker = r.ReadInt();
            string name = r.ReadString();
            uint id = r.ReadUint(), ms = r.ReadUint(), total = r.ReadUint(), offset = r.ReadUint();
            var piece = r.ReadBytes();
            r.End();
            first ??= new HeardVoice(speaker, name, id, ms, new byte[total]);
            if ((speaker, name, id, ms, total, offset) != (first.Speaker, first.Name, first.Id, first.Ms, (uint)first.Clip.Length, (uint)got))
                throw new InvalidDataException($"piece of voice {id} at {offset} does not follow voice {first.Id} at {got}");
            if (piece.Length is 0 or > GameFrames.VoicePieceBytes || got + piece.Length > total)
                throw new InvalidDataException($"piece of {piece.Length} bytes at {offset} of a clip of {total}");
            piece.CopyTo(first.Clip.AsSpan(got));
            got += piece.Length;
        }
        return first;
    }

    /// <summary>Whether the server has closed the connection (the next read finds its end).</summary>
    public bool SeesClosed()
    {
        try { return _s.Read(new byte[1]) == 0; }
        catch (IOException) { return true; }
    }

    private int Length()
    {
        uint len = BinaryPrimitives.ReadUInt32BigEndian(_head);
        if (len < 6 || len > 64 * 1024 * 1024) throw new InvalidDataException($"frame length {len}");
        return (int)len - 4;
    }

    private static ServerMessage Split(byte[] body) => new(BinaryPrimitives.ReadInt16BigEndian(body), body[2..]);

    public void Dispose() => _tcp.Dispose();
}
