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
using Tessel.Formats;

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
    /// <summary>
    /// The walkable ground (the same navigation map the client walks on). With one the world is the map's grid,
    /// players start near <see cref="Spawn"/>, moves into blocked cells are refused and bots walk the finder's paths;
    /// without one the world is an open field of <see cref="WorldWidth"/> x <see cref="WorldHeight"/>.
    /// </summary>
    public Map? Map { get; set; }
    /// <summary>The cell players start near on a map (the nearest open cells to it).</summary>
    public (int X, int Y) Spawn { get; set; } = (21, 34);
}

/// <summary>The navigation maps the demo server walks on.</summary>
public static class GameMaps
{
    /// <summary>A map file's bytes as a map, read with the cell size the client reads it with (60 x 30 by default).</summary>
    /// <exception cref="InvalidDataException">The bytes are not a map.</exception>
    public static Map Load(byte[] bytes, uint cellWidth = 60, uint cellHeight = 30)
    {
        var map = new Map { logicX = cellWidth, logicY = cellHeight };
        map.LoadData(bytes);
        map.findWayObj?.BuildComponents();
        return map;
    }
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
    // Start cells have a generator of their own, so where the n-th newcomer starts does not hang on how far the bots walked.
    private readonly Random _spawnRng;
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

    /// <summary>Moves refused because they led into a blocked cell or through one.</summary>
    public int RefusedMoves { get { lock (_gate) return _refusedMoves; } }
    private int _refusedMoves;

    /// <summary>Every move a player asked for, in order, with whether it was taken (bots' steps are not listed).</summary>
    public IReadOnlyList<(string Name, int X, int Y, bool Taken)> MoveLog { get { lock (_gate) return _moveLog.ToArray(); } }
    private readonly List<(string Name, int X, int Y, bool Taken)> _moveLog = new();
    private const int MoveLogLimit = 10000;

    private GameServer(GameServerOptions opt)
    {
        _opt = opt;
        _rng = new Random(opt.Seed);
        _spawnRng = new Random(opt.Seed);
    }

    public static async Task<GameServer> StartAsync(GameServerOptions? options = null)
    {
        var opt = options ?? new GameServerOptions();
        if (!IPAddress.IsLoopback(opt.Address)) throw new ArgumentException($"the demo game server listens on loopback only, not {opt.Address}");
        if (opt.WorldWidth is < 1 or > ushort.MaxValue || opt.WorldHeight is < 1 or > ushort.MaxValue)
            throw new ArgumentException("world size must be 1..65535 tiles each way");
        if (opt.Bots is < 0 or > 1000) throw new ArgumentException("bots must be 0..1000");
        if (opt.Map is { } map)
        {
            if (map.findWayObj is not { m_is_init: true }) throw new ArgumentException("the map is not loaded");
            opt.WorldWidth = (int)map.gridCollumn;
            opt.WorldHeight = (int)map.gridRow;
        }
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
        /// <summary>A bot's cells still to walk.</summary>
        public readonly List<(int X, int Y)> Path = new();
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
            var (sx, sy) = StartCell();
            var me = new Player(_nextId++, name, sx, sy, s);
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
            var p = s.Player;
            x = Math.Clamp(x, 0, _opt.WorldWidth - 1);
            y = Math.Clamp(y, 0, _opt.WorldHeight - 1);
            bool taken = CanWalk(p.X, p.Y, x, y);
            if (_moveLog.Count < MoveLogLimit) _moveLog.Add((p.Name, x, y, taken));
            if (!taken)
            {
                // The mover alone hears where it still stands, so a client that drew the step takes it back.
                _refusedMoves++;
                Notice(s, $"cannot walk into a wall at {x}, {y}");
                s.Send(MovedFrame(p));
                return;
            }
            MoveTo(p, x, y);
        }
    }

    private void MoveTo(Player p, int x, int y)
    {
        p.X = Math.Clamp(x, 0, _opt.WorldWidth - 1);
        p.Y = Math.Clamp(y, 0, _opt.WorldHeight - 1);
        Broadcast(MovedFrame(p));
    }

    private static byte[] MovedFrame(Player p) =>
        new MessageWriter(GameCommand.Moved).Int(p.Id).Ushort((ushort)p.X).Ushort((ushort)p.Y).ToFrame();

    // ---------------- the map ----------------

    private bool Open(int x, int y) =>
        x >= 0 && y >= 0 && x < _opt.WorldWidth && y < _opt.WorldHeight && (_opt.Map == null || !_opt.Map.IsBlock(x, y, 0));

    /// <summary>
    /// Whether a player may go from one cell to another: every cell of the straight line between them is open, and a
    /// diagonal step does not squeeze between two cells of which one blocks (the path finder's own rule), so a path
    /// the finder gives can be walked and a jump through a wall cannot.
    /// </summary>
    public bool CanWalk(int fromX, int fromY, int toX, int toY)
    {
        if (!Open(toX, toY)) return false;
        if (_opt.Map == null) return true;
        int x = fromX, y = fromY;
        int dx = Math.Abs(toX - x), dy = -Math.Abs(toY - y), sx = x < toX ? 1 : -1, sy = y < toY ? 1 : -1, err = dx + dy;
        while (x != toX || y != toY)
        {
            int e2 = 2 * err;
            int nx = x, ny = y;
            if (e2 >= dy) { err += dy; nx += sx; }
            if (e2 <= dx) { err += dx; ny += sy; }
            if (!Open(nx, ny)) return false;
            if (nx != x && ny != y && (!Open(nx, y) || !Open(x, ny))) return false;
            x = nx; y = ny;
        }
        return true;
    }

    /// <summary>Where a newcomer starts: an open cell near the spawn point (anywhere in an open world).</summary>
    private (int X, int Y) StartCell()
    {
        if (_opt.Map == null) return (_rng.Next(_opt.WorldWidth), _rng.Next(_opt.WorldHeight));
        var (cx, cy) = _opt.Spawn;
        // Rings around the spawn point; a few open cells of the nearest ring, picked at random, so players do not stack.
        for (int r = 0; r < Math.Max(_opt.WorldWidth, _opt.WorldHeight); r++)
        {
            var ring = new List<(int, int)>();
            for (int y = cy - r; y <= cy + r; y++)
                for (int x = cx - r; x <= cx + r; x++)
                    if ((Math.Abs(x - cx) == r || Math.Abs(y - cy) == r) && Open(x, y)) ring.Add((x, y));
            if (ring.Count > 0 && (r >= 2 || ring.Count >= 4)) return ring[_spawnRng.Next(ring.Count)];
        }
        return (Math.Clamp(cx, 0, _opt.WorldWidth - 1), Math.Clamp(cy, 0, _opt.WorldHeight - 1));
    }

    /// <summary>The cells of the finder's path from a cell to another, the first step first; empty when there is none.</summary>
    private List<(int X, int Y)> PathCells(int fromX, int fromY, int toX, int toY)
    {
        var cells = new List<(int, int)>();
        var turns = new List<System.Numerics.Vector2>();
        if (_opt.Map == null || !_opt.Map.FindWay(new Point(fromX, fromY), new Point(toX, toY), ref turns, 0) || turns.Count < 2) return cells;
        // Turning points run from the goal back to the start, each at a cell's centre; between two of them the path is straight.
        int px = fromX, py = fromY;
        for (int i = turns.Count - 2; i >= 0; i--)
        {
            int tx = (int)turns[i].X, ty = (int)turns[i].Y;
            while (px != tx || py != ty)
            {
                px += Math.Sign(tx - px);
                py += Math.Sign(ty - py);
                cells.Add((px, py));
            }
        }
        return cells;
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
                var (bx, by) = _opt.Map == null ? (_rng.Next(_opt.WorldWidth), _rng.Next(_opt.WorldHeight)) : StartCell();
                var bot = new Player(_nextId++, name, bx, by, null);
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
                        if (_opt.Map != null) WalkBot(b);
                        else
                        {
                            int dir = _rng.Next(4);
                            MoveTo(b, b.X + (dir == 0 ? 1 : dir == 1 ? -1 : 0), b.Y + (dir == 2 ? 1 : dir == 3 ? -1 : 0));
                        }
                        if (_opt.BotTalkEvery > 0 && _rng.Next(_opt.BotTalkEvery) == 0) Say(b, BotLines[_rng.Next(BotLines.Length)]);
                    }
                }
            }
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>On a map a bot walks the finder's path to an open cell nearby, a cell per step, and then picks another.</summary>
    private void WalkBot(Player b)
    {
        if (b.Path.Count == 0)
        {
            for (int tries = 0; tries < 8 && b.Path.Count == 0; tries++)
            {
                int tx = b.X + _rng.Next(-12, 13), ty = b.Y + _rng.Next(-12, 13);
                if (Open(tx, ty) && (tx != b.X || ty != b.Y)) b.Path.AddRange(PathCells(b.X, b.Y, tx, ty));
            }
            if (b.Path.Count == 0) return;
        }
        var (x, y) = b.Path[0];
        b.Path.RemoveAt(0);
        // A gate the map closed meanwhile stops the walk; the next step picks a new goal.
        if (!CanWalk(b.X, b.Y, x, y)) { b.Path.Clear(); return; }
        MoveTo(b, x, y);
    }
}
