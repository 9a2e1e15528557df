/*
 * Feeds errors to the report queue and reads back what the collector stored. Texts enter through
 * HTTPManager.SentErrorToServer, Seams.ErrorReports or a script, wait in the rig's report queue
 * when a batch has just gone, and leave as requests of the HTTP manager. The collector is shared
 * by the tests of the class, so each looks for its own texts and not for totals. Delivery ends
 * some time after the call that sends, which is why stored messages are polled for and not read
 * straight away.
 */
using System.Net;
using Tessel.Engine;

namespace Tessel.Client.Tests.Diag;

/// <summary>The error reports on the virtual clock, posted to the real collector.</summary>
public class ErrorReportTests : IClassFixture<CollectorFixture>
{
    private readonly CollectorFixture F;
    public ErrorReportTests(CollectorFixture f) => F = f;

    private ReportRig Rig(Action<PlatformSettings>? platform = null) => new(F.Collector.Url, F.Secrets.ErrorTicket, platform: platform);

    /// <summary>
    /// Eight hex digits of a new GUID keep a text apart from those of other tests. The store groups
    /// equal messages, so a repeated text would add to an older group and spoil its counts.
    /// </summary>
    private static string Unique(string what) => what + " " + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// Reads the store afresh on each call, so a polling condition sees messages as they arrive.
    /// </summary>
    private List<string> StoredMessages() => F.Collector.Store.ErrorGroups(1000).Select(g => g.Message).ToList();

    [Fact]
    public void The_first_error_goes_at_once_and_one_within_ten_seconds_of_a_batch_waits_for_the_first_frame_more_than_ten_seconds_after_it()
    {
        using var rig = Rig();
        string first = Unique("first"), a = Unique("A"), b = Unique("B");
        rig.Host.Advance(5);
        HTTPManager.SentErrorToServer(first);
        // No batch has gone before, so the report leaves inside the call itself, and its second,
        // 5, becomes the start of the next interval.
        Assert.Equal((1, 5), (rig.Reports.BatchesSent, rig.Reports.m_last_error_sent_time));

        rig.Host.Advance(20);
        Assert.Equal(25, rig.Seconds);
        // At 25 s the last batch is 20 s old, so this one need not wait either.
        HTTPManager.SentErrorToServer(a);
        Assert.Equal((2, 25), (rig.Reports.BatchesSent, rig.Reports.m_last_error_sent_time));

        rig.Host.Advance(3);
        // Now it is 28 s, only three after the batch at 25, so the text stays queued.
        HTTPManager.SentErrorToServer(b);
        Assert.Equal((2, 1), (rig.Reports.BatchesSent, rig.Reports.Queued));
        while (rig.Reports.BatchesSent == 2)
        {
            // Ends the loop with a failure if the batch never goes: a frame that reaches 36 s
            // without sending fails here.
            Assert.True(rig.Seconds <= 35, $"still waiting at {rig.Seconds} s");
            rig.Host.Step();
        }
        // Whole seconds: at 35 s only ten have passed; 36 is the first second more than ten after 25.
        Assert.Equal(36, rig.Seconds);
        Assert.Equal(0, rig.Reports.Queued);

        Assert.True(rig.Until(() => new[] { first, a, b }.All(StoredMessages().Contains)), string.Join("\n", StoredMessages()));
        // Nobody reads the answers, yet every report request is delivered and leaves the manager.
        Assert.True(rig.Until(() => rig.Http.m_requests.Count == 0));
    }

    /// <summary>
    /// The setting is cut at each "|" and a text holding any of the pieces is dropped: "res
    /// download timeout 3" contains "timeout". A wholly empty setting filters nothing, unlike an
    /// empty piece between or after bars.
    /// </summary>
    [Theory]
    [InlineData("timeout|md5 check", "res download timeout 3", false)]
    [InlineData("timeout|md5 check", "md5 check error download again x", false)]
    [InlineData("timeout|md5 check", "load remote config error :x", true)]
    [InlineData("", "res download timeout 3", true)]
    // An empty fragment (a doubled or trailing "|") is in every text.
    [InlineData("timeout||", "anything at all", false)]
    public void Texts_with_an_ignored_fragment_are_never_queued(string ignore, string text, bool sent)
    {
        using var rig = Rig();
        rig.Config.SetValue("IgnoreErrorStr", ignore);
        HTTPManager.SentErrorToServer(text);
        // A new rig has sent no batch yet, so an accepted text leaves at once. The queue is
        // therefore empty in both cases, and only the batch count tells them apart.
        Assert.Equal(sent ? 1 : 0, rig.Reports.BatchesSent);
        Assert.Equal(0, rig.Reports.Queued);
    }

    [Fact]
    public void With_OutServer_the_content_holds_only_the_errors_and_the_collector_files_each_with_its_device_and_version()
    {
        // These characters have a meaning in form encoding, so the name comes back whole only if
        // it is escaped on the way.
        const string device = "Box & Co + 100%=sure";
        using var rig = Rig(p => p.DeviceModel = device);
        rig.Config.SetValue("scriptsver", "7.3");
        rig.Config.SetValue("PlatName", "pc&=x");
        rig.Host.Advance(2);
        var texts = new List<string> { "x", "y" };
        var form = rig.Reports.Batch(texts, "1700000000");
        // The version is 121. followed by scriptsver, here 7.3. Without OutServer this line also
        // leads the content, and every text after it is closed by a <br>.
        string info = "version:121.7.3 plat:pc&=x time:-1 phone:" + device;
        Assert.Equal(info, form["info"]);
        Assert.Equal(info + "<br>x<br>y<br>", form["content"]);
        rig.Config.SetValue("OutServer", "1");
        Assert.Equal("x<br>y<br>", rig.Reports.Batch(texts, "1700000000")["content"]);

        string one = Unique("out-server one"), two = Unique("out-server two");
        Seams.ErrorReports.Send(one);
        // Overwrites the time the first Send left behind, so the second report is not measured
        // against that batch.
        rig.Reports.m_last_error_sent_time = -1;
        Seams.ErrorReports.Send(two);
        Assert.True(rig.Until(() => StoredMessages().Contains(one) && StoredMessages().Contains(two)));
        var groups = F.Collector.Store.ErrorGroups(1000).Where(g => g.Message == one || g.Message == two).ToList();
        Assert.All(groups, g => Assert.Equal((device, "121.7.3", 1L), Assert.Single(g.Senders)));
        // This looks at the whole shared store, so it also covers batches that other tests have
        // already sent with the info line in front of the content.
        Assert.DoesNotContain(StoredMessages(), m => m.StartsWith("version:", StringComparison.Ordinal));
    }

    [Fact]
    public void Off_the_main_thread_an_error_is_only_queued_and_the_next_frame_sends_it()
    {
        using var rig = Rig();
        string text = Unique("from a worker");
        var worker = new Thread(() => HTTPManager.SentErrorToServer(text));
        worker.Start();
        // Joining first makes sure the text has been handed over, so a count of zero means it is
        // waiting and not that the worker was slow.
        worker.Join();
        Assert.Equal(0, rig.Reports.BatchesSent);
        Assert.Empty(rig.Http.m_requests);
        rig.Host.Step();
        Assert.Equal(1, rig.Reports.BatchesSent);
        Assert.True(rig.Until(() => StoredMessages().Contains(text)));
    }

    [Fact]
    public void A_flood_keeps_memory_flat_drops_the_oldest_and_the_next_batch_says_how_many()
    {
        using var rig = Rig();
        // Sends one batch first, so that the flood falls inside the ten-second interval and has to
        // wait in the queues.
        HTTPManager.SentErrorToServer(Unique("before the flood"));
        Assert.Equal(1, rig.Reports.BatchesSent);
        string tag = Guid.NewGuid().ToString("N")[..8];
        const int perWorker = 5_000, fromMain = 10_000, reported = 4 * perWorker + fromMain;
        string pad = new('x', 2000);
        // Passing true forces a collection before measuring, here and after the flood, so the
        // difference shows what is still held and not garbage.
        long before = GC.GetTotalMemory(true);
        var workers = Enumerable.Range(0, 4).Select(w => new Thread(() =>
        {
            for (int i = 0; i < perWorker; i++) HTTPManager.SentErrorToServer($"{tag} {w}:{i:D5} {pad}");
        })).ToList();
        workers.ForEach(t => t.Start());
        for (int i = 0; i < fromMain; i++) HTTPManager.SentErrorToServer($"{tag} main:{i:D5} {pad}");
        workers.ForEach(t => t.Join());
        // Gives the main thread one frame to take over what the workers left before the counters
        // are read.
        rig.Host.Step();
        long grown = GC.GetTotalMemory(true) - before;
        // Sixty megabytes of text were reported; what waits is bounded by the queues.
        Assert.True(grown < 8 * 1024 * 1024, $"memory grew by {grown} bytes");
        Assert.InRange(rig.Reports.Queued, 1, HttpErrorReports.MaxQueued);
        // Must be read before the clock moves on: the batch that carries the note sets the counter
        // back to zero.
        long dropped = rig.Reports.Dropped;
        int kept = rig.Reports.Queued;
        Assert.True(dropped > 0);

        rig.Host.Advance(11);
        Assert.Equal(2, rig.Reports.BatchesSent);
        string note = $"error reports dropped: {dropped}";
        Assert.True(rig.Until(() => StoredMessages().Contains(note)), string.Join("\n", StoredMessages().Take(5)));
        // The tag picks out the flood alone; the note and the text sent before it do not start
        // with it. Each text is different, so one group stands for one report.
        var mine = StoredMessages().Where(m => m.StartsWith(tag, StringComparison.Ordinal)).ToList();
        // Every text reported was either sent or counted as dropped; the oldest went.
        Assert.Equal(kept, mine.Count);
        // The two numbers must add up to 30,000, that is four workers with 5,000 texts each and
        // 10,000 from the main thread.
        Assert.Equal(reported, kept + dropped);
        Assert.DoesNotContain($"{tag} main:00000 {pad}", mine);
        Assert.Equal(0, rig.Reports.Dropped);
    }

    [Fact]
    public void SentErrorNow_sends_within_the_interval_and_nothing_waits_afterwards()
    {
        using var rig = Rig();
        HTTPManager.SentErrorToServer(Unique("batch"));
        rig.Host.Advance(2);
        string later = Unique("sent now");
        HTTPManager.SentErrorToServer(later);
        Assert.Equal(1, rig.Reports.Queued);
        // Only two seconds have passed since the batch, so the queued text would otherwise still
        // have to wait.
        rig.Http.SentErrorNow();
        Assert.Equal((2, 0), (rig.Reports.BatchesSent, rig.Reports.Queued));
        Assert.True(rig.Until(() => StoredMessages().Contains(later)));
    }

    [Fact]
    public void Without_a_report_host_nothing_is_posted_and_it_is_said_once()
    {
        using var rig = new ReportRig("", "ticket");
        HTTPManager.SentErrorToServer("one");
        rig.Http.SentErrorNow();
        // The second round shows that the missing endpoint is not logged again for later errors.
        HTTPManager.SentErrorToServer("two");
        rig.Http.SentErrorNow();
        rig.Host.Step(5);
        Assert.Equal(0, rig.Reports.BatchesSent);
        Assert.Empty(rig.Http.m_requests);
        lock (rig.Lines)
        {
            Assert.Single(rig.Lines, l => l.Contains("error reports have no endpoint"));
            Assert.DoesNotContain(rig.Lines, l => l.Contains("WritePostData"));
        }
    }

    [Fact]
    public void Switched_off_or_without_network_an_error_is_dropped()
    {
        using var rig = Rig();
        AppConst.OpenEngineSentErrorState = false;
        HTTPManager.SentErrorToServer("off");
        // Switched on again before the second case, so that the lost network alone accounts for
        // that drop.
        AppConst.OpenEngineSentErrorState = true;
        Application.Settings.Reachability = NetworkReachability.NotReachable;
        HTTPManager.SentErrorToServer("no network");
        Assert.Equal((0, 0), (rig.Reports.BatchesSent, rig.Reports.Queued));
        // The default endpoint is the report host's.
        Assert.Equal(F.Collector.Url + "api/api.php", AppConst.EngineErrorSentUrl);
    }

    [Fact]
    public void A_script_error_while_the_host_starts_and_a_script_report_reach_the_collector_with_version_and_device()
    {
        using var c = new Script.ScriptClient(prepare: s =>
        {
            // The settings file has to be in the package before the client starts, since here the
            // ticket and the host come from it and not from a ReportRig.
            var settings = Path.Combine(s.Root, "package", ReportSettings.SettingsRelativePath);
            Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
            File.WriteAllText(settings, $"ErrorTicket={F.Secrets.ErrorTicket}\nReportHost={F.Collector.Url}\n");
            Application.Settings.DeviceModel = "script rig";
        }, compose: k => k.ErrorReports = new HttpErrorReports());
        if (GameConfig.Instance == null) new GameConfig().Init();
        GameConfig.Instance!.SetValue("scriptsver", "4.2");
        string raised = Unique("raised by a script"), reported = Unique("reported by a script");
        Assert.True(AppConst.IsEngineCodeState);
        // Level 0 stops Lua from putting the chunk name and line in front, so the stored message
        // equals the raised text.
        c.Lua.DoString($"error('{raised}', 0)");
        c.Lua.DoString($"HTTPManager.SentErrorToServer('{reported}')");
        Assert.True(c.Host.StepUntilReal(() => StoredMessages().Contains(raised) && StoredMessages().Contains(reported), TimeSpan.FromSeconds(20)),
            string.Join("\n", StoredMessages().Take(10)));
        var groups = F.Collector.Store.ErrorGroups(1000).Where(g => g.Message == raised || g.Message == reported).ToList();
        Assert.All(groups, g => Assert.Equal(("script rig", "121.4.2"), (g.Senders[0].Device, g.Senders[0].Version)));
    }

    [Fact]
    public void The_page_shows_what_was_stored_grouped_newest_first_and_escaped()
    {
        using var rig = Rig(p => p.DeviceModel = "<b>rig</b>");
        string older = Unique("<script>older</script>"), newer = Unique("newer");
        HTTPManager.SentErrorToServer(older);
        Assert.True(rig.Until(() => StoredMessages().Contains(older)));
        rig.Http.SentErrorNow();
        // The same text is sent twice and must end up as one group with a count of 2.
        Seams.ErrorReports.Send(newer);
        Seams.ErrorReports.Send(newer);
        rig.Http.SentErrorNow();
        Assert.True(rig.Until(() => F.Collector.Store.ErrorGroups().Any(g => g.Message == newer && g.Count == 2)));

        using var http = new HttpClient();
        string page = http.GetStringAsync(F.Collector.Url).GetAwaiter().GetResult();
        Assert.DoesNotContain("<script>", page);
        Assert.DoesNotContain("<b>rig</b>", page);
        int o = page.IndexOf(WebUtility.HtmlEncode(older), StringComparison.Ordinal), n = page.IndexOf(newer, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing text, so o > n with n at least 0 also proves that the
        // older message is on the page, in its escaped form.
        Assert.True(n >= 0 && o > n, "the newer message comes first");
        // No scriptsver is set in this rig, so the version ends at the dot.
        Assert.Contains("&lt;b&gt;rig&lt;/b&gt; &middot; 121. &times;2", page);
    }
}
