using System.Diagnostics;
using System.Numerics;
using System.Text.RegularExpressions;
using Raylib_cs;
using Tessel.Engine;
using Tessel.Engine.UI;
using EngineFont = Tessel.Engine.Font;

namespace Tessel.Bench.UI;

/// <summary>
/// 100 chat lines of about 80 characters (Chinese and Latin mixed, three pictures, one link and one colour tag each)
/// wrapped at 300 pixels, rebuilt in full: the typed part converted (<c>PackageInlineText</c>), links taken out,
/// picture tags found, the text laid out and its mesh filled, the pictures' mesh and the link boxes made. Reported per
/// line: the rebuild alone, and rebuild plus drawing, against raylib's <c>DrawTextEx</c> of the same shown strings in the
/// same window (no layout, no wrapping: the floor). Bytes allocated per rebuild are counted on the thread. First it checks
/// that the width of plain one-line text is what <c>MeasureTextEx</c> says for the same face and size.
/// Run under an X server: xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench/Tessel.Bench -- run richtext [rounds]
/// </summary>
public sealed class RichTextBench : IBenchCommand
{
    public string Name => "richtext";

    private const int Lines = 100, FontSize = 20, WrapWidth = 300;

    private static readonly string[] Phrases =
    {
        "今天我们去打副本", "let's go together", "一起来吧", "bring some potions", "我有好东西", "see you at the gate", "准备好了吗", "ok",
    };

    /// <summary>Line i: the game's part (a coloured name and an item link) and what the player typed (three pictures).</summary>
    public static (string prefix, string typed) Line(int i, int variant)
    {
        string P(int k) => Phrases[(i + k + variant) % Phrases.Length];
        var prefix = $"<color=#ffd24a>[玩家{i}]</color> <a=item:{1000 + i}>[神剑 Sword {i}]</a> ";
        var typed = $"{P(0)} <#smile> {P(1)} <#heart> {P(2)} <#coin> {P(3)}";
        return (prefix, typed);
    }

    public int Run(string[] args)
    {
        int rounds = BenchFrames.Arguments(args, 30).frames;
        using var signals = BenchFrames.StopOnSignal(out var stop);
        var problem = DisplayCheck.Problem();
        if (problem != null) { Console.Error.WriteLine(problem + " (run under xvfb-run)"); return 2; }
        var face = EngineFont.Default;
        if (face == null) { Console.Error.WriteLine("no font installed (fonts-noto-cjk)"); return 2; }

        ClientScene.ResetProcessState();
        using var host = new WindowHost("rich text bench", 1280, 720, hidden: true);
        Raylib.SetTargetFPS(0);
        _ = new GameObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<InlineSpriteManager>(ManagerName.InlineSprite);
        var sprites = AppFacade.Instance.GetManager<InlineSpriteManager>(ManagerName.InlineSprite)!;
        sprites.LoadDefaultAtlas();

        // raylib sizes a face by its line height, the UI by its em: ask raylib for the UI's line height.
        var (upem, asc, desc, _) = FontCollection.VerticalMetrics(face.FaceData);
        int raster = (int)MathF.Round(FontSize * (float)(asc - desc) / upem);

        var root = new GameObject("Canvas");
        root.AddComponent<Canvas>();
        var texts = new InlieText[Lines];
        for (int i = 0; i < Lines; i++)
        {
            var rt = new GameObject("line", root).AddComponent<RectTransform>();
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            rt.sizeDelta = new Vector2(WrapWidth, 120);
            rt.anchoredPosition = new Vector2(10 + i % 4 * 310, -10 - i / 4 * 28);
            texts[i] = rt.gameObject.AddComponent<InlieText>();
            texts[i].fontSize = FontSize;
            texts[i].verticalOverflow = VerticalWrapMode.Overflow;
        }
        var layer = UILayer.For(host.World);

        // What raylib draws: the strings as shown, tags out, a picture as two spaces.
        var tags = new Regex("<[^>]*>");
        var shown = new string[2][];
        for (int v = 0; v < 2; v++)
            shown[v] = Enumerable.Range(0, Lines).Select(i => { var (p, t) = Line(i, v); return tags.Replace((p + t).Replace("<#smile>", "  ").Replace("<#heart>", "  ").Replace("<#coin>", "  "), ""); }).ToArray();
        var cps = string.Concat(shown[0].Concat(shown[1])).EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray();
        Raylib_cs.Font bareFont;
        unsafe
        {
            fixed (byte* data = face.FaceData)
            fixed (int* c = cps)
            fixed (byte* ext = ".ttf\0"u8)
                bareFont = Raylib.LoadFontFromMemory((sbyte*)ext, data, face.FaceData.Length, raster, c, cps.Length);
        }

        int widthFaults = CheckWidths(face, bareFont, raster, shown[0]);

        void Rebuild(int variant)
        {
            for (int i = 0; i < Lines; i++)
            {
                var (prefix, typed) = Line(i, variant);
                sprites.PackageInlineText(texts[i], typed, prefix);
                texts[i].Rebuild();
            }
        }

        (double usPerLine, double bytesPerRebuild) Ours(int variantBase, bool draw)
        {
            long bytes = 0, ticks = 0;
            for (int r = 0; r < rounds && !stop.IsCancellationRequested; r++)
            {
                if (draw) { Raylib.BeginDrawing(); Raylib.ClearBackground(new Raylib_cs.Color((byte)20, (byte)20, (byte)30, (byte)255)); }
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                Rebuild((variantBase + r) & 1);
                if (draw) { layer.Draw(); Rlgl.DrawRenderBatchActive(); }
                ticks += Stopwatch.GetTimestamp() - t0;
                bytes += GC.GetAllocatedBytesForCurrentThread() - a0;
                if (draw) Raylib.EndDrawing();
            }
            return (ticks * 1e6 / Stopwatch.Frequency / rounds / Lines, bytes / (double)rounds / Lines);
        }

        double Bare(int variantBase)
        {
            long ticks = 0;
            for (int r = 0; r < rounds && !stop.IsCancellationRequested; r++)
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color((byte)20, (byte)20, (byte)30, (byte)255));
                var strings = shown[(variantBase + r) & 1];
                long t0 = Stopwatch.GetTimestamp();
                for (int i = 0; i < Lines; i++)
                    Raylib.DrawTextEx(bareFont, strings[i], new Vector2(10 + i % 4 * 310, 10 + i / 4 * 28), raster, 0, Raylib_cs.Color.White);
                Rlgl.DrawRenderBatchActive();
                ticks += Stopwatch.GetTimestamp() - t0;
                Raylib.EndDrawing();
            }
            return ticks * 1e6 / Stopwatch.Frequency / rounds / Lines;
        }

        // Warm up (atlases, uploads, tiered compilation), then take the best of three alternating rounds.
        Rebuild(0); Rebuild(1); Ours(0, true); Bare(0);
        double bare = double.MaxValue, rebuild = double.MaxValue, drawn = double.MaxValue, bytes = 0;
        for (int k = 0; k < 3 && !stop.IsCancellationRequested; k++)
        {
            bare = Math.Min(bare, Bare(k));
            var r = Ours(k, false);
            rebuild = Math.Min(rebuild, r.usPerLine);
            bytes = Math.Max(bytes, r.bytesPerRebuild);
            drawn = Math.Min(drawn, Ours(k, true).usPerLine);
        }
        string shot = Path.Combine(Path.GetTempPath(), "tessel-richtext-bench.png");
        Raylib.BeginDrawing(); Raylib.ClearBackground(new Raylib_cs.Color((byte)20, (byte)20, (byte)30, (byte)255)); layer.Draw(); Raylib.EndDrawing();
        host.SaveScreenshot(shot);
        Raylib.UnloadFont(bareFont);

        int chars = shown[0].Sum(s => s.Length) / Lines;
        Console.WriteLine($"{Lines} chat lines, about {chars} characters shown each, 3 pictures, 1 link, 1 colour; wrapped at {WrapWidth} px; {rounds} rebuilds of all lines per round, best of 3");
        Console.WriteLine($"plain one-line widths equal to MeasureTextEx: {(widthFaults == 0 ? "yes" : $"NO ({widthFaults} differ)")}");
        Console.WriteLine($"raylib DrawTextEx (floor):       {bare,8:F2} us/line");
        Console.WriteLine($"full rebuild:                    {rebuild,8:F2} us/line  {rebuild / bare,6:F2}x floor  {bytes,9:F0} bytes allocated/rebuild");
        Console.WriteLine($"full rebuild and drawing:        {drawn,8:F2} us/line  {drawn / bare,6:F2}x floor");
        Console.WriteLine($"(last frame: {shot})");
        return widthFaults == 0 ? 0 : 1;
    }

    /// <summary>Lines of plain text laid out on one line by the UI and measured by raylib: the widths must be equal.</summary>
    public static int CheckWidths(EngineFont face, Raylib_cs.Font bare, int raster, IEnumerable<string> texts)
    {
        var gen = new TextGenerator();
        int faults = 0;
        foreach (var text in texts)
        {
            var plain = text.Trim();
            var settings = new TextGenerationSettings
            {
                font = face, fontSize = FontSize, scaleFactor = 1, color = Tessel.Engine.Color.white, lineSpacing = 1,
                textAnchor = TextAnchor.UpperLeft, horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow,
                generationExtents = new Vector2(2000, 100), pivot = new Vector2(0, 1),
            };
            float ours = gen.GetPreferredWidth(plain, settings);
            float theirs = Raylib.MeasureTextEx(bare, plain, raster, 0).X;
            if (ours != theirs) { faults++; Console.WriteLine($"width differs: ours {ours}, MeasureTextEx {theirs}: \"{plain}\""); }
        }
        return faults;
    }
}
