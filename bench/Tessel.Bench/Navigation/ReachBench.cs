using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tessel.Bench.Navigation;

/// <summary>
/// Searches for goals that cannot be reached, on the largest grid (1093 x 2185): a field with 30% random obstacles and
/// a maze with walled-up dead ends. 10,000 queries per map, a quarter of them from the largest region to a free cell of
/// another one, the rest reachable clicks at most 50 cells away. Every query runs with the component check; the same
/// queries run again with the check switched off (the walled-off ones every k-th, as each floods the whole region),
/// the answers are compared cell by cell and p50/p99 per search are printed for both. Also prints the map's load
/// time, the first search on a fresh map (which makes the search state and the labels) and the labels on their own.
///   dotnet run -c Release --project bench/Tessel.Bench -- run nav-reach [--queries N] [--flood-every K] [--seed S]
/// </summary>
public sealed class ReachBench : IBenchCommand
{
    public string Name => "nav-reach";

    private const int W = NavigationBench.W, H = NavigationBench.H;

    public int Run(string[] args)
    {
        int total = NavigationBench.IntArg(args, "--queries", 10_000), floodEvery = NavigationBench.IntArg(args, "--flood-every", 10);
        int seed = NavigationBench.IntArg(args, "--seed", 12);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "grid {0}x{1}; {2:N0} queries per map, a quarter to walled-off goals; without the check every {3}. walled-off query", W, H, total, floodEvery));
        bool same = true;
        foreach (var (title, flags) in new[] { ("field 30%", NavigationBench.RandomField(seed, 0.30)), ("maze, walled-up dead ends", SealedMaze(seed)) })
        {
            Console.WriteLine();
            Console.WriteLine(title + ":");
            var bytes = MapFile.Write(1, 0, MapFile.WorldSize(W, 60), MapFile.WorldSize(H, 30), 60, 30, flags);
            LoadCost(bytes);
            same &= Queries(bytes, flags, total, floodEvery, seed);
        }
        Console.WriteLine();
        Console.WriteLine(same ? "answers: identical with and without the check on every compared query" : "answers: DIFFER with and without the check");
        return same ? 0 : 1;
    }

    /// <summary>A perfect maze in which one dead end in twenty has its only passage walled up: the rest stays one region.</summary>
    private static byte[] SealedMaze(int seed)
    {
        var f = NavigationBench.Maze(seed);
        var r = new Random(seed + 2);
        var steps = new[] { (1, 0), (-1, 0), (0, 1), (0, -1) };
        for (int x = 0; x < W; x += 2)
            for (int y = 0; y < H; y += 2)
            {
                if (f[x * H + y] != 0) continue;
                var open = steps.Where(d => x + d.Item1 >= 0 && y + d.Item2 >= 0 && x + d.Item1 < W && y + d.Item2 < H && f[(x + d.Item1) * H + y + d.Item2] == 0).ToList();
                if (open.Count == 1 && r.Next(20) == 0) f[(x + open[0].Item1) * H + y + open[0].Item2] = 1;
            }
        return f;
    }

    private static void LoadCost(byte[] bytes)
    {
        var ci = CultureInfo.InvariantCulture;
        double load = double.MaxValue, labels = double.MaxValue, first = double.MaxValue, plain = double.MaxValue;
        for (int r = 0; r < 8; r++)
        {
            var sw = Stopwatch.StartNew();
            var map = new Map { logicX = 60, logicY = 30 };
            map.LoadData(bytes);
            sw.Stop();
            load = Math.Min(load, sw.Elapsed.TotalMilliseconds);
            // The first search makes the search state, once per map: a step to a free neighbour shows that cost, with
            // the labels (the check on) and without them (the check off, on a second fresh map).
            var (s, e) = FreeStep(map);
            first = Math.Min(first, FirstStep(map, s, e, true));
            var other = new Map { logicX = 60, logicY = 30 };
            other.LoadData(bytes);
            plain = Math.Min(plain, FirstStep(other, s, e, false));
            sw.Restart();
            map.findWayObj!.BuildComponents();
            sw.Stop();
            labels = Math.Min(labels, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Format(ci, "  load {0:F2} ms; first search (one step) {1:F2} ms with the labels it makes, {2:F2} ms with the check off; the labels alone {3:F2} ms ({4:F0}% of the load time, were they made there)",
            load, first, plain, labels, 100 * labels / load));
    }

    private static double FirstStep(Map map, Point s, Point e, bool check)
    {
        map.findWayObj!.UseComponents = check;
        var pts = new List<Vector2>();
        var sw = Stopwatch.StartNew();
        map.FindWay(s, e, ref pts, 0);
        sw.Stop();
        map.findWayObj.UseComponents = true;
        return sw.Elapsed.TotalMilliseconds;
    }

    private static (Point, Point) FreeStep(Map map)
    {
        for (int x = 0; x + 1 < W; x++)
            for (int y = 0; y < H; y++)
                if (!map.IsBlock(x, y, 0) && !map.IsBlock(x + 1, y, 0)) return (new Point(x, y), new Point(x + 1, y));
        throw new InvalidOperationException("no two free cells side by side");
    }

    private static bool Queries(byte[] bytes, byte[] flags, int total, int floodEvery, int seed)
    {
        var ci = CultureInfo.InvariantCulture;
        var region = NavigationBench.Regions(flags);
        int largest = region.Where(v => v >= 0).GroupBy(v => v).OrderByDescending(g => g.Count()).First().Key;
        var rnd = new Random(seed * 7);
        var free = Enumerable.Range(0, flags.Length).Where(i => flags[i] == 0).ToArray();
        var queries = new List<(Point s, Point e, bool apart)>(total);
        while (queries.Count < total)
        {
            bool apart = queries.Count % 4 == 3;
            int s = free[rnd.Next(free.Length)];
            if (region[s] != largest) continue;
            int e;
            if (apart) e = free[rnd.Next(free.Length)];
            else
            {
                int ex = Math.Clamp(s / H + rnd.Next(-25, 26), 0, W - 1), ey = Math.Clamp(s % H + rnd.Next(-25, 26), 0, H - 1);
                e = ex * H + ey;
                if (flags[e] != 0) continue;
            }
            if (e == s || (region[e] != region[s]) != apart) continue;
            queries.Add((new Point(s / H, s % H), new Point(e / H, e % H), apart));
        }

        var map = new Map { logicX = 60, logicY = 30 };
        map.LoadData(bytes);
        var finder = map.findWayObj!;
        var pts = new List<Vector2>(64);
        // Untimed: compilation, the search state and an open list grown as far as these searches need.
        foreach (var (s, e, apart) in queries.Where((q, i) => !q.apart || i % (4 * floodEvery) == 3)) { pts.Clear(); map.FindWay(s, e, ref pts, 0); }

        // Each query runs both ways in a random order (so neither way gains from the other's warm caches), but a
        // walled-off one only every k-th time without the check.
        var with = new double[queries.Count];
        var without = new List<(int i, double us)>();
        var withCells = new List<Point>();
        var cells = new List<Point>();
        var coin = new Random(seed);
        var sw = new Stopwatch();
        int differ = 0, compared = 0;
        bool Timed(int i, bool check, List<Point> into, out double us)
        {
            finder.UseComponents = check;
            pts.Clear();
            sw.Restart();
            bool ok = map.FindWay(queries[i].s, queries[i].e, ref pts, 0);
            sw.Stop();
            us = sw.Elapsed.TotalMicroseconds;
            finder.CopyPathCells(into);
            return ok;
        }
        for (int i = 0, apartSeen = 0; i < queries.Count; i++)
        {
            bool both = !queries[i].apart || apartSeen++ % floodEvery == 0;
            bool withFirst = coin.Next(2) == 0;
            bool okWith = false, okWithout = false;
            double us = 0;
            if (withFirst || !both) okWith = Timed(i, true, withCells, out with[i]);
            if (both)
            {
                okWithout = Timed(i, false, cells, out us);
                without.Add((i, us));
                if (!withFirst) okWith = Timed(i, true, withCells, out with[i]);
                compared++;
                if (okWith != okWithout || !cells.SequenceEqual(withCells)) differ++;
            }
            if (okWith == queries[i].apart) differ++;
        }
        finder.UseComponents = true;

        double[] Sorted(IEnumerable<double> v) => v.OrderBy(x => x).ToArray();
        void Line(string what, double[] a, double[] b)
        {
            Console.WriteLine(string.Format(ci, "  {0,-22} with the check: p50 {1,9:F1} us  p99 {2,9:F1} us  ({3,5} searches)   without: p50 {4,10:F1} us  p99 {5,10:F1} us  ({6,5} searches)",
                what, NavigationBench.Q(a, 0.5), NavigationBench.Q(a, 0.99), a.Length, NavigationBench.Q(b, 0.5), NavigationBench.Q(b, 0.99), b.Length));
        }
        var reach = Sorted(queries.Select((q, i) => (q, i)).Where(t => !t.q.apart).Select(t => with[t.i]));
        var apartWith = Sorted(queries.Select((q, i) => (q, i)).Where(t => t.q.apart).Select(t => with[t.i]));
        var reachWithout = Sorted(without.Where(t => !queries[t.i].apart).Select(t => t.us));
        var apartWithout = Sorted(without.Where(t => queries[t.i].apart).Select(t => t.us));
        Line("reachable (<= 50 apart)", reach, reachWithout);
        Line("walled-off goal", apartWith, apartWithout);
        Console.WriteLine(string.Format(ci, "  {0} queries run both ways, {1} answers differ", compared, differ));
        return differ == 0;
    }
}
