using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Lua;

namespace Tessel;

/// <summary>How an outside file is treated; the caller says, the operation's name does not.</summary>
[ScriptVisible("How an outside file is loaded: UI a sprite, TILE a point-filtered texture, BYTE its bytes, AUDIO_CLIP a sound, ASSETS_BUNDLE its path.")]
public enum OutSideFileType { None = 1, UI = 2, TILE = 3, BYTE = 4, OBJ = 5, AUDIO_CLIP = 6, ASSETS_BUNDLE = 7 }

/// <summary>A loaded outside file: the engine object made from it, or its bytes.</summary>
public sealed class LoadObjectInfo
{
    /// <summary>A sprite, a texture or an audio clip.</summary>
    public object? sp;
    public string res_name = "";
    public byte[]? @byte;
}

/// <summary>
/// Loose files outside the bundles, from the data folder: pictures as sprites (<see cref="OutSideFileType.UI"/>) or
/// point-filtered textures (<see cref="OutSideFileType.TILE"/>), raw bytes, audio clips, and bundle files the caller
/// opens itself. In update mode a file that is published but missing or outdated is fetched first by the
/// background downloader. Requests for one path share one load; loaded pictures, clips and bytes are kept with a
/// use count that <see cref="DestoryAsset"/> lowers.
/// </summary>
/// <remarks>
/// Names are relative to the data folder (a leading "/" is allowed); one that would leave it is refused. Every
/// request is answered once: with the object, or with nothing when the file is missing, unpublished, not what its
/// type needs, or refused. Files are read and decoded off the main thread.
/// </remarks>
[ScriptVisible("Loose pictures, bytes, sounds and bundle files from the data folder, fetched first when published and missing or outdated.")]
public sealed class OutsideResourceManager : Manager
{
    /// <summary>One request of a path: the callbacks to answer.</summary>
    public sealed class LoadAssetRequest
    {
        public string asset_path = "";
        public LuaFunction? luaFunc;
        public Action<object?>? sharpFunc;
        public Action<string>? abFunc;
    }

    public Dictionary<string, LoadObjectInfo> m_CacheLoadedAssets = new(StringComparer.Ordinal);
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    public Dictionary<string, OutSideFileType> m_OutSideFileType = new(StringComparer.Ordinal);
    public Dictionary<string, int> m_ResUseCount = new(StringComparer.Ordinal);
    /// <summary>Paths whose download ended, loaded on the next frame. Guarded by their own lock.</summary>
    public List<string> loaded_file_paths = new();
    public List<string> delay_loaded_file_paths = new();
    public bool is_in_update;

    /// <summary>Seconds of a bundle file's download, and of any other file's.</summary>
    public const int BundleTimeout = 30000, FileTimeout = 10000;

    /// <summary>How sound files become clips.</summary>
    public IAudioClipFiles AudioClips { get; set; } = new EngineAudioClipFiles();

    private readonly object _loadedGate = new();

    private ResourceManager? Loader => Cached<ResourceManager>(ManagerName.Resource);
    private DownLoadResManager? Downloader => Cached<DownLoadResManager>(ManagerName.DownLoadRes);

    // ---- requests ----

    [ScriptVisible("Loads a picture (UI: a sprite, TILE: a point-filtered texture); func gets it, or nothing.")]
    public void LoadTexture(string asset_path, LuaFunction? func, OutSideFileType fileType) =>
        LoadAsset(asset_path, func, null, null, fileType, AssetsLoadLevel.HIGHT);

    public void LoadTexture(string asset_path, Action<object?>? func, OutSideFileType fileType) =>
        LoadAsset(asset_path, null, func, null, fileType, AssetsLoadLevel.HIGHT);

    [ScriptVisible("Loads a file's bytes (BYTE); func gets them, or nothing.")]
    public void LoadTextAsset(string asset_path, LuaFunction? func, OutSideFileType fileType) =>
        LoadAsset(asset_path, func, null, null, fileType, AssetsLoadLevel.HIGHT);

    [ScriptVisible("Loads a sound file (AUDIO_CLIP); func gets the clip, or nil.")]
    public void LoadAudioClip(string asset_path, Action<object?>? func, OutSideFileType fileType) =>
        LoadAsset(asset_path, null, func, null, fileType, AssetsLoadLevel.HIGHT);

    [ScriptVisible("Makes a bundle file current (ASSETS_BUNDLE); func gets its local path.")]
    public void LoadAssetsBundle(string asset_path, Action<string>? func, OutSideFileType fileType, AssetsLoadLevel level) =>
        LoadAsset(asset_path, null, null, func, fileType, level);

    /// <summary>Uses of a path not yet released (0 when none).</summary>
    [ScriptVisible("Uses of a loaded file not yet released.")]
    public int UseCount(string asset_path) =>
        TryPaths(asset_path, OutSideFileType.None, out var p) && m_ResUseCount.TryGetValue(p.Local, out int n) ? n : 0;

    private readonly record struct Paths(string Local, string Published, string Url);

    /// <summary>
    /// The local file, the published name and the address of a name. False when the name would lead out of its
    /// folder (scripts and downloaded data give these names).
    /// </summary>
    private bool TryPaths(string asset_path, OutSideFileType type, out Paths paths)
    {
        paths = default;
        string name = (asset_path ?? "").Replace('\\', '/');
        string rel = name.TrimStart('/');
        string root, published;
        if (!AppConst.DebugMode)
        {
            root = Util.DataPath;
            published = Loader?.Catalog?.GetOrrinBundlePath(rel) ?? "/" + rel;
        }
        else
        {
            root = name.Contains("scene/map", StringComparison.Ordinal) ? AppConst.AppDataPath : AppConst.AppDataPath.Replace("code/u3d", "code/cdn/", StringComparison.Ordinal);
            published = name;
        }
        if (rel.Length == 0 || rel.EndsWith('/') || !SafePath.TryJoin(root, rel, out string local)) return false;
        string server = type == OutSideFileType.ASSETS_BUNDLE ? published.TrimStart('/') : rel;
        paths = new Paths(local, published, AppConst.CdnUrl + server);
        return true;
    }

    /// <summary>The common entry of every load.</summary>
    public void LoadAsset(string asset_path, LuaFunction? luaFunc, Action<object?>? sharpFunc, Action<string>? abFunc, OutSideFileType fileType, AssetsLoadLevel level)
    {
        var request = new LoadAssetRequest { asset_path = asset_path ?? "", luaFunc = luaFunc, sharpFunc = sharpFunc, abFunc = abFunc };
        if (!TryPaths(asset_path ?? "", fileType, out var p))
        {
            string msg = "outside resource refused, its name leaves the data folder: " + asset_path;
            Log.Error(msg);
            Seams.ErrorReports.Send(msg);
            AnswerNothing(request);
            return;
        }
        string local = p.Local;
        m_ResUseCount[local] = m_ResUseCount.GetValueOrDefault(local) + 1;

        if (m_CacheLoadedAssets.TryGetValue(local, out var cached))
        {
            Answer(request, cached);
            return;
        }
        if (m_LoadRequests.TryGetValue(local, out var pending))
        {
            pending.Add(request);
            return;
        }
        m_LoadRequests[local] = [request];
        m_OutSideFileType[local] = fileType;

        if (AppConst.UpdateMode && fileType != OutSideFileType.BYTE)
        {
            var catalog = Loader?.Catalog;
            if (fileType == OutSideFileType.ASSETS_BUNDLE)
            {
                Fetch(p.Url, local, level, BundleTimeout, catalog?.GetFileMd5(p.Published));
                return;
            }
            if (File.Exists(OnDisk(local)) && catalog?.FileNeedUpdate(p.Published, true) != true)
            {
                OnLoadAsset(local);
                return;
            }
            if (catalog?.GetFileMd5(p.Published) is { } md5)
            {
                int version = catalog.GetFileVersion(p.Published);
                string url = p.Url + "?v=" + version.ToString(CultureInfo.InvariantCulture);
                if (AppConst.OpenDownloadLog) Util.Log(string.Format(CultureInfo.InvariantCulture, "out res start download, res path:{0},", url));
                Fetch(url, local, level, FileTimeout, md5);
                return;
            }
            Fail(local);
            return;
        }
        if (File.Exists(OnDisk(local))) OnLoadAsset(local);
        else Fail(local);
    }

    // Files are saved under the bundle name rule when one is configured, so they are looked for under it too.
    private static string OnDisk(string local) => string.IsNullOrEmpty(AppConst.UseAssetBundlePre) ? local : Util.GetPreAssetBundle(local);

    private void Fetch(string url, string local, AssetsLoadLevel level, int timeout, string? md5)
    {
        var downloader = Downloader;
        if (downloader == null)
        {
            Log.Error("outside resource not fetched, no background downloader: " + url);
            Fail(local);
            return;
        }
        try { Directory.CreateDirectory(Path.GetDirectoryName(local)!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning("outside resource folder not made: " + e.Message); }
        downloader.AddEvent(new DownloadInfo
        {
            type = (uint)level,
            server_asset_path = url,
            local_asset_path = local,
            outtime = timeout,
            file_md5 = md5 ?? "",
            sharpCallback = OnThreadCompleted,
        });
    }

    /// <summary>A download ended (however it ended): the path is loaded on the next frame.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evParam is not DownloadInfo job) return;
        lock (_loadedGate) (is_in_update ? delay_loaded_file_paths : loaded_file_paths).Add(job.local_asset_path);
    }

    protected override void Update()
    {
        is_in_update = true;
        try { LoadArrived(loaded_file_paths); }
        finally { is_in_update = false; }
        LoadArrived(delay_loaded_file_paths);
    }

    private void LoadArrived(List<string> list)
    {
        string[] paths;
        lock (_loadedGate)
        {
            if (list.Count == 0) return;
            paths = list.ToArray();
            list.Clear();
        }
        foreach (var p in paths) OnLoadAsset(p);
    }

    // ---- loading ----

    /// <summary>Loads a pending path by its remembered type and answers its requests.</summary>
    private void OnLoadAsset(string local)
    {
        if (!m_OutSideFileType.TryGetValue(local, out var type)) return;
        if (type == OutSideFileType.ASSETS_BUNDLE)
        {
            var requests = TakePending(local);
            foreach (var r in requests)
            {
                try { r.abFunc?.Invoke(local); }
                catch (Exception e) { Log.Exception(e, "outside bundle callback failed"); }
            }
            // Nothing is kept for a bundle file: the caller opens and releases it.
            m_ResUseCount.Remove(local);
            return;
        }
        StartCoroutine(ReadAndAnswer(local, type));
    }

    private IEnumerator ReadAndAnswer(string local, OutSideFileType type)
    {
        string file = OnDisk(local);
        string name = Path.GetFileNameWithoutExtension(local);
        var clips = AudioClips;
        var read = Task.Run(() => Read(file, name, type, clips));
        yield return new WaitUntil(() => read.IsCompleted);
        LoadObjectInfo? info = read.IsCompletedSuccessfully ? read.Result : null;
        if (read.Exception != null) Log.Exception(read.Exception.GetBaseException(), "outside resource not read: " + local);
        if (info == null)
        {
            Log.Warning("outside resource gives nothing as " + type + ": " + local);
            Fail(local);
            yield break;
        }
        info.res_name = local;
        if (info.sp is Texture2D texture && type == OutSideFileType.UI)
            info.sp = new Sprite { name = texture.name, texture = texture, rect = new Rect(0, 0, texture.width, texture.height), pivotX = 0.5f, pivotY = 0.5f };
        m_CacheLoadedAssets[local] = info;
        foreach (var r in TakePending(local)) Answer(r, info);
    }

    /// <summary>Reads and decodes a file on a pool thread; null when it is missing or not what the type needs.</summary>
    private static LoadObjectInfo? Read(string file, string name, OutSideFileType type, IAudioClipFiles clips)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        if (bytes.Length == 0) return null;
        switch (type)
        {
            case OutSideFileType.UI:
            case OutSideFileType.TILE:
                var texture = Texture2D.Decode(bytes);
                if (texture == null) return null;
                texture.name = name;
                if (type == OutSideFileType.TILE) texture.filterMode = FilterMode.Point;
                return new LoadObjectInfo { sp = texture };
            case OutSideFileType.BYTE:
                return new LoadObjectInfo { @byte = bytes };
            case OutSideFileType.AUDIO_CLIP:
                return clips.Load(name, bytes) is { } clip ? new LoadObjectInfo { sp = clip } : null;
            default:
                // No object is made for the other types.
                return null;
        }
    }

    private List<LoadAssetRequest> TakePending(string local)
    {
        m_OutSideFileType.Remove(local);
        if (!m_LoadRequests.Remove(local, out var list)) return [];
        return list;
    }

    /// <summary>The path gives nothing: every request is answered with nothing and nothing is counted for it.</summary>
    private void Fail(string local)
    {
        Util.Log("not exist file:" + local);
        m_ResUseCount.Remove(local);
        foreach (var r in TakePending(local)) AnswerNothing(r);
    }

    /// <summary>Hands the object (the bytes for a byte file) to the request's callbacks, then releases the script callback.</summary>
    private static void Answer(LoadAssetRequest r, LoadObjectInfo? info)
    {
        object? value = info?.sp ?? info?.@byte;
        if (value == null)
        {
            AnswerNothing(r);
            return;
        }
        try { r.sharpFunc?.Invoke(value); }
        catch (Exception e) { Log.Exception(e, "outside resource callback failed"); }
        CallScript(r.luaFunc, value);
    }

    private static void AnswerNothing(LoadAssetRequest r)
    {
        try { r.sharpFunc?.Invoke(null); }
        catch (Exception e) { Log.Exception(e, "outside resource callback failed"); }
        CallScript(r.luaFunc, null);
    }

    private static void CallScript(LuaFunction? func, object? value)
    {
        if (func == null) return;
        try
        {
            if (!func.IsDisposed)
            {
                if (value == null) func.Call();
                else func.Call(value);
            }
        }
        catch (Exception e) { Seams.Scripts.RaiseError(e.Message); }
        finally { func.Dispose(); }
    }

    // ---- releasing ----

    /// <summary>
    /// Lowers a loaded path's use count by <paramref name="delete_count"/>; at 0, or at once when
    /// <paramref name="force_delete"/> is set, the object is destroyed (a sprite with its texture) and forgotten.
    /// </summary>
    [ScriptVisible("Releases delete_count uses of a loaded file; with none left (or force_delete) it is destroyed.")]
    public void DestoryAsset(string asset_path, int delete_count, bool force_delete)
    {
        if (!TryPaths(asset_path, OutSideFileType.None, out var p)) return;
        string local = p.Local;
        if (!m_CacheLoadedAssets.TryGetValue(local, out var info) || !m_ResUseCount.TryGetValue(local, out int count)) return;
        count -= delete_count;
        m_ResUseCount[local] = count;
        if (count > 0 && !force_delete) return;
        switch (info.sp)
        {
            case Sprite s: s.texture.Destroy(); break;
            case Texture2D t: t.Destroy(); break;
            case { } clip: AudioClips.Release(clip); break;
        }
        m_CacheLoadedAssets.Remove(local);
        m_ResUseCount.Remove(local);
    }
}
