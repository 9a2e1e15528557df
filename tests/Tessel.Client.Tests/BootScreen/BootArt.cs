/*
 * Paints the boot pictures in code, with no image files as input. Draw picks a painter by name;
 * the painter lays shapes on a Canvas from back to front, and ToTexture turns the result into
 * bytes. Coordinates are in pixels with y growing downward, and shapes are given as distance
 * functions that are negative inside. Random details use fixed seeds, so repeated runs draw the
 * same picture.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

/// <summary>
/// Draws the boot screen's built-in pictures. The PNGs shipped with the client are this code's output;
/// a test keeps the two in step, and TESSEL_WRITE_BOOT_ART=folder writes fresh copies.
/// </summary>
public static class BootArt
{
    /// <summary>
    /// These are the names Draw accepts; a name added here needs a case there, or Draw throws.
    /// </summary>
    public static readonly string[] Names =
        { "update", "splash", "tipsback", "tipsbg", "tipscontent", "progressbg", "progress", "progresscolor", "anima", "lbtn", "rbtn" };

    public static Texture2D Draw(string name) => name switch
    {
        "update" => Update(),
        "splash" => Solid(8, 8, new Color(0, 0, 0, 1)),
        "tipsback" => Solid(8, 8, new Color(0.02f, 0.01f, 0.03f, 0.62f)),
        "tipsbg" => Frame(),
        "tipscontent" => Panel(),
        "progressbg" => Band(),
        "progress" => BarFrame(),
        "progresscolor" => BarFill(),
        "anima" => Comet(),
        "lbtn" => ButtonFace(new Color(0.99f, 0.95f, 0.84f), new Color(0.86f, 0.76f, 0.58f), new Color(0.52f, 0.34f, 0.2f)),
        "rbtn" => ButtonFace(new Color(1f, 0.88f, 0.5f), new Color(0.93f, 0.64f, 0.24f), new Color(0.58f, 0.32f, 0.1f)),
        _ => throw new ArgumentException("no built-in picture " + name),
    };

    /// <summary>A float RGBA canvas with straight alpha and "over" blending.</summary>
    internal sealed class Canvas(int w, int h)
    {
        public readonly int W = w, H = h;
        /// <summary>
        /// Four floats per pixel in the order r, g, b, a, row after row, starting fully clear.
        /// </summary>
        private readonly float[] _px = new float[w * h * 4];

        public void Blend(int x, int y, Color c, float coverage = 1)
        {
            // Points off the canvas are dropped, so shapes and star arms may run over the edge.
            if (x < 0 || y < 0 || x >= W || y >= H) return;
            float a = Math.Clamp(c.a * coverage, 0, 1);
            if (a <= 0) return;
            int i = (y * W + x) * 4;
            // The new colour covers the old by its alpha, and the sum is divided by the resulting
            // alpha because colours are stored unmultiplied. Half-opaque white over opaque black
            // gives alpha 0.5 + 1 * 0.5 = 1 and colour 0.5.
            float da = _px[i + 3], oa = a + da * (1 - a);
            if (oa <= 0) return;
            for (int k = 0; k < 3; k++)
            {
                float sc = k == 0 ? c.r : k == 1 ? c.g : c.b;
                _px[i + k] = (sc * a + _px[i + k] * da * (1 - a)) / oa;
            }
            _px[i + 3] = oa;
        }

        /// <summary>
        /// Calls the shader at pixel centres, hence the added 0.5. A null leaves the pixel as it
        /// was.
        /// </summary>
        public void Each(Func<float, float, Color?> shade)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                    if (shade(x + 0.5f, y + 0.5f) is { } c) Blend(x, y, c);
        }

        /// <summary>Fills where the signed distance is negative, anti-aliased over one pixel.</summary>
        public void Shape(Func<float, float, float> distance, Func<float, float, Color> color)
        {
            for (int y = 0; y < H; y++)
                for (int x = 0; x < W; x++)
                {
                    float px = x + 0.5f, py = y + 0.5f, d = distance(px, py);
                    // Coverage falls from 1 at half a pixel inside the edge to 0 at half a pixel
                    // outside; a centre exactly on the edge gets 0.5.
                    if (d < 0.5f) Blend(x, y, color(px, py), Math.Clamp(0.5f - d, 0, 1));
                }
        }

        public Texture2D ToTexture()
        {
            var bytes = new byte[W * H * 4];
            // Rounds to the nearest byte and clamps, so a channel above 1 becomes 255 instead of
            // wrapping round.
            for (int i = 0; i < bytes.Length; i++) bytes[i] = (byte)Math.Clamp(MathF.Round(_px[i] * 255), 0, 255);
            return new Texture2D(W, H, bytes);
        }
    }


    /// <summary>A hill fort standing behind the near ridges: walls, three towers with pointed roofs, lit windows.</summary>
    private static void Fort(Canvas cv)
    {
        var dark = new Color(0.09f, 0.055f, 0.13f);
        // The fort's centre line and the foot of its towers; the other measures hang on these two.
        float fx = 240, fy = 570;
        cv.Shape((x, y) => RoundRect(x, y, fx - 90, fy - 40, 180, 140, 2), (_, _) => dark);
        // Nine battlements, 12 wide and 20 apart, run from x 150 to 322 along a wall that spans
        // 150 to 330.
        for (int m = 0; m < 9; m++) cv.Shape((x, y) => RoundRect(x, y, fx - 90 + m * 20, fy - 50, 12, 12, 1), (_, _) => dark);
        foreach (var (tx, th) in new[] { (fx - 80, 110f), (fx, 150f), (fx + 80, 100f) })
        {
            cv.Shape((x, y) => RoundRect(x, y, tx - 16, fy - th, 32, th, 2), (_, _) => dark);
            float roofBase = fy - th, roofTop = roofBase - 45;
            // The half-width grows from 0 at the tip to 22 at the base, 6 more than the tower's
            // own 16, which makes the eaves. Rows outside the roof return 1, which Shape leaves
            // unpainted. The value measures only sideways, so it is not a true distance to the
            // slope.
            cv.Shape((x, y) =>
            {
                if (y > roofBase + 1 || y < roofTop) return 1;
                float half = 22 * (y - roofTop) / (roofBase - roofTop);
                return MathF.Abs(x - tx) - half;
            }, (_, _) => dark);
            cv.Shape((x, y) => RoundRect(x, y, tx - 4, fy - th + 22, 8, 13, 3), (_, _) => new Color(1f, 0.78f, 0.38f));
        }
        cv.Shape((x, y) => RoundRect(x, y, fx - 12, fy - 22, 24, 24, 10), (_, _) => new Color(0.95f, 0.66f, 0.3f, 0.9f));

    }

    /// <summary>
    /// Signed distance to a box with corner radius r: negative inside, 0 on the edge. For a 20 by
    /// 20 box at the origin with r 5, the point (20, 10) gives qx 5 and qy -5, so 5 + 0 - 5 = 0.
    /// The square corner (20, 20) gives about 7.07 - 5 = 2.07 and is left out. The radius should
    /// not exceed half the shorter side.
    /// </summary>
    internal static float RoundRect(float px, float py, float x, float y, float w, float h, float r)
    {
        float cx = x + w / 2, cy = y + h / 2;
        float qx = MathF.Abs(px - cx) - (w / 2 - r), qy = MathF.Abs(py - cy) - (h / 2 - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0));
        return outside + MathF.Min(MathF.Max(qx, qy), 0) - r;
    }

    internal static Color Mix(Color a, Color b, float t)
    {
        // Callers rely on this clamp: several pass a t that runs past 1.
        t = Math.Clamp(t, 0, 1);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }

    internal static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    private static Texture2D Solid(int w, int h, Color c)
    {
        var cv = new Canvas(w, h);
        cv.Each((_, _) => c);
        return cv.ToTexture();
    }

    /// <summary>The default background: dusk over layered mountains, a hill fort, stars and mist.</summary>
    private static Texture2D Update()
    {
        const int W = 1280, H = 720;
        var cv = new Canvas(W, H);
        var top = new Color(0.04f, 0.05f, 0.16f);
        var mid = new Color(0.24f, 0.16f, 0.38f);
        var low = new Color(0.93f, 0.52f, 0.33f);
        var horizon = new Color(1f, 0.78f, 0.5f);
        float sunX = 830, sunY = 455;
        // The sky blends through four colours, changing pace at y 264 and 408 and reaching the
        // horizon colour at 480. Further down Mix holds that colour.
        cv.Each((x, y) =>
        {
            float t = y / 480f;
            var sky = t < 0.55f ? Mix(top, mid, t / 0.55f) : t < 0.85f ? Mix(mid, low, (t - 0.55f) / 0.3f) : Mix(low, horizon, (t - 0.85f) / 0.15f);
            float d = MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY));
            // The glow is 0.55 at the sun's centre and about 0.2 at 170 pixels away. Green and
            // blue get less of it, which keeps it warm.
            float glow = MathF.Exp(-d / 170f) * 0.55f;
            return new Color(MathF.Min(1, sky.r + glow), MathF.Min(1, sky.g + glow * 0.8f), MathF.Min(1, sky.b + glow * 0.45f));
        });
        // The fixed seed makes the stars repeatable. The order of the calls matters as well: one
        // more or one fewer Next would move the stars after it.
        var rng = new Random(20261223);
        for (int i = 0; i < 260; i++)
        {
            int x = rng.Next(W), y = rng.Next(330);
            // Stars fade toward the horizon: at y 165 the brightness is at most half.
            float b = (float)rng.NextDouble() * (1 - y / 330f);
            cv.Blend(x, y, new Color(1, 0.97f, 0.9f), b);
            // Only the brightest stars get four faint arms. Since b is at most 1 - y / 330, they
            // all lie above y 99.
            if (b > 0.7f)
                foreach (var (dx, dy) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) }) cv.Blend(x + dx, y + dy, new Color(1, 0.95f, 0.85f), b * 0.35f);
        }
        // Painted after the stars so that none shines through the disc, and before the ridges so
        // that they can cover it.
        cv.Shape((x, y) => MathF.Sqrt((x - sunX) * (x - sunX) + (y - sunY) * (y - sunY)) - 58, (_, _) => new Color(1f, 0.93f, 0.74f));

        // Ridges: far to near, each darker, with mist rising behind the nearer ones.
        (float baseY, float amp, float seed, Color color)[] ridges =
        {
            (455, 70, 1.3f, new Color(0.42f, 0.3f, 0.5f)),
            (520, 80, 4.1f, new Color(0.25f, 0.17f, 0.33f)),
            (590, 70, 7.7f, new Color(0.12f, 0.08f, 0.18f)),
            (655, 50, 2.9f, new Color(0.05f, 0.035f, 0.08f)),
        };
        for (int layer = 0; layer < ridges.Length; layer++)
        {
            // The fort goes in after two ridges and before the other two, so the nearer ones hide
            // its foot.
            if (layer == 2) Fort(cv);
            var (baseY, amp, seed, color) = ridges[layer];
            // Four sine waves of rising frequency make the outline, and the seed shifts them so
            // that the ridges differ. The sum is subtracted because a smaller y is higher up.
            float Ridge(float x) => baseY - amp * (0.55f * MathF.Sin(x * 0.0061f + seed) + 0.3f * MathF.Sin(x * 0.0173f + seed * 2.1f)
                + 0.15f * MathF.Sin(x * 0.0411f + seed * 3.7f) + 0.06f * MathF.Sin(x * 0.113f + seed));
            cv.Each((x, y) =>
            {
                float edge = Ridge(x);
                // Nothing is painted more than 60 pixels above the outline. From there mist
                // thickens to alpha 0.16 at the edge, and below it the opaque ridge darkens to 70
                // percent of its colour over 200 pixels.
                if (y < edge - 60) return null;
                if (y < edge) return new Color(1f, 0.86f, 0.75f, 0.16f * (1 - (edge - y) / 60f));
                return Mix(color, new Color(color.r * 0.7f, color.g * 0.7f, color.b * 0.7f), (y - edge) / 200f);
            });
        }

        // A low mist over the valley floor.
        cv.Each((x, y) => y < 600 ? null : new Color(0.55f, 0.45f, 0.65f, 0.18f * MathF.Sin(MathF.PI * Math.Clamp((y - 600) / 120f, 0, 1)) * (0.7f + 0.3f * MathF.Sin(x * 0.01f))));
        return cv.ToTexture();
    }

    /// <summary>The dialog frame: dark wood edge, a gold line, parchment inside, gems at the corners.</summary>
    private static Texture2D Frame()
    {
        const int W = 567, H = 373;
        var cv = new Canvas(W, H);
        var wood = new Color(0.36f, 0.21f, 0.11f);
        var woodDark = new Color(0.2f, 0.11f, 0.06f);
        var gold = new Color(0.93f, 0.76f, 0.42f);
        var parchment = new Color(0.97f, 0.92f, 0.79f);
        var parchmentEdge = new Color(0.87f, 0.76f, 0.57f);
        // The layers are shadow, wood, gold and parchment, each covering the middle of the last.
        // The shadow reaches 3 pixels below the wood, and the gold remains visible as a 3 pixel
        // line.
        cv.Shape((x, y) => RoundRect(x, y, 2, 4, W - 4, H - 4, 26), (_, _) => new Color(0, 0, 0, 0.35f));
        cv.Shape((x, y) => RoundRect(x, y, 0, 0, W, H - 3, 26), (x, y) => Mix(wood, woodDark, y / H + 0.15f * MathF.Sin(x * 0.09f + y * 0.013f)));
        cv.Shape((x, y) => RoundRect(x, y, 11, 11, W - 22, H - 25, 17), (_, _) => gold);
        cv.Shape((x, y) => RoundRect(x, y, 14, 14, W - 28, H - 31, 14), (x, y) =>
        {
            // Distance to the nearest side of the parchment, which ends at W - 14 and H - 17, in
            // units of 60 pixels. At 30 pixels in, the colour is halfway between edge and middle.
            float ex = MathF.Min(x - 14, W - 14 - x) / 60f, ey = MathF.Min(y - 14, H - 17 - y) / 60f;
            return Mix(parchmentEdge, parchment, MathF.Min(1, MathF.Min(ex, ey)));
        });
        // Four gems sit on the parchment's corners and a fifth at the middle of the top edge.
        foreach (var (cx, cy) in new[] { (14f, 14f), (W - 14f, 14f), (14f, H - 17f), (W - 14f, H - 17f), (W / 2f, 7f) })
        {
            // Dividing by the square root of 2 turns the sum of offsets into the distance to a
            // diamond's slanted side, so 9 and 5 are measured across the edge like other
            // distances.
            cv.Shape((x, y) => (MathF.Abs(x - cx) + MathF.Abs(y - cy)) / 1.414f - 9, (_, _) => gold);
            cv.Shape((x, y) => (MathF.Abs(x - cx) + MathF.Abs(y - cy)) / 1.414f - 5, (x, y) => Mix(new Color(0.85f, 0.25f, 0.2f), new Color(0.5f, 0.08f, 0.08f), (y - cy + 5) / 10));
        }
        return cv.ToTexture();
    }

    /// <summary>The text panel: a lighter sheet with a thin brown rule and a soft inner shade.</summary>
    private static Texture2D Panel()
    {
        const int W = 470, H = 214;
        var cv = new Canvas(W, H);
        cv.Shape((x, y) => RoundRect(x, y, 0, 0, W, H, 14), (_, _) => new Color(0.66f, 0.5f, 0.32f, 0.9f));
        cv.Shape((x, y) => RoundRect(x, y, 2, 2, W - 4, H - 4, 12), (x, y) =>
        {
            // The shade reaches 18 pixels in; beyond that e exceeds 1 and Mix holds the lighter
            // colour.
            float e = MathF.Min(MathF.Min(x, W - x), MathF.Min(y, H - y)) / 18f;
            return Mix(new Color(0.93f, 0.86f, 0.71f, 0.95f), new Color(1f, 0.97f, 0.89f, 0.95f), e);
        });
        return cv.ToTexture();
    }

    /// <summary>The band behind the bar: clear at the top, dark at the bottom, with a faint gold rule.</summary>
    private static Texture2D Band()
    {
        var cv = new Canvas(16, 85);
        // The top two rows form the gold rule. Below them alpha climbs from about 0.36 to 0.80.
        cv.Each((_, y) => y < 2 ? new Color(0.93f, 0.76f, 0.42f, 0.35f) : new Color(0.02f, 0.01f, 0.04f, 0.35f + 0.45f * (y / 85f)));
        return cv.ToTexture();
    }

    /// <summary>The bar frame: a gold-rimmed dark groove with round ends, sized for its slot.</summary>
    private static Texture2D BarFrame()
    {
        const int W = 985, H = 22;
        var cv = new Canvas(W, H);
        // The radius is half the height, 11 of 22 here and 9 of 18 for the groove, which makes the
        // ends half circles.
        cv.Shape((x, y) => RoundRect(x, y, 0, 0, W, H, 11), (x, y) => Mix(new Color(1f, 0.88f, 0.58f), new Color(0.62f, 0.42f, 0.18f), y / H));
        cv.Shape((x, y) => RoundRect(x, y, 2, 2, W - 4, H - 4, 9), (_, y) => Mix(new Color(0.05f, 0.03f, 0.02f, 0.92f), new Color(0.18f, 0.12f, 0.08f, 0.92f), y / H));
        return cv.ToTexture();
    }

    /// <summary>The bar fill: only vertical shading, so any stretched width looks the same.</summary>
    private static Texture2D BarFill()
    {
        var cv = new Canvas(16, 11);
        // The top three rows are the highlight and the other eight the body, each with its own
        // blend. x is ignored, so all columns are alike.
        cv.Each((_, y) => y < 3 ? Mix(new Color(1f, 0.97f, 0.75f), new Color(1f, 0.8f, 0.35f), y / 3)
                            : Mix(new Color(0.99f, 0.72f, 0.25f), new Color(0.78f, 0.38f, 0.08f), (y - 3) / 8));
        return cv.ToTexture();
    }

    /// <summary>The marker riding on the end of the bar: a comet whose head sits at (195, 231) of its box.</summary>
    private static Texture2D Comet()
    {
        const int W = 220, H = 251;
        const float hx = 195, hy = 231;
        var cv = new Canvas(W, H);
        cv.Each((x, y) =>
        {
            float dx = x - hx, dy = y - hy;
            // The tail runs from 4 pixels right of the head's centre to 150 pixels left of it.
            if (dx > 4 || dx < -150) return null;
            // along is 0 at the head and 1 at the tail's end, while the half-width shrinks from 11
            // to 2. The alpha below fades both along the tail and toward its sides.
            float along = -dx / 150f, width = 2 + 9 * (1 - along);
            float across = MathF.Abs(dy) / width;
            if (across > 1) return null;
            return new Color(1f, 0.75f - 0.3f * along, 0.3f, 0.55f * (1 - along) * (1 - across * across));
        });
        cv.Each((x, y) =>
        {
            float d = MathF.Sqrt((x - hx) * (x - hx) + (y - hy) * (y - hy));
            // A round glow of radius 34 that falls off with the square. The canvas cuts it at the
            // right and the bottom, where less than 34 pixels remain beside the head.
            return d > 34 ? null : new Color(1f, 0.82f, 0.45f, 0.6f * MathF.Pow(1 - d / 34, 2));
        });
        cv.Shape((x, y) => MathF.Sqrt((x - hx) * (x - hx) + (y - hy) * (y - hy)) - 6, (_, _) => new Color(1f, 0.99f, 0.9f));
        // As with the stars, the seed and the order of the calls fix where the sparkles land.
        var rng = new Random(7);
        for (int i = 0; i < 6; i++)
        {
            float sx = 120 + (float)rng.NextDouble() * 85, sy = 190 + (float)rng.NextDouble() * 30, r = 3 + (float)rng.NextDouble() * 4;
            // The smaller of two stretched diamonds makes a four-pointed star. Its edge lies where
            // the sum equals 2.5 * 0.8 * r = 2r, so with r 5 an arm reaches 10 pixels along its
            // axis and 2.5 across.
            cv.Shape((x, y) => MathF.Min(MathF.Abs(x - sx) * 4 + MathF.Abs(y - sy), MathF.Abs(x - sx) + MathF.Abs(y - sy) * 4) / 2.5f - r * 0.8f,
                (_, _) => new Color(1f, 0.95f, 0.7f, 0.85f));
        }
        return cv.ToTexture();
    }

    /// <summary>A button face: rounded, shaded top to bottom, with a dark rim and a top highlight.</summary>
    private static Texture2D ButtonFace(Color light, Color deep, Color rim)
    {
        const int W = 187, H = 64;
        var cv = new Canvas(W, H);
        // The shadow shows only below the face, because the rim painted next stops 3 pixels short
        // of the bottom.
        cv.Shape((x, y) => RoundRect(x, y, 1, 3, W - 2, H - 3, 18), (_, _) => new Color(0, 0, 0, 0.3f));
        cv.Shape((x, y) => RoundRect(x, y, 0, 0, W, H - 3, 18), (_, _) => rim);
        // Inset by 3 pixels to leave the rim visible. The blend uses the same offset and height,
        // so it runs from light at the top to deep at the bottom.
        cv.Shape((x, y) => RoundRect(x, y, 3, 3, W - 6, H - 9, 15), (_, y) => Mix(light, deep, (y - 3) / (H - 9)));
        // A radius of half the 14 pixel height makes the highlight a pill. It goes on last because
        // it is translucent and must tint the finished face.
        cv.Shape((x, y) => RoundRect(x, y, 10, 6, W - 20, 14, 7), (_, _) => new Color(1, 1, 1, 0.28f));
        return cv.ToTexture();
    }
}
