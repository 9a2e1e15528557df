using RFont = Raylib_cs.Font;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// A TrueType face for GUI text. The file bytes stay on the CPU; the window backend rasterises one atlas per
/// pixel size with just the characters seen so far, and rebuilds the atlases when text brings new characters
/// (a full CJK atlas would be tens of megabytes).
/// </summary>
public sealed class Font
{
    /// <summary>Where the default face is looked for, in order. A collection picks its Simplified Chinese face.</summary>
    public static List<string> DefaultFontPaths { get; } = new()
    {
        "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc",
        "/usr/share/fonts/opentype/noto/NotoSansCJKsc-Regular.otf",
        "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf",
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/msyh.ttc",
        "C:/Windows/Fonts/simhei.ttf",
    };

    private static Font? _default;
    private static bool _defaultTried;

    /// <summary>The engine's default GUI font; null when no font file is found (raylib's bitmap font is used).</summary>
    public static Font? Default
    {
        get
        {
            if (_defaultTried) return _default;
            _defaultTried = true;
            var env = Environment.GetEnvironmentVariable("TESSEL_FONT");
            foreach (var p in string.IsNullOrEmpty(env) ? DefaultFontPaths : DefaultFontPaths.Prepend(env))
            {
                if (!File.Exists(p)) continue;
                try { _default = FromFile(p); break; }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Log.Warning($"font {p} unusable: {e.Message}");
                }
            }
            return _default;
        }
        set { _default = value; _defaultTried = true; }
    }

    public string name { get; }
    /// <summary>A single-face TrueType/OpenType file.</summary>
    public byte[] FaceData { get; }
    private readonly HashSet<int> _codepoints = new();
    private int[] _sorted = Array.Empty<int>();
    private int _generation;
    private readonly Dictionary<int, (RFont font, int generation)> _atlases = new();

    public Font(string name, byte[] faceData)
    {
        if (FontCollection.IsCollection(faceData)) faceData = FontCollection.ExtractFace(faceData, 0);
        this.name = name;
        FaceData = faceData;
        for (int c = 32; c < 127; c++) _codepoints.Add(c);
        _sorted = _codepoints.Order().ToArray();
    }

    public static Font FromFile(string path, string preferFamily = "CJK SC") =>
        new(Path.GetFileNameWithoutExtension(path), FontCollection.LoadFace(path, preferFamily));

    public IReadOnlyCollection<int> Codepoints => _codepoints;

    private readonly Dictionary<int, bool> _has = new();

    /// <summary>Whether the face has a glyph of its own for the character (not its missing-glyph box).</summary>
    public bool HasGlyph(int codepoint)
    {
        lock (_has)
        {
            if (!_has.TryGetValue(codepoint, out var has)) _has[codepoint] = has = FontCollection.HasCodepoint(FaceData, codepoint);
            return has;
        }
    }

    /// <summary>Adds the characters of the text to the atlas set; true when some were new (atlases will be rebuilt).</summary>
    public bool RequestCharacters(string text)
    {
        bool added = false;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 32) continue;
            if (_codepoints.Add(rune.Value)) added = true;
        }
        if (added) { _generation++; _sorted = _codepoints.Order().ToArray(); }
        return added;
    }

    /// <summary>The raylib font for a pixel size, built or rebuilt as needed. Main thread, window open.</summary>
    internal unsafe RFont Atlas(int pixelSize)
    {
        pixelSize = Math.Clamp(pixelSize, 4, 256);
        if (_atlases.TryGetValue(pixelSize, out var a) && a.generation == _generation) return a.font;
        if (_atlases.ContainsKey(pixelSize)) Raylib.UnloadFont(a.font);
        RFont f;
        fixed (byte* data = FaceData)
        fixed (int* cps = _sorted)
        {
            var ext = ".ttf\0"u8;
            fixed (byte* e = ext) f = Raylib.LoadFontFromMemory((sbyte*)e, data, FaceData.Length, pixelSize, cps, _sorted.Length);
        }
        if (f.GlyphCount == 0 || f.Texture.Id == 0) f = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        _atlases[pixelSize] = (f, _generation);
        return f;
    }

    /// <summary>Frees every atlas (the window is closing).</summary>
    internal void ReleaseAtlases()
    {
        if (Raylib.IsWindowReady())
            foreach (var (f, _) in _atlases.Values)
                if (f.Texture.Id != Raylib.GetFontDefault().Texture.Id) Raylib.UnloadFont(f);
        _atlases.Clear();
    }
}

/// <summary>Line breaking for labels: at spaces where there are any, anywhere inside runs of CJK text.</summary>
public static class TextLayout
{
    /// <summary>Breaks text into lines no wider than <paramref name="width"/> as measured; a single overlong word stays whole.</summary>
    public static List<string> Wrap(string text, float width, Func<string, float> measure)
    {
        var lines = new List<string>();
        foreach (var para in text.Replace("\r\n", "\n").Split('\n'))
        {
            var line = new System.Text.StringBuilder();
            foreach (var token in Tokens(para))
            {
                if (line.Length == 0) { if (token != " ") line.Append(token); continue; }
                var candidate = line + token;
                if (measure(candidate.TrimEnd()) <= width) { line.Append(token); continue; }
                lines.Add(line.ToString().TrimEnd());
                line.Clear();
                if (token != " ") line.Append(token);
            }
            lines.Add(line.ToString().TrimEnd());
        }
        return lines;
    }

    /// <summary>Words with their trailing punctuation, single spaces, and single wide characters.</summary>
    private static IEnumerable<string> Tokens(string s)
    {
        var word = new System.Text.StringBuilder();
        foreach (var rune in s.EnumerateRunes())
        {
            if (rune.Value == ' ')
            {
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                yield return " ";
            }
            else if (IsWide(rune.Value))
            {
                // Closing punctuation stays on the line of the character before it.
                if (IsClosingPunctuation(rune.Value) && word.Length > 0) { word.Append(rune.ToString()); continue; }
                if (word.Length > 0) { yield return word.ToString(); word.Clear(); }
                word.Append(rune.ToString());
            }
            else
            {
                if (word.Length > 0 && IsWide(char.ConvertToUtf32(word.ToString(), 0)) ) { yield return word.ToString(); word.Clear(); }
                word.Append(rune.ToString());
            }
        }
        if (word.Length > 0) yield return word.ToString();
    }

    internal static bool IsWide(int c) =>
        c is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x2FFFF;

    internal static bool IsClosingPunctuation(int c) => c is 0x3001 or 0x3002 or 0xFF0C or 0xFF01 or 0xFF1F or 0xFF1B or 0xFF1A or 0x300D or 0x300F or 0xFF09;
}
