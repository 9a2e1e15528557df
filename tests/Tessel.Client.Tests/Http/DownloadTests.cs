/*
 * Exercises three ways to fetch bytes, from a loopback content server or from files on disk:
 * WebRequest, WebLoader and WebClientExtend. Tests of the first two start a request and then call
 * Until, which steps the headless host until a condition holds. The file client reports through
 * events, so Download turns it into a blocking call that returns the outcome and the progress
 * list. Failures come from FaultRule entries, which must be added to the server before the request
 * goes out; the base constructor clears them for each test.
 */
using System.Collections;
using AsyncCompletedEventArgs = System.ComponentModel.AsyncCompletedEventArgs;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Http;

/// <summary>The engine's web request and older request object, and the file download client.</summary>
public class DownloadTests : HttpTestBase
{
    /// <summary>
    /// Gives the coroutine a component to run on. It is made after the base constructor has reset
    /// the world, so it belongs to the world this test steps.
    /// </summary>
    private readonly Component _owner;

    public DownloadTests(ContentFixture f) : base(f)
    {
        _owner = new GameObject("owner").AddComponent<Probe>();
    }

    private sealed class Probe : Component { }

    [Fact]
    public void A_routine_waits_on_the_web_request_and_sees_body_progress_and_status()
    {
        WebRequest? req = null;
        // Set only when the routine resumes after its yield, so waiting on it proves that
        // completion woke the routine and not merely that the request ended.
        bool after = false;
        IEnumerator Body()
        {
            req = WebRequest.Get(F.Main("res/data.bin?v=5"));
            req.timeout = 5;
            yield return req.SendWebRequest();
            after = true;
        }
        _owner.StartCoroutine(Body());
        Assert.True(Until(() => after));
        Assert.Equal((200L, false, false, 1f), (req!.responseCode, req.isNetworkError, req.isHttpError, req.downloadProgress));
        Assert.Equal(F.Data, req.data);
        Assert.Equal((ulong)F.Data.Length, req.downloadedBytes);
        Assert.Null(req.error);
    }

    /// <summary>
    /// Pairs a fault with the class of failure expected from it. The body is 50,000 bytes, so
    /// CloseAfter 3000 cuts it early. The large lengths also cover totals the body never reaches;
    /// 1L &lt;&lt; 40 is 1,099,511,627,776, which does not fit in an int.
    /// </summary>
    public static IEnumerable<object[]> RequestFailures() => new[]
    {
        new object[] { new FaultRule { Kind = FaultKind.Status, Status = 404 }, "http" },
        new object[] { new FaultRule { Kind = FaultKind.CloseAfter, Bytes = 3000 }, "network" },
        new object[] { new FaultRule { Kind = FaultKind.WrongLength }, "network" },
        new object[] { new FaultRule { Kind = FaultKind.WrongLength, ContentLength = 1_000_000_000 }, "network" },
        new object[] { new FaultRule { Kind = FaultKind.WrongLength, ContentLength = 1L << 40 }, "network" },
        new object[] { new FaultRule { Kind = FaultKind.StallAfter, Bytes = 3000 }, "timeout" },
        new object[] { new FaultRule { Kind = FaultKind.StallBeforeHeaders }, "timeout" },
    };

    [Theory]
    [MemberData(nameof(RequestFailures))]
    public void Web_request_reports_each_failure_kind(FaultRule fault, string kind)
    {
        F.Server.Faults.Add(fault);
        var started = DateTime.UtcNow;
        var req = WebRequest.Get(F.Main("res/data.bin?v=1"));
        req.timeout = 1;
        req.SendWebRequest();
        Assert.True(Until(() => req.isDone));
        // Real time, not engine time. In the timeout rows the lower bound of 0.9 s proves the
        // one-second limit was waited for, and the upper bound of 4 s that it ended the stall.
        var took = DateTime.UtcNow - started;
        switch (kind)
        {
            case "http":
                Assert.Equal((true, false, 404L), (req.isHttpError, req.isNetworkError, req.responseCode));
                Assert.Contains("404", req.error);
                break;
            case "network":
                Assert.True(req.isNetworkError);
                // Bytes that arrived before the break are not handed out as a partial body.
                Assert.Null(req.data);
                break;
            case "timeout":
                // A timeout also counts as a network error; only the error text tells the two
                // apart.
                Assert.True(req.isNetworkError);
                Assert.Equal("Request timeout", req.error);
                Assert.InRange(took.TotalSeconds, 0.9, 4);
                break;
        }
    }

    [Fact]
    public void File_addresses_are_read_whatever_number_of_slashes_and_missing_files_fail()
    {
        var path = Path.Combine(F.Root, "res", "small.bin");
        // With a path such as /tmp/x the three forms carry three, four and three slashes; with a
        // drive-letter path they carry two, three and three.
        foreach (var url in new[] { "file://" + path, "file:///" + path, "file:///" + path.TrimStart('/') })
        {
            var r = WebRequest.Get(url).SendWebRequest();
            var old = new WebLoader(url);
            Assert.True(Until(() => r.isDone && old.isDone));
            Assert.Equal(F.Small, r.data);
            Assert.Equal(F.Small, old.bytes);
        }
        var none = WebRequest.Get("file:///" + path + ".none").SendWebRequest();
        var noneOld = new WebLoader("file:///" + path + ".none");
        Assert.True(Until(() => none.isDone && noneOld.isDone));
        Assert.True(none.isNetworkError);
        Assert.NotNull(noneOld.error);
        Assert.Null(noneOld.bytes);
    }

    [Fact]
    public void Older_request_reports_status_errors_as_text_and_progress_while_running()
    {
        // The Path filters give each request its own fault. Holding the body at 25,000 of 50,000
        // bytes pins progress near 0.5 long enough to observe it.
        F.Server.Faults.Add(new FaultRule { Path = "data", Kind = FaultKind.StallAfter, Bytes = 25_000, Seconds = 0.5 });
        F.Server.Faults.Add(new FaultRule { Path = "small", Kind = FaultKind.Status, Status = 404 });
        var slow = new WebLoader(F.Main("res/data.bin?v=1"));
        var missing = new WebLoader(F.Main("res/small.bin?v=1"));
        // The isDone alternative stops the wait if the body completes unseen, so the next
        // assertion fails at once instead of after ten seconds.
        Assert.True(Until(() => slow.progress >= 0.5f || slow.isDone));
        Assert.False(slow.isDone);
        Assert.InRange(slow.progress, 0.45f, 0.55f);
        Assert.True(Until(() => slow.isDone && missing.isDone));
        Assert.Equal(F.Data, slow.bytes);
        Assert.Equal("404 Not Found", missing.error);
    }

    [Fact]
    public void A_silent_connection_ends_the_older_request_after_its_idle_time()
    {
        // The idle limit is static, so the finally block must restore it or later tests would run
        // with 400 ms.
        var keep = WebLoader.IdleTimeout;
        WebLoader.IdleTimeout = TimeSpan.FromMilliseconds(400);
        try
        {
            F.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfter, Bytes = 100 });
            var w = new WebLoader(F.Main("res/data.bin?v=1"));
            Assert.True(Until(() => w.isDone, 5));
            Assert.NotNull(w.error);
            Assert.Null(w.bytes);
        }
        finally { WebLoader.IdleTimeout = keep; }
    }

    /// <summary>
    /// Blocks without stepping frames, so the client has to raise its events from another thread.
    /// After ten seconds without completion done stays null, which is why callers check it first.
    /// The timeout is in milliseconds.
    /// </summary>
    private static (AsyncCompletedEventArgs? done, List<DownloadProgressEventArgs> progress) Download(string url, string path, int timeout)
    {
        var client = new WebClientExtend(timeout);
        var progress = new List<DownloadProgressEventArgs>();
        AsyncCompletedEventArgs? done = null;
        using var signal = new ManualResetEventSlim();
        client.DownloadProgressChanged += (_, e) => { lock (progress) progress.Add(e); };
        client.DownloadFileCompleted += (_, e) => { done = e; signal.Set(); };
        client.DownloadFileAsync(url, path);
        signal.Wait(TimeSpan.FromSeconds(10));
        return (done, progress);
    }

    [Fact]
    public void File_client_replaces_the_target_only_with_a_whole_download()
    {
        var dir = F.Scratch();
        // The folder "deep" does not exist yet, so the client has to create it.
        var target = Path.Combine(dir, "deep", "data.bin");
        var (done, progress) = Download(F.Main("res/data.bin?v=1"), target, 2000);
        Assert.NotNull(done);
        Assert.Null(done!.Error);
        Assert.Equal(F.Data, File.ReadAllBytes(target));
        Assert.Equal((long)F.Data.Length, progress[^1].BytesReceived);
        Assert.Equal(100, progress[^1].ProgressPercentage);
        // The target being the sole file shows that no temporary file is left beside it.
        Assert.Equal(new[] { target }, Directory.GetFiles(Path.GetDirectoryName(target)!));
    }

    /// <summary>
    /// There is no expected column because each fault must end the same way: an error, with the old
    /// file untouched.
    /// </summary>
    public static IEnumerable<object[]> FileFaults() => new[]
    {
        new object[] { new FaultRule { Kind = FaultKind.CloseAfter, Bytes = 20_000 } },
        new object[] { new FaultRule { Kind = FaultKind.StallAfter, Bytes = 20_000 } },
        new object[] { new FaultRule { Kind = FaultKind.StallBeforeHeaders } },
        new object[] { new FaultRule { Kind = FaultKind.WrongLength } },
        new object[] { new FaultRule { Kind = FaultKind.Status, Status = 500 } },
    };

    [Theory]
    [MemberData(nameof(FileFaults))]
    public void A_failed_file_download_leaves_the_old_file_and_no_temporary_one(FaultRule fault)
    {
        F.Server.Faults.Add(fault);
        var dir = F.Scratch();
        var target = Path.Combine(dir, "config.cfg");
        File.WriteAllText(target, "old and good");
        var started = DateTime.UtcNow;
        var (done, _) = Download(F.Main("res/data.bin?v=1"), target, 500);
        Assert.NotNull(done);
        Assert.NotNull(done!.Error);
        // With a 500 ms timeout even the stalling rows must fail within 3 s, well inside the
        // ten-second wait in Download.
        Assert.InRange((DateTime.UtcNow - started).TotalSeconds, 0, 3);
        Assert.Equal("old and good", File.ReadAllText(target));
        Assert.Equal(new[] { target }, Directory.GetFiles(dir));
    }
}
