/*
 * Pins down how ArabicTools turns mixed text into display order, wraps it, finds its tag pairs and
 * sets it on a Text, and how ArabicFixInputText mirrors typed text. The first tests are pure
 * string checks. The wrapping tests build a monospaced Text through Mono and take one character's
 * width from Advance, so a line width can be written as a number of characters. They need a live
 * UiClientRig, which each test creates and disposes of itself. Wrapped lines come out with the end
 * of the string first, and that order shapes nearly all the expected values.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

public class ArabicToolsTests
{
    /// <summary>
    /// Wrapped lines are joined with the platform's newline, even where the input used "\n", so
    /// expected strings must use this and not a literal.
    /// </summary>
    private static readonly string NL = Environment.NewLine;

    /// <summary>
    /// Digits, punctuation, repeated spaces and Chinese do not start a run by themselves, and an
    /// empty string comes back empty.
    /// </summary>
    [Theory]
    [InlineData("HELLO WORLD")]
    [InlineData("ABC   DEF")]
    [InlineData("Tessel 2024, ready!")]
    [InlineData("price 50% off")]
    [InlineData("中文，混合。")]
    [InlineData("")]
    public void Strings_without_Arabic_letters_come_back_unchanged(string s) => Assert.Equal(s, ArabicTools.SetArabicWord(s));

    /// <summary>
    /// A run takes in neighbouring spaces and punctuation and is turned as a whole. In the first
    /// case it is the space, the word and "!", so "!" moves to the front, right after "HP:", and
    /// the space ends up last.
    /// </summary>
    [Theory]
    // The Arabic run between the Latin capitals is shaped and turned; what is outside it stays where it was.
    [InlineData("HP: سلام!", "HP:!\u0645\uFEFC\uFEB3 ")]
    // Lower-case Latin letters belong to runs: "old" is read inside the Arabic run, left to right.
    [InlineData("Gold سلام", "G\u0645\uFEFC\uFEB3 old")]
    [InlineData("سلام", "\u0645\uFEFC\uFEB3")]
    [InlineData("A   B سلام", "A   B\u0645\uFEFC\uFEB3 ")]
    public void Arabic_runs_inside_a_mixed_string_are_replaced_by_their_shaped_display_form(string data, string expected) =>
        Assert.Equal(expected, ArabicTools.SetArabicWord(data));

    [Fact]
    public void The_input_field_twin_is_the_same()
    {
        const string s = "Team مرحبا 3";
        Assert.Equal(ArabicTools.SetArabicWord(s), ArabicFixInputText.SetArabicWord(s));
    }

    /// <summary>A text in a monospaced face: every character (tags too) 12 units wide at size 20 (DejaVu Sans Mono's 1233/2048 em, rounded by the rasteriser).</summary>
    private static Text Mono(UiClientRig rig)
    {
        // The measuring tests pass their own widths to StripLength, so this 600-unit box does not
        // decide where lines break.
        var t = rig.Add<Text>("Line", new Vector2(0, 0), new Vector2(600, 100));
        t.font = Font.FromFile("/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf");
        t.fontSize = 20;
        return t;
    }

    /// <summary>
    /// Returns the width of one character at the size and style Mono uses. The letter must be
    /// requested from the atlas before its glyph can be looked up, and "A" can stand for all
    /// characters only because the face is monospaced. A change of size in Mono has to be repeated
    /// here.
    /// </summary>
    private static float Advance(Text t)
    {
        var atlas = FontAtlas.For(t.font!);
        atlas.RequestCharacters("A", 20, FontStyle.Normal);
        Assert.True(atlas.TryGetGlyph('A', 20, FontStyle.Normal, out var g));
        return g.advance;
    }

    [Fact]
    public void Lines_are_broken_at_spaces_from_the_end_of_the_string_with_the_end_first()
    {
        using var rig = new UiClientRig();
        var t = Mono(rig);
        // Limits are given as a count and a half, such as 9.5 characters, so rounding in the
        // measured width cannot tip a line over the edge.
        float a = Advance(t);
        // Nine characters fit: "BBBB CCCC" is the first line read, "AAAA" the last.
        Assert.Equal("BBBB CCCC" + NL + "AAAA", ArabicTools.StripLength(t, "AAAA BBBB CCCC", a * 9.5f, false, false));
        // StripLength has a side effect: it leaves the unwrapped input in the Text it was given,
        // while the wrapped form is only returned.
        Assert.Equal("AAAA BBBB CCCC", t.text);
        // With room for five characters "BBBB CCCC" (nine) no longer fits, so each word gets its
        // own line. At 20 characters all 14 fit, and no newline is added.
        Assert.Equal("CCCC" + NL + "BBBB" + NL + "AAAA", ArabicTools.StripLength(t, "AAAA BBBB CCCC", a * 5.5f, false, false));
        Assert.Equal("AAAA BBBB CCCC", ArabicTools.StripLength(t, "AAAA BBBB CCCC", a * 20, false, false));
    }

    [Fact]
    public void Widths_below_fifty_and_lines_without_a_place_to_break_leave_the_text_as_it_came()
    {
        using var rig = new UiClientRig();
        var t = Mono(rig);
        float a = Advance(t);
        // Too narrow to wrap at all: set unwrapped.
        ArabicTools.DealArabicString(t, "  AAAA BBBB CCCC DDDD  ", 40, false, false, false);
        // The outer spaces are trimmed although the width of 40 rules out wrapping.
        Assert.Equal("AAAA BBBB CCCC DDDD", t.text);
        // No space at all: one line, followed by a newline.
        Assert.Equal("ABCDEFGHIJKLMNOP" + NL, ArabicTools.StripLength(t, "ABCDEFGHIJKLMNOP", a * 6, false, false));
        // A second line without a space: the input unchanged.
        Assert.Equal("ABCDEFGHIJ KLM", ArabicTools.StripLength(t, "ABCDEFGHIJ KLM", a * 6, false, false));
    }

    [Fact]
    public void Colour_and_link_tags_stay_balanced_on_every_line_and_are_not_measured()
    {
        using var rig = new UiClientRig();
        var t = Mono(rig);
        float a = Advance(t);
        // The visible "BBBB CCCC" is nine characters and fits in 9.5, so the break falls inside
        // the coloured span. Both lines must then carry their own opening and closing tag.
        const string colored = "<color=#ff0000>AAAA BBBB</color> CCCC";
        Assert.Equal("<color=#ff0000>BBBB</color> CCCC" + NL + "<color=#ff0000>AAAA</color>",
            ArabicTools.StripLength(t, colored, a * 9.5f, true, false));
        // Without colour parsing the tags count as characters and the lines fall elsewhere.
        Assert.NotEqual(ArabicTools.StripLength(t, colored, a * 9.5f, true, false), ArabicTools.StripLength(t, colored, a * 9.5f, false, false));

        // The last two arguments of StripLength switch colour and link parsing separately; here
        // only links are on.
        const string linked = "<a@item:100>AAAA BBBB</a> CCCC";
        Assert.Equal("<a@item:100>BBBB</a> CCCC" + NL + "<a@item:100>AAAA</a>", ArabicTools.StripLength(t, linked, a * 9.5f, false, true));
    }

    [Fact]
    public void Tag_pairs_are_found_with_their_spans()
    {
        var c = Assert.Single(ArabicTools.ParseArabicStrColor("xx<color=#00ff00>go</color>y")!);
        // Both ends of a span are inclusive. The opening tag starts at 2 and has 15 characters, so
        // it ends at 16; the content "go" is 17 to 18 and the closing tag is 19 to 26.
        Assert.Equal((2, 16, 19, 26, 17, 18, "<color=#00ff00>"), (c.bStartIndex, c.bEndIndex, c.eStartIndex, c.eEndIndex, c.fStartIndex, c.fEndIndex, c.colorStr));
        var l = Assert.Single(ArabicTools.ParseArabicStrTab("<a@item:1001>x</a>")!);
        Assert.Equal((0, 12, 14, 17, "<a@item:1001>"), (l.bStartIndex, l.bEndIndex, l.eStartIndex, l.eEndIndex, l.colorStr));
        Assert.Equal(2, ArabicTools.ParseArabicStrColor("<color=red>a</color><color=blue>b</color>")!.Count);
        // Without a pair the result is null, not an empty list, so callers must check before
        // counting. A link needs the "a@" form; "a=" is not accepted by this parser.
        Assert.Null(ArabicTools.ParseArabicStrColor("no tags here"));
        Assert.Null(ArabicTools.ParseArabicStrTab("<a=x>y</a>"));
        // An opening tag with too little after it is not one.
        Assert.Null(ArabicTools.ParseArabicStrColor("<co>a</c>"));
    }

    [Fact]
    public void Dealing_a_text_wraps_each_line_and_right_aligns_it_when_asked()
    {
        using var rig = new UiClientRig();
        var t = Mono(rig);
        float a = Advance(t);
        // The input is split at "\n" first and each part is wrapped alone. Parts keep their order,
        // so "DD EE" stays last, while the lines within the first part come out end first.
        ArabicTools.DealArabicString(t, "AAAA BBBB CCCC\nDD EE", a * 9.5f, true, false, false);
        Assert.Equal("BBBB CCCC" + NL + "AAAA" + NL + "DD EE", t.text);
        Assert.Equal(TextAnchor.MiddleRight, t.alignment);
    }

    [Fact]
    public void The_Arabic_input_field_shows_a_shaped_copy_of_what_is_typed()
    {
        using var rig = new UiClientRig();
        rig.Host.GuiBackend = new RecordingGui();
        var field = rig.Add<Image>("Input", new Vector2(100, 100), new Vector2(300, 40)).gameObject;
        var label = rig.Add<Text>("Text", new Vector2(100, 100), new Vector2(300, 40), parent: field);
        label.color = Color.black;
        var input = field.AddComponent<ArabicFixInputText>();
        input.textComponent = label;
        rig.Step();
        // After one frame the field has a second Text beside the label. The label's alpha is zero,
        // so only the copy is seen, and the copy keeps the original opacity.
        var clone = input.m_Text_clone!;
        Assert.NotNull(clone);
        Assert.Same(field, clone.gameObject.parent);
        Assert.Equal(0, label.color.a);
        Assert.Equal(1, clone.color.a);
        Assert.True(clone.font!.HasGlyph('\uFEFC'), "the copy shows in a face with Arabic letters");

        input.text = "سلام 2";
        rig.Step();
        // The label keeps the logical text as typed and only the copy holds the display form. Code
        // that reads the input must therefore use the label or the field, not the copy.
        Assert.Equal("سلام 2", label.text);
        Assert.Equal(ArabicTools.SetArabicWord("سلام 2"), clone.text);
        Assert.Equal("سلام 2", input.txtLast);
    }
}
