using System.ComponentModel;
using System.Globalization;
using System.Net;
using Tessel.Engine;

namespace Tessel;

/// <summary>Progress of a file download: bytes so far, the announced total (-1 when unknown) and the whole percent.</summary>
public sealed class DownloadProgressEventArgs(long received, long total, object? userState) : EventArgs
{
    public long BytesReceived { get; } = received;
    public long TotalBytesToReceive { get; } = total;
    public int ProgressPercentage { get; } = total > 0 ? (int)Math.Min(100, received * 100 / total) : 0;
    public object? UserState { get; } = userState;
}

/// <summary>
/// Downloads an address to a file in the background with one time-out (milliseconds) that bounds both the wait
/// for the answer and every silence while reading it. The bytes go to a temporary file beside the target (its own for
/// each transfer, so a cancelled transfer still ending cannot touch the next one's), which replaces the target only
/// when the transfer is whole and, when <see cref="ExpectedMd5"/> is given, has that digest; a cut, failed, damaged
/// or cancelled transfer leaves the old file as it was.
/// Notifications are raised on a completion thread: progress while reading, completion once at the end
/// (with the error, or cancelled, or neither on success).
/// </summary>
public class WebClientExtend : IDisposable
{
    private const int BufferSize = 1024 * 1024;
    private CancellationTokenSource? _cts;
    private int _busy;

    public WebClientExtend() { }
    public WebClientExtend(int timeout) => Timeout = timeout;

    /// <summary>Milliseconds; 0 or less waits without limit.</summary>
    public int Timeout { get; set; }
    /// <summary>
    /// The leading hexadecimal characters of the MD5 the whole file must have (any case), for the next transfers;
    /// null or empty takes any content. A file with another digest fails the transfer and is not kept.
    /// </summary>
    public string? ExpectedMd5 { get; set; }
    /// <summary>Optional proxy "host:port" route for this client's requests.</summary>
    public (string? host, int port) Proxy { get; set; }

    public bool IsBusy => Volatile.Read(ref _busy) != 0;

    public event EventHandler<DownloadProgressEventArgs>? DownloadProgressChanged;
    public event AsyncCompletedEventHandler? DownloadFileCompleted;

    public void DownloadFileAsync(string address, string fileName, object? userState = null)
    {
        if (Interlocked.Exchange(ref _busy, 1) != 0) throw new InvalidOperationException("a download is already running on this client");
        var cts = new CancellationTokenSource();
        _cts = cts;
        string? md5 = string.IsNullOrEmpty(ExpectedMd5) ? null : ExpectedMd5;
        _ = Task.Run(() => Run(address, fileName, userState, md5, cts));
    }

    /// <summary>Stops the running download; its completion reports it as cancelled.</summary>
    public void CancelAsync()
    {
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    /// <summary>A temporary file for one download to <paramref name="fileName"/>, beside it and hidden.</summary>
    public static string TempPathFor(string fileName) =>
        Path.Combine(Path.GetDirectoryName(fileName) ?? ".", "." + Path.GetFileName(fileName) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");

    private async Task Run(string address, string fileName, object? state, string? expectedMd5, CancellationTokenSource cancel)
    {
        Exception? error = null;
        bool cancelled = false;
        string target = "", tmp = "";
        bool timedOut = false;
        using var phase = CancellationTokenSource.CreateLinkedTokenSource(cancel.Token);
        int ms = Timeout;
        void Arm()
        {
            if (ms > 0) phase.CancelAfter(ms);
        }
        try
        {
            target = Path.GetFullPath(fileName);
            tmp = TempPathFor(target);
            if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
                throw new NotSupportedException("The URI prefix is not recognized: " + address);
            var dir = Path.GetDirectoryName(target);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);

            var client = HttpPool.For(Proxy.host, Proxy.port);
            Arm();
            using var resp = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, phase.Token);
            int status = (int)resp.StatusCode;
            if (status >= 400)
                throw new HttpRequestException($"The remote server returned an error: ({status}) {resp.ReasonPhrase}.", null, resp.StatusCode);
            long total = resp.Content.Headers.ContentLength ?? -1;
            long received = 0;
            using var digest = expectedMd5 == null ? null : System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.MD5);
            Arm();
            await using (var body = await resp.Content.ReadAsStreamAsync(phase.Token))
            // Plain writes: this already runs on a pool thread, and the platform's "asynchronous" file writes only add a hop per buffer.
            await using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1))
            {
                var buf = System.Buffers.ArrayPool<byte>.Shared.Rent(BufferSize);
                try
                {
                    while (true)
                    {
                        Arm();
                        int n = await body.ReadAsync(buf, phase.Token);
                        if (n <= 0) break;
                        fs.Write(buf, 0, n);
                        digest?.AppendData(buf, 0, n);
                        received += n;
                        Raise(new DownloadProgressEventArgs(received, total, state));
                    }
                }
                finally { System.Buffers.ArrayPool<byte>.Shared.Return(buf); }
                if (total >= 0 && received != total)
                    throw new IOException(string.Format(CultureInfo.InvariantCulture, "The response ended prematurely ({0} of {1} bytes).", received, total));
            }
            if (digest != null)
            {
                string got = Convert.ToHexString(digest.GetHashAndReset());
                if (expectedMd5!.Length > got.Length || !got.StartsWith(expectedMd5, StringComparison.OrdinalIgnoreCase))
                    throw new InvalidDataException("The file's digest " + got[..Math.Min(8, got.Length)] + " is not the published " + expectedMd5 + ".");
            }
            File.Move(tmp, target, overwrite: true);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            cancelled = true;
        }
        catch (OperationCanceledException)
        {
            timedOut = true;
        }
        catch (Exception e)
        {
            error = e;
        }
        if (timedOut) error = new WebException("The operation has timed out.", WebExceptionStatus.Timeout);
        if ((error != null || cancelled) && tmp.Length > 0)
        {
            try { File.Delete(tmp); } catch { }
        }
        Interlocked.Exchange(ref _busy, 0);
        try { DownloadFileCompleted?.Invoke(this, new AsyncCompletedEventArgs(error, cancelled, state)); }
        catch (Exception e) { Tessel.Engine.Log.Exception(e, "download completion handler failed"); }
        finally { cancel.Dispose(); }
    }

    private void Raise(DownloadProgressEventArgs e)
    {
        try { DownloadProgressChanged?.Invoke(this, e); }
        catch (Exception ex) { Tessel.Engine.Log.Exception(ex, "download progress handler failed"); }
    }

    public void Dispose()
    {
        CancelAsync();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Binds a download record to the client's progress and completion notifications.</summary>
public class ProgressEventProxy<TInfo>
{
    public TInfo? downloadInfo;
    public Action<TInfo?, DownloadProgressEventArgs>? progressMethod;
    public Action<TInfo?, AsyncCompletedEventArgs>? completeMethod;

    public void OnProgress(object? sender, DownloadProgressEventArgs e) => progressMethod?.Invoke(downloadInfo, e);
    public void OnComplete(object? sender, AsyncCompletedEventArgs e) => completeMethod?.Invoke(downloadInfo, e);
}
