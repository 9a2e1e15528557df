/*
 * Load reads the header, lets the finder take the blocking mask, then turns each area record into
 * a grid. Queries combine the finder's cell flags with those grids, and SetDynamicArea changes
 * their answers by swapping an area's type while its cells stay as loaded.
 */
namespace Tessel.Tests.Nav;

/// <summary>
/// The area rules as the map first kept them, for comparing answers and load costs: one dense byte grid of the map's
/// size per area record, every query a scan of the areas in load order, the memory cap counted in grids.
/// The area tests and the load benchmark share this file.
/// </summary>
public sealed class DenseAreaMap
{
    public record struct Area(uint Id, uint Type, byte[,] Grid);

    public readonly Dictionary<uint, Area> Areas = new();
    public readonly AStarFindPath Finder = new(null);
    public uint Columns, Rows;
    public static long MaxAreaBytes = 1L << 30;

    public static DenseAreaMap Load(byte[] buff, uint logicX, uint logicY)
    {
        var m = new DenseAreaMap();
        var br = new MapReader(buff);
        var ver = (char)br.ReadByte();
        br.ReadUInt16();
        ushort width = br.ReadUInt16(), height = br.ReadUInt16();
        // Rounds up, so a partly covered last cell still counts: width 10 with logicX 4 gives 13 /
        // 4 = 3 columns. A zero logicX or logicY throws.
        m.Columns = unchecked(width + logicX - 1) / logicX;
        m.Rows = unchecked(height + logicY - 1) / logicY;
        // The reader goes by reference so that the area records are read from where the mask ends.
        if (!m.Finder.Init(ref br, (int)m.Columns, (int)m.Rows)) throw new InvalidDataException("mask cut");
        if (ver - '0' < 2) return m;
        uint areaCount = br.ReadUInt32();
        long cells = (long)m.Columns * m.Rows;
        var loaded = new Dictionary<uint, Area>();
        for (uint a = 0; a < areaCount; a++)
        {
            uint id = br.ReadUInt32(), type = br.ReadUInt32(), pointCount = br.ReadUInt32();
            // A point is two 4-byte numbers; the long product cannot wrap for a huge count, and
            // the check comes before the grid is allocated.
            if (pointCount * 8L > br.Remaining) throw new InvalidDataException("points cut");
            // A repeated id replaces its earlier grid, so it is not counted again.
            if (!loaded.ContainsKey(id) && (loaded.Count + 1) * cells > MaxAreaBytes)
                throw new InvalidDataException($"map areas would take more than {MaxAreaBytes} bytes");
            var grid = new byte[m.Columns, m.Rows];
            for (uint p = 0; p < pointCount; p++)
            {
                uint x = br.ReadUInt32(), y = br.ReadUInt32();
                if (x >= m.Columns || y >= m.Rows) throw new InvalidDataException("point outside");
                grid[x, y] = 1;
            }
            loaded[id] = new Area(id, type, grid);
        }
        foreach (var kv in loaded) m.Areas[kv.Key] = kv.Value;
        return m;
    }

    public void SetDynamicArea(uint id, uint type)
    {
        // An unknown id is ignored; the copy keeps the same grid array.
        if (Areas.TryGetValue(id, out var a)) Areas[id] = a with { Type = type };
    }

    public bool DynamicBlock(int x, int y)
    {
        // Only type 1 blocks. The casts turn a negative coordinate into a huge one, so one
        // comparison rejects both ends of the range.
        foreach (var a in Areas.Values)
            if (a.Type == 1 && (uint)x < (uint)a.Grid.GetLength(0) && (uint)y < (uint)a.Grid.GetLength(1) && a.Grid[x, y] == 1) return true;
        return false;
    }

    public int GetAreaType(int x, int y)
    {
        int flags = Finder.GetZoneInfo(x, y);
        // A cell blocked by the mask answers with its flags before areas are looked at. Otherwise
        // the first area covering it decides, even with type 0: flags 4 under an area of type 8
        // give 8.
        if ((flags & 1) != 0) return flags;
        foreach (var a in Areas.Values)
            if ((uint)x < (uint)a.Grid.GetLength(0) && (uint)y < (uint)a.Grid.GetLength(1) && a.Grid[x, y] == 1) return (int)a.Type;
        return flags;
    }

    /// <summary>
    /// NoBlockState overrides both the mask and the areas.
    /// </summary>
    public bool IsBlock(int x, int y) => !Map.NoBlockState && ((Finder.GetZoneInfo(x, y) & 1) != 0 || DynamicBlock(x, y));
}
