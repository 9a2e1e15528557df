/*
 * Passes the clicks on an object to one script function: a script takes the listener from Get and
 * stores the function in onClick, and OnPointerClick hands it to ListenerSlots.Call, which skips
 * an empty or disposed slot.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>Forwards the clicks of its object to a script handler.</summary>
[ScriptVisible("Forwards clicks of an object to a script handler (object, x, y).")]
[DisallowMultipleComponent]
public sealed class LuaClickListener : Component, IPointerClickHandler
{
    private LuaFunction? _click;

    /// <summary>
    /// Assigning disposes the function held before, so null both detaches and releases it.
    /// </summary>
    [ScriptVisible("Handler of a click: function(go, x, y).")]
    public LuaFunction? onClick { get => _click; set => ListenerSlots.Replace(ref _click, value); }

    [ScriptVisible("The object's click listener, added when it has none.")]
    public static LuaClickListener? Get(GameObject? go) => ListenerSlots.Get<LuaClickListener>(go);

    [ScriptVisible("Destroys the object's click listener; false when it had none.")]
    public static bool Remove(GameObject? go) => ListenerSlots.Remove<LuaClickListener>(go);

    public void OnPointerClick(PointerEventData e) => ListenerSlots.Call(_click, gameObject, e);

    /// <summary>
    /// Uses the setter, not the field, so the held function is disposed.
    /// </summary>
    protected override void OnDestroy() => onClick = null;
}
