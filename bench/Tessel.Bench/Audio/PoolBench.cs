using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Bench.Audio;

/// <summary>
/// Starting (and stopping) a pooled effect against a fresh one, through the sound manager with the demo's click in a
/// bundle already loaded: the pooled start reuses an object and its source, the fresh one makes and destroys them.
/// </summary>
internal static class PoolBench
{
    public static void Run(CancellationToken stop)
    {
        string root = Directory.CreateTempSubdirectory("tessel-pool-bench").FullName + "/";
        try
        {
            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            AppConst.DebugMode = false;
            Util.DataPathOverride = root;
            Util.ResetPathCache();
            new ClientComposition().Wire();
            var host = new HeadlessHost();
            var hostObject = new GameObject(Facade.HostObjectName);
            hostObject.AddComponent<AudioSource>();
            var f = AppFacade.Instance;
            f.AddManager<ResourceManager>(ManagerName.Resource);
            var res = f.GetManager<ResourceManager>(ManagerName.Resource)!;
            string bundle = "rdata/sounds.kxrd", file = root + Util.GetAssetsBundlePath(bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            var click = File.ReadAllBytes(Path.Combine(AudioBench.Sounds, "click.wav"));
            File.WriteAllBytes(file, new BundleWriter().Add("click", AudioKinds.Encode("click", click), AssetKind.Audio).ToArray());
            res.SetManifest(AssetBundleManifest.FromDirect(new Dictionary<string, IReadOnlyList<string>> { [bundle] = [] }));
            f.AddManager<SoundManager>(ManagerName.Sound);
            var sound = f.GetManager<SoundManager>(ManagerName.Sound)!;
            // The bundle loads on the first request; later requests are answered from its cache at once.
            sound.PlayEffect("sounds", "click", false, 1f, 1f, true);
            host.Step(10);

            const int Batch = 100, Rounds = 6, PerRound = 100;
            var pooled = new List<double>(); var fresh = new List<double>();
            long pooledBytes = 0, freshBytes = 0;
            for (int r = 0; r < Rounds && !stop.IsCancellationRequested; r++)
            {
                pooled.Add(Time(host, Batch, PerRound, () => sound.StopEffect(sound.PlayEffect("sounds", "click", false, 1f, 1f, true)), out long pb));
                fresh.Add(Time(host, Batch, PerRound, () => sound.StopEffect(sound.PlayEffect("sounds", "click", false, 1f)), out long fb));
                if (r > 0) { pooledBytes += pb; freshBytes += fb; }
            }
            double p = Median(pooled), q = Median(fresh);
            int n = (Rounds - 1) * Batch * PerRound;
            Console.WriteLine(FormattableString.Invariant($"start and stop a pooled effect: {p * 1e6:0.00} us, {pooledBytes / (double)n:0} bytes"));
            Console.WriteLine(FormattableString.Invariant($"start and stop a fresh effect : {q * 1e6:0.00} us, {freshBytes / (double)n:0} bytes (object and source made, destroyed at the frame's end)"));
            Console.WriteLine(FormattableString.Invariant($"ratio pooled / fresh: {p / q:0.00}x (target < 1)"));
            host.Quit();
        }
        finally
        {
            AppConst.ResetToDefaults();
            Util.DataPathOverride = null;
            AppFacade.ResetForTests();
            try { Directory.Delete(root, true); } catch (IOException) { }
        }
    }

    /// <summary>Seconds per start, with a frame after every batch so destroyed objects go as they would in a game.</summary>
    private static double Time(HeadlessHost host, int batch, int batches, Action start, out long bytes)
    {
        var sw = new Stopwatch();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int b = 0; b < batches; b++)
        {
            sw.Start();
            for (int i = 0; i < batch; i++) start();
            // The frame counts: it is where a fresh effect's object is destroyed.
            host.Step();
            sw.Stop();
        }
        bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalSeconds / (batch * batches);
    }

    private static double Median(List<double> v) { var s = v.OrderBy(x => x).ToArray(); return s.Length == 0 ? 0 : s[s.Length / 2]; }
}
