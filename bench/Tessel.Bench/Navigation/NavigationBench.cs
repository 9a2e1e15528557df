using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Tessel.Bench.Navigation;

/// <summary>
/// Path searches on the largest grid a 16-bit world gives at 60x30 cells (1093 x 2185): a field with 30%
/// random obstacles, a maze, 10,000 short searches on the field, and a few searches for a walled-off goal
/// (which the reference answers by exploring the whole region, the finder from its components; nav-reach measures
/// those at length). Each workload runs the client's finder and the
/// textbook reference on the same queries (the reference on every k-th short one, to keep the run short), checks
/// that both return the same cells, and prints time per search (p50, p99) and bytes allocated per search.
///   dotnet run -c Release --project bench/Tessel.Bench -- run nav [--short N] [--long N] [--ref-every K] [--seed S]
/// </summary>
public sealed class NavigationBench : IBenchCommand
{
    public string Name => "nav";

    internal const int W = 1093, H = 2185;

    public int Run(string[] args)
    {
        int shortCount = IntArg(args, "--short", 10_000), longCount = IntArg(args, "--long", 40);
        int refEvery = IntArg(args, "--ref-every", 5), seed = IntArg(args, "--seed", 12);
        var ci = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(ci, "grid {0}x{1} = {2:N0} cells", W, H, (long)W * H));

        var field = RandomField(seed, 0.30);
        var maze = Maze(seed);
        var fieldRegions = Regions(field);
        var mazeRegions = Regions(maze);
        var rnd = new Random(seed);

        var fieldLong = Queries(field, fieldRegions, rnd, longCount, int.MaxValue, reachable: true);
        var mazeLong = Queries(maze, mazeRegions, rnd, Math.Max(4, longCount / 4), int.MaxValue, reachable: true);
        var fieldShort = Queries(field, fieldRegions, rnd, shortCount, 50, reachable: true);
        var walledOff = Queries(field, fieldRegions, rnd, 5, 50, reachable: false);

        bool same = true;
        same &= Compare("field 30%, long", field, fieldLong, 1);
        same &= Compare("maze, long", maze, mazeLong, 1);
        same &= Compare("field 30%, short (<= 50 cells apart)", field, fieldShort, refEvery);
        same &= Compare("field 30%, goal walled off, short", field, walledOff, 1);
        Console.WriteLine(same ? "paths: identical to the reference on every compared query" : "paths: DIFFER from the reference");
        return same ? 0 : 1;
    }

    /// <summary>Region number per free cell under the search's moves (8 neighbours, no corner cutting); -1 for blocked.</summary>
    internal static int[] Regions(byte[] f)
    {
        var region = new int[f.Length];
        Array.Fill(region, -1);
        var queue = new Queue<int>();
        int next = 0;
        for (int i = 0; i < f.Length; i++)
        {
            if (f[i] != 0 || region[i] >= 0) continue;
            region[i] = next;
            queue.Enqueue(i);
            while (queue.Count > 0)
            {
                int c = queue.Dequeue(), cx = c / H, cy = c % H;
                for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    int x = cx + dx, y = cy + dy;
                    if ((dx | dy) == 0 || x < 0 || y < 0 || x >= W || y >= H) continue;
                    int n = x * H + y;
                    if (f[n] != 0 || region[n] >= 0) continue;
                    if (dx != 0 && dy != 0 && (f[x * H + cy] != 0 || f[cx * H + y] != 0)) continue;
                    region[n] = next;
                    queue.Enqueue(n);
                }
            }
            next++;
        }
        return region;
    }

    internal static int IntArg(string[] args, string name, int def)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : def;
    }

    internal static byte[] RandomField(int seed, double blocked)
    {
        var r = new Random(seed);
        var f = new byte[W * H];
        for (int i = 0; i < f.Length; i++) f[i] = r.NextDouble() < blocked ? (byte)1 : (byte)0;
        return f;
    }

    /// <summary>A perfect maze: rooms on even cells, walls between them, carved by a depth-first walk.</summary>
    internal static byte[] Maze(int seed)
    {
        var r = new Random(seed + 1);
        var f = new byte[W * H];
        Array.Fill(f, (byte)1);
        int rw = (W + 1) / 2, rh = (H + 1) / 2;
        var seen = new bool[rw * rh];
        var stack = new Stack<(int, int)>();
        stack.Push((0, 0));
        seen[0] = true;
        f[0] = 0;
        Span<(int dx, int dy)> dirs = stackalloc (int, int)[4];
        while (stack.Count > 0)
        {
            var (x, y) = stack.Peek();
            int n = 0;
            foreach (var d in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
            {
                int nx = x + d.Item1, ny = y + d.Item2;
                if (nx >= 0 && ny >= 0 && nx < rw && ny < rh && !seen[nx * rh + ny] && 2 * nx < W && 2 * ny < H) dirs[n++] = d;
            }
            if (n == 0) { stack.Pop(); continue; }
            var (ddx, ddy) = dirs[r.Next(n)];
            int tx = x + ddx, ty = y + ddy;
            seen[tx * rh + ty] = true;
            f[(2 * x + ddx) * H + (2 * y + ddy)] = 0;
            f[(2 * tx) * H + 2 * ty] = 0;
            stack.Push((tx, ty));
        }
        return f;
    }

    private static List<(Point s, Point e)> Queries(byte[] flags, int[] region, Random r, int count, int maxApart, bool reachable)
    {
        var list = new List<(Point, Point)>(count);
        while (list.Count < count)
        {
            var s = new Point(r.Next(W), r.Next(H));
            if (flags[s.x * H + s.y] != 0) continue;
            Point e;
            if (maxApart == int.MaxValue) e = new Point(r.Next(W), r.Next(H));
            else
            {
                int d = maxApart / 2;
                e = new Point(Math.Clamp(s.x + r.Next(-d, d + 1), 0, W - 1), Math.Clamp(s.y + r.Next(-d, d + 1), 0, H - 1));
            }
            if (flags[e.x * H + e.y] != 0 || e == s) continue;
            bool same = region[s.x * H + s.y] == region[e.x * H + e.y];
            // Walled-off goals: the start in the big region, the goal in a small pocket.
            if (same != reachable) continue;
            if (!reachable && !InLargestRegion(region, s)) continue;
            list.Add((s, e));
        }
        return list;
    }

    private static int _largest = -1;
    private static int[]? _largestOf;

    private static bool InLargestRegion(int[] region, Point p)
    {
        if (!ReferenceEquals(_largestOf, region))
        {
            _largest = region.Where(v => v >= 0).GroupBy(v => v).OrderByDescending(g => g.Count()).First().Key;
            _largestOf = region;
        }
        return region[p.x * H + p.y] == _largest;
    }

    private static bool Compare(string title, byte[] flags, List<(Point s, Point e)> queries, int refEvery)
    {
        var map = new Map { logicX = 60, logicY = 30 };
        map.LoadData(MapFile.Write(1, 0, MapFile.WorldSize(W, 60), MapFile.WorldSize(H, 30), 60, 30, flags));
        var finder = map.findWayObj!;
        var reference = new TextbookAStar(W, H, i => flags[i] != 0);

        // One untimed pass of the finder first: compilation, its lazily made search state, and an open list grown to
        // the largest any of these searches needs. "No allocation after warm-up" is then measured on the timed pass.
        var points = new List<Vector2>(64);
        foreach (var (s, e) in queries) { points.Clear(); map.FindWay(s, e, ref points, 0); }
        for (int i = 0; i < Math.Min(3, queries.Count); i++)
            reference.FindWay(queries[i].s.x, queries[i].s.y, queries[i].e.x, queries[i].e.y);

        int n = queries.Count;
        var ours = new double[n];
        var refs = new List<double>();
        var ourCells = new List<Point>();
        bool same = true;
        int found = 0, mismatches = 0, compared = 0;
        long pathCells = 0, allocated = 0;
        var sw = new Stopwatch();
        for (int i = 0; i < n; i++)
        {
            var (s, e) = queries[i];
            points.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            bool ok = map.FindWay(s, e, ref points, 0);
            sw.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            ours[i] = sw.Elapsed.TotalMicroseconds;
            finder.CopyPathCells(ourCells);
            if (ok) { found++; pathCells += ourCells.Count; }
            if (i % refEvery != 0) continue;

            sw.Restart();
            bool rok = reference.FindWay(s.x, s.y, e.x, e.y);
            sw.Stop();
            refs.Add(sw.Elapsed.TotalMicroseconds);
            var refCells = reference.PathCells();
            bool match = ok == rok && ourCells.Count == refCells.Count;
            for (int k = 0; match && k < refCells.Count; k++) match = ourCells[k].x == refCells[k].x && ourCells[k].y == refCells[k].y;
            compared++;
            if (!match) { same = false; mismatches++; }
        }
        Array.Sort(ours);
        var rs = refs.OrderBy(v => v).ToArray();
        var ci = CultureInfo.InvariantCulture;
        double p50 = Q(ours, 0.5), p99 = Q(ours, 0.99), r50 = Q(rs, 0.5), r99 = Q(rs, 0.99);
        Console.WriteLine();
        Console.WriteLine(string.Format(ci, "{0}: {1} searches, {2} found, mean path {3:F0} cells; reference on {4}, {5} differ",
            title, n, found, found == 0 ? 0 : (double)pathCells / found, compared, mismatches));
        Console.WriteLine(string.Format(ci, "  finder    p50 {0,12:F1} us   p99 {1,12:F1} us   mean {2,12:F1} us   alloc {3:F1} B/search", p50, p99, ours.Average(), (double)allocated / n));
        Console.WriteLine(string.Format(ci, "  reference p50 {0,12:F1} us   p99 {1,12:F1} us   mean {2,12:F1} us", r50, r99, rs.Average()));
        Console.WriteLine(string.Format(ci, "  speed-up  p50 {0,8:F1}x   p99 {1,8:F1}x   mean {2,8:F1}x", r50 / p50, r99 / p99, rs.Average() / ours.Average()));
        return same;
    }

    internal static double Q(double[] sorted, double q) => sorted[Math.Clamp((int)Math.Ceiling(q * sorted.Length) - 1, 0, sorted.Length - 1)];
}
