using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Clips what is drawn under it to its rectangle (a scissor rectangle on the screen, so it suits unrotated
/// rectangles), and stops pointer hits outside it. Nested rectangle masks clip to their overlap.
/// </summary>
public sealed class RectMask2D : Component, IRaycastFilter
{
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) => rectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>The rectangle's screen bounds, y up.</summary>
    internal Rect ScreenRect()
    {
        var rt = rectTransform;
        var r = rt.rect;
        var a = rt.LocalToScreen(new Vector2(r.x, r.y));
        var b = rt.LocalToScreen(new Vector2(r.xMax, r.yMax));
        var c = rt.LocalToScreen(new Vector2(r.x, r.yMax));
        var d = rt.LocalToScreen(new Vector2(r.xMax, r.y));
        float x0 = Math.Min(Math.Min(a.X, b.X), Math.Min(c.X, d.X)), x1 = Math.Max(Math.Max(a.X, b.X), Math.Max(c.X, d.X));
        float y0 = Math.Min(Math.Min(a.Y, b.Y), Math.Min(c.Y, d.Y)), y1 = Math.Max(Math.Max(a.Y, b.Y), Math.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}

/// <summary>
/// Cuts what is drawn under it to the shape of the graphic on the same object: wherever that graphic's alpha is
/// above zero (a round picture gives a round window). The graphic itself is drawn only with
/// <see cref="showMaskGraphic"/>. Pointer hits outside the rectangle are stopped. Masks nest.
/// </summary>
public sealed class Mask : Component, IRaycastFilter
{
    private bool _show = true;

    public bool showMaskGraphic { get => _show; set { _show = value; graphic?.SetMaterialDirty(); } }

    public Graphic? graphic => GetComponent<Graphic>();
    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public bool MaskEnabled() => isActiveAndEnabled && graphic is { isActiveAndEnabled: true };

    public bool IsRaycastLocationValid(Vector2 screenPoint, ICanvasCamera? eventCamera) =>
        !MaskEnabled() || rectTransform.ContainsScreenPoint(screenPoint);
}
