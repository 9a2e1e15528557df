using Tessel.Client.Tests.Config;
using Tessel.Engine;

namespace Tessel.Client.Tests.Script;

/// <summary>
/// A fresh client in a headless host with private application and data folders, and every log line it writes.
/// Scripts written before the first frame are where the chosen mode looks for them.
/// </summary>
public sealed class ScriptClient : IDisposable
{
    public HeadlessHost Host { get; }
    public string Root { get; }
    public string AppDir { get; }
    public string DataDir { get; }
    public List<(string Text, LogType Type)> Logs { get; } = new();
    public List<string> Reports { get; } = new();
    private readonly Log.Handler _handler;

    /// <param name="compose">Replaces seams of the composition (the error reports are recorded unless it replaces them).</param>
    public ScriptClient(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool debugMode = true, Action<ScriptClient>? prepare = null,
        Action<ClientComposition>? compose = null)
    {
        ClientScene.ResetProcessState();
        AppConst.ResetToDefaults();
        Root = Path.Combine(Path.GetTempPath(), "tessel-script-" + Guid.NewGuid().ToString("N"));
        AppDir = Path.Combine(Root, "app");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppDir);
        Directory.CreateDirectory(DataDir);
        Application.Settings = new PlatformSettings
        {
            Platform = platform,
            PersistentDataPath = DataDir,
            PackagePath = Path.Combine(Root, "package"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
            DataPath = AppDir,
        };
        Util.DataPathOverride = DataDir;
        Util.ResetPathCache();
        AppConst.DebugMode = debugMode;
        _handler = (c, s, t) => { lock (Logs) Logs.Add((c, t)); };
        Log.MessageReceived += _handler;
        prepare?.Invoke(this);
        Host = new HeadlessHost();
        // A test sees what would be posted.
        var composition = new ClientComposition { ErrorReports = new RecordedReports(r => { lock (Reports) Reports.Add(r); }) };
        compose?.Invoke(composition);
        composition.Build();
        Host.Step();
    }

    /// <summary>The folder file mode reads in debug mode.</summary>
    public string ScriptDir => Path.Combine(AppDir, "Lua");

    public void Script(string name, string text)
    {
        var path = Path.Combine(ScriptDir, name.Replace('/', Path.DirectorySeparatorChar) + ".lua");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    public LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua) ?? throw new InvalidOperationException("no script host");

    public Tessel.Lua.LuaState State => Lua.lua ?? throw new InvalidOperationException("script state closed");

    public NetworkManager Net => AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network) ?? throw new InvalidOperationException("no network manager");

    public GameManager Game => AppFacade.Instance.GetManager<GameManager>(ManagerName.Game) ?? throw new InvalidOperationException("no game manager");

    /// <summary>Runs a chunk and answers its first result.</summary>
    public object? Eval(string chunk) { var r = Lua.DoString(chunk, "test"); return r.Length > 0 ? r[0] : null; }

    public List<(string Text, LogType Type)> LogsSince(int mark) { lock (Logs) return Logs.Skip(mark).ToList(); }

    public int Mark { get { lock (Logs) return Logs.Count; } }

    public void Dispose()
    {
        try { Host.Quit(); } catch { }
        // The log writer outlives the world; it must finish with its file before the folder goes.
        LogHandler.Shutdown();
        Log.MessageReceived -= _handler;
        AppFacade.ResetForTests();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        AppConst.ResetToDefaults();
        Application.Settings = new PlatformSettings();
        try { Directory.Delete(Root, true); } catch { }
    }
}
