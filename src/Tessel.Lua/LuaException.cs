namespace Tessel.Lua;

/// <summary>A failure inside the script runtime: the error text as Lua formats it and the Lua stack at the time.</summary>
public sealed class LuaException : Exception
{
    public LuaException(string message, string? luaTraceback = null) : base(message) { LuaTraceback = luaTraceback ?? ""; }

    /// <summary>The Lua-side stack ("stack traceback: ..."), empty when the failure happened outside running Lua code.</summary>
    public string LuaTraceback { get; }
}

/// <summary>Thrown by argument readers inside bound calls; the dispatcher turns it into a Lua error at the script's call site.</summary>
public sealed class LuaArgumentException : Exception
{
    public LuaArgumentException(string message) : base(message) { }
}

/// <summary>
/// A host value that does not fit in the script state: over its memory limit, or longer than a script string can be.
/// Inside a bound call the dispatcher turns it into the script error "not enough memory ..."; the state's own calls
/// into Lua report it like any failed call.
/// </summary>
public sealed class ScriptMemoryException : Exception
{
    public ScriptMemoryException(string message) : base(message) { }
}
