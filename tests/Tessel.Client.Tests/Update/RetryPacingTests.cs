using System.Diagnostics;
using System.Globalization;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Update;

/// <summary>
/// The update against content servers that keep failing: paused retries in the order of old, the player asked
/// after a bounded number of rounds, failover that moves away from the failing server and stays there.
/// </summary>
public sealed class RetryPacingTests : IAsyncLifetime
{
    private readonly UpdateRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    private void Publish(int files)
    {
        _r.Content.AddRandom("/ldata/f/", files, 2000, 11);
        _r.Content.Write();
    }

    private void FastPacing()
    {
        _r.M.Pacer.FirstPause = 0.02f;
        _r.M.Pacer.LongestPause = 0.2f;
    }

    private List<ContentRequest> Hits(string pattern) =>
        _r.Server.Requests.Where(q => System.Text.RegularExpressions.Regex.IsMatch(q.Path, pattern)).ToList();

    public static TheoryData<string, string, FaultKind, int> StubbornServers => new()
    {
        // what keeps failing, on both servers, and how
        { "update files", @"/ldata/f/", FaultKind.Status, 404 },
        { "update files", @"/ldata/f/", FaultKind.Status, 500 },
        { "update files", @"/ldata/f/", FaultKind.CloseAfter, 0 },
        { "update files", @"/ldata/f/", FaultKind.Empty200, 0 },
        { "a pack version file", @"ldata\.tolvn$", FaultKind.Status, 500 },
        { "a pack version file", @"ldata\.tolvn$", FaultKind.Empty200, 0 },
        { "the version list", @"version\.xml$", FaultKind.Status, 503 },
    };

    [Theory]
    [MemberData(nameof(StubbornServers))]
    public void Failing_servers_are_asked_a_bounded_number_of_rounds_then_the_player_decides(string what, string path, FaultKind kind, int status)
    {
        Publish(4);
        _r.Fresh(configure: c => c.SetValue("NetWorkError", "No network. Try again?"));
        FastPacing();
        _r.Server.Faults.Add(new FaultRule { Path = path, Kind = kind, Status = status, Bytes = 0 });
        _r.M.DownLoadVersionFile();
        if (what != "the version list")
        {
            Assert.True(_r.Until(_r.M.VersionFileLoad), "no version list");
            var driver = new Tessel.Engine.GameObject("driver").AddComponent<UpdateDriver>();
            driver.Rig = _r;
            driver.StartCoroutine(_r.M.CheckVersionFile());
        }
        Assert.True(_r.Until(() => _r.Bodies(NotiConst.UPDATE_NET_ERROR).Any(), 20), what + ": the player was never asked");
        Assert.Equal("No network. Try again?", _r.Bodies(NotiConst.UPDATE_NET_ERROR).Single());
        Assert.Equal(DownloadHold.Network, _r.M.Pacer.Hold);
        // A request that had left before the question opened may reach the server's log a moment later.
        _r.Host.Step(30);
        Thread.Sleep(300);
        // Two rounds of two attempts on each server, a few more for downloads failing beside them.
        int asked = Hits(path).Count;
        Assert.InRange(asked, 8, 30);
        // While the question is open nothing is asked.
        _r.Host.Step(30);
        Thread.Sleep(300);
        _r.Host.Step(30);
        Assert.Equal(asked, Hits(path).Count);
        Assert.False(_r.M.IsFinish);
        // Nothing is installed, and the bar says so.
        Assert.All(_r.Bodies(NotiConst.UPDATE_PROGRESS), b => Assert.True(float.Parse(b, CultureInfo.InvariantCulture) <= ResUpdateManager.PreparationShare, b));
        Assert.Empty(_r.Bodies(NotiConst.UPDATE_RES_MD5_ERROR));

        // The servers are back; the player retries and the update goes through.
        _r.Server.Faults.Clear();
        _r.M.RetryHeldDownloads();
        if (what == "the version list")
        {
            Assert.True(_r.Until(_r.M.VersionFileLoad), "no version list after the retry");
            var driver = new Tessel.Engine.GameObject("driver").AddComponent<UpdateDriver>();
            driver.Rig = _r;
            driver.StartCoroutine(_r.M.CheckVersionFile());
        }
        Assert.True(_r.Until(() => _r.M.IsFinish, 20), "not finished after the retry: " + _r.M.m_cur_state);
        _r.AssertAllInstalled();
        Assert.Empty(_r.Exceptions);
    }

    [Fact]
    public void A_persistent_fault_on_both_servers_costs_at_most_three_requests_a_second_until_the_player_is_asked()
    {
        // The default pacing, at the client's frame rate: before it, every failing file was asked again on every
        // frame (about 60 requests a second), and the player was never asked.
        Publish(20);
        _r.Server.Faults.Add(new FaultRule { Path = @"/ldata/f/", Kind = FaultKind.Status, Status = 500 });
        _r.Prepare();
        Assert.True(_r.Until(() => _r.M.m_cur_state == UpdateState.Update_List));
        var watch = Stopwatch.StartNew();
        int before = Hits("/ldata/f/").Count;
        while (!_r.Bodies(NotiConst.UPDATE_NET_ERROR).Any() && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            _r.Host.Step();
            Thread.Sleep(16);
        }
        Assert.True(_r.Bodies(NotiConst.UPDATE_NET_ERROR).Any(), "the player was not asked within 20 s");
        double seconds = watch.Elapsed.TotalSeconds;
        int asked = Hits("/ldata/f/").Count - before;
        double perSecond = asked / seconds;
        Console.WriteLine(FormattableString.Invariant($"persistent fault: {asked} requests in {seconds:0.0} s ({perSecond:0.00} a second) before the question"));
        Assert.True(perSecond <= 3.0, FormattableString.Invariant($"{perSecond:0.0} requests a second"));
        Assert.InRange(asked, 8, 16);

        // The order of old holds for every file: twice on a server, then the other one.
        foreach (var file in Hits("/ldata/f/").GroupBy(q => q.Path))
        {
            var servers = file.Select(q => q.Server).ToList();
            for (int i = 0; i < servers.Count; i++)
                Assert.Equal(servers[0] == ContentPort.Main ? (i / 2 % 2 == 0 ? ContentPort.Main : ContentPort.Backup)
                    : (i / 2 % 2 == 0 ? ContentPort.Backup : ContentPort.Main), servers[i]);
        }
    }

    public static TheoryData<string, FaultRule> FailingMain => new()
    {
        { "answers 404", new FaultRule { Path = @"/ldata/f/", Port = ContentPort.Main, Kind = FaultKind.Status, Status = 404 } },
        { "stalls", new FaultRule { Path = @"/ldata/f/", Port = ContentPort.Main, Kind = FaultKind.StallBeforeHeaders } },
        { "announces 100 bytes too many", new FaultRule { Path = @"/ldata/f/", Port = ContentPort.Main, Kind = FaultKind.WrongLength } },
    };

    [Theory]
    [MemberData(nameof(FailingMain))]
    public void When_the_main_server_keeps_failing_downloads_move_to_the_backup_and_stay_there(string how, FaultRule fault)
    {
        Publish(60);
        _r.Fresh(configure: c => c.SetValue("UpdateMaxCount", "6,6,6"));
        FastPacing();
        _r.Server.Faults.Add(fault);
        var watch = Stopwatch.StartNew();
        Assert.True(_r.Run(seconds: 40), how + ": not finished in " + _r.M.m_cur_state);
        _r.AssertAllInstalled();

        var byFile = Hits("/ldata/f/").GroupBy(q => q.Path).ToDictionary(g => g.Key, g => g.Select(q => q.Server).ToList());
        // Each file that began on the main server was tried there twice and then on the backup, which answered:
        // a switch never lands on the main server again.
        foreach (var (file, servers) in byFile)
            Assert.True(servers.SequenceEqual(new[] { ContentPort.Backup })
                || servers.SequenceEqual(new[] { ContentPort.Main, ContentPort.Main, ContentPort.Backup }), file + ": " + string.Join(",", servers));
        // After a few files failed on it in a row, new downloads started on the backup.
        int startedOnMain = byFile.Values.Count(s => s[0] == ContentPort.Main);
        Assert.InRange(startedOnMain, 1, 6 + 3);
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), how + ": took " + watch.Elapsed);
    }
}
