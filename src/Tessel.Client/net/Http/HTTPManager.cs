using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Creates and numbers HTTP requests and polls them once per frame on the main thread, delivering each
/// finished one to its callback once. Its frame step then sends the error reports the rest of the client
/// collected (<see cref="HttpErrorReports"/>, the desktop's error-report seam).
/// </summary>
[ScriptVisible("Creates numbered HTTP requests and polls them once per frame.")]
public class HTTPManager : Manager
{
    public readonly Dictionary<uint, HTTPRequest> m_requests = new();
    public uint m_request_index;

    /// <summary>A new request numbered after the last one (the first is 1). It is not started: add body data, then call <see cref="HTTPRequest.Start"/>.</summary>
    [ScriptVisible("A new request (not started): add body data, then call Start.")]
    public HTTPRequest Request(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        m_request_index++;
        var req = new HTTPRequest(url, method, timeout, callback, m_request_index);
        m_requests[m_request_index] = req;
        return req;
    }

    protected override void Update()
    {
        PollRequests();
        Reports?.FrameStep(this);
    }

    // A test may have put a recorder in place of the reports; then there is nothing to send.
    private static HttpErrorReports? Reports =>
        AppFacade.Instance.HasService<IErrorReporter>() ? AppFacade.Instance.Service<IErrorReporter>() as HttpErrorReports : null;

    /// <summary>Minimum seconds between two error batches.</summary>
    [ScriptVisible("Minimum seconds between two error-report batches (10).")]
    public uint m_sent_engine_error_interval
    {
        get => Reports?.m_sent_engine_error_interval ?? 10;
        set { if (Reports is { } r) r.m_sent_engine_error_interval = value; }
    }

    /// <summary>Sends the queued error texts at once.</summary>
    [ScriptVisible("Sends the queued error reports at once.")]
    public void SentErrorNow() => Reports?.SendNow(this);

    internal void PollRequests() => Poll(m_requests);

    /// <summary>Polls every request of the map once and removes the ones delivered (the frame step of every request owner).</summary>
    public static void Poll<T>(Dictionary<uint, T> requests) where T : HTTPRequest
    {
        if (requests.Count == 0) return;
        List<uint>? done = null;
        foreach (var (id, req) in requests.ToArray())
        {
            bool finished;
            try { finished = req.Update(); }
            catch (Exception e)
            {
                // The callback failed, but it was called: the request is delivered all the same.
                Log.Exception(e, $"http request {id} callback failed");
                finished = true;
            }
            if (finished) (done ??= new()).Add(id);
        }
        if (done != null) foreach (var id in done) requests.Remove(id);
    }

    /// <summary>
    /// Queues one error text for the error report. Safe from any thread; an empty text is dropped, and so is
    /// everything while the client has no error-report seam (a test without a composition).
    /// </summary>
    [ScriptVisible("Queues an error report; the reports go out in batches, at most every m_sent_engine_error_interval seconds.")]
    public static void SentErrorToServer(string errorstr)
    {
        if (string.IsNullOrEmpty(errorstr) || !AppFacade.Instance.HasService<IErrorReporter>()) return;
        Seams.ErrorReports.Send(errorstr);
    }

    /// <summary>The error texts waiting to be sent, oldest first, removed unsent (tests and diagnostics).</summary>
    public static List<string> TakeQueuedErrors() => Reports?.TakeQueued() ?? new List<string>();
}
