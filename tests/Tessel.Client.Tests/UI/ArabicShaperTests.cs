using HarfBuzzSharp;
using Buffer = HarfBuzzSharp.Buffer;
using HbFont = HarfBuzzSharp.Font;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// Our letter shaping against HarfBuzz, word by word: HarfBuzz shapes the logical text with the face the client draws
/// Arabic with, and the glyphs it chooses, in its display order, must be the glyphs our presentation forms map to in
/// that face, in our display order.
/// </summary>
public class ArabicShaperTests
{
    private const string FontPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // Every joining class: non-joining (ء), right-joining (ا أ إ آ ؤ ة د ذ ر ز و ژ), dual-joining (every other letter,
    // Persian ones too) in all four positions, join-causing (tatweel, zero-width joiner), non-joining control (ZWNJ),
    // transparent (diacritics between joining letters), and lam-alef in its four alef forms, alone and after a letter.
    public static readonly TheoryData<string> Words = new()
    {
        "سلام", "كتاب", "مرحبا", "العربية", "لا", "بلا", "لأن", "سلأ", "لإ", "الإسلام", "لآ", "سلآم", "ماء", "شيء", "ضوء", "مساء",
        "إلى", "على", "مستشفى", "مدرسة", "ة", "و", "دار", "ذرة", "زرع", "ذهب", "فيل", "ظل", "غزال", "ثلج", "خبز", "حب",
        "جميل", "صباح", "طالب", "عين", "هو", "نور", "يد", "تفاح", "سائل", "مؤمن", "قرأ", "آمن", "أب", "إبل", "بئر",
        "پدر", "چای", "ژاله", "کتاب", "گل", "یک", "ببب", "ههه", "ععع", "غغغ", "ككك",
        "كـتاب", "ـبـ", "بـ", "ـب", "ب\u200Dا", "ب\u200Dب", "می\u200Cخواهم", "ب\u200Cب",
        "مُحَمَّد", "كِتَابٌ", "بِسْمِ", "لَا", "عَلَى",
    };

    private static (HbFont font, Face face, Blob blob) Open()
    {
        var blob = Blob.FromFile(FontPath);
        var face = new Face(blob, 0);
        return (new HbFont(face), face, blob);
    }

    private static uint[] HarfBuzz(HbFont font, string logical)
    {
        using var buf = new Buffer();
        buf.AddUtf16(logical);
        buf.Direction = Direction.RightToLeft;
        buf.Script = HarfBuzzSharp.Script.Arabic;
        buf.Language = new Language("ar");
        buf.Flags = BufferFlags.RemoveDefaultIgnorables;
        buf.ClusterLevel = ClusterLevel.Characters;
        font.Shape(buf);
        // Marks are drawn as glyphs of their own (alone or joined with each other); our shaping leaves diacritics
        // out, so the glyphs that stand for marks are not compared.
        static bool Mark(char c) => c is >= '\u064B' and <= '\u065F' or '\u0670';
        return buf.GlyphInfos.Where(i => !Mark(logical[(int)i.Cluster])).Select(i => i.Codepoint).ToArray();
    }

    private static uint[] Ours(HbFont font, string logical)
    {
        var shaped = ArabicShaper.Shape(logical);
        var glyphs = new List<uint>();
        foreach (char c in shaped)
        {
            if (c is '\u200C' or '\u200D') continue;
            Assert.True(font.TryGetNominalGlyph(c, out var g), $"the face has no glyph for U+{(int)c:X4} of \"{logical}\"");
            glyphs.Add(g);
        }
        return glyphs.ToArray();
    }

    [Theory]
    [MemberData(nameof(Words))]
    public void Our_presentation_forms_are_the_glyphs_HarfBuzz_chooses_in_the_same_order(string word)
    {
        var (font, face, blob) = Open();
        using (blob) using (face) using (font)
        {
            var theirs = HarfBuzz(font, word);
            var ours = Ours(font, word);
            Assert.True(theirs.SequenceEqual(ours),
                $"\"{word}\": HarfBuzz [{string.Join(' ', theirs)}], ours [{string.Join(' ', ours)}] from \"{ArabicShaper.Shape(word)}\"");
        }
    }

    [Fact]
    public void A_phrase_is_shaped_word_by_word_and_read_from_the_right()
    {
        var (font, face, blob) = Open();
        using (blob) using (face) using (font)
        {
            // HarfBuzz shapes a run of one direction; the words of a phrase come out in reverse of their logical order.
            var theirs = HarfBuzz(font, "السلام عليكم");
            var ours = Ours(font, "السلام عليكم");
            Assert.Equal(theirs, ours);
        }
    }

    [Theory]
    [InlineData("سلام", "\u0645\uFEFC\uFEB3")]
    [InlineData("لا", "\uFEFB")]
    [InlineData("بلا", "\uFEFC\uFE91")]
    [InlineData("مُحَمَّد", "\uFEAA\uFEE4\uFEA4\uFEE3")]
    [InlineData("عدد 25", "25 \u062F\uFEAA\uFECB")]
    [InlineData("سعر 3.5 و 50%", "50% \u0648 3.5 \uFEAE\uFECC\uFEB3")]
    [InlineData("اسم abc def", "abc def \uFEE2\uFEB3\u0627")]
    [InlineData("abc 12", "abc 12")]
    public void Runs_come_out_joined_and_in_display_order_with_numbers_and_latin_left_to_right(string logical, string visual) =>
        Assert.Equal(visual, ArabicShaper.Shape(logical));

    [Fact]
    public void Hindu_digits_and_shown_diacritics_are_there_when_asked_for()
    {
        Assert.Equal("\u0661\u0662 \u0628", ArabicShaper.Shape("ب 12", useHinduNumbers: true));
        Assert.Equal("\uFEAA\u064E\uFE91", ArabicShaper.Shape("بَد", showTashkeel: true));
    }
}
