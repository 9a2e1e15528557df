/*
 * Compares the cost of drawing one scene through the engine's world layer and through plain raylib
 * calls. Run opens a hidden window, takes one set of matrices from Layout, builds the engine scene
 * from them in BuildScene, and hands the same matrices and the finished camera to BareLoop. The
 * two sides are then timed in alternating rounds in that window, and the medians are printed as a
 * ratio. A separate pass through LayerFrame counts the bytes allocated by the camera stage and the
 * animators alone. The window must be open before meshes, textures or models are loaded, and
 * BareLoop must be disposed before it closes.
 */
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Tessel.Engine;
using EColor = Tessel.Engine.Color;
using EMesh = Tessel.Engine.Mesh;
using EMaterial = Tessel.Engine.Material;
using ETexture = Tessel.Engine.Texture2D;

namespace Tessel.Bench.WorldLayer;

/// <summary>
/// 2,000 textured boxes and 50 walking characters in view, drawn by the world layer (scene objects, renderers,
/// animators, CPU skinning, the camera stage) against a bare Raylib-cs loop that draws the same meshes with the same
/// matrices and animates raylib's own load of the same glTF file with its own skinning, in the same window and run.
/// Needs an X server (xvfb-run). Run: dotnet run -c Release --project bench/Tessel.Bench -- run world [frames]
/// </summary>
public sealed unsafe class WorldDrawBench : IBenchCommand
{
    public string Name => "world";
    private const int Boxes = 2000, Characters = 50, Width = 960, Height = 540;

    /// <summary>
    /// Returns 1 when DisplayCheck reports a problem and 0 otherwise. The targets are only printed,
    /// so a missed one does not change the exit code.
    /// </summary>
    public int Run(string[] args)
    {
        // "--shot FILE" saves a picture of each side's last frame (FILE and FILE.bare.png) to look at.
        var (frames, shot) = BenchFrames.Arguments(args, 300);
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem); return 1; }
        string glb = Path.Combine(RepoRoot(), "demo/art/characters/hero.glb");
        using var signals = BenchFrames.StopOnSignal(out var stop);

        var world = Tessel.Engine.World.Reset();
        using var host = new WindowHost("world bench", Width, Height, hidden: true);
        // Zero lifts raylib's frame cap; with a cap the timings would include waiting and both
        // sides would look alike.
        Raylib.SetTargetFPS(0);
        var (boxMatrices, charMatrices) = Layout();
        var cam = BuildScene(world, glb, boxMatrices, charMatrices, out var animators);
        var bare = new BareLoop(glb, cam, boxMatrices, charMatrices);

        var ours = new List<double>(); var theirs = new List<double>();
        long allocated = 0, allocFrames = 0, layerAllocated = 0;
        // Alternate the two in rounds so drift of the machine hits both alike.
        for (int round = 0; round < 4 && !stop.IsCancellationRequested; round++)
        {
            // Each side draws a quarter of the frames per round, so the default 300 gives 75
            // frames a side in each of the four rounds.
            ours.Add(BenchFrames.TimeFrames(frames / 4, () => BenchFrames.EngineFrame(world), out long a, stop));
            // Round 0 is left out of the allocation figure because first frames carry one-off
            // set-up, but its time still enters the median. With 300 frames the average is taken
            // over 3 x 75 = 225.
            if (round > 0) { allocated += a; allocFrames += frames / 4; }
            theirs.Add(BenchFrames.TimeFrames(frames / 4, () => bare.Frame(), out _, stop));
        }
        if (shot != null)
        {
            // Each side draws once more right before its own picture, since both share the window
            // and the last frame on it belongs to the bare loop.
            BenchFrames.EngineFrame(world);
            host.SaveScreenshot(shot);
            bare.Frame();
            host.SaveScreenshot(shot + ".bare.png");
        }
        // The layer's own share: the camera stage and the animators, without the frame loop around them.
        // The stage is the engine's own; reach it once through reflection rather than widen its surface for a benchmark.
        var registry = typeof(Camera).Assembly.GetType("Tessel.Engine.SceneRegistry")!;
        // These members are looked up by name, so renaming SceneRegistry, Of or Pass still
        // compiles and fails only here, at run time.
        var reg = registry.GetMethod("Of")!.Invoke(null, [world])!;
        var pass = (RenderPass)registry.GetField("Pass")!.GetValue(reg)!;
        // Twenty uncounted frames let buffers and caches fill first, so that the next fifty show
        // the steady state.
        for (int i = 0; i < 20; i++) LayerFrame(world, pass, animators);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++) LayerFrame(world, pass, animators);
        // The counter covers the calling thread only. The division is whole-number, so fewer than
        // 50 bytes over the 50 frames prints as 0.
        layerAllocated = (GC.GetAllocatedBytesForCurrentThread() - before) / 50;
        // The GPU resources are released while the window still exists; host is disposed only when
        // the method returns.
        bare.Dispose();

        double oursMs = BenchFrames.Median(ours), theirsMs = BenchFrames.Median(theirs);
        Console.WriteLine(FormattableString.Invariant($"scene: {Boxes} textured boxes and {Characters} skinned characters in view, {Width}x{Height}"));
        Console.WriteLine(FormattableString.Invariant($"world layer   : {oursMs:0.00} ms a frame ({1000 / oursMs:0.0} fps)"));
        Console.WriteLine(FormattableString.Invariant($"bare Raylib-cs: {theirsMs:0.00} ms a frame ({1000 / theirsMs:0.0} fps)"));
        // Frame rate is the inverse of frame time, so the ratio is bare time over engine time: 10
        // ms for the engine against 8 ms bare gives 0.80x.
        Console.WriteLine(FormattableString.Invariant($"frame rate ratio (world layer / bare): {theirsMs / oursMs:0.00}x (target >= 0.7x)"));
        Console.WriteLine(FormattableString.Invariant($"bytes allocated per frame, world layer (camera stage and animators): {layerAllocated} (target 0)"));
        // allocFrames is still 0 if a stop signal ended the run before the second round, hence the
        // guard against dividing by zero.
        Console.WriteLine(FormattableString.Invariant($"bytes allocated per frame, whole engine frame loop: {(allocFrames > 0 ? allocated / allocFrames : 0)}"));
        return 0;
    }

    /// <summary>
    /// Steps the animators by a fixed 1/60 s, however long the frame really took, and then runs the
    /// camera stage between raylib's begin and end calls, without the engine's frame loop.
    /// </summary>
    private static void LayerFrame(Tessel.Engine.World world, RenderPass pass, Animator[] animators)
    {
        foreach (var a in animators) a.Advance(1f / 60);
        Raylib.BeginDrawing();
        pass.Draw(world);
        Raylib.EndDrawing();
    }

    private static (Matrix4x4[] boxes, Matrix4x4[] chars) Layout()
    {
        // The fixed seed repeats the same angles on each run. Boxes and characters draw from one
        // sequence, so changing the number of boxes also turns the characters differently.
        var rnd = new Random(11);
        var boxes = new Matrix4x4[Boxes];
        for (int i = 0; i < Boxes; i++)
        {
            // A field of crates 50 wide and 40 deep in front of the camera.
            float x = (i % 50 - 24.5f) * 1.2f, z = (i / 50) * 1.2f + 2;
            // Row-vector order: scale first, then turn, then move. Box 0 lands at x -29.4, z 2 and
            // box 1999 at x 29.4, z 48.8; a height of 0.3 rests a 0.6 cube on the ground.
            boxes[i] = Matrix4x4.CreateScale(0.6f) * Matrix4x4.CreateRotationY(rnd.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation(x, 0.3f, z);
        }
        var chars = new Matrix4x4[Characters];
        // Ten characters a row, 2.2 apart, in five rows 3 apart: x runs from -9.9 to 9.9 and z
        // from 4 to 16.
        for (int i = 0; i < Characters; i++)
            chars[i] = Matrix4x4.CreateRotationY(rnd.NextSingle() * 6.28f) * Matrix4x4.CreateTranslation((i % 10 - 4.5f) * 2.2f, 0.6f, 4 + (i / 10) * 3f);
        return (boxes, chars);
    }

    private static Camera BuildScene(Tessel.Engine.World world, string glb, Matrix4x4[] boxes, Matrix4x4[] chars, out Animator[] animators)
    {
        var camGo = new GameObject("MainCamera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 200;
        camGo.transform.position = new Vector3(0, 14, -14);
        camGo.transform.LookAt(new Vector3(0, 0, 16));
        var tex = Checker();
        var mat = new EMaterial(Tessel.Engine.Shader.Find("Unlit/Texture")) { mainTexture = tex };
        var cube = EMesh.Cube();
        foreach (var m in boxes)
        {
            var g = new GameObject("box");
            // The transform takes position, rotation and scale separately. Splitting the matrix
            // loses nothing as long as Layout uses only those three, without shear.
            Matrix4x4.Decompose(m, out var s, out var r, out var t);
            g.transform.SetLocalPositionAndRotation(t, r);
            g.transform.localScale = s;
            g.AddComponent<MeshFilter>().sharedMesh = cube;
            g.AddComponent<MeshRenderer>().sharedMaterial = mat;
        }
        var model = Gltf.Read("hero", File.ReadAllBytes(glb));
        // The bare side draws with raylib's unlit default shader, so a lit shader here would make
        // the comparison uneven.
        foreach (var mm in model.materials) mm.shader = Tessel.Engine.Shader.Find("Unlit/Texture")!;
        var list = new List<Animator>();
        for (int i = 0; i < chars.Length; i++)
        {
            var hero = model.Instantiate();
            Matrix4x4.Decompose(chars[i], out _, out var r, out var t);
            hero.transform.SetLocalPositionAndRotation(t, r);
            var a = hero.GetComponent<Animator>()!;
            // Spreads the starting points over the clip, from 0 for the first character to 0.98
            // for the last of 50, much as BareLoop.Frame offsets its frames.
            a.Play("Walk", i / (float)chars.Length);
            list.Add(a);
        }
        animators = list.ToArray();
        // Set before the camera is handed back, because BareLoop's constructor reads its
        // projection matrix next.
        world.ScreenWidth = Width; world.ScreenHeight = Height;
        return cam;
    }

    internal static ETexture Checker()
    {
        var px = new byte[16 * 16 * 4];
        for (int i = 0; i < 256; i++)
        {
            // Squares of 4 x 4 pixels: i % 16 / 4 is the square's column and i / 64 its row. Pixel
            // 4 gives 1 + 0, odd, so dark; pixel 68 gives 1 + 1, even, so light.
            bool on = ((i % 16) / 4 + (i / 64)) % 2 == 0;
            px[i * 4] = (byte)(on ? 200 : 90); px[i * 4 + 1] = (byte)(on ? 150 : 60); px[i * 4 + 2] = 40; px[i * 4 + 3] = 255;
        }
        return new ETexture(16, 16, px) { name = "crate" };
    }

    internal static string RepoRoot()
    {
        // Climbs from the program's own folder, not the current directory, until Tessel.sln is
        // found. GetDirectoryName gives null at the root, which ends the search with the
        // exception.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Tessel.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("run from inside the repository");
        return dir;
    }

    /// <summary>The reference: raylib's own mesh, material, model and animation calls, nothing of ours.</summary>
    private sealed class BareLoop : IDisposable
    {
        private readonly Raylib_cs.Mesh _cube;
        private Raylib_cs.Material _mat;
        private readonly Raylib_cs.Texture2D _tex;
        private readonly Raylib_cs.Model[] _models;
        private readonly ModelAnimation* _anims;
        /// <summary>
        /// _walk stays 0, the first animation, when no clip is named "Walk".
        /// </summary>
        private readonly int _animCount, _walk;
        private readonly Matrix4x4[] _boxes, _chars;
        private readonly Matrix4x4 _view, _proj;
        private int _frame;

        public BareLoop(string glb, Camera cam, Matrix4x4[] boxes, Matrix4x4[] chars)
        {
            // Same box as ours: raylib's generated cube of the same size, its default (unlit, textured) shader.
            _cube = Raylib.GenMeshCube(1, 1, 1);
            var t = Checker();
            // The pixels stay pinned only while raylib copies them to the GPU; the array remains
            // managed memory, so the Image is not unloaded.
            fixed (byte* p = t.Pixels)
                _tex = Raylib.LoadTextureFromImage(new Image { Data = p, Width = 16, Height = 16, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
            _mat = Raylib.LoadMaterialDefault();
            Raylib.SetMaterialTexture(ref _mat, MaterialMapIndex.Diffuse, _tex);
            // One model per character, as raylib skins into the model's own buffers.
            _models = new Raylib_cs.Model[chars.Length];
            for (int i = 0; i < chars.Length; i++) _models[i] = Raylib.LoadModel(glb);
            int count = 0;
            _anims = Raylib.LoadModelAnimations(glb, ref count);
            _animCount = count;
            for (int i = 0; i < count; i++) if (new string((sbyte*)_anims[i].Name) == "Walk") _walk = i;
            _boxes = boxes; _chars = chars;
            // Read once, so later camera changes do not reach this side.
            _view = cam.worldToCameraMatrix; _proj = cam.projectionMatrix;
        }

        public void Frame()
        {
            _frame++;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Raylib_cs.Color.Black);
            // Draws whatever is still queued with the old matrices before they are replaced.
            Rlgl.DrawRenderBatchActive();
            var savedP = Rlgl.GetMatrixProjection(); var savedV = Rlgl.GetMatrixModelview();
            // System.Numerics keeps translation in the last row and raylib expects it in the last
            // column, hence the transposes here and for each mesh.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            Rlgl.EnableDepthTest();
            // The mirrored view turns raylib's counter-clockwise fronts round, as it does ours.
            Rlgl.SetCullFace(0);
            for (int i = 0; i < _boxes.Length; i++) Raylib.DrawMesh(_cube, _mat, Matrix4x4.Transpose(_boxes[i]));
            var anim = _anims[_walk];
            for (int i = 0; i < _models.Length; i++)
            {
                var m = _models[i];
                // Moves one clip frame per drawn frame, whatever the time. With a 40-frame clip,
                // character 25 of 50 runs 20 frames ahead, and the remainder wraps it round.
                Raylib.UpdateModelAnimation(m, anim, (_frame + i * anim.FrameCount / _models.Length) % anim.FrameCount);
                // The mirroring along x comes first, in the model's own space, so it does not move
                // the character's place.
                var world = Matrix4x4.Transpose(Matrix4x4.CreateScale(-1, 1, 1) * _chars[i]);
                for (int k = 0; k < m.MeshCount; k++) Raylib.DrawMesh(m.Meshes[k], m.Materials[m.MeshMaterial[k]], world);
            }
            // Culling, depth test and matrices are put back before EndDrawing, which flushes
            // raylib's own batch with the state then in force.
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedP); Rlgl.SetMatrixModelView(savedV);
            Raylib.EndDrawing();
        }

        public void Dispose()
        {
            Raylib.UnloadModelAnimations(_anims, _animCount);
            foreach (var m in _models) Raylib.UnloadModel(m);
            Raylib.UnloadTexture(_tex);
            Raylib.UnloadMesh(_cube);
        }
    }
}
