namespace Tessel.Engine.Assets;

/// <summary>
/// A picture on the screen: a sprite (its rectangle of an atlas) or a whole texture, stretched over
/// <see cref="rect"/> in a 1280x720 layout scaled to the screen. Templates use it for backgrounds and icons.
/// </summary>
public sealed class UIImage : Component
{
    public Sprite? sprite;
    public Texture2D? texture;
    public Rect rect = new(0, 0, 100, 100);
    public Color color = Color.white;
    /// <summary>Drawn before images of a higher order.</summary>
    public int order;

    protected internal override void OnGUI()
    {
        ITexture? face = sprite != null ? sprite.Cut() : texture;
        if (face == null) return;
        var saved = Gui.color;
        Gui.color = color;
        UILayout.Begin();
        Gui.DrawTexture(rect, face);
        UILayout.End();
        Gui.color = saved;
    }
}

/// <summary>A line or block of text in the same scaled layout.</summary>
public sealed class UIText : Component
{
    public string text = "";
    public Rect rect = new(0, 0, 200, 40);
    public float fontSize = 24;
    public Color color = Color.white;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wordWrap;

    protected internal override void OnGUI()
    {
        UILayout.Begin();
        Gui.Label(rect, text, fontSize, alignment, wordWrap, color);
        UILayout.End();
    }
}

/// <summary>Template layouts are authored for 1280x720 and scaled to fit the screen, centred.</summary>
public static class UILayout
{
    public const float Width = 1280, Height = 720;

    public static void Begin()
    {
        Gui.PushMatrix();
        float w = Gui.ScreenWidth > 0 ? Gui.ScreenWidth : Width, h = Gui.ScreenHeight > 0 ? Gui.ScreenHeight : Height;
        float s = Math.Min(w / Width, h / Height);
        Gui.matrix = System.Numerics.Matrix3x2.CreateScale(s) * System.Numerics.Matrix3x2.CreateTranslation((w - Width * s) / 2, (h - Height * s) / 2);
    }

    public static void End() => Gui.PopMatrix();
}
