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
        // A line that needs neither wrapping nor splitting (a panel's line, a label) is drawn as it is: the frame's
        // text then costs no allocation.
        if (!wrap && text.IndexOf('\n') < 0) DrawLines(font, spacing, null, text, r, size, c, a);
        else DrawLines(font, spacing, Layout(text, wrap, r.width, font, size, spacing), text, r, size, c, a);
    }

    // A wrapped or many-line label is laid out again only when its text, width, font or size changed: the GUI pass
    // draws the same labels every frame. Texts that change all the time fill the cache, which then starts over.
    private readonly record struct LayoutKey(string Text, bool Wrap, float Width, uint Font, float Size);
    private const int KeptLayouts = 64;
    private readonly Dictionary<LayoutKey, List<string>> _layouts = new();

    private List<string> Layout(string text, bool wrap, float width, RFont font, float size, float spacing)
    {
        var key = new LayoutKey(text, wrap, wrap ? width : 0, font.Texture.Id, size);
        if (_layouts.TryGetValue(key, out var lines)) return lines;
        if (_layouts.Count >= KeptLayouts) _layouts.Clear();
        return _layouts[key] = Lines(text, wrap, width, font, size, spacing);
    }

    // Apart from DrawText: a lambda there would cost its captures an allocation on every call, wrapped or not.
    private static List<string> Lines(string text, bool wrap, float width, RFont font, float size, float spacing) =>
        wrap ? TextLayout.Wrap(text, width, s => Width(font, s, size, spacing)) : text.Replace("\r\n", "\n").Split('\n').ToList();

    private static float Width(RFont font, string s, float size, float spacing) => Raylib.MeasureTextEx(font, s, size, spacing).X;

    private static void DrawLines(RFont font, float spacing, List<string>? lines, string single, Rect r, float size, Color c, TextAnchor a)
    {
        int count = lines?.Count ?? 1;
        float lineH = size * 1.2f;
        float total = count * lineH;
        float y0 = a switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + (r.height - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMax - total,
            _ => r.y,
        };
        // Glyph boxes sit inside a line of the atlas size; centre them in the taller line.
        float glyphTop = (lineH - size) / 2;
        for (int i = 0; i < count; i++)
        {
            var line = lines?[i] ?? single;
            if (line.Length == 0) continue;
            float x = a switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - Width(font, line, size, spacing)) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - Width(font, line, size, spacing),
                _ => r.x,
            };
            Raylib.DrawTextEx(font, line, new Vector2(MathF.Round(x), MathF.Round(y0 + i * lineH + glyphTop)), size, spacing, C(c));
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
        _layouts.Clear();
    }
}
