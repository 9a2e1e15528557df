using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Graphics;

/// <summary>Real drawing in a raylib window under an X server, read back from the screen.</summary>
public class WindowDrawingTests
{
    private static (int w, int h, byte[] rgba) Draw(Action gui, string? screenshot = null)
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("gui test", 640, 360, hidden: true);
        var probe = new GameObject("probe").AddComponent<GuiProbe>();
        probe.Draw = gui;
        host.Run(3);
        if (screenshot != null) host.SaveScreenshot(screenshot);
        return host.ReadScreen();
    }

    private static Color At((int w, int h, byte[] rgba) s, int x, int y)
    {
        int i = (y * s.w + x) * 4;
        return Color.FromBytes(s.rgba[i], s.rgba[i + 1], s.rgba[i + 2], s.rgba[i + 3]);
    }

    private static int Ink((int w, int h, byte[] rgba) s, Rect r)
    {
        int n = 0;
        for (int y = (int)r.y; y < (int)r.yMax; y++)
            for (int x = (int)r.x; x < (int)r.xMax; x++)
                if (At(s, x, y).r > 0.5f) n++;
        return n;
    }

    [Fact]
    public void Textures_are_uploaded_and_drawn_stretched_and_tinted()
    {
        // Left half red, right half blue, 2x1 pixels stretched over 200x100.
        var tex = new Texture2D(2, 1, new byte[] { 255, 0, 0, 255, 0, 0, 255, 255 });
        var screen = Draw(() =>
        {
            Gui.DrawTexture(new Rect(100, 50, 200, 100), tex);
            Gui.color = new Color(1, 1, 1, 0.5f);
            Gui.DrawTexture(new Rect(400, 50, 100, 100), new Texture2D(1, 1, new byte[] { 255, 255, 255, 255 }));
        });
        var left = At(screen, 110, 100);
        var right = At(screen, 290, 100);
        var faded = At(screen, 450, 100);
        Assert.True(left.r > 0.9f && left.b < 0.1f, left.ToString());
        Assert.True(right.b > 0.9f && right.r < 0.1f, right.ToString());
        Assert.True(Math.Abs(faded.r - 0.5f) < 0.05f, faded.ToString());
        Assert.Equal(Color.black, At(screen, 50, 20));
    }

    [Fact]
    public void Chinese_text_renders_with_real_glyphs()
    {
        var box = new Rect(20, 20, 600, 60);
        var probeBox = new Rect(20, 120, 600, 60);
        var shot = Path.Combine(Path.GetTempPath(), "tessel-gui-text.png");
        var screen = Draw(() =>
        {
            Gui.Label(box, "正在检查更新", 40, TextAnchor.MiddleCenter);
            // Characters the font lacks come out as the fallback glyph: a second pass with new characters
            // rebuilds the atlas and must still draw the first text's glyphs.
            Gui.Label(probeBox, "请稍候 Loading 37%", 30, TextAnchor.MiddleLeft, false, Color.red);
        }, shot);
        int ink = Ink(screen, box);
        Assert.True(ink > 800, $"only {ink} lit pixels for six Chinese characters (see {shot})");
        // Centred: ink on both sides of the middle, none at the far edges.
        Assert.True(Ink(screen, new Rect(20, 20, 300, 60)) > 300 && Ink(screen, new Rect(320, 20, 300, 60)) > 300);
        Assert.Equal(0, Ink(screen, new Rect(20, 20, 60, 60)));
        Assert.True(Ink(screen, new Rect(20, 120, 100, 60)) > 200, "left-aligned text starts at the left");
    }
}
