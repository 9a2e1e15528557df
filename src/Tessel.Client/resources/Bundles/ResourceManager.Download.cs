/*
 * Decides whether a bundle is stale, fetches it in a coroutine and hands the bytes over for
 * loading. Either download routine calls StartDownload, waits for the transfer, passes the bytes
 * to AcceptDownload, and ends in AddDownloadHistory or ReportFailure. An accepted bundle stands
 * open in m_download_www; in cache mode its bytes also wait in m_download_byte until
 * WriteCacheFile saves them and drops both entries. Failures travel as a short kind ("md5",
 * "download", "save", "timeout"), with null meaning success.
 */
using System.Collections;
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// The download half of the loader: whether a bundle must be fetched, the two download routines, the in-memory
/// cache of fetched bundles whose files are written later, and the history of fetched bundles.
/// Fetched bytes are checked against the published digest before they are opened, kept, written or recorded.
/// </summary>
public sealed partial class ResourceManager
{
    /// <summary>
    /// StartDownload counts a transfer without testing this limit, so it holds only if whoever
    /// starts the routines compares it with m_cur_download_count first.
    /// </summary>
    public int m_max_download_count = 4;
    public int m_cur_download_count;
    /// <summary>
    /// In seconds. RequestDownloadAssets gives it whole to each attempt; DownloadAssets uses half
    /// of it as its stall limit.
    /// </summary>
    public int m_download_timeout = 20;
    public float m_timeout_progress = 0.2f;
    public bool m_start_res_download_outtime_check = true;
    public bool m_use_new_doanlod_mode;
    public bool m_open_cache_download_mode = true;
    /// <summary>
    /// Opened bundles by bundle name, entered in both modes; m_download_byte holds the matching
    /// bytes only for those accepted in cache mode.
    /// </summary>
    public Dictionary<string, AssetBundle> m_download_www = new(StringComparer.Ordinal);
    public Dictionary<string, byte[]> m_download_byte = new(StringComparer.Ordinal);
    /// <summary>History key to presence; the background downloader's worker reads it too (see <see cref="DownloadHistory"/>).</summary>
    public DownloadHistory m_download_history { get; }
    public float m_last_save_download_history_time;
    public int m_last_save_download_history_count;

    public const string DownloadHistoryFile = DownloadHistory.FileName;
    /// <summary>
    /// Must equal the catalog's own pack name: PackBundleCatalog answers false to any other, and
    /// SaveBundleFile then reports a failure.
    /// </summary>
    public const string BundlePackName = "orrinbundle";

    public void SetDownloadFileTimeout(int value) => m_download_timeout = value;
    public void SetNewDownloadMode(bool value) => m_use_new_doanlod_mode = value;
    /// <summary>
    /// Switching the mode off does not flush bytes already held; they still wait for one of the
    /// cache-writing methods.
    /// </summary>
    public void SetCacheDownloadMode(bool value) => m_open_cache_download_mode = value;
    public void SetDownloadMaxCount(int value) => m_max_download_count = value;
    public int GetDownloadCacheFileCount() => m_download_byte.Count;

    private string OrrinBundlePath(string fileName) => Catalog?.GetOrrinBundlePath(fileName) ?? fileName;

    /// <summary>Whether the bundle must be downloaded before it is loaded. Once it needed one, it does for the rest of the run.</summary>
    public bool CheckUpdateState(string abName, bool need_md5_check)
    {
        // This test comes before the "needs update" list, so a bundle already settled as current
        // is not asked about again until ClearErrorFile removes it.
        if (AppConst.IgnoreGameUpdateState || m_has_use_res_list.Contains(abName)) return false;
        if (m_has_check_need_update_list.Contains(abName)) return true;
        // Without a catalog the comparison with true fails on null, so nothing counts as needing a
        // download.
        bool need = Catalog?.FileNeedUpdate(OrrinBundlePath(Util.GetAssetsBundlePath(abName)), need_md5_check) == true;
        if (!need)
        {
            // Only a digest check settles the answer. After a check without one, the catalog is
            // asked again next time.
            if (need_md5_check) m_has_use_res_list.Add(abName);
            return false;
        }
        m_has_check_need_update_list.Add(abName);
        return true;
    }

    /// <summary>
    /// Takes a download slot and works out the names and address. The calling routine must give the
    /// slot back exactly once, however the transfer ends.
    /// </summary>
    private (string File, string Local, string Published, string Url) StartDownload(string abName)
    {
        m_cur_download_count++;
        string f = Util.GetAssetsBundlePath(abName);
        // Any background job for the same file is given up first, so that two transfers do not
        // compete for one local file.
        facade.Service<IBackgroundDownloads>().Abandon(f);
        string published = OrrinBundlePath(f);
        int version = Catalog?.GetFileVersion(published) ?? 0;
        // The published name must start with "/", because its first character is dropped here:
        // "/win/orrinbundle/a" at version 7 gives the content address followed by
        // "win/orrinbundle/a?v=7".
        string url = AppConst.CdnUrl + (published.Length > 0 ? published[1..] : "") + "?v=" + version.ToString(CultureInfo.InvariantCulture);
        if (AppConst.OpenDownloadLog) Log.Info(string.Format(CultureInfo.InvariantCulture, "assetbundle start download, res path:{0},", abName));
        return (f, Util.DataPath + f, published, url);
    }

    /// <summary>
    /// Checks, opens and keeps (or writes) fetched bytes. The digest must match the published one before anything
    /// else happens; the answer is the failure kind, or null.
    /// </summary>
    private string? AcceptDownload(string abName, string published, string localPath, byte[] bytes, out string error)
    {
        error = "";
        string md5 = Md5Helper.Md5Buffer(bytes).ToUpperInvariant();
        string? expected = Catalog?.GetFileMd5(published);
        // Only the first 8 hexadecimal characters are compared, ignoring case: a published
        // "9f86d081884c" accepts a digest starting "9F86D081". A missing or shorter published
        // digest refuses the bytes.
        if (expected == null || expected.Length < 8 || !md5.StartsWith(expected[..8].ToUpperInvariant(), StringComparison.Ordinal))
        {
            error = "digest " + md5[..8] + " is not the published " + (expected ?? "(none)");
            return "md5";
        }
        // Opened before anything is stored, so bytes that match the digest but do not form a
        // bundle never reach the cache or the disk.
        var bundle = AssetBundle.LoadFromMemory(bytes, abName, out var openError);
        if (bundle == null)
        {
            error = openError ?? "not a bundle";
            return "download";
        }
        if (m_open_cache_download_mode) m_download_byte.TryAdd(abName, bytes);
        else
        {
            // Without the cache the file is written at once, and a failed write fails the whole
            // download, so the bundle just opened is unloaded with its objects.
            string? kind = SaveBundleFile(localPath, published, bytes, out error);
            if (kind != null)
            {
                bundle.Unload(true);
                return kind;
            }
        }
        // An entry already held under this name wins; the second copy is closed and the download
        // still counts as a success.
        if (!m_download_www.TryAdd(abName, bundle)) bundle.Unload(false);
        return null;
    }

    private string? SaveBundleFile(string localPath, string published, byte[] bytes, out string error)
    {
        error = "";
        // With a bundle prefix configured, the file goes to the path derived from localPath
        // instead of localPath itself.
        string path = string.IsNullOrEmpty(AppConst.UseAssetBundlePre) ? localPath : Util.GetPreAssetBundle(localPath);
        try
        {
            if (File.Exists(path)) File.Delete(path);
            AtomicFile.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return "save";
        }
        // Recording happens only when this setting is on, and after the file is written. A missing
        // catalog counts as not recorded, because null is not true.
        if (AppConst.OpenNoneImportResVersionSave &&
            Catalog?.RepalceInfoFromRemote(BundlePackName, published, Md5Helper.Md5Buffer(bytes).ToUpperInvariant()) != true)
        {
            error = "not recorded in the bundle pack";
            return "md5";
        }
        return null;
    }

    private void ReportFailure(string kind, string url, string error) =>
        Seams.Scripts.RaiseError(string.Format(CultureInfo.InvariantCulture, "res {0} error occurr, url:{1}, error:{2}", kind, url, error));

    /// <summary>The web-request technique: one GET, and one more on the other content server after an error.</summary>
    public IEnumerator RequestDownloadAssets(string abName)
    {
        // An iterator body runs only when it is first advanced, so the slot is taken when the
        // coroutine starts, not when this method is called.
        var (f, local, published, url) = StartDownload(abName);
        var clock = Stopwatch.StartNew();
        var request = WebRequest.Get(url);
        request.timeout = m_download_timeout;
        yield return request.SendWebRequest();
        double first = clock.Elapsed.TotalSeconds;
        if (AppConst.OpenDownloadLog) Log.Info(string.Format(CultureInfo.InvariantCulture, "res download last time {0},{1},cost time:{2:N3}", url, abName, first));
        string? kind = null;
        string error = "";
        // Only a transport or HTTP error earns the second try, and only while a network is
        // available. Bytes refused by AcceptDownload are not fetched again from the other server.
        if ((request.isNetworkError || request.isHttpError) && Util.NetAvailable)
        {
            string firstError = request.error ?? "";
            request.Dispose();
            url = Util.GetBackupDownloadPath(url);
            clock.Restart();
            request = WebRequest.Get(url);
            request.timeout = m_download_timeout;
            yield return request.SendWebRequest();
            // Raised whether or not the second try worked; if it failed too, ReportFailure below
            // sends its own message as well.
            Seams.Scripts.RaiseError(string.Format(CultureInfo.InvariantCulture,
                "res download again {0},{1},{2},first cost time:{3:N3},again cost time:{4:N3}", url, firstError, abName, first, clock.Elapsed.TotalSeconds));
        }
        // Here request is the last attempt made, and url its address, so the report names the
        // server that really failed.
        if (request.isNetworkError || request.isHttpError)
        {
            kind = "download";
            error = request.error ?? "";
        }
        else kind = AcceptDownload(abName, published, local, request.data ?? [], out error);
        request.Dispose();
        // Gives back the slot StartDownload took. An early exit added above this line would leave
        // it counted as busy.
        m_cur_download_count--;
        if (kind != null) ReportFailure(kind, url, error);
        else AddDownloadHistory(f);
    }

    /// <summary>The older technique: one request with a stall detector, no retry.</summary>
    public IEnumerator DownloadAssets(string abName)
    {
        var (f, local, published, url) = StartDownload(abName);
        var loader = new WebLoader(url);
        string? kind = null;
        string error = "";
        if (m_start_res_download_outtime_check)
        {
            float start = Time.realtimeSinceStartup;
            // Whole-number division: 20 gives 10 seconds, and 21 also gives 10.
            float stall = m_download_timeout / 2;
            while (!loader.isDone)
            {
                // Tests total progress, not recent movement: with the defaults, a transfer below
                // 0.2 after 10 seconds is stopped, while one that has reached 0.2 may run on
                // without limit here.
                if (Time.realtimeSinceStartup - start > stall && loader.progress < m_timeout_progress)
                {
                    kind = "timeout";
                    error = "no progress after " + stall.ToString(CultureInfo.InvariantCulture) + " s";
                    // Leaves only the wait loop, so the common ending still disposes the loader,
                    // frees the slot and reports the timeout.
                    break;
                }
                yield return new WaitForSeconds(0.05f);
            }
        }
        else yield return loader;

        if (kind == null)
        {
            if (!string.IsNullOrEmpty(loader.error) || loader.bytes == null)
            {
                kind = "download";
                error = loader.error ?? "no data";
            }
            else kind = AcceptDownload(abName, published, local, loader.bytes, out error);
        }
        // A stalled transfer is stopped too, so it does not go on in the background.
        loader.Dispose();
        m_cur_download_count--;
        if (kind != null) ReportFailure(kind, url, error);
        else AddDownloadHistory(f);
    }

    /// <summary>Fails every pending request of the bundle: native callbacks get null, script callbacks nothing.</summary>
    public void RemoveWhenDownloadError(string abName)
    {
        if (m_LoadRequests.TryGetValue(abName, out var list))
        {
            // Removed before the callbacks run, so a callback that asks for this bundle again
            // starts a new list instead of changing the one being walked.
            m_LoadRequests.Remove(abName);
            foreach (var r in list) CallBack(r.sharpFunc, r.luaFunc, null);
        }
        m_update_load_list.Remove(abName);
        if (m_single_hight_load_res == abName) m_single_hight_load_res = null;
    }

    /// <summary>
    /// Makes CheckUpdateState consult the catalog again and deletes the local file, whether or not
    /// the bundle was on the settled list.
    /// </summary>
    public void ClearErrorFile(string abName)
    {
        string r = GetRealAssetPath(abName);
        if (m_has_use_res_list.Remove(r)) Log.Info("ClearErrorFileCache:" + r);
        string path = Util.DataPath + Util.GetAssetsBundlePath(r);
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("ClearErrorFile: " + e.Message); }
        Log.Info("ClearErrorFileLocal:" + path);
    }

    /// <summary>
    /// Outside debug mode this is the data folder path. In debug mode Windows gets a relative path
    /// into the streaming assets, and a platform not listed gets null.
    /// </summary>
    public string? GetLocalResPath(string abName)
    {
        string f = Util.GetAssetsBundlePath(abName);
        if (!AppConst.DebugMode) return Util.DataPath + f;
        return Application.platform switch
        {
            RuntimePlatform.WindowsPlayer => "../../" + AppConst.StreamingAssets + "/" + f,
            RuntimePlatform.WindowsEditor => AppConst.StreamingAssets + "/" + f,
            // Desktops other than Windows: the data folder, as a development run extracts into it.
            RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.OSXEditor => Util.DataPath + f,
            _ => null,
        };
    }

    // ---- the cache of fetched bundles ----

    /// <summary>Writes the first cached download to disk. An empty cache is the caller's error.</summary>
    public void WriteCacheFile()
    {
        if (m_download_byte.Count == 0) throw new InvalidOperationException("no cached download to write");
        // A Dictionary promises no order, so the first entry need not be the oldest download.
        var (key, bytes) = m_download_byte.First();
        string f = Util.GetAssetsBundlePath(key);
        string published = OrrinBundlePath(f);
        string? kind = SaveBundleFile(Util.DataPath + f, published, bytes, out _);
        if (kind != null)
        {
            // No request is involved here, so the bundle file name stands in the message's url
            // place.
            ReportFailure(kind, f, "cache write error");
            if (AppConst.OpenDownloadLog) Log.Info("WriteCacheFile Error " + key + " " + kind);
        }
        else if (AppConst.OpenDownloadLog) Log.Info("WriteCacheFile Succeed " + key);
        // Dropped even when saving failed, so a file that cannot be written is not tried again
        // from the cache.
        m_download_byte.Remove(key);
        // A bundle the loader has taken over stays open and only loses its entry here; one nobody
        // loaded is unloaded with its objects.
        if (!m_LoadedAssetBundles.ContainsKey(key) && m_download_www.TryGetValue(key, out var b)) b.Unload(true);
        m_download_www.Remove(key);
    }

    /// <summary>
    /// Writes at most one file per call and, unlike WriteCacheFile, accepts an empty cache.
    /// </summary>
    public void WriteDownloadCacheFile() => StartCoroutine(WriteOneCached());

    private IEnumerator WriteOneCached()
    {
        if (m_download_byte.Count > 0) WriteCacheFile();
        yield break;
    }

    public void WriteAllDownloadCacheFile()
    {
        try
        {
            // The count is taken beforehand because each call removes one entry. A save failure is
            // reported and the loop goes on; an exception ends it and leaves the rest cached.
            for (int n = m_download_byte.Count; n > 0; n--) WriteCacheFile();
        }
        catch (Exception e)
        {
            Log.Warning("WriteAllDownloadCacheFile:" + (string.IsNullOrEmpty(e.Message) ? "no error" : e.Message));
        }
    }

    /// <summary>Copies a file of the package content folder into the data folder; both names must stay inside their folders.</summary>
    public void CopyFileFormApp(string app_path, string local_path, LuaFunction? func) => StartCoroutine(CopyFromApp(app_path, local_path, func));

    private IEnumerator CopyFromApp(string app_path, string local_path, LuaFunction? func)
    {
        bool ok = false;
        if (SafePath.IsSafeRelative(app_path.TrimStart('/')) && SafePath.IsSafeRelative(local_path.TrimStart('/')))
        {
            string dst = Util.DataPath + local_path.TrimStart('/');
            string src = Util.AppContentPath + app_path.TrimStart('/');
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
                if (Application.platform == RuntimePlatform.Android) { }
                else if (File.Exists(src))
                {
                    AtomicFile.WriteAllBytes(dst, File.ReadAllBytes(src));
                    ok = true;
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("CopyFileFormApp: " + e.Message); }
        }
        else Log.Warning("CopyFileFormApp refused a path that leaves its folder: " + app_path + " -> " + local_path);
        // Android package content is read through a web request. It stands outside the try above
        // because C# allows no yield return in a try block that has a catch.
        if (Application.platform == RuntimePlatform.Android)
        {
            var req = WebRequest.Get(Util.AppContentPath + app_path);
            yield return req.SendWebRequest();
            // An empty answer counts as a failure: nothing is written and ok stays false.
            if (req.data is { Length: > 0 } bytes)
            {
                try { AtomicFile.WriteAllBytes(Util.DataPath + local_path.TrimStart('/'), bytes); ok = true; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("CopyFileFormApp: " + e.Message); }
            }
            req.Dispose();
        }
        if (func != null)
        {
            // The script hears of failure as well as success, with app_path as it was given. The
            // function is released even if the call throws, so it serves for one call only.
            try { func.Call(app_path, ok); }
            finally { func.Dispose(); }
        }
    }
}
