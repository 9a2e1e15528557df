/*
 * Kills a client process partway through an update between two generated content versions,
 * restarts it and checks what the restart fetches and leaves installed. WriteSource returns the
 * expected bytes by published name; LocalName and ServedPath turn such a name into its installed
 * path and its request path. Lanes run in parallel, each with its own content server, and go
 * through their trials in order: kill, StoredAndVerified, clear the request log, restart, compare.
 * Results go into two concurrent collections, which are asserted on after the last lane ends.
 */
using System.Diagnostics;
using System.Text;
using Tessel.Servers.Content;
using Tessel.Tools.Content;

namespace Tessel.EndToEnd.Tests.Update;

/// <summary>
/// The released client process killed at random moments of a large hot update and started again: every restart
/// boots, finishes without fetching again any file that was already stored and verified, and leaves every
/// published file installed with its exact content.
/// </summary>
public sealed class InterruptedUpdateTests : IDisposable
{
    /// <summary>
    /// Five lanes of six trials give 30 kills. The closing asserts need an early, a middle and a
    /// late one, so fewer trials make an empty group likelier.
    /// </summary>
    private const int Lanes = 5;
    private const int TrialsPerLane = 6;
    private readonly string _root = ClientProcess.NewTempDir("tessel-interrupt");
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public InterruptedUpdateTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>A content source: the client's pack layout, with the files of each pack in its own folder.</summary>
    private static Dictionary<string, byte[]> WriteSource(string dir, int seed, int files, int size)
    {
        var published = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        // The seed fixes sizes and bytes, so the source repeats from run to run, while two seeds
        // give files of the same name different content and so something to update.
        var rnd = new Random(seed);
        void Put(string folder, string prefix, string name, byte[] bytes)
        {
            string p = Path.Combine(dir, folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
            published[prefix + name] = bytes;
        }
        for (int i = 0; i < files; i++)
        {
            var b = new byte[size + rnd.Next(size)];
            rnd.NextBytes(b);
            string name = $"f{i:D3}.bin";
            // Spreads the files over three packs: f000 goes to lua, f001 to pictures, f002 to
            // bundles, 50 each for 150 files. Folder and prefix must agree with the packs in the
            // settings below, or the published names no longer match what the build lists.
            switch (i % 3)
            {
                case 0: Put("lua", "/ldata/lua/", name, b); break;
                case 1: Put("pictures", "/win/orrinres/pictures/", name, b); break;
                default: Put("bundles", "/win/orrinbundle/rdata/", name, b); break;
            }
        }
        for (int i = 0; i < 4; i++)
            Put("luaconfig", "/client/luaconfig/", $"t{i}.lua", Encoding.UTF8.GetBytes($"return {{ seed = {seed}, n = {i} }}\n" + new string('x', 5000 * (i + 1))));
        File.WriteAllText(Path.Combine(dir, ContentSettings.FileName), """
        {
          "dataVersion": 1, "scriptsVersion": "2.0.0", "contentBase": "http://127.0.0.1:8080/", "backupBase": "",
          "remoteConfigName": "config.xml", "archiveName": "data/res", "archiveVolumeSize": 1048576,
          "packs": [
            { "name": "ldata", "sources": [ { "dir": "lua", "prefix": "/ldata/lua/" } ] },
            { "name": "client", "sources": [ { "dir": "luaconfig", "prefix": "/client/luaconfig/" } ] },
            { "name": "orrinres", "sources": [ { "dir": "pictures", "prefix": "/win/orrinres/pictures/" } ] },
            { "name": "orrinbundle", "sources": [ { "dir": "bundles", "prefix": "/win/orrinbundle/rdata/" } ] }
          ],
          "keys": { "OrrinResPath": "/win/orrinres", "OrrinBundle": "/win/orrinbundle", "pack": "pack", "pzconfig": ".pz" },
          "remote": { "UpdateFileTimeout": "2", "IgnoreUpdateWindow": "1", "HightResUpdate": "Downloading" }
        }
        """);
        return published;
    }

    /// <summary>
    /// Maps /win/orrinres/pictures/f001.bin to pictures/f001.bin, while /ldata/lua/f000.bin loses
    /// just its slash. The slash must go because Path.Combine discards the data folder when the
    /// second path is rooted.
    /// </summary>
    private static string LocalName(string name) =>
        name.Replace("/win/orrinres", "", StringComparison.Ordinal).Replace("/win/orrinbundle", "", StringComparison.Ordinal).TrimStart('/');

    /// <summary>
    /// Files of the client pack are requested in packed form, /client/luaconfig/t0.lua as
    /// /pack/client/luaconfig/t0.lua.pz; other names are requested unchanged.
    /// </summary>
    private static string ServedPath(string name) => name.StartsWith("/client/", StringComparison.Ordinal) ? "/pack" + name + ".pz" : name;

    /// <summary>The files whose row holds the published version and whose installed bytes are the published ones.</summary>
    private static HashSet<string> StoredAndVerified(string data, Dictionary<string, byte[]> published, Dictionary<string, int> versions)
    {
        var done = new HashSet<string>(StringComparer.Ordinal);
        foreach (var pack in new[] { "ldata", "client", "orrinres", "orrinbundle" })
        {
            string db = Path.Combine(data, "patchs", pack + ".kxdb");
            // A kill can come before the pack's database exists; none of its files then counts as
            // stored.
            if (!File.Exists(db)) continue;
            var tool = new Tessel.Formats.Sqlite3tool();
            tool.OpenOrCreateDb(db);
            foreach (var row in tool.CacheFileList())
            {
                // Passes over names outside the published set and rows of another version. The
                // lookup in versions cannot fail, because that dictionary starts with an entry for
                // each published name.
                if (!published.TryGetValue(row.file_name, out var bytes) || versions[row.file_name] != row.version) continue;
                string f = Path.Combine(data, LocalName(row.file_name));
                if (File.Exists(f) && File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) done.Add(row.file_name);
            }
            tool.CloseDb();
        }
        return done;
    }

    /// <summary>
    /// One run of the client as a child process, followed through its output: a log line sets
    /// AtPreRes, which the test takes as the end of the update.
    /// </summary>
    private sealed class Client
    {
        public readonly Process P;
        public readonly ManualResetEventSlim AtPreRes = new();
        public readonly StringBuilder Output = new();

        public Client(string data, string package, string url)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { ClientProcess.ClientDll, "--headless", "--release", "--frames", "100000", "--data-dir", data, "--package-dir", package, "--content-url", url })
                psi.ArgumentList.Add(a);
            P = new Process { StartInfo = psi };
            // Output and error lines arrive on callbacks that may overlap, hence the lock around
            // the builder. A null line marks the end of a stream.
            DataReceivedEventHandler onLine = (_, e) =>
            {
                if (e.Data == null) return;
                lock (Output) Output.AppendLine(e.Data);
                if (e.Data.Contains("enter PreResStateListner", StringComparison.Ordinal)) AtPreRes.Set();
            };
            P.OutputDataReceived += onLine;
            P.ErrorDataReceived += onLine;
            P.Start();
            P.BeginOutputReadLine();
            P.BeginErrorReadLine();
        }

        public void Kill()
        {
            try { P.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            // Without a timeout this also waits until the redirected output is read to its end, so
            // Text is complete afterwards.
            P.WaitForExit();
        }

        public string Text { get { lock (Output) return Output.ToString(); } }
    }

    /// <summary>
    /// KillAfter is the planned delay, even when the client was done sooner. Fetched counts
    /// distinct .bin and .pz paths of the restart, and RestartSeconds includes stopping the second
    /// client.
    /// </summary>
    private sealed record Trial(int Lane, int Index, double KillAfter, int VerifiedAtKill, int Fetched, double RestartSeconds);

    [Fact]
    public void Killed_at_random_moments_every_restart_finishes_without_fetching_verified_files_again()
    {
        string src1 = Path.Combine(_root, "src1"), src2 = Path.Combine(_root, "src2");
        WriteSource(src1, 1, 6, 2000);
        var published = WriteSource(src2, 2, 150, 12_000);
        string v1 = Path.Combine(_root, "v1"), v2 = Path.Combine(_root, "v2");
        ContentBuilder.Build(src1, v1);
        ContentBuilder.Build(src2, v2, v1);
        var versions = published.Keys.ToDictionary(k => k, _ => 0, StringComparer.Ordinal);
        foreach (var pack in new[] { "ldata", "client", "orrinres", "orrinbundle" })
            foreach (var e in Tessel.Formats.Sqlite3tool.ReadVersionBytes(File.ReadAllBytes(Path.Combine(v2, "cdn", "patchs", pack + ".tolvn")))!)
                versions[e.file_name] = e.version;

        var trials = new System.Collections.Concurrent.ConcurrentBag<Trial>();
        var failures = new System.Collections.Concurrent.ConcurrentQueue<string>();
        var lanes = Enumerable.Range(0, Lanes).Select(lane => Task.Run(async () =>
        {
            // A server per lane keeps the request logs apart; with a shared one, ClearLog and
            // Requests would mix in the traffic of other lanes.
            await using var server = await ContentServer.StartAsync(Path.Combine(v2, "cdn"));
            // Slow enough that a kill lands inside the transfer, not only before or after it.
            server.Faults.Add(new FaultRule { Path = @"\.(bin|pz)$", Kind = FaultKind.Throttle, BytesPerSecond = 120_000 });
            var rnd = new Random(1000 + lane);
            for (int t = 0; t < TrialsPerLane; t++)
            {
                string data = Path.Combine(_root, $"data-{lane}-{t}");
                Directory.CreateDirectory(data);
                // Between 0.7 and 3.7 seconds, from a generator seeded per lane: the delays repeat
                // from run to run, though the point the client has reached may not.
                double killAfter = 0.7 + rnd.NextDouble() * 3.0;
                var first = new Client(data, Path.Combine(v1, "package"), server.MainUrl);
                // Returns true as soon as the first client reaches PreRes, so an update that ends
                // early is not left waiting for the rest of the delay.
                bool finishedEarly = first.AtPreRes.Wait(TimeSpan.FromSeconds(killAfter));
                first.Kill();
                // Has to be taken between the two runs, since the second client changes the same
                // folder.
                var verified = StoredAndVerified(data, published, versions);

                server.ClearLog();
                var sw = Stopwatch.StartNew();
                var second = new Client(data, Path.Combine(v1, "package"), server.MainUrl);
                bool done = second.AtPreRes.Wait(TimeSpan.FromSeconds(40));
                second.Kill();
                sw.Stop();
                string where = $"lane {lane} trial {t} (kill after {killAfter:F2} s{(finishedEarly ? ", already done" : "")})";
                // No trial is recorded here, so the count below would be off as well; the failures
                // are asserted first to show the cause.
                if (!done) { failures.Enqueue(where + ": restart did not reach PreRes\n" + second.Text); continue; }
                if (second.Text.Contains("[Exception]", StringComparison.Ordinal)) failures.Enqueue(where + ": exception logged\n" + second.Text);
                var fetched = server.Requests.Select(r => r.Path).ToHashSet(StringComparer.Ordinal);
                var again = verified.Where(n => fetched.Contains(ServedPath(n))).ToList();
                if (again.Count > 0) failures.Enqueue(where + ": fetched again after being verified: " + string.Join(", ", again));
                foreach (var (name, bytes) in published)
                {
                    string f = Path.Combine(data, LocalName(name));
                    if (!File.Exists(f) || !File.ReadAllBytes(f).AsSpan().SequenceEqual(bytes)) { failures.Enqueue(where + ": wrong or missing " + name); break; }
                }
                trials.Add(new Trial(lane, t, killAfter, verified.Count, fetched.Count(p => p.EndsWith(".bin") || p.EndsWith(".pz")), sw.Elapsed.TotalSeconds));
                try { Directory.Delete(data, true); } catch (IOException) { }
            }
        })).ToArray();
        Task.WaitAll(lanes);

        var all = trials.OrderBy(t => t.KillAfter).ToList();
        string figures = string.Join("\n", all.Select(t => $"kill {t.KillAfter:F2}s verified {t.VerifiedAtKill,3}/{published.Count} refetched {t.Fetched,3} restart {t.RestartSeconds:F1}s"));
        _out.WriteLine(figures);
        Assert.True(failures.IsEmpty, string.Join("\n---\n", failures.Take(3)));
        Assert.Equal(Lanes * TrialsPerLane, all.Count);
        // The moments spread over the update: early in it, in its middle, and late.
        Assert.Contains(all, t => t.VerifiedAtKill < published.Count / 4);
        // With 150 binaries and 4 scripts the integer bounds are 38 and 115: 37 verified files
        // count as early, 38 to 115 as the middle, 116 as late.
        Assert.Contains(all, t => t.VerifiedAtKill >= published.Count / 4 && t.VerifiedAtKill <= published.Count * 3 / 4);
        Assert.Contains(all, t => t.VerifiedAtKill > published.Count * 3 / 4);
    }
}
