using System.Buffers.Binary;

namespace Tessel.Formats;

/// <summary>One dynamic area as written to a map file.</summary>
public sealed record MapArea(uint Id, uint Type, IReadOnlyList<Point> Cells);

/// <summary>
/// Writes navigation map files (little-endian): version digit, resId, world width and height, one
/// (flags, height) record per cell column by column, then from version 2 the dynamic areas.
/// The grid is not stored, so a file only fits loaders that use the same cell size.
/// </summary>
public static class MapFile
{
    /// <summary>
    /// A world size that gives exactly <paramref name="cells"/> cells of <paramref name="cellSize"/> units:
    /// cells x size, or the 16-bit maximum when that still rounds up to the same count (1093 cells of 60 units).
    /// </summary>
    public static ushort WorldSize(int cells, uint cellSize)
    {
        if (cells < 0 || cellSize == 0) throw new ArgumentOutOfRangeException(nameof(cells));
        long units = (long)cells * cellSize;
        if (units <= ushort.MaxValue) return (ushort)units;
        if (units - cellSize < ushort.MaxValue) return ushort.MaxValue;
        throw new ArgumentOutOfRangeException(nameof(cells), $"{cells} cells of {cellSize} units do not fit a 16-bit world size (at most {(ushort.MaxValue + cellSize - 1) / cellSize})");
    }

    /// <param name="flags">Zone flags per cell, index x * rows + y.</param>
    /// <param name="heights">Heights in the same layout, or null for all 0.</param>
    public static byte[] Write(int version, ushort resId, ushort mapWidth, ushort mapHeight, uint logicX, uint logicY,
        byte[] flags, ushort[]? heights = null, IEnumerable<MapArea>? areas = null)
    {
        if (version < 0 || version > 9) throw new ArgumentOutOfRangeException(nameof(version));
        if (logicX == 0 || logicY == 0) throw new ArgumentOutOfRangeException(nameof(logicX), "cell size must be above 0");
        long cols = ((long)mapWidth + logicX - 1) / logicX, rows = ((long)mapHeight + logicY - 1) / logicY;
        if (flags.LongLength != cols * rows) throw new ArgumentException($"{flags.Length} flags for a {cols}x{rows} grid", nameof(flags));
        if (heights != null && heights.LongLength != flags.LongLength) throw new ArgumentException("one height per cell", nameof(heights));
        var areaList = areas?.ToList() ?? new List<MapArea>();
        if (version < 2 && areaList.Count > 0) throw new ArgumentException("areas need version 2 or more", nameof(areas));

        long size = 7 + flags.LongLength * 3 + (version >= 2 ? 4 + areaList.Sum(a => 12L + 8L * a.Cells.Count) : 0);
        var buf = new byte[size];
        var s = buf.AsSpan();
        s[0] = (byte)('0' + version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[1..], resId);
        BinaryPrimitives.WriteUInt16LittleEndian(s[3..], mapWidth);
        BinaryPrimitives.WriteUInt16LittleEndian(s[5..], mapHeight);
        int o = 7;
        for (int i = 0; i < flags.Length; i++, o += 3)
        {
            s[o] = flags[i];
            BinaryPrimitives.WriteUInt16LittleEndian(s[(o + 1)..], heights?[i] ?? 0);
        }
        if (version >= 2)
        {
            BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)areaList.Count); o += 4;
            foreach (var a in areaList)
            {
                BinaryPrimitives.WriteUInt32LittleEndian(s[o..], a.Id); o += 4;
                BinaryPrimitives.WriteUInt32LittleEndian(s[o..], a.Type); o += 4;
                BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)a.Cells.Count); o += 4;
                foreach (var p in a.Cells)
                {
                    if (p.x < 0 || p.x >= cols || p.y < 0 || p.y >= rows) throw new ArgumentException($"area {a.Id} cell {p} is outside the grid");
                    BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)p.x); o += 4;
                    BinaryPrimitives.WriteUInt32LittleEndian(s[o..], (uint)p.y); o += 4;
                }
            }
        }
        return buf;
    }

    /// <summary>
    /// Writes the bytes next to <paramref name="path"/> first and renames them into place, so a failed write
    /// never leaves half a map where a good one was.
    /// </summary>
    public static void SaveAtomic(string path, byte[] data)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(dir);
        var tmp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".tmp");
        try
        {
            File.WriteAllBytes(tmp, data);
            File.Move(tmp, full, overwrite: true);
        }
        finally
        {
            if (File.Exists(tmp)) File.Delete(tmp);
        }
    }
}
