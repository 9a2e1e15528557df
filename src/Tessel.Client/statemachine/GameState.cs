namespace Tessel;

/// <summary>
/// One state of a <see cref="GameStateMachine"/>: normal, composite (holding sub-states of the same sink)
/// or a sub-state. The machine creates and destroys states; the state owns its listener.
/// </summary>
[ScriptVisible("One state of a state machine.")]
public class GameState
{
    internal readonly uint m_state_id;
    internal readonly string m_state_name;
    internal readonly GameStateMachine m_parent_machine;

    // Scripts read and write these directly.
    [ScriptVisible("The sink the state belongs to.", ReadOnly = true)]
    public ushort m_sink_id;
    [ScriptVisible("Normal, sub-state or composed.", ReadOnly = true)]
    public StateComposeType m_compose_type = StateComposeType.SCT_NORMAL;
    [ScriptVisible("A composed state's sub-state numbers.", ReadOnly = true)]
    public List<uint> m_sub_state_id_list = new();
    [ScriptVisible("A composed state's running sub-state (65535: none).")]
    public uint m_cur_run_sub = StateCommonValue.NULL_STATE_ID;
    [ScriptVisible("A composed state's sub-state that ran before.")]
    public uint m_previous_sub = StateCommonValue.NULL_STATE_ID;
    [ScriptVisible("A sub-state's composed state (65535: none).", ReadOnly = true)]
    public uint m_parent_state_id = StateCommonValue.NULL_STATE_ID;

    internal readonly List<uint> m_out_state_id_list = new();
    internal readonly List<string> m_out_state_name_list = new();
    internal IGameStateListner? m_listner;
    internal uint m_action_flag = uint.MaxValue;
    internal bool m_can_re_enter;
    internal bool m_is_state_lock;

    // Set while DestroyState works on this state, so a listener that destroys it again from its
    // quit callback does not recurse without end.
    internal bool m_destroying;

    internal GameState(GameStateMachine machine, uint id, string name)
    {
        m_parent_machine = machine;
        m_state_id = id;
        m_state_name = name;
    }

    [ScriptVisible("The state's number.")]
    public uint GetId() => m_state_id;
    [ScriptVisible("The state's name.")]
    public string GetName() => m_state_name;
    [ScriptVisible("The sink the state belongs to.")]
    public ushort GetSinkId() => m_sink_id;
    [ScriptVisible("Normal, sub-state or composed.")]
    public StateComposeType GetComposeType() => m_compose_type;

    // Every walk down the running sub-states is bounded by the slot count: the fields are writable by
    // scripts, and a composite naming itself as its running sub-state must not hang the machine.
    private const int MaxDepth = (int)StateCommonValue.MAX_STATE_NUM;

    private GameState? RunningSub() =>
        m_compose_type == StateComposeType.SCT_COMPOSE ? m_parent_machine.FindState(m_cur_run_sub) : null;

    public void Enter() => Enter(0);

    private void Enter(int depth)
    {
        m_listner?.OnStateEnter(this);
        m_parent_machine.OnStateEnterNotify(this);
        if (depth < MaxDepth) RunningSub()?.Enter(depth + 1);
    }

    public void Excute(float elapsedTime) => Excute(elapsedTime, 0);

    private void Excute(float elapsedTime, int depth)
    {
        m_listner?.OnStateUpdate(this, elapsedTime);
        // Looked up after the call: the update may have switched the running sub-state.
        if (depth < MaxDepth) RunningSub()?.Excute(elapsedTime, depth + 1);
    }

    public void Exit() => Exit(0);

    private void Exit(int depth)
    {
        if (depth < MaxDepth) RunningSub()?.Exit(depth + 1);
        m_listner?.OnStateQuit(this);
        m_parent_machine.OnStateLeaveNotify(this);
    }

    /// <summary>Whether this state may follow the state <paramref name="old_state_id"/>.</summary>
    [ScriptVisible("Whether the transition rules allow entering from that state.")]
    public bool CanChangeFromState(uint old_state_id)
    {
        var old = m_parent_machine.FindState(old_state_id);
        if (old == null) return true;
        if (old.m_sink_id != m_sink_id) return false;
        return old.m_out_state_id_list.Contains(m_state_id)
            || old.m_out_state_name_list.Contains(m_state_name, StringComparer.Ordinal);
    }

    public void SetCallbackAsCListner(IGameStateListner? listner)
    {
        if (ReferenceEquals(listner, m_listner)) return;
        var previous = m_listner;
        m_listner = null;
        previous?.Free();
        m_listner = listner;
    }

    public IGameStateListner? GetListner() => m_listner;

    /// <summary>Script functions for enter (state name), update (state name, seconds) and exit (state name).</summary>
    [ScriptVisible("Script functions called on enter, on each update and on exit.")]
    public void SetCallbackAsMultiFuctions(Tessel.Lua.LuaFunction? enter_func, Tessel.Lua.LuaFunction? excute_func, Tessel.Lua.LuaFunction? exit_func) =>
        SetCallbackAsCListner(new ScriptStateListner(enter_func, excute_func, exit_func));

    /// <summary>A script table whose StateEnter, StateUpdate and StateQuit are looked up at every call.</summary>
    [ScriptVisible("A script table whose StateEnter, StateUpdate and StateQuit are called.")]
    public void SetCallbackAsTable(Tessel.Lua.LuaTable? table_func) =>
        SetCallbackAsCListner(new ScriptStateTableListner(table_func));

    [ScriptVisible("Allows leaving this state for that state (by number).")]
    public void AddOutStateId(uint stateId) => m_out_state_id_list.Add(stateId);
    [ScriptVisible("Allows leaving this state for that state (by name).")]
    public void AddOutStateName(string state_name) => m_out_state_name_list.Add(state_name);
    [ScriptVisible("Withdraws an allowed transition (by number).")]
    public void RemoveOutStateId(uint state_id) => m_out_state_id_list.Remove(state_id);

    [ScriptVisible("Withdraws an allowed transition (by name).")]
    public void RemoveOutStateName(string state_name)
    {
        int i = m_out_state_name_list.FindIndex(n => string.Equals(n, state_name, StringComparison.Ordinal));
        if (i >= 0) m_out_state_name_list.RemoveAt(i);
    }

    [ScriptVisible("Sets the action flags of the state.")]
    public void SetActionFlag(uint actionFlag) => m_action_flag = actionFlag;
    [ScriptVisible("Sets (or clears) one action flag.")]
    public void SetSingleActionFlag(uint aFlag) => m_action_flag |= aFlag;

    [ScriptVisible("Sets (or clears) one action flag.")]
    public void SetSingleActionFlag(uint aFlag, bool bSet)
    {
        if (bSet) m_action_flag |= aFlag;
        else m_action_flag &= ~aFlag;
    }

    /// <summary>
    /// The innermost running state below this one, or null when a composite on the way down has no
    /// running sub-state (in which case <paramref name="last"/> is that composite).
    /// </summary>
    private GameState? Innermost(out GameState last)
    {
        var s = this;
        for (int depth = 0; s.m_compose_type == StateComposeType.SCT_COMPOSE && depth < MaxDepth; depth++)
        {
            var sub = s.m_parent_machine.FindState(s.m_cur_run_sub);
            if (sub == null) { last = s; return null; }
            s = sub;
        }
        last = s;
        return s;
    }

    [ScriptVisible("The action flags in force.")]
    public uint GetActionFlag()
    {
        Innermost(out var last);
        return last.m_action_flag;
    }

    [ScriptVisible("Locks the state: ChangeState will not leave it.")]
    public void SetIsStateLock(bool isLock) => m_is_state_lock = isLock;
    [ScriptVisible("Whether the state is locked.")]
    public bool IsStateLock() => Innermost(out _)?.m_is_state_lock ?? false;

    [ScriptVisible("Whether the state may be entered again while it runs.")]
    public void SetStateCanReEnter(bool canReEnter) => m_can_re_enter = canReEnter;
    [ScriptVisible("Whether the state may be entered again.")]
    public bool IsStateReEnter() => Innermost(out _)?.m_can_re_enter ?? true;

    [ScriptVisible("Destroys the sub-states of a composed state.")]
    public void DestroyAllSubStates()
    {
        if (m_compose_type != StateComposeType.SCT_COMPOSE) return;
        foreach (var id in m_sub_state_id_list.ToArray()) m_parent_machine.DestroyState(id);
        m_sub_state_id_list.Clear();
    }

    /// <summary>Frees the listener and drops it.</summary>
    public virtual void Dispose()
    {
        var listner = m_listner;
        m_listner = null;
        listner?.Free();
    }

    public override string ToString() => $"{m_state_name} ({m_state_id})";
}
