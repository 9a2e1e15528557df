using System.Diagnostics;
using System.Text;
using Tessel.Engine;

namespace Tessel.Bench.Diag;

/// <summary>
/// What one log call costs its caller while the log file writer runs, against two references measured in the
/// same run: a bare locked enqueue (the floor) and appending the line to a file on the caller's thread (what
/// logging would cost if it waited for the file). Also reports how fast the writer drains a burst.
/// </summary>
public sealed class LogProducerBench : IBenchCommand
{
    public string Name => "logging";

    public int Run(string[] args)
    {
        int lines = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 20000;
        string root = Path.Combine(Path.GetTempPath(), "tessel-logbench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        try
        {
            World.Reset();
            Application.Settings = new PlatformSettings { Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = root };
            AppConst.DebugMode = false;
            Util.ResetPathCache();
            var host = new HeadlessHost();
            new GameObject("Log").AddComponent<LogHandler>();
            host.Step();

            // Floor: a locked enqueue of the same records.
            var q = new Queue<LogInfo>();
            var gate = new object();
            double floor = Measure(lines, i => { lock (gate) { q.Enqueue(new LogInfo("bench line " + i, LogType.Log)); if (q.Count > 4096) q.Clear(); } });

            // Through the engine log into the log component, with the writer thread running.
            double viaLog = Measure(lines, i => Util.Log("bench line " + i));

            // Waiting for the file: open, append, close per line on the caller's thread.
            string direct = Path.Combine(root, "direct.txt");
            double sync = Measure(Math.Min(lines, 5000), i => File.AppendAllText(direct, "bench line " + i + Environment.NewLine, Encoding.UTF8));

            var sw = Stopwatch.StartNew();
            LogHandler.Shutdown();
            double drainMs = sw.Elapsed.TotalMilliseconds;

            Console.WriteLine($"lines: {lines}");
            Console.WriteLine($"locked enqueue (floor):     {floor,10:F1} ns/line");
            Console.WriteLine($"Util.Log with the writer:   {viaLog,10:F1} ns/line  ({viaLog / floor:F1}x floor)");
            Console.WriteLine($"append to file per line:    {sync,10:F1} ns/line  ({sync / viaLog:F1}x Util.Log)");
            Console.WriteLine($"drain of the rest at quit:  {drainMs,10:F1} ms");
            return 0;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch { }
        }
    }

    // Best of three rounds, after a warm-up, so tiered compilation and the first growth of the queues do not count.
    private static double Measure(int n, Action<int> body)
    {
        for (int i = 0; i < Math.Min(n, 2000); i++) body(i);
        double best = double.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            var sw = Stopwatch.StartNew();
            for (int i = 0; i < n; i++) body(i);
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds * 1e6 / n);
        }
        return best;
    }
}
