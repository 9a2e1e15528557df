/*
 * Checks HTTPRequest, HTTPResponse and HTTPManager against the loopback content server. Send
 * creates a request through the manager, lets the test configure it, starts it and collects the
 * answers, which arrive only while the host steps frames. Tests therefore wait with Until for an
 * expected answer, or step a fixed number of frames to show that none comes. What went over the
 * wire is read back from the server's request log, and faults are added before the request they
 * should hit.
 */
using System.Text;
using Tessel.Client.Tests.Config;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Http;

public class HttpRequestTests : HttpTestBase
{
    private readonly HTTPManager _manager;

    public HttpRequestTests(ContentFixture f) : base(f)
    {
        // The manager is a component, so stepping the host polls its requests. A new one is made
        // for each test, which is why request numbers can be checked from one.
        _manager = new GameObject("GameManager").AddComponent<HTTPManager>();
    }

    /// <summary>
    /// Runs build between creation and Start, so body, headers and proxy are in place before
    /// anything is sent. The returned list grows by one per callback, so its count also reveals
    /// missing or repeated answers.
    /// </summary>
    private (HTTPRequest req, List<HTTPResponse> got) Send(string url, string method, int timeout = 5000, Action<HTTPRequest>? build = null)
    {
        var got = new List<HTTPResponse>();
        var req = _manager.Request(url, method, timeout, r => got.Add(r));
        build?.Invoke(req);
        req.Start();
        return (req, got);
    }

    [Fact]
    public void Manager_numbers_requests_from_one_and_delivers_each_once_on_the_main_thread()
    {
        // No managed thread has the id -1, so the later comparison also proves that the callback
        // ran.
        int callbackThread = -1;
        var a = _manager.Request(F.Main("res/small.bin?v=1"), "get", 5000, r => callbackThread = Environment.CurrentManagedThreadId);
        var b = _manager.Request(F.Main("res/data.bin?v=1"), "GET", 5000, null);
        Assert.Equal((1u, 2u), (a.GetID(), b.GetID()));
        Assert.Equal("GET", a.method);
        a.Start();
        b.Start();

        // Waits for the manager to drop the request, which happens once its answer has been
        // delivered.
        Assert.True(Until(() => !_manager.m_requests.ContainsKey(1)));
        Assert.Equal(Environment.CurrentManagedThreadId, callbackThread);
        Assert.Equal(F.Small, a.cur_response!.responseBytes);
        Assert.Equal(200, a.cur_response.StatusCode);

        // Without a callback the answer is never kept, so the request stays for good.
        Assert.True(Until(() => F.Server.Requests.Count(r => r.Completed) == 2));
        // The server has already finished both answers, so these extra frames give the manager
        // every chance to remove the second request.
        Host.Step(10);
        Assert.True(_manager.m_requests.ContainsKey(2));
        Assert.False(b.finish);
    }

    [Fact]
    public void Head_delivers_the_length_as_text_and_no_body()
    {
        var (_, got) = Send(F.Main("res/small.bin?v=3"), "HEAD");
        Assert.True(Until(() => got.Count == 1));
        // For HEAD the error field carries the content length: small.bin has 1234 bytes, hence
        // "1234".
        Assert.Equal((200, "1234", (byte[]?)null), (got[0].statusCode, got[0].error, got[0].responseBytes));
        Assert.Equal("HEAD", F.Server.Requests.Single().Method);

        // Added after the first exchange so it affects only the second, where an absent length is
        // reported as "-1".
        F.Server.Faults.Add(new FaultRule { Kind = FaultKind.MissingLength });
        var (_, unknown) = Send(F.Main("res/small.bin?v=3"), "HEAD");
        Assert.True(Until(() => unknown.Count == 1));
        Assert.Equal((200, "-1"), (unknown[0].statusCode, unknown[0].error));
    }

    [Fact]
    public void Post_sends_the_form_body_content_type_and_headers_as_built()
    {
        // SetPostData stores the text as given and AddPostData appends pairs with "&", so x=%20y,
        // a=1 and b=2 become x=%20y&a=1&b=2, with %20 not escaped again.
        var (_, got) = Send(F.Main("res/small.bin?v=1"), "post", build: r =>
        {
            r.SetPostData("x=%20y");
            r.AddPostData("a", "1");
            r.AddPostData("b", "2");
            r.SetHeader("signature", "abc");
        });
        var (_, got2) = Send(F.Backup("res/small.bin?v=1"), "POST", build: r =>
        {
            r.ContentType = "application/json";
            r.SetPostData("{}");
        });
        var (_, got3) = Send(F.Main("res/data.bin?v=1"), "POST");
        Assert.True(Until(() => got.Count + got2.Count + got3.Count == 3));

        var log = F.Server.Requests;
        // Three requests are in flight together, so entries are picked by path and port; their
        // order in the log is not fixed.
        var first = log.Single(r => r.Path == "/res/small.bin" && r.Server == ContentPort.Main);
        Assert.Equal(("POST", "x=%20y&a=1&b=2", "application/x-www-form-urlencoded", "abc"),
            (first.Method, Encoding.UTF8.GetString(first.Body), first.ContentType, first.Headers["signature"]));
        var second = log.Single(r => r.Server == ContentPort.Backup);
        Assert.Equal(("{}", "application/json"), (Encoding.UTF8.GetString(second.Body), second.ContentType));
        var empty = log.Single(r => r.Path == "/res/data.bin");
        Assert.Empty(empty.Body);
        Assert.Equal(200, got3[0].statusCode);
    }

    /// <summary>
    /// Columns are the fault, the status code and the error text, where "" means exactly empty, "*"
    /// any non-empty text and anything else a part to look for. A 404 becomes -1 with the code in
    /// the text, while 204 keeps its own code.
    /// </summary>
    public static IEnumerable<object[]> Statuses() => new[]
    {
        new object[] { new FaultRule { Kind = FaultKind.Status, Status = 404 }, -1, "(404)" },
        new object[] { new FaultRule { Kind = FaultKind.Status, Status = 503 }, -1, "(503)" },
        new object[] { new FaultRule { Kind = FaultKind.Status, Status = 204 }, 204, "" },
        new object[] { new FaultRule { Kind = FaultKind.CloseAfter, Bytes = 10 }, -1, "*" },
        new object[] { new FaultRule { Kind = FaultKind.StallBeforeHeaders }, -1, "timed out" },
        new object[] { new FaultRule { Kind = FaultKind.StallAfter, Bytes = 100 }, -1, "timed out" },
    };

    [Theory]
    [MemberData(nameof(Statuses))]
    public void Errors_and_other_statuses_reach_the_callback_as_status_and_text(FaultRule fault, int status, string text)
    {
        F.Server.Faults.Add(fault);
        var (_, got) = Send(F.Main("res/data.bin?v=2"), "GET", timeout: 400);
        Assert.True(Until(() => got.Count == 1));
        Assert.Equal(status, got[0].statusCode);
        // Holds also for the rows where 10 or 100 bytes arrived first: a cut body is dropped.
        Assert.Null(got[0].responseBytes);
        Assert.Null(got[0].GetResponseText());
        if (text == "") Assert.Equal("", got[0].error);
        else if (text == "*") Assert.False(string.IsNullOrEmpty(got[0].error));
        else Assert.Contains(text, got[0].error!, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public void A_refused_connection_is_a_failed_exchange()
    {
        // Relies on nothing listening on port 1 of the local machine.
        var (_, got) = Send("http://127.0.0.1:1/x?v=1", "GET");
        Assert.True(Until(() => got.Count == 1));
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, got[0].statusCode);
        Assert.False(string.IsNullOrEmpty(got[0].error));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("")]
    public void A_request_that_cannot_be_built_raises_a_script_error_and_never_calls_back(string url)
    {
        var raised = new List<string>();
        // Wires the client again with a recorder for script failures; this must precede Send, or
        // the error would not reach the list.
        new ClientComposition { Scripts = new RecordedScriptFailures(raised.Add) }.Wire();
        var (req, got) = Send(url, "GET");
        // No answer will come, so there is no condition to wait for and a few frames are stepped
        // instead.
        Host.Step(5);
        Assert.Single(raised);
        Assert.StartsWith("http request WritePostData Error:", raised[0]);
        Assert.Empty(got);
        Assert.True(_manager.m_requests.ContainsKey(req.GetID()));
    }

    [Fact]
    public void A_script_owned_request_polled_twice_calls_back_twice()
    {
        int calls = 0;
        // Built without the manager, so the test itself has to poll Update.
        var req = new HTTPRequest(F.Main("res/small.bin?v=1"), "GET", 5000, _ => calls++, 77);
        Assert.False(req.Update());
        req.Start();
        Assert.True(Until(() => req.finish));
        Assert.True(req.Update());
        // A finished request does not remember that it has called back, so an owner must stop
        // polling after the first true.
        Assert.True(req.Update());
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Bytebuff_posts_the_file_bytes_and_without_a_file_sends_nothing()
    {
        var dir = F.Scratch();
        var file = Path.Combine(dir, "voice.wav");
        File.WriteAllBytes(file, F.Small);
        var (_, got) = Send(F.Main("res/small.bin?v=1"), "bytebuff", build: r => r.SetSentFilePath(file));
        // The file does not exist, so nothing is sent, no callback comes and the request stays
        // with the manager.
        var (missing, got2) = Send(F.Main("res/data.bin?v=1"), "BYTEBUFF", build: r => r.SetSentFilePath(Path.Combine(dir, "none.wav")));
        Assert.True(Until(() => got.Count == 1));
        var rec = F.Server.Requests.Single();
        Assert.Equal(("POST", "/res/small.bin"), (rec.Method, rec.Path));
        Assert.Equal(F.Small, rec.Body);
        Host.Step(10);
        Assert.Empty(got2);
        Assert.True(_manager.m_requests.ContainsKey(missing.GetID()));
    }

    [Fact]
    public void A_proxy_carries_the_request()
    {
        // The main port stands in for the proxy: it serves the path of the absolute address it is sent.
        var (_, got) = Send("http://content.invalid/res/small.bin?v=9", "GET", build: r => r.SetProxy("127.0.0.1", F.Server.MainPort));
        // Names under .invalid never resolve, so these bytes can only have come through the proxy.
        Assert.True(Until(() => got.Count == 1));
        Assert.Equal(F.Small, got[0].responseBytes);
        Assert.Equal(("/res/small.bin", ContentPort.Main), (F.Server.Requests.Single().Path, F.Server.Requests.Single().Server));
    }

    [Fact]
    public void Saving_a_response_creates_the_folder_and_replaces_the_file_whole()
    {
        var data = F.Scratch();
        Util.DataPathOverride = data;
        try
        {
            var path = Path.Combine(data, "a", "b", "out.bin");
            Assert.True(new HTTPResponse(200, F.Small).SaveResponseToFile(path));
            Assert.Equal(F.Small, File.ReadAllBytes(path));
            // The relative path resolves against the data folder to the same file. Two bytes
            // replace 1234, and the exact comparison below shows that no old tail remains.
            Assert.True(new HTTPResponse(200, new byte[] { 1, 2 }).SaveResponseToFile("a/b/out.bin"));
            Assert.Equal(new byte[] { 1, 2 }, File.ReadAllBytes(path));
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
            // A script names the file: outside the data folder nothing is written.
            Assert.False(new HTTPResponse(200, F.Small).SaveResponseToFile("../escaped.bin"));
            Assert.False(File.Exists(Path.Combine(data, "..", "escaped.bin")));
        }
        finally { Util.DataPathOverride = null; }
    }

    [Fact]
    public void Error_texts_are_queued_from_any_thread_in_order()
    {
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++) HTTPManager.SentErrorToServer($"{t}:{i}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // An empty text is not queued, so the total stays at 4 × 100 = 400. Order is checked per
        // thread only, because threads may interleave freely.
        HTTPManager.SentErrorToServer("");
        var all = HTTPManager.TakeQueuedErrors();
        Assert.Equal(400, all.Count);
        for (int t = 0; t < 4; t++)
            Assert.Equal(Enumerable.Range(0, 100).Select(i => $"{t}:{i}"), all.Where(e => e.StartsWith($"{t}:")));
        Assert.Empty(HTTPManager.TakeQueuedErrors());
    }
}
