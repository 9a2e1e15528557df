using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Owns the picture atlas of rich text and turns what players type into text for an <see cref="InlieText"/>: the
/// short picture form "&lt;#name&gt;" becomes a picture tag, and every other tag the player typed stays plain text.
/// </summary>
[ScriptVisible("Owns the rich-text picture atlas and turns what players type into rich text.")]
public class InlineSpriteManager : Manager
{
    /// <summary>The built-in atlas loaded when none was given.</summary>
    public const string AtlasName = "asset/face_all";
    /// <summary>Where the client's built-in resources are embedded (the boot screen's pictures share it).</summary>
    internal const string ResourcePrefix = "builtin/";

    /// <summary>
    /// Typed '&lt;' that could open a tag get this invisible character after them: no tag grammar matches
    /// "&lt;\u2060", and it takes no room on the line.
    /// </summary>
    public const char TagBreaker = '\u2060';

    [ScriptVisible("The picture atlas; the built-in \"asset/face_all\" when none was set.")]
    public SpriteAsset? m_spriteAsset;
    public float wRatio = 0.6857143f;
    public float hRatio = 1.4583334f;

    private static readonly Regex m_inputTagRegex = new("<#(.+?)>", RegexOptions.Singleline | RegexOptions.Compiled);
    private readonly StringBuilder _builder = new();

    protected override void Start() => LoadDefaultAtlas();

    /// <summary>Loads the built-in atlas unless one is set (a text enabled before this manager's first frame asks early).</summary>
    public SpriteAsset? LoadDefaultAtlas()
    {
        if (m_spriteAsset == null)
        {
            Resources.AddAssembly(typeof(InlineSpriteManager).Assembly, ResourcePrefix);
            m_spriteAsset = SpriteAsset.LoadBuiltIn(AtlasName);
        }
        return m_spriteAsset;
    }

    /// <summary>
    /// Sets what a player typed on a text: picture short forms naming atlas entries become picture tags (size 40,
    /// <see cref="hRatio"/> wide per unit of height); tags typed in any other form are shown as typed, never obeyed.
    /// <paramref name="prefix"/> is the game's own markup put in front (a coloured sender name, a link), taken as
    /// it is. Empty or all-blank content changes nothing.
    /// </summary>
    [ScriptVisible("Sets typed text on a rich text: <#name> becomes a picture, other typed tags stay text; prefix is the game's own markup put in front.")]
    public void PackageInlineText(InlieText? text, string? content, string? prefix = null)
    {
        if (text == null) return;
        var converted = ConvertInput(content);
        if (converted == null) return;
        text.text = text.GetOutputText(string.IsNullOrEmpty(prefix) ? converted : prefix + converted);
        text.SetVerticesDirty();
    }

    /// <summary>What <see cref="PackageInlineText"/> makes of typed content before links are looked for; null for blank content.</summary>
    public string? ConvertInput(string? content)
    {
        content = content?.Trim();
        if (string.IsNullOrEmpty(content)) return null;
        var atlas = m_spriteAsset;
        var sb = _builder.Clear();
        int start = 0;
        for (var m = m_inputTagRegex.Match(content); m.Success; m = m.NextMatch())
        {
            var name = m.Groups[1].Value;
            if (atlas?.Find(name) == null) continue;
            AppendTyped(sb, content, start, m.Index - start);
            sb.Append("<quad name=").Append(name).Append(" size=40 width=")
              .Append(hRatio.ToString("G7", CultureInfo.InvariantCulture)).Append(" height=").Append(1).Append(" />");
            start = m.Index + m.Length;
        }
        AppendTyped(sb, content, start, content.Length - start);
        return sb.ToString();
    }

    /// <summary>
    /// Typed text with its tags broken: a '&lt;' not followed by '#' (no tag of any grammar starts "&lt;#") gets
    /// <see cref="TagBreaker"/> after it, so links, colours, sizes and pictures a player types stay text.
    /// </summary>
    private static void AppendTyped(StringBuilder sb, string s, int start, int length)
    {
        int end = start + length;
        for (int i = start; i < end; i++)
        {
            char c = s[i];
            sb.Append(c);
            if (c == '<' && (i + 1 >= end || s[i + 1] != '#')) sb.Append(TagBreaker);
        }
    }
}
