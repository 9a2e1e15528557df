/*
 * Builds a complete client in a headless host for one test and takes it down again. The
 * constructor resets the process state, points the application settings at a new temporary folder
 * and only then creates the host and builds the client. Application settings are process-wide, so
 * Dispose puts fresh ones back after quitting the host.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Boot;

/// <summary>A fresh client in a headless host with a private data folder.</summary>
public sealed class BootTestHost : IDisposable
{
    public HeadlessHost Host { get; }
    public string DataDir { get; }

    public BootTestHost(RuntimePlatform platform = RuntimePlatform.LinuxPlayer, Func<MainLoopStateType, IGameStateListner?>? listeners = null)
    {
        ClientScene.ResetProcessState();
        // The GUID keeps hosts from sharing a folder, so files of one test cannot show up in
        // another.
        DataDir = Path.Combine(Path.GetTempPath(), "tessel-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Application.Settings = new PlatformSettings
        {
            Platform = platform,
            PersistentDataPath = DataDir,
            PackagePath = Path.Combine(DataDir, "package"),
            TemporaryCachePath = Path.Combine(DataDir, "cache"),
        };
        Host = new HeadlessHost();
        var client = new ClientComposition();
        // Replacing Boot replaces the loop view too, so the standard view is carried over and only
        // the listeners differ.
        if (listeners != null) client.Boot = new BootParts { Listeners = listeners, LoopView = BootParts.Standard().LoopView };
        client.Build();
    }

    public LoopManager Loop => LoopManager.Instance ?? throw new InvalidOperationException("no LoopManager yet");

    public void Dispose()
    {
        Host.Quit();
        // A file still held open must not turn a passed test into a failed one.
        try { Directory.Delete(DataDir, true); } catch { }
        Application.Settings = new PlatformSettings();
    }
}

/// <summary>A boot-state listener that writes down what happens to it.</summary>
public sealed class RecordingListener(string name, List<string> log, Action<GameState>? onUpdate = null) : IGameStateListner
{
    public override void OnStateEnter(GameState s) => log.Add($"enter {name}");
    public override void OnStateQuit(GameState s) => log.Add($"quit {name}");
    /// <summary>
    /// The line is logged before the callback runs, so entries the callback adds come after it.
    /// </summary>
    public override void OnStateUpdate(GameState s, float t) { log.Add($"update {name}"); onUpdate?.Invoke(s); }
    public override void Free() { }
}
