using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// The layout rectangle of a UI object, inside the rectangle of the nearest ancestor that has one. Everything is y up:
/// anchors are fractions of the parent rectangle from its lower-left corner, the pivot a fraction of this rectangle,
/// <see cref="anchoredPosition"/> the pivot's offset from the anchor reference point, and <see cref="sizeDelta"/> what
/// the rectangle adds to the distance between its anchors. The object's local scale and rotation turn it about its pivot.
/// The rectangle is worked out when read, from the values up the chain, so a value set in a script is seen at once.
/// The object's transform is kept in step: its local position is the pivot's place relative to the parent's pivot
/// (moving it moves the anchored position by as much), and a root canvas's transform holds its place on the screen or
/// in front of its camera.
/// </summary>
[DisallowMultipleComponent]
[ScriptVisible("The layout rectangle of a UI object (y up): anchors, pivot, size and place in its parent's rectangle.")]
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f), _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100, 100), _anchoredPosition;

    // Cache of the worked-out layout, checked against what it was made from.
    private bool _dirty = true;
    private RectTransform? _parentSeen;
    private int _parentStampSeen = -1;
    private Vector3 _scaleSeen;
    private Quaternion _rotationSeen;
    private int _rootStampSeen = -1;
    private Rect _rect;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    /// <summary>Bumped whenever the rectangle or its placement changes.</summary>
    internal int Stamp;

    [ScriptVisible("Lower-left anchor, as fractions of the parent's rectangle.")]
    public Vector2 anchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; Changed(); } } }
    [ScriptVisible("Upper-right anchor, as fractions of the parent's rectangle.")]
    public Vector2 anchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; Changed(); } } }
    [ScriptVisible("The point of the rectangle (fractions of it) placed at the anchored position.")]
    public Vector2 pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; Changed(); } } }
    [ScriptVisible("The size added to the distance between the anchors.")]
    public Vector2 sizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Changed(); } } }
    [ScriptVisible("The pivot's offset from its anchors.")]
    public Vector2 anchoredPosition
    {
        get { FollowTransform(); return _anchoredPosition; }
        set { FollowTransform(); if (_anchoredPosition != value) { _anchoredPosition = value; Changed(); } }
    }

    /// <summary>A root canvas's own values, set by the canvas from the screen.</summary>
    internal void SetRoot(Vector2 size)
    {
        _anchorMin = _anchorMax = Vector2.Zero;
        _pivot = new Vector2(0.5f, 0.5f);
        _anchoredPosition = Vector2.Zero;
        _sizeDelta = size;
        _dirty = true;
    }

    /// <summary>A value changed: the layout is worked out again now, so the object's transform shows the new place at once.</summary>
    private void Changed()
    {
        _dirty = true;
        if (!IsDestroyed) Validate();
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - _pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * _pivot;
        }
    }

    /// <summary>The rectangle in its own space: x, y is the lower-left corner relative to the pivot.</summary>
    public Rect rect { get { Validate(); return _rect; } }

    /// <summary>
    /// From this rectangle's space to the canvas's world: screen pixels (y up) under an overlay canvas, the camera's
    /// world under a camera canvas.
    /// </summary>
    public Matrix4x4 localToWorldMatrix { get { Validate(); return _localToWorld; } }
    public Matrix4x4 worldToLocalMatrix { get { Validate(); return _worldToLocal; } }

    /// <summary>The pivot's place in the canvas's world.</summary>
    public Vector3 position => localToWorldMatrix.Translation;

    /// <summary>The nearest ancestor with a layout rectangle (objects without one are passed through).</summary>
    public RectTransform? parentRect
    {
        get
        {
            for (var p = gameObject.parent; p != null; p = p.parent)
            {
                var rt = p.GetComponent<RectTransform>();
                if (rt != null) return rt;
            }
            return null;
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (the size delta absorbs the difference).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int i = (int)axis;
        var sd = _sizeDelta;
        float span = (i == 0 ? _anchorMax.X - _anchorMin.X : _anchorMax.Y - _anchorMin.Y) * (i == 0 ? parentSize.X : parentSize.Y);
        if (i == 0) sd.X = size - span; else sd.Y = size - span;
        sizeDelta = sd;
    }

    /// <summary>The four corners in the canvas's world: lower-left, upper-left, upper-right, lower-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners", nameof(corners));
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.x, r.y, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.x, r.yMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.y, 0), m);
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>Forgets the worked-out layout (after a change this component cannot see, such as a new parent).</summary>
    public void ForceUpdateRectTransforms() => _dirty = true;

    private Vector2 ParentSize()
    {
        var p = parentRect;
        if (p == null) return Vector2.Zero;
        var r = p.rect;
        return new Vector2(r.width, r.height);
    }

    // What this rectangle last wrote into the object's transform: its pivot's place relative to the parent's pivot.
    private Vector2 _writtenLocal;
    private bool _written;

    /// <summary>
    /// A script that moved the object through its transform moved the pivot: the anchored position takes the same move,
    /// so the local position and the anchored position stay two views of one place.
    /// </summary>
    private void FollowTransform()
    {
        if (!_written) return;
        var lp = gameObject.transform.localPosition;
        if (lp.X == _writtenLocal.X && lp.Y == _writtenLocal.Y) return;
        _anchoredPosition += new Vector2(lp.X - _writtenLocal.X, lp.Y - _writtenLocal.Y);
        _writtenLocal = new Vector2(lp.X, lp.Y);
        _dirty = true;
    }

    internal void Validate()
    {
        var parent = parentRect;
        parent?.Validate();
        var canvas = parent == null ? GetComponent<Canvas>() : null;
        int rootStamp = -1;
        if (canvas != null && canvas.isActiveAndEnabled) rootStamp = canvas.RefreshRoot(this);
        var go = gameObject;
        if (rootStamp < 0) FollowTransform();
        if (!_dirty && ReferenceEquals(parent, _parentSeen) && (parent == null ? rootStamp == _rootStampSeen : parent.Stamp == _parentStampSeen)
            && (rootStamp >= 0 || (go.localScale == _scaleSeen && go.localRotation == _rotationSeen)))
            return;

        _dirty = false;
        _parentSeen = parent;
        _parentStampSeen = parent?.Stamp ?? -1;
        _rootStampSeen = rootStamp;
        _scaleSeen = go.localScale;
        _rotationSeen = go.localRotation;

        Vector2 size, pivotInParent;
        Matrix4x4 parentMatrix;
        if (parent != null)
        {
            var pr = parent._rect;
            var pMin = new Vector2(pr.x, pr.y);
            var pSize = new Vector2(pr.width, pr.height);
            var aMin = pMin + _anchorMin * pSize;
            var aMax = pMin + _anchorMax * pSize;
            size = aMax - aMin + _sizeDelta;
            pivotInParent = aMin + (aMax - aMin) * _pivot + _anchoredPosition;
            parentMatrix = parent._localToWorld;
        }
        else if (rootStamp >= 0)
        {
            // A root canvas places itself; its values were just set by the canvas.
            size = _sizeDelta;
            pivotInParent = Vector2.Zero;
            parentMatrix = canvas!.RootMatrix;
        }
        else
        {
            size = _sizeDelta;
            pivotInParent = _anchoredPosition;
            parentMatrix = Matrix4x4.Identity;
        }
        _rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        var local = Matrix4x4.CreateScale(go.localScale) * Matrix4x4.CreateFromQuaternion(go.localRotation)
                    * Matrix4x4.CreateTranslation(pivotInParent.X, pivotInParent.Y, 0);
        if (rootStamp >= 0) local = Matrix4x4.Identity;
        _localToWorld = local * parentMatrix;
        if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
        Stamp++;
        // The object's transform shows the same place, so what reads it (a camera helper placing a name board, a script
        // reading a position) sees where the rectangle is.
        var tr = go.transform;
        if (rootStamp >= 0)
        {
            if (go.parent == null && Matrix4x4.Decompose(parentMatrix, out var scale, out var rotation, out var translation))
            {
                tr.localScale = scale;
                tr.localRotation = rotation;
                tr.localPosition = translation;
                _scaleSeen = scale;
                _rotationSeen = rotation;
            }
        }
        else
        {
            tr.localPosition = new Vector3(pivotInParent, tr.localPosition.Z);
            _writtenLocal = pivotInParent;
            _written = true;
        }
    }

    /// <summary>
    /// The point of this rectangle's plane under a screen point (y up), in its own space; false when the ray from the
    /// screen point runs parallel to the plane.
    /// </summary>
    public bool ScreenPointToLocal(Vector2 screenPoint, out Vector2 local)
    {
        local = default;
        var canvas = Canvas.FindFor(this);
        var (origin, dir) = canvas != null ? canvas.ScreenRay(screenPoint) : (new Vector3(screenPoint, -1), Vector3.UnitZ);
        var inv = worldToLocalMatrix;
        var o = Vector3.Transform(origin, inv);
        var d = Vector3.TransformNormal(dir, inv);
        if (MathF.Abs(d.Z) < 1e-9f) return false;
        float t = -o.Z / d.Z;
        var p = o + d * t;
        local = new Vector2(p.X, p.Y);
        return true;
    }

    /// <summary>Whether a screen point (y up) falls inside the rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) =>
        ScreenPointToLocal(screenPoint, out var p) && Contains(rect, p);

    /// <summary>Inside, edges included (a click on the border of a button counts).</summary>
    internal static bool Contains(Rect r, Vector2 p) => p.X >= r.x && p.X <= r.xMax && p.Y >= r.y && p.Y <= r.yMax;

    /// <summary>A screen point (y up) of a point in this rectangle's space.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        var w = Vector3.Transform(new Vector3(local, 0), localToWorldMatrix);
        var canvas = Canvas.FindFor(this);
        return canvas != null ? canvas.WorldToScreen(w) : new Vector2(w.X, w.Y);
    }
}
