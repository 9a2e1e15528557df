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
        MainLoopStateType.LoadBg => new LoadBgStateListner(),
        MainLoopStateType.ExtractRes => new ExtractResStateListner(),
        MainLoopStateType.PreRes => new PreResStateListner(),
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
