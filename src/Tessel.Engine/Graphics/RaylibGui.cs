using System.Numerics;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>GUI backend that draws with raylib inside BeginDrawing/EndDrawing.</summary>
internal sealed class RaylibGui : Gui.IBackend, IDisposable
{
    private static Raylib_cs.Color C(Color c) { var (r, g, b, a) = c.ToBytes(); return new Raylib_cs.Color(r, g, b, a); }

    public void DrawRect(Rect r, Color c) => Raylib.DrawRectangleRec(new Rectangle(r.x, r.y, r.width, r.height), C(c));

    public void DrawText(string text, Rect r, float size, Color c, TextAnchor a, bool wrap)
    {
        var font = Raylib.GetFontDefault();
        float spacing = size / 10f;
        var lines = wrap ? Wrap(font, text, size, spacing, r.width) : text.Split('\n');
        float lineH = size * 1.15f;
        float total = lines.Length * lineH;
        float y0 = a switch
        {
            TextAnchor.MiddleLeft or TextAnchor.MiddleCenter or TextAnchor.MiddleRight => r.y + (r.height - total) / 2,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => r.yMax - total,
            _ => r.y,
        };
        for (int i = 0; i < lines.Length; i++)
        {
            var w = Raylib.MeasureTextEx(font, lines[i], size, spacing).X;
            float x = a switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => r.x + (r.width - w) / 2,
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => r.xMax - w,
                _ => r.x,
            };
            Raylib.DrawTextEx(font, lines[i], new Vector2(x, y0 + i * lineH), size, spacing, C(c));
        }
    }

    private static string[] Wrap(Font font, string text, float size, float spacing, float width)
    {
        var result = new List<string>();
        foreach (var para in text.Split('\n'))
        {
            var line = "";
            foreach (var word in para.Split(' '))
            {
                var candidate = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && Raylib.MeasureTextEx(font, candidate, size, spacing).X > width)
                {
                    result.Add(line);
                    line = word;
                }
                else line = candidate;
            }
            result.Add(line);
        }
        return result.ToArray();
    }

    public void DrawTexture(Rect r, ITexture t, Color tint)
    {
        // Textures arrive with the GUI and texture layer; until then a placeholder keeps the geometry visible.
        Raylib.DrawRectangleLinesEx(new Rectangle(r.x, r.y, r.width, r.height), 1, C(tint));
    }

    public void Dispose() { }
}
