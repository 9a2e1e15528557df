using System.Buffers;
using System.Buffers.Binary;
using System.IO.Pipelines;
using System.Net;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Tessel.Servers.Game;

public sealed class GameServerOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; set; }
    /// <summary>A loopback address: the demo server never listens beyond this machine.</summary>
    public IPAddress Address { get; set; } = IPAddress.Loopback;
    public int Bots { get; set; }
    public int Seed { get; set; } = 1;
    public int WorldWidth { get; set; } = 64;
    public int WorldHeight { get; set; } = 64;
    public TimeSpan BotStep { get; set; } = TimeSpan.FromMilliseconds(500);
    /// <summary>A bot says something about once in this many of its steps.</summary>
    public int BotTalkEvery { get; set; } = 10;
    /// <summary>Frames queued for one client before it counts as too slow and is dropped.</summary>
    public int SendQueueLimit { get; set; } = 4096;
}

/// <summary>A player as the server sees it.</summary>
public sealed record PlayerView(int Id, string Name, int X, int Y, bool IsBot);

/// <summary>
/// The demo game server: logins by name, a tile world with positions, movement, chat broadcast and a few
/// bots that walk and talk. Kestrel accepts the connections; each one is parsed straight from its pipe.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private static readonly string[] BotNames = ["Ada", "Bram", "Cyra", "Dov", "Elin", "Fenn", "Gus", "Hild", "Ivo", "Juna"];
    private static readonly string[] BotLines =
    [
        "hello there", "nice weather for a walk", "anyone seen the blacksmith?", "I think I am lost",
        "this road goes on forever", "who wants to trade?", "mind the river", "back in a moment",
    ];

    private readonly GameServerOptions _opt;
    private readonly object _gate = new();
    private readonly Dictionary<int, Player> _players = new();
    private readonly List<Player> _bots = new();
    private readonly Random _rng;
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;
    private Task? _botLoop;
    private int _nextId = 1;

    /// <summary>One line per login, logout, chat line and dropped connection (for the console).</summary>
    public event Action<string>? Activity;

    public int Port { get; private set; }
    public IPAddress Address => _opt.Address;
    public int WorldWidth => _opt.WorldWidth;
    public int WorldHeight => _opt.WorldHeight;

    private GameServer(GameServerOptions opt)
    {
        _opt = opt;
        _rng = new Random(opt.Seed);
    }

    public static async Task<GameServer> StartAsync(GameServerOptions? options = null)
    {
        var opt = options ?? new GameServerOptions();
        if (!IPAddress.IsLoopback(opt.Address)) throw new ArgumentException($"the demo game server listens on loopback only, not {opt.Address}");
        if (opt.WorldWidth is < 1 or > ushort.MaxValue || opt.WorldHeight is < 1 or > ushort.MaxValue)
            throw new ArgumentException("world size must be 1..65535 tiles each way");
        if (opt.Bots is < 0 or > 1000) throw new ArgumentException("bots must be 0..1000");
        var server = new GameServer(opt);
        await server.StartKestrel();
        server.AddBots();
        server._botLoop = Task.Run(server.BotLoop);
        return server;
    }

    private async Task StartKestrel()
    {
        var builder = ServerHosting.CreateBuilder();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(_opt.Address, _opt.Port, l => l.Run(RunConnection));
        });
        _app = builder.Build();
        await _app.StartAsync();
        var addr = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        Port = new Uri(addr.Replace("[::1]", "localhost")).Port;
    }

    /// <summary>Everyone in the world, bots included, ordered by id.</summary>
    public IReadOnlyList<PlayerView> Players
    {
        get { lock (_gate) return _players.Values.OrderBy(p => p.Id).Select(p => p.View).ToArray(); }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        if (_botLoop != null) { try { await _botLoop; } catch (OperationCanceledException) { } }
        if (_app != null)
        {
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try { await _app.StopAsync(cts.Token); } catch (OperationCanceledException) { }
            await _app.DisposeAsync();
        }
        _stop.Dispose();
    }

    // ---------------- connections ----------------

    private sealed class Session(ConnectionContext connection, int limit)
    {
        public readonly ConnectionContext Connection = connection;
        public readonly Channel<byte[]> Out = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(limit) { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
        public Player? Player;

        /// <summary>Queues a frame; a client that does not keep up is dropped rather than buffered for.</summary>
        public void Send(byte[] frame)
        {
            if (!Out.Writer.TryWrite(frame))
            {
                Out.Writer.TryComplete();
                Connection.Abort(new ConnectionAbortedException("client too slow"));
            }
        }
    }

    private sealed class Player(int id, string name, int x, int y, Session? session)
    {
        public readonly int Id = id;
        public readonly string Name = name;
        public int X = x, Y = y;
        public readonly Session? Session = session;
        public PlayerView View => new(Id, Name, X, Y, Session == null);
    }

    private async Task RunConnection(ConnectionContext connection)
    {
        var session = new Session(connection, _opt.SendQueueLimit);
        var writer = PumpOut(session, connection.Transport.Output);
        string? dropReason = null;
        try
        {
            dropReason = await PumpIn(session, connection.Transport.Input);
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or OperationCanceledException or InvalidOperationException)
        {
            dropReason = e.Message;
        }
        finally
        {
            Leave(session);
            session.Out.Writer.TryComplete();
            try { await writer; } catch { }
            if (dropReason != null) Activity?.Invoke($"dropped {connection.RemoteEndPoint}: {dropReason}");
        }
    }

    private static async Task PumpOut(Session s, PipeWriter output)
    {
        try
        {
            await foreach (var frame in s.Out.Reader.ReadAllAsync())
            {
                var r = await output.WriteAsync(frame);
                if (r.IsCompleted || r.IsCanceled) break;
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or OperationCanceledException or InvalidOperationException) { }
        finally { await output.CompleteAsync(); }
    }

    /// <summary>Reads frames until the client goes; answers why the connection had to be cut, or null.</summary>
    private async Task<string?> PumpIn(Session s, PipeReader input)
    {
        while (true)
        {
            var result = await input.ReadAsync(_stop.Token);
            var buffer = result.Buffer;
            string? bad = null;
            while (bad == null && TryTakeFrame(ref buffer, out var body, out bad))
                Handle(s, body);
            input.AdvanceTo(buffer.Start, buffer.End);
            if (bad != null) { await input.CompleteAsync(); return bad; }
            if (result.IsCompleted) return null;
        }
    }

    private static bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, out byte[] body, out string? bad)
    {
        body = Array.Empty<byte>();
        bad = null;
        if (buffer.Length < GameFrames.ClientHeader) return false;
        Span<byte> head = stackalloc byte[GameFrames.ClientHeader];
        buffer.Slice(0, GameFrames.ClientHeader).CopyTo(head);
        int length = BinaryPrimitives.ReadUInt16BigEndian(head);
        ushort marker = BinaryPrimitives.ReadUInt16BigEndian(head[2..]);
        if (length < GameFrames.ClientHeader || marker != GameFrames.ClientMarker)
        {
            bad = $"bad frame header (length {length}, marker {marker})";
            return false;
        }
        if (buffer.Length < length) return false;
        body = buffer.Slice(GameFrames.ClientHeader, length - GameFrames.ClientHeader).ToArray();
        buffer = buffer.Slice(length);
        return true;
    }

    // ---------------- the rules ----------------

    private void Handle(Session s, byte[] body)
    {
        short cmd = 0;
        try
        {
            var r = new MessageReader(body);
            cmd = r.ReadShort();
            switch (cmd)
            {
                case GameCommand.Login: Login(s, r.ReadString()); break;
                case GameCommand.Move: { ushort x = r.ReadUshort(); ushort y = r.ReadUshort(); Move(s, x, y); break; }
                case GameCommand.Chat: Chat(s, r.ReadString()); break;
                case GameCommand.Ping: s.Send(new MessageWriter(GameCommand.Pong).Uint(r.ReadUint()).ToFrame()); break;
                case GameCommand.Logout: Leave(s); break;
                default: Notice(s, $"unknown command {cmd}"); break;
            }
        }
        catch (FormatException e)
        {
            Notice(s, $"bad message {cmd}: {e.Message}");
        }
    }

    private static void Notice(Session s, string text) => s.Send(new MessageWriter(GameCommand.Notice).String(text).ToFrame());

    private void Login(Session s, string raw)
    {
        string name = raw.Trim();
        string? refusal = null;
        if (name.Length is 0 or > GameFrames.MaxNameLength) refusal = $"a name has 1 to {GameFrames.MaxNameLength} characters";
        else if (name.Any(c => char.IsControl(c) || c == '\u7CF4')) refusal = "a name cannot hold control characters";
        lock (_gate)
        {
            if (s.Player != null) refusal = "already logged in";
            else if (refusal == null && _players.Values.Any(p => string.Equals(p.Name, name, StringComparison.OrdinalIgnoreCase)))
                refusal = $"the name \"{name}\" is taken";
            if (refusal != null)
            {
                s.Send(new MessageWriter(GameCommand.Refused).String(refusal).ToFrame());
                return;
            }
            var me = new Player(_nextId++, name, _rng.Next(_opt.WorldWidth), _rng.Next(_opt.WorldHeight), s);
            s.Player = me;
            s.Send(new MessageWriter(GameCommand.Welcome).Int(me.Id).Ushort((ushort)me.X).Ushort((ushort)me.Y)
                .Ushort((ushort)_opt.WorldWidth).Ushort((ushort)_opt.WorldHeight).ToFrame());
            foreach (var p in _players.Values.OrderBy(p => p.Id)) s.Send(JoinFrame(p));
            _players.Add(me.Id, me);
            Broadcast(JoinFrame(me), except: me);
        }
        Activity?.Invoke($"login {name} (#{s.Player!.Id})");
    }

    private void Leave(Session s)
    {
        Player? gone;
        lock (_gate)
        {
            gone = s.Player;
            if (gone == null) return;
            s.Player = null;
            _players.Remove(gone.Id);
            Broadcast(new MessageWriter(GameCommand.Leave).Int(gone.Id).ToFrame());
        }
        Activity?.Invoke($"logout {gone.Name} (#{gone.Id})");
    }

    private void Move(Session s, int x, int y)
    {
        lock (_gate)
        {
            if (s.Player == null) { Notice(s, "log in first"); return; }
            MoveTo(s.Player, x, y);
        }
    }

    private void MoveTo(Player p, int x, int y)
    {
        p.X = Math.Clamp(x, 0, _opt.WorldWidth - 1);
        p.Y = Math.Clamp(y, 0, _opt.WorldHeight - 1);
        Broadcast(new MessageWriter(GameCommand.Moved).Int(p.Id).Ushort((ushort)p.X).Ushort((ushort)p.Y).ToFrame());
    }

    private void Chat(Session s, string raw)
    {
        string line = raw.Trim();
        Player? who;
        lock (_gate)
        {
            who = s.Player;
            if (who == null) { Notice(s, "log in first"); return; }
            if (line.Length is 0 or > GameFrames.MaxChatLength) { Notice(s, $"a chat line has 1 to {GameFrames.MaxChatLength} characters"); return; }
            Say(who, line);
        }
        Activity?.Invoke($"chat {who.Name}: {line}");
    }

    private void Say(Player who, string line) =>
        Broadcast(new MessageWriter(GameCommand.Said).Int(who.Id).String(who.Name).String(line).ToFrame());

    private static byte[] JoinFrame(Player p) =>
        new MessageWriter(GameCommand.Join).Int(p.Id).String(p.Name).Ushort((ushort)p.X).Ushort((ushort)p.Y).ToFrame();

    // Callers hold _gate, so every client sees the world's changes in one order.
    private void Broadcast(byte[] frame, Player? except = null)
    {
        foreach (var p in _players.Values)
            if (p.Session != null && p != except) p.Session.Send(frame);
    }

    // ---------------- bots ----------------

    private void AddBots()
    {
        lock (_gate)
        {
            for (int i = 0; i < _opt.Bots; i++)
            {
                string name = BotNames[i % BotNames.Length] + (i >= BotNames.Length ? (i / BotNames.Length + 1).ToString(System.Globalization.CultureInfo.InvariantCulture) : "");
                var bot = new Player(_nextId++, name, _rng.Next(_opt.WorldWidth), _rng.Next(_opt.WorldHeight), null);
                _players.Add(bot.Id, bot);
                _bots.Add(bot);
            }
        }
    }

    private async Task BotLoop()
    {
        if (_bots.Count == 0) return;
        using var timer = new PeriodicTimer(_opt.BotStep);
        try
        {
            while (await timer.WaitForNextTickAsync(_stop.Token))
            {
                lock (_gate)
                {
                    foreach (var b in _bots)
                    {
                        int dir = _rng.Next(4);
                        MoveTo(b, b.X + (dir == 0 ? 1 : dir == 1 ? -1 : 0), b.Y + (dir == 2 ? 1 : dir == 3 ? -1 : 0));
                        if (_opt.BotTalkEvery > 0 && _rng.Next(_opt.BotTalkEvery) == 0) Say(b, BotLines[_rng.Next(BotLines.Length)]);
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }
}
