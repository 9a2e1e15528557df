using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The game manager: its creation builds the boot pipeline; <see cref="OnInitialize"/> hands the client over
/// to the asset loader and the scripts; its destruction shuts the client down.
/// </summary>
public sealed class GameManager : Manager
{
    private bool _initialized;

    protected override void Awake() => Init();

    private void Init()
    {
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 60;
        facade.AddManager<LoopManager>(ManagerName.LoopManager);
        var loop = facade.GetManager<LoopManager>(ManagerName.LoopManager);
        loop?.SetGameManager(this);
    }

    /// <summary>The hand-over to the game. Runs once; a second call is ignored.</summary>
    public void OnInitialize()
    {
        if (_initialized)
        {
            Log.Warning("GameManager OnInitialize called twice; ignored");
            return;
        }
        _initialized = true;
        facade.GetManager<ResourceManager>(ManagerName.Resource)?.Initialize();
        var lua = facade.GetManager<IGameScripts>(ManagerName.Lua);
        lua?.InitStart();
        lua?.DoFile("game/login/Network");
        Log.Info("GameManager OnInitialize Succeed");
    }

    public bool Initialized => _initialized;

    protected override void OnDestroy()
    {
        Log.Info("GameManager shutting down");
        facade.GetManager<NetworkManager>(ManagerName.Network)?.Unload();
        facade.GetManager<IGameScripts>(ManagerName.Lua)?.Close();
        facade.GetManager<LoopManager>(ManagerName.LoopManager)?.Close();
    }
}

/// <summary>What the game manager asks of the script host when it hands the client over and when it shuts down.</summary>
public interface IGameScripts
{
    /// <summary>Starts the script state: search paths, packs, the main script and its frame beat.</summary>
    void InitStart();

    object?[] DoFile(string filename);

    void Close();
}
