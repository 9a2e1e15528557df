using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tessel.Bench.Navigation;

/// <summary>
/// Searches for goals that cannot be reached, on the largest grid (1093 x 2185): a field with 30% random obstacles and
/// a maze with sealed rooms. 10,000 queries per map, a quarter of them from the largest region to a free cell of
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
        foreach (var (title, flags) in new[] { ("field 30%", NavigationBench.RandomField(seed, 0.30)), ("maze, sealed rooms", SealedMaze(seed)) })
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

    /// <summary>A perfect maze with one room in about 400 walled in on all four sides, which also cuts off what lay behind it.</summary>
    private static byte[] SealedMaze(int seed)
    {
        var f = NavigationBench.Maze(seed);
        var r = new Random(seed + 2);
        for (int n = 0; n < (W / 2) * (H / 2) / 400; n++)
        {
            int x = 2 * r.Next((W + 1) / 2), y = 2 * r.Next((H + 1) / 2);
            foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
                if (x + dx >= 0 && y + dy >= 0 && x + dx < W && y + dy < H) f[(x + dx) * H + y + dy] = 1;
        }
        return f;
    }

    private static void LoadCost(byte[] bytes)
    {
        var ci = CultureInfo.InvariantCulture;
        double load = double.MaxValue, labels = double.MaxValue, first = double.MaxValue;
        for (int r = 0; r < 8; r++)
        {
            var sw = Stopwatch.StartNew();
            var map = new Map { logicX = 60, logicY = 30 };
            map.LoadData(bytes);
            sw.Stop();
            load = Math.Min(load, sw.Elapsed.TotalMilliseconds);
            // The first search also makes the search state, once per map: a step to a free neighbour shows that cost.
            var pts = new List<Vector2>();
            var (s, e) = FreeStep(map);
            sw.Restart();
            map.FindWay(s, e, ref pts, 0);
            sw.Stop();
            first = Math.Min(first, sw.Elapsed.TotalMilliseconds);
            sw.Restart();
            map.findWayObj!.BuildComponents();
            sw.Stop();
            labels = Math.Min(labels, sw.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine(string.Format(ci, "  load {0:F2} ms; the first search (one step) {1:F2} ms: it makes the search state and the component labels, which take {2:F2} ms ({3:F0}% of the load time, were they made there)",
            load, first, labels, 100 * labels / load));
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

        var with = new double[queries.Count];
        var withCells = new List<Point>[queries.Count];
        var withOk = new bool[queries.Count];
        var sw = new Stopwatch();
        for (int i = 0; i < queries.Count; i++)
        {
            pts.Clear();
            sw.Restart();
            withOk[i] = map.FindWay(queries[i].s, queries[i].e, ref pts, 0);
            sw.Stop();
            with[i] = sw.Elapsed.TotalMicroseconds;
            finder.CopyPathCells(withCells[i] = new List<Point>());
        }

        finder.UseComponents = false;
        var without = new List<(int i, double us)>();
        var cells = new List<Point>();
        int differ = 0, compared = 0;
        for (int i = 0, apartSeen = 0; i < queries.Count; i++)
        {
            if (queries[i].apart && apartSeen++ % floodEvery != 0) continue;
            pts.Clear();
            sw.Restart();
            bool ok = map.FindWay(queries[i].s, queries[i].e, ref pts, 0);
            sw.Stop();
            without.Add((i, sw.Elapsed.TotalMicroseconds));
            finder.CopyPathCells(cells);
            compared++;
            if (ok != withOk[i] || !cells.SequenceEqual(withCells[i]) || ok == queries[i].apart) differ++;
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
