/*
 * Builds map files in memory, loads them through Map or MapManager and checks what the loader
 * keeps, refuses and leaves behind. MapFile.Write and MapArt supply well-formed bytes; the damaged
 * cases cut or patch such bytes, so each one breaks at a known offset. The cell size is not in the
 * file header, so it has to be set on the Map or the manager before loading. A refused file raises
 * InvalidDataException, and the tests then look at the state that remains.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Tests.Nav;

public class MapLoadTests
{
    /// <summary>
    /// Sets the cell size before any load, because the loader derives the grid from it; with 1 by 1
    /// the world size equals the cell count.
    /// </summary>
    private static MapManager Manager(uint lx, uint ly)
    {
        var mm = MapArt.RegisteredManager();
        mm.logicWidth = lx;
        mm.logicHeight = ly;
        return mm;
    }

    /// <summary>
    /// The division rounds up: a width of 121 at 60 per cell needs 3 columns, while 120 fits
    /// exactly into 2. A world of size 0 gives an empty grid, which still loads.
    /// </summary>
    [Theory]
    [InlineData(121, 90, 60u, 30u, 3u, 3u)]
    [InlineData(120, 30, 60u, 30u, 2u, 1u)]
    [InlineData(1, 1, 60u, 30u, 1u, 1u)]
    [InlineData(0, 0, 60u, 30u, 0u, 0u)]
    public void Grid_size_is_derived_from_world_size_and_cell_size(int width, int height, uint lx, uint ly, uint cols, uint rows)
    {
        var flags = new byte[cols * rows];
        // Each cell gets a different height, so reading back the last one shows which record was
        // used for that cell.
        var heights = Enumerable.Range(0, flags.Length).Select(i => (ushort)(100 + i)).ToArray();
        var bytes = MapFile.Write(2, 9, (ushort)width, (ushort)height, lx, ly, flags, heights);
        var m = new Map { logicX = lx, logicY = ly };
        m.LoadData(bytes);
        Assert.Equal((cols, rows), (m.gridCollumn, m.gridRow));
        Assert.Equal(((ushort)9, (ushort)width, (ushort)height, '2'), (m.resId, m.mapWidth, m.mapHeight, m.version));
        // Records are column-major: the last record is the last column's last row.
        if (flags.Length > 0)
            Assert.Equal(heights[^1], m.GetZoneHeight(cols - 1 + 0.9f, rows - 1 + 0.9f));
    }

    [Fact]
    public void Version_1_has_no_area_section_and_trailing_bytes_are_ignored()
    {
        // The three extra bytes are too few for a 4-byte area count, so a loader that looked for
        // areas in version 1 would fail here.
        var v1 = MapArt.File(new[] { "..", ".." }, version: 1).Concat(new byte[] { 1, 2, 3 }).ToArray();
        var m = new Map { logicX = 1, logicY = 1 };
        m.LoadData(v1);
        Assert.Empty(m.areaData);
        Assert.Equal('1', m.version);

        // With an empty area array the version 2 file still carries a count of zero; the 0xFF
        // comes after it.
        var v2 = MapArt.File(new[] { "..", ".." }, Array.Empty<MapArea>()).Concat(new byte[] { 0xFF }).ToArray();
        m.LoadData(v2);
        Assert.Empty(m.areaData);
        Assert.True(m.findWayObj!.m_is_init);
    }

    [Fact]
    public void Repeated_area_id_replaces_the_earlier_area_in_its_place()
    {
        // Area 5 appears twice. The second record takes over the first one's content but keeps its
        // position ahead of area 6.
        var m = MapArt.Load(new[] { "...", "..." }, new[]
        {
            MapArt.Area(5, 4, (0, 0)),
            MapArt.Area(6, 8, (1, 0), (2, 1)),
            MapArt.Area(5, 1, (1, 0)),
        });
        Assert.Equal(new uint[] { 5, 6 }, m.areaData.Keys.ToArray());
        // Cell (0, 0) belonged only to the first record of area 5, so 0 here shows that the two
        // records were not merged.
        Assert.Equal(0, m.areaData[5].data[0, 0]);
        // The replacement stands first in load order, so it wins the overlap at (1, 0).
        Assert.Equal(1, m.GetAreaType(1, 0));
        Assert.True(m.IsBlock(new Vector2(1.5f, 0.5f)));
        Assert.Equal(8, m.GetAreaType(2, 1));
    }

    public static IEnumerable<object[]> HostileFiles()
    {
        // A 3 by 2 grid with one area of two points. The area count sits at offset 25, the id at
        // 29, the type at 33, the point count at 37 and the first point at 41.
        var good = MapArt.File(new[] { "...", "..." }, new[] { MapArt.Area(1, 1, (0, 0), (2, 1)) });
        // Layout: 7 header bytes, 6 cells x 3, areaCount, then id, type, pointCount, points.
        int areasAt = 7 + 18;
        yield return new object[] { "empty", Array.Empty<byte>() };
        yield return new object[] { "header cut", good[..5] };
        // Stops one byte short of the 18 bytes that six cells need.
        yield return new object[] { "mask cut", good[..(7 + 17)] };
        yield return new object[] { "area count cut", good[..(areasAt + 2)] };
        yield return new object[] { "point list cut", good[..^3] };
        yield return new object[] { "version not a digit", Patch(good, 0, (byte)'x') };
        // The value 3 lies past the last column (2) and the last row (1).
        yield return new object[] { "point outside grid", PatchU32(good, areasAt + 16, 3) };
        yield return new object[] { "huge point count", PatchU32(good, areasAt + 12, uint.MaxValue) };
        yield return new object[] { "huge area count", PatchU32(good, areasAt, uint.MaxValue) };
        // A mask that claims the whole 16-bit world at one unit per cell without the bytes for it.
        yield return new object[] { "huge grid", new byte[] { (byte)'1', 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 0, 0, 0 } };
    }

    /// <summary>
    /// Works on a clone because the other cases are cut from the same array.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte v) { var c = (byte[])b.Clone(); c[at] = v; return c; }
    private static byte[] PatchU32(byte[] b, int at, uint v) { var c = (byte[])b.Clone(); BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(at), v); return c; }

    [Theory]
    [MemberData(nameof(HostileFiles))]
    public void Hostile_files_raise_a_clear_error_and_cache_nothing(string what, byte[] bytes)
    {
        var mm = Manager(1, 1);
        var ex = Assert.Throws<InvalidDataException>(() => mm.LoadMap(42, bytes));
        Assert.False(string.IsNullOrEmpty(ex.Message), what);
        // The current id changes even though the load failed, so it now names a map that is not in
        // the cache and CurMap throws.
        Assert.Equal(42u, mm.currentMapId);
        Assert.Empty(mm.mapCacher);
        Assert.Throws<KeyNotFoundException>(() => mm.CurMap());
    }

    [Fact]
    public void Area_points_beyond_the_cap_are_refused_however_many_records_hold_them()
    {
        // Five records, two of them repeating an id: 2 + 3 + 0 + 1 + 2 = 8 points asked for.
        var areas = new[]
        {
            MapArt.Area(0, 4, (0, 0), (1, 0)), MapArt.Area(1, 4, (1, 1), (2, 1), (3, 1)), MapArt.Area(2, 4),
            MapArt.Area(0, 1, (3, 0)), MapArt.Area(1, 8, (0, 1), (0, 1)),
        };
        var bytes = MapArt.File(new[] { "....", "...." }, areas);
        // The cap is static and shared with other tests, so the finally block must put it back.
        var saved = Map.MaxAreaPoints;
        try
        {
            // One below the 8 points requested. After replacement and merging only three cells
            // remain, so a cap applied to the stored cells would let this file through.
            Map.MaxAreaPoints = 7;
            var m = new Map { logicX = 1, logicY = 1 };
            Assert.Throws<InvalidDataException>(() => m.LoadData(bytes));
            Assert.Empty(m.areaData);
            // Exactly at the cap the file is accepted.
            Map.MaxAreaPoints = 8;
            m.LoadData(bytes);
            Assert.Equal(new uint[] { 0, 1, 2 }, m.areaData.Keys.ToArray());
            Assert.Equal(1, m.areaData[1].data.Count);     // the same point twice is one cell
        }
        finally { Map.MaxAreaPoints = saved; }
    }

    [Fact]
    public void A_mask_that_fails_to_read_leaves_every_cell_blocked_and_searches_failing()
    {
        // Starts from a good load, so the checks below show that the failed reload discards the
        // earlier mask and search state.
        var m = MapArt.Load(new[] { "...", "..." });
        // Ten bytes are the 7-byte header and one 3-byte cell record out of six.
        var cut = MapArt.File(new[] { "...", "..." })[..10];
        Assert.Throws<InvalidDataException>(() => m.LoadData(cut));
        Assert.False(m.findWayObj!.m_is_init);
        Assert.True(m.IsBlock(new Vector2(0.5f, 0.5f)));
        Assert.Equal(1, m.GetAreaType(0, 0));
        Assert.Equal(0, m.GetZoneHeight(0, 0));
        // A single zero vector is the answer of a search that found no path.
        Assert.Equal(new[] { Vector2.Zero }, m.FindWay(new Vector2(0, 0), new Vector2(2, 1), 0));
        // With every cell blocked no free point exists, so the probe has to give up despite the
        // enormous distance; Z = 0 marks the failure.
        Assert.Equal(Vector3.Zero, m.DetectFirstUnblockPoint(new Vector2(0.5f, 0.5f), new Vector2(1, 0), 1e30f, 0));
    }

    [Theory]
    [InlineData(0u, 30u)]
    [InlineData(60u, 0u)]
    public void Zero_cell_size_is_a_load_error_not_a_crash(uint lx, uint ly)
    {
        var mm = Manager(lx, ly);
        // The file itself is sound, 2 by 2 cells at 60 by 30 with four flags, so only the
        // manager's zero cell size can cause the error.
        var bytes = MapFile.Write(1, 0, 120, 60, 60, 30, new byte[4]);
        Assert.Throws<InvalidDataException>(() => mm.LoadOtherMap(3, bytes));
        Assert.Empty(mm.mapCacher);
    }

    [Fact]
    public void Manager_caches_by_id_and_keeps_the_first_map()
    {
        var mm = Manager(1, 1);
        mm.LoadMap(1, MapArt.File(new[] { "..", ".." }));
        var first = mm.CurMap();
        // Id 1 is already cached, so these fully blocked rows are ignored and cell (0, 0) stays
        // free below.
        mm.LoadOtherMap(1, MapArt.File(new[] { "##", "##" }));
        Assert.Same(first, mm.MapByScene(1));
        Assert.False(first.IsBlock(new Vector2(0, 0)));

        // LoadOtherMap caches the map without making it current.
        mm.LoadOtherMap(2, MapArt.File(new[] { "#" }));
        Assert.Equal(1u, mm.currentMapId);
        mm.LoadMap(2, Array.Empty<byte>());   // cached: only switches the current map
        Assert.True(mm.CurMap().IsBlock(new Vector2(0, 0)));

        // Removing the current map leaves no current one, with no fallback to map 1; clearing the
        // unknown id 99 does nothing.
        mm.ClearMap(2);
        mm.ClearMap(99);
        Assert.Throws<KeyNotFoundException>(() => mm.CurMap());
        Assert.Throws<KeyNotFoundException>(() => mm.MapByScene(2));
        Assert.Same(first, mm.MapByScene(1));
        // The default cell size is read from a new component because mm was set to 1 by 1.
        var fresh = new GameObject("Other").AddComponent<MapManager>();
        Assert.Equal((60u, 30u), (fresh.logicWidth, fresh.logicHeight));
    }
}
