using System.Text;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>One tag pair found in a string: the opening tag, the closing tag and the text between (character positions).</summary>
[ScriptVisible("One tag pair found in a string: opening tag, closing tag and the text between (character positions).")]
public sealed class ArabicColorInfo
{
    [ScriptVisible("First character of the opening tag.")] public int bStartIndex;
    [ScriptVisible("Last character of the opening tag.")] public int bEndIndex;
    [ScriptVisible("First character of the closing tag.")] public int eStartIndex;
    [ScriptVisible("Last character of the closing tag.")] public int eEndIndex;
    [ScriptVisible("First character of the enclosed text.")] public int fStartIndex;
    [ScriptVisible("Last character of the enclosed text.")] public int fEndIndex;
    [ScriptVisible("The opening tag's text.")] public string colorStr = "";
}

/// <summary>
/// Right-to-left text for a left-to-right text renderer: <see cref="SetArabicWord"/> replaces the Arabic runs of a
/// mixed string by their shaped, display-ordered form; <see cref="DealArabicString"/> wraps shaped text into lines that
/// fit a width, reading from the end of the string, with colour and link tags kept balanced on every line.
/// </summary>
[ScriptVisible("Arabic text for the left-to-right text renderer: shaping, display order and line breaking.")]
public static class ArabicTools
{
    /// <summary>Where a face with Arabic letters is looked for (fonts-dejavu-core on Debian).</summary>
    public static List<string> ArabicFontPaths { get; } = new()
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "C:/Windows/Fonts/arial.ttf",
        "C:/Windows/Fonts/tahoma.ttf",
    };

    private static Font? _font;
    private static bool _fontTried;

    /// <summary>A face with Arabic letters and their presentation forms; null when none is installed.</summary>
    public static Font? ArabicFont
    {
        get
        {
            if (_fontTried) return _font;
            _fontTried = true;
            foreach (var p in ArabicFontPaths)
            {
                if (!File.Exists(p)) continue;
                try { _font = Font.FromFile(p); break; }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException) { Log.Warning($"font {p} unusable: {e.Message}"); }
            }
            return _font;
        }
        set { _font = value; _fontTried = true; }
    }

    /// <summary>Gives the text a face that can show Arabic when its own has no Arabic letters.</summary>
    public static void UseArabicFont(Text? text)
    {
        if (text == null) return;
        if (text.font is { } f && f.HasGlyph('\uFE8E') && f.HasGlyph('\u0628')) return;
        if (ArabicFont is { } arabic) text.font = arabic;
    }

    /// <summary>Characters that belong to an Arabic run.</summary>
    public static bool IsRunChar(char c) =>
        c is >= '\u0600' and <= '\u06FF' or >= '\u0750' and <= '\u077F' or ' ' or '!' or '%' or ',' or '-' or '.' or '/'
            or '\uFF01' or '\uFF0C' or '\uFF1A' or '\u3002' or '\u00B7'
        || (c is >= 'a' and <= 'z' && c != 'n') || char.IsNumber(c);

    private static bool SpacesOnly(StringBuilder run)
    {
        if (run.Length is 0 or > 6) return false;
        for (int i = 0; i < run.Length; i++) if (run[i] != ' ') return false;
        return true;
    }

    /// <summary>The string with every Arabic run shaped and put in display order (runs of 1 to 6 spaces alone stay).</summary>
    [ScriptVisible("The string with every Arabic run shaped and in display order.")]
    public static string SetArabicWord(string? data)
    {
        if (string.IsNullOrEmpty(data)) return data ?? "";
        var output = new StringBuilder(data);
        var run = new StringBuilder();
        int runStart = 0, shift = 0;
        for (int i = 0; i < data.Length; i++)
        {
            char c = data[i];
            bool inRun = IsRunChar(c);
            if (inRun)
            {
                if (run.Length == 0) runStart = i;
                run.Append(c);
            }
            if (inRun && i < data.Length - 1) continue;
            if (run.Length > 0 && !SpacesOnly(run))
            {
                var shaped = ArabicShaper.Shape(run.ToString(), showTashkeel: false, useHinduNumbers: false);
                output.Remove(runStart + shift, run.Length).Insert(runStart + shift, shaped);
                shift += shaped.Length - run.Length;
            }
            run.Clear();
        }
        return output.ToString();
    }

    /// <summary>Wraps each line of shaped content to the width, sets the result on the text, and right-aligns it when asked.</summary>
    [ScriptVisible("Wraps shaped text to a width (the end of the string first), sets it on the text, right-aligns it when asked.")]
    public static void DealArabicString(Text? text, string? content, float width, bool rightAlign, bool parseColor, bool parseTag)
    {
        if (text == null) return;
        content = (content ?? "").Trim();
        // Shaped letters need a face that has them; the text keeps its own when it does.
        foreach (char c in content)
            if (ArabicShaper.IsRightToLeft(c)) { UseArabicFont(text); break; }
        var pieces = content.Split('\n');
        var sb = new StringBuilder();
        for (int i = 0; i < pieces.Length; i++)
        {
            if (i > 0) sb.Append(Environment.NewLine);
            sb.Append(StripLength(text, pieces[i].TrimEnd('\r'), width, parseColor, parseTag));
        }
        text.text = sb.ToString();
        if (rightAlign) text.alignment = TextAnchor.MiddleRight;
    }

    /// <summary>
    /// Breaks one line of shaped, display-ordered text (read from its end towards its start) into lines no wider than
    /// the width, at spaces; the line holding the string's end comes first. Below a width of 50 the content comes back
    /// as it is, and so it does when a line has no space to break at after the first break.
    /// </summary>
    [ScriptVisible("One line of shaped text broken into lines that fit the width.")]
    public static string StripLength(Text? text, string? content, float width, bool parseColor, bool parseTag)
    {
        content ??= "";
        if (text == null) return content;
        text.text = content.Trim();
        if (width < 50) return content;
        var colors = parseColor ? ParseArabicStrColor(content) : null;
        var links = parseTag ? ParseArabicStrTab(content) : null;
        var measure = Measurer.For(text, content);

        var sb = new StringBuilder();
        int n = content.Length, end = n - 1, space = -1;
        float lineWidth = 0;
        for (int i = n - 1; i >= 0; i--)
        {
            char c = content[i];
            if (c is ' ' or '\u00A0') space = i;
            float advance = i != 0 && (InTag(colors, i) || InTag(links, i)) ? 0 : measure.Advance(content, i);
            if (i == 0)
            {
                AppendLine(sb, content, 0, end, colors, links);
                break;
            }
            if (lineWidth + advance > width)
            {
                if (space >= end) return content;
                AppendLine(sb, content, space + 1, end, colors, links);
                sb.Append(Environment.NewLine);
                if (space < 0) break;
                end = space - 1;
                i = space;
                lineWidth = 0;
                continue;
            }
            lineWidth += advance;
        }
        return sb.ToString();
    }

    private static bool InTag(List<ArabicColorInfo>? pairs, int i)
    {
        if (pairs == null) return false;
        foreach (var p in pairs)
            if ((i >= p.bStartIndex && i <= p.bEndIndex) || (i >= p.eStartIndex && i <= p.eEndIndex)) return true;
        return false;
    }

    private static void AppendLine(StringBuilder sb, string content, int a, int b, List<ArabicColorInfo>? colors, List<ArabicColorInfo>? links)
    {
        if (b < a) return;
        Open(sb, colors, a);
        Open(sb, links, a);
        sb.Append(content, a, b - a + 1);
        Close(sb, colors, b, "</color>");
        Close(sb, links, b, "</a>");
    }

    // A line that starts inside a pair's text takes the pair's opening tag; one that ends inside takes its closing tag.
    private static void Open(StringBuilder sb, List<ArabicColorInfo>? pairs, int a)
    {
        if (pairs == null) return;
        foreach (var p in pairs)
            if (a > p.bEndIndex && a >= p.fStartIndex && a <= p.fEndIndex) sb.Append(p.colorStr);
    }

    private static void Close(StringBuilder sb, List<ArabicColorInfo>? pairs, int b, string closing)
    {
        if (pairs == null) return;
        foreach (var p in pairs)
            if (b < p.eStartIndex && b >= p.fStartIndex && b <= p.fEndIndex) sb.Append(closing);
    }

    /// <summary>The colour tag pairs ("&lt;co…&gt;" … "&lt;/c…&gt;") of a string; null when there is none.</summary>
    [ScriptVisible("The colour tag pairs of a string, or nil.")]
    public static List<ArabicColorInfo>? ParseArabicStrColor(string? str) =>
        ParsePairs(str, (s, i) => i + 2 < s.Length && s[i + 1] == 'c' && s[i + 2] == 'o' && s.Length - i - 1 >= 10,
            (s, i) => i + 2 < s.Length && s[i + 1] == '/' && s[i + 2] == 'c' && s.Length - i >= 7);

    /// <summary>The link tag pairs ("&lt;a@…&gt;" … "&lt;/a…&gt;") of a string; null when there is none.</summary>
    [ScriptVisible("The link tag pairs (<a@...>) of a string, or nil.")]
    public static List<ArabicColorInfo>? ParseArabicStrTab(string? str) =>
        ParsePairs(str, (s, i) => i + 2 < s.Length && s[i + 1] == 'a' && s[i + 2] == '@' && s.Length - i - 1 >= 10,
            (s, i) => i + 2 < s.Length && s[i + 1] == '/' && s[i + 2] == 'a' && s.Length - i >= 3);

    private static List<ArabicColorInfo>? ParsePairs(string? s, Func<string, int, bool> opens, Func<string, int, bool> closes)
    {
        if (string.IsNullOrEmpty(s)) return null;
        List<ArabicColorInfo>? list = null;
        ArabicColorInfo? open = null;
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '<') continue;
            if (open == null && opens(s, i))
            {
                int close = s.IndexOf('>', i);
                if (close < 0) break;
                open = new ArabicColorInfo { bStartIndex = i, bEndIndex = close, colorStr = s.Substring(i, close - i + 1) };
                i = close;
            }
            else if (open != null && closes(s, i))
            {
                int close = s.IndexOf('>', i);
                if (close < 0) break;
                open.eStartIndex = i;
                open.eEndIndex = close;
                open.fStartIndex = open.bEndIndex + 1;
                open.fEndIndex = i - 1;
                (list ??= new()).Add(open);
                open = null;
                i = close;
            }
        }
        return list;
    }

    /// <summary>Character advances at a text's font, size and style, in layout units.</summary>
    private readonly struct Measurer(FontAtlas? atlas, int size, FontStyle style, float unitsPerPixel)
    {
        public static Measurer For(Text text, string content)
        {
            var font = text.font;
            if (font == null) return default;
            var atlas = FontAtlas.For(font);
            float ppu = text.pixelsPerUnit;
            int size = Math.Clamp((int)MathF.Round(Math.Max(1, text.fontSize) * ppu), 1, 512);
            atlas.RequestCharacters(content, size, text.fontStyle);
            return new Measurer(atlas, size, text.fontStyle, 1 / ppu);
        }

        public float Advance(string s, int i)
        {
            if (atlas == null) return 0;
            int cp = s[i];
            if (char.IsLowSurrogate(s[i]) && i > 0 && char.IsHighSurrogate(s[i - 1])) return 0;
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) cp = char.ConvertToUtf32(s[i], s[i + 1]);
            return atlas.TryGetGlyph(cp, size, style, out var g) ? g.advance * unitsPerPixel : 0;
        }
    }
}
