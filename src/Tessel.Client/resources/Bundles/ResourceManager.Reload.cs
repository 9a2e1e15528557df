using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel;

/// <summary>The development half of the loader: a bundle file rebuilt while the game runs is taken in place.</summary>
public sealed partial class ResourceManager
{
    /// <summary>What <see cref="ReloadBundle"/> did.</summary>
    public readonly record struct BundleReload(bool WasLoaded, AssetBundle.ReloadResult Assets, string? Error);

    /// <summary>
    /// Takes the current file of a loaded bundle (<paramref name="abName"/> as a script names it, "screen"):
    /// the assets already loaded from it take the new content in place, so pictures on screen change and templates
    /// made from now on are the new ones. A bundle that is not loaded needs nothing: its next load reads the new file.
    /// A file that cannot be opened leaves the loaded bundle as it was.
    /// </summary>
    public BundleReload ReloadBundle(string abName)
    {
        string n = GetRealAssetPath(abName);
        if (!m_LoadedAssetBundles.TryGetValue(n, out var info) || info.m_AssetBundle.assetBundle is not { IsUnloaded: false } bundle)
            return new BundleReload(false, default, null);
        string? path = GetLocalResPath(n);
        if (path == null || !File.Exists(path)) return new BundleReload(true, default, "no file " + (path ?? n));
        BundleFile file;
        try { file = BundleFile.Open(path); }
        catch (Exception e) when (e is IOException or BundleFormatException or UnauthorizedAccessException)
        {
            return new BundleReload(true, default, e.Message);
        }
        return new BundleReload(true, bundle.Reload(file), null);
    }

    /// <summary>Reads the bundle manifest again (a rebuild changed which bundles depend on which).</summary>
    public void ReloadManifest()
    {
        var before = m_AssetBundleManifest;
        m_AssetBundleManifest = null;
        LoadManifest();
        m_AssetBundleManifest ??= before;
        m_Dependencies.Clear();
    }
}
