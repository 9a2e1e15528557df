using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.AStar;

namespace Tessel;

/// <summary>
/// Search state of one cell: cost and parent. Whether it belongs to the current search, whether it is closed
/// and its direction code live in a separate stamp array, so the hot closed test reads 4 bytes per cell.
/// </summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct PointInfo
{
    /// <summary>Cost from the start; 64 bits because a long path on the largest maps passes 2^31.</summary>
    public long g;
    /// <summary>Cell index (x * height + y) this cell was reached from; -1 for none.</summary>
    public int parant;
}

/// <summary>One open-list entry. Never compares equal, so the heap's sift rules alone order equal costs.</summary>
public struct OpenItem : IComparable<OpenItem>
{
    public int x;
    public int y;
    public long f;

    public OpenItem(int x, int y, long f) { this.x = x; this.y = y; this.f = f; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int CompareTo(OpenItem other) => f < other.f ? -1 : 1;
}

/// <summary>
/// Static cell mask of one navigation map plus an 8-connected A* search over it: integer costs
/// (10000 straight, 14142 diagonal, 8200 per change of direction), Manhattan heuristic x 10000,
/// no corner cutting. Neighbours are scanned column by column and ties keep the earlier parent, so
/// the returned path depends only on the mask, never on timing or on earlier searches.
/// </summary>
public sealed class AStarFindPath : IDisposable
{
    public int ZONE_TYPE_NONE = 0;
    public int ZONE_TYPE_BLOCK = 1;
    public int ZONE_TYPE_WAY = 2;
    public int ZONE_TYPE_SAFE = 4;
    public int ZONE_TYPE_SHIELD = 8;

    private const int BlockBit = 1;
    private const uint ClosedBit = 16;
    private const uint MaxGeneration = (1u << 27) - 1;

    /// <summary>Direction code of a step (dx, dy), indexed [dx + 1, dy + 1].</summary>
    public static readonly int[,] POINT_DIR = { { 1, 2, 3 }, { 4, 0, 6 }, { 7, 8, 9 } };

    public Map? m_map_obj;
    public int m_mask_width;
    public int m_mask_height;
    /// <summary>Zone flags, column-major: cell (x, y) is at x * m_mask_height + y.</summary>
    public byte[]? m_v;
    /// <summary>Heights, same layout as <see cref="m_v"/>.</summary>
    public ushort[]? m_h;
    /// <summary>Per-cell search state, made on the first search and reused; a generation stamp stands in for clearing it.</summary>
    public PointInfo[]? m_map;
    /// <summary>Per cell: generation &lt;&lt; 5 | closed &lt;&lt; 4 | direction code of the step that reached it.</summary>
    private uint[]? _stamp;
    public Heap<OpenItem> m_open_list = new();
    public Point m_start_point;
    public Point m_end_point;
    public bool m_is_init;

    private uint _generation;
    private bool _lastFound;
    private readonly List<byte[,]> _blockingAreas = new();

    public AStarFindPath(Map? map) { m_map_obj = map; }

    /// <summary>
    /// Reads width x height cell records (flag byte, uint16 height), x outer and y inner. Answers false and
    /// stays uninitialised when the reader holds fewer bytes than the mask needs or the size is not usable.
    /// </summary>
    public bool Init(ref MapReader br, int mask_width, int mask_height)
    {
        m_is_init = false;
        if (mask_width < 0 || mask_height < 0) return false;
        long cells = (long)mask_width * mask_height;
        if (cells > Array.MaxLength / 2 || cells * 3 > br.Remaining) return false;
        var bytes = br.Take(cells * 3);
        var v = new byte[cells];
        var h = new ushort[cells];
        for (int i = 0, o = 0; i < v.Length; i++, o += 3)
        {
            v[i] = bytes[o];
            h[i] = (ushort)(bytes[o + 1] | bytes[o + 2] << 8);
        }
        m_mask_width = mask_width;
        m_mask_height = mask_height;
        m_v = v;
        m_h = h;
        m_map = null;
        _stamp = null;
        _generation = 0;
        _lastFound = false;
        m_is_init = true;
        return true;
    }

    /// <summary>Builds the mask straight from flag and height arrays (column-major), as a map builder does.</summary>
    public bool Init(byte[] flags, ushort[] heights, int mask_width, int mask_height)
    {
        m_is_init = false;
        long cells = (long)mask_width * mask_height;
        if (mask_width < 0 || mask_height < 0 || flags.Length != cells || heights.Length != cells) return false;
        m_mask_width = mask_width;
        m_mask_height = mask_height;
        m_v = flags;
        m_h = heights;
        m_map = null;
        _stamp = null;
        _generation = 0;
        _lastFound = false;
        m_is_init = true;
        return true;
    }

    private bool Inside(int x, int y) => m_is_init && (uint)x < (uint)m_mask_width && (uint)y < (uint)m_mask_height;

    public char GetZoneInfo(int logic_pos_x, int logic_pos_y)
        => Inside(logic_pos_x, logic_pos_y) ? (char)m_v![logic_pos_x * m_mask_height + logic_pos_y] : (char)BlockBit;

    public ushort GetZoneHeight(int logic_pos_x, int logic_pos_y)
        => Inside(logic_pos_x, logic_pos_y) ? m_h![logic_pos_x * m_mask_height + logic_pos_y] : (ushort)0;

    /// <summary>True when the cell (inside the mask) is blocked by its flags or by a blocking dynamic area of the map.</summary>
    public bool NoWalk(int x, int y)
    {
        if (!Inside(x, y)) return true;
        if ((m_v![x * m_mask_height + y] & BlockBit) != 0) return true;
        return m_map_obj != null && m_map_obj.DynamicBlock(x, y);
    }

    /// <summary>The heuristic in steps: Manhattan distance to the goal of the current search.</summary>
    public int CalH(int pos_x, int pos_y) => Math.Abs(pos_x - m_end_point.x) + Math.Abs(pos_y - m_end_point.y);

    /// <summary>Forgets the previous search: bumps the generation so every cell reads as untouched, and empties the open list.</summary>
    public void Reset()
    {
        m_open_list.Clear();
        _lastFound = false;
        if (_stamp == null) return;
        if (_generation >= MaxGeneration)
        {
            Array.Clear(_stamp);
            _generation = 0;
        }
        _generation++;
    }

    public bool FindWay(Point start_point, Point end_point)
    {
        _lastFound = false;
        if (!m_is_init) return false;
        if (!Inside(start_point.x, start_point.y) || !Inside(end_point.x, end_point.y)) return false;
        m_map ??= new PointInfo[m_v!.Length];
        _stamp ??= new uint[m_v.Length];
        Reset();
        m_start_point = start_point;
        m_end_point = end_point;

        CollectBlockingAreas();
        if (NoWalkFast(start_point.x, start_point.y) || NoWalkFast(end_point.x, end_point.y) || start_point == end_point)
            return false;

        _lastFound = _blockingAreas.Count == 0 ? Search<NoAreas>() : Search<WithAreas>();
        return _lastFound;
    }

    private void CollectBlockingAreas()
    {
        _blockingAreas.Clear();
        if (m_map_obj == null) return;
        foreach (var a in m_map_obj.areaData.Values)
            if (a.type == (uint)ZONE_TYPE_BLOCK && a.data != null) _blockingAreas.Add(a.data);
    }

    private bool AreaBlocks(int x, int y)
    {
        foreach (var g in _blockingAreas)
            if ((uint)x < (uint)g.GetLength(0) && (uint)y < (uint)g.GetLength(1) && g[x, y] == 1) return true;
        return false;
    }

    private bool NoWalkFast(int x, int y)
        => (m_v![x * m_mask_height + y] & BlockBit) != 0 || (_blockingAreas.Count != 0 && AreaBlocks(x, y));

    // The search is specialised on whether dynamic areas take part, so the common case reads one flag byte per test.
    private interface IAreaMode { static abstract bool Enabled { get; } }
    private struct NoAreas : IAreaMode { public static bool Enabled => false; }
    private struct WithAreas : IAreaMode { public static bool Enabled => true; }

    private bool Search<TMode>() where TMode : struct, IAreaMode
    {
        var state = m_map!;
        var stamp = _stamp!;
        var flags = m_v!;
        var open = m_open_list;
        int w = m_mask_width, hgt = m_mask_height;
        int ex = m_end_point.x, ey = m_end_point.y;
        int goal = ex * hgt + ey;
        uint open_tag = _generation << 5;
        uint closed_tag = open_tag | ClosedBit;

        int cx = m_start_point.x, cy = m_start_point.y;
        int cur = cx * hgt + cy;
        state[cur] = new PointInfo { g = 0, parant = -1 };
        stamp[cur] = open_tag;

        while (true)
        {
            int curDir = (int)(stamp[cur] & 15);
            stamp[cur] = closed_tag | (uint)curDir;
            long curG = state[cur].g;

            int x0 = cx > 0 ? cx - 1 : 0, x1 = cx < w - 1 ? cx + 1 : w - 1;
            int y0 = cy > 0 ? cy - 1 : 0, y1 = cy < hgt - 1 ? cy + 1 : hgt - 1;
            for (int x = x0; x <= x1; x++)
            {
                int col = x * hgt;
                for (int y = y0; y <= y1; y++)
                {
                    int n = col + y;
                    if ((stamp[n] & ~15u) == closed_tag) continue;
                    if ((flags[n] & BlockBit) != 0 || (TMode.Enabled && AreaBlocks(x, y))) continue;
                    bool slash = x != cx && y != cy;
                    if (slash)
                    {
                        // No corner cutting: both cells beside a diagonal step must be walkable.
                        int c1 = x * hgt + cy, c2 = cx * hgt + y;
                        if ((flags[c1] & BlockBit) != 0 || (flags[c2] & BlockBit) != 0) continue;
                        if (TMode.Enabled && (AreaBlocks(x, cy) || AreaBlocks(cx, y))) continue;
                    }
                    if (n == goal)
                    {
                        state[n] = new PointInfo { g = 0, parant = cur };
                        stamp[n] = open_tag;
                        return true;
                    }
                    // Same codes as POINT_DIR without the table read (the centre never occurs here).
                    int nextDir = (x - cx + 1) * 3 + (y - cy + 1) + 1;
                    long newG = curG + (slash ? 14142 : 10000) + (nextDir != curDir ? 8200 : 0);
                    ref var ni = ref state[n];
                    if ((stamp[n] & ~15u) == open_tag && ni.g <= newG) continue;
                    ni.g = newG;
                    ni.parant = cur;
                    stamp[n] = open_tag | (uint)nextDir;
                    long hh = 10000L * (Math.Abs(x - ex) + Math.Abs(y - ey));
                    open.Push(new OpenItem(x, y, newG + hh));
                }
            }

            // Lazy deletion: an item whose cell was closed meanwhile is stale.
            while (true)
            {
                if (open.m_size == 0) return false;
                var item = open.m_data[0];
                open.PopFront();
                int idx = item.x * hgt + item.y;
                if ((stamp[idx] & ~15u) == closed_tag) continue;
                cx = item.x; cy = item.y; cur = idx;
                break;
            }
        }
    }

    /// <summary>Appends the path's turning points (cell centres) from the goal back to the start.</summary>
    public void GenerateInflexPoint(ref List<Vector2> inflex_points) => GenerateInflexPoint(ref inflex_points, 0f);

    /// <summary>
    /// Appends the turning points of the last successful search, from the goal back to the start. With a range,
    /// the goal end is cut back to the farthest path cell whose centre is still within range of the goal; when
    /// start and goal are already within range the answer is the start twice, as whole numbers.
    /// Does nothing when the last search did not succeed.
    /// </summary>
    public void GenerateInflexPoint(ref List<Vector2> inflex_points, float range)
    {
        if (!_lastFound || m_map == null) return;
        inflex_points ??= new List<Vector2>();
        var state = m_map;
        int hgt = m_mask_height;
        int startIdx = m_start_point.x * hgt + m_start_point.y;
        int begin = m_end_point.x * hgt + m_end_point.y;

        if (range > 0.001f)
        {
            float r2 = range * range;
            var s = new Vector2(m_start_point.x, m_start_point.y);
            var e = new Vector2(m_end_point.x, m_end_point.y);
            if ((e - s).LengthSquared() <= r2)
            {
                inflex_points.Add(s);
                inflex_points.Add(s);
                return;
            }
            float ex = m_end_point.x, ey = m_end_point.y;
            for (int n = begin; n >= 0; n = state[n].parant)
            {
                float dx = n / hgt + 0.5f - ex, dy = n % hgt + 0.5f - ey;
                if (dx * dx + dy * dy <= r2) begin = n;
                else break;
            }
        }

        int prevDir = -1;
        for (int n = begin; n >= 0; n = state[n].parant)
        {
            int d = (int)(_stamp![n] & 15);
            if (d != prevDir || n == startIdx)
            {
                inflex_points.Add(new Vector2(n / hgt + 0.5f, n % hgt + 0.5f));
                prevDir = d;
            }
        }
    }

    /// <summary>The cells of the last successful search from the goal back to the start (every cell, not only turns).</summary>
    public int CopyPathCells(List<Point> cells)
    {
        cells.Clear();
        if (!_lastFound || m_map == null) return 0;
        int hgt = m_mask_height;
        for (int n = m_end_point.x * hgt + m_end_point.y; n >= 0; n = m_map[n].parant)
            cells.Add(new Point(n / hgt, n % hgt));
        return cells.Count;
    }

    public void Clear()
    {
        m_v = null;
        m_h = null;
        m_map = null;
        _stamp = null;
        m_is_init = false;
        _lastFound = false;
    }

    public void Dispose()
    {
        Clear();
        m_map_obj = null;
    }
}
