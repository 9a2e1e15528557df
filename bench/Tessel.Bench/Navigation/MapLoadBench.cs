using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Tests.Nav;

namespace Tessel.Bench.Navigation;

/// <summary>
/// Map loading on the largest grid (1093 x 2185) with many area records: 200,000 records that all repeat one id and
/// hold no points, and 10,000 small areas. Three loaders read the same file: the map's loader; the dense-grid loader
/// it replaced (one full grid per record, its memory cap counted in grids); and a bare parse that reads the file's
/// bytes, the cell mask and every area record with no area storage at all, the floor any loader pays. Each load runs
/// in a fresh process of its own, so its peak resident memory is its own. Also times the area-type query and the
/// blocked test against the dense rules on maps both can hold.
///   dotnet run -c Release --project bench/Tessel.Bench -- run nav-load [--repeat N] [--records N] [--areas N] [--seed S] [--queries-only]
/// </summary>
public sealed class MapLoadBench : IBenchCommand
{
    public string Name => "nav-load";

    private const int W = NavigationBench.W, H = NavigationBench.H;
    private static Process? s_child;

    public int Run(string[] args)
    {
        if (args.Length >= 3 && args[0] == "--child") return Child(args[1], args[2], NavigationBench.IntArg(args, "--repeat", 5));
        int repeat = NavigationBench.IntArg(args, "--repeat", 5), records = NavigationBench.IntArg(args, "--records", 200_000);
        int areaCount = NavigationBench.IntArg(args, "--areas", 10_000), seed = NavigationBench.IntArg(args, "--seed", 3);
        var ci = CultureInfo.InvariantCulture;
        if (args.Contains("--queries-only"))
        {
            QueryRates(seed);
            return 0;
        }
        var dir = Path.Combine(Path.GetTempPath(), "tessel-navload-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        // A stopped run takes its child along.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, _ => KillChild());
        using var intr = PosixSignalRegistration.Create(PosixSignal.SIGINT, _ => KillChild());
        try
        {
            var files = new List<(string title, string path)>
            {
                ($"{records:N0} records of one id, no points", Write(dir, "repeated.map", RepeatedRecords(records))),
                ($"{areaCount:N0} small areas", Write(dir, "small-areas.map", SmallAreas(areaCount, seed))),
            };
            Console.WriteLine(string.Format(ci, "grid {0}x{1}; each load in a fresh process: time best of {2} (the dense loader once), peak resident set of the first", W, H, repeat));
            foreach (var (title, path) in files)
            {
                Console.WriteLine();
                Console.WriteLine(string.Format(ci, "{0}: {1:F1} MB file", title, new FileInfo(path).Length / 1e6));
                var parse = Spawn("parse", path, repeat);
                var ours = Spawn("map", path, repeat);
                var dense = Spawn("dense", path, 1);
                Row(" bare parse (no areas kept)", parse, null);
                Row(" map loader", ours, parse);
                Row(" dense-grid loader", dense, parse);
                if (ours.ok && dense.ok)
                    Console.WriteLine(string.Format(ci, "  map loader against the dense one: {0:F1}x faster, {1:F1}x less peak memory, {2:F0}x less allocated", dense.ms / ours.ms, dense.peakMb / ours.peakMb, dense.allocMb / ours.allocMb));
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
        Console.WriteLine();
        QueryRates(seed);
        return 0;
    }

    private static void Row(string what, (bool ok, double ms, double peakMb, double baseMb, double allocMb, string note) r, (bool ok, double ms, double peakMb, double baseMb, double allocMb, string note)? floor)
    {
        var ci = CultureInfo.InvariantCulture;
        string ratio = floor is { ok: true } f && r.ok ? string.Format(ci, "   {0,5:F2}x the bare parse", r.ms / f.ms) : "";
        Console.WriteLine(r.ok
            ? string.Format(ci, "  {0,-28} {1,9:F1} ms   peak {2,6:F1} MB resident (before the load {3:F1} MB), {4,7:F1} MB allocated{5}", what, r.ms, r.peakMb, r.baseMb, r.allocMb, ratio)
            : string.Format(ci, "  {0,-28} {1,9:F1} ms   peak {2,6:F1} MB resident (before the load {3:F1} MB), {4,7:F1} MB allocated, refused: {5}", what, r.ms, r.peakMb, r.baseMb, r.allocMb, r.note));
    }

    private static string Write(string dir, string name, byte[] data)
    {
        var path = Path.Combine(dir, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    private static byte[] RepeatedRecords(int records)
    {
        var empty = new MapArea(7, 1, Array.Empty<Point>());
        return MapFile.Write(2, 0, MapFile.WorldSize(W, 60), MapFile.WorldSize(H, 30), 60, 30, NavigationBench.RandomField(1, 0.3),
            null, Enumerable.Repeat(empty, records));
    }

    /// <summary>Areas of 1 to 8 cells inside 3 x 3 boxes all over the grid, of the four zone types (a quarter blocking).</summary>
    private static byte[] SmallAreas(int count, int seed)
    {
        var rnd = new Random(seed);
        var areas = new List<MapArea>(count);
        for (uint id = 0; id < count; id++)
        {
            int x0 = rnd.Next(W - 3), y0 = rnd.Next(H - 3);
            var cells = new List<Point>();
            for (int k = rnd.Next(1, 9); k > 0; k--) cells.Add(new Point(x0 + rnd.Next(3), y0 + rnd.Next(3)));
            areas.Add(new MapArea(id, 1u << (int)(id % 4), cells));
        }
        return MapFile.Write(2, 0, MapFile.WorldSize(W, 60), MapFile.WorldSize(H, 30), 60, 30, NavigationBench.RandomField(1, 0.3), null, areas);
    }

    private static (bool ok, double ms, double peakMb, double baseMb, double allocMb, string note) Spawn(string mode, string path, int repeat)
    {
        var psi = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(MapLoadBench).Assembly.Location, "run", "nav-load", "--child", mode, path, "--repeat", repeat.ToString(CultureInfo.InvariantCulture) })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        s_child = p;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        s_child = null;
        var line = output.Split('\n').LastOrDefault(l => l.StartsWith("result ", StringComparison.Ordinal));
        if (line == null) throw new InvalidOperationException($"the {mode} load gave no result (exit {p.ExitCode}): {output}");
        var parts = line.Split(' ', 7);
        double D(int i) => double.Parse(parts[i], CultureInfo.InvariantCulture);
        return (parts[1] == "ok", D(2), D(3) / 1024, D(4) / 1024, D(5) / 1024, parts.Length > 6 ? parts[6].Trim() : "");
    }

    private static void KillChild()
    {
        try { s_child?.Kill(); } catch (InvalidOperationException) { }
    }

    /// <summary>One load kind in this fresh process: warm up on a small map, then time the file read and the load.</summary>
    private static int Child(string mode, string path, int repeat)
    {
        Action<byte[]> load = mode switch
        {
            "parse" => ParseOnly,
            "map" => b => new Map { logicX = 60, logicY = 30 }.LoadData(b),
            "dense" => b => DenseAreaMap.Load(b, 60, 30),
            _ => throw new ArgumentException(mode),
        };
        // Long enough for the tiered compiler to have the optimised code of every loader in place.
        var small = MapFile.Write(2, 0, 6000, 3000, 60, 30, NavigationBench.RandomField(2, 0.3)[..10_000], null,
            new[] { new MapArea(1, 1, new[] { new Point(1, 1), new Point(0, 0) }), new MapArea(1, 4, Array.Empty<Point>()), new MapArea(2, 2, new[] { new Point(5, 5) }) });
        for (int round = 0; round < 3; round++)
        {
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 300) load(small);
            Thread.Sleep(200);
        }

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        // Peak resident memory from here on: the kernel restarts its high-water mark at the current size.
        File.WriteAllText("/proc/self/clear_refs", "5");
        long baseKb = StatusKb("VmRSS");
        string outcome = "ok", note = "";
        double best = double.MaxValue;
        long peakKb = 0, allocated = 0;
        for (int r = 0; r < repeat; r++)
        {
            long before = GC.GetTotalAllocatedBytes(true);
            var sw = Stopwatch.StartNew();
            try
            {
                load(File.ReadAllBytes(path));
            }
            catch (InvalidDataException e)
            {
                outcome = "refused";
                note = e.Message;
            }
            sw.Stop();
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            if (r == 0)
            {
                peakKb = StatusKb("VmHWM");
                allocated = GC.GetTotalAllocatedBytes(true) - before;
            }
            if (outcome != "ok") break;
        }
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "result {0} {1:F3} {2} {3} {4} {5}", outcome, best, peakKb, baseKb, allocated / 1024, note));
        return 0;
    }

    private static long StatusKb(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith(key + ":", StringComparison.Ordinal))
                return long.Parse(line[(key.Length + 1)..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        return 0;
    }

    /// <summary>What any loader must do: the header, the cell mask into the finder, and every area record read and checked.</summary>
    private static void ParseOnly(byte[] bytes)
    {
        var br = new MapReader(bytes);
        var ver = (char)br.ReadByte();
        br.ReadUInt16();
        uint cols = (br.ReadUInt16() + 59u) / 60, rows = (br.ReadUInt16() + 29u) / 30;
        var f = new AStarFindPath(null);
        if (!f.Init(ref br, (int)cols, (int)rows)) throw new InvalidDataException("mask cut");
        if (ver - '0' < 2) return;
        uint count = br.ReadUInt32();
        for (uint a = 0; a < count; a++)
        {
            br.ReadUInt32();
            br.ReadUInt32();
            uint n = br.ReadUInt32();
            if (n * 8L > br.Remaining) throw new InvalidDataException("points cut");
            for (uint p = 0; p < n; p++)
                if (br.ReadUInt32() >= cols | br.ReadUInt32() >= rows) throw new InvalidDataException("point outside");
        }
    }

    /// <summary>Area-type queries and blocked tests per second, against the dense rules, on maps the dense loader can hold.</summary>
    private static void QueryRates(int seed)
    {
        var ci = CultureInfo.InvariantCulture;
        const int w = 512, h = 512, queries = 2_000_000;
        Console.WriteLine(string.Format(ci, "area queries on a {0}x{1} grid, {2:N0} random cells per run, best of 9 (M queries/s)", w, h, queries));
        foreach (int n in new[] { 0, 1, 5, 50, 200 })
        {
            var rnd = new Random(seed + n);
            var flags = new byte[w * h];
            for (int i = 0; i < flags.Length; i++) flags[i] = rnd.NextDouble() < 0.2 ? (byte)1 : (byte)0;
            var areas = new List<MapArea>();
            for (uint id = 0; id < n; id++)
            {
                int x0 = rnd.Next(w - 40), y0 = rnd.Next(h - 40), sw = rnd.Next(4, 40), sh = rnd.Next(4, 40);
                var cells = new List<Point>();
                for (int x = x0; x < x0 + sw; x++) for (int y = y0; y < y0 + sh; y++) cells.Add(new Point(x, y));
                areas.Add(new MapArea(id, (uint)rnd.Next(4), cells));
            }
            var bytes = MapFile.Write(2, 0, w, h, 1, 1, flags, null, areas);
            var map = new Map { logicX = 1, logicY = 1 };
            map.LoadData(bytes);
            var dense = DenseAreaMap.Load(bytes, 1, 1);
            var xs = new int[queries];
            var ys = new int[queries];
            for (int i = 0; i < queries; i++) { xs[i] = rnd.Next(w); ys[i] = rnd.Next(h); }

            // The two rules take turns run by run, after unmeasured rounds (with pauses for the tiered compiler), so
            // neither gains from the machine's quieter moments. Plain loops compiled fully from the start (no
            // delegates: a call through one costs about as much as the query).
            (double, double, bool) Rates(Func<long> ours, Func<long> theirs)
            {
                for (int r = 0; r < 3; r++)
                {
                    ours();
                    theirs();
                    Thread.Sleep(100);
                }
                double a = double.MaxValue, b = double.MaxValue;
                bool agree = true;
                for (int r = 0; r < 9; r++)
                {
                    var sw = Stopwatch.StartNew();
                    long sa = ours();
                    a = Math.Min(a, sw.Elapsed.TotalSeconds);
                    sw.Restart();
                    long sb = theirs();
                    b = Math.Min(b, sw.Elapsed.TotalSeconds);
                    agree &= sa == sb;
                }
                return (queries / a / 1e6, queries / b / 1e6, agree);
            }
            var (mt, dt, typesAgree) = Rates(() => MapTypes(map, xs, ys), () => DenseTypes(dense, xs, ys));
            var (mb, db, blocksAgree) = Rates(() => MapBlocks(map, xs, ys), () => DenseBlocks(dense, xs, ys));
            Console.WriteLine(string.Format(ci, "  {0,3} areas: GetAreaType map {1,7:F1}  dense {2,7:F1}  ({3:F2}x)   IsBlock map {4,7:F1}  dense {5,7:F1}  ({6:F2}x){7}",
                n, mt, dt, mt / dt, mb, db, mb / db, typesAgree && blocksAgree ? "" : "   ANSWERS DIFFER"));
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long MapTypes(Map m, int[] xs, int[] ys)
    {
        long sum = 0;
        for (int i = 0; i < xs.Length; i++) sum += m.GetAreaType(xs[i], ys[i]);
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long DenseTypes(DenseAreaMap m, int[] xs, int[] ys)
    {
        long sum = 0;
        for (int i = 0; i < xs.Length; i++) sum += m.GetAreaType(xs[i], ys[i]);
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long MapBlocks(Map m, int[] xs, int[] ys)
    {
        long sum = 0;
        for (int i = 0; i < xs.Length; i++) if (m.IsBlock(xs[i], ys[i], 0)) sum++;
        return sum;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static long DenseBlocks(DenseAreaMap m, int[] xs, int[] ys)
    {
        long sum = 0;
        for (int i = 0; i < xs.Length; i++) if (m.IsBlock(xs[i], ys[i])) sum++;
        return sum;
    }
}
