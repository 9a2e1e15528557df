/*
 * Draws into small render textures from a hidden window and checks the pixels, to cover
 * full-screen effects, blits, the hook that runs before an object is drawn, and particles. Scene
 * sets up two cameras on one target, a blue one below and a black one over the right half; three
 * tests start from it, and the caller disposes the host it returns. Effect builds test materials
 * from a line of fragment code, and Pass and Mirror are components that log how the engine calls
 * them. A second class compiles the built-in shaders pass by pass.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.World3D;

/// <summary>Image effects, blits, the before-render hook and particles, drawn in a window under an X server.</summary>
public class ImageEffectTests
{
    /// <summary>
    /// The attribute and matrix names are those raylib binds by default, so they must stay as
    /// spelled.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        out vec2 uv;
        void main() { uv = vertexTexCoord; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The body is pasted into main after c has been read from the source image, and it has to
    /// assign finalColor itself.
    /// </summary>
    private static Material Effect(string name, string body) => new(new Shader
    {
        name = "test/" + name,
        passes = [new ShaderPass
        {
            // With blending, culling and depth off, the result simply replaces what the
            // destination held.
            vertex = Vertex, blend = BlendMode.Opaque, cull = CullMode.Off, depthTest = false, depthWrite = false,
            fragment = "#version 330\nin vec2 uv;\nuniform sampler2D texture0;\nout vec4 finalColor;\nvoid main() { vec4 c = texture(texture0, uv); " + body + " }",
        }],
    });

    private sealed class Pass : Component
    {
        public Material? Material;
        public readonly List<string> Seen = new();
        protected internal override void OnRenderImage(RenderTexture source, RenderTexture? destination)
        {
            // A null destination stands for the camera's own output, which the last effect in the
            // chain receives.
            Seen.Add($"{source.width}x{source.height}->{(destination == null ? "camera" : "temporary")}");
            Tessel.Engine.Graphics.Blit(source, destination, Material, 0);
        }
    }

    private static (WindowHost host, Camera cam, RenderTexture rt) Scene()
    {
        TestDisplay.Ensure();
        World.Reset();
        var host = new WindowHost("effects test", 320, 180, hidden: true);
        var rt = new RenderTexture(64, 64);
        var under = new GameObject("under").AddComponent<Camera>();
        under.backgroundColor = Color.blue;
        // An empty mask means this camera draws no object and only fills the target with blue.
        under.cullingMask = 0;
        under.targetTexture = rt;
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.depth = 1;
        cam.orthographic = true;
        cam.orthographicSize = 1;
        cam.backgroundColor = Color.black;
        cam.targetTexture = rt;
        // The right half of the target; a white quad over the left half of that.
        cam.rect = new Rect(0.5f, 0, 0.5f, 1);
        // The rectangle is 32 by 64 pixels, but a fixed aspect of 1 makes x from -1 to 1 fill its
        // 32 columns. The quad, from x = -1 to 0, covers columns 32 to 47: pixel 40 is on it and
        // pixel 60 beside it.
        cam.aspect = 1;
        var quad = new GameObject("quad");
        quad.transform.position = new Vector3(-0.5f, 0, 5);
        quad.transform.localScale = new Vector3(1, 2, 1);
        quad.transform.localEulerAngles = new Vector3(-90, 0, 0);
        quad.AddComponent<MeshFilter>().sharedMesh = Mesh.Plane(1, 1);
        quad.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")) { color = Color.white };
        return (host, cam, rt);
    }

    [Fact]
    public void A_cameras_effects_run_in_order_each_on_the_last_ones_image_and_land_in_the_cameras_rectangle()
    {
        var (host, cam, rt) = Scene();
        using var _ = host;
        var red = cam.gameObject.AddComponent<Pass>();
        red.Material = Effect("red only", "finalColor = vec4(c.r, 0.0, 0.0, 1.0);");
        // Added second, so it must run second. In the other order white would end as black instead
        // of cyan.
        var invert = cam.gameObject.AddComponent<Pass>();
        invert.Material = Effect("invert", "finalColor = vec4(1.0 - c.rgb, 1.0);");
        host.Run(2);
        var img = rt.ReadPixels()!;
        // Left half: the camera below, untouched. Right half: white -> red -> cyan where the quad is, black -> white elsewhere.
        Assert.Equal(Color.blue, Round(img.GetPixel(8, 32)));
        Assert.Equal(new Color(0, 1, 1), Round(img.GetPixel(40, 32)));
        Assert.Equal(Color.white, Round(img.GetPixel(60, 32)));
        // Two frames have run, so each log holds more than one entry; the first of each is enough
        // to show the chain.
        Assert.Equal(["32x64->temporary", "32x64->camera"], red.Seen.Take(1).Concat(invert.Seen.Take(1)));

        // A disabled effect drops out of the chain.
        red.enabled = false;
        // With only the inversion left, the white quad comes out black.
        host.Run(1);
        img = rt.ReadPixels()!;
        Assert.Equal(Color.black, Round(img.GetPixel(40, 32)));
        Assert.True(RenderTexture.temporaryCount <= 3, $"{RenderTexture.temporaryCount} temporary targets");
    }

    [Fact]
    public void A_blit_without_a_material_copies_and_a_recording_sees_each_pass()
    {
        var (host, cam, rt) = Scene();
        using var _ = host;
        host.Run(1);
        // The same size as the source, so the copy can be compared pixel for pixel at the end.
        var copy = new RenderTexture(64, 64);
        using (var rec = Tessel.Engine.Graphics.RecordBlits())
        {
            Tessel.Engine.Graphics.Blit(rt, copy);
            var half = new RenderTexture(32, 32);
            var m = Effect("green", "finalColor = vec4(0.0, 1.0, 0.0, 1.0);");
            // The shader does not use this value; it is set to show that the recording carries the
            // material's properties.
            m.SetFloat("_Strength", 3);
            Tessel.Engine.Graphics.Blit(copy, half, m, 0);
            Assert.Equal(2, rec.calls.Count);
            Assert.Same(rt, rec.calls[0].source);
            Assert.Null(rec.calls[0].material);
            Assert.Same(half, rec.calls[1].destination);
            Assert.Equal(3f, rec.calls[1].material!.GetFloat("_Strength"));
            // The main texture of the second pass is its source, bound by the blit and not by the
            // test.
            Assert.Same(copy, rec.calls[1].TargetOf(Material.MainTex));
            Assert.Equal(Color.green, Round(half.ReadPixels()!.GetPixel(5, 5)));
        }
        var a = rt.ReadPixels()!; var b = copy.ReadPixels()!;
        Assert.Equal(a.Pixels, b.Pixels);
    }

    /// <summary>
    /// Notes which camera is drawing, then renders the probe from inside that camera's pass. Probe
    /// must be set before the first frame.
    /// </summary>
    private sealed class Mirror : Component
    {
        public Camera? Probe;
        public readonly List<string> Calls = new();
        protected internal override void OnWillRenderObject()
        {
            Calls.Add(Camera.current?.name ?? "none");
            Probe!.Render();
        }
    }

    [Fact]
    public void The_before_render_hook_may_draw_another_camera_before_the_one_that_asked()
    {
        var (host, cam, rt) = Scene();
        using var _ = host;
        var quad = GameObject.Find("quad")!;
        quad.layer = LayerMask.Water;
        var probe = new GameObject("probe").AddComponent<Camera>();
        // Disabled, so it draws only when the hook calls Render and not as part of the normal
        // frame.
        probe.enabled = false;
        probe.backgroundColor = Color.green;
        // Leaving out the quad's layer also keeps the probe from triggering the hook again, which
        // would make the render call itself.
        probe.cullingMask = ~(1 << LayerMask.Water);
        probe.targetTexture = new RenderTexture(16, 16);
        var mirror = quad.AddComponent<Mirror>();
        mirror.Probe = probe;
        host.Run(1);
        // Asked once, by the camera that sees the quad (the camera below sees nothing; the probe not the water layer).
        Assert.Equal(["cam"], mirror.Calls);
        Assert.Equal(Color.green, Round(probe.targetTexture.ReadPixels()!.GetPixel(8, 8)));
        // The outer camera must carry on into its own target and rectangle after the nested
        // render.
        var img = rt.ReadPixels()!;
        Assert.Equal(Color.white, Round(img.GetPixel(40, 32)));
        Assert.Equal(Color.black, Round(img.GetPixel(60, 32)));
        Assert.Equal(Color.blue, Round(img.GetPixel(8, 32)));
    }

    [Fact]
    public void Particles_draw_as_squares_facing_the_camera_where_they_are()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("particles test", 320, 180, hidden: true);
        var cam = new GameObject("cam").AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        cam.targetTexture = new RenderTexture(96, 96);
        cam.transform.position = new Vector3(3, 2, -6);
        cam.transform.LookAt(Vector3.Zero);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // No particles are emitted, so the three set by hand are the only ones.
        ps.emission.rateOverTime = 0;
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        // Without a texture the squares are plain, and adding them to black leaves the start
        // colour itself to be measured.
        ps.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = new Material(Shader.Find("Particles/Additive")) { mainTexture = null };
        var spots = new[] { new Vector3(0, 0, 0), new Vector3(-1.5f, 1, 0.5f), new Vector3(1, -1, -1) };
        // A lifetime of 100 keeps the particles alive through the frames that follow.
        ps.SetParticles(spots.Select(p => new ParticleSystem.Particle
        {
            position = p, startSize = 0.4f, startLifetime = 100, remainingLifetime = 100, startColor = new Color(1, 0.5f, 0.25f),
        }).ToArray(), spots.Length);
        host.Run(2);
        var img = cam.targetTexture.ReadPixels()!;
        foreach (var p in spots)
        {
            var s = cam.WorldToScreenPoint(p);
            // Screen y counts from the bottom and image rows from the top, so the row is height -
            // 1 - y: y = 20 of 96 is row 75.
            var c = img.GetPixel((int)s.X, img.height - 1 - (int)s.Y);
            Assert.True(c.r > 0.9f && c.g is > 0.4f and < 0.6f && c.b is > 0.15f and < 0.35f, $"particle at {p}: {c}");
        }
        Assert.Equal(Color.black, Round(img.GetPixel(90, 5)));
        // The square faces the camera: its edge is as far from the centre across as up, on the screen.
        var centre = cam.WorldToScreenPoint(spots[0]);
        // Counts bright pixels from the centre in one direction until the square ends. The limit
        // of 40 keeps the walk inside the image, since the centre is at about 48 of 96.
        int Reach(int dx, int dy)
        {
            int k = 0;
            while (k < 40 && img.GetPixel((int)centre.X + dx * k, img.height - 1 - (int)centre.Y - dy * k).r > 0.5f) k++;
            return k;
        }
        // One pixel of difference is allowed, because the centre is cut to whole pixels.
        Assert.InRange(Reach(1, 0) - Reach(0, 1), -1, 1);
    }

    /// <summary>
    /// Snaps each channel to 0 or 1 so that small drawing errors do not matter; it suits only
    /// colours whose channels are near those ends.
    /// </summary>
    private static Color Round(Color c) => new(MathF.Round(c.r), MathF.Round(c.g), MathF.Round(c.b), MathF.Round(c.a));
}

/// <summary>A shader that does not compile falls back to raylib's default program without a word to the caller.</summary>
public class BuiltInShaderTests
{
    [Fact]
    public void Every_built_in_shader_pass_compiles()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("shader test", 160, 90, hidden: true);
        // Failures are gathered and not asserted one at a time, so a single run names each broken
        // pass.
        var failed = new List<string>();
        foreach (var name in Shader.BuiltInNames)
            for (int p = 0; p < Shader.Find(name)!.passCount; p++)
            {
                var pass = Shader.Find(name)!.passes[p];
                // A null program is the only sign of a failed compile, so it has to be tested for
                // here.
                if (GpuProgram.Ensure(pass) == null) failed.Add($"{name} pass {p}");
            }
        Assert.Empty(failed);
        Assert.Contains("Varro/Bloom", Shader.BuiltInNames);
        Assert.Equal(6, Shader.Find("Varro/Bloom")!.passCount);
        Assert.Equal("material/Gray", Resources.Load<Material>("material/Gray")!.shader.name);
    }
}
