/*
 * Covers the way from a picture to a usable map: a legend assigns meaning to colours, MapPicture
 * decodes and converts the pixels, ToMapFile writes the bytes and a MapManager loads them for
 * queries. Small pictures are drawn from rows of characters and written to a temporary folder. The
 * legend parser, the world size calculation and the file saving are also checked separately. The
 * last test rebuilds the demo map from its picture and walks its paths.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine;

namespace Tessel.Tests.Nav;

public class MapPictureTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so every test has its own folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-map-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Draws one pixel per character and returns the file's path. Characters missing from the
    /// colour table, such as '.', stay white. The first row sets the width, so all rows need the
    /// same length.
    /// </summary>
    private string Png(string name, string[] rows, Dictionary<char, Raylib_cs.Color> colours)
    {
        var img = Raylib.GenImageColor(rows[0].Length, rows.Length, new Raylib_cs.Color(255, 255, 255, 255));
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (colours.TryGetValue(rows[y][x], out var c)) Raylib.ImageDrawPixel(ref img, x, y, c);
        var path = Path.Combine(_dir, name);
        Assert.True(Raylib.ExportImage(img, path));
        // The pixels live in native memory that the garbage collector does not free.
        Raylib.UnloadImage(img);
        return path;
    }

    private static readonly Dictionary<char, Raylib_cs.Color> Key = new()
    {
        ['#'] = new(0, 0, 0, 255),
        ['s'] = new(0, 0, 255, 255),
        ['g'] = new(255, 128, 0, 255),
        ['?'] = new(1, 2, 3, 255),
    };

    [Fact]
    public void A_picture_becomes_a_map_with_zones_areas_and_heights()
    {
        // Column 2 is a wall whose only gap is the gate at (2, 1), so opening or closing the gate
        // decides whether the two sides connect.
        var rows = new[] { "..#...", "..g.s.", "..#..." };
        var path = Png("m.png", rows, Key);
        var rgba = MapPicture.DecodeRgbaFile(path, out int w, out int h);
        Assert.Equal((6, 3), (w, h));
        var legend = MapLegend.Default();
        // Orange becomes area 9 of type 1, the type that blocks.
        legend.AddArea("FF8000=9:1");
        var heights = new byte[rgba.Length];
        // Four bytes per pixel and six pixels per row put this at byte 40.
        heights[(1 * w + 4) * 4] = 200;            // red channel of pixel (4, 1)
        // The factor 3 scales the red value, so 200 becomes the height 600 checked below.
        var r = MapPicture.Convert(rgba, w, h, legend, heights, 3);
        // The cell size given here must match the manager's, or the grid would not come back as 6
        // by 3.
        var bytes = MapPicture.ToMapFile(r, 60, 30, 77);

        var mm = MapArt.RegisteredManager();
        mm.LoadMap(5, bytes);
        var m = mm.CurMap();
        Assert.Equal((6u, 3u, (ushort)77), (m.gridCollumn, m.gridRow, m.resId));
        Assert.True(m.IsBlock(new Vector2(2.5f, 0.5f)));
        Assert.True(m.IsBlock(new Vector2(2.5f, 1.5f)));      // the gate area starts closed
        Assert.Equal(4, m.GetAreaType(4, 1));
        Assert.Equal((ushort)600, m.GetZoneHeight(4.5f, 1.5f));
        Assert.Equal(new[] { Vector2.Zero }, m.FindWay(new Vector2(0, 1), new Vector2(5, 1), 0));
        // Type 0 no longer blocks, so the same search now succeeds and its first point is the
        // centre of the goal cell.
        m.SetDynamicArea(9, 0);
        Assert.Equal(new Vector2(5.5f, 1.5f), m.FindWay(new Vector2(0, 1), new Vector2(5, 1), 0)[0]);
    }

    [Fact]
    public void Unknown_colours_are_named_with_their_pixel()
    {
        var path = Png("u.png", new[] { "...", "..?" }, Key);
        var rgba = MapPicture.DecodeRgbaFile(path, out int w, out int h);
        var ex = Assert.Throws<InvalidDataException>(() => MapPicture.Convert(rgba, w, h, MapLegend.Default()));
        Assert.Contains("#010203", ex.Message);
        Assert.Contains("(2, 1)", ex.Message);
    }

    /// <summary>
    /// The refused entries lack the equals sign, lack a value, exceed the accepted range with 128,
    /// or use a digit that is not hexadecimal. A leading # and lower case are accepted.
    /// </summary>
    [Theory]
    [InlineData("FF0000", false)]
    [InlineData("FF0000=", false)]
    [InlineData("FF0000=128", false)]
    [InlineData("GG0000=1", false)]
    [InlineData("#ff0000=5", true)]
    public void Zone_entries_are_checked(string entry, bool valid)
    {
        var l = new MapLegend();
        if (valid) { l.AddZone(entry); Assert.Equal(new MapColour(5), l.Colours[0xFF0000]); }
        else Assert.Throws<FormatException>(() => l.AddZone(entry));
    }

    /// <summary>
    /// An entry reads colour=id:type, with optional zone flags as a third number. The type is
    /// required and must be a number, and flags of 200 are refused.
    /// </summary>
    [Theory]
    [InlineData("FF0000=1", false)]
    [InlineData("FF0000=1:x", false)]
    [InlineData("FF0000=3:1:200", false)]
    [InlineData("FF0000=3:1:4", true)]
    public void Area_entries_are_checked(string entry, bool valid)
    {
        var l = new MapLegend();
        // The constructor takes the flags first, then id and type, so 3:1:4 becomes (4, 3, 1).
        if (valid) { l.AddArea(entry); Assert.Equal(new MapColour(4, 3, 1), l.Colours[0xFF0000]); }
        else Assert.Throws<FormatException>(() => l.AddArea(entry));
    }

    [Fact]
    public void Garbage_bytes_are_not_a_picture()
        => Assert.Throws<InvalidDataException>(() => MapPicture.DecodeRgba(new byte[] { 1, 2, 3, 4, 5 }, ".png", out _, out _));

    [Fact]
    public void Saving_replaces_a_map_only_with_a_complete_file()
    {
        // The folder "sub" does not exist yet, so the first save has to create it.
        var target = Path.Combine(_dir, "sub", "x.map");
        MapFile.SaveAtomic(target, new byte[] { 1, 2, 3 });
        // The second content is shorter, so a byte left over from the first save would show in the
        // comparison.
        MapFile.SaveAtomic(target, new byte[] { 4, 5 });
        Assert.Equal(new byte[] { 4, 5 }, File.ReadAllBytes(target));
        // A single file in the folder means that no temporary file stays behind.
        Assert.Single(Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// 1093 cells of 60 need 65580 units, more than 16 bits hold, so the size is capped at 65535.
    /// Rounding up still recovers the count: (65535 + 59) / 60 = 1093.
    /// </summary>
    [Theory]
    [InlineData(1093, 60u, 65535)]
    [InlineData(2185, 30u, 65535)]
    [InlineData(10, 60u, 600)]
    public void World_size_rounds_back_to_the_cell_count(int cells, uint size, int expected)
    {
        Assert.Equal(expected, MapFile.WorldSize(cells, size));
        Assert.Equal((uint)cells, ((uint)expected + size - 1) / size);
    }

    /// <summary>
    /// Even the largest world, 65535, rounds up to only 1093 cells of 60, so 1094 could not be read
    /// back.
    /// </summary>
    [Fact]
    public void World_size_refuses_grids_a_16_bit_world_cannot_hold()
        => Assert.Throws<ArgumentOutOfRangeException>(() => MapFile.WorldSize(1094, 60));

    [Fact]
    public void The_demo_map_is_the_build_of_its_picture_and_has_its_paths()
    {
        // Climbs from the test output folder to the one holding the solution file, since the demo
        // maps are read from the source tree.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tessel.sln"))) dir = Path.GetDirectoryName(dir)!;
        var maps = Path.Combine(dir, "demo", "maps");
        var legend = MapLegend.Default();
        // These entries must match the ones the shipped map was built with, because the comparison
        // below is byte for byte. Area 1 starts blocking, area 2 only labels its cells with 16,
        // and area 3 starts open.
        legend.AddArea("FF8000=1:1");
        legend.AddArea("FFFF00=2:16");
        legend.AddArea("FF00FF=3:0");
        var rgba = MapPicture.DecodeRgbaFile(Path.Combine(maps, "town.png"), out int w, out int h);
        var built = MapPicture.ToMapFile(MapPicture.Convert(rgba, w, h, legend), 60, 30, 1);
        var shipped = File.ReadAllBytes(Path.Combine(maps, "town.map"));
        Assert.Equal(built, shipped);

        var mm = MapArt.RegisteredManager();
        mm.LoadMap(1, shipped);
        var m = mm.CurMap();
        var road = m.FindWay(new Vector2(5, 31), new Vector2(85, 18), 0);
        Assert.Equal(new Vector2(85.5f, 18.5f), road[0]);
        Assert.Equal(16, m.GetAreaType(80, 18));
        // The southern bridge is shut until a script opens it; across it the walk is shorter.
        var before = m.FindWay(new Vector2(50, 51), new Vector2(70, 51), 0);
        m.SetDynamicArea(1, 0);
        var after = m.FindWay(new Vector2(50, 51), new Vector2(70, 51), 0);
        Assert.Equal(new[] { new Vector2(70.5f, 51.5f), new Vector2(69.5f, 51.5f), new Vector2(50.5f, 51.5f) }, after);
        // Length counts turning points, not cells: the straight walk over the bridge has three,
        // the detour more.
        Assert.True(before.Length > after.Length);
        // The drawbridge into the South Meadow is open in the map (the server's view) and shut by the client.
        Assert.Equal(new Vector2(21.5f, 70.5f), m.FindWay(new Vector2(21, 60), new Vector2(21, 70), 0)[0]);
        // Type 1 makes the open area block, which cuts off the route that was just found.
        m.SetDynamicArea(3, 1);
        Assert.Equal(new[] { Vector2.Zero }, m.FindWay(new Vector2(21, 60), new Vector2(21, 70), 0));
    }
}
