/*
 * Renders bloom, screen colour and water reflection through a hidden window into a texture and
 * checks the pixels. The picture tests build a fixed scene, let Frame run a few frames and read
 * the texture back, then compare it with a stored picture and probe single pixels where the effect
 * must show. Two further tests look behind the image: one records the bloom's blits, the other
 * counts GPU meshes during a long after-image run. Each test ensures a display and resets the
 * world before it opens its window.
 */
using System.Numerics;
using Tessel.Engine;
using Color = Tessel.Engine.Color;

namespace Tessel.Client.Tests.Fx;

/// <summary>
/// One frame each of bloom, screen colour and reflection drawn in a window under an X server, compared with committed
/// pictures, plus what each effect must change.
/// </summary>
public class EffectPictureTests
{
    /// <summary>
    /// Size of the rendered picture, independent of the window. H is also needed to turn a screen
    /// point into an image row.
    /// </summary>
    private const int W = 320, H = 180;

    private static void MatchesReference(Texture2D image, string name) =>
        ReferencePicture.Matches(image, "tests/Tessel.Client.Tests/Fx/Reference/" + name + ".png");

    /// <summary>
    /// The plain colour keeps the night scene independent of lights, so only the lamps are bright
    /// enough to glow.
    /// </summary>
    private static Material Unlit(Color c) => new(Shader.Find("Unlit/Color")) { color = c };
    private static Material Lit(Color c) => new(Shader.Find("Tessel/Lit")) { color = c };

    /// <summary>
    /// Places an object with a mesh and material at a position, with one scale for all three axes.
    /// </summary>
    private static GameObject Solid(string name, Mesh mesh, Material mat, Vector3 pos, float scale = 1, int layer = 0)
    {
        var g = new GameObject(name) { layer = layer };
        g.transform.position = pos;
        g.transform.localScale = new Vector3(scale);
        g.AddComponent<MeshFilter>().sharedMesh = mesh;
        g.AddComponent<MeshRenderer>().sharedMaterial = mat;
        return g;
    }

    /// <summary>A street at night: dark ground and houses, three lamps that glow white.</summary>
    private static Camera NightStreet(out RenderTexture rt)
    {
        var cam = new GameObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.04f, 0.05f, 0.12f);
        cam.transform.position = new Vector3(0, 2.2f, -6);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        // Drawing into a texture fixes the picture at W by H and lets Frame read it back, whatever
        // the window's size.
        cam.targetTexture = rt = new RenderTexture(W, H);
        Solid("ground", Mesh.Plane(14, 14), Unlit(new Color(0.12f, 0.13f, 0.12f)), Vector3.Zero);
        Solid("house", Mesh.Box(new Vector3(3, 2.5f, 2)), Unlit(new Color(0.22f, 0.16f, 0.14f)), new Vector3(-3, 1.25f, 3));
        Solid("house2", Mesh.Box(new Vector3(2.5f, 3, 2)), Unlit(new Color(0.15f, 0.17f, 0.24f)), new Vector3(3.2f, 1.5f, 3.5f));
        // The lamps stand at x = -2.2, 0 and 2.2. The tests probe the middle one, centred at (0,
        // 1.75, 0.5), so moving it means changing those points too.
        for (int i = -1; i <= 1; i++)
        {
            Solid("post" + i, Mesh.Box(new Vector3(0.08f, 1.6f, 0.08f)), Unlit(new Color(0.2f, 0.2f, 0.2f)), new Vector3(i * 2.2f, 0.8f, 0.5f));
            Solid("lamp" + i, Mesh.Sphere(0.22f), Unlit(Color.white), new Vector3(i * 2.2f, 1.75f, 0.5f));
        }
        return cam;
    }

    /// <summary>
    /// Runs the host before reading, so a component added just before the call is already in the
    /// picture. A failed read throws instead of passing an empty image on.
    /// </summary>
    private static Texture2D Frame(WindowHost host, RenderTexture rt, int frames = 2)
    {
        host.Run(frames);
        return rt.ReadPixels() ?? throw new Xunit.Sdk.XunitException("nothing was read back");
    }

    /// <summary>
    /// Unweighted mean of the three channels, from 0 to 1.
    /// </summary>
    private static float Brightness(Texture2D t, int x, int y) { var c = t.GetPixel(x, y); return (c.r + c.g + c.b) / 3; }

    [Fact]
    public void Bloom_makes_the_lamps_glow_into_the_dark_around_them()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("bloom test", 640, 360, hidden: true);
        var cam = NightStreet(out var rt);
        // Taken before the component is added, so the same scene serves as the baseline for the
        // glow and for the pass-through check.
        var plain = Frame(host, rt);
        var bloom = cam.gameObject.AddComponent<CustomBloom>();
        var glowing = Frame(host, rt);
        MatchesReference(glowing, "bloom");

        // Beside the middle lamp, in the dark: brighter with the bloom; the dark sky far from the lamps stays dark.
        var lamp = cam.WorldToScreenPoint(new Vector3(0, 1.75f, 0.5f));
        // Screen points count y from the bottom and image rows count from the top, hence H - 1 -
        // y.
        int lx = (int)lamp.X, ly = H - 1 - (int)lamp.Y;
        // Nine pixels to the side is outside the lamp itself, so extra brightness there can only
        // come from the blur.
        Assert.True(Brightness(glowing, lx + 9, ly) > Brightness(plain, lx + 9, ly) + 0.05f, $"glow {glowing.GetPixel(lx + 9, ly)} against {plain.GetPixel(lx + 9, ly)}");
        // Pixel (5, 3) lies in the top left corner, in the sky. The narrow range catches a bloom
        // that lifts the whole picture.
        Assert.InRange(Brightness(glowing, 5, 3) - Brightness(plain, 5, 3), -0.02f, 0.03f);
        Assert.NotNull(bloom.mTex1);
        // An eighth of the picture, rounded down: 320 / 8 = 40 and 180 / 8 = 22.5, giving 22.
        Assert.Equal((40, 22), (bloom.mTex1!.width, bloom.mTex1.height));

        // Without its material the bloom passes the image through unchanged.
        bloom.mMat = null;
        var through = Frame(host, rt);
        // Exact equality, not similarity: without a material the effect must not alter a single
        // pixel.
        Assert.Equal(plain.Pixels, through.Pixels);
    }

    [Fact]
    public void The_bloom_runs_its_passes_in_order_over_targets_of_its_sizes_with_its_values_clamped()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("bloom passes", 320, 180, hidden: true);
        var cam = new GameObject("cam").AddComponent<Camera>();
        var source = cam.targetTexture = new RenderTexture(1280, 720);
        var bloom = cam.gameObject.AddComponent<CustomBloom>();
        // A stand-in with six passes that copy: what matters here is which pass runs on what, with which values.
        bloom.mShader = new Shader { name = "test/six passes", passes = Enumerable.Range(0, 6).Select(_ => Shader.Find("Hidden/BlitCopy")!.passes[0]).ToArray() };
        // Blur size 5 and threshold 0 lie outside the accepted ranges and must come out as 3 and
        // 0.1. The tint of 0.7 is in range and must arrive unchanged.
        bloom.mBlurSize = 5;
        bloom.mBloomThreshold = 0;
        bloom.mBloomTint = 0.7f;
        bloom.mBrightType = BloomBrightType.Bloom_BrightSub;
        // Lets the component create its targets and settle before recording starts, so the
        // recorder sees exactly one ordinary frame.
        host.Run(1);
        using var rec = Tessel.Engine.Graphics.RecordBlits();
        host.Run(1);

        var t = new[] { bloom.mTex1!, bloom.mTex2!, bloom.mTex3!, bloom.mTex4!, bloom.mTex5!, bloom.mTex6! };
        // The sizes are the source divided by 8, 16, 32 and 64, then by 32 and 16 on the way back
        // up, rounded down: 720 / 64 = 11.25 gives 11.
        Assert.Equal([(160, 90), (80, 45), (40, 22), (20, 11), (40, 22), (80, 45)], t.Select(x => (x.width, x.height)));
        var calls = rec.calls;
        Assert.Equal(8, calls.Count);
        object? Src(int i) => calls[i].source;
        // Each entry is source, destination and pass. Pass 4 extracts the bright parts into the
        // first target, pass 1 shrinks them step by step, pass 2 climbs back up, pass 1 returns to
        // the first target and pass 3 combines. The outer sources are masked as null because they
        // are not among the six targets; they are checked separately below.
        Assert.Equal(
            [(null, t[0], 4), (t[0], t[1], 1), (t[1], t[2], 1), (t[2], t[3], 1), (t[3], t[4], 2), (t[4], t[5], 2), (t[5], t[0], 1), (null, null, 3)],
            calls.Select((c, i) => (i is 0 or 7 ? null : Src(i), c.destination, c.pass)));
        // Both ends work on the camera's image (a temporary target of its size).
        Assert.All(new[] { calls[0], calls[7] }, c => Assert.Equal((1280, 720), (((RenderTexture)c.source!).width, ((RenderTexture)c.source!).height)));
        Assert.Equal(0.1f, calls[0].material!.GetFloat("_BloomThreshold"));
        Assert.Equal(1f, calls[0].material!.GetFloat("_BloomExposureScale"));
        for (int i = 1; i <= 5; i++)
        {
            var from = t[i - 1];
            // The offset is the clamped blur size over the size of the texture being read, so the
            // first of these calls uses 3 / 160 and 3 / 90.
            Assert.Equal(new Vector4(3f / from.width, 3f / from.height, 0, 0), calls[i].material!.GetVector("_pixelSize"));
        }
        // The last blur reads the 80 by 45 target with half the radius, 1.5 instead of 3.
        Assert.Equal(new Vector4(1.5f / 80, 1.5f / 45, 0, 0), calls[6].material!.GetVector("_pixelSize"));
        // On the way up each step also receives the earlier target of the same size as its
        // destination: 40 by 22 here, 80 by 45 in the next call. The final pass receives the
        // finished bloom.
        Assert.Same(t[2], calls[4].TargetOf("_Bloom"));
        Assert.Same(t[1], calls[5].TargetOf("_Bloom"));
        Assert.Same(t[0], calls[7].TargetOf("_Bloom"));
        Assert.Equal(0.7f, calls[7].material!.GetFloat("_BloomTint"));
        // The clamped value is written back to the component's own field, not just handed to the
        // shader.
        Assert.Equal(3f, bloom.mBlurSize);

        // A tiny image (a window nearly closed) still gets one-pixel targets, and they are kept from frame to frame.
        cam.targetTexture = new RenderTexture(6, 4);
        host.Run(2);
        var tiny = bloom.mTex4!;
        // 6 / 64 and 4 / 64 round down to 0, which is no valid texture size, so each side is
        // raised to 1.
        Assert.Equal((1, 1), (tiny.width, tiny.height));
        host.Run(1);
        Assert.Same(tiny, bloom.mTex4);
        bloom.enabled = false;
        // Disabling the component gives up its targets.
        Assert.Null(bloom.mTex1);
    }

    [Fact]
    public void The_screen_colour_tints_the_camera_image_with_the_scripts_material()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("screen colour test", 640, 360, hidden: true);
        var cam = NightStreet(out var rt);
        var plain = Frame(host, rt);
        var hurt = new Material(Shader.Find("Tessel/ScreenColor")) { color = new Color(1, 0.35f, 0.35f, 1) };
        hurt.SetFloat("_Saturation", 0.5f);
        hurt.SetFloat("_Brightness", 1.6f);
        // The component is chosen by name and works with the material passed in, so the saturation
        // and brightness set above must reach the picture.
        Util.AddScriptsComponent("CustomScreenColor", cam.gameObject, hurt);
        try
        {
            var tinted = Frame(host, rt);
            MatchesReference(tinted, "screen-colour");
            // The lamp's white turns red; the blue house loses its blue.
            var lamp = cam.WorldToScreenPoint(new Vector3(0, 1.75f, 0.5f));
            var c = tinted.GetPixel((int)lamp.X, H - 1 - (int)lamp.Y);
            Assert.True(c.r > 0.9f && c.g < 0.65f && c.b < 0.65f, $"lamp {c}");
            // The house is 2 deep and centred at z = 3.5, so z = 2.5 is the front face the camera
            // sees.
            var house = cam.WorldToScreenPoint(new Vector3(3.2f, 1.5f, 2.5f));
            int hx = (int)house.X, hy = H - 1 - (int)house.Y;
            // Compares blue with red before and after, which shows the change of hue without
            // relying on exact shades.
            Assert.True(plain.GetPixel(hx, hy).b > plain.GetPixel(hx, hy).r && tinted.GetPixel(hx, hy).b < tinted.GetPixel(hx, hy).r, $"house {plain.GetPixel(hx, hy)} -> {tinted.GetPixel(hx, hy)}");

            Util.RemoveScriptsComponent("CustomScreenColor", cam.gameObject);
            // Removing the component must restore the untinted picture exactly.
            Assert.Equal(plain.Pixels, Frame(host, rt).Pixels);
        }
        finally { Util.ScreenMat = null; Util.ScreenShader = null; }
    }

    /// <summary>A pond on the Water layer in daylight with a red crate and a yellow ball at its far edge.</summary>
    private static (Camera cam, GameObject pond) Pond(out RenderTexture rt)
    {
        var cam = new GameObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.92f);
        cam.transform.position = new Vector3(0, 2.4f, -5.5f);
        cam.transform.LookAt(new Vector3(0, 0.3f, 0.5f));
        cam.targetTexture = rt = new RenderTexture(W, H);
        Solid("ground", Mesh.Plane(16, 16), Lit(new Color(0.36f, 0.55f, 0.3f)), Vector3.Zero);
        // Raised 0.03 above the ground plane so the two surfaces do not coincide and compete for
        // the same pixels.
        var pond = Solid("pond", Mesh.Plane(5, 3.2f), new Material(Shader.Find("Tessel/Reflective")) { color = new Color(0.1f, 0.22f, 0.35f) },
            new Vector3(0, 0.03f, 0), layer: LayerMask.Water);
        // Half of the 0.9 edge as its height puts the crate on the ground, and the probe for its
        // mirror image relies on that position.
        var crate = Solid("crate", Mesh.Cube(0.9f), Lit(new Color(0.85f, 0.15f, 0.1f)), new Vector3(-0.9f, 0.45f, 2.2f));
        crate.transform.localEulerAngles = new Vector3(0, 25, 0);
        Solid("ball", Mesh.Sphere(0.4f), Lit(new Color(0.95f, 0.85f, 0.15f)), new Vector3(1.1f, 1.1f, 2.1f));
        return (cam, pond);
    }

    [Fact]
    public void The_pond_reflects_what_stands_beyond_it_upside_down()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("reflection test", 640, 360, hidden: true);
        var (cam, pond) = Pond(out var rt);
        var reflection = pond.AddComponent<Reflection>();
        var image = Frame(host, rt, 3);
        MatchesReference(image, "reflection");

        Assert.NotNull(reflection.RefCamera);
        // The mirror camera stays disabled, so its image has to be produced by the component and
        // not by the ordinary round of enabled cameras.
        Assert.False(reflection.RefCamera!.enabled);
        // The reflection is drawn at half the picture's size, 160 by 90.
        Assert.Equal((W / 2, H / 2), (reflection.ReflTex!.width, reflection.ReflTex.height));
        // Every layer except Water, which keeps the pond out of its own reflection.
        Assert.Equal(~(1 << LayerMask.Water), reflection.RefCamera.cullingMask);
        // The pond's material must sample the very texture the mirror camera fills.
        Assert.Same(reflection.ReflTex.texture, pond.GetComponent<MeshRenderer>()!.sharedMaterial!.GetTexture("_ReflectTex"));

        // The crate's mirror image lies in the pond below the crate: reddish there, where the bare pond is blue.
        var mirrored = cam.WorldToScreenPoint(new Vector3(-0.9f, -0.45f, 2.2f));
        var c = image.GetPixel((int)mirrored.X, H - 1 - (int)mirrored.Y);
        Assert.True(c.r > c.b + 0.1f, $"reflected crate {c}");
        // The ball's mirror image: yellow below the ball.
        var ball = cam.WorldToScreenPoint(new Vector3(1.1f, -1.1f, 2.1f));
        var y = image.GetPixel((int)ball.X, H - 1 - (int)ball.Y);
        Assert.True(y.r > 0.3f && y.g > 0.3f && y.b < y.g, $"reflected ball {y}");
        // Near the camera the pond mirrors only the sky's clear colour: the surface shows its own blue.
        var near = cam.WorldToScreenPoint(new Vector3(0, 0.03f, -1.2f));
        var n = image.GetPixel((int)near.X, H - 1 - (int)near.Y);
        Assert.True(n.b > n.r, $"near pond {n}");
    }

    [Fact]
    public void A_long_after_image_run_keeps_the_gpu_meshes_flat()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("after-image test", 320, 180, hidden: true);
        var cam = new GameObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.targetTexture = new RenderTexture(160, 90);
        cam.transform.position = new Vector3(0, 1, -4);
        var manager = new GameObject("GameManager").AddComponent<AfterImageManager>();
        var hero = new GameObject("hero");
        for (int i = 0; i < 3; i++)
        {
            var part = new GameObject("part" + i, hero).AddComponent<SkinnedMeshRenderer>();
            part.sharedMesh = Mesh.Sphere(0.3f);
            part.sharedMaterial = Lit(Color.white);
            part.transform.localPosition = new Vector3(i * 0.5f - 0.5f, 1, 0);
        }
        // A copy every frame, each shown for 40 ms.
        manager.AddAfterImage(hero, 0.04f, 0, new Color(0.5f, 0.8f, 1, 0.8f));
        hero.AddComponent<Sway>();
        // Warms up well past the 40 ms lifetime, so the baseline already includes the parts' own
        // meshes and a steady number of copies.
        host.Run(30);
        int warm = Tessel.Engine.Graphics.gpuMeshCount;
        int liveBefore = manager.ai_go_list.Values.Sum(c => c.liveCopies);
        host.Run(400);
        int after = Tessel.Engine.Graphics.gpuMeshCount;
        int live = manager.ai_go_list.Values.Sum(c => c.liveCopies);
        // Only the copies still shown hold GPU meshes; 1,200 were made along the way.
        Assert.True(after - warm <= live - liveBefore + 3, $"{warm} GPU meshes after warming up ({liveBefore} copies shown), {after} after 1,200 more copies ({live} shown)");
        // Needed besides the check above, which would still pass if copies never expired, because
        // both counts would then grow together.
        Assert.True(live < 200, $"{live} copies shown");
    }

    /// <summary>
    /// Swings the hero between x = -2 and 2 so that the snapshots are taken at changing positions.
    /// </summary>
    private sealed class Sway : Component
    {
        protected override void Update() => transform.position = new Vector3(MathF.Sin(Time.time * 3) * 2, 0, 0);
    }
}
