using System.Numerics;
using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Tessel.Engine.UI;

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>One rasterised character of a font at a size: where it is in the atlas and how it sits on the baseline.</summary>
public struct GlyphInfo
{
    /// <summary>Atlas rectangle in pixels, from the top-left corner of the atlas.</summary>
    public int atlasX, atlasY, width, height;
    /// <summary>The glyph box relative to the pen on the baseline, in pixels, y up.</summary>
    public float minX, minY, maxX, maxY;
    public float advance;
}

/// <summary>
/// The UI's characters of one font, rasterised on demand into one texture that grows as new characters and sizes
/// appear. Sizes are em sizes in pixels (a CJK character at size 24 is 24 pixels wide). When the texture grows, or is
/// cleared because it is full at its largest size, every glyph's texture coordinates change and
/// <see cref="textureRebuilt"/> tells the texts to rebuild. Rasterising needs no window; the texture is uploaded when
/// drawn.
/// </summary>
public sealed class FontAtlas
{
    private static readonly ConditionalWeakTable<Font, FontAtlas> Atlases = new();

    /// <summary>Raised (on the main thread) when a font's atlas changed so that laid-out texts must be rebuilt.</summary>
    public static event Action<Font>? textureRebuilt;

    public const int InitialSize = 512, MaxSize = 4096;
    private const int Padding = 1;

    public Font font { get; }
    public Texture2D texture { get; private set; }
    /// <summary>Times the atlas grew or was cleared (texts built before a rebuild are stale).</summary>
    public int rebuildCount { get; private set; }

    private readonly int _upem, _ascender, _descender, _lineGap;
    private readonly Dictionary<long, GlyphInfo> _glyphs = new();
    private readonly List<int> _missing = new();
    // Shelf packing: each shelf is a row band of a fixed height, filled from the left.
    private readonly List<(int y, int height, int x)> _shelves = new();
    private int _shelfBottom;

    private FontAtlas(Font font)
    {
        this.font = font;
        try { (_upem, _ascender, _descender, _lineGap) = FontCollection.VerticalMetrics(font.FaceData); }
        catch (InvalidDataException) { (_upem, _ascender, _descender, _lineGap) = (1000, 800, -200, 0); }
        texture = NewTexture(InitialSize, InitialSize);
    }

    public static FontAtlas For(Font font) => Atlases.GetValue(font, f => new FontAtlas(f));

    private static Texture2D NewTexture(int w, int h) => new(w, h) { name = "font atlas", filterMode = FilterMode.Bilinear };

    /// <summary>The pixel height the rasteriser is asked for so that an em is <paramref name="size"/> pixels.</summary>
    private int RasterHeight(int size) => Math.Max(1, (int)MathF.Round(size * (float)(_ascender - _descender) / _upem));

    /// <summary>Distance from the top of a line to the baseline, in pixels at an em size.</summary>
    public float Ascent(int size) => (int)(_ascender * (float)RasterHeight(size) / (_ascender - _descender));

    /// <summary>Height of a line in pixels at an em size (ascent, descent and line gap).</summary>
    public float LineHeight(int size)
    {
        int h = RasterHeight(size);
        return h + _lineGap * (float)h / (_ascender - _descender);
    }

    private static long Key(int codepoint, int size, bool bold) => (long)codepoint << 20 | (long)Math.Clamp(size, 0, 0x7FFFF) << 1 | (bold ? 1L : 0L);

    public bool TryGetGlyph(int codepoint, int size, FontStyle style, out GlyphInfo glyph) =>
        _glyphs.TryGetValue(Key(codepoint, size, IsBold(style)), out glyph);

    private static bool IsBold(FontStyle s) => s is FontStyle.Bold or FontStyle.BoldAndItalic;

    /// <summary>Texture coordinates (uMin, vMin, uMax, vMax; v from the bottom) of a glyph in the current texture.</summary>
    public Vector4 UV(in GlyphInfo g)
    {
        float w = texture.width, h = texture.height;
        return new Vector4(g.atlasX / w, 1 - (g.atlasY + g.height) / h, (g.atlasX + g.width) / w, 1 - g.atlasY / h);
    }

    /// <summary>
    /// Makes sure the characters of the text are in the atlas at the size and style. Answers true when the atlas was
    /// rebuilt (glyphs requested before have new texture coordinates).
    /// </summary>
    public bool RequestCharacters(ReadOnlySpan<char> text, int size, FontStyle style)
    {
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) cp = char.ConvertToUtf32(text[i], text[++i]);
            Enqueue(cp, size, style);
        }
        return Flush();
    }

    private readonly List<(int size, bool bold, int cp)> _pending = new();

    /// <summary>Notes a character to add at the next <see cref="Flush"/>, unless it is there already.</summary>
    public void Enqueue(int codepoint, int size, FontStyle style)
    {
        size = Math.Clamp(size, 1, 512);
        bool bold = IsBold(style);
        if (_glyphs.ContainsKey(Key(codepoint, size, bold))) return;
        var item = (size, bold, codepoint);
        if (!_pending.Contains(item)) _pending.Add(item);
    }

    /// <summary>Rasterises what was enqueued, one call per size and style; true when the atlas was rebuilt.</summary>
    public bool Flush()
    {
        bool rebuilt = false;
        while (_pending.Count > 0)
        {
            var (size, bold, _) = _pending[0];
            _missing.Clear();
            for (int i = _pending.Count - 1; i >= 0; i--)
                if (_pending[i].size == size && _pending[i].bold == bold) { _missing.Add(_pending[i].cp); _pending.RemoveAt(i); }
            rebuilt |= Rasterise(size, bold);
        }
        return rebuilt;
    }

    private unsafe bool Rasterise(int size, bool bold)
    {
        int raster = RasterHeight(size);
        float baseline = Ascent(size);
        var cps = _missing.ToArray();
        Raylib_cs.GlyphInfo* glyphs;
        fixed (byte* data = font.FaceData)
        fixed (int* c = cps)
            glyphs = Raylib.LoadFontData(data, font.FaceData.Length, raster, c, cps.Length, FontType.Default);
        bool rebuilt = false, restarted = false;
        int clears = rebuildClears;
        try
        {
            for (int i = 0; i < cps.Length; i++)
            {
                if (!restarted && rebuildClears != clears)
                {
                    // The atlas was cleared part-way: the glyphs of this request placed before it are gone too.
                    restarted = true;
                    i = 0;
                }
                int cp = cps[i];
                Raylib_cs.GlyphInfo g = glyphs != null ? glyphs[i] : default;
                var info = new GlyphInfo { advance = g.AdvanceX };
                int w = g.Image.Width, h = g.Image.Height;
                byte* src = (byte*)g.Image.Data;
                // Zero-width format characters (joiners, marks) take no room and draw nothing, whatever the face says.
                bool zeroWidth = cp is >= 0x200B and <= 0x200F or 0x2060 or 0xFEFF;
                bool blank = cp == ' ' || cp == 0x3000 || cp == 0xA0 || cp < 32 || zeroWidth;
                bool missing = !blank && (src == null || w <= 0 || h <= 0) && g.AdvanceX <= 0;
                if (cp < 32) info.advance = cp == '\t' ? MathF.Round(size * 2f) : 0;
                if (zeroWidth) info.advance = 0;
                if (missing)
                {
                    // A character the font lacks shows as an empty box, so the reader sees something is there.
                    w = Math.Max(3, (int)(size * 0.5f)); h = Math.Max(3, (int)(size * 0.7f));
                    info.advance = MathF.Round(size * 0.6f);
                    src = null;
                }
                if (blank || (!missing && (src == null || w <= 0 || h <= 0)))
                {
                    _glyphs[Key(cp, size, bold)] = info;
                    continue;
                }
                int bw = bold ? w + 1 : w;
                if (!Place(bw, h, out int ax, out int ay))
                {
                    rebuilt = true;
                    if (!Place(bw, h, out ax, out ay)) { _glyphs[Key(cp, size, bold)] = info; continue; }
                }
                Blit(src, w, h, ax, ay, bold, missing);
                float top = missing ? baseline * 0.75f : baseline - g.OffsetY;
                float left = missing ? MathF.Round(size * 0.05f) : g.OffsetX;
                info.atlasX = ax; info.atlasY = ay; info.width = bw; info.height = h;
                info.minX = left; info.maxX = left + bw; info.maxY = top; info.minY = top - h;
                if (bold) info.advance += 1;
                _glyphs[Key(cp, size, bold)] = info;
            }
        }
        finally
        {
            if (glyphs != null) Raylib.UnloadFontData(glyphs, cps.Length);
        }
        texture.Apply();
        if (rebuilt)
        {
            rebuildCount++;
            textureRebuilt?.Invoke(font);
        }
        return rebuilt;
    }

    /// <summary>
    /// Finds room for a w x h glyph. When there is none the texture grows (or, at its largest, is cleared) and false is
    /// answered; the caller tries again.
    /// </summary>
    private bool Place(int w, int h, out int x, out int y)
    {
        int tw = texture.width, th = texture.height;
        int pw = w + Padding, ph = h + Padding;
        for (int i = 0; i < _shelves.Count; i++)
        {
            var s = _shelves[i];
            if (s.height >= ph && s.height <= ph + ph / 2 + 2 && s.x + pw <= tw)
            {
                x = s.x; y = s.y;
                _shelves[i] = (s.y, s.height, s.x + pw);
                return true;
            }
        }
        // The bottom-left texel stays empty: blanked glyphs point their texture coordinates at (0, 0).
        if (_shelfBottom + ph <= th - 1 && pw <= tw)
        {
            _shelves.Add((_shelfBottom, ph, pw));
            x = 0; y = _shelfBottom;
            _shelfBottom += ph;
            return true;
        }
        x = y = 0;
        if (tw < MaxSize || th < MaxSize) Grow();
        else Clear();
        return false;
    }

    private void Grow()
    {
        var old = texture;
        int nw = Math.Min(MaxSize, old.width * 2), nh = Math.Min(MaxSize, old.height * 2);
        var t = NewTexture(nw, nh);
        for (int row = 0; row < old.height; row++)
            Buffer.BlockCopy(old.Pixels, row * old.width * 4, t.Pixels, row * nw * 4, old.width * 4);
        // Shelves keep their rows and now reach across the wider texture.
        texture = t;
        old.Destroy();
    }

    private int rebuildClears;

    private void Clear()
    {
        rebuildClears++;
        var old = texture;
        texture = NewTexture(old.width, old.height);
        old.Destroy();
        _glyphs.Clear();
        _shelves.Clear();
        _shelfBottom = 0;
    }

    private unsafe void Blit(byte* src, int w, int h, int ax, int ay, bool bold, bool box)
    {
        var px = texture.Pixels;
        int tw = texture.width;
        int bw = bold ? w + 1 : w;
        for (int y = 0; y < h; y++)
        {
            int row = ((ay + y) * tw + ax) * 4;
            for (int x = 0; x < bw; x++)
            {
                byte a;
                if (box) a = (byte)(x == 0 || y == 0 || x == w - 1 || y == h - 1 ? 255 : 0);
                else
                {
                    int c = x < w ? src[y * w + x] : 0;
                    // Synthetic bold: each pixel also takes its left neighbour's coverage.
                    if (bold && x > 0) c = Math.Max(c, src[y * w + x - 1]);
                    a = (byte)c;
                }
                int i = row + x * 4;
                px[i] = 255; px[i + 1] = 255; px[i + 2] = 255; px[i + 3] = a;
            }
        }
    }
}
