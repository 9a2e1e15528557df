/*
 * Supplies the two ends that the network tests join: a plain TCP listener whose bytes the test
 * writes and reads itself, and a client world that steps frames on demand. NetHarness wires a
 * NetworkManager to a recording callback, so events appear in Events as frames dispatch them. Its
 * constructor resets World and AppFacade and overwrites AppConst settings, so harnesses are meant
 * to follow one another and not overlap. A usual test connects the harness to a RawPeer's port,
 * accepts the socket, then waits for events while frames run.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Tessel.Client.Tests.Config;
using Tessel.Engine;

namespace Tessel.Client.Tests.Net;

/// <summary>A bare TCP server on loopback that plays the game server's side byte by byte.</summary>
internal sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();
    public int Port { get; }

    public RawPeer(bool ipv6 = false)
    {
        // Port 0 has the system pick a free port, which can be read from LocalEndpoint once the
        // listener has started.
        _listener = new TcpListener(ipv6 ? IPAddress.IPv6Loopback : IPAddress.Loopback, 0);
        _listener.Start();
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    public Socket Accept()
    {
        // Blocks for at most five seconds and then throws, so a client that never connects fails
        // the test instead of hanging it.
        var s = _listener.AcceptSocketAsync().WaitAsync(TimeSpan.FromSeconds(5)).GetAwaiter().GetResult();
        s.ReceiveTimeout = 5000;
        _accepted.Add(s);
        return s;
    }

    public static byte[] Frame(params byte[] body)
    {
        var f = new byte[body.Length + 4];
        BinaryPrimitives.WriteUInt32BigEndian(f, (uint)f.Length);
        body.CopyTo(f, 4);
        return f;
    }

    /// <summary>Reads client frames (16-bit length, constant 1000) until <paramref name="count"/> have come or the time is up.</summary>
    public static List<byte[]> ReadClientFrames(Socket s, int count, TimeSpan? wait = null)
    {
        var got = new List<byte[]>();
        var buf = new List<byte>();
        var deadline = DateTime.UtcNow + (wait ?? TimeSpan.FromSeconds(5));
        var chunk = new byte[4096];
        // Ends with fewer frames than asked if time runs out or the client closes, so callers
        // check the count. The result may also hold more, as complete frames in the last read are
        // all kept.
        while (got.Count < count && DateTime.UtcNow < deadline)
        {
            // Waits 20 milliseconds at most (the unit is microseconds), so the deadline is looked
            // at again even when nothing arrives.
            if (!s.Poll(20_000, SelectMode.SelectRead)) continue;
            int n = s.Receive(chunk);
            if (n == 0) break;
            buf.AddRange(chunk.AsSpan(0, n).ToArray());
            while (buf.Count >= 4)
            {
                // The length covers its own 4-byte header: 00 07 means three bytes of body. A
                // frame still short of that stays in buf for the next read.
                int len = (buf[0] << 8) | buf[1];
                Assert.Equal(1000, (buf[2] << 8) | buf[3]);
                if (buf.Count < len) break;
                got.Add(buf.GetRange(4, len - 4).ToArray());
                buf.RemoveRange(0, len);
            }
        }
        return got;
    }

    /// <summary>True once the other side has closed (a read gives 0 bytes or fails).</summary>
    public static bool SeesClosed(Socket s, TimeSpan wait)
    {
        var deadline = DateTime.UtcNow + wait;
        var chunk = new byte[256];
        while (DateTime.UtcNow < deadline)
        {
            try
            {
                if (!s.Poll(20_000, SelectMode.SelectRead)) continue;
                // Data that arrives before the close is read and thrown away, so unread messages
                // do not hide the end of the stream.
                if (s.Receive(chunk) == 0) return true;
            }
            catch (SocketException) { return true; }
        }
        return false;
    }

    public static void Reset(Socket s)
    {
        // Lingering for zero seconds makes Close abort the connection with a reset instead of an
        // orderly shutdown.
        s.LingerState = new LingerOption(true, 0);
        s.Close();
    }

    public void Dispose()
    {
        foreach (var s in _accepted) { try { s.Dispose(); } catch { } }
        _listener.Stop();
    }
}

/// <summary>A headless world with a network manager whose events are recorded as they are dispatched.</summary>
internal sealed class NetHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly NetworkManager Net;
    public readonly List<(int id, byte[]? data)> Events = new();

    /// <summary>Where connection events go: written down into <see cref="Events"/> unless a test handles them itself.</summary>
    public Action<int, ByteBuffer?> OnEvent;

    public NetHarness(bool keepQueued = false)
    {
        World.Reset();
        AppFacade.ResetForTests();
        OnEvent = (id, b) => Events.Add((id, b == null ? null : Body(b)));
        // The lambda looks up OnEvent at each event, so a test can replace the handler after the
        // manager has been wired.
        new ClientComposition { NetworkEvents = new RecordedNetworkEvents((id, b) => OnEvent(id, b)) }.Wire();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        Host = new HeadlessHost();
        // The queue is static, so events left by earlier code would otherwise be dispatched in
        // this harness's first frame.
        if (!keepQueued) NetworkManager.ClearQueuedEvents();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = 1;
        AppConst.OpenSocketLog = false;
        AppConst.OpenAsyncCmdSentFinishEvent = false;
        Net = new GameObject("net").AddComponent<NetworkManager>();
        Net.SocketClient.LocalIpAddress = () => "10.1.2.3";
    }

    public SocketClient Socket => Net.SocketClient;

    public static byte[] Body(ByteBuffer b)
    {
        // A buffer that was written gives all its bytes; one being read gives what is left after
        // its current position.
        return b.IsWriteMode ? b.ToBytes() : b.ReadRest();
    }

    public IEnumerable<int> Ids => Events.Select(e => e.id);
    public IEnumerable<string> Texts(int id) => Events.Where(e => e.id == id).Select(e => System.Text.Encoding.UTF8.GetString(e.data ?? Array.Empty<byte>()));

    public bool WaitFor(Func<bool> condition, double seconds = 5) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public bool WaitEvents(int id, int count, double seconds = 5) => WaitFor(() => Events.Count(e => e.id == id) >= count, seconds);

    /// <summary>Lets real time pass while frames run, for checks that something does not happen.</summary>
    public void Settle(double seconds = 0.2) => WaitFor(() => false, seconds);

    public void Connect(int port, bool threadMode = false, bool ipv6 = false)
    {
        // Address, port and mode have to be in place before SendConnect, which starts the
        // connection.
        AppConst.SocketPort = port;
        AppConst.SocketAddress = ipv6 ? "::1" : "127.0.0.1";
        Socket.mUseThread = threadMode;
        Net.SetIpv6State(ipv6);
        Net.SendConnect();
    }

    public void Dispose()
    {
        // A failing Close must not keep the queue from being cleared or the host from quitting.
        try { Net.Close(); } catch { }
        NetworkManager.ClearQueuedEvents();
        Host.Quit();
    }
}
