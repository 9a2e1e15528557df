/*
 * Sends the custom event and the install track through Util and checks the collector's counters
 * and its newest rows. Start builds a rig with both switched on, aimed at the collector and
 * signing with its secrets; a test then changes the settings it is about. The data folder is made
 * by the test and not by the rig, because the flag file in it must outlive a rig to show that the
 * event goes only once.
 */
namespace Tessel.Client.Tests.Diag;

/// <summary>The custom event and the install track, sent to the real collector, which checks their signatures.</summary>
public class EventTests : IClassFixture<CollectorFixture>
{
    private readonly CollectorFixture F;
    public EventTests(CollectorFixture f) => F = f;

    private ReportRig Start(string data)
    {
        var rig = new ReportRig(F.Collector.Url, F.Secrets.ErrorTicket, dataDir: data);
        var c = rig.Config;
        // The ampersand and spaces here, and the "=" and "&" in InitTrackKey, would break up a
        // form field that was not escaped.
        c.SetValue("PlatName", "desk & top");
        c.SetValue("OpenCustomEvent", "1");
        c.SetValue("CustomEventUrl", F.Collector.Url + "api/event");
        c.SetValue("CustomEventSecretkey", F.Secrets.CustomEventSecret);
        c.SetValue("OpenInitTrack", "1");
        c.SetValue("InitTrackUrl", F.Collector.Url + "api/track");
        c.SetValue("InitTrackSecretkey", F.Secrets.InitTrackSecret);
        c.SetValue("InitTrackAppKey", "demo");
        c.SetValue("InitTrackKey", "k=1&2");
        c.SetValue("InitTrackBundleId", "com.tessel.demo");
        return rig;
    }

    [Fact]
    public void The_custom_event_goes_once_per_installation_and_the_install_track_at_every_start()
    {
        var data = Directory.CreateTempSubdirectory("tessel-install").FullName;
        try
        {
            // The collector serves the whole class, so counts are compared with their values at
            // the start of the test.
            var before = F.Counts;
            var answers = new List<HTTPResponse>();
            // Two rigs in turn on the same folder act as two launches of one installation.
            for (int start = 1; start <= 2; start++)
            {
                using var rig = Start(data);
                Util.SentInitTrack(r => answers.Add(r));
                Util.SentCustomEvent("1");
                // After the second start there are two more tracks but still just one more event.
                Assert.True(rig.Until(() => answers.Count == start && F.Counts.Tracks == before.Tracks + start && F.Counts.Events == before.Events + 1));
                // Runs on for ten frames, so that an event sent again by mistake has a chance to
                // show up in the counts.
                rig.Host.Step(10);
                Assert.Equal("1", File.ReadAllText(Path.Combine(data, Util.CustomEventFlagFile)));
                Assert.Equal(start == 1, rig.Logged("SentCustomEvent Finish"));
            }
            Assert.Equal(before.Events + 1, F.Counts.Events);
            Assert.Equal(before.Refused, F.Counts.Refused);
            Assert.All(answers, a => Assert.Equal((200, "ok\n"), (a.statusCode, a.GetResponseText())));
            var ev = F.Collector.Store.RecentEvents(1).Single().Row;
            Assert.Equal(("1", "desk & top"), (ev.Type, ev.Source));
            Assert.Equal(Util.GetWindowsUniqueIdentification(), ev.DeviceId);
            var tr = F.Collector.Store.RecentTracks(1).Single().Row;
            Assert.Equal(("demo", "k=1&2", "com.tessel.demo"), (tr.AppKey, tr.TrackKey, tr.BundleId));
        }
        finally { Directory.Delete(data, true); }
    }

    [Theory]
    [InlineData("CustomEventSecretkey")]
    [InlineData("InitTrackSecretkey")]
    public void A_post_signed_with_another_secret_is_refused_and_counted(string key)
    {
        var data = Directory.CreateTempSubdirectory("tessel-install").FullName;
        try
        {
            using var rig = Start(data);
            // Replaces just the one secret; the address and the fields stay valid, so the
            // signature is the only reason to refuse.
            rig.Config.SetValue(key, "not the collector's");
            var before = F.Counts;
            long refused = F.Collector.Refused;
            HTTPResponse? answer = null;
            if (key == "InitTrackSecretkey") Util.SentInitTrack(r => answer = r);
            else Util.SentCustomEvent("1");
            Assert.True(rig.Until(() => F.Collector.Refused == refused + 1));
            Assert.Equal((before.Events, before.Tracks, before.Refused + 1), (F.Counts.Events, F.Counts.Tracks, F.Counts.Refused));
            // The custom event takes no callback, so its answer stays null. For the track, the
            // wait above ends with the refusal, which may come before the answer does.
            if (answer != null) Assert.Equal(HTTPRequest.ERR_EXCEPTION, answer.statusCode);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public void Switched_off_nothing_is_sent_and_no_flag_is_written()
    {
        var data = Directory.CreateTempSubdirectory("tessel-install").FullName;
        try
        {
            using var rig = Start(data);
            rig.Config.SetValue("OpenCustomEvent", "0");
            // One switch is "0" and the other empty, and both must count as off.
            rig.Config.SetValue("OpenInitTrack", "");
            Util.SentCustomEvent("1");
            Util.SentInitTrack(null);
            Assert.Empty(rig.Http.m_requests);
            Assert.False(File.Exists(Path.Combine(data, Util.CustomEventFlagFile)));
        }
        finally { Directory.Delete(data, true); }
    }
}
