using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

// The download history: which bundle files (at which published version) this installation fetched, kept for later
// runs in "downloadhistory.temp". The update adds what it extracted, the loader and the background downloader what
// they fetched; the background downloader skips what it holds and the packs leave it out of their listings.
public sealed partial class ResourceManager
{
    public ResourceManager()
    {
        m_download_history = new DownloadHistory(path => GetDowcloadCacheFileName(path));
    }

    /// <summary>"&lt;Base64 stem&gt;#&lt;published version&gt;", or null when the bundle is not published.</summary>
    public string? GetDowcloadCacheFileName(string path) => HistoryKeyOf(path, report: true);

    /// <summary>
    /// The history key of a path. A path whose bundle is not published has none; that is reported when a key is
    /// being recorded, and stays quiet when the downloader only asks whether it may skip a file.
    /// </summary>
    public string? HistoryKeyOf(string path, bool report)
    {
        string stem = Path.GetFileNameWithoutExtension(path.Replace('\\', '/').Split('/')[^1]);
        string published = OrrinBundlePath(AppConst.NormalAssetsDir + stem + AppConst.ExtName);
        int version = Catalog?.GetFileVersion(published) ?? 0;
        if (version == 0)
        {
            if (report && !AppConst.IsEngineCodeState)
            {
                Util.Log("no version file:" + published);
                Seams.ErrorReports.Send("no version file:" + published);
            }
            return null;
        }
        return stem + "#" + version.ToString(CultureInfo.InvariantCulture);
    }

    public void AddDownloadHistory(string path) => m_download_history.Add(path);

    [ScriptVisible("Whether a bundle file (its current published version) is in the download history.")]
    public bool ExistDownloadHistory(string path) => m_download_history.Contains(path);

    private static string HistoryFile => Util.DataPath.TrimEnd('/') + "/" + DownloadHistoryFile;

    /// <summary>Reads the history file; a repeated key in it is an error and stops the reading there.</summary>
    public void ReadDownloadHistory()
    {
        m_download_history.Read(HistoryFile);
        // What came from the file is on disk already.
        m_last_save_download_history_count = m_download_history.Count;
    }

    /// <summary>Saves the history when it changed size and the last save is at least 30 s old (once per frame, from the loader's step).</summary>
    public void SaveDownloadHistory()
    {
        int count = m_download_history.Count;
        if (count == 0 || count == m_last_save_download_history_count) return;
        float now = Time.realtimeSinceStartup;
        if (now - m_last_save_download_history_time < 30f) return;
        m_last_save_download_history_time = now;
        m_last_save_download_history_count = count;
        StartCoroutine(WriteHistory());
    }

    private IEnumerator WriteHistory()
    {
        m_download_history.Save(HistoryFile);
        yield break;
    }

    /// <summary>
    /// Saves what was added since the last save, at once. The schedule alone would lose up to 30 s of fetched
    /// files when the game ends, and the next run would fetch them again.
    /// </summary>
    public void SaveDownloadHistoryNow()
    {
        int count = m_download_history.Count;
        if (count == 0 || count == m_last_save_download_history_count) return;
        if (m_download_history.Save(HistoryFile) >= 0) m_last_save_download_history_count = count;
    }

    protected override void OnApplicationQuit() => SaveDownloadHistoryNow();

    protected override void OnDestroy() => SaveDownloadHistoryNow();
}
