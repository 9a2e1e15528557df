using System.Buffers;
using System.Buffers.Binary;
using System.Globalization;
using System.IO.Pipelines;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Tessel.Formats;

namespace Tessel.Servers.Game;

public sealed class GameServerOptions
{
    /// <summary>Most bots a world holds.</summary>
    public const int MaxBots = 10_000;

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
    /// <summary>Frames queued for one client before it counts as too slow and is dropped (the world a newcomer is sent aside).</summary>
    public int SendQueueLimit { get; set; } = 4096;
    /// <summary>Bytes queued for one client before it counts as too slow and is dropped: room for a few voice clips.</summary>
    public long SendQueueBytes { get; set; } = 4 * 1024 * 1024;
    /// <summary>Messages a client may send a second (and at once); beyond that its messages wait, nothing is lost.</summary>
    public double MessagesPerSecond { get; set; } = 100;
    public int MessageBurst { get; set; } = 200;
    /// <summary>Chat lines a player may say a second (and at once); a line beyond that is refused with a notice.</summary>
    public double ChatLinesPerSecond { get; set; } = 2;
    public int ChatBurst { get; set; } = 8;
    /// <summary>Voice bytes a player may send a second, after a first clip of any allowed size; a clip beyond is refused.</summary>
    public int VoiceBytesPerSecond { get; set; } = 64 * 1024;
    /// <summary>The items players carry and give (the game's item table); none when empty.</summary>
    public IReadOnlyList<GameItem> Items { get; set; } = [];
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

    /// <summary>The cells of the finder's path on a map from a cell to another, the first step first; empty when there is none.</summary>
    public static List<(int X, int Y)> PathCells(Map? map, int fromX, int fromY, int toX, int toY)
    {
        var cells = new List<(int, int)>();
        var turns = new List<System.Numerics.Vector2>();
        if (map == null || !map.FindWay(new Point(fromX, fromY), new Point(toX, toY), ref turns, 0) || turns.Count < 2) return cells;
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
}

/// <summary>A player as the server sees it.</summary>
public sealed record PlayerView(int Id, string Name, int X, int Y, bool IsBot);

/// <summary>
/// The demo game server: logins by name, a tile world with positions, movement, chat and voice broadcast, items,
/// and a few bots that walk and talk. Kestrel accepts the connections; each one is parsed straight from its pipe.
/// Every client has limits (message size, messages, chat lines and voice bytes a second, what may queue for it), so
/// one client cannot cost the others their connection.
/// </summary>
public sealed partial class GameServer : IAsyncDisposable
{
    private static readonly string[] BotNames = ["Ada", "Bram", "Cyra", "Dov", "Elin", "Fenn", "Gus", "Hild", "Ivo", "Juna"];
    private static readonly string[] BotLines =
    [
        "hello there", "nice weather for a walk", "anyone seen the blacksmith?", "I think I am lost",
        "this road goes on forever", "who wants to trade?", "mind the river", "back in a moment",
    ];
    /// <summary>The world a newcomer is sent goes out in pieces of about this many bytes.</summary>
    private const int WorldPieceBytes = 32 * 1024;

    private readonly GameServerOptions _opt;
    private readonly object _gate = new();
    private readonly Dictionary<int, Player> _players = new();
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly List<Player> _bots = new();
    private readonly Dictionary<int, GameItem> _items;
    private readonly Random _rng;
    // Start cells have a generator of their own, so where the n-th newcomer starts does not hang on how far the bots walked.
    private readonly Random _spawnRng;
    private readonly CancellationTokenSource _stop = new();
    private WebApplication? _app;
    private Task? _botLoop;
    private int _nextId = 1;
    private int _nextVoice;

    /// <summary>One line per login, logout, chat line, voice clip, item handed over and dropped connection (for the console).</summary>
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
        _items = opt.Items.ToDictionary(i => i.Id);
    }

    public static async Task<GameServer> StartAsync(GameServerOptions? options = null)
    {
        var opt = options ?? new GameServerOptions();
        if (!IPAddress.IsLoopback(opt.Address)) throw new ArgumentException($"the demo game server listens on loopback only, not {opt.Address}");
        if (opt.WorldWidth is < 1 or > ushort.MaxValue || opt.WorldHeight is < 1 or > ushort.MaxValue)
            throw new ArgumentException("world size must be 1..65535 tiles each way");
        if (opt.Bots is < 0 or > GameServerOptions.MaxBots) throw new ArgumentException($"bots must be 0..{GameServerOptions.MaxBots}");
        if (!(double.IsFinite(opt.MessagesPerSecond) && double.IsFinite(opt.ChatLinesPerSecond) && opt.MessagesPerSecond > 0 && opt.ChatLinesPerSecond > 0
              && opt.VoiceBytesPerSecond > 0 && opt.MessageBurst >= 1 && opt.ChatBurst >= 1 && opt.SendQueueLimit >= 1 && opt.SendQueueBytes >= 1))
            throw new ArgumentException("rates, bursts and queue limits must be positive (and finite)");
        if (opt.Items.GroupBy(i => i.Id).FirstOrDefault(g => g.Count() > 1) is { } twice) throw new ArgumentException($"item {twice.Key} is given twice");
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

    internal sealed class Player(int id, string name, int x, int y, GameConnection? session)
    {
        public readonly int Id = id;
        public readonly string Name = name;
        public int X = x, Y = y;
        public readonly GameConnection? Session = session;
        /// <summary>A bot's cells still to walk.</summary>
        public readonly List<(int X, int Y)> Path = new();
        /// <summary>What the player carries, by item id; and what it wears, by slot.</summary>
        public readonly SortedDictionary<int, int> Bag = new();
        public readonly Dictionary<string, int> Worn = new(StringComparer.Ordinal);
        public PlayerView View => new(Id, Name, X, Y, Session == null);
    }

    private async Task RunConnection(ConnectionContext connection)
    {
        var session = new GameConnection(connection, _opt);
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
            if (dropReason != null && !_stop.IsCancellationRequested) Activity?.Invoke($"dropped {connection.RemoteEndPoint}: {dropReason}");
        }
    }

    /// <summary>Writes what is queued, as much as is there at once before each flush.</summary>
    private static async Task PumpOut(GameConnection s, PipeWriter output)
    {
        var queue = s.Out.Reader;
        try
        {
            while (await queue.WaitToReadAsync())
            {
                while (queue.TryRead(out var item))
                {
                    output.Write(item.Bytes);
                    s.Written(item);
                    if (output.UnflushedBytes >= 64 * 1024)
                    {
                        var r = await output.FlushAsync();
                        if (r.IsCompleted || r.IsCanceled) return;
                    }
                }
                var done = await output.FlushAsync();
                if (done.IsCompleted || done.IsCanceled) return;
            }
        }
        catch (Exception e) when (e is IOException or ConnectionResetException or ConnectionAbortedException or OperationCanceledException or InvalidOperationException) { }
        finally { await output.CompleteAsync(); }
    }

    /// <summary>
    /// Reads frames until the client goes; answers why the connection had to be cut, or null. A client past its
    /// message rate is read no further until it is back within it: it waits, and what it sends is not lost.
    /// </summary>
    private async Task<string?> PumpIn(GameConnection s, PipeReader input)
    {
        while (true)
        {
            var result = await input.ReadAsync(_stop.Token);
            var buffer = result.Buffer;
            string? bad = null;
            var pause = TimeSpan.Zero;
            while (bad == null)
            {
                if ((pause = s.Messages.Wait()) > TimeSpan.Zero) break;
                if (!TryTakeFrame(ref buffer, out var frame, out bad)) break;
                s.Messages.TryTake();
                if (frame.IsSingleSegment) Handle(s, frame.FirstSpan);
                else Handle(s, frame.ToArray());
            }
            if (bad != null)
            {
                Notice(s, bad + "; the connection is closed", 0);
                input.AdvanceTo(buffer.Start, buffer.End);
                await input.CompleteAsync();
                return bad;
            }
            if (pause > TimeSpan.Zero)
            {
                // Consumed up to here but nothing examined past it: the next read hands back the frames still waiting.
                input.AdvanceTo(buffer.Start);
                if (s.Throttled.Drop() > 0)
                    Notice(s, $"more than {Number(s.Messages.PerSecond)} messages a second: the rest are read as the rate allows", 0);
                await Task.Delay(pause < TimeSpan.FromMilliseconds(1) ? TimeSpan.FromMilliseconds(1) : pause, _stop.Token);
                continue;
            }
            input.AdvanceTo(buffer.Start, buffer.End);
            if (result.IsCompleted) return null;
        }
    }

    /// <summary>Takes one whole frame's message off the front of the buffer; false when none is whole yet or the header is broken.</summary>
    private static bool TryTakeFrame(ref ReadOnlySequence<byte> buffer, out ReadOnlySequence<byte> body, out string? bad)
    {
        body = default;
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
        body = buffer.Slice(GameFrames.ClientHeader, length - GameFrames.ClientHeader);
        buffer = buffer.Slice(length);
        return true;
    }

    // ---------------- the rules ----------------

    private void Handle(GameConnection s, ReadOnlySpan<byte> body)
    {
        if (body.Length < 2)
        {
            Notice(s, $"a message starts with a 2-byte command number; this one has {body.Length} byte(s)", 0);
            return;
        }
        short cmd = BinaryPrimitives.ReadInt16BigEndian(body);
        if (cmd != GameCommand.Voice && body.Length > GameFrames.MaxMessageBytes)
        {
            Notice(s, $"message {GameCommand.Describe(cmd)} has {body.Length} bytes; any message but 1006 VOICE has at most {GameFrames.MaxMessageBytes}", cmd);
            return;
        }
        var r = new MessageReader(body[2..]);
        try
        {
            switch (cmd)
            {
                case GameCommand.Login: { var name = r.ReadString(); r.End(); Login(s, name); break; }
                case GameCommand.Move: { ushort x = r.ReadUshort(), y = r.ReadUshort(); r.End(); Move(s, x, y); break; }
                case GameCommand.Chat: { var line = r.ReadString(); r.End(); Chat(s, line); break; }
                case GameCommand.Ping: { uint n = r.ReadUint(); r.End(); s.Send(new MessageWriter(GameCommand.Pong).Uint(n).ToFrame()); break; }
                case GameCommand.Logout: r.End(); Leave(s); break;
                case GameCommand.Voice: { uint total = r.ReadUint(), offset = r.ReadUint(); var piece = r.ReadBytes(); r.End(); VoicePiece(s, total, offset, piece); break; }
                case GameCommand.Items: r.End(); ListItems(s); break;
                case GameCommand.Use: { uint item = r.ReadUint(); r.End(); UseItem(s, item); break; }
                case GameCommand.Give: { int to = r.ReadInt(); uint item = r.ReadUint(); ushort n = r.ReadUshort(); r.End(); GiveItem(s, to, item, n); break; }
                default: Notice(s, $"unknown command {cmd}", cmd); break;
            }
        }
        catch (FormatException e)
        {
            Notice(s, $"bad message {GameCommand.Describe(cmd)}: {e.Message}", cmd);
        }
    }

    private static void Notice(GameConnection s, string text, short command) =>
        s.Send(new MessageWriter(GameCommand.Notice).String(text).Short(command).ToFrame());

    private static string Number(double v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    // ---------------- logins ----------------

    private void Login(GameConnection s, string raw)
    {
        string name = raw.Trim();
        var (reason, refusal) = CheckName(name);
        lock (_gate)
        {
            if (s.Player != null) (reason, refusal) = (RefusalReason.AlreadyLoggedIn, "already logged in");
            else if (reason == null && _names.Contains(name)) (reason, refusal) = (RefusalReason.Taken, $"the name \"{name}\" is taken");
            if (reason is { } why)
            {
                s.Send(new MessageWriter(GameCommand.Refused).String(refusal!).Byte((byte)why).String(Suggest(why, name)).ToFrame());
                return;
            }
            var (sx, sy) = StartCell();
            var me = new Player(_nextId++, name, sx, sy, s);
            foreach (var item in _opt.Items)
                if (item.Start > 0) me.Bag[item.Id] = item.Start;
            s.Player = me;
            s.Send(new MessageWriter(GameCommand.Welcome).Int(me.Id).Ushort((ushort)me.X).Ushort((ushort)me.Y)
                .Ushort((ushort)_opt.WorldWidth).Ushort((ushort)_opt.WorldHeight).ToFrame());
            SendWorld(s);
            _players.Add(me.Id, me);
            _names.Add(me.Name);
            Broadcast(JoinFrame(me), except: me);
        }
        Activity?.Invoke($"login {name} (#{s.Player!.Id})");
    }

    /// <summary>Whether a trimmed name may be a player's: null, or the reason and the words for it.</summary>
    private static (RefusalReason? Reason, string? Text) CheckName(string name)
    {
        if (name.Length == 0) return (RefusalReason.Empty, $"type a name: a name has 1 to {GameFrames.MaxNameLength} characters");
        foreach (var rune in name.EnumerateRunes())
            if (BadInName(rune))
                return (RefusalReason.BadCharacters, $"a name cannot hold control or invisible characters (it has U+{rune.Value:X4})");
        int length = name.EnumerateRunes().Count();
        if (length > GameFrames.MaxNameLength)
            return (RefusalReason.TooLong, $"the name \"{name}\" is too long: a name has at most {GameFrames.MaxNameLength} characters, it has {length}");
        return (null, null);
    }

    // Characters that cannot be seen (or that break a line or the client's field separator) would let one player
    // pass for another or garble every client's list of names.
    private static bool BadInName(Rune r) =>
        r.Value == 0x7CF4 || Rune.GetUnicodeCategory(r) is UnicodeCategory.Control or UnicodeCategory.Format
            or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator or UnicodeCategory.PrivateUse
            or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate;

    /// <summary>A free name close to the refused one (callers hold the lock), or "" when there is none to offer.</summary>
    private string Suggest(RefusalReason why, string name)
    {
        string stem = why switch
        {
            RefusalReason.Taken => name,
            RefusalReason.TooLong => Runes(name, GameFrames.MaxNameLength).TrimEnd(),
            RefusalReason.BadCharacters => string.Concat(name.EnumerateRunes().Where(r => !BadInName(r)).Select(r => r.ToString())).Trim(),
            _ => "",
        };
        if (stem.Length == 0) return "";
        if (!_names.Contains(stem) && CheckName(stem).Reason == null) return stem;
        // "Ann2" taken gives "Ann3", not "Ann22".
        if (stem.TrimEnd("0123456789".ToCharArray()) is { Length: > 0 } bare) stem = bare;
        for (int n = 2; n < 10000; n++)
        {
            string digits = n.ToString(CultureInfo.InvariantCulture);
            string candidate = Runes(stem, GameFrames.MaxNameLength - digits.Length).TrimEnd() + digits;
            if (!_names.Contains(candidate)) return candidate;
        }
        return "";
    }

    private static string Runes(string s, int count) => string.Concat(s.EnumerateRunes().Take(count).Select(r => r.ToString()));

    /// <summary>
    /// Queues the world as it is for a newcomer (callers hold the lock): one JOIN per player, in pieces, outside the
    /// queue's limits, so a world of any size reaches a newcomer that reads it.
    /// </summary>
    private void SendWorld(GameConnection s)
    {
        var piece = new MemoryStream();
        foreach (var p in _players.Values.OrderBy(p => p.Id))
        {
            var join = JoinFrame(p);
            if (piece.Length + join.Length > WorldPieceBytes && piece.Length > 0)
            {
                s.SendWorld(piece.ToArray());
                piece.SetLength(0);
            }
            piece.Write(join);
        }
        if (piece.Length > 0) s.SendWorld(piece.ToArray());
    }

    private void Leave(GameConnection s)
    {
        Player? gone;
        s.Upload = null;
        lock (_gate)
        {
            gone = s.Player;
            if (gone == null) return;
            s.Player = null;
            _players.Remove(gone.Id);
            _names.Remove(gone.Name);
            Broadcast(new MessageWriter(GameCommand.Leave).Int(gone.Id).ToFrame());
        }
        Activity?.Invoke($"logout {gone.Name} (#{gone.Id})");
    }

    // ---------------- moves and chat ----------------

    private void Move(GameConnection s, int x, int y)
    {
        lock (_gate)
        {
            if (s.Player == null) { Notice(s, "log in first", GameCommand.Move); return; }
            var p = s.Player;
            x = Math.Clamp(x, 0, _opt.WorldWidth - 1);
            y = Math.Clamp(y, 0, _opt.WorldHeight - 1);
            bool taken = CanWalk(p.X, p.Y, x, y);
            if (_moveLog.Count < MoveLogLimit) _moveLog.Add((p.Name, x, y, taken));
            if (!taken)
            {
                // The mover alone hears where it still stands, so a client that drew the step takes it back.
                _refusedMoves++;
                Notice(s, $"cannot walk into a wall at {x}, {y}", GameCommand.Move);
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

    private void Chat(GameConnection s, string raw)
    {
        string line = raw.Trim();
        var who = s.Player;
        if (who == null) { Notice(s, "log in first", GameCommand.Chat); return; }
        if (line.Length is 0 or > GameFrames.MaxChatLength) { Notice(s, $"a chat line has 1 to {GameFrames.MaxChatLength} characters, not {line.Length}", GameCommand.Chat); return; }
        int control = line.IndexOfAny(ControlCharacters);
        if (control >= 0) { Notice(s, $"a chat line cannot hold control characters (it has U+{(int)line[control]:X4})", GameCommand.Chat); return; }
        if (!s.Chat.TryTake())
        {
            int dropped = s.ChatDrops.Drop();
            if (dropped > 0)
                Notice(s, $"chat: at most {Number(s.Chat.PerSecond)} lines a second ({Number(s.Chat.Burst)} at once); {dropped} line(s) not sent", GameCommand.Chat);
            return;
        }
        lock (_gate) Say(who, line);
        Activity?.Invoke($"chat {who.Name}: {line}");
    }

    private static readonly char[] ControlCharacters = Enumerable.Range(0, 32).Append(127).Select(c => (char)c).ToArray();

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
                _names.Add(bot.Name);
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
                if (Open(tx, ty) && (tx != b.X || ty != b.Y)) b.Path.AddRange(GameMaps.PathCells(_opt.Map, b.X, b.Y, tx, ty));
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
