namespace Tessel;

/// <summary>The listener of each boot state, as the standard <see cref="BootParts"/> make them.</summary>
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

/// <summary>A listener that stays current and asks for nothing: tests hold the boot in a state with it.</summary>
public sealed class WaitingStateListner(MainLoopStateType state) : IGameStateListner
{
    public MainLoopStateType State { get; } = state;
    public override void OnStateEnter(GameState pCurState) => Engine.Log.Info($"boot state {State} entered");
    public override void Free() { }
}
