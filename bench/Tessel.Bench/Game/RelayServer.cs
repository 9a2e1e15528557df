/*
 * Accepts loopback TCP clients and runs two tasks for each: one cuts the incoming bytes into
 * frames and acts on them, the other sends what has been queued for that client. Handling a frame
 * only puts replies into unbounded channels, so a slow receiver does not hold up the readers.
 * Moves and chat lines are queued for the whole peer list, which _gate guards, while logins and
 * pings are answered to the sender alone. Construction starts the accept loop, and disposal ends
 * it before closing the sockets.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Threading.Channels;
using Tessel.Servers.Game;

namespace Tessel.Bench.Game;

/// <summary>
/// The load benchmark's reference: the least a server of this protocol can do for the same crowd. It reads the same
/// client frames and answers a login with a welcome, a move with a MOVED and a chat line with a SAID to everyone,
/// batching its writes the same way, but keeps no world, checks nothing and limits nothing. What the game server
/// costs beyond it is the cost of its rules.
/// </summary>
internal sealed class RelayServer : IAsyncDisposable
{
    private readonly Socket _listen = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Peer> _peers = new();
    private readonly object _gate = new();
    private readonly Task _accept;
    private int _nextId;

    public int Port { get; }

    public RelayServer()
    {
        // Port 0 lets the system pick a free port, which is read back below for the clients to
        // connect to.
        _listen.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        _listen.Listen(1024);
        Port = ((IPEndPoint)_listen.LocalEndPoint!).Port;
        _accept = Task.Run(Accept);
    }

    private sealed class Peer(Socket socket, int id)
    {
        public readonly Socket Socket = socket;
        public readonly int Id = id;
        public readonly Channel<byte[]> Out = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });
    }

    private async Task Accept()
    {
        try
        {
            while (true)
            {
                var s = await _listen.AcceptAsync(_stop.Token);
                // Write already gathers small frames into one send, so Nagle's delay would only
                // add latency.
                s.NoDelay = true;
                var p = new Peer(s, Interlocked.Increment(ref _nextId));
                lock (_gate) _peers.Add(p);
                _ = Task.Run(() => Read(p));
                _ = Task.Run(() => Write(p));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { }
    }

    private async Task Read(Peer p)
    {
        var buf = new byte[64 * 1024];
        int have = 0;
        try
        {
            while (true)
            {
                int n = await p.Socket.ReceiveAsync(buf.AsMemory(have), _stop.Token);
                if (n == 0) break;
                have += n;
                int at = 0;
                // A frame starts with a big-endian length that counts the whole frame, then two
                // bytes that are skipped, then the body with its two-byte command; hence the
                // minimum of 6. A move takes 10 bytes: 4 of header, 2 of command and two 2-byte
                // values.
                while (have - at >= 4)
                {
                    int len = BinaryPrimitives.ReadUInt16BigEndian(buf.AsSpan(at));
                    if (len < 6) throw new InvalidDataException("bad frame");
                    if (have - at < len) break;
                    Handle(p, buf.AsSpan(at + 4, len - 4));
                    at += len;
                }
                // Moves the unfinished tail to the front. A length is at most 65535 and the buffer
                // holds 65536, so a partial frame leaves room for the next receive, and a result
                // of 0 there means the client closed.
                Array.Copy(buf, at, buf, 0, have - at);
                have -= at;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException or InvalidDataException) { }
        lock (_gate) _peers.Remove(p);
        // Completing the channel lets Write send what is still queued and then leave its loop.
        p.Out.Writer.TryComplete();
    }

    private void Handle(Peer p, ReadOnlySpan<byte> m)
    {
        short cmd = BinaryPrimitives.ReadInt16BigEndian(m);
        switch (cmd)
        {
            case GameCommand.Login:
                p.Out.Writer.TryWrite(new MessageWriter(GameCommand.Welcome).Int(p.Id).Ushort(21).Ushort(34).Ushort(96).Ushort(64).ToFrame());
                break;
            case GameCommand.Move:
                Broadcast(new MessageWriter(GameCommand.Moved).Int(p.Id).Ushort(BinaryPrimitives.ReadUInt16BigEndian(m[2..])).Ushort(BinaryPrimitives.ReadUInt16BigEndian(m[4..])).ToFrame());
                break;
            case GameCommand.Chat:
                int n = BinaryPrimitives.ReadUInt16BigEndian(m[2..]);
                Broadcast(new MessageWriter(GameCommand.Said).Int(p.Id).String("Load").String(System.Text.Encoding.UTF8.GetString(m.Slice(4, n))).ToFrame());
                break;
            case GameCommand.Ping:
                p.Out.Writer.TryWrite(new MessageWriter(GameCommand.Pong).Uint(BinaryPrimitives.ReadUInt32BigEndian(m[2..])).ToFrame());
                break;
        }
    }

    private void Broadcast(byte[] frame)
    {
        // The lock keeps the list from changing during the walk and gives the peers the same order
        // of broadcasts. They share one array, so a frame must not be altered once queued.
        lock (_gate)
            foreach (var p in _peers) p.Out.Writer.TryWrite(frame);
    }

    private static async Task Write(Peer p)
    {
        var batch = new byte[64 * 1024];
        try
        {
            while (await p.Out.Reader.WaitToReadAsync())
            {
                int fill = 0;
                // Peeking first leaves a frame that does not fit in the queue for the next batch.
                // An empty batch takes a frame of any size, and one larger than the buffer is sent
                // directly.
                while (p.Out.Reader.TryPeek(out var f) && (fill == 0 || fill + f.Length <= batch.Length))
                {
                    p.Out.Reader.TryRead(out f);
                    if (f!.Length > batch.Length) { await p.Socket.SendAsync(f); continue; }
                    f.CopyTo(batch, fill);
                    fill += f.Length;
                }
                if (fill > 0) await p.Socket.SendAsync(batch.AsMemory(0, fill));
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listen.Dispose();
        // Waiting for the accept loop means no peer can join the list after the walk below.
        try { await _accept; } catch { }
        lock (_gate)
            foreach (var p in _peers) p.Socket.Dispose();
    }
}
