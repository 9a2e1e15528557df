using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>What the pointer listeners share: one listener of a kind per object, and handlers called safely.</summary>
internal static class ListenerSlots
{
    /// <summary>The live listener of that kind on the object, or a new one.</summary>
    public static T? Get<T>(GameObject? go) where T : Component, new()
    {
        if (go == null || go.IsDestroyed) return null;
        return Find<T>(go) ?? go.AddComponent<T>();
    }

    /// <summary>Destroys the object's listener of that kind; false when it had none.</summary>
    public static bool Remove<T>(GameObject? go) where T : Component
    {
        if (go == null || go.IsDestroyed) return false;
        var l = Find<T>(go);
        if (l == null) return false;
        // It goes at the end of the frame; until then it forwards nothing and a Get makes a new one.
        l.enabled = false;
        GameObject.Destroy(l);
        return true;
    }

    // One being destroyed does not count: a Remove followed by a Get in the same frame gets a fresh listener.
    private static T? Find<T>(GameObject go) where T : Component
    {
        foreach (var c in go.components)
            if (c is T t && Component.Alive(t)) return t;
        return null;
    }

    /// <summary>
    /// Puts a handler in a slot. The handler it replaces is released: the host holds one reference per handler the
    /// script handed over, and nothing else calls it again.
    /// </summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? value)
    {
        if (ReferenceEquals(slot, value)) return;
        var old = slot;
        slot = value;
        old?.Dispose();
    }

    /// <summary>Calls a pointer handler with the object and the pointer's screen position (y up); script errors are reported by the script host.</summary>
    public static void Call(LuaFunction? handler, GameObject go, PointerEventData e)
    {
        if (handler == null || handler.IsDisposed) return;
        handler.Run(go, e.position.X, e.position.Y);
    }
}
