/*
 * Pins the path hash, the ordering of its three-part keys and the MD5 helpers to fixed values, so
 * that a change in arithmetic, text encoding or letter case shows up as a failure. The hash tests
 * call DataEncrypt directly, down to its lookup table. Tests that need files or client switches
 * create a CodecFixture, which supplies a scratch folder, captures log lines and resets the
 * switches when it is created and disposed.
 */
using System.Text;

namespace Tessel.Tests.Codecs;

public class DigestAndHashTests
{
    [Theory]
    [InlineData("", 2146271213, 2146271213, 2146271213)]
    [InlineData("abc", -667302166, -1158284124, 1808916736)]
    // Long enough that seed2 * 33 wraps past 64 bits several times.
    [InlineData("client/luaconfig/item_config.lua", 1063651348, 1630395019, 2058793794)]
    public void Path_hash_keys_match_golden_vectors(string path, int h0, int h1, int h2)
    {
        // The key consists of three signed 32-bit numbers, which is why some of the expected
        // values are negative.
        var key = DataEncrypt.GetPathHashInfo(path);
        Assert.Equal((h0, h1, h2), (key.hash0, key.hash1, key.hash2));
    }

    [Fact]
    public void Crypt_table_and_hash_follow_the_archive_hash_without_case_folding()
    {
        // The table is read directly below, so it is filled explicitly instead of relying on an
        // earlier hash call.
        DataEncrypt.InitCryptTable();
        Assert.Equal(0x55C636E2UL, DataEncrypt.mCryptTable[0]);
        Assert.Equal(0x02BE0170UL, DataEncrypt.mCryptTable[1]);
        // Entries are 64 bits wide but hold 32-bit values. The hash itself is not cut to 32 bits,
        // as the expected value on the next line shows.
        Assert.All(DataEncrypt.mCryptTable, e => Assert.Equal(0UL, e >> 32));
        Assert.Equal(13387323057360996372UL, DataEncrypt.HashString(0, "client/luaconfig/item_config.lua"));
        Assert.NotEqual(DataEncrypt.GetPathHashInfo("ABC"), DataEncrypt.GetPathHashInfo("abc"));
    }

    [Fact]
    public void Code_units_above_255_read_into_the_following_rows_until_the_table_ends()
    {
        // Type 0 with U+0105 and type 1 with U+0005 read the same entry; only seed2's use of c differs, not seed1.
        Assert.Equal(DataEncrypt.HashString(1, "\u0005"), DataEncrypt.HashString(0, "\u0105"));
        Assert.Null(Record.Exception(() => DataEncrypt.HashString(2, "\u02FF")));   // index 1279, the last entry
        // U+0300 is 768, so type 2 gives 512 + 768 = 1280, one past the last entry. The message
        // has to name the offending code unit.
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => DataEncrypt.HashString(2, "a\u0300"));
        Assert.Contains("U+0300", e.Message);
        // Characters this high exceed the table for every hash type, so such paths are rejected
        // instead of being given a key.
        Assert.Throws<ArgumentOutOfRangeException>(() => DataEncrypt.GetPathHashInfo("资源/图.png"));
    }

    /// <summary>
    /// Each row holds two keys and the expected sign. The first differing part decides: -5 against
    /// 3 settles the second row, and the larger nines after it do not count.
    /// </summary>
    public static TheoryData<int[], int[], int> Orderings => new()
    {
        { new[] { 1, 2, 3 }, new[] { 1, 2, 3 }, 0 },
        { new[] { -5, 9, 9 }, new[] { 3, 0, 0 }, -1 },      // signed: a negative first hash sorts first
        { new[] { 1, int.MinValue, 0 }, new[] { 1, -1, 0 }, -1 },
        { new[] { 1, 2, 4 }, new[] { 1, 2, 3 }, 1 },
    };

    [Theory]
    [MemberData(nameof(Orderings))]
    public void Path_hash_keys_compare_lexicographically_and_signed(int[] a, int[] b, int expected)
    {
        var x = new PathHashInfo(a[0], a[1], a[2]);
        var y = new PathHashInfo(b[0], b[1], b[2]);
        // CompareTo promises only a sign, so the magnitude is dropped before comparing.
        Assert.Equal(expected, Math.Sign(x.CompareTo(y)));
        Assert.Equal(expected < 0, x < y);
        Assert.Equal(expected > 0, x > y);
        Assert.Equal(expected == 0, x == y);
        Assert.Equal(expected == 0, x.Equals((object)y));
        // Hash codes are compared only for equal keys, since unequal ones may legitimately
        // collide.
        if (expected == 0) Assert.Equal(x.GetHashCode(), y.GetHashCode());
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_text_forms_match_golden_vectors(string text, string lower)
    {
        Assert.Equal(lower, Util.md5(text));
        Assert.Equal(lower, Md5Helper.Md5Sum(text));
        // The buffer form returns upper-case hex while the two text forms return lower-case, which
        // matters wherever digests are compared case-sensitively.
        Assert.Equal(lower.ToUpperInvariant(), Md5Helper.Md5Buffer(Encoding.ASCII.GetBytes(text)));
    }

    [Fact]
    public void Md5_of_non_ascii_text_differs_between_utf8_and_ascii_forms()
    {
        // ASCII encoding turns "é" into "?", so Md5Sum gives both texts the same digest; Util.md5
        // hashes the UTF-8 bytes and keeps them apart.
        Assert.Equal(Util.md5("?"), Md5Helper.Md5Sum("é"));
        Assert.Equal(Md5Helper.Md5Buffer(Encoding.UTF8.GetBytes("é")).ToLowerInvariant(), Util.md5("é"));
        Assert.NotEqual(Util.md5("é"), Md5Helper.Md5Sum("é"));
    }

    [Fact]
    public void Md5file_hashes_the_content_and_wraps_failures()
    {
        using var fx = new CodecFixture();
        string p = fx.Write("a.bin", Encoding.ASCII.GetBytes("abc"));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(p));
        // A missing file does not surface as the bare I/O error: the message is prefixed, and
        // callers can rely on that prefix.
        var e = Assert.ThrowsAny<Exception>(() => Util.md5file(fx.PathOf("missing.bin")));
        Assert.StartsWith("md5file() fail, error:", e.Message);
    }

    // "abc": 900150983CD24FB0D6963F7D28E17F72
    [Theory]
    [InlineData("900150983CD24FB0D6963F7D28E17F72", true, true)]
    [InlineData("90015098", false, true)]
    [InlineData("90015098", true, false)]                               // full compares all 32 characters
    [InlineData("900150983CD24FB0D6963F7D28E17F72", false, false)]     // short compares against 8
    [InlineData("90015098x", false, false)]
    [InlineData("900150983cd24fb0d6963f7d28e17f72", true, false)]      // case-sensitive
    [InlineData("900150983cd", false, false)]
    [InlineData("9001509B", false, false)]
    public void CheckMd5_compares_exactly(string expected, bool full, bool result)
    {
        using var fx = new CodecFixture();
        string p = fx.Write("rdata/x.kxrd", Encoding.ASCII.GetBytes("abc"));
        // The expected text must have exactly the length of the chosen form, 32 characters for
        // full and 8 for short; a longer text that merely starts with the right digits is refused.
        Assert.Equal(result, Util.CheckMd5(p, expected, full));
    }

    [Fact]
    public void CheckMd5_logs_only_with_the_download_log_and_follows_the_bundle_rename()
    {
        using var fx = new CodecFixture();
        string plain = fx.PathOf("rdata/hero.kxrd");
        // Only the prefixed file exists, so checking the plain path fails until the rename switch
        // is set further down.
        string renamed = fx.Write("rdata/pre_hero.kxrd", Encoding.ASCII.GetBytes("abc"));

        Assert.False(Util.CheckMd5(plain, "90015098", false));
        Assert.Empty(fx.Logged);

        AppConst.OpenDownloadLog = true;
        Assert.False(Util.CheckMd5(plain, "90015098", false));
        Assert.Contains(fx.Logged, l => l.Text == "res md5 not same, res path not exist:" + plain);

        // From here the plain path resolves to "pre_hero.kxrd" in the same folder, so the check
        // that failed above now succeeds with the same arguments.
        AppConst.UseAssetBundlePre = "3,pre_";
        Assert.True(Util.CheckMd5(plain, "90015098", false));
        // Differs from the real short digest in the last digit only. The log line names the
        // renamed file, not the path passed in.
        Assert.False(Util.CheckMd5(plain, "90015099", false));
        Assert.Contains(fx.Logged, l => l.Text == $"res md5 not same, res path:{renamed},self md5:90015098,check md5:90015099");
    }
}
