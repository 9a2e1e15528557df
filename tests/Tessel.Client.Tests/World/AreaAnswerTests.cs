/*
 * Checks Map's area answers against independent models of the same data. The first test loads
 * identical bytes into Map and DenseAreaMap, applies each step to both, and compares them after
 * loading and after every step. The other two work out the expected answers while generating
 * random areas, to cover large area counts and a large grid. Two rules run through all of them:
 * the first area in load order that holds a cell gives its type, while any area of type 1 on the
 * cell blocks it.
 */
using System.Numerics;

namespace Tessel.Tests.Nav;

/// <summary>Area answers of the map against the dense-grid rules they replaced, over every cell and a ring outside.</summary>
public class AreaAnswerTests
{
    // Zone flags with the other bits set on a few cells, so a blocked cell's own flags and a free cell's show.
    private static readonly string[] Ground =
    {
        "..#...",
        "......",
        ".##...",
        "......",
        "....#.",
    };

    /// <summary>One step applied to both maps: a type switch, or an edit of the table from outside the map.</summary>
    public sealed record Step(string Kind, uint Id, uint Value = 0)
    {
        /// <summary>
        /// Names the step in failure messages, so a mismatch shows which change caused it.
        /// </summary>
        public override string ToString() => $"{Kind} {Id} {Value}";
    }

    private static Step Set(uint id, uint type) => new("set", id, type);
    private static Step Remove(uint id) => new("remove", id);
    /// <summary>
    /// The source goes in Id and the new id in Value.
    /// </summary>
    private static Step Copy(uint from, uint to) => new("copy", from, to);

    public static IEnumerable<object[]> Cases()
    {
        // Cell (1, 1) lies in area 1 of type 4 and area 2 of type 1, so after loading its type is
        // 4 and yet it is blocked. Set(99, 1) names an id that does not exist and must change
        // nothing.
        yield return new object[]
        {
            "overlapping areas of several types",
            new[]
            {
                MapArt.Area(1, 4, (0, 0), (1, 0), (1, 1), (2, 2)),
                MapArt.Area(2, 1, (1, 1), (2, 1), (2, 0), (3, 3)),
                MapArt.Area(3, 8, (2, 1), (3, 3), (4, 4), (5, 4)),
                MapArt.Area(4, 1, (3, 3), (5, 4), (0, 4)),
                MapArt.Area(5, 0xFFFFFFFF, (5, 0), (0, 0)),
            },
            new[] { Set(2, 0), Set(4, 0), Set(2, 1), Set(3, 1), Set(1, 1), Set(4, 1), Set(3, 2), Set(99, 1), Set(5, 1) },
        };
        // The second record of area 5 takes over cells and type but stays ahead of area 6, so (1,
        // 0) has type 1 and (0, 0) belongs to no area. Area 7 ends up without cells.
        yield return new object[]
        {
            "a repeated id replaces the earlier record in its place",
            new[]
            {
                MapArt.Area(5, 4, (0, 0), (1, 0)),
                MapArt.Area(6, 8, (1, 0), (2, 1), (4, 3)),
                MapArt.Area(5, 1, (1, 0), (4, 3), (4, 3)),
                MapArt.Area(7, 2, (0, 1)),
                MapArt.Area(7, 1),
            },
            new[] { Set(5, 4), Set(6, 1), Set(5, 1), Set(7, 4) },
        };
        // Switching areas 9 and 11 must leave every cell as it was, while area 10 goes from 4 to
        // blocking and then to 0.
        yield return new object[]
        {
            "areas with no points",
            new[] { MapArt.Area(9, 1), MapArt.Area(10, 4, (3, 1), (3, 2)), MapArt.Area(11, 8) },
            new[] { Set(9, 4), Set(10, 1), Set(9, 1), Set(11, 1), Set(10, 0) },
        };
        // After Remove(1) and Copy(3, 20) the order is 20, 2, 3. Cell (3, 3), held by areas 2 and
        // 3, thus changes from type 4 to type 8.
        yield return new object[]
        {
            "the table edited from outside the map",
            new[]
            {
                MapArt.Area(1, 1, (0, 0), (0, 1), (1, 1)),
                MapArt.Area(2, 4, (1, 1), (2, 3), (3, 3)),
                MapArt.Area(3, 8, (3, 3), (5, 1)),
            },
            // A removal frees a slot the next entry takes, which moves it ahead in load order.
            new[] { Remove(1), Copy(3, 20), Set(20, 1), Copy(2, 1), Set(2, 1), Remove(20), Remove(42), Set(1, 1) },
        };
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Area_answers_match_the_dense_grid_rules_through_every_step(string what, MapArea[] areas, Step[] steps)
    {
        var flags = MapArt.Flags(Ground, out int cols);
        // Flags are stored column by column, so the index is x times the row count plus y; this
        // one is cell (1, 3).
        flags[1 * Ground.Length + 3] = 4;
        flags[2 * Ground.Length + 0] = 9;
        flags[5 * Ground.Length + 4] = 8;
        var bytes = MapFile.Write(2, 0, (ushort)cols, (ushort)Ground.Length, 1, 1, flags, null, areas);
        var map = new Map { logicX = 1, logicY = 1 };
        map.LoadData(bytes);
        var dense = DenseAreaMap.Load(bytes, 1, 1);

        AssertSame(what + ", loaded", map, dense);
        foreach (var s in steps)
        {
            switch (s.Kind)
            {
                case "set":
                    map.SetDynamicArea(s.Id, s.Value);
                    dense.SetDynamicArea(s.Id, s.Value);
                    break;
                case "remove":
                    // Goes straight to the table and not through a method of the map, so the map's
                    // answers have to follow such edits as well.
                    map.areaData.Remove(s.Id);
                    dense.Areas.Remove(s.Id);
                    break;
                case "copy":
                    map.areaData[s.Value] = map.areaData[s.Id] with { id = s.Value };
                    dense.Areas[s.Value] = dense.Areas[s.Id] with { Id = s.Value };
                    break;
            }
            AssertSame($"{what}, after {s}", map, dense);
        }
    }

    private static void AssertSame(string when, Map map, DenseAreaMap dense)
    {
        // Order is compared first because it decides which area gives a shared cell its type.
        Assert.True(dense.Areas.Keys.SequenceEqual(map.areaData.Keys), when + ": load order");
        var f = map.findWayObj!;
        // Two cells beyond each edge are included, so answers for negative and too large
        // coordinates are compared too.
        for (int x = -2; x < dense.Columns + 2; x++)
            for (int y = -2; y < dense.Rows + 2; y++)
            {
                string at = $"{when}: cell ({x}, {y})";
                Assert.True(dense.GetAreaType(x, y) == map.GetAreaType(x, y), at + " GetAreaType");
                Assert.True(dense.DynamicBlock(x, y) == map.DynamicBlock(x, y), at + " DynamicBlock");
                Assert.True(dense.IsBlock(x, y) == map.IsBlock(x, y, 0), at + " IsBlock");
                Assert.True(dense.IsBlock(x, y) == f.NoWalk(x, y), at + " NoWalk");
                foreach (var (id, a) in dense.Areas)
                    if ((uint)x < dense.Columns && (uint)y < dense.Rows)
                        Assert.True(a.Grid[x, y] == map.areaData[id].data[x, y], $"{at} area {id} membership");
            }
        // The search follows the switches too: a blocked goal fails, a free neighbour is found.
        for (int x = 0; x < dense.Columns; x++)
            for (int y = 0; y < dense.Rows; y++)
            {
                var list = new List<Vector2>();
                // Each cell is left for its left neighbour, or for column 1 from column 0. The
                // search must succeed exactly when both cells are free.
                bool ok = map.FindWay(new Point(x, y), new Point(x == 0 ? 1 : x - 1, y), ref list, 0);
                Assert.True(ok == (!dense.IsBlock(x, y) && !dense.IsBlock(x == 0 ? 1 : x - 1, y)), $"{when}: step from ({x}, {y})");
            }
    }

    [Theory]
    [InlineData(200)]       // the per-cell lookup in bytes
    [InlineData(3_000)]     // in 16-bit numbers
    [InlineData(70_000)]    // in 32-bit numbers
    public void The_first_area_holding_a_cell_gives_its_type_however_many_areas_there_are(int count)
    {
        const int cols = 300, rows = 250;
        // Seeded by the count, so each case builds the same areas on every run.
        var rnd = new Random(count);
        var areas = new List<MapArea>();
        var first = new Dictionary<(int, int), uint>();
        for (uint id = 0; id < count; id++)
        {
            var cells = new List<Point>();
            for (int k = rnd.Next(1, 4); k > 0; k--) cells.Add(new Point(rnd.Next(cols), rnd.Next(rows)));
            // Starts at 2, which keeps out 1, the blocking type, and 0, the answer for a cell
            // without an area.
            uint type = (uint)rnd.Next(2, 1000);
            areas.Add(new MapArea(id, type, cells));
            // TryAdd keeps the earliest type for a cell, which is the load-order rule.
            foreach (var c in cells) first.TryAdd((c.x, c.y), type);
        }
        var map = new Map { logicX = 1, logicY = 1 };
        map.LoadData(MapFile.Write(2, 0, cols, rows, 1, 1, new byte[cols * rows], null, areas));
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
                Assert.Equal(first.TryGetValue((x, y), out var t) ? (int)t : 0, map.GetAreaType(x, y));
    }

    [Fact]
    public void Ten_thousand_small_areas_load_on_the_largest_grid()
    {
        const int cols = 1093, rows = 2185;
        var rnd = new Random(5);
        var flags = new byte[cols * rows];
        var areas = new List<MapArea>();
        var first = new Dictionary<(int, int), uint>();
        var blocking = new HashSet<(int, int)>();
        for (uint id = 0; id < 10_000; id++)
        {
            // The corner is at most cols - 4 and the offset at most 2, so every point stays inside
            // the grid.
            int x0 = rnd.Next(cols - 3), y0 = rnd.Next(rows - 3);
            var cells = new List<Point>();
            for (int k = rnd.Next(1, 9); k > 0; k--) cells.Add(new Point(x0 + rnd.Next(3), y0 + rnd.Next(3)));
            // Ids 0, 3, 6 and so on block, which makes area 0 a blocking one for the check at the
            // end.
            uint type = id % 3 == 0 ? 1u : 4u;
            areas.Add(new MapArea(id, type, cells));
            foreach (var c in cells)
            {
                // Kept apart because they can differ: a cell held first by area 1 and then by area
                // 3 has type 4 and is still blocked.
                first.TryAdd((c.x, c.y), type);
                if (type == 1) blocking.Add((c.x, c.y));
            }
        }
        // The file takes world sizes, and the cell size of 60 by 30 must match logicX and logicY
        // for the map to arrive at 1093 by 2185 cells.
        var bytes = MapFile.Write(2, 0, MapFile.WorldSize(cols, 60), MapFile.WorldSize(rows, 30), 60, 30, flags, null, areas);
        var map = new Map { logicX = 60, logicY = 30 };
        map.LoadData(bytes);

        Assert.Equal((1093u, 2185u, 10_000), (map.gridCollumn, map.gridRow, map.areaData.Count));
        foreach (var ((x, y), type) in first.Take(2000))
        {
            Assert.Equal((int)type, map.GetAreaType(x, y));
            Assert.Equal(blocking.Contains((x, y)), map.DynamicBlock(x, y));
        }
        var blocked = areas[0].Cells[0];
        Assert.True(map.IsBlock(blocked.x, blocked.y, 0));
        // Every area holding the cell is switched, since a single one left at type 1 would keep it
        // blocked. The ground flags are all zero, so nothing else blocks it.
        foreach (var a in areas.Where(a => a.Cells.Contains(blocked))) map.SetDynamicArea(a.Id, 4);
        Assert.False(map.IsBlock(blocked.x, blocked.y, 0));
        Assert.Equal(4, map.GetAreaType(blocked.x, blocked.y));
    }
}
