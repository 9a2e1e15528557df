namespace Tessel;

// The boot states' listeners; each boot state's subsystem replaces its entry here with the real listener.
public static class BootStateListeners
{
    public static IGameStateListner? Create(MainLoopStateType state) => state switch
    {
        MainLoopStateType.Init => new InitStateListner(),
        MainLoopStateType.UpdateConfig => new UpdateConfigStateListner(),
        MainLoopStateType.Language => new LanguageStateListner(),
        MainLoopStateType.CheckAppUpdate => new CheckAppUpdateStateListner(),
        MainLoopStateType.LoadBg => new PassOnLoadBgStateListner(),
        MainLoopStateType.VersionFile => new UpdateVersionFileStateListner(),
        MainLoopStateType.UpdateRes => new UpdateResStateListner(),
        _ => new WaitingStateListner(state),
    };
}

/// <summary>A boot state whose work is not part of this build: it stays current and asks for nothing.</summary>
public sealed class WaitingStateListner(MainLoopStateType state) : IGameStateListner
{
    public MainLoopStateType State { get; } = state;
    public override void OnStateEnter(GameState pCurState) => Engine.Log.Info($"boot state {State} entered");
    public override void Free() { }
}

/// <summary>
/// Stands in for the background state until its own listener lands: the installed data is taken as it is, and the
/// boot goes on to the version check (hot update on) or to the pre-resource state.
/// </summary>
public sealed class PassOnLoadBgStateListner : IGameStateListner
{
    public override void OnStateEnter(GameState pCurState) => Engine.Log.Info("enter LoadBgStateListner (no extraction in this build)");

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        if (AppConst.IsLowMemoryState) return;
        var loop = LoopManager.Instance;
        if (AppConst.UpdateMode) loop?.ToUpdateVersionFileState();
        else loop?.ToPreResState();
    }

    public override void Free() { }
}
