using Tessel.Engine;

namespace Tessel.Client.Tests.Media;

/// <summary>
/// The host object with its music channel, the resource manager over a temporary data folder holding a bundle of
/// sounds, and the sound manager, on a headless world whose mix is written to a WAV file.
/// </summary>
public sealed class MediaRig : IDisposable
{
    private readonly TestDataFolder _data;
    public string Root => _data.Root;
    public readonly HeadlessHost Host;
    public readonly GameObject HostObject;
    public readonly ResourceManager Res;
    public readonly List<string> Lines = new();
    public readonly string MixPath;
    private readonly Tessel.Engine.Log.Handler _onLine;

    public const string Bundle = "rdata/sounds.kxrd";

    public MediaRig(ClientComposition? client = null)
    {
        _data = new TestDataFolder("tessel-media", client);
        Host = new HeadlessHost();
        MixPath = Root + "../" + Path.GetFileName(Root.TrimEnd('/')) + "-mix.wav";
        World.Current.Audio.UseDevice(new VirtualAudioDevice(MixPath));
        HostObject = new GameObject(Facade.HostObjectName);
        HostObject.AddComponent<AudioSource>();
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        Res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        _onLine = (text, _, _) => { lock (Lines) Lines.Add(text); };
        Tessel.Engine.Log.MessageReceived += _onLine;
    }

    public static byte[] Tone(double hz, double seconds, int rate = 48000, float amplitude = 0.5f)
    {
        int n = (int)Math.Round(seconds * rate);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return WavFile.Encode(s, 1, rate);
    }

    /// <summary>Writes the sounds bundle: "beep" (0.5 s) and "song" (2 s), stored as the content tool stores them.</summary>
    public void WriteSounds()
    {
        var w = new BundleWriter()
            .Add("beep", AudioKinds.Encode("beep", Tone(880, 0.5)), AssetKind.Audio)
            .Add("song", AudioKinds.Encode("song", Tone(220, 2)), AssetKind.Audio)
            .AddText("notes", "not a sound");
        string path = Root + Util.GetAssetsBundlePath(Bundle);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, w.ToArray());
        Res.SetManifest(AssetBundleManifest.FromDirect(new Dictionary<string, IReadOnlyList<string>> { [Bundle] = [] }));
    }

    public T Add<T>(string name) where T : Component, new()
    {
        AppFacade.Instance.AddManager<T>(name);
        return AppFacade.Instance.GetManager<T>(name)!;
    }

    public bool Logged(string prefix) { lock (Lines) return Lines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal)); }

    /// <summary>Ends the world (which completes the mix file) and reads the left channel.</summary>
    public float[] Mix()
    {
        Host.Quit();
        var bytes = File.ReadAllBytes(MixPath);
        Assert.True(WavFile.TryRead(bytes, out var info));
        var all = WavFile.ReadSamples(bytes, info);
        return Enumerable.Range(0, all.Length / 2).Select(i => all[2 * i]).ToArray();
    }

    public void Dispose()
    {
        Tessel.Engine.Log.MessageReceived -= _onLine;
        foreach (var info in Res.m_LoadedAssetBundles.Values) info.m_AssetBundle.Unload(true);
        Host.Quit();
        _data.Dispose();
        try { File.Delete(MixPath); } catch (IOException) { }
    }
}
