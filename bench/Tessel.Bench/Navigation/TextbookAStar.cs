/*
 * Searches a grid with A*, charging extra for changes of direction. The constructor takes a
 * snapshot of the blocked cells, FindWay expands cells from the start through Relax and the heap
 * in Push and Pop, and PathCells follows the Parent links back from the goal. The cells and the
 * heap belong to the instance, so it runs one search at a time and PathCells answers for the
 * latest FindWay. Scan order and heap ties decide between equal costs, so changing either can
 * change the path.
 */
namespace Tessel.Bench.Navigation;

/// <summary>
/// The reference for the path-finder benchmark: the search rules written out the plain way, one object per
/// cell, a full reset before every search, one heap entry object per push, 64-bit costs. It shares no code
/// with the client's finder, so equal paths from both say the optimised one keeps the rules.
/// </summary>
public sealed class TextbookAStar
{
    private sealed class Cell
    {
        public int X, Y;
        public bool Closed;
        public long G, H;
        public Cell? Parent;
        public int Dir;
    }

    private sealed class Entry
    {
        public int X, Y;
        public long F;
        public bool Less(Entry o) => F < o.F;
    }

    /// <summary>
    /// Indexed [dx + 1, dy + 1]: a step of (1, 0) gives Dirs[2, 1] = 8. A reset cell has Dir 0,
    /// which no real step has, so the first step from the start pays the turn cost too.
    /// </summary>
    private static readonly int[,] Dirs = { { 1, 2, 3 }, { 4, 0, 6 }, { 7, 8, 9 } };

    private readonly int _w, _h;
    private readonly char[][] _zone;
    private readonly Cell[][] _cells;
    private Entry[] _heap = new Entry[128];
    private int _count;
    private int _sx, _sy, _ex, _ey;
    private bool _found;

    /// <param name="blocked">Column-major: cell (x, y) at x * height + y.</param>
    public TextbookAStar(int width, int height, Func<int, bool> blocked)
    {
        _w = width;
        _h = height;
        _zone = new char[width][];
        _cells = new Cell[width][];
        for (int x = 0; x < width; x++)
        {
            _zone[x] = new char[height];
            _cells[x] = new Cell[height];
            for (int y = 0; y < height; y++)
            {
                _zone[x][y] = blocked(x * height + y) ? (char)1 : (char)0;
                _cells[x][y] = new Cell();
            }
        }
    }

    private bool NoWalk(int x, int y) => (_zone[x][y] & 1) != 0;

    private void Push(Entry e)
    {
        if (_count == _heap.Length) Array.Resize(ref _heap, _heap.Length * 2);
        int i = _count++;
        while (i > 0)
        {
            int p = (i - 1) / 2;
            // The comparison is strict, so a new entry stays below an older parent with the same
            // F.
            if (!e.Less(_heap[p])) break;
            _heap[i] = _heap[p];
            i = p;
        }
        _heap[i] = e;
    }

    private Entry Pop()
    {
        Entry top = _heap[0];
        _count--;
        if (_count == 0) return top;
        Entry last = _heap[_count];
        if (_count == 1) { _heap[0] = last; return top; }
        int i = 0;
        // The gap at the root sinks until last fits. i < _count / 2 guarantees a left child, and
        // the right one is taken only when strictly smaller.
        while (i < _count / 2)
        {
            int l = 2 * i + 1, r = l + 1;
            int c = r < _count && _heap[r].Less(_heap[l]) ? r : l;
            if (!_heap[c].Less(last)) break;
            _heap[i] = _heap[c];
            i = c;
        }
        _heap[i] = last;
        return top;
    }

    public bool FindWay(int sx, int sy, int ex, int ey)
    {
        _found = false;
        if (sx < 0 || sy < 0 || ex < 0 || ey < 0 || sx >= _w || ex >= _w || sy >= _h || ey >= _h) return false;
        // Relax reads G == 0 as "not reached yet", and a Closed flag left from an earlier search
        // would shut cells out of this one.
        for (int x = 0; x < _w; x++)
            for (int y = 0; y < _h; y++)
            {
                var c = _cells[x][y];
                c.X = 0; c.Y = 0; c.Closed = false; c.G = 0; c.H = 0; c.Parent = null; c.Dir = 0;
            }
        _count = 0;
        _sx = sx; _sy = sy; _ex = ex; _ey = ey;
        if (NoWalk(sx, sy) || NoWalk(ex, ey) || (sx == ex && sy == ey)) return false;

        int cx = sx, cy = sy;
        while (true)
        {
            var cur = _cells[cx][cy];
            cur.Closed = true;
            cur.X = cx; cur.Y = cy;
            bool reached = false;
            for (int x = Math.Max(cx - 1, 0); x <= Math.Min(cx + 1, _w - 1); x++)
            {
                for (int y = Math.Max(cy - 1, 0); y <= Math.Min(cy + 1, _h - 1); y++)
                {
                    var n = _cells[x][y];
                    if (n.Closed || NoWalk(x, y)) continue;
                    bool slash = Math.Abs(x - cx) + Math.Abs(y - cy) == 2;
                    // The search ends as soon as an expanded cell can step onto the goal, without
                    // comparing costs. When a blocked side cell forbids the diagonal, Relax
                    // refuses it by the same test, so the goal never enters the heap.
                    if (x == ex && y == ey && (!slash || (!NoWalk(x, cy) && !NoWalk(cx, y))))
                    {
                        n.Parent = cur;
                        n.X = x; n.Y = y;
                        reached = true;
                        // Leaves only the y loop. The remaining columns are still relaxed, but the
                        // path is fixed by then, since closed cells are skipped.
                        break;
                    }
                    Relax(x, y, cur, slash, Dirs[x - cx + 1, y - cy + 1]);
                }
            }
            if (reached) { _found = true; return true; }

            Entry? next = null;
            while (_count > 0)
            {
                var e = Pop();
                // A cell pushed again at a lower cost leaves its older entry in the heap, which is
                // dropped here.
                if (_cells[e.X][e.Y].Closed) continue;
                next = e;
                break;
            }
            if (next == null) return false;
            cx = next.X; cy = next.Y;
        }
    }

    private void Relax(int x, int y, Cell cur, bool slash, int dir)
    {
        if (slash && (NoWalk(x, cur.Y) || NoWalk(cur.X, y))) return;
        // Two steps straight on from the start cost 10000 + 8200 = 18200, then 28200; turning into
        // a diagonal next adds 22342 and gives 50542.
        long g = cur.G + (slash ? 14142 : 10000) + (dir != cur.Dir ? 8200 : 0);
        var n = _cells[x][y];
        if (n.G != 0 && n.G <= g) return;
        n.G = g;
        n.Parent = cur;
        n.Dir = dir;
        n.X = x; n.Y = y;
        if (n.H == 0) n.H = 10000L * (Math.Abs(x - _ex) + Math.Abs(y - _ey));
        Push(new Entry { X = x, Y = y, F = n.G + n.H });
    }

    /// <summary>Cells of the found path from the goal back to the start.</summary>
    public List<(int x, int y)> PathCells()
    {
        var list = new List<(int, int)>();
        if (!_found) return list;
        for (var c = _cells[_ex][_ey]; c != null; c = c.Parent) list.Add((c.X, c.Y));
        return list;
    }
}
