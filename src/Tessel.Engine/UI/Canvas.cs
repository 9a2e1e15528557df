using System.Numerics;

namespace Tessel.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// What a camera canvas needs of a camera: its view (world to camera, looking down −Z as OpenGL does), its projection
/// (camera to clip space) in System.Numerics' row-vector convention, and the part of the screen it draws into, in
/// pixels with y up. The world layer's <see cref="Camera"/> is one.
/// </summary>
public interface ICanvasCamera
{
    Matrix4x4 worldToCameraMatrix { get; }
    Matrix4x4 projectionMatrix { get; }
    Rect pixelRect { get; }
}

/// <summary>
/// The root of a UI layer. An overlay canvas covers the screen and its world is the screen in pixels, y up, drawn
/// above everything; a camera canvas stands <see cref="planeDistance"/> in front of <see cref="worldCamera"/> and is
/// drawn through it. Canvases draw in ascending <see cref="sortingOrder"/> (camera canvases before overlays); a
/// canvas inside another draws with its parent unless it overrides the sorting.
/// </summary>
[DisallowMultipleComponent]
[ScriptVisible("The root of a UI layer.")]
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    /// <summary>The camera of a camera canvas; without one it draws as an overlay.</summary>
    public ICanvasCamera? worldCamera;
    public float planeDistance = 100;
    [ScriptVisible("Canvases with a higher order draw above.")]
    public int sortingOrder;
    /// <summary>A nested canvas with this set sorts on its own order instead of drawing inside its parent.</summary>
    public bool overrideSorting;

    private float _scaleFactor = 1;
    private int _rootStamp;
    private Vector2 _rootSize = new(float.NaN);
    private Matrix4x4 _rootMatrix = Matrix4x4.Identity;
    private int _refreshedInPass;

    /// <summary>
    /// Pixels per layout unit: set by a <see cref="CanvasScaler"/> on a root canvas, else 1; a nested canvas has its
    /// root's. Reading it brings the root's layout up to date with the screen.
    /// </summary>
    public float scaleFactor
    {
        get
        {
            var root = rootCanvas;
            if (root.isActiveAndEnabled) root.rectTransform.Validate();
            return root._scaleFactor;
        }
        set => _scaleFactor = value > 0 && float.IsFinite(value) ? value : 1;
    }

    internal Matrix4x4 RootMatrix => _rootMatrix;
    internal long Order => CreationIndex;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    /// <summary>True for a canvas with no canvas above it.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = c.ParentCanvas(); p != null; p = p.ParentCanvas()) c = p;
            return c;
        }
    }

    /// <summary>Whether this canvas draws as a sorting root of its own.</summary>
    internal bool IsSortingRoot => overrideSorting || isRootCanvas;

    internal RenderMode EffectiveMode => renderMode == RenderMode.ScreenSpaceCamera && rootCanvas.worldCamera != null
        ? RenderMode.ScreenSpaceCamera : RenderMode.ScreenSpaceOverlay;

    internal Canvas? ParentCanvas()
    {
        for (var p = gameObject.parent; p != null; p = p.parent)
        {
            var c = p.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
    }

    protected internal override void OnEnable() => UILayer.For(gameObject.World).AddCanvas(this);
    protected internal override void OnDisable() => UILayer.For(gameObject.World).RemoveCanvas(this);

    /// <summary>The canvas a rectangle belongs to (the nearest one above it or on it).</summary>
    public static Canvas? FindFor(Component c)
    {
        for (var g = c.gameObject; g != null; g = g.parent)
        {
            var canvas = g.GetComponent<Canvas>();
            if (canvas != null && canvas.isActiveAndEnabled) return canvas;
        }
        return null;
    }

    /// <summary>The screen area the canvas covers, in pixels with y up.</summary>
    public Rect pixelRect
    {
        get
        {
            var root = rootCanvas;
            if (root.EffectiveMode == RenderMode.ScreenSpaceCamera) return root.worldCamera!.pixelRect;
            var w = gameObject.World;
            return new Rect(0, 0, Math.Max(1, w.ScreenWidth), Math.Max(1, w.ScreenHeight));
        }
    }

    /// <summary>
    /// Sets a root canvas's rectangle from the screen (and the scaler) and answers a stamp that changes whenever it
    /// changed.
    /// </summary>
    internal int RefreshRoot(RectTransform rt)
    {
        // Inside one pass over the canvases the screen and the camera stand still: worked out once per pass, not once
        // for every rectangle that asks.
        var layer = UILayer.For(gameObject.World);
        if (layer.Pass != 0 && _refreshedInPass == layer.Pass) return _rootStamp;
        _refreshedInPass = layer.Pass;
        var scaler = GetComponent<CanvasScaler>();
        var area = pixelRect;
        if (scaler != null && scaler.isActiveAndEnabled) scaleFactor = scaler.ScaleFor(new Vector2(area.width, area.height));
        var size = new Vector2(area.width, area.height) / _scaleFactor;
        Matrix4x4 matrix;
        var mode = EffectiveMode;
        if (mode == RenderMode.ScreenSpaceCamera)
        {
            var cam = worldCamera!;
            matrix = CameraPlane(cam, size);
        }
        else
        {
            matrix = Matrix4x4.CreateScale(_scaleFactor) * Matrix4x4.CreateTranslation(area.x + area.width / 2, area.y + area.height / 2, 0);
        }
        if (size != _rootSize || matrix != _rootMatrix)
        {
            _rootSize = size;
            _rootMatrix = matrix;
            _rootStamp++;
            rt.SetRoot(size);
        }
        return _rootStamp;
    }

    /// <summary>
    /// Canvas units to the camera's world: the plane at <see cref="planeDistance"/> in front of the camera, scaled so
    /// the canvas fills the camera's view.
    /// </summary>
    private Matrix4x4 CameraPlane(ICanvasCamera cam, Vector2 size)
    {
        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        if (!Matrix4x4.Invert(proj, out var invProj) || !Matrix4x4.Invert(view, out var invView)) return Matrix4x4.Identity;
        var clip = Vector4.Transform(new Vector4(0, 0, -planeDistance, 1), proj);
        float ndcZ = clip.W != 0 ? clip.Z / clip.W : 0;
        Vector3 Unproject(float nx, float ny)
        {
            var v = Vector4.Transform(new Vector4(nx, ny, ndcZ, 1), invProj);
            return new Vector3(v.X, v.Y, v.Z) / v.W;
        }
        // One canvas unit along x and y, measured at the canvas plane.
        var o = Unproject(0, 0);
        var ux = (Unproject(2 / size.X, 0) - o);
        var uy = (Unproject(0, 2 / size.Y) - o);
        var uz = Vector3.Normalize(Vector3.Cross(ux, uy)) * ux.Length();
        var toView = new Matrix4x4(ux.X, ux.Y, ux.Z, 0, uy.X, uy.Y, uy.Z, 0, uz.X, uz.Y, uz.Z, 0, o.X, o.Y, o.Z, 1);
        return toView * invView;
    }

    /// <summary>The ray through a screen point (y up) into this canvas's world: origin and direction.</summary>
    internal (Vector3 origin, Vector3 direction) ScreenRay(Vector2 screen)
    {
        var root = rootCanvas;
        if (root.EffectiveMode != RenderMode.ScreenSpaceCamera) return (new Vector3(screen, -1), Vector3.UnitZ);
        var cam = root.worldCamera!;
        var r = cam.pixelRect;
        float nx = (screen.X - r.x) / r.width * 2 - 1, ny = (screen.Y - r.y) / r.height * 2 - 1;
        if (!Matrix4x4.Invert(cam.worldToCameraMatrix * cam.projectionMatrix, out var inv)) return (new Vector3(screen, -1), Vector3.UnitZ);
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var p0 = new Vector3(a.X, a.Y, a.Z) / a.W;
        var p1 = new Vector3(b.X, b.Y, b.Z) / b.W;
        return (p0, Vector3.Normalize(p1 - p0));
    }

    /// <summary>A point of this canvas's world on the screen, in pixels with y up.</summary>
    internal Vector2 WorldToScreen(Vector3 world)
    {
        var root = rootCanvas;
        if (root.EffectiveMode != RenderMode.ScreenSpaceCamera) return new Vector2(world.X, world.Y);
        var cam = root.worldCamera!;
        var c = Vector4.Transform(new Vector4(world, 1), cam.worldToCameraMatrix * cam.projectionMatrix);
        if (c.W == 0) return new Vector2(float.NaN);
        var r = cam.pixelRect;
        return new Vector2(r.x + (c.X / c.W + 1) / 2 * r.width, r.y + (c.Y / c.W + 1) / 2 * r.height);
    }

    /// <summary>Brings every canvas's layout and meshes up to date now (tests, and code that measures what it just set).</summary>
    public static void ForceUpdateCanvases() => UILayer.For(World.Current).Rebuild();
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Scales a root canvas so a layout authored for <see cref="referenceResolution"/> fits the screen. With
/// <see cref="ScreenMatchMode.Expand"/> (the default) the whole reference area stays visible; with
/// MatchWidthOrHeight the scale follows the width (0), the height (1) or a blend in between.
/// </summary>
[DisallowMultipleComponent]
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1280, 720);
    public ScreenMatchMode screenMatchMode = ScreenMatchMode.Expand;
    public float matchWidthOrHeight;
    /// <summary>The scale of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1;

    internal float ScaleFor(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        float sx = screen.X / referenceResolution.X, sy = screen.Y / referenceResolution.Y;
        return screenMatchMode switch
        {
            ScreenMatchMode.Expand => Math.Min(sx, sy),
            ScreenMatchMode.Shrink => Math.Max(sx, sy),
            // Blending in log space keeps a half-way match symmetric between a wide and a tall screen.
            _ => MathF.Pow(2, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(matchWidthOrHeight, 0, 1))),
        };
    }
}
