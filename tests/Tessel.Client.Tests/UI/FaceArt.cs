/*
 * Turns a list of names into a 512x256 texture and the matching JSON entries. Draw and Json both
 * walk Names and ask Cell for the position, so one index ties together the picture, its rectangle
 * and its ID. Draw gives Picture a Pen bound to one cell, and Picture chooses shapes by name and
 * paints them back to front through Pen.Fill. Shapes are distance functions, negative inside:
 * MathF.Min joins two, MathF.Max keeps their overlap, subtracting a number grows one, and
 * MathF.Abs of a circle's distance minus a half width makes a ring.
 */
using System.Globalization;
using System.Text;
using Tessel.Client.Tests.BootScreen;
using Tessel.Engine;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// Draws the built-in rich-text atlas "asset/face_all": emoticons and item icons, each in a 70x48 cell (the 1.4583
/// width-to-height of a converted picture tag, so nothing is stretched). The PNG and JSON shipped with the client are
/// this code's output; a test keeps them in step, and TESSEL_WRITE_FACE_ART=folder writes fresh copies.
/// </summary>
public static class FaceArt
{
    /// <summary>
    /// A cell takes 72x50 pixels with its gap, so seven columns use 504 of the 512 pixels and five
    /// rows use 250 of the 256. That leaves room for 35 pictures before the size has to change.
    /// </summary>
    public const int Width = 512, Height = 256, CellW = 70, CellH = 48, Columns = 7;

    /// <summary>
    /// The order is part of the output: the index becomes the ID and picks the cell, so inserting a
    /// name in the middle moves the later pictures. A new name also needs a case in Picture, and it
    /// goes into the JSON unescaped, so it must hold no quotes or backslashes.
    /// </summary>
    public static readonly string[] Names =
    {
        "smile", "laugh", "wink", "sad", "cry", "angry", "surprise", "love", "cool", "sleep", "shy", "tongue",
        "heart", "star", "sword", "shield", "potion", "gem", "coin", "key", "scroll", "bow",
    };

    /// <summary>Top-left corner of a cell in the picture (rows from the top), one pixel of gap around each.</summary>
    public static (int x, int y) Cell(int i) => (i % Columns * (CellW + 2) + 1, i / Columns * (CellH + 2) + 1);

    /// <summary>
    /// Any change to a shape or colour here changes the pixels, and the test compares them exactly
    /// with the shipped PNG, so the atlas files must then be written again.
    /// </summary>
    public static Texture2D Draw()
    {
        var cv = new BootArt.Canvas(Width, Height);
        for (int i = 0; i < Names.Length; i++)
        {
            var (x, y) = Cell(i);
            Picture(new Pen(cv, x, y), Names[i]);
        }
        return cv.ToTexture();
    }

    /// <summary>The atlas entries: rectangles in atlas pixels with y from the bottom row.</summary>
    public static string Json()
    {
        var sb = new StringBuilder("{\n  \"sprites\": [\n");
        for (int i = 0; i < Names.Length; i++)
        {
            var (x, y) = Cell(i);
            // Cell counts rows from the top while the entries count from the bottom, so the lower
            // edge is flipped. For index 8 the cell is (73, 51) and the bottom is 256 - (51 + 48)
            // = 157.
            int bottom = Height - (y + CellH);
            sb.Append(CultureInfo.InvariantCulture, $"    {{ \"ID\": {i}, \"name\": \"{Names[i]}\", \"pivot\": [0.5, 0.5], \"rect\": [{x}, {bottom}, {CellW}, {CellH}] }}");
            // JSON allows no comma after the last entry. The text is compared as a whole with the
            // shipped file, so spacing and line ends count too.
            sb.Append(i + 1 < Names.Length ? ",\n" : "\n");
        }
        return sb.Append("  ]\n}\n").ToString();
    }

    /// <summary>Draws in one cell's coordinates (pixels, y down).</summary>
    private sealed class Pen(BootArt.Canvas cv, int ox, int oy)
    {
        /// <summary>
        /// Shifts canvas pixels into cell coordinates for both the distance and the colour. Outside
        /// the cell it returns 9, a distance well outside any shape, so a picture that is too large
        /// is cut off instead of spilling into its neighbour.
        /// </summary>
        public void Fill(Func<float, float, float> d, Func<float, float, Color> c) =>
            cv.Shape((px, py) => px < ox || py < oy || px >= ox + CellW || py >= oy + CellH ? 9 : d(px - ox, py - oy), (px, py) => c(px - ox, py - oy));
        public void Fill(Func<float, float, float> d, Color c) => Fill(d, (_, _) => c);
    }

    // ---- distances (negative inside) ----

    private static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Distance to a line with round ends, r being half its thickness. The point is projected on
    /// the line and t is clamped to 0..1, so beyond an end the nearest point is that end. For (5,
    /// 3) and a line from (0, 0) to (10, 0) with r = 1, t is 0.5 and the result 3 - 1 = 2. The two
    /// ends must differ, or the division is 0 / 0.
    /// </summary>
    private static float Segment(float x, float y, float ax, float ay, float bx, float by, float r)
    {
        float dx = bx - ax, dy = by - ay, t = Math.Clamp(((x - ax) * dx + (y - ay) * dy) / (dx * dx + dy * dy), 0, 1);
        return Circle(x, y, ax + dx * t, ay + dy * t, r);
    }

    /// <summary>A stroke along a circle's arc from angle a0 to a1 (degrees, clockwise on the screen, 0 to the right).</summary>
    private static float Arc(float x, float y, float cx, float cy, float radius, float a0, float a1, float half)
    {
        // Atan2 gives -180 to 180, so angles below a0 are moved up a turn to compare with ranges
        // that pass 180. Straight up is -90, which becomes 270 and falls inside 190 to 350.
        float a = MathF.Atan2(y - cy, x - cx) * 180 / MathF.PI;
        if (a < a0) a += 360;
        if (a >= a0 && a <= a1) return MathF.Abs(Circle(x, y, cx, cy, radius)) - half;
        // Beside the arc's range the nearest part is one of its ends, each closed with a disc as
        // wide as the stroke.
        float Cap(float deg) { float r = deg * MathF.PI / 180; return Circle(x, y, cx + radius * MathF.Cos(r), cy + radius * MathF.Sin(r), half); }
        return MathF.Min(Cap(a0), Cap(a1));
    }

    /// <summary>A polygon of any shape: the distance to its nearest edge, negative inside (even-odd).</summary>
    private static float Polygon(float x, float y, params float[] p)
    {
        int n = p.Length / 2;
        float best = float.MaxValue;
        bool inside = false;
        // j trails i by one and starts at the last corner, so the closing edge from last to first
        // is included without repeating a corner in p.
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float ax = p[j * 2], ay = p[j * 2 + 1], bx = p[i * 2], by = p[i * 2 + 1];
            best = MathF.Min(best, Segment(x, y, ax, ay, bx, by, 0));
            // Counts the edges crossed by a ray going right from the point; an odd number means
            // inside. The first test passes only when the edge's ends lie on different sides of y,
            // so ay and by differ and the division is defined.
            if ((by > y) != (ay > y) && x < (ax - bx) * (y - by) / (ay - by) + bx) inside = !inside;
        }
        return inside ? -best : best;
    }

    /// <summary>
    /// Joins two round lobes and a triangle pointing down. With s = 14 at (35, 21) the lobes sit at
    /// x 28 and 42 with radius 7.7, and the tip reaches y = 36.4.
    /// </summary>
    private static float Heart(float x, float y, float cx, float cy, float s) =>
        MathF.Min(MathF.Min(Circle(x, y, cx - s * 0.5f, cy - s * 0.25f, s * 0.55f), Circle(x, y, cx + s * 0.5f, cy - s * 0.25f, s * 0.55f)),
            Polygon(x, y, cx - s * 1.02f, cy - s * 0.05f, cx + s * 1.02f, cy - s * 0.05f, cx, cy + s * 1.1f));

    private static Color Rgb(float r, float g, float b, float a = 1) => new(r, g, b, a);

    private static readonly Color Ink = Rgb(0.32f, 0.17f, 0.07f), Mouth = Rgb(0.55f, 0.12f, 0.1f), Pink = Rgb(1f, 0.5f, 0.6f), Tear = Rgb(0.35f, 0.7f, 1f);
    /// <summary>
    /// The middle of a 70x48 cell. Shapes given relative to these follow a change of the cell size;
    /// those with plain numbers, such as the sword, do not.
    /// </summary>
    private const float Cx = 35, Cy = 24;

    /// <summary>
    /// The base of the emoticons, to be drawn before their features since it covers the middle of
    /// the cell. The darker disc is 1.5 pixels larger than the one over it, which leaves a rim.
    /// </summary>
    private static void Face(Pen p, Color light, Color deep)
    {
        p.Fill((x, y) => Circle(x, y, Cx, Cy, 21.5f), Rgb(deep.r * 0.7f, deep.g * 0.6f, deep.b * 0.5f));
        // With radius 0, Circle is the plain distance from a point up and left of the centre.
        // Divided by 30 it runs from 0 there to about 0.97 at the far edge, so the shading stays
        // within the mix range.
        p.Fill((x, y) => Circle(x, y, Cx, Cy, 20f), (x, y) => BootArt.Mix(light, deep, (Circle(x, y, Cx - 6, Cy - 7, 0) / 30f)));
        // A soft highlight at the upper left.
        p.Fill((x, y) => Circle(x, y, Cx - 8, Cy - 10, 5f), Rgb(1, 1, 1, 0.35f));
    }

    private static void Eyes(Pen p, float r = 2.7f)
    {
        p.Fill((x, y) => Circle(x, y, Cx - 7, Cy - 4, r), Ink);
        p.Fill((x, y) => Circle(x, y, Cx + 7, Cy - 4, r), Ink);
    }

    /// <summary>
    /// The lower part of a circle around the face's centre, as y grows downwards and 90 degrees is
    /// the bottom. A smaller r makes the mouth narrower and also higher: its lowest point is at Cy
    /// + r.
    /// </summary>
    private static void Smile(Pen p, float r = 10) => p.Fill((x, y) => Arc(x, y, Cx, Cy, r, 25, 155, 1.4f), Ink);

    /// <summary>
    /// Order matters within a case, since later fills go over earlier ones.
    /// </summary>
    private static void Picture(Pen p, string name)
    {
        var yellow = Rgb(1f, 0.9f, 0.35f);
        var orange = Rgb(0.98f, 0.62f, 0.12f);
        switch (name)
        {
            case "smile": Face(p, yellow, orange); Eyes(p); Smile(p); break;
            case "laugh":
                Face(p, yellow, orange);
                // The range 190 to 350 is the upper part of the circle, so the closed eyes bulge
                // upwards.
                p.Fill((x, y) => Arc(x, y, Cx - 7, Cy - 2, 3.2f, 190, 350, 1.3f), Ink);
                p.Fill((x, y) => Arc(x, y, Cx + 7, Cy - 2, 3.2f, 190, 350, 1.3f), Ink);
                // The second term is negative only below y = Cy + 3, so the overlap is the lower
                // half of the disc: an open mouth with a flat top.
                p.Fill((x, y) => MathF.Max(Circle(x, y, Cx, Cy + 3, 11), Cy + 3 - y), Mouth);
                // Overlapped with a circle one pixel smaller than the mouth's, so the tongue
                // leaves a dark edge at the bottom.
                p.Fill((x, y) => MathF.Max(Circle(x, y, Cx, Cy + 12, 5), Circle(x, y, Cx, Cy + 3, 10)), Pink);
                break;
            case "wink":
                Face(p, yellow, orange);
                p.Fill((x, y) => Circle(x, y, Cx + 7, Cy - 4, 2.7f), Ink);
                p.Fill((x, y) => Arc(x, y, Cx - 7, Cy - 1, 3.5f, 200, 340, 1.3f), Ink);
                Smile(p);
                break;
            // The circle's centre lies below the mouth and only its top is drawn, so the ends hang
            // down: the middle is at y = 31, the ends near 34.4.
            case "sad": Face(p, yellow, orange); Eyes(p); p.Fill((x, y) => Arc(x, y, Cx, Cy + 15, 8, 215, 325, 1.4f), Ink); break;
            case "cry":
                Face(p, yellow, orange); Eyes(p);
                p.Fill((x, y) => Arc(x, y, Cx, Cy + 15, 8, 215, 325, 1.4f), Ink);
                // Each tear is a disc joined with a triangle whose tip points up to the eye.
                foreach (float ex in new[] { Cx - 7f, Cx + 7f })
                    p.Fill((x, y) => MathF.Min(Circle(x, y, ex, Cy + 6, 2.6f), Polygon(x, y, ex - 2.5f, Cy + 5.2f, ex + 2.5f, Cy + 5.2f, ex, Cy)), Tear);
                break;
            case "angry":
                Face(p, Rgb(1f, 0.55f, 0.35f), Rgb(0.85f, 0.15f, 0.1f)); Eyes(p, 2.4f);
                p.Fill((x, y) => Segment(x, y, Cx - 12, Cy - 11, Cx - 3, Cy - 7, 1.3f), Ink);
                p.Fill((x, y) => Segment(x, y, Cx + 12, Cy - 11, Cx + 3, Cy - 7, 1.3f), Ink);
                p.Fill((x, y) => Arc(x, y, Cx, Cy + 16, 8, 225, 315, 1.5f), Ink);
                break;
            case "surprise":
                Face(p, yellow, orange); Eyes(p, 3.2f);
                p.Fill((x, y) => Circle(x, y, Cx, Cy + 8, 4.8f), Mouth);
                break;
            case "love":
                Face(p, yellow, orange);
                p.Fill((x, y) => Heart(x, y, Cx - 7, Cy - 4, 4.2f), Rgb(0.93f, 0.15f, 0.25f));
                p.Fill((x, y) => Heart(x, y, Cx + 7, Cy - 4, 4.2f), Rgb(0.93f, 0.15f, 0.25f));
                Smile(p);
                break;
            case "cool":
                Face(p, yellow, orange);
                var glass = Rgb(0.1f, 0.1f, 0.14f);
                p.Fill((x, y) => BootArt.RoundRect(x, y, Cx - 16, Cy - 9, 13, 9, 3.5f), glass);
                p.Fill((x, y) => BootArt.RoundRect(x, y, Cx + 3, Cy - 9, 13, 9, 3.5f), glass);
                p.Fill((x, y) => Segment(x, y, Cx - 4, Cy - 7, Cx + 4, Cy - 7, 1.1f), glass);
                p.Fill((x, y) => Segment(x, y, Cx - 13, Cy - 7, Cx - 10, Cy - 5, 1.2f), Rgb(1, 1, 1, 0.6f));
                Smile(p, 9);
                break;
            case "sleep":
                Face(p, yellow, orange);
                p.Fill((x, y) => Arc(x, y, Cx - 7, Cy - 6, 3.5f, 20, 160, 1.2f), Ink);
                p.Fill((x, y) => Arc(x, y, Cx + 7, Cy - 6, 3.5f, 20, 160, 1.2f), Ink);
                p.Fill((x, y) => Circle(x, y, Cx, Cy + 9, 2.5f), Mouth);
                var zColor = Rgb(0.3f, 0.45f, 0.95f);
                // The three strokes of a "z" in plain cell coordinates, just clear of the face,
                // whose rim reaches x = 53.5 at y = 13.
                p.Fill((x, y) => MathF.Min(MathF.Min(Segment(x, y, 55, 6, 62, 6, 1.1f), Segment(x, y, 62, 6, 55, 13, 1.1f)), Segment(x, y, 55, 13, 62, 13, 1.1f)), zColor);
                break;
            case "shy":
                Face(p, yellow, orange);
                p.Fill((x, y) => Arc(x, y, Cx - 7, Cy - 2, 3.2f, 190, 350, 1.3f), Ink);
                p.Fill((x, y) => Arc(x, y, Cx + 7, Cy - 2, 3.2f, 190, 350, 1.3f), Ink);
                p.Fill((x, y) => Circle(x, y, Cx - 12, Cy + 4, 3.6f), Rgb(1f, 0.45f, 0.45f, 0.6f));
                p.Fill((x, y) => Circle(x, y, Cx + 12, Cy + 4, 3.6f), Rgb(1f, 0.45f, 0.45f, 0.6f));
                Smile(p, 7);
                break;
            case "tongue":
                Face(p, yellow, orange); Eyes(p);
                p.Fill((x, y) => Segment(x, y, Cx - 8, Cy + 7, Cx + 8, Cy + 7, 1.4f), Ink);
                // Cut off above Cy + 7.5, so the tongue hangs from the mouth line drawn before it.
                p.Fill((x, y) => MathF.Max(Circle(x, y, Cx + 2, Cy + 10, 4.5f), Cy + 7.5f - y), Pink);
                break;
            case "heart":
                p.Fill((x, y) => Heart(x, y, Cx, Cy - 3, 14f), Rgb(0.6f, 0.05f, 0.12f));
                p.Fill((x, y) => Heart(x, y, Cx, Cy - 3, 12.5f), (x, y) => BootArt.Mix(Rgb(1f, 0.4f, 0.45f), Rgb(0.85f, 0.08f, 0.2f), (y - 8) / 30));
                p.Fill((x, y) => Circle(x, y, Cx - 8, Cy - 9, 3f), Rgb(1, 1, 1, 0.55f));
                break;
            case "star":
            {
                var pts = new float[20];
                for (int k = 0; k < 10; k++)
                {
                    // Ten corners 36 degrees apart, alternating between radius 21 and 9, the first
                    // straight up at -90. For k = 1 the angle is -54 and the corner about (40.3,
                    // 18.7). The centre is lowered by 2 so that the star spans y 5 to 43, even in
                    // the cell.
                    float r = k % 2 == 0 ? 21 : 9, a = (-90 + k * 36) * MathF.PI / 180;
                    pts[k * 2] = Cx + r * MathF.Cos(a); pts[k * 2 + 1] = Cy + 2 + r * MathF.Sin(a);
                }
                // The same corners serve twice: grown by 0.8 for the dark rim, then shrunk by 0.8
                // for the fill.
                p.Fill((x, y) => Polygon(x, y, pts) - 0.8f, Rgb(0.75f, 0.45f, 0.05f));
                p.Fill((x, y) => Polygon(x, y, pts) + 0.8f, (x, y) => BootArt.Mix(Rgb(1f, 0.95f, 0.5f), Rgb(1f, 0.7f, 0.1f), (y - 4) / 36));
                break;
            }
            case "sword":
                // x + y changes little along the blade but grows across it, so the shading runs
                // from one edge to the other.
                p.Fill((x, y) => Polygon(x, y, 46, 4, 50, 6, 29, 33, 25, 29), (x, y) => BootArt.Mix(Rgb(0.95f, 0.97f, 1f), Rgb(0.55f, 0.6f, 0.7f), (x + y - 40) / 40));
                p.Fill((x, y) => Segment(x, y, 20, 25, 31, 36, 2.2f), Rgb(0.9f, 0.7f, 0.2f));
                p.Fill((x, y) => Segment(x, y, 25, 34, 19, 40, 2f), Rgb(0.45f, 0.25f, 0.12f));
                p.Fill((x, y) => Circle(x, y, 18, 41, 2.8f), Rgb(0.95f, 0.75f, 0.25f));
                break;
            case "shield":
            {
                float[] outer = [Cx - 17, 4, Cx + 17, 4, Cx + 17, 22, Cx, 45, Cx - 17, 22];
                float[] inner = [Cx - 14, 7, Cx + 14, 7, Cx + 14, 21, Cx, 41, Cx - 14, 21];
                p.Fill((x, y) => Polygon(x, y, outer), Rgb(0.9f, 0.72f, 0.25f));
                p.Fill((x, y) => Polygon(x, y, inner), (x, y) => BootArt.Mix(Rgb(0.3f, 0.5f, 0.95f), Rgb(0.1f, 0.2f, 0.55f), (y - 7) / 34));
                p.Fill((x, y) => MathF.Min(Segment(x, y, Cx, 11, Cx, 34, 2.2f), Segment(x, y, Cx - 9, 19, Cx + 9, 19, 2.2f)), Rgb(0.95f, 0.85f, 0.45f));
                break;
            }
            case "potion":
                p.Fill((x, y) => MathF.Min(Circle(x, y, Cx, 30, 14), BootArt.RoundRect(x, y, Cx - 5, 6, 10, 14, 1.5f)), Rgb(0.75f, 0.85f, 0.95f, 0.9f));
                // Only the part of the inner disc below y = 27 is kept, which gives the liquid a
                // level surface.
                p.Fill((x, y) => MathF.Max(Circle(x, y, Cx, 30, 12), 27 - y), (x, y) => BootArt.Mix(Rgb(1f, 0.3f, 0.35f), Rgb(0.65f, 0.02f, 0.1f), (y - 27) / 16));
                p.Fill((x, y) => BootArt.RoundRect(x, y, Cx - 6, 2, 12, 6, 1.5f), Rgb(0.6f, 0.4f, 0.2f));
                p.Fill((x, y) => Circle(x, y, Cx - 6, 24, 2.8f), Rgb(1, 1, 1, 0.7f));
                break;
            case "gem":
            {
                float[] gem = [Cx - 12, 10, Cx + 12, 10, Cx + 19, 19, Cx, 43, Cx - 19, 19];
                p.Fill((x, y) => Polygon(x, y, gem), (x, y) => BootArt.Mix(Rgb(0.6f, 1f, 0.95f), Rgb(0.05f, 0.55f, 0.7f), (y - 10) / 33));
                // The gem's corners without its bottom tip, laid half clear over the body as the
                // upper facet.
                p.Fill((x, y) => Polygon(x, y, Cx - 12, 10, Cx + 12, 10, Cx + 19, 19, Cx - 19, 19), Rgb(0.8f, 1f, 1f, 0.6f));
                p.Fill((x, y) => MathF.Min(Segment(x, y, Cx - 6, 19, Cx, 43, 0.6f), Segment(x, y, Cx + 6, 19, Cx, 43, 0.6f)), Rgb(1, 1, 1, 0.45f));
                break;
            }
            case "coin":
                p.Fill((x, y) => Circle(x, y, Cx, Cy, 19), Rgb(0.7f, 0.45f, 0.05f));
                p.Fill((x, y) => Circle(x, y, Cx, Cy, 17.5f), (x, y) => BootArt.Mix(Rgb(1f, 0.92f, 0.45f), Rgb(0.95f, 0.65f, 0.1f), (x + y - 30) / 40));
                p.Fill((x, y) => MathF.Abs(Circle(x, y, Cx, Cy, 12.5f)) - 1f, Rgb(0.8f, 0.55f, 0.1f));
                p.Fill((x, y) => BootArt.RoundRect(x, y, Cx - 3, Cy - 7, 6, 14, 2), Rgb(0.85f, 0.6f, 0.12f));
                break;
            case "key":
            {
                var gold = Rgb(0.98f, 0.78f, 0.2f);
                p.Fill((x, y) => MathF.Abs(Circle(x, y, 20, Cy, 8)) - 2.6f, gold);
                // The shaft's round end reaches back to x = 25.4, exactly the ring's inner edge,
                // so it joins the ring without entering the hole.
                p.Fill((x, y) => Segment(x, y, 28, Cy, 56, Cy, 2.6f), gold);
                p.Fill((x, y) => MathF.Min(BootArt.RoundRect(x, y, 46, Cy, 4, 9, 1), BootArt.RoundRect(x, y, 53, Cy, 4, 7, 1)), gold);
                break;
            }
            case "scroll":
            {
                var paper = Rgb(0.98f, 0.9f, 0.7f);
                p.Fill((x, y) => BootArt.RoundRect(x, y, 17, 10, 36, 28, 1), paper);
                p.Fill((x, y) => MathF.Min(Segment(x, y, 17, 8, 17, 40, 3.5f), Segment(x, y, 53, 8, 53, 40, 3.5f)), Rgb(0.82f, 0.65f, 0.4f));
                for (int k = 0; k < 4; k++)
                {
                    float ly = 16 + k * 5.5f;
                    p.Fill((x, y) => Segment(x, y, 25, ly, k == 3 ? 37 : 45, ly, 0.8f), Rgb(0.45f, 0.3f, 0.15f));
                }
                break;
            }
            case "bow":
                p.Fill((x, y) => Arc(x, y, 44, Cy, 20, 110, 250, 2.2f), Rgb(0.6f, 0.35f, 0.15f));
                // The string ends at 1.92 and 4.36 radians, which are the 110 and 250 degrees of
                // the arc above; change them together or the string leaves the bow's tips.
                p.Fill((x, y) => Segment(x, y, 44 + 20 * MathF.Cos(1.92f), Cy + 20 * MathF.Sin(1.92f), 44 + 20 * MathF.Cos(4.36f), Cy + 20 * MathF.Sin(4.36f), 0.6f), Rgb(0.95f, 0.95f, 0.9f));
                p.Fill((x, y) => Segment(x, y, 20, Cy, 56, Cy, 0.9f), Rgb(0.5f, 0.4f, 0.3f));
                p.Fill((x, y) => Polygon(x, y, 56, Cy - 4, 62, Cy, 56, Cy + 4), Rgb(0.7f, 0.75f, 0.8f));
                break;
            // A name in Names without a case stops Draw here, rather than leaving an empty cell.
            default: throw new ArgumentException("no picture " + name);
        }
    }
}
