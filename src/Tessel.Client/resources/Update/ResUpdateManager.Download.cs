using System.Globalization;
using Tessel.Engine;

namespace Tessel;

// The download loop: stepped once per frame by the resource-update boot state. It waits for the packs, collects
// the files to fetch, asks before a large download on a mobile network, keeps at most m_max_count downloads in
// flight (starting up to m_max_start_count per frame, one unless configured), retries on the same server and then
// the other, and stops for the player when a file keeps failing its digest. Download answers arrive on the main
// thread; storing and checking a file runs on a worker and its result comes back through the main-thread queue,
// where the frame's pack rows are written together.
public sealed partial class ResUpdateManager
{
    /// <summary>Shown when a file keeps failing its digest and the configuration has no text for it.</summary>
    public const string DefaultMd5ErrorText = "Some downloaded game files are damaged. Download them again?";

    [ScriptVisible("The stage of the resource update.", ReadOnly = true)]
    public UpdateState m_cur_state = UpdateState.None;
    public List<UpdateInfo> m_update_infos = new();
    public Dictionary<string, UpdateInfo> m_loadind_map = new(StringComparer.Ordinal);
    [ScriptVisible("Files the update downloads.", ReadOnly = true)]
    public int m_res_count;
    [ScriptVisible("Files downloaded so far.", ReadOnly = true)]
    public int m_loaded_count;
    public float m_all_update_size;
    public float m_cur_update_size;
    public float m_lase_update_size;
    public float m_last_download_time;
    public float m_download_speed;
    public float m_download_process;
    // When the update's first download started (-1 before), and whether a full-second speed sample exists yet.
    private float m_first_download_start = -1;
    private bool m_speed_sampled;
    public bool m_stop_update_state;
    public UpdateInfo? m_md5_wait_update_info;

    // The running request of each download in flight, for its progress.
    private readonly Dictionary<UpdateInfo, MemoryQuest> m_quests = new();
    // Downloads whose bytes are being stored and checked on a worker: in flight still, their transfer done.
    private readonly HashSet<UpdateInfo> m_storing = new();
    // Verified files of this frame waiting for their pack rows, written together before the frame's step goes on.
    private readonly List<(SqliteFilePack pack, DbFileInfo row)> m_unrecorded = new();

    /// <summary>Shown when the content servers keep failing and the configuration has no "NetWorkError" text.</summary>
    public const string DefaultNetErrorText = "The game data cannot be downloaded: the content servers do not answer. Try again?";
    /// <summary>Shown when the data folder's disk is full and the configuration has no "UpdateDiskFullMsg" text.</summary>
    public const string DefaultDiskFullText = "There is not enough free space on this device for the game data. Free some space, then try again.";

    /// <summary>Files started so far in this run, retries included (for the figures of a run).</summary>
    public int StartedDownloads { get; private set; }

    private DownloadPacer? m_pacer;
    /// <summary>When the content servers may be asked again, and when the player is asked instead.</summary>
    public DownloadPacer Pacer => m_pacer ??= new DownloadPacer(OnDownloadsHeld);
    // When each download in flight started, for the pacing of its server.
    private readonly Dictionary<UpdateInfo, double> m_started_at = new();
    // Entries looked at per frame for one whose server may be asked: bounds a frame's work while servers pause.
    private const int StartScanLimit = 256;

    [ScriptVisible("Whether the update has finished.", ReadOnly = true)]
    public bool IsFinish => m_cur_state == UpdateState.Complate;

    [ScriptVisible("Files the update downloads.")]
    public int GetNeedUpdateCount() => m_res_count;

    public void SetUpdateState(UpdateState state) => m_cur_state = state;

    public void ForceComplate() => m_cur_state = UpdateState.Complate;

    /// <summary>One step: 0 while preparing, 0 to 1 while downloading, 1 on the completing step, 100 afterwards.</summary>
    public float Update()
    {
        RecordVerifiedFiles();
        switch (m_cur_state)
        {
            case UpdateState.Complate:
                return 100;
            case UpdateState.Init_Sqlite:
                foreach (var pack in m_pack_list)
                {
                    if (pack.Result == PackResult.Faild)
                    {
                        m_cur_state = UpdateState.Errer;
                        Log.Error("pack " + pack.GetPackName() + " could not load its published list");
                        return 0;
                    }
                    if (pack.Result != PackResult.Success) return 0;
                }
                foreach (var path in m_uncompress_res) History.Add(path);
                m_uncompress_res.Clear();
                m_cur_state = UpdateState.Check_List;
                Util.Log("UpdateState.Init_Sqlite finish");
                return 0;
            case UpdateState.Check_List:
                CheckList();
                return 0;
            case UpdateState.Show_Update:
                ShowUpdate();
                return 0;
            case UpdateState.Update_List:
                StartDownloads();
                return Util.NetAvailable ? UpdateProcess() : m_download_process;
            default:
                return 0;
        }
    }

    private void CheckList()
    {
        Util.Log("UpdateState.Check_List");
        m_update_infos.Clear();
        m_res_count = 0;
        var cfg = Config;
        if (cfg.ReadUpdateFinishState())
        {
            Util.Log("no need check res update");
        }
        else
        {
            var skip = cfg.GetValue("CheckListUpdate").Split(',');
            foreach (var pack in m_pack_list)
            {
                if (skip.Contains(pack.GetPackName(), StringComparer.Ordinal)) continue;
                Util.Log("start check " + pack.GetPackName());
                m_all_update_size += pack.CheckUpdateList(m_update_infos);
            }
        }
        m_res_count = m_update_infos.Count;
        m_cur_state = UpdateState.Show_Update;
        if (AppConst.UseUpdatOriModeReal) Directory.CreateDirectory(Util.DataPath + "/client/luaconfig/");
        Util.Log(string.Format(CultureInfo.InvariantCulture, "NeedUpdate FileCount:{0} NeedUpdate FileSize:{1} kb", m_res_count, m_all_update_size));
    }

    private void ShowUpdate()
    {
        if (m_all_update_size > 0 && V("IgnoreUpdateWindow") != "1" && !Util.IsWifi)
        {
            string text = V("UpdateTipsStart") + (m_all_update_size / 1024f).ToString("F2", CultureInfo.InvariantCulture) + "M" + V("UpdateTipsEnd");
            AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_ENSURE, text);
            return;
        }
        m_cur_state = UpdateState.Update_List;
    }

    // The frame's starts: as many as the setting allows, while a download may start at all.
    private void StartDownloads()
    {
        for (int i = 0; i < m_max_start_count; i++)
            if (!StartOneDownload()) return;
    }

    private bool StartOneDownload()
    {
        if (m_update_infos.Count == 0 || m_loadind_map.Count >= m_max_count || m_stop_update_state || !Util.NetAvailable || Pacer.Holding) return false;
        // The last entry goes first, as always; while its server pauses, the next one whose server may be asked goes.
        // A file not tried yet starts away from a server that keeps failing.
        int index = -1;
        string url = "";
        for (int i = m_update_infos.Count - 1; i >= 0 && i >= m_update_infos.Count - StartScanLimit; i--)
        {
            var candidate = m_update_infos[i];
            url = candidate.download_again ? candidate.http_str : Pacer.StartUrl(candidate.http_str);
            if (Pacer.MayAsk(url)) { index = i; break; }
        }
        if (index < 0) return false;
        var info = m_update_infos[index];
        m_update_infos.RemoveAt(index);
        info.http_str = url;
        int timeout = AppConst.UpdateFileTimeout * (info.download_again ? 4 : 1);
        var quest = new MemoryQuest { RelativePath = info.http_str, timeout = timeout };
        if (AppConst.UseUpdatOriModeReal)
        {
            quest.save_path = info.file_path;
            quest.needbuffer = true;
        }
        if (AppConst.OpenDownloadLog) Util.Log(string.Format("res start update, res path:{0},", info.http_str));
        m_loadind_map[info.file_path] = info;
        m_quests[info] = quest;
        m_started_at[info] = Pacer.Started(info.http_str);
        if (m_first_download_start < 0) m_first_download_start = Time.realtimeSinceStartup;
        StartedDownloads++;
        if (ResRequest.Instance == null) _ = new ResRequest();
        ResRequest.Instance!.RequestMemoryAsync(quest, (ok, bytes) => OnDownloaded(info, ok, bytes), false);
        info.www = quest.Www;
        info.request = quest.request;
        return true;
    }

    private void OnDownloaded(UpdateInfo info, bool ok, byte[]? bytes)
    {
        double started = m_started_at.TryGetValue(info, out double t) ? t : Pacer.Now;
        if (!ok)
        {
            Finish(info);
            Pacer.Failed(info.http_str, started);
            OnFailed(info);
            return;
        }
        // The server answered: whatever the bytes turn out to be, it is not down.
        Pacer.Succeeded(info.http_str);
        if (info.store != null && bytes != null)
        {
            // Hashing and writing a large file takes longer than a frame: a worker does it, and the pack row is
            // written back here on the main thread.
            m_storing.Add(info);
            var store = info.store;
            Task.Run(() =>
            {
                DbFileInfo? row = null;
                bool full = false;
                try { row = store(bytes); }
                catch (Exception e) when (DiskSpace.IsFull(e)) { full = true; Log.Error("disk full, not stored: " + info.file_path + ": " + e.Message); }
                catch (Exception e) { Log.Exception(e, "store and verify failed for " + info.file_path); }
                MainThread.Post(() => OnStored(info, row, full));
            });
            return;
        }
        bool verified = info.func == null || (bytes != null && SafeVerify(info, bytes));
        Finish(info);
        OnVerified(info, verified);
    }

    private static bool SafeVerify(UpdateInfo info, byte[] bytes)
    {
        try { return info.func!(bytes); }
        catch (Exception e)
        {
            Log.Exception(e, "store and verify failed for " + info.file_path);
            return false;
        }
    }

    private void OnStored(UpdateInfo info, DbFileInfo? row, bool diskFull)
    {
        m_storing.Remove(info);
        if (diskFull)
        {
            // Not the file's fault: it goes back unchanged and is fetched again once the player has made room.
            double started = m_started_at.TryGetValue(info, out double t) ? t : Pacer.Now;
            Finish(info);
            ClearHandles(info);
            m_update_infos.Add(info);
            Pacer.HoldFor(DownloadHold.DiskFull, started);
            return;
        }
        if (row != null && info.pack != null) m_unrecorded.Add((info.pack, row));
        Finish(info);
        OnVerified(info, row != null);
    }

    /// <summary>Writes the rows of the files verified since the last step, one transaction per pack.</summary>
    private void RecordVerifiedFiles()
    {
        if (m_unrecorded.Count == 0) return;
        foreach (var pack in m_unrecorded.Select(u => u.pack).Distinct())
        {
            var rows = m_unrecorded.Where(u => u.pack == pack).Select(u => u.row).ToList();
            try { pack.RecordVerified(rows); }
            catch (Exception e) { Log.Exception(e, "verified files not recorded in pack " + pack.GetPackName()); }
        }
        m_unrecorded.Clear();
    }

    private void Finish(UpdateInfo info)
    {
        m_loadind_map.Remove(info.file_path);
        m_quests.Remove(info);
        m_started_at.Remove(info);
    }

    /// <summary>Downloads now wait for the player: ask the question that fits the cause.</summary>
    private void OnDownloadsHeld(DownloadHold why)
    {
        if (why == DownloadHold.DiskFull)
        {
            string text = V("UpdateDiskFullMsg");
            Log.Error("the data folder's disk is full: " + Util.DataPath);
            AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_DISK_FULL, text.Length > 0 ? text : DefaultDiskFullText);
            return;
        }
        string net = V("NetWorkError");
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_NET_ERROR, net.Length > 0 ? net : DefaultNetErrorText);
    }

    /// <summary>The player chose to try again after the network or disk question: every waiting download goes on.</summary>
    public void RetryHeldDownloads()
    {
        Util.Log("downloads resumed by the player");
        Pacer.Release();
    }

    private void OnVerified(UpdateInfo info, bool verified)
    {
        if (verified || V("OpenMd5ErrorExitState") == "0")
        {
            DownloadInfoSucceed(info);
            return;
        }
        if (!info.random_state || m_md5_wait_update_info != null)
        {
            Seams.ErrorReports.Send(string.Format(CultureInfo.InvariantCulture, "md5 check error download again {0}", info.http_str));
            info.count = 0;
            info.http_str = WithFreshStamp(info.http_str);
            info.random_state = true;
            info.download_again = true;
            ClearHandles(info);
            m_update_infos.Add(info);
            return;
        }
        m_md5_wait_update_info = info;
        m_stop_update_state = true;
        AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_RES_MD5_ERROR, Md5ErrorText());
        Seams.ErrorReports.Send(string.Format(CultureInfo.InvariantCulture, "show download md5 error {0}", info.http_str));
    }

    private static string Md5ErrorText()
    {
        string text = V("UpdateFileMd5ErrorMsgNew");
        return text.Length > 0 ? text : DefaultMd5ErrorText;
    }

    private void OnFailed(UpdateInfo info)
    {
        ClearHandles(info);
        info.download_again = true;
        if (info.count == 0)
        {
            info.count = 1;
            m_update_infos.Add(info);
            if (AppConst.OpenDownloadLog) Util.Log(string.Format("download again {0}", info.file_path));
            return;
        }
        info.http_str = Util.GetBackupDownloadPath(info.http_str);
        info.count = 0;
        m_update_infos.Add(info);
        Seams.ErrorReports.Send(string.Format(CultureInfo.InvariantCulture, "second download again {0}", info.http_str));
    }

    private static void ClearHandles(UpdateInfo info)
    {
        info.www = null;
        info.request = null;
    }

    /// <summary>The player chose to fetch the failing file again (from the other server).</summary>
    public void StartMd5WaitUpdateInfo()
    {
        if (m_version_list_wait)
        {
            m_version_list_wait = false;
            RequestVersionList(WithFreshStamp(Util.GetBackupDownloadPath(m_version_list_url)));
            return;
        }
        var info = m_md5_wait_update_info;
        if (info != null)
        {
            info.count = 0;
            info.http_str = Util.GetBackupDownloadPath(WithFreshStamp(info.http_str));
            info.random_state = false;
            info.download_again = true;
            ClearHandles(info);
            m_update_infos.Add(info);
        }
        m_md5_wait_update_info = null;
        m_stop_update_state = false;
    }

    /// <summary>The player chose to keep the failing file as it is.</summary>
    public void EndMd5WaitUpdateInfo()
    {
        if (m_version_list_wait)
        {
            // Going on without a usable list: every pack keeps the published list it already has.
            m_version_list_wait = false;
            Util.Log("version file not usable, the local pack lists are kept");
            m_use_local_lists = true;
            foreach (var name in m_pack_name) m_version_file_update[name] = false;
            m_version_file_check_state = true;
            return;
        }
        var info = m_md5_wait_update_info;
        if (info != null)
        {
            AppConst.IgnoreMd5File = string.IsNullOrEmpty(AppConst.IgnoreMd5File) ? info.file_path : AppConst.IgnoreMd5File + "|" + info.file_path;
            DownloadInfoSucceed(info);
        }
        m_md5_wait_update_info = null;
        m_stop_update_state = false;
    }

    /// <summary>
    /// Counts a finished file and samples the speed at most once a second. Until the first full second has
    /// passed, the speed is what has finished over the time since the first download started: an update of many
    /// small files can be over in less than a second, and must not show a made-up figure all along.
    /// </summary>
    public void DownloadInfoSucceed(UpdateInfo info)
    {
        m_loaded_count++;
        m_lase_update_size += info.file_size;
        m_cur_update_size += info.file_size;
        float now = Time.realtimeSinceStartup;
        if (m_last_download_time == 0)
        {
            m_last_download_time = now;
            m_download_speed = SpeedSinceFirstStart(now) ?? 100;
        }
        else if (now - m_last_download_time > 1)
        {
            m_download_speed = m_lase_update_size / (now - m_last_download_time);
            m_last_download_time = now;
            m_lase_update_size = 0;
            m_speed_sampled = true;
        }
        else if (!m_speed_sampled && SpeedSinceFirstStart(now) is float early)
        {
            m_download_speed = early;
        }
    }

    // KiB/s finished since the update's first start; none when no time has passed yet.
    private float? SpeedSinceFirstStart(float now) =>
        m_first_download_start >= 0 && now > m_first_download_start ? m_cur_update_size / (now - m_first_download_start) : null;

    private float UpdateProcess()
    {
        if (m_res_count == 0 || m_res_count == m_loaded_count)
        {
            m_cur_state = UpdateState.Complate;
            return 1;
        }
        float x = m_loaded_count;
        foreach (var info in m_loadind_map.Values)
        {
            if (m_storing.Contains(info))
            {
                x += 1;
                continue;
            }
            m_quests.TryGetValue(info, out var q);
            var www = q?.Www ?? info.www;
            var req = q?.request ?? info.request;
            if (www != null)
            {
                if (www.isDone) x += www.error == null ? 1 : 0;
                else x += www.progress >= 1 ? 0.9f : www.progress;
            }
            else if (req != null)
            {
                if (!req.isNetworkError && !req.isHttpError && req.downloadedBytes > 0) x += req.downloadProgress;
            }
        }
        m_download_process = x / m_res_count;
        return m_download_process;
    }

    [ScriptVisible("\"done/total\" of the running update.")]
    public string GetCurDownloadFileInfo() =>
        string.Format(CultureInfo.InvariantCulture, "{0} K/{1} K", m_cur_update_size, m_all_update_size);

    [ScriptVisible("The download speed as text.")]
    public string GetCurDownloadSpeedInfo() => SpeedText(m_download_speed);

    public static string SpeedText(float speed) => speed > 1024
        ? string.Format(CultureInfo.InvariantCulture, "{0} M/S", (speed / 1024f).ToString("F2", CultureInfo.InvariantCulture))
        : string.Format(CultureInfo.InvariantCulture, "{0} K/S", ((int)speed).ToString(CultureInfo.InvariantCulture));
}
