/*
 * Checks how one face is taken out of a font collection, how a font gathers the characters it must
 * draw, and how text is wrapped. The font tests read a real collection from disk; `FontCollection`
 * turns it into a standalone face, and `Ink` rasterises a character from those bytes to show that
 * the face is usable. Wrapping needs no font at all, because `TextLayout.Wrap` is handed a
 * measuring function with a fixed width per character.
 */
using System.Buffers.Binary;
using Raylib_cs;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Graphics;

public class FontTests
{
    /// <summary>
    /// The tests open this path directly, so on a machine without the file they fail rather than
    /// being skipped.
    /// </summary>
    internal const string CjkCollection = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>Rasterises one character on the CPU (no window needed) and answers how many pixels have ink.</summary>
    private static unsafe int Ink(byte[] face, char c)
    {
        // The rasteriser takes a pointer to an array of code points; the address of one local is
        // enough because the count passed is 1.
        int cp = c;
        fixed (byte* d = face)
        {
            var glyphs = Raylib.LoadFontData(d, face.Length, 32, &cp, 1, FontType.Default);
            if (glyphs == null) return 0;
            try
            {
                var img = glyphs[0].Image;
                int ink = 0;
                var px = (byte*)img.Data;
                // One byte is read per pixel, and just those above 128 count, so faint antialiased
                // edges are left out.
                for (int i = 0; i < img.Width * img.Height; i++) if (px[i] > 128) ink++;
                return ink;
            }
            finally { Raylib.UnloadFontData(glyphs, 1); }
        }
    }

    [Fact]
    public void The_simplified_chinese_face_is_split_out_of_the_collection_and_draws_chinese()
    {
        var ttc = File.ReadAllBytes(CjkCollection);
        Assert.True(FontCollection.IsCollection(ttc));
        var names = FontCollection.FamilyNames(ttc);
        Assert.Contains("Noto Sans CJK SC", names);

        // Part of the family name is enough to pick the face: "CJK SC" selects "Noto Sans CJK SC".
        var face = FontCollection.LoadFace(CjkCollection, "CJK SC");
        Assert.False(FontCollection.IsCollection(face));
        Assert.Equal("Noto Sans CJK SC", FontCollection.FamilyNames(face).Single());
        uint version = BinaryPrimitives.ReadUInt32BigEndian(face);
        // An sfnt font starts with 0x00010000 for TrueType outlines or with the ASCII letters OTTO
        // for CFF outlines.
        Assert.True(version is 0x00010000 or 0x4F54544F, $"sfnt version {version:X8}");
        Assert.True(Ink(face, '中') > 40, "the split face has no ink for a Chinese character");
        Assert.True(Ink(face, 'A') > 20);
        // Given the collection itself, the rasteriser finds nothing: that is why faces are split out.
        Assert.Equal(0, Ink(ttc, '中'));
    }

    /// <summary>
    /// The first case leaves the bytes intact, as the bad index does the harm. The second
    /// overwrites the four bytes at 12, where a collection header keeps the offset of its first
    /// face.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> BrokenCollections => new()
    {
        { "face index past the count", t => t },
        { "directory offset outside the file", t => { var c = t.AsSpan(0, 64).ToArray(); BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(12), 0x7FFFFFF0); return c; } },
        { "tables cut off", t => t.AsSpan(0, 4096).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BrokenCollections))]
    public void A_broken_collection_is_refused_with_a_clear_error(string what, Func<byte[], byte[]> damage)
    {
        var ttc = damage(File.ReadAllBytes(CjkCollection));
        // Indexes start at 0, so the face count is the first invalid one. The case is recognised
        // by its label, which must keep this prefix.
        int index = what.StartsWith("face index") ? FontCollection.FaceCount(ttc) : 0;
        var e = Assert.Throws<InvalidDataException>(() => FontCollection.ExtractFace(ttc, index));
        Assert.False(string.IsNullOrEmpty(e.Message));
    }

    [Fact]
    public void New_characters_grow_the_atlas_set_once()
    {
        var font = new Font("probe", FontCollection.LoadFace(CjkCollection, "CJK SC"));
        Assert.True(font.RequestCharacters("正在更新"));
        Assert.False(font.RequestCharacters("更新"));
        // These letters were not requested before, yet nothing grows: the font has to cover them
        // from the start.
        Assert.False(font.RequestCharacters("abc"));
        Assert.Contains((int)'正', font.Codepoints);
    }

    /// <summary>Every character is 10 units wide.</summary>
    private static float Mono(string s) => s.EnumerateRunes().Count() * 10;

    /// <summary>
    /// At 10 units a character, width 40 holds four. "网络错误" would fit, but the comma would then
    /// open the next line, so "误" moves down with it. A word wider than the line, such as
    /// "extraordinary" at 130 units, stays whole.
    /// </summary>
    [Theory]
    [InlineData("one two three", 70, new[] { "one two", "three" })]
    [InlineData("one two three", 1000, new[] { "one two three" })]
    [InlineData("extraordinary word", 50, new[] { "extraordinary", "word" })]
    [InlineData("正在检查更新文件", 30, new[] { "正在检", "查更新", "文件" })]
    [InlineData("网络错误，请重试", 40, new[] { "网络错", "误，请重", "试" })]
    [InlineData("版本 1.2 更新", 60, new[] { "版本 1.2", "更新" })]
    [InlineData("first\nsecond line", 60, new[] { "first", "second", "line" })]
    public void Wrapping_breaks_at_spaces_and_between_chinese_characters(string text, float width, string[] expected)
    {
        Assert.Equal(expected, TextLayout.Wrap(text, width, Mono));
    }
}
