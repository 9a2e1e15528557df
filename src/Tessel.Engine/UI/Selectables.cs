using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// A list of handlers called in the order they were added. Handlers may be added and removed while the event runs
/// (the run goes over the list as it was when it began); a handler that throws is logged and the others still run.
/// </summary>
public abstract class UIEventBase<THandler> where THandler : Delegate
{
    private readonly List<THandler> _handlers = new();
    private THandler[] _snapshot = [];
    private int _running;

    [ScriptVisible("How many handlers are added.", ReadOnly = true)]
    public int listenerCount => _handlers.Count;
    [ScriptVisible("Adds a handler function, called on every event in the order added.")]
    public void AddListener(THandler handler) { if (handler != null) _handlers.Add(handler); }
    /// <summary>Removes the handler (the last time it was added); true when it was there.</summary>
    public bool RemoveListener(THandler handler)
    {
        int i = _handlers.LastIndexOf(handler);
        if (i < 0) return false;
        _handlers.RemoveAt(i);
        return true;
    }
    [ScriptVisible("Removes every handler.")]
    public void RemoveAllListeners() => _handlers.Clear();
    public bool Contains(THandler handler) => _handlers.Contains(handler);

    protected interface ICall { void Call(THandler handler); }

    protected void Run<TCall>(TCall call) where TCall : struct, ICall
    {
        int n = _handlers.Count;
        if (n == 0) return;
        // A nested run must not overwrite the outer run's copy.
        var copy = _running == 0 && _snapshot.Length >= n ? _snapshot : new THandler[n];
        _handlers.CopyTo(copy);
        if (_running == 0) _snapshot = copy;
        _running++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                var h = copy[i];
                copy[i] = null!;
                try { call.Call(h); }
                catch (Exception e) { Log.Exception(e, "UI event handler"); }
            }
        }
        finally { _running--; }
    }
}

/// <summary>An event without an argument (a click).</summary>
public class UIEvent : UIEventBase<Action>
{
    private readonly struct Plain : ICall { public void Call(Action h) => h(); }
    public void Invoke() => Run(new Plain());
}

/// <summary>An event with one argument (a new value).</summary>
public class UIEvent<T> : UIEventBase<Action<T>>
{
    private readonly struct With(T value) : ICall { public void Call(Action<T> h) => h(value); }
    public void Invoke(T value) => Run(new With(value));
}

/// <summary>Colours a selectable's graphic takes in each state (multiplied with the graphic's own colour).</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;
    public float colorMultiplier, fadeDuration;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
        colorMultiplier = 1,
        fadeDuration = 0.1f,
    };
}

/// <summary>
/// The base of everything a player presses: it follows the pointer (inside, pressed) and the selection, and tints
/// its <see cref="targetGraphic"/> for the state. It is not interactable while <see cref="interactable"/> is off or a
/// canvas group above it says so.
/// </summary>
public class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }
    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    private bool _interactable = true;
    private Graphic? _target;
    private bool _targetSet;
    protected bool isPointerInside, isPointerDown, hasSelection;
    private SelectionState _applied = (SelectionState)(-1);

    public Transition transition = Transition.ColorTint;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    [ScriptVisible("Whether the player can use it.")]
    public bool interactable { get => _interactable; set { _interactable = value; } }

    /// <summary>The graphic tinted for the state; the graphic on the same object unless set.</summary>
    public Graphic? targetGraphic
    {
        get => _targetSet ? _target : GetComponent<Graphic>();
        set { _target = value; _targetSet = true; }
    }

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>Interactable here and not turned off by a canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!_interactable) return false;
        for (var g = gameObject; g != null; g = g.parent)
        {
            var cg = g.GetComponent<CanvasGroup>();
            if (cg == null || !cg.isActiveAndEnabled) continue;
            if (!cg.interactable) return false;
            if (cg.ignoreParentGroups) break;
        }
        return true;
    }

    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : isPointerDown ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : isPointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected internal override void OnEnable() { _applied = (SelectionState)(-1); ApplyState(); }

    protected internal override void OnDisable()
    {
        isPointerDown = isPointerInside = hasSelection = false;
        targetGraphic?.CrossFadeColor(Color.white, 0, true, true);
    }

    protected internal override void Update() => ApplyState();

    /// <summary>Tints the target for the current state (called on every change and each frame).</summary>
    protected void ApplyState()
    {
        var s = currentSelectionState;
        if (s == _applied) return;
        _applied = s;
        if (transition != Transition.ColorTint) return;
        var c = s switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        float m = colors.colorMultiplier;
        targetGraphic?.CrossFadeColor(new Color(c.r * m, c.g * m, c.b * m, c.a * m), colors.fadeDuration, true, true);
    }

    /// <summary>Makes this the selected object of the event system.</summary>
    [ScriptVisible("Makes it the selected object (an input field gets the keyboard).")]
    public virtual void Select()
    {
        var es = EventSystem.current;
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        if (IsInteractable()) Select();
        isPointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        isPointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { isPointerInside = true; ApplyState(); }
    public virtual void OnPointerExit(PointerEventData eventData) { isPointerInside = false; ApplyState(); }
    public virtual void OnSelect(BaseEventData eventData) { hasSelection = true; ApplyState(); }
    public virtual void OnDeselect(BaseEventData eventData) { hasSelection = false; ApplyState(); }
}

/// <summary>A button: a click (left button released over it after going down over it) or Enter while it is selected calls <see cref="onClick"/>.</summary>
[ScriptVisible("A button; a click or Enter while it is selected runs onClick.")]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    [ScriptVisible("The handlers of a button's click: function().")]
    public sealed class ButtonClickedEvent : UIEvent { }

    [ScriptVisible("The click handlers.", ReadOnly = true)]
    public ButtonClickedEvent onClick { get; set; } = new();

    private void Press()
    {
        if (!isActiveAndEnabled || !IsInteractable()) return;
        onClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}

/// <summary>An on/off switch; a click flips it, and in a group turning one on turns the others off.</summary>
[ScriptVisible("An on/off switch.")]
public class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [ScriptVisible("The handlers of a toggle's change: function(isOn).")]
    public sealed class ToggleEvent : UIEvent<bool> { }

    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while on (the check mark).</summary>
    public Graphic? graphic;
    [ScriptVisible("Handlers called with the new state.", ReadOnly = true)]
    public ToggleEvent onValueChanged { get; set; } = new();

    public ToggleGroup? group
    {
        get => _group;
        set
        {
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group != null && isActiveAndEnabled) _group.RegisterToggle(this);
            if (_group != null && _isOn && isActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    [ScriptVisible("Whether it is on (setting it runs the handlers).")]
    public bool isOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        // In a group that must keep one on, the last one on cannot be turned off.
        if (!value && _group != null && !_group.allowSwitchOff && _group.IsOnlyOn(this) && isActiveAndEnabled) return;
        _isOn = value;
        if (_isOn && _group != null && isActiveAndEnabled) _group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(_isOn);
    }

    private void ShowGraphic() => graphic?.CrossFadeAlpha(_isOn ? 1 : 0, 0, true);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        if (_group != null) { _group.RegisterToggle(this); if (_isOn) _group.NotifyToggleOn(this, false); }
        ShowGraphic();
    }

    protected internal override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        isOn = !isOn;
    }

    public virtual void OnSubmit(BaseEventData eventData) { if (IsInteractable()) isOn = !isOn; }
}

/// <summary>Keeps at most one of its toggles on.</summary>
public sealed class ToggleGroup : Component
{
    private readonly List<Toggle> _toggles = new();
    /// <summary>When false, one toggle always stays on.</summary>
    public bool allowSwitchOff;

    internal void RegisterToggle(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void UnregisterToggle(Toggle t) => _toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t)
    {
        foreach (var o in _toggles) if (!ReferenceEquals(o, t) && o.isOn) return false;
        return true;
    }

    public void NotifyToggleOn(Toggle toggle, bool sendCallback = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, toggle) || !t.isOn) continue;
            if (sendCallback) { bool keep = allowSwitchOff; allowSwitchOff = true; t.isOn = false; allowSwitchOff = keep; }
            else { bool keep = allowSwitchOff; allowSwitchOff = true; t.SetIsOnWithoutNotify(false); allowSwitchOff = keep; }
        }
    }

    public bool AnyTogglesOn() { foreach (var t in _toggles) if (t.isOn) return true; return false; }
    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.isOn);
    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in _toggles.ToArray()) if (sendCallback) t.isOn = false; else t.SetIsOnWithoutNotify(false);
        allowSwitchOff = keep;
    }
}

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider. The fill rectangle's
/// anchors stretch to the value and the handle's anchors move to it.
/// </summary>
[ScriptVisible("A value between a minimum and a maximum, dragged along a bar.")]
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }
    [ScriptVisible("The handlers of a slider's change: function(value).")]
    public sealed class SliderEvent : UIEvent<float> { }

    private float _min, _max = 1, _value;
    private bool _whole;
    private Direction _direction;
    private RectTransform? _fill, _handle;
    private Vector2 _offset;

    [ScriptVisible("Handlers called with the new value.", ReadOnly = true)]
    public SliderEvent onValueChanged { get; set; } = new();

    public RectTransform? fillRect { get => _fill; set { _fill = value; UpdateVisuals(); } }
    public RectTransform? handleRect { get => _handle; set { _handle = value; UpdateVisuals(); } }
    public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }
    [ScriptVisible("The lowest value.")]
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    [ScriptVisible("The highest value.")]
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    [ScriptVisible("Whether the value is rounded to whole numbers.")]
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    [ScriptVisible("The value (setting it runs the handlers).")]
    public float value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    [ScriptVisible("The value as a fraction from minimum (0) to maximum (1).")]
    public float normalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((value - _min) / (_max - _min), 0, 1);
        set => this.value = _min + (_max - _min) * value;
    }

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float v, bool notify)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = float.IsFinite(v) ? Math.Clamp(v, lo, hi) : lo;
        if (_whole) v = MathF.Round(v);
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void OnEnable() { base.OnEnable(); Set(_value, false); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        int a = Axis;
        if (_fill != null && Alive(_fill))
        {
            var min = _fill.anchorMin; var max = _fill.anchorMax;
            if (Reversed) { Put(ref min, a, 1 - n); Put(ref max, a, 1); }
            else { Put(ref min, a, 0); Put(ref max, a, n); }
            _fill.anchorMin = min; _fill.anchorMax = max;
        }
        if (_handle != null && Alive(_handle))
        {
            var min = _handle.anchorMin; var max = _handle.anchorMax;
            float p = Reversed ? 1 - n : n;
            Put(ref min, a, p); Put(ref max, a, p);
            _handle.anchorMin = min; _handle.anchorMax = max;
        }
    }

    private static void Put(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    /// <summary>The rectangle a pointer position is measured against: the handle's parent, else the fill's.</summary>
    private RectTransform? ClickRect() => _handle?.parentRect ?? _fill?.parentRect;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        base.OnPointerDown(eventData);
        _offset = Vector2.Zero;
        // A press on the handle drags it from where it was grabbed instead of jumping to the pointer.
        if (_handle != null && _handle.ContainsScreenPoint(eventData.position) && _handle.ScreenPointToLocal(eventData.position, out var local))
            _offset = local;
        else UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    private void UpdateDrag(PointerEventData e)
    {
        var r = ClickRect();
        if (r == null || !r.ScreenPointToLocal(e.position, out var local)) return;
        var rect = r.rect;
        local -= _offset;
        float size = Axis == 0 ? rect.width : rect.height;
        if (size <= 0) return;
        float t = Math.Clamp(((Axis == 0 ? local.X - rect.x : local.Y - rect.y)) / size, 0, 1);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
