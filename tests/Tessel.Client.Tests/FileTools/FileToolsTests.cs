/*
 * Exercises the static file tools on a temporary tree: listing scripts, writing the table of
 * configurations a script refers to, and writing CSV text. The constructor points the global
 * DataPath at proj/Assets, and the tools put their CSV files in its parent, proj. CsvLines reads
 * those files back in the encoding the tools write. Dispose puts the earlier settings back, since
 * they are shared by the whole process.
 */
using System.Text;
using Tessel.Engine;
using Tessel.Tests.Codecs;

namespace Tessel.Tests.FileTools;

public sealed class FileToolsTests : IDisposable
{
    private readonly CodecFixture _fx = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the settings from before
    /// the test replaced them.
    /// </summary>
    private readonly PlatformSettings _saved = Application.Settings;
    private static readonly Encoding Gb2312;

    /// <summary>
    /// Code page 936 is not among the encodings .NET offers by default. GetEncoding would throw if
    /// the provider were not registered first.
    /// </summary>
    static FileToolsTests()
    {
        Encoding.RegisterProvider(CodePagesEncodingProvider.Instance);
        Gb2312 = Encoding.GetEncoding(936);
    }

    public FileToolsTests()
    {
        Application.Settings = new PlatformSettings { DataPath = _fx.PathOf("proj/Assets") };
    }

    public void Dispose()
    {
        Application.Settings = _saved;
        _fx.Dispose();
    }

    /// <summary>
    /// A file ending in a newline yields a last empty element, which the tests check for
    /// explicitly.
    /// </summary>
    private string[] CsvLines(string relative) =>
        Gb2312.GetString(File.ReadAllBytes(_fx.PathOf(relative))).Split(Environment.NewLine);

    [Fact]
    public void Listing_filters_by_extension_and_fragment_and_recurses()
    {
        string lua = "proj/Assets/Lua";
        // Three of the five files qualify: notes.txt has another extension, and item.lua.bak
        // contains ".lua" without ending in it.
        foreach (var f in new[] { "config/item.lua", "config/deep/skill.lua", "config/notes.txt", "config/item.lua.bak", "game/main.lua" })
            _fx.Write($"{lua}/{f}", "x"u8.ToArray());
        string root = _fx.PathOf(lua);

        var all = Tessel.FileTools.GetPathFiles(root, "", ".lua");
        Assert.EndsWith("\n", all);
        // Cuts the root and its separator from each line, then sorts, so the test does not depend
        // on the order of enumeration.
        Assert.Equal(
            new[] { "config/deep/skill.lua", "config/item.lua", "game/main.lua" },
            all.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l[(root.Length + 1)..]).Order(StringComparer.Ordinal));

        // The fragment is matched against the path: it keeps the two files under config and drops
        // game/main.lua.
        var cfg = Tessel.FileTools.GetPathFiles(root, "Lua/config", ".lua");
        Assert.Equal(2, cfg.Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal("", Tessel.FileTools.GetPathFiles(root, "", ".LUA"));   // exact extension
        // A missing folder gives the text "null", which callers can tell from the empty string of
        // a search without matches.
        Assert.Equal("null", Tessel.FileTools.GetPathFiles(_fx.PathOf("nowhere"), "", ".lua"));
        Assert.True(Tessel.FileTools.CheckPathExists(root));
        Assert.False(Tessel.FileTools.CheckPathExists(_fx.PathOf("nowhere")));
    }

    [Fact]
    public void Relation_table_flags_the_configurations_the_script_does_not_name()
    {
        _fx.Write("proj/Assets/lua/config/item.lua", "return {}"u8.ToArray());       // "Lua/" matched without case
        _fx.Write("proj/Assets/lua/config/shop_cfg.lua", "return {}"u8.ToArray());
        _fx.Write("proj/Assets/lua/game/uses.lua", Encoding.UTF8.GetBytes("local t = require 'config.item' -- 道具"));

        // The script path is passed without its extension; the file read is uses.lua.
        Tessel.FileTools.MatchCfg(_fx.PathOf("proj/Assets/lua/config"), "", ".lua", _fx.PathOf("proj/Assets/lua/game/uses"));

        var lines = CsvLines("proj/配置关系表.csv");
        Assert.Equal("是否引用配置,lua名,配置文件名", lines[0]);
        // The script requires config.item, so that row's flag is empty, while shop_cfg is flagged
        // as unreferenced. In ordinal order the leading comma sorts before the Chinese text.
        Assert.Equal(new[] { ",item,config.item", "未引用此配置,shop_cfg,config.shop_cfg" }, lines[1..3].Order(StringComparer.Ordinal));
        Assert.Equal("", lines[^1]);
        Assert.Equal(4, lines.Length);
        Assert.Contains(_fx.Logged, l => l.Text == "配置关系表生成完成");
    }

    [Fact]
    public void Relation_table_is_not_written_without_a_usable_script_and_refuses_a_huge_one()
    {
        _fx.Write("proj/Assets/Lua/config/item.lua", "x"u8.ToArray());
        string cfgDir = _fx.PathOf("proj/Assets/Lua/config");
        Tessel.FileTools.MatchCfg(cfgDir, "", ".lua", _fx.PathOf("absent"));
        _fx.Write("empty.lua", Array.Empty<byte>());
        Tessel.FileTools.MatchCfg(cfgDir, "", ".lua", _fx.PathOf("empty"));
        Assert.False(File.Exists(_fx.PathOf("proj/配置关系表.csv")));

        // One byte above the limit is enough to be refused, and the exception comes before any
        // table is written.
        _fx.Write("huge.lua", new byte[Tessel.FileTools.MaxConfigBytes + 1]);
        Assert.Throws<InvalidDataException>(() => Tessel.FileTools.MatchCfg(cfgDir, "", ".lua", _fx.PathOf("huge")));
        Assert.False(File.Exists(_fx.PathOf("proj/配置关系表.csv")));
    }

    [Fact]
    public void OutPutValue_writes_gb2312_lines_inside_the_project_folder_only()
    {
        // "&" separates lines and commas pass through as columns, so this value becomes two rows
        // and a closing newline.
        Tessel.FileTools.OutPutValue("report", "名字,数量&剑,3");
        Assert.Equal(new[] { "名字,数量", "剑,3", "" }, CsvLines("proj/report.csv"));
        // Two characters of two bytes each fill the first four bytes, so the file has no byte
        // order mark.
        Assert.Equal(Gb2312.GetBytes("名字"), File.ReadAllBytes(_fx.PathOf("proj/report.csv"))[..4]);

        Tessel.FileTools.OutPutValue("skipped", "");
        Assert.False(File.Exists(_fx.PathOf("proj/skipped.csv")));

        // The name would climb out of the project folder. The listing after it confirms that
        // neither this call nor the empty value left a file.
        Assert.Throws<ArgumentException>(() => Tessel.FileTools.OutPutValue("../../outside", "a&b"));
        Assert.Equal(new[] { "proj/report.csv" }, _fx.AllFiles());
    }
}
