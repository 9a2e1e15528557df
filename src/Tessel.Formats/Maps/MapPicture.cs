using System.Globalization;

namespace Tessel.Formats;

/// <summary>What one picture colour means on the map: zone flags, and optionally membership of a dynamic area.</summary>
public readonly record struct MapColour(byte Flags, uint? AreaId = null, uint AreaType = 0);

/// <summary>
/// Colour key of map pictures, RGB as 0xRRGGBB (alpha is ignored). The default key: white free, black blocked,
/// green way, blue safe, magenta shield.
/// </summary>
public sealed class MapLegend
{
    public readonly Dictionary<uint, MapColour> Colours = new();

    public static MapLegend Default()
    {
        var l = new MapLegend();
        l.Colours[0xFFFFFF] = new(0);
        l.Colours[0x000000] = new(1);
        l.Colours[0x00FF00] = new(2);
        l.Colours[0x0000FF] = new(4);
        l.Colours[0xFF00FF] = new(8);
        return l;
    }

    public static uint ParseColour(string text)
    {
        var t = text.Trim().TrimStart('#');
        if (t.Length != 6 || !uint.TryParse(t, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var rgb))
            throw new FormatException($"'{text}' is not a colour (RRGGBB)");
        return rgb;
    }

    /// <summary>"RRGGBB=FLAGS": cells of that colour get the zone flags (0-127).</summary>
    public void AddZone(string entry)
    {
        var (colour, rest) = Split(entry);
        Colours[colour] = new MapColour(ParseFlags(rest, entry));
    }

    /// <summary>"RRGGBB=ID:TYPE[:FLAGS]": cells of that colour belong to dynamic area ID of TYPE, on ground of FLAGS (default 0).</summary>
    public void AddArea(string entry)
    {
        var (colour, rest) = Split(entry);
        var parts = rest.Split(':');
        if (parts.Length is < 2 or > 3
            || !uint.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var id)
            || !uint.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var type))
            throw new FormatException($"'{entry}' is not RRGGBB=ID:TYPE[:FLAGS]");
        byte flags = parts.Length == 3 ? ParseFlags(parts[2], entry) : (byte)0;
        Colours[colour] = new MapColour(flags, id, type);
    }

    private static (uint, string) Split(string entry)
    {
        int eq = entry.IndexOf('=');
        if (eq <= 0) throw new FormatException($"'{entry}' has no '='");
        return (ParseColour(entry[..eq]), entry[(eq + 1)..]);
    }

    private static byte ParseFlags(string text, string entry)
    {
        if (!byte.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var f) || f > 127)
            throw new FormatException($"'{entry}': zone flags must be a number from 0 to 127");
        return f;
    }
}

/// <summary>A picture turned into map cells: one pixel per cell, picture row y is map row y.</summary>
public sealed class MapPictureResult
{
    public required int Columns;
    public required int Rows;
    public required byte[] Flags;
    public required ushort[] Heights;
    public required List<MapArea> Areas;
    public int BlockedCells => Flags.Count(f => (f & 1) != 0);
}

public static class MapPicture
{
    /// <summary>Decodes a PNG or JPEG into RGBA bytes, row by row from the top. No window needed.</summary>
    public static byte[] DecodeRgba(byte[] fileBytes, string extension, out int width, out int height)
        => PictureDecoder.TryDecodeRgba(fileBytes, out width, out height) ?? throw new InvalidDataException("the picture could not be decoded");

    public static byte[] DecodeRgbaFile(string path, out int width, out int height)
        => DecodeRgba(File.ReadAllBytes(path), Path.GetExtension(path).ToLowerInvariant(), out width, out height);

    /// <summary>
    /// Maps every pixel through the legend. A colour the legend does not know is an error naming the first
    /// pixel that has it; heights (optional, same size) take the red channel times <paramref name="heightScale"/>.
    /// </summary>
    public static MapPictureResult Convert(ReadOnlySpan<byte> rgba, int width, int height, MapLegend legend,
        ReadOnlySpan<byte> heightRgba = default, int heightScale = 1)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4)
            throw new ArgumentException($"{rgba.Length} bytes is not a {width}x{height} RGBA picture");
        bool withHeights = !heightRgba.IsEmpty;
        if (withHeights && heightRgba.Length != rgba.Length)
            throw new ArgumentException("the height picture must have the same size as the map picture");
        var flags = new byte[width * height];
        var heights = new ushort[width * height];
        var areaCells = new Dictionary<uint, (uint type, List<Point> cells)>();
        for (int y = 0; y < height; y++)
        for (int x = 0; x < width; x++)
        {
            int p = (y * width + x) * 4;
            uint rgb = (uint)(rgba[p] << 16 | rgba[p + 1] << 8 | rgba[p + 2]);
            if (!legend.Colours.TryGetValue(rgb, out var c))
                throw new InvalidDataException($"colour #{rgb:X6} at pixel ({x}, {y}) has no meaning; give it one with --zone or --area");
            int cell = x * height + y;
            flags[cell] = c.Flags;
            if (withHeights) heights[cell] = (ushort)Math.Clamp(heightRgba[p] * heightScale, 0, ushort.MaxValue);
            if (c.AreaId is uint id)
            {
                if (!areaCells.TryGetValue(id, out var a)) areaCells[id] = a = (c.AreaType, new List<Point>());
                else if (a.type != c.AreaType) throw new InvalidDataException($"area {id} is given two types ({a.type} and {c.AreaType})");
                a.cells.Add(new Point(x, y));
            }
        }
        var areas = areaCells.OrderBy(kv => kv.Key).Select(kv => new MapArea(kv.Key, kv.Value.type, kv.Value.cells)).ToList();
        return new MapPictureResult { Columns = width, Rows = height, Flags = flags, Heights = heights, Areas = areas };
    }

    /// <summary>The map file for a converted picture, for loaders with cells of cellW x cellH world units.</summary>
    public static byte[] ToMapFile(MapPictureResult r, uint cellW, uint cellH, ushort resId)
        => MapFile.Write(2, resId, MapFile.WorldSize(r.Columns, cellW), MapFile.WorldSize(r.Rows, cellH), cellW, cellH,
            r.Flags, r.Heights, r.Areas);
}
