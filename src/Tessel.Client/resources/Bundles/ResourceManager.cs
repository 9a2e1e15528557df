using System.Collections;
using System.Globalization;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// The asset-bundle loader: queues requests by priority, starts one bundle load per frame within a limit, loads
/// a bundle's dependencies first, counts references, hands the assets to the callbacks and unloads bundles that
/// nobody holds. Missing or outdated bundles are fetched on demand first (see the download half of this class).
/// </summary>
[ScriptVisible("Loads assets from asset bundles (downloading missing ones) and releases them.")]
public sealed partial class ResourceManager : Manager
{
    public AssetBundleManifest? m_AssetBundleManifest;
    public Dictionary<string, string[]> m_Dependencies = new(StringComparer.Ordinal);
    public Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = new(StringComparer.Ordinal);
    public Dictionary<string, List<LoadAssetRequest>> m_LoadRequests = new(StringComparer.Ordinal);
    public List<UpdateLoadAssets> m_updateLoadAssetsHight = new(), m_updateLoadAssetsNormal = new(), m_updateLoadAssetsLow = new();
    public List<string> m_update_load_list = new();
    public int m_max_load_ab_count = 6;
    public string? m_single_hight_load_res;
    public HashSet<string> m_has_use_res_list = new(StringComparer.Ordinal);
    public HashSet<string> m_has_check_need_update_list = new(StringComparer.Ordinal);
    public float m_last_check_bundle_time;
    public IAsyncOperation? m_clear_memory_obj;

    /// <summary>
    /// How long a bundle waits for a dependency being loaded elsewhere before it gives up and fails its requests
    /// (seconds of game time). Without a bound one broken dependency would hold its parents and their slots forever.
    /// </summary>
    public float m_dependency_wait_timeout = 30f;

    /// <summary>
    /// What is published; in update mode the loader asks it whether a bundle exists and must be fetched. Until one is
    /// set it is the update's own answers, so the download history has published versions to key by while the boot
    /// update runs (before <see cref="Initialize"/>).
    /// </summary>
    public IBundleCatalog? Catalog
    {
        get
        {
            if (_catalog != null) return _catalog;
            var updates = ResUpdateManager.Instance;
            if (updates == null) return null;
            if (_updateCatalog?.Manager != updates) _updateCatalog = new ResUpdateBundleCatalog(updates);
            return _updateCatalog;
        }
        set => _catalog = value;
    }
    private IBundleCatalog? _catalog;
    private ResUpdateBundleCatalog? _updateCatalog;

    /// <summary>Bundle starts, counted for diagnostics and tests.</summary>
    public int LoadStartCount { get; private set; }

    private const float SweepInterval = 60f;

    // ---- initialisation and control ----

    public void Initialize()
    {
        CollectAllMemory();
        if (AppConst.UpdateMode && Catalog == null)
        {
            try { Catalog = PackBundleCatalog.OpenInstalled(); }
            catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                Log.Error("bundle pack cannot be opened: " + e.Message);
            }
        }
        LoadManifest();
        Log.Info("ResourceManager Initialize Succeed");
    }

    /// <summary>
    /// The manifest bundle is a file named like the package folder: in the data folder once installed, else in the
    /// package folder itself (a development run without extraction).
    /// </summary>
    private void LoadManifest()
    {
        string name = AppConst.StreamingAssets;
        string url = Util.GetRelativePath() + name;
        string path = url.StartsWith("file:///", StringComparison.Ordinal) ? url["file:///".Length..] : url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
        if (!path.StartsWith('/') && url.StartsWith("file:///", StringComparison.Ordinal) && !OperatingSystem.IsWindows()) path = "/" + path;
        foreach (var candidate in new[] { path, Util.DataPath + name, Util.AppContentPath + name })
        {
            if (!File.Exists(candidate)) continue;
            var bundle = AssetBundle.LoadFromFile(candidate, name, out var error);
            if (bundle == null)
            {
                Log.Warning("AssetBundle LoadFromFile Error:" + (error ?? "no msg"));
                continue;
            }
            try { m_AssetBundleManifest = bundle.LoadAsset(AssetKind.ManifestAssetName, typeof(AssetBundleManifest)) as AssetBundleManifest; }
            catch (BundleFormatException e) { Log.Warning("AssetBundle LoadAsset Error:" + e.Message); }
            bundle.Unload(false);
            if (m_AssetBundleManifest != null) return;
        }
        Log.Warning("no bundle manifest found (" + name + "); bundles load without dependencies");
    }

    /// <summary>Sets the manifest directly (tools and tests that build bundles in memory).</summary>
    public void SetManifest(AssetBundleManifest manifest)
    {
        m_AssetBundleManifest = manifest;
        m_Dependencies.Clear();
    }

    [ScriptVisible("Most bundle loads started at once.")]
    public void SetLoadAssetsMaxCount(int count) => m_max_load_ab_count = count;

    [ScriptVisible("Unloads unreferenced bundles now.")]
    public void CollectAllMemory()
    {
        m_clear_memory_obj = new ReleaseUnusedAssets();
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    /// <summary>The engine's release of unreferenced assets: the collection above already did the work, so it is done at once.</summary>
    private sealed class ReleaseUnusedAssets : IAsyncOperation
    {
        public bool isDone => true;
    }

    /// <summary>The key of a bundle: lower case, ".kxrd" added, "rdata/" put in front unless it is a map bundle.</summary>
    [ScriptVisible("The bundle file name the loader uses for a bundle name.")]
    public static string GetRealAssetPath(string abName)
    {
        string n = abName.ToLowerInvariant();
        if (!n.EndsWith(AppConst.ExtName, StringComparison.Ordinal)) n += AppConst.ExtName;
        if (!n.Contains(AppConst.MapAssetsDir, StringComparison.Ordinal)) n = AppConst.NormalAssetsDir + n;
        return n;
    }

    // ---- typed loads ----

    public void LoadPrefab(string abName, string assetName, Action<object?[]?> func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(GameObjectTemplate), func, null, level);
    public void LoadPrefab(string abName, string[] assetNames, Action<object?[]?> func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, assetNames, typeof(GameObjectTemplate), func, null, level);
    [ScriptVisible("Loads scene-object templates; func gets the loaded objects (nothing on failure).")]
    public void LoadPrefab(string abName, string[] assetNames, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, assetNames, typeof(GameObjectTemplate), null, func, level);
    [ScriptVisible("Loads a scene-object template; func gets the loaded objects (nothing on failure).")]
    public void LoadPrefab(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(GameObjectTemplate), null, func, level);
    [ScriptVisible("Loads an asset of any kind; func gets the loaded objects.")]
    public void LoadObject(string abName, string assetName, Action<object?[]?> func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(object), func, null, level);
    [ScriptVisible("Loads a sprite; func gets the loaded objects (nothing on failure).")]
    public void LoadSprite(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(Sprite), null, func, level);
    [ScriptVisible("Loads sprites; func gets the loaded objects.")]
    public void LoadSprites(string abName, string[] assetNames, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, assetNames, typeof(Sprite), null, func, level);
    [ScriptVisible("Loads an audio clip; func gets the loaded objects.")]
    public void LoadSound(string abName, string assetName, Action<object?[]?> func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(AudioClip), func, null, level);
    [ScriptVisible("Loads textures; func gets the loaded objects.")]
    public void LoadTexture(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(Texture2D), null, func, level);
    [ScriptVisible("Loads textures; func gets the loaded objects.")]
    public void LoadTexture(string abName, string[] assetNames, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, assetNames, typeof(Texture2D), null, func, level);
    [ScriptVisible("Loads a font; func gets the loaded objects.")]
    public void LoadFont(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(Tessel.Engine.Font), null, func, level);
    [ScriptVisible("Loads a render texture; func gets the loaded objects.")]
    public void LoadRenderTexture(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(RenderTexture), null, func, level);
    [ScriptVisible("Loads shaders; func gets the loaded objects.")]
    public void LoadShader(string abName, string[] assetNames, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, assetNames, typeof(Shader), null, func, level);
    [ScriptVisible("Loads a text asset; func gets the loaded objects.")]
    public void LoadTextAsset(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(TextAsset), null, func, level);
    [ScriptVisible("Loads a material; func gets the loaded objects.")]
    public void LoadMaterial(string abName, string assetName, LuaFunction? func, AssetsLoadLevel level = AssetsLoadLevel.NORMAL) =>
        LoadAsset(abName, [assetName], typeof(Material), null, func, level);

    // ---- request entry ----

    /// <summary>
    /// The common entry of every typed load. <paramref name="assetNames"/> null with no callbacks holds a reference
    /// only. The native callback gets null and the script callback no arguments when the bundle does not exist.
    /// </summary>
    public void LoadAsset(string abName, string[]? assetNames, Type? type, Action<object?[]?>? sharpFunc, LuaFunction? luaFunc, AssetsLoadLevel level)
    {
        string n = GetRealAssetPath(abName);
        bool exists = AppConst.UpdateMode ? Catalog?.IsVersionFile(n) == true : File.Exists(Util.DataPath + n) || File.Exists(GetLocalResPath(n) ?? "");
        if (!exists)
        {
            CallBack(sharpFunc, luaFunc, null);
            Log.Info("assetsbundle is not exist:" + n);
            return;
        }
        var loaded = GetLoadedAssetBundle(n);
        if (loaded != null && assetNames != null && assetNames.All(a => a != null && loaded.m_AssetBundle.CheckHasLoadedAsset(a)))
        {
            var result = assetNames.Select(a => loaded.m_AssetBundle.m_CacheLoadedAssets[a]).ToArray();
            loaded.m_ReferencedCount++;
            CallBack(sharpFunc, luaFunc, result);
            return;
        }
        var request = new LoadAssetRequest { assetType = type, assetNames = assetNames, luaFunc = luaFunc, sharpFunc = sharpFunc, level = level };
        if (m_LoadRequests.TryGetValue(n, out var pending))
        {
            pending.Add(request);
            return;
        }
        m_LoadRequests[n] = [request];
        QueueFor(level).Add(new UpdateLoadAssets(n, type));
    }

    private List<UpdateLoadAssets> QueueFor(AssetsLoadLevel level) => level switch
    {
        AssetsLoadLevel.LOW => m_updateLoadAssetsLow,
        AssetsLoadLevel.NORMAL => m_updateLoadAssetsNormal,
        _ => m_updateLoadAssetsHight,
    };

    /// <summary>A script callback gets the array as its only argument (or nothing on failure), then is released.</summary>
    private static void CallBack(Action<object?[]?>? sharpFunc, LuaFunction? luaFunc, object?[]? result)
    {
        try { sharpFunc?.Invoke(result); }
        catch (Exception e) { Log.Exception(e); }
        if (luaFunc != null)
        {
            try
            {
                if (!luaFunc.IsDisposed)
                {
                    if (result == null) luaFunc.Call();
                    else luaFunc.Call([result]);
                }
            }
            catch (Exception e) { Seams.Scripts.RaiseError(e.Message); }
            finally { luaFunc.Dispose(); }
        }
    }

    // ---- per-frame step ----

    protected override void Update() => Step();

    /// <summary>The loader's frame: the sweep, at most one load start, the history save.</summary>
    public void Step()
    {
        if (m_clear_memory_obj != null)
        {
            if (!m_clear_memory_obj.isDone) return;
            m_clear_memory_obj = null;
        }
        CheckNoUseAssets();
        StartOneLoad();
        SaveDownloadHistory();
    }

    private void StartOneLoad()
    {
        UpdateLoadAssets? next = null;
        if (m_update_load_list.Count < m_max_load_ab_count)
        {
            var queue = m_updateLoadAssetsHight.Count > 0 ? m_updateLoadAssetsHight
                : m_updateLoadAssetsNormal.Count > 0 ? m_updateLoadAssetsNormal
                : m_updateLoadAssetsLow.Count > 0 ? m_updateLoadAssetsLow : null;
            if (queue == null) return;
            var head = queue[0];
            queue.RemoveAt(0);
            if (m_cur_download_count >= m_max_download_count && AppConst.UpdateMode && CheckUpdateState(head.abName, true))
            {
                queue.Add(head);
                return;
            }
            next = head;
        }
        else if (m_updateLoadAssetsHight.Count > 0 && m_single_hight_load_res == null)
        {
            next = m_updateLoadAssetsHight[0];
            m_updateLoadAssetsHight.RemoveAt(0);
            m_single_hight_load_res = next.abName;
        }
        if (next == null) return;
        m_update_load_list.Add(next.abName);
        LoadStartCount++;
        var loaded = GetLoadedAssetBundle(next.abName);
        if (loaded != null) LoadedCompleteCallback(next.abName, loaded);
        else StartCoroutine(OnLoadAssetBundle(next.abName, next.abType, null));
    }

    // ---- the bundle routine ----

    private object? Wait() =>
        AppConst.LowSystemMode ? new WaitForSeconds(0.1f) : AppConst.LoadResWaitNextFrame ? WaitForEndOfFrame.Instance : null;

    private object? DependencyPoll() =>
        AppConst.LowSystemMode ? new WaitForSeconds(0.03f) : AppConst.LoadResWaitNextFrame ? WaitForEndOfFrame.Instance : null;

    /// <summary>
    /// Takes a bundle object a download left behind. Unless cache mode keeps it (or its bytes wait to be written)
    /// it leaves the table now: the loader owns it from here.
    /// </summary>
    private AssetBundle? TakeDownloaded(string name)
    {
        if (!m_download_www.TryGetValue(name, out var b)) return null;
        if (!m_open_cache_download_mode && !m_download_byte.ContainsKey(name)) m_download_www.Remove(name);
        return b;
    }

    public IEnumerator OnLoadAssetBundle(string abName, Type? type, AssetBundle? given)
    {
        if (AppConst.UpdateMode && given == null)
        {
            if (CheckUpdateState(abName, true))
            {
                yield return m_use_new_doanlod_mode ? RequestDownloadAssets(abName) : DownloadAssets(abName);
                given = TakeDownloaded(abName);
                if (given == null)
                {
                    RemoveWhenDownloadError(abName);
                    yield break;
                }
                if (Wait() is { } w) yield return w;
            }
            else if (m_open_cache_download_mode) given = m_download_www.GetValueOrDefault(abName);
        }

        foreach (var d in GetDependencies(abName))
        {
            if (m_LoadedAssetBundles.TryGetValue(d, out var dInfo))
            {
                dInfo.m_ReferencedCount++;
                continue;
            }
            if (m_LoadRequests.TryGetValue(d, out var dPending))
            {
                dPending.Add(new LoadAssetRequest());
                float start = Time.time;
                while (!m_LoadedAssetBundles.ContainsKey(d))
                {
                    // The dependency's load ended without a bundle (its requests were failed), or it takes too long:
                    // this bundle cannot complete either.
                    if (!m_LoadRequests.ContainsKey(d) || Time.time - start > m_dependency_wait_timeout)
                    {
                        Log.Warning("dependency " + d + " of " + abName + " did not load");
                        RemoveWhenDownloadError(abName);
                        yield break;
                    }
                    yield return DependencyPoll();
                }
                continue;
            }
            m_LoadRequests[d] = [new LoadAssetRequest()];
            AssetBundle? dGiven = null;
            if (AppConst.UpdateMode && CheckUpdateState(d, true))
            {
                yield return m_use_new_doanlod_mode ? RequestDownloadAssets(d) : DownloadAssets(d);
                dGiven = TakeDownloaded(d);
                if (dGiven == null)
                {
                    RemoveWhenDownloadError(d);
                    RemoveWhenDownloadError(abName);
                    yield break;
                }
                if (Wait() is { } w) yield return w;
            }
            else if (AppConst.UpdateMode && m_open_cache_download_mode) dGiven = m_download_www.GetValueOrDefault(d);
            m_update_load_list.Add(d);
            yield return OnLoadAssetBundle(d, type, dGiven);
            if (!m_LoadedAssetBundles.ContainsKey(d))
            {
                RemoveWhenDownloadError(abName);
                yield break;
            }
        }

        var already = GetLoadedAssetBundle(abName);
        if (already != null)
        {
            LoadedCompleteCallback(abName, already);
            m_has_use_res_list.Add(abName);
            yield break;
        }

        var bundle = given;
        if (bundle == null)
        {
            string? path = GetLocalResPath(abName);
            if (path != null && !string.IsNullOrEmpty(AppConst.UseAssetBundlePre)) path = Util.GetPreAssetBundle(path);
            string? error = "no local path";
            if (path != null) bundle = AssetBundle.LoadFromFile(path, abName, out error);
            if (bundle == null)
            {
                Log.Warning("AssetBundle LoadFromFile Error:" + (string.IsNullOrEmpty(error) ? "no msg" : error));
                // A file that does not open will not open on the next frame either: answer the requests now, free
                // the slot, and forget the file so the next request checks (and fetches) it again.
                RemoveWhenDownloadError(abName);
                ClearErrorFile(abName);
                yield break;
            }
            if (AppConst.LowSystemMode) yield return new WaitForSeconds(0.03f);
            else if (AppConst.LoadResWaitNextFrame) yield return WaitForEndOfFrame.Instance;
            if (AppConst.OpenDownloadLog) Log.Info(abName + " loaded");
        }
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
        {
            info = new AssetBundleInfo(new RealAssetBundle(bundle));
            m_LoadedAssetBundles[abName] = info;
        }
        LoadedCompleteCallback(abName, info);
        m_has_use_res_list.Add(abName);
    }

    private string[] GetDependencies(string abName)
    {
        if (m_Dependencies.TryGetValue(abName, out var d)) return d;
        d = m_AssetBundleManifest?.GetAllDependencies(abName) ?? [];
        m_Dependencies[abName] = d;
        return d;
    }

    // ---- completing, checking, releasing ----

    private void LoadedCompleteCallback(string abName, AssetBundleInfo info)
    {
        if (m_single_hight_load_res == abName) m_single_hight_load_res = null;
        if (!m_LoadRequests.TryGetValue(abName, out var list))
        {
            m_update_load_list.Remove(abName);
            return;
        }
        // Callbacks may ask for more assets of this bundle: they see it loaded, with this list still in place.
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            info.m_ReferencedCount++;
            if (r.sharpFunc == null && r.luaFunc == null) continue;
            var names = r.assetNames ?? [];
            var result = new object?[names.Length];
            for (int k = 0; k < names.Length; k++)
            {
                if (string.IsNullOrEmpty(names[k]))
                {
                    Log.Warning("request empty res in abname " + abName);
                    continue;
                }
                result[k] = info.m_AssetBundle.LoadAssetAsync(names[k], r.assetType);
            }
            CallBack(r.sharpFunc, r.luaFunc, result);
        }
        m_LoadRequests.Remove(abName);
        m_update_load_list.Remove(abName);
    }

    /// <summary>The loaded bundle when it and every dependency are loaded, else null.</summary>
    public AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return null;
        if (m_Dependencies.TryGetValue(abName, out var deps))
            foreach (var d in deps)
                if (!m_LoadedAssetBundles.ContainsKey(d)) return null;
        return info;
    }

    public AssetBundle? GetAssetBundle(string abName) => GetLoadedAssetBundle(GetRealAssetPath(abName))?.m_AssetBundle.assetBundle;

    [ScriptVisible("Bundles waiting to load.")]
    public int LoadingResCount() => m_LoadRequests.Count;

    [ScriptVisible("Releases a reference to a bundle (isThorough: unload its objects too).")]
    public void UnloadAssetBundle(string abName, bool isThorough = false, int ref_count = 1)
    {
        string n = GetRealAssetPath(abName);
        if (m_LoadedAssetBundles.TryGetValue(n, out var info))
        {
            info.m_ReferencedCount -= ref_count;
            if (info.m_ReferencedCount <= 0 && !m_LoadRequests.ContainsKey(n)) DeleteAB(n, isThorough);
        }
        else CancelLoadRes(n, null);
    }

    private void DeleteAB(string abName, bool isThorough)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info)) return;
        // Removed first: a dependency shared in a diamond is then released once per holder, never twice for one.
        m_LoadedAssetBundles.Remove(abName);
        if (!m_download_byte.ContainsKey(abName)) info.m_AssetBundle.Unload(isThorough);
        foreach (var d in GetDependencies(abName))
        {
            if (!m_LoadedAssetBundles.TryGetValue(d, out var dInfo)) continue;
            dInfo.m_ReferencedCount--;
            if (dInfo.m_ReferencedCount <= 0 && !m_LoadRequests.ContainsKey(d)) DeleteAB(d, isThorough);
        }
        if (AppConst.OpenDownloadLog) Log.Info(abName + " unloaded");
    }

    /// <summary>Drops requests of a bundle whose load has not started: the one whose name array is that same array, or all.</summary>
    [ScriptVisible("Drops the waiting loads of assets of a bundle.")]
    public void CancelLoadRes(string abName, string[]? assetNames)
    {
        if (!m_LoadRequests.TryGetValue(abName, out var list)) return;
        if (m_update_load_list.Contains(abName)) return;
        if (assetNames != null)
        {
            int i = list.FindIndex(r => ReferenceEquals(r.assetNames, assetNames));
            if (i >= 0) { list[i].luaFunc?.Dispose(); list.RemoveAt(i); }
        }
        else
        {
            foreach (var r in list) r.luaFunc?.Dispose();
            list.Clear();
        }
        if (list.Count > 0) return;
        m_LoadRequests.Remove(abName);
        foreach (var q in new[] { m_updateLoadAssetsLow, m_updateLoadAssetsNormal, m_updateLoadAssetsHight })
        {
            int k = q.FindIndex(u => u.abName == abName);
            if (k >= 0) { q.RemoveAt(k); break; }
        }
    }

    private void CheckNoUseAssets()
    {
        float now = Time.realtimeSinceStartup;
        if (now - m_last_check_bundle_time < SweepInterval) return;
        m_last_check_bundle_time = now;
        SweepUnreferenced();
    }

    /// <summary>Deletes every loaded bundle nobody references (walks a copy: deleting cascades through the table).</summary>
    public void SweepUnreferenced()
    {
        foreach (var (name, info) in m_LoadedAssetBundles.ToArray())
        {
            if (info.m_ReferencedCount > 0 || !m_LoadedAssetBundles.ContainsKey(name) || m_LoadRequests.ContainsKey(name)) continue;
            Log.Info("-------------auto unload assets:" + name);
            DeleteAB(name, true);
        }
    }

    // ---- diagnostics ----

    [ScriptVisible("Calls func with the bundle's dependency names.")]
    public void GetDependResList(string? abName, LuaFunction? func)
    {
        if (string.IsNullOrEmpty(abName) || func == null) return;
        var deps = m_AssetBundleManifest?.GetAllDependencies(GetRealAssetPath(abName));
        try
        {
            if (deps is { Length: > 0 }) func.Call(true, deps);
            else func.Call(false, null);
        }
        finally { func.Dispose(); }
    }

    /// <summary>Six (count, list) pairs: loaded bundles with their counts, pending, loading, queued high, normal and low.</summary>
    public object[] ResourceLog()
    {
        var loaded = m_LoadedAssetBundles.Select(kv => kv.Key + ":" + kv.Value.m_ReferencedCount.ToString(CultureInfo.InvariantCulture)).ToArray();
        var pending = m_LoadRequests.Keys.ToArray();
        var loading = m_update_load_list.ToArray();
        string[] Q(List<UpdateLoadAssets> q) => q.Select(u => u.abName).ToArray();
        var h = Q(m_updateLoadAssetsHight); var nq = Q(m_updateLoadAssetsNormal); var l = Q(m_updateLoadAssetsLow);
        return [loaded.Length, loaded, pending.Length, pending, loading.Length, loading, h.Length, h, nq.Length, nq, l.Length, l];
    }

    [ScriptVisible("Calls load_func with a line per loaded bundle.")]
    public void PrintResourceLog(LuaFunction? load_func)
    {
        if (load_func == null) return;
        try { load_func.Call(ResourceLog()); }
        finally { load_func.Dispose(); }
    }
}
