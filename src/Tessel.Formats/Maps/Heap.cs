namespace Tessel.Formats;

/// <summary>
/// Binary min-heap used as the path finder's open list. Duplicates are allowed and there is no
/// decrease-key; the exact sift rules below decide which of several equal items comes out first,
/// so paths stay reproducible.
/// </summary>
public sealed class Heap<T> : IDisposable where T : IComparable<T>
{
    public T[] m_data;
    public int m_size;
    public int m_max_size;

    public Heap() : this(128) { }

    public Heap(int capacity)
    {
        m_max_size = Math.Max(1, capacity);
        m_data = new T[m_max_size];
    }

    public int Size() => m_size;

    public void Clear() => m_size = 0;

    /// <summary>Grows the storage to at least <paramref name="size"/> items; never shrinks.</summary>
    public void Resize(int size)
    {
        if (size <= m_max_size) return;
        Array.Resize(ref m_data, size);
        m_max_size = size;
    }

    public void Push(T val)
    {
        if (m_size == m_max_size) Resize(m_max_size * 2);
        var data = m_data;
        int i = m_size++;
        // Rise only while strictly less than the parent: an equal item stays below the older one.
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (val.CompareTo(data[parent]) >= 0) break;
            data[i] = data[parent];
            i = parent;
        }
        data[i] = val;
    }

    /// <summary>
    /// Removes the front: the last item is sifted down from the root, always to the smaller child (the left one on a
    /// tie), stopping above the first child that is not less than it, or at a leaf.
    /// </summary>
    public void PopFront()
    {
        if (m_size == 0) return;
        var data = m_data;
        int remaining = --m_size;
        if (remaining == 0) return;
        T last = data[remaining];
        if (remaining == 1) { data[0] = last; return; }
        // Same placement as the plain sift, with fewer comparisons: walk the smaller-child path to a leaf moving
        // children up, then move back down the tail of the path that is not less than the sifted item. The path is
        // sorted, so that tail is exactly what the plain sift would have left in place.
        int i = 0;
        while (true)
        {
            int child = 2 * i + 1;
            if (child + 1 < remaining)
            {
                // The right child only when strictly less; written as arithmetic so the choice costs no branch.
                child += (int)((uint)data[child + 1].CompareTo(data[child]) >> 31);
                data[i] = data[child];
                i = child;
            }
            else
            {
                if (child < remaining) { data[i] = data[child]; i = child; }
                break;
            }
        }
        while (i > 0)
        {
            int parent = (i - 1) / 2;
            if (data[parent].CompareTo(last) < 0) break;
            data[i] = data[parent];
            i = parent;
        }
        data[i] = last;
    }

    /// <summary>The first item; unchecked, so only meaningful when <see cref="Size"/> is above 0.</summary>
    public T Front() => m_data[0];

    public bool Front(out T v)
    {
        if (m_size == 0) { v = default!; return false; }
        v = m_data[0];
        return true;
    }

    public void Dispose() { }
}
