using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel.Client.Tests.Bundles;

/// <summary>
/// A bundle loader on a headless world over a temporary data folder: bundles are real files in it, written under
/// the names the client gives them, with a manifest of their dependencies.
/// </summary>
public sealed class LoaderRig : IDisposable
{
    private readonly TestDataFolder _data;
    public string Root => _data.Root;
    public readonly HeadlessHost Host;
    public readonly ResourceManager Res;
    private readonly Dictionary<string, IReadOnlyList<string>> _direct = new(StringComparer.Ordinal);
    public readonly List<string> Lines = new();
    private readonly Tessel.Engine.Log.Handler _onLine;

    public LoaderRig(ClientComposition? client = null)
    {
        _data = new TestDataFolder("tessel-loader", client);
        Host = new HeadlessHost();
        Res = new GameObject("GameManager").AddComponent<ResourceManager>();
        _onLine = (text, _, _) => { lock (Lines) Lines.Add(text); };
        Tessel.Engine.Log.MessageReceived += _onLine;
    }

    public static byte[] Pixels(int w, int h) => Enumerable.Range(0, w * h * 4).Select(i => (byte)i).ToArray();

    /// <summary>The bytes of a bundle with text assets "a" and "b", a texture "pic", and the given dependencies.</summary>
    public static byte[] BundleBytes(string name, params string[] deps)
    {
        var w = new BundleWriter().AddText("a", name + ":a").AddText("b", name + ":b")
            .Add("pic", AssetKind.EncodeTexture(2, 2, Pixels(2, 2)), AssetKind.Texture);
        foreach (var d in deps) w.AddDependency(d);
        return w.ToArray();
    }

    /// <summary>Writes a bundle (a real asset path) into the data folder and records its direct dependencies.</summary>
    public string Bundle(string name, params string[] deps)
    {
        Write(name, BundleBytes(name, deps));
        Depends(name, deps);
        return name;
    }

    public void Depends(string name, params string[] deps)
    {
        _direct[name] = deps;
        Res.SetManifest(AssetBundleManifest.FromDirect(_direct));
    }

    public string PathOf(string name) => Root + Util.GetAssetsBundlePath(name);

    public void Write(string name, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(PathOf(name))!);
        File.WriteAllBytes(PathOf(name), bytes);
    }

    public int Count(string name) => Res.m_LoadedAssetBundles.TryGetValue(name, out var i) ? i.m_ReferencedCount : -1;
    public bool Loaded(string name) => Res.m_LoadedAssetBundles.ContainsKey(name);

    /// <summary>A native request; its answers are collected in order (null for a failure).</summary>
    public List<object?[]?> Ask(string abName, AssetsLoadLevel level = AssetsLoadLevel.NORMAL, params string[] names)
    {
        var got = new List<object?[]?>();
        Res.LoadAsset(abName, names.Length == 0 ? ["a"] : names, typeof(object), r => got.Add(r), null, level);
        return got;
    }

    public void Frames(int n = 30) => Host.Step(n);

    public void Dispose()
    {
        Tessel.Engine.Log.MessageReceived -= _onLine;
        foreach (var info in Res.m_LoadedAssetBundles.Values) info.m_AssetBundle.Unload(true);
        foreach (var b in Res.m_download_www.Values) b.Unload(true);
        Host.Quit();
        _data.Dispose();
    }
}
