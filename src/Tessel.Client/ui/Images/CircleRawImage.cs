using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// A raw texture drawn as a full disc: a fan of <see cref="segments"/> triangles about the pivot, the texture mapped as
/// if the pivot were the rectangle's centre. The mesh is one quad per step, the first of them degenerate.
/// </summary>
[ScriptVisible("A texture drawn as a full disc.")]
public class CircleRawImage : RawImage
{
    public const int FILL_PERCENT = 100;

    public float thickness = 5;
    private int _segments = 36;

    [ScriptVisible("Steps around the circle.")]
    public int segments { get => _segments; set { if (_segments != value) { _segments = value; SetVerticesDirty(); } } }

    protected override void OnRectTransformDimensionsChange()
    {
        base.OnRectTransformDimensionsChange();
        thickness = Math.Clamp(thickness, 0, Math.Max(0, rectTransform.rect.width / 2));
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var rect = rectTransform.rect;
        float W = rect.width, H = rect.height;
        // A negative radius: the first outer point is on the left of the pivot.
        float radius = -(rectTransform.pivot.X * W);
        int n = Math.Max(1, _segments);
        Color32 c = color;
        UIVertex V(Vector2 p) => new(new Vector3(p, 0), c, new Vector2(W != 0 ? p.X / W + 0.5f : 0.5f, H != 0 ? p.Y / H + 0.5f : 0.5f));
        Span<UIVertex> quad = stackalloc UIVertex[4];
        var prev = Vector2.Zero;
        for (int i = 0; i <= n; i++)
        {
            float a = i * MathF.Tau / n;
            var cur = new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
            quad[0] = V(prev); quad[1] = V(cur); quad[2] = V(Vector2.Zero); quad[3] = V(Vector2.Zero);
            vh.AddUIVertexQuad(quad);
            prev = cur;
        }
    }
}
