/*
 * Times the resource update against a local content server and prints the figures beside a
 * frame-rate limit and curl. Run picks the scenarios, and for each one Measure publishes random
 * files in a temporary folder, serves them, has Setup point the client at them and steps a
 * headless host until the update manager finishes. Setup rewrites process-wide state (the world,
 * the facade, the constants, the path override), so it has to run before the host and manager are
 * created, and measurements must follow one another, not overlap. Publish, Setup and Curl have to
 * agree on pack names, paths and file numbering.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Bench.Update;

/// <summary>
/// The hot update against the content server on loopback, frames paced at 60 per second as in the client:
/// (a) 1,000 files of 16 KB with the default of one download start per frame, against that frame cap (1,000 / 60 s);
/// (b) 20 files of 10 MB against curl fetching the same files with as many transfers at once;
/// (c) 1,000 files of 16 KB with "UpdateStartsPerFrame" at 8, against `curl --parallel --parallel-max 8` on the same
///     server in the same run, and against its own frame cap (1,000 / (8 x 60) s); the boot screen's figures beside
///     the measured throughput;
/// (d) as (c) with frames unpaced (as fast as the loop turns), so the frame clock is out of the way.
/// <c>dotnet run -c Release --project bench/Tessel.Bench -- run update [all|small|large|starts] [fps]</c>
/// </summary>
public sealed class UpdateBench : IBenchCommand
{
    public string Name => "update";

    // Frames per second of the paced loop (second argument; 60 unless given).
    private static float Fps = 60;
    /// <summary>
    /// Setup joins these into PackName and Publish writes a version file for each. Only ldata
    /// receives files; the others get version files without entries.
    /// </summary>
    private static readonly string[] Packs = { "ldata", "client", "orrinres", "orrinbundle" };

    /// <summary>
    /// Curl is 0 when the measurement ran without curl, so Run divides by it only in scenarios that
    /// pass curlParallel.
    /// </summary>
    private sealed record Result(double Wall, int Limit, string Figures, double Curl, double BusyPerFrameMs, long Frames);

    public int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        if (args.Length > 1) Fps = float.Parse(args[1], CultureInfo.InvariantCulture);
        if (which is "all" or "small")
        {
            var r = Measure(1000, 16 * 1024);
            // One start per frame means 1,000 files need 1,000 frames: 16.67 s at 60 fps, however
            // fast the server is.
            double cap = 1000 / Fps;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(a) 1000 x 16 KB: update {r.Wall:F2} s, frame cap {cap:F2} s ({Fps} fps, {r.Limit} in flight): ratio {r.Wall / cap:F3} (target <= 1.2); main thread busy {r.BusyPerFrameMs:F2} ms per frame"));
        }
        if (which is "all" or "large")
        {
            // Passing 0 makes curl use the manager's own in-flight limit, while leaving the
            // argument out would skip curl.
            var r = Measure(20, 10 * 1024 * 1024, curlParallel: 0);
            double bytes = 20.0 * 10 * 1024 * 1024;
            // The last of 20 files starts 19 frames after the first, about 0.32 s at 60 fps. Both
            // sides move the same bytes, so curl's time over the update's time is the throughput
            // ratio.
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(b) 20 x 10 MB at {Fps} fps (starts alone take {19 / Fps:F2} s): update {r.Wall:F2} s ({bytes / r.Wall / 1048576:F0} MiB/s), curl {r.Curl:F2} s ({bytes / r.Curl / 1048576:F0} MiB/s): throughput ratio {r.Curl / r.Wall:F3} (target >= 0.7)"));
        }
        if (which is "all" or "starts")
        {
            const int starts = 8;
            var r = Measure(1000, 16 * 1024, starts: starts, curlParallel: starts);
            // Eight starts in each of 60 frames give 480 a second, so the cap is 1,000 / 480 =
            // 2.08 s.
            double cap = 1000 / (starts * Fps);
            double kib = 1000 * 16.0;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(c) 1000 x 16 KB, {starts} starts per frame at {Fps} fps ({r.Limit} in flight): update {r.Wall:F2} s, curl --parallel-max {starts} {r.Curl:F2} s: ratio {r.Wall / r.Curl:F2} (target <= 2); frame cap {cap:F2} s: ratio {r.Wall / cap:F3}"));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"    boot screen at the end: {r.Figures}; measured {kib / r.Wall:F0} K/S over the whole update; main thread busy {r.BusyPerFrameMs:F2} ms per frame over {r.Frames} frames"));
            var u = Measure(1000, 16 * 1024, starts: starts, curlParallel: starts, paced: false);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(d) as (c), frames unpaced: update {u.Wall:F2} s in {u.Frames} frames ({u.BusyPerFrameMs:F2} ms each), curl {u.Curl:F2} s: ratio {u.Wall / u.Curl:F2}"));
        }
        return 0;
    }

    /// <summary>
    /// Seconds from the first download start to completion; with <paramref name="curlParallel"/>, curl then fetches
    /// the same files from the same server (that many at once, 0: as many as the update keeps in flight).
    /// </summary>
    private static Result Measure(int files, int size, int starts = 0, int? curlParallel = null, bool paced = true)
    {
        string root = Directory.CreateTempSubdirectory("tessel-update-bench").FullName;
        string served = Path.Combine(root, "served"), data = Path.Combine(root, "data");
        Publish(served, files, size);
        var server = ContentServer.StartAsync(served).GetAwaiter().GetResult();
        try
        {
            Setup(server.MainUrl, data, root, starts);
            // FrameDelta stays at 1 / Fps in unpaced runs too; those only drop the sleep in Paced.
            var host = new HeadlessHost { FrameDelta = 1 / Fps };
            var m = new ResUpdateManager(new DownloadHistory(path => path));
            int limit = m.m_max_count;
            m.DownLoadVersionFile();
            // Paced also returns when its time limit runs out, without throwing. An update that
            // stalls in this or a later phase is caught by the check on IsFinish and the loaded
            // count.
            Paced(host, () => m.VersionFileLoad(), 30, paced);
            // The manager's Update is called through this component, and its version check runs as
            // a coroutine on it. M has to be set before the next host step, because Update uses it
            // without a null check.
            var driver = new GameObject("bench").AddComponent<Driver>();
            driver.M = m;
            driver.StartCoroutine(m.CheckVersionFile());
            Paced(host, () => m.m_cur_state == UpdateState.Update_List, 60, paced);
            // The clock starts once the manager has reached Update_List, which keeps loading and
            // checking the version files out of the result.
            var sw = Stopwatch.StartNew();
            var (busy, frames) = Paced(host, () => m.IsFinish, 300, paced);
            sw.Stop();
            if (!m.IsFinish || m.m_loaded_count != files) throw new InvalidOperationException("update did not finish: " + m.m_cur_state);
            string figures = m.GetCurDownloadFileInfo() + ", " + m.GetCurDownloadSpeedInfo();
            m.Close();
            host.Quit();
            // Curl runs after the client has quit but while the server is still up, so the two do
            // not compete for the machine.
            double curl = curlParallel is int p ? Curl(server, files, p > 0 ? p : limit) : 0;
            // Max guards the division when the condition already held and no frame was run.
            return new Result(sw.Elapsed.TotalSeconds, limit, figures, curl, busy * 1000 / Math.Max(1, frames), frames);
        }
        finally
        {
            // Requests are shut down before the server, and the folder goes last because the
            // server's files lie in it. A failed delete with an IOException only leaves the
            // temporary folder behind.
            ResRequest.Shutdown();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Frames until the condition holds; answers the seconds spent inside the frames and their number.</summary>
    private static (double busy, long frames) Paced(HeadlessHost host, Func<bool> until, double seconds, bool paced)
    {
        var start = DateTime.UtcNow;
        long frame = 0;
        long busy = 0;
        while (!until() && (DateTime.UtcNow - start).TotalSeconds < seconds)
        {
            // Only the step itself counts as busy; the sleep and the condition do not.
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            busy += Stopwatch.GetTimestamp() - t0;
            frame++;
            if (!paced) continue;
            // Frames are due at fixed points from the start, not a period after the previous one:
            // frame 90 at 60 fps is due at 1.5 s. A late frame is therefore made up by shorter
            // sleeps, and the average rate holds.
            var wait = start + TimeSpan.FromSeconds(frame / Fps) - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
        return (busy / (double)Stopwatch.Frequency, frame);
    }

    private sealed class Driver : Component
    {
        public ResUpdateManager M = null!;
        protected override void Update() => M.Update();
    }

    private static void Setup(string url, string data, string root, int starts)
    {
        World.Reset();
        AppFacade.ResetForTests();
        new ClientComposition().Wire();
        // Defaults come first; called after the assignments below, this would undo them.
        AppConst.ResetToDefaults();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.UpdateFileTimeout = 30;
        AppConst.CdnUrl = url;
        Application.Settings = new PlatformSettings
        {
            Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = data, PackagePath = Path.Combine(root, "package"), DataPath = root,
        };
        // The data folder is new for each measurement, so no files from an earlier run are in it.
        Directory.CreateDirectory(data);
        Util.DataPathOverride = data;
        // An earlier measurement in this process used another root, so cached paths are dropped
        // once the new override is set.
        Util.ResetPathCache();
        Tessel.Engine.Log.Enabled = false;
        var cfg = new GameConfig();
        cfg.Init();
        // The patch folder, the .tolvn suffix and the version.xml path must match what Publish
        // writes.
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["DataVersion"] = "1", ["PackName"] = string.Join(",", Packs), ["PatchFileName"] = "patchs/", ["MainKxdb"] = ".kxdb",
            ["HeadTolvn"] = ".tolvn", ["Md5FileName"] = "patchs/version.xml", ["OrrinResPath"] = "/win/orrinres",
            ["OrrinBundle"] = "/win/orrinbundle", ["pack"] = "pack", ["pzconfig"] = ".pz", ["ResUrl"] = url,
        }) cfg.SetValue(k, v);
        // With 0 the key is not set here, which leaves the default number of starts.
        if (starts > 0) cfg.SetValue("UpdateStartsPerFrame", starts.ToString(CultureInfo.InvariantCulture));
    }

    private static void Publish(string served, int files, int size)
    {
        // The fixed seed gives the same contents for the same count and size, so runs are
        // comparable.
        var rnd = new Random(5);
        var list = new VersionList();
        foreach (var pack in Packs)
        {
            var entries = new List<DbFileInfo>();
            if (pack == "ldata")
            {
                for (int i = 0; i < files; i++)
                {
                    var bytes = new byte[size];
                    rnd.NextBytes(bytes);
                    // Index 7 becomes /ldata/f0007.bin. Curl builds its addresses with the same D4
                    // format, so change both together.
                    string name = "/ldata/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin";
                    // The leading slash must go, because Path.Combine drops the root when the
                    // second part is rooted.
                    Write(served, name.TrimStart('/'), bytes);
                    entries.Add(new DbFileInfo
                    {
                        hash_info = DataEncrypt.GetPathHashInfo(name), file_name = name, version = 1,
                        file_md5 = Md5Helper.Md5Buffer(bytes)[..8], data_len = size, unzip_len = size,
                    });
                }
            }
            // The list holds the hash of these exact bytes, so the version file is built first and
            // version.xml is written after the loop.
            byte[] vf = PackVersionFile.Write(entries);
            Write(served, "patchs/" + pack + ".tolvn", vf);
            list.Packs.Add(new VersionList.Pack(pack, Md5Helper.Md5Buffer(vf)));
        }
        Write(served, "patchs/version.xml", list.Write());
    }

    private static void Write(string root, string rel, byte[] bytes)
    {
        string p = Path.Combine(root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>Seconds curl takes to fetch the same files from the same server to disk (best of three), that many at once.</summary>
    private static double Curl(ContentServer server, int files, int parallel)
    {
        string outDir = Directory.CreateTempSubdirectory("tessel-curl").FullName;
        try
        {
            var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // Without the proxy variables curl connects straight to the loopback server.
            psi.Environment.Remove("http_proxy");
            psi.Environment.Remove("HTTP_PROXY");
            // With -f an HTTP error gives a non-zero exit code, which throws below; otherwise
            // error pages would be timed as downloads.
            foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            for (int i = 0; i < files; i++)
            {
                // Each -o belongs to one address, so the two are added in pairs.
                psi.ArgumentList.Add("-o");
                psi.ArgumentList.Add(Path.Combine(outDir, i + ".bin"));
                psi.ArgumentList.Add(server.MainUrl + "ldata/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin?v=1");
            }
            double best = double.MaxValue;
            // The three runs overwrite the same output files, and each time includes starting the
            // curl process.
            for (int run = 0; run < 3; run++)
            {
                var sw = Stopwatch.StartNew();
                using var p = Process.Start(psi)!;
                p.WaitForExit();
                sw.Stop();
                if (p.ExitCode != 0) throw new InvalidOperationException("curl failed: " + p.StandardError.ReadToEnd());
                best = Math.Min(best, sw.Elapsed.TotalSeconds);
            }
            return best;
        }
        finally
        {
            try { Directory.Delete(outDir, true); } catch (IOException) { }
        }
    }
}
