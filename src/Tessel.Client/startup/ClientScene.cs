using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The start-up scene: the host object "GameManager", the object carrying the entry component, the two cameras
/// under "root" (the main camera that sees the world and the UI camera) and the panel manager's layer containers
/// under the UI root. The entry's start hook runs on the first frame.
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
        BuildCameras(World.Current);
        PanelLayers.Build();
        var entryObject = new GameObject("Main");
        var entry = entryObject.AddComponent<Main>();
        return (host, entry);
    }

    /// <summary>
    /// "root/MainCameraRoot/MainCamera" (tagged "MainCamera", perspective, drawing every layer but the UI's) and
    /// "root/UICamera" (orthographic, drawing only the UI layer, above the main camera). The UI camera's world is the
    /// screen in pixels with y up, as an overlay canvas's is, so a point it places lands where the UI draws it.
    /// Neither clears the colour: until a game draws a world, the screen looks as it did without cameras.
    /// </summary>
    internal static (Camera main, Camera ui) BuildCameras(World world)
    {
        var root = new GameObject("root");
        var mainRoot = new GameObject("MainCameraRoot", root);
        var mainObject = new GameObject("MainCamera", mainRoot) { tag = "MainCamera" };
        var main = mainObject.AddComponent<Camera>();
        main.clearFlags = CameraClearFlags.Depth;
        main.cullingMask = ~(1 << LayerMask.UI);
        main.depth = 0;

        var uiObject = new GameObject("UICamera", root) { layer = LayerMask.UI };
        var ui = uiObject.AddComponent<Camera>();
        ui.orthographic = true;
        ui.clearFlags = CameraClearFlags.Depth;
        ui.cullingMask = 1 << LayerMask.UI;
        ui.depth = 10;
        float w = Math.Max(1, world.ScreenWidth), h = Math.Max(1, world.ScreenHeight);
        ui.orthographicSize = h / 2;
        ui.farClipPlane = 1000;
        uiObject.transform.position = new System.Numerics.Vector3(w / 2, h / 2, -100);
        return (main, ui);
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
