/*
 * Exercises the bundle loader's on-demand download path against a content server on loopback.
 * Set-up starts the server over a temporary folder, then points AppConst and the loader's catalog
 * at it. Publish records a version and digest in the pack and puts the served bytes in that
 * folder; a test then asks for "hero" and steps the host until the callback answers. The
 * assertions read the loader's own counters and tables together with the server's request log, so
 * they cover bookkeeping as well as the answer.
 */
using Tessel.Client.Tests.Config;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Bundles;

/// <summary>On-demand fetching of published bundles from a real content server on loopback.</summary>
public class DownloadTests : IAsyncLifetime
{
    private LoaderRig _rig = null!;
    private ContentServer _server = null!;
    private readonly string _cdn = Directory.CreateTempSubdirectory("tessel-bundle-cdn").FullName;
    private SqliteFilePack _pack = null!;
    /// <summary>
    /// Failure texts passed on by RecordedScriptFailures; the callback appends under a lock on this
    /// list.
    /// </summary>
    private readonly List<string> _reports = new();
    /// <summary>
    /// Shared by the catalog, the version keys and the folder layout below the server root, so all
    /// three must change together. It has no trailing slash; users add their own.
    /// </summary>
    private const string Prefix = "/win/orrinbundle";

    public async Task InitializeAsync()
    {
        _rig = new LoaderRig(new ClientComposition { Scripts = new RecordedScriptFailures(s => { lock (_reports) _reports.Add(s); }) });
        _server = await ContentServer.StartAsync(_cdn);
        AppConst.UpdateMode = true;
        // The address comes from the running server, so this has to follow StartAsync.
        AppConst.CdnUrl = _server.MainUrl;
        _pack = new SqliteFilePack("patchs/orrinbundle.kxdb", "patchs/orrinbundle.tolvn", "orrinbundle", new TestHistory());
        _pack.AddIgnoreStr(Prefix + "/");
        _rig.Res.Catalog = new PackBundleCatalog(_pack, Prefix);
    }

    /// <summary>
    /// The server is stopped before the folder it serves from is deleted. An IOException from the
    /// deletion is swallowed so that a file still held open does not fail a finished test.
    /// </summary>
    public async Task DisposeAsync()
    {
        _rig.Dispose();
        await _server.DisposeAsync();
        try { Directory.Delete(_cdn, true); } catch (IOException) { }
    }

    /// <summary>
    /// The result serves as the key in m_remote_version, as the request path seen by the server
    /// and, without its leading slash, as the file's place under the CDN folder.
    /// </summary>
    private static string Published(string bundle) => Prefix + "/" + Util.GetAssetsBundlePath(bundle);

    /// <summary>Publishes <paramref name="published"/> as the bundle's bytes (version 3) and serves <paramref name="served"/>.</summary>
    private void Publish(string bundle, byte[] published, byte[]? served)
    {
        string name = Published(bundle);
        // Only the first 8 characters of the upper-case hex digest are stored; for the bytes "abc"
        // that would be 90015098. The digest is taken from the published bytes, not the served
        // ones.
        _pack.m_remote_version[name] = new DbFileInfo { file_name = name, version = 3, file_md5 = Md5Helper.Md5Buffer(published)[..8] };
        // With null the version stays announced but no file exists, which is how the "missing"
        // fault is made.
        if (served == null) return;
        // The leading slash must go: Path.Combine drops the first part when the second is rooted,
        // and the file would land outside the CDN folder.
        string path = Path.Combine(_cdn, name.TrimStart('/'));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, served);
    }

    /// <summary>
    /// Steps the host until the first answer, allowing 20 seconds because the transfer runs over a
    /// real connection. The returned list is the one the callback fills, so a caller's
    /// Assert.Single also catches a double answer received by then.
    /// </summary>
    private List<object?[]?> AskAndWait(string bundle)
    {
        var got = _rig.Ask(bundle);
        Assert.True(_rig.Host.StepUntilReal(() => got.Count > 0, TimeSpan.FromSeconds(20)), "no answer");
        return got;
    }

    /// <summary>
    /// A history key is the bundle's file name without extension, then "#" and the version; the 3
    /// has to match the version set in Publish.
    /// </summary>
    private string HistoryKey(string bundle) => Path.GetFileNameWithoutExtension(Util.GetAssetsBundlePath(bundle)) + "#3";

    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void A_missing_bundle_is_fetched_checked_kept_and_recorded(bool webRequest, bool cache)
    {
        var bytes = LoaderRig.BundleBytes("rdata/hero.kxrd");
        Publish("rdata/hero.kxrd", bytes, bytes);
        _rig.Res.SetNewDownloadMode(webRequest);
        _rig.Res.SetCacheDownloadMode(cache);

        var got = AskAndWait("hero");
        // The text is built from the bundle name by BundleBytes, so matching it proves that the
        // downloaded bytes were opened and the asset read from them.
        Assert.Equal("rdata/hero.kxrd:a", Assert.IsType<TextAsset>(Assert.Single(got)![0]).text);
        Assert.True(_rig.Res.m_download_history.ContainsKey(HistoryKey("rdata/hero.kxrd")));
        Assert.Equal(0, _rig.Res.m_cur_download_count);
        // Exactly one request for this path may have reached the server, so a needless retry would
        // fail here.
        var hit = Assert.Single(_server.Requests, r => r.Path == Published("rdata/hero.kxrd"));
        Assert.Contains("v=3", hit.Query);
        string local = _rig.PathOf("rdata/hero.kxrd");
        if (cache)
        {
            // Usable at once; the file comes later. Deleting the bundle keeps its object until the bytes are written.
            Assert.False(File.Exists(local));
            Assert.Equal(1, _rig.Res.GetDownloadCacheFileCount());
            _rig.Res.UnloadAssetBundle("hero");
            Assert.False(_rig.Res.m_download_www["rdata/hero.kxrd"].IsUnloaded);
            _rig.Res.WriteCacheFile();
            Assert.True(_rig.Res.m_download_www.Count == 0);
        }
        // Checked in both modes: without the cache the file must already be on disk when the
        // answer arrives, with it only after WriteCacheFile.
        Assert.Equal(bytes, File.ReadAllBytes(local));
        Assert.Empty(_reports);
    }

    /// <summary>
    /// Each fault is paired with both download techniques. The name selects the set-up in the
    /// test's switch and also the kind of report expected.
    /// </summary>
    public static TheoryData<string, bool> Faults() => new()
    {
        { "missing", true }, { "missing", false },
        { "flipped", true }, { "flipped", false },
        { "not a bundle", true }, { "not a bundle", false },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_bundle_that_cannot_be_fetched_intact_answers_nothing_and_leaves_no_trace(string fault, bool webRequest)
    {
        var bytes = LoaderRig.BundleBytes("rdata/hero.kxrd");
        var junk = "definitely not a bundle"u8.ToArray();
        switch (fault)
        {
            case "missing": Publish("rdata/hero.kxrd", bytes, null); break;
            case "flipped":
                Publish("rdata/hero.kxrd", bytes, bytes);
                // The stored file stays identical to the published bytes; one byte changes in the
                // response, leaving the digest comparison to notice it.
                _server.Faults.Add(new FaultRule { Path = "hero|aGVybw", Kind = FaultKind.FlipByte, Offset = 40 });
                break;
            // The junk is published with its own digest, so the digest check passes and the
            // failure comes only when the bytes are opened as a bundle.
            default: Publish("rdata/hero.kxrd", junk, junk); break;
        }
        _rig.Res.SetNewDownloadMode(webRequest);

        var got = AskAndWait("hero");
        Assert.Null(Assert.Single(got));
        Assert.False(File.Exists(_rig.PathOf("rdata/hero.kxrd")));
        // From here on each table a download touches must be back to empty or zero; a leftover
        // count or list entry would keep a slot occupied for later loads.
        Assert.Equal(0, _rig.Res.m_download_history.Count);
        Assert.Empty(_rig.Res.m_download_www);
        Assert.Equal(0, _rig.Res.GetDownloadCacheFileCount());
        Assert.Equal(0, _rig.Res.m_cur_download_count);
        Assert.Empty(_rig.Res.m_update_load_list);
        // Junk with a matching digest is reported as "download", the same as a missing file; only
        // the flipped byte gives "md5".
        string kind = fault switch { "missing" => "download", "flipped" => "md5", _ => "download" };
        lock (_reports) Assert.Contains(_reports, r => r.StartsWith($"res {kind} error occurr, url:", StringComparison.Ordinal));
        // Once it needed a download it keeps needing one for the rest of the run.
        Assert.True(_rig.Res.CheckUpdateState("rdata/hero.kxrd", true));
        if (webRequest && fault == "missing")
            lock (_reports) Assert.Contains(_reports, r => r.StartsWith("res download again ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_older_technique_gives_up_on_a_stalled_transfer_after_half_the_timeout()
    {
        var bytes = LoaderRig.BundleBytes("rdata/hero.kxrd");
        Publish("rdata/hero.kxrd", bytes, bytes);
        _server.Faults.Add(new FaultRule { Path = "", Kind = FaultKind.StallBeforeHeaders, Seconds = 20 });
        // Half of 2 is 1 second of virtual time, the lower bound asserted below. The 20-second
        // stall is far longer, so the answer cannot come from the transfer finishing.
        _rig.Res.SetDownloadFileTimeout(2);
        double started = _rig.Host.VirtualTime;
        var got = AskAndWait("hero");
        Assert.Null(Assert.Single(got));
        Assert.InRange(_rig.Host.VirtualTime - started, 1.0, 3.0);
        lock (_reports) Assert.Contains(_reports, r => r.StartsWith("res timeout error occurr", StringComparison.Ordinal));
    }

    [Fact]
    public void A_current_local_bundle_is_not_fetched()
    {
        var bytes = LoaderRig.BundleBytes("rdata/hero.kxrd");
        Publish("rdata/hero.kxrd", bytes, bytes);
        // The local bytes equal the published ones, and the empty request log below then shows
        // that the server was not contacted at all.
        _rig.Write("rdata/hero.kxrd", bytes);
        var got = AskAndWait("hero");
        Assert.NotNull(Assert.Single(got));
        Assert.Empty(_server.Requests);
        Assert.Contains("rdata/hero.kxrd", _rig.Res.m_has_use_res_list);
    }

    [Fact]
    public void An_unpublished_bundle_answers_at_once()
    {
        // There is no stepping between the request and the assertion, so the callback has to run
        // inside the LoadAsset call.
        var got = _rig.Ask("ghost");
        Assert.Null(Assert.Single(got));
    }

    /// <summary>
    /// In the last row a repeated key leaves a count of 1 although the text holds two distinct
    /// keys, so a reader that skips duplicates and carries on would fail it.
    /// </summary>
    [Theory]
    [InlineData("a#1:b#2", 2)]
    [InlineData("", 1)]
    [InlineData("a#1:a#1:b#2", 1)]
    public void The_history_file_is_read_as_keys_joined_by_colons(string text, int keys)
    {
        File.WriteAllText(_rig.Root + ResourceManager.DownloadHistoryFile, text);
        _rig.Res.ReadDownloadHistory();
        Assert.Equal(keys, _rig.Res.m_download_history.Count);
    }

    [Fact]
    public void The_history_is_saved_when_it_grew_and_read_back_by_the_next_run()
    {
        var bytes = LoaderRig.BundleBytes("rdata/hero.kxrd");
        Publish("rdata/hero.kxrd", bytes, bytes);
        _rig.Res.AddDownloadHistory("rdata/" + Path.GetFileName(Util.GetAssetsBundlePath("rdata/hero.kxrd")));
        // A bundle without a published version adds no key, which is why the saved file below
        // holds only two.
        _rig.Res.AddDownloadHistory("rdata/unpublished.kxrd");
        _rig.Res.m_download_history.AddKey("older#1");
        // Moves the last save far into the past so that the next one falls due within the 10
        // seconds stepped below.
        _rig.Res.m_last_save_download_history_time = -1000;
        string file = _rig.Root + ResourceManager.DownloadHistoryFile;
        Assert.True(_rig.Host.StepUntil(() => File.Exists(file), 10), string.Join("\n", _rig.Lines));
        Assert.Equal(HistoryKey("rdata/hero.kxrd") + ":older#1", File.ReadAllText(file));
        // Keys are computed from bundle file names (the Base64 stems), as the update paths hand them over.
        Assert.True(_rig.Res.ExistDownloadHistory(Util.GetAssetsBundlePath("rdata/hero.kxrd")));
        Assert.False(_rig.Res.ExistDownloadHistory("rdata/unpublished.kxrd"));
    }
}
