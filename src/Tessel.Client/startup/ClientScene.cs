using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The start-up scene: the host object "GameManager", the object carrying the entry component and the panel
/// manager's layer containers under the UI root. The entry's start hook runs on the first frame.
/// </summary>
public static class ClientScene
{
    /// <summary>The scene alone; <see cref="ClientComposition.Build"/> wires the seams first.</summary>
    internal static (GameObject host, Main entry) Build()
    {
        var host = new GameObject(Facade.HostObjectName);
        // The log file exists before the first frame, so the start-up lines land in it.
        host.AddComponent<LogHandler>();
        // The music channel: the sound manager takes the host's first audio source for it.
        host.AddComponent<AudioSource>();
        PanelLayers.Build();
        var entryObject = new GameObject("Main");
        var entry = entryObject.AddComponent<Main>();
        return (host, entry);
    }

    /// <summary>Forgets every process-wide piece of the client, then makes a fresh, empty world. For tests.</summary>
    public static World ResetProcessState()
    {
        AppFacade.ResetForTests();
        LoopManager.ResetForTests();
        AppPaused.luafun = null;
        ResUpdateManager.Instance = null;
        return World.Reset();
    }
}
