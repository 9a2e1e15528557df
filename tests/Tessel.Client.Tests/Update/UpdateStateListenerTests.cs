/*
 * Calls the boot-state listeners directly, with no server and no frame loop, and compares the
 * messages they post with exact lists. The manager's counters are set by hand, so each percentage
 * is known beforehand. Listeners are handed no manager and reach it through process-wide state, so
 * a test builds the manager before it calls one. The constructor sets that state up for each case
 * and Dispose puts it back. The last two theories check pure functions of the manager.
 */
using Tessel.Client.Tests.Config;
using Tessel.Client.Tests.BootStates;
using Tessel.Engine;

namespace Tessel.Client.Tests.Update;

/// <summary>The two boot states over a real manager whose counters the test moves, with every boot-screen message recorded.</summary>
public sealed class UpdateStateListenerTests : IDisposable
{
    private readonly string _data = Directory.CreateTempSubdirectory("tessel-updstates").FullName;
    private readonly MessageRecorder _rec;
    private readonly GameConfig _cfg;

    /// <summary>
    /// The data path is overridden before its cache is reset, so a path left from an earlier test
    /// is not used. The three texts set here are the ones the expected messages contain.
    /// </summary>
    public UpdateStateListenerTests()
    {
        ClientScene.ResetProcessState();
        new ClientComposition().Wire();
        AppConst.ResetToDefaults();
        Util.DataPathOverride = _data;
        Util.ResetPathCache();
        _cfg = new GameConfig();
        _cfg.Init();
        _cfg.SetValue("HightResUpdate", "Downloading");
        _cfg.SetValue("UpdateSuccess", "Done");
        _cfg.SetValue("UpdateCDNText", "Closed for maintenance");
        _rec = new GameObject("rec").AddComponent<MessageRecorder>();
        Controller.Instance.RegisterViewCommand(_rec, NotiConst.BootScreenMessages);
    }

    public void Dispose()
    {
        ResUpdateManager.Instance = null;
        GameConfig.Instance = null;
        AppConst.ResetToDefaults();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        World.Reset();
        try { Directory.Delete(_data, true); } catch (IOException) { }
    }

    /// <summary>
    /// Copies before clearing, because the recorder's own list is emptied. Each call therefore
    /// returns only what was posted since the last one.
    /// </summary>
    private List<(string Name, string Body)> Take()
    {
        var list = _rec.Messages.ToList();
        _rec.Messages.Clear();
        return list;
    }

    /// <summary>
    /// Sets just the state and the total. Nothing is downloaded, which is why sizes and speed read
    /// 0 in the expected texts.
    /// </summary>
    private static ResUpdateManager Downloading(int count) => new(new TestHistory()) { m_cur_state = UpdateState.Update_List, m_res_count = count };

    [Fact]
    public void Progress_is_posted_from_two_percent_never_backwards_never_above_100_and_success_follows_one_update_later()
    {
        var m = Downloading(100);
        var l = new UpdateResStateListner();
        // With a total of 100 the loaded count is also the percentage.
        void Step(int loaded) { m.m_loaded_count = loaded; l.OnStateUpdate(null!, 0); }

        Step(1);
        Assert.Empty(Take());
        Step(50);
        Assert.Equal(new[] { ("UpdateMessage", "Downloading,0 K/0 K,0 K/S,50 %"), ("UpdateProgress", "50") }, Take());
        // Falling from 50 to 40 changes the text but posts no progress, so the bar stays at 50.
        Step(40);
        Assert.Equal(new[] { ("UpdateMessage", "Downloading,0 K/0 K,0 K/S,40 %") }, Take());
        Step(100);
        Assert.Equal(new[] { ("UpdateMessage", "Downloading,0 K/0 K,0 K/S,100 %"), ("UpdateProgress", "100") }, Take());
        // Reaching 100 only sets the flag; the success text waits for a later update.
        Assert.True(l.m_finish_state);

        // Held by a low-memory warning: the text goes on, clamped, and nothing moves on.
        AppConst.IsLowMemoryState = true;
        l.OnStateUpdate(null!, 0);
        Assert.Equal(new[] { ("UpdateMessage", "Downloading,0 K/0 K,0 K/S,100 %") }, Take());
        AppConst.IsLowMemoryState = false;
        l.OnStateUpdate(null!, 0);
        Assert.Equal(new[] { ("UpdateMessage", "Downloading,0 K/0 K,0 K/S,100 %"), ("UpdateMessage", "Done"), ("UpdateProgress", "100") }, Take());
    }

    /// <summary>
    /// With 10 files the fixed text comes three times: at 5 loaded, at 10 loaded, and once more in
    /// the update that posts Done. With no files only Done is posted.
    /// </summary>
    [Theory]
    [InlineData(0, null, new string[0])]
    [InlineData(10, "Please wait", new[] { "Please wait", "Please wait", "Please wait" })]
    public void Texts_without_files_or_with_fixed_tips(int count, string? tips, string[] texts)
    {
        AppConst.CustomUpdateTips = tips;
        var m = Downloading(count);
        var l = new UpdateResStateListner();
        m.m_loaded_count = count / 2;
        l.OnStateUpdate(null!, 0);
        m.m_loaded_count = count;
        var posted = new List<(string Name, string Body)>();
        // The first Take also collects what the update before the loop posted. The bound of five
        // ends the loop if Done never comes.
        for (int i = 0; i < 5 && !posted.Contains(("UpdateMessage", "Done")); i++)
        {
            l.OnStateUpdate(null!, 0);
            posted.AddRange(Take());
        }
        Assert.Equal(texts.Append("Done"), posted.Where(p => p.Name == "UpdateMessage").Select(p => p.Body));
        Assert.Equal("100", posted.Last(p => p.Name == "UpdateProgress").Body);
    }

    /// <summary>
    /// The update counts as closed only when the first setting is "1" and the ignore setting is
    /// not; "1" with "1" goes on.
    /// </summary>
    [Theory]
    [InlineData("1", "", true)]
    [InlineData("1", "1", false)]
    [InlineData("0", "", false)]
    public void A_closed_resource_update_stops_the_boot_with_its_text(string closed, string ignore, bool stops)
    {
        _cfg.SetValue("ResUpdateCDN", closed);
        _cfg.SetValue("IngoreCDNFlag", ignore);
        AppConst.IgnoreUpdateState = true;
        var m = new ResUpdateManager(new TestHistory());
        new UpdateVersionFileStateListner().OnStateEnter(null!);
        var posted = Take();
        if (stops)
        {
            Assert.Equal(new[] { ("UPDATE_CDN_MSG", "Closed for maintenance") }, posted);
            Assert.False(m.VersionFileLoad());
            // The stop comes before the data folders are made, so a closed update leaves no trace
            // on disk.
            Assert.False(Directory.Exists(Path.Combine(_data, "mdata")));
        }
        else
        {
            Assert.True(m.VersionFileLoad());
            Assert.All(new[] { "mdata", "rdata", "ldata" }, d => Assert.True(Directory.Exists(Path.Combine(_data, d))));
        }
    }

    /// <summary>
    /// The setting lists limits with LOW first and HIGHT third: "4,6,8" gives 4 and 8. A list that
    /// is too short or has a part that is no number is dropped whole, so "4,x,8" gives 16 although
    /// its third part is valid. The iPhone results are a quarter higher, 16 becoming 20 and 8
    /// becoming 10.
    /// </summary>
    [Theory]
    [InlineData(SystemMemoryLevel.HIGHT, "", RuntimePlatform.Android, 16)]
    [InlineData(SystemMemoryLevel.NORMAL, "", RuntimePlatform.Android, 12)]
    [InlineData(SystemMemoryLevel.LOW, "", RuntimePlatform.Android, 8)]
    [InlineData(SystemMemoryLevel.HIGHT, "4,6,200", RuntimePlatform.Android, 16)]
    [InlineData(SystemMemoryLevel.HIGHT, "4,6,8", RuntimePlatform.Android, 8)]
    [InlineData(SystemMemoryLevel.LOW, "4,6,8", RuntimePlatform.Android, 4)]
    [InlineData(SystemMemoryLevel.HIGHT, "4,6", RuntimePlatform.Android, 16)]
    [InlineData(SystemMemoryLevel.HIGHT, "4,x,8", RuntimePlatform.Android, 16)]
    [InlineData(SystemMemoryLevel.HIGHT, "4,6,200", RuntimePlatform.IPhonePlayer, 20)]
    [InlineData(SystemMemoryLevel.HIGHT, "4,6,8", RuntimePlatform.IPhonePlayer, 10)]
    public void Download_limit_by_memory_setting_and_platform(SystemMemoryLevel level, string setting, RuntimePlatform platform, int expected) =>
        Assert.Equal(expected, ResUpdateManager.ComputeMaxCount(level, setting, platform));

    /// <summary>
    /// The speed is in K, and M is used only above 1024, so 1024 itself stays in K. K figures are
    /// cut, not rounded: 99.9 gives 99.
    /// </summary>
    [Theory]
    [InlineData(2048f, "2.00 M/S")]
    [InlineData(1000f, "1000 K/S")]
    [InlineData(1024f, "1024 K/S")]
    [InlineData(1536.7f, "1.50 M/S")]
    [InlineData(99.9f, "99 K/S")]
    public void Speed_text(float speed, string text) => Assert.Equal(text, ResUpdateManager.SpeedText(speed));
}
