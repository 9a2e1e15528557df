using Tessel.Engine;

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

/// <summary>
/// The pool for scripts: scene objects (an effect made from a template, say) taken and given back instead of being
/// made and destroyed each time. Like every pool it never makes objects: a script checks
/// <see cref="ObjectPool{T}.countInactive"/>, makes one when none is free and counts it in <see cref="ObjectPool{T}.countAll"/>.
/// </summary>
[ScriptVisible("A pool of reusable scene objects with functions called on taking and on giving back.")]
public sealed class GameObjectPool : ObjectPool<GameObject>
{
    [ScriptVisible("A pool; onGet and onRelease (either may be nil) are called with the object taken or given back.")]
    public GameObjectPool(Action<GameObject>? onGet, Action<GameObject>? onRelease) : base(onGet, onRelease) { }

    [ScriptVisible("The object given back last, after onGet; an empty pool is an error (check countInactive).")]
    public new GameObject Get() => base.Get();

    [ScriptVisible("Gives an object back, after onRelease; one that is free already is logged and left alone.")]
    public new void Release(GameObject element) => base.Release(element);

    [ScriptVisible("Objects made for the pool, as the script counts them.")]
    public new int countAll { get => base.countAll; set => base.countAll = value; }

    [ScriptVisible("Objects taken and not given back.", ReadOnly = true)]
    public new int countActive => base.countActive;

    [ScriptVisible("Free objects.", ReadOnly = true)]
    public new int countInactive => base.countInactive;
}
