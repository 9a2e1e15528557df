using System.Globalization;
using System.Text;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The host's error reports: texts are collected and posted in batches to the error-report endpoint, at once when
/// no batch went out in the last <see cref="m_sent_engine_error_interval"/> seconds, else by the HTTP manager's
/// frame step once that time has passed.
/// <para>
/// Any thread may report. Off the main thread a text is only put in a hand-over queue; the main thread filters it
/// (network, switch, ignore fragments), queues it and sends, because requests and the configuration are main-thread
/// objects. Both queues are bounded: a flood drops the oldest texts, counts them, and the next batch says how many.
/// </para>
/// </summary>
public sealed class HttpErrorReports : IErrorReporter
{
    /// <summary>At most this many texts wait in each queue.</summary>
    public const int MaxQueued = 500;
    /// <summary>At most this many characters wait in each queue; a single longer text is cut to it.</summary>
    public const int MaxQueuedChars = 256 * 1024;
    public const string DefaultMethod = "log_client_error";
    public const string DefaultGame = "qmtz";
    public const string EngineMsg = "engine msg";
    public const int PostTimeout = 5000;

    private readonly BoundedTexts _incoming = new();
    private readonly BoundedTexts _queue = new();

    /// <summary>Engine time (whole seconds since start) of the last batch; -1 before the first.</summary>
    public int m_last_error_sent_time = -1;
    /// <summary>Minimum seconds between two batches.</summary>
    public uint m_sent_engine_error_interval = 10;
    /// <summary>Fragments that suppress an error, read once from "IgnoreErrorStr"; null until read.</summary>
    public List<string>? m_ignore_error;

    private bool _warnedNoEndpoint;

    /// <summary>Batches posted so far.</summary>
    public int BatchesSent { get; private set; }

    /// <summary>Texts waiting for the next batch (on the main thread's side).</summary>
    public int Queued => _queue.Count;

    /// <summary>Texts dropped by the bounds since the last batch.</summary>
    public long Dropped => _incoming.Dropped + _queue.Dropped;

    public void Send(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (!MainThread.IsMainThread)
        {
            _incoming.Add(text);
            return;
        }
        if (!Accept(text)) return;
        if (m_last_error_sent_time >= 0 && EngineSeconds() - m_last_error_sent_time < m_sent_engine_error_interval) return;
        var http = AppFacade.Instance.GetManager<HTTPManager>(ManagerName.HTTPManager);
        if (http != null && Component.Alive(http)) SendNow(http);
    }

    /// <summary>The HTTP manager's frame step (after its request polling): takes what other threads reported, then sends when the interval has passed.</summary>
    internal void FrameStep(HTTPManager http)
    {
        foreach (var text in _incoming.TakeAll()) Accept(text);
        if (_queue.Count == 0) return;
        if (m_last_error_sent_time < 0 || EngineSeconds() - m_last_error_sent_time > m_sent_engine_error_interval) SendNow(http);
    }

    private static int EngineSeconds() => (int)Time.realtimeSinceStartup;

    /// <summary>The filters of a new text; true when it was queued.</summary>
    private bool Accept(string text)
    {
        if (!Util.NetAvailable) return false;
        if (string.IsNullOrEmpty(AppConst.EngineErrorSentUrl)) AppConst.EngineErrorSentUrl = ReportSettings.DefaultErrorUrl;
        if (!AppConst.OpenEngineSentErrorState || string.IsNullOrEmpty(text)) return false;
        if (m_ignore_error == null)
        {
            string ignore = Config("IgnoreErrorStr");
            // An empty value is read again next time: the configuration may not be loaded yet.
            if (ignore.Length > 0) m_ignore_error = ignore.Split('|').ToList();
        }
        if (m_ignore_error != null)
            foreach (var fragment in m_ignore_error)
                if (text.Contains(fragment, StringComparison.Ordinal)) return false;
        _queue.Add(text);
        return true;
    }

    private static string Config(string key) => GameConfig.Instance?.GetValue(key) ?? "";

    private static string ConfigOr(string key, string fallback)
    {
        string v = Config(key);
        return v.Length > 0 ? v : fallback;
    }

    /// <summary>Posts every queued text now, as one batch. Main thread.</summary>
    public void SendNow(HTTPManager http)
    {
        foreach (var text in _incoming.TakeAll()) Accept(text);
        m_last_error_sent_time = EngineSeconds();
        var texts = _queue.TakeAll();
        long dropped = _incoming.TakeDropped() + _queue.TakeDropped();
        if (dropped > 0)
        {
            texts.Add(string.Format(CultureInfo.InvariantCulture, "error reports dropped: {0}", dropped));
            Util.Log(string.Format(CultureInfo.InvariantCulture, "error reports dropped before sending: {0}", dropped));
        }
        if (texts.Count == 0) return;

        string url = AppConst.EngineErrorSentUrl ?? "";
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // Posting to nowhere would fail and report that failure again: say so once and let the batch go.
            if (!_warnedNoEndpoint) Util.Log("error reports have no endpoint: no report host is configured");
            _warnedNoEndpoint = true;
            return;
        }

        var form = Batch(texts, ReportForm.TimeStamp(DateTime.UtcNow));
        var req = http.Request(url, "POST", PostTimeout, DiscardResponse);
        form.WriteTo(req);
        req.Start();
        BatchesSent++;
    }

    // The answer is not looked at, but a request without a callback never finishes and would stay in the manager.
    private static readonly Action<HTTPResponse> DiscardResponse = _ => { };

    /// <summary>The fields of one batch, in the order they are sent.</summary>
    internal ReportForm Batch(List<string> texts, string time)
    {
        var joined = new StringBuilder();
        foreach (var t in texts) joined.Append(t).Append("<br>");
        string method = ConfigOr("ErrorMethod", DefaultMethod);
        string ticket = ConfigOr("ErrorTicket", ReportSettings.ErrorTicket);
        string plat = Config("PlatName");
        string info = string.Format(CultureInfo.InvariantCulture, "version:{0} plat:{1} time:{2} phone:{3}",
            AppConst.DazavedVer.ToString(CultureInfo.InvariantCulture) + "." + Config("scriptsver"), plat, m_last_error_sent_time, SystemInfo.deviceModel);
        string content = Config("OutServer") == "1" ? joined.ToString() : info + "<br>" + joined;
        return new ReportForm()
            .Add("method", method)
            .Add("game", ConfigOr("ErrorGame", DefaultGame))
            .Add("time", time)
            .Add("plat", plat)
            .Add("sign", ReportForm.Md5(ticket + time + method))
            .Add("info", info)
            .Add("player_id", EngineMsg)
            .Add("nickname", EngineMsg)
            .Add("server_id", EngineMsg)
            .Add("content", content);
    }

    /// <summary>Every text waiting, oldest first, taken from the queues unsent (for the tests and diagnostics).</summary>
    public List<string> TakeQueued()
    {
        var all = _queue.TakeAll();
        all.AddRange(_incoming.TakeAll());
        return all;
    }

    /// <summary>A first-in first-out list of texts with a bound on count and characters that drops the oldest.</summary>
    private sealed class BoundedTexts
    {
        private readonly Queue<string> _items = new();
        private long _chars;
        private long _dropped;

        public int Count { get { lock (_items) return _items.Count; } }
        public long Dropped { get { lock (_items) return _dropped; } }

        public void Add(string text)
        {
            if (text.Length > MaxQueuedChars) text = text[..MaxQueuedChars];
            lock (_items)
            {
                _items.Enqueue(text);
                _chars += text.Length;
                while (_items.Count > MaxQueued || _chars > MaxQueuedChars)
                {
                    _chars -= _items.Dequeue().Length;
                    _dropped++;
                }
            }
        }

        public List<string> TakeAll()
        {
            lock (_items)
            {
                var all = _items.ToList();
                _items.Clear();
                _chars = 0;
                return all;
            }
        }

        public long TakeDropped()
        {
            lock (_items)
            {
                long d = _dropped;
                _dropped = 0;
                return d;
            }
        }
    }
}
