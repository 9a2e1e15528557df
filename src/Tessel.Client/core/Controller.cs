namespace Tessel;

/// <summary>
/// The message dispatcher. Both maps are guarded by one lock; receivers run after it is released, on the
/// sending thread, so a receiver may send or subscribe without deadlocking.
/// </summary>
public sealed class Controller
{
    private static Controller? _instance;
    private static readonly object InstanceGate = new();

    private readonly Dictionary<string, Type> m_commandMap = new();
    // Insertion order is the delivery order: views are told in the order they first subscribed.
    private readonly List<KeyValuePair<IView, List<string>>> m_viewCmdMap = new();
    private readonly object m_syncRoot = new();

    public static Controller Instance
    {
        get
        {
            lock (InstanceGate) return _instance ??= new Controller();
        }
    }

    /// <summary>Forgets every command and view. For tests that start a fresh process state.</summary>
    internal static void ResetForTests() { lock (InstanceGate) _instance = null; }

    public void RegisterCommand(string name, Type commandType)
    {
        if (!typeof(ICommand).IsAssignableFrom(commandType))
            throw new ArgumentException($"{commandType} is not a command kind");
        lock (m_syncRoot) m_commandMap[name] = commandType;
    }

    public void RemoveCommand(string name) { lock (m_syncRoot) m_commandMap.Remove(name); }
    public bool HasCommand(string name) { lock (m_syncRoot) return m_commandMap.ContainsKey(name); }

    public void RegisterViewCommand(IView view, IEnumerable<string> names)
    {
        lock (m_syncRoot)
        {
            var entry = m_viewCmdMap.FirstOrDefault(e => ReferenceEquals(e.Key, view));
            List<string> list;
            if (entry.Key == null) { list = new List<string>(); m_viewCmdMap.Add(new(view, list)); }
            else list = entry.Value;
            foreach (var n in names) if (!list.Contains(n)) list.Add(n);
        }
    }

    public void RemoveViewCommand(IView view, IEnumerable<string> names)
    {
        lock (m_syncRoot)
        {
            var entry = m_viewCmdMap.FirstOrDefault(e => ReferenceEquals(e.Key, view));
            if (entry.Key == null) return;
            foreach (var n in names) entry.Value.Remove(n);
        }
    }

    /// <summary>Drops a view from every subscription (a destroyed view must not be called again).</summary>
    public void RemoveView(IView view)
    {
        lock (m_syncRoot) m_viewCmdMap.RemoveAll(e => ReferenceEquals(e.Key, view));
    }

    public bool IsSubscribed(IView view, string name)
    {
        lock (m_syncRoot) return m_viewCmdMap.Any(e => ReferenceEquals(e.Key, view) && e.Value.Contains(name));
    }

    public void ExecuteCommand(IMessage message)
    {
        Type? kind = null;
        List<IView>? views = null;
        lock (m_syncRoot)
        {
            if (!m_commandMap.TryGetValue(message.Name, out kind))
            {
                foreach (var e in m_viewCmdMap)
                    if (e.Value.Contains(message.Name)) (views ??= new()).Add(e.Key);
            }
        }
        if (kind != null)
        {
            var cmd = (ICommand)Activator.CreateInstance(kind)!;
            cmd.Execute(message);
            return;
        }
        if (views == null) return;
        foreach (var v in views) v.OnMessage(message);
    }
}
