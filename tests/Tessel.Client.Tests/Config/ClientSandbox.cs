using System.Collections.Concurrent;
using Tessel.Engine;

namespace Tessel.Client.Tests.Config;

/// <summary>
/// A desktop client with its own data and package folders in a temporary folder, the switches at their start
/// values, and the error reports and engine log lines it produced collected for the test to inspect.
/// </summary>
internal sealed class ClientSandbox : IDisposable
{
    public readonly string Root;
    public readonly string DataDir;
    public readonly string PackageDir;
    public readonly ConcurrentQueue<string> Reports = new();     // through the script error path
    public readonly ConcurrentQueue<string> ServerErrors = new(); // queued for the error-report endpoint
    public readonly ConcurrentQueue<(string text, LogType type)> Lines = new();
    public readonly GameConfig Config = new();
    private readonly PlatformSettings _oldSettings = Application.Settings;

    /// <param name="seams">Replaces further seams of the composition (the two report paths are already recorded).</param>
    public ClientSandbox(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, Action<ClientComposition>? seams = null)
    {
        World.Reset();
        Root = Path.Combine(Path.GetTempPath(), "tessel-cfg-" + Guid.NewGuid().ToString("N"));
        DataDir = Path.Combine(Root, "data");
        PackageDir = Path.Combine(Root, "app", "package");
        Directory.CreateDirectory(DataDir);
        Directory.CreateDirectory(PackageDir);
        Application.Settings = new PlatformSettings
        {
            Platform = platform,
            PersistentDataPath = DataDir,
            PackagePath = PackageDir,
            DataPath = Path.Combine(Root, "app"),
        };
        AppConst.ResetToDefaults();
        AppConst.DebugMode = false;
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        LogManager.Reset();
        AppFacade.ResetForTests();
        var client = new ClientComposition
        {
            Scripts = new RecordedScriptFailures(Reports.Enqueue),
            ErrorReports = new RecordedReports(ServerErrors.Enqueue),
        };
        seams?.Invoke(client);
        client.Wire();
        Tessel.Engine.Log.MessageReceived += OnLine;
        Config.Init();
    }

    private void OnLine(string text, string stack, LogType type) => Lines.Enqueue((text, type));

    public string Data(string relative) => Path.Combine(DataDir, relative);

    public void WritePackage(string relative, string text)
    {
        string p = Path.Combine(PackageDir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public void WriteData(string relative, string text)
    {
        string p = Data(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    public bool Logged(string text) => Lines.Any(l => l.text == text);

    public void Dispose()
    {
        Tessel.Engine.Log.MessageReceived -= OnLine;
        LogHandler.Shutdown();
        LogManager.Reset();
        AppFacade.ResetForTests();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        Application.Settings = _oldSettings;
        Util.ResetPathCache();
        World.Reset();
        try { Directory.Delete(Root, true); } catch { }
    }
}
