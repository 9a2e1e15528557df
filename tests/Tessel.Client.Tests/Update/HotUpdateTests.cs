/*
 * Runs the update manager frame by frame against a content server with a main and a backup port,
 * and checks requests, messages, states and installed files. Most tests publish content,
 * optionally add a fault or damage the version list, then let the rig run the whole update. Tests
 * that stop between steps drive it by hand: the version list must be loaded first, and only then
 * is CheckVersionFile started as a coroutine on an UpdateDriver. Published files, the server log
 * and the data folder live in the rig, so a test that starts a second manager closes the first and
 * clears the log before calling Fresh.
 */
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Update;

/// <summary>The update manager against the real content server: whole updates, retries, digest decisions, version list faults.</summary>
public sealed class HotUpdateTests : IAsyncLifetime
{
    private readonly UpdateRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    /// <summary>
    /// Publishes 15 files under several roots: 6 lua data files, 2 lua configuration files, 4
    /// pictures and 3 bundle files. The first test relies on these counts.
    /// </summary>
    private void PublishMixed()
    {
        _r.Content.AddRandom("/ldata/lua/", 6, 3000, 1);
        _r.Content.Add("/client/luaconfig/items.lua", "return { sword = 1, shield = 2 }\n"u8.ToArray());
        _r.Content.Add("/client/luaconfig/maps.lua", System.Text.Encoding.UTF8.GetBytes(new string('m', 20000)));
        _r.Content.AddRandom("/win/orrinres/pictures/", 4, 5000, 2);
        _r.Content.AddRandom("/win/orrinbundle/rdata/", 3, 40000, 3);
        _r.Content.Write();
    }

    [Fact]
    public void Update_installs_every_file_records_it_and_a_second_start_finds_nothing()
    {
        PublishMixed();
        Assert.True(_r.Run(), "update did not complete: " + _r.M.m_cur_state);
        Assert.Equal(15, _r.M.GetNeedUpdateCount());
        Assert.Equal(15, _r.M.m_loaded_count);
        Assert.Equal(1f, _r.LastProgress);
        _r.AssertAllInstalled();
        Assert.Equal("1.0.1", GameConfig.Instance!.GetValue("scriptsver"));
        // The byte counter must end exactly on the announced total; a file counted twice or left
        // out would show here.
        Assert.Equal(_r.M.m_all_update_size, _r.M.m_cur_update_size);
        Assert.Matches(@"^\d+ K/\d+ K$", _r.M.GetCurDownloadFileInfo());

        // Rows hold the full digest of what was served.
        var db = new Sqlite3tool();
        // Reads the pack's database directly, so the check does not depend on what the manager
        // holds in memory. It is closed again before the second start uses the same folder.
        db.OpenOrCreateDb(Path.Combine(_r.Data, "patchs/orrinbundle.kxdb"));
        var rows = db.CacheFileList();
        db.CloseDb();
        Assert.Equal(3, rows.Count);
        // The expected digest is taken over the bytes as served, not over the content passed to
        // Add.
        Assert.All(rows, row => Assert.Equal(Md5Helper.Md5Buffer(_r.Content.Served(row.file_name)), row.file_md5));

        // Routing after the update.
        Assert.True(_r.M.IsRemoteFile("/win/orrinbundle/rdata/f0.bin"));
        Assert.Equal(1, _r.M.GetFileVersion("/client/luaconfig/items.lua"));
        Assert.False(_r.M.FileNeedUpdate("/win/orrinbundle/rdata/f1.bin", true));
        // A path that belongs to no pack gives an empty pack name and version 0 rather than an
        // exception.
        Assert.Equal("", _r.M.FindPackNameByFile("/elsewhere/x.bin"));
        Assert.Equal(0, _r.M.GetFileVersion("/elsewhere/x.bin"));

        // The first manager is closed before Fresh sets up the next one on the same data folder.
        // With the log cleared, any request seen below comes from the second start.
        _r.M.Close();
        _r.Server.ClearLog();
        _r.Fresh();
        Assert.True(_r.Run());
        Assert.Equal(0, _r.M.GetNeedUpdateCount());
        Assert.Empty(_r.FileRequests());
        // The local version files already carry the listed digests: none is fetched again.
        Assert.DoesNotContain(_r.Server.Requests, q => q.Path.EndsWith(".tolvn", StringComparison.Ordinal));
    }

    [Fact]
    public void Bumped_content_downloads_only_the_changed_files()
    {
        PublishMixed();
        Assert.True(_r.Run());
        _r.M.Close();
        // One existing file gets new bytes and version 2, and one path is new. The other 14 files
        // stay as installed and must not be requested.
        _r.Content.Add("/ldata/lua/f2.bin", new byte[] { 1, 2, 3 }, version: 2);
        _r.Content.Add("/win/orrinres/pictures/new.bin", new byte[] { 9 });
        _r.Content.Write();
        _r.Server.ClearLog();
        _r.Fresh();
        Assert.True(_r.Run());
        // The paths are sorted before comparing because the test does not fix the order in which
        // downloads reach the server.
        Assert.Equal(new[] { "/ldata/lua/f2.bin", "/win/orrinres/pictures/new.bin" },
            _r.FileRequests().Select(q => q.Path).OrderBy(p => p, StringComparer.Ordinal));
        _r.AssertAllInstalled();
    }

    [Fact]
    public void A_file_failing_twice_is_fetched_a_third_time_from_the_backup_with_count_reset()
    {
        _r.Content.Add("/ldata/one.bin", new byte[5000]);
        _r.Content.Write();
        // The fault has no Times limit and covers only the main server, so the third attempt can
        // succeed only because it goes to the backup.
        _r.Server.Faults.Add(new FaultRule { Path = "one\\.bin$", Port = ContentPort.Main, Kind = FaultKind.Status, Status = 500 });
        Assert.True(_r.Run());
        var hits = _r.FileRequests();
        Assert.Equal(new[] { ContentPort.Main, ContentPort.Main, ContentPort.Backup }, hits.Select(h => h.Server));
        Assert.Single(_r.Reports, m => m.StartsWith("second download again " + _r.Server.BackupUrl, StringComparison.Ordinal));
        _r.AssertAllInstalled();
    }

    public static TheoryData<bool> Decisions => new() { true, false };

    [Theory]
    [MemberData(nameof(Decisions))]
    public void A_double_digest_failure_waits_for_the_player_and_both_decisions_finish(bool downloadAgain)
    {
        _r.Content.Add("/ldata/bad.bin", new byte[8000]);
        _r.Content.AddRandom("/ldata/ok/", 3, 2000, 5);
        _r.Content.Write();
        // One flipped byte makes the download arrive but fail its digest. That leads to the
        // player's decision, whereas the status 500 in the test above is retried without asking.
        _r.Server.Faults.Add(new FaultRule { Path = "bad\\.bin$", Port = ContentPort.Main, Kind = FaultKind.FlipByte, Offset = 10 });

        // The run ends at the question instead of at the finish. By then the file has failed its
        // digest twice, and one report was written for each failure.
        Assert.True(_r.Run(() => _r.M.m_stop_update_state), "no digest decision asked");
        Assert.Equal(ResUpdateManager.DefaultMd5ErrorText, Assert.Single(_r.Bodies(NotiConst.UPDATE_RES_MD5_ERROR)));
        Assert.Single(_r.Reports, m => m.StartsWith("md5 check error download again", StringComparison.Ordinal));
        Assert.Single(_r.Reports, m => m.StartsWith("show download md5 error", StringComparison.Ordinal));
        // While the player decides nothing new starts.
        int started = _r.M.StartedDownloads;
        _r.Host.Step(10);
        Assert.Equal(started, _r.M.StartedDownloads);
        Assert.False(_r.M.IsFinish);

        // StartMd5WaitUpdateInfo fetches the file once more, now from the backup.
        // EndMd5WaitUpdateInfo goes on without another request and leaves the file's name in
        // AppConst.IgnoreMd5File.
        if (downloadAgain) _r.M.StartMd5WaitUpdateInfo();
        else _r.M.EndMd5WaitUpdateInfo();
        Assert.True(_r.Until(() => _r.M.IsFinish));
        var bad = _r.FileRequests().Where(q => q.Path.EndsWith("bad.bin", StringComparison.Ordinal)).ToList();
        if (downloadAgain)
        {
            Assert.Equal(new[] { ContentPort.Main, ContentPort.Main, ContentPort.Backup }, bad.Select(b => b.Server));
            _r.AssertAllInstalled();
            Assert.Null(AppConst.IgnoreMd5File);
        }
        else
        {
            // Both requests are the ones made before the question; declining adds no third.
            Assert.Equal(2, bad.Count);
            Assert.EndsWith("bad.bin", AppConst.IgnoreMd5File);
        }
    }

    public static TheoryData<string, string> BadLists => new()
    {
        { "not xml", "<<<" },
        { "pack missing", "<?xml version=\"1.0\"?><v><l><p pack_name=\"ldata\" md5=\"00\"/></l></v>" },
        { "no list", "<?xml version=\"1.0\"?><v/>" },
        // Digests no file can have: before, every pack fetched its version file again for ever.
        { "short digests", ListWithDigest("0AFF007B") },
        { "not hexadecimal", ListWithDigest(new string('Z', 32)) },
    };

    /// <summary>
    /// Gives every configured pack the same digest, so the list is complete and only the digest is
    /// wrong. "0AFF007B" is hexadecimal but has 8 characters, while 32 times 'Z' has the right
    /// length but no hexadecimal digit.
    /// </summary>
    private static string ListWithDigest(string md5) =>
        "<?xml version=\"1.0\"?><v><l>" + string.Concat(Publisher.Packs.Select(p => $"<p pack_name=\"{p}\" md5=\"{md5}\"/>")) + "</l></v>";

    [Theory]
    [MemberData(nameof(BadLists))]
    public void An_unusable_version_list_is_reported_tried_on_the_other_server_then_put_to_the_player(string _, string list)
    {
        _r.Content.Add("/ldata/a.bin", new byte[100]);
        _r.Content.Write();
        // The sound list is kept before it is overwritten, so it can be put back for the retry.
        byte[] good = File.ReadAllBytes(Path.Combine(_r.Served, "patchs/version.xml"));
        _r.Content.Put("patchs/version.xml", System.Text.Encoding.UTF8.GetBytes(list));

        // The list is requested directly because the update cannot go past this step until the
        // player answers.
        _r.M.DownLoadVersionFile();
        Assert.True(_r.Until(() => _r.Bodies(NotiConst.UPDATE_RES_MD5_ERROR).Any()), "player not asked");
        var fetches = _r.Server.Requests.Where(q => q.Path == "/patchs/version.xml").ToList();
        Assert.Equal(new[] { ContentPort.Main, ContentPort.Backup }, fetches.Select(f => f.Server));
        Assert.Equal(2, _r.Reports.Count(m => m.StartsWith("version file unusable", StringComparison.Ordinal)));
        // Only the two lists built by ListWithDigest must give the digest message; the others are
        // unusable for a different reason.
        if (list.Contains("md5=\"0AFF007B\"") || list.Contains("ZZZZ"))
            Assert.Contains(_r.Reports, m => m.Contains("is not 32 hexadecimal characters", StringComparison.Ordinal));
        Assert.False(_r.M.VersionFileLoad());
        // Twenty more frames must not cause a third fetch: after one try on each server the
        // manager waits for the player.
        _r.Host.Step(20);
        Assert.Equal(2, _r.Server.Requests.Count(q => q.Path == "/patchs/version.xml"));

        // Download again: the server has a sound list by now.
        _r.Content.Put("patchs/version.xml", good);
        // With no list loaded, this answer requests the version list again, not a content file.
        _r.M.StartMd5WaitUpdateInfo();
        Assert.True(_r.Until(_r.M.VersionFileLoad));
        // The coroutine needs a component to run on. It is started only now because
        // CheckVersionFile works from the loaded list.
        var driver = new GameObject("d").AddComponent<UpdateDriver>();
        driver.Rig = _r;
        driver.StartCoroutine(_r.M.CheckVersionFile());
        Assert.True(_r.Until(() => _r.M.IsFinish));
        _r.AssertAllInstalled();
    }

    [Theory]
    [InlineData("../../../../../../etc/passwd")]
    [InlineData("unknownpack")]
    public void A_pack_the_configuration_does_not_name_is_ignored_and_reported(string extra)
    {
        _r.Content.Add("/ldata/a.bin", new byte[100]);
        _r.Content.Write();
        var list = VersionList.Parse(File.ReadAllBytes(Path.Combine(_r.Served, "patchs/version.xml")));
        // The added digest is 32 hexadecimal characters, so the entry can be refused only for its
        // name. One case uses parent-folder steps, the other a plain unknown name.
        list.Packs.Add(new VersionList.Pack(extra, new string('A', 32)));
        _r.Content.Put("patchs/version.xml", list.Write());

        Assert.True(_r.Run(), "update did not complete: " + _r.M.m_cur_state);
        _r.AssertAllInstalled();
        // The name must not enter the manager's own tables either, and asking for its digest gives
        // an empty string.
        Assert.False(_r.M.m_version_file_update.ContainsKey(extra));
        Assert.Equal("", _r.M.GetRemoteVersionFileMd5(extra));
        Assert.Contains(_r.Reports, m => m == "version file names a pack that is not configured, ignored: " + extra);
    }

    [Fact]
    public void A_version_list_that_never_comes_is_asked_for_again_and_again_but_not_on_every_frame()
    {
        // No Port is set, so the backup fails as well and no round can succeed.
        _r.Server.Faults.Add(new FaultRule { Path = "version\\.xml$", Kind = FaultKind.Status, Status = 503 });
        _r.M.DownLoadVersionFile();
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Until serves as a clock here: it keeps stepping frames until three seconds have passed,
        // and its result is not needed.
        _r.Until(() => sw.Elapsed.TotalSeconds > 3, 5);
        int fetches = _r.Server.Requests.Count(q => q.Path == "/patchs/version.xml");
        // Each round is one try on each server, a round a second.
        Assert.InRange(fetches, 4, 10);
        Assert.Contains(_r.Server.Requests, q => q.Server == ContentPort.Backup);
        Assert.False(_r.M.VersionFileLoad());
        Assert.True(_r.Reports.Count(m => m.StartsWith("request version file error", StringComparison.Ordinal)) >= 2);
    }

    [Fact]
    public void Going_on_without_a_usable_list_keeps_the_local_lists_and_finishes()
    {
        _r.Content.Add("/ldata/a.bin", new byte[100]);
        _r.Content.Write();
        // A local pack state from an earlier run.
        Directory.CreateDirectory(Path.Combine(_r.Data, "patchs"));
        // The local version files match the published content, but a.bin itself is not in the data
        // folder. The update therefore still has a file to download, using the local lists alone.
        foreach (var p in Publisher.Packs)
            File.Copy(Path.Combine(_r.Served, "patchs", p + ".tolvn"), Path.Combine(_r.Data, "patchs", p + ".tolvn"));
        File.WriteAllText(Path.Combine(_r.Data, "ver.flag"), "1");
        _r.Content.Put("patchs/version.xml", "garbage"u8.ToArray());

        _r.M.DownLoadVersionFile();
        Assert.True(_r.Until(() => _r.Bodies(NotiConst.UPDATE_RES_MD5_ERROR).Any()));
        // Declining makes VersionFileLoad true at once, with no frame stepped in between, although
        // no usable list ever arrived.
        _r.M.EndMd5WaitUpdateInfo();
        Assert.True(_r.M.VersionFileLoad());
        var driver = new GameObject("d").AddComponent<UpdateDriver>();
        driver.Rig = _r;
        driver.StartCoroutine(_r.M.CheckVersionFile());
        Assert.True(_r.Until(() => _r.M.IsFinish));
        Assert.DoesNotContain(_r.Server.Requests, q => q.Path.EndsWith(".tolvn", StringComparison.Ordinal));
        _r.AssertAllInstalled();
    }

    [Fact]
    public void An_empty_update_completes_on_the_step_after_the_list_and_waits_for_the_network()
    {
        // Writing without adding a file publishes packs with empty lists, so there is nothing to
        // download.
        _r.Content.Write();
        _r.Fresh(NetworkReachability.NotReachable);
        _r.Content.Write();
        // No network: the version list cannot come; hand the manager the published list as if it had.
        Assert.Null(_r.M.ParseVersionFile(File.ReadAllBytes(Path.Combine(_r.Served, "patchs/version.xml"))));
        // The network is needed until Update_List is reached. It is then cut, to show that even an
        // empty update does not complete offline.
        Application.Settings.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        var driver = new GameObject("d").AddComponent<UpdateDriver>();
        driver.Rig = _r;
        driver.StartCoroutine(_r.M.CheckVersionFile());
        Assert.True(_r.Until(() => _r.M.m_cur_state == UpdateState.Update_List));
        Application.Settings.Reachability = NetworkReachability.NotReachable;
        _r.Host.Step(5);
        Assert.Equal(UpdateState.Update_List, _r.M.m_cur_state);
        Assert.Equal(0f, _r.LastProgress);
        Application.Settings.Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        _r.Host.Step();
        // The first frame with a network completes the update and reports 1; the frame after it
        // reports 100.
        Assert.Equal(UpdateState.Complate, _r.M.m_cur_state);
        Assert.Equal(1f, _r.LastProgress);
        _r.Host.Step();
        Assert.Equal(100f, _r.LastProgress);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "", true)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "1", false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "", false)]
    public void A_large_update_on_a_mobile_network_asks_first(NetworkReachability net, string ignoreWindow, bool asks)
    {
        _r.Content.AddRandom("/ldata/big/", 2, 600 * 1024, 9);
        _r.Content.Write();
        _r.Fresh(net, c => c.SetValue("IgnoreUpdateWindow", ignoreWindow));
        if (!asks)
        {
            Assert.True(_r.Run());
            Assert.Empty(_r.Bodies(NotiConst.UPDATE_ENSURE));
            return;
        }
        // Waiting for three messages shows that the question is posted repeatedly while the
        // manager stays in Show_Update.
        Assert.True(_r.Run(() => _r.Bodies(NotiConst.UPDATE_ENSURE).Count() >= 3));
        Assert.Equal(UpdateState.Show_Update, _r.M.m_cur_state);
        // Two files of 600 * 1024 bytes are 1,228,800 bytes; divided by 1,048,576 that is 1.17.
        Assert.Equal("Update of 1.17M?", _r.Bodies(NotiConst.UPDATE_ENSURE).First());
        Assert.Empty(_r.FileRequests());
        // Setting the state plays the part of the player agreeing; until then no file was
        // requested.
        _r.M.SetUpdateState(UpdateState.Update_List);
        Assert.True(_r.Until(() => _r.M.IsFinish));
        _r.AssertAllInstalled();
    }

    [Fact]
    public void Downloads_in_flight_never_exceed_the_limit_and_start_one_per_frame()
    {
        _r.Content.AddRandom("/ldata/many/", 40, 20000, 4);
        _r.Content.Write();
        _r.Fresh(configure: c => c.SetValue("UpdateMaxCount", "3,3,3"));
        // At 200,000 bytes a second a 20,000 byte file takes about a tenth of a second. Downloads
        // then overlap long enough for the limit to be reached.
        _r.Server.Faults.Add(new FaultRule { Path = "many", Kind = FaultKind.Throttle, BytesPerSecond = 200_000 });
        _r.Prepare();
        Assert.True(_r.Until(() => _r.M.m_cur_state == UpdateState.Update_List));
        int most = 0;
        int before = _r.M.StartedDownloads;
        _r.Host.Step();
        Assert.True(_r.M.StartedDownloads - before <= 1);
        // The condition also samples the downloads in flight each time it is evaluated, keeping
        // the highest count.
        Assert.True(_r.Until(() =>
        {
            most = Math.Max(most, _r.M.m_loadind_map.Count);
            return _r.M.IsFinish;
        }, 30));
        // Equality checks both sides: the limit is never seen exceeded, and it is really used. A
        // manager loading one file at a time would fail with 1.
        Assert.Equal(3, most);
        _r.AssertAllInstalled();
    }
}
