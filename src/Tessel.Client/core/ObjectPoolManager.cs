namespace Tessel;

/// <summary>Named pools of reusable objects.</summary>
public sealed class ObjectPoolManager : Manager
{
    private sealed class Pool(Func<object> create, Action<object>? reset, int max)
    {
        public readonly Stack<object> Free = new();
        public readonly Func<object> Create = create;
        public readonly Action<object>? Reset = reset;
        public readonly int Max = max;
    }

    private readonly Dictionary<string, Pool> _pools = new();

    public void CreatePool(string name, Func<object> create, Action<object>? reset = null, int maxFree = 64)
        => _pools[name] = new Pool(create, reset, Math.Max(0, maxFree));

    public bool HasPool(string name) => _pools.ContainsKey(name);

    /// <summary>An object from the pool, made anew when none is free; nothing for an unknown pool.</summary>
    public object? Get(string name)
    {
        if (!_pools.TryGetValue(name, out var p)) return null;
        return p.Free.Count > 0 ? p.Free.Pop() : p.Create();
    }

    /// <summary>Gives an object back; beyond the pool's limit it is dropped.</summary>
    public void Release(string name, object obj)
    {
        if (!_pools.TryGetValue(name, out var p)) return;
        p.Reset?.Invoke(obj);
        if (p.Free.Count < p.Max) p.Free.Push(obj);
    }

    public int FreeCount(string name) => _pools.TryGetValue(name, out var p) ? p.Free.Count : 0;
}
