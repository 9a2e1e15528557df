using System.Numerics;

namespace Tessel.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// Draws the world as seen from its object, looking along the object's forward (+z), into a rectangle of the
/// screen or into a render texture. Cameras draw in ascending <see cref="depth"/>; each draws only renderers whose
/// layer is in its <see cref="cullingMask"/>.
/// Screen points are pixels from the bottom-left corner of the target (y up) with z the distance in front of the
/// camera; viewport points are the same in 0..1 of the camera's rectangle. Matrices are System.Numerics matrices
/// (row vectors); camera space looks down -z as OpenGL's does, so the world-to-camera matrix mirrors z.
/// </summary>
[ScriptVisible("Draws the world as seen from its object, looking along its forward direction.")]
public sealed class Camera : Component, UI.ICanvasCamera
{
    [ScriptVisible("Vertical field of view in degrees (perspective).")]
    public float fieldOfView = 60f;
    [ScriptVisible("Nearest distance drawn.")]
    public float nearClipPlane = 0.3f;
    [ScriptVisible("Farthest distance drawn.")]
    public float farClipPlane = 1000f;
    [ScriptVisible("Whether the view is orthographic.")]
    public bool orthographic;
    /// <summary>Half the height of the view in world units, for orthographic cameras.</summary>
    [ScriptVisible("Half the height of an orthographic view in world units.")]
    public float orthographicSize = 5f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    [ScriptVisible("The layers drawn, one bit per layer.")]
    public int cullingMask = -1;
    [ScriptVisible("Drawing order: lower depths draw first.")]
    public float depth;
    public RenderTexture? targetTexture;
    /// <summary>The part of the target drawn into, in 0..1 (x, y from the bottom-left, width, height).</summary>
    public Rect rect = new(0, 0, 1, 1);

    private float _aspect = -1;
    private Matrix4x4? _customView, _customProjection;

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    [ScriptVisible("The first enabled camera tagged \"MainCamera\", or nothing.", ReadOnly = true)]
    public static Camera? main
    {
        get
        {
            var cams = SceneRegistry.Of(World.Current).Cameras;
            for (int i = 0; i < cams.Count; i++) if (cams[i].gameObject.tag == "MainCamera") return cams[i];
            return null;
        }
    }

    /// <summary>The camera drawing right now (set while a camera renders, for the before-render hooks); null between cameras.</summary>
    public static Camera? current { get; internal set; }

    private Component[] _effects = [];
    private int _effectsVersion = -1;

    /// <summary>This object's enabled image effects (components overriding the after-render image hook), in component order.</summary>
    internal void ActiveImageEffects(List<Component> into)
    {
        into.Clear();
        var go = gameObject;
        if (_effectsVersion != go.ComponentVersion)
        {
            _effects = go.components.Where(c => HookOverrides.RenderImage(c.GetType())).ToArray();
            _effectsVersion = go.ComponentVersion;
        }
        foreach (var c in _effects) if (c.isActiveAndEnabled && !c.PendingDestroy) into.Add(c);
    }

    public static IReadOnlyList<Camera> allCameras => SceneRegistry.Of(World.Current).Cameras;
    public static int allCamerasCount => SceneRegistry.Of(World.Current).Cameras.Count;

    protected internal override void OnEnable()
    {
        var reg = SceneRegistry.Of(gameObject.World);
        reg.Cameras.Add(this);
        reg.EnsurePass(gameObject.World);
    }

    protected internal override void OnDisable() => SceneRegistry.Of(gameObject.World).Cameras.Remove(this);

    private (int w, int h) TargetSize =>
        targetTexture != null ? (targetTexture.width, targetTexture.height) : (Math.Max(1, gameObject.World.ScreenWidth), Math.Max(1, gameObject.World.ScreenHeight));

    /// <summary>The rectangle drawn into, in pixels of the target (y from the bottom).</summary>
    public Rect pixelRect
    {
        get
        {
            var (w, h) = TargetSize;
            float x0 = Math.Clamp(rect.x, 0, 1), y0 = Math.Clamp(rect.y, 0, 1);
            float x1 = Math.Clamp(rect.x + rect.width, 0, 1), y1 = Math.Clamp(rect.y + rect.height, 0, 1);
            return new Rect(MathF.Round(x0 * w), MathF.Round(y0 * h), MathF.Round((x1 - x0) * w), MathF.Round((y1 - y0) * h));
        }
        set
        {
            var (w, h) = TargetSize;
            rect = new Rect(value.x / w, value.y / h, value.width / w, value.height / h);
        }
    }

    [ScriptVisible("Width of the drawn rectangle in pixels.", ReadOnly = true)]
    public int pixelWidth => (int)pixelRect.width;
    [ScriptVisible("Height of the drawn rectangle in pixels.", ReadOnly = true)]
    public int pixelHeight => (int)pixelRect.height;

    /// <summary>Width over height: the pixel rectangle's unless set.</summary>
    public float aspect
    {
        get
        {
            if (_aspect > 0) return _aspect;
            var r = pixelRect;
            return r.height > 0 ? r.width / r.height : 1;
        }
        set => _aspect = value;
    }

    public void ResetAspect() => _aspect = -1;

    /// <summary>World to camera space (camera looking down -z). Follows the object unless set.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            if (_customView is { } v) return v;
            var t = transform;
            // The camera's own scale does not zoom the view.
            var m = Matrix4x4.CreateFromQuaternion(t.rotation);
            m.Translation = t.position;
            Matrix4x4.Invert(m, out var inv);
            return inv * Matrix4x4.CreateScale(1, 1, -1);
        }
        set => _customView = value;
    }

    public Matrix4x4 cameraToWorldMatrix { get { Matrix4x4.Invert(worldToCameraMatrix, out var m); return m; } }

    public void ResetWorldToCameraMatrix() => _customView = null;

    /// <summary>Camera space to clip space, OpenGL's depth range (-1..1). Made from the lens unless set.</summary>
    public Matrix4x4 projectionMatrix
    {
        get => _customProjection ?? (orthographic
            ? Orthographic(orthographicSize * aspect, orthographicSize, nearClipPlane, farClipPlane)
            : Perspective(fieldOfView, aspect, nearClipPlane, farClipPlane));
        set => _customProjection = value;
    }

    public void ResetProjectionMatrix() => _customProjection = null;

    /// <summary>A perspective projection (vertical field of view in degrees) in row-vector form.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDegrees * MathF.PI / 360f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2 * far * near / (near - far), 0);
    }

    /// <summary>An orthographic projection with the given half width and half height.</summary>
    public static Matrix4x4 Orthographic(float halfWidth, float halfHeight, float near, float far) => new(
        1f / halfWidth, 0, 0, 0,
        0, 1f / halfHeight, 0, 0,
        0, 0, -2f / (far - near), 0,
        0, 0, -(far + near) / (far - near), 1);

    /// <summary>World to clip space: the view and then the projection.</summary>
    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), viewProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-20f ? 1e-20f : clip.W;
        float dist = -Vector3.Transform(world, worldToCameraMatrix).Z;
        return new Vector3((clip.X / w + 1) * 0.5f, (clip.Y / w + 1) * 0.5f, dist);
    }

    /// <summary>Pixels of the target from the bottom-left, and the distance in front of the camera.</summary>
    [ScriptVisible("A world point as pixels from the bottom-left, z its distance in front of the camera.")]
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var r = pixelRect;
        return new Vector3((screen.X - r.x) / Math.Max(1, r.width), (screen.Y - r.y) / Math.Max(1, r.height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 vp)
    {
        var r = pixelRect;
        return new Vector3(r.x + vp.X * r.width, r.y + vp.Y * r.height, vp.Z);
    }

    /// <summary>The world point at the viewport point, at the viewport z distance in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 vp)
    {
        var (near, far) = Unproject(vp.X, vp.Y);
        var view = worldToCameraMatrix;
        float dn = -Vector3.Transform(near, view).Z, df = -Vector3.Transform(far, view).Z;
        float t = MathF.Abs(df - dn) < 1e-12f ? 0 : (vp.Z - dn) / (df - dn);
        return near + (far - near) * t;
    }

    [ScriptVisible("The world point at a screen point (pixels from the bottom-left), z in front of the camera.")]
    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 vp)
    {
        var (near, far) = Unproject(vp.X, vp.Y);
        return new Ray(near, far - near);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));

    /// <summary>The ray through a mouse position (window pixels from the top-left, as the input reports it).</summary>
    public Ray MousePointToRay(Vector2 mouse) =>
        ScreenPointToRay(new Vector3(mouse.X, (targetTexture?.height ?? gameObject.World.ScreenHeight) - mouse.Y, 0));

    private (Vector3 near, Vector3 far) Unproject(float vx, float vy)
    {
        if (!Matrix4x4.Invert(viewProjectionMatrix, out var inv)) return (transform.position, transform.position + transform.forward);
        float nx = vx * 2 - 1, ny = vy * 2 - 1;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        return (new Vector3(a.X, a.Y, a.Z) / a.W, new Vector3(b.X, b.Y, b.Z) / b.W);
    }

    /// <summary>Takes every setting of another camera (lens, rectangle, clearing, mask, depth, target, custom matrices); the place stays.</summary>
    public void CopyFrom(Camera other)
    {
        fieldOfView = other.fieldOfView; nearClipPlane = other.nearClipPlane; farClipPlane = other.farClipPlane;
        orthographic = other.orthographic; orthographicSize = other.orthographicSize;
        clearFlags = other.clearFlags; backgroundColor = other.backgroundColor; cullingMask = other.cullingMask;
        depth = other.depth; targetTexture = other.targetTexture; rect = other.rect;
        _aspect = other._aspect; _customView = other._customView; _customProjection = other._customProjection;
    }

    /// <summary>Draws this camera now, into its target texture or the screen. Needs a window; does nothing without one.</summary>
    public void Render()
    {
        var reg = SceneRegistry.Of(gameObject.World);
        reg.EnsurePass(gameObject.World);
        if (!gameObject.World.GraphicsAvailable) return;
        reg.Pass!.RenderOne(this);
    }
}
