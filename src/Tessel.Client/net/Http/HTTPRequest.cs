using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// One HTTP exchange: built and started on the main thread, answered on a network thread, handed back to the
/// main thread by polling <see cref="Update"/>. The network thread writes only <see cref="cur_response"/> and then
/// <see cref="finish"/>; nothing else crosses threads.
/// </summary>
[ScriptVisible("One HTTP exchange: build it, Start it, then poll Update each frame until it answers.", Constants = true)]
public class HTTPRequest
{
    public const int ERR_EXCEPTION = -1;
    private const int ChunkSize = 2048;

    [ScriptVisible("Target address.", ReadOnly = true)]
    public string url;
    /// <summary>Milliseconds the whole exchange may take; 0 or less waits without limit.</summary>
    [ScriptVisible("Time-out in milliseconds.", ReadOnly = true)]
    public int timeout;
    public Action<HTTPResponse>? callback;
    public HttpRequestMessage? request;
    [ScriptVisible("\"GET\", \"POST\", \"HEAD\" or \"BYTEBUFF\" (the bytes of a file, posted).", ReadOnly = true)]
    public string method;
    [ScriptVisible("Replaces the content type of the body when set.")]
    public string? contentType;
    public (string? host, int port) proxy;
    public readonly StringBuilder postBuilder = new();
    [ScriptVisible("The number given at construction.", ReadOnly = true)]
    public uint requestId;
    public string? sent_file_path;

    private bool _finish;
    private HTTPResponse? _response;
    private readonly List<KeyValuePair<string, string>> _headers = new();

    [ScriptVisible("Whether the answer is there.", ReadOnly = true)]
    public bool finish => Volatile.Read(ref _finish);
    [ScriptVisible("The answer, once there.", ReadOnly = true)]
    public HTTPResponse? cur_response => Volatile.Read(ref _response);

    [ScriptVisible("A request (not started): address, method, time-out in ms, the function that gets the HTTPResponse, a number.")]
    public HTTPRequest(string url, string method, int timeout, Action<HTTPResponse>? callback, uint request_id)
    {
        this.url = url ?? "";
        this.method = (method ?? "GET").ToUpperInvariant();
        this.timeout = timeout;
        this.callback = callback;
        requestId = request_id;
        if (this.url.Contains("https")) Util.SupportHttps();
    }

    [ScriptVisible("The number given at construction.")]
    public uint GetID() => requestId;

    [ScriptVisible("Appends key=value to the form body (\"&\" between pairs; callers encode).")]
    public void AddPostData(string key, string value)
    {
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(key).Append('=').Append(value);
    }

    [ScriptVisible("Appends text to the form body (\"&\" before it when the body is not empty).")]
    public void SetPostData(string data)
    {
        if (postBuilder.Length > 0) postBuilder.Append('&');
        postBuilder.Append(data);
    }

    [ScriptVisible("Routes the request through a proxy (nothing: none).")]
    public void SetProxy(string? ip, int port) => proxy = (string.IsNullOrEmpty(ip) ? null : ip, port);

    public string? ContentType { set => contentType = value; }

    [ScriptVisible("The file whose bytes a \"BYTEBUFF\" request posts.")]
    public void SetSentFilePath(string file_path) => sent_file_path = file_path;

    /// <summary>Adds a request header (for example the signature headers of the hall log posts).</summary>
    [ScriptVisible("Adds a request header.")]
    public void SetHeader(string name, string value) => _headers.Add(new(name, value));

    /// <summary>Builds the request and begins the exchange. Build failures are raised as script errors and never reach the callback.</summary>
    [ScriptVisible("Sends the request; failures while building it are script errors.")]
    public void Start()
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new NotSupportedException("The URI prefix is not recognized.");
            var wire = method == "BYTEBUFF" ? "POST" : method;
            var msg = new HttpRequestMessage(new HttpMethod(wire), uri);
            foreach (var h in _headers)
                if (!msg.Headers.TryAddWithoutValidation(h.Key, h.Value))
                    throw new InvalidOperationException($"header {h.Key} cannot be set on a request");
            request = msg;
            if (WriteBody(msg)) BeginResponse(msg);
        }
        catch (Exception e)
        {
            Seams.Scripts.RaiseError("http request WritePostData Error:" + (string.IsNullOrEmpty(e.Message) ? "no msg" : e.Message));
        }
    }

    /// <summary>
    /// Puts the body on the request (the form text for "POST", a file's bytes for "BYTEBUFF"). Answers whether the
    /// response is to be begun now: a file body begins it once the file is read, and without a file nothing is sent.
    /// </summary>
    protected virtual bool WriteBody(HttpRequestMessage msg)
    {
        if (method == "POST")
        {
            if (postBuilder.Length > 0) msg.Content = Body(Encoding.UTF8.GetBytes(postBuilder.ToString()));
            return true;
        }
        if (method == "BYTEBUFF")
        {
            // Without a file nothing is sent and the request never finishes, as its callers expect.
            if (!string.IsNullOrEmpty(sent_file_path) && File.Exists(sent_file_path))
                RoutineHost.Start(SendFile(msg, sent_file_path));
            return false;
        }
        return true;
    }

    /// <summary>The content type of a body when <see cref="contentType"/> does not replace it.</summary>
    protected virtual string DefaultContentType => "application/x-www-form-urlencoded";

    protected ByteArrayContent Body(byte[] bytes)
    {
        var content = new ByteArrayContent(bytes);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType ?? DefaultContentType);
        content.Headers.ContentLength = bytes.Length;
        return content;
    }

    private IEnumerator SendFile(HttpRequestMessage msg, string path)
    {
        var load = new WebLoader("file:///" + path);
        yield return load;
        if (load.error == null && load.bytes != null) msg.Content = Body(load.bytes);
        load.Dispose();
        BeginResponse(msg);
    }

    private void BeginResponse(HttpRequestMessage msg)
    {
        var client = HttpPool.For(proxy.host, proxy.port);
        int ms = timeout;
        _ = Task.Run(async () =>
        {
            using var cts = new CancellationTokenSource();
            if (ms > 0) cts.CancelAfter(ms);
            HttpResponseMessage? resp = null;
            try
            {
                resp = await client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cts.Token);
                await OnResponse(resp, cts.Token);
            }
            catch (OperationCanceledException)
            {
                Deliver(new HTTPResponse(ERR_EXCEPTION, "The operation has timed out."));
            }
            catch (Exception e)
            {
                Deliver(new HTTPResponse(ERR_EXCEPTION, Describe(e)));
            }
            finally
            {
                resp?.Dispose();
                msg.Dispose();
            }
        });
    }

    private async Task OnResponse(HttpResponseMessage resp, CancellationToken ct)
    {
        int status = (int)resp.StatusCode;
        if (resp.StatusCode == HttpStatusCode.OK && method == "HEAD")
        {
            var len = resp.Content.Headers.ContentLength;
            Deliver(new HTTPResponse(200, len is { } l ? l.ToString(CultureInfo.InvariantCulture) : "-1"));
            return;
        }
        if (resp.StatusCode == HttpStatusCode.OK)
        {
            await using var stream = await resp.Content.ReadAsStreamAsync(ct);
            var all = new MemoryStream();
            var chunk = new byte[ChunkSize];
            int n;
            while ((n = await stream.ReadAsync(chunk, ct)) > 0) all.Write(chunk, 0, n);
            Deliver(new HTTPResponse(200, all.ToArray()));
            return;
        }
        if (status >= 400)
        {
            // The platform's own client turns these into errors; answer them the way a failed exchange is answered.
            Deliver(new HTTPResponse(ERR_EXCEPTION, $"The remote server returned an error: ({status}) {resp.ReasonPhrase}."));
            return;
        }
        Deliver(new HTTPResponse(status, ""));
    }

    private static string Describe(Exception e)
    {
        var inner = e;
        while (inner.InnerException != null) inner = inner.InnerException;
        var text = ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
        return string.IsNullOrEmpty(text) ? e.GetType().Name : text;
    }

    private void Deliver(HTTPResponse response)
    {
        if (callback == null) return;
        Volatile.Write(ref _response, response);
        Volatile.Write(ref _finish, true);
    }

    /// <summary>Calls the callback and answers true once the response is there; a finished request answers (and calls) again on every poll.</summary>
    [ScriptVisible("True once answered, after calling the callback with the answer (again on every later call).")]
    public bool Update()
    {
        if (!Volatile.Read(ref _finish)) return false;
        var r = Volatile.Read(ref _response);
        var cb = callback;
        if (r == null || cb == null) return false;
        OnDelivering(r);
        cb(r);
        return true;
    }

    /// <summary>Runs on the main thread when a finished request is polled, just before its callback.</summary>
    protected virtual void OnDelivering(HTTPResponse response) { }
}
