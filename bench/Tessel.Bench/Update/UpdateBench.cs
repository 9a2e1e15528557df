using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Bench.Update;

/// <summary>
/// The hot update against the content server on loopback, frames paced at 60 per second as in the client:
/// (a) 1,000 files of 16 KB against the frame cap (one download start per frame: 1,000 / 60 s);
/// (b) 20 files of 10 MB against curl fetching the same files with as many transfers at once.
/// <c>dotnet run -c Release --project bench/Tessel.Bench -- run update [all|small|large] [fps]</c>
/// </summary>
public sealed class UpdateBench : IBenchCommand
{
    public string Name => "update";

    // Frames per second of the paced loop (second argument; 60 unless given).
    private static float Fps = 60;
    private static readonly string[] Packs = { "ldata", "client", "orrinres", "orrinbundle" };

    public int Run(string[] args)
    {
        string which = args.Length > 0 ? args[0] : "all";
        if (args.Length > 1) Fps = float.Parse(args[1], CultureInfo.InvariantCulture);
        if (which is "all" or "small")
        {
            double wall = Measure(1000, 16 * 1024, out _, out int limit);
            double cap = 1000 / Fps;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(a) 1000 x 16 KB: update {wall:F2} s, frame cap {cap:F2} s ({Fps} fps, {limit} in flight): ratio {wall / cap:F3} (target <= 1.2)"));
        }
        if (which is "all" or "large")
        {
            double wall = Measure(20, 10 * 1024 * 1024, out string served, out int limit);
            double curl = Curl(served, 20, limit);
            double bytes = 20.0 * 10 * 1024 * 1024;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"(b) 20 x 10 MB at {Fps} fps (starts alone take {19 / Fps:F2} s): update {wall:F2} s ({bytes / wall / 1048576:F0} MiB/s), curl {curl:F2} s ({bytes / curl / 1048576:F0} MiB/s): throughput ratio {curl / wall:F3} (target >= 0.7)"));
        }
        return 0;
    }

    private static string _server = "";

    /// <summary>Seconds from the first download start to completion.</summary>
    private static double Measure(int files, int size, out string servedRoot, out int limit)
    {
        string root = Directory.CreateTempSubdirectory("tessel-update-bench").FullName;
        string served = Path.Combine(root, "served"), data = Path.Combine(root, "data");
        servedRoot = served;
        Publish(served, files, size);
        var server = ContentServer.StartAsync(served).GetAwaiter().GetResult();
        _server = server.MainUrl;
        try
        {
            Setup(server.MainUrl, data, root);
            var host = new HeadlessHost { FrameDelta = 1 / Fps };
            var m = new ResUpdateManager(new DownloadHistory(path => path));
            limit = m.m_max_count;
            m.DownLoadVersionFile();
            Paced(host, () => m.VersionFileLoad(), 30);
            var driver = new GameObject("bench").AddComponent<Driver>();
            driver.M = m;
            driver.StartCoroutine(m.CheckVersionFile());
            Paced(host, () => m.m_cur_state == UpdateState.Update_List, 60);
            var sw = Stopwatch.StartNew();
            Paced(host, () => m.IsFinish, 300);
            sw.Stop();
            if (!m.IsFinish || m.m_loaded_count != files) throw new InvalidOperationException("update did not finish: " + m.m_cur_state);
            m.Close();
            host.Quit();
            return sw.Elapsed.TotalSeconds;
        }
        finally
        {
            ResRequest.Shutdown();
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    private static void Paced(HeadlessHost host, Func<bool> until, double seconds)
    {
        var start = DateTime.UtcNow;
        long frame = 0;
        while (!until() && (DateTime.UtcNow - start).TotalSeconds < seconds)
        {
            host.Step();
            frame++;
            var wait = start + TimeSpan.FromSeconds(frame / Fps) - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        }
    }

    private sealed class Driver : Component
    {
        public ResUpdateManager M = null!;
        protected override void Update() => M.Update();
    }

    private static void Setup(string url, string data, string root)
    {
        World.Reset();
        AppFacade.ResetForTests();
        new ClientComposition().Wire();
        AppConst.ResetToDefaults();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.UpdateFileTimeout = 30;
        AppConst.CdnUrl = url;
        Application.Settings = new PlatformSettings
        {
            Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = data, PackagePath = Path.Combine(root, "package"), DataPath = root,
        };
        Directory.CreateDirectory(data);
        Util.DataPathOverride = data;
        Util.ResetPathCache();
        Tessel.Engine.Log.Enabled = false;
        var cfg = new GameConfig();
        cfg.Init();
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["DataVersion"] = "1", ["PackName"] = string.Join(",", Packs), ["PatchFileName"] = "patchs/", ["MainKxdb"] = ".kxdb",
            ["HeadTolvn"] = ".tolvn", ["Md5FileName"] = "patchs/version.xml", ["OrrinResPath"] = "/win/orrinres",
            ["OrrinBundle"] = "/win/orrinbundle", ["pack"] = "pack", ["pzconfig"] = ".pz", ["ResUrl"] = url,
        }) cfg.SetValue(k, v);
    }

    private static void Publish(string served, int files, int size)
    {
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
                    string name = "/ldata/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin";
                    Write(served, name.TrimStart('/'), bytes);
                    entries.Add(new DbFileInfo
                    {
                        hash_info = DataEncrypt.GetPathHashInfo(name), file_name = name, version = 1,
                        file_md5 = Md5Helper.Md5Buffer(bytes)[..8], data_len = size, unzip_len = size,
                    });
                }
            }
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

    /// <summary>Seconds curl takes to fetch the same files to disk, as many at once as the update allows.</summary>
    private static double Curl(string served, int files, int parallel)
    {
        var server = ContentServer.StartAsync(served).GetAwaiter().GetResult();
        string outDir = Directory.CreateTempSubdirectory("tessel-curl").FullName;
        try
        {
            var psi = new ProcessStartInfo("curl") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", parallel.ToString(CultureInfo.InvariantCulture) }) psi.ArgumentList.Add(a);
            for (int i = 0; i < files; i++)
            {
                psi.ArgumentList.Add("-o");
                psi.ArgumentList.Add(Path.Combine(outDir, i + ".bin"));
                psi.ArgumentList.Add(server.MainUrl + "ldata/f" + i.ToString("D4", CultureInfo.InvariantCulture) + ".bin?v=1");
            }
            double best = double.MaxValue;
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
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            try { Directory.Delete(outDir, true); } catch (IOException) { }
            try { Directory.Delete(Path.GetDirectoryName(served)!, true); } catch (IOException) { }
        }
    }
}
