using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Lua;

namespace Tessel;

/// <summary>Load priority of a bundle request.</summary>
[ScriptVisible("Priority of an asset load or download.")]
public enum AssetsLoadLevel : uint { LOW = 0, NORMAL = 1, HIGHT = 2 }

/// <summary>An opened bundle with the assets already taken out of it, by requested name.</summary>
public sealed class RealAssetBundle(AssetBundle? assetBundle)
{
    public AssetBundle? assetBundle = assetBundle;
    public Dictionary<string, object?> m_CacheLoadedAssets = new(StringComparer.Ordinal);

    /// <summary>The cached object for the name whatever kind was asked (null included); else a load, cached even when it fails.</summary>
    public object? LoadAssetAsync(string assetName, Type? type)
    {
        if (m_CacheLoadedAssets.TryGetValue(assetName, out var cached)) return cached;
        if (assetBundle == null || assetBundle.IsUnloaded)
        {
            Log.Warning(assetName + "has not loaded");
            return null;
        }
        object? obj = null;
        try { obj = assetBundle.LoadAsset(assetName, type); }
        catch (Exception e) when (e is BundleFormatException or InvalidOperationException or IOException)
        {
            Log.Warning("AssetBundle LoadAsset Error:" + (string.IsNullOrEmpty(e.Message) ? "no msg" : e.Message));
        }
        m_CacheLoadedAssets[assetName] = obj;
        return obj;
    }

    public bool CheckHasLoadedAsset(string name) => m_CacheLoadedAssets.ContainsKey(name);

    public void Unload(bool unloadAllLoadedObjects)
    {
        m_CacheLoadedAssets.Clear();
        assetBundle?.Unload(unloadAllLoadedObjects);
    }
}

public sealed class AssetBundleInfo(RealAssetBundle bundle)
{
    public RealAssetBundle m_AssetBundle = bundle;
    public int m_ReferencedCount;
}

/// <summary>One request for assets of a bundle; with no names and no callbacks it only holds a reference.</summary>
public sealed class LoadAssetRequest
{
    public Type? assetType;
    public string[]? assetNames;
    public LuaFunction? luaFunc;
    public Action<object?[]?>? sharpFunc;
    public AssetsLoadLevel level;
}

public sealed class UpdateLoadAssets(string abName, Type? abType)
{
    public string abName = abName;
    public Type? abType = abType;
}
