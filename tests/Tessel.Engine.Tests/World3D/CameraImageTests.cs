/*
 * Draws small scenes through a real, hidden window into render textures and judges the pixels read
 * back. RenderScene builds one fixed scene with two cameras sharing a target, whose image is
 * compared with a stored picture and probed at a few points. The other test changes one mesh
 * between frames and checks that each change reaches the screen. The display must be ready before
 * the window opens, and pixels are read while the window still exists.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.World3D;

/// <summary>Real drawing of the world layer in a window under an X server, compared with a committed picture.</summary>
public class CameraImageTests
{
    /// <summary>
    /// Hands its mesh over from Update, once for each frame, instead of through a renderer. Mesh
    /// and Matrix have to be set before the first frame runs.
    /// </summary>
    private sealed class Queue : Component
    {
        public Mesh? Mesh; public Material? Material; public Matrix4x4 Matrix;
        protected internal override void Update() => Tessel.Engine.Graphics.DrawMesh(Mesh!, Matrix, Material, 0);
    }

    private static Material Lit(Color c, Texture2D? t = null)
    {
        var m = new Material(Shader.Find("Tessel/Lit")) { color = c };
        if (t != null) m.mainTexture = t;
        return m;
    }

    private static GameObject Solid(string name, Mesh mesh, Material mat, Vector3 pos, int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = pos;
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        g.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return g;
    }

    /// <summary>A small town corner: ground, a textured crate, the demo character mid-stride, a queued ball, and a second camera.</summary>
    private static Texture2D RenderScene()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("world test", 640, 360, hidden: true);
        var main = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = main.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.45f, 0.62f, 0.85f);
        // Leaves out the UI layer, so the yellow cube can reach the picture only through the
        // overlay camera.
        cam.cullingMask = ~(1 << LayerMask.UI);
        main.transform.position = new Vector3(0, 2.6f, -4.2f);
        main.transform.LookAt(new Vector3(0, 0.8f, 0));
        // The picture's size comes from this target, not from the window.
        var rt = new RenderTexture(320, 180);
        cam.targetTexture = rt;

        var checker = new Texture2D(2, 2, [200, 60, 40, 255, 240, 220, 170, 255, 240, 220, 170, 255, 200, 60, 40, 255]) { filterMode = FilterMode.Point };
        Solid("ground", Mesh.Plane(12, 12, 6, 6), Lit(new Color(0.35f, 0.6f, 0.3f)), Vector3.Zero);
        var crate = Solid("crate", Mesh.Cube(0.8f), Lit(Color.white, checker), new Vector3(-1.3f, 0.4f, 0.6f));
        crate.transform.localEulerAngles = new Vector3(0, 35, 0);
        Solid("hidden from the main camera", Mesh.Cube(0.5f), Lit(Color.yellow), new Vector3(1.2f, 1.5f, 0), LayerMask.UI);
        var q = new GameObject("queue").AddComponent<Queue>();
        q.Mesh = Mesh.Sphere(0.35f); q.Material = Lit(Color.red); q.Matrix = Matrix4x4.CreateTranslation(1.4f, 0.35f, 0.4f);

        var hero = SkinnedModelTests.LoadHero().Instantiate();
        hero.transform.localEulerAngles = new Vector3(0, 200, 0);
        var animator = hero.GetComponent<Animator>()!;
        animator.Play("Walk", 0.25f);
        // With speed 0 the walk stays at the point where Play started it, so the frames run below
        // do not change the pose.
        animator.speed = 0;

        // A second camera over the lower-right quarter: clears depth only and sees the UI layer alone.
        var overlay = new GameObject("UICamera").AddComponent<Camera>();
        // The higher depth makes this camera draw after the main one, on top of its colours.
        overlay.depth = 1;
        overlay.clearFlags = CameraClearFlags.Depth;
        overlay.cullingMask = 1 << LayerMask.UI;
        overlay.rect = new Rect(0.5f, 0, 0.5f, 0.5f);
        overlay.targetTexture = rt;
        // Placed straight in front of the yellow cube, which therefore lands in the middle of the
        // overlay quarter.
        overlay.transform.position = new Vector3(1.2f, 1.5f, -2);

        host.Run(3);
        // The read happens before the using declaration disposes the host at the end of the
        // method.
        return rt.ReadPixels() ?? throw new Xunit.Sdk.XunitException("nothing was read back");
    }

    [Fact]
    public void A_camera_image_matches_the_reference_picture()
    {
        var image = RenderScene();
        ReferencePicture.Matches(image, "tests/Tessel.Engine.Tests/World3D/Reference/camera-image.png");

        // Read-back is top row first: sky above, ground below; the overlay quarter shows the yellow cube over the world.
        Assert.True(image.GetPixel(160, 5).b > 0.7f, $"sky {image.GetPixel(160, 5)}");
        Assert.True(image.GetPixel(40, 170).g > image.GetPixel(40, 170).b, $"ground {image.GetPixel(40, 170)}");
        // The overlay covers columns 160 to 319 and rows 90 to 179, so this is its centre. Yellow
        // means strong red and green with little blue.
        var corner = image.GetPixel(240, 135);
        Assert.True(corner.r > 0.5f && corner.g > 0.5f && corner.b < 0.35f, $"overlay {corner}");
    }

    /// <summary>
    /// Each quad gives four vertices at depth 5, going from (x0, y0) up, across and down again;
    /// QuadTriangles relies on this order.
    /// </summary>
    private static Vector3[] Quads(params (float x0, float y0, float x1, float y1)[] quads) =>
        quads.SelectMany(q => new[] { new Vector3(q.x0, q.y0, 5), new Vector3(q.x0, q.y1, 5), new Vector3(q.x1, q.y1, 5), new Vector3(q.x1, q.y0, 5) }).ToArray();

    /// <summary>
    /// Splits each quad along the diagonal from its first to its third corner: quad 1 gives 4, 5, 6
    /// and 4, 6, 7.
    /// </summary>
    private static int[] QuadTriangles(int n) => Enumerable.Range(0, n).SelectMany(k => new[] { 4 * k, 4 * k + 1, 4 * k + 2, 4 * k, 4 * k + 2, 4 * k + 3 }).ToArray();

    [Fact]
    public void A_changed_mesh_is_uploaded_again_in_place_and_after_it_grows()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("mesh test", 320, 180, hidden: true);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.orthographic = true;
        // The 64 pixels span -1 to 1 in both directions, so x = 0 falls at column 32, and columns
        // 16 and 48 sit in the middle of each half.
        cam.orthographicSize = 1;
        cam.backgroundColor = Color.black;
        cam.targetTexture = new RenderTexture(64, 64);
        var mesh = new Mesh();
        mesh.MarkDynamic();
        mesh.SetData(Quads((-1, -1, 0, 1)), QuadTriangles(1));
        var g = new GameObject("quad");
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        g.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = Color.white };

        // Red alone is enough here, since the scene holds only white on black.
        float Lit(Texture2D t, int x, int y) => t.GetPixel(x, y).r;
        host.Run(1);
        var first = cam.targetTexture.ReadPixels()!;
        Assert.True(Lit(first, 16, 32) > 0.9f && Lit(first, 48, 32) < 0.1f, "the left half is drawn first");

        // Only the positions change; the triangles set earlier still fit because there are four
        // vertices again.
        mesh.vertices = Quads((0, -1, 1, 1));
        host.Run(1);
        var moved = cam.targetTexture.ReadPixels()!;
        Assert.True(Lit(moved, 16, 32) < 0.1f && Lit(moved, 48, 32) > 0.9f, "the same vertex count, moved: updated in place");

        // Many more vertices than the first upload had room for: a new GPU copy.
        var many = Enumerable.Range(0, 40).Select(k => (-1f + k * 0.05f, 0.5f, -1f + k * 0.05f + 0.04f, 1f)).Append((0f, -1f, 1f, 1f)).ToArray();
        // 41 quads make 164 vertices, against 4 before.
        mesh.SetData(Quads(many), QuadTriangles(many.Length));
        host.Run(1);
        var grown = cam.targetTexture.ReadPixels()!;
        Assert.True(Lit(grown, 48, 32) > 0.9f, "the old quad is still there");
        // Pixel (2, 4) is near x = -0.92, y = 0.86, inside the strip from -0.95 to -0.91. Pixel
        // (16, 32) lies below the strips and stays black.
        Assert.True(Lit(grown, 2, 4) > 0.9f && Lit(grown, 16, 32) < 0.1f, "the new strips along the top are drawn");
    }
}
