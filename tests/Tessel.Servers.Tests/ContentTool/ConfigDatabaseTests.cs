/*
 * Checks that Lua configuration tables become databases in the luaconfig bundle and that the
 * client's parser can read them. The bundle tests build the source tree into an output folder,
 * find the bundle by its encoded file name, load it with the engine's AssetBundle and look at the
 * assets inside. What counts as a data table is tested directly on ConfigTable.Read, without a
 * build.
 */
using System.Text;
using Tessel.Tools.Content;

namespace Tessel.Servers.Tests.ContentTool;

/// <summary>The demo's configuration tables as databases in a bundle, read back through the client's own parser.</summary>
public class ConfigDatabaseTests : IDisposable
{
    private readonly ContentTree _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_demo_tables_become_databases_in_the_luaconfig_bundle_that_the_client_reads()
    {
        ContentBuilder.Build(_t.Src, _t.Out("out"));
        // The file on disk is named by the Base64 form of the bundle's name, without the
        // extension. Single also fails the test if the build made none or more than one.
        string stem = Convert.ToBase64String(Encoding.UTF8.GetBytes("luaconfig"));
        var file = Directory.GetFiles(_t.Out("out/cdn/win/orrinbundle"), stem + ".kxrd", SearchOption.AllDirectories).Single();
        var bundle = Tessel.Engine.Assets.AssetBundle.LoadFromFile(file, ConfigDatabaseStep.BundleName, out var error);
        Assert.True(bundle != null, error);
        var m = new DBParserManager();
        using var items = m.OpenDb(bundle.LoadAsset<Tessel.Engine.Assets.TextAsset>("items")!.bytes);
        using var npcs = m.OpenDb(bundle.LoadAsset<Tessel.Engine.Assets.TextAsset>("npcs")!.bytes);
        using var maps = m.OpenDb(bundle.LoadAsset<Tessel.Engine.Assets.TextAsset>("maps")!.bytes);
        // A row comes back as the text of a Lua table, with its keys in alphabetical order and its
        // strings in double quotes.
        Assert.Equal("{ desc = \"A short blade of beaten copper. Light, cheap and quick to draw.\", icon = \"sword\", name = \"Copper Sword\", price = 120, slot = \"hand\" }", items.GetConfigItem(1001));
        // The identifier may be given as text or as a number.
        Assert.Equal("{ map = 1, name = \"Harbour Master\", say = \"Ships leave at dawn.\", x = 15, y = 28 }", npcs.GetConfigItem("501"));
        Assert.Equal("{ name = \"Pine Woods\", nav = \"woods\", spawn = { x = 4, y = 7 } }", maps.GetConfigItem(2));
        // 501 is in npcs but not in items: each table has its own database, and an unknown
        // identifier gives null rather than an exception.
        Assert.Null(items.GetConfigItem(501));
        // The same sources give the same bytes.
        ContentBuilder.Build(_t.Src, _t.Out("again"));
        // Swapping the output folder in the path leads to the same bundle in the second build.
        Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(file.Replace(_t.Out("out"), _t.Out("again"))));
    }

    /// <summary>
    /// Accepted values are rewritten in one form: positional items get explicit keys such as [1],
    /// 0x10 becomes 16 and comments are dropped. Calculations, calls, text keys at the top level,
    /// repeated identifiers and anything after the table are refused.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        // source, the value the entry 1 is written as (or "!" + what the refusal says)
        { "return { [1] = { 'a', 'b', n = 2, [\"x y\"] = true } }", "{ [1] = \"a\", [2] = \"b\", n = 2, [\"x y\"] = true }" },
        { "-- comment\nreturn {\n  [1] = \"q\\\"uote\\n\", -- trailing\n}\n--[[ block ]]", "\"q\\\"uote\\n\"" },
        { "return { [1] = 0x10, [2] = -2.5e3 }", "16" },
        { "return { [1] = 1/0 }", "!expected" },
        { "return { [1] = os.exit() }", "!not \"os\"" },
        { "return { name = 1 }", "!not a whole-number identifier" },
        { "return { [1] = 1, [1] = 2 }", "!given twice" },
        { "return { [1] = 1 } print('x')", "!the end of the file" },
        { "x = 1", "!\"return\"" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Only_data_tables_with_whole_number_identifiers_are_taken(string source, string expected)
    {
        if (expected.StartsWith('!'))
        {
            // The mark is cut off and the rest only has to appear somewhere in the message.
            var e = Assert.Throws<FormatException>(() => ConfigTable.Read(source));
            Assert.Contains(expected[1..], e.Message);
            return;
        }
        var rows = ConfigTable.Read(source);
        // Only the first row is compared; further rows in a source just have to be readable.
        Assert.Equal(1, rows[0].Id);
        Assert.Equal(expected, rows[0].Value);
    }

    [Fact]
    public void A_file_that_is_not_a_data_table_gets_no_database_and_a_warning_naming_it()
    {
        // A function is not data, so this table cannot become a database, yet the build goes on
        // and reports it as a warning.
        _t.Write("luaconfig/broken.lua", "return { [1] = function() end }");
        var report = ContentBuilder.Build(_t.Src, _t.Out("out"));
        Assert.Contains(report.Warnings, w => w.Contains("luaconfig/broken.lua gets no database", StringComparison.Ordinal));
        string stem = Convert.ToBase64String(Encoding.UTF8.GetBytes("luaconfig"));
        var file = Directory.GetFiles(_t.Out("out/cdn/win/orrinbundle"), stem + ".kxrd", SearchOption.AllDirectories).Single();
        var bundle = Tessel.Engine.Assets.AssetBundle.LoadFromFile(file, ConfigDatabaseStep.BundleName, out _)!;
        // Comparing the whole list shows that the broken file left no asset behind and that the
        // other tables still got theirs.
        Assert.Equal(new[] { "items", "maps", "npcs" }, bundle.GetAllAssetNames().Order(StringComparer.Ordinal));
    }
}
