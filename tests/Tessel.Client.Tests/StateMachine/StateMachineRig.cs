namespace Tessel.Client.Tests.StateMachine;

/// <summary>Writes every call it gets into a shared log; optional hooks let a test call back into the machine.</summary>
public sealed class RecordingListener(List<string> log, string tag) : IGameStateListner
{
    public Action<GameState>? Entering, Quitting;
    public Action<GameState, float>? Updating;
    public int FreeCount;

    public override void OnStateEnter(GameState s) { log.Add($"{tag}+ {s.GetName()}"); Entering?.Invoke(s); }
    public override void OnStateQuit(GameState s) { log.Add($"{tag}- {s.GetName()}"); Quitting?.Invoke(s); }
    public override void OnStateUpdate(GameState s, float t) { log.Add($"{tag}~ {s.GetName()} {t:0.##}"); Updating?.Invoke(s, t); }
    public override void Free() { FreeCount++; log.Add($"free {tag}"); }
}

/// <summary>
/// Sink "main" (0) holds A, B, C (normal), P (composite) with sub-states S1 and S2; sink "side" (1) holds D.
/// Transitions: A to B and P by name, B to C and S1 by id/name, C to A by id, P to A by name, S1 to S2 by name.
/// Every state logs as "s", the machine's all-state listener as "all".
/// </summary>
public sealed class StateMachineRig
{
    public readonly GameStateMachine M = new();
    public readonly List<string> Log = new();
    public readonly GameState A, B, C, P, S1, S2, D;
    public readonly RecordingListener All;
    public readonly Dictionary<string, RecordingListener> Listeners = new();

    public StateMachineRig()
    {
        Assert.True(M.CreateSink("main"));
        Assert.True(M.CreateSink("side"));
        A = Make(M.CreateNormalState("A", "main"));
        B = Make(M.CreateNormalState("B", "main"));
        C = Make(M.CreateNormalState("C", "main"));
        P = Make(M.CreateComposeState("P", "main"));
        S1 = Make(M.CreateSubState("S1", "main", "P"));
        S2 = Make(M.CreateSubState("S2", "main", "P"));
        D = Make(M.CreateNormalState("D", "side"));

        A.AddOutStateName("B");
        A.AddOutStateName("P");
        B.AddOutStateId(C.GetId());
        B.AddOutStateName("S1");
        C.AddOutStateId(A.GetId());
        P.AddOutStateName("A");
        S1.AddOutStateName("S2");

        All = new RecordingListener(Log, "all");
        M.SetAllStateListener(All);
    }

    private GameState Make(GameState? s)
    {
        Assert.NotNull(s);
        var l = new RecordingListener(Log, "s");
        Listeners[s.GetName()] = l;
        s.SetCallbackAsCListner(l);
        return s;
    }

    /// <summary>Puts the machine into a state and forgets the calls that took.</summary>
    public void Force(string name)
    {
        Assert.True(M.ChangeStateForce(name));
        Log.Clear();
    }

    public string Current => M.GetSinkRunState("main");
    public string Calls => string.Join(", ", Log);
}
