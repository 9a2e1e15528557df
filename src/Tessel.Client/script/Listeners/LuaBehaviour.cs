using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// The script side of a panel: click handlers of its buttons by button name, and the panel's "OnClick" function
/// (the script module named like the panel object) for buttons wired to the panel itself.
/// </summary>
[ScriptVisible("A panel's button handlers by button name, and calls of the panel module's OnClick.")]
public sealed class LuaBehaviour : Component
{
    private sealed record Entry(LuaFunction Func, Button Button, Action Handler);

    private readonly Dictionary<string, Entry> _buttons = new(StringComparer.Ordinal);

    /// <summary>The stored handlers by button object name.</summary>
    [ScriptVisible("The click handlers by button object name.", ReadOnly = true)]
    public IReadOnlyDictionary<string, LuaFunction> buttons => _buttons.ToDictionary(kv => kv.Key, kv => kv.Value.Func, StringComparer.Ordinal);

    /// <summary>
    /// Makes a click on the object's button call <paramref name="luafunc"/> with the object. A second object of the
    /// same name is an error: handlers are kept by name.
    /// </summary>
    [ScriptVisible("A click on the object's button calls luafunc(go); an error when a button of that name has one already.")]
    public void AddClick(GameObject? go, LuaFunction? luafunc)
    {
        if (go == null || luafunc == null) return;
        if (_buttons.ContainsKey(go.name))
        {
            luafunc.Dispose();
            throw new ArgumentException($"{name}: a button named '{go.name}' has a click handler already");
        }
        var button = go.GetComponent<Button>();
        if (button == null)
        {
            luafunc.Dispose();
            throw new ArgumentException($"{name}: '{go.name}' has no Button");
        }
        // The handler asks the stored callback at click time, so a callback that is gone is never called.
        Action handler = () => { if (!luafunc.IsDisposed) luafunc.Run(go); };
        button.onClick.AddListener(handler);
        _buttons[go.name] = new Entry(luafunc, button, handler);
    }

    /// <summary>Forgets the handler of the object's name: released, and taken off the button, so a click calls nothing.</summary>
    [ScriptVisible("Removes and releases the handler stored under the object's name; its button calls nothing more.")]
    public void RemoveClick(GameObject? go)
    {
        if (go == null || !_buttons.Remove(go.name, out var e)) return;
        Release(e);
    }

    [ScriptVisible("Removes and releases every stored handler.")]
    public void ClearClick()
    {
        var all = _buttons.Values.ToArray();
        _buttons.Clear();
        foreach (var e in all) Release(e);
    }

    private static void Release(Entry e)
    {
        e.Button.onClick.RemoveListener(e.Handler);
        e.Func.Dispose();
    }

    /// <summary>Calls the function "OnClick" of the script module named like the panel's object.</summary>
    [ScriptVisible("Calls OnClick() of the script module named like the panel object.")]
    public void OnClick() => Util.CallMethod(gameObject.name, "OnClick");

    [ScriptVisible("Calls OnClick(go) of the script module named like the panel object.")]
    public void OnClickEvent(GameObject? go) => Util.CallMethod(gameObject.name, "OnClick", go);

    protected override void OnDestroy()
    {
        ClearClick();
        LogManager.Log("~" + gameObject.name + " was destroy!");
    }
}
