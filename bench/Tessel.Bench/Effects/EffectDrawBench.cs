/*
 * Measures what particles and bloom cost per frame, in a hidden window with no frame cap. Both
 * benches bail out with exit code 1 when there is no usable display, then build a scene and time
 * two variants in alternating rounds, so that drift in the machine's speed falls on both sides
 * alike. The medians of the rounds are compared, and allocation is taken only from rounds after
 * the first. Screenshots are written once timing is over. The particle bench rebuilds world,
 * window and scene for each count, while the bloom bench keeps one scene and toggles the
 * component.
 */
using System.Numerics;
using Raylib_cs;
using Tessel.Engine;
using EColor = Tessel.Engine.Color;
using EMaterial = Tessel.Engine.Material;
using EMesh = Tessel.Engine.Mesh;

namespace Tessel.Bench.Effects;

/// <summary>
/// 10k, 50k and 100k particles simulated and drawn by the engine (the particle system's step, the camera stage, one
/// batch of billboards) against a bare Raylib-cs loop that draws the same number of textured camera-facing quads in one
/// rlgl batch with the same texture, blending and matrices, in the same window and run. Needs an X server.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- run particles [frames] [--shot FILE]
/// </summary>
public sealed unsafe class ParticleDrawBench : IBenchCommand
{
    public string Name => "particles";
    private const int Width = 960, Height = 540;

    public int Run(string[] args)
    {
        var (frames, shot) = BenchFrames.Arguments(args, 120);
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem); return 1; }
        using var signals = BenchFrames.StopOnSignal(out var stop);

        Console.WriteLine(FormattableString.Invariant($"{Width}x{Height}, additive soft dots of 0.15 units, all in view"));
        foreach (int n in new[] { 10_000, 50_000, 100_000 })
        {
            if (stop.IsCancellationRequested) break;
            // The world is emptied before each count, so the camera and particles of the previous
            // count are not drawn again. The window comes next because the reference loop uploads
            // a texture and needs its graphics context.
            var world = Tessel.Engine.World.Reset();
            using var host = new WindowHost("particle bench", Width, Height, hidden: true);
            // Zero lifts Raylib's frame cap; with a cap, the waiting would be counted as frame
            // time.
            Raylib.SetTargetFPS(0);
            world.ScreenWidth = Width; world.ScreenHeight = Height;
            var (cam, ps, particles) = Scene(n);
            var bare = new BareLoop(cam, particles);
            var ours = new List<double>(); var theirs = new List<double>();
            long alloc = 0;
            // Each round gives both sides a quarter of the frames, so the default 120 becomes 30
            // engine frames followed by 30 bare ones, four times over. The division drops any
            // remainder.
            for (int round = 0; round < 4 && !stop.IsCancellationRequested; round++)
            {
                ours.Add(BenchFrames.TimeFrames(frames / 4, () => BenchFrames.EngineFrame(world), out long a, stop));
                // Keeps the worst round but ignores round 0, where first-use allocations land.
                // Integer division rounds down: 2000 bytes over 30 frames is reported as 66. The
                // inner maximum prevents a division by zero when fewer than 4 frames are asked
                // for.
                if (round > 0) alloc = Math.Max(alloc, a / Math.Max(1, frames / 4));
                theirs.Add(BenchFrames.TimeFrames(frames / 4, bare.Frame, out _, stop));
            }
            // The simulation's share of our frame, without drawing.
            var sim = BenchFrames.TimeFrames(frames, () => ps.Step(1f / 60), out _, stop);
            // The particle count goes into the file name so that the three passes do not overwrite
            // each other, and each pass saves the engine's picture and the bare one for comparison
            // by eye.
            if (shot != null)
            {
                BenchFrames.EngineFrame(world);
                host.SaveScreenshot($"{shot}.{n}.png");
                bare.Frame();
                host.SaveScreenshot($"{shot}.{n}.bare.png");
            }
            // Must happen before the iteration ends, because the window is disposed there and
            // unloading a texture needs its context.
            bare.Dispose();
            double o = BenchFrames.Median(ours), t = BenchFrames.Median(theirs);
            Console.WriteLine(FormattableString.Invariant(
                $"{n,7} particles: engine {o:0.00} ms a frame (of which the step {sim:0.00} ms), bare Raylib-cs {t:0.00} ms; engine / bare {o / t:0.00}x (target <= 1.5x); {alloc} bytes allocated a frame"));
        }
        return 0;
    }

    private static (Camera cam, ParticleSystem ps, ParticleSystem.Particle[] particles) Scene(int n)
    {
        var cam = new GameObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = EColor.black;
        cam.transform.position = new Vector3(0, 0, -25);
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.maxParticles = n;
        // No emission, together with lifetimes of 1e9 seconds below, keeps the population at n for
        // the whole run.
        ps.emission.rateOverTime = 0;
        // World space lets the reference loop use the same positions directly, with no emitter
        // transform to apply.
        ps.simulationSpace = ParticleSystemSimulationSpace.World;
        ps.GetComponent<ParticleSystemRenderer>()!.sharedMaterial = new EMaterial(Tessel.Engine.Shader.Find("Particles/Additive")) { mainTexture = ParticleSystemRenderer.Dot };
        // The fixed seed repeats the same layout, so the runs and both sides draw comparable
        // overlap.
        var rnd = new Random(9);
        var particles = new ParticleSystem.Particle[n];
        // Positions span 12 units either side in x, 6.5 in y, and 0 to 8 in z, which is 25 to 33
        // units in front of the camera. Speeds stay within 0.005 units a second per axis, so the
        // picture barely changes while the step still has motion to integrate.
        for (int i = 0; i < n; i++)
            particles[i] = new ParticleSystem.Particle
            {
                position = new Vector3((rnd.NextSingle() - 0.5f) * 24, (rnd.NextSingle() - 0.5f) * 13, rnd.NextSingle() * 8),
                velocity = new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() - 0.5f, 0) * 0.01f,
                startSize = 0.15f, startLifetime = 1e9f, remainingLifetime = 1e9f,
                startColor = new EColor(0.4f + 0.6f * rnd.NextSingle(), 0.5f, 0.9f, 0.6f),
            };
        ps.SetParticles(particles, n);
        return (cam, ps, particles);
    }

    /// <summary>The reference: the same quads through rlgl's batch, nothing of ours.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Raylib_cs.Texture2D _tex;
        private readonly ParticleSystem.Particle[] _p;
        private readonly Matrix4x4 _view, _proj;
        private readonly Vector3 _right, _up;

        public BareLoop(Camera cam, ParticleSystem.Particle[] particles)
        {
            var dot = ParticleSystemRenderer.Dot;
            // The image only borrows the pixel pointer, so the array stays pinned until the upload
            // returns. The image must not be unloaded through Raylib, which does not own that
            // memory.
            fixed (byte* px = dot.Pixels)
                _tex = Raylib.LoadTextureFromImage(new Image { Data = px, Width = dot.width, Height = dot.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            _p = particles;
            // Captured once, so the camera must not move after construction.
            _view = cam.worldToCameraMatrix; _proj = cam.projectionMatrix;
            // System.Numerics multiplies row vectors, so the first and second columns of the view
            // matrix hold the camera's right and up axes in world space. Quads built from them
            // face the camera.
            _right = new Vector3(_view.M11, _view.M21, _view.M31);
            _up = new Vector3(_view.M12, _view.M22, _view.M32);
        }

        public void Frame()
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Flushes whatever is already queued, so that it is not drawn with the matrices and
            // state set below.
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection(); var savedV = Rlgl.GetMatrixModelview();
            // Raylib expects the translation in the last column and System.Numerics keeps it in
            // the last row, hence the transpose here and for the view.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            Rlgl.EnableDepthTest();
            // Particles are tested against depth but do not write it, so none hides another.
            // Additive blending gives the same sum in any order, so no sorting is needed.
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
            Rlgl.SetTexture(_tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = 0; i < _p.Length; i++)
            {
                ref readonly var p = ref _p[i];
                float h = p.startSize * 0.5f;
                var r = _right * h; var u = _up * h; var c = p.position;
                var col = p.startColor;
                // Casting truncates and assumes channels from 0 to 1: 0.5 becomes 127.5, then 127.
                // The colour stays current for all four vertices.
                Rlgl.Color4ub((byte)(col.r * 255), (byte)(col.g * 255), (byte)(col.b * 255), (byte)(col.a * 255));
                // Corners run top left, bottom left, bottom right, top right, with v = 0 at the
                // top. Each texture coordinate must precede its vertex, which picks up the current
                // one.
                Rlgl.TexCoord2f(0, 0); var a = c - r + u; Rlgl.Vertex3f(a.X, a.Y, a.Z);
                Rlgl.TexCoord2f(0, 1); var b = c - r - u; Rlgl.Vertex3f(b.X, b.Y, b.Z);
                Rlgl.TexCoord2f(1, 1); var d = c + r - u; Rlgl.Vertex3f(d.X, d.Y, d.Z);
                Rlgl.TexCoord2f(1, 0); var e = c + r + u; Rlgl.Vertex3f(e.X, e.Y, e.Z);
            }
            Rlgl.End();
            // The quads are only queued until this flush; restoring the state first would draw
            // them with the wrong blending and matrices.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedP); Rlgl.SetMatrixModelView(savedV);
            Raylib.EndDrawing();
        }

        public void Dispose() => Raylib.UnloadTexture(_tex);
    }
}

/// <summary>
/// The bloom chain's cost: a night street with lamps at 1280x720 drawn to the screen with and without a
/// <see cref="Tessel.CustomBloom"/> on its camera, alternating in one window and run. Needs an X server.
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- run bloom [frames] [--shot FILE]
/// </summary>
public sealed class BloomBench : IBenchCommand
{
    public string Name => "bloom";
    private const int Width = 1280, Height = 720;

    public int Run(string[] args)
    {
        var (frames, shot) = BenchFrames.Arguments(args, 200);
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem); return 1; }
        using var signals = BenchFrames.StopOnSignal(out var stop);
        var world = Tessel.Engine.World.Reset();
        using var host = new WindowHost("bloom bench", Width, Height, hidden: true);
        Raylib.SetTargetFPS(0);
        world.ScreenWidth = Width; world.ScreenHeight = Height;
        var cam = Street();
        var bloom = cam.gameObject.AddComponent<Tessel.CustomBloom>();
        var with = new List<double>(); var without = new List<double>();
        long alloc = 0;
        for (int round = 0; round < 4 && !stop.IsCancellationRequested; round++)
        {
            // Off first, on second, so each round compares neighbouring stretches of time and the
            // loop leaves bloom enabled for the screenshot.
            bloom.enabled = false;
            without.Add(BenchFrames.TimeFrames(frames / 4, () => BenchFrames.EngineFrame(world), out _, stop));
            bloom.enabled = true;
            with.Add(BenchFrames.TimeFrames(frames / 4, () => BenchFrames.EngineFrame(world), out long a, stop));
            // Only the frames with bloom count towards the allocation figure, again without the
            // first round.
            if (round > 0) alloc = Math.Max(alloc, a / Math.Max(1, frames / 4));
        }
        if (shot != null) { BenchFrames.EngineFrame(world); host.SaveScreenshot(shot); }
        double w = BenchFrames.Median(with), o = BenchFrames.Median(without);
        Console.WriteLine(FormattableString.Invariant($"night street, {Width}x{Height} to the screen"));
        Console.WriteLine(FormattableString.Invariant($"without bloom: {o:0.00} ms a frame"));
        Console.WriteLine(FormattableString.Invariant($"with bloom   : {w:0.00} ms a frame (the chain adds {w - o:0.00} ms, {w / o:0.00}x); {alloc} bytes allocated a frame"));
        return 0;
    }

    private static Camera Street()
    {
        var cam = new GameObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new EColor(0.04f, 0.05f, 0.12f);
        cam.transform.position = new Vector3(0, 2.2f, -6);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        EMaterial Unlit(EColor c) => new(Tessel.Engine.Shader.Find("Unlit/Color")) { color = c };
        // Every solid gets its own object and, through the calls below, its own material, so none
        // of them share one.
        void Solid(EMesh mesh, EMaterial mat, Vector3 pos)
        {
            var g = new GameObject("solid");
            g.transform.position = pos;
            g.AddComponent<MeshFilter>().sharedMesh = mesh;
            g.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        Solid(EMesh.Plane(14, 14), Unlit(new EColor(0.12f, 0.13f, 0.12f)), Vector3.Zero);
        // The y of each box is half its height, here 2.5 / 2 = 1.25, which stands a box centred on
        // its origin on the ground at y = 0.
        Solid(EMesh.Box(new Vector3(3, 2.5f, 2)), Unlit(new EColor(0.22f, 0.16f, 0.14f)), new Vector3(-3, 1.25f, 3));
        Solid(EMesh.Box(new Vector3(2.5f, 3, 2)), Unlit(new EColor(0.15f, 0.17f, 0.24f)), new Vector3(3.2f, 1.5f, 3.5f));
        // Three lamps at x = -2.2, 0 and 2.2. Their white heads stand out sharply, since no
        // channel of any other colour in the scene exceeds 0.24.
        for (int i = -1; i <= 1; i++)
        {
            Solid(EMesh.Box(new Vector3(0.08f, 1.6f, 0.08f)), Unlit(new EColor(0.2f, 0.2f, 0.2f)), new Vector3(i * 2.2f, 0.8f, 0.5f));
            Solid(EMesh.Sphere(0.22f), Unlit(EColor.white), new Vector3(i * 2.2f, 1.75f, 0.5f));
        }
        return cam;
    }
}
