using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The manager registry and the way into the dispatcher. The registry is shared by all facades and lives on
/// the main thread only; every manager is a component on the host object "GameManager".
/// </summary>
public class Facade
{
    public const string HostObjectName = "GameManager";

    // Ordered so that diagnostics list the managers in registration order.
    protected static readonly List<KeyValuePair<string, Component>> m_Managers = new();
    protected static GameObject? m_GameManager;
    // The seams between subsystems, by the interface a consumer asks for. Written by the composition before the
    // first frame, read from any thread (downloads verify and report on worker threads).
    private static readonly ConcurrentDictionary<Type, object> m_Services = new();
    protected readonly Controller m_controller;

    protected Facade()
    {
        m_controller = Controller.Instance;
    }

    /// <summary>The host object, found by name on first use and kept for the life of the process.</summary>
    public static GameObject AppGameManager
    {
        get
        {
            if (m_GameManager == null || m_GameManager.IsDestroyed)
                m_GameManager = GameObject.Find(HostObjectName)
                    ?? throw new InvalidOperationException($"the start-up scene has no object named \"{HostObjectName}\"");
            return m_GameManager;
        }
    }

    /// <summary>Registry names in the order they were registered.</summary>
    public static IReadOnlyList<string> RegisteredNames => m_Managers.Select(e => e.Key).ToArray();

    /// <summary>
    /// Adds a component of kind T to the host object and registers it under the name. A name already
    /// registered answers its component when it is of kind T, and fails with a type error otherwise.
    /// </summary>
    public T? AddManager<T>(string typeName) where T : Component, new()
    {
        int at = IndexOf(typeName);
        if (at >= 0)
        {
            var existing = m_Managers[at].Value;
            if (existing is T same) return same;
            throw new InvalidCastException($"manager \"{typeName}\" is a {existing.GetType().Name}, not a {typeof(T).Name}");
        }
        // The name is registered after the creation hook has run, but keeps the place it was asked in:
        // managers the hook registers (the GameManager's LoopManager) come after it in the list.
        var placeholderIndex = m_Managers.Count;
        var c = AppGameManager.AddComponent<T>();
        m_Managers.Insert(Math.Min(placeholderIndex, m_Managers.Count), new(typeName, c));
        return null;
    }

    public T? GetManager<T>(string typeName) where T : class
    {
        int at = IndexOf(typeName);
        return at < 0 ? null : m_Managers[at].Value as T;
    }

    public void RemoveManager(string typeName)
    {
        int at = IndexOf(typeName);
        if (at < 0) return;
        var c = m_Managers[at].Value;
        m_Managers.RemoveAt(at);
        GameObject.Destroy(c);
    }

    private static int IndexOf(string name)
    {
        for (int i = 0; i < m_Managers.Count; i++) if (m_Managers[i].Key == name) return i;
        return -1;
    }

    /// <summary>Registers the implementation of a seam; the client's composition does this once, before the first frame.</summary>
    public void SetService<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        m_Services[typeof(T)] = service;
    }

    /// <summary>The implementation of a seam. One that was never wired is a fault of the composition, reported as such.</summary>
    public T Service<T>() where T : class =>
        m_Services.TryGetValue(typeof(T), out var s) ? (T)s
            : throw new InvalidOperationException($"seam {typeof(T).Name} is not wired: the client's composition registers it at start-up");

    public bool HasService<T>() where T : class => m_Services.ContainsKey(typeof(T));

    public void RegisterCommand(string commandName, Type commandType) => m_controller.RegisterCommand(commandName, commandType);
    public void RemoveCommand(string commandName) => m_controller.RemoveCommand(commandName);
    [ScriptVisible("Whether a command is registered under the message name.")]
    public bool HasCommand(string commandName) => m_controller.HasCommand(commandName);

    public void RegisterMultiCommand(Type commandType, params string[] commandNames)
    {
        foreach (var n in commandNames) RegisterCommand(n, commandType);
    }

    public void RemoveMultiCommand(params string[] commandNames)
    {
        foreach (var n in commandNames) RemoveCommand(n);
    }

    [ScriptVisible("Delivers a named message to its command or views.")]
    public void SendMessageCommand(string message, object? body = null) => m_controller.ExecuteCommand(new Message(message, body));

    /// <summary>Forgets the registry and the host object. For tests that start a fresh process state.</summary>
    internal static void ResetRegistryForTests()
    {
        m_Managers.Clear();
        m_Services.Clear();
        m_GameManager = null;
    }
}

[ScriptVisible("The manager registry and message dispatcher.")]
public sealed class AppFacade : Facade
{
    private static AppFacade? _instance;

    [ScriptVisible("The one registry.", ReadOnly = true)]
    public static AppFacade Instance => _instance ??= new AppFacade();

    private AppFacade()
    {
    }

    /// <summary>Sends "StartUp" with no body, then removes its command: start-up runs once.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Throws the whole process-wide framework state away. Tests call it before building a new client.</summary>
    public static void ResetForTests()
    {
        ResetRegistryForTests();
        Controller.ResetForTests();
        _instance = null;
    }
}
