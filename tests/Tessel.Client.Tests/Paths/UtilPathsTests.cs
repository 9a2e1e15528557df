/*
 * Covers the static path helpers in Util: data and package folders per platform, bundle file names
 * and their renaming, switching between download servers, and clearing the local cache. The
 * helpers read static settings and cache some results, so each test opens a ClientSandbox first,
 * for a chosen platform where that matters, and only then changes AppConst or the configuration.
 * Expected paths are given as templates and filled in from the sandbox's folders.
 */
using Tessel.Client.Tests.Config;
using Tessel.Engine;

namespace Tessel.Client.Tests.Paths;

public class UtilPathsTests
{
    /// <summary>
    /// Phones add the folder name in lower case below the persistent folder, Windows uses it on
    /// drive c: and ignores the language, and the other desktops leave it out. A language that
    /// climbs out is dropped, while "/etc" only loses its leading slash. Debug mode moves Linux to
    /// the package folder but leaves the iPhone row where it was.
    /// </summary>
    [Theory]
    // platform, debug mode, language folder, desktop folder name, expected ("{data}" = persistent folder, "{app}" = app folder)
    [InlineData(RuntimePlatform.Android, false, null, "Tessel", "{data}/tessel/")]
    [InlineData(RuntimePlatform.IPhonePlayer, true, "cn", "Tessel", "{data}/tessel/cn/")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "cn", "MyGame", "c:/mygame/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, null, "Tessel", "{data}/")]
    [InlineData(RuntimePlatform.OSXPlayer, false, "en/us", "Tessel", "{data}/en/us/")]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "../../escape", "Tessel", "{data}/")]
    [InlineData(RuntimePlatform.Android, false, "/etc", "Tessel", "{data}/tessel/etc/")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, null, "Tessel", "{app}/package/")]
    public void DataPath_per_platform(RuntimePlatform platform, bool debug, string? lang, string windowName, string expected)
    {
        using var box = new ClientSandbox(platform);
        AppConst.DebugMode = debug;
        AppConst.LanguageDataRoot = lang;
        AppConst.WindowDataPath = windowName;
        string want = expected.Replace("{data}", box.DataDir).Replace("{app}", Path.Combine(box.Root, "app"));
        Assert.Equal(want, Util.DataPath);
    }

    /// <summary>
    /// Moving the persistent folder isn't noticed while the cached path is in use; setting a
    /// language forces a new computation, which then sees the move. The language is cleared before
    /// the assignment so that the assigned value is what comes back.
    /// </summary>
    [Fact]
    public void DataPath_is_cached_until_a_language_folder_is_set_and_assignment_replaces_it()
    {
        using var box = new ClientSandbox();
        string first = Util.DataPath;
        Application.Settings.PersistentDataPath = Path.Combine(box.Root, "elsewhere");
        Assert.Equal(first, Util.DataPath);
        AppConst.LanguageDataRoot = "jp";
        Assert.Equal(Path.Combine(box.Root, "elsewhere") + "/jp/", Util.DataPath);
        AppConst.LanguageDataRoot = null;
        Util.DataPath = "/set/by/hand/";
        Assert.Equal("/set/by/hand/", Util.DataPath);
    }

    /// <summary>
    /// The custom folder appears only in the review rows on iOS, and one that climbs out of the app
    /// folder falls back to "Raw". The language is appended to the package folder on the desktop.
    /// </summary>
    [Theory]
    // platform, language folder, custom package folder, review state, expected ("{app}" = app folder)
    [InlineData(RuntimePlatform.Android, null, null, false, "jar:file://{app}!/assets/")]
    [InlineData(RuntimePlatform.LinuxPlayer, null, null, false, "{app}/package/")]
    [InlineData(RuntimePlatform.WindowsPlayer, "cn", null, false, "{app}/package/cn/")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, null, false, "{app}/Raw/")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, "review", true, "{app}/review/")]
    [InlineData(RuntimePlatform.IPhonePlayer, null, "../../../etc", true, "{app}/Raw/")]
    public void AppContentPath_per_platform(RuntimePlatform platform, string? lang, string? custom, bool alpha, string expected)
    {
        using var box = new ClientSandbox(platform);
        AppConst.LanguageDataRoot = lang;
        AppConst.CustomAppResDir = custom;
        AppConst.IOSAlphaState = alpha;
        Assert.Equal(expected.Replace("{app}", Path.Combine(box.Root, "app")), Util.AppContentPath);
    }

    /// <summary>
    /// While the review state is on, a change of the custom folder shows at once. After it is
    /// switched off, the last computed path stays cached, so "alpha" is still returned although the
    /// custom folder is null by then.
    /// </summary>
    [Fact]
    public void Review_builds_on_ios_recompute_the_package_folder_on_every_call()
    {
        using var box = new ClientSandbox(RuntimePlatform.IPhonePlayer);
        AppConst.IOSAlphaState = true;
        string app = Path.Combine(box.Root, "app");
        Assert.Equal(app + "/Raw/", Util.AppContentPath);
        AppConst.CustomAppResDir = "alpha";
        Assert.Equal(app + "/alpha/", Util.AppContentPath);
        AppConst.IOSAlphaState = false;
        AppConst.CustomAppResDir = null;
        Assert.Equal(app + "/alpha/", Util.AppContentPath);
    }

    /// <summary>
    /// Either flag is enough to choose the data folder; only with both off does the root become
    /// "package" under the current directory. The prefixes differ too: three slashes before the
    /// data folder and two before the current directory.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void Local_resource_root_is_the_data_folder_in_update_mode(bool update, bool standalone)
    {
        using var box = new ClientSandbox();
        AppConst.UpdateMode = update;
        AppConst.StandaloneDebugMode = standalone;
        string want = update || standalone
            ? "file:///" + box.DataDir + "/"
            : "file://" + Environment.CurrentDirectory + "/package/";
        Assert.Equal(want, Util.GetRelativePath());
    }

    /// <summary>
    /// The extension is dropped and the rest encoded as UTF-8 Base64, so "hero.ab" becomes
    /// "aGVybw==". Folders between the known one and the file disappear. Where several known
    /// folders occur, ldata wins over rdata and rdata over mdata, whatever their order. Other
    /// folders leave the path alone. The plain Base64 alphabet is kept, so a name can contain "/"
    /// or "+".
    /// </summary>
    [Theory]
    [InlineData("rdata/hero.ab", "rdata/aGVybw==.kxrd")]
    [InlineData("client/rdata/ui/hero.prefab", "rdata/aGVybw==.kxrd")]
    [InlineData("mdata/rdata/hero.ab", "rdata/aGVybw==.kxrd")]
    [InlineData("rdata/mdata/hero.ab", "rdata/aGVybw==.kxrd")]
    [InlineData("mdata/map01.bytes", "mdata/bWFwMDE=.kxrd")]
    [InlineData("rdata/ldata/main.lua", "ldata/bWFpbg==.kxld")]
    [InlineData("ui/hero.ab", "ui/hero.ab")]
    [InlineData("rdata/ab?.x", "rdata/YWI/.kxrd")]
    [InlineData("rdata/亿.ab", "rdata/5Lq/.kxrd")]
    [InlineData("rdata/>>>.ab", "rdata/Pj4+.kxrd")]
    [InlineData("rdata/noext", "rdata/bm9leHQ=.kxrd")]
    public void Bundle_file_names_are_the_base64_of_the_name(string logical, string file)
    {
        using var box = new ClientSandbox();
        Assert.Equal(file, Util.GetAssetsBundlePath(logical));
        Assert.Equal(file, Util.GetAssetsBundlePath(logical)); // from the cache
    }

    /// <summary>
    /// Folder and extension are dropped and the name is decoded, then lower-cased: "SGVSTw==" holds
    /// "HeRO" and gives "hero". Input without a decodable name comes back unchanged.
    /// </summary>
    [Theory]
    [InlineData("rdata/aGVybw==.kxrd", "hero")]
    [InlineData("rdata/SGVSTw==.kxrd", "hero")]
    [InlineData("ldata/5Lq/.kxld", "ldata/5Lq/.kxld")] // a "/" in the Base64 text leaves no name to decode
    [InlineData("rdata/", "rdata/")]
    public void Bundle_file_names_decode_back_lower_cased(string file, string logical)
    {
        using var box = new ClientSandbox();
        Assert.Equal(logical, Util.GetAssetsBundlePathFromBase64(file));
    }

    /// <summary>
    /// The setting is a mode and an argument. Mode 3 puts the text before the name, 2 puts it
    /// after, and 1 rotates the name left, so 3 turns "hero" into "oher". A rotation must lie
    /// between 1 and the name's length minus one; 0, 4, -1 and "x" change nothing. A folder with
    /// the same name as the file is renamed along with it, but mdata paths aren't touched.
    /// </summary>
    [Theory]
    // transform setting, path, forward result (reverse of it must give the path back when it changed)
    [InlineData("3,pre", "rdata/hero.kxrd", "rdata/prehero.kxrd")]
    [InlineData("2,_x", "ldata/hero.kxld", "ldata/hero_x.kxld")]
    [InlineData("1,1", "rdata/hero.kxrd", "rdata/eroh.kxrd")]
    [InlineData("1,3", "rdata/hero.kxrd", "rdata/oher.kxrd")]
    [InlineData("3,pre", "rdata/hero/hero.kxrd", "rdata/prehero/prehero.kxrd")]
    [InlineData("1,2", "x/hero/rdata/hero.kxrd", "x/rohe/rdata/rohe.kxrd")]
    [InlineData("1,0", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("1,4", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("1,-1", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("1,x", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("4,pre", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("3", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("3,a,b", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    [InlineData("3,pre", "mdata/hero.kxrd", "mdata/hero.kxrd")]
    [InlineData("3,pre", "rdata/", "rdata/")]
    [InlineData("", "rdata/hero.kxrd", "rdata/hero.kxrd")]
    public void Bundle_rename_forward_and_back(string setting, string path, string forward)
    {
        using var box = new ClientSandbox();
        AppConst.UseAssetBundlePre = setting;
        Assert.Equal(forward, Util.GetPreAssetBundle(path));
        Assert.Equal(forward, Util.ChangeAssetBundleName(path, false));
        // The reverse is also run where nothing was renamed, so it must leave such paths alone
        // under the same setting.
        Assert.Equal(path, Util.GetPreAssetBundleSrcName(forward));
    }

    /// <summary>
    /// Callers pass the plain path. With only "prehero" on disk, the bundle question answers true
    /// while the plain file question answers false. Deletion must remove both files, or the bundle
    /// would still seem to exist through the other one.
    /// </summary>
    [Fact]
    public void Bundle_existence_and_deletion_follow_the_rename()
    {
        using var box = new ClientSandbox();
        string plain = box.Data("rdata/hero.kxrd");
        box.WriteData("rdata/hero.kxrd", "plain");
        box.WriteData("rdata/prehero.kxrd", "renamed");
        AppConst.UseAssetBundlePre = "3,pre";
        File.Delete(plain);
        Assert.True(Util.AssetBundleExists(plain));
        Assert.False(Util.FileExists(plain));
        box.WriteData("rdata/hero.kxrd", "plain");
        Util.AssetBundleDelete(plain);
        Assert.False(File.Exists(plain));
        Assert.False(File.Exists(box.Data("rdata/prehero.kxrd")));
        Assert.False(Util.AssetBundleExists(plain));
    }

    /// <summary>
    /// "b.cg" is written first, yet "a.cg" must be found, so the result can't depend on creation
    /// order. A missing folder gives null rather than an exception. The full listing goes into
    /// subfolders, hence three files.
    /// </summary>
    [Fact]
    public void File_listing_helpers()
    {
        using var box = new ClientSandbox();
        box.WriteData("b.cg", "");
        box.WriteData("a.cg", "");
        box.WriteData("deep/x/c.cg", "text");
        Assert.Equal(box.Data("a.cg"), Util.FindFileByExtFromPath(box.DataDir, ".cg"));
        Assert.Null(Util.FindFileByExtFromPath(box.DataDir, ".none"));
        Assert.Null(Util.FindFileByExtFromPath(box.Data("missing"), ".cg"));
        Assert.Equal(3, Util.GetPathFileList(box.DataDir)!.Length);
        Assert.Null(Util.GetPathFileList(box.Data("missing")));
        Assert.Equal("text", Util.GetFileText(box.Data("deep/x/c.cg")));
        // The same search that found "a.cg" above must give null once the platform is Android.
        Application.Settings.Platform = RuntimePlatform.Android;
        Assert.Null(Util.FindFileByExtFromPath(box.DataDir, ".cg"));
    }

    /// <summary>
    /// With a backup the address moves to it and the current server follows. With AutoMainCdn "0"
    /// only the address moves: the current server stays on main, so the second call goes to the
    /// backup again. An empty backup, or one equal to main, changes nothing.
    /// </summary>
    [Theory]
    // backup address, AutoMainCdn, ResUrl, first and second results, CdnUrl after each
    [InlineData("http://b/", "", "http://m/", "http://b/x.kxrd", "http://b/", "http://m/x.kxrd", "http://m/")]
    [InlineData("http://b/", "0", "http://m/", "http://b/x.kxrd", "http://m/", "http://b/x.kxrd", "http://m/")]
    [InlineData("", "", "http://m/", "http://m/x.kxrd", "http://m/", "http://m/x.kxrd", "http://m/")]
    [InlineData("http://m/", "1", "http://m/", "http://m/x.kxrd", "http://m/", "http://m/x.kxrd", "http://m/")]
    public void Backup_switch_alternates_between_the_servers(string backup, string autoMain, string resUrl,
        string first, string cdnAfterFirst, string second, string cdnAfterSecond)
    {
        using var box = new ClientSandbox();
        box.Config.SetValue("BackUpUrl", backup);
        box.Config.SetValue("AutoMainCdn", autoMain);
        box.Config.SetValue("ResUrl", resUrl);
        AppConst.CdnUrl = "http://m/";
        Assert.Equal(first, Util.GetBackupDownloadPath("http://m/x.kxrd"));
        Assert.Equal(cdnAfterFirst, AppConst.CdnUrl);
        // The second address is the one a caller would be using by then: on main if the current
        // server is still main, otherwise the address the first call returned.
        Assert.Equal(second, Util.GetBackupDownloadPath(AppConst.CdnUrl == "http://m/" ? "http://m/x.kxrd" : first));
        Assert.Equal(cdnAfterSecond, AppConst.CdnUrl);
    }

    [Theory]
    // current server, address that failed, address it moves to, current server after
    [InlineData("http://m/", "http://m/x", "http://b/x", "http://b/")]
    [InlineData("http://b/", "http://b/x", "http://m/x", "http://m/")]
    // A parallel download switched already: the address still leaves the server it failed on, and the current
    // server stays where the switch put it (before, this sent the download back to the failing main server).
    [InlineData("http://b/", "http://m/x", "http://b/x", "http://b/")]
    [InlineData("http://m/", "http://b/x", "http://m/x", "http://m/")]
    // An address on neither server counts as on the current one.
    [InlineData("http://m/", "http://elsewhere/x", "http://elsewhere/x", "http://b/")]
    public void Backup_switch_moves_away_from_the_server_the_address_failed_on(string cdn, string url, string moved, string cdnAfter)
    {
        using var box = new ClientSandbox();
        box.Config.SetValue("BackUpUrl", "http://b/");
        box.Config.SetValue("ResUrl", "http://m/");
        AppConst.CdnUrl = cdn;
        // Two things are checked apart: where this address goes, and which server is current
        // afterwards. An address on neither server can't be rewritten, yet the current server
        // still moves from main to backup.
        Assert.Equal(moved, Util.GetBackupDownloadPath(url));
        Assert.Equal(cdnAfter, AppConst.CdnUrl);
    }

    /// <summary>
    /// Without a current server, or without a configuration, the helper can't tell what to replace,
    /// so it returns the address as given and must not throw.
    /// </summary>
    [Fact]
    public void Backup_switch_without_a_current_server_leaves_the_address_alone()
    {
        using var box = new ClientSandbox();
        box.Config.SetValue("BackUpUrl", "http://b/");
        AppConst.CdnUrl = "";
        Assert.Equal("http://m/x", Util.GetBackupDownloadPath("http://m/x"));
        GameConfig.Instance = null;
        AppConst.CdnUrl = "http://m/";
        Assert.Equal("http://m/x", Util.GetBackupDownloadPath("http://m/x"));
    }

    [Fact]
    public void RemoveLocalCache_keeps_phone_folder_and_open_log_and_nothing_outside()
    {
        using var box = new ClientSandbox();
        // The data folder itself has "phone" in its path: that must not protect everything.
        string root = Path.Combine(box.Root, "phone-data");
        Application.Settings.PersistentDataPath = root;
        // Drops any data path cached from the old folder, so that the cleanup works on the new
        // root.
        Util.ResetPathCache();
        string outside = Path.Combine(box.Root, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        Directory.CreateDirectory(root);
        // The link leads out of the data folder. Cleaning must not follow it, or the file on the
        // other side would be deleted.
        Directory.CreateSymbolicLink(Path.Combine(root, "linked"), outside);

        // Only files under a top-level folder named exactly "phone" survive. A file called
        // phone.kxrd and a folder called "telephone" contain the word and must still go, as must
        // an old log beside the open one.
        var keep = new[] { "phone/config.cfg", "phone/update.jpg", "phone/deep/x.bin" };
        var gone = new[] { "rdata/a.kxrd", "rdata/phone.kxrd", "telephone/a.txt", "reset.flag", "log/old.txt", "downloadhistory.temp" };
        foreach (var f in keep.Concat(gone))
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(root, f))!);
            File.WriteAllText(Path.Combine(root, f), f);
        }
        // Sets up a live log handler, so that out_put.txt is in use while the folder is being
        // cleaned.
        var host = new HeadlessHost();
        new GameObject("Log").AddComponent<LogHandler>();
        host.Step();
        Util.Log("before reset");

        Util.RemoveLocalCache();
        Util.Log("after reset");
        // The handler is shut down before its file is read, so the test doesn't read a log that is
        // still being written. Finding "after reset" there shows that the open log survived and
        // kept taking lines.
        LogHandler.Shutdown();

        Assert.Empty(box.ServerErrors);
        foreach (var f in keep) Assert.True(File.Exists(Path.Combine(root, f)), f);
        foreach (var f in gone) Assert.False(File.Exists(Path.Combine(root, f)), f);
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        Assert.Contains("after reset", File.ReadAllText(Path.Combine(root, "log", "out_put.txt")));
    }

    /// <summary>
    /// The request is a reset.flag file in the data folder, and the cleanup removes it with the
    /// rest. Without a configuration the request must end in a report instead of an exception.
    /// </summary>
    [Fact]
    public void RemoveLocalCache_reports_a_failure_and_ResetGameData_writes_the_request()
    {
        using var box = new ClientSandbox();
        Util.ResetGameData();
        Assert.True(File.Exists(box.Data("reset.flag")));
        Util.RemoveLocalCache();
        Assert.False(File.Exists(box.Data("reset.flag")));

        GameConfig.Instance = null;
        Util.ResetGameData();
        Assert.Single(box.Reports);

        // A NUL character isn't allowed in a path, so the cleanup is certain to fail. It must
        // report that once to the server and return normally.
        Util.DataPath = "\0bad/";
        Util.RemoveLocalCache();
        Assert.StartsWith("reset game data error :", Assert.Single(box.ServerErrors));
    }

    /// <summary>
    /// Only the scheme counts, in any letter case; "https" in the host or the path doesn't. An
    /// empty address is simply not HTTPS.
    /// </summary>
    [Theory]
    [InlineData("https://cdn.example/a", true)]
    [InlineData("HTTPS://cdn.example/a", true)]
    [InlineData("http://cdn.example/https/a", false)]
    [InlineData("http://https.example/a", false)]
    [InlineData("", false)]
    public void Https_is_judged_by_the_scheme(string url, bool https)
    {
        using var box = new ClientSandbox();
        Assert.Equal(https, Util.IsHttpsUrl(url));
        Util.SupportHttps();
        // The second call must change nothing: the mode stays on and the log line appears once.
        Util.SupportHttps();
        Assert.True(AppConst.SupportHttpsMode);
        Assert.Equal(1, box.Lines.Count(l => l.text == "SupportHttps"));
    }

    /// <summary>
    /// A carrier connection counts as available but not as Wi-Fi, so the two answers must be worked
    /// out separately.
    /// </summary>
    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, false)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, true, false)]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, true, true)]
    public void Reachability(NetworkReachability reach, bool available, bool wifi)
    {
        using var box = new ClientSandbox();
        Application.Settings.Reachability = reach;
        Assert.Equal(available, Util.NetAvailable);
        Assert.Equal(wifi, Util.IsWifi);
    }
}
