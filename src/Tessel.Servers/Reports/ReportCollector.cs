/*
 * Runs a small loopback web server that takes signed posts and shows what has been stored.
 * StartAsync opens the store, starts Kestrel and hands requests to Handle, which answers GET and
 * HEAD itself and passes the known post paths to ErrorBatch, Signed or HallPost. Those read the
 * body, check the needed fields or headers, compare an MD5 signature and wait for the store to
 * commit before they answer 200. Refusals go through Refuse, which stores a row, counts it and
 * raises PostReceived. DisposeAsync stops the server before closing the store, because running
 * requests still write to it.
 */
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Tessel.Servers.Reports;

public sealed class ReportCollectorOptions
{
    /// <summary>0 picks a free port.</summary>
    public int Port { get; init; }
    /// <summary>
    /// Made absolute by ReportStore.Open, which also creates the file and its directory when they
    /// are missing.
    /// </summary>
    public required string DatabasePath { get; init; }
    public required ReportSecrets Secrets { get; init; }
    /// <summary>A loopback address (127.0.0.1 unless set).</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;
}

/// <summary>
/// Receives what clients report and shows it: error-report batches ("/api/api.php"), custom events ("/api/event"),
/// install tracks ("/api/track") and game-hall log posts ("/api/hall"), each checked against its secret; a post
/// whose signature does not match is refused (403) and counted. Everything accepted is stored in SQLite and shown
/// on a page at "/" (error messages grouped with their counts, the most recent first, with the devices and
/// versions that sent them); "/api/summary" gives the counts as JSON. Kestrel on a loopback address only.
/// </summary>
public sealed class ReportCollector : IAsyncDisposable
{
    /// <summary>
    /// Handle compares these with the request path exactly, so case and a trailing slash matter:
    /// "/api/event/" gets 404.
    /// </summary>
    public const string ErrorPath = "/api/api.php", EventPath = "/api/event", TrackPath = "/api/track", HallPath = "/api/hall", SummaryPath = "/api/summary";
    /// <summary>The largest post accepted (an error batch holds at most a few hundred kilobytes of text).</summary>
    public const long MaxBodyBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The lazy groups end at the next label, while phone takes the whole rest, spaces and line
    /// breaks included (Singleline). "version:1.2 plat:ios time:17 phone:X 1" gives version "1.2"
    /// and phone "X 1".
    /// </summary>
    private static readonly Regex InfoPattern = new(@"^version:(?<version>.*?) plat:(?<plat>.*?) time:(?<time>-?\d+) phone:(?<phone>.*)$", RegexOptions.Singleline | RegexOptions.CultureInvariant);

    private readonly ReportSecrets _secrets;
    private WebApplication? _app;
    /// <summary>
    /// Changed and read through Interlocked, because requests run at the same time.
    /// </summary>
    private long _refused;

    /// <summary>
    /// Owned by the collector: DisposeAsync closes it.
    /// </summary>
    public ReportStore Store { get; }
    /// <summary>
    /// The port really bound, set once the server has started; it differs from the option when that
    /// is 0.
    /// </summary>
    public int Port { get; private set; }
    public IPAddress Address { get; }
    /// <summary>"http://127.0.0.1:P/".</summary>
    public string Url => Address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"http://[{Address}]:{Port}/" : $"http://{Address}:{Port}/";
    /// <summary>Posts refused since the start (bad or missing signatures, malformed bodies).</summary>
    public long Refused => Interlocked.Read(ref _refused);

    /// <summary>Raised on a server thread for every post: its path and whether it was accepted. Handlers must not throw.</summary>
    public event Action<string, bool, string>? PostReceived;

    private ReportCollector(ReportStore store, ReportSecrets secrets, IPAddress address)
    {
        Store = store;
        _secrets = secrets;
        Address = address;
    }

    public static async Task<ReportCollector> StartAsync(ReportCollectorOptions options)
    {
        // Checked before the store is opened, so a refused address leaves no database file behind.
        if (!IPAddress.IsLoopback(options.Address)) throw new ArgumentException("the report collector listens on loopback addresses only", nameof(options));
        var store = ReportStore.Open(options.DatabasePath);
        var collector = new ReportCollector(store, options.Secrets, options.Address);
        // From here the open store belongs to the collector, so a failed start must dispose the
        // collector to release the database.
        try
        {
            var builder = ServerHosting.CreateBuilder();
            builder.WebHost.ConfigureKestrel(o =>
            {
                o.Listen(options.Address, options.Port);
                o.AddServerHeader = false;
                o.Limits.MaxRequestBodySize = MaxBodyBytes;
            });
            // Lets a single form value be as long as a whole body, so the body limit decides. The
            // cast holds: 4 * 1024 * 1024 is 4,194,304, well within an int.
            builder.Services.Configure<FormOptions>(f => f.ValueLengthLimit = (int)MaxBodyBytes);
            var app = builder.Build();
            // This overload only registers the handler as the end of the pipeline and returns at
            // once; StartAsync begins listening.
            app.Run(collector.Handle);
            await app.StartAsync();
            collector._app = app;
            collector.Port = new Uri(app.Urls.First().Replace("[::]", "localhost")).Port;
        }
        catch
        {
            await collector.DisposeAsync();
            throw;
        }
        return collector;
    }

    /// <summary>
    /// Answers one request. The post handlers return a status and a text, and only this method
    /// writes the response, so each path through it answers once.
    /// </summary>
    private async Task Handle(HttpContext ctx)
    {
        var req = ctx.Request;
        string path = req.Path.Value ?? "/";
        try
        {
            if (HttpMethods.IsGet(req.Method) || HttpMethods.IsHead(req.Method))
            {
                if (path == "/") await Answer(ctx, 200, ReportPage.Render(Store), "text/html; charset=utf-8");
                else if (path == SummaryPath) await Answer(ctx, 200, Summary(), "application/json");
                else await Answer(ctx, 404, "not found\n");
                return;
            }
            if (!HttpMethods.IsPost(req.Method))
            {
                await Answer(ctx, 405, "only GET and POST\n");
                return;
            }
            // Signed calls the lambdas only after it has found the listed fields, so their lookups
            // cannot miss. A post to an unknown path gets 404 without being counted as refused.
            var (status, text) = path switch
            {
                ErrorPath => await ErrorBatch(req),
                EventPath => await Signed(req, "event", _secrets.CustomEventSecret, new[] { "type", "source", "deviceId", "startTime", "time" },
                    f => Store.AddEvent(new EventRow(f["type"], f["source"], f["deviceId"], f["startTime"], f["time"]))),
                TrackPath => await Signed(req, "track", _secrets.InitTrackSecret, new[] { "appKey", "trackKey", "deviceId", "bundleId", "time" },
                    f => Store.AddTrack(new TrackRow(f["appKey"], f["trackKey"], f["deviceId"], f["bundleId"], f["time"]))),
                HallPath => await HallPost(req),
                _ => (404, "not found\n"),
            };
            await Answer(ctx, status, text);
        }
        catch (Exception e) when (e is BadHttpRequestException or InvalidDataException)
        {
            // BadHttpRequestException carries its own status, such as 413 for a body over the
            // limit; InvalidDataException from the form reader becomes 400. As
            // BadHttpRequestException is an IOException, this handler must stay ahead of the next
            // one, which answers nothing.
            int status = e is BadHttpRequestException b ? b.StatusCode : 400;
            await Refuse(KindOf(path), "unreadable body");
            await Answer(ctx, status, "refused: unreadable body\n");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // The sender went away.
        }
    }

    /// <summary>
    /// The names equal the kinds the post handlers pass to RefuseWith, so unreadable bodies are
    /// counted in the same group as other refusals of that path.
    /// </summary>
    private static string KindOf(string path) => path switch
    {
        ErrorPath => "error",
        EventPath => "event",
        TrackPath => "track",
        HallPath => "hall",
        _ => "other",
    };

    private async Task<(int, string)> ErrorBatch(HttpRequest req)
    {
        var f = await Form(req);
        if (f == null) return await RefuseWith("error", "not a form");
        if (!Has(f, "method", "time", "sign", "content", "info")) return await RefuseWith("error", "missing fields");
        // The hash runs over ticket, time and method in that order with nothing between them:
        // ticket "T", time "5" and method "m" hash "T5m".
        if (!SameSignature(f["sign"], Md5(_secrets.ErrorTicket + f["time"] + f["method"]))) return await RefuseWith("error", "bad signature");

        string info = f["info"];
        // An info text that does not fit the pattern is no reason to refuse: the rows are stored
        // with an empty version and device.
        var m = InfoPattern.Match(info);
        string version = m.Success ? m.Groups["version"].Value : "";
        string device = m.Success ? m.Groups["phone"].Value : "";
        string plat = f.GetValueOrDefault("plat", "");
        var parts = f["content"].Split("<br>");
        // A content that opens with the info text repeats the description, so that piece is
        // skipped. With info "I", "I<br>a<br><br>b" gives two rows, "a" and "b"; the empty piece
        // is dropped below.
        int first = parts.Length > 0 && parts[0] == info ? 1 : 0;
        var rows = new List<ErrorRow>();
        for (int i = first; i < parts.Length; i++)
            if (parts[i].Length > 0) rows.Add(new ErrorRow(parts[i], version, plat, device, f.GetValueOrDefault("game", ""), f["method"], f["time"]));
        // A batch without any message stores nothing but is still accepted with 200.
        if (rows.Count > 0) await Store.AddErrors(rows);
        Accepted(ErrorPath);
        return (200, "ok\n");
    }

    /// <summary>
    /// Shared by events and tracks, which differ in secret, needed fields and row type. Extra
    /// fields are allowed, but they take part in the signature too.
    /// </summary>
    private async Task<(int, string)> Signed(HttpRequest req, string kind, string secret, string[] fields, Func<Dictionary<string, string>, Task> store)
    {
        var f = await Form(req);
        if (f == null) return await RefuseWith(kind, "not a form");
        if (!Has(f, fields) || !f.ContainsKey("sign")) return await RefuseWith(kind, "missing fields");
        // The signature covers every field but itself, "name=value" in the names' ordinal order, then the secret.
        var sb = new StringBuilder();
        // Ordinal order makes the text independent of the order of sending and of culture: b=2 and
        // a=1 with secret "S" hash "a=1b=2S".
        foreach (var (k, v) in f.Where(e => e.Key != "sign").OrderBy(e => e.Key, StringComparer.Ordinal)) sb.Append(k).Append('=').Append(v);
        if (!SameSignature(f["sign"], Md5(sb.Append(secret).ToString()))) return await RefuseWith(kind, "bad signature");
        // Completes after the commit; if it throws, neither the event nor the 200 follows.
        await store(f);
        Accepted(req.Path.Value ?? "");
        return (200, "ok\n");
    }

    private async Task<(int, string)> HallPost(HttpRequest req)
    {
        // A missing header reads as an empty string, which the length check below refuses.
        string signature = req.Headers["signature"].ToString();
        string version = req.Headers["version"].ToString();
        if (req.ContentType == null || !req.ContentType.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
            return await RefuseWith("hall", "not JSON");
        string body = await ReadText(req);
        if (version.Length == 0 || signature.Length == 0) return await RefuseWith("hall", "missing headers");
        // Hashes the body text as received, before any parsing, because reformatted JSON would
        // give another hash.
        if (!SameSignature(signature, Md5(body + _secrets.HallSecret))) return await RefuseWith("hall", "bad signature");
        // Parsed only to prove that the body is JSON; the text itself is stored.
        try { using var _ = JsonDocument.Parse(body); }
        catch (JsonException) { return await RefuseWith("hall", "not JSON"); }
        await Store.AddHallPost(new HallRow(body, signature, version));
        Accepted(HallPath);
        return (200, "{\"ok\":true}");
    }

    private static async Task<Dictionary<string, string>?> Form(HttpRequest req)
    {
        if (!req.HasFormContentType) return null;
        var form = await req.ReadFormAsync();
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        // A field sent twice becomes one value joined with commas. The dictionary is ordinal, so
        // "Sign" does not count as "sign".
        foreach (var (k, v) in form) d[k] = v.ToString();
        return d;
    }

    private static async Task<string> ReadText(HttpRequest req)
    {
        using var reader = new StreamReader(req.Body, Encoding.UTF8);
        return await reader.ReadToEndAsync();
    }

    private static bool Has(Dictionary<string, string> f, params string[] names) => names.All(f.ContainsKey);

    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Lowering the given text lets upper-case hex match Md5's lower-case output. Texts of
    /// different lengths compare as unequal, and for equal lengths the time taken does not show
    /// where they differ.
    /// </summary>
    private static bool SameSignature(string given, string expected) =>
        CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(given.ToLowerInvariant()), Encoding.UTF8.GetBytes(expected));

    private void Accepted(string path)
    {
        // The row is already committed, so a throwing handler must not turn an accepted post into
        // an error.
        try { PostReceived?.Invoke(path, true, "accepted"); } catch { }
    }

    private async Task<(int, string)> RefuseWith(string kind, string reason)
    {
        await Refuse(kind, reason);
        return (403, "refused: " + reason + "\n");
    }

    /// <summary>
    /// Waits for the refusal's row to commit, then counts it. Handlers get the kind ("hall") as
    /// first argument here, whereas Accepted gives them the path ("/api/hall").
    /// </summary>
    private async Task Refuse(string kind, string reason)
    {
        await Store.AddRefused(kind, reason);
        Interlocked.Increment(ref _refused);
        try { PostReceived?.Invoke(kind, false, reason); } catch { }
    }

    private string Summary()
    {
        // The refused figure counts the database's rows, so it includes earlier runs, unlike the
        // Refused property, which starts at zero.
        var c = Store.Counts();
        return string.Create(CultureInfo.InvariantCulture,
            $"{{\"errors\":{c.Errors},\"groups\":{c.Groups},\"events\":{c.Events},\"tracks\":{c.Tracks},\"hall\":{c.HallPosts},\"refused\":{c.Refused}}}");
    }

    private static async Task Answer(HttpContext ctx, int status, string text, string type = "text/plain; charset=utf-8")
    {
        var res = ctx.Response;
        res.StatusCode = status;
        var bytes = Encoding.UTF8.GetBytes(text);
        res.ContentType = type;
        // The length is in UTF-8 bytes, not characters. HEAD gets the same headers as GET, but no
        // body.
        res.ContentLength = bytes.Length;
        if (!HttpMethods.IsHead(ctx.Request.Method)) await res.Body.WriteAsync(bytes, ctx.RequestAborted);
    }

    public async ValueTask DisposeAsync()
    {
        if (_app != null)
        {
            // Stopping first lets running requests finish their writes while the store is still
            // open.
            try { await _app.StopAsync(); } catch (OperationCanceledException) { }
            await _app.DisposeAsync();
            _app = null;
        }
        await Store.DisposeAsync();
    }
}
