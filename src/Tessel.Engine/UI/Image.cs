using System.Numerics;
using Tessel.Engine.Assets;

namespace Tessel.Engine.UI;

/// <summary>Texture coordinates of sprites for the UI: v counted from the bottom, as UI meshes carry them.</summary>
public static class SpriteUV
{
    /// <summary>The sprite's rectangle of its texture as (uMin, vMin, uMax, vMax).</summary>
    public static Vector4 GetOuterUV(Sprite? s)
    {
        if (s == null) return Vector4.Zero;
        float w = s.texture.width, h = s.texture.height;
        var r = s.rect;
        // Sprite rectangles are in picture pixels from the top-left corner.
        return new Vector4(r.x / w, 1 - r.yMax / h, r.xMax / w, 1 - r.y / h);
    }

    /// <summary>The sprite's rectangle inside its nine-slice border, as (uMin, vMin, uMax, vMax).</summary>
    public static Vector4 GetInnerUV(Sprite? s)
    {
        if (s == null) return Vector4.Zero;
        var o = GetOuterUV(s);
        float w = s.texture.width, h = s.texture.height;
        var b = Border(s);
        return new Vector4(o.X + b.X / w, o.Y + b.Y / h, o.Z - b.Z / w, o.W - b.W / h);
    }

    /// <summary>Left, bottom, right, top border in pixels.</summary>
    public static Vector4 Border(Sprite? s) =>
        s?.border is { Length: 4 } b ? new Vector4(b[0], b[1], b[2], b[3]) : Vector4.Zero;
}

/// <summary>
/// A sprite drawn over the rectangle: stretched (simple), as a nine-slice (sliced: the border keeps its size, the
/// middle stretches), repeated (tiled), or partly (filled: horizontally, vertically or by an angle about a corner,
/// an edge or the centre).
/// </summary>
[ScriptVisible("A picture: a sprite, sliced, tiled or filled.")]
public class Image : MaskableGraphic
{
    public enum Type { Simple, Sliced, Tiled, Filled }
    public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }
    public enum OriginHorizontal { Left, Right }
    public enum OriginVertical { Bottom, Top }
    public enum Origin360 { Bottom, Right, Top, Left }
    public enum Origin180 { Bottom, Left, Top, Right }
    public enum Origin90 { BottomLeft, TopLeft, TopRight, BottomRight }

    private Sprite? _sprite, _overrideSprite;
    private Type _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1;
    private int _fillOrigin;
    private float _ppuMultiplier = 1;

    /// <summary>Below this alpha a point of the sprite does not count as a hit; 0 accepts the whole rectangle.</summary>
    public float alphaHitTestMinimumThreshold;

    [ScriptVisible("The sprite drawn (from ResourceManager.LoadSprite).")]
    public Sprite? sprite { get => _sprite; set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetAllDirty(); } } }
    public Sprite? overrideSprite { get => _overrideSprite ?? _sprite; set { if (!ReferenceEquals(_overrideSprite, value)) { _overrideSprite = value; SetAllDirty(); } } }
    public Type type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool preserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool fillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod fillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    [ScriptVisible("How much of a filled image shows (0 to 1).")]
    public float fillAmount { get => _fillAmount; set { var v = Math.Clamp(value, 0, 1); if (_fillAmount != v) { _fillAmount = v; SetVerticesDirty(); } } }
    public bool fillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }
    /// <summary>Where filling starts: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> by the fill method.</summary>
    public int fillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    /// <summary>Scales sliced borders and tiles: 2 draws them at half their pixel size.</summary>
    public float pixelsPerUnitMultiplier { get => _ppuMultiplier; set { var v = Math.Max(0.01f, value); if (_ppuMultiplier != v) { _ppuMultiplier = v; SetVerticesDirty(); } } }

    public override Texture2D mainTexture => overrideSprite?.texture ?? Texture2D.whiteTexture;

    public bool hasBorder => SpriteUV.Border(overrideSprite) != Vector4.Zero;

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        var s = overrideSprite;
        if (s == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width, s.rect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = overrideSprite;
        if (s == null) { base.OnPopulateMesh(vh); return; }
        switch (_type)
        {
            case Type.Sliced when hasBorder: GenerateSliced(vh, s, _fillCenter); break;
            case Type.Tiled: GenerateTiled(vh, s); break;
            case Type.Filled: GenerateFilled(vh, s); break;
            default: GenerateSimple(vh, s); break;
        }
    }

    private Rect DrawRect(Sprite s)
    {
        var r = GetPixelAdjustedRect();
        if (!_preserveAspect || s.rect.width <= 0 || s.rect.height <= 0 || r.width <= 0 || r.height <= 0) return r;
        float aspect = s.rect.width / s.rect.height;
        var p = rectTransform.pivot;
        if (r.width / r.height > aspect)
        {
            float w = r.height * aspect;
            r.x += (r.width - w) * p.X;
            r.width = w;
        }
        else
        {
            float h = r.width / aspect;
            r.y += (r.height - h) * p.Y;
            r.height = h;
        }
        return r;
    }

    private void GenerateSimple(VertexHelper vh, Sprite s)
    {
        var r = DrawRect(s);
        var uv = SpriteUV.GetOuterUV(s);
        vh.AddQuad(new Vector2(r.x, r.y), new Vector2(r.xMax, r.yMax), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), color);
    }

    /// <summary>Border sizes in local units, shrunk in proportion when the rectangle is smaller than the borders.</summary>
    private Vector4 ScaledBorder(Sprite s, Rect r)
    {
        var b = SpriteUV.Border(s) / _ppuMultiplier;
        float sx = b.X + b.Z > r.width && b.X + b.Z > 0 ? r.width / (b.X + b.Z) : 1;
        float sy = b.Y + b.W > r.height && b.Y + b.W > 0 ? r.height / (b.Y + b.W) : 1;
        return new Vector4(b.X * sx, b.Y * sy, b.Z * sx, b.W * sy);
    }

    private void GenerateSliced(VertexHelper vh, Sprite s, bool center)
    {
        var r = GetPixelAdjustedRect();
        var o = SpriteUV.GetOuterUV(s);
        var i = SpriteUV.GetInnerUV(s);
        var b = ScaledBorder(s, r);
        Span<float> xs = [r.x, r.x + b.X, r.xMax - b.Z, r.xMax];
        Span<float> ys = [r.y, r.y + b.Y, r.yMax - b.W, r.yMax];
        Span<float> us = [o.X, i.X, i.Z, o.Z];
        Span<float> vs = [o.Y, i.Y, i.W, o.W];
        var c = color;
        for (int x = 0; x < 3; x++)
            for (int y = 0; y < 3; y++)
            {
                if (!center && x == 1 && y == 1) continue;
                if (xs[x + 1] - xs[x] <= 0 || ys[y + 1] - ys[y] <= 0) continue;
                vh.AddQuad(new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y]), new Vector2(us[x + 1], vs[y + 1]), c);
            }
    }

    /// <summary>At most this many tiles are drawn, so a tiny sprite over a huge rectangle cannot flood the mesh.</summary>
    private const int MaxTiles = 16384;

    private void GenerateTiled(VertexHelper vh, Sprite s)
    {
        var r = GetPixelAdjustedRect();
        bool bordered = hasBorder;
        // With a border, the border is drawn as a nine-slice and the middle is tiled with the inner picture.
        var b = bordered ? ScaledBorder(s, r) : Vector4.Zero;
        if (bordered) GenerateSliced(vh, s, center: false);
        var uv = bordered ? SpriteUV.GetInnerUV(s) : SpriteUV.GetOuterUV(s);
        var sb = SpriteUV.Border(s);
        float tileW = (s.rect.width - (bordered ? sb.X + sb.Z : 0)) / _ppuMultiplier;
        float tileH = (s.rect.height - (bordered ? sb.Y + sb.W : 0)) / _ppuMultiplier;
        float x0 = r.x + b.X, y0 = r.y + b.Y, x1 = r.xMax - b.Z, y1 = r.yMax - b.W;
        if (tileW <= 0 || tileH <= 0 || x1 <= x0 || y1 <= y0) return;
        long count = (long)Math.Ceiling((x1 - x0) / tileW) * (long)Math.Ceiling((y1 - y0) / tileH);
        if (count > MaxTiles)
        {
            // Too many tiles: one stretched picture keeps the look of the area without the cost.
            vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), new Vector2(uv.X, uv.Y), new Vector2(uv.Z, uv.W), color);
            return;
        }
        var c = color;
        for (float y = y0; y < y1; y += tileH)
        {
            float yTop = Math.Min(y + tileH, y1);
            float fv = (yTop - y) / tileH;
            for (float x = x0; x < x1; x += tileW)
            {
                float xRight = Math.Min(x + tileW, x1);
                float fu = (xRight - x) / tileW;
                vh.AddQuad(new Vector2(x, y), new Vector2(xRight, yTop), new Vector2(uv.X, uv.Y),
                    new Vector2(uv.X + (uv.Z - uv.X) * fu, uv.Y + (uv.W - uv.Y) * fv), c);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Sprite s)
    {
        if (_fillAmount <= 0) return;
        var r = DrawRect(s);
        var uv = SpriteUV.GetOuterUV(s);
        var c = color;
        Vector2 Pos(Vector2 n) => new(r.x + n.X * r.width, r.y + n.Y * r.height);
        Vector2 Uv(Vector2 n) => new(uv.X + n.X * (uv.Z - uv.X), uv.Y + n.Y * (uv.W - uv.Y));
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
            {
                var lo = Vector2.Zero;
                var hi = Vector2.One;
                bool fromFar = _fillOrigin == 1;
                if (_fillMethod == FillMethod.Horizontal) { if (fromFar) lo.X = 1 - _fillAmount; else hi.X = _fillAmount; }
                else { if (fromFar) lo.Y = 1 - _fillAmount; else hi.Y = _fillAmount; }
                vh.AddQuad(Pos(lo), Pos(hi), Uv(lo), Uv(hi), c);
                return;
            }
        }
        // Radial fills cut the unit square with a sector; the polygon is a fan about the sector's centre.
        var (centre, start, range) = RadialSetup();
        float sweep = range * _fillAmount;
        float dir = _fillClockwise ? -1 : 1;
        Span<Vector2> poly = stackalloc Vector2[8];
        int n = 0;
        poly[n++] = centre;
        poly[n++] = centre + Ray(centre, start) * Dir(start);
        Span<float> offsets = stackalloc float[4];
        Span<Vector2> corners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];
        int m = 0;
        Span<Vector2> picked = stackalloc Vector2[4];
        foreach (var k in corners)
        {
            var d = k - centre;
            if (d.LengthSquared() < 1e-10f) continue;
            float a = MathF.Atan2(d.Y, d.X);
            float off = (a - start) * dir;
            off %= MathF.Tau;
            if (off < 0) off += MathF.Tau;
            if (off > MathF.Tau - 1e-5f) off = 0;
            if (off <= 1e-5f || off >= sweep - 1e-5f) continue;
            int at = m++;
            while (at > 0 && offsets[at - 1] > off) { offsets[at] = offsets[at - 1]; picked[at] = picked[at - 1]; at--; }
            offsets[at] = off; picked[at] = k;
        }
        for (int i = 0; i < m; i++) poly[n++] = picked[i];
        float end = start + dir * sweep;
        poly[n++] = centre + Ray(centre, end) * Dir(end);
        int b0 = vh.currentVertCount;
        for (int i = 0; i < n; i++) vh.AddVert(new Vector3(Pos(poly[i]), 0), c, Uv(poly[i]));
        for (int i = 1; i + 1 < n; i++)
            if (_fillClockwise) vh.AddTriangle(b0, b0 + i + 1, b0 + i); else vh.AddTriangle(b0, b0 + i, b0 + i + 1);
    }

    private static Vector2 Dir(float a) => new(MathF.Cos(a), MathF.Sin(a));

    /// <summary>Distance from a point of the unit square to its border along an angle.</summary>
    private static float Ray(Vector2 p, float angle)
    {
        var d = Dir(angle);
        float t = float.MaxValue;
        if (d.X > 1e-6f) t = Math.Min(t, (1 - p.X) / d.X);
        if (d.X < -1e-6f) t = Math.Min(t, -p.X / d.X);
        if (d.Y > 1e-6f) t = Math.Min(t, (1 - p.Y) / d.Y);
        if (d.Y < -1e-6f) t = Math.Min(t, -p.Y / d.Y);
        return t == float.MaxValue ? 0 : t;
    }

    /// <summary>Centre, starting angle (counter-clockwise from +x, in the unit square) and full range of a radial fill.</summary>
    private (Vector2 centre, float start, float range) RadialSetup()
    {
        const float Pi = MathF.PI, Half = MathF.PI / 2;
        bool cw = _fillClockwise;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
                // About a corner, sweeping over the square from one of the corner's edges.
                return (Origin90)(_fillOrigin & 3) switch
                {
                    Origin90.BottomLeft => (new Vector2(0, 0), cw ? Half : 0, Half),
                    Origin90.TopLeft => (new Vector2(0, 1), cw ? 0 : -Half, Half),
                    Origin90.TopRight => (new Vector2(1, 1), cw ? -Half : Pi, Half),
                    _ => (new Vector2(1, 0), cw ? Pi : Half, Half),
                };
            case FillMethod.Radial180:
                return (Origin180)(_fillOrigin & 3) switch
                {
                    Origin180.Bottom => (new Vector2(0.5f, 0), cw ? Pi : 0, Pi),
                    Origin180.Left => (new Vector2(0, 0.5f), cw ? Half : -Half, Pi),
                    Origin180.Top => (new Vector2(0.5f, 1), cw ? 0 : Pi, Pi),
                    _ => (new Vector2(1, 0.5f), cw ? -Half : Half, Pi),
                };
            default:
                return (Origin360)(_fillOrigin & 3) switch
                {
                    Origin360.Bottom => (new Vector2(0.5f, 0.5f), -Half, MathF.Tau),
                    Origin360.Right => (new Vector2(0.5f, 0.5f), 0, MathF.Tau),
                    Origin360.Top => (new Vector2(0.5f, 0.5f), Half, MathF.Tau),
                    _ => (new Vector2(0.5f, 0.5f), Pi, MathF.Tau),
                };
        }
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera)
    {
        var s = overrideSprite;
        if (alphaHitTestMinimumThreshold <= 0 || s == null) return true;
        if (alphaHitTestMinimumThreshold > 1) return false;
        if (!rectTransform.ScreenPointToLocal(screenPoint, out var local)) return false;
        var r = GetPixelAdjustedRect();
        if (r.width <= 0 || r.height <= 0) return false;
        float nx = (local.X - r.x) / r.width, ny = (local.Y - r.y) / r.height;
        float px, py;
        if (_type == Type.Sliced && hasBorder)
        {
            var b = ScaledBorder(s, r);
            var sb = SpriteUV.Border(s);
            px = SliceToPixel(local.X - r.x, r.width, b.X, b.Z, s.rect.width, sb.X, sb.Z);
            py = SliceToPixel(local.Y - r.y, r.height, b.Y, b.W, s.rect.height, sb.Y, sb.W);
        }
        else { px = nx * s.rect.width; py = ny * s.rect.height; }
        // Pixels are stored from the top row; local y runs up from the sprite's bottom edge.
        int tx = (int)(s.rect.x + Math.Clamp(px, 0, s.rect.width - 1));
        int ty = (int)(s.rect.yMax - 1 - Math.Clamp(py, 0, s.rect.height - 1));
        return s.texture.GetPixel(tx, ty).a >= alphaHitTestMinimumThreshold;
    }

    /// <summary>From a distance along a sliced axis to the sprite pixel it shows.</summary>
    private static float SliceToPixel(float d, float size, float b0, float b1, float pixels, float p0, float p1)
    {
        if (d < b0) return b0 > 0 ? d / b0 * p0 : 0;
        if (d > size - b1) return b1 > 0 ? pixels - (size - d) / b1 * p1 : pixels;
        float mid = size - b0 - b1;
        return p0 + (mid > 0 ? (d - b0) / mid : 0) * (pixels - p0 - p1);
    }
}

/// <summary>A whole texture (or the part <see cref="uvRect"/> names, v from the bottom) stretched over the rectangle.</summary>
[ScriptVisible("A whole texture, or part of one.")]
public class RawImage : MaskableGraphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? texture { get => _texture; set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetMaterialDirty(); } } }
    public Rect uvRect { get => _uvRect; set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } } }

    public override Texture2D mainTexture => _texture is { IsDestroyed: false } t ? t : Texture2D.whiteTexture;

    public void SetNativeSize()
    {
        if (_texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(_texture.width * _uvRect.width, _texture.height * _uvRect.height);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(new Vector2(r.x, r.y), new Vector2(r.xMax, r.yMax), new Vector2(_uvRect.x, _uvRect.y), new Vector2(_uvRect.xMax, _uvRect.yMax), color);
    }
}
