/*
 * Serves generated files from a local content server and fetches them by curl and by a headless
 * game client in alternating rounds. The nested Game owns the client and a Lua state; its Download
 * first measures idle frames, then queues the files and steps frames until the Lua counter shows
 * that all have succeeded. Run keeps the fastest round and subtracts its idle frame mean from its
 * busy one to get the main-thread cost. Game sets process-wide state, so it must be disposed
 * before another client is built.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel.Bench.Http;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Servers.Content;

namespace Tessel.Bench.Background;

/// <summary>
/// Background downloads while the game runs at 60 frames a second: files per second of the background downloader
/// (each file checked against its digest, replaced through a temporary file, heard by a script function) against
/// curl fetching the same files one after another from the same server in the same run, and what the downloads
/// cost the main thread per frame (the frame's work with downloads running, less the same frame's work idle).
///   dotnet run -c Release --project bench/Tessel.Bench -- run bg-download [--files 500] [--kb 16] [--rounds 3] [--dir FOLDER]
/// </summary>
public sealed class BackgroundDownloadBench : IBenchCommand
{
    public string Name => "bg-download";

    private const double FrameSeconds = 1.0 / 60;

    public int Run(string[] args)
    {
        int count = DownloadThroughputBench.Arg(args, "--files", 500), kb = DownloadThroughputBench.Arg(args, "--kb", 16), rounds = DownloadThroughputBench.Arg(args, "--rounds", 3);
        var curl = File.Exists("/usr/bin/curl") ? "/usr/bin/curl" : "curl";
        int d = Array.IndexOf(args, "--dir");
        // A --dir without a value after it is ignored. /dev/shm is memory-backed on Linux, so
        // preferring it keeps disk speed out of both sides of the comparison.
        var baseDir = d >= 0 && d + 1 < args.Length ? args[d + 1] : Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        var root = Path.Combine(baseDir, "tessel-bench-bg-" + Environment.ProcessId);
        var served = Path.Combine(root, "served");
        var curlOut = Path.Combine(root, "curl");
        var data = Path.Combine(root, "data") + "/";
        // Ctrl+C or SIGTERM ends the round under way and the files go with the rest.
        using var signals = BenchFrames.StopOnSignal(out var stop);
        try
        {
            Console.WriteLine($"preparing {count} x {kb} KB under {root}");
            Directory.CreateDirectory(Path.Combine(served, "bg"));
            Directory.CreateDirectory(curlOut);
            var md5 = new string[count];
            // The fixed seed gives the same file contents on every run with the same sizes, and
            // the single buffer is refilled for each file.
            var rnd = new Random(7);
            var bytes = new byte[kb * 1024];
            for (int i = 0; i < count; i++)
            {
                rnd.NextBytes(bytes);
                File.WriteAllBytes(Path.Combine(served, "bg", $"f{i}.bin"), bytes);
                // Only the first eight characters of the digest are kept, and Download passes them
                // on as file_md5.
                md5[i] = Md5Helper.Md5Buffer(bytes)[..8];
            }
            using var holder = ContentServer.StartAsync(served).GetAwaiter().GetResult().AsDisposable();
            var server = holder.Value;
            var urls = Enumerable.Range(0, count).Select(i => server.MainUrl + $"bg/f{i}.bin?v=1").ToArray();

            // Declared after the server, so it is disposed first; both are gone before the finally
            // block deletes the folder.
            using var game = new Game(data);
            // Warm both sides: connections, JIT, page cache.
            DownloadThroughputBench.CurlMany(curl, urls.Take(50).ToArray(), curlOut);
            // Passing the full md5 array with only 50 addresses works because Download indexes it
            // by address position.
            game.Download(urls.Take(50).ToArray(), md5, data, stop);

            double curlBest = double.MaxValue, oursBest = double.MaxValue;
            Game.Result? best = null;
            for (int r = 0; r < rounds && !stop.IsCancellationRequested; r++)
            {
                curlBest = Math.Min(curlBest, DownloadThroughputBench.Time(() => DownloadThroughputBench.CurlMany(curl, urls, curlOut)));
                var result = game.Download(urls, md5, data, stop);
                // Null means a signal arrived mid-round. Rounds already finished still count, and
                // their best is reported below.
                if (result == null) break;
                for (int i = 0; i < count; i++)
                    if (new FileInfo(Path.Combine(data, "bg", $"f{i}.bin")).Length != kb * 1024) throw new InvalidOperationException($"file {i} incomplete");
                // The whole Result is kept, so the frame figures printed come from the same round
                // as the fastest time. The best curl time may belong to a different round.
                if (result.Seconds < oursBest) { oursBest = result.Seconds; best = result; }
            }
            // Reached when no round was completed, for instance after a signal during the warm-up.
            if (best == null) { Console.WriteLine("stopped"); return 130; }
            var b = best;
            double cost = b.DownloadFrameMs - b.IdleFrameMs;
            Console.WriteLine();
            Console.WriteLine(FormattableString.Invariant($"{count} files of {kb} KB, one after another, best of {rounds}:"));
            Console.WriteLine(FormattableString.Invariant($"  curl                      {curlBest,8:F3} s  {count / curlBest,8:F0} files/s"));
            Console.WriteLine(FormattableString.Invariant($"  background, at 60 fps     {oursBest,8:F3} s  {count / oursBest,8:F0} files/s   ratio {curlBest / oursBest:F2}"));
            Console.WriteLine(FormattableString.Invariant($"  frames while downloading  {b.Frames,8}     mean {b.DownloadFrameMs:F3} ms, p99 {b.P99Ms:F3} ms, max {b.MaxMs:F3} ms (the queueing frame)"));
            Console.WriteLine(FormattableString.Invariant($"  frames idle               {b.IdleFrames,8}     mean {b.IdleFrameMs:F3} ms"));
            Console.WriteLine(FormattableString.Invariant($"  main-thread cost          {cost,8:F3} ms per frame on average (target < 0.5)"));
            Console.WriteLine("(ratio = background throughput / curl throughput)");
            // The exit code carries the verdict: a busy mean of 0.62 ms over an idle mean of 0.20
            // ms costs 0.42 ms and returns 0. The throughput ratio does not affect it.
            return cost < 0.5 ? 0 : 1;
        }
        finally
        {
            try { Directory.Delete(root, true); } catch { }
        }
    }

    /// <summary>A headless client with the bundle loader and the background downloader registered, stepped at 60 fps.</summary>
    private sealed class Game : IDisposable
    {
        public sealed record Result(double Seconds, int Frames, double DownloadFrameMs, double P99Ms, double MaxMs, int IdleFrames, double IdleFrameMs);

        private readonly HeadlessHost _host;
        private readonly DownLoadResManager _down;
        private readonly LuaState _lua = new();

        public Game(string data)
        {
            // Static state is cleared and the data path set before the composition is wired and
            // the managers are added.
            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            AppConst.DebugMode = false;
            Util.DataPathOverride = data;
            Util.ResetPathCache();
            Directory.CreateDirectory(data);
            new ClientComposition().Wire();
            _host = new HeadlessHost();
            _ = new GameObject(Facade.HostObjectName);
            AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
            AppFacade.Instance.AddManager<DownLoadResManager>(ManagerName.DownLoadRes);
            _down = AppFacade.Instance.GetManager<DownLoadResManager>(ManagerName.DownLoadRes)!;
            // Only successful downloads raise the counter, so a file that fails for good leaves
            // Download short of its target until its two-minute limit throws.
            _lua.DoString("heard = 0 function onDownload(ok, kb) if ok then heard = heard + 1 end end");
            _down.SetDownloadFileFunc(_lua.GetFunction("onDownload"));
        }

        private double Heard => Convert.ToDouble(_lua.GetGlobal("heard"), CultureInfo.InvariantCulture);

        /// <summary>One frame at the 60 fps pace: answers the milliseconds of the frame's own work.</summary>
        private double Frame(Stopwatch clock, ref double next)
        {
            // Only the step is timed; the sleep that fills up the frame is left out of the result.
            long start = Stopwatch.GetTimestamp();
            _host.Step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Deadlines advance by a fixed step, so small sleep errors do not add up. A late frame
            // moves the deadline to the present instead of making later frames rush: with a
            // deadline of 0.017 s and the clock at 0.030 s, the next one falls at about 0.047 s.
            next += FrameSeconds;
            double wait = next - clock.Elapsed.TotalSeconds;
            if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            else next = clock.Elapsed.TotalSeconds;
            return ms;
        }

        /// <summary>One round; null when stopped by a signal.</summary>
        public Result? Download(string[] urls, string[] md5, string data, CancellationToken stop)
        {
            var bg = Path.Combine(data, "bg");
            // Earlier copies are removed so that each round has to fetch every file again.
            if (Directory.Exists(bg)) Directory.Delete(bg, true);
            var clock = Stopwatch.StartNew();
            double next = 0;
            var idle = new List<double>();
            for (int i = 0; i < 60; i++) idle.Add(Frame(clock, ref next));

            // The counter is never reset between rounds, so the target is relative: after a
            // warm-up of 50 files, a round of 500 waits for 550.
            double target = Heard + urls.Length;
            var busy = new List<double>();
            var sw = Stopwatch.StartNew();
            long start = Stopwatch.GetTimestamp();
            // Queued in one frame, as a script asking for a region of the map would.
            for (int i = 0; i < urls.Length; i++)
                _down.AddEvent(new DownloadInfo { server_asset_path = urls[i], local_asset_path = Path.Combine(bg, $"f{i}.bin"), outtime = 10_000, file_md5 = md5[i] });
            double queueMs = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            // Queueing happens outside Frame's own timing, so it is added to the first busy frame:
            // 3 ms of queueing and a 1 ms step are recorded as one 4 ms frame.
            busy.Add(queueMs + Frame(clock, ref next));
            while (Heard < target)
            {
                if (stop.IsCancellationRequested) return null;
                if (sw.Elapsed > TimeSpan.FromMinutes(2)) throw new TimeoutException("background downloads did not finish");
                busy.Add(Frame(clock, ref next));
            }
            // Completion is noticed only between paced frames, so this time includes the sleep of
            // the last frame.
            double seconds = sw.Elapsed.TotalSeconds;
            var sorted = busy.OrderBy(x => x).ToArray();
            // The 99th percentile is taken by rank: 150 frames give ceil(148.5) - 1 = index 148,
            // the second slowest. With fewer than 100 frames it equals the maximum.
            return new Result(seconds, busy.Count, busy.Average(), sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.99) - 1)], sorted[^1],
                idle.Count, idle.Average());
        }

        public void Dispose()
        {
            // The host quits while the Lua state is still alive, because the download manager was
            // given a function belonging to that state. The static overrides are cleared last.
            _host.Quit();
            _lua.Dispose();
            AppFacade.ResetForTests();
            Util.DataPathOverride = null;
            Util.ResetPathCache();
        }
    }
}
