using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;
using Color = Tessel.Engine.Color;
using EngineFont = Tessel.Engine.Font;
using Image = Tessel.Engine.UI.Image;
using Texture2D = Tessel.Engine.Texture2D;

namespace Tessel.Bench.UI;

/// <summary>
/// A screen of 2,000 UI elements (1,000 pictures from one sprite atlas and 1,000 three-digit labels from one font) drawn by the UI
/// layer — layout, meshes, batching and rlgl — against a bare Raylib-cs loop drawing the same quads (DrawTexturePro)
/// and text (DrawTextEx) in the same window, in the best order for it (all pictures, then all labels). Three modes
/// for the UI layer: nothing changes (cached layout and meshes), every element moves each frame (layout and screen
/// positions redone), every element changes colour each frame (every mesh rebuilt, every label laid out again).
/// Also reports the UI layer's bytes allocated per frame once steady.
/// Run under an X server: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tessel.Bench -- run ui [frames]
/// </summary>
public sealed class UIBench : IBenchCommand
{
    public string Name => "ui";

    private const int Pairs = 1000, Cols = 40, CellW = 32, CellH = 28, W = 30, H = 24, FontSize = 12;

    public int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem + " (run under xvfb-run)"); return 2; }
        var face = EngineFont.Default;
        if (face == null) { Console.Error.WriteLine("no font installed (fonts-noto-cjk)"); return 2; }

        World.Reset();
        using var host = new WindowHost("ui bench", 1280, 720, hidden: true);
        Raylib.SetTargetFPS(0);
        var world = host.World;

        // The sprite atlas: 8 pictures of 30x24 in a 256x64 texture. Nothing overlaps on the screen, so drawing all
        // pictures and then all labels (the bare loop's order) gives the same picture as drawing pair by pair.
        var atlasPx = new byte[256 * 64 * 4];
        for (int i = 0; i < atlasPx.Length; i += 4) { atlasPx[i] = (byte)(i * 7); atlasPx[i + 1] = (byte)(i / 256); atlasPx[i + 2] = 160; atlasPx[i + 3] = 255; }
        var atlas = new Texture2D(256, 64, atlasPx) { name = "bench atlas" };
        var sprites = Enumerable.Range(0, 8).Select(k => new Sprite { name = "s" + k, texture = atlas, rect = new Rect(k % 4 * 64, k / 4 * 32, W, H) }).ToArray();
        var labels = Enumerable.Range(0, Pairs).Select(i => i.ToString("000", CultureInfo.InvariantCulture)).ToArray();

        // The screen through the UI layer.
        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        root.AddComponent<CanvasScaler>();
        var cells = new RectTransform[Pairs];
        var images = new Image[Pairs];
        var texts = new Text[Pairs];
        for (int i = 0; i < Pairs; i++)
        {
            var go = new GameObject("cell", root);
            var rt = go.AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(W, H);
            rt.anchoredPosition = Cell(i, 0);
            cells[i] = rt;
            images[i] = go.AddComponent<Image>();
            images[i].sprite = sprites[i % 8];
            var label = new GameObject("label", go);
            var lrt = label.AddComponent<RectTransform>();
            lrt.anchorMin = Vector2.Zero; lrt.anchorMax = Vector2.One; lrt.sizeDelta = Vector2.Zero;
            texts[i] = label.AddComponent<Text>();
            texts[i].fontSize = FontSize;
            texts[i].text = labels[i];
            texts[i].alignment = TextAnchor.MiddleCenter;
        }
        var layer = UILayer.For(world);

        // The same picture through bare raylib: the atlas uploaded once, a raylib font with the labels' characters.
        Raylib_cs.Texture2D bareAtlas;
        unsafe
        {
            fixed (byte* p = atlasPx)
                bareAtlas = Raylib.LoadTextureFromImage(new Raylib_cs.Image { Data = p, Width = 256, Height = 64, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
        // The same glyphs: raylib sizes fonts by line height, the UI by em, so ask for the UI's line height.
        var (upem, asc, desc, _) = FontCollection.VerticalMetrics(face.FaceData);
        int raster = (int)MathF.Round(FontSize * (float)(asc - desc) / upem);
        var cps = string.Concat(labels).Distinct().Select(c => (int)c).Order().ToArray();
        Raylib_cs.Font bareFont;
        unsafe
        {
            fixed (byte* data = face.FaceData)
            fixed (int* c = cps)
            fixed (byte* ext = ".ttf\0"u8)
                bareFont = Raylib.LoadFontFromMemory((sbyte*)ext, data, face.FaceData.Length, raster, c, cps.Length);
        }
        var glyphs = (int)labels.Sum(l => l.Length);

        double Bare(int n, int phase)
        {
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < n; f++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color((byte)20, (byte)20, (byte)30, (byte)255));
                int t = phase + f;
                for (int i = 0; i < Pairs; i++)
                {
                    var p = ScreenOf(i, t);
                    var s = sprites[i % 8].rect;
                    Raylib.DrawTexturePro(bareAtlas, new Rectangle(s.x, s.y, s.width, s.height), new Rectangle(p.X, p.Y, W, H), Vector2.Zero, 0, Tint(i, t));
                }
                for (int i = 0; i < Pairs; i++)
                {
                    var p = ScreenOf(i, t);
                    Raylib.DrawTextEx(bareFont, labels[i], new Vector2(p.X + 5, p.Y + 3), raster, 0, Tint(i, t));
                }
                Raylib.EndDrawing();
            }
            return n / sw.Elapsed.TotalSeconds;
        }

        long drawTicks = 0;
        (double fps, double bytes, int batches, double passMs) Ours(int n, int phase, string mode)
        {
            long allocated = 0;
            drawTicks = 0;
            var sw = Stopwatch.StartNew();
            for (int f = 0; f < n; f++)
            {
                int t = phase + f;
                // What a game does to its screen this frame (not counted as the UI layer's allocations).
                if (mode == "moving") for (int i = 0; i < Pairs; i++) cells[i].anchoredPosition = Cell(i, t);
                if (mode == "recolouring")
                    for (int i = 0; i < Pairs; i++) { var k = Tint(i, t); var c = Color.FromBytes(k.R, k.G, k.B, k.A); images[i].color = c; texts[i].color = c; }
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color((byte)20, (byte)20, (byte)30, (byte)255));
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long c0 = Stopwatch.GetTimestamp();
                layer.Draw();
                drawTicks += Stopwatch.GetTimestamp() - c0;
                allocated += GC.GetAllocatedBytesForCurrentThread() - a0;
                Raylib.EndDrawing();
            }
            return (n / sw.Elapsed.TotalSeconds, allocated / (double)n, layer.batchCount, drawTicks * 1000.0 / Stopwatch.Frequency / n);
        }

        // Warm up both (uploads, atlas, tiered compilation), then alternate rounds and keep the best of each.
        Bare(60, 0);
        foreach (var m in new[] { "static", "moving", "recolouring" }) Ours(60, 0, m);
        var best = new Dictionary<string, (double fps, double bytes, int batches, double passMs)>();
        double bare = 0;
        for (int round = 0; round < 3; round++)
        {
            bare = Math.Max(bare, Bare(frames, round * frames));
            foreach (var m in new[] { "static", "moving", "recolouring" })
            {
                var r = Ours(frames, round * frames, m);
                if (!best.TryGetValue(m, out var b) || r.fps > b.fps) best[m] = (r.fps, Math.Max(r.bytes, best.TryGetValue(m, out var o) ? o.bytes : 0), r.batches, r.passMs);
            }
        }
        // One frame of each, to look at: they should show the same screen.
        string shots = Path.Combine(Path.GetTempPath(), "tessel-uibench");
        Bare(1, 0);
        host.SaveScreenshot(shots + "-bare.png");
        Ours(1, 0, "static");
        host.SaveScreenshot(shots + "-ui.png");
        Raylib.UnloadTexture(bareAtlas);
        Raylib.UnloadFont(bareFont);

        Console.WriteLine($"screen: {Pairs} pictures + {Pairs} labels ({glyphs} glyphs), 1280x720, {frames} frames per round, best of 3 rounds");
        Console.WriteLine($"bare Raylib-cs loop:          {bare,8:F1} fps");
        Console.WriteLine($"(one frame of each: {shots}-bare.png, {shots}-ui.png)");
        foreach (var (m, r) in best)
            Console.WriteLine($"UI layer, {m,-12}:      {r.fps,8:F1} fps  {r.fps / bare,5:F2}x bare  {r.bytes,8:F1} bytes/frame  {r.batches} batches  {r.passMs:F2} ms in the UI stage (with its GPU flush)");
        return 0;
    }

    private static Vector2 Cell(int i, int t) =>
        new(4 + i % Cols * CellW + (t % 20 < 10 ? 0 : 1), -(4 + i / Cols * CellH));

    /// <summary>The same place in raylib's top-down screen space.</summary>
    private static Vector2 ScreenOf(int i, int t) => new(4 + i % Cols * CellW + (t % 20 < 10 ? 0 : 1), 4 + i / Cols * CellH);

    private static Raylib_cs.Color Tint(int i, int t) => new((byte)(200 + (i + t) % 56), (byte)(220 + t % 36), (byte)255, (byte)255);
}
