/*
 * Runs the report collector on a real local HTTP endpoint and checks what it stores, refuses and
 * shows. Setup starts one collector over a database in a fresh temporary directory, with secrets
 * the tests also hold, so the form helpers can produce signatures it accepts. The tests then post
 * through a shared client and compare status codes with the collector's counters, store and page.
 * The last test drives the command line instead and inspects the files it leaves. xUnit builds a
 * new instance for each test, so absolute counts start from zero.
 */
using System.CommandLine;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tessel.Servers.Reports;
using Tessel.Tools.Commands;

namespace Tessel.Servers.Tests.Reports;

public class ReportCollectorTests : IAsyncLifetime
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-reports").FullName;
    /// <summary>
    /// Kept for the whole test so that a restarted collector gets the same secrets as the first
    /// one.
    /// </summary>
    private readonly ReportSecrets _secrets = ReportSecrets.Fresh();
    /// <summary>
    /// Bypasses any proxy configured on the machine, so requests go straight to the collector; the
    /// timeout turns a hang into a failure.
    /// </summary>
    private readonly HttpClient _http = new(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(10) };
    /// <summary>
    /// Set by InitializeAsync before the test body runs. A test that restarts the collector must
    /// assign the new one here, since DisposeAsync stops whichever is current.
    /// </summary>
    private ReportCollector _c = null!;

    private string Db => Path.Combine(_root, "reports.db");

    public async Task InitializeAsync() => _c = await Start();

    /// <summary>
    /// Uses the same database path and secrets on each call, which is what lets a second start find
    /// the first one's data.
    /// </summary>
    private Task<ReportCollector> Start() => ReportCollector.StartAsync(new ReportCollectorOptions { DatabasePath = Db, Secrets = _secrets });

    public async Task DisposeAsync()
    {
        // The collector goes first because its database lies in the directory deleted below. A
        // file that still can't be removed is tolerated, so cleanup doesn't fail a passing test.
        await _c.DisposeAsync();
        _http.Dispose();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static string Md5(string s) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(s)));

    private async Task<HttpStatusCode> Post(string path, params (string, string)[] fields)
    {
        // The collector's URL ends in a slash, so the path's leading one is dropped. Form encoding
        // escapes the values, while signatures are computed over the unescaped text.
        using var r = await _http.PostAsync(_c.Url + path.TrimStart('/'), new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        return r.StatusCode;
    }

    /// <summary>
    /// The signature hashes ticket, time and method in that order, so altering the method
    /// afterwards invalidates it. Passing a ticket replaces the valid one to make a form that must
    /// be refused.
    /// </summary>
    private (string, string)[] ErrorForm(string content, string info, string? ticket = null, string time = "1700000000")
    {
        const string method = "log_client_error";
        return new[]
        {
            ("method", method), ("game", "qmtz"), ("time", time), ("plat", "pc"), ("sign", Md5((ticket ?? _secrets.ErrorTicket) + time + method)),
            ("info", info), ("player_id", "engine msg"), ("nickname", "engine msg"), ("server_id", "engine msg"), ("content", content),
        };
    }

    private static (string, string)[] Sorted((string, string)[] fields, string secret)
    {
        // Fields are joined in ordinal name order with no separator, then the secret follows:
        // deviceId=d1source=pcstartTime=20260101 and so on. The sign field is appended only after
        // hashing, so it never covers itself.
        var text = string.Concat(fields.OrderBy(f => f.Item1, StringComparer.Ordinal).Select(f => f.Item1 + "=" + f.Item2)) + secret;
        return fields.Append(("sign", Md5(text))).ToArray();
    }

    [Fact]
    public async Task Each_kind_is_stored_when_its_signature_holds_and_refused_and_counted_when_not()
    {
        const string info = "version:121.3.1 plat:pc time:12 phone:Box & Co";
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.ErrorPath, ErrorForm(info + "<br>first<br>second<br>", info)));
        // Without the description line ("OutServer"), every part is a message.
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.ErrorPath, ErrorForm("first<br>", info)));
        var ev = new[] { ("type", "1"), ("source", "pc"), ("deviceId", "d1"), ("startTime", "20260101"), ("time", "1700000000") };
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.EventPath, Sorted(ev, _secrets.CustomEventSecret)));
        // The track key holds characters that are special in form encoding, so it proves that
        // values are decoded before the signature check and storage.
        var tr = new[] { ("appKey", "a"), ("trackKey", "t&=+"), ("deviceId", "d1"), ("bundleId", "b"), ("time", "1700000000") };
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.TrackPath, Sorted(tr, _secrets.InitTrackSecret)));
        const string record = "{\"a\":1}";
        using (var hall = new HttpRequestMessage(HttpMethod.Post, _c.Url + "api/hall") { Content = new StringContent(record, Encoding.UTF8, "application/json") })
        {
            // Hall records are signed over the exact JSON body plus the secret, and the signature
            // travels in a header rather than a field.
            hall.Headers.Add("signature", Md5(record + _secrets.HallSecret));
            hall.Headers.Add("version", "1.0");
            Assert.Equal(HttpStatusCode.OK, (await _http.SendAsync(hall)).StatusCode);
        }
        // The first post yields two messages, first and second, because its leading part equals
        // the info text; the second post adds another first. That makes 3 errors in 2 groups, then
        // one event, one track, one hall record and no refusals.
        Assert.Equal(new ReportCounts(3, 2, 1, 1, 1, 0), _c.Store.Counts());
        var first = _c.Store.ErrorGroups().Single(g => g.Message == "first");
        Assert.Equal(2, first.Count);
        Assert.Equal(("Box & Co", "121.3.1", 2L), Assert.Single(first.Senders));
        Assert.Equal("t&=+", _c.Store.RecentTracks(1).Single().Row.TrackKey);

        // Signed with another secret, tampered with after signing, incomplete, or not a form at all.
        var refusals = new (string Path, (string, string)[] Form)[]
        {
            (ReportCollector.ErrorPath, ErrorForm("x<br>", info, ticket: "guess")),
            (ReportCollector.ErrorPath, ErrorForm("x<br>", info).Select(f => f.Item1 == "method" ? ("method", "other") : f).ToArray()),
            (ReportCollector.EventPath, Sorted(ev, "guess")),
            (ReportCollector.TrackPath, Sorted(tr, _secrets.InitTrackSecret).Select(f => f.Item1 == "bundleId" ? ("bundleId", "changed") : f).ToArray()),
            (ReportCollector.TrackPath, Sorted(tr, _secrets.InitTrackSecret).Where(f => f.Item1 != "sign").ToArray()),
        };
        foreach (var (path, form) in refusals) Assert.Equal(HttpStatusCode.Forbidden, await Post(path, form));
        using (var raw = await _http.PostAsync(_c.Url + "api/event", new StringContent("type=1", Encoding.UTF8, "text/plain")))
            Assert.Equal(HttpStatusCode.Forbidden, raw.StatusCode);
        using (var forged = new HttpRequestMessage(HttpMethod.Post, _c.Url + "api/hall") { Content = new StringContent(record, Encoding.UTF8, "application/json") })
        {
            forged.Headers.Add("signature", Md5(record + "guess"));
            forged.Headers.Add("version", "1.0");
            Assert.Equal(HttpStatusCode.Forbidden, (await _http.SendAsync(forged)).StatusCode);
        }
        // Five forms from the list, the plain-text post and the forged hall record make 7. The
        // stored counts must stay as they were.
        Assert.Equal(7, _c.Refused);
        Assert.Equal(new ReportCounts(3, 2, 1, 1, 1, 7), _c.Store.Counts());
        Assert.Equal(new[] { ("error", 2L), ("event", 2L), ("hall", 1L), ("track", 2L) }, _c.Store.RefusedByKind());
    }

    [Fact]
    public async Task The_page_groups_messages_newest_first_escapes_every_text_and_the_database_outlives_a_restart()
    {
        const string info = "version:121.<i>9</i> plat:pc time:1 phone:<img src=x onerror=alert(1)>";
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.ErrorPath, ErrorForm(info + "<br>old & <script>bad()</script><br>", info)));
        // Both forms carry the same time field, so the pause separates their arrival and gives
        // newest-first a definite order.
        await Task.Delay(20);
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.ErrorPath, ErrorForm(info + "<br>new<br>new<br>", info)));
        // Stopping before starting again releases the database; everything asserted below must
        // therefore come from disk. The URL is read afresh from the new collector.
        await _c.DisposeAsync();
        _c = await Start();

        string page = await _http.GetStringAsync(_c.Url);
        Assert.DoesNotContain("<script>", page);
        Assert.DoesNotContain("<img", page);
        Assert.DoesNotContain("<i>9", page);
        Assert.Contains("old &amp; &lt;script&gt;bad()&lt;/script&gt;", page);
        // The message new occurs twice in one post, so its sender line shows a count of 2, with
        // name and version both escaped.
        Assert.Contains("&lt;img src=x onerror=alert(1)&gt; &middot; 121.&lt;i&gt;9&lt;/i&gt; &times;2", page);
        Assert.True(page.IndexOf(">new<", StringComparison.Ordinal) < page.IndexOf(">old &amp;", StringComparison.Ordinal), "newest group first");
        Assert.Contains("<b>3</b> error reports", page);
        Assert.Equal("{\"errors\":3,\"groups\":2,\"events\":0,\"tracks\":0,\"hall\":0,\"refused\":0}", await _http.GetStringAsync(_c.Url + "api/summary"));
    }

    [Fact]
    public async Task An_oversized_post_is_refused_and_the_collector_answers_on()
    {
        // Each x is one byte in the encoded form, so the content alone exceeds the limit by 1024
        // bytes.
        var huge = new string('x', (int)ReportCollector.MaxBodyBytes + 1024);
        try
        {
            var status = await Post(ReportCollector.ErrorPath, ErrorForm(huge, "i"));
            Assert.True(status is HttpStatusCode.RequestEntityTooLarge or HttpStatusCode.BadRequest, status.ToString());
        }
        catch (HttpRequestException)
        {
            // The collector may answer and close before the sender has finished sending.
        }
        // The refusal may be counted after the client has already seen its answer or a broken
        // connection, so this polls for up to 5 seconds.
        for (int i = 0; i < 100 && _c.Refused == 0; i++) await Task.Delay(50);
        Assert.Equal(1, _c.Refused);
        Assert.Equal(0, _c.Store.Counts().Errors);
        Assert.Equal(HttpStatusCode.OK, await Post(ReportCollector.ErrorPath, ErrorForm("i<br>fine<br>", "i")));
        // Listening on every network interface is rejected with an exception at startup.
        await Assert.ThrowsAsync<ArgumentException>(() => ReportCollector.StartAsync(new ReportCollectorOptions
        {
            DatabasePath = Path.Combine(_root, "other.db"), Secrets = _secrets, Address = IPAddress.Any,
        }));
    }

    [Fact]
    public async Task The_command_makes_its_secrets_once_readable_by_its_owner_only_and_refuses_a_missing_secrets_file()
    {
        static Task<int> Run(params string[] args)
        {
            var root = new RootCommand("test");
            new ServeReportsCommand().Register(root);
            return root.Parse(args).InvokeAsync();
        }
        string db = Path.Combine(_root, "cmd", "r.db");
        // Port 0 lets the system pick a free port, and the short duration makes the command end by
        // itself with exit code 0. The cmd directory doesn't exist beforehand.
        Assert.Equal(0, await Run("serve", "reports", "--port", "0", "--db", db, "--duration", "0.2", "--quiet"));
        var made = ReportSecrets.Load(db + ".secrets");
        // GetUnixFileMode throws on Windows, so this test needs a Unix system.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(db + ".secrets"));
        Assert.True(File.Exists(db));
        // A second run over the same database must reuse the secrets file; new secrets would
        // invalidate senders already set up with the old ones.
        Assert.Equal(0, await Run("serve", "reports", "--port", "0", "--db", db, "--duration", "0.2", "--quiet"));
        Assert.Equal(made, ReportSecrets.Load(db + ".secrets"));
        // A secrets file named explicitly must exist: the command exits with 2 here, whereas the
        // default path was filled in on first use.
        Assert.Equal(2, await Run("serve", "reports", "--db", db, "--secrets", Path.Combine(_root, "none.cfg"), "--duration", "0.2"));
        Assert.DoesNotContain(made.ErrorTicket, made.ToString());
    }
}
