using System.Numerics;
using Tessel.Engine.Assets;

namespace Tessel.Engine.UI;

/// <summary>
/// Holds what a UI object draws: a mesh in the object's local space, its texture and material, and a colour that
/// multiplies the mesh's (fades). A graphic fills it; a caller may also hand it a mesh of its own.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasRenderer : Component
{
    internal readonly UIMesh Mesh = new();
    private Color _color = Color.white;
    internal Texture2D? Texture;
    internal Material? Material;

    // The mesh moved to the screen, kept while nothing it was made from changes.
    internal UIVertex[] ScreenVerts = [];
    internal int ScreenVertCount;
    internal int[] ScreenIndices = [];
    internal int ScreenIndexCount;
    internal bool ScreenIsQuads;
    internal int SeenMeshVersion = -1, SeenRectStamp = -1;
    internal Color32 SeenTint;
    internal RectTransform? SeenRect;
    /// <summary>Screen bounds of the last transformed mesh (y up).</summary>
    internal Vector2 ScreenMin, ScreenMax;

    /// <summary>Set when no graphic should draw: the mesh is empty or the object is clipped away.</summary>
    public bool cull { get; set; }

    public int vertexCount => Mesh.vertexCount;

    /// <summary>
    /// Draws this mesh (copied) instead of what the graphic fills, until <see cref="Clear"/>: a component that builds a
    /// child's mesh itself (pictures inside a text) hands it over here.
    /// </summary>
    public void SetMesh(UIMesh? mesh)
    {
        Mesh.Clear();
        if (mesh != null)
        {
            Mesh.vertices.AddRange(mesh.vertices);
            Mesh.indices.AddRange(mesh.indices);
        }
        Mesh.MarkChanged();
        HasMeshFromOutside = true;
    }

    /// <summary>Set while the mesh was handed over by <see cref="SetMesh"/>; the graphic then leaves it alone.</summary>
    public bool HasMeshFromOutside { get; private set; }

    public void Clear() { Mesh.Clear(); Texture = null; Material = null; HasMeshFromOutside = false; }

    public void SetTexture(Texture2D? texture) => Texture = texture;
    public void SetMaterial(Material? material) => Material = material;
    public Material? GetMaterial() => Material;
    public Color GetColor() => _color;
    public void SetColor(Color c) => _color = c;
    public float GetAlpha() => _color.a;
    public void SetAlpha(float a) => _color.a = a;
}

/// <summary>
/// The base of everything the UI draws. A graphic fills its own mesh in <see cref="OnPopulateMesh"/> when its
/// vertices are dirty (a value changed, its rectangle changed size); the canvas draws the mesh with
/// <see cref="mainTexture"/> and <see cref="material"/>. Ray casts ask <see cref="IsRaycastLocationValid"/> after the
/// rectangle test, so a round button can refuse its corners.
/// </summary>
[ScriptVisible("Something the UI draws: a colour and whether the pointer hits it.")]
public abstract class Graphic : Component
{
    private Color _color = Color.white;
    private Material? _material;
    private Color _tint = Color.white;
    private bool _verticesDirty = true, _materialDirty = true;
    private Rect _lastRect = new(float.NaN, float.NaN, float.NaN, float.NaN);
    private VertexHelper? _vh;
    private RectTransform? _rectTransform;
    private CanvasRenderer? _renderer;

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    [ScriptVisible("Whether pointer clicks hit it (false: they pass through).")]
    public bool raycastTarget = true;

    [ScriptVisible("The colour it is drawn with.")]
    public virtual Color color { get => _color; set { if (!_color.Equals(value)) { _color = value; SetVerticesDirty(); } } }

    /// <summary>The material drawn with; null for the default UI material.</summary>
    public virtual Material? material { get => _material; set { if (!ReferenceEquals(_material, value)) { _material = value; SetMaterialDirty(); } } }

    /// <summary>The material actually used for drawing: <see cref="material"/> as the components on the object that
    /// modify materials (a stencil mask) leave it, in the order they were added.</summary>
    public virtual Material? materialForRendering
    {
        get
        {
            var m = material;
            var comps = gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMaterialModifier mod && comps[i].isActiveAndEnabled) m = mod.GetModifiedMaterial(m);
            return m;
        }
    }

    /// <summary>The texture the mesh samples; the white texture for untextured graphics.</summary>
    public virtual Texture2D mainTexture => Texture2D.whiteTexture;

    public RectTransform rectTransform
    {
        get
        {
            if (_rectTransform == null || _rectTransform.IsDestroyed) _rectTransform = GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
            return _rectTransform;
        }
    }

    public CanvasRenderer canvasRenderer
    {
        get
        {
            if (_renderer == null || _renderer.IsDestroyed) _renderer = GetComponent<CanvasRenderer>() ?? AddComponent<CanvasRenderer>();
            return _renderer;
        }
    }

    /// <summary>The canvas this graphic draws on.</summary>
    public Canvas? canvas => Canvas.FindFor(this);

    /// <summary>A colour multiplied in by transitions (a button's pressed tint), apart from <see cref="color"/>.</summary>
    internal Color Tint => _tint;

    /// <summary>Index in the draw order of the last pass; higher is in front.</summary>
    public int depth { get; internal set; } = -1;

    protected internal override void Awake()
    {
        _ = rectTransform;
        _ = canvasRenderer;
    }

    protected internal override void OnEnable() => SetAllDirty();

    public void SetAllDirty() { SetVerticesDirty(); SetMaterialDirty(); }
    public virtual void SetVerticesDirty() => _verticesDirty = true;
    public virtual void SetMaterialDirty() => _materialDirty = true;
    public virtual void SetLayoutDirty() { }

    internal bool VerticesDirty => _verticesDirty;

    /// <summary>Sets the transition tint at once (duration is accepted for scripts; the change is immediate).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha)
    {
        var t = useAlpha ? target : new Color(target.r, target.g, target.b, _tint.a);
        _tint = t;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) => _tint.a = alpha;

    /// <summary>Called when the rectangle's size changed; rebuilds the mesh unless a graphic overrides it.</summary>
    protected virtual void OnRectTransformDimensionsChange() => SetVerticesDirty();

    /// <summary>Fills the mesh. The default is one quad over the rectangle in <see cref="color"/>.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(new Vector2(r.x, r.y), new Vector2(r.xMax, r.yMax), Vector2.Zero, Vector2.One, color);
    }

    /// <summary>The rectangle in local space.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>The local point nearest to the given one that falls on a whole screen pixel.</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var rt = rectTransform;
        var s = rt.LocalToScreen(point);
        if (!float.IsFinite(s.X) || !float.IsFinite(s.Y)) return point;
        return rt.ScreenPointToLocal(new Vector2(MathF.Round(s.X), MathF.Round(s.Y)), out var local) ? local : point;
    }

    /// <summary>
    /// Brings the mesh and material up to date (called by the canvas before drawing; callable when a caller needs the
    /// mesh now).
    /// </summary>
    public void Rebuild()
    {
        var r = rectTransform.rect;
        if (r.width != _lastRect.width || r.height != _lastRect.height)
        {
            bool first = float.IsNaN(_lastRect.width);
            _lastRect = r;
            if (first) _verticesDirty = true; else OnRectTransformDimensionsChange();
        }
        else _lastRect = r;
        var cr = canvasRenderer;
        if (_verticesDirty && cr.HasMeshFromOutside) _verticesDirty = false;
        if (_verticesDirty)
        {
            _verticesDirty = false;
            _vh ??= new VertexHelper(cr.Mesh);
            _vh.Clear();
            OnPopulateMesh(_vh);
            // Effects on the object (outline, shadow) rework what the graphic filled, in the order they were added.
            var comps = gameObject.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IMeshModifier m && comps[i].isActiveAndEnabled) m.ModifyMesh(_vh);
            cr.Mesh.MarkChanged();
        }
        if (_materialDirty)
        {
            _materialDirty = false;
            cr.SetMaterial(materialForRendering);
        }
        cr.SetTexture(mainTexture);
    }

    /// <summary>The mesh as last filled (after <see cref="Rebuild"/>).</summary>
    public UIMesh mesh => canvasRenderer.Mesh;

    /// <summary>The hit-test hook: whether a screen point (y up) that falls in the rectangle really hits this graphic.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => true;

    /// <summary>
    /// Whether a screen point hits this graphic: inside its rectangle, inside every mask above it, not under a group
    /// that blocks ray casts, and accepted by the hit-test hooks of this graphic and of its parents' filters.
    /// </summary>
    public virtual bool Raycast(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (!isActiveAndEnabled || !raycastTarget) return false;
        if (!rectTransform.ContainsScreenPoint(screenPoint)) return false;
        bool groups = true;
        for (var g = gameObject; g != null; g = g.parent)
        {
            var comps = g.components;
            for (int i = 0; i < comps.Count; i++)
            {
                switch (comps[i])
                {
                    case CanvasGroup cg when groups && cg.isActiveAndEnabled:
                        if (!cg.blocksRaycasts) return false;
                        if (cg.ignoreParentGroups) groups = false;
                        break;
                    case IRaycastFilter f when ((Component)f).isActiveAndEnabled && !ReferenceEquals(f, this):
                        if (!f.IsRaycastLocationValid(screenPoint, eventCamera)) return false;
                        break;
                }
            }
            if (g.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled && c.isRootCanvas) break;
        }
        return IsRaycastLocationValid(screenPoint, eventCamera);
    }

    public override string ToString() => $"{(Alive(this) ? gameObject.name : "?")} ({GetType().Name})";
}

/// <summary>A component on a graphic's object that reworks the graphic's mesh after it is filled.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}

/// <summary>A component on a graphic's object that draws the graphic with another material (null: the default one).</summary>
public interface IMaterialModifier
{
    Material? GetModifiedMaterial(Material? baseMaterial);
}

/// <summary>A filter a component on a graphic or above it applies to ray casts (masks use it to stop hits outside).</summary>
public interface IRaycastFilter
{
    bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera);
}

/// <summary>A graphic that masks above it clip (rectangle masks) or cut (alpha masks).</summary>
public abstract class MaskableGraphic : Graphic
{
    private bool _maskable = true;
    public bool maskable { get => _maskable; set { if (_maskable != value) { _maskable = value; SetMaterialDirty(); } } }
}

/// <summary>Fades, and turns off interaction or ray casts for, everything under it.</summary>
[DisallowMultipleComponent]
[ScriptVisible("Fades and switches off everything under its object.")]
public sealed class CanvasGroup : Component
{
    [ScriptVisible("Opacity of everything under it (0 to 1).")]
    public float alpha = 1;
    [ScriptVisible("False: the buttons and fields under it cannot be used.")]
    public bool interactable = true;
    [ScriptVisible("False: clicks pass through everything under it.")]
    public bool blocksRaycasts = true;
    /// <summary>When set, the groups above this one do not apply.</summary>
    public bool ignoreParentGroups;
}
