using System.Numerics;

namespace Tessel.Tests.Nav;

public class MapQueryTests
{
    private static readonly string[] Five =
    {
        "...",
        "...",
        "...",
        "#..",
        "...",
    };

    [Theory]
    [InlineData(-0.5f, 3.2f, true)]    // truncates toward zero: cell (0, 3)
    [InlineData(-1.5f, 3.2f, true)]    // cell (-1, 3) lies outside the mask
    [InlineData(0.5f, 2.9f, false)]
    [InlineData(2.99f, 4.99f, false)]
    [InlineData(3.0f, 0f, true)]
    [InlineData(0f, 5.0f, true)]
    public void IsBlock_truncates_positions_and_treats_outside_as_blocked(float x, float y, bool blocked)
    {
        var m = MapArt.Load(Five);
        Assert.Equal(blocked, m.IsBlock(new Vector2(x, y)));
        Assert.Equal(blocked, m.IsBlock(new Vector2(x, y), 3));
    }

    [Fact]
    public void NoBlockState_frees_every_cell_but_the_search_keeps_the_mask()
    {
        var m = MapArt.Load(new[] { ".#.", ".#.", ".#." });
        AppConst.NoBlockState = true;
        try
        {
            Assert.False(m.IsBlock(new Vector2(1.5f, 1.5f)));
            Assert.False(m.IsBlock(-7, 40, 0));
            Assert.True(m.IsStraightLine(new Vector2(0.5f, 1.5f), new Vector2(2.5f, 1.5f)));
            Assert.Equal(new[] { Vector2.Zero }, m.FindWay(new Vector2(0, 1), new Vector2(2, 1), 0));
        }
        finally { AppConst.NoBlockState = false; }
        Assert.True(m.IsBlock(new Vector2(1.5f, 1.5f)));
    }

    [Fact]
    public void Areas_of_type_1_block_until_switched_and_label_cells_otherwise()
    {
        var m = MapArt.Load(new[] { "....", "...." }, new[]
        {
            MapArt.Area(10, 1, (1, 0), (1, 1)),
            MapArt.Area(11, 8, (1, 1), (2, 1)),
        });
        Assert.True(m.IsBlock(new Vector2(1.2f, 0.2f)));
        Assert.True(m.DynamicBlock(1, 1));
        Assert.Equal(1, m.GetAreaType(1, 1));      // first loaded area wins the overlap
        Assert.Equal(8, m.GetAreaType(2, 1));
        Assert.Equal(0, m.GetAreaType(3, 0));
        Assert.Equal(new[] { Vector2.Zero }, m.FindWay(new Vector2(0, 0), new Vector2(1, 1), 0));

        m.SetDynamicArea(10, 4);
        m.SetDynamicArea(999, 1);                   // unknown id: nothing happens
        Assert.False(m.IsBlock(new Vector2(1.2f, 0.2f)));
        Assert.False(m.DynamicBlock(1, 1));
        Assert.Equal(4, m.GetAreaType(1, 1));
        Assert.Equal(2, m.FindWay(new Vector2(0, 0), new Vector2(1, 1), 0).Length);
        Assert.Equal(new uint[] { 10, 11 }, m.areaData.Keys.ToArray());
        Assert.Equal(2, m.areaData[10].data.Count);

        // Cells outside every grid, negative ones included, belong to no area.
        Assert.False(m.DynamicBlock(-1, 0));
        Assert.False(m.DynamicBlock(0, -1));
        Assert.False(m.DynamicBlock(4, 0));
        Assert.Equal(1, m.GetAreaType(-1, -1));
    }

    [Fact]
    public void Zone_flags_and_heights_come_back_per_cell()
    {
        var flags = new byte[] { 0, 4, 5, 8 };      // column-major 2x2: (0,0) (0,1) (1,0) (1,1)
        var heights = new ushort[] { 1, 2, 65535, 4 };
        var m = new Map { logicX = 1, logicY = 1 };
        m.LoadData(MapFile.Write(2, 0, 2, 2, 1, 1, flags, heights, new[] { MapArt.Area(3, 2, (1, 0), (0, 1)) }));
        Assert.Equal(2, m.GetAreaType(0, 1));       // free cell in an area: the area's type
        Assert.Equal(5, m.GetAreaType(1, 0));       // a blocked cell reports its own flags
        Assert.Equal(8, m.GetAreaType(1, 1));       // no area: the flags
        Assert.True(m.IsBlock(1, 0, 0));
        Assert.False(m.IsBlock(0, 1, 0));
        Assert.Equal((ushort)65535, m.GetZoneHeight(1.7f, 0.2f));
        Assert.Equal((ushort)2, m.GetZoneHeight(-0.5f, 1.5f));
        Assert.Equal((ushort)0, m.GetZoneHeight(2f, 0f));
        Assert.Equal((ushort)0, m.GetZoneHeight(-1.5f, 0f));
    }
}

public class ProbeTests
{
    // A wall in column 4; (2, 1) blocks a diagonal corner from (1, 1).
    private static readonly string[] Room =
    {
        "....#...",
        "..#.#...",
        "....#...",
        "........",
    };

    private static void Near(Vector2 expected, Vector2 actual) => Assert.True(Vector2.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void DetectLast_stops_before_blocked_cells_and_cut_corners()
    {
        var m = MapArt.Load(Room);
        Vector2 last = default;

        // Positive x: jumps to 0.05 short of each edge, so the last free point is 3.95.
        Assert.True(m.DetectLastUnblockPoint(new Vector2(1.5f, 0.5f), new Vector2(2, 0), 10, ref last, 0));
        Near(new Vector2(3.95f, 0.5f), last);

        // Negative x: small fixed steps; the last free point lies in column 5 just inside its left edge.
        Assert.True(m.DetectLastUnblockPoint(new Vector2(7.5f, 2.5f), new Vector2(-1, 0), 10, ref last, 0));
        Assert.Equal(5, (int)last.X);
        Assert.InRange(last.X, 5f, 5.081f);

        // Diagonal through (1,1) toward (2,2): the corner (2,1) is blocked, so the walk ends 0.05 short of both edges.
        Assert.True(m.DetectLastUnblockPoint(new Vector2(0.5f, 0.5f), new Vector2(1, 1), 10, ref last, 0));
        Near(new Vector2(1.95f, 1.95f), last);

        // Diagonal straight into the blocked (2,1): the last point is still in (1,0).
        Assert.True(m.DetectLastUnblockPoint(new Vector2(1.5f, 0.5f), new Vector2(1, 1), 10, ref last, 0));
        Near(new Vector2(1.95f, 0.95f), last);

        // Free all the way: exactly start + dir * max.
        Assert.True(m.DetectLastUnblockPoint(new Vector2(5.5f, 0.5f), new Vector2(0, 1), 2.25f, ref last, 0));
        Near(new Vector2(5.5f, 2.75f), last);
        Assert.Equal(new Vector3(5.5f, 2.75f, 1), m.DetectLastUnblockPoint(new Vector2(5.5f, 0.5f), new Vector2(0, 3), 2.25f, 0));
    }

    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(4.5f, 0.5f, false)]
    public void DetectLast_with_zero_direction_tests_only_the_start(float x, float y, bool free)
    {
        var m = MapArt.Load(Room);
        Vector2 last = new(9, 9);
        Assert.Equal(free, m.DetectLastUnblockPoint(new Vector2(x, y), Vector2.Zero, 5, ref last, 0));
        Assert.Equal(new Vector2(x, y), last);
        // A distance of 0 or less answers true without testing the start.
        Assert.True(m.DetectLastUnblockPoint(new Vector2(x, y), Vector2.UnitX, 0, ref last, 0));
        Assert.Equal(new Vector2(x, y), m.findStraightEnd(new Vector2(x, y), Vector2.Zero, 5));
    }

    [Fact]
    public void DetectFirst_leaves_an_obstacle_or_reports_none()
    {
        var m = MapArt.Load(Room);
        Assert.Equal(new Vector3(0.5f, 0.5f, 1), m.DetectFirstUnblockPoint(new Vector2(0.5f, 0.5f), Vector2.UnitX, 3, 0));
        Assert.Equal(new Vector3(4.5f, 0.5f, 0), m.DetectFirstUnblockPoint(new Vector2(4.5f, 0.5f), Vector2.Zero, 3, 0));

        var hit = m.DetectFirstUnblockPoint(new Vector2(4.5f, 0.5f), Vector2.UnitX, 3, 0);
        Assert.Equal(1, hit.Z);
        Assert.Equal(5, (int)hit.X);
        Assert.True(hit.X < 5.1f);

        Assert.Equal(Vector3.Zero, m.DetectFirstUnblockPoint(new Vector2(4.2f, 0.5f), Vector2.UnitX, 0.5f, 0));
        // Outside the mask and walking away from it: no free point ever, even for an enormous distance.
        Assert.Equal(Vector3.Zero, m.DetectFirstUnblockPoint(new Vector2(-3.5f, 1.5f), -Vector2.UnitX, 1e30f, 0));
        Assert.Equal(Vector3.Zero, m.DetectFirstUnblockPoint(new Vector2(2.5f, 9.5f), Vector2.UnitY, 1e30f, 0));
        // Outside but heading back in finds the edge cell.
        var back = m.DetectFirstUnblockPoint(new Vector2(-3.5f, 3.5f), Vector2.UnitX, 1e30f, 0);
        Assert.Equal((0, 3, 1f), ((int)back.X, (int)back.Y, back.Z));
    }

    [Fact]
    public void HandleStraightLine_moves_in_tenths_and_stops_at_obstacles()
    {
        var m = MapArt.Load(Room);
        Vector2 last = default;
        Assert.False(m.handleStraightLine(new Vector2(1.5f, 2.5f), Vector2.UnitX, 5, ref last));
        Assert.Equal(3, (int)last.X);
        Assert.InRange(last.X, 3.85f, 4f);            // the point before the blocked one, not truncated

        Assert.True(m.handleStraightLine(new Vector2(0.5f, 3.5f), new Vector2(3, 0), 2, ref last));
        Assert.Equal(new Vector2(2, 3), last);          // the point before the final step, truncated

        Assert.True(m.handleStraightLine(new Vector2(0.5f, 3.5f), Vector2.UnitX, 0, ref last));
        Assert.Equal(new Vector2(0, 3), last);

        // Into a blocked cell diagonally: the exact point before it.
        Assert.False(m.handleStraightLine(new Vector2(3.5f, 2.5f), new Vector2(-1, -1), 3, ref last));
        Assert.Equal((3, 2), ((int)last.X, (int)last.Y));
        Assert.NotEqual(MathF.Truncate(last.X), last.X);
        // Past a blocked corner ((2,1) beside the step (1,1) -> (2,2)): the point before, truncated.
        Assert.False(m.handleStraightLine(new Vector2(1.5f, 1.5f), new Vector2(1, 1), 3, ref last));
        Assert.Equal(new Vector2(1, 1), last);
    }

    [Theory]
    [InlineData(0.5f, 3.5f, 7.5f, 3.5f, true)]
    [InlineData(0.5f, 0.5f, 3.5f, 0.5f, true)]
    [InlineData(0.5f, 0.5f, 6.5f, 0.5f, false)]
    [InlineData(3.5f, 2.5f, 1.5f, 0.5f, false)]
    public void IsStraightLine_is_true_only_for_an_unobstructed_line(float sx, float sy, float ex, float ey, bool straight)
        => Assert.Equal(straight, MapArt.Load(Room).IsStraightLine(new Vector2(sx, sy), new Vector2(ex, ey)));

    public static IEnumerable<object[]> NonFinite()
    {
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            yield return new object[] { new Vector2(1.5f, 1.5f), Vector2.UnitX, bad };
            yield return new object[] { new Vector2(1.5f, 1.5f), new Vector2(bad, 0), 3f };
            yield return new object[] { new Vector2(bad, 1.5f), Vector2.UnitX, 3f };
        }
    }

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void Non_finite_inputs_give_the_failure_answers(Vector2 start, Vector2 dir, float dist)
    {
        var m = MapArt.Load(Room);
        Vector2 last = new(9, 9);
        Assert.False(m.DetectLastUnblockPoint(start, dir, dist, ref last, 0));
        Assert.Equal(0, m.DetectLastUnblockPoint(start, dir, dist, 0).Z);
        Assert.Equal(Vector3.Zero, m.DetectFirstUnblockPoint(new Vector2(4.5f, 0.5f) + (start - new Vector2(1.5f, 1.5f)), dir, dist, 0));
        Assert.False(m.handleStraightLine(start, dir, dist, ref last));
        Assert.False(m.IsStraightLine(start, start + dir * dist));
    }

    [Fact]
    public void With_NoBlockState_long_probes_end_instead_of_running_for_ever()
    {
        var m = MapArt.Load(Room);
        AppConst.NoBlockState = true;
        try
        {
            Vector2 last = default;
            Assert.True(m.DetectLastUnblockPoint(new Vector2(0.5f, 0.5f), Vector2.UnitX, 1e30f, ref last, 0));
            Assert.Equal(new Vector2(1e30f, 0.5f), last);
            // Tenth steps stop growing a float distance near 2^21: the move ends there instead of hanging.
            Assert.False(m.handleStraightLine(new Vector2(0.5f, 0.5f), Vector2.UnitX, 1e30f, ref last));
            Assert.True(last.X > 1e6f);
            Assert.Equal(new Vector3(4.5f, 0.5f, 1), m.DetectFirstUnblockPoint(new Vector2(4.5f, 0.5f), Vector2.UnitX, 1e30f, 0));
        }
        finally { AppConst.NoBlockState = false; }
    }
}
