using System.Collections.Concurrent;
using System.Numerics;
using System.Security;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.BootStates;

/// <summary>A real content server on loopback over a temporary tree; every test writes its own documents into it.</summary>
public sealed class BootContentServer : IAsyncLifetime
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tessel-bootcdn-" + Guid.NewGuid().ToString("N"));
    public ContentServer Server = null!;

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Root);
        Server = await ContentServer.StartAsync(Root);
    }

    public async Task DisposeAsync()
    {
        await Server.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public string Main => Server.MainUrl;
    public string Backup => Server.BackupUrl;

    /// <summary>Writes a configuration document at a path of the tree.</summary>
    public void Document(string relative, IDictionary<string, string> entries) => Write(relative, System.Text.Encoding.UTF8.GetBytes(Xml(entries)));

    public void Write(string relative, byte[] bytes)
    {
        string p = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>The requests for one path, in arrival order.</summary>
    public List<ContentRequest> Hits(string path) => Server.Requests.Where(r => r.Path == "/" + path.TrimStart('/')).ToList();

    public static string Xml(IDictionary<string, string> entries) =>
        "<config>" + string.Concat(entries.Select(e => $"<{e.Key}>{SecurityElement.Escape(e.Value)}</{e.Key}>")) + "</config>";
}

/// <summary>
/// A released client (hot update on) booting in a headless host against the content server: its own package and
/// data folders, the real boot screen drawn into a recording so its buttons can be clicked, and a recorder of every
/// boot-screen message. Between boots only the files stay.
/// </summary>
public sealed class BootStatesRig : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("tessel-bootstates").FullName;
    public string PackageDir => Path.Combine(Root, "package");
    public string DataDir => Path.Combine(Root, "data");
    public HeadlessHost Host { get; private set; } = null!;
    public readonly RecordingGui Gui = new();
    public readonly ConcurrentQueue<string> Lines = new();
    public List<(string Name, string Body)> Messages => _recorder.Messages;
    private MessageRecorder _recorder = null!;
    private readonly Tessel.Engine.Log.Handler _onLine;

    public BootStatesRig()
    {
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(DataDir);
        _onLine = (text, _, _) => Lines.Enqueue(text);
        Tessel.Engine.Log.MessageReceived += _onLine;
    }

    /// <summary>Writes the packaged local document.</summary>
    public void LocalConfig(IDictionary<string, string> entries, string? languageFolder = null)
    {
        string p = languageFolder == null ? Path.Combine(PackageDir, "phone", "config.cfg") : Path.Combine(PackageDir, languageFolder, "phone", "config.cfg");
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, BootContentServer.Xml(entries));
    }

    /// <summary>Starts a fresh client process state (the files stay) and runs its first frame.</summary>
    public void Boot(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, bool release = true, string? appDataPath = null, Action? beforeStart = null)
    {
        if (Host != null) Shutdown();
        ClientScene.ResetProcessState();
        ResetStatics();
        Application.Settings = new PlatformSettings
        {
            Platform = platform,
            PersistentDataPath = DataDir,
            PackagePath = PackageDir,
            DataPath = appDataPath ?? Root,
            TemporaryCachePath = Path.Combine(Root, "cache"),
        };
        AppConst.DebugMode = !release;
        beforeStart?.Invoke();
        // About a virtual millisecond per frame: the boot's game-time watchdog keeps pace with the server's real time.
        Host = new HeadlessHost { FrameDelta = 0.001f, GuiBackend = Gui };
        _recorder = new GameObject("MessageRecorder").AddComponent<MessageRecorder>();
        Controller.Instance.RegisterViewCommand(_recorder, NotiConst.BootScreenMessages);
        new ClientComposition().Build();
        Host.Step();
    }

    private static void ResetStatics()
    {
        ResRequest.Shutdown();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        LanguageConfig.Instance = null;
        ResUpdateManager.Instance = null;
        AppInstallRequests.Clear();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
    }

    public LoopManager Loop => LoopManager.Instance ?? throw new InvalidOperationException("no boot loop");
    public string State => LoopManager.Instance?.CurrentStateName ?? "";
    public LoopView View => Loop.m_loop_view!.GetComponent<LoopView>()!;

    /// <summary>Steps frames, waiting in real time between them, until the condition holds.</summary>
    public bool Until(Func<bool> condition, double seconds = 10) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public bool Reached(string state, double seconds = 10) => Until(() => State == state, seconds);

    public bool Posted(string name) => Messages.Any(m => m.Name == name);
    public IEnumerable<string> Bodies(string name) => Messages.Where(m => m.Name == name).Select(m => m.Body);

    public bool Logged(string text) => Lines.Contains(text);

    /// <summary>Clicks the middle of a rectangle of the boot screen's 1280x720 canvas (the default screen is that size).</summary>
    public void Click(Rect canvas)
    {
        World.Current.Input.Click(new Vector2(canvas.x + canvas.width / 2, canvas.y + canvas.height / 2));
        Host.Step();
        Host.Step();
    }

    /// <summary>The single button of the tip window (retry, package download).</summary>
    public static readonly Rect TipButton = new(537.5f, 466.5f, LoopView.ButtonWidth, LoopView.ButtonHeight);

    private void Shutdown()
    {
        Host.Quit();
        ResRequest.Shutdown();
        LogHandler.Shutdown();
    }

    public void Dispose()
    {
        Tessel.Engine.Log.MessageReceived -= _onLine;
        if (Host != null) Shutdown();
        ResetStatics();
        Application.Settings = new PlatformSettings();
        World.Reset();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}

/// <summary>Writes down every boot-screen message with its body as text.</summary>
public sealed class MessageRecorder : View
{
    public readonly List<(string Name, string Body)> Messages = new();

    public override void OnMessage(IMessage message) =>
        Messages.Add((message.Name, message.Body switch
        {
            null => "",
            IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
            _ => message.Body.ToString() ?? "",
        }));
}
