using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Immediate-mode GUI, usable inside OnGUI hooks. Coordinates are screen pixels, y downwards, after the
/// current GUI transform (<see cref="matrix"/>). Drawing goes to the backend the host installs for the pass.
/// </summary>
public static class Gui
{
    public interface IBackend
    {
        void DrawRect(Rect screenRect, Color color);
        void DrawText(string text, Rect screenRect, float fontSize, Color color, TextAnchor alignment, bool wordWrap);
        void DrawTexture(Rect screenRect, ITexture texture, Color tint);
    }

    public static IBackend? Backend { get; internal set; }
    public static Matrix3x2 matrix { get; set; } = Matrix3x2.Identity;
    public static Color color { get; set; } = Color.white;
    public static int ScreenWidth { get; private set; }
    public static int ScreenHeight { get; private set; }
    private static readonly Stack<Matrix3x2> Saved = new();

    internal static void BeginPass(int w, int h)
    {
        ScreenWidth = w; ScreenHeight = h;
        matrix = Matrix3x2.Identity;
        color = Color.white;
        Saved.Clear();
    }

    public static void PushMatrix() => Saved.Push(matrix);
    public static void PopMatrix() => matrix = Saved.Count > 0 ? Saved.Pop() : Matrix3x2.Identity;

    /// <summary>The rectangle in screen pixels after the GUI transform (scale and translation only).</summary>
    public static Rect ToScreen(Rect r)
    {
        var m = matrix;
        var p = Vector2.Transform(new Vector2(r.x, r.y), m);
        return new Rect(p.X, p.Y, r.width * m.M11, r.height * m.M22);
    }

    /// <summary>The point in GUI space under a screen point (the inverse of the transform).</summary>
    public static Vector2 FromScreen(Vector2 p) => Matrix3x2.Invert(matrix, out var inv) ? Vector2.Transform(p, inv) : p;

    public static void Box(Rect r, Color c) => Backend?.DrawRect(ToScreen(r), c);

    public static void Label(Rect r, string text, float fontSize = 14, TextAnchor alignment = TextAnchor.UpperLeft, bool wordWrap = false, Color? textColor = null)
    {
        var m = matrix;
        Backend?.DrawText(text, ToScreen(r), fontSize * m.M22, textColor ?? color, alignment, wordWrap);
    }

    public static void DrawTexture(Rect r, ITexture? texture)
    {
        if (texture != null) Backend?.DrawTexture(ToScreen(r), texture, color);
    }
}

/// <summary>A picture the GUI can draw. CPU pixels are kept until the window host uploads them.</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
}
