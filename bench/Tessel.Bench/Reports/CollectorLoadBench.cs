/*
 * Measures how fast the report collector takes signed error reports, with a static file server as
 * the yardstick, and checks that none is lost. Run reads the options and owns the temporary
 * folder, while Measure starts both servers, warms them and times the rounds. Senders spreads the
 * requests over concurrent loops that call Post or Get, and Timed wraps each batch. The exit code
 * depends on stored and refused reports, not on speed.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tessel.Servers.Content;
using Tessel.Servers.Reports;

namespace Tessel.Bench.Reports;

/// <summary>
/// The report collector under load on loopback: signed error reports (one error each, as the client posts them) from
/// concurrent senders, against the content server answering the same number of requests for a static file of the
/// same size from the same senders in the same run. Every report must be in the database afterwards.
///   dotnet run -c Release --project bench/Tessel.Bench -- run reports-load [--reports 10000] [--senders 50] [--rounds 3] [--dir FOLDER]
/// </summary>
public sealed class CollectorLoadBench : IBenchCommand
{
    public string Name => "reports-load";

    public int Run(string[] args)
    {
        int reports = Arg(args, "--reports", 10_000), senders = Arg(args, "--senders", 50), rounds = Arg(args, "--rounds", 3);
        int d = Array.IndexOf(args, "--dir");
        // A trailing --dir without a value falls back to the temp folder. The process id in the
        // folder name keeps runs going on side by side apart.
        var baseDir = d >= 0 && d + 1 < args.Length ? args[d + 1] : Path.GetTempPath();
        var root = Path.Combine(baseDir, "tessel-bench-reports-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        // Blocks until Measure has finished, which includes disposing both servers, so the
        // database is no longer in use by the collector when the folder is deleted.
        try { return Measure(root, reports, senders, rounds).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    private static async Task<int> Measure(string root, int reports, int senders, int rounds)
    {
        // The collector and the bodies must share these secrets, since each body is signed with
        // the ticket.
        var secrets = ReportSecrets.Fresh();
        await using var collector = await ReportCollector.StartAsync(new ReportCollectorOptions { DatabasePath = Path.Combine(root, "reports.db"), Secrets = secrets });
        // Built before any timing, so signing and encoding do not count against the collector.
        var bodies = Enumerable.Range(0, reports).Select(i => Body(secrets.ErrorTicket, i)).ToArray();
        // The first body stands for all, so at least one report is needed. Later ones can be
        // slightly longer: number 9,989 has two-digit values where number 0 has one digit, which
        // adds 3 bytes.
        int size = bodies[0].Length;
        var files = Path.Combine(root, "cdn");
        Directory.CreateDirectory(files);
        File.WriteAllBytes(Path.Combine(files, "same-size.bin"), RandomNumberGenerator.GetBytes(size));
        await using var content = await ContentServer.StartAsync(files);
        content.RequestReceived += _ => { };
        Console.WriteLine($"{reports} error reports of {size} bytes from {senders} senders; reference: {reports} GETs of a {size}-byte file");

        // One connection per sender keeps requests from queuing in the client, and the long
        // lifetime avoids reconnects in the middle of a round.
        using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = senders, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
            { Timeout = TimeSpan.FromSeconds(60) };
        string postUrl = collector.Url + ReportCollector.ErrorPath.TrimStart('/');
        string getUrl = content.MainUrl + "same-size.bin?v=1";

        // Warm both servers, the connections and the JIT.
        await Senders(senders, Math.Min(500, reports), i => Post(http, postUrl, bodies[i]));
        await Senders(senders, Math.Min(500, reports), _ => Get(http, getUrl));

        double bestPost = double.MaxValue, bestGet = double.MaxValue;
        bool allStored = true;
        for (int r = 0; r < rounds; r++)
        {
            // Taken anew each round, so the warm-up and earlier rounds are left out. Every round
            // posts the same bodies again, so repeats must be counted as reports of their own for
            // the check to hold.
            long before = collector.Store.Counts().Errors;
            content.ClearLog();
            bestGet = Math.Min(bestGet, await Timed(() => Senders(senders, reports, _ => Get(http, getUrl))));
            bestPost = Math.Min(bestPost, await Timed(() => Senders(senders, reports, i => Post(http, postUrl, bodies[i]))));
            // Read straight after the last answer, with no wait for late writes.
            long stored = collector.Store.Counts().Errors - before;
            Console.WriteLine($"round {r + 1}: {stored} of {reports} reports in the database");
            // One short round keeps this false to the end.
            allStored &= stored == reports;
        }
        Console.WriteLine();
        Console.WriteLine(FormattableString.Invariant($"content server, static file  {bestGet,8:F3} s  {reports / bestGet,9:F0} requests/s"));
        // Both sides handle the same number of requests, so the ratio of rates is the inverse
        // ratio of times: 1 s for the files and 2 s for the reports gives 0.50.
        Console.WriteLine(FormattableString.Invariant($"report collector, signed     {bestPost,8:F3} s  {reports / bestPost,9:F0} reports/s   ratio {bestGet / bestPost:F2}"));
        Console.WriteLine($"(best of {rounds}; ratio = collector rate / static file rate; refused: {collector.Refused}; none lost: {allStored})");
        // A shell sees 0 only when all reports were stored and none was refused; the ratio is for
        // reading only.
        return allStored && collector.Refused == 0 ? 0 : 1;
    }

    /// <summary>
    /// Builds one form-encoded report. For i = 250 the time is 1700000250, the info holds time:2
    /// and the Lua line is 250 % 97 = 56, so bodies differ while 100 neighbours share the same
    /// info.
    /// </summary>
    private static byte[] Body(string ticket, int i)
    {
        const string method = "log_client_error";
        string time = (1_700_000_000 + i).ToString(CultureInfo.InvariantCulture);
        string info = "version:121.1.0.0 plat:desktop time:" + (i / 100).ToString(CultureInfo.InvariantCulture) + " phone:bench-device";
        string message = "lua error: game/ui/Bag.lua:" + (i % 97).ToString(CultureInfo.InvariantCulture) + ": attempt to index a nil value (field 'item')";
        var fields = new[]
        {
            ("method", method), ("game", "qmtz"), ("time", time), ("plat", "desktop"),
            ("sign", Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(ticket + time + method)))),
            ("info", info), ("player_id", "engine msg"), ("nickname", "engine msg"), ("server_id", "engine msg"),
            ("content", info + "<br>" + message + "<br>"),
        };
        // Encoding keeps the markup and spaces from breaking the form; "<br>" travels as
        // "%3Cbr%3E".
        return Encoding.UTF8.GetBytes(string.Join("&", fields.Select(f => WebUtility.UrlEncode(f.Item1) + "=" + WebUtility.UrlEncode(f.Item2))));
    }

    private static async Task Post(HttpClient http, string url, byte[] body)
    {
        var c = new ByteArrayContent(body);
        c.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/x-www-form-urlencoded");
        using var r = await http.PostAsync(url, c);
        // An exception ends this sender's loop, and the batch fails once the other senders have
        // finished.
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("report refused: " + r.StatusCode);
        await r.Content.ReadAsByteArrayAsync();
    }

    private static async Task Get(HttpClient http, string url)
    {
        using var r = await http.GetAsync(url);
        if (r.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException("file not served: " + r.StatusCode);
        await r.Content.ReadAsByteArrayAsync();
    }

    /// <summary>Runs <paramref name="count"/> requests from <paramref name="senders"/> concurrent loops, each taking the next number.</summary>
    private static Task Senders(int senders, int count, Func<int, Task> one)
    {
        // Starts at -1 because Increment returns the new value, so the first request is number 0.
        // The counter is shared, so each number below count goes to exactly one sender, and a fast
        // sender simply takes more of them.
        int next = -1;
        return Task.WhenAll(Enumerable.Range(0, senders).Select(_ => Task.Run(async () =>
        {
            int i;
            while ((i = Interlocked.Increment(ref next)) < count) await one(i);
        })));
    }

    private static async Task<double> Timed(Func<Task> run)
    {
        // The time includes starting the sender tasks and runs until the slowest one ends.
        var sw = Stopwatch.StartNew();
        await run();
        return sw.Elapsed.TotalSeconds;
    }

    private static int Arg(string[] args, string name, int dflt)
    {
        int i = Array.IndexOf(args, name);
        // A missing name, or a name with nothing after it, gives the default; a value that is not
        // a whole number throws.
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : dflt;
    }
}
