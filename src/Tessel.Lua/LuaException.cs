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
