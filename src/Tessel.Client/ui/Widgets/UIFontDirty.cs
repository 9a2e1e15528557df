using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// Repairs texts that would show stale glyphs after a font atlas is rebuilt: at the end of the frame of a rebuild,
/// every text of that font in the scene lays itself out again.
/// </summary>
public class UIFontDirty : Component
{
    public bool isDirty;
    public Font? dirtyFont;

    protected override void Awake() => FontAtlas.textureRebuilt += OnTextureRebuilt;

    protected override void OnDestroy() => FontAtlas.textureRebuilt -= OnTextureRebuilt;

    private void OnTextureRebuilt(Font font)
    {
        isDirty = true;
        dirtyFont = font;
    }

    protected override void LateUpdate()
    {
        if (!isDirty) return;
        isDirty = false;
        var font = dirtyFont;
        if (font != null)
        {
            foreach (var root in World.Current.Roots)
                foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
                    if (ReferenceEquals(text.font, font)) text.FontTextureChanged();
            Log.Info("textureRebuilt -->> " + font.name);
        }
        dirtyFont = null;
    }
}
