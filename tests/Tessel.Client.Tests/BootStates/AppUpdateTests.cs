/*
 * Runs the client's package update step against a loopback content server, from the published
 * configuration to the request to install. Each test writes a configuration document and sometimes
 * a package file, boots the rig, answers the questions with the tip window's button, and then
 * checks the file on disk, the install requests, the posted messages and the server's request log.
 * The server is shared by the class while the rig is new for each test, so served files have
 * unique names and the fault rules are reset.
 */
using System.Security.Cryptography;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.BootStates;

public sealed class AppUpdateTests : IClassFixture<BootContentServer>, IDisposable
{
    private readonly BootContentServer _cdn;
    private readonly BootStatesRig _rig = new();
    /// <summary>
    /// Part of the served file names, so Hits does not count requests made by another test on the
    /// shared server.
    /// </summary>
    private readonly string _id = Guid.NewGuid().ToString("N");
    /// <summary>
    /// At the throttled 300,000 bytes per second this takes about 0.4 seconds to download.
    /// </summary>
    private readonly byte[] _package = RandomNumberGenerator.GetBytes(120_000);
    private string Doc => "cfg-" + _id + ".xml";
    private string Apk => "app-" + _id + ".apk";
    private string LocalPackage => Path.Combine(_rig.DataDir, "temp.apk");
    private string Digest => Convert.ToHexString(MD5.HashData(_package));

    public AppUpdateTests(BootContentServer cdn)
    {
        _cdn = cdn;
        // Rules left by an earlier test would still be active on the shared server.
        _cdn.Server.Faults.Clear();
        _cdn.Write(Apk, _package);
        // Slow enough that the download is seen in progress.
        _cdn.Server.Faults.Add(new FaultRule { Path = Apk, Kind = FaultKind.Throttle, BytesPerSecond = 300_000 });
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Both documents must exist before the rig boots, because booting already runs the first
    /// frame. The packaged one points to the server and names the published one, which carries the
    /// package's address, digest and question texts. An empty AppLocalPath stands for no configured
    /// place.
    /// </summary>
    private void Boot(string appUrl, string digest, bool configuredPath = true)
    {
        _rig.LocalConfig(new Dictionary<string, string> { ["ResUrl"] = _cdn.Main, ["ConfigUrl"] = Doc });
        _cdn.Document(Doc, new Dictionary<string, string>
        {
            ["AppUrl"] = appUrl,
            ["UpdateAppMd5"] = digest,
            ["AppLocalPath"] = configuredPath ? LocalPackage : "",
            ["UpdateApp"] = "new version?",
            ["UpdateAppAgain"] = "again?",
            ["UpdateAppProgress"] = "downloading ",
        });
        _rig.Boot();
    }

    /// <summary>
    /// The package questions in the order they were posted, so the count tells how often the player
    /// was asked.
    /// </summary>
    private List<string> Questions => _rig.Bodies(NotiConst.UPDATE_APP_MESSAGE).ToList();

    /// <summary>
    /// Waits for the window before clicking. The click closes it, so a second call waits for the
    /// next question instead of answering the old one twice.
    /// </summary>
    private void Agree()
    {
        Assert.True(_rig.Until(() => _rig.View.show_tips_window), _rig.State);
        _rig.Click(BootStatesRig.TipButton);
    }

    [Fact]
    public void Without_a_published_package_an_old_package_file_is_deleted_and_the_boot_goes_on()
    {
        File.WriteAllBytes(LocalPackage, new byte[] { 1, 2, 3 });
        Boot("", "");
        Assert.True(_rig.Reached("LoadBg"), _rig.State);
        Assert.False(File.Exists(LocalPackage));
        Assert.False(_rig.Posted(NotiConst.UPDATE_APP_MESSAGE));
        Assert.Empty(AppInstallRequests.All);
    }

    // Without a configured place a desktop keeps the package in its data folder, never in the phone's shared folder.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_agreed_download_shows_its_progress_and_a_package_matching_its_digest_is_installed(bool configuredPath)
    {
        // The published digest is upper-case; the comparison ignores case.
        Boot(_cdn.Main + Apk, Digest.ToUpperInvariant(), configuredPath);
        Assert.True(_rig.Reached("CheckAppUpdate"), _rig.State);
        Agree();
        Assert.True(_rig.Until(() => AppInstallRequests.All.Count > 0), _rig.State);
        Assert.Equal(new[] { LocalPackage }, AppInstallRequests.All);
        Assert.Equal(_package, File.ReadAllBytes(LocalPackage));
        // With no configured place the package must be in the data folder only.
        Assert.False(File.Exists(GameConfig.DefaultAppPath));
        Assert.Equal(new[] { "new version?" }, Questions);

        var progress = _rig.Bodies(NotiConst.UPDATE_PROGRESS).Select(int.Parse).ToList();
        Assert.Equal(100, progress[^1]);
        Assert.Contains(progress, p => p > 0 && p < 100);
        // Equal to its sorted copy, so progress never steps back.
        Assert.Equal(progress.OrderBy(p => p), progress);
        var texts = _rig.Bodies(NotiConst.UPDATE_MESSAGE).Where(t => t.StartsWith("downloading ", StringComparison.Ordinal)).ToList();
        // Each progress value has one matching text, in the same order.
        Assert.Equal(progress.Select(p => $"downloading {p}%"), texts);
        // After handing the package to the installer the client waits in this state.
        _rig.Host.Step(30);
        Assert.Equal("CheckAppUpdate", _rig.State);
        Assert.False(ResUpdateManager.Instance!.UpdateApkState());
    }

    [Fact]
    public void A_download_with_the_wrong_digest_is_not_kept_and_the_player_is_asked_again()
    {
        Boot(_cdn.Main + Apk, new string('0', 32));
        Agree();
        Assert.True(_rig.Until(() => Questions.Count == 2), _rig.State);
        Assert.Equal(new[] { "new version?", "again?" }, Questions);
        Assert.False(File.Exists(LocalPackage));
        Assert.Empty(AppInstallRequests.All);

        Agree();
        Assert.True(_rig.Until(() => Questions.Count == 3), _rig.State);
        // Agreeing again fetches the package a second time.
        Assert.Equal(2, _cdn.Hits(Apk).Count);
        Assert.Empty(AppInstallRequests.All);
        Assert.Equal("CheckAppUpdate", _rig.State);
    }

    [Fact]
    public void A_failed_download_asks_again()
    {
        // Removes the constructor's throttle, leaving the 404 rule as the only one for this path.
        _cdn.Server.Faults.Clear();
        _cdn.Server.Faults.Add(new FaultRule { Path = Apk, Kind = FaultKind.Status, Status = 404 });
        Boot(_cdn.Main + Apk, Digest);
        Agree();
        Assert.True(_rig.Until(() => Questions.Count == 2), _rig.State);
        Assert.Equal("again?", Questions[1]);
        Assert.False(File.Exists(LocalPackage));
        Assert.Empty(AppInstallRequests.All);
    }

    public static TheoryData<string, bool> PresentFiles => new()
    {
        { "matching", true },
        { "empty", false },
        { "wrong", false },
    };

    /// <summary>
    /// A package is on disk before the boot. With a matching digest it is installed without a
    /// question. With an empty or different digest the player is asked, and with the "again?" text
    /// rather than "new version?".
    /// </summary>
    [Theory]
    [MemberData(nameof(PresentFiles))]
    public void A_package_already_downloaded_is_installed_at_once_only_when_its_digest_is_given_and_matches(string digest, bool installs)
    {
        File.WriteAllBytes(LocalPackage, _package);
        Boot(_cdn.Main + Apk, digest switch { "matching" => Digest.ToLowerInvariant(), "empty" => "", _ => new string('f', 32) });
        Assert.True(_rig.Until(() => _rig.Posted(NotiConst.UPDATE_APP_MESSAGE) || AppInstallRequests.All.Count > 0), _rig.State);
        // Extra frames give an unwanted download or second question time to appear before the
        // checks below.
        _rig.Host.Step(10);
        // Even a file that does not match is not fetched anew until the player agrees.
        Assert.Empty(_cdn.Hits(Apk));
        if (installs)
        {
            Assert.Equal(new[] { LocalPackage }, AppInstallRequests.All);
            Assert.Empty(Questions);
            Assert.Equal("100", _rig.Bodies(NotiConst.UPDATE_PROGRESS).Last());
        }
        else
        {
            Assert.Empty(AppInstallRequests.All);
            Assert.Equal(new[] { "again?" }, Questions);
        }
        Assert.Equal("CheckAppUpdate", _rig.State);
    }
}
