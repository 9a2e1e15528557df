using System.Numerics;

namespace Tessel.Engine.UI;

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }

/// <summary>How a text is laid out. Sizes and extents are in pixels (layout units times <see cref="scaleFactor"/>).</summary>
public struct TextGenerationSettings
{
    public Font? font;
    public int fontSize;
    public FontStyle fontStyle;
    public Color color;
    public bool richText;
    public float lineSpacing;
    public TextAnchor textAnchor;
    /// <summary>Width and height of the rectangle the text is laid out in, in pixels.</summary>
    public Vector2 generationExtents;
    /// <summary>The rectangle's pivot: output positions are relative to it.</summary>
    public Vector2 pivot;
    public HorizontalWrapMode horizontalOverflow;
    public VerticalWrapMode verticalOverflow;
    /// <summary>Pixels per layout unit; the font is rasterised at fontSize times this.</summary>
    public float scaleFactor;
    /// <summary>Align lines by their glyphs' drawn extents rather than by their advances.</summary>
    public bool alignByGeometry;

    public readonly bool Same(in TextGenerationSettings o) =>
        ReferenceEquals(font, o.font) && fontSize == o.fontSize && fontStyle == o.fontStyle && color.Equals(o.color) && richText == o.richText
        && lineSpacing == o.lineSpacing && textAnchor == o.textAnchor && generationExtents == o.generationExtents && pivot == o.pivot
        && horizontalOverflow == o.horizontalOverflow && verticalOverflow == o.verticalOverflow && scaleFactor == o.scaleFactor
        && alignByGeometry == o.alignByGeometry;
}

/// <summary>Where the caret stands before a character: x of the pen and the top of its line, in pixels.</summary>
public struct UICharInfo
{
    public Vector2 cursorPos;
    public float charWidth;
}

public struct UILineInfo
{
    public int startCharIdx;
    public float height;
    /// <summary>Top of the line, in pixels relative to the pivot (y up).</summary>
    public float topY;
    public float leading;
}

/// <summary>
/// Lays text out into quads: four vertices for every character (UTF-16 unit) of the laid-out text, rich-text tag
/// characters included, then four more at the end position. Glyph quads run top-left, top-right, bottom-right,
/// bottom-left, so vertex 4i+3 is the lower-left corner of character i. Tag characters get empty quads at the pen
/// position, a &lt;quad&gt; tag an empty square of its size at its first character, spaces an empty box of their advance.
/// Lines wrap at spaces and between CJK characters; a word wider than the line breaks where it must. Lines that do
/// not fit a truncating rectangle are left out, with their vertices. Positions are in pixels relative to the pivot, y up;
/// texture coordinates are the font atlas's, v from the bottom, and empty quads point at the atlas's empty texel (0, 0).
/// </summary>
public sealed class TextGenerator
{
    private enum Kind : byte { Glyph, Space, Tag, QuadStart, Newline, Hidden }

    private struct Item
    {
        public Kind kind;
        public int codepoint;
        public int size;
        public FontStyle style;
        public Color32 color;
        public float advance;
        public float quadWidth, quadHeight;
    }

    private readonly List<UIVertex> _verts = new();
    private readonly List<UICharInfo> _chars = new();
    private readonly List<UILineInfo> _lines = new();
    private Item[] _items = new Item[64];
    private readonly List<(int start, int end)> _lineRanges = new();
    private readonly List<Color32> _colorStack = new();
    private readonly List<int> _sizeStack = new();
    private string? _lastText;
    private TextGenerationSettings _lastSettings;
    private int _lastAtlasRebuilds = -1;

    public IList<UIVertex> verts => _verts;
    public IList<UICharInfo> characters => _chars;
    public IList<UILineInfo> lines => _lines;
    public int vertexCount => _verts.Count;
    public int characterCount => _chars.Count;
    public int lineCount => _lines.Count;
    /// <summary>Characters on the lines that fit (all of them unless truncated).</summary>
    public int characterCountVisible { get; private set; }
    /// <summary>The drawn glyphs' bounds, in pixels relative to the pivot.</summary>
    public Rect rectExtents { get; private set; }
    /// <summary>The widest line, in pixels.</summary>
    public float preferredWidthPixels { get; private set; }
    /// <summary>All lines, in pixels (truncation ignored).</summary>
    public float preferredHeightPixels { get; private set; }

    /// <summary>Lays the text out unless it and the settings are what was laid out last (and the atlas is unchanged).</summary>
    public bool PopulateWithErrors(string? text, in TextGenerationSettings settings)
    {
        text ??= "";
        var font = settings.font;
        int rebuilds = font != null ? FontAtlas.For(font).rebuildCount : 0;
        if (ReferenceEquals(text, _lastText) || text == _lastText)
            if (settings.Same(_lastSettings) && rebuilds == _lastAtlasRebuilds) return true;
        Populate(text, settings);
        return true;
    }

    /// <summary>Forgets the cached layout, so the next populate lays out again.</summary>
    public void Invalidate() { _lastText = null; }

    public void Populate(string? text, in TextGenerationSettings s)
    {
        text ??= "";
        _verts.Clear(); _chars.Clear(); _lines.Clear(); _lineRanges.Clear();
        characterCountVisible = 0;
        rectExtents = default;
        preferredWidthPixels = preferredHeightPixels = 0;
        _lastText = text;
        _lastSettings = s;
        var font = s.font;
        if (font == null) { _lastAtlasRebuilds = 0; return; }
        var atlas = FontAtlas.For(font);
        float scale = s.scaleFactor > 0 ? s.scaleFactor : 1;
        int baseSize = Math.Clamp((int)MathF.Round(Math.Max(1, s.fontSize) * scale), 1, 512);
        int n = text.Length;
        if (_items.Length < n + 1) _items = new Item[Math.Max(n + 1, _items.Length * 2)];

        Parse(text, s, baseSize, atlas);
        // The atlas may be rebuilt while characters are added; every coordinate below is read after that.
        atlas.Flush();
        _lastAtlasRebuilds = atlas.rebuildCount;
        Measure(atlas);
        BreakLines(text, s.horizontalOverflow == HorizontalWrapMode.Wrap ? s.generationExtents.X : float.PositiveInfinity);
        Emit(atlas, s, baseSize, n);
    }

    // ---- parsing: one item per UTF-16 unit ----

    private void Parse(string text, in TextGenerationSettings s, int baseSize, FontAtlas atlas)
    {
        Color32 baseColor = s.color;
        _colorStack.Clear(); _sizeStack.Clear();
        int bold = 0, italic = 0;
        bool bStyle = s.fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic, iStyle = s.fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic;
        for (int i = 0; i < text.Length; i++)
        {
            if (s.richText && text[i] == '<')
            {
                int len = ParseTag(text, i, baseSize, ref bold, ref italic, out var quadW, out var quadH);
                if (len > 0)
                {
                    for (int k = 0; k < len; k++)
                        _items[i + k] = new Item { kind = k == 0 && quadW >= 0 ? Kind.QuadStart : Kind.Tag, quadWidth = k == 0 ? quadW : 0, quadHeight = k == 0 ? quadH : 0, size = CurrentSize(baseSize), color = Current(baseColor) };
                    i += len - 1;
                    continue;
                }
            }
            char c = text[i];
            int cp = c;
            var kind = Kind.Glyph;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(c, text[i + 1]);
            else if (char.IsLowSurrogate(c) && i > 0 && char.IsHighSurrogate(text[i - 1])) kind = Kind.Hidden;
            if (c == '\n') kind = Kind.Newline;
            else if (c == '\r') kind = Kind.Hidden;
            else if (c == ' ' || c == '\t' || c == 0x3000 || c == 0xA0) kind = Kind.Space;
            var style = (bold > 0 || bStyle, italic > 0 || iStyle) switch
            {
                (true, true) => FontStyle.BoldAndItalic,
                (true, false) => FontStyle.Bold,
                (false, true) => FontStyle.Italic,
                _ => FontStyle.Normal,
            };
            int size = CurrentSize(baseSize);
            _items[i] = new Item { kind = kind, codepoint = cp, size = size, style = style, color = Current(baseColor) };
            if (kind is Kind.Glyph or Kind.Space) atlas.Enqueue(cp, size, style);
        }
    }

    private const int MaxTagLength = 256;

    private Color32 Current(Color32 baseColor) => _colorStack.Count > 0 ? _colorStack[^1] : baseColor;
    private int CurrentSize(int baseSize) => _sizeStack.Count > 0 ? _sizeStack[^1] : baseSize;

    /// <summary>
    /// The length of a recognised tag at <paramref name="at"/>, applying it; 0 when the text there is not a tag (it is
    /// then shown as typed). A quad tag answers its square's size (else -1).
    /// </summary>
    private int ParseTag(string text, int at, int baseSize, ref int bold, ref int italic, out float quadW, out float quadH)
    {
        quadW = quadH = -1;
        // Tags are short: looking no further keeps a line of many '<' from costing the square of its length.
        int close = text.IndexOf('>', at + 1, Math.Min(MaxTagLength, text.Length - at - 1));
        if (close < 0) return 0;
        var body = text.AsSpan(at + 1, close - at - 1);
        int len = close - at + 1;
        float scale = baseSize / (float)Math.Max(1, _lastSettings.fontSize);
        switch (body)
        {
            case "b": bold++; return len;
            case "i": italic++; return len;
            case "/b": if (bold == 0) return 0; bold--; return len;
            case "/i": if (italic == 0) return 0; italic--; return len;
            case "/color": if (_colorStack.Count == 0) return 0; _colorStack.RemoveAt(_colorStack.Count - 1); return len;
            case "/size": if (_sizeStack.Count == 0) return 0; _sizeStack.RemoveAt(_sizeStack.Count - 1); return len;
        }
        if (body.StartsWith("color="))
        {
            if (!TryParseColor(body[6..].Trim('"'), out var c)) return 0;
            _colorStack.Add(c);
            return len;
        }
        if (body.StartsWith("size="))
        {
            if (!float.TryParse(body[5..].Trim('"'), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var sz) || !(sz > 0)) return 0;
            _sizeStack.Add(Math.Clamp((int)MathF.Round(sz * scale), 1, 512));
            return len;
        }
        if (body.StartsWith("quad") && (body.Length == 4 || body[4] == ' ' || body[4] == '/'))
        {
            float size = baseSize, w = 1, h = 1;
            var rest = body[4..];
            while (rest.Length > 0)
            {
                rest = rest.TrimStart(' ');
                int sp = rest.IndexOf(' ');
                var attr = sp < 0 ? rest : rest[..sp];
                rest = sp < 0 ? default : rest[sp..];
                int eq = attr.IndexOf('=');
                if (eq <= 0) continue;
                var key = attr[..eq];
                var val = attr[(eq + 1)..].Trim('"');
                if (!float.TryParse(val, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var f)) continue;
                if (key.SequenceEqual("size")) size = f * scale;
                else if (key.SequenceEqual("width")) w = f;
                else if (key.SequenceEqual("height")) h = f;
            }
            quadW = Math.Max(0, size * w);
            quadH = Math.Max(0, size * h);
            return len;
        }
        return 0;
    }

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color32 c)
    {
        c = Color32.White;
        if (v.Length > 0 && v[0] == '#')
        {
            var hex = v[1..];
            if (hex.Length is not (3 or 4 or 6 or 8)) return false;
            Span<byte> ch = stackalloc byte[4];
            ch[3] = 255;
            int digits = hex.Length is 3 or 4 ? 1 : 2;
            for (int k = 0; k < hex.Length / digits; k++)
            {
                if (!byte.TryParse(hex.Slice(k * digits, digits), System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var b)) return false;
                ch[k] = digits == 1 ? (byte)(b * 17) : b;
            }
            c = new Color32(ch[0], ch[1], ch[2], ch[3]);
            return true;
        }
        Color32? named = v switch
        {
            "white" => new Color32(255, 255, 255), "black" => new Color32(0, 0, 0), "red" => new Color32(255, 0, 0),
            "green" => new Color32(0, 128, 0), "lime" => new Color32(0, 255, 0), "blue" => new Color32(0, 0, 255),
            "yellow" => new Color32(255, 255, 0), "orange" => new Color32(255, 165, 0), "grey" or "gray" => new Color32(128, 128, 128),
            "cyan" or "aqua" => new Color32(0, 255, 255), "magenta" or "fuchsia" => new Color32(255, 0, 255),
            "brown" => new Color32(165, 42, 42), "purple" => new Color32(128, 0, 128), "silver" => new Color32(192, 192, 192),
            _ => null,
        };
        if (named == null) return false;
        c = named.Value;
        return true;
    }

    // ---- measuring and breaking ----

    private int _count;

    private void Measure(FontAtlas atlas)
    {
        _count = _lastText!.Length;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            it.advance = it.kind switch
            {
                Kind.Glyph or Kind.Space => atlas.TryGetGlyph(it.codepoint, it.size, it.style, out var g) ? g.advance : 0,
                Kind.QuadStart => it.quadWidth,
                _ => 0,
            };
        }
    }

    private static bool IsOpening(int c) => c is 0x3008 or 0x300A or 0x300C or 0x300E or 0x3010 or 0xFF08 or 0x201C or 0x2018 or '(' or '[';

    /// <summary>Whether a line may break before item i (between CJK characters, except before closing or after opening punctuation).</summary>
    private bool BreakBefore(int i, int lineStart)
    {
        if (i <= lineStart) return false;
        int cur = _items[i].kind == Kind.Glyph ? _items[i].codepoint : -1;
        int prev = -1;
        for (int k = i - 1; k >= lineStart; k--)
            if (_items[k].kind is Kind.Glyph or Kind.QuadStart) { prev = _items[k].kind == Kind.Glyph ? _items[k].codepoint : 0x4E00; break; }
        if (prev < 0 || cur < 0) return false;
        if (TextLayout.IsClosingPunctuation(cur) || IsOpening(prev)) return false;
        return TextLayout.IsWide(cur) || TextLayout.IsWide(prev);
    }

    private void BreakLines(string text, float maxWidth)
    {
        int n = _count, start = 0;
        if (!(maxWidth > 0)) maxWidth = float.PositiveInfinity;
        while (true)
        {
            float x = 0;
            int lastBreak = -1, end = n;
            bool forced = false, ink = false;
            for (int i = start; i < n; i++)
            {
                ref var it = ref _items[i];
                if (it.kind == Kind.Newline) { end = i + 1; forced = true; break; }
                if (it.kind == Kind.Space) { x += it.advance; lastBreak = i + 1; continue; }
                if (it.advance <= 0) continue;
                if (BreakBefore(i, start)) lastBreak = i;
                if (ink && x + it.advance > maxWidth + 0.01f)
                {
                    end = lastBreak > start ? lastBreak : i;
                    break;
                }
                x += it.advance;
                ink = true;
            }
            _lineRanges.Add((start, end));
            if (end >= n)
            {
                // A text ending in a newline has an empty last line (where the caret goes).
                if (forced) _lineRanges.Add((n, n));
                break;
            }
            start = end;
        }
    }

    // ---- placing ----

    private void Emit(FontAtlas atlas, in TextGenerationSettings s, int baseSize, int n)
    {
        float W = s.generationExtents.X, H = s.generationExtents.Y;
        float spacing = s.lineSpacing > 0 ? s.lineSpacing : 1;
        int lineCount = _lineRanges.Count;

        // Line heights and ascents (the tallest size or picture on each line).
        Span<float> stackHeights = lineCount <= 256 ? stackalloc float[lineCount * 2] : new float[lineCount * 2];
        float total = 0, widest = 0;
        for (int l = 0; l < lineCount; l++)
        {
            var (a, b) = _lineRanges[l];
            int maxSize = a < n ? 0 : baseSize;
            float quadTop = 0;
            for (int i = a; i < b; i++)
            {
                maxSize = Math.Max(maxSize, _items[i].size);
                if (_items[i].kind == Kind.QuadStart) quadTop = Math.Max(quadTop, _items[i].quadHeight);
            }
            if (maxSize == 0) maxSize = baseSize;
            float ascent = Math.Max(atlas.Ascent(maxSize), quadTop);
            float height = Math.Max(atlas.LineHeight(maxSize), quadTop + (atlas.LineHeight(maxSize) - atlas.Ascent(maxSize)));
            stackHeights[l * 2] = height;
            stackHeights[l * 2 + 1] = ascent;
            total += l < lineCount - 1 ? height * spacing : height;
            widest = Math.Max(widest, LineWidth(a, b, atlas, false));
        }
        preferredWidthPixels = widest;
        preferredHeightPixels = total;

        // Lines that fit a truncating rectangle.
        int visibleLines = lineCount;
        float visibleHeight = total;
        if (s.verticalOverflow == VerticalWrapMode.Truncate && H > 0)
        {
            float acc = 0;
            visibleLines = 0;
            for (int l = 0; l < lineCount; l++)
            {
                float h = stackHeights[l * 2];
                if (acc + h > H + 0.5f) break;
                visibleLines++;
                acc += l < lineCount - 1 ? h * spacing : h;
            }
            visibleHeight = visibleLines > 0 ? acc : 0;
            if (visibleLines < lineCount && visibleLines > 0) visibleHeight = acc - stackHeights[(visibleLines - 1) * 2] * (spacing - 1);
        }

        float left = -s.pivot.X * W, bottom = -s.pivot.Y * H, top = bottom + H;
        int anchor = (int)s.textAnchor;
        int col = anchor % 3, row = anchor / 3;
        float blockTop = row switch
        {
            0 => top,
            1 => top - (H - visibleHeight) / 2,
            _ => bottom + visibleHeight,
        };
        blockTop = MathF.Round(blockTop);

        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float y = blockTop;
        float penX = left, baseline = blockTop;
        for (int l = 0; l < lineCount; l++)
        {
            var (a, b) = _lineRanges[l];
            float height = stackHeights[l * 2], ascent = stackHeights[l * 2 + 1];
            float lw = LineWidth(a, b, atlas, s.alignByGeometry);
            float geomLeft = s.alignByGeometry ? LineGeometryLeft(a, b, atlas) : 0;
            float x0 = col switch { 0 => left, 1 => left + (W - lw) / 2, _ => left + W - lw } - geomLeft;
            x0 = MathF.Round(x0);
            baseline = MathF.Round(y - ascent);
            bool visible = l < visibleLines;
            _lines.Add(new UILineInfo { startCharIdx = a, height = height, topY = y, leading = height * (spacing - 1) });
            float x = x0;
            for (int i = a; i < b; i++)
            {
                ref var it = ref _items[i];
                _chars.Add(new UICharInfo { cursorPos = new Vector2(x, y), charWidth = it.advance });
                if (visible)
                {
                    EmitQuad(atlas, ref it, x, baseline, y - height);
                    if (it.kind is Kind.Glyph && atlas.TryGetGlyph(it.codepoint, it.size, it.style, out var g) && g.width > 0)
                    {
                        minX = Math.Min(minX, x + g.minX); maxX = Math.Max(maxX, x + g.maxX);
                        minY = Math.Min(minY, baseline + g.minY); maxY = Math.Max(maxY, baseline + g.maxY);
                    }
                }
                x += it.advance;
            }
            if (visible) { characterCountVisible = b; penX = x; }
            y -= height * spacing;
        }
        {
            // The end position: after the last character, on the last line (where a caret at the end stands).
            var (a, b) = _lineRanges[^1];
            var last = _lines[^1];
            float x = a < b ? _chars[b - 1].cursorPos.X + _items[b - 1].advance : MathF.Round(col switch { 0 => left, 1 => left + W / 2, _ => left + W });
            _chars.Add(new UICharInfo { cursorPos = new Vector2(x, last.topY), charWidth = 0 });
        }
        // The trailing quad, at the pen position after what is visible.
        var end = new UIVertex(new Vector3(penX, baseline, 0), s.color, Vector2.Zero);
        for (int k = 0; k < 4; k++) _verts.Add(end);
        rectExtents = minX <= maxX ? new Rect(minX, minY, maxX - minX, maxY - minY) : new Rect(left, bottom, 0, 0);
    }

    private float LineWidth(int a, int b, FontAtlas atlas, bool geometry)
    {
        // Trailing spaces and newlines do not count: they hang past the edge.
        float x = 0, inkRight = 0, geoLeft = float.MaxValue, geoRight = float.MinValue;
        for (int i = a; i < b; i++)
        {
            ref var it = ref _items[i];
            if (geometry && it.kind == Kind.Glyph && atlas.TryGetGlyph(it.codepoint, it.size, it.style, out var g) && g.width > 0)
            {
                geoLeft = Math.Min(geoLeft, x + g.minX);
                geoRight = Math.Max(geoRight, x + g.maxX);
            }
            // A picture's square is drawn content too.
            else if (geometry && it.kind == Kind.QuadStart && it.quadWidth > 0)
            {
                geoLeft = Math.Min(geoLeft, x);
                geoRight = Math.Max(geoRight, x + it.quadWidth);
            }
            x += it.advance;
            if (it.kind is Kind.Glyph or Kind.QuadStart && it.advance > 0) inkRight = x;
        }
        if (geometry && geoLeft <= geoRight) return geoRight - geoLeft;
        return inkRight;
    }

    private float LineGeometryLeft(int a, int b, FontAtlas atlas)
    {
        float x = 0;
        for (int i = a; i < b; i++)
        {
            ref var it = ref _items[i];
            if (it.kind == Kind.Glyph && atlas.TryGetGlyph(it.codepoint, it.size, it.style, out var g) && g.width > 0) return x + g.minX;
            if (it.kind == Kind.QuadStart && it.quadWidth > 0) return x;
            x += it.advance;
        }
        return 0;
    }

    private void EmitQuad(FontAtlas atlas, ref Item it, float x, float baseline, float lineBottom)
    {
        var c = it.color;
        switch (it.kind)
        {
            case Kind.Glyph when atlas.TryGetGlyph(it.codepoint, it.size, it.style, out var g) && g.width > 0:
            {
                var uv = atlas.UV(g);
                float x0 = x + g.minX, x1 = x + g.maxX, y0 = baseline + g.minY, y1 = baseline + g.maxY;
                // Italic leans the glyph about the baseline.
                float shearTop = 0, shearBottom = 0;
                if (it.style is FontStyle.Italic or FontStyle.BoldAndItalic) { shearTop = (y1 - baseline) * 0.2f; shearBottom = (y0 - baseline) * 0.2f; }
                _verts.Add(new UIVertex(new Vector3(x0 + shearTop, y1, 0), c, new Vector2(uv.X, uv.W)));
                _verts.Add(new UIVertex(new Vector3(x1 + shearTop, y1, 0), c, new Vector2(uv.Z, uv.W)));
                _verts.Add(new UIVertex(new Vector3(x1 + shearBottom, y0, 0), c, new Vector2(uv.Z, uv.Y)));
                _verts.Add(new UIVertex(new Vector3(x0 + shearBottom, y0, 0), c, new Vector2(uv.X, uv.Y)));
                return;
            }
            case Kind.QuadStart:
                AddEmpty(x, baseline, x + it.quadWidth, baseline + it.quadHeight, c);
                return;
            case Kind.Space:
            case Kind.Glyph:
            {
                float descent = baseline - lineBottom;
                AddEmpty(x, baseline - Math.Max(0, descent), x + it.advance, baseline + atlas.Ascent(it.size), c);
                return;
            }
            default:
                AddEmpty(x, baseline, x, baseline, c);
                return;
        }
    }

    private void AddEmpty(float x0, float y0, float x1, float y1, Color32 c)
    {
        _verts.Add(new UIVertex(new Vector3(x0, y1, 0), c, Vector2.Zero));
        _verts.Add(new UIVertex(new Vector3(x1, y1, 0), c, Vector2.Zero));
        _verts.Add(new UIVertex(new Vector3(x1, y0, 0), c, Vector2.Zero));
        _verts.Add(new UIVertex(new Vector3(x0, y0, 0), c, Vector2.Zero));
    }

    /// <summary>The width of a text on one line at the settings, in pixels.</summary>
    public float GetPreferredWidth(string text, in TextGenerationSettings settings)
    {
        var s = settings;
        s.horizontalOverflow = HorizontalWrapMode.Overflow;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        PopulateWithErrors(text, s);
        return preferredWidthPixels;
    }

    /// <summary>The height of a text wrapped at the settings' width, in pixels.</summary>
    public float GetPreferredHeight(string text, in TextGenerationSettings settings)
    {
        var s = settings;
        s.verticalOverflow = VerticalWrapMode.Overflow;
        PopulateWithErrors(text, s);
        return preferredHeightPixels;
    }
}
