namespace Tessel;

/// <summary>
/// A stack of reusable elements with callbacks on taking and on giving back. The pool never makes elements: its
/// owner checks <see cref="countInactive"/> and makes one when none is free.
/// </summary>
public class ObjectPool<T>
{
    public const string DoubleReleaseError = "Internal error. Trying to destroy object that is already released to pool.";

    public readonly Stack<T> m_Stack = new();
    public readonly Action<T>? m_ActionOnGet;
    public readonly Action<T>? m_ActionOnRelease;

    /// <summary>Elements made for the pool, as its owner counts them (0 unless the owner sets it).</summary>
    public int countAll { get; set; }
    public int countActive => countAll - countInactive;
    public int countInactive => m_Stack.Count;

    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>The element given back last, after the on-get callback. An empty pool is the caller's error.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0) throw new InvalidOperationException("the pool has no free element; check countInactive and make one");
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>
    /// Gives an element back after the on-release callback. An element that is free already is logged and left as it is:
    /// pushed twice, two later takes would hand out the same element.
    /// </summary>
    public void Release(T element)
    {
        foreach (var free in m_Stack)
        {
            if (!EqualityComparer<T>.Default.Equals(free, element)) continue;
            Tessel.Engine.Log.Error(DoubleReleaseError);
            return;
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
