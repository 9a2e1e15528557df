/*
 * Checks text layout, wrapping, alignment, preferred sizes and the growth of the font atlas
 * without opening a window. Most tests make their input with Settings, run it through a new
 * generator with Lay, and read back vertices, character cursors and lines. The atlas and
 * preferred-size tests go through a Text component on a UiRig canvas instead. Two layout rules
 * recur: n characters give 4n + 4 vertices, and the character list has one extra entry holding the
 * cursor after the last character. Exact widths are asserted for CJK text, whose characters are
 * one em wide in the font used.
 */
using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>The text generator and the font atlas, headless, with the system's CJK font.</summary>
public class TextTests
{
    /// <summary>
    /// Throws when no default font is found, so a machine without one fails with a clear reason
    /// instead of passing on empty layouts.
    /// </summary>
    private static Font Face => Font.Default ?? throw new InvalidOperationException("no default font installed (fonts-noto-cjk)");

    /// <summary>
    /// By default nothing wraps or is cut, so the zero extents do no harm. The zero pivot puts the
    /// origin at the lower-left corner of the box, which the alignment test relies on when it
    /// expects edges at 0 and 300.
    /// </summary>
    private static TextGenerationSettings Settings(float width = 0, float height = 0, int size = 24, TextAnchor anchor = TextAnchor.UpperLeft,
        bool wrap = false, bool rich = true, Vector2? pivot = null) => new()
    {
        font = Face, fontSize = size, color = Color.white, richText = rich, lineSpacing = 1, textAnchor = anchor,
        generationExtents = new Vector2(width, height), pivot = pivot ?? Vector2.Zero, scaleFactor = 1,
        horizontalOverflow = wrap ? HorizontalWrapMode.Wrap : HorizontalWrapMode.Overflow, verticalOverflow = VerticalWrapMode.Overflow,
    };

    /// <summary>
    /// Each call uses a new generator, so two results can be compared without one overwriting the
    /// other.
    /// </summary>
    private static TextGenerator Lay(string text, TextGenerationSettings s)
    {
        var g = new TextGenerator();
        g.Populate(text, s);
        return g;
    }

    /// <summary>The text of each laid-out line.</summary>
    private static string[] Lines(TextGenerator g, string text) =>
        Enumerable.Range(0, g.lineCount).Select(l => text[g.lines[l].startCharIdx..(l + 1 < g.lineCount ? g.lines[l + 1].startCharIdx : text.Length)]).ToArray();

    [Fact]
    public void Every_character_gets_four_vertices_tags_included_and_a_quad_tag_its_square()
    {
        const string text = "a<b>b</b> <color=#ff0000>r</color><quad name=face size=40 width=1.5 height=1 />c";
        var g = Lay(text, Settings(height: 200));
        // Four vertices for each source character, markup included, plus four closing ones. This
        // lets a string index lead straight to its quad at 4 * index.
        Assert.Equal(4 * text.Length + 4, g.vertexCount);
        int quad = text.IndexOf("<quad", StringComparison.Ordinal);
        var ll = g.verts[4 * quad + 3].position;
        var ur = g.verts[4 * quad + 1].position;
        // The tag asks for size 40 and width 1.5, so the square is 40 * 1.5 = 60 wide and 40 * 1
        // high.
        Assert.Equal((60f, 40f), (ur.X - ll.X, ur.Y - ll.Y));
        Assert.All(Enumerable.Range(4 * quad, 4), i => Assert.Equal(Vector2.Zero, g.verts[i].uv0));
        // The picture's square pushes the next character along.
        int c = text.Length - 1;
        Assert.True(g.verts[4 * c + 3].position.X >= ur.X, "the character after the picture starts after it");
        // Tag characters draw nothing; the tagged characters are real glyphs, coloured where the tag says.
        int tagChar = text.IndexOf("<b>", StringComparison.Ordinal) + 1;
        // Vertices 4i and 4i+1 are the two top corners; equal X means a quad of no width. The
        // index points at the 'b' inside the tag, not at the bold letter.
        Assert.Equal(g.verts[4 * tagChar].position.X, g.verts[4 * tagChar + 1].position.X);
        int r = text.IndexOf(">r<", StringComparison.Ordinal) + 1;
        Assert.True(g.verts[4 * r + 1].position.X > g.verts[4 * r].position.X);
        Assert.Equal(new Color32(255, 0, 0, 255), g.verts[4 * r].color);
        Assert.Equal(new Color32(255, 255, 255, 255), g.verts[4 * c].color);
        // Without rich text the same string is all characters.
        var plain = Lay(text, Settings(rich: false));
        // The count is the same with and without rich text, so it is the width of the tag's 'b'
        // below that tells the two modes apart.
        Assert.Equal(4 * text.Length + 4, plain.vertexCount);
        Assert.True(plain.verts[4 * tagChar + 1].position.X > plain.verts[4 * tagChar].position.X, "'b' of the tag is drawn as text");
    }

    [Fact]
    public void An_em_is_the_font_size_so_CJK_characters_sit_one_size_apart()
    {
        // The face's CJK characters are one em wide by design: an independent measure of the em sizing.
        var g = Lay("你好世界", Settings(size: 24));
        // Four characters give five cursors; the last, 4 * 24 = 96, is the end of the text.
        Assert.Equal(new[] { 0f, 24f, 48f, 72f, 96f }, g.characters.Select(c => c.cursorPos.X));
        var big = Lay("你好", Settings(size: 40));
        Assert.Equal(80f, big.characters[2].cursorPos.X);
        // Quads: 4i+3 is the lower-left corner, 4i+1 the upper-right.
        Assert.True(g.verts[3].position.Y < g.verts[1].position.Y);
    }

    /// <summary>
    /// A null expectation marks cases whose breaks depend on the font's Latin widths; they only
    /// need more than one line. The CJK cases can be exact: at size 24, four characters take 96 of
    /// 100 and a fifth would need 120. A newline belongs to the line it ends.
    /// </summary>
    public static TheoryData<string, string, float, string[]> Wrapping => new()
    {
        { "at spaces", "The quick brown fox jumps over the lazy dog", 150, null! },
        { "between CJK characters", "你好世界你好世界你好", 100, ["你好世界", "你好世界", "你好"] },
        // A closing mark stays with the character before it, which moves down with it.
        { "not before closing punctuation", "你好，世界", 48, ["你", "好，", "世界"] },
        { "inside a word too long for a line", "Supercalifragilistic", 60, null! },
        { "at a newline", "one\ntwo", 500, ["one\n", "two"] },
    };

    [Theory]
    [MemberData(nameof(Wrapping))]
    public void Lines_wrap_within_the_width(string what, string text, float width, string[]? want)
    {
        var g = Lay(text, Settings(width, wrap: true));
        var lines = Lines(g, text);
        if (want != null) Assert.True(want.SequenceEqual(lines), $"{what}: {string.Join(" | ", lines)}");
        else Assert.True(lines.Length > 1, $"{what}: one line");
        // The joined lines must give back the text, so no character is lost or repeated at a
        // break.
        Assert.Equal(text, string.Concat(lines));
        for (int l = 0; l < g.lineCount; l++)
        {
            // The ink of a line (trailing spaces hang past the edge) stays inside the width.
            var line = lines[l].TrimEnd(' ', '\n');
            int start = g.lines[l].startCharIdx;
            // Right edge of the last character left after trimming. A case must not produce a
            // blank line, since the index would then fall before the line's start.
            float right = g.characters[start + line.Length - 1].cursorPos.X + g.characters[start + line.Length - 1].charWidth;
            Assert.True(right - g.characters[start].cursorPos.X <= width + 0.01f, $"{what}: line {l} '{line}' is {right} wide");
            // The space at a break stays at the end of the line above and must not open the next
            // one.
            if (l > 0 && text.Contains(' ')) Assert.NotEqual(' ', lines[l][0]);
        }
    }

    [Fact]
    public void Alignment_puts_lines_against_the_edges_and_truncation_drops_lines_that_do_not_fit()
    {
        var right = Lay("Tessel", Settings(300, 100, anchor: TextAnchor.UpperRight));
        // The last entry is the cursor after the final letter, so it must lie on the right edge of
        // the 300-wide box.
        Assert.Equal(300f, right.characters[^1].cursorPos.X);
        var centre = Lay("Tessel", Settings(300, 100, anchor: TextAnchor.MiddleCenter, pivot: new Vector2(0.5f)));
        // With the pivot in the middle, x = 0 is the centre of the box; start and end cursors are
        // then opposite numbers and add up to zero.
        Assert.Equal(0f, centre.characters[0].cursorPos.X + centre.characters[^1].cursorPos.X, 0);
        var lower = Lay("one\ntwo", Settings(300, 200, anchor: TextAnchor.LowerLeft));
        var last = lower.lines[^1];
        // Top minus height is the bottom of the last line, which must rest on the lower edge at 0.
        Assert.Equal(0f, last.topY - last.height, 0);
        Assert.Equal(200f, right.lines[0].topY + 100, 0);

        const string many = "1\n2\n3\n4\n5\n6";
        var s = Settings(300, 0, anchor: TextAnchor.UpperLeft);
        var one = Lay("1", s);
        // The height is taken from a measured line, so the test holds for any font: 2.5 lines
        // leave room for two whole lines, and the third is dropped.
        s.generationExtents.Y = one.lines[0].height * 2.5f;
        s.verticalOverflow = VerticalWrapMode.Truncate;
        var cut = Lay(many, s);
        // The two lines that fit are "1\n2\n", four characters with their newlines.
        Assert.Equal(4, cut.characterCountVisible);
        Assert.Equal(4 * 4 + 4, cut.vertexCount);
        // The preferred height still counts all six lines, as it tells how much room the text
        // wants and not how much it got.
        Assert.Equal(6 * one.lines[0].height, cut.preferredHeightPixels, 1);
    }

    [Fact]
    public void The_atlas_grows_as_characters_come_and_texts_built_before_are_rebuilt()
    {
        // A font object of its own, over the same face data, keeps the growth away from the
        // default font.
        var font = new Font("growing", Face.FaceData);
        var atlas = FontAtlas.For(font);
        var ui = new UiRig();
        var label = new GameObject("label", ui.Canvas.gameObject).AddComponent<Text>();
        label.font = font;
        label.fontSize = 30;
        label.text = "早";
        Canvas.ForceUpdateCanvases();
        // The label must be clean here, or the dirty check after the growth would prove nothing.
        Assert.False(label.VerticesDirty);
        var rebuilt = new List<Font>();
        Action<Font> seen = f => rebuilt.Add(f);
        FontAtlas.textureRebuilt += seen;
        try
        {
            // Far more 64-pixel characters than a 512x512 texture holds.
            var many = new string(Enumerable.Range(0x4E00, 400).Select(c => (char)c).ToArray());
            atlas.RequestCharacters(many, 64, FontStyle.Normal);
        }
        finally { FontAtlas.textureRebuilt -= seen; }
        Assert.True(atlas.texture.width > FontAtlas.InitialSize, $"atlas still {atlas.texture.width}");
        Assert.Contains(font, rebuilt);
        Assert.True(label.VerticesDirty, "the label's glyph coordinates are stale");
        Canvas.ForceUpdateCanvases();

        // Every glyph points at its own rasterised pixels in the new texture; the empty texel stays empty.
        Assert.True(atlas.TryGetGlyph(0x4E00 + 399, 64, FontStyle.Normal, out var g));
        // Counts the pixels with alpha above 128 inside the rectangle of the last character
        // requested; a glyph pointing at an empty place would find next to none.
        int ink = 0;
        for (int y = g.atlasY; y < g.atlasY + g.height; y++)
            for (int x = g.atlasX; x < g.atlasX + g.width; x++) ink += atlas.texture.Pixels[(y * atlas.texture.width + x) * 4 + 3] > 128 ? 1 : 0;
        Assert.True(ink > 50, $"glyph has {ink} inked pixels");
        Assert.Equal(0, atlas.texture.GetPixel(0, atlas.texture.height - 1).a);
        var uvs = label.mesh.vertices.Select(v => v.uv0).ToArray();
        Assert.NotEmpty(uvs);
        Assert.All(uvs, uv => Assert.True(uv.X is >= 0 and <= 1 && uv.Y is >= 0 and <= 1));
        Assert.True(atlas.TryGetGlyph('早', 30, FontStyle.Normal, out var early));
        // The label's character is not among the 400 requested, so this shows that an earlier
        // glyph outlives the growth and that the refreshed mesh uses its current place.
        Assert.Equal(atlas.UV(early).X, label.mesh.vertices[0].uv0.X, 5);
    }

    [Fact]
    public void Preferred_sizes_measure_one_line_and_the_wrapped_height()
    {
        var ui = new UiRig();
        var rt = ui.Box("text", size: new Vector2(100, 30));
        var text = rt.gameObject.AddComponent<Text>();
        text.fontSize = 20;
        text.text = "你好世界你好世界";
        // Eight characters of 20 make 160; the box width of 100 plays no part in the preferred
        // width.
        Assert.Equal(160f, text.preferredWidth, 0);
        var oneLine = Lay("你", Settings(size: 20)).lines[0].height;
        // The height does depend on the box: 100 holds five characters, so eight take two lines.
        Assert.Equal(2 * oneLine, text.preferredHeight, 0);
    }
}
