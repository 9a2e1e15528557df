namespace Tessel.Engine;

/// <summary>
/// The engine's web request: a GET of an HTTP or "file://" address with a time-out, progress and error state.
/// It is an <see cref="IAsyncOperation"/>, so a routine waits on it with <c>yield return request.SendWebRequest()</c>.
/// </summary>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    private Fetch? _fetch;

    public string url { get; }
    /// <summary>Seconds the whole exchange may take; 0 waits without limit.</summary>
    public int timeout { get; set; }

    private WebRequest(string address) => url = address;

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request (once; later calls change nothing) and answers the request itself to wait on.</summary>
    public WebRequest SendWebRequest()
    {
        if (_fetch != null) return this;
        var f = new Fetch(url);
        _fetch = f;
        f.Start(timeout > 0 ? TimeSpan.FromSeconds(timeout) : null, null);
        return this;
    }

    public bool isDone => _fetch?.Done ?? false;
    /// <summary>0 to 1; stays 0 while the server has not announced a length.</summary>
    public float downloadProgress => _fetch?.Progress ?? 0f;
    public ulong downloadedBytes => (ulong)(_fetch?.Received ?? 0);
    /// <summary>The HTTP status (200 for a file that was read), 0 when no answer came.</summary>
    public long responseCode => isDone ? _fetch!.ResponseCode : 0;
    /// <summary>No answer: refused, reset, cut short, timed out, aborted, or a file that could not be read.</summary>
    public bool isNetworkError => isDone && _fetch!.NetworkError;
    /// <summary>The server answered with a status of 400 or above.</summary>
    public bool isHttpError => isDone && _fetch!.HttpError;
    public string? error => isDone ? _fetch!.Error : null;
    /// <summary>The received body; null until done and after a network error.</summary>
    public byte[]? data => isDone ? _fetch!.Data : null;
    public string? text => data is { } d ? System.Text.Encoding.UTF8.GetString(d) : null;

    public string? GetResponseHeader(string name) =>
        isDone && _fetch!.Headers != null && _fetch.Headers.TryGetValue(name, out var v) ? v : null;

    public void Abort() => _fetch?.Abort();

    /// <summary>Releases the request; one still running is aborted.</summary>
    public void Dispose() => Abort();
}

/// <summary>
/// The engine's older request object: starts at construction, reports progress, an error text and the bytes.
/// It has no time-out of its own; callers watch its progress. A transfer that goes silent for
/// <see cref="IdleTimeout"/> ends with an error so that nothing waits on a dead connection for ever.
/// </summary>
public sealed class WebLoader : IAsyncOperation, IDisposable
{
    /// <summary>Longest silence of a connection before the load fails; applies to loads created afterwards.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(60);

    private readonly Fetch _fetch;

    public WebLoader(string url)
    {
        this.url = url;
        _fetch = new Fetch(url);
        _fetch.Start(null, IdleTimeout);
    }

    public string url { get; }
    public bool isDone => _fetch.Done;
    public float progress => _fetch.Progress;
    public long bytesDownloaded => _fetch.Received;
    /// <summary>Null on success; otherwise what went wrong ("404 Not Found", a network failure, "Request timeout").</summary>
    public string? error
    {
        get
        {
            if (!isDone) return null;
            if (_fetch.HttpError) return $"{_fetch.ResponseCode} {(_fetch.Error ?? "").Split(' ', 3).ElementAtOrDefault(2)}".TrimEnd();
            return _fetch.Error;
        }
    }
    public long responseCode => isDone ? _fetch.ResponseCode : 0;
    public byte[]? bytes => isDone && !_fetch.NetworkError ? _fetch.Data : null;
    public string? text => bytes is { } b ? System.Text.Encoding.UTF8.GetString(b) : null;

    public void Dispose() => _fetch.Abort();
}
