/*
 * Runs the client as its own process and checks what reaches a report collector. One test hosts
 * the collector itself, starts the client twice on one data folder and reads the collector's
 * store; another lets the client start its own collector, finds the address in the live output,
 * polls the page and then ends the client with a signal. The last expects a malformed address to
 * be refused. The secrets come from the demo package, so the hosted collector knows those the
 * client signs with.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using System.Xml;
using Tessel.Desktop.Embedded;
using Tessel.Servers.Reports;

namespace Tessel.EndToEnd.Tests.Desktop;

/// <summary>A desktop run reports to a collector: the one it starts itself, or the one --reports-url names.</summary>
public class ReportRunTests
{
    /// <summary>
    /// Sends a chosen signal, which Process.Kill cannot do: on Unix that ends the process at once,
    /// with no chance to shut down.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>The secrets the demo package signs with: its report settings and its local configuration.</summary>
    internal static ReportSecrets DemoSecrets()
    {
        var package = DemoContent.Locate().PackageDir;
        string ticket = ConfigFiles.ReadSettings(Path.Combine(package, ConfigFiles.ReportSettingsPath))["ErrorTicket"];
        var doc = new XmlDocument();
        doc.Load(Path.Combine(package, "phone", "config.cfg"));
        var entries = new Dictionary<string, string>();
        ConfigFiles.ReadInto(doc, entries);
        // The first three secrets are read from the package; the last is made anew on each call,
        // so two results differ in it.
        return new ReportSecrets(ticket, entries["CustomEventSecretkey"], entries["InitTrackSecretkey"], ReportSecrets.NewSecret());
    }

    [Fact]
    public async Task Each_release_start_sends_an_install_track_the_first_one_the_start_event_to_the_named_collector_and_no_secret_is_logged()
    {
        var dir = ClientProcess.NewTempDir("tessel-reportrun");
        var secrets = DemoSecrets();
        try
        {
            // Declared inside the try block, so the collector is disposed of before the finally
            // block deletes the folder holding its database.
            await using var collector = await ReportCollector.StartAsync(new ReportCollectorOptions { DatabasePath = Path.Combine(dir, "r.db"), Secrets = secrets });
            var data = Path.Combine(dir, "data");
            var ids = new List<string>();
            for (int start = 1; start <= 2; start++)
            {
                var r = ClientProcess.Run(new[] { "--headless", "--release", "--frames", "240", "--data-dir", data, "--reports-url", collector.Url }, TimeSpan.FromSeconds(90));
                Assert.Equal(0, r.ExitCode);
                Assert.Contains("report collector " + collector.Url, r.Output);
                var counts = collector.Store.Counts();
                // Tracks grow with each start while events stay at one: 1 and 1 after the first
                // run, 2 and 1 after the second, which reuses the data folder.
                Assert.True(counts.Tracks == start && counts.Events == 1, $"{counts}\n{r.Output}");
                Assert.True(File.Exists(Path.Combine(data, "CustomEventCache.flag")));

                string log = File.ReadAllText(Path.Combine(data, "log", "out_put.txt"));
                Assert.Contains("SentInitTrack Finish", log);
                // Without a match the group is an empty string, which the length check after the
                // loop turns into a failure.
                ids.Add(Regex.Match(log, "UniqueIdentification:([0-9a-f]{32})").Groups[1].Value);
                foreach (var secret in new[] { secrets.ErrorTicket, secrets.CustomEventSecret, secrets.InitTrackSecret })
                {
                    Assert.DoesNotContain(secret, log);
                    Assert.DoesNotContain(secret, r.Output);
                }
            }
            Assert.Equal(0, collector.Refused);
            // The device identifier is the same in both processes, and it is what the tracks carry.
            Assert.Equal(32, ids[0].Length);
            Assert.Equal(ids[0], ids[1]);
            Assert.All(collector.Store.RecentTracks(), t => Assert.Equal(ids[0], t.Row.DeviceId));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Without_an_address_the_run_starts_its_own_collector_and_its_page_shows_the_install_track()
    {
        var dir = ClientProcess.NewTempDir("tessel-reportrun");
        try
        {
            // The frame count is far beyond what the test waits for, so the client stays up until
            // it is signalled; if an assertion fails first, disposing of it kills it.
            using var started = ClientProcess.Started.Launch("tessel-client.dll",
                new[] { "--headless", "--release", "--frames", "1000000", "--data-dir", Path.Combine(dir, "data") });
            // One deadline for both loops: the time spent finding the address is taken from the 60
            // seconds left for the page.
            var until = DateTime.UtcNow.AddSeconds(60);
            string url = "";
            // Also stops when the client exits early, so a failed start is reported at once with
            // its output.
            while (url.Length == 0 && DateTime.UtcNow < until && !started.Process.HasExited)
            {
                url = Regex.Match(started.Output, "embedded report collector on (http://127\\.0\\.0\\.1:[0-9]+/)").Groups[1].Value;
                Thread.Sleep(50);
            }
            Assert.True(url.Length > 0, started.Output);
            // The proxy is switched off so that the machine's proxy settings cannot divert a
            // request to the local collector.
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };
            string page = "";
            // The page can be reachable before the track has arrived, so it is fetched again until
            // the count shows 1.
            while (DateTime.UtcNow < until && !page.Contains("<b>1</b> install tracks"))
            {
                page = http.GetStringAsync(url).GetAwaiter().GetResult();
                Thread.Sleep(200);
            }
            Assert.True(page.Contains("<b>1</b> install tracks"), page);
            Assert.Contains("tessel-demo", page);
            Assert.Contains("<b>0</b> refused", page);
            // Signal 15 is SIGTERM, a request to end; a result of 0 means it was sent.
            Assert.Equal(0, kill(started.Process.Id, 15));
            Assert.True(started.Process.WaitForExit(10_000), started.Output);
            // 143 is 128 + 15, the usual exit code for a process ended by SIGTERM.
            Assert.Equal(143, started.Process.ExitCode);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_reports_address_that_is_not_http_is_a_usage_error()
    {
        // The address has a host name but no scheme, so it is not absolute.
        var r = ClientProcess.Run(new[] { "--headless", "--frames", "5", "--reports-url", "reports.example" }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--reports-url must be an absolute http or https address", r.Output);
    }
}
