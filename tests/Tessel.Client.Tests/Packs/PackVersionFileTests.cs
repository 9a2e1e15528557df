/*
 * Tests the pack version file in both directions: PackVersionFile.Write produces it and
 * Sqlite3tool.OpenTolvn loads it into the caller's dictionary. A file is a little-endian length
 * word and a zlib stream; the inflated body holds the names length, the entry count,
 * NUL-terminated names and twelve bytes per entry. Loading ends in one of three ways: true with
 * the entries added, false for a zero first word, or an exception. In the last two cases the
 * dictionary must stay as it was. Some damage is read past and only logged, which the tests see
 * through the sandbox's captured lines.
 */
using System.Buffers.Binary;
using Tessel.Client.Tests.Config;
using Tessel.Engine;
using static Tessel.Client.Tests.Packs.PackFiles;

namespace Tessel.Client.Tests.Packs;

public class PackVersionFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so files and log lines do not
    /// carry over from one case to the next.
    /// </summary>
    private readonly ClientSandbox _box = new();
    private readonly string _path;

    public PackVersionFileTests() => _path = _box.Data("v.tolvn");

    public void Dispose() => _box.Dispose();

    /// <summary>
    /// Loads the bytes into a fresh dictionary and checks the return value. Tests that expect an
    /// exception or start with entries call OpenTolvn themselves.
    /// </summary>
    private Dictionary<string, DbFileInfo> Read(byte[] file, bool expect = true)
    {
        System.IO.File.WriteAllBytes(_path, file);
        var d = new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
        Assert.Equal(expect, Sqlite3tool.OpenTolvn(_path, ref d));
        return d;
    }

    [Fact]
    public void Round_trip_keeps_names_digests_versions_and_lengths_in_order()
    {
        // The samples cover quotes in a name, a non-ASCII name, a zero length and the largest int.
        // They also cover digests that do not come back as given: only the first eight hex digits
        // are kept, and they return in upper case.
        var written = new[]
        {
            Entry("/ui/it's \"quoted\".kxrd", 3, "0AFF007B" + new string('0', 24), 20480),
            Entry("/ldata/caf\u00e9.kxld", 1, "ffffffff", 0),
            Entry("/a", int.MaxValue, "12345678", int.MaxValue),
        };
        var d = Read(PackVersionFile.Write(written));
        Assert.Equal(written.Select(e => e.file_name), d.Keys);
        var first = d[written[0].file_name];
        Assert.Equal("0AFF007B", first.file_md5);
        // An entry stores one length, which fills both data_len and unzip_len.
        Assert.Equal((3, 20480, 20480), (first.version, first.data_len, first.unzip_len));
        // The file has no room for the path hash, so the reader has to compute it from the name.
        Assert.Equal(DataEncrypt.GetPathHashInfo(written[0].file_name), first.hash_info);
        Assert.Equal("FFFFFFFF", d["/ldata/caf\u00e9.kxld"].file_md5);
        Assert.Equal((int.MaxValue, int.MaxValue), (d["/a"].version, d["/a"].data_len));
        // These four fields are not stored either and come back as zero.
        Assert.All(d.Values, e => Assert.Equal((0, 0, 0, 0), (e.data_type, e.zip_flag, e.crypto_flag, e.ctl_flag)));
    }

    [Fact]
    public void A_zero_first_word_answers_false_and_leaves_the_dictionary()
    {
        // A zero length word means "nothing here" and answers false, in contrast to the damaged
        // files below, which throw.
        var bytes = new byte[20];
        System.IO.File.WriteAllBytes(_path, bytes);
        var d = new Dictionary<string, DbFileInfo> { ["/kept"] = Entry("/kept", 1, "00000000", 1) };
        Assert.False(Sqlite3tool.OpenTolvn(_path, ref d));
        Assert.Equal(new[] { "/kept" }, d.Keys);
    }

    [Fact]
    public void An_empty_list_is_read_as_no_entries()
    {
        Assert.Empty(Read(PackVersionFile.Write(Array.Empty<DbFileInfo>())));
        // The smallest valid body is its two header words, eight bytes with both set to zero.
        Assert.Empty(Read(File(8, Body(0, 0, Array.Empty<byte>(), 0))));
    }

    [Fact]
    public void A_name_without_its_terminator_reads_as_empty()
    {
        // Two entries, the second name runs to the end of the name area without a NUL.
        var names = Names("/a").Concat(new byte[] { (byte)'/', (byte)'b' }).ToArray();
        // The names area is "/a", a NUL and "/b", five bytes, so the body is 8 + 5 + 24 = 37. The
        // unterminated rest is dropped, but the second entry still counts and gets the empty name.
        var d = Read(File(8 + names.Length + 24, Body(names.Length, 2, names, 24)));
        Assert.Equal(new[] { "/a", "" }, d.Keys);
    }

    [Fact]
    public void A_short_inflation_is_logged_and_what_arrived_is_used()
    {
        // This body has 8 + 3 + 12 = 23 bytes while the file announces 123. The shortage is only
        // logged, because the 23 bytes hold a complete entry.
        var body = Body(3, 1, Names("/a"), 12);
        var d = Read(File(body.Length + 100, body));
        Assert.Single(d);
        Assert.Contains(_box.Lines, l => l.text == "error: unzip != len" && l.type == LogType.Error);
    }

    public static TheoryData<string, byte[], string> AcceptedDamage()
    {
        var good = Body(3, 1, Names("/a"), 12);
        var badChecksum = File(good.Length, good);
        // A zlib stream ends with its checksum, so flipping the last byte leaves the compressed
        // data intact and all 23 bytes still inflate.
        badChecksum[^1] ^= 0xFF;
        return new TheoryData<string, byte[], string>
        {
            // A wrong checksum ends the inflation with what came, which the reader then uses.
            { "a wrong checksum", badChecksum, "zlib inflate error, code is incorrect data check" },
            // A body longer than announced: the rest is never inflated (a zip bomb stops here), and that is said.
            { "a body past its length", File(good.Length, good.Concat(new byte[1 << 20]).ToArray()), "inflates past its announced 23 bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(AcceptedDamage))]
    public void Damage_the_format_reads_past_is_read_and_logged(string what, byte[] file, string logged)
    {
        var d = Read(file);
        Assert.Equal(new[] { "/a" }, d.Keys);
        Assert.Contains(_box.Lines, l => l.text.Contains(logged, StringComparison.Ordinal) && l.type == LogType.Error);
        // The label only identifies the row in the test output.
        Assert.True(what.Length > 0);
    }

    [Fact]
    public void Inflation_stops_at_the_announced_length()
    {
        // A valid one-entry body followed by a megabyte of padding the header does not announce.
        var body = Body(3, 1, Names("/a"), 12).Concat(new byte[1 << 20]).ToArray();
        var d = Read(File(8 + 3 + 12, body));
        Assert.Equal(new[] { "/a" }, d.Keys);
        // The stream holds over a megabyte, yet the array and the reported count are both 23: the
        // caller's length bounds the output, not the stream.
        byte[] inflated = Sqlite3tool.DecompNetBuffer(Zlib(body), Zlib(body).Length, 23, out int actual);
        Assert.Equal((23, 23), (inflated.Length, actual));
    }

    public static TheoryData<string, byte[]> Hostile()
    {
        var good = Body(3, 1, Names("/a"), 12);
        var corrupt = File(good.Length, good);
        // The length word takes bytes 0 to 3 and the zlib header 4 and 5, so these flips hit the
        // compressed data itself. That is fatal, whereas a wrong checksum is not.
        corrupt[8] ^= 0xFF;
        corrupt[9] ^= 0xFF;
        var tooLong = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(tooLong, int.MaxValue);
        // Overwrites one word at an offset in the body, on a copy so that the other rows keep a
        // good one. The entry starts at 8 + 3, with its version 4 bytes in and its length 8 bytes
        // in.
        byte[] WithWord(int at, int value)
        {
            var b = (byte[])good.Clone();
            BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(at), value);
            return File(b.Length, b);
        }
        // The overflow row needs care when the bounds check changes: 0x20000000 entries of twelve
        // bytes are 6,442,450,944 bytes, which does not fit in 32 bits, so a product taken in int
        // would come out wrong.
        return new TheoryData<string, byte[]>
        {
            { "more names than entries", File(8 + 6 + 12, Body(6, 1, Names("/a", "/b"), 12)) },
            { "bytes after the compressed body", File(good.Length, good).Append((byte)0).ToArray() },
            { "bytes past the last entry", File(good.Length + 5, good.Concat(new byte[5]).ToArray()) },
            { "negative version", WithWord(8 + 3 + 4, -1) },
            { "negative length", WithWord(8 + 3 + 8, -7) },
            { "not a zlib stream", new byte[] { 23, 0, 0, 0, 0x79, 0x9C, 1, 2, 3 } },
            { "empty file", Array.Empty<byte>() },
            { "shorter than its length word", new byte[] { 1, 0 } },
            { "negative body length", File(-5, good) },
            { "body length above the cap", tooLong.Concat(Zlib(good)).ToArray() },
            { "body shorter than its header", File(4, new byte[4]) },
            { "names length negative", File(good.Length, Body(-1, 1, Names("/a"), 12)) },
            { "names length past the body", File(good.Length, Body(1000, 1, Names("/a"), 12)) },
            { "count negative", File(good.Length, Body(3, -1, Names("/a"), 12)) },
            { "count past the body", File(good.Length, Body(3, 2, Names("/a"), 12)) },
            { "count overflowing 32 bits", File(good.Length, Body(3, 0x2000_0000, Names("/a"), 12)) },
            { "corrupt zlib stream", corrupt },
            { "name twice", File(8 + 6 + 24, Body(6, 2, Names("/a", "/a"), 24)) },
            { "name the hash cannot take", File(8 + 6 + 12, Body(6, 1, Names("/\u4EBF"), 12)) },
        };
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void Hostile_files_fail_like_a_truncated_file_and_leave_the_dictionary(string what, byte[] file)
    {
        System.IO.File.WriteAllBytes(_path, file);
        var d = new Dictionary<string, DbFileInfo> { ["/kept"] = Entry("/kept", 1, "00000000", 1) };
        // The exact exception type is part of the contract; an index, overflow or allocation error
        // escaping from the reader would fail here.
        var e = Assert.Throws<InvalidDataException>(() => Sqlite3tool.OpenTolvn(_path, ref d));
        Assert.False(string.IsNullOrEmpty(e.Message), what);
        Assert.Equal(new[] { "/kept" }, d.Keys);
    }

    [Fact]
    public void A_name_already_loaded_fails_and_adds_nothing()
    {
        var d = Read(PackVersionFile.Write(new[] { Entry("/x", 1, "00000000", 1) }));
        // The new name comes before the one already loaded. A reader that added entries as it went
        // would leave "/y" behind, so clashes must be found before the first insert.
        System.IO.File.WriteAllBytes(_path, PackVersionFile.Write(new[] { Entry("/y", 1, "00000000", 1), Entry("/x", 2, "00000000", 1) }));
        Assert.Throws<InvalidDataException>(() => Sqlite3tool.OpenTolvn(_path, ref d));
        Assert.Equal(new[] { "/x" }, d.Keys);
    }

    [Fact]
    public void A_missing_file_is_an_error_to_the_caller()
    {
        var d = new Dictionary<string, DbFileInfo>();
        Assert.Throws<FileNotFoundException>(() => Sqlite3tool.OpenTolvn(_box.Data("none.tolvn"), ref d));
    }

    /// <summary>
    /// An empty name would look like an unterminated one, and a NUL inside a name would split it in
    /// two. The digest needs at least eight hex digits, so seven digits or a 'Z' are refused.
    /// </summary>
    [Theory]
    [InlineData("", "12345678")]
    [InlineData("/nul\0name", "12345678")]
    [InlineData("/short", "1234567")]
    [InlineData("/nothex", "1234567Z")]
    public void The_writer_refuses_what_the_reader_could_not_give_back(string name, string md5) =>
        Assert.Throws<ArgumentException>(() => PackVersionFile.Write(new[] { new DbFileInfo { file_name = name, file_md5 = md5 } }));
}
