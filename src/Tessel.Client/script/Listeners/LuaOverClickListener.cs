using Tessel.Engine;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Forwards the clicks of its object to a script handler and, with <see cref="isOver"/> set, passes the same click
/// on to the interface objects beneath it: to this handler when <see cref="overSameFunc"/> is set, otherwise to the
/// covered objects' own over-click handlers.
/// </summary>
[ScriptVisible("Forwards clicks of an object to a script handler (object), and optionally to the objects beneath it.")]
[DisallowMultipleComponent]
public sealed class LuaOverClickListener : Component, IPointerClickHandler
{
    private LuaFunction? _click;

    [ScriptVisible("Handler of a click: function(go).")]
    public LuaFunction? onClick { get => _click; set => ListenerSlots.Replace(ref _click, value); }

    [ScriptVisible("Whether the click also reaches the objects under the pointer beneath this one.")]
    public bool isOver;

    [ScriptVisible("With isOver: the covered objects are handed to this listener's own handler instead of theirs.")]
    public bool overSameFunc;

    [ScriptVisible("The object's over-click listener, added when it has none.")]
    public static LuaOverClickListener? Get(GameObject? go) => ListenerSlots.Get<LuaOverClickListener>(go);

    public void OnPointerClick(PointerEventData e)
    {
        var own = _click;
        if (own is { IsDisposed: false }) own.Run(gameObject);
        if (!isOver) return;
        var events = e.eventSystem ?? EventSystem.current;
        if (events == null) return;
        // A list of this click's own: a handler may click through again or destroy what was hit.
        var hits = new List<RaycastResult>();
        events.RaycastAll(e, hits);
        var done = new List<GameObject>();
        for (int i = 1; i < hits.Count; i++)
        {
            var g = hits[i].gameObject;
            // This object and what is drawn on it already had the click.
            if (g == null || g.IsDestroyed || IsSelfOrBelow(g) || done.Contains(g)) continue;
            done.Add(g);
            if (overSameFunc)
            {
                if (_click is { IsDisposed: false } same) same.Run(g);
                continue;
            }
            var other = g.GetComponent<LuaOverClickListener>();
            if (Alive(other) && other!.isActiveAndEnabled && other._click is { IsDisposed: false } theirs) theirs.Run(g);
        }
    }

    private bool IsSelfOrBelow(GameObject g)
    {
        for (var p = g; p != null; p = p.parent)
            if (ReferenceEquals(p, gameObject)) return true;
        return false;
    }

    protected override void OnDestroy() => onClick = null;
}
