/*
 * Checks how GameConfig loads its XML document, turns it into an ordered key and value map, and
 * uses that map to rewrite paths and judge app updates. Documents arrive either as bytes through
 * LoadRemoteConfig or through the Load coroutine, which copies the package file to the data folder
 * and parses the copy. Later documents merge into the same map, and a document that fails to parse
 * leaves it as it was. Each test gets a fresh ClientSandbox, whose Reports, ServerErrors and Lines
 * queues show which error path was taken.
 */
using System.IO.Compression;
using System.Text;
using Tessel.Engine;

namespace Tessel.Client.Tests.Config;

public class GameConfigTests
{
    /// <summary>
    /// Joins entries in the map's own order, so these tests also pin that order: a repeated key
    /// takes the new value but keeps its first place, as in "A=3;a=2". Keys differ by case.
    /// </summary>
    private static string Entries(GameConfig cfg) => string.Join(";", cfg.m_config_map.Select(kv => kv.Key + "=" + kv.Value));

    /// <summary>
    /// A node under the root with at most one child becomes an entry holding its inner text, so a
    /// group with a single member gives "grp=1". With two or more children it is a group, and each
    /// child becomes an entry instead. Grouping goes one level deep, hence "A=12" for the nested x
    /// and y. A declaration or comment ahead of the root leaves no entries.
    /// </summary>
    [Theory]
    // document, the entries it yields in order
    [InlineData("<c><ResUrl>http://a/</ResUrl><grp><A>1</A><B>2</B></grp></c>", "ResUrl=http://a/;A=1;B=2")]
    [InlineData("<c><grp><A>1</A></grp></c>", "grp=1")]
    [InlineData("<?xml version=\"1.0\"?><c><A>1</A></c>", "")]
    [InlineData("<!-- head --><c><A>1</A></c>", "")]
    [InlineData("<c>\n  <A> spaced </A>\n  <B></B>\n</c>", "A= spaced ;B=")]
    [InlineData("<c><!--note--><A>1</A></c>", "#comment=note;A=1")]
    [InlineData("<c><g><!--c--><A>1</A></g></c>", "#comment=c;A=1")]
    [InlineData("<c>loose<A>1</A></c>", "#text=loose;A=1")]
    [InlineData("<c><g><A><x>1</x><y>2</y></A><B>3</B></g></c>", "A=12;B=3")]
    [InlineData("<c><A>1</A><a>2</a><A>3</A></c>", "A=3;a=2")]
    [InlineData("<c><A>x &amp; y</A></c>", "A=x & y")]
    // Text and a CDATA section are two nodes, so the element counts as a group.
    [InlineData("<c><A>x <![CDATA[<y>]]></A></c>", "#text=x ;#cdata-section=<y>")]
    public void Document_entries_follow_the_node_rules(string xml, string expected)
    {
        using var box = new ClientSandbox();
        Assert.True(box.Config.LoadRemoteConfig(Encoding.UTF8.GetBytes(xml)));
        Assert.Equal(expected, Entries(box.Config));
        // A well-formed document counts as loaded even when it yields no entries.
        Assert.True(box.Config.Finish());
    }

    [Fact]
    public void Remote_document_overrides_local_and_bad_remote_documents_are_reported_once()
    {
        using var box = new ClientSandbox();
        var cfg = box.Config;
        Assert.True(cfg.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><ResUrl>local</ResUrl><Keep>k</Keep></c>")));
        // The second document replaces only the keys it contains, so Keep survives from the first.
        Assert.True(cfg.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><ResUrl>remote</ResUrl></c>")));
        Assert.Equal("remote", cfg.GetValue("ResUrl"));
        Assert.Equal("k", cfg.GetValue("Keep"));

        // Entity b would expand to ten times ten characters. The document must be rejected, not
        // expanded.
        const string bomb = "<!DOCTYPE c [<!ENTITY a \"aaaaaaaaaa\"><!ENTITY b \"&a;&a;&a;&a;&a;&a;&a;&a;&a;&a;\">]><c><A>&b;</A></c>";
        Assert.False(cfg.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><A>1</c>")));
        Assert.False(cfg.LoadRemoteConfig(Encoding.UTF8.GetBytes(bomb)));
        Assert.False(cfg.LoadRemoteConfig(Array.Empty<byte>()));
        // Three documents fail and each writes a log line, but only one report is queued for the
        // server.
        Assert.Single(box.ServerErrors);
        Assert.StartsWith("load remote config error :", box.ServerErrors.Single());
        Assert.Equal(3, box.Lines.Count(l => l.text.StartsWith("load remote config error :")));
        Assert.Equal("remote", cfg.GetValue("ResUrl"));
        // No part of a failed document may reach the map, not even the A that came before the
        // syntax error.
        Assert.False(cfg.m_config_map.ContainsKey("A"));
    }

    [Fact]
    public void Values_are_never_null_and_clearing_keeps_the_loaded_state()
    {
        using var box = new ClientSandbox();
        var cfg = box.Config;
        Assert.Equal("", cfg.GetValue("Absent"));
        // Finish is false until a document has loaded, and clear does not set it back: it empties
        // the map only.
        Assert.False(cfg.Finish());
        cfg.LoadRemoteConfig(Encoding.UTF8.GetBytes("<c><A>1</A></c>"));
        cfg.SetValue("B", "2");
        cfg.SetValue("A", "3");
        Assert.Equal("A=3;B=2", Entries(cfg));
        cfg.clear();
        Assert.Equal("", cfg.GetValue("A"));
        Assert.True(cfg.Finish());
        Assert.Same(cfg, GameConfig.Instance);
        Assert.Equal("phone/config.cfg", cfg.LocalConfigPath());
    }

    /// <summary>
    /// The file array alternates path and text. In the second case game.cg wins over
    /// phone/config.cfg. An unusable DataVersion, "abc" or 40000, is reported and leaves version 1,
    /// yet the document still counts as loaded; only a missing or malformed one does not.
    /// </summary>
    public static IEnumerable<object?[]> LoadCases => new[]
    {
        // package files (path -> text), loaded, data version, report prefix (null: none), key that must read "yes"
        new object?[] { new[] { "phone/config.cfg", "<c><DataVersion>7</DataVersion><Src>yes</Src></c>" }, true, 7, null, "Src" },
        new object?[] { new[] { "phone/config.cfg", "<c><Src>no</Src></c>", "game.cg", "<c><Src>yes</Src></c>" }, true, 1, null, "Src" },
        new object?[] { Array.Empty<string>(), false, 1, "game config file no exist", null },
        new object?[] { new[] { "phone/config.cfg", "<c><DataVersion>abc</DataVersion><Src>yes</Src></c>" }, true, 1, "load local config error :", "Src" },
        new object?[] { new[] { "phone/config.cfg", "<c><DataVersion>40000</DataVersion></c>" }, true, 1, "load local config error :", null },
        new object?[] { new[] { "phone/config.cfg", "<c><A>1</c>" }, false, 1, "load local config error :", null },
    };

    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Load_copies_the_package_document_and_parses_the_copy(string[] files, bool loaded, int version, string? report, string? key)
    {
        using var box = new ClientSandbox();
        for (int i = 0; i < files.Length; i += 2) box.WritePackage(files[i], files[i + 1]);
        // A stale copy from an earlier run, which Load has to overwrite.
        box.WriteData("phone/config.cfg", "<old/>");

        RunLoad(box);

        Assert.Equal(loaded, box.Config.Finish());
        Assert.Equal(version, box.Config.m_pack_data_version);
        if (report == null) Assert.Empty(box.Reports);
        else Assert.StartsWith(report, Assert.Single(box.Reports));
        if (key != null) Assert.Equal("yes", box.Config.GetValue(key));
        Assert.True(box.Logged("try load game config"));
        // The last pair names the file that should have been copied. This holds for the malformed
        // document too, because copying comes before parsing.
        if (files.Length > 0)
            Assert.Equal(File.ReadAllText(Path.Combine(box.PackageDir, files[^2])), File.ReadAllText(box.Data("phone/config.cfg")));
    }

    [Fact]
    public void On_android_the_document_is_read_out_of_the_application_package()
    {
        using var box = new ClientSandbox(RuntimePlatform.Android);
        string apk = Path.Combine(box.Root, "base.apk");
        // Both objects are disposed at the end of this statement, the writer first. The archive's
        // directory is written on disposal, so the package is readable only after that.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        using (var w = new StreamWriter(zip.CreateEntry("assets/phone/config.cfg").Open()))
            w.Write("<c><DataVersion>3</DataVersion></c>");
        Application.Settings.DataPath = apk;
        // The sandbox set up its paths with another DataPath, so cached paths must be dropped
        // before loading.
        Util.ResetPathCache();

        RunLoad(box);

        Assert.Empty(box.Reports);
        Assert.Equal(3, box.Config.m_pack_data_version);
        // On Android the data path has an extra "tessel" folder, unlike on the desktop.
        Assert.True(File.Exists(Path.Combine(box.DataDir, "tessel", "phone", "config.cfg")));
    }

    /// <summary>
    /// Runs the Load coroutine to its end by stepping a headless host, for at most ten real
    /// seconds. An exception inside the routine is kept in its Error property, so it must be
    /// checked here or a failed load would look finished.
    /// </summary>
    private static void RunLoad(ClientSandbox box)
    {
        var host = new HeadlessHost();
        var owner = new GameObject("GameManager").AddComponent<Owner>();
        var routine = owner.StartCoroutine(box.Config.Load());
        Assert.True(host.StepUntilReal(() => routine.isDone, TimeSpan.FromSeconds(10)));
        Assert.Null(routine.Error);
    }

    /// <summary>
    /// Exists only because a coroutine has to be started on a component.
    /// </summary>
    private sealed class Owner : Component { }

    [Theory]
    // map entries in order, path, expected
    [InlineData(new[] { "pack", "p2" }, "pack/pack.db", "p2/p2.db")]
    [InlineData(new[] { "ab", "c", "c", "d" }, "xab", "xd")]
    [InlineData(new[] { "c", "d", "ab", "c" }, "xab", "xc")]
    [InlineData(new[] { "zz", "q" }, "pack/x", "pack/x")]
    [InlineData(new[] { "", "q", "P", "p" }, "Pp", "pp")]
    public void FindCustomString_replaces_every_occurrence_in_map_order(string[] entries, string path, string expected)
    {
        using var box = new ClientSandbox();
        for (int i = 0; i < entries.Length; i += 2) box.Config.SetValue(entries[i], entries[i + 1]);
        // Replacements chain in insertion order. With ab=c before c=d, "xab" becomes "xc" and then
        // "xd"; in the opposite order c finds nothing at first and the result stays "xc". An empty
        // key is skipped, as string.Replace would throw on it.
        Assert.Equal(expected, box.Config.FindCustomString(path));
    }

    [Theory]
    // AppUrl, where AppLocalPath points ("data", "outside", "data-cfg", "" for unset), file present, state, file present after
    [InlineData("http://x/app.apk", "data", true, 2, true)]
    [InlineData("http://x/app.apk", "data", false, 1, false)]
    [InlineData("", "data", true, 0, false)]
    [InlineData("", "outside", true, 0, true)]
    [InlineData("", "data-cfg", true, 0, true)]
    public void AppChangeState_decides_and_only_ever_deletes_a_package_file_in_its_place(string url, string where, bool present, int state, bool presentAfter)
    {
        using var box = new ClientSandbox();
        string file = where switch
        {
            "data" => box.Data("new.apk"),
            "outside" => Path.Combine(box.Root, "victim.apk"),
            _ => box.Data("phone/config.cfg"),
        };
        if (present) { Directory.CreateDirectory(Path.GetDirectoryName(file)!); File.WriteAllText(file, "pkg"); }
        box.Config.SetValue("AppUrl", url);
        box.Config.SetValue("AppLocalPath", file);

        // With an AppUrl the state is 2 if the package file is present and 1 if not, and the file
        // is kept. Without one it is 0, and the file is deleted, but only when it is an app
        // package inside the data folder: the file outside and the config file both survive.
        Assert.Equal(state, box.Config.AppChangeState());
        Assert.Equal(presentAfter, File.Exists(file));
        // The configured path is accepted by where it points, not by whether the file exists: the
        // third case still returns it after the deletion. Otherwise the default path is used.
        Assert.Equal(where == "data" ? file : GameConfig.DefaultAppPath, box.Config.GetAppPath());
    }
}
