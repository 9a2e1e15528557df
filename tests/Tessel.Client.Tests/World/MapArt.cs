using Tessel.Engine;

namespace Tessel.Tests.Nav;

/// <summary>Builds small maps from pictures: one string per row, '#' blocked, anything else free; one world unit per cell.</summary>
internal static class MapArt
{
    /// <summary>A fresh client's map manager, added and found through the manager registry as scripts reach it.</summary>
    public static MapManager RegisteredManager()
    {
        World.Reset();
        AppFacade.ResetForTests();
        _ = new GameObject(Facade.HostObjectName);
        Assert.Null(AppFacade.Instance.AddManager<MapManager>(ManagerName.Map));
        return AppFacade.Instance.GetManager<MapManager>(ManagerName.Map)!;
    }

    public static byte[] Flags(string[] rows, out int cols)
    {
        cols = rows[0].Length;
        var flags = new byte[cols * rows.Length];
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < cols; x++)
                flags[x * rows.Length + y] = rows[y][x] == '#' ? (byte)1 : (byte)0;
        return flags;
    }

    public static byte[] File(string[] rows, IEnumerable<MapArea>? areas = null, int version = 2, ushort[]? heights = null)
    {
        var flags = Flags(rows, out int cols);
        return MapFile.Write(version, 7, (ushort)cols, (ushort)rows.Length, 1, 1, flags, heights, areas);
    }

    public static Map Load(string[] rows, IEnumerable<MapArea>? areas = null)
    {
        var m = new Map { logicX = 1, logicY = 1 };
        m.LoadData(File(rows, areas));
        return m;
    }

    public static Map Random(int cols, int rows, double blocked, int seed)
    {
        var rnd = new Random(seed);
        var flags = new byte[cols * rows];
        for (int i = 0; i < flags.Length; i++) flags[i] = rnd.NextDouble() < blocked ? (byte)1 : (byte)0;
        var m = new Map { logicX = 1, logicY = 1 };
        m.LoadData(MapFile.Write(1, 0, (ushort)cols, (ushort)rows, 1, 1, flags));
        return m;
    }

    public static MapArea Area(uint id, uint type, params (int x, int y)[] cells)
        => new(id, type, cells.Select(c => new Point(c.x, c.y)).ToList());

    /// <summary>
    /// The path rules every answer must keep: starts at the goal, ends at the start, each step to one of the 8
    /// neighbours, never onto a blocked cell and never past a blocked corner.
    /// </summary>
    public static void AssertValidPath(Map map, List<Point> cells, Point start, Point goal)
    {
        var f = map.findWayObj!;
        Assert.True(cells.Count >= 2, "a path has at least two cells");
        Assert.Equal(goal, cells[0]);
        Assert.Equal(start, cells[^1]);
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.False(f.NoWalk(cells[i].x, cells[i].y), $"path cell {cells[i]} is blocked");
            if (i == 0) continue;
            var a = cells[i - 1];
            var b = cells[i];
            int dx = Math.Abs(a.x - b.x), dy = Math.Abs(a.y - b.y);
            Assert.True(dx <= 1 && dy <= 1 && dx + dy > 0, $"step {b} -> {a} is not to a neighbour");
            if (dx == 1 && dy == 1)
                Assert.False(f.NoWalk(a.x, b.y) || f.NoWalk(b.x, a.y), $"step {b} -> {a} cuts a blocked corner");
        }
    }

    /// <summary>Independent reachability under the same move rules (8 neighbours, no corner cutting).</summary>
    public static bool Reachable(Map map, Point s, Point e)
    {
        var f = map.findWayObj!;
        int w = f.m_mask_width, h = f.m_mask_height;
        if (f.NoWalk(s.x, s.y) || f.NoWalk(e.x, e.y)) return false;
        var seen = new bool[w, h];
        var q = new Queue<Point>();
        q.Enqueue(s);
        seen[s.x, s.y] = true;
        while (q.Count > 0)
        {
            var c = q.Dequeue();
            if (c == e) return true;
            for (int dx = -1; dx <= 1; dx++)
            for (int dy = -1; dy <= 1; dy++)
            {
                int x = c.x + dx, y = c.y + dy;
                if ((dx == 0 && dy == 0) || x < 0 || y < 0 || x >= w || y >= h || seen[x, y] || f.NoWalk(x, y)) continue;
                if (dx != 0 && dy != 0 && (f.NoWalk(x, c.y) || f.NoWalk(c.x, y))) continue;
                seen[x, y] = true;
                q.Enqueue(new Point(x, y));
            }
        }
        return false;
    }
}
