using System.Diagnostics;
using System.Numerics;
using System.Reflection;
using Raylib_cs;
using Tessel.Desktop.Embedded;
using Tessel.Engine;
using Tessel.Engine.UI;
using EMesh = Tessel.Engine.Mesh;
using RColor = Raylib_cs.Color;
using RMesh = Raylib_cs.Mesh;
using ETexture = Tessel.Engine.Texture2D;

namespace Tessel.Bench.WorldLayer;

/// <summary>
/// The demo's town as a player sees it, under the X server the bench runs in: the released client in a real window
/// (content, game and report servers in-process as the desktop starts them), logged in and standing in the town,
/// against a bare Raylib-cs loop in the same window and run drawing what the town's frame holds: the same meshes
/// (the town's merged scenery and the characters, as they stand) with their textures and colours from the same
/// camera, the name boards' and the text panels' strings in the same font and places, the panels' backgrounds.
/// Both keep 60 frames a second; the figure is processor time of the whole process a frame (a software renderer
/// draws on threads of its own), and the bytes the client's main thread allocates a frame.
/// Run: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tessel.Bench -- run frame [frames] [--anti-aliasing on|off] [--shot FILE]
/// </summary>
public sealed unsafe class TownFrameBench : IBenchCommand
{
    public string Name => "frame";
    private const int Width = TownClient.Width, Height = TownClient.Height, Fps = TownClient.Fps;

    public int Run(string[] args)
    {
        var (frames, shot) = BenchFrames.Arguments(args, 600);
        int aaAt = Array.IndexOf(args, "--anti-aliasing");
        bool aa = aaAt >= 0 && aaAt + 1 < args.Length && args[aaAt + 1] == "on";
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem); return 1; }
        using var signals = BenchFrames.StopOnSignal(out var stop);
        using var client = TownClient.Start(aa, null, stop);
        if (client == null) return 1;
        var (host, world) = (client.Host, client.World);
        // The characters are placed, the boards and the chat filled a while after the town is built.
        host.Step(600);

        using var bare = new BareTown(world);
        var ours = new List<double>(); var theirs = new List<double>();
        long allocated = 0, counted = 0;
        for (int round = 0; round < 4 && !stop.IsCancellationRequested; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            ours.Add(TownClient.CpuPerFrame(frames / 4, () => host.Step(1)));
            if (round > 0) { allocated += GC.GetAllocatedBytesForCurrentThread() - before; counted += frames / 4; }
            theirs.Add(TownClient.CpuPerFrame(frames / 4, () => bare.Frame()));
        }
        // Where the bare frame's time goes: the window alone (cleared and shown), the meshes alone, the texts alone.
        var split = new[] { ("empty window", false, false), ("meshes only", true, false), ("texts and panels only", false, true) }
            .Select(x => (x.Item1, TownClient.CpuPerFrame(frames / 4, () => bare.Frame(x.Item2, x.Item3)))).ToArray();
        // Which types the client's frame allocates: the runtime's allocation ticks (one about every 100 KB) sampled
        // over frames run as fast as they come.
        AllocSampler? sampler = null;
        if (args.Contains("--alloc-types"))
        {
            sampler = new AllocSampler { Thread = (ulong)AllocSampler.gettid() };
            host.FrameRateOverride = 0;
            host.Step(10);
            sampler.On = true;
            host.Step(frames * 4);
            sampler.On = false;
            host.FrameRateOverride = Fps;
        }
        if (shot != null)
        {
            host.CaptureAt(1, shot);
            host.Step(1);
            bare.Frame();
            host.SaveScreenshot(shot + ".bare.png");
        }
        double o = BenchFrames.Median(ours), t = BenchFrames.Median(theirs);
        Console.WriteLine($"town frame, {Width}x{Height}, {Fps} fps, anti-aliasing {(host.AntiAliasing ? "4x" : "off")}, {host.Renderer}");
        Console.WriteLine($"bare scene: {bare.Describe()}");
        Console.WriteLine(FormattableString.Invariant($"client (the demo's town): {o:0.00} ms of processor time a frame (rounds {string.Join(", ", ours.Select(x => x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))})"));
        Console.WriteLine(FormattableString.Invariant($"bare Raylib-cs, same content: {t:0.00} ms of processor time a frame (rounds {string.Join(", ", theirs.Select(x => x.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)))})"));
        foreach (var (what, ms) in split) Console.WriteLine(FormattableString.Invariant($"  bare, {what}: {ms:0.00} ms a frame"));
        Console.WriteLine(FormattableString.Invariant($"ratio client / bare: {o / t:0.00}x (target <= 1.5x)"));
        Console.WriteLine(FormattableString.Invariant($"bytes allocated a frame on the client's main thread: {(counted > 0 ? allocated / counted : 0)} (target 0)"));
        if (sampler != null)
        {
            Console.WriteLine("allocation ticks on the main thread by type:");
            lock (sampler.ByType) foreach (var (type, n) in sampler.ByType.OrderByDescending(x => x.Value)) Console.WriteLine($"  {n,5}  {type}");
            sampler.Dispose();
        }
        return 0;
    }

    /// <summary>What the town's frame draws, taken from the running client once and drawn with raylib alone.</summary>
    private sealed class BareTown : IDisposable
    {
        private readonly List<(RMesh Mesh, Raylib_cs.Material Material, Matrix4x4 Model)> _meshes = new();
        private readonly List<(string Text, Vector2 At, float Size, RColor Color)> _texts = new();
        private readonly List<(Rectangle Rect, RColor Color, Raylib_cs.Texture2D? Picture)> _boxes = new();
        private readonly Dictionary<ETexture, Texture2D_> _textures = new(ReferenceEqualityComparer.Instance);
        private readonly Raylib_cs.Font _font;
        private readonly Matrix4x4 _view, _proj;
        private readonly RColor _clear;
        private readonly double _period = 1.0 / Fps;
        private readonly Stopwatch _clock = Stopwatch.StartNew();
        private double _due;
        private long _vertices;

        private readonly record struct Texture2D_(Raylib_cs.Texture2D Handle);

        public BareTown(Tessel.Engine.World world)
        {
            var cam = Camera.main ?? throw new InvalidOperationException("no main camera in the town");
            _view = cam.worldToCameraMatrix;
            _proj = cam.projectionMatrix;
            var (r, g, b, a) = cam.backgroundColor.ToBytes();
            _clear = new RColor(r, g, b, (byte)255);
            var registry = typeof(Camera).Assembly.GetType("Tessel.Engine.SceneRegistry")!;
            var reg = registry.GetMethod("Of")!.Invoke(null, [world])!;
            var renderers = (List<Renderer>)registry.GetField("Renderers")!.GetValue(reg)!;
            var drawn = typeof(Renderer).GetProperty("DrawnMesh", BindingFlags.NonPublic | BindingFlags.Instance)!;
            foreach (var rd in renderers)
            {
                if (!rd.isActiveAndEnabled || drawn.GetValue(rd) is not EMesh mesh || mesh.vertexCount == 0) continue;
                var mat = Raylib.LoadMaterialDefault();
                var m = rd.sharedMaterial;
                if (m?.mainTexture is { } tex) mat.Maps[0].Texture = Texture(tex);
                var (cr, cg, cb, ca) = (m?.color ?? Tessel.Engine.Color.white).ToBytes();
                mat.Maps[0].Color = new RColor(cr, cg, cb, ca);
                _meshes.Add((Upload(mesh), mat, Matrix4x4.Transpose(rd.localToWorldMatrix)));
                _vertices += mesh.vertexCount;
            }
            var facePath = Tessel.Engine.Font.DefaultFontPaths.FirstOrDefault(p => File.Exists(p) && p.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase));
            _font = facePath != null ? Raylib.LoadFontEx(facePath, 16, null, 0) : Raylib.GetFontDefault();
            Span<Vector3> corners = stackalloc Vector3[4];
            foreach (var go in AllObjects(world))
            {
                if (!go.activeInHierarchy) continue;
                foreach (var text in go.GetComponents<Text>())
                {
                    if (!text.isActiveAndEnabled || string.IsNullOrEmpty(text.text)) continue;
                    text.rectTransform.GetWorldCorners(corners);
                    // Screen canvases: their world is the screen's pixels, y up.
                    var at = corners[1];
                    var (tr, tg, tb, ta) = text.color.ToBytes();
                    _texts.Add((text.text, new Vector2(at.X, Height - at.Y), text.fontSize, new RColor(tr, tg, tb, ta)));
                }
                // The panels' backgrounds: their pictures stretched over their rectangles, tinted.
                foreach (var image in go.GetComponents<Tessel.Engine.UI.Image>())
                {
                    if (!image.isActiveAndEnabled || image.color.a <= 0) continue;
                    image.rectTransform.GetWorldCorners(corners);
                    var rect = new Rectangle(corners[0].X, Height - corners[1].Y, corners[2].X - corners[0].X, corners[1].Y - corners[0].Y);
                    var (ir, ig, ib, ia) = image.color.ToBytes();
                    var picture = image.overrideSprite is { } sp ? Texture(sp.Cut()) : (Raylib_cs.Texture2D?)null;
                    _boxes.Add((rect, new RColor(ir, ig, ib, ia), picture));
                }
            }
        }

        public string Describe() => $"{_meshes.Count} meshes of {_vertices} vertices, {_texts.Count} texts of {_texts.Sum(t => t.Text.Length)} characters, {_boxes.Count} panel pictures";

        private static IEnumerable<GameObject> AllObjects(Tessel.Engine.World world)
        {
            var stack = new Stack<GameObject>(world.Roots);
            while (stack.Count > 0)
            {
                var g = stack.Pop();
                yield return g;
                foreach (var c in g.children) stack.Push(c);
            }
        }

        private Raylib_cs.Texture2D Texture(ETexture tex)
        {
            if (_textures.TryGetValue(tex, out var t)) return t.Handle;
            fixed (byte* px = tex.Pixels)
            {
                var img = new Raylib_cs.Image { Data = px, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                var handle = Raylib.LoadTextureFromImage(img);
                _textures[tex] = new Texture2D_(handle);
                return handle;
            }
        }

        // The mesh as raylib takes it: indexed up to 65535 vertices, an unindexed copy of the triangles past that.
        private static RMesh Upload(EMesh mesh)
        {
            var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var t = mesh.triangles;
            bool indexed = v.Length <= 65535;
            int count = indexed ? v.Length : t.Length;
            var m = new RMesh { VertexCount = count, TriangleCount = t.Length / 3 };
            m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 12));
            if (n != null) m.Normals = (float*)Raylib.MemAlloc((uint)(count * 12));
            if (uv != null) m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 8));
            for (int i = 0; i < count; i++)
            {
                int s = indexed ? i : t[i];
                m.Vertices[i * 3] = v[s].X; m.Vertices[i * 3 + 1] = v[s].Y; m.Vertices[i * 3 + 2] = v[s].Z;
                if (n != null) { m.Normals[i * 3] = n[s].X; m.Normals[i * 3 + 1] = n[s].Y; m.Normals[i * 3 + 2] = n[s].Z; }
                if (uv != null) { m.TexCoords[i * 2] = uv[s].X; m.TexCoords[i * 2 + 1] = uv[s].Y; }
            }
            if (indexed)
            {
                m.Indices = (ushort*)Raylib.MemAlloc((uint)(t.Length * 2));
                for (int i = 0; i < t.Length; i++) m.Indices[i] = (ushort)t[i];
            }
            Raylib.UploadMesh(ref m, false);
            return m;
        }

        public void Frame(bool meshes = true, bool texts = true)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(_clear);
            Rlgl.DrawRenderBatchActive();
            var savedProjection = Rlgl.GetMatrixProjection();
            var savedView = Rlgl.GetMatrixModelview();
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
            Rlgl.EnableDepthTest();
            // The world is left-handed: its front faces wind the other way round for GL.
            Rlgl.SetCullFace(0);
            if (meshes) foreach (var (mesh, mat, model) in _meshes) Raylib.DrawMesh(mesh, mat, model);
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetCullFace(1);
            Rlgl.DisableDepthTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            if (texts)
            {
                foreach (var (rect, color, picture) in _boxes)
                {
                    if (picture is { } p) Raylib.DrawTexturePro(p, new Rectangle(0, 0, p.Width, p.Height), rect, Vector2.Zero, 0, color);
                    else Raylib.DrawRectangleRec(rect, color);
                }
                foreach (var (text, at, size, color) in _texts) Raylib.DrawTextEx(_font, text, at, size, 0, color);
            }
            Raylib.EndDrawing();
            double now = _clock.Elapsed.TotalSeconds;
            _due = Math.Max(_due + _period, now - _period);
            if (_due > now) Thread.Sleep(TimeSpan.FromSeconds(_due - now));
        }

        public void Dispose()
        {
            foreach (var (mesh, mat, _) in _meshes) { Raylib.UnloadMesh(mesh); Raylib.MemFree(mat.Maps); }
            foreach (var t in _textures.Values) Raylib.UnloadTexture(t.Handle);
            if (_font.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(_font);
        }
    }
}
