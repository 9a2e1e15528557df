using Tessel.Lua;

namespace Tessel;

// The three listener kinds scripts attach to their state machines. A script function that fails has been reported
// by the binding already; the listener then throws so that the machine operation stops there (the ids it changed
// stay changed) and the script that started it sees an error at its call.

/// <summary>Enter, update and exit functions of one state.</summary>
public sealed class ScriptStateListner : IGameStateListner, IDisposable
{
    public LuaFunction? m_state_enter_func;
    public LuaFunction? m_state_update_func;
    public LuaFunction? m_state_exit_func;

    public ScriptStateListner(LuaFunction? enter_func, LuaFunction? excute_func, LuaFunction? exit_func)
    {
        m_state_enter_func = enter_func;
        m_state_update_func = excute_func;
        m_state_exit_func = exit_func;
    }

    public override void OnStateEnter(GameState pCurState) => Call(m_state_enter_func, pCurState, "enter");
    public override void OnStateQuit(GameState pCurState) => Call(m_state_exit_func, pCurState, "exit");

    public override void OnStateUpdate(GameState pCurState, float elapseTime)
    {
        var f = m_state_update_func;
        if (f == null || f.IsDisposed) return;
        if (!f.Run(pCurState.GetName(), elapseTime)) throw Failed(pCurState, "update");
    }

    private static void Call(LuaFunction? f, GameState s, string what)
    {
        if (f == null || f.IsDisposed) return;
        if (!f.Run(s.GetName())) throw Failed(s, what);
    }

    internal static ScriptCallbackException Failed(GameState s, string what) =>
        new($"the {what} function of state {s.GetName()} failed");

    public override void Free() { }
    public void Dispose() { }
}

/// <summary>A table whose "StateEnter", "StateUpdate" and "StateQuit" are looked up at every call, so scripts may swap them.</summary>
public sealed class ScriptStateTableListner : IGameStateListner, IDisposable
{
    public LuaTable? m_state_func_table;
    public bool m_is_table_valid;

    public ScriptStateTableListner(LuaTable? table_func)
    {
        m_state_func_table = table_func;
        m_is_table_valid = true;
    }

    public override void OnStateEnter(GameState pCurState) => Call("StateEnter", pCurState, null);
    public override void OnStateUpdate(GameState pCurState, float elapseTime) => Call("StateUpdate", pCurState, elapseTime);
    public override void OnStateQuit(GameState pCurState) => Call("StateQuit", pCurState, null);

    private void Call(string name, GameState s, float? elapsed)
    {
        var t = m_state_func_table;
        if (t == null || t.IsDisposed) return;
        if (t[name] is not LuaFunction f) return;
        using (f)
        {
            bool ok = elapsed is float e ? f.Run(s.GetName(), e) : f.Run(s.GetName());
            if (!ok) throw ScriptStateListner.Failed(s, name);
        }
    }

    public override void Free() { }
    public void Dispose() { }
}

/// <summary>Told about every enter and quit of one machine's states, with the state's sink name; no updates.</summary>
public sealed class ScriptAllStateListner : IGameStateListner, IDisposable
{
    public GameStateMachine m_state_machine;
    public LuaFunction? m_state_enter_func;
    public LuaFunction? m_state_exit_func;

    public ScriptAllStateListner(GameStateMachine machine, LuaFunction? enter_func, LuaFunction? exit_func)
    {
        m_state_machine = machine;
        m_state_enter_func = enter_func;
        m_state_exit_func = exit_func;
    }

    public override void OnStateEnter(GameState pCurState) => Call(m_state_enter_func, pCurState, "all-state enter");
    public override void OnStateQuit(GameState pCurState) => Call(m_state_exit_func, pCurState, "all-state exit");

    private void Call(LuaFunction? f, GameState s, string what)
    {
        if (f == null || f.IsDisposed) return;
        if (!f.Run(s.GetName(), m_state_machine.GetSinkNameFromId(s.GetSinkId()))) throw ScriptStateListner.Failed(s, what);
    }

    public override void Free() { }
    public void Dispose() { }
}

/// <summary>A script function raised an error inside a host operation that has to stop there.</summary>
public sealed class ScriptCallbackException : Exception
{
    public ScriptCallbackException(string message) : base(message) { }
}
