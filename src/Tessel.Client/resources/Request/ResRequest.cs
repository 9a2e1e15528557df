using System.Collections;
using System.ComponentModel;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Fetches one file from the content server for the update system and answers exactly once: (true, bytes) or
/// (false, null). The technique follows the download switches: a web request held in memory, the older request
/// with a stall rule, or a download straight to a file (optionally queued to one worker thread). Only callers that
/// ask for it get one more attempt on the other content server. Every answer is delivered on the main thread.
/// </summary>
public class ResRequest
{
    private static ResRequest? m_instance;
    private static readonly Queue<DownloadData> m_request_list = new();

    private Thread? m_thread;
    private volatile bool m_download_state;
    private bool m_start_res_download_outtime_check = true;
    private volatile bool _stopping;
    // Set while no direct-to-file download of the worker is in flight; the worker waits on it instead of spinning.
    private readonly ManualResetEventSlim _idle = new(true);

    public ResRequest()
    {
        lock (m_request_list)
        {
            if (m_instance != null) throw new InvalidOperationException("try to create ResRequest twice!");
            m_instance = this;
        }
    }

    public static ResRequest? Instance => m_instance;

    /// <summary>Whether a worker download is in flight.</summary>
    public bool DownloadInFlight => m_download_state;

    public void SetResDownloadForceTimeout(bool on) => m_start_res_download_outtime_check = on;

    public void RequestMemoryAsync(MemoryQuest memory_quest, MemoryLoadCallbackFunc callback, bool force_download_again)
    {
        if (AppConst.UseUpdatOriModeReal && AppConst.UseUpdatOriThreadMode)
        {
            lock (m_request_list)
            {
                m_request_list.Enqueue(new DownloadData(memory_quest, callback));
                if (m_thread == null)
                {
                    m_thread = new Thread(OnThreadUpdate) { IsBackground = true, Name = "ResRequest" };
                    m_thread.Start();
                }
                Monitor.PulseAll(m_request_list);
            }
            return;
        }
        var answer = new Answer(callback);
        RoutineHost.Start(Guarded(Fetch(memory_quest, answer, force_download_again), answer));
    }

    /// <summary>Ends the worker and forgets the single instance (process shut-down, and between tests).</summary>
    public static void Shutdown()
    {
        ResRequest? old;
        lock (m_request_list)
        {
            old = m_instance;
            m_instance = null;
            m_request_list.Clear();
            if (old != null)
            {
                old._stopping = true;
                Monitor.PulseAll(m_request_list);
            }
        }
        if (old == null) return;
        old._idle.Set();
        old.m_thread?.Join(TimeSpan.FromSeconds(2));
    }

    /// <summary>Calls the caller back once, whatever happens to the routine that answers.</summary>
    private sealed class Answer(MemoryLoadCallbackFunc callback)
    {
        private int _given;

        public void Give(bool ok, byte[]? bytes)
        {
            if (Interlocked.Exchange(ref _given, 1) != 0) return;
            try { callback(ok, bytes); }
            catch (Exception e) { Log.Exception(e, "resource download callback failed"); }
        }
    }

    private static IEnumerator Guarded(IEnumerator body, Answer answer)
    {
        while (true)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                Log.Exception(e, "resource download failed");
                answer.Give(false, null);
                yield break;
            }
            yield return current;
        }
    }

    private IEnumerator Fetch(MemoryQuest q, Answer answer, bool force)
    {
        if (AppConst.OpenDownloadLog) Util.Log(string.Format(CultureInfo.InvariantCulture, "update file, url:{0},", q.RelativePath));

        if (AppConst.UseUpdateNewMode)
        {
            var req = WebRequest.Get(q.RelativePath);
            req.timeout = q.timeout;
            q.request = req;
            yield return req.SendWebRequest();
            if (Succeeded(req))
            {
                var data = req.data;
                req.Dispose();
                answer.Give(true, data);
                yield break;
            }
            if (!force)
            {
                Log.Error(Describe("res request error occurr, res url:{0}, error:{1}, responseCode:{2}, downloadProgress:{3},isNetworkError:{4}, isHttpError:{5}", req));
                req.Dispose();
                answer.Give(false, null);
                yield break;
            }
            req.Dispose();
            q.RelativePath = Util.GetBackupDownloadPath(q.RelativePath);
            var again = WebRequest.Get(q.RelativePath);
            again.timeout = q.timeout;
            q.request = again;
            yield return again.SendWebRequest();
            HTTPManager.SentErrorToServer(string.Format(CultureInfo.InvariantCulture, "force_download_again {0}", q.RelativePath));
            if (Succeeded(again))
            {
                answer.Give(true, again.data);
            }
            else
            {
                Log.Error(Describe("res request backup url error occurr, res url:{0}, error:{1}, responseCode:{2}, downloadProgress:{3},isNetworkError:{4}, isHttpError:{5}", again));
                answer.Give(false, null);
            }
            again.Dispose();
            yield break;
        }

        if (AppConst.UseUpdatOriModeReal)
        {
            StartFileDownload(q, answer, null);
            yield break;
        }

        var www = new WebLoader(q.RelativePath);
        q.Www = www;
        bool timedOut = false;
        if (m_start_res_download_outtime_check)
        {
            float start = Time.realtimeSinceStartup;
            int limit = AppConst.UpdateFileTimeout;
            while (!www.isDone)
            {
                // Only a transfer that is still below a fifth after the time-out counts as stalled; a slow one that got going is left alone.
                if (Time.realtimeSinceStartup - start > limit && www.progress < 0.2f)
                {
                    timedOut = true;
                    break;
                }
                yield return new WaitForSeconds(0.05f);
            }
        }
        else
        {
            yield return www;
        }

        if (!timedOut && www.error == null && www.bytes is { Length: > 0 })
        {
            answer.Give(true, www.bytes);
            www.Dispose();
            yield break;
        }
        if (force)
        {
            www.Dispose();
            q.RelativePath = Util.GetBackupDownloadPath(q.RelativePath);
            var again = new WebLoader(q.RelativePath);
            q.Www = again;
            yield return again;
            HTTPManager.SentErrorToServer(string.Format(CultureInfo.InvariantCulture, "force_download_again {0}", q.RelativePath));
            if (again.error == null && again.bytes is { Length: > 0 })
            {
                answer.Give(true, again.bytes);
            }
            else
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "res request backuo url error occurr, res url:{0}, error:{1}", q.RelativePath, again.error ?? EmptyReason(again.bytes)));
                answer.Give(false, null);
            }
            again.Dispose();
            yield break;
        }
        Log.Error(string.Format(CultureInfo.InvariantCulture, "res request error occurr, res url:{0}, error:{1}", q.RelativePath,
            timedOut ? "timeout" : www.error ?? EmptyReason(www.bytes)));
        answer.Give(false, null);
        www.Dispose();
    }

    private static bool Succeeded(WebRequest r) => !r.isNetworkError && !r.isHttpError && r.data is { Length: > 0 };

    private static string Describe(string format, WebRequest r) =>
        string.Format(CultureInfo.InvariantCulture, format, r.url, r.error ?? EmptyReason(r.data), r.responseCode, r.downloadProgress, r.isNetworkError, r.isHttpError);

    // A server that answers 200 with nothing is a failure with no error text of its own: say what it was.
    private static string EmptyReason(byte[]? data) => data is { Length: 0 } ? "empty answer (0 bytes)" : "no data";

    /// <summary>
    /// The direct-to-file technique. The completion arrives on a download thread; the answer is handed to the
    /// main thread, because callers go on to touch main-thread state (server switch, new requests, configuration).
    /// </summary>
    private void StartFileDownload(MemoryQuest q, Answer answer, Action? finished)
    {
        string save = q.save_path;
        if (!string.IsNullOrEmpty(AppConst.UseAssetBundlePre)) save = Util.GetPreAssetBundle(save);
        var client = new WebClientExtend(q.timeout * 1000);
        var proxy = new ProgressEventProxyUpdate
        {
            callback = (ok, bytes) => MainThread.Post(() => answer.Give(ok, bytes)),
            bufferpath = q.needbuffer ? save : null,
            completeMethod = (cb, e, path) => OnFileComplete(q.RelativePath, cb, e, path, finished),
        };
        client.DownloadFileCompleted += proxy.OnComplete;
        client.DownloadFileAsync(q.RelativePath, save);
    }

    private static void OnFileComplete(string url, MemoryLoadCallbackFunc? cb, AsyncCompletedEventArgs e, string? bufferpath, Action? finished)
    {
        bool ok = false;
        byte[]? bytes = null;
        try
        {
            if (e.Error != null || e.Cancelled)
            {
                Log.Error(string.Format(CultureInfo.InvariantCulture, "res request file error occurr, res url:{0}, error:{1}", url,
                    e.Error?.Message ?? "cancelled"));
            }
            else
            {
                ok = true;
                if (bufferpath != null)
                {
                    try { bytes = File.ReadAllBytes(bufferpath); }
                    catch (Exception) { Log.Error("--- read file error -----------" + bufferpath); }
                }
            }
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "resource file completion failed");
            ok = false;
            bytes = null;
        }
        finally
        {
            finished?.Invoke();
        }
        cb?.Invoke(ok, ok ? bytes : null);
    }

    /// <summary>The worker: runs queued direct-to-file jobs one at a time, in order, sleeping on a signal between them.</summary>
    private void OnThreadUpdate()
    {
        while (!_stopping)
        {
            DownloadData job;
            lock (m_request_list)
            {
                while (m_request_list.Count == 0 && !_stopping) Monitor.Wait(m_request_list);
                if (_stopping) return;
                job = m_request_list.Dequeue();
            }
            try
            {
                OnTreadDownloadFile(job);
            }
            catch (Exception e)
            {
                Log.Exception(e, "resource download worker failed");
                m_download_state = false;
                _idle.Set();
                var cb = job.callback;
                MainThread.Post(() => { try { cb(false, null); } catch (Exception ex) { Log.Exception(ex, "resource download callback failed"); } });
            }
            _idle.Wait();
        }
    }

    private void OnTreadDownloadFile(DownloadData job)
    {
        m_download_state = true;
        _idle.Reset();
        StartFileDownload(job.memory_quest, new Answer(job.callback), () =>
        {
            m_download_state = false;
            _idle.Set();
        });
    }
}
