/*
 * Answers file requests from one folder on two Kestrel listeners and spoils chosen answers on
 * purpose, following the fault rules. StartAsync is the only way to get an instance; it starts
 * both listeners through StartOne, and each passes its requests to Handle together with its role.
 * Handle reads the body, picks a rule, logs the request and then answers by itself or through
 * SendFaulted. Requests on both ports share the log, the fault set and the stop token, which
 * DisposeAsync cancels first so that stalled answers end before the listeners are stopped.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Tessel.Servers.Content;

/// <summary>One request as the content server saw it. Status and byte count are filled in when the answer ends.</summary>
public sealed class ContentRequest
{
    public required string Method { get; init; }
    public required string Path { get; init; }
    /// <summary>The query as sent, with its leading "?" (empty when there is none).</summary>
    public required string Query { get; init; }
    /// <summary>The value of the "v" query parameter, or null when the address has none.</summary>
    public string? Version { get; init; }
    public required ContentPort Server { get; init; }
    public required int Port { get; init; }
    public required DateTime Time { get; init; }
    public string? ContentType { get; init; }
    /// <summary>
    /// Handle supplies a dictionary that ignores case, so "range" and "Range" find the same header.
    /// </summary>
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();
    /// <summary>The request body (for POST and PUT), cut at 1 MiB.</summary>
    public byte[] Body { get; init; } = Array.Empty<byte>();
    /// <summary>The fault that hit this request, or null.</summary>
    public FaultKind? Fault { get; init; }
    /// <summary>
    /// Still 0 while RequestReceived handlers run, because the record is published before the
    /// answer is made.
    /// </summary>
    public int Status { get; internal set; }
    /// <summary>
    /// Counts file bytes only, and only once a send has returned: text answers such as a 404, and
    /// sends ended by an exception, leave it at 0.
    /// </summary>
    public long BytesSent { get; internal set; }
    /// <summary>
    /// Set after Status and BytesSent; wait for it before reading those two.
    /// </summary>
    public bool Completed { get; internal set; }

    public override string ToString() =>
        FormattableString.Invariant($"{Time:HH:mm:ss.fff} {Server,-6} {Method} {Path}{Query} -> {Status} {BytesSent}B{(Fault is { } f ? " fault=" + f : "")}");
}

/// <summary>
/// Serves one folder on two loopback ports (the main and the backup content server) with Kestrel, logs every
/// request and applies the fault rules in <see cref="Faults"/>, which may be changed while it runs.
/// </summary>
public sealed class ContentServer : IAsyncDisposable
{
    /// <summary>
    /// 1,048,576 bytes. It limits what is kept in the log, not what a client may send.
    /// </summary>
    private const int MaxLoggedBody = 1 << 20;
    private readonly string _root;
    /// <summary>
    /// Requests on both ports add to it from server threads while callers read it.
    /// </summary>
    private readonly ConcurrentQueue<ContentRequest> _log = new();
    /// <summary>
    /// Linked into each request's token, so cancelling it wakes stalls that have no time limit.
    /// </summary>
    private readonly CancellationTokenSource _stopping = new();
    private WebApplication? _main, _backup;

    public FaultSet Faults { get; } = new();
    /// <summary>
    /// The port really bound, also when 0 was asked for; it stays 0 until the listener has started.
    /// </summary>
    public int MainPort { get; private set; }
    public int BackupPort { get; private set; }
    public IPAddress Address { get; }
    /// <summary>"http://127.0.0.1:P/" for the main port.</summary>
    public string MainUrl => UrlFor(MainPort);
    public string BackupUrl => UrlFor(BackupPort);
    public string RootFolder => _root;

    /// <summary>Raised on a server thread when a request arrives (before it is answered). Handlers must not throw.</summary>
    public event Action<ContentRequest>? RequestReceived;

    private ContentServer(string root, IPAddress address)
    {
        // Resolve compares full paths with this one, so it must be absolute and normalised.
        _root = System.IO.Path.GetFullPath(root);
        Address = address;
    }

    /// <summary>Starts serving <paramref name="root"/>; port 0 picks a free port. Only loopback addresses are accepted.</summary>
    public static async Task<ContentServer> StartAsync(string root, int mainPort = 0, int backupPort = 0,
        IEnumerable<FaultRule>? faults = null, IPAddress? address = null)
    {
        address ??= IPAddress.Loopback;
        if (!IPAddress.IsLoopback(address)) throw new ArgumentException("the content server listens on loopback addresses only", nameof(address));
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"content folder not found: {root}");
        var server = new ContentServer(root, address);
        // Set before a port opens, so even the first request meets the rules.
        if (faults != null) server.Faults.Replace(faults);
        try
        {
            // Stored before the backup starts: if that fails, for example on a port in use,
            // DisposeAsync finds the main listener and stops it.
            server._main = await server.StartOne(mainPort, ContentPort.Main);
            server.MainPort = PortOf(server._main);
            server._backup = await server.StartOne(backupPort, ContentPort.Backup);
            server.BackupPort = PortOf(server._backup);
        }
        catch
        {
            await server.DisposeAsync();
            throw;
        }
        return server;
    }

    /// <summary>
    /// A snapshot of the queue, but the records are shared: one still being answered is filled in
    /// later.
    /// </summary>
    public IReadOnlyList<ContentRequest> Requests => _log.ToArray();

    public void ClearLog() => _log.Clear();

    public string UrlFor(int port) =>
        Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6
            ? $"http://[{Address}]:{port}/" : $"http://{Address}:{port}/";

    /// <summary>
    /// Call only after the app has started, when Urls holds the bound port instead of the 0 that
    /// was asked for.
    /// </summary>
    private static int PortOf(WebApplication app)
    {
        var url = app.Urls.First();
        return new Uri(url.Replace("[::]", "localhost")).Port;
    }

    private async Task<WebApplication> StartOne(int port, ContentPort role)
    {
        var builder = ServerHosting.CreateBuilder(_root);
        builder.WebHost.ConfigureKestrel(o =>
        {
            o.Listen(Address, port);
            // Throttled and stalled answers are the point of this server: Kestrel must not cut them itself.
            o.Limits.MinResponseDataRate = null;
            o.Limits.MinRequestBodyDataRate = null;
            o.AddServerHeader = false;
        });
        var app = builder.Build();
        // A terminal handler without routing: all paths and methods reach Handle, and the captured
        // role tells it which listener was called.
        app.Run(ctx => Handle(ctx, role));
        await app.StartAsync();
        return app;
    }

    private async Task Handle(HttpContext ctx, ContentPort role)
    {
        var req = ctx.Request;
        string path = req.Path.Value ?? "/";
        // Cancelled when the client goes away or the server is disposed, whichever is first.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(ctx.RequestAborted, _stopping.Token);
        var ct = linked.Token;

        byte[] body = Array.Empty<byte>();
        if (HttpMethods.IsPost(req.Method) || HttpMethods.IsPut(req.Method))
            body = await ReadBody(req, ct);

        var rule = Faults.Pick(path, role);
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var h in req.Headers) headers[h.Key] = h.Value.ToString();
        var rec = new ContentRequest
        {
            Method = req.Method,
            Path = path,
            Query = req.QueryString.Value ?? "",
            Version = req.Query.TryGetValue("v", out var v) ? v.ToString() : null,
            Server = role,
            Port = ctx.Connection.LocalPort,
            Time = DateTime.UtcNow,
            ContentType = req.ContentType,
            Headers = headers,
            Body = body,
            Fault = rule?.Kind,
        };
        // Queued before the event is raised, so a handler already finds the request in Requests.
        _log.Enqueue(rec);
        // An exception from a handler is dropped, so the client still gets its answer.
        try { RequestReceived?.Invoke(rec); } catch { }

        var res = ctx.Response;
        long sent = 0;
        try
        {
            // After a timed stall the request goes on to the normal answer below. If the wait was
            // cancelled, nobody is left to answer.
            if (rule?.Kind == FaultKind.StallBeforeHeaders)
            {
                await Stall(rule, ct);
                if (ct.IsCancellationRequested) return;
            }
            // Comes before the file lookup, so the rule's status is also given for paths that name
            // no file.
            if (rule?.Kind == FaultKind.Status)
            {
                await WriteText(res, rule.Status, $"fault {rule.Status}\n", ct);
                return;
            }
            var file = Resolve(path);
            if (file == null)
            {
                await WriteText(res, 404, "not found\n", ct);
                return;
            }
            res.StatusCode = 200;
            res.ContentType = "application/octet-stream";
            // Needs an existing file; a missing one has already been answered with 404.
            if (rule?.Kind == FaultKind.Empty200)
            {
                res.ContentLength = 0;
                return;
            }
            long length = file.Length;
            // A HEAD answer has headers only, so just the two length faults can show in it.
            // WrongLength without a set value announces 100 too many: 600 for a file of 500 bytes.
            if (HttpMethods.IsHead(req.Method))
            {
                if (rule?.Kind == FaultKind.WrongLength) res.ContentLength = rule.ContentLength ?? length + 100;
                else if (rule?.Kind != FaultKind.MissingLength) res.ContentLength = length;
                return;
            }
            // A stall before the headers is over by now, so the file goes out whole, as it does
            // without a rule.
            if (rule == null || rule.Kind == FaultKind.StallBeforeHeaders)
            {
                res.ContentLength = length;
                await res.SendFileAsync(file.FullName, 0, length, ct);
                sent = length;
                return;
            }
            sent = await SendFaulted(ctx, file, rule, ct);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            // The client went away or the response was already aborted on purpose.
        }
        finally
        {
            // Runs on each way out, early returns and swallowed exceptions included, so a logged
            // request does not stay incomplete.
            rec.Status = res.StatusCode;
            rec.BytesSent = sent;
            rec.Completed = true;
        }
    }

    private static async Task<byte[]> ReadBody(HttpRequest req, CancellationToken ct)
    {
        using var ms = new MemoryStream();
        var buf = new byte[16384];
        int n;
        // Reads to the end even when the log has enough, so the client can finish sending. With
        // 1,040,000 bytes kept, a read of 16,384 adds only the 8,576 that still fit.
        while ((n = await req.Body.ReadAsync(buf, ct)) > 0)
            if (ms.Length < MaxLoggedBody) ms.Write(buf, 0, (int)Math.Min(n, MaxLoggedBody - ms.Length));
        return ms.ToArray();
    }

    private static async Task WriteText(HttpResponse res, int status, string text, CancellationToken ct)
    {
        res.StatusCode = status;
        // These statuses carry no body; writing one would break the connection instead of answering.
        if (status is 204 or 304 || status < 200) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        res.ContentType = "text/plain; charset=utf-8";
        res.ContentLength = bytes.Length;
        await res.Body.WriteAsync(bytes, ct);
    }

    /// <summary>The file the path names inside the served folder, or null when it names nothing there.</summary>
    private FileInfo? Resolve(string path)
    {
        if (path.Contains('\0')) return null;
        // Path.Combine drops the root when the second part starts with a slash, so leading slashes
        // must go first.
        string rel = path.TrimStart('/');
        // "/" names the folder itself, and there is no listing or index page.
        if (rel.Length == 0) return null;
        string full;
        // GetFullPath resolves ".." parts, so the prefix test below sees where the path really
        // leads.
        try { full = System.IO.Path.GetFullPath(System.IO.Path.Combine(_root, rel)); }
        catch (Exception) { return null; }
        // The closing separator keeps out neighbours with a similar name: with root /srv/data, the
        // path /srv/data2/x would pass a test without it.
        string rootWithSep = _root.EndsWith(System.IO.Path.DirectorySeparatorChar) ? _root : _root + System.IO.Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal)) return null;
        var fi = new FileInfo(full);
        // FileInfo.Exists is false for a folder, so subfolders give null too.
        return fi.Exists ? fi : null;
    }

    /// <summary>
    /// Zero or negative seconds wait until the token is cancelled. Cancellation is swallowed, so
    /// callers must check the token afterwards.
    /// </summary>
    private async Task Stall(FaultRule rule, CancellationToken ct)
    {
        try { await Task.Delay(rule.Seconds > 0 ? TimeSpan.FromSeconds(rule.Seconds) : Timeout.InfiniteTimeSpan, ct); }
        catch (OperationCanceledException) { }
    }

    private async Task<long> SendFaulted(HttpContext ctx, FileInfo file, FaultRule rule, CancellationToken ct)
    {
        var res = ctx.Response;
        long length = file.Length;
        long limit = length;
        // The length header must be settled here, since headers can no longer change once the
        // first body bytes are out.
        switch (rule.Kind)
        {
            case FaultKind.WrongLength:
                long declared = rule.ContentLength ?? length + 100;
                res.ContentLength = declared;
                // Kestrel throws when more bytes are written than announced, so a declared length
                // below the file size also cuts the body.
                limit = Math.Min(declared, length);
                break;
            case FaultKind.MissingLength:
                break;
            default:
                res.ContentLength = length;
                break;
        }
        // The full length stays announced, so the client knows that bytes are missing when the
        // connection closes or stalls.
        if (rule.Kind is FaultKind.CloseAfter or FaultKind.StallAfter) limit = Math.Min(rule.Bytes, length);

        long sent = 0;
        var throttle = rule.Kind == FaultKind.Throttle ? Stopwatch.StartNew() : null;
        // A throttled chunk is about a twentieth of a second of data: 10,000 bytes per second
        // gives 500. The minimum of 1 matters, because an empty buffer would read 0 bytes and end
        // the loop at once.
        int chunk = throttle != null ? (int)Math.Clamp(rule.BytesPerSecond / 20, 1, 65536) : 65536;
        var buf = new byte[chunk];
        await using (var fs = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.Asynchronous))
        {
            while (sent < limit)
            {
                int want = (int)Math.Min(buf.Length, limit - sent);
                int n = await fs.ReadAsync(buf.AsMemory(0, want), ct);
                if (n <= 0) break;
                // Offset counts from the start of the file: with 65,536 bytes sent, offset 65,540
                // is index 4 of this chunk. An offset past the end changes nothing. XOR with 0xFF
                // inverts all bits, so the byte surely differs.
                if (rule.Kind == FaultKind.FlipByte && rule.Offset >= sent && rule.Offset < sent + n)
                    buf[rule.Offset - sent] ^= 0xFF;
                await res.Body.WriteAsync(buf.AsMemory(0, n), ct);
                sent += n;
                if (throttle != null)
                {
                    await res.Body.FlushAsync(ct);
                    // Measured from the start, not per chunk, so delays do not add up: 5,000 bytes
                    // at 10,000 per second are due at 0.5 seconds, and a late chunk shortens the
                    // next wait.
                    double due = (double)sent / rule.BytesPerSecond;
                    double wait = due - throttle.Elapsed.TotalSeconds;
                    if (wait > 0) await Task.Delay(TimeSpan.FromSeconds(wait), ct);
                }
            }
            // Pushes out the bytes sent so far before the connection is aborted or left waiting.
            await res.Body.FlushAsync(ct);

            if (rule.Kind == FaultKind.CloseAfter)
            {
                ctx.Abort();
                return sent;
            }
            if (rule.Kind == FaultKind.StallAfter)
            {
                await Stall(rule, ct);
                if (ct.IsCancellationRequested) { ctx.Abort(); return sent; }
                // A timed stall resumes: the client sees a slow but whole answer.
                fs.Position = sent;
                int n;
                // Reads on to the end of the file; the limit applied only to the part before the
                // stall.
                while ((n = await fs.ReadAsync(buf, ct)) > 0)
                {
                    await res.Body.WriteAsync(buf.AsMemory(0, n), ct);
                    sent += n;
                }
            }
        }
        // True only when more was announced than the file holds, such as 600 for 500 bytes. With a
        // smaller length, limit equals it and the answer ends normally.
        if (rule.Kind == FaultKind.WrongLength && limit < (res.ContentLength ?? 0))
        {
            // Fewer bytes than announced: end the connection so the client sees a cut answer, as it would from a broken proxy.
            await res.Body.FlushAsync(ct);
            ctx.Abort();
        }
        return sent;
    }

    public async ValueTask DisposeAsync()
    {
        // Must come before StopAsync, which would otherwise wait for stalled requests until its
        // time runs out.
        try { _stopping.Cancel(); } catch { }
        foreach (var app in new[] { _main, _backup })
        {
            if (app == null) continue;
            // Each step swallows its own failure, so trouble with one listener does not keep the
            // other from being stopped and disposed.
            try { using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2)); await app.StopAsync(cts.Token); } catch { }
            try { await app.DisposeAsync(); } catch { }
        }
        // A second call then finds nothing left to stop.
        _main = _backup = null;
    }
}
