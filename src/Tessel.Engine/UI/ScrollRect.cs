using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// A view that moves its <see cref="content"/> inside its <see cref="viewport"/> by dragging and by the mouse wheel,
/// with elastic or clamped edges and inertia. A view that scrolls along one axis only hands a drag that starts mostly
/// along the other axis to the nearest scroll view (or other drag handler) above it, so a vertical list inside a
/// horizontal pager works with either swipe. The direction is taken from the pointer's own movement since the press.
/// </summary>
[ScriptVisible("A view that scrolls its content by dragging and the wheel.")]
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }
    public sealed class ScrollRectEvent : UIEvent<Vector2> { }

    [ScriptVisible("The rectangle that moves.")]
    public RectTransform? content;
    private RectTransform? _viewport;
    public bool horizontal = true, vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>How much of the speed is left after a second of coasting.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Layout units per wheel notch.</summary>
    public float scrollSensitivity = 20;
    public ScrollRectEvent onValueChanged { get; set; } = new();

    private Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    private bool _dragging, _handedOff;
    private GameObject? _handedTo;

    /// <summary>The visible area; this object's rectangle unless set.</summary>
    public RectTransform viewport { get => _viewport ?? rectTransform; set => _viewport = value; }
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    /// <summary>Whether the drag in progress was handed to a view above.</summary>
    public bool isHandingOff => _handedOff;

    /// <summary>Content bounds in the viewport's space (min, max).</summary>
    private (Vector2 min, Vector2 max) ContentBounds()
    {
        var vp = viewport;
        var c = content!;
        var r = c.rect;
        var m = c.localToWorldMatrix * vp.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        return (new Vector2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)), new Vector2(Math.Max(a.X, b.X), Math.Max(a.Y, b.Y)));
    }

    /// <summary>How far the content must move to stop overhanging its allowed area.</summary>
    private Vector2 Overshoot(Vector2 delta)
    {
        if (content == null) return Vector2.Zero;
        var (min, max) = ContentBounds();
        min += delta; max += delta;
        var v = viewport.rect;
        Vector2 vMin = new(v.x, v.y), vMax = new(v.xMax, v.yMax);
        var o = Vector2.Zero;
        for (int a = 0; a < 2; a++)
        {
            float cMin = a == 0 ? min.X : min.Y, cMax = a == 0 ? max.X : max.Y, lo = a == 0 ? vMin.X : vMin.Y, hi = a == 0 ? vMax.X : vMax.Y;
            float off;
            if (cMax - cMin <= hi - lo)
                // Content smaller than the view sits at the top (y) or left (x) edge.
                off = a == 0 ? lo - cMin : hi - cMax;
            else if (cMin > lo) off = lo - cMin;
            else if (cMax < hi) off = hi - cMax;
            else off = 0;
            if (a == 0) o.X = off; else o.Y = off;
        }
        return o;
    }

    private void MoveContent(Vector2 delta)
    {
        if (content == null) return;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        if (delta == Vector2.Zero) return;
        content.anchoredPosition += delta;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>Scroll position 0..1 per axis: 0 is the left and the bottom.</summary>
    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    [ScriptVisible("Horizontal place: 0 at the left end, 1 at the right.")]
    public float horizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    [ScriptVisible("Vertical place: 0 at the bottom, 1 at the top.")]
    public float verticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    private float Normalized(int axis)
    {
        if (content == null) return 0;
        var (min, max) = ContentBounds();
        var v = viewport.rect;
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float vMin = axis == 0 ? v.x : v.y, vSize = axis == 0 ? v.width : v.height;
        if (cSize <= vSize) return cMin > vMin ? 1 : 0;
        return Math.Clamp((vMin - cMin) / (cSize - vSize), 0, 1);
    }

    private void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var (min, max) = ContentBounds();
        var v = viewport.rect;
        float cMin = axis == 0 ? min.X : min.Y, cSize = axis == 0 ? max.X - min.X : max.Y - min.Y;
        float vMin = axis == 0 ? v.x : v.y, vSize = axis == 0 ? v.width : v.height;
        float target = vMin - Math.Clamp(value, 0, 1) * (cSize - vSize);
        float d = target - cMin;
        var p = content.anchoredPosition;
        if (axis == 0) p.X += d; else p.Y += d;
        content.anchoredPosition = p;
        onValueChanged.Invoke(normalizedPosition);
    }

    /// <summary>
    /// Whether a drag that has moved by <paramref name="moved"/> since the press belongs to a view above: a view that
    /// scrolls one axis only gives away drags that are not mostly along it (an exact diagonal goes up too).
    /// </summary>
    protected virtual bool HandsOff(Vector2 moved)
    {
        if (horizontal == vertical) return false;
        return vertical ? MathF.Abs(moved.X) >= MathF.Abs(moved.Y) : MathF.Abs(moved.Y) >= MathF.Abs(moved.X);
    }

    /// <summary>The nearest object above with a drag handler, to hand drags to.</summary>
    protected GameObject? ParentDragTarget()
    {
        var p = gameObject.parent;
        return p == null ? null : ExecuteEvents.GetEventHandler<IBeginDragHandler>(p);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled) return;
        _handedOff = false;
        _handedTo = null;
        if (HandsOff(eventData.position - eventData.pressPosition) && ParentDragTarget() is { } parent)
        {
            // The rest of this drag goes to the view above, as if it had been dragged itself.
            _handedOff = true;
            _handedTo = parent;
            eventData.pointerDrag = parent;
            ExecuteEvents.Execute(parent, eventData, ExecuteEvents.initializePotentialDrag);
            ExecuteEvents.Execute(parent, eventData, ExecuteEvents.beginDragHandler);
            return;
        }
        // From the press, not from where the drag was recognised: the content stays under the finger.
        if (content == null || !viewport.ScreenPointToLocal(eventData.pressPosition, out _pointerStart)) return;
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || content == null) return;
        if (!viewport.ScreenPointToLocal(eventData.position, out var local)) return;
        var target = _contentStart + (local - _pointerStart);
        var delta = target - content.anchoredPosition;
        if (!horizontal) delta.X = 0;
        if (!vertical) delta.Y = 0;
        var over = Overshoot(delta);
        if (movementType == MovementType.Clamped) delta += over;
        else if (movementType == MovementType.Elastic)
        {
            // Past the edge the content follows the pointer less and less.
            var size = new Vector2(viewport.rect.width, viewport.rect.height);
            if (over.X != 0) delta.X += over.X - Rubber(over.X, size.X);
            if (over.Y != 0) delta.Y += over.Y - Rubber(over.Y, size.Y);
        }
        MoveContent(delta);
    }

    private static float Rubber(float overStretch, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretch) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretch);

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        _dragging = false;
        _handedOff = false;
        _handedTo = null;
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        var d = data.scrollDelta;
        // One wheel turns the only axis there is; up shows what is above.
        if (vertical && !horizontal && MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X;
        if (horizontal && !vertical && MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y;
        var delta = new Vector2(d.X, -d.Y) * scrollSensitivity;
        if (movementType == MovementType.Clamped || movementType == MovementType.Elastic) delta += Overshoot(delta);
        MoveContent(delta);
        data.Use();
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        float dt = Time.unscaledDeltaTime;
        if (dt <= 0) return;
        var pos = content.anchoredPosition;
        if (_dragging)
        {
            if (inertia) _velocity = Vector2.Lerp(_velocity, (pos - _prevPosition) / dt, Math.Min(1, dt * 10));
            _prevPosition = pos;
            return;
        }
        var over = Overshoot(Vector2.Zero);
        var move = Vector2.Zero;
        for (int a = 0; a < 2; a++)
        {
            float o = a == 0 ? over.X : over.Y, v = a == 0 ? _velocity.X : _velocity.Y, m;
            if (movementType == MovementType.Elastic && o != 0)
            {
                // Spring back to the edge over about `elasticity` seconds.
                float k = Math.Min(1, dt / Math.Max(0.01f, elasticity));
                m = o * k;
                v = 0;
            }
            else if (inertia)
            {
                v *= MathF.Pow(decelerationRate, dt);
                if (MathF.Abs(v) < 1) v = 0;
                m = v * dt;
            }
            else { v = 0; m = 0; }
            if (a == 0) { move.X = m; _velocity.X = v; } else { move.Y = m; _velocity.Y = v; }
        }
        if (movementType == MovementType.Clamped) move += Overshoot(move);
        MoveContent(move);
        _prevPosition = content.anchoredPosition;
    }
}
