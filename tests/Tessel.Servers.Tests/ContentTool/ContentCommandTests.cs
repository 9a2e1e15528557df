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

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        var root = new RootCommand("test");
        new ContentCommands().Register(root);
        var (oldOut, oldErr) = (Console.Out, Console.Error);
        var (o, e) = (new StringWriter(), new StringWriter());
        Console.SetOut(o);
        Console.SetError(e);
        try { return (root.Parse(args).Invoke(), o.ToString(), e.ToString()); }
        finally { Console.SetOut(oldOut); Console.SetError(oldErr); }
    }

    [Fact]
    public void Build_bump_and_inspect_from_the_command_line()
    {
        var (code, stdout, _) = Run("content", "build", _t.Src, _t.Out("v1"));
        Assert.Equal(0, code);
        // Seven content files, the demo's three script packs, four asset bundles (common, characters, firstscreen, sounds) and the bundle manifest.
        Assert.Contains("15 files", stdout);

        _t.Write("luaconfig/maps.lua", "return {}\n");
        (code, stdout, _) = Run("content", "bump", _t.Out("v1"), _t.Src, _t.Out("v2"));
        Assert.Equal(0, code);
        Assert.Contains("1 changed, 0 new, 14 unchanged", stdout);
        Assert.Contains("changed /client/luaconfig/maps.lua", stdout);

        (code, stdout, _) = Run("content", "inspect", _t.Out("v2/cdn/patchs/client.tolvn"));
        Assert.Equal(0, code);
        Assert.Contains("pack version file", stdout);
        Assert.Matches(@"v2\s+[0-9A-F]{8}\s+10\s+/client/luaconfig/maps.lua", stdout);

        (code, stdout, _) = Run("content", "inspect", _t.Out("v2/package/patchs/client.kxdb"));
        Assert.Contains("schema version: 2", stdout);
        Assert.Matches(@"v2\s+[0-9A-F]{32}\s+\d+\s+/client/luaconfig/maps.lua", stdout);

        (_, stdout, _) = Run("content", "inspect", _t.Out("v2/cdn/patchs/version.xml"));
        Assert.Contains("version list, scripts version: 1.0.0", stdout);
        Assert.Matches(@"orrinbundle\s+[0-9A-F]{32}", stdout);

        (_, stdout, _) = Run("content", "inspect", _t.Out("v2/package/data/res0.zip"));
        Assert.Contains("record archive, 15 records", stdout);
        Assert.Contains("client/luaconfig/maps.lua", stdout);

        (_, stdout, _) = Run("content", "inspect", _t.Out("v2/package/phone/config.cfg"));
        Assert.Contains("PackName = ldata,client,orrinres,orrinbundle", stdout);
    }

    [Fact]
    public void Refusals_and_unreadable_files_are_errors_with_a_reason()
    {
        _t.Settings(s => s["packs"]![1]!["sources"]![0]!["prefix"] = "client/");
        var (code, _, stderr) = Run("content", "build", _t.Src, _t.Out("out"));
        Assert.Equal(1, code);
        Assert.Contains("error: content refused", stderr);

        (code, _, stderr) = Run("content", "bump", _t.Out("nothing"), _t.Src, _t.Out("out"));
        Assert.Equal(1, code);
        Assert.Contains("no earlier content version", stderr);

        string archive = _t.Out("bad.zip");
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
        ContentBuilder.Build(_t.Src, _t.Out("o"), steps: Array.Empty<IContentStep>());
        Assert.Equal("pack database", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/package/patchs/ldata.kxdb"))));
        Assert.Equal("pack version file", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/package/patchs/ldata.tolvn"))));
        Assert.Equal("xml", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/cdn/patchs/version.xml"))));
        Assert.Equal("archive", ContentInspector.Kind(File.ReadAllBytes(_t.Out("o/package/data/res0.zip"))));
        Assert.Equal("pack version file", ContentInspector.Kind(new byte[4]));
    }
}
