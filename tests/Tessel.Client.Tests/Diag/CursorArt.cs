using System.Numerics;
using Tessel.Client.Tests.BootScreen;
using Tessel.Engine;

namespace Tessel.Client.Tests.Diag;

/// <summary>
/// Draws the hall build's mouse pointer "qqcursor": a white arrow with a dark rim and a soft shadow, tip at the
/// top-left corner. The PNG shipped with the client is this code's output (TESSEL_WRITE_HALL_ART=folder writes it).
/// </summary>
public static class CursorArt
{
    public const int Size = 40;

    private static readonly Vector2[] Arrow =
    {
        new(2, 2), new(2, 31), new(9.5f, 24), new(14.5f, 36), new(20, 33.8f), new(15, 22.5f), new(25, 22.5f),
    };

    public static Texture2D Draw()
    {
        var cv = new BootArt.Canvas(Size, Size);
        var shadow = Arrow.Select(p => p + new Vector2(1.6f, 1.6f)).ToArray();
        cv.Shape((x, y) => Distance(shadow, x, y) - 0.8f, (_, _) => new Color(0, 0, 0, 0.35f));
        cv.Shape((x, y) => Distance(Arrow, x, y), (_, _) => new Color(0.08f, 0.07f, 0.1f, 1));
        cv.Shape((x, y) => Distance(Arrow, x, y) + 2.2f, (_, y) => Mix(new Color(1, 1, 1, 1), new Color(0.86f, 0.9f, 0.97f, 1), y / Size));
        return cv.ToTexture();
    }

    private static Color Mix(Color a, Color b, float t) => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Signed distance to the closed polygon: negative inside.</summary>
    private static float Distance(Vector2[] poly, float x, float y)
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = poly.Length - 1; i < poly.Length; j = i++)
        {
            Vector2 a = poly[j], b = poly[i], ab = b - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            best = Math.Min(best, Vector2.Distance(p, a + ab * t));
            if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * ab.X) inside = !inside;
        }
        return inside ? -best : best;
    }
}
