using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Formats;

/// <summary>A dynamic area: the cells it covers and a type the scripts can switch at run time.</summary>
public struct AreaInfo
{
    public uint id;
    public uint type;
    /// <summary>Membership over the map's full grid, [column, row] = 1 for a cell of the area.</summary>
    public AreaCells data;
}

/// <summary>
/// One loaded navigation map: the static cell mask (held by its path finder), the dynamic areas, and the
/// queries the scripts use to move on it. Positions are in cell units; a float becomes a cell by truncation
/// toward zero.
/// </summary>
[ScriptVisible("A navigation map: blocked cells, zones, heights and a path finder.")]
public sealed class Map
{
    [ScriptVisible("Height in cells.", ReadOnly = true)]
    public ushort mapHeight;
    [ScriptVisible("Width in cells.", ReadOnly = true)]
    public ushort mapWidth;
    [ScriptVisible("Resource number of the map.", ReadOnly = true)]
    public ushort resId;
    [ScriptVisible("Rows of cells.", ReadOnly = true)]
    public uint gridRow;
    [ScriptVisible("Columns of cells.", ReadOnly = true)]
    public uint gridCollumn;
    public char version;
    public AStarFindPath? findWayObj;
    /// <summary>Areas by id; enumeration follows load order (a repeated id keeps the place of the first).</summary>
    public AreaTable areaData = new();
    public uint tileDataSize;
    public uint maskDataSize;
    [ScriptVisible("Logic width.", ReadOnly = true)]
    public uint logicX;
    [ScriptVisible("Logic height.", ReadOnly = true)]
    public uint logicY;

    private const int ZoneBlock = 1;
    private const float FarStep = 999.9f;

    /// <summary>
    /// Upper bound on the area points one map file may ask for, over all its area records, so a hostile file
    /// cannot make the loader hold more than it reads (each point is kept in 4 bytes at most).
    /// </summary>
    internal static long MaxAreaPoints = 1L << 28;

    private AreaIndex? _areas;

    /// <summary>Every cell walkable for the block queries (the scripts switch it as <c>AppConst.NoBlockState</c>).</summary>
    public static bool NoBlockState { get; set; }

    public void LoadData(byte[] buff)
    {
        ArgumentNullException.ThrowIfNull(buff);
        areaData.Clear();
        _areas = null;
        var br = new MapReader(buff);
        var ver = (char)br.ReadByte();
        resId = br.ReadUInt16();
        mapWidth = br.ReadUInt16();
        mapHeight = br.ReadUInt16();
        version = ver;
        if (logicX == 0 || logicY == 0)
            throw new InvalidDataException($"map cell size {logicX}x{logicY} is not usable");
        // Unsigned arithmetic as the file producer does it.
        gridCollumn = unchecked(mapWidth + logicX - 1) / logicX;
        gridRow = unchecked(mapHeight + logicY - 1) / logicY;

        var finder = new AStarFindPath(this);
        findWayObj = finder;
        if (!finder.Init(ref br, (int)gridCollumn, (int)gridRow))
            throw new InvalidDataException($"map data ends inside the cell mask ({gridCollumn}x{gridRow} cells need {3L * gridCollumn * gridRow} bytes, {br.Remaining} left)");

        if (ver < '0' || ver > '9')
            throw new InvalidDataException($"map version byte 0x{(int)ver:X2} is not a decimal digit");
        if (ver - '0' >= 2) areaData.ReplaceAll(ReadAreas(ref br, (int)gridCollumn, (int)gridRow));
        Areas();
    }

    /// <summary>
    /// Reads the area records. Each area keeps its distinct cells, sorted; a record without points shares one empty
    /// set, and a repeated id only replaces the entry (in the place of the first), so neither costs a grid.
    /// </summary>
    private static Dictionary<uint, AreaInfo> ReadAreas(ref MapReader br, int cols, int rows)
    {
        uint areaCount = br.ReadUInt32();
        var loaded = new Dictionary<uint, AreaInfo>();
        var none = new AreaCells(cols, rows, Array.Empty<int>());
        var buf = Array.Empty<int>();
        long points = 0;
        for (uint a = 0; a < areaCount; a++)
        {
            uint id = br.ReadUInt32();
            uint type = br.ReadUInt32();
            uint pointCount = br.ReadUInt32();
            if (pointCount * 8L > br.Remaining)
                throw new InvalidDataException($"map area {id} announces {pointCount} points but the data ends early");
            points += pointCount;
            if (points > MaxAreaPoints)
                throw new InvalidDataException($"map areas hold more than {MaxAreaPoints} points");
            var cells = none;
            if (pointCount > 0)
            {
                var raw = br.Take(pointCount * 8L);
                int n = (int)pointCount;
                if (buf.Length < n) buf = new int[Math.Max(n, Math.Min(2 * buf.Length, (int)Math.Min(MaxAreaPoints, Array.MaxLength)))];
                bool ordered = true;
                int prev = -1;
                for (int p = 0, o = 0; p < n; p++, o += 8)
                {
                    uint x = BinaryPrimitives.ReadUInt32LittleEndian(raw[o..]), y = BinaryPrimitives.ReadUInt32LittleEndian(raw[(o + 4)..]);
                    if (x >= (uint)cols || y >= (uint)rows)
                        throw new InvalidDataException($"map area {id} has the point ({x}, {y}) outside the {cols}x{rows} grid");
                    int c = (int)x * rows + (int)y;
                    ordered &= c > prev;
                    buf[p] = prev = c;
                }
                var span = buf.AsSpan(0, n);
                if (!ordered)
                {
                    span.Sort();
                    int k = 1;
                    for (int i = 1; i < n; i++) if (span[i] != span[k - 1]) span[k++] = span[i];
                    span = span[..k];
                }
                cells = new AreaCells(cols, rows, span.ToArray());
            }
            loaded[id] = new AreaInfo { id = id, type = type, data = cells };
        }
        return loaded;
    }

    /// <summary>
    /// The per-cell area lookup for the current contents of <see cref="areaData"/>, rebuilt when the table was changed
    /// from outside the map. It spans the loaded mask; cells beyond it are answered from the table itself.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal AreaIndex Areas()
    {
        var idx = _areas;
        var table = areaData;
        return idx != null && ReferenceEquals(idx.Source, table) && idx.SourceVersion == table.Version ? idx : RebuildAreas();
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private AreaIndex RebuildAreas()
    {
        var f = findWayObj;
        bool mask = f != null && f.m_is_init;
        return _areas = AreaIndex.Build(areaData, mask ? f!.m_mask_width : 0, mask ? f!.m_mask_height : 0);
    }

    [ScriptVisible("Sets the type of a zone (changes which of its cells block).")]
    public void SetDynamicArea(uint area_id, uint area_type)
    {
        if (!areaData.TryGetValue(area_id, out var a)) return;
        var idx = Areas();
        a.type = area_type;
        areaData[area_id] = a;
        var flipped = idx.TypeChanged(area_id, area_type);
        if (flipped.Count != 0) findWayObj?.AreaCellsChanged(idx, flipped);
    }

    private static int Cell(float v) => (int)v;

    [ScriptVisible("Whether a cell (or the cell under a position) blocks.")]
    public bool IsBlock(Vector2 pos) => IsBlock(Cell(pos.X), Cell(pos.Y), 0);
    [ScriptVisible("Whether a cell (or the cell under a position) blocks.")]
    public bool IsBlock(Vector2 pos, int jump_state) => IsBlock(Cell(pos.X), Cell(pos.Y), jump_state);

    [ScriptVisible("Whether a cell (or the cell under a position) blocks.")]
    public bool IsBlock(int x, int y, int jump_state)
    {
        if (NoBlockState) return false;
        var f = findWayObj;
        int flags = f == null ? ZoneBlock : f.GetZoneInfo(x, y);
        if ((flags & ZoneBlock) != 0) return true;
        return DynamicBlock(x, y);
    }

    [ScriptVisible("Whether a cell is blocked by its zone's type.")]
    public bool DynamicBlock(int x, int y) => Areas().Blocks(x, y);

    [ScriptVisible("The zone type of a cell.")]
    public int GetAreaType(int x, int y)
    {
        var f = findWayObj;
        int flags = f == null ? ZoneBlock : f.GetZoneInfo(x, y);
        if ((flags & ZoneBlock) != 0) return flags;
        return Areas().TypeAt(x, y, flags);
    }

    [ScriptVisible("The height of the ground at a logic position.")]
    public ushort GetZoneHeight(float logic_pos_x, float logic_pos_y)
        => findWayObj?.GetZoneHeight(Cell(logic_pos_x), Cell(logic_pos_y)) ?? 0;

    // ---- straight-line probes ----

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);

    private static Vector2 Normalised(Vector2 dir)
    {
        float len = dir.Length();
        return len > 0 ? dir / len : dir;
    }

    private static float AxisStep(float p, float d)
    {
        if (d == 0) return FarStep;
        return d > 0 ? (Cell(p) + 0.95f - p) / d : (p - Cell(p) - 0.05f) / d;
    }

    /// <summary>How far a probe moves from p along d: to just short of the next cell edge, or 0.08 when that is (almost) nothing.</summary>
    internal static float BoundaryStep(Vector2 p, Vector2 d)
    {
        float tx = AxisStep(p.X, d.X), ty = AxisStep(p.Y, d.Y);
        return tx < 0.001f || ty < 0.001f ? 0.08f : MathF.Min(tx, ty);
    }

    private bool DiagonalCornerBlocked(Vector2 prev, Vector2 p)
        => Cell(p.X) != Cell(prev.X) && Cell(p.Y) != Cell(prev.Y)
           && (IsBlock(new Vector2(prev.X, p.Y)) || IsBlock(new Vector2(p.X, prev.Y)));

    /// <summary>
    /// The farthest free point along a ray, stopping before a blocked cell or a cut corner. A non-finite
    /// input answers false with last = start.
    /// </summary>
    public bool DetectLastUnblockPoint(Vector2 start_point, Vector2 dir, float max_distance, ref Vector2 last_valid_point, int jump_state)
    {
        if (!Finite(start_point) || !Finite(dir) || !float.IsFinite(max_distance))
        {
            last_valid_point = start_point;
            return false;
        }
        dir = Normalised(dir);
        if (dir == Vector2.Zero)
        {
            last_valid_point = start_point;
            return !IsBlock(start_point);
        }
        if (max_distance <= 0)
        {
            last_valid_point = start_point;
            return true;
        }
        // With nothing blocked the walk can only end at its full length; answering directly keeps a long
        // ray from stepping for ever once the float distance stops growing.
        if (NoBlockState)
        {
            last_valid_point = start_point + dir * max_distance;
            return true;
        }
        Vector2 prev = start_point;
        float distance = 0;
        while (true)
        {
            float step = BoundaryStep(prev, dir);
            float next = MathF.Min(distance + step, max_distance);
            if (!(next > distance))
            {
                last_valid_point = prev;
                return false;
            }
            distance = next;
            Vector2 p = start_point + dir * distance;
            if (IsBlock(p) || DiagonalCornerBlocked(prev, p))
            {
                last_valid_point = prev;
                return true;
            }
            if (distance < max_distance) prev = p;
            else
            {
                last_valid_point = p;
                return true;
            }
        }
    }

    [ScriptVisible("The last open point along a ray before a blocked cell (x, y; z 1 when found).")]
    public Vector3 DetectLastUnblockPoint(Vector2 start_point, Vector2 dir, float max_distance, int jump_state)
    {
        Vector2 last = Vector2.Zero;
        bool ok = DetectLastUnblockPoint(start_point, dir, max_distance, ref last, jump_state);
        return new Vector3(last.X, last.Y, ok ? 1 : 0);
    }

    /// <summary>The first free point along a ray from a blocked start (to leave an obstacle); z is 1 when found.</summary>
    [ScriptVisible("The first open point along a ray (x, y; z 1 when found).")]
    public Vector3 DetectFirstUnblockPoint(Vector2 start_point, Vector2 dir, float max_distance, int jump_state)
    {
        if (!Finite(start_point) || !Finite(dir) || !float.IsFinite(max_distance)) return Vector3.Zero;
        dir = Normalised(dir);
        bool blocked = IsBlock(start_point);
        if (dir == Vector2.Zero) return new Vector3(start_point.X, start_point.Y, blocked ? 0 : 1);
        if (!blocked) return new Vector3(start_point.X, start_point.Y, 1);
        var f = findWayObj;
        // An unloaded mask is blocked everywhere: the walk could only run out of distance.
        if (f == null || !f.m_is_init) return Vector3.Zero;
        int w = f.m_mask_width, h = f.m_mask_height;
        Vector2 q = start_point;
        float sum = 0;
        while (true)
        {
            float step = BoundaryStep(q, dir);
            float next = sum + step;
            if (next >= max_distance || !(next > sum)) return Vector3.Zero;
            sum = next;
            q = start_point + dir * sum;
            if (!IsBlock(q)) return new Vector3(q.X, q.Y, 1);
            // Off the mask and heading away from it: every further point is blocked too.
            int cx = Cell(q.X), cy = Cell(q.Y);
            if ((cx < 0 && dir.X <= 0) || (cx >= w && dir.X >= 0) || (cy < 0 && dir.Y <= 0) || (cy >= h && dir.Y >= 0))
                return Vector3.Zero;
        }
    }

    /// <summary>
    /// A straight move in fixed steps of 0.1; false (with the last good point) when it meets a blocked cell or a
    /// cut corner. A non-finite input answers false with last = start.
    /// </summary>
    public bool handleStraightLine(Vector2 start_point, Vector2 dir, float max_distance, ref Vector2 last_valid_point)
    {
        if (!Finite(start_point) || !Finite(dir) || !float.IsFinite(max_distance))
        {
            last_valid_point = start_point;
            return false;
        }
        dir = Normalised(dir);
        Vector2 prev = start_point, cur = start_point;
        float distance = 0;
        while (distance < max_distance)
        {
            prev = cur;
            float next = MathF.Min(distance + 0.1f, max_distance);
            if (!(next > distance))
            {
                last_valid_point = Whole(prev);
                return false;
            }
            distance = next;
            cur = start_point + dir * distance;
            if (IsBlock(cur))
            {
                last_valid_point = prev;
                return false;
            }
            if (Math.Abs(Cell(prev.X) - Cell(cur.X)) + Math.Abs(Cell(prev.Y) - Cell(cur.Y)) == 2
                && (IsBlock(new Vector2(prev.X, cur.Y)) || IsBlock(new Vector2(cur.X, prev.Y))))
            {
                last_valid_point = Whole(prev);
                return false;
            }
        }
        last_valid_point = Whole(prev);
        return true;
    }

    private static Vector2 Whole(Vector2 v) => new(MathF.Truncate(v.X), MathF.Truncate(v.Y));

    [ScriptVisible("Whether the straight line between two points is open.")]
    public bool IsStraightLine(Vector2 start_point, Vector2 end_point)
    {
        Vector2 dir = end_point - start_point;
        Vector2 last = Vector2.Zero;
        bool ok = DetectLastUnblockPoint(start_point, dir, dir.Length(), ref last, 0);
        return ok && Cell(last.X) == Cell(end_point.X) && Cell(last.Y) == Cell(end_point.Y);
    }

    [ScriptVisible("The farthest open point along a direction.")]
    public Vector2 findStraightEnd(Vector2 player_logic_pos, Vector2 dir, float max_distance)
    {
        if (dir == Vector2.Zero) return player_logic_pos;
        Vector2 last = Vector2.Zero;
        DetectLastUnblockPoint(player_logic_pos, dir, max_distance, ref last, 0);
        return last;
    }

    // ---- paths ----

    /// <summary>
    /// Path for scripts: turning points from the goal back to the start. Two points for a start and goal in the
    /// same cell; a single (0, 0) when there is no path.
    /// </summary>
    [ScriptVisible("The path from start to end as turning points (empty when there is none); range: stop that far short.")]
    public Vector2[] FindWay(Vector2 start, Vector2 end, float range)
    {
        var s = new Point(Cell(start.X), Cell(start.Y));
        var e = new Point(Cell(end.X), Cell(end.Y));
        if (s == e) return new[] { new Vector2(s.x, s.y), new Vector2(e.x, e.y) };
        var list = new List<Vector2>();
        if (!FindWay(s, e, ref list, range)) return new[] { Vector2.Zero };
        return list.ToArray();
    }

    public bool FindWay(Point start, Point end, ref List<Vector2> inflex_vec, float range)
    {
        var f = findWayObj;
        if (f == null || !f.FindWay(start, end)) return false;
        f.GenerateInflexPoint(ref inflex_vec, range);
        return true;
    }
}
