using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Common base of managers and views: cached accessors into the registry, each resolved on first use
/// and resolved again once the kept component has been destroyed.
/// </summary>
public abstract class Base : Component
{
    private readonly Dictionary<string, Component?> _cache = new();

    protected AppFacade facade => AppFacade.Instance;

    protected T? Cached<T>(string registryName) where T : Component
    {
        if (_cache.TryGetValue(registryName, out var c) && Alive(c)) return (T)c!;
        var found = AppFacade.Instance.GetManager<T>(registryName);
        _cache[registryName] = found;
        return found;
    }

    /// <summary>Subscribes the view to every name of the list; an absent or empty list does nothing.</summary>
    protected void RegisterMessage(IView view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages);
    }

    protected void RemoveMessage(IView view, IList<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages);
    }
}

/// <summary>A manager: a component on the host object found by its registry name.</summary>
public abstract class Manager : Base
{
}

/// <summary>A view: receives the messages it subscribed to.</summary>
public abstract class View : Base, IView
{
    public virtual void OnMessage(IMessage message) { }
}

/// <summary>Registered as "Logic"; it has no behaviour of its own.</summary>
public sealed class LogicManager : Manager
{
}
