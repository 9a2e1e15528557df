using Tessel.Engine;
using Tessel.Servers.Reports;

namespace Tessel.Client.Tests.Diag;

/// <summary>The real report collector on loopback with fresh secrets and its own database, for a whole test class.</summary>
public sealed class CollectorFixture : IAsyncLifetime
{
    public readonly string Root = Directory.CreateTempSubdirectory("tessel-collector").FullName;
    public readonly ReportSecrets Secrets = ReportSecrets.Fresh();
    public ReportCollector Collector = null!;

    public async Task InitializeAsync() =>
        Collector = await ReportCollector.StartAsync(new ReportCollectorOptions { DatabasePath = Path.Combine(Root, "reports.db"), Secrets = Secrets });

    public async Task DisposeAsync()
    {
        await Collector.DisposeAsync();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    public ReportCounts Counts => Collector.Store.Counts();
}

/// <summary>
/// A client scene with just the host object and the registered HTTP manager, in a headless host on a virtual clock
/// (a quarter second per frame): its package's report settings name <paramref name="reportHost"/> and carry the
/// ticket, the configuration holds what the test sets, and the data folder survives a restart when it is passed in.
/// </summary>
public sealed class ReportRig : IDisposable
{
    public readonly string Root;
    public readonly string DataDir;
    public readonly string PackageDir;
    public readonly HeadlessHost Host;
    public readonly GameConfig Config = new();
    public readonly List<string> Lines = new();
    private readonly Log.Handler _onLine;

    public ReportRig(string reportHost, string ticket, string? dataDir = null, Action<PlatformSettings>? platform = null, float frameDelta = 0.25f)
    {
        ClientScene.ResetProcessState();
        AppConst.ResetToDefaults();
        Root = Directory.CreateTempSubdirectory("tessel-reportrig").FullName;
        DataDir = dataDir ?? Path.Combine(Root, "data");
        PackageDir = Path.Combine(Root, "package");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(Path.Combine(PackageDir, "settings"));
        File.WriteAllText(Path.Combine(PackageDir, ReportSettings.SettingsRelativePath), $"# test\nErrorTicket={ticket}\nReportHost={reportHost.TrimEnd('/')}\n");
        var settings = new PlatformSettings
        {
            Platform = RuntimePlatform.LinuxPlayer,
            PersistentDataPath = DataDir,
            PackagePath = PackageDir,
            DataPath = Path.Combine(Root, "app"),
            TemporaryCachePath = Path.Combine(Root, "cache"),
        };
        platform?.Invoke(settings);
        Application.Settings = settings;
        Util.DataPathOverride = DataDir;
        Util.ResetPathCache();
        _onLine = (text, _, _) => { lock (Lines) Lines.Add(text); };
        Log.MessageReceived += _onLine;

        new ClientComposition().Wire();
        _ = new GameObject(Facade.HostObjectName);
        AppFacade.Instance.AddManager<HTTPManager>(ManagerName.HTTPManager);
        Config.Init();
        Host = new HeadlessHost { FrameDelta = frameDelta };
        Host.Step();
    }

    public HTTPManager Http => AppFacade.Instance.GetManager<HTTPManager>(ManagerName.HTTPManager)!;
    public HttpErrorReports Reports => (HttpErrorReports)AppFacade.Instance.Service<IErrorReporter>();

    /// <summary>Whole seconds of engine time, as the reports count them.</summary>
    public int Seconds => (int)Time.realtimeSinceStartup;

    public bool Logged(string text) { lock (Lines) return Lines.Contains(text); }

    /// <summary>Steps frames, waiting in real time between them, until the condition holds.</summary>
    public bool Until(Func<bool> condition, double seconds = 10) => Host.StepUntilReal(condition, TimeSpan.FromSeconds(seconds));

    public void Dispose()
    {
        try { Host.Quit(); } catch { }
        Log.MessageReceived -= _onLine;
        AppFacade.ResetForTests();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        Application.Settings = new PlatformSettings();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
