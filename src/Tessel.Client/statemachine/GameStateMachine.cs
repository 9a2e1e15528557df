using System.Globalization;

namespace Tessel;

/// <summary>
/// A small hierarchical state machine with fixed capacity: up to 16 sinks (independent tracks, each
/// with at most one current state) and 64 states. Every operation has an id form and a name form;
/// refusals are answers (false, null, the null id or the empty text), never exceptions. Main thread
/// only; listeners may call back into the machine from their callbacks.
/// </summary>
[ScriptVisible("A fixed-capacity state machine with sinks, states, sub-states and transition rules.")]
public class GameStateMachine : IDisposable
{
    private const uint NULL_ID = StateCommonValue.NULL_STATE_ID;
    private const ushort NULL_SINK = (ushort)StateCommonValue.NULL_STATE_SINK_ID;
    private const string DefaultNamePrefix = "_def_sink_";

    /// <summary>One independent track of the machine.</summary>
    public class GameStateSink
    {
        public ushort id;
        public string sink_name = "";
        public uint cur_state_id = StateCommonValue.NULL_STATE_ID;
        public uint previous_state_id = StateCommonValue.NULL_STATE_ID;
        public List<uint> contain_state_id_list = new();
    }

    internal readonly List<GameStateSink?> m_state_sink_array;
    internal readonly List<GameState?> m_state_array;
    internal readonly List<uint> m_free_state_id_list;
    internal readonly List<ushort> m_free_sink_id_list;
    internal IGameStateListner? mAllStateListener;

    [ScriptVisible("A new, empty state machine.")]
    public GameStateMachine()
    {
        m_state_sink_array = new List<GameStateSink?>(new GameStateSink?[StateCommonValue.MAX_STATE_SINK_NUM]);
        m_state_array = new List<GameState?>(new GameState?[StateCommonValue.MAX_STATE_NUM]);
        m_free_state_id_list = new List<uint>((int)StateCommonValue.MAX_STATE_NUM);
        for (uint i = 0; i < StateCommonValue.MAX_STATE_NUM; i++) m_free_state_id_list.Add(i);
        m_free_sink_id_list = new List<ushort>((int)StateCommonValue.MAX_STATE_SINK_NUM);
        for (ushort i = 0; i < StateCommonValue.MAX_STATE_SINK_NUM; i++) m_free_sink_id_list.Add(i);
    }

    private static string DefaultName(uint id) => DefaultNamePrefix + id.ToString(CultureInfo.InvariantCulture);

    // ---- sinks ----

    // Bounded by the list, not the constant: a disposed machine has no slots left.
    internal GameStateSink? FindSink(uint sink_id) =>
        sink_id < (uint)m_state_sink_array.Count ? m_state_sink_array[(int)sink_id] : null;

    private GameStateSink? FindSink(string? sink_name) => FindSink(GetSinkIdFromName(sink_name));

    [ScriptVisible("Creates a sink (a lane of states) by number or name; false when it exists or no room is left.")]
    public bool CreateSink(ushort sink_id) => CreateSink(sink_id, DefaultName(sink_id));

    [ScriptVisible("Creates a sink (a lane of states) by number or name; false when it exists or no room is left.")]
    public bool CreateSink(string? sink_name)
    {
        if (sink_name == null || m_free_sink_id_list.Count == 0) return false;
        return CreateSink(m_free_sink_id_list[0], sink_name);
    }

    private bool CreateSink(ushort sink_id, string sink_name)
    {
        if (sink_id >= m_state_sink_array.Count || m_state_sink_array[sink_id] != null) return false;
        m_state_sink_array[sink_id] = new GameStateSink { id = sink_id, sink_name = sink_name };
        m_free_sink_id_list.Remove(sink_id);
        return true;
    }

    [ScriptVisible("The number of a sink by name, or 65535.")]
    public ushort GetSinkIdFromName(string? name)
    {
        if (name == null) return NULL_SINK;
        for (int i = 0; i < m_state_sink_array.Count; i++)
        {
            var sink = m_state_sink_array[i];
            if (sink != null && string.Equals(sink.sink_name, name, StringComparison.Ordinal)) return sink.id;
        }
        return NULL_SINK;
    }

    [ScriptVisible("The name of a sink, or the empty text.")]
    public string GetSinkNameFromId(ushort sink_id) => FindSink(sink_id)?.sink_name ?? "";

    [ScriptVisible("The state a sink runs now (number or name).")]
    public uint GetSinkRunState(ushort sink_id) => FindSink(sink_id)?.cur_state_id ?? NULL_ID;

    /// <summary>The name of the sink's current state (the name form answers with a name).</summary>
    [ScriptVisible("The state a sink runs now (number or name).")]
    public string GetSinkRunState(string? sink_name)
    {
        var sink = FindSink(sink_name);
        return sink == null ? "" : GetStateNameFromId(sink.cur_state_id);
    }

    [ScriptVisible("Leaves the sink's current state.")]
    public void SinkToNullState(ushort sink_id)
    {
        var sink = FindSink(sink_id);
        if (sink == null) return;
        sink.previous_state_id = sink.cur_state_id;
        // The sink still names the state as current while it is told it is being left.
        FindState(sink.cur_state_id)?.Exit();
        sink.cur_state_id = NULL_ID;
    }

    [ScriptVisible("Leaves the sink's current state.")]
    public void SinkToNullState(string? sink_name) => SinkToNullState(GetSinkIdFromName(sink_name));

    // ---- states ----

    [ScriptVisible("Creates a normal state in a sink; nothing when refused.")]
    public GameState? CreateNormalState(uint state_id, ushort sink_id) =>
        CreateState(state_id, DefaultName(state_id), sink_id, StateComposeType.SCT_NORMAL, NULL_ID);

    [ScriptVisible("Creates a composed state in a sink; nothing when refused.")]
    public GameState? CreateComposeState(uint state_id, ushort sink_id) =>
        CreateState(state_id, DefaultName(state_id), sink_id, StateComposeType.SCT_COMPOSE, NULL_ID);

    [ScriptVisible("Creates a sub-state of a composed state; nothing when refused.")]
    public GameState? CreateSubState(uint state_id, ushort sink_id, uint parent_id) =>
        CreateState(state_id, DefaultName(state_id), sink_id, StateComposeType.SCT_SUB, parent_id);

    [ScriptVisible("Creates a normal state in a sink; nothing when refused.")]
    public GameState? CreateNormalState(string? state_name, string? sink_name) =>
        CreateNamedState(state_name, sink_name, StateComposeType.SCT_NORMAL, NULL_ID);

    [ScriptVisible("Creates a composed state in a sink; nothing when refused.")]
    public GameState? CreateComposeState(string? state_name, string? sink_name) =>
        CreateNamedState(state_name, sink_name, StateComposeType.SCT_COMPOSE, NULL_ID);

    [ScriptVisible("Creates a sub-state of a composed state; nothing when refused.")]
    public GameState? CreateSubState(string? state_name, string? sink_name, string? parent_name) =>
        CreateNamedState(state_name, sink_name, StateComposeType.SCT_SUB, GetStateIdFromName(parent_name));

    private GameState? CreateNamedState(string? state_name, string? sink_name, StateComposeType kind, uint parent_id)
    {
        if (state_name == null || m_free_state_id_list.Count == 0) return null;
        return CreateState(m_free_state_id_list[0], state_name, GetSinkIdFromName(sink_name), kind, parent_id);
    }

    private GameState? CreateState(uint state_id, string name, ushort sink_id, StateComposeType kind, uint parent_id)
    {
        var sink = FindSink(sink_id);
        if (sink == null || state_id >= StateCommonValue.MAX_STATE_NUM || FindState(state_id) != null
            || state_id >= (uint)m_state_array.Count)
            return null;

        var state = new GameState(this, state_id, name);
        if (kind == StateComposeType.SCT_SUB)
        {
            var parent = FindState(parent_id);
            if (parent == null || parent.m_compose_type != StateComposeType.SCT_COMPOSE || parent.m_sink_id != sink_id)
                return null;
            state.m_parent_state_id = parent_id;
            parent.m_sub_state_id_list.Add(state_id);
        }
        else
        {
            sink.contain_state_id_list.Add(state_id);
        }

        state.m_sink_id = sink_id;
        state.m_compose_type = kind;
        m_state_array[(int)state_id] = state;
        m_free_state_id_list.Remove(state_id);
        return state;
    }

    [ScriptVisible("A state by number or name, or nothing.")]
    public GameState? FindState(uint state_id) =>
        state_id < (uint)m_state_array.Count ? m_state_array[(int)state_id] : null;

    /// <summary>The state with the lowest id that has this name.</summary>
    [ScriptVisible("A state by number or name, or nothing.")]
    public GameState? FindState(string? name)
    {
        if (name == null) return null;
        foreach (var state in m_state_array)
            if (state != null && string.Equals(state.m_state_name, name, StringComparison.Ordinal)) return state;
        return null;
    }

    [ScriptVisible("The name of a state, or the empty text.")]
    public string GetStateNameFromId(uint state_id) => FindState(state_id)?.m_state_name ?? "";

    [ScriptVisible("The number of a state, or 65535.")]
    public uint GetStateIdFromName(string? name) => FindState(name)?.m_state_id ?? NULL_ID;

    [ScriptVisible("Destroys a state and its sub-states.")]
    public void DestroyState(uint state_id)
    {
        var state = FindState(state_id);
        if (state == null || state.m_destroying) return;
        state.m_destroying = true;

        FindSink(state.m_sink_id)?.contain_state_id_list.Remove(state_id);

        bool wasCurrent = IsInState(state_id);
        if (wasCurrent) state.Exit();

        if (state.m_compose_type == StateComposeType.SCT_SUB)
        {
            var parent = FindState(state.m_parent_state_id);
            if (parent != null)
            {
                if (wasCurrent)
                {
                    parent.m_cur_run_sub = NULL_ID;
                    parent.m_previous_sub = NULL_ID;
                }
                parent.m_sub_state_id_list.Remove(state_id);
            }
        }
        else
        {
            if (wasCurrent && FindSink(state.m_sink_id) is { } sink)
            {
                sink.cur_state_id = NULL_ID;
                sink.previous_state_id = NULL_ID;
            }
            // The sink no longer names the composite, so its sub-states are not left a second time.
            state.DestroyAllSubStates();
        }

        state.Dispose();
        // A listener may have disposed the whole machine meanwhile; then there is no slot to empty.
        if (state_id < (uint)m_state_array.Count && ReferenceEquals(m_state_array[(int)state_id], state))
        {
            m_state_array[(int)state_id] = null;
            m_free_state_id_list.Add(state_id);
        }
    }

    [ScriptVisible("Destroys a state and its sub-states.")]
    public void DestroyState(string? state_name) => DestroyState(GetStateIdFromName(state_name));

    [ScriptVisible("Whether the state runs now.")]
    public bool IsInState(uint state_id)
    {
        var state = FindState(state_id);
        if (state == null) return false;
        var sink = FindSink(state.m_sink_id);
        if (sink == null) return false;
        if (state.m_compose_type != StateComposeType.SCT_SUB) return sink.cur_state_id == state_id;
        var parent = FindState(state.m_parent_state_id);
        return parent != null && sink.cur_state_id == parent.m_state_id && parent.m_cur_run_sub == state_id;
    }

    [ScriptVisible("Whether the state runs now.")]
    public bool IsInState(string? state_name) => IsInState(GetStateIdFromName(state_name));

    // ---- changes ----

    [ScriptVisible("Moves to a state when its rules and locks allow; true when moved.")]
    public bool ChangeState(uint state_id) => Change(state_id, checkLock: true, checkRules: true, act: true);

    [ScriptVisible("Moves to a state when its rules and locks allow; true when moved.")]
    public bool ChangeState(uint state_id, bool ignore_state_lock) =>
        Change(state_id, checkLock: !ignore_state_lock, checkRules: true, act: true);

    [ScriptVisible("Moves to a state when its rules and locks allow; true when moved.")]
    public bool ChangeState(string? state_name) => ChangeState(GetStateIdFromName(state_name));

    [ScriptVisible("Moves to a state when its rules and locks allow; true when moved.")]
    public bool ChangeState(string? state_name, bool ignore_state_lock) =>
        ChangeState(GetStateIdFromName(state_name), ignore_state_lock);

    [ScriptVisible("Moves to a state whatever its rules and locks.")]
    public bool ChangeStateForce(uint state_id) => Change(state_id, checkLock: false, checkRules: false, act: true);

    [ScriptVisible("Moves to a state whatever its rules and locks.")]
    public bool ChangeStateForce(string? state_name) => ChangeStateForce(GetStateIdFromName(state_name));

    [ScriptVisible("Whether ChangeState would move, without moving.")]
    public bool ChangeStateTest(uint state_id) => Change(state_id, checkLock: true, checkRules: true, act: false);

    [ScriptVisible("Whether ChangeState would move, without moving.")]
    public bool ChangeStateTest(uint state_id, bool ignore_state_lock) =>
        Change(state_id, checkLock: !ignore_state_lock, checkRules: true, act: false);

    [ScriptVisible("Whether ChangeState would move, without moving.")]
    public bool ChangeStateTest(string? state_name) => ChangeStateTest(GetStateIdFromName(state_name));

    [ScriptVisible("Whether ChangeState would move, without moving.")]
    public bool ChangeStateTest(string? state_name, bool ignore_state_lock) =>
        ChangeStateTest(GetStateIdFromName(state_name), ignore_state_lock);

    /// <summary>
    /// The one change procedure behind the ordinary, forced and test forms. Ids are always updated
    /// before the old state's quit callbacks run, so a listener asking the machine sees the new state.
    /// </summary>
    private bool Change(uint state_id, bool checkLock, bool checkRules, bool act)
    {
        var target = FindState(state_id);
        if (target == null) return false;

        if (IsInState(state_id))
        {
            // Re-entry ignores locks and transition lists.
            if (!target.IsStateReEnter()) return false;
            if (act)
            {
                target.Exit();
                target.Enter();
            }
            return true;
        }

        var sink = FindSink(target.m_sink_id);
        if (sink == null) return false;
        var old = FindState(sink.cur_state_id);
        if (checkLock && old != null && old.IsStateLock()) return false;

        if (target.m_compose_type == StateComposeType.SCT_SUB)
        {
            var parent = FindState(target.m_parent_state_id);
            if (parent == null) return false;

            if (IsInState(parent.m_state_id))
            {
                if (checkRules && !target.CanChangeFromState(parent.m_cur_run_sub)) return false;
                if (!act) return true;
                var oldSub = FindState(parent.m_cur_run_sub);
                parent.m_previous_sub = parent.m_cur_run_sub;
                parent.m_cur_run_sub = state_id;
                oldSub?.Exit();
                target.Enter();
                return true;
            }

            // Entering a sub-state of a composite that is not current enters the composite, which is
            // what the transition lists are checked against.
            if (checkRules && !parent.CanChangeFromState(sink.cur_state_id)) return false;
            if (!act) return true;
            parent.m_previous_sub = parent.m_cur_run_sub;
            parent.m_cur_run_sub = state_id;
            sink.previous_state_id = sink.cur_state_id;
            sink.cur_state_id = parent.m_state_id;
            old?.Exit();
            parent.Enter();
            return true;
        }

        if (checkRules && !target.CanChangeFromState(sink.cur_state_id)) return false;
        if (!act) return true;
        sink.previous_state_id = sink.cur_state_id;
        sink.cur_state_id = state_id;
        old?.Exit();
        target.Enter();
        return true;
    }

    /// <summary>One step: updates the current state of every sink, in sink id order.</summary>
    [ScriptVisible("Runs one update of every running state.")]
    public void UpdateNow(float elapse_time)
    {
        // Re-read the count each time: a listener may dispose the machine during the pass.
        for (int i = 0; i < m_state_sink_array.Count; i++)
        {
            var sink = m_state_sink_array[i];
            if (sink == null) continue;
            FindState(sink.cur_state_id)?.Excute(elapse_time);
        }
    }

    /// <summary>Kept for the scripts: looks at no state and answers all bits set.</summary>
    [ScriptVisible("The action flags allowed now.")]
    public uint GetCurActionFlag() => uint.MaxValue;

    // ---- all-state listener ----

    /// <summary>
    /// Installs the listener told about every enter and quit of this machine's states; the previous
    /// one is freed first. Script listener kinds are installed through here as well.
    /// </summary>
    public void SetAllStateListener(IGameStateListner? listener)
    {
        if (ReferenceEquals(listener, mAllStateListener)) return;
        var previous = mAllStateListener;
        mAllStateListener = null;
        previous?.Free();
        mAllStateListener = listener;
    }

    public IGameStateListner? GetAllStateListener() => mAllStateListener;

    /// <summary>Script functions told (state name, sink name) on every enter and quit of this machine's states.</summary>
    [ScriptVisible("Script functions called on every state's enter and exit.")]
    public void SetListener(Tessel.Lua.LuaFunction? enter_func, Tessel.Lua.LuaFunction? exit_func) =>
        SetAllStateListener(new ScriptAllStateListner(this, enter_func, exit_func));

    public void OnStateEnterNotify(GameState pCurState) => mAllStateListener?.OnStateEnter(pCurState);

    public void OnStateLeaveNotify(GameState pCurState) => mAllStateListener?.OnStateQuit(pCurState);

    /// <summary>
    /// Drops every sink and state without running quit callbacks or freeing the states' listeners, then
    /// frees the all-state listener. A disposed machine finds nothing and creates nothing.
    /// </summary>
    [ScriptVisible("Destroys every state.")]
    public void Dispose()
    {
        for (int i = 0; i < m_state_sink_array.Count; i++) m_state_sink_array[i] = null;
        for (int i = 0; i < m_state_array.Count; i++) m_state_array[i] = null;
        m_state_sink_array.Clear();
        m_state_array.Clear();
        SetAllStateListener(null);
    }
}
