using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// On a flat reflective surface: each time a camera is about to draw the surface, renders the scene mirrored in the
/// surface's plane with a second camera into a texture that the surface's material samples ("_ReflectTex" unless
/// told otherwise). The mirrored camera sees the layers of reflectLayers: every layer but "Water", where the surface itself belongs, unless a
/// game says otherwise.
/// Matrices are the engine's row-vector ones: a point p maps as <c>Vector4.Transform(p, M)</c>.
/// </summary>
[ScriptVisible("A surface that mirrors the scene through a mirrored camera.")]
public sealed class Reflection : Component
{
    public Transform? Panel;
    public Camera? RefCamera;
    public Material? RefMat;
    public RenderTexture? ReflTex;
    [ScriptVisible("Moves the cut of the mirrored scene along the surface's normal.")]
    public float clipPlaneOffset;
    public string ReflectTextureName = "_ReflectTex";
    [ScriptVisible("The layers the mirror shows, one bit per layer (every layer but \"Water\" unless set). A game leaves out what lies under the surface, such as the ground, which the mirror would only cut away again.")]
    public int reflectLayers = ~(1 << LayerMask.Water);

    // One mirror renders at a time: a reflection asked for from inside a reflection's render is skipped.
    private static bool s_rendering;

    protected override void Start()
    {
        var main = Camera.main;
        if (RefCamera == null)
        {
            var go = new GameObject("reflCamera");
            RefCamera = go.AddComponent<Camera>();
            if (main != null) RefCamera.CopyFrom(main);
            RefCamera.enabled = false;
            RefCamera.clearFlags = CameraClearFlags.SolidColor;
            RefCamera.backgroundColor = new Color(0, 0, 0, 0);
            RefCamera.depth = -100;
        }
        RefMat ??= GetComponent<Renderer>()?.sharedMaterial;
        if (ReflTex == null)
        {
            int w = main != null ? (int)MathF.Floor(main.pixelWidth * 0.5f) : 1, h = main != null ? (int)MathF.Floor(main.pixelHeight * 0.5f) : 1;
            ReflTex = new RenderTexture("reflection", w, h, 24);
        }
        RefCamera.targetTexture = ReflTex;
        Panel ??= transform;
    }

    protected override void OnWillRenderObject()
    {
        var main = Camera.main;
        if (s_rendering || main == null || RefCamera == null || ReflTex == null || Panel == null) return;
        s_rendering = true;
        bool culling = GL.invertCulling;
        try
        {
            var n = Vector3.Normalize(Panel.up);
            var p = Panel.position;
            var plane = new Vector4(n, -Vector3.Dot(n, p));
            var r = CalculateReflectionMatrix(plane);

            RefCamera.worldToCameraMatrix = r * main.worldToCameraMatrix;
            var camPos = Vector3.Transform(main.transform.position, r);
            var forward = Vector3.TransformNormal(main.transform.forward, r);
            var up = Vector3.TransformNormal(main.transform.up, r);
            RefCamera.transform.position = camPos;
            RefCamera.transform.rotation = Transform.LookRotation(forward, up);

            var clip = CameraSpacePlane(RefCamera.worldToCameraMatrix, p, n, clipPlaneOffset, 1);
            RefCamera.projectionMatrix = CalculateObliqueMatrix(main.projectionMatrix, clip);

            RefCamera.cullingMask = reflectLayers;
            // The mirror turns every face around.
            GL.invertCulling = !culling;
            RefCamera.Render();
        }
        finally
        {
            GL.invertCulling = culling;
            s_rendering = false;
        }
        ReflTex.wrapMode = TextureWrapMode.Repeat;
        RefMat?.SetTexture(ReflectTextureName, ReflTex.texture);
    }

    protected override void OnDestroy()
    {
        ReflTex?.Release();
        if (RefCamera != null && RefCamera.gameObject.name == "reflCamera") GameObject.Destroy(RefCamera.gameObject);
    }

    /// <summary>The mirror in the plane (n, d) with |n| = 1: I - 2 n nᵀ, and a move of -2 d n.</summary>
    public static Matrix4x4 CalculateReflectionMatrix(Vector4 plane)
    {
        float x = plane.X, y = plane.Y, z = plane.Z, d = plane.W;
        // Row-vector form: the translation sits in the last row.
        return new Matrix4x4(
            1 - 2 * x * x, -2 * x * y, -2 * x * z, 0,
            -2 * y * x, 1 - 2 * y * y, -2 * y * z, 0,
            -2 * z * x, -2 * z * y, 1 - 2 * z * z, 0,
            -2 * d * x, -2 * d * y, -2 * d * z, 1);
    }

    /// <summary>The plane through <paramref name="pos"/> + normal × offset, in the space of the world-to-camera matrix.</summary>
    public static Vector4 CameraSpacePlane(Matrix4x4 worldToCamera, Vector3 pos, Vector3 normal, float offset, float sideSign)
    {
        var q = pos + normal * offset;
        var cp = Vector3.Transform(q, worldToCamera);
        var cn = Vector3.Normalize(Vector3.TransformNormal(normal, worldToCamera)) * sideSign;
        return new Vector4(cn, -Vector3.Dot(cp, cn));
    }

    /// <summary>
    /// The projection with its near plane moved onto the clip plane (camera space): what lies behind the mirror is
    /// cut away. The third row of the column-vector projection (here its third column) becomes c - the fourth.
    /// </summary>
    public static Matrix4x4 CalculateObliqueMatrix(Matrix4x4 projection, Vector4 clipPlane)
    {
        if (!Matrix4x4.Invert(projection, out var inverse)) return projection;
        var corner = new Vector4(MathF.Sign(clipPlane.X), MathF.Sign(clipPlane.Y), 1, 1);
        var q = Vector4.Transform(corner, inverse);
        float dot = Vector4.Dot(clipPlane, q);
        if (dot == 0 || !float.IsFinite(dot)) return projection;
        var c = clipPlane * (2f / dot);
        var m = projection;
        m.M13 = c.X - m.M14;
        m.M23 = c.Y - m.M24;
        m.M33 = c.Z - m.M34;
        m.M43 = c.W - m.M44;
        return m;
    }
}
