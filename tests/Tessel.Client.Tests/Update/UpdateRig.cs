using System.Collections.Concurrent;
using System.IO.Compression;
using Tessel.Client.Tests.BootStates;
using Tessel.Client.Tests.Config;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Update;

/// <summary>
/// Publishes content the way a release does: per pack a version file of its files, the version list with their
/// digests, and the files at their published names (the configuration pack compressed), served by the real content
/// server on its main and backup ports.
/// </summary>
public sealed class Publisher
{
    public static readonly string[] Packs = { "ldata", "client", "orrinres", "orrinbundle" };
    public readonly string Root;
    /// <summary>Published name to its content as installed, with its version.</summary>
    public readonly Dictionary<string, (byte[] Content, int Version)> Files = new(StringComparer.Ordinal);
    public string ScriptsVersion = "1.0.1";

    public Publisher(string root) => Root = root;

    public static string PackOf(string name) => name switch
    {
        _ when name.StartsWith("/ldata/", StringComparison.Ordinal) => "ldata",
        _ when name.StartsWith("/client/", StringComparison.Ordinal) => "client",
        _ when name.StartsWith("/win/orrinres/", StringComparison.Ordinal) => "orrinres",
        _ => "orrinbundle",
    };

    /// <summary>Where the client installs a published name, below the data folder.</summary>
    public static string LocalName(string name) =>
        name.Replace("/win/orrinres", "", StringComparison.Ordinal).Replace("/win/orrinbundle", "", StringComparison.Ordinal).TrimStart('/');

    public static string ServedName(string name) => PackOf(name) == "client" ? "pack" + name + ".pz" : name.TrimStart('/');

    public void Add(string name, byte[] content, int version = 1) => Files[name] = (content, version);

    public void AddRandom(string prefix, int count, int size, int seed)
    {
        var rnd = new Random(seed);
        for (int i = 0; i < count; i++)
        {
            var b = new byte[size];
            rnd.NextBytes(b);
            Add(prefix + "f" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bin", b);
        }
    }

    public byte[] Served(string name) => PackOf(name) == "client" ? Zlib(Files[name].Content) : Files[name].Content;

    public void Write()
    {
        var list = new VersionList { ScriptsVersion = ScriptsVersion };
        foreach (var pack in Packs)
        {
            var entries = new List<DbFileInfo>();
            foreach (var (name, (content, version)) in Files.Where(f => PackOf(f.Key) == pack).OrderBy(f => f.Key, StringComparer.Ordinal))
            {
                byte[] served = Served(name);
                Put(ServedName(name), served);
                entries.Add(new DbFileInfo
                {
                    hash_info = DataEncrypt.GetPathHashInfo(name),
                    file_name = name,
                    version = version,
                    file_md5 = Md5Helper.Md5Buffer(served)[..8],
                    data_len = content.Length,
                    unzip_len = content.Length,
                });
            }
            byte[] vf = PackVersionFile.Write(entries);
            Put("patchs/" + pack + ".tolvn", vf);
            list.Packs.Add(new VersionList.Pack(pack, Md5Helper.Md5Buffer(vf)));
        }
        Put("patchs/version.xml", list.Write());
    }

    public void Put(string relative, byte[] bytes)
    {
        string p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    public static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }
}

/// <summary>
/// The update manager on its own against the content server: a configuration with the demo's pack layout, a data
/// folder, an empty package folder, and a driver that steps the manager once per frame as the boot state does.
/// </summary>
public sealed class UpdateRig : IAsyncLifetime
{
    public readonly string Root = Directory.CreateTempSubdirectory("tessel-update").FullName;
    public string Served => Path.Combine(Root, "served");
    public string Data => Path.Combine(Root, "data");
    public string Package => Path.Combine(Root, "package");
    public ContentServer Server = null!;
    public Publisher Content = null!;
    public HeadlessHost Host = null!;
    public readonly ConcurrentQueue<string> Reports = new();
    public readonly ConcurrentQueue<string> Errors = new();
    /// <summary>Exceptions caught and logged anywhere in the client while the rig ran.</summary>
    public readonly ConcurrentQueue<string> Exceptions = new();
    public MessageRecorder Messages = null!;
    public ResUpdateManager M = null!;
    /// <summary>The download history the update adds to (none is kept yet; the rig writes additions down).</summary>
    public readonly TestHistory History = new();
    public float LastProgress;
    private Tessel.Engine.Log.Handler _onLog = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Served);
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Package);
        Content = new Publisher(Served);
        Server = await ContentServer.StartAsync(Served);
        _onLog = (text, _, type) =>
        {
            if (type is LogType.Error or LogType.Exception) Errors.Enqueue(text);
            if (type == LogType.Exception) Exceptions.Enqueue(text);
        };
        Tessel.Engine.Log.MessageReceived += _onLog;
        Fresh();
    }

    /// <summary>A new client process over the same files: fresh switches, configuration and manager.</summary>
    public void Fresh(NetworkReachability net = NetworkReachability.ReachableViaLocalAreaNetwork, Action<GameConfig>? configure = null)
    {
        Host?.Quit();
        ResRequest.Shutdown();
        ClientScene.ResetProcessState();
        AppConst.ResetToDefaults();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.UpdateFileTimeout = 1;
        AppConst.CdnUrl = Server.MainUrl;
        Application.Settings = new PlatformSettings
        {
            Platform = RuntimePlatform.LinuxPlayer,
            PersistentDataPath = Data,
            PackagePath = Package,
            DataPath = Root,
            Reachability = net,
        };
        Util.DataPathOverride = Data;
        Util.ResetPathCache();
        new ClientComposition { ErrorReports = new RecordedReports(Reports.Enqueue), DownloadHistory = History }.Wire();
        var cfg = new GameConfig();
        cfg.Init();
        foreach (var (k, v) in new Dictionary<string, string>
        {
            ["DataVersion"] = "1", ["PackName"] = string.Join(",", Publisher.Packs), ["PatchFileName"] = "patchs/",
            ["MainKxdb"] = ".kxdb", ["HeadTolvn"] = ".tolvn", ["Md5FileName"] = "patchs/version.xml",
            ["OrrinResPath"] = "/win/orrinres", ["OrrinBundle"] = "/win/orrinbundle", ["pack"] = "pack", ["pzconfig"] = ".pz",
            ["ResUrl"] = Server.MainUrl, ["BackUpUrl"] = Server.BackupUrl, ["UpdateTipsStart"] = "Update of ", ["UpdateTipsEnd"] = "?",
        }) cfg.SetValue(k, v);
        configure?.Invoke(cfg);
        Host = new HeadlessHost { FrameDelta = 1f / 60 };
        Messages = new GameObject("recorder").AddComponent<MessageRecorder>();
        Controller.Instance.RegisterViewCommand(Messages, NotiConst.BootScreenMessages);
        M = new ResUpdateManager(History);
        LastProgress = 0;
    }

    public bool Until(Func<bool> cond, double seconds = 15) => Host.StepUntilReal(cond, TimeSpan.FromSeconds(seconds));

    /// <summary>Fetches the version list and prepares the packs, as the two boot states do, up to the file comparison.</summary>
    public void Prepare()
    {
        M.DownLoadVersionFile();
        Assert.True(Until(M.VersionFileLoad), "version list not handled");
        var driver = new GameObject("driver").AddComponent<UpdateDriver>();
        driver.Rig = this;
        driver.StartCoroutine(M.CheckVersionFile());
    }

    /// <summary>Prepares and steps until the manager completes (or the condition holds).</summary>
    public bool Run(Func<bool>? until = null, double seconds = 20)
    {
        Prepare();
        return Until(until ?? (() => M.IsFinish), seconds);
    }

    public List<ContentRequest> FileRequests() =>
        Server.Requests.Where(r => !r.Path.StartsWith("/patchs/", StringComparison.Ordinal)).ToList();

    public string Installed(string name) => Path.Combine(Data, Publisher.LocalName(name));

    /// <summary>Every published file is installed with exactly its content.</summary>
    public void AssertAllInstalled()
    {
        foreach (var (name, (content, _)) in Content.Files)
        {
            string p = Installed(name);
            Assert.True(File.Exists(p), "not installed: " + name);
            Assert.True(File.ReadAllBytes(p).AsSpan().SequenceEqual(content), "wrong content: " + name);
        }
    }

    public IEnumerable<string> Bodies(string name) => Messages.Messages.Where(m => m.Name == name).Select(m => m.Body);

    public async Task DisposeAsync()
    {
        Tessel.Engine.Log.MessageReceived -= _onLog;
        Host?.Quit();
        M?.Close();
        ResRequest.Shutdown();
        AppFacade.ResetForTests();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        ResUpdateManager.Instance = null;
        AppInstallRequests.Clear();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        Application.Settings = new PlatformSettings();
        World.Reset();
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Steps the manager once per frame, as the resource-update state does, and keeps its last answer.</summary>
public sealed class UpdateDriver : Component
{
    public UpdateRig Rig = null!;

    protected override void Update() => Rig.LastProgress = Rig.M.Update();
}
