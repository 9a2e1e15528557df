/*
 * Settles the run modes on the first frame, registers a first group of managers, then starts the
 * facade, for which StartUpCommand registers the rest.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>The entry component: sets the three modes, registers the first managers and starts the facade.</summary>
public sealed class Main : Component
{
    protected override void Start()
    {
        if (Application.isMobilePlatform) AppConst.DebugMode = false;
        // With debug mode off, both modes are forced on; otherwise they keep their values. A
        // mobile platform therefore always takes this branch.
        if (!AppConst.DebugMode)
        {
            AppConst.LuaBundleMode = true;
            AppConst.UpdateMode = true;
        }
        NormalGame();
    }

    private void NormalGame()
    {
        Caching.ClearCache();
        if (Application.platform == RuntimePlatform.WindowsPlayer) gameObject.AddComponent<WindowTittleName>();
        SoundManager.ClearCache();

        var f = AppFacade.Instance;
        f.AddManager<LuaManager>(ManagerName.Lua);
        f.AddManager<InlineSpriteManager>(ManagerName.InlineSprite);
        // Needed before the start-up command creates the game manager: SdkBootPlatform looks this
        // manager up, and without it ObbPath answers "".
        f.AddManager<SDKManager>(ManagerName.SDKManager);
        f.AddManager<RecordManager>(ManagerName.RecordManager);
        f.AddManager<ScreenShotManager>(ManagerName.ScreenShotManager);
        f.AddManager<CameraManager>(ManagerName.CameraManager);

        f.RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
        f.StartUp();

        int n = 0;
        foreach (var name in Facade.RegisteredNames) Log.Info($"manager {++n}: {name}");
    }
}
