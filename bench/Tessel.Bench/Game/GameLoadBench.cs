using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Tessel.Servers.Game;

namespace Tessel.Bench.Game;

/// <summary>
/// The game server under a crowd on loopback: N simulated players (raw protocol clients) log in on the demo town's
/// map, then walk the path finder's paths a cell every 312 ms (the demo's walking speed) and say a line every five
/// seconds or so, and read everything they are sent. Measured over the run, after a warm-up: messages the players
/// sent and received a second, the server's CPU (its process's processor time over the wall time), its memory, and
/// the messages it refused or the players it dropped. The server runs in a process of its own, so its CPU and memory
/// are its own. The reference, in the same run: a bare relay of the same protocol for the same crowd (no world, no
/// rules, no limits); the ratio is the server's CPU per delivered message against the relay's.
///   dotnet run -c Release --project bench/Tessel.Bench -- run game-load [--players 500] [--seconds 10] [--warmup 3]
/// </summary>
public sealed class GameLoadBench : IBenchCommand
{
    public string Name => "game-load";

    private static Process? s_child;

    public int Run(string[] args)
    {
        if (args.Length >= 2 && args[0] == "--serve") return Serve(args[1]);
        if (args.Length >= 3 && args[0] == "--crowd") return CrowdChild(int.Parse(args[1], CultureInfo.InvariantCulture), int.Parse(args[2], CultureInfo.InvariantCulture));
        int players = Navigation.NavigationBench.IntArg(args, "--players", 500), seconds = Navigation.NavigationBench.IntArg(args, "--seconds", 10),
            warmup = Navigation.NavigationBench.IntArg(args, "--warmup", 3);
        using var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        var map = GameMaps.Load(File.ReadAllBytes(System.IO.Path.Combine(Workflow.WorkflowBench.RepoRoot(), "demo", "maps", "town.map")));
        Console.WriteLine($"{players} players on the town map, a step every {StepMs} ms and a line every ~{ChatMs / 1000} s each; {warmup} s warm-up, {seconds} s measured");
        var results = new List<Result>();
        foreach (var kind in new[] { "server", "relay" })
        {
            if (stop.IsCancellationRequested) break;
            try { results.Add(Measure(kind, map, players, seconds, warmup, stop.Token).GetAwaiter().GetResult()); }
            finally { KillChild(); }
        }
        if (results.Count < 2) return 1;
        Console.WriteLine();
        Console.WriteLine($"{"",-8} {"in/s",9} {"out/s",11} {"CPU cores",10} {"us/msg out",11} {"resident MB",12} {"peak MB",8} {"refused",8} {"dropped",8} {"load CPU",9}");
        foreach (var r in results)
            Console.WriteLine(FormattableString.Invariant(
                $"{r.Kind,-8} {r.InPerSecond,9:F0} {r.OutPerSecond,11:F0} {r.Cores,10:F2} {r.MicrosPerOut,11:F3} {r.ResidentMb,12:F1} {r.PeakMb,8:F1} {r.Refused,8} {r.Dropped,8} {r.LoadCores,9:F2}"));
        var (ours, relay) = (results[0], results[1]);
        Console.WriteLine(FormattableString.Invariant(
            $"server against the relay: {ours.MicrosPerOut / relay.MicrosPerOut:F2}x the CPU per delivered message, {ours.ResidentMb / relay.ResidentMb:F2}x the resident memory, {ours.OutPerSecond / relay.OutPerSecond:F2}x the messages delivered"));
        return ours.Dropped == 0 ? 0 : 1;
    }

    private const int StepMs = 312, ChatMs = 5000;

    private sealed record Result(string Kind, double InPerSecond, double OutPerSecond, double Cores, double MicrosPerOut,
        double ResidentMb, double PeakMb, long Refused, int Dropped, double LoadCores);

    /// <summary>One simulated player's counters, written by its own reader and walker.</summary>
    private sealed class Tally
    {
        public long Sent, Received, Notices;
        public bool Lost;
    }

    private static async Task<Result> Measure(string kind, Tessel.Formats.Map map, int players, int seconds, int warmup, CancellationToken stop)
    {
        var child = StartChild(kind);
        int port = int.Parse((await child.StandardOutput.ReadLineAsync(stop))!.Split(' ')[1], CultureInfo.InvariantCulture);
        Console.Write($"{kind}: logging in {players} players...");
        using var crowd = new Crowd();
        var tallies = crowd.Tallies;
        try
        {
            crowd.LogIn(map, port, players, stop);
            Console.WriteLine(" walking");
            await Task.Delay(TimeSpan.FromSeconds(warmup), stop).ContinueWith(_ => { });
            var (sent0, got0) = Totals(tallies);
            child.Refresh();
            var cpu0 = child.TotalProcessorTime;
            var load0 = Process.GetCurrentProcess().TotalProcessorTime;
            var sw = Stopwatch.StartNew();
            double resident = 0;
            while (sw.Elapsed < TimeSpan.FromSeconds(seconds) && !stop.IsCancellationRequested)
            {
                await Task.Delay(500, stop).ContinueWith(_ => { });
                child.Refresh();
                resident = Math.Max(resident, child.WorkingSet64 / 1e6);
            }
            double wall = sw.Elapsed.TotalSeconds;
            child.Refresh();
            var cpu = (child.TotalProcessorTime - cpu0).TotalSeconds;
            var load = (Process.GetCurrentProcess().TotalProcessorTime - load0).TotalSeconds;
            double peak = child.PeakWorkingSet64 / 1e6;
            var (sent1, got1) = Totals(tallies);
            await crowd.StopAsync();
            long outMsgs = got1 - got0;
            return new Result(kind, (sent1 - sent0) / wall, outMsgs / wall, cpu / wall, cpu * 1e6 / Math.Max(1, outMsgs), resident, peak,
                tallies.Sum(t => t.Notices), tallies.Count(t => t.Lost), load / wall);
        }
        finally
        {
            await crowd.StopAsync();
        }
    }

    /// <summary>The simulated players: logged in one by one, then each walking its path and reading on tasks of its own.</summary>
    private sealed class Crowd : IDisposable
    {
        private readonly List<GamePeer> _peers = new();
        private readonly List<Task> _tasks = new();
        private readonly CancellationTokenSource _end = new();
        public readonly List<Tally> Tallies = new();

        public void LogIn(Tessel.Formats.Map map, int port, int players, CancellationToken stop)
        {
            var rng = new Random(7);
            for (int i = 0; i < players && !stop.IsCancellationRequested; i++)
            {
                var p = new GamePeer(port, timeoutMs: 30_000);
                _peers.Add(p);
                p.Send(GameCommand.Login, w => w.String("Load" + i.ToString(CultureInfo.InvariantCulture)));
                var r = new MessageReader(p.Expect(GameCommand.Welcome));
                r.ReadInt();
                int x = r.ReadUshort(), y = r.ReadUshort();
                var tally = new Tally();
                Tallies.Add(tally);
                var path = Path(map, rng, x, y);
                int chatAfter = rng.Next(ChatMs), who = i;
                _tasks.Add(Task.Run(() => ReadAll(p, tally, _end.Token)));
                _tasks.Add(Task.Run(() => Walk(p, tally, path, chatAfter, who, _end.Token)));
            }
        }

        public async Task StopAsync()
        {
            _end.Cancel();
            foreach (var p in _peers) p.Dispose();
            await Task.WhenAll(_tasks).ContinueWith(_ => { });
        }

        public void Dispose()
        {
            StopAsync().GetAwaiter().GetResult();
            _end.Dispose();
        }
    }

    /// <summary>
    /// The child that is only the crowd, for a bench that needs its own process free of the players' work: logs them in
    /// on the port, says "walking", then writes "sent received lost" totals every half second until its input closes.
    /// </summary>
    private static int CrowdChild(int port, int players)
    {
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        var map = GameMaps.Load(File.ReadAllBytes(System.IO.Path.Combine(Workflow.WorkflowBench.RepoRoot(), "demo", "maps", "town.map")));
        using var crowd = new Crowd();
        crowd.LogIn(map, port, players, stop.Token);
        Console.WriteLine("walking");
        var input = Task.Run(() => { while (Console.In.ReadLine() != null) { } });
        while (!input.IsCompleted && !stop.IsCancellationRequested)
        {
            var (sent, got) = Totals(crowd.Tallies);
            Console.WriteLine(FormattableString.Invariant($"{sent} {got} {crowd.Tallies.Count(t => t.Lost)}"));
            Console.Out.Flush();
            Task.WaitAny(input, Task.Delay(500, stop.Token).ContinueWith(_ => { }));
        }
        return 0;
    }

    private static (long Sent, long Received) Totals(List<Tally> tallies) =>
        (tallies.Sum(t => Interlocked.Read(ref t.Sent)), tallies.Sum(t => Interlocked.Read(ref t.Received)));

    /// <summary>A walk there and back along the finder's path to an open cell nearby (standing still when there is none).</summary>
    private static List<(int X, int Y)> Path(Tessel.Formats.Map map, Random rng, int x, int y)
    {
        for (int tries = 0; tries < 20; tries++)
        {
            var cells = GameMaps.PathCells(map, x, y, x + rng.Next(-12, 13), y + rng.Next(-12, 13));
            if (cells.Count < 2) continue;
            var back = cells.AsEnumerable().Reverse().Skip(1).Append((x, y));
            return cells.Concat(back).ToList();
        }
        return [(x, y)];
    }

    private static async Task Walk(GamePeer p, Tally t, List<(int X, int Y)> path, int chatAfter, int who, CancellationToken end)
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(StepMs));
        int step = 0;
        long nextChat = chatAfter;
        var clock = Stopwatch.StartNew();
        try
        {
            while (await timer.WaitForNextTickAsync(end))
            {
                var (x, y) = path[step++ % path.Count];
                await p.SendAsync(ClientFrame.Build(GameCommand.Move, w => w.Ushort((ushort)x).Ushort((ushort)y)), end);
                Interlocked.Increment(ref t.Sent);
                if (clock.ElapsedMilliseconds < nextChat) continue;
                nextChat += ChatMs;
                await p.SendAsync(ClientFrame.Build(GameCommand.Chat, w => w.String($"player {who} says hello at {x}, {y}")), end);
                Interlocked.Increment(ref t.Sent);
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException) { }
    }

    /// <summary>Reads as fast as it can, counting whole messages (and notices) without keeping them.</summary>
    private static async Task ReadAll(GamePeer p, Tally t, CancellationToken end)
    {
        var buf = new byte[64 * 1024];
        int have = 0;
        try
        {
            while (true)
            {
                int n = await p.Stream.ReadAsync(buf.AsMemory(have), end);
                if (n == 0) { t.Lost = !end.IsCancellationRequested; return; }
                have += n;
                int at = 0;
                while (have - at >= 6)
                {
                    int len = (int)BinaryPrimitives.ReadUInt32BigEndian(buf.AsSpan(at));
                    if (have - at < len) break;
                    if (BinaryPrimitives.ReadInt16BigEndian(buf.AsSpan(at + 4)) == GameCommand.Notice) Interlocked.Increment(ref t.Notices);
                    Interlocked.Increment(ref t.Received);
                    at += len;
                }
                if (at == 0 && have == buf.Length) Array.Resize(ref buf, buf.Length * 2);
                Array.Copy(buf, at, buf, 0, have - at);
                have -= at;
            }
        }
        catch (Exception e) when (e is OperationCanceledException or IOException or ObjectDisposedException)
        {
            if (!end.IsCancellationRequested) t.Lost = true;
        }
    }

    // ---------------- the server's own process ----------------

    private static Process StartChild(string kind)
    {
        s_child = StartChild("--serve", kind);
        return s_child;
    }

    /// <summary>This bench in a process of its own ("--serve server|relay", "--crowd PORT PLAYERS"); it ends when its input closes.</summary>
    internal static Process StartChild(params string[] args)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardInput = true, UseShellExecute = false };
        // Started as "dotnet Tessel.Bench.dll" or as its own executable.
        if (System.IO.Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") psi.ArgumentList.Add(typeof(GameLoadBench).Assembly.Location);
        foreach (var a in new[] { "run", "game-load" }.Concat(args)) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    private static void KillChild()
    {
        var c = s_child;
        s_child = null;
        EndChild(c);
    }

    /// <summary>Closes a child's input and waits for it to end (killing it after five seconds).</summary>
    internal static void EndChild(Process? c)
    {
        if (c == null) return;
        try
        {
            c.StandardInput.Close();
            if (!c.WaitForExit(5000)) c.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        c.Dispose();
    }

    /// <summary>The child: the server (or the relay) on a free loopback port, until its input closes or a signal comes.</summary>
    private static int Serve(string kind)
    {
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; stop.Cancel(); });
        var root = Workflow.WorkflowBench.RepoRoot();
        IAsyncDisposable server;
        int port;
        if (kind == "relay")
        {
            var relay = new RelayServer();
            (server, port) = (relay, relay.Port);
        }
        else
        {
            var game = GameServer.StartAsync(new GameServerOptions
            {
                Map = GameMaps.Load(File.ReadAllBytes(System.IO.Path.Combine(root, "demo", "maps", "town.map"))),
                Items = GameItems.Load(System.IO.Path.Combine(root, "demo", "luaconfig", "items.lua")),
            }).GetAwaiter().GetResult();
            (server, port) = (game, game.Port);
        }
        Console.WriteLine("port " + port.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        var input = Task.Run(() => { while (Console.In.ReadLine() != null) { } });
        Task.WaitAny(input, Task.Delay(Timeout.Infinite, stop.Token).ContinueWith(_ => { }));
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return 0;
    }
}
