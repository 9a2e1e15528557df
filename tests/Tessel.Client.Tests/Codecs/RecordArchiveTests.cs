/*
 * Checks the record archive format by packing files into numbered volumes with CompressHelper and
 * unpacking them again. Good archives come from Compress or are built by hand with Record, which
 * makes it possible to feed the extractor names and lengths that a packer would not write.
 * Extraction goes through a file, a byte array, a stream or ResourceArchives.ExtractBytes, and the
 * tests then compare the file list of a CodecFixture with the expected one. Two kinds of bad input
 * are told apart: a refused name skips one record, while a wrong length fails the archive before
 * anything is written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Tessel.Tests.Codecs;

public class RecordArchiveTests
{
    /// <summary>
    /// Lengths are four bytes, little-endian whatever the machine, so Int(12) gives 0C 00 00 00.
    /// </summary>
    private static byte[] Int(int v)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(b, v);
        return b;
    }

    private static byte[] Record(string name, string data) => Record(Encoding.UTF8.GetBytes(name), data);

    /// <summary>
    /// One record is name length, name, data length, data, with nothing between records.
    /// Record("s.txt", "stream") is 4 + 5 + 4 + 6 = 19 bytes. Taking the name as raw bytes lets a
    /// test pass one that is not valid text.
    /// </summary>
    private static byte[] Record(byte[] n, string data)
    {
        byte[] d = Encoding.UTF8.GetBytes(data);
        return [.. Int(n.Length), .. n, .. Int(d.Length), .. d];
    }

    /// <summary>
    /// Keeps the order AllFiles gives and cuts off the folder and its slash, so results can be
    /// compared as ordered lists. The added "/" stops "out" from also matching "out0/f1.txt".
    /// </summary>
    private static string[] Under(CodecFixture fx, string folder) =>
        fx.AllFiles().Where(f => f.StartsWith(folder + "/", StringComparison.Ordinal)).Select(f => f[(folder.Length + 1)..]).ToArray();

    [Fact]
    public void Compress_and_extract_round_trip_creating_missing_folders()
    {
        using var fx = new CodecFixture();
        string root = fx.PathOf("src") + "/";
        var files = new Dictionary<string, string>
        {
            ["a/b/c.txt"] = "deep",
            ["rdata/5Lq/.kxrd"] = "base64 slash folder",
            ["资源/图.txt"] = "中文",
            ["empty.bin"] = "",
            ["big.txt"] = new string('z', 200_000),    // larger than one copy chunk
        };
        var list = files.Select(kv => fx.Write("src/" + kv.Key, Encoding.UTF8.GetBytes(kv.Value))).ToList();
        // The missing path sits between files that exist, so a packer that stopped at it would
        // lose the later ones.
        list.Insert(1, root + "missing.txt");

        // The limit of 1 GiB is far above the total, so one volume, number 0, must hold
        // everything.
        CompressHelper.Compress(root, list, fx.PathOf("vol/pack"), 1L << 30);
        Assert.Equal(new[] { "pack0.zip" }, Under(fx, "vol"));

        string target = fx.PathOf("out") + "/";
        // Extraction must replace this file, not write over its start: "deep" is 4 bytes, and
        // without truncation the other 22 would remain behind it.
        fx.Write("out/a/b/c.txt", Encoding.UTF8.GetBytes("old content that is longer"));
        CompressHelper.DeCompressFromFile(fx.PathOf("vol/pack0.zip"), target);

        Assert.Equal(files.Keys.OrderBy(k => k, StringComparer.Ordinal), Under(fx, "out"));
        foreach (var (rel, text) in files)
            Assert.Equal(text, File.ReadAllText(fx.PathOf("out/" + rel)));
    }

    [Theory]
    // Each record is 4 + 7 ("/fN.txt") + 4 + 10 = 25 bytes; a volume closes after the record that reaches the size.
    [InlineData(1, new[] { 1, 1, 1 })]
    [InlineData(0, new[] { 1, 1, 1 })]
    [InlineData(25, new[] { 1, 1, 1 })]
    [InlineData(26, new[] { 2, 1 })]
    [InlineData(50, new[] { 2, 1 })]
    [InlineData(51, new[] { 3 })]
    public void Volumes_close_after_the_record_that_reaches_the_size(long size, int[] recordsPerVolume)
    {
        using var fx = new CodecFixture();
        var list = new List<string>();
        for (int i = 1; i <= 3; i++)
        {
            list.Add(fx.Write($"src/f{i}.txt", Encoding.ASCII.GetBytes("0123456789")));
            list.Add(fx.PathOf($"src/gone{i}.txt"));   // missing files add nothing and start no volume
        }
        // This root has no trailing slash, so the stored names begin with "/", which is the
        // seventh byte in the 25-byte sum. With size 26, the first record leaves 25 bytes, below
        // the limit, the second reaches 50 and closes v0, and the third goes to v1.
        CompressHelper.Compress(fx.PathOf("src"), list, fx.PathOf("vol/v"), size);

        string[] volumes = Under(fx, "vol");
        Assert.Equal(Enumerable.Range(0, recordsPerVolume.Length).Select(i => $"v{i}.zip"), volumes);
        int file = 1;
        for (int v = 0; v < volumes.Length; v++)
        {
            Assert.Equal(recordsPerVolume[v] * 25, new FileInfo(fx.PathOf("vol/" + volumes[v])).Length);
            // Giving each volume its own folder proves that it can be extracted alone and that no
            // record is split across two.
            string target = fx.PathOf($"out{v}");
            CompressHelper.DeCompressFromFile(fx.PathOf("vol/" + volumes[v]), target);
            // The files continue where the last volume ended: for size 26, v0 holds f1 and f2,
            // then file becomes 3 and v1 holds f3.
            Assert.Equal(Enumerable.Range(file, recordsPerVolume[v]).Select(i => $"f{i}.txt"), Under(fx, $"out{v}"));
            file += recordsPerVolume[v];
        }
    }

    [Fact]
    public void Nothing_to_pack_or_unpack_writes_nothing()
    {
        using var fx = new CodecFixture();
        CompressHelper.Compress(fx.Root, Array.Empty<string>(), fx.PathOf("vol/a"), 1);
        // A list with only missing files must not leave an empty volume behind, since a volume
        // starts with its first real record.
        CompressHelper.Compress(fx.Root, new[] { fx.PathOf("none.txt") }, fx.PathOf("vol/b"), 1);
        // An absent archive is no error here, and neither is an empty one: both calls return
        // without throwing.
        CompressHelper.DeCompressFromFile(fx.PathOf("vol/absent.zip"), fx.PathOf("out"));
        CompressHelper.DeCompressFromByte(fx.PathOf("out"), Array.Empty<byte>());
        Assert.Empty(fx.AllFiles());
    }

    [Theory]
    [InlineData("target", "x.txt", "x.txt")]         // no separator on either side: still inside, not "targetx.txt"
    [InlineData("target/", "x.txt", "x.txt")]
    [InlineData("target", "/x.txt", "x.txt")]
    [InlineData("target/", "/abs/x.txt", "abs/x.txt")]
    [InlineData("target/", "a/./b//x.txt", "a/b/x.txt")]
    public void Names_join_the_target_folder(string target, string name, string landed)
    {
        using var fx = new CodecFixture();
        CompressHelper.DeCompressFromByte(fx.PathOf(target), Record(name, "data"));
        Assert.Equal(new[] { "target/" + landed }, fx.AllFiles());
    }

    /// <summary>
    /// The first value only labels the test case; the bytes are what goes into the record.
    /// </summary>
    public static TheoryData<string, byte[]> UnsafeNames()
    {
        var data = new TheoryData<string, byte[]>();
        foreach (var name in new[]
        {
            "../evil.txt", "/../evil.txt", "a/../../evil.txt", "../target2/evil.txt",
            "./x/../../../escaped.txt",                                 // lands in the scratch root, never beyond it
            "", "dir/", ".", "bad\0name",
            // Unsafe on some platform, so refused on every one: a ".." even when it stays inside, backslashes as
            // the separators they are on Windows, drives, and network shares.
            "sub/../x.txt", "..\\evil.txt", "C:/evil.txt", "C:\\evil.txt", "//server/share/evil.txt", "\\\\server\\share\\evil.txt",
        })
            data.Add(name, Encoding.UTF8.GetBytes(name));
        // Not UTF-8 at all: before, decoded to U+FFFD and written under that name.
        data.Add("invalid UTF-8", new byte[] { (byte)'x', 0xC3, 0x28, (byte)'.', (byte)'t' });
        return data;
    }

    [Theory]
    [MemberData(nameof(UnsafeNames))]
    public void Records_with_unsafe_names_are_refused_and_the_rest_extracted(string what, byte[] name)
    {
        using var fx = new CodecFixture();
        // The bad record stands between two good ones. To reach after.txt the extractor must still
        // step over the refused record's data by its exact length.
        byte[] archive = [.. Record("before.txt", "1"), .. Record(name, "evil"), .. Record("after.txt", "2")];
        // The target lies two folders deep, so a name that climbs out, such as "../evil.txt",
        // would land in box/ and show up in AllFiles.
        CompressHelper.DeCompressFromByte(fx.PathOf("box/target"), archive);

        Assert.Equal(new[] { "box/target/after.txt", "box/target/before.txt" }, fx.AllFiles());
        Assert.Contains(fx.Logged, l => l.Type == Tessel.Engine.LogType.Error && l.Text.Contains("refused"));
        Assert.NotNull(what);
    }

    [Fact]
    public void Backslashes_from_an_archive_made_on_windows_are_folders()
    {
        using var fx = new CodecFixture();
        // A single leading backslash is dropped like a leading slash, whereas a leading pair marks
        // a network share and is refused.
        CompressHelper.DeCompressFromByte(fx.PathOf("target"), Record("\\rdata\\x.kxrd", "data"));
        Assert.Equal(new[] { "target/rdata/x.kxrd" }, fx.AllFiles());
    }

    /// <summary>
    /// Each entry is a tail put after a valid record. "data cut short", for example, promises 10
    /// bytes and has 3.
    /// </summary>
    public static TheoryData<string, byte[]> Truncated => new()
    {
        { "negative name length", [.. Int(-1), .. Int(0)] },
        { "huge name length", [.. Int(int.MaxValue), 1, 2, 3, 4] },
        { "name longer than the rest", [.. Int(12), .. "short"u8] },
        { "negative data length", [.. Int(1), (byte)'x', .. Int(-5), 1, 2, 3, 4, 5] },
        { "huge data length", [.. Int(1), (byte)'x', .. Int(0x7FFFFFF0), 1, 2] },
        { "data cut short", [.. Int(1), (byte)'x', .. Int(10), 1, 2, 3] },
        { "partial name length", [1, 0] },
        { "partial data length", [.. Int(1), (byte)'x', 3, 0, 0] },
        { "one stray byte at the end", [7] },
    };

    [Theory]
    [MemberData(nameof(Truncated))]
    public void Truncated_or_lying_lengths_fail_before_any_record_is_written_and_allocate_nothing_huge(string why, byte[] tail)
    {
        using var fx = new CodecFixture();
        // The good first record would be left on disk by an extractor that checks lengths only as
        // it writes.
        byte[] archive = [.. Record("first.txt", "kept"), .. tail];
        string volume = fx.Write("vol/bad0.zip", archive);
        var extractions = new (string Target, Action<string> Run)[]
        {
            ("mem", t => CompressHelper.DeCompressFromByte(t, archive)),
            ("file", t => CompressHelper.DeCompressFromFile(volume, t)),
        };
        foreach (var (target, run) in extractions)
        {
            // The counter covers the current thread only, so it measures extraction that runs on
            // the caller's thread.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var e = Assert.Throws<InvalidDataException>(() => run(fx.PathOf(target)));
            // The shift binds tighter than the comparison, so the limit is 16 MiB. A buffer sized
            // from the claimed 0x7FFFFFF0 bytes would be nearly 2 GiB.
            Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, $"{why} ({target}): allocated too much");
            Assert.Contains("truncated archive", e.Message);
        }
        // The damage is found before the first record is written: no half-extracted archive.
        Assert.Equal(new[] { "vol/bad0.zip" }, fx.AllFiles());
    }

    [Fact]
    public void A_file_that_cannot_be_written_stops_extraction_and_keeps_what_was_written()
    {
        using var fx = new CodecFixture();
        fx.Write("target/blocker", Encoding.ASCII.GetBytes("a file where a folder is needed"));
        byte[] archive = [.. Record("one.txt", "1"), .. Record("blocker/two.txt", "2"), .. Record("three.txt", "3")];
        // The folder "blocker" cannot be created over a file of that name. Unlike a refused name,
        // this ends the run: one.txt stays and three.txt is not reached.
        Assert.ThrowsAny<IOException>(() => CompressHelper.DeCompressFromByte(fx.PathOf("target"), archive));
        Assert.Equal(new[] { "target/blocker", "target/one.txt" }, fx.AllFiles());
    }

    [Fact]
    public void Update_mode_reports_each_path_and_the_bundle_rename_applies()
    {
        using var fx = new CodecFixture();
        var reported = new List<string>();
        // These switches are static state that extraction reads, not arguments passed to it.
        AppConst.UpdateMode = true;
        AppConst.UseAssetBundlePre = "3,pre_";

        string target = fx.PathOf("t") + "/";
        byte[] archive = [.. Record("rdata/hero.kxrd", "h"), .. Record("ok.txt", "o")];
        ResourceArchives.ExtractBytes(target, archive, reported.Add);

        // The callback gets the name stored in the archive, in archive order, while the file on
        // disk carries the prefix. Only hero.kxrd is renamed; ok.txt keeps its name.
        Assert.Equal(new[] { target + "rdata/hero.kxrd", target + "ok.txt" }, reported);
        Assert.Equal(new[] { "t/ok.txt", "t/rdata/pre_hero.kxrd" }, fx.AllFiles());
    }

    [Fact]
    public void A_configured_rename_that_leads_out_of_the_target_is_refused()
    {
        using var fx = new CodecFixture();
        // The stored name is harmless by itself, but the prefix turns it into
        // box/t/rdata/../../hero.kxrd, which is box/hero.kxrd. The path therefore has to be
        // checked after the rename as well.
        AppConst.UseAssetBundlePre = "3,../../";
        byte[] archive = [.. Record("rdata/hero.kxrd", "h"), .. Record("ok.txt", "o")];
        ResourceArchives.ExtractBytes(fx.PathOf("box/t"), archive);
        Assert.Equal(new[] { "box/t/ok.txt" }, fx.AllFiles());
        Assert.Contains(fx.Logged, l => l.Text.Contains("renamed path leaves the target folder"));
    }

    [Fact]
    public void Extraction_reads_from_the_start_of_any_seekable_stream()
    {
        using var fx = new CodecFixture();
        string vol = fx.Write("v.zip", Record("s.txt", "stream"));
        using var fs = File.OpenRead(vol);
        // Reading from here would take the bytes 00 73 2E 74 as a name length of about 1.9 billion
        // and fail, so the extractor has to rewind first.
        fs.Position = 3;
        CompressHelper.DeCompress(fx.PathOf("out"), fs);
        Assert.Equal("stream", File.ReadAllText(fx.PathOf("out/s.txt")));
    }
}
