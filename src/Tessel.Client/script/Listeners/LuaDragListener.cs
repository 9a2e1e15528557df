/*
 * Passes the start, the movements and the end of a drag on an object to three separate script
 * functions. A script takes the listener from Get and fills the slots it needs; each pointer
 * method hands its own slot to ListenerSlots.Call, where an empty one is skipped.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>Forwards the drags of its object to script handlers.</summary>
[ScriptVisible("Forwards drags of an object to script handlers (object, x, y).")]
[DisallowMultipleComponent]
public sealed class LuaDragListener : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    private LuaFunction? _drag, _dragBegin, _dragEnd;

    /// <summary>
    /// The listener owns the function it holds: assigning a different one, or null, disposes it.
    /// </summary>
    [ScriptVisible("Handler of each drag movement: function(go, x, y).")]
    public LuaFunction? onDrag { get => _drag; set => ListenerSlots.Replace(ref _drag, value); }
    [ScriptVisible("Handler of the start of a drag.")]
    public LuaFunction? onDragBegin { get => _dragBegin; set => ListenerSlots.Replace(ref _dragBegin, value); }
    [ScriptVisible("Handler of the end of a drag.")]
    public LuaFunction? onDragEnd { get => _dragEnd; set => ListenerSlots.Replace(ref _dragEnd, value); }

    [ScriptVisible("The object's drag listener, added when it has none.")]
    public static LuaDragListener? Get(GameObject? go) => ListenerSlots.Get<LuaDragListener>(go);

    public void OnDrag(PointerEventData e) => ListenerSlots.Call(_drag, gameObject, e);
    public void OnBeginDrag(PointerEventData e) => ListenerSlots.Call(_dragBegin, gameObject, e);
    public void OnEndDrag(PointerEventData e) => ListenerSlots.Call(_dragEnd, gameObject, e);

    /// <summary>
    /// The null runs through all three setters, so each held function is disposed.
    /// </summary>
    protected override void OnDestroy() => onDrag = onDragBegin = onDragEnd = null;
}
