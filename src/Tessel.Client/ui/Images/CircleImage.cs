using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>A maskable graphic that draws a sprite (its override sprite when set), or white without one.</summary>
public abstract class BaseImage : MaskableGraphic
{
    protected Sprite? m_Sprite;
    protected Sprite? m_OverrideSprite;

    [ScriptVisible("The sprite drawn (from ResourceManager.LoadSprite or an outside picture).")]
    public Sprite? sprite { get => m_Sprite; set { if (!ReferenceEquals(m_Sprite, value)) { m_Sprite = value; SetAllDirty(); } } }
    public Sprite? overrideSprite { get => m_OverrideSprite ?? m_Sprite; set { if (!ReferenceEquals(m_OverrideSprite, value)) { m_OverrideSprite = value; SetAllDirty(); } } }

    public override Texture2D mainTexture => overrideSprite?.texture is { IsDestroyed: false } t ? t : Texture2D.whiteTexture;
}

/// <summary>
/// A sprite drawn as a disc, a part of a disc (<see cref="fillPercent"/>) or a ring (<see cref="fill"/> off, ring
/// width <see cref="thickness"/>), without a mask texture. With a sprite, clicks count only inside the drawn outline.
/// </summary>
[ScriptVisible("A sprite drawn as a disc, part of a disc or a ring; with a sprite, clicks count only inside it.")]
public class CircleImage : BaseImage
{
    private float _fillPercent = 1, _thickness = 5;
    private bool _fill = true;
    private int _segements = 20;

    [ScriptVisible("The part of the circle drawn, 0 to 1.")]
    public float fillPercent { get => _fillPercent; set { if (_fillPercent != value) { _fillPercent = value; SetVerticesDirty(); } } }
    [ScriptVisible("True: a filled disc; false: a ring.")]
    public bool fill { get => _fill; set { if (_fill != value) { _fill = value; SetVerticesDirty(); } } }
    [ScriptVisible("The ring's width in layout units.")]
    public float thickness { get => _thickness; set { if (_thickness != value) { _thickness = value; SetVerticesDirty(); } } }
    [ScriptVisible("Steps around a full circle.")]
    public int segements { get => _segements; set { if (_segements != value) { _segements = value; SetVerticesDirty(); } } }

    /// <summary>The inner outline of the last mesh (ring only) and its outer outline, relative to the pivot.</summary>
    public readonly List<Vector2> innerVertices = new();
    public readonly List<Vector2> outterVertices = new();

    protected override void Update()
    {
        float w = rectTransform.rect.width;
        thickness = Math.Clamp(_thickness, 0, Math.Max(0, w / 2));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        innerVertices.Clear();
        outterVertices.Clear();
        var rect = rectTransform.rect;
        float W = rect.width, H = rect.height, px = rectTransform.pivot.X;
        int n = (int)(_segements * _fillPercent);
        float R = px * W, r = px * W - _thickness;
        var uv = SpriteUV.GetOuterUV(overrideSprite);
        float cu = (uv.X + uv.Z) / 2, cv = (uv.Y + uv.W) / 2;
        float su = W != 0 ? (uv.Z - uv.X) / W : 0, sv = H != 0 ? (uv.W - uv.Y) / H : 0;
        Color32 c = color;
        float step = MathF.Tau / Math.Max(1, _segements);
        void Add(float x, float y) => vh.AddVert(new Vector3(x, y, 0), c, new Vector2(cu + su * x, cv + sv * y));
        bool closed = _fillPercent == 1;

        if (_fill)
        {
            Add(0, 0);
            for (int k = 1; k <= n; k++)
            {
                float a = (k - 1) * step;
                var p = new Vector2(R * MathF.Cos(a), R * MathF.Sin(a));
                Add(p.X, p.Y);
                outterVertices.Add(p);
            }
            for (int k = 1; k < n; k++) vh.AddTriangle(k, 0, k + 1);
            if (closed && n > 0) vh.AddTriangle(n, 0, 1);
            return;
        }
        for (int k = 0; k < n; k++)
        {
            float a = k * step, cos = MathF.Cos(a), sin = MathF.Sin(a);
            var inner = new Vector2(r * cos, r * sin);
            var outer = new Vector2(R * cos, R * sin);
            Add(inner.X, inner.Y);
            innerVertices.Add(inner);
            Add(outer.X, outer.Y);
            outterVertices.Add(outer);
        }
        for (int j = 0; j < 2 * n - 2; j += 2)
        {
            vh.AddTriangle(j + 1, j, j + 3);
            vh.AddTriangle(j, j + 2, j + 3);
        }
        if (closed && n > 0)
        {
            vh.AddTriangle(2 * n - 1, 2 * n - 2, 1);
            vh.AddTriangle(2 * n - 2, 0, 1);
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        if (overrideSprite == null) return true;
        if (!rectTransform.ScreenPointToLocal(screenPoint, out var local)) return false;
        return Contains(local, outterVertices, innerVertices);
    }

    /// <summary>Whether a point lies inside the outer outline and outside the inner one (an odd count of crossings).</summary>
    public bool Contains(Vector2 p, List<Vector2> outterVertices, List<Vector2> innerVertices) =>
        ((RayCrossing(p, innerVertices) + RayCrossing(p, outterVertices)) & 1) == 1;

    /// <summary>Edges of the closed outline crossed by a horizontal ray from the point towards +x.</summary>
    public static int RayCrossing(Vector2 p, List<Vector2> vertices)
    {
        int crossings = 0, n = vertices.Count;
        for (int i = 0; i < n; i++)
        {
            var a = vertices[i];
            var b = vertices[(i + 1) % n];
            if ((p.Y >= a.Y && p.Y < b.Y) || (p.Y < a.Y && p.Y >= b.Y))
                if (p.X < a.X + (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) crossings++;
        }
        return crossings;
    }
}
