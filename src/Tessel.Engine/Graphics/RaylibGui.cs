using System.Numerics;
using Raylib_cs;
using RFont = Raylib_cs.Font;

namespace Tessel.Engine;

/// <summary>GUI backend that draws with raylib inside BeginDrawing/EndDrawing, on the main thread.</summary>
internal sealed class RaylibGui : Gui.IBackend, IDisposable
{
    private readonly HashSet<Font> _fonts = new();

    private static Raylib_cs.Color C(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }

    public void DrawRect(Rect r, Color c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), C(c));

    public void DrawText(string text, Rect r, float size, Color c, TextAnchor a, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || size <= 0) return;
        var face = Gui.font ?? Font.Default;
        RFont font;
        float spacing;
        if (face != null)
        {
            face.RequestCharacters(text);
            _fonts.Add(face);
            font = face.Atlas((int)MathF.Round(size));
            spacing = 0;
        }
        else { font = Raylib.GetFontDefault(); spacing = size / 10f; }

        float Measure(string s) => Raylib.MeasureTextEx(font, s, size, spacing).X;
        var lines = wrap ? TextLayout.Wrap(text, r.width, Measure) : text.Replace("\r\n", "\n").Split('\n').ToList();
        float lineH = size * 1.2f;
        float total = lines.Count * lineH;
        float y0 = a switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + (r.height - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMax - total,
            _ => r.y,
        };
        // Glyph boxes sit inside a line of the atlas size; centre them in the taller line.
        float glyphTop = (lineH - size) / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Length == 0) continue;
            var w = Measure(lines[i]);
            float x = a switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - w) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
                _ => r.x,
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(MathF.Round(x), MathF.Round(y0 + i * lineH + glyphTop)), size, spacing, C(c));
        }
    }

    public void DrawTexture(Rect r, ITexture t, Color tint)
    {
        if (t is not Texture2D tex || tex.IsDestroyed) return;
        var gpu = Upload(tex);
        Raylib.DrawTexturePro(gpu.Handle, new Rectangle(0, 0, tex.width, tex.height),
            new Rectangle(r.x, r.y, r.width, r.height), Vector2.Zero, 0, C(tint));
    }

    private static GpuTexture Upload(Texture2D tex) => GpuResources.Texture(tex);

    /// <summary>Frees every GPU copy and font atlas while the window still exists.</summary>
    public void Dispose()
    {
        foreach (var f in _fonts) f.ReleaseAtlases();
        _fonts.Clear();
    }
}
