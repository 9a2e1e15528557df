using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Creates and numbers HTTP requests and polls them once per frame on the main thread, delivering each
/// finished one to its callback once. It also collects the error texts that the rest of the client reports.
/// </summary>
[ScriptVisible("Creates numbered HTTP requests and polls them once per frame.")]
public class HTTPManager : Manager
{
    public readonly Dictionary<uint, HTTPRequest> m_requests = new();
    public uint m_request_index;

    private static readonly ConcurrentQueue<string> ErrorQueue = new();

    /// <summary>A new request numbered after the last one (the first is 1). It is not started: add body data, then call <see cref="HTTPRequest.Start"/>.</summary>
    [ScriptVisible("A new request (not started): add body data, then call Start.")]
    public HTTPRequest Request(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        m_request_index++;
        var req = new HTTPRequest(url, method, timeout, callback, m_request_index);
        m_requests[m_request_index] = req;
        return req;
    }

    // From now on the host's own failure reports (configuration, paths, downloads) land in this queue too.
    protected override void Awake()
    {
        if (facade.Service<IErrorReporter>() is HttpErrorReports reports) reports.Open();
    }

    protected override void Update() => PollRequests();

    internal void PollRequests()
    {
        if (m_requests.Count == 0) return;
        List<uint>? done = null;
        foreach (var (id, req) in m_requests.ToArray())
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
        if (done != null) foreach (var id in done) m_requests.Remove(id);
    }

    /// <summary>Queues one error text for the error report. Safe from any thread; an empty text is dropped.</summary>
    [ScriptVisible("Queues an error report.")]
    public static void SentErrorToServer(string errorstr)
    {
        if (string.IsNullOrEmpty(errorstr)) return;
        ErrorQueue.Enqueue(errorstr);
    }

    /// <summary>The error texts queued so far, oldest first, removed from the queue (for the reporter that posts them).</summary>
    public static List<string> TakeQueuedErrors()
    {
        var list = new List<string>();
        while (ErrorQueue.TryDequeue(out var e)) list.Add(e);
        return list;
    }

    public static int QueuedErrorCount => ErrorQueue.Count;
}
