using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>What the image extensions share: the alpha step, and one grey material for every picture so grey pictures still draw together.</summary>
internal static class ImageExtensions
{
    private static Material? _shared;

    /// <summary>The graphic's colour with another alpha.</summary>
    public static void SetAlpha(Graphic g, float value)
    {
        var c = g.color;
        g.color = new Color(c.r, c.g, c.b, value);
    }

    public static void SetGray(Graphic g, bool value) => g.material = value ? Shared : null;

    /// <summary>The built-in "material/Gray"; null (logged once) where the engine has none.</summary>
    public static Material? Shared
    {
        get
        {
            if (_shared != null) return _shared;
            _shared = Resources.Load<Material>(UIShaders.Gray);
            if (_shared == null) Log.Warning($"built-in material \"{UIShaders.Gray}\" not found; grey pictures keep their colours");
            return _shared;
        }
    }
}

/// <summary>An image with an alpha scripts can set alone, and a grey look (outlines off) for what is unavailable.</summary>
[ScriptVisible("An image with a script-set alpha and a grey look for what is unavailable.")]
public class ImageExtend : Image
{
    private float _alpha = 1;
    private Outline[]? _outLine;
    private bool _gray;

    [ScriptVisible("The colour's alpha.")]
    public float alpha { get => _alpha; set => SetAlpha(value); }
    [ScriptVisible("Drawn in grey.")]
    public bool gray { get => _gray; set => SetGray(value); }

    [ScriptVisible("Sets the colour's alpha alone.")]
    public void SetAlpha(float value)
    {
        _alpha = value;
        ImageExtensions.SetAlpha(this, value);
    }

    /// <summary>Grey drawing with every outline under the image switched off, or the default material with them on.</summary>
    [ScriptVisible("Grey drawing with the outlines under the image off, or the default material with them on.")]
    public void SetGray(bool value)
    {
        _gray = value;
        ImageExtensions.SetGray(this, value);
        _outLine ??= gameObject.GetComponentsInChildren<Outline>(includeInactive: true);
        foreach (var o in _outLine)
            if (Alive(o)) o.enabled = !value;
    }
}

/// <summary>A raw image with a script-set alpha and a grey look.</summary>
[ScriptVisible("A raw image with a script-set alpha and a grey look.")]
public class RawImageExtend : RawImage
{
    private float _alpha = 1;
    private bool _gray;

    [ScriptVisible("The colour's alpha.")]
    public float alpha { get => _alpha; set => SetAlpha(value); }
    [ScriptVisible("Drawn in grey.")]
    public bool gray { get => _gray; set => SetGray(value); }

    [ScriptVisible("Sets the colour's alpha alone.")]
    public void SetAlpha(float value)
    {
        _alpha = value;
        ImageExtensions.SetAlpha(this, value);
    }

    [ScriptVisible("Grey drawing, or the default material.")]
    public void SetGray(bool value)
    {
        _gray = value;
        ImageExtensions.SetGray(this, value);
    }
}
