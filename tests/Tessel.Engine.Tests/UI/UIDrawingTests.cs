using System.Numerics;
using System.Runtime.CompilerServices;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>
/// The UI drawn in a real window under X and read back. The test screen is compared with a committed reference
/// picture; with TESSEL_WRITE_UI_REFERENCES=1 the reference is written from this run instead (look at it first).
/// </summary>
public class UIDrawingTests
{
    private static string ReferenceDir([CallerFilePath] string here = "") => Path.Combine(Path.GetDirectoryName(here)!, "References");

    private static Color At((int w, int h, byte[] rgba) s, int x, int yUp)
    {
        int y = s.h - 1 - yUp;
        int i = (y * s.w + x) * 4;
        return Color.FromBytes(s.rgba[i], s.rgba[i + 1], s.rgba[i + 2], s.rgba[i + 3]);
    }

    private static bool Close(Color a, Color b, float tol = 0.06f) =>
        Math.Abs(a.r - b.r) < tol && Math.Abs(a.g - b.g) < tol && Math.Abs(a.b - b.b) < tol;

    [Fact]
    public void The_test_screen_looks_like_its_reference()
    {
        TestDisplay.Ensure();
        World.Reset();
        // 960x540: the 1280x720 layout at three quarters.
        using var host = new WindowHost("ui test", 960, 540, hidden: true);
        var parts = TestScreen.Build();
        EventSystem.current!.SetSelectedGameObject(parts.Field.gameObject);
        host.Run(3);
        (int w, int h, byte[] rgba) screen = host.ReadScreen();
        var shot = Path.Combine(Path.GetTempPath(), "tessel-ui-screen.png");
        File.WriteAllBytes(shot, new Texture2D(screen.w, screen.h, screen.rgba).EncodePNG());

        // What the picture must show whatever the reference says (points in the 1280x720 layout, y up).
        Vector2 P(float x, float y) => new Vector2(x, y) * 0.75f;
        var bg = new Color(0.1f, 0.12f, 0.16f);
        Color Px(float x, float y) { var p = P(x, y); return At(screen, (int)p.X, (int)p.Y); }
        Assert.True(Close(bg, Px(365, 145)), $"the round mask's corner shows the background, got {Px(365, 145)} (see {shot})");
        var middle = Px(460, 240);
        Assert.True(middle.g > 0.5f && !Close(bg, middle), $"the checker shows through the middle of the round mask, got {middle} (see {shot})");
        Assert.True(Close(bg, Px(310, 250)), $"the big panel is cut at the rectangle mask's right edge, got {Px(310, 250)} (see {shot})");
        Assert.False(Close(bg, Px(290, 250)), $"inside the rectangle mask the panel shows (see {shot})");

        var reference = Path.Combine(ReferenceDir(), "ui-screen.png");
        if (Environment.GetEnvironmentVariable("TESSEL_WRITE_UI_REFERENCES") == "1")
        {
            Directory.CreateDirectory(ReferenceDir());
            File.Copy(shot, reference, overwrite: true);
        }
        var expected = Texture2D.Load(reference);
        Assert.True(expected != null, $"no reference picture {reference}; this run drew {shot}");
        Assert.Equal((expected!.width, expected.height), (screen.w, screen.h));
        long sum = 0; int far = 0;
        for (int i = 0; i < screen.rgba.Length; i += 4)
        {
            int d = 0;
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(screen.rgba[i + k] - expected.Pixels[i + k]));
            sum += d;
            if (d > 60) far++;
        }
        double mean = sum / (double)(screen.w * screen.h), farShare = far / (double)(screen.w * screen.h);
        Assert.True(mean < 3 && farShare < 0.01, $"mean difference {mean:0.00}, {farShare:P2} of pixels far off (see {shot})");
    }

    [Fact]
    public void Graphics_of_one_texture_share_a_batch_unless_something_between_them_overlaps()
    {
        var ui = new UiRig();
        var atlas = TestScreen.Atlas();
        var sprite = TestScreen.Cut(atlas, "disc", new Rect(68, 2, 32, 32));
        // A grid of pictures, each with a label on it: two batches (pictures, then labels), whatever the count.
        for (int i = 0; i < 40; i++)
        {
            var cell = UiRig.Box("cell" + i, ui.Canvas.gameObject, Vector2.Zero, pivot: Vector2.Zero, size: new(100, 60), position: new(10 + i % 10 * 120, 10 + i / 10 * 80));
            cell.gameObject.AddComponent<Image>().sprite = sprite;
            var t = UiRig.Box("label", cell.gameObject, Vector2.Zero, Vector2.One, size: Vector2.Zero).gameObject.AddComponent<Text>();
            t.text = "item " + i;
        }
        var r = UILayer.current;
        r.Renderer.PrepareBatches();
        Assert.Equal(2, r.batchCount);
        // A picture laid over the first label must draw after it, and the picture after it above that.
        var cover = UiRig.Box("cover", ui.Canvas.gameObject, Vector2.Zero, pivot: Vector2.Zero, size: new(50, 50), position: new(20, 15));
        cover.gameObject.AddComponent<Image>().sprite = sprite;
        var top = UiRig.Box("top", ui.Canvas.gameObject, Vector2.Zero, pivot: Vector2.Zero, size: new(30, 30), position: new(25, 20)).gameObject.AddComponent<Text>();
        top.text = "x";
        r.Renderer.PrepareBatches();
        Assert.Equal(4, r.batchCount);
    }
}
