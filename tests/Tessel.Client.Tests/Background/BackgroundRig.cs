using Tessel.Client.Tests.Config;
using Tessel.Engine;
using Tessel.Lua;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Background;

/// <summary>
/// A client in update mode with the bundle loader, the background downloader and the outside resources registered
/// as the start-up registers them, over a temporary data folder, with a bundle pack whose published list the test
/// writes and a real content server serving it. The downloader's script callback is a real script function that
/// writes down what it hears. <see cref="Restart"/> is a new process over the same folders.
/// </summary>
public sealed class BackgroundRig : IAsyncLifetime
{
    public const string Prefix = "/win/orrinbundle";
    public readonly string Root = Directory.CreateTempSubdirectory("tessel-background").FullName + "/";
    public string Data => Root + "data/";
    public string Cdn => Root + "cdn/";
    public ContentServer Server = null!;
    public HeadlessHost Host = null!;
    public SqliteFilePack Pack = null!;
    public ResourceManager Res = null!;
    public DownLoadResManager Down = null!;
    public OutsideResourceManager Outside = null!;
    /// <summary>What the scripts were told of failures, and what went to the error reports.</summary>
    public readonly List<string> Failures = new(), Reports = new();
    public readonly List<string> Lines = new();
    private readonly Dictionary<string, DbFileInfo> _published = new(StringComparer.Ordinal);
    private LuaState? _lua;
    private readonly Tessel.Engine.Log.Handler _onLine;

    public BackgroundRig() => _onLine = (text, _, _) => { lock (Lines) Lines.Add(text); };

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Cdn);
        Server = await ContentServer.StartAsync(Cdn);
        Tessel.Engine.Log.MessageReceived += _onLine;
        Start();
    }

    public async Task DisposeAsync()
    {
        Stop();
        Tessel.Engine.Log.MessageReceived -= _onLine;
        await Server.DisposeAsync();
        AppConst.ResetToDefaults();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    private void Start()
    {
        ClientScene.ResetProcessState();
        AppConst.ResetToDefaults();
        AppConst.UpdateMode = true;
        AppConst.DebugMode = false;
        AppConst.CdnUrl = Server.MainUrl;
        Util.DataPathOverride = Data;
        Util.ResetPathCache();
        new ClientComposition
        {
            Scripts = new RecordedScriptFailures(s => { lock (Failures) Failures.Add(s); }),
            ErrorReports = new RecordedReports(s => { lock (Reports) Reports.Add(s); }),
        }.Wire();
        Host = new HeadlessHost();
        _ = new GameObject(Facade.HostObjectName);
        var f = AppFacade.Instance;
        f.AddManager<ResourceManager>(ManagerName.Resource);
        f.AddManager<DownLoadResManager>(ManagerName.DownLoadRes);
        f.AddManager<OutsideResourceManager>(ManagerName.OutsideResource);
        Res = f.GetManager<ResourceManager>(ManagerName.Resource)!;
        Down = f.GetManager<DownLoadResManager>(ManagerName.DownLoadRes)!;
        Outside = f.GetManager<OutsideResourceManager>(ManagerName.OutsideResource)!;
        Down.Pacer.FirstPause = 0.05f;
        Down.Pacer.LongestPause = 0.2f;

        Pack = new SqliteFilePack("patchs/orrinbundle.kxdb", "patchs/orrinbundle.tolvn", "orrinbundle", Res.m_download_history);
        Pack.AddIgnoreStr(Prefix + "/");
        var db = new Sqlite3tool();
        Directory.CreateDirectory(Data + "patchs");
        db.OpenOrCreateDb(Data + Pack.m_real_db_file);
        Pack.m_main_sqlite = db;
        foreach (var (k, v) in _published) Pack.m_remote_version[k] = v;
        Res.Catalog = new PackBundleCatalog(Pack, Prefix);

        _lua = new LuaState();
        _lua.DoString("""
            told = {}
            function onDownload(ok, kb) told[#told + 1] = tostring(ok) .. ":" .. tostring(kb) end
            function toldText() return table.concat(told, ",") end
            """);
        Util.SetDownloadFileFunc(_lua.GetFunction("onDownload"));
    }

    private void Stop()
    {
        Host.Quit();
        Pack.CloseGameDataBase();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        _lua?.Dispose();
        _lua = null;
        AppFacade.ResetForTests();
        World.Reset();
    }

    /// <summary>A new process over the same data folder and published list.</summary>
    public void Restart()
    {
        Stop();
        lock (Failures) Failures.Clear();
        lock (Reports) Reports.Clear();
        Start();
    }

    /// <summary>The script state the rig's script functions live in.</summary>
    public LuaState Lua => _lua!;

    /// <summary>What the script function heard: "ok:KiB" per ended transfer, in order.</summary>
    public string Told => _lua!.CallFunction("toldText") is [string s, ..] ? s : "";

    /// <summary>The published name of a bundle (a real asset path).</summary>
    public static string Published(string bundle) => Prefix + "/" + Util.GetAssetsBundlePath(bundle);

    /// <summary>Publishes a file in the bundle pack (version 3) and serves it at <paramref name="served"/> (default: its published name).</summary>
    public void Publish(string published, byte[] bytes, string? served = null, int version = 3)
    {
        var entry = new DbFileInfo
        {
            hash_info = DataEncrypt.GetPathHashInfo(published),
            file_name = published,
            version = version,
            file_md5 = Md5Helper.Md5Buffer(bytes)[..8],
            data_len = bytes.Length,
            unzip_len = bytes.Length,
        };
        _published[published] = entry;
        Pack.m_remote_version[published] = entry;
        string path = Cdn + (served ?? published).TrimStart('/');
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Publishes a bundle file of <paramref name="size"/> random bytes and answers its address and local path.</summary>
    public (string Url, string Local, byte[] Bytes) Bundle(string bundle, int size = 16 * 1024, int seed = 1)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        string published = Published(bundle);
        Publish(published, bytes);
        return (Server.MainUrl + published.TrimStart('/'), Data + Util.GetAssetsBundlePath(bundle), bytes);
    }

    /// <summary>Queues a file as the scripts' <c>Util.DownloadFile</c> does, with its published version (3).</summary>
    public void Queue(string url, string local, int timeout = 5000) =>
        Down.QueueDownload(url + "?v=3", local, (uint)AssetsLoadLevel.LOW, timeout);

    public List<ContentRequest> Hits(string published) => Server.Requests.Where(r => r.Path == published).ToList();

    public bool Until(Func<bool> cond, double seconds = 15) => Host.StepUntilReal(cond, TimeSpan.FromSeconds(seconds));

    /// <summary>Temporary files a download left anywhere in the data folder.</summary>
    public string[] TempFiles() => Directory.GetFiles(Data, "*.tmp", SearchOption.AllDirectories);
}
