/*
 * Drives the content build, bump and inspect commands through their command line and checks exit
 * codes, printed text and the files left behind. Run invokes a command inside the test process
 * with the console redirected, so the class belongs to a collection that does not run in parallel
 * with others. xUnit makes a new instance for each test case, which gives each case its own
 * ContentTree, deleted again in Dispose. Where a case needs an earlier version it builds v1 first,
 * then bumps it, inspects it or replaces a file in it with bytes made by the helpers here. The
 * last test asks ContentInspector directly instead.
 */
using System.Buffers.Binary;
using System.CommandLine;
using Tessel.Tools.Commands;
using Tessel.Tools.Content;

namespace Tessel.Servers.Tests.ContentTool;

[Collection(ClientGlobals.Name)]
public sealed class ContentCommandTests : IDisposable
{
    private readonly ContentTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Console.Out and Console.Error belong to the whole process, so two overlapping calls would
    /// mix their output. The old writers come back in the finally block even when parsing or
    /// invoking throws.
    /// </summary>
    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var root = new RootCommand("test");
        new ContentCommands().Register(root);
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        // Tuple elements are evaluated from left to right: Invoke has to stand first, or the two
        // strings would be read before the command has written anything.
        try { return (root.Parse(args).Invoke(), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void Build_bump_and_inspect_from_the_command_line()
    {
        var (code, stdout, _) = Run("content", "build", _t.Src, _t.Out("v1"));
        Assert.Equal(0, code);
        // Seven content files, the demo's five script packs, eight asset bundles (common, characters, firstscreen, the
        // screens, the configuration databases, sounds, the server-only south, town), the bundle manifest and the
        // sixteen outside files (eight meadow tiles, eight portraits).
        Assert.Contains("37 files", stdout);

        // Changes one source file between the versions. The bump below takes v1 as the earlier
        // version, the edited source as input and v2 as the output folder; its counts, 2 changed
        // and 35 unchanged, add up to the 37 files of the first build.
        _t.Write("luaconfig/maps.lua", "return {}\n");
        (code, stdout, _) = Run("content", "bump", _t.Out("v1"), _t.Src, _t.Out("v2"));
        Assert.Equal(0, code);
        // The table itself and the database made from it.
        Assert.Contains("2 changed, 0 new, 35 unchanged", stdout);
        Assert.Contains("changed /client/luaconfig/maps.lua", stdout);
        // The bundle's file name is the Base64 form of its plain name in UTF-8: "luaconfig" is
        // nine bytes and gives "bHVhY29uZmln", without padding.
        Assert.Contains("changed /win/orrinbundle/rdata/" + Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes("luaconfig")) + ".kxrd", stdout);

        (code, stdout, _) = Run("content", "inspect", _t.Out("v2/cdn/patchs/client.tolvn"));
        Assert.Equal(0, code);
        Assert.Contains("pack version file", stdout);
        // The columns are version, an eight-digit hexadecimal value, size and path. The size is 10
        // because "return {}\n" has ten bytes, and v2 shows that the changed file took a new
        // version.
        Assert.Matches(@"v2\s+[0-9A-F]{8}\s+10\s+/client/luaconfig/maps.lua", stdout);

        (code, stdout, _) = Run("content", "inspect", _t.Out("v2/package/patchs/client.kxdb"));
        Assert.Contains("schema version: 2", stdout);
        Assert.Matches(@"v2\s+[0-9A-F]{32}\s+\d+\s+/client/luaconfig/maps.lua", stdout);

        (_, stdout, _) = Run("content", "inspect", _t.Out("v2/cdn/patchs/version.xml"));
        Assert.Contains("version list, scripts version: 1.0.0", stdout);
        Assert.Matches(@"orrinbundle\s+[0-9A-F]{32}", stdout);

        (_, stdout, _) = Run("content", "inspect", _t.Out("v2/package/data/res0.zip"));
        Assert.Contains("record archive, 20 records", stdout);
        Assert.Contains("client/luaconfig/maps.lua", stdout);

        (_, stdout, _) = Run("content", "inspect", _t.Out("v2/package/phone/config.cfg"));
        Assert.Contains("PackName = ldata,client,orrinres,orrinbundle", stdout);
    }

    [Fact]
    public void Refusals_and_unreadable_files_are_errors_with_a_reason()
    {
        // Changes the prefix of the second pack's first source before anything is built, so the
        // refusal comes from the settings and not from an earlier output.
        _t.Settings(s => s["packs"]![1]!["sources"]![0]!["prefix"] = "client/");
        var (code, _, stderr) = Run("content", "build", _t.Src, _t.Out("out"));
        Assert.Equal(1, code);
        Assert.Contains("error: content refused", stderr);

        (code, _, stderr) = Run("content", "bump", _t.Out("nothing"), _t.Src, _t.Out("out"));
        Assert.Equal(1, code);
        Assert.Contains("no earlier content version", stderr);

        string archive = _t.Out("bad.zip");
        // An archive record is a name length, the name, a data length and the data. Here the name
        // length is 2, the name is the two bytes at 4 and 5, and the data length at offset 6
        // claims 1,000,000 bytes although only two remain. Inspect must report the claimed length
        // instead of relying on it.
        var bytes = new byte[12];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, 2);
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(6), 1_000_000);
        File.WriteAllBytes(archive, bytes);
        (code, _, stderr) = Run("content", "inspect", archive);
        Assert.Equal(1, code);
        Assert.Contains("announces 1000000 data bytes", stderr);

        (code, _, stderr) = Run("content", "inspect", _t.Out("missing.kxdb"));
        Assert.NotEqual(0, code);
    }

    /// <summary>
    /// Makes a version file by hand: four bytes with the unpacked body length, then the
    /// zlib-compressed body. The body holds the length of the names area, the entry count, the
    /// names themselves and 12 bytes for each entry, left at zero. The count is written as given,
    /// so it can disagree with the names; one name of 13 bytes with count 2 gives a body of 8 + 13
    /// + 24 = 45 bytes.
    /// </summary>
    private static byte[] VersionFileBody(byte[] names, int count)
    {
        var body = new byte[8 + names.Length + 12 * count];
        BinaryPrimitives.WriteInt32LittleEndian(body, names.Length);
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(4), count);
        names.CopyTo(body, 8);
        var ms = new MemoryStream();
        var head = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, body.Length);
        ms.Write(head);
        // The compressor writes its last bytes when it is disposed, so the using block has to end
        // before ToArray takes the result.
        using (var z = new System.IO.Compression.ZLibStream(ms, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true)) z.Write(body);
        return ms.ToArray();
    }

    /// <summary>
    /// Names in the area end with a zero byte. "/ldata/a.lua\0" with count 2 therefore has a name
    /// for entry 0 and none for entry 1, and "/ldata/b" without its zero byte is reported as
    /// missing too.
    /// </summary>
    [Theory]
    // names area, entry count: what an earlier build's version file of the first pack holds
    [InlineData("", 1, "entry 0 has no name")]
    [InlineData("/ldata/a.lua\0", 2, "entry 1 has no name")]
    [InlineData("/ldata/a.lua\0", 3, "a name twice")]
    [InlineData("/ldata/a.lua\0/ldata/b", 2, "entry 1 has no name")]
    [InlineData("ldata/a.lua\0", 1, "does not start with \"/\"")]
    [InlineData("/../../outside\0", 1, "not a plain relative path")]
    public void Bump_refuses_an_earlier_version_file_it_cannot_read_instead_of_crashing(string names, int count, string reason)
    {
        Assert.Equal(0, Run("content", "build", _t.Src, _t.Out("v1")).code);
        string file = _t.Out("v1/cdn/patchs/ldata.tolvn");
        // Replaces the version file only after v1 was built in full, so this file is the one thing
        // the bump can stumble over.
        File.WriteAllBytes(file, VersionFileBody(System.Text.Encoding.UTF8.GetBytes(names), count));
        var (code, _, stderr) = Run("content", "bump", _t.Out("v1"), _t.Src, _t.Out("v2"));
        Assert.Equal(1, code);
        Assert.Contains("error: earlier version file unreadable: " + file + ": ", stderr);
        Assert.Contains(reason, stderr);
        // The refusal has to come before any output is made: a failed bump leaves no v2 folder
        // behind.
        Assert.False(Directory.Exists(_t.Out("v2")));
    }

    /// <summary>
    /// The rows hold functions, not paths, because the tree exists only once a test instance does
    /// and several files are derived from its v1 build. The first column is just a label for the
    /// failure message; the name inspect sees is that of the returned path, so the "no-list.xml"
    /// row really writes version.xml.
    /// </summary>
    public static TheoryData<string, Func<ContentTree, string>, int, string> Inspected => new()
    {
        // file, how it is made, exit code, what the output says
        { "damaged.kxdb", t => Damaged(t.Out("v1/package/patchs/ldata.kxdb"), t.Out("damaged.kxdb")), 1, "damaged" },
        { "endless.kxdb", t => Sql(t.Out("endless.kxdb"), "create view file_info as with recursive r(x) as (select 1 union all select x + 1 from r) select x as hash0 from r"), 1, "file_info is a view" },
        { "utf16-version.xml", t => Utf16(t.Out("v1/cdn/patchs/version.xml"), t.Out("utf16-version.xml")), 0, "version list, scripts version: 1.0.0" },
        { "short.xml", t => Text(t.Out("short.xml"), "<?xml version=\"1.0\"?><v><l><p pack_name=\"ldata\" md5=\"0AFF007B\"/></l></v>"), 1, "not 32 hexadecimal characters" },
        { "no-list.xml", t => Text(t.Out("version.xml"), "<?xml version=\"1.0\"?><v/>"), 1, "not a readable version list" },
        { "declared.cfg", t => Text(t.Out("declared.cfg"), "<?xml version=\"1.0\"?><config><ResUrl>x</ResUrl></config>"), 1, "starts with an XML declaration" },
        { "config.xml", t => Text(t.Out("config.xml"), "<config><ResUrl>x</ResUrl></config>"), 0, "configuration document, 1 keys" },
        { "bundle", t => Copy(Directory.GetFiles(t.Out("v1/cdn"), "*.kxrd", SearchOption.AllDirectories)[0], t.Out("bundle")), 0, "bundle, " },
        { "script pack", t => Directory.GetFiles(t.Out("v1/cdn"), "*.kxld", SearchOption.AllDirectories)[0], 0, ".lua.bytes" },
        { "evil.zip", t => Bytes(t.Out("evil.zip"), [.. Int(11), .. "..\\evil.txt"u8, .. Int(1), 7]), 1, "the client refuses record 0" },
        { "trailing.tolvn", t => Bytes(t.Out("trailing.tolvn"), [.. File.ReadAllBytes(t.Out("v1/cdn/patchs/ldata.tolvn")), 0]), 1, "follow the compressed body" },
        { "mystery", t => Bytes(t.Out("mystery"), [1, 2, 3]), 1, "cannot tell what kind" },
    };

    private static byte[] Int(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); return b; }
    private static string Bytes(string path, byte[] b) { File.WriteAllBytes(path, b); return path; }
    private static string Text(string path, string text) => Bytes(path, System.Text.Encoding.UTF8.GetBytes(text));
    private static string Copy(string from, string to) { File.Copy(from, to); return to; }
    /// <summary>
    /// Puts the byte order mark first and changes the encoding named in the XML declaration, so
    /// that mark, declaration and bytes agree.
    /// </summary>
    private static string Utf16(string from, string to) => Bytes(to, [.. System.Text.Encoding.Unicode.GetPreamble(),
        .. System.Text.Encoding.Unicode.GetBytes(File.ReadAllText(from).Replace("utf-8", "utf-16"))]);

    /// <summary>
    /// Opening the connection creates the database file. Pooling is off so that disposing the
    /// connection releases the file, which inspect then reads and the tree later deletes.
    /// </summary>
    private static string Sql(string path, string sql)
    {
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        return path;
    }

    /// <summary>
    /// XOR with a value other than zero changes each byte it touches, for example 0x00 to 0x5A. A
    /// file of 4096 bytes or fewer would come out unchanged, so the source has to be larger than
    /// that.
    /// </summary>
    private static string Damaged(string from, string to)
    {
        var b = File.ReadAllBytes(from);
        // Past the header page, where the table's pages are: SQLite still opens the file, but its pages make no sense.
        for (int i = 4096; i < b.Length; i += 7) b[i] ^= 0x5A;
        return Bytes(to, b);
    }

    [Theory]
    [MemberData(nameof(Inspected))]
    public void Inspect_tells_the_kind_by_name_and_bytes_and_fails_for_what_the_client_refuses(string what, Func<ContentTree, string> make, int exit, string says)
    {
        // The build must come before make, since many rows copy or read files below v1.
        Assert.Equal(0, Run("content", "build", _t.Src, _t.Out("v1")).code);
        string path = make(_t);
        var (code, stdout, stderr) = Run("content", "inspect", path);
        Assert.True(exit == code, $"{what}: exit {code}\n{stdout}{stderr}");
        // Both streams are joined because a row may expect either normal output or an error; the
        // exit code above tells which it was.
        Assert.Contains(says, stdout + stderr);
    }

    [Theory]
    [InlineData("build", "package folder and a content server tree")]
    [InlineData("bump", "unchanged files keep their versions")]
    [InlineData("inspect", "readable form")]
    public void Every_command_has_help(string command, string text)
    {
        var (code, stdout, _) = Run("content", command, "--help");
        Assert.Equal(0, code);
        Assert.Contains(text, stdout);
    }

    [Fact]
    public void Inspect_tells_the_kinds_apart_by_their_bytes()
    {
        // Calls the builder without any content steps, as the four files read below do not depend
        // on them. Kind receives bytes alone, so no file name can help it.
        ContentBuilder.Build(_t.Src, _t.Out("o"), steps: Array.Empty<IContentStep>());
        Assert.Equal("pack database", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/package/patchs/ldata.kxdb"))));
        Assert.Equal("pack version file", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/package/patchs/ldata.tolvn"))));
        Assert.Equal("xml", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/cdn/patchs/version.xml"))));
        Assert.Equal("archive", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/package/data/res0.zip"))));
        // Four zero bytes, with no compressed body after them, are still classified as a version
        // file.
        Assert.Equal("pack version file", ContentInspector.Kind(new byte[4]));
    }
}
