/*
 * Tests the content server over real HTTP on loopback. Each test gets its own running server,
 * started before it and disposed after it, while the folder being served is a fixture shared by
 * the class and only read. Most tests request sub/data.bin from the main or backup port, often
 * after adding fault rules to the running server, and compare the answer and the request log with
 * the bytes in the folder. The text form of the rules is tested directly through FaultSet.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tessel.Servers.Content;

namespace Tessel.Servers.Tests.Content;

/// <summary>
/// Makes a temporary folder with one file to serve, and a second file beside the folder rather than
/// in it, so that a request which climbed out of the root would have something to find. The second
/// file's name starts with the folder's own name, which lets a test work it out from Root.
/// </summary>
public sealed class ContentFolder : IDisposable
{
    /// <summary>
    /// The GUID keeps folders apart when several test classes each hold a fixture at the same time.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tessel-content-" + Guid.NewGuid().ToString("N"));
    public readonly byte[] Data = new byte[20000];

    public ContentFolder()
    {
        // The fixed seed gives the same bytes on each run, so a failure can be repeated, and
        // varied bytes let a shifted or changed answer show up.
        new Random(7).NextBytes(Data);
        Directory.CreateDirectory(Path.Combine(Root, "sub"));
        File.WriteAllBytes(Path.Combine(Root, "sub", "data.bin"), Data);
        File.WriteAllText(Path.Combine(Root, "..", Path.GetFileName(Root) + "-secret.txt"), "secret");
    }

    public void Dispose()
    {
        // Two separate tries, so that a folder which cannot be deleted does not keep the file
        // beside it from being removed, and a failed clean-up does not fail the tests.
        try { Directory.Delete(Root, true); } catch { }
        try { File.Delete(Path.Combine(Root, "..", Path.GetFileName(Root) + "-secret.txt")); } catch { }
    }
}

public class ContentServerTests : IClassFixture<ContentFolder>, IAsyncLifetime
{
    private readonly ContentFolder _folder;
    private ContentServer _server = null!;
    /// <summary>
    /// Loopback requests must not go through a system proxy. The zero lifetime stops connections
    /// from being reused, so one that a fault has cut or a disposed server has closed cannot
    /// disturb a later request.
    /// </summary>
    private static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false, PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(10) };

    public ContentServerTests(ContentFolder folder) => _folder = folder;

    /// <summary>
    /// xUnit makes a new instance of the class for each test and awaits this before the test body,
    /// so _server is set by then, and its request log and fault list hold nothing from other tests.
    /// </summary>
    public async Task InitializeAsync() => _server = await ContentServer.StartAsync(_folder.Root);
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// The base addresses end with a slash, so rel must not start with one.
    /// </summary>
    private string Main(string rel) => _server.MainUrl + rel;
    private string Backup(string rel) => _server.BackupUrl + rel;

    [Fact]
    public async Task Serves_the_folder_on_both_ports_and_logs_path_query_port_and_time()
    {
        var before = DateTime.UtcNow;
        Assert.Equal(_folder.Data, await Http.GetByteArrayAsync(Main("sub/data.bin?v=12")));
        Assert.Equal(_folder.Data, await Http.GetByteArrayAsync(Backup("sub/data.bin")));
        using var missing = await Http.GetAsync(Main("sub/none.bin"));
        Assert.Equal(HttpStatusCode.NotFound, missing.StatusCode);
        // A HEAD answer has no body but must still announce the length that a GET would have, here
        // 20000.
        using var head = new HttpRequestMessage(HttpMethod.Head, Main("sub/data.bin"));
        using var headResp = await Http.SendAsync(head);
        Assert.Equal(_folder.Data.Length, headResp.Content.Headers.ContentLength);

        var log = _server.Requests;
        // The requests were awaited one after another, so the log is in the order main, backup,
        // missing, HEAD. Version is the value of v in the query, and null when the query has none.
        Assert.Equal(4, log.Count);
        Assert.Equal(("/sub/data.bin", "?v=12", "12", ContentPort.Main, _server.MainPort), (log[0].Path, log[0].Query, log[0].Version, log[0].Server, log[0].Port));
        Assert.Equal((ContentPort.Backup, _server.BackupPort, (string?)null), (log[1].Server, log[1].Port, log[1].Version));
        Assert.Equal(404, log[2].Status);
        Assert.Equal("HEAD", log[3].Method);
        Assert.All(log, r => Assert.InRange(r.Time, before.AddSeconds(-1), DateTime.UtcNow.AddSeconds(1)));
        Assert.NotEqual(_server.MainPort, _server.BackupPort);
    }

    /// <summary>
    /// The targets all aim at the file beside the root, with the dots or the slashes plain or
    /// percent-encoded. Those that start in /sub climb two levels, the others one.
    /// </summary>
    [Theory]
    [InlineData("/../{secret}")]
    [InlineData("/%2e%2e/{secret}")]
    [InlineData("/sub/..%2f..%2f{secret}")]
    [InlineData("/sub/%2e%2e/%2e%2e/{secret}")]
    public async Task Paths_never_reach_outside_the_folder(string target)
    {
        target = target.Replace("{secret}", Path.GetFileName(_folder.Root) + "-secret.txt");
        // The request is written to a raw socket because HttpClient would resolve the dot segments
        // in the address before sending, and the server would never see them.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, _server.MainPort);
        var stream = tcp.GetStream();
        // "Connection: close" makes the server end the connection after its answer; ReadToEndAsync
        // below returns only then.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var answer = await new StreamReader(stream).ReadToEndAsync();
        // Only the part after the first blank line is searched, and an answer without one counts
        // as an empty body. The file's name also contains the word, so a body that repeated the
        // path would fail too.
        Assert.DoesNotContain("secret", answer.Split("\r\n\r\n", 2).ElementAtOrDefault(1) ?? "");
        Assert.False(answer.StartsWith("HTTP/1.1 200"), answer);
    }

    /// <summary>
    /// Pairs a rule with a label that the test below switches on. The rules set no path, port or
    /// Nth, so they apply to the test's single request. WrongLength without a ContentLength ends as
    /// a cut body, while with 500 the client takes the first 500 of the 20000 bytes as the whole
    /// answer.
    /// </summary>
    public static IEnumerable<object[]> BodyFaults() => new[]
    {
        new object[] { new FaultRule { Kind = FaultKind.Status, Status = 503 }, "status 503" },
        new object[] { new FaultRule { Kind = FaultKind.CloseAfter, Bytes = 1000 }, "cut" },
        new object[] { new FaultRule { Kind = FaultKind.WrongLength }, "cut" },
        new object[] { new FaultRule { Kind = FaultKind.WrongLength, ContentLength = 500 }, "first 500" },
        new object[] { new FaultRule { Kind = FaultKind.FlipByte, Offset = 777 }, "flip 777" },
        new object[] { new FaultRule { Kind = FaultKind.MissingLength }, "whole, no length" },
        new object[] { new FaultRule { Kind = FaultKind.Empty200 }, "empty" },
    };

    [Theory]
    [MemberData(nameof(BodyFaults))]
    public async Task Each_fault_kind_changes_the_answer_as_described(FaultRule rule, string expected)
    {
        _server.Faults.Add(rule);
        var url = Main("sub/data.bin?v=1");
        // A body that ends before its announced length makes HttpClient throw while it reads, so
        // there is no response to look at and the checks below are skipped.
        if (expected == "cut")
        {
            await Assert.ThrowsAnyAsync<HttpRequestException>(() => Http.GetByteArrayAsync(url));
            return;
        }
        using var resp = await Http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        // This has to be read before the body: once content is buffered, ContentLength reports the
        // buffered size even if the server sent no length, and the missing header would go
        // unnoticed.
        var announced = resp.Content.Headers.ContentLength;
        var body = await resp.Content.ReadAsByteArrayAsync();
        switch (expected)
        {
            case "status 503":
                Assert.Equal(HttpStatusCode.ServiceUnavailable, resp.StatusCode);
                break;
            case "first 500":
                Assert.Equal(_folder.Data.Take(500).ToArray(), body);
                break;
            case "flip 777":
                var diff = Enumerable.Range(0, body.Length).Where(i => body[i] != _folder.Data[i]).ToArray();
                Assert.Equal(new[] { 777 }, diff);
                // The fault inverts all eight bits of the byte, so the result differs from the
                // source whatever the byte was.
                Assert.Equal((byte)~_folder.Data[777], body[777]);
                break;
            case "whole, no length":
                Assert.Null(announced);
                Assert.True(resp.Headers.TransferEncodingChunked);
                Assert.Equal(_folder.Data, body);
                break;
            case "empty":
                Assert.Equal(HttpStatusCode.OK, resp.StatusCode);
                Assert.Empty(body);
                break;
        }
        Assert.Equal(rule.Kind, _server.Requests.Single().Fault);
    }

    [Fact]
    public async Task Throttle_and_stalls_hold_the_answer_back()
    {
        // Each rule fires once, on the first, second and third request for the path, so the three
        // requests below meet one fault each, in this order.
        _server.Faults.Add(new FaultRule { Path = "data", Nth = 1, Times = 1, Kind = FaultKind.Throttle, BytesPerSecond = 40000 });
        _server.Faults.Add(new FaultRule { Path = "data", Nth = 2, Times = 1, Kind = FaultKind.StallBeforeHeaders, Seconds = 0.4 });
        _server.Faults.Add(new FaultRule { Path = "data", Nth = 3, Times = 1, Kind = FaultKind.StallAfter, Bytes = 100 });

        var sw = Stopwatch.StartNew();
        Assert.Equal(_folder.Data, await Http.GetByteArrayAsync(Main("sub/data.bin")));
        // In theory this takes 0.5 s. The lower bounds here and below sit a little under the set
        // delay to allow for timers, and the upper ones catch a hang.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.4, 5); // 20000 bytes at 40000 B/s

        sw.Restart();
        Assert.Equal(_folder.Data, await Http.GetByteArrayAsync(Main("sub/data.bin")));
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.35, 5);

        // An endless stall after 100 bytes: the client gets the headers and 100 bytes, then nothing until it gives up.
        using var cts = new CancellationTokenSource(TimeSpan.FromMilliseconds(600));
        using var resp = await Http.GetAsync(Main("sub/data.bin"), HttpCompletionOption.ResponseHeadersRead);
        var stream = await resp.Content.ReadAsStreamAsync();
        var buf = new byte[_folder.Data.Length];
        int got = 0;
        // The token ends the stalled read after 600 ms. The client's own timeout would not, since
        // with ResponseHeadersRead it covers only the time up to the headers. The count in got
        // survives the exception because the lambda captures the variable.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(async () =>
        {
            int n;
            while ((n = await stream.ReadAsync(buf.AsMemory(got), cts.Token)) > 0) got += n;
        });
        Assert.Equal(100, got);
    }

    [Fact]
    public async Task Rules_pick_by_port_and_nth_request_and_change_while_running()
    {
        // Nth 2 with Times 2 lets the first request through, fails the second and third, and is
        // then used up. The rule names the main port, so the backup request further down is
        // untouched.
        _server.Faults.Add(new FaultRule { Path = @"\.bin$", Port = ContentPort.Main, Nth = 2, Times = 2, Kind = FaultKind.Status, Status = 500 });
        async Task<int> Get(string url) { using var r = await Http.GetAsync(url); return (int)r.StatusCode; }

        var main = new List<int>();
        for (int i = 0; i < 5; i++) main.Add(await Get(Main("sub/data.bin")));
        Assert.Equal(new[] { 200, 500, 500, 200, 200 }, main);
        Assert.Equal(200, await Get(Backup("sub/data.bin")));

        // Script a failure and then the recovery.
        _server.Faults.Replace(new[] { new FaultRule { Kind = FaultKind.Status, Status = 502 } });
        // The new rule names no port, path or Nth, so it hits the backup port as well and keeps
        // doing so until Clear.
        Assert.Equal(502, await Get(Backup("sub/data.bin")));
        _server.Faults.Clear();
        Assert.Equal(200, await Get(Backup("sub/data.bin")));
    }

    [Fact]
    public void Faults_file_round_trips_and_rejects_bad_rules()
    {
        // The comment and the trailing comma after the last rule are deliberate: hand-edited files
        // may have both, and the parser must accept them.
        var json = """
            // comments are allowed
            {"rules":[
              {"path":"\\.xml$","port":"backup","nth":2,"times":1,"kind":"stallAfter","bytes":10,"seconds":1.5},
              {"kind":"wrongLength","contentLength":3},
            ]}
            """;
        var rules = FaultSet.Parse(json);
        Assert.Equal(2, rules.Count);
        Assert.Equal((@"\.xml$", ContentPort.Backup, 2, 1, FaultKind.StallAfter, 10L, 1.5), (rules[0].Path, rules[0].Port, rules[0].Nth, rules[0].Times, rules[0].Kind, rules[0].Bytes, rules[0].Seconds));
        Assert.Equal(3L, rules[1].ContentLength);
        var again = FaultSet.Parse(FaultSet.Serialize(rules));
        Assert.Equal(rules.Select(r => r.ToString()), again.Select(r => r.ToString()));

        // Each sample breaks one thing: an unknown kind, a pattern that is not a valid regular
        // expression, an impossible status, a negative count, a rate of zero, and text that is not
        // JSON. They must all come out as FormatException, so a caller has one type to catch.
        foreach (var bad in new[]
                 {
                     """{"rules":[{"kind":"melt"}]}""",
                     """{"rules":[{"path":"(","kind":"status"}]}""",
                     """{"rules":[{"kind":"status","status":42}]}""",
                     """{"rules":[{"kind":"closeAfter","bytes":-1}]}""",
                     """{"rules":[{"kind":"throttle","bytesPerSecond":0}]}""",
                     "not json",
                 })
            Assert.Throws<FormatException>(() => FaultSet.Parse(bad));
    }

    [Fact]
    public async Task Listens_on_either_loopback_and_refuses_other_addresses_and_missing_folders()
    {
        await using (var v6 = await ContentServer.StartAsync(_folder.Root, address: IPAddress.IPv6Loopback))
        {
            Assert.StartsWith("http://[::1]:", v6.BackupUrl);
            Assert.Equal(_folder.Data, await Http.GetByteArrayAsync(v6.BackupUrl + "sub/data.bin"));
        }
        // IPAddress.Any would listen on every network interface, so it is refused as an argument
        // rather than narrowed to loopback.
        await Assert.ThrowsAsync<ArgumentException>(() => ContentServer.StartAsync(_folder.Root, address: IPAddress.Any));
        await Assert.ThrowsAsync<DirectoryNotFoundException>(() => ContentServer.StartAsync(Path.Combine(_folder.Root, "nope")));
    }
}
