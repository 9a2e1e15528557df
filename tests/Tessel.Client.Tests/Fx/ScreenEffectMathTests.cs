using System.Numerics;
using Tessel.Engine;

namespace Tessel.Client.Tests.Fx;

/// <summary>The screen effects' arithmetic and the scripts' screen-colour choice, without a window.</summary>
public class ScreenEffectMathTests
{
    [Theory]
    [InlineData(1280, 720, new[] { 160, 90, 80, 45, 40, 22, 20, 11, 40, 22, 80, 45 })]
    [InlineData(100, 50, new[] { 12, 6, 6, 3, 3, 1, 1, 1, 3, 1, 6, 3 })]
    // A minimised window's image: every target still has a pixel.
    [InlineData(0, 0, new[] { 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1, 1 })]
    public void Bloom_targets_are_integer_fractions_of_the_source_and_never_empty(int w, int h, int[] sizes)
    {
        var got = CustomBloom.Divisors.SelectMany(d => { var (tw, th) = CustomBloom.TargetSize(w, h, d); return new[] { tw, th }; });
        Assert.Equal(sizes, got);
    }

    [Theory]
    [InlineData(BloomBrightType.Bloom_BrightGray, 0)]
    [InlineData(BloomBrightType.Bloom_BrightSub, 4)]
    [InlineData(BloomBrightType.Bloom_BrightMax, 5)]
    [InlineData((BloomBrightType)7, 5)]
    public void Each_bright_type_has_its_pass(BloomBrightType type, int pass) => Assert.Equal(pass, CustomBloom.BrightPass(type));

    [Theory]
    [InlineData(0f, 1f, 0f, 0f)]
    [InlineData(0f, 1f, 0f, -2.5f)]
    [InlineData(0.3f, 0.9f, -0.2f, 1.7f)]
    [InlineData(1f, 0f, 0f, 4f)]
    public void The_reflection_matrix_is_the_mirror_in_the_plane(float nx, float ny, float nz, float d)
    {
        var n = Vector3.Normalize(new Vector3(nx, ny, nz));
        var r = Reflection.CalculateReflectionMatrix(new Vector4(n, d));
        var want = Matrix4x4.CreateReflection(new Plane(n, d));
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++) Assert.Equal(want[i, j], r[i, j], 5);
        // A point and its mirror image lie at equal distances on either side, the segment along the normal.
        var p = new Vector3(1.5f, 2, -3);
        var q = Vector3.Transform(p, r);
        Assert.Equal(Vector3.Dot(n, p) + d, -(Vector3.Dot(n, q) + d), 4);
        Assert.Equal(0f, Vector3.Cross(q - p, n).Length(), 4);
    }

    [Fact]
    public void The_oblique_projection_puts_its_near_plane_on_the_mirror_and_keeps_what_lies_above_it()
    {
        var proj = Camera.Perspective(60, 16 / 9f, 0.3f, 1000);
        // A camera above water (y = 0.5) looking down at it, mirrored below it.
        var camToWorld = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.5f)) * Matrix4x4.CreateTranslation(0, 4, -6);
        Matrix4x4.Invert(camToWorld, out var view);
        view *= Matrix4x4.CreateScale(1, 1, -1);
        var n = Vector3.UnitY;
        var p = new Vector3(0, 0.5f, 0);
        var mirror = Reflection.CalculateReflectionMatrix(new Vector4(n, -Vector3.Dot(n, p)));
        var reflView = mirror * view;
        var plane = Reflection.CameraSpacePlane(reflView, p, n, 0, 1);

        // The plane in camera space holds the mirror's points, and its normal is the world's up seen from the camera.
        foreach (var w in new[] { p, new Vector3(3, 0.5f, 2), new Vector3(-4, 0.5f, 9) })
            Assert.Equal(0f, Vector4.Dot(plane, new Vector4(Vector3.Transform(w, reflView), 1)), 4);
        Assert.Equal(Vector3.Normalize(Vector3.TransformNormal(n, reflView)), new Vector3(plane.X, plane.Y, plane.Z));

        var oblique = Reflection.CalculateObliqueMatrix(proj, plane);
        float Ndcz(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(Vector3.Transform(world, reflView), 1), oblique);
            return clip.Z / clip.W;
        }
        // Points on the mirror land on the near plane; points above it inside the volume; below it in front of the near plane.
        Assert.Equal(-1f, Ndcz(new Vector3(0.7f, 0.5f, 3)), 3);
        Assert.Equal(-1f, Ndcz(new Vector3(-2, 0.5f, 8)), 3);
        Assert.InRange(Ndcz(new Vector3(0, 2, 5)), -1f, 1f);
        Assert.True(Ndcz(new Vector3(0, -1, 5)) < -1);
        // x and y are left as the plain projection makes them.
        var a = Vector4.Transform(new Vector4(1, 2, -5, 1), proj);
        var b = Vector4.Transform(new Vector4(1, 2, -5, 1), oblique);
        Assert.Equal((a.X, a.Y, a.W), (b.X, b.Y, b.W));
    }

    [Fact]
    public void The_scripts_screen_colour_follows_the_latest_shader_or_material()
    {
        World.Reset();
        Util.ScreenShader = null; Util.ScreenMat = null;
        var cam = new GameObject("cam");
        var grade = Shader.Find("Tessel/ScreenColor")!;
        Util.AddScriptsComponent("CustomBloom", cam, grade);
        Assert.Null(cam.GetComponent<CustomScreenColor>());
        Assert.Null(Util.ScreenShader);

        Util.AddScriptsComponent("CustomScreenColor", cam, grade);
        var host = new HeadlessHost();
        host.Step(1);
        var first = cam.GetComponent<CustomScreenColor>()!;
        Assert.Same(grade, first.mMat!.shader);

        var tint = new Material(grade) { name = "hurt", color = new Color(1, 0.3f, 0.3f) };
        Util.RemoveScriptsComponent("CustomScreenColor", cam);
        host.Step(1);
        Assert.Null(cam.GetComponent<CustomScreenColor>());
        // A material chosen after a shader is what the next effect uses, not the shader chosen before.
        Util.AddScriptsComponent("CustomScreenColor", cam, tint);
        host.Step(1);
        Assert.Same(tint, cam.GetComponent<CustomScreenColor>()!.mMat);
        Assert.Null(Util.ScreenShader);

        // Asked again on the same camera: the effect takes the new choice rather than stacking a second one.
        Util.AddScriptsComponent("CustomScreenColor", cam, grade);
        host.Step(1);
        Assert.Single(cam.GetComponents<CustomScreenColor>());
        Assert.NotSame(tint, cam.GetComponent<CustomScreenColor>()!.mMat);
        Util.AddScriptsComponent("CustomScreenColor", null!, grade);
        Util.RemoveScriptsComponent("CustomScreenColor", null!);
        Util.ScreenShader = null;
    }
}
