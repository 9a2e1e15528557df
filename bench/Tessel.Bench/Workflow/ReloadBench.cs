using System.Diagnostics;

namespace Tessel.Bench.Workflow;

/// <summary>
/// Time from saving a script to the reloaded module running: a game made with `tessel new` runs under `tessel run`
/// (headless, real-time frames); its main script is saved again and again (written whole and renamed into place, as
/// editors save), each time with an OnReload that logs a new mark, and the time until the mark arrives on the run's
/// output is taken. The reference, measured in the same run, is the time a file watcher in this process needs to
/// hear of the same kind of save: no watcher-based reload can be faster. Target: under 0.5 s.
/// </summary>
public sealed class ReloadBench : IBenchCommand
{
    public string Name => "reload";

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 15;
        string root = WorkflowBench.RepoRoot();
        string tool = Path.Combine(root, "src/Tessel.Tools/bin/Release/net10.0/tessel.dll");
        string work = Directory.CreateTempSubdirectory("tessel-reload-bench").FullName;
        string game = Path.Combine(work, "game");
        try
        {
            WorkflowBench.Time(work, ["dotnet", tool, "new", game]);
            string script = Path.Combine(game, "lua", "GameModule.lua");
            string original = File.ReadAllText(script);

            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { tool, "run", game, "--headless", "--frames", "100000000" }) psi.ArgumentList.Add(a);
            WorkflowBench.Preload(psi);
            using var p = Process.Start(psi)!;
            var lines = new System.Collections.Concurrent.BlockingCollection<(string Line, long At)>();
            DataReceivedEventHandler take = (_, e) => { if (e.Data != null) lines.Add((e.Data, Stopwatch.GetTimestamp())); };
            p.OutputDataReceived += take;
            p.ErrorDataReceived += take;
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                WaitFor(lines, "GameModule: screen shown", TimeSpan.FromSeconds(120));
                var reload = new List<double>();
                for (int i = 0; i < n; i++)
                {
                    string mark = "reload mark " + i;
                    string text = original.Replace("function GameModule.OnReload() GameModule.ShowStatus() end",
                        $"function GameModule.OnReload() Util.Log(\"{mark}\") end");
                    long saved = Save(script, text);
                    long seen = WaitFor(lines, mark, TimeSpan.FromSeconds(10));
                    reload.Add(Stopwatch.GetElapsedTime(saved, seen).TotalMilliseconds);
                    Thread.Sleep(150);
                }
                var watcher = WatcherLatency(Path.Combine(work, "watched"), n);
                double r = WorkflowBench.Median(reload), w = WorkflowBench.Median(watcher);
                Console.WriteLine(FormattableString.Invariant($"saves: {n}; settle time of the client's watcher: 40 ms"));
                Console.WriteLine(FormattableString.Invariant($"save -> reloaded module running: median {r:F1} ms, max {reload.Max():F1} ms"));
                Console.WriteLine(FormattableString.Invariant($"save -> file watcher notified (reference): median {w:F1} ms"));
                Console.WriteLine(FormattableString.Invariant($"ratio {r / w:F1}x; target under 500 ms: {(reload.Max() < 500 ? "met" : "NOT met")}"));
            }
            finally
            {
                if (!p.HasExited) { p.Kill(entireProcessTree: true); p.WaitForExit(); }
            }
            return 0;
        }
        finally { Directory.Delete(work, true); }
    }

    private static long Save(string path, string text)
    {
        string tmp = path + ".saving";
        File.WriteAllText(tmp, text);
        long at = Stopwatch.GetTimestamp();
        File.Move(tmp, path, overwrite: true);
        return at;
    }

    private static long WaitFor(System.Collections.Concurrent.BlockingCollection<(string Line, long At)> lines, string text, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        while (DateTime.UtcNow < until)
            if (lines.TryTake(out var l, 100) && l.Line.Contains(text, StringComparison.Ordinal)) return l.At;
        throw new TimeoutException("never saw: " + text);
    }

    private static List<double> WatcherLatency(string dir, int n)
    {
        Directory.CreateDirectory(dir);
        string file = Path.Combine(dir, "GameModule.lua");
        File.WriteAllText(file, "x");
        using var heard = new SemaphoreSlim(0);
        long at = 0;
        using var w = new FileSystemWatcher(dir, "*.lua") { NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size };
        w.Renamed += (_, _) => { Interlocked.Exchange(ref at, Stopwatch.GetTimestamp()); heard.Release(); };
        w.EnableRaisingEvents = true;
        var times = new List<double>();
        for (int i = 0; i < n; i++)
        {
            long saved = Save(file, "x" + i);
            if (!heard.Wait(5000)) throw new TimeoutException("the watcher heard nothing");
            times.Add(Stopwatch.GetElapsedTime(saved, Interlocked.Read(ref at)).TotalMilliseconds);
            Thread.Sleep(50);
        }
        return times;
    }
}
