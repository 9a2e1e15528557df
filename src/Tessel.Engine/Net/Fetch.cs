/*
 * Loads one address into a byte array in the background, with progress and error fields for a
 * caller to poll. Start sets the overall time limit and queues Run, which picks RunFile or RunHttp
 * by the address and turns exceptions into NetworkError and Error. Abort, the overall limit and
 * the idle limit in WithIdle all cancel through one token source; Run disposes it at the end, so
 * an instance serves one Start. The result fields are plain, so read them only once Done is true.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Tessel.Engine;

/// <summary>
/// One GET of an HTTP or file address, run on the thread pool. It only writes its own fields and publishes
/// completion last (release), so the main thread may poll it without locks.
/// </summary>
internal sealed class Fetch
{
    /// <summary>
    /// 64 MiB, the most that is allocated up front on the word of a Content-Length header.
    /// </summary>
    private const int InitialBody = 64 << 20;
    private readonly CancellationTokenSource _cts = new();
    private long _received;
    /// <summary>
    /// Stays -1 until a length is known, which Progress reads as unknown.
    /// </summary>
    private long _expected = -1;
    private int _done;
    /// <summary>
    /// Tells an abort from a time-out, since both reach Run as the same cancellation exception.
    /// </summary>
    private int _aborted;

    public readonly string Url;
    public long ResponseCode;
    public bool NetworkError;
    public bool HttpError;
    public string? Error;
    public byte[]? Data;
    public Dictionary<string, string>? Headers;

    public Fetch(string url) => Url = url;

    /// <summary>
    /// Pairs with the volatile write in Run: a thread that sees true also sees the result fields
    /// written before it.
    /// </summary>
    public bool Done => Volatile.Read(ref _done) != 0;
    public long Received => Interlocked.Read(ref _received);
    public long Expected => Interlocked.Read(ref _expected);

    /// <summary>Received over announced bytes; 0 while the length is unknown, 1 once done.</summary>
    public float Progress
    {
        get
        {
            // Failed and aborted transfers also report 1, so success has to be read from the error
            // fields.
            if (Done) return 1f;
            long exp = Expected;
            if (exp <= 0) return 0f;
            return (float)Math.Min(1.0, (double)Received / exp);
        }
    }

    /// <summary>Starts the transfer. <paramref name="timeout"/> bounds the whole exchange; <paramref name="idle"/> bounds a silence between bytes.</summary>
    public void Start(TimeSpan? timeout, TimeSpan? idle)
    {
        // A null, zero or negative time-out sets no limit.
        if (timeout is { } t && t > TimeSpan.Zero) _cts.CancelAfter(t);
        // The task can be dropped because Run catches its own exceptions and reports them through
        // the fields.
        _ = Task.Run(() => Run(idle));
    }

    public void Abort()
    {
        if (Done) return;
        // Set before cancelling, so that Run's handler already finds it when it chooses the
        // message.
        Interlocked.Exchange(ref _aborted, 1);
        // Run may finish and dispose the source after the Done check above; there is nothing left
        // to cancel then.
        try { _cts.Cancel(); } catch (ObjectDisposedException) { }
    }

    private async Task Run(TimeSpan? idle)
    {
        try
        {
            if (FileAddress.TryGetPath(Url, out var path)) await RunFile(path);
            else if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
                await RunHttp(idle);
            else
            {
                NetworkError = true;
                Error = "Unsupported protocol";
            }
        }
        catch (OperationCanceledException)
        {
            NetworkError = true;
            Error = Volatile.Read(ref _aborted) != 0 ? "Request aborted" : "Request timeout";
            // No partial body is handed out, though ResponseCode and Headers may remain if the
            // answer had begun.
            Data = null;
        }
        catch (Exception e)
        {
            NetworkError = true;
            Error = Describe(e);
            Data = null;
        }
        finally
        {
            Volatile.Write(ref _done, 1);
            _cts.Dispose();
        }
    }

    private static string Describe(Exception e)
    {
        // The innermost message names the real cause (refused, reset, ended early), the outer one only "an error occurred".
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }

    private async Task RunFile(string path)
    {
        var ct = _cts.Token;
        if (!File.Exists(path))
        {
            NetworkError = true;
            Error = "Cannot open file: " + path;
            return;
        }
        // A buffer size of 1 turns off the stream's own buffering, as the loop already reads up to
        // 1 MiB straight into the result.
        await using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.Asynchronous | FileOptions.SequentialScan);
        long len = fs.Length;
        if (len > Array.MaxLength) throw new IOException("file too large to hold in memory: " + path);
        Interlocked.Exchange(ref _expected, len);
        var buf = new byte[len];
        int off = 0;
        while (off < len)
        {
            int n = await fs.ReadAsync(buf.AsMemory(off, (int)Math.Min(1 << 20, len - off)), ct);
            // The file may shrink while it is read; the array is then cut to the bytes that came.
            if (n <= 0) break;
            off += n;
            Interlocked.Exchange(ref _received, off);
        }
        if (off < len) Array.Resize(ref buf, off);
        // A file that was read reports 200, so callers can treat it like a successful HTTP answer.
        ResponseCode = 200;
        Data = buf;
    }

    private async Task RunHttp(TimeSpan? idle)
    {
        var ct = _cts.Token;
        using var req = new HttpRequestMessage(HttpMethod.Get, Url);
        // Returns once the headers are in, so the body can be counted as it arrives; the idle
        // limit covers the wait for headers too.
        using var resp = await WithIdle(HttpPool.Direct.SendAsync(req, HttpCompletionOption.ResponseHeadersRead, ct), idle, ct);
        ResponseCode = (int)resp.StatusCode;
        Headers = CollectHeaders(resp);
        long? len = resp.Content.Headers.ContentLength;
        // An unknown length compares false here and goes on to the growing stream below.
        if (len > Array.MaxLength) throw new IOException("answer too large to hold in memory");
        if (len is { } l) Interlocked.Exchange(ref _expected, l);

        await using var body = await resp.Content.ReadAsStreamAsync(ct);
        byte[] data;
        if (len is { } known)
        {
            // Grow towards the announced length instead of trusting it at once: a wrong header must not cost gigabytes.
            data = new byte[Math.Min(known, InitialBody)];
            long off = 0;
            while (off < known)
            {
                // Doubles up to the announced length: 200 MiB goes 64, 128, 200. The long cast
                // keeps the doubling from overflowing int.
                if (off == data.Length) Array.Resize(ref data, (int)Math.Min(known, (long)data.Length * 2));
                int n = await WithIdle(body.ReadAsync(data.AsMemory((int)off, (int)Math.Min(1 << 20, data.Length - off)), ct).AsTask(), idle, ct);
                if (n <= 0) throw new IOException("The response ended prematurely.");
                off += n;
                Interlocked.Exchange(ref _received, off);
            }
        }
        else
        {
            using var ms = new MemoryStream();
            var buf = new byte[81920];
            int n;
            while ((n = await WithIdle(body.ReadAsync(buf, ct).AsTask(), idle, ct)) > 0)
            {
                ms.Write(buf, 0, n);
                Interlocked.Exchange(ref _received, ms.Length);
            }
            data = ms.ToArray();
        }
        // An error status still keeps its body in Data and leaves NetworkError false.
        if (resp.StatusCode >= HttpStatusCode.BadRequest)
        {
            HttpError = true;
            Error = $"HTTP/1.1 {(int)resp.StatusCode} {resp.ReasonPhrase}";
        }
        Data = data;
    }

    /// <summary>
    /// Races one step against a fresh timer, so the limit applies to each wait and not to their
    /// sum: with 10 s idle, a chunk every 9 s can go on until the overall limit.
    /// </summary>
    private async Task<T> WithIdle<T>(Task<T> step, TimeSpan? idle, CancellationToken ct)
    {
        if (idle is not { } span || span <= TimeSpan.Zero || step.IsCompleted) return await step;
        using var delayCts = CancellationTokenSource.CreateLinkedTokenSource(ct);
        var finished = await Task.WhenAny(step, Task.Delay(span, delayCts.Token));
        // If the token was cancelled, the delay may finish first as well; awaiting the step below
        // then surfaces that cancellation.
        if (finished != step && !ct.IsCancellationRequested)
        {
            try { _cts.Cancel(); } catch (ObjectDisposedException) { }
            // The abandoned step may still fail later; reading its exception marks it as observed.
            _ = step.ContinueWith(t => _ = t.Exception, TaskScheduler.Default);
            throw new OperationCanceledException("no data within the idle time-out");
        }
        // Stops the timer, which would otherwise run on for the full span after each read.
        delayCts.Cancel();
        return await step;
    }

    private static Dictionary<string, string> CollectHeaders(HttpResponseMessage resp)
    {
        var d = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        static void Add(Dictionary<string, string> d, HttpHeaders h)
        {
            // Repeated values become one comma-separated string; a name present in both sets keeps
            // the content header, added last.
            foreach (var kv in h) d[kv.Key] = string.Join(", ", kv.Value);
        }
        Add(d, resp.Headers);
        Add(d, resp.Content.Headers);
        return d;
    }
}

/// <summary>"file://" addresses as the client writes them: "file:///abs", "file:////abs" (data folder already rooted), "file:///c:/x".</summary>
public static class FileAddress
{
    public static bool TryGetPath(string url, out string path)
    {
        path = "";
        if (!url.StartsWith("file://", StringComparison.OrdinalIgnoreCase)) return false;
        string rest = Uri.UnescapeDataString(url.Substring(7));
        if (OperatingSystem.IsWindows())
        {
            rest = rest.TrimStart('/');
            path = rest;
        }
        else
        {
            int i = 0;
            while (i < rest.Length && rest[i] == '/') i++;
            // Any run of leading slashes becomes one, so both the three-slash and four-slash forms
            // give "/data/a b".
            path = "/" + rest.Substring(i);
        }
        return true;
    }
}
