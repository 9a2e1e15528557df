using System.Collections;
using System.Globalization;
using Tessel.Engine;

namespace Tessel;

/// <summary>Where the resource update stands.</summary>
[ScriptVisible("Stages of the resource update.")]
public enum UpdateState { None = 0, Init_Sqlite = 1, Check_List = 2, Update_List = 3, Show_Update = 4, Complate = 5, Errer = 6 }

/// <summary>
/// The single owner of the packs. It learns from the content server which pack version files changed (the version
/// list), makes sure every pack has its database and version file in the data folder, opens the packs, runs the
/// download of changed files (the other half of this class) and afterwards routes per-file questions to the pack
/// that owns the file. Everything here runs on the main thread; download answers are brought there first.
/// </summary>
[ScriptVisible("The resource update: which published files are newer than the local ones.")]
public sealed partial class ResUpdateManager
{
    [ScriptVisible("The update of this process (nothing before the boot makes it).", ReadOnly = true)]
    public static ResUpdateManager? Instance { get; set; }

    /// <summary>The on-demand download history: extracted and downloaded files are added to it.</summary>
    public IDownloadHistory History { get; }

    /// <summary>The clock of the cache-passing part of addresses (tests pin it); the packs share it.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    public string[] pack_names = Array.Empty<string>();
    public List<string> m_pack_name = new();
    public List<SqliteFilePack> m_pack_list = new();
    public string m_orrin_assets_path = "";
    public string m_orrin_bundle_path = "";
    public bool m_version_file_check_state;
    public Dictionary<string, bool> m_version_file_update = new(StringComparer.Ordinal);
    public Dictionary<string, string> m_remote_version_file_md5 = new(StringComparer.Ordinal);
    [ScriptVisible("The published scripts version.", ReadOnly = true)]
    public string m_scripts_version = "";
    public List<string> m_uncompress_res = new();
    public bool m_update_apk_state;
    public int m_max_count;
    /// <summary>Downloads that may start in one frame ("UpdateStartsPerFrame"; one unless a studio raises it).</summary>
    public int m_max_start_count = 1;

    // A version list that cannot be used waits for the player's decision (retry, or go on with the local lists).
    private bool m_version_list_wait;
    private int m_version_list_bad_count;
    private string m_version_list_url = "";
    // The player chose to go on without a usable list: no digest is known, so no pack fetches its version file.
    private bool m_use_local_lists;

    private static GameConfig Config => GameConfig.Instance ?? CreateConfig();

    private static GameConfig CreateConfig()
    {
        var c = new GameConfig();
        c.Init();
        return c;
    }

    private static string V(string key) => GameConfig.Instance?.GetValue(key) ?? "";

    public ResUpdateManager(IDownloadHistory history)
    {
        History = history ?? throw new ArgumentNullException(nameof(history));
        Instance = this;
        string names = V("PackName");
        pack_names = names.Length == 0 ? Array.Empty<string>() : names.Split(',');
        m_pack_name = pack_names.ToList();
        m_max_count = ComputeMaxCount((SystemMemoryLevel)AppConst.SystemMemoryType, V("UpdateMaxCount"), Application.platform);
        Util.Log("MAX UPDATE COUNT:" + m_max_count.ToString(CultureInfo.InvariantCulture));
        m_max_start_count = ComputeStartsPerFrame(V("UpdateStartsPerFrame"));
        Util.Log("UPDATE STARTS PER FRAME:" + m_max_start_count.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>Most downloads that start in one frame.</summary>
    public const int MaxStartsPerFrame = 100;

    /// <summary>
    /// Downloads that may start in one frame: 1, or the configured whole number within 1..100. A value outside
    /// that keeps 1 and says so: a typo must not leave the update starting nothing, nor stall the frame.
    /// </summary>
    public static int ComputeStartsPerFrame(string configured)
    {
        if (string.IsNullOrWhiteSpace(configured)) return 1;
        if (int.TryParse(configured.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= MaxStartsPerFrame) return n;
        Log.Warning("UpdateStartsPerFrame \"" + configured + "\" is not a whole number within 1.." +
            MaxStartsPerFrame.ToString(CultureInfo.InvariantCulture) + "; one download starts per frame");
        return 1;
    }

    /// <summary>Downloads in flight at most: by memory level, overridden by "low,normal,high" within 1..100, more on iOS.</summary>
    public static int ComputeMaxCount(SystemMemoryLevel level, string configured, RuntimePlatform platform)
    {
        int count = level switch { SystemMemoryLevel.HIGHT => 16, SystemMemoryLevel.NORMAL => 12, _ => 8 };
        if (!string.IsNullOrEmpty(configured))
        {
            var parts = configured.Split(',');
            if (parts.Length == 3)
            {
                var values = new int[3];
                bool whole = true;
                for (int i = 0; i < 3 && whole; i++)
                    whole = int.TryParse(parts[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out values[i]);
                int index = level switch { SystemMemoryLevel.HIGHT => 2, SystemMemoryLevel.NORMAL => 1, _ => 0 };
                if (whole && values[index] >= 1 && values[index] <= 100) count = values[index];
            }
        }
        if (platform == RuntimePlatform.IPhonePlayer) count = (int)(count * 1.3);
        return count;
    }

    // ---- the version list ----

    public void DownLoadVersionFile()
    {
        if (AppConst.IgnoreUpdateState)
        {
            m_version_file_check_state = true;
            return;
        }
        string url = AppConst.CdnUrl + V("Md5FileName");
        string patch = V("PatchFileName");
        if (patch.Length > 0)
        {
            if (Application.platform == RuntimePlatform.Android) url = url.Replace(patch, V("AndroidPatchFileName"), StringComparison.Ordinal);
            else if (Application.platform == RuntimePlatform.IPhonePlayer) url = url.Replace(patch, V("IosPatchFileName"), StringComparison.Ordinal);
        }
        RequestVersionList(url + "?v=" + Stamp());
    }

    private string Stamp() => CacheStamps.Stamp(Clock);

    private string WithFreshStamp(string url) => CacheStamps.WithFreshStamp(url, Clock);

    private void RequestVersionList(string url)
    {
        m_version_list_url = url;
        var quest = new MemoryQuest { RelativePath = url, timeout = AppConst.UpdateFileTimeout };
        if (AppConst.UseUpdatOriModeReal)
        {
            Directory.CreateDirectory(Util.DataPath + "patchs");
            quest.save_path = Util.DataPath + V("Md5FileName");
            quest.needbuffer = true;
        }
        Util.Log("download file:" + url);
        if (ResRequest.Instance == null) _ = new ResRequest();
        double started = Pacer.Started(url);
        ResRequest.Instance!.RequestMemoryAsync(quest, (ok, bytes) =>
        {
            // A failed request has asked the other server once more itself: both count as failed.
            if (!ok && quest.RelativePath != url) Pacer.Failed(url, started);
            OnVersionList(ok, bytes, quest.RelativePath, started);
        }, true);
    }

    private void OnVersionList(bool ok, byte[]? bytes, string url, double started)
    {
        if (ok && bytes != null)
        {
            Util.Log("download version file Success");
            string? problem = ParseVersionFile(bytes);
            if (problem == null)
            {
                m_version_list_bad_count = 0;
                Pacer.Succeeded(url);
                return;
            }
            // An unusable list is as good as none: the other server may hold a sound one. When both gave an
            // unusable one the player decides, instead of the boot fetching the same bad list for ever.
            string msg = "version file unusable " + url + ": " + problem;
            Log.Error(msg);
            Seams.ErrorReports.Send(msg);
            if (++m_version_list_bad_count >= 2)
            {
                m_version_list_bad_count = 0;
                m_version_list_wait = true;
                m_version_list_url = url;
                AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_RES_MD5_ERROR, Md5ErrorText());
                return;
            }
        }
        Pacer.Failed(url, started);
        string next = WithFreshStamp(Util.GetBackupDownloadPath(url));
        string report = string.Format(CultureInfo.InvariantCulture, "request version file error {0} download again", next);
        Util.Log(report);
        Seams.ErrorReports.Send(report);
        RoutineHost.Start(RequestVersionListLater(next));
    }

    private IEnumerator RequestVersionListLater(string url)
    {
        // The list is fetched until it comes; a server that refuses at once is given its pause first.
        yield return new WaitUntil(() => Pacer.MayAsk(url));
        RequestVersionList(WithFreshStamp(url));
    }

    /// <summary>
    /// Reads the version list and records, per pack, its digest and whether its version file must be fetched.
    /// Answers null when done, or what is wrong with the list (nothing is recorded then).
    /// </summary>
    public string? ParseVersionFile(byte[] bytes)
    {
        VersionList list;
        try { list = VersionList.Parse(bytes); }
        catch (InvalidDataException e) { return e.Message; }
        foreach (var name in m_pack_name)
            if (list.GetMd5(name) == null) return "the list does not name the pack " + name;
        // Only the configured packs count: a pack name from the list becomes a file path, and one the
        // configuration does not know ("../../etc/passwd") would be read from wherever it points.
        var packs = new List<VersionList.Pack>();
        foreach (var p in list.Packs)
        {
            if (m_pack_name.Contains(p.pack_name, StringComparer.Ordinal)) { packs.Add(p); continue; }
            string msg = "version file names a pack that is not configured, ignored: " + p.pack_name;
            Log.Warning(msg);
            Seams.ErrorReports.Send(msg);
        }
        // A digest no file can have would make the pack fetch its version file again and again, never accepting it.
        foreach (var p in packs)
            if (VersionList.DigestProblem(p) is { } problem) return problem;

        foreach (var p in packs)
        {
            bool fetch = !Util.CheckMd5(Util.DataPath + GetVersionFile(p.pack_name, false), p.md5, true);
            m_version_file_update[p.pack_name] = fetch;
            m_remote_version_file_md5[p.pack_name] = p.md5;
            if (p.pack_name == "orrinbundle" && fetch) AppConst.SilentAssetsUpdate = true;
        }
        m_scripts_version = list.ScriptsVersion;
        Config.SetValue("scriptsver", m_scripts_version);
        Util.Log("parse version file Success");
        m_version_file_check_state = true;
        return null;
    }

    [ScriptVisible("Whether the version list has been read.")]
    public bool VersionFileLoad() => m_version_file_check_state;

    [ScriptVisible("The published digest of a pack's version file.")]
    public string GetRemoteVersionFileMd5(string pack_name) =>
        pack_name != null && m_remote_version_file_md5.TryGetValue(pack_name, out var md5) ? md5 : "";

    // ---- local pack files ----

    public string GetVersionFile(string pack_name, bool main) =>
        V("PatchFileName") + pack_name + (main ? V("MainKxdb") : V("HeadTolvn"));

    /// <summary>Copies missing (or, after a new application package, all) pack files from the package and opens the packs.</summary>
    public IEnumerator CheckVersionFile()
    {
        var cfg = Config;
        string root = Util.AppContentPath;
        if (!string.IsNullOrEmpty(AppConst.LanguageDataRoot) && cfg.GetValue("AppLanData").Length == 0)
        {
            string lang = AppConst.LanguageDataRoot.Replace('\\', '/').Trim('/') + "/";
            if (root.EndsWith(lang, StringComparison.Ordinal)) root = root[..^lang.Length];
        }
        string data = Util.DataPath;
        Util.Log(string.Format("dataPath:{0}", data));
        Util.Log(string.Format("resPath:{0}", root));

        bool packChange = cfg.IsPackChange();
        bool anyFetch = false;
        for (int i = 0; i < m_pack_name.Count; i++)
        {
            string p = m_pack_name[i];
            string db = GetVersionFile(p, true), ver = GetVersionFile(p, false);
            Directory.CreateDirectory(data + V("PatchFileName"));
            string srcDb = cfg.FindCustomString(root + db), srcVer = cfg.FindCustomString(root + ver);
            if (packChange || !File.Exists(data + db) || !File.Exists(data + ver))
            {
                m_version_file_update[p] = !m_use_local_lists;
                // A full disk waits for the player to make room; the copy is then made again, whole.
                while (!TryCopyFromPackage(srcDb, data + db) || !TryCopyFromPackage(srcVer, data + ver))
                {
                    Pacer.HoldFor(DownloadHold.DiskFull);
                    yield return new WaitUntil(() => !Pacer.Holding);
                }
            }
            if (AppConst.IgnoreUpdateState || m_use_local_lists) m_version_file_update[p] = false;
            yield return WaitForEndOfFrame.Instance;
            // Preparing the packs installs nothing: it fills only the first sliver of the bar, so the bar never
            // stands at 100 % while the files are still to come (or cannot come).
            AppFacade.Instance.SendMessageCommand(NotiConst.UPDATE_PROGRESS, (i + 1) * PreparationShare / m_pack_name.Count);
            if (m_version_file_update.TryGetValue(p, out bool f) && f) anyFetch = true;
        }
        if (anyFetch && string.IsNullOrEmpty(AppConst.UseAssetBundlePre)) cfg.WriteUpdateState("update");
        Util.Log("init patch succeed");
        InitSqlite();
        Util.Log("init sqlite succeed");
        cfg.WriteVersion();
    }

    /// <summary>The share of the bar, in percent, that preparing the packs fills (the downloads fill the rest).</summary>
    public const float PreparationShare = 1f;

    // The package copy replaces the local file whole: a cut copy must not stand in for a pack database.
    // False when the disk is full (the local file is then as it was); other failures go to the routine's caller.
    private static bool TryCopyFromPackage(string source, string target)
    {
        if (!File.Exists(source)) return true;
        string temp = target + ".copy";
        try
        {
            File.Copy(source, temp, overwrite: true);
            File.Move(temp, target, overwrite: true);
            return true;
        }
        catch (IOException e) when (DiskSpace.IsFull(e))
        {
            Log.Error("disk full, pack file not copied from the package: " + target + ": " + e.Message);
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            return false;
        }
    }

    public void InitSqlite()
    {
        m_pack_list.Clear();
        ReadPlatformPrefixes();
        for (int i = 0; i < m_pack_name.Count; i++)
        {
            string p = m_pack_name[i];
            var pack = new SqliteFilePack(GetVersionFile(p, true), GetVersionFile(p, false), p, History) { RemoteVersionFileMd5 = GetRemoteVersionFileMd5, Clock = Clock, Pacer = Pacer };
            switch (i)
            {
                case 1: pack.SetExtInfo(true, V("pack"), V("pzconfig")); break;
                case 2: pack.AddIgnoreStr(m_orrin_assets_path); pack.SetGameNoUpdateState(true); break;
                case 3: pack.AddIgnoreStr(m_orrin_bundle_path); break;
            }
            m_pack_list.Add(pack);
        }
        m_cur_state = UpdateState.Init_Sqlite;
        m_loaded_count = 0;
        for (int i = 0; i < m_pack_list.Count; i++)
        {
            // A list without the pack (or no list at all) leaves the pack on its local version file.
            bool fetch = m_version_file_update.TryGetValue(m_pack_name[i], out bool f) && f;
            m_pack_list[i].InitSqlite(fetch, m_pack_name[i]);
        }
    }

    /// <summary>
    /// The platform's prefixes of the assets and bundle packs' published names. Linux desktops publish like the
    /// Windows desktop; elsewhere the prefixes stay as they were.
    /// </summary>
    private void ReadPlatformPrefixes()
    {
        switch (Application.platform)
        {
            case RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer:
                m_orrin_assets_path = V("IosRespath");
                m_orrin_bundle_path = V("IosBundle");
                break;
            case RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxPlayer or RuntimePlatform.LinuxEditor:
                m_orrin_assets_path = V("OrrinResPath");
                m_orrin_bundle_path = V("OrrinBundle");
                break;
            case RuntimePlatform.Android:
                m_orrin_assets_path = V("AndroidResPath");
                m_orrin_bundle_path = V("AndroidBundle");
                break;
        }
    }

    // ---- routing files to packs ----

    [ScriptVisible("The pack that publishes a file.")]
    public string FindPackNameByFile(string file_name) =>
        PackRouting.FindPackNameByFile(m_pack_name, m_orrin_assets_path, m_orrin_bundle_path, file_name);

    private SqliteFilePack? Owner(string file_name)
    {
        string name = FindPackNameByFile(file_name);
        return name.Length == 0 ? null : PackByName(name);
    }

    private SqliteFilePack? PackByName(string name)
    {
        foreach (var p in m_pack_list) if (p.GetPackName() == name) return p;
        return null;
    }

    [ScriptVisible("Whether a published file is newer than (or, with the digest check, differs from) the local one.")]
    public bool FileNeedUpdate(string file_name, bool need_md5_check) => Owner(file_name)?.FileNeedUpdate(file_name, need_md5_check) ?? false;

    [ScriptVisible("Whether a file is published.")]
    public bool IsRemoteFile(string file_name) => Owner(file_name)?.ExistFile(file_name) ?? false;

    [ScriptVisible("The published version of a file (0 when unknown).")]
    public int GetFileVersion(string file_name) => Owner(file_name)?.GetFileVersion(file_name) ?? 0;

    [ScriptVisible("Whether a bundle is one of the version files.")]
    public bool IsVersionFile(string abName)
    {
        string f = Util.GetAssetsBundlePath(abName);
        return IsRemoteFile(GetOrrinBundlePath(f)) || IsRemoteFile(GetOrrinAssetsPath(f));
    }

    [ScriptVisible("The published path of a bundle file.")]
    public string GetOrrinBundlePath(string name) => m_orrin_bundle_path + name;

    [ScriptVisible("The published path of an asset file.")]
    public string GetOrrinAssetsPath(string name) => m_orrin_assets_path + name;

    public bool RepalceInfoFromRemote(string pack_name, string file_name, string? file_md5) =>
        PackByName(pack_name)?.RepalceInfoFromRemote(file_name, file_md5) ?? false;

    public bool RepalceInfoListFromRemote(string pack_name, IEnumerable<string> names) =>
        PackByName(pack_name)?.RepalceInfoListFromRemote(names) ?? false;

    /// <summary>Runs the named pack's listing of files not yet downloaded and waits for it.</summary>
    public IEnumerator CheckUpdateFileList(string pack_name, Action<uint, int, string[]?> func, int frame_check_count, IDisposable? release = null)
    {
        var pack = PackByName(pack_name);
        if (pack == null)
        {
            release?.Dispose();
            yield break;
        }
        yield return pack.GetUpdateFileList(func, frame_check_count, release);
    }

    public void OpenGameVersion()
    {
        foreach (var p in m_pack_list) p.OpenGameVersion();
        Util.Log("OpenGameVersion Succeed");
    }

    public void CloseGameDataBase(bool ignore_bundle)
    {
        RecordVerifiedFiles();
        foreach (var p in m_pack_list)
            if (!ignore_bundle || p.GetPackName() != "orrinbundle") p.CloseGameDataBase();
    }

    public void Close() => CloseGameDataBase(false);

    public void UnCompressFileCache(string path) => m_uncompress_res.Add(path);

    /// <summary>Fetches the custom update background once; a failure leaves the built-in one.</summary>
    public IEnumerator DownloadCustomUpdateBg(string file)
    {
        Util.Log("DownloadCustomUpdateBg:" + file);
        var req = WebRequest.Get(AppConst.CdnUrl + file);
        req.timeout = AppConst.UpdateFileTimeout;
        yield return req.SendWebRequest();
        byte[]? body = req.isNetworkError || req.isHttpError ? null : req.data;
        req.Dispose();
        if (body is not { Length: > 0 }) yield break;
        string path = Util.DataPath + "/phone/update.jpg";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            AtomicFile.WriteAllBytes(path, body);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("custom update background not saved: " + e.Message);
            yield break;
        }
        AppFacade.Instance.SendMessageCommand(NotiConst.DOWNLOAD_CUSTOM_BG, path);
        Config.WriteCustomBg(file);
    }

    public void SetUpdateApkState(bool state) => m_update_apk_state = state;

    [ScriptVisible("Whether a new application package is being installed.")]
    public bool UpdateApkState() => m_update_apk_state;
}
