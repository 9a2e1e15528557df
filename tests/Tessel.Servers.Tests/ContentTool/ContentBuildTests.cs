/*
 * Builds a small demo source tree and reads the result back with the client's own parsers, so that
 * the builder and the client are held to the same formats. The output has two sides: "package",
 * which ships with the client, and "cdn", which is downloaded. Tests edit the source through
 * ContentTree, build into named output folders, and then compare files, version lists, warnings or
 * the ContentException that refuses the content. Building with an earlier output as "old" carries
 * file versions forward.
 */
using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using System.Xml;
using Tessel.Tools.Content;

namespace Tessel.Servers.Tests.ContentTool;

public class ContentBuildTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so a test may edit its source tree without
    /// affecting another.
    /// </summary>
    private readonly ContentTree _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The old parameter names an earlier output folder of the same tree. With no steps given, this
    /// passes an empty array rather than null, so no step runs; tests that need the default steps
    /// call ContentBuilder.Build themselves.
    /// </summary>
    private ContentReport Build(string name = "out", string? old = null, params IContentStep[] steps) =>
        ContentBuilder.Build(_t.Src, _t.Out(name), old == null ? null : _t.Out(old), steps);

    /// <summary>
    /// Undoes the zlib compression of the served .pz files, so they can be compared with their
    /// sources.
    /// </summary>
    private static byte[] Inflate(byte[] z)
    {
        using var s = new ZLibStream(new MemoryStream(z), CompressionMode.Decompress);
        var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    /// <summary>
    /// Reads a .tolvn file with the client's reader and returns its entries by served path. The
    /// dictionary goes in by ref, so it is returned only after the call.
    /// </summary>
    private static Dictionary<string, DbFileInfo> VersionFile(string path)
    {
        var d = new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
        Sqlite3tool.OpenTolvn(path, ref d);
        return d;
    }

    [Fact]
    public void The_demo_builds_into_files_the_client_reads_back()
    {
        Build();
        string pkg = _t.Out("out/package"), cdn = _t.Out("out/cdn");
        // Loaded from the same source, so that the expected address and pack names follow the
        // demo's settings instead of being repeated here.
        var settings = ContentSettings.Load(_t.Src);

        // Local configuration, read by the client's own parser.
        var cfg = new GameConfig();
        var doc = new XmlDocument();
        doc.Load(Path.Combine(pkg, "phone/config.cfg"));
        cfg.ParseConfig(doc);
        // The pack names joined in settings order. The build works this value out itself and
        // refuses a source that sets it.
        Assert.Equal("ldata,client,orrinres,orrinbundle", cfg.GetValue("PackName"));
        Assert.Equal("1", cfg.GetValue("DataVersion"));
        Assert.Equal(settings.ContentBase, cfg.GetValue("ResUrl"));
        Assert.Equal("Unpacking game data ", cfg.GetValue("GameResExtract"));
        Assert.Equal("patchs/", cfg.GetValue("PatchFileName"));
        foreach (var settingsFile in new[] { "settings/crypto.cfg", "settings/reports.cfg" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(_t.Src, settingsFile)), File.ReadAllBytes(Path.Combine(pkg, settingsFile)));
        var remote = new GameConfig();
        Assert.True(remote.LoadRemoteConfig(File.ReadAllBytes(Path.Combine(cdn, "config.xml"))));
        Assert.Equal("1", remote.GetValue("IgnoreUpdateWindow"));

        // Version list: each pack's digest is that of its version file, which is the same in both trees.
        var list = VersionList.Parse(File.ReadAllBytes(Path.Combine(cdn, "patchs/version.xml")));
        Assert.Equal("1.0.0", list.ScriptsVersion);
        Assert.Equal(settings.PackNames, list.Packs.Select(p => p.pack_name));
        // The version file holds the digests of the pack's files and the list holds the digest of
        // the version file, so a change in one file shows at the top of the chain.
        foreach (var p in list.Packs)
        {
            byte[] tolvn = File.ReadAllBytes(Path.Combine(cdn, "patchs", p.pack_name + ".tolvn"));
            Assert.Equal(tolvn, File.ReadAllBytes(Path.Combine(pkg, "patchs", p.pack_name + ".tolvn")));
            Assert.Equal(Md5Helper.Md5Buffer(tolvn), p.md5);
        }

        // Configuration pack: served compressed under its folder; the list's length is the inflated one.
        var client = VersionFile(Path.Combine(cdn, "patchs/client.tolvn"));
        Assert.Equal(new[] { "/client/luaconfig/items.lua", "/client/luaconfig/maps.lua", "/client/luaconfig/npcs.lua" }, client.Keys);
        byte[] source = File.ReadAllBytes(Path.Combine(_t.Src, "luaconfig/items.lua"));
        byte[] served = File.ReadAllBytes(Path.Combine(cdn, "pack/client/luaconfig/items.lua.pz"));
        Assert.Equal(source, Inflate(served));
        var items = client["/client/luaconfig/items.lua"];
        // The digest is taken over the compressed bytes as served and cut to its first eight
        // characters, while data_len is the length before compression.
        Assert.Equal((1, source.Length, Md5Helper.Md5Buffer(served)[..8]), (items.version, items.data_len, items.file_md5));

        // Assets pack: served as is.
        var assets = VersionFile(Path.Combine(cdn, "patchs/orrinres.tolvn"));
        byte[] bg = File.ReadAllBytes(Path.Combine(_t.Src, "pictures/bg.png"));
        Assert.Equal(bg, File.ReadAllBytes(Path.Combine(cdn, "win/orrinres/pictures/bg.png")));
        // This pack is not compressed, so the source bytes are also the served bytes and one
        // digest fits both.
        Assert.Equal(Md5Helper.Md5Buffer(bg)[..8], assets["/win/orrinres/pictures/bg.png"].file_md5);

        // Databases list the packaged files with their full digests.
        using (var db = new Sqlite3tool())
        {
            Assert.True(db.OpenOrCreateDb(Path.Combine(pkg, "patchs/client.kxdb")));
            var rows = db.CacheFileList();
            // Both sides are sorted so that the row order of the database does not matter.
            Assert.Equal(client.Keys.OrderBy(k => k, StringComparer.Ordinal), rows.Select(r => r.file_name).OrderBy(k => k, StringComparer.Ordinal));
            Assert.Equal(Md5Helper.Md5Buffer(served), rows.Single(r => r.file_name == "/client/luaconfig/items.lua").file_md5);
            Assert.True(db.QueryFileVersionByHashInfo("/client/luaconfig/items.lua", out int v));
            Assert.Equal(1, v);
        }

        // The archives named by the extraction list unpack every packaged file at its local name.
        string data = _t.Out("data");
        // Each line names an archive relative to the package folder, and all are unpacked into one
        // folder. The local name can differ from the served one: /win/orrinres/pictures/bg.png
        // lands on pictures/bg.png, while /client/luaconfig/items.lua keeps its client folder.
        foreach (var line in File.ReadAllLines(Path.Combine(pkg, "firelist.txt")))
            CompressHelper.DeCompressFromFile(Path.Combine(pkg, line), data + "/");
        Assert.Equal(source, File.ReadAllBytes(Path.Combine(data, "client/luaconfig/items.lua")));
        Assert.Equal(bg, File.ReadAllBytes(Path.Combine(data, "pictures/bg.png")));
        // An exact count also catches a file that should not have been packed. A packaged file
        // added to the demo source changes this number.
        Assert.Equal(7, Directory.GetFiles(data, "*", SearchOption.AllDirectories).Length);
    }

    [Fact]
    public void The_same_source_gives_the_same_bytes()
    {
        // Building into two different folders also shows that the output path does not find its
        // way into the files.
        Build("a");
        Build("b");
        var a = ContentTree.Snapshot(_t.Out("a"));
        var b = ContentTree.Snapshot(_t.Out("b"));
        Assert.Equal(a.Keys, b.Keys);
        // The keys were compared first, so b has each k, and the message names the file that
        // differs.
        foreach (var k in a.Keys) Assert.True(a[k].AsSpan().SequenceEqual(b[k]), k + " differs between two builds");
    }

    [Fact]
    public void A_bump_changes_exactly_the_changed_files_and_their_lists()
    {
        Build("v1");
        // One file is changed and one is new, while maps.lua and npcs.lua stay as they were.
        _t.Write("luaconfig/items.lua", "return { [1001] = { name = \"Iron Sword\" } }\n");
        _t.Write("luaconfig/shops.lua", "return {}\n");
        var report = Build("v2", old: "v1");
        Assert.Equal(new[] { "/client/luaconfig/items.lua" }, report.Changed);
        Assert.Equal(new[] { "/client/luaconfig/shops.lua" }, report.Added);

        var client = VersionFile(_t.Out("v2/cdn/patchs/client.tolvn"));
        // The changed file moves from 1 to 2, the untouched one keeps 1, and the new one starts at
        // 1.
        Assert.Equal((2, 1, 1), (client["/client/luaconfig/items.lua"].version, client["/client/luaconfig/maps.lua"].version, client["/client/luaconfig/shops.lua"].version));

        var v1 = ContentTree.Snapshot(_t.Out("v1/cdn"));
        var v2 = ContentTree.Snapshot(_t.Out("v2/cdn"));
        // Collects files that are new in v2 or have other bytes than in v1. A changed table should
        // touch its own served file, its pack's version file and the list, and no other pack.
        var differ = v2.Keys.Where(k => !v1.TryGetValue(k, out var old) || !old.AsSpan().SequenceEqual(v2[k])).ToList();
        Assert.Equal(new[] { "pack/client/luaconfig/items.lua.pz", "pack/client/luaconfig/shops.lua.pz", "patchs/client.tolvn", "patchs/version.xml" }, differ);
        // Without the new file the names match v1 exactly, so the bump dropped nothing.
        Assert.Equal(v1.Keys, v2.Keys.Where(k => !k.Contains("shops")));

        // A second bump of unchanged sources keeps every version, and bumping in place works.
        _t.Write("luaconfig/items.lua", "return { [1001] = { name = \"Steel Sword\" } }\n");
        // Here the old output and the new one are the same folder, so the earlier versions must be
        // read before the folder is replaced. The file was at 2 and goes to 3.
        Build("v2", old: "v2");
        Assert.Equal(3, VersionFile(_t.Out("v2/cdn/patchs/client.tolvn"))["/client/luaconfig/items.lua"].version);
    }

    /// <summary>
    /// A step that adds the given bundles. Each bundle's content is simply its own logical name in
    /// UTF-8, because these tests look at names and never load the bundles.
    /// </summary>
    private sealed class Bundles(params (string pack, string prefix, string logical)[] items) : IContentStep
    {
        public string Name => "test-bundles";
        public void Run(ContentStepContext ctx)
        {
            foreach (var (pack, prefix, logical) in items) ctx.AddBundle(pack, prefix, logical, Encoding.UTF8.GetBytes(logical));
        }
    }

    [Fact]
    public void Steps_add_bundles_under_their_Base64_names()
    {
        // The served name keeps the first folder, drops the ones below it and encodes the stem:
        // rdata/ui/hero.ab becomes rdata/aGVybw==.kxrd, since "hero" is aGVybw== in Base64. A
        // .kxld name keeps its extension. The third stem encodes to "w6A/", whose slash would be
        // read as a folder separator, hence the sub-folder warning.
        var report = Build("out", null, new Bundles(("orrinbundle", "/win/orrinbundle/", "rdata/ui/hero.ab"), ("ldata", "/", "ldata/lua_ui.kxld"), ("orrinbundle", "/win/orrinbundle/", "rdata/\u00e0?.ab")));
        var bundles = VersionFile(_t.Out("out/cdn/patchs/orrinbundle.tolvn"));
        Assert.Contains("/win/orrinbundle/rdata/aGVybw==.kxrd", bundles.Keys);
        Assert.Contains("/ldata/bHVhX3Vp.kxld", VersionFile(_t.Out("out/cdn/patchs/ldata.tolvn")).Keys);
        Assert.True(File.Exists(_t.Out("out/cdn/win/orrinbundle/rdata/aGVybw==.kxrd")));
        Assert.Contains(report.Warnings, w => w.Contains("w6A/") && w.Contains("sub-folder"));
        // Exactly one warning of this sort, so the two ordinary names drew none.
        Assert.Equal(1, report.Warnings.Count(w => w.Contains("Base64") || w.Contains("lower case")));

        // A capital letter only earns a warning and the build goes through, whereas the ".."
        // segment below stops it.
        report = Build("out", null, new Bundles(("orrinbundle", "/win/orrinbundle/", "rdata/ui/Hero.ab")));
        Assert.Contains(report.Warnings, w => w.Contains("\"rdata/ui/Hero.ab\" is not lower case"));
        var e = Assert.Throws<ContentException>(() => Build("out", null, new Bundles(("orrinbundle", "/win/orrinbundle/", "rdata/../hero.ab"))));
        Assert.Contains("\"..\" segment", e.Message);
    }

    [Fact]
    public void Models_and_meshes_in_art_folders_become_bundle_assets_the_engine_reads()
    {
        // A single triangle, which gives the vertex count of 3 checked below. The art folder's
        // name becomes the bundle's name, so the mesh lands in "characters" beside the demo's hero
        // model.
        _t.Write("art/characters/crate.obj", "v 0 0 0\nv 1 0 0\nv 1 1 0\nf 1 2 3\n");
        ContentBuilder.Build(_t.Src, _t.Out("out"));
        var file = Directory.GetFiles(_t.Out("out/cdn"), Convert.ToBase64String(Encoding.UTF8.GetBytes("characters")) + ".kxrd", SearchOption.AllDirectories).Single();
        var bundle = Tessel.Engine.Assets.AssetBundle.LoadFromFile(file, "rdata/characters.kxrd", out var error);
        Assert.True(bundle != null, error);
        try
        {
            // World is static and shared by the whole test process, so it is reset before a model
            // is instantiated.
            Tessel.Engine.World.Reset();
            var hero = bundle.LoadAsset<Tessel.Engine.Model>("hero")!;
            // Sorted, so the order in which the model stores its clips does not matter.
            Assert.Equal(new[] { "Attack", "Idle", "Walk" }, hero.clips.Select(c => c.name).Order());
            Assert.NotNull(hero.Instantiate().GetComponentInChildren<Tessel.Engine.SkinnedMeshRenderer>());
            Assert.Equal(3, bundle.LoadAsset<Tessel.Engine.Mesh>("crate")!.vertexCount);
            // The generator script is a source of the model, not content.
            Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.EndsWith(".py"));
        }
        finally { bundle.Unload(true); }

        // A model that leans on a file beside it is refused: what ships must be whole.
        _t.Write("art/characters/broken.gltf", """{"asset":{"version":"2.0"},"buffers":[{"uri":"broken.bin","byteLength":12}]}""");
        // A separate output folder, so the refused build does not touch the one that was read
        // above.
        var e = Assert.Throws<ContentException>(() => ContentBuilder.Build(_t.Src, _t.Out("out2")));
        Assert.Contains("outside file", e.Message);
    }

    [Fact]
    public void Sounds_in_art_folders_become_clips_the_engine_reads_and_a_damaged_one_is_refused()
    {
        ContentBuilder.Build(_t.Src, _t.Out("out"));
        var file = Directory.GetFiles(_t.Out("out/cdn"), Convert.ToBase64String(Encoding.UTF8.GetBytes("sounds")) + ".kxrd", SearchOption.AllDirectories).Single();
        var bundle = Tessel.Engine.Assets.AssetBundle.LoadFromFile(file, "rdata/sounds.kxrd", out var error);
        Assert.True(bundle != null, error);
        try
        {
            // Music stays compressed, effects are decoded; the generator script is a source, not content.
            var music = bundle.LoadAsset<Tessel.Engine.AudioClip>("town_music")!;
            // The values compared are load type, channel count and sample rate.
            Assert.Equal((Tessel.Engine.AudioClipLoadType.CompressedInMemory, 1, 48000), (music.loadType, music.channels, music.frequency));
            Assert.InRange(music.length, 15.9f, 16.1f);
            var click = bundle.LoadAsset<Tessel.Engine.AudioClip>("click")!;
            Assert.Equal(Tessel.Engine.AudioClipLoadType.DecompressOnLoad, click.loadType);
            Assert.InRange(click.length, 0.03f, 0.04f);
            Assert.DoesNotContain(bundle.GetAllAssetNames(), n => n.EndsWith(".py"));
        }
        finally { bundle.Unload(true); }

        // The text begins with the mark that real Ogg files begin with, so a check of the first
        // four bytes would pass it; the build has to read further to refuse it.
        _t.Write("art/sounds/broken.ogg", "OggS but nothing a decoder could use");
        var e = Assert.Throws<ContentException>(() => ContentBuilder.Build(_t.Src, _t.Out("out2")));
        Assert.Contains("broken.ogg", e.Message);
    }

    /// <summary>
    /// Each row has a name, an edit that breaks one thing in the demo source, and a part of the
    /// message expected for it. The indexes into packs follow the settings order: 0 ldata, 1
    /// client, 2 orrinres, 3 orrinbundle. The prefix decides which pack the client looks in, so it
    /// must lead back to the pack that holds the files. In the last row the same picture is served
    /// under two prefixes that shorten to one local path.
    /// </summary>
    public static TheoryData<string, Action<ContentTree>, string> Refusals() => new()
    {
        { "no leading slash", t => t.Settings(s => s["packs"]![1]!["sources"]![0]!["prefix"] = "client/luaconfig/"), "must start with \"/\"" },
        { "routed to another pack", t => t.Settings(s => s["packs"]![2]!["sources"]![0]!["prefix"] = "/client/pictures/"), "routes it to pack \"client\", not to its own pack \"orrinres\"" },
        { "routed nowhere", t => t.Settings(s => s["packs"]![1]!["sources"]![0]!["prefix"] = "/config/"), "routes it to no pack" },
        { "character the hash cannot take", t => t.Write("luaconfig/\u5730\u56fe.lua", "return {}"), "U+5730 cannot be taken by the path hash" },
        { "dot-dot segment", t => t.Settings(s => s["packs"]![1]!["sources"]![0]!["prefix"] = "/client/../client/x/"), "\"..\" segments" },
        { "query character", t => t.Write("luaconfig/what?.lua", "return {}"), "change what the download address means" },
        { "three packs", t => t.Settings(s => s["packs"]!.AsArray().RemoveAt(3)), "at least 4" },
        { "bundle pack misnamed", t => t.Settings(s => s["packs"]![3]!["name"] = "bundles"), "\"orrinbundle\"" },
        { "unknown setting", t => t.Settings(s => s["pakcs"] = new JsonArray()), "pakcs" },
        { "source folder outside", t => t.Settings(s => s["packs"]![1]!["sources"]![0]!["dir"] = "../.."), "inside the source root" },
        { "missing source folder", t => t.Settings(s => s["packs"]![1]!["sources"]![0]!["dir"] = "nothing-here"), "does not exist" },
        { "derived local key", t => t.Settings(s => s["local"]!["PackName"] = "x"), "written by the build" },
        { "two names for one local file", t => t.Settings(s => s["packs"]![3]!["sources"] = new JsonArray(new JsonObject { ["dir"] = "pictures", ["prefix"] = "/win/orrinbundle/pictures/" })), "both land on the local file \"pictures/bg.png\"" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Content_that_would_break_the_client_is_refused_and_nothing_is_written(string what, Action<ContentTree> edit, string message)
    {
        edit(_t);
        // Built without steps, so the refusal comes from the builder's own checks of settings and
        // names.
        var e = Assert.Throws<ContentException>(() => Build());
        Assert.Contains(message, e.Message);
        // The output folder must not even have been created; the row's name is shown if it was.
        Assert.False(Directory.Exists(_t.Out("out")), what);
    }

    [Fact]
    public void A_screen_template_that_refers_to_an_object_it_does_not_hold_is_refused()
    {
        // The field refers to Box/Txt but the child of Box is called Text, so following the path
        // from the template's root finds nothing.
        _t.Write("art/firstscreen/broken.prefab.json", """{ "name": "B", "components": [ { "type": "InputField", "values": { "textComponent": { "$object": "Box/Txt" } } } ], "children": [ { "name": "Box", "children": [ { "name": "Text" } ] } ] }""");
        // BundleStep is passed because the Build helper runs no step by itself, and art files are
        // only read by that step.
        var e = Assert.Throws<ContentException>(() => Build("out", null, new BundleStep()));
        Assert.Contains("broken.prefab.json: broken: InputField.textComponent refers to 'Box/Txt', which is not in the template", e.Message);
        Assert.False(Directory.Exists(_t.Out("out")));
    }

    [Fact]
    public void Two_art_files_that_make_assets_of_one_name_are_refused_instead_of_one_replacing_the_other()
    {
        // Asset names are taken without the extensions and compared without regard to case, so
        // pond.prefab.json and Pond.mat.json both come out as "pond" although they are of
        // different kinds.
        _t.Write("art/firstscreen/pond.prefab.json", """{ "name": "Pond" }""");
        _t.Write("art/firstscreen/Pond.mat.json", """{ "shader": "Tessel/Reflective" }""");
        var e = Assert.Throws<ContentException>(() => Build("out", null, new BundleStep()));
        Assert.Contains("art/firstscreen: Pond.mat.json and pond.prefab.json both make an asset named \"pond\"", e.Message);
        Assert.False(Directory.Exists(_t.Out("out")));
    }

    [Fact]
    public void An_output_folder_inside_a_source_folder_is_refused()
    {
        // Output written into a source folder would be picked up as content by the next build. The
        // empty step list keeps the test to the path check.
        var e = Assert.Throws<ContentException>(() => ContentBuilder.Build(_t.Src, Path.Combine(_t.Src, "pictures", "out"), steps: Array.Empty<IContentStep>()));
        Assert.Contains("inside the source folder \"pictures\"", e.Message);
    }

    [Fact]
    public void Bundles_whose_stems_meet_in_one_Base64_name_are_refused_by_name()
    {
        // The ui and fx folders are not part of the served name, so both bundles would become
        // rdata/aGVybw==.kxrd and one would overwrite the other. The message must give both
        // logical names, since the encoded one does not tell an author which files to rename.
        var e = Assert.Throws<ContentException>(() => Build("out", null,
            new Bundles(("orrinbundle", "/win/orrinbundle/", "rdata/ui/hero.ab"), ("orrinbundle", "/win/orrinbundle/", "rdata/fx/hero.ab"))));
        Assert.Contains("\"rdata/ui/hero.ab\"", e.Message);
        Assert.Contains("\"rdata/fx/hero.ab\"", e.Message);
        Assert.Contains("same Base64 file name", e.Message);
    }

    [Fact]
    public void A_failed_build_leaves_the_earlier_output_in_place()
    {
        Build();
        var before = ContentTree.Snapshot(_t.Out("out"));
        // A character that the path hash cannot take makes the second build fail, although it
        // writes to the same folder as the first.
        _t.Write("luaconfig/\u5730.lua", "return {}");
        Assert.Throws<ContentException>(() => Build());
        // Compares the file names in the output, not their bytes.
        Assert.Equal(before.Keys, ContentTree.Snapshot(_t.Out("out")).Keys);
    }
}
