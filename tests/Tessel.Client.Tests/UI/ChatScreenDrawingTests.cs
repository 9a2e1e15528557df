using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// The chat screen drawn in a real window under X and read back, compared with a committed reference picture; with
/// TESSEL_WRITE_REFERENCES=1 the reference is written from this run instead (look at it first).
/// </summary>
public class ChatScreenDrawingTests
{
    private static Color At((int w, int h, byte[] rgba) s, Vector2 layout)
    {
        // 960x540: the 1280x720 layout at three quarters; rows are read from the top.
        int x = (int)(layout.X * 0.75f), y = s.h - 1 - (int)(layout.Y * 0.75f);
        int i = (y * s.w + x) * 4;
        return Color.FromBytes(s.rgba[i], s.rgba[i + 1], s.rgba[i + 2], s.rgba[i + 3]);
    }

    private static bool Close(Color a, Color b, float tol = 0.06f) =>
        Math.Abs(a.r - b.r) < tol && Math.Abs(a.g - b.g) < tol && Math.Abs(a.b - b.b) < tol;

    [Fact]
    public void The_chat_screen_looks_like_its_reference()
    {
        TestDisplay.Ensure();
        using var rig = new UiClientRig();
        World.Current.ClockOverride = null;
        World.Current.ScreenWidth = 960;
        World.Current.ScreenHeight = 540;
        // The rig's own canvas stays empty; the chat screen brings its own.
        rig.Canvas.gameObject.SetActive(false);
        using var host = new WindowHost("chat screen test", 960, 540, hidden: true);
        var parts = ChatScreen.Build(rig.Sprites);
        host.Run(3);
        var screen = host.ReadScreen();
        var shot = Path.Combine(Path.GetTempPath(), "tessel-chat-screen.png");
        File.WriteAllBytes(shot, new Texture2D(screen.width, screen.height, screen.rgba).EncodePNG());

        Assert.True(UILayer.framebufferStencilBits >= 8, $"the window's framebuffer has {UILayer.framebufferStencilBits} stencil bits");
        var bg = new Color(0.1f, 0.12f, 0.16f);
        // The effect shows through the round mask, and not beyond it, though its rectangle reaches further.
        var centre = new Vector2(1000, 180);
        Assert.False(Close(bg, At(screen, centre)), $"the effect shows inside the effect mask (see {shot})");
        Assert.True(Close(bg, At(screen, centre + new Vector2(118, 118))), $"outside the disc the effect is cut, got {At(screen, centre + new Vector2(118, 118))} (see {shot})");
        Assert.True(Close(bg, At(screen, centre + new Vector2(150, 0))), $"beyond the mask's rectangle nothing shows (see {shot})");
        // The greyed-out button is grey and the live one is not.
        var gray = At(screen, new Vector2(1130, 395));
        Assert.True(Math.Abs(gray.r - gray.g) < 0.03f && Math.Abs(gray.g - gray.b) < 0.03f, $"the unavailable button is grey, got {gray} (see {shot})");
        var live = At(screen, new Vector2(890, 395));
        Assert.True(Math.Max(Math.Abs(live.r - live.g), Math.Abs(live.g - live.b)) > 0.2f, $"the live button keeps its colours, got {live} (see {shot})");
        // The portrait is round: its centre shows the picture, its rectangle's corner the background.
        Assert.False(Close(bg, At(screen, new Vector2(890, 570))));
        Assert.True(Close(bg, At(screen, new Vector2(808, 488))), $"the portrait's corner is cut, got {At(screen, new Vector2(808, 488))} (see {shot})");
        // The first picture of the first line is drawn where its tag left room: the smile's yellow.
        var line = parts.Lines[0];
        var pic = line.listSprite[0];
        var mid = line.rectTransform.LocalToScreen(new Vector2(pic.textpos.X + 29, pic.textpos.Y + 20)) / 0.75f;
        var face = At(screen, mid);
        Assert.True(face.r > 0.8f && face.g > 0.6f && face.b < 0.5f, $"the smile is drawn in its square, got {face} at {mid} (see {shot})");

        ReferencePicture.Matches(new Texture2D(screen.width, screen.height, screen.rgba), "tests/Tessel.Client.Tests/UI/References/chat-screen.png");
    }
}

public class TextWidthTests
{
    /// <summary>The UI's width of plain one-line text is raylib's MeasureTextEx for the same face and size.</summary>
    [Fact]
    public void Plain_one_line_widths_equal_raylibs_measure()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("width test", 320, 200, hidden: true);
        var face = Tessel.Engine.Font.Default!;
        const int size = 20;
        var (upem, asc, desc, _) = FontCollection.VerticalMetrics(face.FaceData);
        // raylib sizes a face by its line height, the UI by its em.
        int raster = (int)MathF.Round(size * (float)(asc - desc) / upem);
        string[] texts = ["Hello, world", "今天我们去打副本 let's go", "[玩家7] [神剑 Sword 7] 准备好了吗 ok", "a  b   c", "WAVE 1234567890"];
        var cps = string.Concat(texts).EnumerateRunes().Select(r => r.Value).Distinct().Order().ToArray();
        Raylib_cs.Font bare;
        unsafe
        {
            fixed (byte* data = face.FaceData)
            fixed (int* c = cps)
            fixed (byte* ext = ".ttf\0"u8)
                bare = Raylib_cs.Raylib.LoadFontFromMemory((sbyte*)ext, data, face.FaceData.Length, raster, c, cps.Length);
        }
        try
        {
            var gen = new TextGenerator();
            var settings = new TextGenerationSettings
            {
                font = face, fontSize = size, scaleFactor = 1, color = Color.white, lineSpacing = 1, textAnchor = TextAnchor.UpperLeft,
                horizontalOverflow = HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow, generationExtents = new Vector2(2000, 100),
            };
            foreach (var t in texts)
                Assert.Equal(Raylib_cs.Raylib.MeasureTextEx(bare, t, raster, 0).X, gen.GetPreferredWidth(t, settings));
        }
        finally { Raylib_cs.Raylib.UnloadFont(bare); }
    }
}
