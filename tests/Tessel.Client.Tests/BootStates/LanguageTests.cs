/*
 * Drives the boot through its language step against a local content server and checks which
 * language is chosen, which documents are fetched and where the data folder ends up. Boot writes
 * the local document, publishes the remote ones and starts the client; the tests then step the rig
 * until a named state is reached. The choice can come from the window, a preset, a remembered flag
 * file or the platform. The server is shared by the tests of the class, so document names carry a
 * per-test id and faults are cleared at the start of each test.
 */
using System.IO.Compression;
using Tessel.Engine;

namespace Tessel.Client.Tests.BootStates;

public sealed class LanguageTests : IClassFixture<BootContentServer>, IDisposable
{
    private readonly BootContentServer _cdn;
    private readonly BootStatesRig _rig = new();
    /// <summary>
    /// xUnit builds a new instance for each test, so this id is new each time. It keeps the hit
    /// counts of one test free of requests made by another to the same server.
    /// </summary>
    private readonly string _id = Guid.NewGuid().ToString("N");
    private string Doc => "cfg-" + _id + ".xml";
    private string LanDoc(string root) => $"lan-{root}-{_id}.xml";

    private static readonly Rect Confirm = new(767, 515, LoopView.ButtonWidth, LoopView.ButtonHeight);
    /// <summary>
    /// Buttons stand 175 apart from x = 292, so index 1, the second language, is at x = 467.
    /// </summary>
    private static Rect LanguageButton(int i) => new(292 + i * 175, 180, LoopView.ButtonWidth, LoopView.ButtonHeight);

    public LanguageTests(BootContentServer cdn)
    {
        _cdn = cdn;
        _cdn.Server.Faults.Clear();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Two usable languages, and entries the list must skip: a folder that leaves the data folder, two and four parts.</summary>
    private string LanguageList =>
        $"English,{_cdn.Main}{LanDoc("en")},en;Deutsch,{_cdn.Main}{LanDoc("de")},de;Up,{_cdn.Main}x.xml,..;Two,parts;Four,a,b,c";

    /// <summary>
    /// Entries given by the caller are written last and win over the defaults. Documents are
    /// published before the rig starts, since the client may ask for them at once. A test may call
    /// this again to play a second start: the data folder survives, which is what the remembered
    /// choice relies on.
    /// </summary>
    private void Boot(Dictionary<string, string>? remote = null, Dictionary<string, string>? local = null, RuntimePlatform platform = RuntimePlatform.LinuxPlayer)
    {
        var entries = new Dictionary<string, string> { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = Doc };
        foreach (var (k, v) in local ?? new()) entries[k] = v;
        if (platform != RuntimePlatform.Android) _rig.LocalConfig(entries);
        var doc = new Dictionary<string, string> { ["LanguageConfig"] = LanguageList, ["InnerLanguage"] = "1" };
        foreach (var (k, v) in remote ?? new()) doc[k] = v;
        _cdn.Document(Doc, doc);
        _cdn.Document(LanDoc("en"), new Dictionary<string, string> { ["Greeting"] = "hello" });
        _cdn.Document(LanDoc("de"), new Dictionary<string, string> { ["Greeting"] = "hallo" });
        _rig.Boot(platform);
    }

    private bool WindowShown => _rig.Posted(NotiConst.SHOW_LANGUAGE_WINDOW);

    /// <summary>
    /// The click is a screen position, so the window must be showing before it is sent. The first
    /// click marks a language and the second confirms it.
    /// </summary>
    private void ChooseInWindow(int index)
    {
        Assert.True(_rig.Until(() => _rig.View.show_language_window), _rig.State);
        _rig.Click(LanguageButton(index));
        _rig.Click(Confirm);
    }

    [Fact]
    public void The_window_offers_the_configured_languages_and_the_choice_fetches_that_languages_document()
    {
        Boot();
        ChooseInWindow(1);
        Assert.Equal(new[] { "English", "Deutsch" }, _rig.View.language_key);
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.Equal("de", AppConst.LanguageDataRoot);
        Assert.Equal("Deutsch", LanguageConfig.Instance!.GetSelectLanguage());
        Assert.True(LanguageConfig.Instance.IsSelectFinish());
        Assert.EndsWith("/data/de/", Util.DataPath);
        Assert.Equal("hallo", GameConfig.Instance!.GetValue("Greeting"));
        // Exactly one request for the chosen language is allowed, and it must carry a version.
        Assert.NotNull(Assert.Single(_cdn.Hits(LanDoc("de"))).Version);
        Assert.Empty(_cdn.Hits(LanDoc("en")));
        // "OnceLanguage" is not "1": nothing is remembered.
        Assert.False(File.Exists(Path.Combine(_rig.DataDir, "lan.flag")));
    }

    /// <summary>
    /// A null root marks the preset that is missing from the list; there the boot has to fall back
    /// to the window instead of reaching the background state.
    /// </summary>
    [Theory]
    [InlineData("Deutsch", "de")]
    [InlineData("Klingon", null)]
    public void A_preset_language_skips_the_window_unless_it_is_not_configured(string preset, string? root)
    {
        Boot(remote: new() { ["AutoLanguage"] = preset });
        if (root == null)
        {
            Assert.True(_rig.Until(() => WindowShown), _rig.State);
            // Thirty more frames show that the state really waits for a choice and does not move
            // on by itself.
            _rig.Host.Step(30);
            Assert.Equal("Language", _rig.State);
            Assert.Null(AppConst.LanguageDataRoot);
            return;
        }
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.False(WindowShown);
        Assert.Equal(root, AppConst.LanguageDataRoot);
    }

    [Fact]
    public void A_remembered_choice_skips_the_window_at_the_next_start_and_an_unknown_one_shows_it()
    {
        var once = new Dictionary<string, string> { ["OnceLanguage"] = "1" };
        Boot(remote: once);
        ChooseInWindow(1);
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        string flag = Path.Combine(_rig.DataDir, "lan.flag");
        // The flag holds the language's name, not its folder, so it can be looked up in the list
        // at the next start.
        Assert.Equal("Deutsch", File.ReadAllText(flag));

        Boot(remote: once);
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.False(WindowShown);
        Assert.Equal("de", AppConst.LanguageDataRoot);
        // One fetch per start: the remembered choice skips the window, not the download of the
        // language's document.
        Assert.Equal(2, _cdn.Hits(LanDoc("de")).Count);

        // An unknown name in the flag is treated as no choice at all. The flag is deleted as well,
        // so the bad name does not come back at the following start.
        File.WriteAllText(flag, "Klingon");
        Boot(remote: once);
        Assert.True(_rig.Until(() => WindowShown), _rig.State);
        Assert.False(File.Exists(flag));
        Assert.Equal("Language", _rig.State);
    }

    [Fact]
    public void A_language_with_its_own_local_document_restarts_from_init_with_that_document()
    {
        string own = "own-" + Doc;
        _cdn.Document(own, new Dictionary<string, string> { ["Greeting"] = "servus" });
        // Origin tells the two package documents apart and Greeting the remote ones: "servus"
        // comes from the language's own server document, "hallo" would have come from the address
        // in the list.
        _rig.LocalConfig(new Dictionary<string, string> { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = own, ["Origin"] = "de-package", ["OnceLanguage"] = "1" }, "de");
        Boot(remote: new() { ["AutoLanguage"] = "Deutsch", ["OnceLanguage"] = "1" }, local: new() { ["Origin"] = "base-package" });
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        var cfg = GameConfig.Instance!;
        Assert.Equal("de-package", cfg.GetValue("Origin"));
        Assert.Equal("1", cfg.GetValue("AppLanData"));
        Assert.Equal("servus", cfg.GetValue("Greeting"));
        // The language's remote document is not fetched: its own local document names the server.
        Assert.Empty(_cdn.Hits(LanDoc("de")));
        Assert.Single(_cdn.Hits(own));
        Assert.True(File.Exists(Path.Combine(_rig.DataDir, "de", "phone", "config.cfg")));
        // The remembered choice sits in the base data folder, where the next start looks for it.
        Assert.Equal("Deutsch", File.ReadAllText(Path.Combine(_rig.DataDir, "lan.flag")));
        Assert.False(File.Exists(Path.Combine(_rig.DataDir, "de", "lan.flag")));
    }

    [Fact]
    public void On_a_phone_init_waits_for_the_languages_own_document_before_fetching()
    {
        // On Android the package is read through the application archive, and the reload finishes frames later.
        string own = "own-" + Doc;
        _cdn.Document(own, new Dictionary<string, string> { ["Greeting"] = "servus" });
        string apk = Path.Combine(_rig.Root, "app.apk");
        // The archive must be closed before the client starts, because its directory of entries is
        // written on disposal. The inner writer is disposed per entry for a similar reason: in
        // create mode an entry has to be closed before the next one is opened.
        using (var zip = ZipFile.Open(apk, ZipArchiveMode.Create))
        {
            void Add(string name, Dictionary<string, string> entries)
            {
                using var w = new StreamWriter(zip.CreateEntry(name).Open());
                w.Write(BootContentServer.Xml(entries));
            }
            Add("assets/phone/config.cfg", new() { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = Doc });
            Add("assets/de/phone/config.cfg", new() { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = own });
        }
        // The shared Boot helper is not used here, since the local documents come from the archive
        // and not from loose files.
        _cdn.Document(Doc, new Dictionary<string, string> { ["LanguageConfig"] = LanguageList, ["InnerLanguage"] = "1", ["AutoLanguage"] = "Deutsch" });
        _rig.Boot(RuntimePlatform.Android, appDataPath: apk);
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.Equal("servus", GameConfig.Instance!.GetValue("Greeting"));
        Assert.Single(_cdn.Hits(own));
        // One fetch of the base document, one of the language's: no attempt ran on the emptied configuration.
        Assert.Single(_cdn.Hits(Doc));
        // A fetch started while the configuration was empty would have failed and logged this
        // line.
        Assert.DoesNotContain("request remote config error", _rig.Lines);
    }

    /// <summary>
    /// The platform reports a folder name, "de", not the display name "Deutsch". With "xx", which
    /// is not configured, the boot still goes on, but without a language folder.
    /// </summary>
    [Theory]
    [InlineData("de", "de")]
    [InlineData("xx", null)]
    public void Without_an_inner_language_the_state_waits_for_the_platform_to_report_one(string reported, string? root)
    {
        Boot(remote: new() { ["InnerLanguage"] = "0" });
        // LanguageConfig is present only in the remote document, so a non-empty value proves that
        // the fetch is over and that the state is now waiting for the platform.
        Assert.True(_rig.Until(() => _rig.View.show_window_text && GameConfig.Instance!.GetValue("LanguageConfig").Length > 0));
        _rig.Host.Step(100);
        Assert.Equal("UpdateConfig", _rig.State);
        AppConst.SdkCallbackLanguage = reported;
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        // The report is cleared once it has been used, so it cannot be taken for a new one later.
        Assert.Null(AppConst.SdkCallbackLanguage);
        Assert.Equal(root, AppConst.LanguageDataRoot);
        Assert.False(WindowShown);
    }
}
