namespace Tessel;

/// <summary>
/// What the bundle loader asks of the published content: whether a bundle is published, whether its local file
/// must be fetched, its published version and digest, and recording a fetched file. The update manager's bundle
/// pack answers these; tests and tools may give their own.
/// </summary>
public interface IBundleCatalog
{
    /// <summary>Whether the bundle (a real asset path) is published.</summary>
    bool IsVersionFile(string abName);
    bool FileNeedUpdate(string publishedName, bool need_md5_check);
    /// <summary>The bundle pack's platform prefix + the bundle file name.</summary>
    string GetOrrinBundlePath(string bundleFileName);
    int GetFileVersion(string publishedName);
    /// <summary>The published digest (its leading hexadecimal characters), or null when the file is not published.</summary>
    string? GetFileMd5(string publishedName);
    bool RepalceInfoFromRemote(string packName, string publishedName, string fileMd5);
    /// <summary>Records the published rows of fetched files in the pack's database, in one go.</summary>
    bool RepalceInfoListFromRemote(string packName, IEnumerable<string> publishedNames);
}

/// <summary>The catalog of one pack (the bundle pack "orrinbundle"), by its published list.</summary>
public sealed class PackBundleCatalog(SqliteFilePack pack, string orrinBundlePath) : IBundleCatalog
{
    public SqliteFilePack Pack { get; } = pack;

    public string GetOrrinBundlePath(string bundleFileName) => orrinBundlePath + "/" + bundleFileName;

    public bool IsVersionFile(string abName) => Pack.ExistFile(GetOrrinBundlePath(Util.GetAssetsBundlePath(abName)));

    public bool FileNeedUpdate(string publishedName, bool need_md5_check) => Pack.FileNeedUpdate(publishedName, need_md5_check);

    public int GetFileVersion(string publishedName) => Pack.GetFileVersion(publishedName);

    public string? GetFileMd5(string publishedName) =>
        Pack.m_remote_version.TryGetValue(publishedName, out var e) ? e.file_md5 : null;

    public bool RepalceInfoFromRemote(string packName, string publishedName, string fileMd5) =>
        packName == Pack.GetPackName() && Pack.RepalceInfoFromRemote(publishedName, fileMd5);

    public bool RepalceInfoListFromRemote(string packName, IEnumerable<string> publishedNames) =>
        packName == Pack.GetPackName() && Pack.RepalceInfoListFromRemote(publishedNames);

    /// <summary>
    /// The bundle pack of the installed data, as the update manager lays it out: its database and version file in
    /// the data folder, named by the configuration ("PatchFileName", "MainKxdb", "HeadTolvn", "OrrinBundle").
    /// </summary>
    public static PackBundleCatalog OpenInstalled(string packName = "orrinbundle")
    {
        var cfg = GameConfig.Instance;
        string V(string k, string d) => cfg?.GetValue(k) is { Length: > 0 } v ? v : d;
        string patch = V("PatchFileName", "patchs/");
        string prefix = V("OrrinBundle", "/win/orrinbundle").TrimEnd('/');
        var pack = new SqliteFilePack(patch + packName + V("MainKxdb", ".kxdb"), patch + packName + V("HeadTolvn", ".tolvn"), packName,
            AppFacade.Instance.Service<IDownloadHistory>());
        // Published names carry the platform prefix; the installed file sits at the name without it.
        pack.AddIgnoreStr(prefix + "/");
        // No installed list means nothing is published yet (an empty catalog), not an error.
        if (File.Exists(Util.DataPath + pack.m_remote_version_file)) pack.OpenGameVersion();
        string db = Util.DataPath + pack.m_real_db_file;
        if (File.Exists(db))
        {
            var tool = new Sqlite3tool();
            try
            {
                if (tool.OpenOrCreateDb(db)) pack.m_main_sqlite = tool;
                else tool.Dispose();
            }
            catch (Exception e) when (e is InvalidDataException or Microsoft.Data.Sqlite.SqliteException)
            {
                // Without its database the catalog still answers from the published list.
                Tessel.Engine.Log.Error("bundle pack database not opened: " + e.Message);
                tool.Dispose();
            }
        }
        return new PackBundleCatalog(pack, prefix);
    }
}

/// <summary>The update manager's answers (its bundle pack for digests), as the loader asks them after the boot update.</summary>
public sealed class ResUpdateBundleCatalog(ResUpdateManager manager) : IBundleCatalog
{
    public ResUpdateManager Manager => manager;

    public bool IsVersionFile(string abName)
    {
        string f = Util.GetAssetsBundlePath(abName);
        return manager.IsRemoteFile(GetOrrinBundlePath(f)) || manager.IsRemoteFile(Join(manager.m_orrin_assets_path, f));
    }

    public bool FileNeedUpdate(string publishedName, bool need_md5_check) => manager.FileNeedUpdate(publishedName, need_md5_check);

    // The configured prefixes ("/win/orrinbundle") carry no closing "/" and bundle file names no leading one.
    public string GetOrrinBundlePath(string bundleFileName) => Join(manager.m_orrin_bundle_path, bundleFileName);

    private static string Join(string prefix, string name) =>
        prefix.Length == 0 || prefix.EndsWith('/') || name.StartsWith('/') ? prefix + name : prefix + "/" + name;
    public int GetFileVersion(string publishedName) => manager.GetFileVersion(publishedName);

    public string? GetFileMd5(string publishedName)
    {
        string owner = manager.FindPackNameByFile(publishedName);
        var pack = manager.m_pack_list.FirstOrDefault(p => p.GetPackName() == owner);
        return pack != null && pack.m_remote_version.TryGetValue(publishedName, out var e) ? e.file_md5 : null;
    }

    public bool RepalceInfoFromRemote(string packName, string publishedName, string fileMd5) =>
        manager.RepalceInfoFromRemote(packName, publishedName, fileMd5);

    public bool RepalceInfoListFromRemote(string packName, IEnumerable<string> publishedNames) =>
        manager.RepalceInfoListFromRemote(packName, publishedNames);
}
