using Tessel.Engine;

namespace Tessel;

/// <summary>The parts the boot loop is built from: the listener of each state and the boot screen.</summary>
public sealed class BootParts
{
    /// <summary>Makes the listener of a boot state (null: the state has none).</summary>
    public required Func<MainLoopStateType, IGameStateListner?> Listeners { get; init; }

    /// <summary>Makes the boot screen on the "LoopView" object.</summary>
    public required Action<GameObject> LoopView { get; init; }

    /// <summary>The real boot: its nine listeners and its screen.</summary>
    public static BootParts Standard() => new()
    {
        Listeners = BootStateListeners.Create,
        LoopView = go => go.AddComponent<LoopView>(),
    };
}
