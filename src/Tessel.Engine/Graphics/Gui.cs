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

    /// <summary>The face used by labels; the engine's default font when null.</summary>
    public static Font? font { get; set; }

    // A press belongs to the button under the pointer both when the button went down and when it came up;
    // the first button to claim the release uses it up, so stacked buttons never fire together.
    private static Vector2 _downAt = new(float.NaN, float.NaN);
    private static bool _releaseUsed;

    internal static void BeginPass(int w, int h)
    {
        ScreenWidth = w; ScreenHeight = h;
        matrix = Matrix3x2.Identity;
        color = Color.white;
        Saved.Clear();
        _releaseUsed = false;
        (Backend as RecordingGui)?.BeginPass();
        var input = World.Current.Input;
        if (input.GetMouseButtonDown(0)) _downAt = input.mousePosition;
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

    /// <summary>Text in a box. The text colour is tinted by <see cref="color"/> (its alpha fades labels with the rest).</summary>
    public static void Label(Rect r, string text, float fontSize = 14, TextAnchor alignment = TextAnchor.UpperLeft, bool wordWrap = false, Color? textColor = null)
    {
        if (string.IsNullOrEmpty(text)) return;
        var m = matrix;
        var c = textColor ?? Color.white;
        var tint = color;
        Backend?.DrawText(text, ToScreen(r), fontSize * m.M22, new Color(c.r * tint.r, c.g * tint.g, c.b * tint.b, c.a * tint.a), alignment, wordWrap);
    }

    /// <summary>A texture stretched over the rectangle, tinted by <see cref="color"/>.</summary>
    public static void DrawTexture(Rect r, ITexture? texture)
    {
        if (texture is Texture2D { IsDestroyed: true }) return;
        if (texture != null) Backend?.DrawTexture(ToScreen(r), texture, color);
    }

    /// <summary>
    /// A button with a texture face. Answers true in the frame the left mouse button is released over it,
    /// when it also went down over it.
    /// </summary>
    public static bool Button(Rect r, ITexture? face, string? text = null, float fontSize = 14, Color? textColor = null)
    {
        DrawTexture(r, face);
        if (!string.IsNullOrEmpty(text)) Label(r, text, fontSize, TextAnchor.MiddleCenter, false, textColor);
        return Pressed(r);
    }

    /// <summary>Whether this pass's mouse release hits the rectangle (see <see cref="Button"/>); uses the release up.</summary>
    public static bool Pressed(Rect r)
    {
        var input = World.Current.Input;
        if (_releaseUsed || !input.GetMouseButtonUp(0)) return false;
        if (!r.Contains(FromScreen(input.mousePosition)) || !r.Contains(FromScreen(_downAt))) return false;
        _releaseUsed = true;
        return true;
    }
}

/// <summary>A picture the GUI can draw. CPU pixels are kept until the window host uploads them.</summary>
public interface ITexture
{
    int width { get; }
    int height { get; }
}
