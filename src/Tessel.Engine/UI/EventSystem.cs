using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>Makes a canvas's graphics reachable by pointer ray casts. A canvas without one cannot be clicked.</summary>
[DisallowMultipleComponent]
public sealed class GraphicRaycaster : Component
{
    /// <summary>Adds the hits among this canvas's graphics (those whose nearest canvas is this one) under the pointer.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null || !canvas.isActiveAndEnabled) return;
        var root = canvas.rootCanvas;
        var cam = root.EffectiveMode == RenderMode.ScreenSpaceCamera ? root.worldCamera : null;
        var items = UILayer.For(gameObject.World).Renderer.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var it = items[i];
            if (it.kind == UIRenderer.ItemKind.MaskPop || !ReferenceEquals(it.canvas, canvas)) continue;
            var g = it.graphic;
            if (!Component.Alive(g) || g.depth < 0) continue;
            if (!g.Raycast(eventData.position, cam)) continue;
            resultAppendList.Add(new RaycastResult
            {
                gameObject = g.gameObject, graphic = g, module = this, depth = g.depth, sortingOrder = root.sortingOrder,
                screenPosition = eventData.position,
            });
        }
    }
}

/// <summary>
/// Turns the mouse into pointer events on the UI: enter and exit as the pointer moves over objects, down, up and click,
/// begin-drag, drag, end-drag and drop, and scroll, each sent to the first object up the hierarchy that handles it.
/// It also keeps the selected object, which gets the keyboard: an update every frame, submit on Enter, cancel on
/// Escape. One per world is used (the last enabled).
/// </summary>
[DisallowMultipleComponent]
[ScriptVisible("Turns the mouse and keyboard into UI events and keeps the selected object.")]
public sealed class EventSystem : Component
{
    /// <summary>How far (in pixels) a pressed pointer moves before a drag begins.</summary>
    public int pixelDragThreshold = 10;
    /// <summary>Presses closer in time than this count as one multi-click.</summary>
    public float multiClickTime = 0.3f;
    public bool sendNavigationEvents = true;

    private GameObject? _selected;
    private bool _selecting;
    private readonly PointerEventData[] _pointers = new PointerEventData[3];
    private readonly List<RaycastResult> _hits = new();
    private readonly List<GraphicRaycaster> _raycasters = new();
    private BaseEventData? _baseData;
    private Vector2 _lastPosition = new(float.NaN);

    /// <summary>The event system of the current world.</summary>
    [ScriptVisible("The event system of the scene.", ReadOnly = true)]
    public static EventSystem? current
    {
        get
        {
            var list = UILayer.For(World.Current).EventSystems;
            for (int i = list.Count - 1; i >= 0; i--) if (Alive(list[i]) && list[i].isActiveAndEnabled) return list[i];
            return null;
        }
    }

    [ScriptVisible("The object that has the keyboard (a field, a button), or nothing.", ReadOnly = true)]
    public GameObject? currentSelectedGameObject => _selected != null && !_selected.IsDestroyed ? _selected : null;
    public bool alreadySelecting => _selecting;

    protected internal override void OnEnable() { var l = UILayer.For(gameObject.World).EventSystems; if (!l.Contains(this)) l.Add(this); }
    protected internal override void OnDisable() => UILayer.For(gameObject.World).EventSystems.Remove(this);

    /// <summary>The left button's pointer: where the mouse is and what it is over.</summary>
    public PointerEventData pointer => Pointer(0);

    private PointerEventData Pointer(int button) =>
        _pointers[button] ??= new PointerEventData(this) { pointerId = -1 - button, button = (PointerEventData.InputButton)button };

    /// <summary>Whether the mouse is over a UI object that a ray cast hits (so a world click under it should be ignored).</summary>
    [ScriptVisible("Whether the mouse is over something of the UI (a click there is not meant for the world).")]
    public bool IsPointerOverGameObject() => Pointer(0).pointerEnter != null;

    [ScriptVisible("Selects an object (nothing: clears the selection).")]
    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer = null)
    {
        if (_selecting) { Log.Warning($"selection of {selected?.name} while selecting; ignored"); return; }
        if (ReferenceEquals(selected, currentSelectedGameObject)) return;
        _selecting = true;
        try
        {
            var data = pointer ?? BaseData();
            ExecuteEvents.Execute(currentSelectedGameObject, data, ExecuteEvents.deselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(_selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    /// <summary>Every UI object under a screen point, front to back (the data's position is the point).</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        var state = UILayer.For(gameObject.World);
        state.Renderer.CollectOrder();
        _raycasters.Clear();
        foreach (var c in state.Canvases)
        {
            if (!Alive(c) || !c.isActiveAndEnabled) continue;
            var r = c.GetComponent<GraphicRaycaster>();
            if (r != null && r.isActiveAndEnabled) _raycasters.Add(r);
        }
        foreach (var r in _raycasters) r.Raycast(eventData, raycastResults);
        raycastResults.Sort(FrontFirst.Instance);
    }

    private sealed class FrontFirst : IComparer<RaycastResult>
    {
        public static readonly FrontFirst Instance = new();
        public int Compare(RaycastResult a, RaycastResult b) => b.depth.CompareTo(a.depth);
    }

    protected internal override void Update()
    {
        if (current != this) return;
        Process();
    }

    /// <summary>One frame of pointer and keyboard processing (the component's update calls it).</summary>
    public void Process()
    {
        var world = gameObject.World;
        var input = world.Input;
        // The host's mouse position runs down from the top; the UI's screen runs up from the bottom.
        var raw = input.mousePosition;
        var pos = new Vector2(raw.X, world.ScreenHeight - raw.Y);
        var delta = float.IsNaN(_lastPosition.X) ? Vector2.Zero : pos - _lastPosition;
        _lastPosition = pos;

        var left = Pointer(0);
        left.position = pos;
        left.delta = delta;
        left.scrollDelta = input.mouseScrollDelta;
        left.Reset();
        RaycastAll(left, _hits);
        var hit = _hits.Count > 0 ? _hits[0] : default;
        for (int b = 0; b < 3; b++)
        {
            var p = Pointer(b);
            p.position = pos;
            p.delta = delta;
            p.pointerCurrentRaycast = hit;
        }

        ProcessMove(left, hit.gameObject);
        for (int b = 0; b < 3; b++)
        {
            var p = Pointer(b);
            p.Reset();
            ProcessPress(p, input.GetMouseButtonDown(b), input.GetMouseButtonUp(b), hit.gameObject);
            if (input.GetMouseButton(b) || input.GetMouseButtonDown(b)) ProcessDrag(p);
        }
        if (left.IsScrolling())
        {
            left.Reset();
            ExecuteEvents.ExecuteHierarchy(hit.gameObject, left, ExecuteEvents.scrollHandler);
        }
        ProcessKeys(input);
    }

    private void ProcessKeys(InputState input)
    {
        var sel = currentSelectedGameObject;
        if (sel == null) return;
        var data = BaseData();
        ExecuteEvents.Execute(sel, data, ExecuteEvents.updateSelectedHandler);
        if (data.used || !sendNavigationEvents) return;
        if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KeypadEnter)) ExecuteEvents.Execute(currentSelectedGameObject, BaseData(), ExecuteEvents.submitHandler);
        else if (input.GetKeyDown(KeyCode.Escape)) ExecuteEvents.Execute(currentSelectedGameObject, BaseData(), ExecuteEvents.cancelHandler);
    }

    private void ProcessMove(PointerEventData data, GameObject? target)
    {
        if (target == null || data.pointerEnter == null)
        {
            for (int i = data.hovered.Count - 1; i >= 0; i--)
                if (i < data.hovered.Count) ExecuteEvents.Execute(data.hovered[i], data, ExecuteEvents.pointerExitHandler);
            data.hovered.Clear();
            if (target == null) { data.pointerEnter = null; return; }
        }
        if (ReferenceEquals(data.pointerEnter, target)) return;
        var common = CommonRoot(data.pointerEnter, target);
        // Exits from the old object up to (not including) the shared ancestor, then enters down from the new one.
        for (var t = data.pointerEnter; t != null && !ReferenceEquals(t, common); t = t.parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.pointerExitHandler);
            data.hovered.Remove(t);
        }
        data.pointerEnter = target;
        for (var t = target; t != null && !ReferenceEquals(t, common); t = t.parent)
        {
            ExecuteEvents.Execute(t, data, ExecuteEvents.pointerEnterHandler);
            if (!data.hovered.Contains(t)) data.hovered.Add(t);
        }
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        for (var x = a; x != null; x = x.parent)
            for (var y = b; y != null; y = y.parent)
                if (ReferenceEquals(x, y)) return x;
        return null;
    }

    private void ProcessPress(PointerEventData data, bool pressed, bool released, GameObject? over)
    {
        if (pressed)
        {
            data.eligibleForClick = true;
            data.delta = Vector2.Zero;
            data.dragging = false;
            data.useDragThreshold = true;
            data.pressPosition = data.position;
            data.pointerPressRaycast = data.pointerCurrentRaycast;
            if (data.button == PointerEventData.InputButton.Left)
            {
                // A press on nothing selectable (or on something else) ends the current selection.
                var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
                if (!ReferenceEquals(selectable, currentSelectedGameObject)) SetSelectedGameObject(null, data);
            }
            var press = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.pointerDownHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            press ??= click;
            float now = (float)gameObject.World.Time.unscaledTime;
            if (press != null && ReferenceEquals(press, data.lastPress) && now - data.clickTime < multiClickTime) data.clickCount++;
            else data.clickCount = 1;
            data.clickTime = now;
            data.pointerPress = press;
            data.pointerClick = click;
            data.rawPointerPress = over;
            data.lastPress = press;
            data.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (data.pointerDrag != null) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.initializePotentialDrag);
        }
        if (released)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            var click = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (data.eligibleForClick && click != null && ReferenceEquals(click, data.pointerClick))
                ExecuteEvents.Execute(click, data, ExecuteEvents.pointerClickHandler);
            if (data.pointerDrag != null && data.dragging) ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.dropHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
            if (data.pointerDrag != null && data.dragging) ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.endDragHandler);
            data.dragging = false;
            data.pointerDrag = null;
        }
    }

    private void ProcessDrag(PointerEventData data)
    {
        if (data.pointerDrag == null || data.pointerDrag.IsDestroyed) return;
        if (!data.dragging)
        {
            if (!data.IsPointerMoving()) return;
            bool far = !data.useDragThreshold || (data.position - data.pressPosition).LengthSquared() >= pixelDragThreshold * (float)pixelDragThreshold;
            if (!far) return;
            ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.beginDragHandler);
            data.dragging = true;
        }
        else if (!data.IsPointerMoving()) return;
        // A drag that belongs to another object than the press ends the press: no click follows.
        if (!ReferenceEquals(data.pointerPress, data.pointerDrag) && data.pointerPress != null)
        {
            ExecuteEvents.Execute(data.pointerPress, data, ExecuteEvents.pointerUpHandler);
            data.eligibleForClick = false;
            data.pointerPress = null;
            data.rawPointerPress = null;
            data.pointerClick = null;
        }
        ExecuteEvents.Execute(data.pointerDrag, data, ExecuteEvents.dragHandler);
    }
}
