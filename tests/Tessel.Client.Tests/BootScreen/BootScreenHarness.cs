using Tessel.Client.Tests.Config;
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

/// <summary>
/// A real boot screen, made the way the client makes it (host object, GameManager, LoopManager), on a
/// headless host whose GUI pass is recorded. The boot states have no listeners, so the machine stays where
/// the buttons put it. Package and data folders are fresh temporary folders.
/// </summary>
public sealed class BootScreenHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingGui Gui = new();
    public readonly string Root, PackageDir, DataDir;
    public LoopView View { get; }
    public GameManager Game { get; }
    public LoopManager Loop => LoopManager.Instance!;

    /// <summary>Set when the screen draws into a real (hidden) window instead of the recording.</summary>
    public readonly WindowHost? Window;

    public BootScreenHarness(int width = 1280, int height = 720, IDictionary<string, string>? config = null,
        RuntimePlatform platform = RuntimePlatform.LinuxPlayer, Action<BootScreenHarness>? beforeStart = null, bool window = false)
    {
        World.Reset();
        AppFacade.ResetForTests();
        Controller.ResetForTests();
        LoopManager.ResetForTests();
        AppConst.ResetToDefaults();
        LanguageConfig.Instance = null;
        // The screen alone: no boot state listens, the loop only shows its screen.
        new ClientComposition { Boot = new BootParts { Listeners = _ => null, LoopView = BootParts.Standard().LoopView } }.Wire();
        ResUpdateManager.Instance = new ResUpdateManager(new TestHistory());
        Root = Directory.CreateTempSubdirectory("tessel-boot").FullName;
        PackageDir = Path.Combine(Root, "package");
        DataDir = Path.Combine(Root, "data");
        Directory.CreateDirectory(PackageDir);
        Directory.CreateDirectory(DataDir);
        Application.Settings = new PlatformSettings { Platform = platform, PersistentDataPath = DataDir, PackagePath = PackageDir };
        Util.ResetPathCache();
        Util.DataPath = DataDir.Replace('\\', '/') + "/";
        var cfg = new GameConfig();
        cfg.Init();
        if (config != null) foreach (var (k, v) in config) cfg.SetValue(k, v);
        World.Current.ScreenWidth = width;
        World.Current.ScreenHeight = height;
        beforeStart?.Invoke(this);

        Host = new HeadlessHost { GuiBackend = Gui };
        if (window)
        {
            TestDisplay.Ensure();
            World.Current.ClockOverride = null;
            Window = new WindowHost("boot screen test", width, height, hidden: true);
        }
        new GameObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
        Game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
        View = Loop.m_loop_view!.GetComponent<LoopView>()!;
        Assert.True(Window != null ? RunUntil(() => View.bg_list.Count > 0) : Host.StepUntilReal(() => View.bg_list.Count > 0, TimeSpan.FromSeconds(10)),
            "the default background never loaded");
        Frame();
    }

    /// <summary>One frame on whichever host draws.</summary>
    public void Frame()
    {
        if (Window != null) Window.Run(1);
        else Host.Step();
    }

    private bool RunUntil(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < end) { if (condition()) return true; Window!.Run(1); }
        return condition();
    }

    public void Send(string name, object? body = null) => AppFacade.Instance.SendMessageCommand(name, body);

    /// <summary>Sends a message and runs a frame, so the next recording shows its effect.</summary>
    public void Post(string name, object? body = null) { Send(name, body); Frame(); }

    /// <summary>The screen point of a canvas point under the boot screen's uniform scaling.</summary>
    public Vector2 ToScreen(float x, float y)
    {
        float sw = World.Current.ScreenWidth, sh = World.Current.ScreenHeight;
        float scale = sw * 720 < sh * 1280 ? sw / 1280 : sh / 720;
        var off = sw * 720 < sh * 1280 ? new Vector2(0, (sh - 720 * scale) / 2) : new Vector2((sw - 1280 * scale) / 2, 0);
        return new Vector2(x * scale, y * scale) + off;
    }

    /// <summary>Clicks the middle of a canvas rectangle and runs the frame that sees it.</summary>
    public void Click(Rect canvas)
    {
        World.Current.Input.Click(ToScreen(canvas.x + canvas.width / 2, canvas.y + canvas.height / 2));
        Host.Step();
        Host.Step();
    }

    public IEnumerable<RecordingGui.Item> Textures(string name) =>
        Gui.Items.Where(i => i.Kind == RecordingGui.Kind.Texture && (i.Texture as Texture2D)?.name == name);

    public IEnumerable<RecordingGui.Item> Labels => Gui.Items.Where(i => i.Kind == RecordingGui.Kind.Text);

    public RecordingGui.Item Label(string text) => Assert.Single(Labels, l => l.Text == text);

    public string State => Loop.CurrentStateName;

    public void Dispose()
    {
        Window?.Dispose();
        Host.Quit();
        AppConst.ResetToDefaults();
        Application.Settings = new PlatformSettings();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
