/*
 * Builds bundles with BundleWriter and reads them back through BundleFile, both from disk and from
 * a byte array, to pin the format and how it fails. Sample supplies one known good bundle; the
 * damage tests alter copies of its bytes and expect BundleFormatException. Header and index faults
 * must surface while the bundle is being opened, whereas a damaged blob surfaces only when that
 * entry is read. xUnit creates a new instance for each test case, so each gets its own temporary
 * directory, removed again in Dispose.
 */
using System.Buffers.Binary;
using System.Text;
using Tessel.Engine.Assets;

namespace Tessel.Engine.Tests.Assets;

public class BundleFileTests : IDisposable
{
    /// <summary>
    /// The GUID keeps runs from sharing a directory. The tests that count files with Assert.Single
    /// depend on it being empty at the start.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-bundle-" + Guid.NewGuid().ToString("N"));

    public BundleFileTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// A directory that cannot be deleted is left behind, so an IOException during cleanup does not
    /// fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// The entries cover a mixed-case name, a non-ASCII name, an empty blob and a 1000-byte blob
    /// whose values wrap at 256 (entry 256 is 0 again). Other tests rely on these names and on
    /// there being four entries.
    /// </summary>
    private static BundleWriter Sample() => new BundleWriter()
        .AddDependency("lua_common")
        .AddText("Main.lua.bytes", "function Main() end")
        .AddText("日本語.lua.bytes", "-- ünïcödé ✓")
        .Add("empty.bytes", Array.Empty<byte>())
        .Add("blob.bin", Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray(), "Binary");

    [Fact]
    public void Round_trip_from_file_and_memory()
    {
        var path = Path.Combine(_dir, "lua.kxld");
        Sample().Save(path);
        foreach (var b in new[] { BundleFile.Open(path), BundleFile.Load(File.ReadAllBytes(path)) })
            using (b)
            {
                Assert.Equal(new[] { "lua_common" }, b.Dependencies);
                Assert.Equal(4, b.Entries.Count);
                // The entry was added as "Main.lua.bytes", so this read succeeds only if lookup
                // ignores case.
                Assert.Equal("function Main() end", b.ReadText("main.LUA.bytes"));
                Assert.Equal("-- ünïcödé ✓", b.ReadText("日本語.lua.bytes"));
                Assert.Empty(b.ReadBytes("empty.bytes")!);
                Assert.Equal(Enumerable.Range(0, 1000).Select(i => (byte)i), b.ReadBytes("blob.bin")!);
                Assert.Equal("Binary", b.Find("blob.bin")!.Type);
                Assert.Null(b.ReadText("missing.lua.bytes"));
            }
        // Exactly one file may remain after Save, so a temporary file left beside the bundle would
        // fail here.
        Assert.Single(Directory.GetFiles(_dir));
    }

    [Fact]
    public void Output_depends_only_on_the_contents()
    {
        var a = Sample().ToArray();
        // The same contents added in reverse, with Main.lua.bytes set twice and the dependency
        // repeated. Byte equality holds only if the writer fixes its own entry order, lets the
        // last text for a name win and stores a repeated dependency once.
        var b = new BundleWriter()
            .Add("blob.bin", Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray(), "Binary")
            .Add("empty.bytes", Array.Empty<byte>())
            .AddText("日本語.lua.bytes", "-- ünïcödé ✓")
            .AddText("Main.lua.bytes", "old text")
            .AddText("Main.lua.bytes", "function Main() end")
            .AddDependency("lua_common").AddDependency("lua_common")
            .ToArray();
        Assert.Equal(a, b);
    }

    [Fact]
    public void Saving_over_a_bundle_replaces_it_whole()
    {
        var path = Path.Combine(_dir, "x.kxld");
        Sample().Save(path);
        new BundleWriter().AddText("a", "new").Save(path);
        using var b = BundleFile.Open(path);
        Assert.Equal("new", b.ReadText("a"));
        Assert.Single(Directory.GetFiles(_dir));
    }

    /// <summary>
    /// Works on a clone, so the good bytes stay intact for further use by the caller.
    /// </summary>
    private static byte[] With(byte[] src, Action<byte[]> change) { var c = (byte[])src.Clone(); change(c); return c; }

    public static TheoryData<string, string> Damage => new()
    {
        { "empty", "too short" },
        { "truncated-header", "too short" },
        { "magic", "wrong magic" },
        { "version", "version 9" },
        { "huge-count", "too many entries" },
        { "count-does-not-fit", "does not fit" },
        { "index-past-end", "past the end" },
        { "index-bit-flip", "index is damaged" },
        { "truncated-blobs", "" },
        { "extra-bytes", "blob area does not match" },
    };

    [Theory, MemberData(nameof(Damage))]
    public void Damaged_bundles_are_refused_with_a_reason(string kind, string expected)
    {
        var good = Sample().ToArray();
        // The index length is a big-endian 32-bit field at offset 16. It is read here so that the
        // bit flip below can land in the middle of the index, wherever that is for the current
        // sample.
        int indexLen = (int)BinaryPrimitives.ReadUInt32BigEndian(good.AsSpan(16));
        // Each arm breaks one thing. The two count cases differ: uint.MaxValue exceeds a fixed
        // limit, while 100,000 passes that limit but needs more index than the file has. Setting
        // the index length to the whole file length makes header plus index overrun the end by
        // HeaderSize bytes.
        byte[] bad = kind switch
        {
            "empty" => Array.Empty<byte>(),
            "truncated-header" => good[..10],
            "magic" => With(good, b => b[0] = (byte)'X'),
            "version" => With(good, b => b[5] = 9),
            "huge-count" => With(good, b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), uint.MaxValue)),
            "count-does-not-fit" => With(good, b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 100_000)),
            "index-past-end" => With(good, b => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(16), (uint)b.Length)),
            "index-bit-flip" => With(good, b => b[BundleFile.HeaderSize + indexLen / 2] ^= 0x10),
            "truncated-blobs" => good[..^5],
            "extra-bytes" => good.Concat(new byte[] { 1, 2, 3 }).ToArray(),
            _ => throw new ArgumentException(kind),
        };
        var e = Assert.Throws<BundleFormatException>(() => BundleFile.Load(bad).Dispose());
        Assert.Contains(expected, e.Message);
        // The same bytes must also be refused when opened from disk; here only the exception type
        // is checked.
        var path = Path.Combine(_dir, kind + ".kxld");
        File.WriteAllBytes(path, bad);
        Assert.Throws<BundleFormatException>(() => BundleFile.Open(path).Dispose());
    }

    [Fact]
    public void A_damaged_blob_fails_when_read_and_the_others_still_read()
    {
        var good = Sample().ToArray();
        var bad = With(good, b => b[^3] ^= 0xFF); // inside the last blob in index order
        // Loading succeeds despite the damage, because blob checksums are compared on Read and not
        // on Load.
        using var bundle = BundleFile.Load(bad);
        var last = bundle.Entries[^1];
        Assert.Contains("checksum", Assert.Throws<BundleFormatException>(() => bundle.Read(last)).Message);
        Assert.Equal("function Main() end", bundle.ReadText("Main.lua.bytes"));
    }

    [Fact]
    public void Random_damage_never_escapes_as_anything_but_a_format_error()
    {
        var good = Sample().ToArray();
        // The fixed seed makes the rounds repeatable. Each round overwrites one to three bytes
        // (the upper bound of Next is exclusive), and about one in four is also cut short,
        // possibly to nothing.
        var rng = new Random(1234);
        for (int round = 0; round < 3000; round++)
        {
            var bad = (byte[])good.Clone();
            int flips = rng.Next(1, 4);
            for (int i = 0; i < flips; i++) bad[rng.Next(bad.Length)] = (byte)rng.Next(256);
            if (rng.Next(4) == 0) bad = bad[..rng.Next(bad.Length)];
            try
            {
                // There is no assertion: any exception other than BundleFormatException passes
                // both catch blocks and fails the test. The inner catch lets the remaining entries
                // be read after one fails.
                using var b = BundleFile.Load(bad);
                foreach (var e in b.Entries) { try { b.Read(e); } catch (BundleFormatException) { } }
            }
            catch (BundleFormatException) { }
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("name-too-long")]
    public void The_writer_refuses_bad_names(string kind)
    {
        var name = kind == "" ? "" : new string('a', 2000);
        // Assert.Throws wants exactly ArgumentException, not a derived type, and wants it from
        // AddText, before anything is saved.
        Assert.Throws<ArgumentException>(() => new BundleWriter().AddText(name, "x"));
    }
}
