using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tessel.Formats;

/// <summary>What the search needs of an open-list entry, so it can run over either entry layout.</summary>
internal interface IOpenEntry<TSelf> : IComparable<TSelf> where TSelf : struct, IOpenEntry<TSelf>
{
    static abstract TSelf Make(int x, int y, long f, int yBits);
    int X(int yBits);
    int Y(int yBits);
}

/// <summary>One open-list entry. Never compares equal, so the heap's sift rules alone order equal costs.</summary>
public struct OpenItem : IOpenEntry<OpenItem>
{
    public int x;
    public int y;
    public long f;

    public OpenItem(int x, int y, long f) { this.x = x; this.y = y; this.f = f; }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int CompareTo(OpenItem other) => f < other.f ? -1 : 1;

    static OpenItem IOpenEntry<OpenItem>.Make(int x, int y, long f, int yBits) => new(x, y, f);
    readonly int IOpenEntry<OpenItem>.X(int yBits) => x;
    readonly int IOpenEntry<OpenItem>.Y(int yBits) => y;
}

/// <summary>
/// The same entry in 8 bytes for grids whose cells fit 24 bits (every grid of up to 2^24 cells, whose costs then
/// stay below 2^40): cost in the high 40 bits, x and y below. Comparison looks at the cost only, as for
/// <see cref="OpenItem"/>, so both layouts pop in the same order; the smaller one halves the heap's memory traffic.
/// </summary>
internal struct PackedOpenItem : IOpenEntry<PackedOpenItem>
{
    private ulong _key;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int CompareTo(PackedOpenItem other) => (_key >> 24) < (other._key >> 24) ? -1 : 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static PackedOpenItem Make(int x, int y, long f, int yBits) => new() { _key = (ulong)f << 24 | (uint)(x << yBits | y) };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int X(int yBits) => (int)((uint)_key & 0xFFFFFF) >> yBits;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly int Y(int yBits) => (int)((uint)_key & ((1u << yBits) - 1));
}

/// <summary>
/// Static cell mask of one navigation map plus an 8-connected A* search over it: integer costs
/// (10000 straight, 14142 diagonal, 8200 per change of direction), Manhattan heuristic x 10000,
/// no corner cutting. Neighbours are scanned column by column and ties keep the earlier parent, so
/// the returned path depends only on the mask, never on timing or on earlier searches.
/// </summary>
public sealed class AStarFindPath : IDisposable
{
    public const int ZONE_TYPE_NONE = 0;
    public const int ZONE_TYPE_BLOCK = 1;
    public const int ZONE_TYPE_WAY = 2;
    public const int ZONE_TYPE_SAFE = 4;
    public const int ZONE_TYPE_SHIELD = 8;

    private const int BlockBit = 1;
    private const uint ClosedBit = 16;
    // The cell cannot be walked (the mask's block bit, or a blocking area of the map), kept in the stamp so one read
    // per neighbour answers "closed or blocked".
    private const uint WallBit = 32;
    private const int GenShift = 6;
    private const uint MaxGeneration = (1u << (32 - GenShift)) - 1;

    /// <summary>Direction code of a step (dx, dy), indexed [dx + 1, dy + 1].</summary>
    public static readonly int[,] POINT_DIR = { { 1, 2, 3 }, { 4, 0, 6 }, { 7, 8, 9 } };

    public Map? m_map_obj;
    public int m_mask_width;
    public int m_mask_height;
    /// <summary>Zone flags, column-major: cell (x, y) is at x * m_mask_height + y. Fixed once read (the search keeps the block bit, with the blocking areas, in its stamps).</summary>
    public byte[]? m_v { get; private set; }
    /// <summary>Heights, same layout as <see cref="m_v"/>.</summary>
    public ushort[]? m_h { get; private set; }
    /// <summary>
    /// Cost from the start per cell, in 64 bits because a long path on the largest maps passes 2^31. Made on the
    /// first search and reused: only cells whose stamp carries the current generation hold values of this search.
    /// Search state is laid out in 8 x 8 tiles (see <see cref="StateIndex"/>) so a cell's neighbours share cache lines.
    /// </summary>
    private long[]? m_g;
    /// <summary>
    /// Per cell: generation &lt;&lt; 6 | blocked &lt;&lt; 5 | closed &lt;&lt; 4 | direction code of the step that reached it. The code also
    /// gives the parent (the cell one step back), so no parent is stored; a new generation stands in for a reset.
    /// </summary>
    private uint[]? _stamp;
    private int _goalParent = -1;
    private int _tilesH;
    private const int TileShift = 3, TileMask = 7;
    public Heap<OpenItem> m_open_list = new();
    private readonly Heap<PackedOpenItem> _packedOpen = new();
    /// <summary>Makes new search state use the 16-byte entries even on small grids (tests run both layouts).</summary>
    internal static bool WideEntriesOnly;
    private int _yBits = -1;
    public Point m_start_point;
    public Point m_end_point;
    public bool m_is_init;

    private uint _generation;
    private bool _lastFound;

    // Walkable components, and the owning map's area lookup (with its version) that the wall bits and labels follow.
    private WalkComponents? _walk;
    private AreaIndex? _areasSeen;
    private int _areasVersion;

    /// <summary>
    /// Whether a search first asks the walkable components (start and goal in different ones fail at once, with the
    /// answer the full search gives). Off, every search runs to its end; kept for comparing the two.
    /// </summary>
    public bool UseComponents { get; set; } = true;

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
        m_g = null;
        _stamp = null;
        _yBits = -1;
        _generation = 0;
        _lastFound = false;
        _walk = null;
        _areasSeen = null;
        _areasVersion = 0;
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
        _packedOpen.Clear();
        _lastFound = false;
        if (_stamp == null) return;
        if (_generation >= MaxGeneration)
        {
            for (int i = 0; i < _stamp.Length; i++) _stamp[i] &= WallBit;
            _generation = 0;
        }
        _generation++;
    }

    public bool FindWay(Point start_point, Point end_point)
    {
        _lastFound = false;
        if (!m_is_init) return false;
        if (!Inside(start_point.x, start_point.y) || !Inside(end_point.x, end_point.y)) return false;
        SyncAreas();
        if (_stamp == null) MakeSearchState();
        Reset();
        m_start_point = start_point;
        m_end_point = end_point;

        if (Wall(start_point) || Wall(end_point) || start_point == end_point) return false;
        // Different components: the search could only flood the start's component and fail.
        if (UseComponents && !MayConnect(start_point, end_point)) return false;

        _lastFound = _yBits >= 0 ? Search(_packedOpen) : Search(m_open_list);
        return _lastFound;
    }

    /// <summary>
    /// Labels the walkable components from scratch, with the owning map's blocking areas. The first search that asks
    /// for them does this, beside making the rest of its search state; afterwards type switches of areas are followed
    /// cell by cell. A caller that would rather pay for it while loading may call it then.
    /// </summary>
    public void BuildComponents()
    {
        if (!m_is_init) return;
        SyncAreas();
        var walk = _walk ??= new WalkComponents(m_mask_width, m_mask_height);
        walk.Build(m_v!, AreaBlockCounts(_areasSeen));
    }

    private bool MayConnect(Point s, Point e)
    {
        if (_walk == null || _walk.Stale) BuildComponents();
        return _walk!.MayConnect(s.x * m_mask_height + s.y, e.x * m_mask_height + e.y);
    }

    private bool Wall(Point p) => (_stamp![StateIndex(p.x, p.y)] & WallBit) != 0;

    /// <summary>
    /// Catches up with the owning map's areas when they changed without this finder following the change (a table
    /// edited from outside, or a finder that is not the map's own): every wall bit is set again and the labels are
    /// rebuilt before they are next asked.
    /// </summary>
    private void SyncAreas()
    {
        var idx = m_map_obj?.Areas();
        if (ReferenceEquals(idx, _areasSeen) && (idx?.Version ?? 0) == _areasVersion) return;
        _areasSeen = idx;
        _areasVersion = idx?.Version ?? 0;
        if (_stamp != null) SetWalls(_stamp, AreaBlockCounts(idx));
        _walk?.MarkStale();
    }

    /// <summary>
    /// Follows a type switch of one area: <paramref name="cells"/> (numbers x * rows + y) changed their blocked state in
    /// <paramref name="idx"/>. Only a finder that has seen every earlier change of that lookup can follow it this way.
    /// </summary>
    internal void AreaCellsChanged(AreaIndex idx, List<int> cells)
    {
        if (!m_is_init || !ReferenceEquals(idx, _areasSeen) || idx.Version != _areasVersion + 1
            || idx.Columns != m_mask_width || idx.Rows != m_mask_height) return;
        _areasVersion = idx.Version;
        var counts = idx.BlockCounts;
        var v = m_v!;
        var stamp = _stamp;
        var walk = _walk;
        int h = m_mask_height;
        foreach (int n in cells)
        {
            bool free = (v[n] & BlockBit) == 0 && (counts == null || counts[n] == 0);
            if (walk != null)
            {
                if (free) walk.Freed(n);
                else walk.Blocked(n);
            }
            if (stamp != null)
            {
                int x = n / h;
                ref uint st = ref stamp[StateIndex(x, n - x * h)];
                st = free ? st & ~WallBit : st | WallBit;
            }
        }
    }

    /// <summary>Per cell (x * rows + y), whether an area blocks it, as counts; null when none does.</summary>
    private int[]? AreaBlockCounts(AreaIndex? idx)
    {
        if (idx == null) return null;
        if (idx.Columns == m_mask_width && idx.Rows == m_mask_height) return idx.BlockCounts;
        // The map's lookup spans another grid (this finder is not the map's own): ask cell by cell.
        int[]? counts = null;
        for (int x = 0; x < m_mask_width; x++)
            for (int y = 0; y < m_mask_height; y++)
                if (m_map_obj!.DynamicBlock(x, y)) (counts ??= new int[m_v!.Length])[x * m_mask_height + y] = 1;
        return counts;
    }

    private void MakeSearchState()
    {
        _tilesH = (m_mask_height + TileMask) >> TileShift;
        long size = (long)((m_mask_width + TileMask) >> TileShift) * _tilesH << (2 * TileShift);
        var st = new uint[size];
        SetWalls(st, AreaBlockCounts(_areasSeen));
        // A cost is only read where the stamp says this search wrote it, so the array needs no clearing.
        m_g = GC.AllocateUninitializedArray<long>((int)size);
        _stamp = st;
        int xBits = BitsFor(m_mask_width), yBits = BitsFor(m_mask_height);
        _yBits = xBits + yBits <= 24 && !WideEntriesOnly ? yBits : -1;
    }

    /// <summary>Sets the wall bit of every cell's stamp from the mask and the blocking areas, keeping its other bits.</summary>
    private void SetWalls(uint[] st, int[]? areaBlocks)
    {
        var v = m_v!;
        int h = m_mask_height;
        ref uint stamp = ref MemoryMarshal.GetArrayDataReference(st);
        var keep = Vector256.Create(~WallBit);
        for (int x = 0; x < m_mask_width; x++)
        {
            int col = ColPart(x, _tilesH), i = x * h, y = 0;
            // Eight rows of a column are eight neighbouring entries of one tile.
            for (; y + 8 <= h; y += 8, i += 8)
            {
                var bytes = Vector128.CreateScalarUnsafe(Unsafe.ReadUnaligned<ulong>(ref v[i])).AsByte();
                var words = Vector128.WidenLower(bytes);
                var wall = (Vector256.Create(Vector128.WidenLower(words), Vector128.WidenUpper(words)) & Vector256.Create((uint)BlockBit)) * WallBit;
                if (areaBlocks != null)
                    wall |= ~Vector256.Equals(Vector256.LoadUnsafe(ref areaBlocks[i]), Vector256<int>.Zero).AsUInt32() & Vector256.Create(WallBit);
                nuint at = (nuint)(col + RowPart(y));
                ((Vector256.LoadUnsafe(ref stamp, at) & keep) | wall).StoreUnsafe(ref stamp, at);
            }
            for (; y < h; y++, i++)
            {
                bool wall = (v[i] & BlockBit) != 0 || (areaBlocks != null && areaBlocks[i] != 0);
                ref uint c = ref st[col + RowPart(y)];
                c = wall ? c | WallBit : c & ~WallBit;
            }
        }
    }

    /// <summary>The refs and values one search works with, so the neighbour visit inlines into the expansion loop.</summary>
    private ref struct Walk<TItem> where TItem : struct, IOpenEntry<TItem>
    {
        public ref uint stamp;
        public ref long g;
        public Heap<TItem> open;
        public int yBits;
        public int tilesH, goal, ex, ey, cx, cy, cur;
        public uint openTag, closedTag, curDir;
        public long curG;
        // Column and row parts of the state index around the current cell (x - 1, x, x + 1 and y - 1, y, y + 1);
        // a neighbour's index is the sum of its column part and its row part.
        public int colM, col0, colP, rowM, row0, rowP;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int Col(int dx) => dx < 0 ? colM : dx == 0 ? col0 : colP;

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public readonly int Row(int dy) => dy < 0 ? rowM : dy == 0 ? row0 : rowP;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int ColPart(int x, int tilesH) => (((x >> TileShift) * tilesH) << (2 * TileShift)) | ((x & TileMask) << TileShift);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int RowPart(int y) => ((y >> TileShift) << (2 * TileShift)) | (y & TileMask);

    private bool Search<TItem>(Heap<TItem> open) where TItem : struct, IOpenEntry<TItem>
    {
        int w = m_mask_width, hgt = m_mask_height;
        var k = new Walk<TItem>
        {
            yBits = _yBits,
            stamp = ref MemoryMarshal.GetArrayDataReference(_stamp!),
            g = ref MemoryMarshal.GetArrayDataReference(m_g!),
            open = open,
            tilesH = _tilesH,
            ex = m_end_point.x,
            ey = m_end_point.y,
            goal = StateIndex(m_end_point.x, m_end_point.y, _tilesH),
            openTag = _generation << GenShift,
            cx = m_start_point.x,
            cy = m_start_point.y,
        };
        k.closedTag = k.openTag | ClosedBit;
        k.cur = StateIndex(k.cx, k.cy, k.tilesH);
        Unsafe.Add(ref k.g, k.cur) = 0;
        Unsafe.Add(ref k.stamp, k.cur) = k.openTag;

        while (true)
        {
            ref uint cs = ref Unsafe.Add(ref k.stamp, k.cur);
            k.curDir = cs & 15;
            cs = k.closedTag | k.curDir;
            k.curG = Unsafe.Add(ref k.g, k.cur);
            k.colM = ColPart(k.cx - 1, k.tilesH); k.col0 = ColPart(k.cx, k.tilesH); k.colP = ColPart(k.cx + 1, k.tilesH);
            k.rowM = RowPart(k.cy - 1); k.row0 = RowPart(k.cy); k.rowP = RowPart(k.cy + 1);

            if (k.cx > 0 && k.cy > 0 && k.cx < w - 1 && k.cy < hgt - 1)
            {
                // Inside the border: the eight neighbours in scan order, columns left to right, rows top to bottom.
                if (Visit(ref k, -1, -1) || Visit(ref k, -1, 0) || Visit(ref k, -1, 1)
                    || Visit(ref k, 0, -1) || Visit(ref k, 0, 1)
                    || Visit(ref k, 1, -1) || Visit(ref k, 1, 0) || Visit(ref k, 1, 1))
                    return true;
            }
            else
            {
                int x0 = k.cx > 0 ? -1 : 0, x1 = k.cx < w - 1 ? 1 : 0;
                int y0 = k.cy > 0 ? -1 : 0, y1 = k.cy < hgt - 1 ? 1 : 0;
                for (int dx = x0; dx <= x1; dx++)
                    for (int dy = y0; dy <= y1; dy++)
                        if ((dx | dy) != 0 && Visit(ref k, dx, dy)) return true;
            }

            // Lazy deletion: an item whose cell was closed meanwhile is stale.
            while (true)
            {
                if (open.m_size == 0) return false;
                var item = open.m_data[0];
                open.PopFront();
                int ix = item.X(k.yBits), iy = item.Y(k.yBits);
                int idx = StateIndex(ix, iy, k.tilesH);
                if ((Unsafe.Add(ref k.stamp, idx) & ~15u) == k.closedTag) continue;
                k.cx = ix; k.cy = iy; k.cur = idx;
                break;
            }
        }
    }

    /// <summary>
    /// Looks at the neighbour (cx + dx, cy + dy): true when it is the goal and may be entered; otherwise relaxes it
    /// (no corner cutting, turn penalty, an equal cost keeps the earlier parent) and answers false.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Visit<TItem>(ref Walk<TItem> k, int dx, int dy) where TItem : struct, IOpenEntry<TItem>
    {
        int n = k.Col(dx) + k.Row(dy);
        ref uint st = ref Unsafe.Add(ref k.stamp, n);
        uint sv = st;
        if ((sv & WallBit) != 0 || (sv & ~15u) == k.closedTag) return false;
        bool slash = dx != 0 && dy != 0;
        if (slash && ((Unsafe.Add(ref k.stamp, k.Col(dx) + k.row0) | Unsafe.Add(ref k.stamp, k.col0 + k.Row(dy))) & WallBit) != 0)
            return false;
        if (n == k.goal)
        {
            // The goal keeps cost 0 and no direction; only its parent is recorded.
            Unsafe.Add(ref k.g, n) = 0;
            st = k.openTag;
            _goalParent = k.cur;
            return true;
        }
        // Same codes as POINT_DIR without the table read.
        uint dir = (uint)((dx + 1) * 3 + dy + 2);
        long newG = k.curG + (slash ? 14142 : 10000) + (dir != k.curDir ? 8200 : 0);
        ref long gn = ref Unsafe.Add(ref k.g, n);
        if ((sv & ~15u) == k.openTag && gn <= newG) return false;
        gn = newG;
        st = k.openTag | dir;
        int x = k.cx + dx, y = k.cy + dy;
        k.open.Push(TItem.Make(x, y, newG + 10000L * (Math.Abs(x - k.ex) + Math.Abs(y - k.ey)), k.yBits));
        return false;
    }

    private static int BitsFor(int count) => count <= 1 ? 0 : 32 - System.Numerics.BitOperations.LeadingZeroCount((uint)(count - 1));

    /// <summary>Index of cell (x, y) in the search state: 8 x 8 tiles column by column, inside a tile x * 8 + y.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int StateIndex(int x, int y, int tilesH) => ColPart(x, tilesH) + RowPart(y);

    private int StateIndex(int x, int y) => StateIndex(x, y, _tilesH);

    /// <summary>Steps (x, y) back to the cell the last search reached it from; false at the start.</summary>
    private bool StepBack(ref int x, ref int y)
    {
        if (x == m_end_point.x && y == m_end_point.y)
        {
            int p = _goalParent;
            int tile = p >> (2 * TileShift);
            x = ((tile / _tilesH) << TileShift) | ((p >> TileShift) & TileMask);
            y = ((tile % _tilesH) << TileShift) | (p & TileMask);
            return true;
        }
        uint d = _stamp![StateIndex(x, y)] & 15;
        if (d == 0) return false;
        x -= (int)(d - 1) / 3 - 1;
        y -= (int)(d - 1) % 3 - 1;
        return true;
    }

    private int DirAt(int x, int y) => (int)(_stamp![StateIndex(x, y)] & 15);

    /// <summary>Cost from the start of cell (x, y) in the last search; 0 when that search did not reach it.</summary>
    public long GetCost(int x, int y)
    {
        if (_stamp == null || !Inside(x, y)) return 0;
        int n = StateIndex(x, y);
        return (_stamp[n] >> GenShift) == _generation ? m_g![n] : 0;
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
        if (!_lastFound) return;
        inflex_points ??= new List<Vector2>();
        int bx = m_end_point.x, by = m_end_point.y;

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
            int x = bx, y = by;
            do
            {
                float dx = x + 0.5f - ex, dy = y + 0.5f - ey;
                if (dx * dx + dy * dy > r2) break;
                bx = x; by = y;
            } while (StepBack(ref x, ref y));
        }

        int prevDir = -1;
        int cx = bx, cy = by;
        do
        {
            int d = DirAt(cx, cy);
            if (d != prevDir || (cx == m_start_point.x && cy == m_start_point.y))
            {
                inflex_points.Add(new Vector2(cx + 0.5f, cy + 0.5f));
                prevDir = d;
            }
        } while (StepBack(ref cx, ref cy));
    }

    /// <summary>The cells of the last successful search from the goal back to the start (every cell, not only turns).</summary>
    public int CopyPathCells(List<Point> cells)
    {
        cells.Clear();
        if (!_lastFound) return 0;
        int x = m_end_point.x, y = m_end_point.y;
        do cells.Add(new Point(x, y)); while (StepBack(ref x, ref y));
        return cells.Count;
    }

    public void Clear()
    {
        m_v = null;
        m_h = null;
        m_g = null;
        _stamp = null;
        _walk = null;
        _areasSeen = null;
        m_is_init = false;
        _lastFound = false;
    }

    public void Dispose()
    {
        Clear();
        m_map_obj = null;
    }
}
