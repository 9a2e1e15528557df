using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Update;

/// <summary>How many update downloads start in one frame, as the content server sees them arrive.</summary>
public sealed class StartsPerFrameTests : IAsyncLifetime
{
    private readonly UpdateRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    [Theory]
    [InlineData(null, 1)]
    [InlineData("4", 4)]
    public void Each_frame_starts_at_most_the_configured_downloads_and_the_in_flight_limit_holds(string? setting, int perFrame)
    {
        const int Files = 24, InFlight = 6;
        _r.Content.AddRandom("/ldata/lua/", Files, 16 * 1024, 11);
        _r.Content.Write();
        _r.Fresh(configure: c =>
        {
            c.SetValue("UpdateMaxCount", "6,6,6");
            if (setting != null) c.SetValue("UpdateStartsPerFrame", setting);
        });
        // Every answer is held back a little, so downloads stay in flight across frames and the limit shows.
        _r.Server.Faults.Add(new FaultRule { Path = "^/ldata/", Kind = FaultKind.StallBeforeHeaders, Seconds = 0.15 });
        Assert.Equal(perFrame, _r.M.m_max_start_count);
        _r.Prepare();
        Assert.True(_r.Until(() => _r.M.m_cur_state == UpdateState.Update_List), "no download list");

        // One frame at a time; before the next, every download started so far has reached the server, so the
        // server's count per frame is what that frame started.
        var arrivals = new List<int>();
        int seen = 0, mostInFlight = 0;
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!_r.M.IsFinish && DateTime.UtcNow < deadline)
        {
            _r.Host.Step();
            mostInFlight = Math.Max(mostInFlight, _r.M.m_loadind_map.Count);
            Assert.True(SpinWait.SpinUntil(() => _r.FileRequests().Count >= _r.M.StartedDownloads, 5000), "a started download never reached the server");
            int now = _r.FileRequests().Count;
            arrivals.Add(now - seen);
            seen = now;
        }

        Assert.True(_r.M.IsFinish, "update did not complete: " + _r.M.m_cur_state);
        Assert.Equal(Files, seen);
        Assert.Equal(perFrame, arrivals.Max());
        Assert.Equal(InFlight, mostInFlight);
        _r.AssertAllInstalled();
        // The boot screen's figures count each file once, however many started together.
        Assert.Equal(Files, _r.M.m_loaded_count);
        Assert.Equal("384 K/384 K", _r.M.GetCurDownloadFileInfo());
        Assert.Equal(1f, _r.LastProgress);
    }

    [Fact]
    public void An_update_over_in_less_than_a_second_shows_the_speed_it_had()
    {
        _r.Content.AddRandom("/ldata/lua/", 24, 16 * 1024, 12);
        _r.Content.Write();
        _r.Fresh(configure: c => c.SetValue("UpdateStartsPerFrame", "8"));
        // Short frames, so the whole update fits well inside one second of the clock the figures read.
        _r.Host.FrameDelta = 0.002f;
        _r.Prepare();
        Assert.True(_r.Until(() => _r.M.m_cur_state == UpdateState.Update_List), "no download list");
        double started = -1, finished = -1;
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (finished < 0 && DateTime.UtcNow < deadline)
        {
            _r.Host.Step();
            if (started < 0 && _r.M.StartedDownloads > 0) started = _r.Host.VirtualTime;
            if (_r.M.m_loaded_count == 24) finished = _r.Host.VirtualTime;
            Thread.Sleep(1);
        }
        Assert.True(finished > started && finished - started < 1, $"update took {finished - started} s of the clock");
        // What was downloaded over the time it took, not the stand-in figure of a first file.
        Assert.Equal(384 / (finished - started), _r.M.m_download_speed, 384 * 0.01 / (finished - started));
        Assert.NotEqual("100 K/S", _r.M.GetCurDownloadSpeedInfo());
    }

    [Theory]
    [InlineData("", 1)]
    [InlineData("8", 8)]
    [InlineData(" 8 ", 8)]
    [InlineData("100", 100)]
    [InlineData("101", 1)]
    [InlineData("0", 1)]
    [InlineData("-2", 1)]
    [InlineData("4.5", 1)]
    [InlineData("eight", 1)]
    public void The_setting_is_a_whole_number_within_1_to_100_or_else_one(string configured, int starts) =>
        Assert.Equal(starts, ResUpdateManager.ComputeStartsPerFrame(configured));
}
