namespace Tessel.Engine;

/// <summary>A GUI backend that keeps a list of what was drawn, for exact geometry checks without a window.</summary>
public sealed class RecordingGui : Gui.IBackend
{
    public enum Kind { Rect, Text, Texture }
    public sealed record Item(Kind Kind, Rect Rect, Color Color, string? Text = null, float FontSize = 0,
        TextAnchor Alignment = TextAnchor.UpperLeft, bool WordWrap = false, ITexture? Texture = null);

    public List<Item> Items { get; } = new();
    private long _frame = -1;

    /// <summary>Only the last frame's drawing is kept; a pass that draws nothing leaves the list empty.</summary>
    private void Touch()
    {
        long f = World.Current.Time.frameCount;
        if (f != _frame) { Items.Clear(); _frame = f; }
    }

    internal void BeginPass() => Touch();

    public void DrawRect(Rect r, Color c) { Touch(); Items.Add(new Item(Kind.Rect, r, c)); }
    public void DrawText(string text, Rect r, float size, Color c, TextAnchor a, bool wrap) { Touch(); Items.Add(new Item(Kind.Text, r, c, text, size, a, wrap)); }
    public void DrawTexture(Rect r, ITexture t, Color tint) { Touch(); Items.Add(new Item(Kind.Texture, r, tint, Texture: t)); }

    public IEnumerable<string> Texts => Items.Where(i => i.Kind == Kind.Text).Select(i => i.Text!);
}
