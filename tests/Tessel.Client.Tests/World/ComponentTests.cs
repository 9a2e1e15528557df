using System.Numerics;

namespace Tessel.Tests.Nav;

/// <summary>
/// Searches with the component check against the same searches run to their end: the same answers, and every goal
/// that cannot be reached answered without a search.
/// </summary>
public class ComponentTests
{
    private sealed record Answer(bool Ok, List<Vector2> Points, Vector2[] Script, List<Point> Cells, Point Start, Point End, long[] Costs);

    private static Answer Ask(Map m, Point s, Point e, bool shortcut, float range = 0)
    {
        var f = m.findWayObj!;
        f.UseComponents = shortcut;
        try
        {
            var script = m.FindWay(new Vector2(s.x + 0.3f, s.y + 0.6f), new Vector2(e.x + 0.9f, e.y + 0.1f), range);
            var pts = new List<Vector2>();
            bool ok = m.FindWay(s, e, ref pts, range);
            var cells = new List<Point>();
            f.CopyPathCells(cells);
            return new Answer(ok, pts, script, cells, f.m_start_point, f.m_end_point, cells.Select(c => f.GetCost(c.x, c.y)).ToArray());
        }
        finally { f.UseComponents = true; }
    }

    /// <summary>Whether the last search reached a free straight neighbour of the start, as any search that runs does.</summary>
    private static bool Searched(Map m, Point s)
    {
        var f = m.findWayObj!;
        foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            int x = s.x + dx, y = s.y + dy;
            if (!f.NoWalk(x, y) && f.GetCost(x, y) > 0) return true;
        }
        return false;
    }

    /// <summary>Runs the query both ways and checks the answers agree; answers how the search ended (true = found).</summary>
    private static bool Compare(Map m, Point s, Point e, string when, ref int skipped)
    {
        var full = Ask(m, s, e, shortcut: false);
        bool ranFull = Searched(m, s);
        var fast = Ask(m, s, e, shortcut: true);
        bool ranFast = Searched(m, s);
        string at = $"{when}: {s} -> {e}";
        Assert.True(full.Ok == fast.Ok, at + " answer");
        Assert.True(full.Points.SequenceEqual(fast.Points), at + " turning points");
        Assert.True(full.Script.SequenceEqual(fast.Script), at + " script path");
        Assert.True(full.Cells.SequenceEqual(fast.Cells), at + " cells");
        Assert.True(full.Costs.SequenceEqual(fast.Costs), at + " costs along the path");
        Assert.True((full.Start, full.End) == (fast.Start, fast.End), at + " start and goal");
        Assert.Equal(s != e && MapArt.Reachable(m, s, e), fast.Ok);
        // A goal in another component is answered without a search (and only such a goal).
        bool apart = !fast.Ok && s != e && !m.findWayObj!.NoWalk(s.x, s.y) && !m.findWayObj.NoWalk(e.x, e.y);
        if (apart && ranFull)
        {
            Assert.False(ranFast, at + " searched although the goal lies in another component");
            skipped++;
        }
        else Assert.Equal(ranFull, ranFast);
        return fast.Ok;
    }

    // A walled garden with a gate (area 1), a lake with an island, and a corridor a door (area 2) can close.
    private static readonly string[] Grounds =
    {
        "................",
        ".######.........",
        ".#....#..#####..",
        ".#....#..#...#..",
        ".#....#..#.#.#..",
        ".###.##..#...#..",
        ".........#####..",
        "########.#######",
        "................",
    };

    [Fact]
    public void Walled_regions_islands_and_switched_areas_answer_as_a_full_search()
    {
        var m = MapArt.Load(Grounds, new[]
        {
            MapArt.Area(1, 1, (4, 5)),                 // the garden gate, shut
            MapArt.Area(2, 4, (8, 7)),                 // the door in the long wall, open
            MapArt.Area(3, 1, (12, 0), (12, 1)),       // a post that narrows the way round the lake
        });
        var spots = new[]
        {
            new Point(0, 0), new Point(3, 3), new Point(5, 2), new Point(11, 4), new Point(8, 8), new Point(15, 8),
            new Point(7, 3), new Point(4, 5), new Point(8, 7), new Point(15, 0), new Point(2, 6),
        };
        var steps = new (uint id, uint type)[] { (0, 0), (1, 0), (2, 1), (1, 1), (3, 4), (2, 0), (2, 1), (1, 4), (3, 1) };
        int skipped = 0, found = 0;
        foreach (var (id, type) in steps)
        {
            if (id != 0) m.SetDynamicArea(id, type);
            foreach (var s in spots)
                foreach (var e in spots)
                    if (Compare(m, s, e, $"after area {id} -> {type}", ref skipped)) found++;
        }
        Assert.True(skipped > 100 && found > 100, $"{skipped} answered at once, {found} found");
    }

    [Theory]
    [InlineData(40, 30, 0.25, 1)]
    [InlineData(33, 47, 0.35, 2)]
    [InlineData(64, 16, 0.3, 3)]
    // Columns longer than one 64-row word, with runs that cross from word to word.
    [InlineData(14, 200, 0.3, 4)]
    [InlineData(12, 150, 0.12, 5)]
    public void Random_maps_with_switching_areas_answer_as_a_full_search(int w, int h, double blocked, int seed)
    {
        var rnd = new Random(seed);
        var flags = new byte[w * h];
        for (int i = 0; i < flags.Length; i++) flags[i] = rnd.NextDouble() < blocked ? (byte)1 : (byte)0;
        // Walls of blocking areas across the map (these split and join regions) and a few blobs of other types.
        var areas = new List<MapArea>();
        for (uint id = 1; id <= 24; id++)
        {
            var cells = new List<Point>();
            if (id % 4 != 0)
            {
                bool across = rnd.Next(2) == 0;
                int at = rnd.Next(across ? w : h), from = rnd.Next(across ? h : w), len = rnd.Next(3, 20);
                for (int k = from; k < Math.Min(from + len, across ? h : w); k++) cells.Add(across ? new Point(at, k) : new Point(k, at));
            }
            else
            {
                int x0 = rnd.Next(w - 4), y0 = rnd.Next(h - 4);
                for (int k = 0; k < 8; k++) cells.Add(new Point(x0 + rnd.Next(4), y0 + rnd.Next(4)));
            }
            areas.Add(new MapArea(id, id % 4 == 0 ? 8u : (uint)rnd.Next(2), cells));
        }
        var m = new Map { logicX = 1, logicY = 1 };
        m.LoadData(MapFile.Write(2, 0, (ushort)w, (ushort)h, 1, 1, flags, null, areas));

        int skipped = 0, found = 0;
        for (int round = 0; round < 12; round++)
        {
            // Mostly free ends, so many queries meet a goal in another component.
            Point Pick()
            {
                var p = new Point(rnd.Next(w), rnd.Next(h));
                for (int tries = 0; tries < 20 && rnd.Next(8) != 0 && m.findWayObj!.NoWalk(p.x, p.y); tries++) p = new Point(rnd.Next(w), rnd.Next(h));
                return p;
            }
            for (int q = 0; q < 40; q++)
                if (Compare(m, Pick(), Pick(), $"seed {seed} round {round}", ref skipped)) found++;
            // Switch several areas between searches; now and then the table is edited from outside instead.
            for (int k = rnd.Next(1, 6); k > 0; k--) m.SetDynamicArea((uint)rnd.Next(1, 25), (uint)rnd.Next(3) switch { 0 => 0u, 1 => 1u, _ => 4u });
            if (round % 5 == 4) m.areaData.Remove((uint)rnd.Next(1, 25));
        }
        Assert.True(skipped > 20 && found > 20, $"{skipped} answered at once, {found} found");
    }

    [Fact]
    public void A_switched_area_that_cuts_a_corridor_splits_and_rejoins_its_sides()
    {
        // Two rooms joined by a one-cell corridor; the door area sits in it.
        var m = MapArt.Load(new[] { "...#...", "...#...", "...." + "...", "...#...", "...#..." }, new[] { MapArt.Area(5, 4, (3, 2)) });
        Point a = new(0, 0), b = new(6, 4);
        int skipped = 0;
        // Switched before the first search, which makes the labels.
        m.SetDynamicArea(5, 1);
        m.SetDynamicArea(5, 4);
        Assert.True(Compare(m, a, b, "open", ref skipped));
        m.SetDynamicArea(5, 1);
        Assert.False(Compare(m, a, b, "shut", ref skipped));
        m.SetDynamicArea(5, 0);
        Assert.True(Compare(m, a, b, "open again", ref skipped));
        m.SetDynamicArea(5, 1);
        Assert.False(Compare(m, b, a, "shut again", ref skipped));
        Assert.Equal(2, skipped);
    }
}

public class WalkComponentTests
{
    [Theory]
    [InlineData(1, 1, 0.0)]
    [InlineData(1, 300, 0.2)]
    [InlineData(300, 1, 0.2)]
    [InlineData(7, 64, 0.3)]
    [InlineData(7, 65, 0.3)]
    [InlineData(9, 128, 0.05)]
    [InlineData(40, 203, 0.3)]
    [InlineData(30, 190, 0.5)]
    [InlineData(25, 257, 0.0)]
    public void Labels_part_the_free_cells_exactly_as_a_flood_does(int w, int h, double blocked)
    {
        var rnd = new Random(w * 1000 + h);
        var flags = new byte[w * h];
        for (int i = 0; i < flags.Length; i++) flags[i] = rnd.NextDouble() < blocked ? (byte)1 : (byte)0;
        // Some cells blocked by areas instead, and zone bits that do not block.
        var areaBlocks = new int[flags.Length];
        for (int i = 0; i < flags.Length; i++)
        {
            if (rnd.Next(10) == 0) areaBlocks[i] = rnd.Next(1, 3);
            if (rnd.Next(5) == 0) flags[i] |= 4;
        }
        var walk = new WalkComponents(w, h);
        walk.Build(flags, areaBlocks);
        var region = Flood(w, h, i => (flags[i] & 1) == 0 && areaBlocks[i] == 0);
        var rootOf = new Dictionary<int, int>();
        var regionOf = new Dictionary<int, int>();
        for (int i = 0; i < flags.Length; i++)
        {
            int r = walk.Root(i);
            Assert.Equal(region[i] < 0, r == 0);
            if (r == 0) continue;
            Assert.Equal(rootOf.GetValueOrDefault(region[i], r), r);
            Assert.Equal(regionOf.GetValueOrDefault(r, region[i]), region[i]);
            rootOf[region[i]] = r;
            regionOf[r] = region[i];
        }
        // Built again, over other cells, nothing of the first build is left.
        walk.Build(new byte[flags.Length], null);
        Assert.All(Enumerable.Range(0, flags.Length), i => Assert.Equal(walk.Root(0), walk.Root(i)));
    }

    [Theory]
    [InlineData(30, 20, 0.3, 1, 3)]
    [InlineData(16, 90, 0.2, 2, 3)]
    // Batches big enough that the labels give up following them and are built again.
    [InlineData(24, 24, 0.25, 3, 200)]
    public void Cells_freed_and_blocked_one_by_one_keep_the_answers_exact(int w, int h, double blocked, int seed, int batch)
    {
        var rnd = new Random(seed);
        var flags = new byte[w * h];
        for (int i = 0; i < flags.Length; i++) flags[i] = rnd.NextDouble() < blocked ? (byte)1 : (byte)0;
        var walk = new WalkComponents(w, h);
        walk.Build(flags, null);
        int rebuilt = 0;
        for (int round = 0; round < 60; round++)
        {
            for (int k = 0; k < batch; k++)
            {
                int c = rnd.Next(flags.Length);
                flags[c] ^= 1;
                if (flags[c] == 0) walk.Freed(c);
                else walk.Blocked(c);
            }
            var region = Flood(w, h, i => flags[i] == 0);
            var free = Enumerable.Range(0, flags.Length).Where(i => flags[i] == 0).ToArray();
            for (int q = 0; q < 40; q++)
            {
                if (walk.Stale)
                {
                    walk.Build(flags, null);
                    rebuilt++;
                }
                int a = free[rnd.Next(free.Length)], b = free[rnd.Next(free.Length)];
                bool may = walk.MayConnect(a, b);
                // A "no" is always right; after the look the answers were asked for, a "yes" is too.
                if (!walk.Stale) Assert.True(may == (region[a] == region[b]), $"round {round}: cells {a} and {b}");
                else Assert.True(may || region[a] != region[b], $"round {round}: cells {a} and {b} parted");
            }
        }
        Assert.Equal(batch > 100, rebuilt > 0);
    }

    /// <summary>Region number per free cell under 4-neighbour steps (column-major cells); -1 for blocked ones.</summary>
    private static int[] Flood(int w, int h, Func<int, bool> free)
    {
        var region = Enumerable.Repeat(-1, w * h).ToArray();
        int next = 0;
        var stack = new Stack<int>();
        for (int s = 0; s < region.Length; s++)
        {
            if (region[s] >= 0 || !free(s)) continue;
            region[s] = next;
            stack.Push(s);
            while (stack.Count > 0)
            {
                int c = stack.Pop(), x = c / h, y = c % h;
                foreach (var (nx, ny) in new[] { (x - 1, y), (x + 1, y), (x, y - 1), (x, y + 1) })
                {
                    int n = nx * h + ny;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || region[n] >= 0 || !free(n)) continue;
                    region[n] = next;
                    stack.Push(n);
                }
            }
            next++;
        }
        return region;
    }
}
