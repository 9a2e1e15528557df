namespace Tessel;

/// <summary>Hands out state machines to the scripts; the caller owns what it gets.</summary>
[ScriptVisible("Makes state machines for the scripts.")]
public sealed class GameMachineManager : Manager
{
    [ScriptVisible("A new, empty state machine.")]
    public GameStateMachine CreateMachine() => new();
}
