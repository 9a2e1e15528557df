/*
 * Drives the background downloader through BackgroundRig: a test publishes bundles, optionally
 * adds a fault rule to the content server, queues addresses and steps the host with Until until
 * the script callback has reported. Results are read from four places: the script's "ok:KiB" list,
 * the server's request log, the recorded failures and the files under the data folder. Downloads
 * run on a worker while the host is stepped by the test, so state that may lag behind a report is
 * polled and not asserted at once. Each test gets its own rig, started and disposed through
 * IAsyncLifetime.
 */
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Background;

/// <summary>The background downloader against a real content server: order, faults, pacing, the loader, the history.</summary>
public sealed class BackgroundDownloadTests : IAsyncLifetime
{
    private readonly BackgroundRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    /// <summary>
    /// Counts the reports heard so far. The empty case is separate because splitting an empty
    /// string still yields one element; "true:16,true:17" gives 2.
    /// </summary>
    private int Told() => _r.Told.Length == 0 ? 0 : _r.Told.Split(',').Length;

    [Fact]
    public void Queued_files_arrive_in_order_checked_and_whole_and_the_one_script_function_hears_each()
    {
        var names = Enumerable.Range(0, 3).Select(i => $"rdata/q{i}.kxrd").ToArray();
        // Sizes of 16, 17 and 18 KiB make the reports distinguishable, so their order can be read
        // from the text.
        var files = names.Select((n, i) => _r.Bundle(n, 16 * 1024 + i * 1024, seed: i)).ToArray();
        foreach (var f in files) _r.Queue(f.Url, f.Local, 5000);

        Assert.True(_r.Until(() => Told() == 3), _r.Told);
        Assert.Equal("true:16,true:17,true:18", _r.Told);
        foreach (var f in files) Assert.Equal(f.Bytes, File.ReadAllBytes(f.Local));
        // The address carries the published version; the files were fetched one after another.
        var hits = names.Select(n => Assert.Single(_r.Hits(BackgroundRig.Published(n)))).ToArray();
        Assert.All(hits, h => Assert.Equal("?v=3", h.Query));
        // The hits stand in queue order, so sorting them by time must leave the sequence
        // unchanged.
        Assert.Equal(hits.OrderBy(h => h.Time).Select(h => h.Path), hits.Select(h => h.Path));
        Assert.Empty(_r.TempFiles());
        // Delayed recording: the addresses wait for the scripts.
        Assert.Equal(files.Select(f => f.Url + "?v=3"), _r.Down.m_version_file_list);
        Assert.Equal(0, _r.Res.m_download_history.Count);
        Assert.Empty(_r.Failures);
        // Idle, the worker sleeps on its signal.
        Assert.True(_r.Until(() => (_r.Down.m_normal_thread!.ThreadState & ThreadState.WaitSleepJoin) != 0, 5));
    }

    /// <summary>
    /// Four ways to break a transfer: bytes stop coming, the connection closes, a byte is altered
    /// so that only a check of the content can notice, or the server refuses. Each call builds new
    /// rules, because the theories below write Path and Times into the one they receive.
    /// </summary>
    public static TheoryData<string, FaultRule> Faults() => new()
    {
        { "stall", new FaultRule { Kind = FaultKind.StallAfter, Bytes = 100 } },
        { "drop", new FaultRule { Kind = FaultKind.CloseAfter, Bytes = 100 } },
        { "flip", new FaultRule { Kind = FaultKind.FlipByte, Offset = 100 } },
        { "404", new FaultRule { Kind = FaultKind.Status, Status = 404 } },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_transfer_that_fails_once_is_tried_again_after_a_pause_and_reported_only_as_done(string fault, FaultRule rule)
    {
        var f = _r.Bundle("rdata/once.kxrd");
        // A short timeout lets the stall case reach its second try within the 15 seconds Until
        // waits by default.
        _r.Down.m_dowmload_timeout = 2;
        rule.Path = "b25jZQ";
        // The fault is spent on the first request, so the second one goes through.
        rule.Times = 1;
        _r.Server.Faults.Add(rule);
        _r.Queue(f.Url, f.Local, 5000);

        Assert.True(_r.Until(() => Told() == 1), fault);
        Assert.Equal("true:16", _r.Told);
        Assert.Equal(f.Bytes, File.ReadAllBytes(f.Local));
        var hits = _r.Hits(BackgroundRig.Published("rdata/once.kxrd"));
        Assert.Equal(2, hits.Count);
        // The rig sets the first pause to 0.05 s; the bound of 0.04 leaves a little slack for
        // timing.
        Assert.True(hits[1].Time - hits[0].Time >= TimeSpan.FromSeconds(0.04), fault + ": asked again without a pause");
        Assert.Empty(_r.Failures);
        Assert.Empty(_r.TempFiles());
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_transfer_that_keeps_failing_is_given_up_after_paced_tries_reported_once_and_leaves_nothing(string fault, FaultRule rule)
    {
        var bad = _r.Bundle("rdata/bad.kxrd");
        var good = _r.Bundle("rdata/good.kxrd", seed: 2);
        Directory.CreateDirectory(Path.GetDirectoryName(bad.Local)!);
        // An existing file at the destination shows whether a failed download touches it.
        File.WriteAllText(bad.Local, "the old file");
        _r.Down.m_dowmload_timeout = 2;
        rule.Path = "YmFk";
        _r.Server.Faults.Add(rule);
        // The failing file is queued first, yet the good one is expected to be reported first: the
        // retries must not hold up the queue.
        _r.Queue(bad.Url, bad.Local, 5000);
        _r.Queue(good.Url, good.Local, 5000);

        Assert.True(_r.Until(() => Told() == 2, 30), fault + ": " + _r.Told);
        // The queue went on past the failing file; the failure is heard once, after the last try.
        Assert.Matches(@"^true:16,false:\d+$", _r.Told);
        Assert.Equal(good.Bytes, File.ReadAllBytes(good.Local));
        var hits = _r.Hits(BackgroundRig.Published("rdata/bad.kxrd"));
        // One first request plus m_retry_count further ones.
        Assert.Equal(1 + _r.Down.m_retry_count, hits.Count);
        for (int i = 1; i < hits.Count; i++)
            Assert.True(hits[i].Time - hits[i - 1].Time >= TimeSpan.FromSeconds(0.04), fault + ": asked again without a pause");
        // A stall ends in the timeout message, which carries the full address; the other faults
        // share the completion error.
        string expected = fault == "stall" ? "auto download res timeout:" + bad.Url + "?v=3" : "DownloadFileCompleted download error:";
        // The first assertion finds exactly one failure with the expected text, the second shows
        // that no other failure was recorded beside it.
        Assert.Single(_r.Failures, s => s.StartsWith(expected, StringComparison.Ordinal));
        Assert.Single(_r.Failures);
        // Nothing half-written or unchecked took the old file's place.
        Assert.Equal("the old file", File.ReadAllText(bad.Local));
        // Polled, because the temporary file may go a moment after the report is heard.
        Assert.True(_r.Until(() => _r.TempFiles().Length == 0, 5), string.Join(",", _r.TempFiles()));
        Assert.DoesNotContain(_r.Down.m_version_file_list, u => u.StartsWith(bad.Url, StringComparison.Ordinal));
    }

    [Fact]
    public void A_dead_server_is_asked_at_a_growing_pause_not_in_a_tight_loop()
    {
        // Ten files keep the queue from running empty during the measured time.
        var jobs = Enumerable.Range(0, 10).Select(i => _r.Bundle($"rdata/dead{i}.kxrd", 1024, seed: i)).ToArray();
        _r.Server.Faults.Add(new FaultRule { Path = "", Kind = FaultKind.Status, Status = 503 });
        _r.Down.Pacer.LongestPause = 0.4f;
        foreach (var j in jobs) _r.Queue(j.Url, j.Local, 5000);
        // The condition is never true, so this only steps the host for 1.5 seconds.
        _r.Until(() => false, 1.5);
        // In 1.5 s the pauses (0.05, 0.1, 0.2, 0.4, 0.4...) allow a handful of requests; a loop without them, hundreds.
        int asked = _r.Server.Requests.Count;
        // By the pauses alone, requests fall at about 0, 0.05, 0.15, 0.35, 0.75 and 1.15 s, which
        // makes six; the range allows for timing on either side.
        Assert.InRange(asked, 3, 9);
        // A file is reported only after its first request and all its retries. With a retry count
        // of 2, six requests could end at most two files, and one more is allowed as slack.
        Assert.True(Told() <= asked / (1 + _r.Down.m_retry_count) + 1);
        Assert.All(_r.Failures, s => Assert.StartsWith("DownloadFileCompleted download error:", s));
        Assert.Equal(Told(), _r.Failures.Count);
    }

    [Fact]
    public void A_transfer_gives_way_when_the_loader_fetches_the_same_bundle_and_is_not_fetched_again()
    {
        // A real bundle, because the loader has to open it and find "a"; the long text is padding
        // that keeps the throttled transfer running when the loader asks.
        var w = new BundleWriter().AddText("a", "hero:a").AddText("big", new string('x', 64 * 1024));
        var bytes = w.ToArray();
        string published = BackgroundRig.Published("rdata/hero.kxrd");
        _r.Publish(published, bytes);
        string url = _r.Server.MainUrl + published.TrimStart('/');
        string local = _r.Data + Util.GetAssetsBundlePath("rdata/hero.kxrd");
        // With Times at 1 only the background request is slowed, and the loader's own request runs
        // at full speed.
        _r.Server.Faults.Add(new FaultRule { Path = "aGVybw", Kind = FaultKind.Throttle, BytesPerSecond = 8 * 1024, Times = 1 });
        _r.Queue(url, local, 30000);
        // The loader must ask while bytes are already flowing, or there would be no transfer to
        // give way.
        Assert.True(_r.Until(() => _r.Down.m_cur_download_size > 0), "the transfer did not start");
        // While bytes flow the worker waits on its signal, it does not spin.
        Assert.NotEqual(0, (int)(_r.Down.m_normal_thread!.ThreadState & ThreadState.WaitSleepJoin));

        var got = new List<object?[]?>();
        _r.Res.LoadAsset("hero", ["a"], typeof(object), r => got.Add(r), null, AssetsLoadLevel.NORMAL);
        Assert.True(_r.Until(() => got.Count == 1 && Told() == 1), _r.Told);
        Assert.Equal("hero:a", Assert.IsType<TextAsset>(got[0]![0]).text);
        // The background transfer was abandoned, and heard as done: the loader has the file.
        Assert.Matches(@"^true:\d+$", _r.Told);
        Assert.False(_r.Down.m_normal_download_state);
        Assert.True(_r.Until(() => _r.TempFiles().Length == 0, 5));
        // One request from the abandoned transfer and one from the loader.
        Assert.Equal(2, _r.Hits(published).Count);

        // The loader recorded it: asked again in the background, it is skipped without a request.
        _r.Queue(url, local, 30000);
        Assert.True(_r.Until(() => Told() == 2));
        // A skipped file is reported as done with 0 KiB, which tells it from a fetched one.
        Assert.EndsWith(",true:0", _r.Told);
        Assert.Equal(2, _r.Hits(published).Count);
        Assert.Empty(_r.Failures);
    }

    [Fact]
    public void The_history_is_recorded_on_request_saved_on_its_schedule_and_at_the_end_and_read_back_after_a_restart()
    {
        // Has to be set after the rig has started, since Start puts AppConst back to its defaults;
        // Restart does so again.
        AppConst.OpenNoneImportResVersionSave = true;
        var a = _r.Bundle("rdata/ha.kxrd", seed: 1);
        var b = _r.Bundle("rdata/hb.kxrd", seed: 2);
        var c = _r.Bundle("rdata/hc.kxrd", seed: 3);
        _r.Queue(a.Url, a.Local, 5000);
        _r.Queue(b.Url, b.Local, 5000);
        Assert.True(_r.Until(() => Told() == 2));
        Assert.Equal(0, _r.Res.m_download_history.Count);

        // Moves the waiting addresses into the history: it held nothing before this call, and the
        // waiting list is empty after it.
        Util.AutoWriteVersionFile(9999);
        // A history key is the bundle's file name without extension, then "#" and the published
        // version.
        static string Key(string n) => Path.GetFileNameWithoutExtension(Util.GetAssetsBundlePath($"rdata/{n}.kxrd")) + "#3";
        // The later download, hb, stands before ha.
        Assert.Equal([Key("hb"), Key("ha")], _r.Res.m_download_history.Keys());
        Assert.Empty(_r.Down.m_version_file_list);
        Assert.False(_r.Down.m_init_thread);
        // The bundle pack's database holds the fetched files' published rows.
        foreach (var n in new[] { "rdata/ha.kxrd", "rdata/hb.kxrd" })
        {
            Assert.True(_r.Pack.m_main_sqlite!.QueryFileVersionByHashInfo(BackgroundRig.Published(n), out int v), n);
            Assert.Equal(3, v);
        }
        // The update reaches the same history through its seam.
        var seam = AppFacade.Instance.Service<IDownloadHistory>();
        // Only a local path is passed, yet the key saved below ends in "#3", the version published
        // for c.
        seam.Add(c.Local);
        Assert.True(seam.Contains(a.Local));

        string file = _r.Data + DownloadHistory.FileName;
        // Five seconds are too few for the scheduled save; after thirty more the file must exist.
        _r.Host.Advance(5);
        Assert.False(File.Exists(file));
        _r.Host.Advance(30);
        Assert.Equal(Key("hb") + ":" + Key("ha") + ":" + Key("hc"), File.ReadAllText(file));

        // Added after the last save: kept by the save at the end.
        _r.Res.m_download_history.AddKey("late#1");
        // Stopping the old client quits its host, which is when the last key gets written; the new
        // manager then reads the file back.
        _r.Restart();
        _r.Res.ReadDownloadHistory();
        // hb, ha, hc and the late key.
        Assert.Equal(4, _r.Res.m_download_history.Count);
        Assert.True(AppFacade.Instance.Service<IDownloadHistory>().Contains(b.Local));

        _r.Server.ClearLog();
        _r.Queue(a.Url, a.Local, 5000);
        _r.Queue(c.Url, c.Local, 5000);
        // Restart made a new script state, so the count begins at zero again.
        Assert.True(_r.Until(() => Told() == 2));
        // This test never fetched c, only added it to the history, and it is skipped just like a:
        // the history entry decides.
        Assert.Equal("true:0,true:0", _r.Told);
        Assert.Empty(_r.Server.Requests);
    }

    /// <summary>
    /// Relative climbs, an absolute path beside the data folder and one elsewhere on the disk.
    /// {root} is filled in by the test because the rig's folder name is known only at run time.
    /// </summary>
    public static TheoryData<string> HostileDestinations() => new() { "../escape.bin", "rdata/../../escape.bin", "{root}escape.bin", "/etc/tessel-escape.bin" };

    [Theory]
    [MemberData(nameof(HostileDestinations))]
    public void A_destination_outside_the_data_folder_is_refused_and_heard_as_failed(string destination)
    {
        var f = _r.Bundle("rdata/x.kxrd");
        string local = destination.Replace("{root}", _r.Root, StringComparison.Ordinal);
        _r.Queue(f.Url, local, 5000);
        Assert.True(_r.Until(() => Told() == 1));
        // Zero KiB and an empty request log show that the refusal comes before any transfer.
        Assert.Equal("false:0", _r.Told);
        Assert.Single(_r.Failures, s => s.Contains("leaves the data folder", StringComparison.Ordinal));
        Assert.Empty(_r.Server.Requests);
        // Both relative climbs end here too: the data folder is Root + "data/", so "../escape.bin"
        // and "rdata/../../escape.bin" each resolve to Root + "escape.bin".
        Assert.False(File.Exists(_r.Root + "escape.bin"));
        Assert.False(File.Exists("/etc/tessel-escape.bin"));
    }

    [Fact]
    public void Quitting_during_a_transfer_leaves_no_half_file()
    {
        var f = _r.Bundle("rdata/slow.kxrd", 64 * 1024);
        // 64 KiB at 8 KiB/s takes about eight seconds, so the quit falls in mid-transfer.
        _r.Server.Faults.Add(new FaultRule { Path = "c2xvdw", Kind = FaultKind.Throttle, BytesPerSecond = 8 * 1024 });
        _r.Queue(f.Url, f.Local, 30000);
        Assert.True(_r.Until(() => _r.TempFiles().Length == 1 && _r.Down.m_cur_download_size > 0));
        _r.Host.Quit();
        // Asserted without polling: by the time Quit returns, the temporary file must be gone. The
        // rig's disposal quits the same host once more, so a second Quit has to be harmless.
        Assert.Empty(_r.TempFiles());
        Assert.False(File.Exists(f.Local));
    }
}
