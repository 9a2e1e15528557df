using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>
/// Text in the rectangle, laid out by a <see cref="TextGenerator"/> over the font's atlas. The font is rasterised at
/// the canvas's scale so text stays sharp on any screen. Four vertices per character reach the mesh (the generator's
/// trailing quad does not), so a component built on this one can find a character's quad by its index.
/// </summary>
[ScriptVisible("A line or block of text.")]
public class Text : MaskableGraphic
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1;
    private bool _richText = true, _alignByGeometry;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _hOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vOverflow = VerticalWrapMode.Truncate;
    private TextGenerator? _generator, _layoutGenerator;
    private float _scrollX;
    /// <summary>While set, atlas rebuilds do not mark this text dirty (it is laying itself out against the new atlas).</summary>
    protected bool m_DisableFontTextureRebuiltCallback;

    [ScriptVisible("The text shown.")]
    public virtual string text { get => _text; set { value ??= ""; if (_text != value) { _text = value; SetVerticesDirty(); } } }
    /// <summary>The face; the engine's default font when not set.</summary>
    public Font? font { get => _font ?? Font.Default; set { if (!ReferenceEquals(_font, value)) { Untrack(); _font = value; Track(); SetAllDirty(); } } }
    [ScriptVisible("Size of an em in layout units.")]
    public int fontSize { get => _fontSize; set { var v = Math.Clamp(value, 0, 300); if (_fontSize != v) { _fontSize = v; SetVerticesDirty(); } } }
    public FontStyle fontStyle { get => _fontStyle; set { if (_fontStyle != value) { _fontStyle = value; SetVerticesDirty(); } } }
    public float lineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); } } }
    public bool supportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetVerticesDirty(); } } }
    public bool alignByGeometry { get => _alignByGeometry; set { if (_alignByGeometry != value) { _alignByGeometry = value; SetVerticesDirty(); } } }
    public TextAnchor alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode horizontalOverflow { get => _hOverflow; set { if (_hOverflow != value) { _hOverflow = value; SetVerticesDirty(); } } }
    public VerticalWrapMode verticalOverflow { get => _vOverflow; set { if (_vOverflow != value) { _vOverflow = value; SetVerticesDirty(); } } }

    /// <summary>Moves the laid-out text left (an input field keeps its caret in view this way), in layout units.</summary>
    internal float ScrollX { get => _scrollX; set { if (_scrollX != value) { _scrollX = value; SetVerticesDirty(); } } }

    /// <summary>The generator of the last mesh: its characters and lines give caret and link positions.</summary>
    public TextGenerator cachedTextGenerator => _generator ??= new TextGenerator();
    /// <summary>A second generator for measuring preferred sizes, so measuring does not disturb the mesh's.</summary>
    public TextGenerator cachedTextGeneratorForLayout => _layoutGenerator ??= new TextGenerator();

    /// <summary>Pixels per layout unit: the canvas's scale.</summary>
    public float pixelsPerUnit => Canvas.FindFor(this)?.rootCanvas.scaleFactor ?? 1;

    public override Texture2D mainTexture => font is { } f ? FontAtlas.For(f).texture : Texture2D.whiteTexture;

    public TextGenerationSettings GetGenerationSettings(Vector2 extents)
    {
        float ppu = pixelsPerUnit;
        return new TextGenerationSettings
        {
            font = font, fontSize = _fontSize, fontStyle = _fontStyle, color = color, richText = _richText,
            lineSpacing = _lineSpacing, textAnchor = _alignment, generationExtents = extents * ppu, pivot = rectTransform.pivot,
            horizontalOverflow = _hOverflow, verticalOverflow = _vOverflow, scaleFactor = ppu, alignByGeometry = _alignByGeometry,
        };
    }

    /// <summary>Width the text needs on one line, in layout units.</summary>
    [ScriptVisible("The width the text needs on one line (layout units).", ReadOnly = true)]
    public float preferredWidth
    {
        get
        {
            var s = GetGenerationSettings(Vector2.Zero);
            return cachedTextGeneratorForLayout.GetPreferredWidth(_text, s) / pixelsPerUnit;
        }
    }

    /// <summary>Height the text needs wrapped at the rectangle's width, in layout units.</summary>
    [ScriptVisible("The height the text needs at the rectangle's width (layout units).", ReadOnly = true)]
    public float preferredHeight
    {
        get
        {
            var r = rectTransform.rect;
            var s = GetGenerationSettings(new Vector2(r.width, 0));
            return cachedTextGeneratorForLayout.GetPreferredHeight(_text, s) / pixelsPerUnit;
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Track();
    }

    protected internal override void OnDisable()
    {
        Untrack();
        base.OnDisable();
    }

    /// <summary>The font's atlas was rebuilt: lay the text out again.</summary>
    public void FontTextureChanged()
    {
        if (m_DisableFontTextureRebuiltCallback || !Alive(this)) return;
        cachedTextGenerator.Invalidate();
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(VertexHelper toFill)
    {
        toFill.Clear();
        var f = font;
        if (f == null) return;
        m_DisableFontTextureRebuiltCallback = true;
        try
        {
            var r = rectTransform.rect;
            var settings = GetGenerationSettings(new Vector2(r.width, r.height));
            var gen = cachedTextGenerator;
            gen.PopulateWithErrors(_text, settings);
            float unitsPerPixel = 1 / pixelsPerUnit;
            var offset = RoundingOffset(r) - new Vector2(_scrollX, 0);
            var verts = gen.verts;
            int count = verts.Count - 4;
            Span<UIVertex> quad = stackalloc UIVertex[4];
            for (int i = 0; i < count; i++)
            {
                var v = verts[i];
                v.position = new Vector3(v.position.X * unitsPerPixel + offset.X, v.position.Y * unitsPerPixel + offset.Y, 0);
                quad[i & 3] = v;
                if ((i & 3) == 3) toFill.AddUIVertexQuad(quad);
            }
        }
        finally { m_DisableFontTextureRebuiltCallback = false; }
    }

    /// <summary>
    /// How far the text moves so that the corner its alignment hangs from lands on a whole screen pixel: the right
    /// edge for right alignment, else the left; the bottom edge for bottom alignment, else the top.
    /// </summary>
    protected Vector2 RoundingOffset(Rect r)
    {
        int anchor = (int)_alignment;
        var p = new Vector2(anchor % 3 == 2 ? r.xMax : r.x, anchor / 3 == 2 ? r.y : r.yMax);
        return PixelAdjustPoint(p) - p;
    }

    /// <summary>Where the generator's positions (divided by <see cref="pixelsPerUnit"/>) land in local space: the rounding and scroll offsets.</summary>
    internal Vector2 MeshOffset() => RoundingOffset(rectTransform.rect) - new Vector2(_scrollX, 0);

    // Texts by font, so an atlas rebuild reaches the texts that use it.
    private static readonly Dictionary<Font, List<Text>> Tracked = new();
    private Font? _trackedFont;

    static Text() => FontAtlas.textureRebuilt += OnAtlasRebuilt;

    private static void OnAtlasRebuilt(Font f)
    {
        if (!Tracked.TryGetValue(f, out var list)) return;
        for (int i = list.Count - 1; i >= 0; i--) list[i].FontTextureChanged();
    }

    private void Track()
    {
        if (!isActiveAndEnabled || _trackedFont != null) return;
        var f = font;
        if (f == null) return;
        if (!Tracked.TryGetValue(f, out var list)) Tracked[f] = list = new List<Text>();
        list.Add(this);
        _trackedFont = f;
    }

    private void Untrack()
    {
        if (_trackedFont == null) return;
        if (Tracked.TryGetValue(_trackedFont, out var list))
        {
            list.Remove(this);
            if (list.Count == 0) Tracked.Remove(_trackedFont);
        }
        _trackedFont = null;
    }
}
