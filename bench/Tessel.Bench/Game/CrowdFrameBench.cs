using System.Diagnostics;
using System.Globalization;
using Tessel.Bench.WorldLayer;
using Tessel.Engine;

namespace Tessel.Bench.Game;

/// <summary>
/// One real client in the middle of a crowd: the game server (a process of its own, as in game-load) on the demo's
/// town, the released client in a window under the bench's X server logged in at the spawn, its frames measured
/// while it is the only player, then again while N simulated players (another process) log in around it, walk the
/// path finder's paths near the spawn and chat. Printed: the crowd's messages a second, the server's CPU and memory,
/// and the client's frame both ways (main-thread time a frame, processor time of the client's process a frame,
/// the rate it kept). Target: the crowded frame within 1.5x of the lone one.
///   xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tessel.Bench -- run crowd-frame [--players 500] [--frames 600] [--shot FILE] [--split] [--busy]
/// --busy also measures the client alone while the same crowd plays on a second server: the machine as busy as in the
/// crowd (the crowd's process and its server take cores a software renderer draws with), the client's world empty.
/// --split then measures the crowded frame again with one part of the crowd's work switched off at a time (the
/// animators, the characters altogether, the name boards, the town script's walk), to show where the time goes.
/// </summary>
public sealed class CrowdFrameBench : IBenchCommand
{
    public string Name => "crowd-frame";

    public int Run(string[] args)
    {
        int players = Navigation.NavigationBench.IntArg(args, "--players", 500), frames = Navigation.NavigationBench.IntArg(args, "--frames", 600);
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem); return 1; }
        using var signals = BenchFrames.StopOnSignal(out var stop);
        Process? server = null, crowd = null;
        try
        {
            server = GameLoadBench.StartChild("--serve", "server");
            int port = int.Parse(server.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture);
            using var client = TownClient.Start(false, port, stop);
            if (client == null) return 1;
            var host = client.Host;
            host.Stats = new FrameStats(intervalSeconds: 1e9);
            host.Step(120);
            var alone = Measure(client, frames, server);
            Console.WriteLine($"alone: {alone}");
            Figures? busy = args.Contains("--busy") ? Busy(client, frames, players, stop) : null;
            if (busy is { } b) Console.WriteLine($"alone, the crowd on another server: {b}");

            crowd = GameLoadBench.StartChild("--crowd", port.ToString(CultureInfo.InvariantCulture), players.ToString(CultureInfo.InvariantCulture));
            var counts = new CrowdCounts(crowd);
            // The players log in one after another; the client keeps drawing meanwhile, as it would.
            var wait = Stopwatch.StartNew();
            while (!counts.Walking && wait.Elapsed < TimeSpan.FromSeconds(120) && !stop.IsCancellationRequested) host.Step(1);
            if (!counts.Walking) { Console.Error.WriteLine("the crowd did not log in"); return 1; }
            // Everyone in sight: characters made, boards placed, the walk under way.
            host.Step(300);
            var seen = Convert.ToInt32(client.Eval("local n = 0 for _ in pairs(Town.chars) do n = n + 1 end return n"), CultureInfo.InvariantCulture);
            var (sent0, got0, _) = counts.Now;
            var crowded = Measure(client, frames, server);
            var (sent1, got1, lost) = counts.Now;
            if (args.Contains("--split")) Split(client, Math.Max(60, frames / 3), server);
            if (BenchFrames.Arguments(args, 0).shot is { } shot)
            {
                host.CaptureAt(1, shot);
                host.Step(1);
            }

            Console.WriteLine($"crowd: {crowded}");
            Console.WriteLine();
            Console.WriteLine($"{players} players walking and chatting around the client; the client shows {seen} characters");
            Console.WriteLine(FormattableString.Invariant(
                $"crowd messages: {(sent1 - sent0) / crowded.Seconds:F0} a second to the server, {(got1 - got0) / crowded.Seconds:F0} a second from it; {lost} players dropped"));
            Console.WriteLine(FormattableString.Invariant(
                $"server: {crowded.ServerCores:F2} cores, {crowded.ServerMb:F0} MB resident (alone: {alone.ServerCores:F2} cores, {alone.ServerMb:F0} MB)"));
            Console.WriteLine(FormattableString.Invariant(
                $"client frame, main thread: {alone.FrameMs:F2} ms alone, {crowded.FrameMs:F2} ms in the crowd: {crowded.FrameMs / alone.FrameMs:F2}x (target <= 1.5x)"));
            if (busy is { } bb)
                Console.WriteLine(FormattableString.Invariant(
                    $"client frame, main thread, alone while the crowd plays on another server: {bb.FrameMs:F2} ms; in the crowd against that: {crowded.FrameMs / bb.FrameMs:F2}x"));
            Console.WriteLine(FormattableString.Invariant(
                $"client processor time a frame: {alone.CpuMs:F2} ms alone, {crowded.CpuMs:F2} ms in the crowd: {crowded.CpuMs / alone.CpuMs:F2}x"));
            return 0;
        }
        finally
        {
            GameLoadBench.EndChild(crowd);
            GameLoadBench.EndChild(server);
        }
    }

    // Each switch is a chunk run in the client and the chunk that undoes it; "others" are the characters but the client's own.
    private static readonly (string What, string Off, string On)[] Parts =
    [
        ("animators stopped", Each("if ch.anim then ch.anim.enabled = false end"), Each("if ch.anim then ch.anim.enabled = true end")),
        ("other characters hidden (no animation, skinning, drawing)", Each("ch.go:SetActive(false)"), Each("ch.go:SetActive(true)")),
        ("name boards hidden", Each("ch.board:SetActive(false)"), Each("ch.board:SetActive(true)")),
        ("chat rows not made (the lines kept)", "Chat.saidBefore = Chat.Said Chat.Said = function(_, name, line) Chat.lines[#Chat.lines + 1] = name .. ': ' .. line end",
            "Chat.Said = Chat.saidBefore"),
        ("town script's update and late update off", "UpdateBeat:Remove(Town.Update, Town) LateUpdateBeat:Remove(Town.LateUpdate, Town)",
            "UpdateBeat:Add(Town.Update, Town) LateUpdateBeat:Add(Town.LateUpdate, Town)"),
    ];

    private static string Each(string body) => "for id, ch in pairs(Town.chars) do if id ~= Network.myId then " + body + " end end";

    // A second server and crowd, the client connected to neither: how the client fares on a machine as busy.
    private static Figures? Busy(TownClient client, int frames, int players, CancellationToken stop)
    {
        Process? server = null, crowd = null;
        try
        {
            server = GameLoadBench.StartChild("--serve", "server");
            int port = int.Parse(server.StandardOutput.ReadLine()!.Split(' ')[1], CultureInfo.InvariantCulture);
            crowd = GameLoadBench.StartChild("--crowd", port.ToString(CultureInfo.InvariantCulture), players.ToString(CultureInfo.InvariantCulture));
            var counts = new CrowdCounts(crowd);
            var wait = Stopwatch.StartNew();
            while (!counts.Walking && wait.Elapsed < TimeSpan.FromSeconds(120) && !stop.IsCancellationRequested) client.Host.Step(1);
            if (!counts.Walking) { Console.Error.WriteLine("the second crowd did not log in"); return null; }
            client.Host.Step(120);
            return Measure(client, frames, server);
        }
        finally
        {
            GameLoadBench.EndChild(crowd);
            GameLoadBench.EndChild(server);
        }
    }

    private static void Split(TownClient client, int frames, Process server)
    {
        var full = Measure(client, frames, server);
        Console.WriteLine($"split, everything on: {full}");
        foreach (var (what, off, on) in Parts)
        {
            client.Eval(off);
            client.Host.Step(10);
            var f = Measure(client, frames, server);
            client.Eval(on);
            client.Host.Step(10);
            Console.WriteLine(FormattableString.Invariant(
                $"split, {what}: frame {f.FrameMs:F2} ms (logic {f.LogicMs:F2}, drawing {f.FrameMs - f.LogicMs:F2}), saves {full.FrameMs - f.FrameMs:F2} ms of {full.FrameMs:F2}; processor {f.CpuMs:F2} ms a frame (saves {full.CpuMs - f.CpuMs:F2})"));
        }
    }

    private readonly record struct Figures(double FrameMs, double LogicMs, double CpuMs, double Fps, double Seconds, double ServerCores, double ServerMb)
    {
        public override string ToString() => FormattableString.Invariant(
            $"frame {FrameMs:F2} ms on the main thread (logic {LogicMs:F2}), {CpuMs:F2} ms of processor time, {Fps:F1} fps; server {ServerCores:F2} cores, {ServerMb:F0} MB");
    }

    private static Figures Measure(TownClient client, int frames, Process server)
    {
        server.Refresh();
        var cpu0 = server.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        client.Host.Stats!.Take();
        client.Host.Step(frames);
        var f = client.Host.Stats.Take();
        server.Refresh();
        double cores = (server.TotalProcessorTime - cpu0).TotalSeconds / wall.Elapsed.TotalSeconds;
        return new Figures(f.FrameMs, f.LogicMs, f.CpuMs, f.Fps, f.Seconds, cores, server.WorkingSet64 / 1e6);
    }

    /// <summary>The crowd child's totals, read from its lines as they come.</summary>
    private sealed class CrowdCounts
    {
        private long _sent, _got;
        private int _lost;
        public volatile bool Walking;

        public CrowdCounts(Process crowd)
        {
            var reader = new Thread(() =>
            {
                string? line;
                while ((line = crowd.StandardOutput.ReadLine()) != null)
                {
                    if (line == "walking") { Walking = true; continue; }
                    var p = line.Split(' ');
                    if (p.Length != 3) continue;
                    lock (this) (_sent, _got, _lost) = (long.Parse(p[0], CultureInfo.InvariantCulture), long.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
                }
            }) { IsBackground = true, Name = "crowd counts" };
            reader.Start();
        }

        public (long Sent, long Got, int Lost) Now { get { lock (this) return (_sent, _got, _lost); } }
    }
}
