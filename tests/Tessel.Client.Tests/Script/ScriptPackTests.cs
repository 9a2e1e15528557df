/*
 * Checks how scripts are found, either as loose .lua files or inside packs written by ScriptPacks.
 * RunClient loads the same small tree in either mode and returns three globals as one string, so
 * the two modes can be compared directly. The other tests place packs or a loose main file in the
 * data folder through prepare, then look at the loader and at what the scripts set. Temporary
 * folders are removed in finally blocks, where a failed delete is ignored so it cannot hide the
 * test's own result.
 */
using System.Text;
using Tessel.Engine;

namespace Tessel.Client.Tests.Script;

public class ScriptPackTests
{
    // A small tree: a main module at the top, modules in nested folders, one required by another.
    private static readonly Dictionary<string, string> Tree = new()
    {
        ["GameModule"] = "require('game/util/Words') GameModule = {} function GameModule.Main() result = Words.Join('a', 'b') end",
        ["game/util/Words"] = "Words = {} function Words.Join(x, y) return x .. '+' .. y end",
        ["game/login/Network"] = "From = 'network' Network = {}",
        ["Top"] = "Top = 'top'",
    };

    private static void WriteTree(string dir)
    {
        foreach (var (name, text) in Tree)
        {
            var p = Path.Combine(dir, name + ".lua");
            // The slashes in a module name become folders, and WriteAllText does not create those
            // itself.
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllText(p, text);
        }
    }

    /// <summary>
    /// Returns the globals result, From and Top, joined by '|'. result shows that Main ran and
    /// could require a nested module, From that start-up loaded game/login/Network, and Top that a
    /// script can be loaded by name afterwards.
    /// </summary>
    private static string RunClient(bool packs)
    {
        var source = Path.Combine(Path.GetTempPath(), "tessel-scripts-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteTree(source);
            using var c = new ScriptClient(debugMode: !packs, prepare: s =>
            {
                if (packs) ScriptPacks.WriteAll(source, s.DataDir);
                else WriteTree(s.ScriptDir);
            });
            // Makes sure the wanted mode is really on. If both runs used loose files, comparing
            // them would prove nothing.
            Assert.Equal(packs, AppConst.LuaBundleMode);
            Assert.Equal(packs, c.Lua.loader!.beZip);
            c.Game.OnInitialize();
            c.Lua.DoFile("Top");
            Assert.DoesNotContain(c.Logs, l => l.Type == LogType.Error);
            return $"{c.Eval("return result")}|{c.Eval("return From")}|{c.Eval("return Top")}";
        }
        finally { try { Directory.Delete(source, true); } catch { } }
    }

    [Fact]
    public void Pack_mode_and_file_mode_find_the_same_scripts()
    {
        var fromFiles = RunClient(packs: false);
        Assert.Equal("a+b|network|top", fromFiles);
        Assert.Equal(fromFiles, RunClient(packs: true));
    }

    [Fact]
    public void Packs_are_registered_under_their_decoded_lower_case_names_and_bad_files_are_skipped()
    {
        using var c = new ScriptClient(debugMode: false, prepare: s =>
        {
            var ldata = Path.Combine(s.DataDir, "ldata");
            Directory.CreateDirectory(Path.Combine(ldata, "deep"));
            var pack = new Tessel.Formats.BundleWriter().AddText("Hello.lua.bytes", "Hello = 'from pack'").ToArray();
            // The file name is the Base64 form of the pack name. This one has capitals and lies in
            // a subfolder, yet must be registered as lua_greet.
            File.WriteAllBytes(Path.Combine(ldata, "deep", Convert.ToBase64String(Encoding.UTF8.GetBytes("LUA_Greet")) + ".kxld"), pack);
            // Three bytes that are no pack, under a name that decodes well; the next file is the
            // reverse, a good pack whose name holds '!', which is not a Base64 character.
            File.WriteAllBytes(Path.Combine(ldata, Convert.ToBase64String(Encoding.UTF8.GetBytes("lua_broken")) + ".kxld"), new byte[] { 1, 2, 3 });
            File.WriteAllBytes(Path.Combine(ldata, "not base64!.kxld"), pack);
        });
        c.Game.OnInitialize();
        Assert.Contains("lua_greet", c.Lua.loader!.PackNames);
        Assert.DoesNotContain("lua_broken", c.Lua.loader.PackNames);
        // The folder part picks the pack and the last part the entry: greet/Hello leads to
        // Hello.lua.bytes in lua_greet.
        c.Lua.DoFile("greet/Hello");
        Assert.Equal("from pack", c.Eval("return Hello"));
        Assert.Contains(c.Logs, l => l.Type == LogType.Warning && l.Text.Contains("skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_loose_main_file_in_the_data_folder_wins_over_the_packs()
    {
        var source = Path.Combine(Path.GetTempPath(), "tessel-scripts-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteTree(source);
            using var c = new ScriptClient(debugMode: false, prepare: s =>
            {
                ScriptPacks.WriteAll(source, s.DataDir);
                var loose = Path.Combine(s.DataDir, "ldata", "Lua");
                Directory.CreateDirectory(loose);
                // This one file turns pack mode off although debugMode is false and complete packs
                // lie beside it. Its Main sets 'loose' where the packed one would give 'a+b'.
                File.WriteAllText(Path.Combine(loose, "GameModule.lua"), "GameModule = {} function GameModule.Main() result = 'loose' end");
            });
            Assert.False(AppConst.LuaBundleMode);
            Assert.False(c.Lua.loader!.beZip);
            Assert.Contains(c.Logs, l => l.Text == "--------use local lua file mode-------");
            c.Game.OnInitialize();
            Assert.Equal("loose", c.Eval("return result"));
        }
        finally { try { Directory.Delete(source, true); } catch { } }
    }

    [Fact]
    public void Pack_output_depends_only_on_the_scripts()
    {
        var a = Path.Combine(Path.GetTempPath(), "tessel-scripts-" + Guid.NewGuid().ToString("N"));
        var b = Path.Combine(Path.GetTempPath(), "tessel-scripts-" + Guid.NewGuid().ToString("N"));
        try
        {
            WriteTree(a);
            // The same scripts are written in reverse order to another folder, so output that
            // depended on creation order or on the path would differ.
            foreach (var (name, text) in Tree.Reverse())
            {
                var p = Path.Combine(b, name + ".lua");
                Directory.CreateDirectory(Path.GetDirectoryName(p)!);
                File.WriteAllText(p, text);
            }
            var pa = ScriptPacks.Build(a);
            var pb = ScriptPacks.Build(b);
            // Each folder that holds scripts gets a pack, named 'lua' plus its path joined by
            // underscores, and the keys come out sorted. game has only subfolders, so there is no
            // lua_game.
            Assert.Equal(new[] { "lua", "lua_game_login", "lua_game_util" }, pa.Keys);
            Assert.All(pa, kv => Assert.Equal(kv.Value, pb[kv.Key]));
            Assert.Equal("ldata/" + Convert.ToBase64String(Encoding.UTF8.GetBytes("lua_game_login")) + ".kxld", ScriptPacks.FileNameOf("lua_game_login"));
        }
        finally
        {
            try { Directory.Delete(a, true); } catch { }
            try { Directory.Delete(b, true); } catch { }
        }
    }
}
