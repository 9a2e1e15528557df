using System.Numerics;

namespace Tessel.Tests.Nav;

public class HeapTests
{
    private static OpenItem I(int tag, long f) => new(tag, 0, f);

    private static int[] Drain(Heap<OpenItem> h)
    {
        var order = new List<int>();
        while (h.Front(out var v)) { order.Add(v.x); h.PopFront(); }
        return order.ToArray();
    }

    [Theory]
    // Pop moves the last item to the root; with equal children the left one is taken.
    [InlineData(new long[] { 1, 5, 5, 5 }, new[] { 0, 3, 2, 1 })]
    [InlineData(new long[] { 5, 5 }, new[] { 0, 1 })]
    [InlineData(new long[] { 5, 5, 5 }, new[] { 0, 2, 1 })]
    [InlineData(new long[] { 3, 1, 2 }, new[] { 1, 2, 0 })]
    [InlineData(new long[] { 2, 2, 1, 2 }, new[] { 2, 3, 0, 1 })]
    public void Equal_costs_come_out_in_the_order_the_sift_rules_give(long[] fs, int[] expected)
    {
        var h = new Heap<OpenItem>();
        for (int i = 0; i < fs.Length; i++) h.Push(I(i, fs[i]));
        Assert.Equal(expected, Drain(h));
    }

    /// <summary>The sift as first written down: down from the root while the smaller child (left on a tie) is less.</summary>
    private static void PlainPop(List<OpenItem> a)
    {
        var last = a[^1];
        a.RemoveAt(a.Count - 1);
        int n = a.Count;
        if (n == 0) return;
        int i = 0;
        while (i < n / 2)
        {
            int c = 2 * i + 1;
            if (c + 1 < n && a[c + 1].f < a[c].f) c++;
            if (!(a[c].f < last.f)) break;
            a[i] = a[c];
            i = c;
        }
        a[i] = last;
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(2, 10)]
    [InlineData(3, 1000)]
    public void Pops_place_items_exactly_as_the_plain_sift_does(int seed, int spread)
    {
        // Few distinct costs, so ties are everywhere; the pop order must match item for item.
        var rnd = new Random(seed);
        var h = new Heap<OpenItem>();
        var model = new List<OpenItem>();
        for (int step = 0; step < 20000; step++)
        {
            if (model.Count == 0 || rnd.Next(3) != 0)
            {
                var item = I(step, rnd.Next(spread));
                h.Push(item);
                model.Add(item);
                for (int i = model.Count - 1; i > 0 && item.f < model[(i - 1) / 2].f; i = (i - 1) / 2)
                    (model[i], model[(i - 1) / 2]) = (model[(i - 1) / 2], model[i]);
            }
            else
            {
                Assert.Equal(model[0].x, h.Front().x);
                h.PopFront();
                PlainPop(model);
            }
        }
        Assert.Equal(model.Select(m => m.x), h.m_data.Take(h.Size()).Select(m => m.x));
    }

    [Fact]
    public void Grows_past_its_first_capacity_and_pops_in_cost_order()
    {
        var h = new Heap<OpenItem>();
        Assert.Equal(128, h.m_max_size);
        Assert.False(h.Front(out _));
        var rnd = new Random(4);
        var fs = Enumerable.Range(0, 1000).Select(_ => (long)rnd.Next(50) << 33).ToArray();
        for (int i = 0; i < fs.Length; i++) h.Push(I(i, fs[i]));
        Assert.Equal(1024, h.m_max_size);
        Assert.Equal(1000, h.Size());
        var popped = new List<long>();
        while (h.Front(out var v)) { popped.Add(v.f); h.PopFront(); }
        Assert.Equal(fs.OrderBy(f => f), popped);
        h.Clear();
        Assert.Equal((0, 1024), (h.Size(), h.m_max_size));
        h.Resize(10);
        Assert.Equal(1024, h.m_max_size);
    }
}

public class PathFinderTests
{
    private static (bool ok, List<Vector2> points, List<Point> cells) Find(Map m, Point s, Point e, float range = 0)
    {
        var pts = new List<Vector2>();
        bool ok = m.FindWay(s, e, ref pts, range);
        var cells = new List<Point>();
        m.findWayObj!.CopyPathCells(cells);
        return (ok, pts, cells);
    }

    private static Vector2 C(float x, float y) => new(x, y);

    [Fact]
    public void Equal_routes_resolve_by_scan_order()
    {
        // Worked through by hand: (0,0) is scanned before (0,2), so the upper route wins.
        var m = MapArt.Load(new[] { "...", ".#.", "..." });
        var (ok, pts, cells) = Find(m, new Point(0, 1), new Point(2, 1));
        Assert.True(ok);
        Assert.Equal(new[] { new Point(2, 1), new Point(2, 0), new Point(1, 0), new Point(0, 0), new Point(0, 1) }, cells);
        Assert.Equal(new[] { C(2.5f, 1.5f), C(2.5f, 0.5f), C(0.5f, 0.5f), C(0.5f, 1.5f) }, pts);
    }

    // Paths of a separately written, unoptimised search over the same rules; open ground is full of equal-cost
    // routes, so these pin the scan order inside the grid as well as at its border.
    [Theory]
    [InlineData(16, 12, 0, 1, 14, 10, 6, 2, "6,2 7,3 8,4 9,5 10,6 11,7 12,8 13,9 14,10")]
    [InlineData(16, 12, 0, 1, 3, 7, 12, 11, "12,11 11,11 10,11 9,11 8,11 7,11 6,10 5,9 4,8 3,7")]
    [InlineData(16, 12, 0, 1, 13, 8, 2, 8, "2,8 3,8 4,8 5,8 6,8 7,8 8,8 9,8 10,8 11,8 12,8 13,8")]
    [InlineData(16, 12, 0, 1, 14, 5, 3, 10, "3,10 4,10 5,10 6,10 7,10 8,10 9,10 10,9 11,8 12,7 13,6 14,5")]
    [InlineData(24, 16, 0.25, 7, 2, 7, 10, 14, "10,14 9,13 9,12 9,11 9,10 9,9 9,8 8,8 7,8 6,8 5,8 4,8 3,8 2,7")]
    [InlineData(24, 16, 0.25, 7, 1, 8, 13, 5, "13,5 12,5 11,6 10,7 10,8 9,8 8,8 7,8 6,8 5,8 4,8 3,8 2,8 1,8")]
    [InlineData(24, 16, 0.25, 7, 8, 6, 11, 1, "11,1 11,2 11,3 11,4 10,5 9,5 8,5 8,6")]
    [InlineData(24, 16, 0.25, 7, 10, 15, 4, 15, "4,15 5,15 6,15 6,14 6,13 7,13 8,13 9,14 10,15")]
    public void Paths_match_the_reference_search(int w, int h, double blocked, int seed, int sx, int sy, int ex, int ey, string expected)
    {
        var m = MapArt.Random(w, h, blocked, seed);
        var (ok, _, cells) = Find(m, new Point(sx, sy), new Point(ex, ey));
        Assert.True(ok);
        Assert.Equal(expected, string.Join(" ", cells.Select(c => $"{c.x},{c.y}")));
    }

    // 400 random queries per map, digested: each path's cells "x,y;..." or "-" for none, then "|", FNV-1a 64.
    // The digests come from the reference search; about one search in thirty on rough ground resolves a tie, so a
    // scan-order or heap fault moves the digest.
    [Theory]
    [InlineData(60, 40, 0.3, 11, 177, 0x56FE275AD3BF6822UL, false)]
    [InlineData(48, 48, 0.15, 12, 296, 0x2C769DEFB36D337CUL, false)]
    [InlineData(40, 30, 0, 13, 400, 0x9661041E45E23CC4UL, false)]
    // The wide open-list entries that grids beyond 2^24 cells use, on the same maps.
    [InlineData(60, 40, 0.3, 11, 177, 0x56FE275AD3BF6822UL, true)]
    [InlineData(48, 48, 0.15, 12, 296, 0x2C769DEFB36D337CUL, true)]
    public void Many_paths_match_the_reference_digest(int w, int h, double blocked, int seed, int expectedFound, ulong expected, bool wide)
    {
        AStarFindPath.WideEntriesOnly = wide;
        Map m;
        try
        {
            m = MapArt.Random(w, h, blocked, seed);
            m.findWayObj!.FindWay(new Point(0, 0), new Point(1, 1));     // makes the search state under the setting
        }
        finally { AStarFindPath.WideEntriesOnly = false; }
        var q = new Random(seed * 31);
        ulong hash = 14695981039346656037UL;
        int found = 0;
        for (int n = 0; n < 400; n++)
        {
            int sx = q.Next(w), sy = q.Next(h), ex = q.Next(w), ey = q.Next(h);
            var (ok, _, cells) = Find(m, new Point(sx, sy), new Point(ex, ey));
            string text = ok ? string.Join(";", cells.Select(c => $"{c.x},{c.y}")) : "-";
            if (ok) found++;
            foreach (char c in text + "|") { hash ^= c; hash *= 1099511628211UL; }
        }
        Assert.Equal(expectedFound, found);
        Assert.Equal(expected, hash);
    }

    [Fact]
    public void Diagonal_goal_goes_round_a_blocked_corner_or_fails_when_both_are_blocked()
    {
        var one = MapArt.Load(new[] { ".#", ".." });
        var (ok, _, cells) = Find(one, new Point(0, 0), new Point(1, 1));
        Assert.True(ok);
        Assert.Equal(new[] { new Point(1, 1), new Point(0, 1), new Point(0, 0) }, cells);

        var both = MapArt.Load(new[] { ".#", "#." });
        Assert.False(Find(both, new Point(0, 0), new Point(1, 1)).ok);
        Assert.Equal(new[] { Vector2.Zero }, both.FindWay(C(0.2f, 0.7f), C(1.5f, 1.5f), 0));
    }

    [Fact]
    public void Turning_points_run_from_the_goal_back_to_the_start()
    {
        var m = MapArt.Load(new[] { "........", "........" });
        // Adjacent: goal centre, start centre.
        Assert.Equal(new[] { C(3.5f, 0.5f), C(2.5f, 0.5f) }, Find(m, new Point(2, 0), new Point(3, 0)).points);
        // Corridor: goal, the cell before it (the goal's direction is none), start.
        Assert.Equal(new[] { C(7.5f, 1.5f), C(6.5f, 1.5f), C(0.5f, 1.5f) }, Find(m, new Point(0, 1), new Point(7, 1)).points);
        // Script form: the same points; one cell gives two whole-number points.
        Assert.Equal(new[] { C(7.5f, 1.5f), C(6.5f, 1.5f), C(0.5f, 1.5f) }, m.FindWay(C(0.9f, 1.1f), C(7.2f, 1.9f), 0));
        Assert.Equal(new[] { C(3, 1), C(3, 1) }, m.FindWay(C(3.1f, 1.2f), C(3.9f, 1.8f), 5));
    }

    [Theory]
    // Start and goal within range: the start twice, whole numbers.
    [InlineData(6f, new[] { 0f, 1f, 0f, 1f })]
    // Trimmed to the farthest cell whose centre is within 2.5 of the goal (4,1): (2,1) at 1.58.
    [InlineData(2.5f, new[] { 2.5f, 1.5f, 0.5f, 1.5f })]
    // Range below the goal's own centre distance (0.707): the walk starts at the goal.
    [InlineData(0.5f, new[] { 4.5f, 1.5f, 3.5f, 1.5f, 0.5f, 1.5f })]
    public void Range_cuts_the_goal_end(float range, float[] flat)
    {
        var m = MapArt.Load(new[] { "......", "......", "......" });
        var pts = Find(m, new Point(0, 1), new Point(4, 1), range).points;
        var expected = Enumerable.Range(0, flat.Length / 2).Select(i => C(flat[2 * i], flat[2 * i + 1]));
        Assert.Equal(expected, pts);
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]      // start equals goal
    [InlineData(-1, 0, 2, 0)]     // off the grid
    [InlineData(0, 0, 3, 0)]
    [InlineData(1, 0, 2, 0)]      // start blocked
    [InlineData(0, 0, 1, 0)]      // goal blocked
    [InlineData(0, 0, 2, 1)]      // goal in a blocking area
    [InlineData(0, 0, 2, 0)]      // walled off
    public void Searches_that_cannot_succeed_answer_false(int sx, int sy, int ex, int ey)
    {
        var m = MapArt.Load(new[] { ".#.", ".#." }, new[] { MapArt.Area(1, 1, (2, 1)) });
        var (ok, pts, cells) = Find(m, new Point(sx, sy), new Point(ex, ey));
        Assert.False(ok);
        Assert.Empty(pts);
        Assert.Empty(cells);
        var list = new List<Vector2>();
        m.findWayObj!.GenerateInflexPoint(ref list, 0);
        Assert.Empty(list);
    }

    [Fact]
    public void Dynamic_areas_take_part_in_the_search_and_its_corner_rule()
    {
        var rows = new[] { "....", "....", "....", "...." };
        var m = MapArt.Load(rows, new[] { MapArt.Area(7, 1, (1, 0), (1, 1)), MapArt.Area(8, 1, (2, 2)) });
        var (ok, _, cells) = Find(m, new Point(0, 0), new Point(3, 0));
        Assert.True(ok);
        MapArt.AssertValidPath(m, cells, new Point(0, 0), new Point(3, 0));
        Assert.Contains(new Point(2, 3), cells);   // the only way past both areas
        Assert.DoesNotContain(cells, c => c == new Point(2, 2) || c.x == 1 && c.y < 2);
        m.SetDynamicArea(7, 0);
        Assert.Equal(4, Find(m, new Point(0, 0), new Point(3, 0)).cells.Count);
    }

    [Theory]
    [InlineData(40, 30, 0.30, 1)]
    [InlineData(25, 60, 0.33, 2)]
    [InlineData(64, 64, 0.15, 3)]
    public void Random_maps_give_valid_paths_exactly_when_the_goal_is_reachable(int w, int h, double blocked, int seed)
    {
        var m = MapArt.Random(w, h, blocked, seed);
        var rnd = new Random(seed * 31);
        var queries = Enumerable.Range(0, 150)
            .Select(_ => (new Point(rnd.Next(w), rnd.Next(h)), new Point(rnd.Next(w), rnd.Next(h)))).ToList();
        var answers = new List<List<Point>>();
        int found = 0;
        foreach (var (s, e) in queries)
        {
            var (ok, pts, cells) = Find(m, s, e);
            bool reachable = s != e && MapArt.Reachable(m, s, e);
            Assert.Equal(reachable, ok);
            answers.Add(cells);
            if (!ok) continue;
            found++;
            MapArt.AssertValidPath(m, cells, s, e);
            // Turning points are cell centres of the chain, in chain order, ending at the start.
            var centres = cells.Select(c => C(c.x + 0.5f, c.y + 0.5f)).ToList();
            int at = 0;
            foreach (var p in pts) { at = centres.IndexOf(p, at); Assert.True(at >= 0, $"{p} is not on the path"); }
            Assert.Equal(centres[^1], pts[^1]);
            Assert.Equal(centres[0], pts[0]);
        }
        Assert.True(found > 10, $"{found}: the map should connect a good share of the queries");

        // A search never depends on the ones before it: the same queries backwards on a fresh map agree.
        var fresh = MapArt.Random(w, h, blocked, seed);
        for (int i = queries.Count - 1; i >= 0; i--)
            Assert.Equal(answers[i], Find(fresh, queries[i].Item1, queries[i].Item2).cells);
    }

    [Fact]
    public void Long_path_costs_pass_the_32_bit_range()
    {
        // A serpentine of 351 rows of 701 cells: about 246,000 steps, past 2^31 at 10000 per step.
        const int w = 701, h = 701;
        var flags = new byte[w * h];
        for (int y = 1; y < h; y += 2)
        {
            int gap = (y / 2) % 2 == 0 ? w - 1 : 0;
            for (int x = 0; x < w; x++) if (x != gap) flags[x * h + y] = 1;
        }
        var m = new Map { logicX = 1, logicY = 1 };
        m.LoadData(MapFile.Write(1, 0, w, h, 1, 1, flags));
        var (ok, _, cells) = Find(m, new Point(0, 0), new Point(0, h - 1));
        Assert.True(ok);
        MapArt.AssertValidPath(m, cells, new Point(0, 0), new Point(0, h - 1));
        var f = m.findWayObj!;
        long g = f.GetCost(cells[1].x, cells[1].y);
        Assert.True(g > int.MaxValue, $"cost {g}");
        // Every cell of the chain costs more than the one before it.
        var costs = cells.Skip(1).Select(c => f.GetCost(c.x, c.y)).ToList();
        Assert.Equal(costs.OrderByDescending(c => c), costs);
    }
}
