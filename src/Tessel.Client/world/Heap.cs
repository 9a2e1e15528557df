namespace Tessel;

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

    public void PopFront()
    {
        if (m_size == 0) return;
        var data = m_data;
        int remaining = --m_size;
        if (remaining == 0) return;
        T last = data[remaining];
        if (remaining == 1) { data[0] = last; return; }
        int i = 0, half = remaining / 2;
        while (i < half)
        {
            int child = 2 * i + 1;
            // Ties between the children go to the left one.
            if (child + 1 < remaining && data[child + 1].CompareTo(data[child]) < 0) child++;
            if (data[child].CompareTo(last) >= 0) break;
            data[i] = data[child];
            i = child;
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
