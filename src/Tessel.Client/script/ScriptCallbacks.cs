using Tessel.Lua;

namespace Tessel;

/// <summary>Host delegates over script functions. The binding reports a failing call; these only add the typing.</summary>
public static class ScriptCallbacks
{
    public static Action<bool> Bool(LuaFunction f) => b => { if (!f.IsDisposed) f.Run(b); };
}
