using System.Collections;
using System.ComponentModel;
using System.Globalization;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Downloads files into the data folder one at a time while the game runs: for scripts that fetch resources ahead
/// (<see cref="Util.DownloadFile"/>) and for outside resources. A worker thread starts the transfers; it sleeps on
/// a signal until there is a job and nothing runs. Each transfer writes a temporary file that replaces the target
/// only when whole and, where a digest is published, when it has that digest.
/// </summary>
/// <remarks>
/// The main thread's step reports every ended transfer, in order, to the one script function set with
/// <see cref="SetDownloadFileFunc"/> as (success, KiB received) and to the job's own callback; watches for a
/// transfer running too long; and records finished files. A transfer that failed or ran too long is tried again,
/// after a pause that grows while its server keeps failing (the update's pacing rule), up to
/// <see cref="m_retry_count"/> times; it is reported once, when it is given up. Until the main thread has taken a
/// failure's pause into account, no further transfer starts, so a dead server is never asked in a tight loop.
/// A file the download history holds is not fetched again; a transfer of a file the bundle loader is about to fetch
/// itself is abandoned. Both are reported as successes.
/// </remarks>
[ScriptVisible("Downloads files into the data folder one at a time while the game runs (see Util.DownloadFile).")]
public sealed class DownLoadResManager : Manager, IBackgroundDownloadQueue
{
    /// <summary>Jobs waiting, oldest first. Guarded by its own lock, shared with the worker and the completions.</summary>
    public readonly Queue<DownloadInfo> m_normal_list = new();
    public WebClientExtend? m_client;
    public Thread? m_normal_thread;
    public bool m_init_thread;
    public LuaFunction? m_lua_func;
    /// <summary>A transfer is running.</summary>
    [ScriptVisible("Whether a transfer is running.", ReadOnly = true)]
    public bool m_normal_download_state { get { lock (m_normal_list) return _running != null; } }
    /// <summary>Address of the running transfer.</summary>
    public string? m_current_res { get { lock (m_normal_list) return _running?.Job.server_asset_path; } }
    /// <summary>KiB received by the running transfer.</summary>
    [ScriptVisible("KiB the running transfer received.", ReadOnly = true)]
    public int m_cur_download_size => (int)Math.Min(int.MaxValue, Volatile.Read(ref _received) / 1024);
    /// <summary>Ended transfers wait to be reported.</summary>
    public bool m_wait_callback { get { lock (m_normal_list) return _ended.Count > 0; } }
    /// <summary>Seconds (real time since start-up) the running transfer has been measured from; 0 when none runs.</summary>
    public float m_start_download_time;
    /// <summary>Seconds a transfer may run before it counts as stalled, however fast bytes arrive.</summary>
    [ScriptVisible("Seconds a transfer may run before it is stopped and tried again.")]
    public int m_dowmload_timeout = 20;
    [ScriptVisible("Whether running transfers are timed (see m_dowmload_timeout).")]
    public bool m_start_res_download_outtime_check = true;
    /// <summary>Finished addresses wait in <see cref="m_version_file_list"/> until the scripts ask to record them.</summary>
    [ScriptVisible("Whether finished files wait for AutoWriteVersionFile to be recorded (else they are recorded at once).")]
    public bool m_open_delay_write_version_mode = true;
    public List<string> m_version_file_list = new();
    /// <summary>Further tries of a transfer that failed or stalled, each after its server's pause.</summary>
    [ScriptVisible("Further tries of a transfer that failed or ran too long.")]
    public int m_retry_count = 2;

    /// <summary>When a failing content server may be asked again (no player is asked about background downloads).</summary>
    public DownloadPacer Pacer { get; set; } = DownloadPacer.WithoutPlayer();

    /// <summary>How a transfer ended.</summary>
    private enum Outcome { Done, Failed, Stalled, Abandoned, Skipped, Refused }

    private sealed class Transfer(DownloadInfo job, int id, double startedAt)
    {
        public readonly DownloadInfo Job = job;
        public readonly int Id = id;
        public readonly double StartedAt = startedAt;
        public WebClientExtend? Client;
        /// <summary>Set when the transfer's own completion has run (its temporary file is gone by then).</summary>
        public readonly ManualResetEventSlim Over = new(false);
    }

    private readonly record struct Ended(DownloadInfo Job, Outcome How, int Kib, string Error, double StartedAt);

    // Guarded by the queue's lock.
    private Transfer? _running;
    private int _lastId;
    private bool _held;
    private bool _stopping;
    private readonly Queue<Ended> _ended = new();
    private long _received;
    // Transfers started and not yet ended by their own completion, abandoned ones included: quitting waits for them.
    private readonly List<Transfer> _live = new();

    // Main thread only.
    private readonly List<DownloadInfo> _retrying = new();
    private int _measured = -1;

    private ResourceManager? Loader => Cached<ResourceManager>(ManagerName.Resource);

    /// <summary>Jobs waiting to start.</summary>
    [ScriptVisible("Downloads waiting to start.")]
    public int GetDownloadListCount() { lock (m_normal_list) return m_normal_list.Count; }

    [ScriptVisible("Finished downloads not yet recorded.")]
    public int GetVersionFileListCount() => m_version_file_list.Count;

    /// <summary>Replaces the script function told of finished transfers; it stays for every later transfer.</summary>
    [ScriptVisible("The function told of every ended transfer (success, KiB received); it stays for the later ones.")]
    public void SetDownloadFileFunc(LuaFunction? func)
    {
        if (!ReferenceEquals(func, m_lua_func)) m_lua_func?.Dispose();
        m_lua_func = func;
    }

    // ---- queueing ----

    /// <summary>Queues a job. A destination outside the data folder is refused: nothing is fetched, and the job is heard as failed.</summary>
    public void AddEvent(DownloadInfo job)
    {
        ArgumentNullException.ThrowIfNull(job);
        // A refused job keeps its place in the queue, so the scripts hear of every job in the order they gave them.
        job.Refusal = Prepare(job, out string refusal) ? null : refusal + ": " + job.local_asset_path;
        lock (m_normal_list)
        {
            _stopping = false;
            m_normal_list.Enqueue(job);
            Monitor.PulseAll(m_normal_list);
        }
        if (!m_init_thread) StartWorker();
    }

    /// <summary>Queues one file for the scripts' <c>Util.DownloadFile</c> (its address has its version already).</summary>
    public void QueueDownload(string server_asset_path, string local_asset_path, uint type, int outtime) =>
        AddEvent(new DownloadInfo { type = type, server_asset_path = server_asset_path ?? "", local_asset_path = local_asset_path ?? "", outtime = outtime });

    private static string ReplaceCdn(string url) =>
        AppConst.CdnUrl.Length > 0 ? url.Replace(AppConst.CdnUrl, "/", StringComparison.Ordinal) : url;

    /// <summary>The published name an address fetches: the content server replaced by "/", cut at the first "?".</summary>
    public static string PublishedName(string url)
    {
        string p = ReplaceCdn(url);
        int q = p.IndexOf('?');
        return q >= 0 ? p[..q] : p;
    }

    private bool Prepare(DownloadInfo job, out string refusal)
    {
        refusal = "";
        string local = job.local_asset_path ?? "";
        string data = Util.DataPath;
        if (local.Length == 0) { refusal = "no local path"; return false; }
        if (!Path.IsPathRooted(local))
        {
            if (!SafePath.TryJoin(data, local, out local)) { refusal = "the local path leaves the data folder"; return false; }
            job.local_asset_path = local;
        }
        string target = string.IsNullOrEmpty(AppConst.UseAssetBundlePre) ? local : Util.GetPreAssetBundle(local);
        if (!CompressHelper.IsInside(data, local) || !CompressHelper.IsInside(data, target))
        {
            refusal = "the local path leaves the data folder";
            return false;
        }
        job.TargetPath = target;
        var catalog = Loader?.Catalog;
        if (string.IsNullOrEmpty(job.file_md5)) job.file_md5 = catalog?.GetFileMd5(PublishedName(job.server_asset_path ?? "")) ?? "";
        job.HistoryKey = IsBundleFile(local) ? Loader?.HistoryKeyOf(local, report: false) : null;
        return true;
    }

    // Only bundle files have history keys: the key is made from a bundle file's name and the bundle pack's version.
    private static bool IsBundleFile(string path) => path.EndsWith(AppConst.ExtName, StringComparison.OrdinalIgnoreCase);

    private void StartWorker()
    {
        m_init_thread = true;
        m_normal_thread = new Thread(OnThreadUpdate) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "background downloads" };
        m_normal_thread.Start();
    }

    // ---- the worker ----

    private void OnThreadUpdate()
    {
        while (true)
        {
            Transfer t;
            lock (m_normal_list)
            {
                while (!_stopping && (_running != null || _held || m_normal_list.Count == 0)) Monitor.Wait(m_normal_list);
                if (_stopping) return;
                t = new Transfer(m_normal_list.Dequeue(), ++_lastId, Pacer.Now);
                _running = t;
                Volatile.Write(ref _received, 0);
            }
            try
            {
                OnDownloadFile(t);
            }
            catch (Exception e)
            {
                Log.Exception(e, "background download could not start");
                End(t, Outcome.Refused, e.Message);
                t.Over.Set();
            }
        }
    }

    private void OnDownloadFile(Transfer t)
    {
        var job = t.Job;
        if (job.Refusal != null)
        {
            End(t, Outcome.Refused, job.Refusal);
            t.Over.Set();
            return;
        }
        if (job.HistoryKey != null && Loader?.m_download_history.ContainsKey(job.HistoryKey) == true)
        {
            End(t, Outcome.Skipped, "");
            t.Over.Set();
            return;
        }
        string? dir = Path.GetDirectoryName(job.TargetPath);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Started under the lock: an abandon either comes first (nothing starts) or finds the client to cancel.
        lock (m_normal_list)
        {
            if (_running != t) return;
            var client = m_client;
            if (client == null || client.IsBusy)
            {
                client = new WebClientExtend();
                client.DownloadProgressChanged += OnProgress;
                client.DownloadFileCompleted += OnCompleted;
                m_client = client;
            }
            t.Client = client;
            client.Timeout = job.outtime;
            client.ExpectedMd5 = job.file_md5;
            client.DownloadFileAsync(job.server_asset_path, job.TargetPath, t);
            _live.Add(t);
        }
    }

    private void OnProgress(object? sender, DownloadProgressEventArgs e)
    {
        if (e.UserState is not Transfer t) return;
        lock (m_normal_list)
            if (_running == t) Volatile.Write(ref _received, e.BytesReceived);
    }

    private void OnCompleted(object? sender, AsyncCompletedEventArgs e)
    {
        if (e.UserState is not Transfer t) return;
        // A transfer abandoned earlier was reported then; its late end only says its temporary file is gone.
        bool current;
        lock (m_normal_list)
        {
            current = _running == t;
            _live.Remove(t);
        }
        if (current)
        {
            if (e.Error != null) End(t, Outcome.Failed, e.Error.Message);
            else if (e.Cancelled) End(t, Outcome.Abandoned, "cancelled");
            else End(t, Outcome.Done, "");
        }
        t.Over.Set();
    }

    /// <summary>Ends the transfer (when it is still the running one) and hands its outcome to the main thread.</summary>
    private bool End(Transfer t, Outcome how, string error)
    {
        lock (m_normal_list)
        {
            if (_running != t) return false;
            long bytes = Volatile.Read(ref _received);
            int kib = (int)Math.Min(int.MaxValue, bytes / 1024);
            _running = null;
            // A failure waits for the main thread to pace its server before anything else starts.
            if (how is Outcome.Failed or Outcome.Stalled) _held = true;
            _ended.Enqueue(new Ended(t.Job, how, how == Outcome.Skipped ? 0 : kib, error, t.StartedAt));
            Monitor.PulseAll(m_normal_list);
            return true;
        }
    }

    // ---- giving way and cancelling ----

    /// <summary>The bundle loader fetches <paramref name="file"/> itself: a running transfer of it is abandoned.</summary>
    [ScriptVisible("Abandons the running transfer when its address names the file.")]
    public void CheckDownloadFile(string file)
    {
        if (string.IsNullOrEmpty(file)) return;
        Transfer? t;
        lock (m_normal_list) t = _running;
        if (t != null && t.Job.server_asset_path.Contains(file, StringComparison.Ordinal)) Abandon(t, Outcome.Abandoned, "the loader fetches it");
    }

    /// <summary>Abandons the running transfer.</summary>
    [ScriptVisible("Abandons the running transfer.")]
    public void CancelDownload()
    {
        Transfer? t;
        lock (m_normal_list) t = _running;
        if (t != null) Abandon(t, Outcome.Abandoned, "cancelled");
    }

    // Cancelled under the lock, so the worker cannot have handed the same client a new transfer in between.
    private void Abandon(Transfer t, Outcome how, string error)
    {
        lock (m_normal_list)
            if (End(t, how, error)) t.Client?.CancelAsync();
    }

    // ---- the main thread's step ----

    protected override void Update() => Step();

    /// <summary>The frame's work: the stall watch, the reports of ended transfers, retries whose pause is over.</summary>
    public void Step()
    {
        WatchStall();
        while (true)
        {
            Ended e;
            lock (m_normal_list)
            {
                if (_ended.Count == 0) break;
                e = _ended.Dequeue();
            }
            Report(e);
        }
        ReleaseHeld();
    }

    private void WatchStall()
    {
        Transfer? t;
        lock (m_normal_list) t = _running;
        if (t == null)
        {
            m_start_download_time = 0;
            return;
        }
        if (!m_start_res_download_outtime_check) return;
        float now = Time.realtimeSinceStartup;
        if (_measured != t.Id)
        {
            _measured = t.Id;
            m_start_download_time = now;
            return;
        }
        if (now - m_start_download_time > m_dowmload_timeout)
            Abandon(t, Outcome.Stalled, "running for more than " + m_dowmload_timeout.ToString(CultureInfo.InvariantCulture) + " s");
    }

    private void Report(Ended e)
    {
        var job = e.Job;
        string url = job.server_asset_path;
        switch (e.How)
        {
            case Outcome.Done:
                Pacer.Succeeded(url);
                Tell(job, true, e.Kib);
                if (m_open_delay_write_version_mode) m_version_file_list.Add(url);
                else StartCoroutine(WriteVersionFileList([url], 1));
                return;
            case Outcome.Skipped:
            case Outcome.Abandoned:
                Tell(job, true, e.Kib);
                return;
            case Outcome.Refused:
                Seams.Scripts.RaiseError("auto download res error, file name:" + url + " error:" + e.Error + " raw file:" + RawName(url));
                Tell(job, false, 0);
                return;
            default:
                Pacer.Failed(url, e.StartedAt);
                if (job.Attempts < m_retry_count)
                {
                    job.Attempts++;
                    Util.Log(string.Format(CultureInfo.InvariantCulture, "background download {0} failed ({1}), try {2} of {3} after a pause",
                        url, e.Error, job.Attempts + 1, m_retry_count + 1));
                    _retrying.Add(job);
                    return;
                }
                Seams.Scripts.RaiseError(e.How == Outcome.Stalled
                    ? "auto download res timeout:" + url + " raw filw:" + RawName(url)
                    : "DownloadFileCompleted download error:" + e.Error + " file name:" + RawName(url) + " url:" + url);
                Tell(job, false, e.Kib);
                return;
        }
    }

    private void Tell(DownloadInfo job, bool ok, int kib)
    {
        if (job.sharpCallback != null)
        {
            try { job.sharpCallback(new NotiData(job)); }
            catch (Exception ex) { Log.Exception(ex, "background download callback failed"); }
        }
        var func = m_lua_func;
        if (func != null && !func.IsDisposed)
        {
            try { func.Run(ok, kib); }
            catch (Exception ex) { Seams.Scripts.RaiseError(ex.Message); }
        }
    }

    /// <summary>Puts retries whose server may be asked again back in the queue, and lets the worker go on once the next server may be asked.</summary>
    private void ReleaseHeld()
    {
        for (int i = 0; i < _retrying.Count; i++)
        {
            var job = _retrying[i];
            if (!Pacer.MayAsk(job.server_asset_path)) continue;
            _retrying.RemoveAt(i--);
            lock (m_normal_list)
            {
                m_normal_list.Enqueue(job);
                Monitor.PulseAll(m_normal_list);
            }
        }
        lock (m_normal_list)
        {
            if (!_held) return;
            if (m_normal_list.Count > 0)
            {
                string next = m_normal_list.Peek().server_asset_path;
                if (!Pacer.MayAsk(next)) return;
                Pacer.Started(next);
            }
            _held = false;
            Monitor.PulseAll(m_normal_list);
        }
    }

    /// <summary>The logical name of a bundle address (its Base64 file name decoded), or the file name when it is not one.</summary>
    private static string RawName(string url)
    {
        string name = PublishedName(url);
        try { return Util.GetAssetsBundlePathFromBase64(name); }
        catch (FormatException) { return Path.GetFileName(name); }
    }

    // ---- recording finished files ----

    /// <summary>Records up to <paramref name="count"/> finished addresses; 9,999 also shuts the downloader down.</summary>
    [ScriptVisible("Records up to count finished bundle files in the download history (and the bundle pack when configured); 9999 also stops the downloader.")]
    public void AutoWriteVersionFile(int count)
    {
        if (m_open_delay_write_version_mode)
        {
            int n = Math.Min(count, m_version_file_list.Count);
            if (n > 0) StartCoroutine(WriteVersionFileList(m_version_file_list.ToArray(), n));
        }
        if (count == 9999) Shutdown();
    }

    /// <summary>
    /// Records the first <paramref name="count"/> addresses of the list: each bundle file not in the history yet
    /// gets its history key and, when the configuration asks for it, its published row in the bundle pack.
    /// The files were checked against their published digests before they replaced the old ones.
    /// </summary>
    public IEnumerator WriteVersionFileList(string[] list, int count)
    {
        count = Math.Min(count, list?.Length ?? 0);
        var loader = Loader;
        var names = new List<string>();
        for (int i = count - 1; i >= 0; i--)
        {
            string url = list![i] ?? "";
            m_version_file_list.Remove(url);
            string published = PublishedName(url);
            if (loader == null || !IsBundleFile(published)) continue;
            if (loader.HistoryKeyOf(published, report: true) is not { } key || !loader.m_download_history.AddKey(key)) continue;
            names.Add(published);
        }
        if (names.Count > 0 && AppConst.OpenNoneImportResVersionSave && loader?.Catalog is { } catalog)
        {
            bool ok;
            try { ok = catalog.RepalceInfoListFromRemote(ResourceManager.BundlePackName, names); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
            {
                Log.Error("bundle pack not written: " + e.Message);
                ok = false;
            }
            if (!ok) Seams.Scripts.RaiseError("DownloadFileCompleted sqlite save error");
        }
        yield break;
    }

    // ---- shutting down ----

    /// <summary>
    /// Stops the worker and the running transfer, and waits (briefly) for that transfer to remove its temporary
    /// file, so no half file stays behind when the game ends. Queued jobs stay; a later job starts a new worker.
    /// </summary>
    public void Shutdown()
    {
        Transfer[] live;
        Thread? worker;
        lock (m_normal_list)
        {
            _stopping = true;
            _running = null;
            live = _live.ToArray();
            worker = m_normal_thread;
            m_normal_thread = null;
            foreach (var t in live) t.Client?.CancelAsync();
            Monitor.PulseAll(m_normal_list);
        }
        m_init_thread = false;
        foreach (var t in live)
            if (!t.Over.Wait(TimeSpan.FromSeconds(3))) Log.Warning("background download did not stop in time: " + t.Job.server_asset_path);
        m_client?.Dispose();
        m_client = null;
        if (worker != null && worker != Thread.CurrentThread && !worker.Join(TimeSpan.FromSeconds(3)))
            Log.Warning("background download worker did not stop in time");
    }

    protected override void OnApplicationQuit() => Shutdown();

    protected override void OnDestroy()
    {
        Shutdown();
        m_lua_func?.Dispose();
        m_lua_func = null;
    }
}
