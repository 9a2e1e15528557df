using System.Collections;
using System.Globalization;
using System.IO.Compression;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// One pack of the update system: its database of installed, verified files and its published list. It works
/// out which files to download, stores and verifies each download, and answers per-file questions.
/// Names given to it are published names (with their pack prefixes), the keys of <see cref="m_remote_version"/>.
/// </summary>
/// <remarks>
/// The published list (<see cref="m_remote_version"/>) is the main thread's alone: it is filled when a version file
/// arrives (answers are handed to the main thread) and read by the update and the loader there. Only the database
/// is shared with the download completion threads, and every use of it takes the database lock.
/// </remarks>
public class SqliteFilePack
{
    /// <summary>One download of a pack version file: answers (true, bytes) or (false, null), on the main thread.</summary>
    public delegate void VersionFileDownload(string url, int timeout, string? save_path, Action<bool, byte[]?> done);

    /// <summary>How pack version files are fetched; the resource download request unless replaced.</summary>
    public VersionFileDownload? DownloadVersionFile { get; set; }

    public string m_real_db_file;
    public string m_remote_version_file;
    public List<string> m_ignore_str = new();
    public string m_pack_name;
    public bool m_zip_state;
    public string m_zip_dir = "";
    public string m_zip_ext = "";
    public bool m_has_sent_version_file_error;
    public bool m_game_no_update;
    public Dictionary<string, DbFileInfo> m_remote_version = new(StringComparer.Ordinal);
    public Sqlite3tool? m_main_sqlite;
    public volatile PackResult m_result = PackResult.None;

    // Downloads of one pack may be verified on several completion threads at once; the database takes one.
    private readonly object _dbGate = new();

    /// <summary>The on-demand download history: files it holds are not listed for the update.</summary>
    public IDownloadHistory History { get; }

    /// <summary>The digest of a pack's version file in the version list (the owning update manager answers it).</summary>
    public Func<string, string> RemoteVersionFileMd5 { get; set; } = _ => "";

    /// <summary>The clock of the cache-passing part of addresses.</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>
    /// When a content server that failed may be asked for the version file again. The update manager gives its
    /// own, so the packs, the version list and the update files pause together; a pack on its own paces itself.
    /// </summary>
    public DownloadPacer Pacer { get; set; } = DownloadPacer.WithoutPlayer();

    public SqliteFilePack(string real_db_file, string remote_version_file, string pack_name, IDownloadHistory history)
    {
        History = history ?? throw new ArgumentNullException(nameof(history));
        m_real_db_file = real_db_file ?? "";
        m_remote_version_file = remote_version_file ?? "";
        m_pack_name = pack_name ?? "";
    }

    public void SetExtInfo(bool zip_state, string zip_dir, string zip_ext)
    {
        m_zip_state = zip_state;
        m_zip_dir = zip_dir ?? "";
        m_zip_ext = zip_ext ?? "";
    }

    public void AddIgnoreStr(string str) => m_ignore_str.Add(str ?? "");

    public void SetGameNoUpdateState(bool state) => m_game_no_update = state;

    public string GetPackName() => m_pack_name;

    public PackResult Result => m_result;

    // ---- names and paths ----

    /// <summary>The published name with every ignore prefix removed (each everywhere, in list order).</summary>
    public string LocalName(string file_name)
    {
        string name = file_name;
        foreach (var prefix in m_ignore_str)
            if (prefix.Length > 0) name = name.Replace(prefix, "", StringComparison.Ordinal);
        return name;
    }

    /// <summary>
    /// Data folder + local name, when that stays inside the data folder. Names come from a downloaded list, and
    /// the path is deleted and written later, so a name that climbs out is refused here.
    /// </summary>
    public bool TryLocalPath(string file_name, out string path)
    {
        string data = Util.DataPath;
        string local = LocalName(file_name);
        path = data + local;
        // A plain relative name (no "..", root, drive or scheme; backslashes count as separators) cannot leave
        // the folder it is appended to, so no file-system call is needed for the thousands of names of a pack.
        string rel = local.TrimStart('/');
        return rel.Length > 0 && !rel.EndsWith('/') && !rel.EndsWith('\\') && SafePath.IsSafeRelative(rel);
    }

    private void RefusePath(string file_name)
    {
        string msg = "pack " + m_pack_name + " refused a published name that leaves the data folder: " + file_name;
        Log.Error(msg);
        Seams.ErrorReports.Send(msg);
    }

    /// <summary>Server address of a pack version file: "patchs" becomes the mobile platform's own folder.</summary>
    public string RemoteVersionFileUrl()
    {
        string url = AppConst.CdnUrl + m_remote_version_file;
        return Application.platform switch
        {
            RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer or RuntimePlatform.IPhonePlayer => url.Replace("patchs", "patchsIos", StringComparison.Ordinal),
            RuntimePlatform.Android => url.Replace("patchs", "patchsAndroid", StringComparison.Ordinal),
            _ => url,
        };
    }

    /// <summary>Download address of a published file: the entry's own version passes caches.</summary>
    public string UpdateUrl(DbFileInfo entry)
    {
        string server = m_zip_dir.Length == 0 && entry.file_name.Length > 0 ? entry.file_name[1..] : entry.file_name;
        return AppConst.CdnUrl + m_zip_dir + server + m_zip_ext + "?v=" + entry.version.ToString(CultureInfo.InvariantCulture);
    }

    // ---- loading the published list ----

    public void InitSqlite(bool update_version, string pack_name)
    {
        string url = RemoteVersionFileUrl();
        string local = Util.DataPath + m_remote_version_file;
        string db = Util.DataPath + m_real_db_file;

        m_main_sqlite?.CloseDb();
        m_main_sqlite = new Sqlite3tool();
        Util.Log("OpenOrCreateDb " + db);
        try
        {
            PackDatabases.OpenOrCreate(m_main_sqlite, db);
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Fail("OpenOrCreateDb failed " + db + ": " + e.Message);
            return;
        }
        Util.Log("OpenOrCreateDb succeed");

        if (!update_version)
        {
            try
            {
                m_remote_version.Clear();
                Sqlite3tool.OpenTolvn(local, ref m_remote_version);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                // Nothing downloads a local list again: the update manager turns this into its error state.
                Fail("OpenTolvn failed " + local + ": " + e.Message);
                return;
            }
            m_result = PackResult.Success;
            Util.Log("OpenTolvn " + local);
            return;
        }

        RequestVersionFile(url + "?v=" + CacheStamps.Stamp(Clock), local, pack_name);
    }

    private void Fail(string msg)
    {
        Log.Error(msg);
        Seams.ErrorReports.Send(msg);
        m_result = PackResult.Faild;
    }

    private void RequestVersionFile(string url, string local, string pack_name)
    {
        Util.Log("download file:" + url);
        var download = DownloadVersionFile ?? DefaultDownload;
        double started = Pacer.Started(url);
        download(url, AppConst.UpdateFileTimeout, AppConst.UseUpdatOriModeReal ? local : null,
            (ok, bytes) => OnVersionFile(ok, bytes, url, local, pack_name, started));
    }

    private void OnVersionFile(bool ok, byte[]? bytes, string url, string local, string pack_name, double started)
    {
        var pacer = Pacer;
        bool diskFull = false;
        if (ok && bytes != null && TryTakeVersionFile(bytes, local, pack_name, out diskFull))
        {
            pacer.Succeeded(url);
            m_result = PackResult.Success;
            Util.Log("OpenTolvn " + local);
            return;
        }
        if (diskFull && pacer.AsksPlayer)
        {
            // The server gave a sound file and the disk could not take it: once the player has made room, the
            // same server is asked again.
            pacer.HoldFor(DownloadHold.DiskFull, started);
            RoutineHost.Start(RequestVersionFileLater(pacer, CacheStamps.WithFreshStamp(url, Clock), local, pack_name));
            return;
        }
        Util.Log("PackResult.Faild");
        pacer.Failed(url, started);
        string next = CacheStamps.WithFreshStamp(Util.GetBackupDownloadPath(url), Clock);
        string msg = string.Format("init sqlite error {0},request again", next);
        Util.Log(msg);
        if (!m_has_sent_version_file_error)
        {
            m_has_sent_version_file_error = true;
            Seams.ErrorReports.Send(msg);
        }
        RoutineHost.Start(RequestVersionFileLater(pacer, next, local, pack_name));
    }

    // The version file is fetched until it comes; a server that refuses at once is given its pause first.
    private IEnumerator RequestVersionFileLater(DownloadPacer pacer, string url, string local, string pack_name)
    {
        yield return new WaitUntil(() => pacer.MayAsk(url));
        RequestVersionFile(CacheStamps.WithFreshStamp(url, Clock), local, pack_name);
    }

    /// <summary>Checks, saves and loads a downloaded pack version file; false sends the pack to the other server.</summary>
    private bool TryTakeVersionFile(byte[] bytes, string local, string pack_name, out bool diskFull)
    {
        diskFull = false;
        try
        {
            if (!AppConst.UseUpdatOriModeReal && File.Exists(local)) File.Delete(local);
            string expected = RemoteVersionFileMd5(pack_name) ?? "";
            string got = Md5Helper.Md5Buffer(bytes);
            if (!AppConst.IgnoreVersionFileMd5 && !string.Equals(got, expected, StringComparison.OrdinalIgnoreCase))
            {
                Log.Error("pack version file " + local + " has the digest " + got + ", the version list names " +
                    (expected.Length > 0 ? expected : "none"));
                return false;
            }
            // A list that cannot be read is as useless as one with the wrong digest (and is not worth keeping).
            var entries = Sqlite3tool.ReadVersionBytes(bytes, local);
            // The file-download technique saved it already; with the memory technique in force as well it did not.
            if (!AppConst.UseUpdatOriModeReal || !File.Exists(local) || !File.ReadAllBytes(local).AsSpan().SequenceEqual(bytes))
                AtomicFile.WriteAllBytes(local, bytes);
            Util.Log("PackResult.Success");
            m_remote_version.Clear();
            if (entries != null) foreach (var e in entries) m_remote_version.Add(e.file_name, e);
            return true;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            diskFull = DiskSpace.IsFull(e);
            Log.Error((diskFull ? "disk full, pack version file not saved " : "pack version file refused ") + local + ": " + e.Message);
            return false;
        }
    }

    private void DefaultDownload(string url, int timeout, string? save_path, Action<bool, byte[]?> done)
    {
        var request = ResRequest.Instance ?? new ResRequest();
        var quest = new MemoryQuest { RelativePath = url, timeout = timeout, save_path = save_path ?? "", needbuffer = save_path != null };
        var pacer = Pacer;
        double started = pacer.Now;
        request.RequestMemoryAsync(quest, (ok, bytes) =>
        {
            // A failed request has asked the other server once more itself: that server failed too.
            if (!ok && quest.RelativePath != url) pacer.Failed(quest.RelativePath, started);
            done(ok, bytes);
        }, force_download_again: true);
    }

    public void OpenGameVersion()
    {
        string local = Util.DataPath + m_remote_version_file;
        m_remote_version.Clear();
        try { Sqlite3tool.OpenTolvn(local, ref m_remote_version); }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            m_remote_version.Clear();
            Log.Error("OpenGameVersion failed " + local + ": " + e.Message);
        }
    }

    public void CloseGameDataBase()
    {
        lock (_dbGate)
        {
            m_main_sqlite?.CloseDb();
            m_main_sqlite = null;
        }
    }

    // ---- comparing the lists ----

    public float CheckUpdateList(List<UpdateInfo> update_infos)
    {
        ArgumentNullException.ThrowIfNull(update_infos);
        var db = m_main_sqlite;
        if (db == null || !db.IsOpen || AppConst.IgnoreUpdateState) return 0;

        List<DbFileInfo> rows;
        lock (_dbGate) rows = db.CacheFileList();
        var gone = new List<DbFileInfo>();
        foreach (var row in rows)
        {
            if (!m_remote_version.TryGetValue(row.file_name, out var entry))
            {
                gone.Add(row);
                continue;
            }
            bool safe = TryLocalPath(entry.file_name, out string path);
            if (row.version == entry.version)
            {
                if (safe && (Util.CheckMd5(path, entry.file_md5, false) || (m_zip_state && Util.AssetBundleExists(path))))
                    m_remote_version.Remove(row.file_name);
                else if (AppConst.OpenDownloadLog)
                    Util.Log(string.Format("res md5 is not new , need updata::{0},{1},", path, entry.file_md5));
            }
            else if (AppConst.OpenDownloadLog)
            {
                Util.Log(string.Format(CultureInfo.InvariantCulture, "res version is not new , need updata::{0},{1},{2},", path, entry.version, row.version));
            }
        }
        lock (_dbGate)
            foreach (var row in gone) db.DeleteFileInfo(row.hash_info);

        float total = 0;
        foreach (var entry in m_remote_version.Values)
        {
            if (!TryLocalPath(entry.file_name, out string path))
            {
                RefusePath(entry.file_name);
                continue;
            }
            var info = new UpdateInfo
            {
                file_path = path,
                http_str = UpdateUrl(entry),
                count = 0,
                file_size = (m_zip_state ? entry.data_len / 10 : entry.data_len) / 1024,
            };
            var published = entry;
            info.func = bytes => StoreAndVerify(published, info.file_path, bytes);
            info.store = bytes => StoreAndCheck(published, info.file_path, bytes, out var row) ? row : null;
            info.pack = this;
            update_infos.Add(info);
            total += info.file_size;
        }
        return total;
    }

    // ---- store and verify ----

    /// <summary>
    /// Writes a downloaded file (inflated first for compressed packs) and records it when its digest is the
    /// published one. Any failure, a corrupt compressed stream included, is a false answer: this runs on
    /// download completion threads, where an exception would end the process.
    /// </summary>
    public bool StoreAndVerify(DbFileInfo entry, string file_path, byte[] bytes)
    {
        try
        {
            if (!StoreAndCheck(entry, file_path, bytes, out var row)) return false;
            RecordVerified(row!);
            return true;
        }
        catch (IOException e) when (DiskSpace.IsFull(e))
        {
            Log.Error("disk full, not stored: " + file_path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The file half of <see cref="StoreAndVerify"/>: writes the file and checks its digest, and answers the row
    /// to record. It touches no database, so it may run on any thread. A full disk is the one failure it throws
    /// (the <see cref="IOException"/>), because the file is not at fault and must not count as damaged.
    /// </summary>
    public bool StoreAndCheck(DbFileInfo entry, string file_path, byte[] bytes, out DbFileInfo? row)
    {
        row = null;
        try
        {
            if (bytes == null) return false;
            string path = file_path;
            if (!string.IsNullOrEmpty(AppConst.UseAssetBundlePre))
            {
                path = Util.GetPreAssetBundle(path);
                if (!CompressHelper.IsInside(Util.DataPath, path))
                {
                    RefusePath(path);
                    return false;
                }
            }
            Pathtool.DeleteToFile(path);
            if (Path.GetExtension(path).Length == 0 && Directory.Exists(path) && !Directory.EnumerateFileSystemEntries(path).Any())
                Directory.Delete(path);

            byte[] content = bytes;
            if (m_zip_state)
            {
                content = Inflate(bytes, entry.data_len)!;
                if (content == null)
                {
                    Log.Error("corrupt compressed download for " + entry.file_name);
                    return false;
                }
            }
            try { CompressHelper.WriteReplacing(path, content); }
            catch (Exception e) when ((e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) && !DiskSpace.IsFull(e))
            {
                Log.Error("Can't create local resource" + path + ": " + e.Message);
                return false;
            }

            string digest = Md5Helper.Md5Buffer(bytes);
            if (!string.Equals(digest[..8], entry.file_md5, StringComparison.Ordinal)) return false;

            row = entry.Clone();
            row.file_md5 = digest;
            return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException && !DiskSpace.IsFull(e))
        {
            Log.Error("store and verify failed for " + entry?.file_name + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The database half of <see cref="StoreAndVerify"/>: records a verified file's row.</summary>
    public void RecordVerified(DbFileInfo row)
    {
        lock (_dbGate)
        {
            if (m_main_sqlite == null || !m_main_sqlite.ReplaceFileInfoToDb(row))
                Log.Error("verified file not recorded in pack " + m_pack_name + ": " + row.file_name);
        }
    }

    /// <summary>
    /// Records several verified files in one transaction: one write to disk for the lot instead of one per file,
    /// which is what lets a frame finish many small files. A row the database refuses keeps the others in: they
    /// are then written one by one.
    /// </summary>
    public void RecordVerified(IReadOnlyList<DbFileInfo> rows)
    {
        if (rows.Count == 0) return;
        lock (_dbGate)
        {
            if (m_main_sqlite != null && m_main_sqlite.ReplaceFileInfoListToDb(rows)) return;
        }
        foreach (var row in rows) RecordVerified(row);
    }

    /// <summary>
    /// The zlib content of a compressed pack file, or null when the stream is corrupt or does not inflate to
    /// exactly the published length (which is that of the inflated file). The length test also catches a stream
    /// cut short, which the inflater itself reports as a normal end.
    /// </summary>
    internal static byte[]? Inflate(byte[] bytes, int published_len)
    {
        if (bytes.Length == 0 || published_len < 0) return null;
        try
        {
            using var input = new MemoryStream(bytes, writable: false);
            using var z = new ZLibStream(input, CompressionMode.Decompress);
            using var output = new MemoryStream(published_len > 0 ? published_len : 4096);
            byte[] chunk = new byte[81920];
            int n;
            while ((n = z.Read(chunk, 0, chunk.Length)) > 0)
            {
                if (output.Length + n > published_len) return null;
                output.Write(chunk, 0, n);
            }
            return output.Length == published_len ? output.ToArray() : null;
        }
        catch (InvalidDataException)
        {
            return null;
        }
    }

    // ---- per-file answers ----

    public bool FileNeedUpdate(string file_name, bool need_md5_check)
    {
        if (m_game_no_update || file_name == null || !m_remote_version.TryGetValue(file_name, out var entry)) return false;
        bool answer;
        if (!TryLocalPath(file_name, out string path))
        {
            RefusePath(file_name);
            answer = false;
        }
        else if (need_md5_check)
        {
            answer = !Util.CheckMd5(path, entry.file_md5, false);
        }
        else if (!Util.AssetBundleExists(path))
        {
            answer = true;
        }
        else
        {
            int installed = 0;
            bool hasRow;
            lock (_dbGate) hasRow = m_main_sqlite != null && m_main_sqlite.QueryFileVersionByHashInfo(file_name, out installed);
            answer = hasRow && installed != entry.version;
        }
        if (AppConst.OpenDownloadLog) Util.Log(file_name + " check update " + (answer ? "True" : "False"));
        return answer;
    }

    public bool ExistFile(string file_name) => file_name != null && m_remote_version.ContainsKey(file_name);

    public int GetFileVersion(string file_name) =>
        file_name != null && m_remote_version.TryGetValue(file_name, out var e) ? e.version : 0;

    public bool RepalceInfoFromRemote(string file_info, string? file_md5)
    {
        if (file_info == null || !m_remote_version.TryGetValue(file_info, out var entry)) return false;
        if (file_md5 != null && (file_md5.Length < 8 || !string.Equals(entry.file_md5, file_md5[..8], StringComparison.Ordinal))) return false;
        lock (_dbGate) return m_main_sqlite != null && m_main_sqlite.ReplaceFileInfoToDb(entry);
    }

    public bool RepalceInfoListFromRemote(IEnumerable<string> names)
    {
        if (names == null) return false;
        var list = new List<DbFileInfo>();
        foreach (var n in names)
            if (n != null && m_remote_version.TryGetValue(n, out var e)) list.Add(e);
        if (list.Count == 0) return false;
        lock (_dbGate) return m_main_sqlite != null && m_main_sqlite.ReplaceFileInfoListToDb(list);
    }

    /// <summary>
    /// Lists the published files not yet in the download history, <paramref name="frame_check_count"/> + 1 per
    /// frame, then calls <paramref name="func"/> with (size in KiB, count, names) and releases it. With the
    /// game update switched off it answers (0, 0) and no names at once.
    /// </summary>
    public IEnumerator GetUpdateFileList(Action<uint, int, string[]?> func, int frame_check_count, IDisposable? release = null)
    {
        try
        {
            if (AppConst.IgnoreGameUpdateState)
            {
                func?.Invoke(0, 0, null);
                yield break;
            }
            uint total = 0;
            var names = new List<string>();
            int counter = 0;
            foreach (var entry in m_remote_version.Values.ToList())
            {
                if (!History.Contains(entry.file_name))
                {
                    total += (uint)Math.Max(0, entry.data_len / 1024);
                    names.Add(entry.file_name);
                }
                counter++;
                if (counter > frame_check_count)
                {
                    counter = 0;
                    yield return WaitForEndOfFrame.Instance;
                }
            }
            func?.Invoke(total, names.Count, names.ToArray());
        }
        finally
        {
            release?.Dispose();
        }
    }
}
