using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Tessel.Formats;

/// <summary>
/// The cells of one dynamic area, read like a byte grid of the map's size ([x, y] is 1 for a member, 0 otherwise,
/// <see cref="GetLength"/> gives the extents) but stored as the sorted cell numbers x * rows + y, so an area costs
/// what it covers rather than a whole grid.
/// </summary>
public sealed class AreaCells
{
    private readonly int[] _cells;
    private readonly int _columns, _rows;

    /// <param name="sortedCells">Distinct cell numbers in increasing order, each below columns x rows.</param>
    internal AreaCells(int columns, int rows, int[] sortedCells)
    {
        _columns = columns;
        _rows = rows;
        _cells = sortedCells;
    }

    /// <summary>Number of member cells.</summary>
    public int Count => _cells.Length;

    /// <summary>Extent of the grid: 0 for columns, 1 for rows.</summary>
    public int GetLength(int dimension) => dimension switch
    {
        0 => _columns,
        1 => _rows,
        _ => throw new IndexOutOfRangeException($"an area grid has two dimensions, not {dimension + 1}"),
    };

    public byte this[int x, int y]
    {
        get
        {
            if ((uint)x >= (uint)_columns || (uint)y >= (uint)_rows)
                throw new IndexOutOfRangeException($"cell ({x}, {y}) is outside the {_columns}x{_rows} area grid");
            return Array.BinarySearch(_cells, x * _rows + y) >= 0 ? (byte)1 : (byte)0;
        }
    }

    /// <summary>True when (x, y) lies inside the grid and belongs to the area.</summary>
    public bool Contains(int x, int y)
        => (uint)x < (uint)_columns && (uint)y < (uint)_rows && Array.BinarySearch(_cells, x * _rows + y) >= 0;

    internal int Rows => _rows;
    internal int Columns => _columns;
    internal ReadOnlySpan<int> Numbers => _cells;
}

/// <summary>
/// A map's areas by id. Enumeration follows the dictionary it wraps, so it is load order (a replaced id keeps its
/// place). Every change is counted, which lets the map's per-cell lookup notice edits made from outside the map.
/// </summary>
public sealed class AreaTable : IDictionary<uint, AreaInfo>, IReadOnlyDictionary<uint, AreaInfo>
{
    private Dictionary<uint, AreaInfo> _items = new();

    internal int Version { get; private set; }

    public int Count => _items.Count;

    public AreaInfo this[uint key]
    {
        get => _items[key];
        set { _items[key] = value; Version++; }
    }

    public Dictionary<uint, AreaInfo>.KeyCollection Keys => _items.Keys;
    public Dictionary<uint, AreaInfo>.ValueCollection Values => _items.Values;

    public void Add(uint key, AreaInfo value) { _items.Add(key, value); Version++; }
    public bool Remove(uint key) { bool removed = _items.Remove(key); if (removed) Version++; return removed; }
    public void Clear() { _items.Clear(); Version++; }
    public bool ContainsKey(uint key) => _items.ContainsKey(key);
    public bool TryGetValue(uint key, [MaybeNullWhen(false)] out AreaInfo value) => _items.TryGetValue(key, out value);
    public Dictionary<uint, AreaInfo>.Enumerator GetEnumerator() => _items.GetEnumerator();

    /// <summary>Takes over a freshly loaded set of areas in one step.</summary>
    internal void ReplaceAll(Dictionary<uint, AreaInfo> items) { _items = items; Version++; }

    ICollection<uint> IDictionary<uint, AreaInfo>.Keys => _items.Keys;
    ICollection<AreaInfo> IDictionary<uint, AreaInfo>.Values => _items.Values;
    IEnumerable<uint> IReadOnlyDictionary<uint, AreaInfo>.Keys => _items.Keys;
    IEnumerable<AreaInfo> IReadOnlyDictionary<uint, AreaInfo>.Values => _items.Values;
    bool ICollection<KeyValuePair<uint, AreaInfo>>.IsReadOnly => false;
    void ICollection<KeyValuePair<uint, AreaInfo>>.Add(KeyValuePair<uint, AreaInfo> item) => Add(item.Key, item.Value);
    bool ICollection<KeyValuePair<uint, AreaInfo>>.Contains(KeyValuePair<uint, AreaInfo> item) => ((ICollection<KeyValuePair<uint, AreaInfo>>)_items).Contains(item);
    void ICollection<KeyValuePair<uint, AreaInfo>>.CopyTo(KeyValuePair<uint, AreaInfo>[] array, int arrayIndex) => ((ICollection<KeyValuePair<uint, AreaInfo>>)_items).CopyTo(array, arrayIndex);
    bool ICollection<KeyValuePair<uint, AreaInfo>>.Remove(KeyValuePair<uint, AreaInfo> item)
    {
        bool removed = ((ICollection<KeyValuePair<uint, AreaInfo>>)_items).Remove(item);
        if (removed) Version++;
        return removed;
    }
    IEnumerator<KeyValuePair<uint, AreaInfo>> IEnumerable<KeyValuePair<uint, AreaInfo>>.GetEnumerator() => _items.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => _items.GetEnumerator();
}

/// <summary>
/// One lookup over the mask's cells shared by all areas: per cell the first area in load order that holds it (for
/// the area type) and how many areas of the blocking type hold it (for the blocked test). Built from an
/// <see cref="AreaTable"/> at one version; switching an area's type updates only that area's cells.
/// </summary>
internal sealed class AreaIndex
{
    private const uint BlockType = 1;

    public readonly AreaTable Source;
    /// <summary>The table's version this lookup answers for; the map's own type switches keep it current.</summary>
    public int SourceVersion { get; private set; }
    public readonly int Columns, Rows;
    /// <summary>Counts every change of a cell's blocked state, so a path finder can tell whether it has seen them all.</summary>
    public int Version { get; private set; }

    // Per cell (x * Rows + y): 1 + the slot of the first area holding it, 0 for none. Made only when some area has cells,
    // in the narrowest numbers that hold every slot, so a map with few areas reads as few bytes as one area grid.
    private SlotGrid _owner;
    // Per cell: the number of areas of the blocking type holding it. Made once the first such area needs it.
    private int[]? _blockers;
    // Per slot (areas with cells, in load order): type, cells and id.
    private readonly uint[] _types;
    private readonly AreaCells[] _cells;
    private readonly Dictionary<uint, int> _slotOf;
    // Some area holds cells beyond this grid (only an area put into the table from outside can): those answer by a scan.
    private readonly bool _cellsOutside;
    private readonly List<int> _flipped = new();

    private AreaIndex(AreaTable source, int columns, int rows, int slots)
    {
        Source = source;
        SourceVersion = source.Version;
        Columns = columns;
        Rows = rows;
        _types = new uint[slots];
        _cells = new AreaCells[slots];
        _slotOf = new Dictionary<uint, int>(slots);
        int slot = 0;
        foreach (var (id, a) in source)
        {
            if (a.data == null || a.data.Count == 0) continue;
            _types[slot] = a.type;
            _cells[slot] = a.data;
            _slotOf[id] = slot;
            _cellsOutside |= !Add(slot, a.type == BlockType ? 1 : 0);
            slot++;
        }
        _flipped.Clear();
    }

    public static AreaIndex Build(AreaTable source, int columns, int rows)
    {
        int slots = 0;
        foreach (var a in source.Values) if (a.data != null && a.data.Count != 0) slots++;
        return new AreaIndex(source, columns, rows, slots);
    }

    public bool Covers(int x, int y) => (uint)x < (uint)Columns && (uint)y < (uint)Rows;

    /// <summary>Per-cell count of blocking areas over this grid, or null while no cell is blocked by an area.</summary>
    public int[]? BlockCounts => _blockers;

    /// <summary>Enters a slot's cells into the lookup (and its blocking count by <paramref name="block"/>); false when some cell lies beyond the grid.</summary>
    private bool Add(int slot, int block)
    {
        var area = _cells[slot];
        bool inside = true;
        if (area.Columns == Columns && area.Rows == Rows)
        {
            if (!_owner.IsMade) _owner = new SlotGrid(Columns * Rows, _types.Length);
            _owner.Claim(area.Numbers, slot + 1);
            if (block != 0)
            {
                var blockers = _blockers ??= new int[Columns * Rows];
                foreach (int n in area.Numbers) blockers[n]++;
            }
            return true;
        }
        foreach (int n in area.Numbers)
        {
            int x = n / area.Rows, y = n % area.Rows;
            if (!Covers(x, y)) { inside = false; continue; }
            int c = x * Rows + y;
            if (!_owner.IsMade) _owner = new SlotGrid(Columns * Rows, _types.Length);
            _owner.Claim(new ReadOnlySpan<int>(in c), slot + 1);
            if (block != 0) (_blockers ??= new int[Columns * Rows])[c]++;
        }
        return inside;
    }

    /// <summary>The type of the first area in load order holding the cell; <paramref name="none"/> when no area does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int TypeAt(int x, int y, int none)
    {
        if (!Covers(x, y)) return TypeBeyond(x, y, none);
        int s = _owner[x * Rows + y];
        return s == 0 ? none : (int)_types[s - 1];
    }

    /// <summary>True when some area of the blocking type holds the cell.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Blocks(int x, int y)
    {
        if (!Covers(x, y)) return BlocksBeyond(x, y);
        var blockers = _blockers;
        return blockers != null && blockers[x * Rows + y] != 0;
    }

    private int TypeBeyond(int x, int y, int none)
    {
        if (!_cellsOutside) return none;
        foreach (var a in Source.Values)
            if (a.data != null && a.data.Contains(x, y)) return (int)a.type;
        return none;
    }

    private bool BlocksBeyond(int x, int y)
    {
        if (!_cellsOutside) return false;
        foreach (var a in Source.Values)
            if (a.type == BlockType && a.data != null && a.data.Contains(x, y)) return true;
        return false;
    }

    /// <summary>
    /// Records a new type for the area of <paramref name="id"/>, which the table already holds. Answers the cells
    /// (numbers over this grid) whose blocked state changed; the list is reused by the next call.
    /// </summary>
    public List<int> TypeChanged(uint id, uint type)
    {
        SourceVersion = Source.Version;
        _flipped.Clear();
        if (!_slotOf.TryGetValue(id, out int slot)) return _flipped;
        uint old = _types[slot];
        _types[slot] = type;
        if ((old == BlockType) == (type == BlockType)) return _flipped;
        var area = _cells[slot];
        bool same = area.Columns == Columns && area.Rows == Rows;
        var blockers = _blockers ??= new int[Columns * Rows];
        foreach (int n in area.Numbers)
        {
            int c = n;
            if (!same)
            {
                int x = n / area.Rows, y = n % area.Rows;
                if (!Covers(x, y)) continue;
                c = x * Rows + y;
            }
            if (type == BlockType)
            {
                if (blockers[c]++ == 0) _flipped.Add(c);
            }
            else if (--blockers[c] == 0) _flipped.Add(c);
        }
        if (_flipped.Count != 0) Version++;
        return _flipped;
    }
}

/// <summary>Per cell a number from 0 to a known maximum, held in bytes, 16-bit or 32-bit numbers as that maximum needs.</summary>
internal readonly struct SlotGrid
{
    private readonly byte[]? _bytes;
    private readonly ushort[]? _shorts;
    private readonly int[]? _ints;

    public SlotGrid(int cells, int max)
    {
        if (max <= byte.MaxValue) _bytes = new byte[cells];
        else if (max <= ushort.MaxValue) _shorts = new ushort[cells];
        else _ints = new int[cells];
    }

    public bool IsMade => _bytes != null || _shorts != null || _ints != null;

    /// <summary>The number of a cell; 0 before any is set (and everywhere while nothing is made).</summary>
    public int this[int cell]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => _bytes != null ? _bytes[cell] : _shorts != null ? _shorts[cell] : _ints != null ? _ints[cell] : 0;
    }

    /// <summary>Gives <paramref name="value"/> to those of the cells that have none yet.</summary>
    public void Claim(ReadOnlySpan<int> cells, int value)
    {
        if (_bytes != null) { foreach (int c in cells) if (_bytes[c] == 0) _bytes[c] = (byte)value; }
        else if (_shorts != null) { foreach (int c in cells) if (_shorts[c] == 0) _shorts[c] = (ushort)value; }
        else if (_ints != null) { foreach (int c in cells) if (_ints[c] == 0) _ints[c] = value; }
    }
}
