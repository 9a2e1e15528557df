/*
 * Passes nine kinds of pointer notification on an object to script functions, one slot per kind. A
 * script takes the listener from Get and fills the slots it wants. Each pointer method gives its
 * slot and kind number to Forward, which records the kind and then runs the function through
 * ListenerSlots.Call. Notifications without a live handler leave no trace in the recorded kinds.
 * Remove or the object's end leads to OnDestroy, which releases what the slots hold.
 */
using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Forwards every pointer notification of its object to the script handler set for it, with the object and the
/// pointer's screen position (y up). No filtering: each notification the event system delivers is passed on at once.
/// It also keeps the kind of the last forwarded notification and the one before it.
/// </summary>
[ScriptVisible("Forwards pointer events of an object to script handlers (object, x, y).")]
[DisallowMultipleComponent]
public sealed class LuaEventListener : Component, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler,
    IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler
{
    public const int Click = 1, Down = 2, Enter = 3, Exit = 4, Up = 5, Drag = 8, BeginDrag = 9, EndDrag = 10, Drop = 10;

    /// <summary>
    /// Each slot owns its function, so write through the properties: a direct write to a field
    /// would drop the old function without disposing it.
    /// </summary>
    private LuaFunction? _click, _down, _enter, _exit, _up, _drag, _dragBegin, _dragEnd, _drop;

    /// <summary>
    /// Setting the function already held does nothing; any other value, null included, takes the
    /// slot first and then the old function is disposed.
    /// </summary>
    [ScriptVisible("Handler of a click: function(go, x, y).")]
    public LuaFunction? onClick { get => _click; set => ListenerSlots.Replace(ref _click, value); }
    [ScriptVisible("Handler of a press.")]
    public LuaFunction? onDown { get => _down; set => ListenerSlots.Replace(ref _down, value); }
    [ScriptVisible("Handler of the pointer coming over the object.")]
    public LuaFunction? onEnter { get => _enter; set => ListenerSlots.Replace(ref _enter, value); }
    [ScriptVisible("Handler of the pointer leaving the object.")]
    public LuaFunction? onExit { get => _exit; set => ListenerSlots.Replace(ref _exit, value); }
    [ScriptVisible("Handler of a release.")]
    public LuaFunction? onUp { get => _up; set => ListenerSlots.Replace(ref _up, value); }
    [ScriptVisible("Handler of each drag movement.")]
    public LuaFunction? onDrag { get => _drag; set => ListenerSlots.Replace(ref _drag, value); }
    [ScriptVisible("Handler of the start of a drag.")]
    public LuaFunction? onDragBegin { get => _dragBegin; set => ListenerSlots.Replace(ref _dragBegin, value); }
    [ScriptVisible("Handler of the end of a drag.")]
    public LuaFunction? onDragEnd { get => _dragEnd; set => ListenerSlots.Replace(ref _dragEnd, value); }
    [ScriptVisible("Handler of a drag released over the object.")]
    public LuaFunction? onDrop { get => _drop; set => ListenerSlots.Replace(ref _drop, value); }

    /// <summary>The kind of the last notification forwarded: click 1, down 2, enter 3, exit 4, up 5, drag 8, begin of drag 9, end of drag and drop 10.</summary>
    [ScriptVisible("Kind of the last forwarded event: click 1, down 2, enter 3, exit 4, up 5, drag 8, drag begin 9, drag end and drop 10.", ReadOnly = true)]
    public int curr_event_type;
    [ScriptVisible("Kind of the forwarded event before the last (-1 before the second).", ReadOnly = true)]
    public int pre_event_type = -1;

    /// <summary>
    /// Gives null for a null or destroyed object, so a caller has to check before setting handlers.
    /// </summary>
    [ScriptVisible("The object's listener, added when it has none.")]
    public static LuaEventListener? Get(GameObject? go) => ListenerSlots.Get<LuaEventListener>(go);

    /// <summary>
    /// The listener is disabled at once but destroyed at the end of the frame. A Get in the same
    /// frame adds a new listener with empty slots, so handlers have to be set again.
    /// </summary>
    [ScriptVisible("Destroys the object's listener; false when it had none.")]
    public static bool Remove(GameObject? go) => ListenerSlots.Remove<LuaEventListener>(go);

    private void Forward(LuaFunction? handler, int kind, PointerEventData e)
    {
        // ListenerSlots.Call makes the same test, but it is needed here too: without it a
        // notification nobody handles would still shift the two recorded kinds.
        if (handler == null || handler.IsDisposed) return;
        // The old kind has to move over before it is overwritten. With handlers for press and
        // release, a press followed directly by a release leaves 2 here and 5 in curr_event_type.
        pre_event_type = curr_event_type;
        curr_event_type = kind;
        // Runs last, so a handler that reads curr_event_type sees the kind of its own call.
        ListenerSlots.Call(handler, gameObject, e);
    }

    public void OnPointerClick(PointerEventData e) => Forward(_click, Click, e);
    public void OnPointerDown(PointerEventData e) => Forward(_down, Down, e);
    public void OnPointerEnter(PointerEventData e) => Forward(_enter, Enter, e);
    public void OnPointerExit(PointerEventData e) => Forward(_exit, Exit, e);
    public void OnPointerUp(PointerEventData e) => Forward(_up, Up, e);
    public void OnDrag(PointerEventData e) => Forward(_drag, Drag, e);
    public void OnBeginDrag(PointerEventData e) => Forward(_dragBegin, BeginDrag, e);
    public void OnEndDrag(PointerEventData e) => Forward(_dragEnd, EndDrag, e);
    public void OnDrop(PointerEventData e) => Forward(_drop, Drop, e);

    protected override void OnDestroy()
    {
        // One null passes through all nine setters, and each disposes the function its slot still
        // holds.
        onClick = onDown = onEnter = onExit = onUp = onDrag = onDragBegin = onDragEnd = onDrop = null;
    }
}
