using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Tessel.Formats;

/// <summary>
/// Which free cells of a mask the path finder can walk between. The finder steps to the 8 neighbours but takes a
/// diagonal only when both corner cells are free, and then the two straight steps through a corner are open as well,
/// so its reach is exactly the 4-connected reach over free cells.
///
/// Every free cell carries a label number and the numbers form a union-find: two cells share a component when their
/// labels have the same root. Freeing a cell joins the components around it. Blocking one can split a component; the
/// split is found again by flooding from the blocked cell's free neighbours, but only when an answer depends on it.
/// Until then roots may join cells that no longer connect, never part cells that do, so "different roots" is always
/// a true answer.
/// </summary>
internal sealed class WalkComponents
{
    // Around a cell, bit k of a ring mask is a free cell at: 0 (x, y-1), 1 (x+1, y-1), 2 (x+1, y), 3 (x+1, y+1),
    // 4 (x, y+1), 5 (x-1, y+1), 6 (x-1, y), 7 (x-1, y-1). Neighbouring bits (cyclically) are 4-adjacent cells.
    // A cell can be blocked without splitting anything when its free 4-neighbours (even bits) all lie on one arc of
    // free ring cells: any route through the cell can go round it instead.
    private static readonly bool[] s_blockKeepsRing = RingTable();

    private readonly int _w, _h;
    private readonly int[] _label;
    private int[] _root;
    private int _next;
    private int _limit;
    private readonly List<int> _seeds = new();
    private readonly List<int> _stack = new();

    /// <summary>Set when the labels no longer follow the cells (too many changes to track): rebuild before answering.</summary>
    public bool Stale { get; private set; } = true;

    public WalkComponents(int width, int height)
    {
        _w = width;
        _h = height;
        _label = new int[(long)width * height];
        _root = new int[Math.Max(64, _label.Length / 32)];
    }

    /// <summary>
    /// Labels every cell from scratch: free when its flags lack the block bit and no area blocks it
    /// (<paramref name="areaBlocks"/>, per cell, may be null). Works a column at a time on runs of free cells, found
    /// in bit masks of the column: a run takes the label of the runs beside it in the column before (joining them when
    /// there are several) or a new one. A last pass over the label numbers points each one at its root.
    /// </summary>
    public void Build(byte[] flags, int[]? areaBlocks)
    {
        int h = _h;
        var label = _label;
        // Stale while building: label numbers grow without the compaction limit.
        Stale = true;
        _limit = 0;
        _root[0] = 0;
        _next = 1;
        _seeds.Clear();
        var bits = new ulong[(h + 63) >> 6];
        var before = new ulong[bits.Length];
        for (int x = 0, col = 0; x < _w; x++, col += h)
        {
            FreeBits(flags.AsSpan(col, h), areaBlocks == null ? default : areaBlocks.AsSpan(col, h), bits);
            int start = 0;
            for (int wd = 0; wd < bits.Length; wd++)
            {
                ulong b = bits[wd];
                if (b == 0) continue;
                ulong carryIn = wd > 0 ? bits[wd - 1] >> 63 : 0, carryOut = wd + 1 < bits.Length ? bits[wd + 1] & 1 : 0;
                ulong starts = b & ~(b << 1 | carryIn), ends = b & ~(b >> 1 | carryOut << 63);
                while (ends != 0)
                {
                    int endBit = BitOperations.TrailingZeroCount(ends);
                    ends &= ends - 1;
                    if (starts != 0 && BitOperations.TrailingZeroCount(starts) <= endBit)
                    {
                        start = wd << 6 | BitOperations.TrailingZeroCount(starts);
                        starts &= starts - 1;
                    }
                    int end = wd << 6 | endBit;
                    int l = x > 0 ? JoinBefore(before, label, col - h, start, end) : 0;
                    if (l == 0) l = NewLabel();
                    // Whole vectors from the run's start: what they write past its end is set right by the next run
                    // or, for blocked cells, by the clearing below.
                    var v = Vector256.Create(l);
                    int k = start;
                    for (; k <= end && k + 8 <= h; k += 8) v.StoreUnsafe(ref label[col], (nuint)k);
                    for (; k <= end; k++) label[col + k] = l;
                }
                // A run that goes on into the next word.
                if (starts != 0) start = wd << 6 | BitOperations.TrailingZeroCount(starts);
            }
            ClearBlocked(label.AsSpan(col, h), bits);
            (before, bits) = (bits, before);
        }
        var root = _root;
        for (int l = 1; l < _next; l++) root[l] = root[root[l]];
        _limit = (int)Math.Min(_label.LongLength + 2, 2L * _next + 1024);
        Stale = false;
    }

    /// <summary>
    /// Joins the runs of the column before (free bits <paramref name="before"/>, labels from <paramref name="col"/>)
    /// that share a row with [start, end], and answers their root; 0 when there is none.
    /// </summary>
    private int JoinBefore(ulong[] before, int[] label, int col, int start, int end)
    {
        int l = 0;
        for (int w0 = start >> 6, w1 = end >> 6, wd = w0; wd <= w1; wd++)
        {
            ulong span = ~0UL;
            if (wd == w0) span &= ~0UL << (start & 63);
            if (wd == w1) span &= ~0UL >> (63 - (end & 63));
            ulong o = before[wd] & span;
            // Each stretch of shared rows is one run there; one that goes on from the word before was met already.
            ulong firsts = o & ~(o << 1 | (wd > w0 ? before[wd - 1] >> 63 : 0));
            while (firsts != 0)
            {
                int r = Find(label[col + (wd << 6 | BitOperations.TrailingZeroCount(firsts))]);
                firsts &= firsts - 1;
                if (l == 0) l = r;
                else if (r != l)
                {
                    if (r < l) { _root[l] = r; l = r; }
                    else _root[r] = l;
                }
            }
        }
        return l;
    }

    private static readonly Vector256<int> s_lanes = Vector256.Create(1, 2, 4, 8, 16, 32, 64, 128);

    /// <summary>Sets the cells of a column whose bit is clear to 0.</summary>
    private static void ClearBlocked(Span<int> labels, ulong[] bits)
    {
        int h = labels.Length, y = 0;
        ref int p = ref MemoryMarshal.GetReference(labels);
        for (; y + 8 <= h; y += 8)
        {
            var keep = Vector256.Equals(Vector256.Create((int)(bits[y >> 6] >> (y & 63)) & 0xFF) & s_lanes, s_lanes);
            (Vector256.LoadUnsafe(ref p, (nuint)y) & keep).StoreUnsafe(ref p, (nuint)y);
        }
        for (; y < h; y++)
            if ((bits[y >> 6] >> (y & 63) & 1) == 0) labels[y] = 0;
    }

    /// <summary>Bit y of <paramref name="bits"/> set for each free cell of one column.</summary>
    private static void FreeBits(ReadOnlySpan<byte> flags, ReadOnlySpan<int> areaBlocks, ulong[] bits)
    {
        Array.Clear(bits);
        int h = flags.Length, y = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref byte f = ref MemoryMarshal.GetReference(flags);
            var one = Vector256.Create((byte)1);
            for (; y + 32 <= h; y += 32)
            {
                uint free = Vector256.Equals(Vector256.LoadUnsafe(ref f, (nuint)y) & one, Vector256<byte>.Zero).ExtractMostSignificantBits();
                bits[y >> 6] |= (ulong)free << (y & 63);
            }
        }
        for (; y < h; y++)
            if ((flags[y] & 1) == 0) bits[y >> 6] |= 1UL << (y & 63);
        if (areaBlocks.IsEmpty) return;
        y = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            ref int c = ref MemoryMarshal.GetReference(areaBlocks);
            for (; y + 8 <= h; y += 8)
            {
                uint held = ~Vector256.Equals(Vector256.LoadUnsafe(ref c, (nuint)y), Vector256<int>.Zero).ExtractMostSignificantBits() & 0xFF;
                bits[y >> 6] &= ~((ulong)held << (y & 63));
            }
        }
        for (; y < h; y++)
            if (areaBlocks[y] != 0) bits[y >> 6] &= ~(1UL << (y & 63));
    }

    /// <summary>The component number of a cell as the labels stand (0 for a blocked one); exact right after a build.</summary>
    public int Root(int cell) => _label[cell] == 0 ? 0 : Find(_label[cell]);

    /// <summary>Whether cells a and b (both free) may be connected; false only when they certainly are not.</summary>
    public bool MayConnect(int a, int b)
    {
        if (Find(_label[a]) != Find(_label[b])) return false;
        if (_seeds.Count == 0) return true;
        Refine();
        return Stale || Find(_label[a]) == Find(_label[b]);
    }

    /// <summary>Cell i (free from now on) joins the components of its free 4-neighbours.</summary>
    public void Freed(int i)
    {
        if (Stale || _label[i] != 0) return;
        int x = i / _h, y = i - x * _h;
        int l = 0;
        if (y > 0) l = Join(l, _label[i - 1]);
        if (y < _h - 1) l = Join(l, _label[i + 1]);
        if (x > 0) l = Join(l, _label[i - _h]);
        if (x < _w - 1) l = Join(l, _label[i + _h]);
        if (l == 0 && (l = NewLabel()) == 0) return;
        _label[i] = l;
    }

    /// <summary>Cell i is blocked from now on; when that may split its component, its free neighbours seed a new look.</summary>
    public void Blocked(int i)
    {
        if (Stale || _label[i] == 0) return;
        _label[i] = 0;
        int x = i / _h, y = i - x * _h;
        bool l = x > 0, r = x < _w - 1, u = y > 0, d = y < _h - 1;
        int ring = (u && _label[i - 1] != 0 ? 1 : 0)
                   | (r && u && _label[i + _h - 1] != 0 ? 2 : 0)
                   | (r && _label[i + _h] != 0 ? 4 : 0)
                   | (r && d && _label[i + _h + 1] != 0 ? 8 : 0)
                   | (d && _label[i + 1] != 0 ? 16 : 0)
                   | (l && d && _label[i - _h + 1] != 0 ? 32 : 0)
                   | (l && _label[i - _h] != 0 ? 64 : 0)
                   | (l && u && _label[i - _h - 1] != 0 ? 128 : 0);
        if (s_blockKeepsRing[ring]) return;
        if ((ring & 1) != 0) _seeds.Add(i - 1);
        if ((ring & 4) != 0) _seeds.Add(i + _h);
        if ((ring & 16) != 0) _seeds.Add(i + 1);
        if ((ring & 64) != 0) _seeds.Add(i - _h);
        // Past this many seeds a rebuild costs no more than the floods would.
        if (_seeds.Count > _label.Length / 8 + 64) MarkStale();
    }

    public void MarkStale()
    {
        Stale = true;
        _seeds.Clear();
    }

    private int Join(int l, int neighbour)
    {
        if (neighbour == 0) return l;
        return l == 0 ? Find(neighbour) : Union(l, neighbour);
    }

    /// <summary>A fresh label number that is its own root; 0 (and stale) once the numbers need compacting by a rebuild.</summary>
    private int NewLabel()
    {
        int l = _next;
        if (!Stale && l >= _limit)
        {
            MarkStale();
            return 0;
        }
        if (l == _root.Length) Array.Resize(ref _root, (int)Math.Min((long)_root.Length * 2, _label.LongLength + 2));
        _root[l] = l;
        _next = l + 1;
        return l;
    }

    private int Find(int l)
    {
        var root = _root;
        while (root[l] != l)
        {
            int up = root[root[l]];
            root[l] = up;
            l = up;
        }
        return l;
    }

    /// <summary>Joins two sets under the smaller root (so a root is the smallest number of its set) and answers it.</summary>
    private int Union(int a, int b)
    {
        int ra = Find(a), rb = Find(b);
        if (ra == rb) return ra;
        if (ra < rb) { _root[rb] = ra; return ra; }
        _root[ra] = rb;
        return rb;
    }

    /// <summary>
    /// Floods the component of every seed under a fresh label. A component that was split is then told apart by its
    /// pieces' new labels; one that was not just gets a new number.
    /// </summary>
    private void Refine()
    {
        int fresh = _next;
        foreach (int s in _seeds)
        {
            int ls = _label[s];
            if (ls == 0 || ls >= fresh) continue;
            int l = NewLabel();
            if (l == 0) return;
            Flood(s, l, fresh);
        }
        _seeds.Clear();
    }

    /// <summary>Scan-line fill of the free cells reachable from s that do not yet carry a label of this refinement.</summary>
    private void Flood(int s, int l, int fresh)
    {
        int h = _h;
        var label = _label;
        var stack = _stack;
        stack.Clear();
        stack.Add(s);
        while (stack.Count > 0)
        {
            int c = stack[^1];
            stack.RemoveAt(stack.Count - 1);
            if (!Open(label[c], fresh)) continue;
            int x = c / h, col = x * h, y = c - col;
            int y0 = y, y1 = y;
            while (y0 > 0 && Open(label[col + y0 - 1], fresh)) y0--;
            while (y1 < h - 1 && Open(label[col + y1 + 1], fresh)) y1++;
            for (int k = y0; k <= y1; k++) label[col + k] = l;
            if (x > 0) PushRuns(col - h, y0, y1, fresh);
            if (x < _w - 1) PushRuns(col + h, y0, y1, fresh);
        }
    }

    private static bool Open(int label, int fresh) => label != 0 && label < fresh;

    private void PushRuns(int col, int y0, int y1, int fresh)
    {
        bool inRun = false;
        for (int k = y0; k <= y1; k++)
        {
            bool open = Open(_label[col + k], fresh);
            if (open && !inRun) _stack.Add(col + k);
            inRun = open;
        }
    }

    private static bool[] RingTable()
    {
        var t = new bool[256];
        for (int m = 0; m < 256; m++)
        {
            // Count the arcs of free ring cells that hold a 4-neighbour (an even bit).
            int arcs = 0;
            if (m == 255) arcs = 1;
            else
            {
                for (int k = 0; k < 8; k++)
                {
                    if ((m >> k & 1) == 0 || (m >> ((k + 7) & 7) & 1) != 0) continue;   // not the first cell of an arc
                    bool edge = false;
                    for (int j = k; (m >> (j & 7) & 1) != 0 && j < k + 8; j++) edge |= (j & 1) == 0;
                    if (edge) arcs++;
                }
            }
            t[m] = arcs <= 1;
        }
        return t;
    }
}
