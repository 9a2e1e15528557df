/*
 * Exercises the fetching and applying of the remote configuration during boot: retries, the move
 * to a backup address, redirects, the windows that hold the boot, and the switches the document
 * sets. Boot writes a local document naming the servers, publishes the remote one and starts the
 * client. Tests add fault rules to the content server, step the rig until a state or message
 * appears, and then compare the server's request log with the client's state. The server outlives
 * each test, so the constructor clears its faults and each test uses its own document name.
 */
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.BootStates;

public sealed class RemoteConfigTests : IClassFixture<BootContentServer>, IDisposable
{
    private readonly BootContentServer _cdn;
    private readonly BootStatesRig _rig = new();
    private readonly string _doc = "cfg-" + Guid.NewGuid().ToString("N") + ".xml";

    public RemoteConfigTests(BootContentServer cdn)
    {
        _cdn = cdn;
        _cdn.Server.Faults.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Without a backup the address is left empty, not missing. The local argument is applied over
    /// the defaults, while the remote argument replaces the default document completely. Fault
    /// rules have to be added before this call if they are to hit the first attempt.
    /// </summary>
    private void Boot(bool backup = true, Dictionary<string, string>? remote = null, Dictionary<string, string>? local = null)
    {
        var entries = new Dictionary<string, string>
        {
            ["ResUrl"] = _cdn.Main,
            ["BackUpUrl"] = backup ? _cdn.Backup : "",
            ["ConfigUrl"] = _doc,
            ["GetServerConfig"] = "fetching",
            ["NetWorkError"] = "no network",
        };
        foreach (var (k, v) in local ?? new()) entries[k] = v;
        _rig.LocalConfig(entries);
        _cdn.Document(_doc, remote ?? new() { ["ServerName"] = "demo" });
        _rig.Boot();
    }

    /// <summary>
    /// The rule matches this test's document on the given port and answers 503, a reply that
    /// arrives at once, unlike the stalls used for the watchdog.
    /// </summary>
    private void Fail(ContentPort port) =>
        _cdn.Server.Faults.Add(new FaultRule { Path = _doc, Port = port, Kind = FaultKind.Status, Status = 503 });

    /// <summary>
    /// Lists which server took each request for the document, in the order of arrival, so a test
    /// can check the sequence of attempts.
    /// </summary>
    private List<ContentPort> Ports() => _cdn.Hits(_doc).Select(r => r.Server).ToList();

    [Fact]
    public void With_hot_update_off_init_goes_to_the_background_state_without_any_fetch()
    {
        _rig.LocalConfig(new Dictionary<string, string> { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = _doc });
        _rig.Boot(release: false);
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        // A late fetch would show up in these extra frames, so the empty request log afterwards
        // means something.
        _rig.Host.Step(30);
        Assert.Equal("100", Assert.Single(_rig.Bodies(NotiConst.UPDATE_PROGRESS)));
        Assert.False(_rig.Posted(NotiConst.SHOW_WINDOW_TEXT));
        Assert.Empty(_cdn.Hits(_doc));
        Assert.False(GameConfig.Instance!.m_load_succeed);
    }

    [Fact]
    public void Main_failing_three_times_moves_to_the_backup_which_is_then_left_again()
    {
        Fail(ContentPort.Main);
        Boot();
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        // Three failures use up the main address, and the first backup attempt succeeds.
        Assert.Equal(new[] { ContentPort.Main, ContentPort.Main, ContentPort.Main, ContentPort.Backup }, Ports());
        Assert.All(_cdn.Hits(_doc), r => Assert.Matches("^[0-9]+$", r.Version ?? ""));
        // The backup serves just this fetch: once it has succeeded, the client is back on the main
        // address for what follows.
        Assert.Equal(BackUpUrlState.None, _rig.Loop.backupUrlState);
        Assert.Equal(_cdn.Main, AppConst.CdnUrl);
        Assert.Equal("demo", GameConfig.Instance!.GetValue("ServerName"));
        Assert.Equal("", Assert.Single(_rig.Bodies(NotiConst.SHOW_WINDOW_TEXT)));
        // The text is posted again for each attempt, three on the main server plus one on the
        // backup.
        Assert.Equal(Enumerable.Repeat("fetching", 4), _rig.Bodies(NotiConst.UPDATE_MESSAGE));
        Assert.False(_rig.Posted(NotiConst.TRY_LOAD_CONFIG));
    }

    /// <summary>
    /// Three attempts are made per address: 3 + 3 = 6 with a backup, 3 without one.
    /// </summary>
    [Theory]
    [InlineData(true, 6)]
    [InlineData(false, 3)]
    public void When_every_address_fails_the_retry_dialog_restarts_from_the_main_address(bool backup, int attempts)
    {
        Fail(ContentPort.Any);
        Boot(backup);
        Assert.True(_rig.Until(() => _rig.Posted(NotiConst.TRY_LOAD_CONFIG)), _rig.State);
        // These frames would reveal further attempts behind the dialog; the count must stand still
        // until the user answers.
        _rig.Host.Step(20);
        var ports = Ports();
        Assert.Equal(attempts, ports.Count);
        Assert.Equal(backup ? 3 : 0, ports.Count(p => p == ContentPort.Backup));
        Assert.Equal("no network", Assert.Single(_rig.Bodies(NotiConst.TRY_LOAD_CONFIG)));
        // The counter is already back at zero while the dialog is open, so the retry starts with
        // its full number of attempts.
        Assert.Equal(0u, _rig.Loop.ConfigTryLoadCount());
        Assert.Equal("UpdateConfig", _rig.State);

        // The faults go before the click, so that the first attempt after it succeeds. That gives
        // one request more, 7 or 4 in all, and it must be on the main server even though the
        // backup was the last one tried.
        _cdn.Server.Faults.Clear();
        _rig.Click(BootStatesRig.TipButton);
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.Equal(attempts + 1, _cdn.Hits(_doc).Count);
        Assert.Equal(ContentPort.Main, _cdn.Hits(_doc)[^1].Server);
    }

    [Fact]
    public void A_hanging_server_trips_the_watchdog_and_a_hanging_backup_is_retried_without_a_dialog()
    {
        // The main server answers, but only after the watchdog has given up on it: that late answer must not be taken.
        _cdn.Server.Faults.Add(new FaultRule { Path = _doc, Port = ContentPort.Main, Kind = FaultKind.StallBeforeHeaders, Seconds = 1.5 });
        // The backup stalls too, so the watchdog has to act again and again rather than once.
        _cdn.Server.Faults.Add(new FaultRule { Path = _doc, Port = ContentPort.Backup, Kind = FaultKind.StallBeforeHeaders });
        Boot();
        // Larger frames bring the watchdog to its limit in fewer steps.
        _rig.Host.FrameDelta = 0.1f;
        // Four backup requests are one more than the three attempts after which plain failures
        // open the dialog, so a timeout evidently does not lead there.
        Assert.True(_rig.Until(() => _cdn.Hits(_doc).Count(r => r.Server == ContentPort.Backup) >= 4), string.Join(",", Ports()));
        Assert.True(_rig.Until(() => _rig.Logged("config answer of an earlier attempt ignored")));
        Assert.Equal("UpdateConfig", _rig.State);
        Assert.False(_rig.Posted(NotiConst.TRY_LOAD_CONFIG));
        Assert.Equal(ContentPort.Main, Ports()[0]);
        // A timeout moves to the backup at once; it does not use up three attempts on the main
        // server as a quick failure does.
        Assert.Single(Ports(), p => p == ContentPort.Main);
        Assert.Contains(_rig.Lines, l => l.StartsWith("force timeout to use backup url ", StringComparison.Ordinal));
        Assert.Equal(BackUpUrlState.RUN, _rig.Loop.backupUrlState);
    }

    [Fact]
    public void An_announced_new_address_is_followed_down_its_chain_but_never_twice()
    {
        // Both names end with the test's own document name, which is how the filter on the request
        // log below collects the whole chain.
        string b = "b-" + _doc, c = "c-" + _doc;
        _cdn.Document(b, new Dictionary<string, string> { ["NewCdnUrl"] = _cdn.Main + c, ["Step"] = "b" });
        // The last document points back into the chain: the boot goes on instead of fetching for ever.
        _cdn.Document(c, new Dictionary<string, string> { ["NewCdnUrl"] = _cdn.Main + b, ["Step"] = "c" });
        Boot(remote: new() { ["NewCdnUrl"] = _cdn.Main + b, ["Step"] = "a" });
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        var mine = _cdn.Server.Requests.Where(r => r.Path.EndsWith(_doc, StringComparison.Ordinal)).ToList();
        // The chain is first document, b, c. The last one names b again, and since b was already
        // fetched no fourth request follows.
        Assert.Equal(new[] { _doc, b, c }, mine.Select(r => r.Path.TrimStart('/')));
        Assert.All(mine, r => Assert.NotNull(r.Version));
        // The values of the last document win, and the address it announces is blanked.
        Assert.Equal("c", GameConfig.Instance!.GetValue("Step"));
        Assert.Equal("", GameConfig.Instance.GetValue("NewCdnUrl"));
        Assert.Equal(BackUpUrlState.None, _rig.Loop.backupUrlState);
    }

    /// <summary>
    /// Button type 1 lets the boot continue and type 0 quits the client.
    /// </summary>
    [Theory]
    [InlineData(1, "LoadBg")]
    [InlineData(0, "quit")]
    public void The_adjustment_window_holds_the_boot_until_one_of_its_buttons(int buttonType, string outcome)
    {
        // Doubled braces in the interpolated string become single ones, so the button part reads
        // "btn:[{lbtnText:Go,lbtnType:1}]".
        Boot(remote: new()
        {
            ["AdjustWindowMessage"] = $"width:600#height:400#contentText:Servers are being adjusted#btn:[{{lbtnText:Go,lbtnType:{buttonType}}}]",
            // The adjustment window skips the language step.
            ["LanguageConfig"] = "English,http://127.0.0.1:1/en.xml,en",
            ["InnerLanguage"] = "1",
        });
        Assert.True(_rig.Until(() => _rig.Posted(NotiConst.SHOW_ADJUST_WINDOW)));
        _rig.Host.Step(200);
        Assert.Equal("UpdateConfig", _rig.State);
        Assert.True(_rig.View.show_adjust_tips_window);

        // The vertical position follows from the window height of 400 set in the message: 160 +
        // 400 - 114 = 446. A change to that height must be made here too.
        _rig.Click(new Rect(546.5f, 160 + 400 - 114, LoopView.ButtonWidth, LoopView.ButtonHeight));
        if (outcome == "quit")
        {
            // The quit may be just requested or already carried out by the time of the check, so
            // either sign counts.
            Assert.True(World.Current.QuitRequested || World.Current.ShutDown);
            Assert.Equal("UpdateConfig", _rig.State);
        }
        else
        {
            Assert.True(_rig.Reached(outcome), _rig.State);
            Assert.DoesNotContain(_rig.Messages, m => m.Name == NotiConst.SHOW_LANGUAGE_WINDOW);
        }
    }

    [Fact]
    public void The_fetched_configuration_sets_the_switches_and_ignores_numbers_that_are_not_numbers()
    {
        // The stale file and the reset flag must exist before the boot, as they stand for what an
        // earlier run left behind.
        Directory.CreateDirectory(Path.Combine(_rig.DataDir, "rdata"));
        File.WriteAllText(Path.Combine(_rig.DataDir, "rdata", "old.kxrd"), "stale");
        File.WriteAllText(Path.Combine(_rig.DataDir, "reset.flag"), "1");
        Boot(remote: new()
        {
            ["UpdateFileTimeout"] = "12",
            ["ShowEngineVersion"] = "7x",
            ["OpenDownloadLog"] = "1",
            ["UseDeleteRequestMode"] = "0",
            ["UseUpdateNewMode"] = "0",
            ["PhpWebsiteError"] = "http://127.0.0.1:1/err",
            ["HideUpdateTip"] = "please wait",
        });
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.Equal(12, AppConst.UpdateFileTimeout);
        // "7x" is refused as a whole and not read as 7, so the setting stays at -1, while the
        // well-formed "12" above is taken.
        Assert.Equal(-1, AppConst.ShowEngineVersion);
        Assert.True(AppConst.OpenDownloadLog);
        Assert.False(AppConst.UseDeleteRequestMode);
        Assert.False(AppConst.UseUpdateNewMode);
        Assert.False(AppConst.UseUpdatOriModeReal);
        Assert.Equal("http://127.0.0.1:1/err", AppConst.EngineErrorSentUrl);
        Assert.Equal("please wait", AppConst.CustomUpdateTips);
        Assert.True(AppConst.IsIOSShowFromal);
        Assert.Equal("0", Assert.Single(_rig.Bodies(NotiConst.CONFIRM_IOS_ALPHA)));
        Assert.NotNull(ResUpdateManager.Instance);
        // The reset request wiped the downloaded data, kept the local document, and was cleared.
        Assert.False(File.Exists(Path.Combine(_rig.DataDir, "rdata", "old.kxrd")));
        Assert.False(File.Exists(Path.Combine(_rig.DataDir, "reset.flag")));
        Assert.True(File.Exists(Path.Combine(_rig.DataDir, "phone", "config.cfg")));
    }

    [Fact]
    public void An_address_with_https_only_in_its_path_stays_a_plain_request()
    {
        // The scheme is plain http and "https" occurs just as a folder name, so looking for that
        // word anywhere in the address would wrongly switch the secure mode on.
        string doc = "https/" + _doc;
        _cdn.Document(doc, new Dictionary<string, string> { ["ServerName"] = "plain" });
        _rig.LocalConfig(new Dictionary<string, string> { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = doc });
        _rig.Boot();
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.False(AppConst.SupportHttpsMode);
        Assert.Equal("plain", GameConfig.Instance!.GetValue("ServerName"));
        Assert.Single(_cdn.Hits(doc));
    }

    [Fact]
    public void Low_memory_holds_init_until_the_warning_is_cleared()
    {
        _rig.LocalConfig(new Dictionary<string, string> { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = _doc });
        _cdn.Document(_doc, new Dictionary<string, string>());
        // The flag is raised through the hook so that it is already set when the states begin;
        // raised after the boot call, it could come too late to hold Init.
        _rig.Boot(beforeStart: () => AppConst.IsLowMemoryState = true);
        _rig.Host.Step(60);
        Assert.Equal("Init", _rig.State);
        Assert.Empty(_cdn.Hits(_doc));
        AppConst.IsLowMemoryState = false;
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
    }

    /// <summary>
    /// The package carries build 20. A released 19 is older, so review applies; an equal 20 does
    /// not count as newer, and "19x" is no number and is treated as no review.
    /// </summary>
    [Theory]
    [InlineData("19", true)]
    [InlineData("20", false)]
    [InlineData("19x", false)]
    public void On_ios_a_build_newer_than_the_released_one_takes_the_review_address(string released, bool review)
    {
        string app = Path.Combine(_rig.Root, "app");
        Directory.CreateDirectory(Path.Combine(app, "Raw", "phone"));
        File.WriteAllText(Path.Combine(app, "Raw", "phone", "config.cfg"), BootContentServer.Xml(new Dictionary<string, string>
        {
            ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = _doc, ["AlphaPlatVersion"] = "20",
        }));
        _cdn.Document(_doc, new Dictionary<string, string>
        {
            ["CurPlatVersion"] = released, ["AlphaCdnUrl"] = "http://127.0.0.1:1/review/", ["ShowLoadingBar"] = "0",
            // Under review the language step is skipped.
            ["LanguageConfig"] = "English,http://127.0.0.1:1/en.xml,en", ["InnerLanguage"] = "1",
        });
        _rig.Boot(Tessel.Engine.RuntimePlatform.IPhonePlayer, appDataPath: app);
        // Without review the boot stops at the language window, since nobody makes a choice, so
        // that state is awaited instead of the background one.
        Assert.True(_rig.Reached(review ? "CheckAppUpdate" : "Language"), _rig.State);
        Assert.Equal(review, AppConst.IOSAlphaState);
        Assert.Equal(review ? "http://127.0.0.1:1/review/" : _cdn.Main, AppConst.CdnUrl);
        Assert.Equal(review ? "1" : "0", Assert.Single(_rig.Bodies(NotiConst.CONFIRM_IOS_ALPHA)));
        // The build number comes from the package's document; the fetched one does not contain it,
        // yet it is still available after the fetch.
        Assert.Equal("20", GameConfig.Instance!.GetValue("AppAlphaPlatVersion"));
    }
}
