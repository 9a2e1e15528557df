namespace Tessel;

/// <summary>Hands out state machines to the scripts; the caller owns what it gets.</summary>
public sealed class GameMachineManager : Manager
{
    public GameStateMachine CreateMachine() => new();
}
