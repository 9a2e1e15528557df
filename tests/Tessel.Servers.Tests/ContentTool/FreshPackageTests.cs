/*
 * Checks the whole update path between the content tool and the client. A build is published with
 * Serve, its package is unpacked with Install, and Packs loads the client's four packs against a
 * content server on loopback. Comparing local and published lists then yields the downloads, which
 * the test fetches and hands back to the packs. InitializeAsync points the client's global state
 * at the temporary folders and the server, and DisposeAsync puts it back, so these tests share a
 * collection that does not run in parallel.
 */
using Tessel.Engine;
using Tessel.Servers.Content;
using Tessel.Tools.Content;

namespace Tessel.Servers.Tests.ContentTool;

/// <summary>
/// The client's packs over a package folder made by the content tool, updated from its content tree served by
/// the real content server on loopback.
/// </summary>
[Collection(ClientGlobals.Name)]
public sealed class FreshPackageTests : IAsyncLifetime
{
    private readonly ContentTree _t = new();
    /// <summary>
    /// Root of what the server offers. It starts empty, and Serve fills it while the server is
    /// already running.
    /// </summary>
    private readonly string _served;
    private readonly string _data;
    private ContentServer _server = null!;
    private HeadlessHost _host = null!;
    private readonly List<string> _reports = new();

    public FreshPackageTests()
    {
        _served = _t.Out("served");
        _data = _t.Out("data");
        Directory.CreateDirectory(_served);
        Directory.CreateDirectory(_data);
    }

    public async Task InitializeAsync()
    {
        // The order matters: the server's addresses exist only after it has started, and
        // ResetToDefaults has to precede the timeout and CdnUrl, or it would discard them. Wire
        // comes last, when configuration and data folder are in place.
        World.Reset();
        _host = new HeadlessHost { FrameDelta = 0.001f };
        _server = await ContentServer.StartAsync(_served);
        ResRequest.Shutdown();
        AppConst.ResetToDefaults();
        AppConst.UpdateFileTimeout = 3;
        AppConst.CdnUrl = _server.MainUrl;
        var cfg = new GameConfig();
        cfg.Init();
        cfg.SetValue("ResUrl", _server.MainUrl);
        cfg.SetValue("BackUpUrl", _server.BackupUrl);
        Util.DataPathOverride = _data;
        AppFacade.ResetForTests();
        // Reports may arrive from other threads, hence the lock around the list.
        new ClientComposition { ErrorReports = new Reports(m => { lock (_reports) _reports.Add(m); }) }.Wire();
    }

    /// <summary>
    /// Gives the published MD5 for a pack's version file. It answers with an empty string until
    /// Serve replaces it, and the packs read the field at each call, so they see the newest list.
    /// </summary>
    private Func<string, string> _md5 = _ => "";

    private sealed class Reports(Action<string> record) : IErrorReporter
    {
        public void Send(string text) => record(text);
    }

    public async Task DisposeAsync()
    {
        // Undoes the global state first, then stops the server, and deletes the tree last because
        // the server's folder lies inside it.
        ResRequest.Shutdown();
        AppFacade.ResetForTests();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        _host.Quit();
        World.Reset();
        await _server.DisposeAsync();
        _t.Dispose();
    }

    /// <summary>
    /// Copies a build's server tree over what is already served: files of the same name are
    /// replaced and older ones stay. The MD5 lookup is renewed from the new version.xml, so this
    /// has to run before Packs fetches lists.
    /// </summary>
    private void Serve(string cdn)
    {
        foreach (var (rel, bytes) in ContentTree.Snapshot(cdn))
        {
            string p = Path.Combine(_served, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(p)!);
            File.WriteAllBytes(p, bytes);
        }
        var list = VersionList.Parse(File.ReadAllBytes(Path.Combine(_served, "patchs/version.xml")));
        _md5 = p => list.GetMd5(p) ?? "";
    }

    /// <summary>What the first start does with a package: unpack the archives, copy the pack files.</summary>
    private void Install(string package)
    {
        // Each line of firelist.txt names an archive relative to the package. The pack files are
        // copied afterwards, and their target folder must exist already because File.Copy does not
        // create it.
        foreach (var line in File.ReadAllLines(Path.Combine(package, "firelist.txt")))
            CompressHelper.DeCompressFromFile(Path.Combine(package, line), Util.DataPath);
        foreach (var f in Directory.GetFiles(Path.Combine(package, "patchs")))
            File.Copy(f, Path.Combine(_data, "patchs", Path.GetFileName(f)), overwrite: true);
    }

    /// <summary>The packs with the roles of their positions, each loading its published list.</summary>
    private List<SqliteFilePack> Packs(bool fetch)
    {
        // The position decides the role: index 1 gets the "pack" folder and the ".pz" extension,
        // index 2 and 3 each ignore their own path prefix, and index 2 also sets the no-update
        // state. Reordering the names would give packs the wrong rules.
        var names = new[] { "ldata", "client", "orrinres", "orrinbundle" };
        var packs = new List<SqliteFilePack>();
        for (int i = 0; i < names.Length; i++)
        {
            var p = new SqliteFilePack("patchs/" + names[i] + ".kxdb", "patchs/" + names[i] + ".tolvn", names[i], new DownloadHistory(path => path))
            {
                RemoteVersionFileMd5 = n => _md5(n),
            };
            if (i == 1) p.SetExtInfo(true, "pack", ".pz");
            if (i == 2) { p.AddIgnoreStr("/win/orrinres"); p.SetGameNoUpdateState(true); }
            if (i == 3) p.AddIgnoreStr("/win/orrinbundle");
            p.InitSqlite(fetch, names[i]);
            packs.Add(p);
        }
        // Loading goes on while the host is stepped, so the packs are not ready when InitSqlite
        // returns. After 20 seconds the message names each pack with its result.
        Assert.True(_host.StepUntilReal(() => packs.All(p => p.Result == PackResult.Success), TimeSpan.FromSeconds(20)),
            "packs not loaded: " + string.Join(", ", packs.Select(p => p.GetPackName() + "=" + p.Result)));
        return packs;
    }

    /// <summary>What the packs would download, less the outside files the package never holds.</summary>
    private static List<UpdateInfo> Compare(List<SqliteFilePack> packs)
    {
        var infos = new List<UpdateInfo>();
        foreach (var p in packs) p.CheckUpdateList(infos);
        infos.RemoveAll(i => i.http_str.Contains("/win/orrinbundle/portraits/") || i.http_str.Contains("/win/orrinbundle/tiles/"));
        return infos;
    }

    /// <summary>
    /// The databases have to be closed before Packs opens the same files again.
    /// </summary>
    private static void Close(List<SqliteFilePack> packs) { foreach (var p in packs) p.CloseGameDataBase(); }

    [Fact]
    public async Task A_fresh_package_is_current_and_a_bump_downloads_exactly_the_changed_files()
    {
        ContentBuilder.Build(_t.Src, _t.Out("v1"), steps: Array.Empty<IContentStep>());
        Serve(_t.Out("v1/cdn"));
        Directory.CreateDirectory(Path.Combine(_data, "patchs"));
        Install(_t.Out("v1/package"));

        var packs = Packs(fetch: true);
        // Only the outside files (published on the server alone, fetched by the game when it wants them) are missing.
        var outside = Directory.GetFiles(Path.Combine(_t.Src, "outside"), "*", SearchOption.AllDirectories)
            .Select(f => _server.MainUrl + "win/orrinbundle/" + Path.GetRelativePath(Path.Combine(_t.Src, "outside"), f).Replace('\\', '/') + "?v=1")
            .Order(StringComparer.Ordinal).ToList();
        // Guards the comparison below, which would also succeed if both lists were empty.
        Assert.NotEmpty(outside);
        // Collects without the filter in Compare, as here the outside files are exactly what is
        // expected.
        var all = new List<UpdateInfo>();
        foreach (var p in packs) p.CheckUpdateList(all);
        Assert.Equal(outside, all.Select(i => i.http_str).Order(StringComparer.Ordinal));
        Close(packs);

        string items = "return { [1001] = { name = \"Iron Sword\", price = 150 } }\n";
        _t.Write("luaconfig/items.lua", items);
        // Adds a new file with known content, beside the edited one above. That covers both
        // version rules: the changed items.lua is expected with v=2, the new orb2.png with v=1.
        File.Copy(Path.Combine(_t.Src, "pictures/orb.png"), Path.Combine(_t.Src, "pictures/orb2.png"));
        ContentBuilder.Build(_t.Src, _t.Out("v2"), _t.Out("v1"), Array.Empty<IContentStep>());
        Serve(_t.Out("v2/cdn"));

        packs = Packs(fetch: true);
        var infos = Compare(packs);
        // The list is not sorted, so the order counts too: the client pack is checked before
        // orrinres.
        Assert.Equal(new[] { _server.MainUrl + "pack/client/luaconfig/items.lua.pz?v=2", _server.MainUrl + "win/orrinres/pictures/orb2.png?v=1" },
            infos.Select(i => i.http_str));
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
        // Passes each download to its pack's own handler, which must accept it. The script arrives
        // as a .pz file, yet the data folder has to hold its plain text afterwards.
        foreach (var info in infos)
            Assert.True(info.func!(await http.GetByteArrayAsync(info.http_str)), info.http_str);
        Assert.Equal(items, File.ReadAllText(Path.Combine(_data, "client/luaconfig/items.lua")));
        Assert.True(File.Exists(Path.Combine(_data, "pictures/orb2.png")));
        Close(packs);

        // The next start has nothing left to fetch, from the lists it kept.
        packs = Packs(fetch: false);
        Assert.Empty(Compare(packs));
        Close(packs);
        Assert.Empty(_reports);
    }
}

/// <summary>Tests that drive the client's process-wide state (world, switches, data folder) run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientGlobals
{
    /// <summary>
    /// Test classes join the collection by this constant, so attribute and definition cannot drift
    /// apart.
    /// </summary>
    public const string Name = "client process-wide state";
}
