/*
 * Exercises the download of a pack's version file against a real HTTP server with a main and a
 * backup address. The constructor points the client's static settings at that server, Serve puts a
 * version file there, and Start begins InitSqlite in its downloading mode. The work goes on after
 * that call returns, so tests poll with Until and judge by the pack's result, the server's request
 * log and the recorded reports. Dispose undoes the static settings.
 */
using Tessel.Client.Tests.Config;
using Tessel.Client.Tests.Http;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Packs;

/// <summary>A pack fetching its version file from the real content server on loopback.</summary>
public class VersionFileDownloadTests : HttpTestBase
{
    private readonly string _served;
    private readonly string _rel;
    private readonly string _data;
    private readonly List<string> _reports = new();
    private byte[] _good = null!;
    /// <summary>
    /// The pack reaches both delegates through lambdas made in Start, so a test can replace them,
    /// or a variable they capture, while the pack is running.
    /// </summary>
    private Func<string, string> _md5 = _ => "";
    private Func<long> _seconds = () => 1700000000;

    public VersionFileDownloadTests(ContentFixture f) : base(f)
    {
        // Requests and settings are static, so leftovers from another test are cleared before this
        // one sets its own.
        ResRequest.Shutdown();
        AppConst.ResetToDefaults();
        AppConst.UpdateFileTimeout = 2;
        AppConst.CdnUrl = F.Server.MainUrl;
        var cfg = new GameConfig();
        cfg.Init();
        cfg.SetValue("ResUrl", F.Server.MainUrl);
        cfg.SetValue("BackUpUrl", F.Server.BackupUrl);
        // A random folder gives the test its own address. Fetches filters the server's log by it,
        // so requests made by other tests aren't counted.
        _rel = "packs-" + Guid.NewGuid().ToString("N")[..8] + "/p.tolvn";
        _served = Path.Combine(F.Root, _rel);
        Directory.CreateDirectory(Path.GetDirectoryName(_served)!);
        _data = F.Scratch();
        Util.DataPathOverride = _data;
        AppFacade.ResetForTests();
        // The list is locked because a report may arrive on another thread than the test's.
        new ClientComposition { ErrorReports = new RecordedReports(m => { lock (_reports) _reports.Add(m); }) }.Wire();
    }

    public override void Dispose()
    {
        ResRequest.Shutdown();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        AppFacade.ResetForTests();
        base.Dispose();
    }

    /// <summary>
    /// Also replaces _good, which the digest delegates read, so serving new content changes the
    /// digest they compute from it.
    /// </summary>
    private void Serve(params string[] names)
    {
        _good = PackVersionFile.Write(names.Select(n => PackFiles.Entry(n, 2, "0AFF007B", 10)));
        File.WriteAllBytes(_served, _good);
    }

    private SqliteFilePack Start()
    {
        var pack = new SqliteFilePack("p.kxdb", _rel, "p", new TestHistory())
        {
            RemoteVersionFileMd5 = n => _md5(n),
            Clock = new TestClock(() => _seconds()),
        };
        pack.InitSqlite(true, "p");
        return pack;
    }

    private ContentRequest[] Fetches() => F.Server.Requests.Where(r => r.Path == "/" + _rel).ToArray();

    /// <summary>
    /// Runs with either update mode and with both. The listed digest is lower-cased here and left
    /// as computed in the next test, so the comparison must not depend on case.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_version_file_with_the_listed_digest_is_saved_and_loaded(bool fileMode, bool memoryMode)
    {
        AppConst.UseUpdatOriModeReal = fileMode;
        AppConst.UseUpdateNewMode = memoryMode;
        Serve("/p/a.txt", "/p/b.txt");
        _md5 = _ => Md5Helper.Md5Buffer(_good).ToLowerInvariant();
        var pack = Start();
        Assert.True(Until(() => pack.Result == PackResult.Success));
        Assert.Equal(new[] { "/p/a.txt", "/p/b.txt" }, pack.m_remote_version.Keys);
        Assert.Equal(_good, File.ReadAllBytes(Path.Combine(_data, _rel)));
        var fetch = Assert.Single(Fetches());
        // The address carries the clock's seconds as its version.
        Assert.Equal("1700000000", fetch.Version);
        Assert.Empty(_reports);
        pack.CloseGameDataBase();
    }

    /// <summary>
    /// The digest "0" can't match, so the pack keeps trying, main first and then the two in turn.
    /// The clock moves on with each reading, so distinct versions show that it is read again for
    /// each fetch. Three or more failures must still give one report.
    /// </summary>
    [Fact]
    public void A_wrong_digest_moves_to_the_other_server_with_a_fresh_stamp_and_is_reported_once()
    {
        Serve("/p/a.txt");
        string wanted = "0";
        _md5 = _ => wanted;
        long stamp = 1700000000;
        _seconds = () => stamp++;
        var pack = Start();
        Assert.True(Until(() => Fetches().Length >= 3));
        wanted = Md5Helper.Md5Buffer(_good);
        Assert.True(Until(() => pack.Result == PackResult.Success));

        var fetches = Fetches();
        Assert.Equal(ContentPort.Main, fetches[0].Server);
        Assert.Equal(ContentPort.Backup, fetches[1].Server);
        Assert.Equal(ContentPort.Main, fetches[2].Server);
        Assert.Equal(fetches.Length, fetches.Select(r => r.Version).Distinct().Count());
        Assert.Single(_reports, r => r.StartsWith("init sqlite error "));
        pack.CloseGameDataBase();
    }

    [Fact]
    public void A_version_file_that_cannot_be_read_is_fetched_again_instead_of_failing_the_boot()
    {
        byte[] hostile = { 0xFF, 0xFF, 0xFF, 0x7F, 0x78, 0x9C, 1, 2 };
        File.WriteAllBytes(_served, hostile);
        // The digest is computed from whatever is served, so the bad file passes that check and
        // fails only when it is read. The pack must then stay undecided, leave no file behind and
        // load the good file once it is served.
        _md5 = _ => Md5Helper.Md5Buffer(File.ReadAllBytes(_served));
        var pack = Start();
        Assert.True(Until(() => Fetches().Length >= 2));
        Assert.Equal(PackResult.None, pack.Result);
        Assert.False(File.Exists(Path.Combine(_data, _rel)));
        Serve("/p/ok.txt");
        Assert.True(Until(() => pack.Result == PackResult.Success));
        Assert.True(pack.ExistFile("/p/ok.txt"));
        pack.CloseGameDataBase();
    }

    [Fact]
    public void A_pack_on_its_own_asks_a_failing_server_again_only_after_a_growing_pause()
    {
        Serve("/p/a.txt");
        // The path is escaped because the rule matches it as a regular expression.
        F.Server.Faults.Add(new FaultRule { Path = System.Text.RegularExpressions.Regex.Escape(_rel), Kind = FaultKind.Status, Status = 500 });
        var pack = Start();
        pack.Pacer.FirstPause = 0.1f;
        // The condition never holds, so this only lets 1.2 seconds pass; its result is ignored on
        // purpose.
        Until(() => false, 1.2);
        // Each failing round (the server, then the other one at once) pauses them: 0.1 s, 0.2 s, 0.4 s... Asked
        // again at once, it would be hundreds.
        int asked = Fetches().Length;
        // Two requests a round, with rounds at about 0, 0.1, 0.3 and 0.7 s, make roughly eight;
        // the range leaves room for slow machines.
        Assert.InRange(asked, 4, 12);
        var times = Fetches().Select(r => r.Time).ToArray();
        var gaps = times.Zip(times.Skip(1), (a, b) => b - a).OrderDescending().ToArray();
        // The two longest gaps should be near 0.4 s and 0.2 s, so the limits of 0.3 and 0.15 prove
        // growth while tolerating jitter.
        Assert.True(gaps[0] >= TimeSpan.FromSeconds(0.3) && gaps[1] >= TimeSpan.FromSeconds(0.15), string.Join(", ", gaps));
        Assert.Single(_reports, r => r.StartsWith("init sqlite error "));
        // The server outlives this test, so the fault rule has to be removed.
        F.Server.Faults.Clear();
        pack.CloseGameDataBase();
    }
}
