using System.Runtime.CompilerServices;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

/// <summary>
/// A script function held by the host through a registry reference. Call it on the state's thread; dispose it
/// when done (a forgotten handle is released at the next call into the state after the .NET collector finds it).
/// A failing call is reported through <see cref="LuaState.ErrorRaised"/> and returns no results.
/// </summary>
public sealed unsafe class LuaFunction : IDisposable
{
    public LuaState State { get; }
    private int _ref;

    internal LuaFunction(LuaState state, int reference) { State = state; _ref = reference; }

    ~LuaFunction()
    {
        if (_ref > 0) State.QueueUnref(_ref);
    }

    public bool IsDisposed => _ref <= 0 || State.IsDisposed;

    internal void PushTo(LuaState s, IntPtr L)
    {
        if (s != State) throw new InvalidOperationException("a script function belongs to the state that made it");
        if (IsDisposed) lua_pushnil(L); else lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public void Dispose()
    {
        if (_ref > 0)
        {
            State.Unref(_ref);
            _ref = LUA_NOREF;
        }
        GC.SuppressFinalize(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Begin(int nargs, out IntPtr L, out int top)
    {
        var s = State;
        L = s.CurrentL;
        top = 0;
        if (IsDisposed) return false;
        s.CheckAccess();
        top = lua_gettop(L);
        // Up to LUA_MINSTACK free slots are guaranteed; only a deep stack needs the check.
        if (top + nargs > 10 && !s.EnsureStack(L, nargs + 4)) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return true;
    }

    /// <summary>Calls with host values; returns all results (none after a failure).</summary>
    public object?[] Call(params object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (!Begin(n, out var L, out int top)) return Array.Empty<object?>();
        var s = State;
        try { for (int i = 0; i < n; i++) s.Push(L, args![i]); }
        catch (ScriptMemoryException e) { s.RefusePush(L, top, e); return Array.Empty<object?>(); }
        int nres = s.PCall(L, n);
        if (nres < 0) return Array.Empty<object?>();
        var r = s.CollectResults(L, top + 1, nres);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Calls and returns whether it ran without error (results dropped).</summary>
    public bool Run() { if (!Begin(0, out var L, out int top)) return false; bool ok = State.PCallFixed(L, 0, 0); lua_settop(L, top); return ok; }

    public bool Run<T1>(T1 a)
    {
        if (!Begin(1, out var L, out int top)) return false;
        var s = State;
        if (Pusher.CannotFail<T1, bool, bool>()) Pusher.Push(s, L, a);
        else if (!Pusher.PushChecked(s, L, top, 1, a, false, false)) return false;
        bool ok = s.PCallFixed(L, 1, 0);
        lua_settop(L, top);
        return ok;
    }

    public bool Run<T1, T2>(T1 a, T2 b)
    {
        if (!Begin(2, out var L, out int top)) return false;
        var s = State;
        if (Pusher.CannotFail<T1, T2, bool>()) { Pusher.Push(s, L, a); Pusher.Push(s, L, b); }
        else if (!Pusher.PushChecked(s, L, top, 2, a, b, false)) return false;
        bool ok = s.PCallFixed(L, 2, 0);
        lua_settop(L, top);
        return ok;
    }

    public bool Run<T1, T2, T3>(T1 a, T2 b, T3 c)
    {
        if (!Begin(3, out var L, out int top)) return false;
        var s = State;
        if (Pusher.CannotFail<T1, T2, T3>()) { Pusher.Push(s, L, a); Pusher.Push(s, L, b); Pusher.Push(s, L, c); }
        else if (!Pusher.PushChecked(s, L, top, 3, a, b, c)) return false;
        bool ok = s.PCallFixed(L, 3, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Calls and converts the first result; default after a failure.</summary>
    public TR? Invoke<TR>(params object?[]? args)
    {
        int n = args?.Length ?? 0;
        if (!Begin(n, out var L, out int top)) return default;
        var s = State;
        try { for (int i = 0; i < n; i++) s.Push(L, args![i]); }
        catch (ScriptMemoryException e) { s.RefusePush(L, top, e); return default; }
        if (!s.PCallFixed(L, n, 1)) return default;
        TR? r = Pusher.Read<TR>(s, L, -1);
        lua_settop(L, top);
        return r;
    }

    public TR? Invoke<T1, T2, TR>(T1 a, T2 b)
    {
        if (!Begin(2, out var L, out int top)) return default;
        var s = State;
        if (Pusher.CannotFail<T1, T2, bool>()) { Pusher.Push(s, L, a); Pusher.Push(s, L, b); }
        else if (!Pusher.PushChecked(s, L, top, 2, a, b, false)) return default;
        if (!s.PCallFixed(L, 2, 1)) return default;
        TR? r = Pusher.Read<TR>(s, L, -1);
        lua_settop(L, top);
        return r;
    }
}

/// <summary>Typed pushes and reads without boxing for the common value types.</summary>
internal static unsafe class Pusher
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void Push<T>(LuaState s, IntPtr L, T v)
    {
        // Reference types share one compiled body: keep the type tests out of it.
        if (!typeof(T).IsValueType) { s.Push(L, v); return; }
        if (typeof(T) == typeof(double)) lua_pushnumber(L, Unsafe.As<T, double>(ref v));
        else if (typeof(T) == typeof(int)) lua_pushnumber(L, Unsafe.As<T, int>(ref v));
        else if (typeof(T) == typeof(float)) lua_pushnumber(L, Unsafe.As<T, float>(ref v));
        else if (typeof(T) == typeof(long)) lua_pushnumber(L, Unsafe.As<T, long>(ref v));
        else if (typeof(T) == typeof(bool)) lua_pushboolean(L, Unsafe.As<T, bool>(ref v) ? 1 : 0);
        else if (typeof(T) == typeof(string)) lua_pushstring(L, Unsafe.As<T, string>(ref v));
        else s.Push(L, v);
    }

    /// <summary>
    /// Whether pushing values of these types cannot fail: only texts, byte arrays and other objects can be too big
    /// for the state. Folded by the compiler per instantiation, so number-only calls keep their path free of a handler.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool CannotFail<T1, T2, T3>() => typeof(T1).IsValueType && typeof(T2).IsValueType && typeof(T3).IsValueType;

    /// <summary>Pushes the first <paramref name="n"/> values; a value that does not fit undoes the call's pushes and reports it.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static bool PushChecked<T1, T2, T3>(LuaState s, IntPtr L, int top, int n, T1 a, T2 b, T3 c)
    {
        try
        {
            Push(s, L, a);
            if (n > 1) Push(s, L, b);
            if (n > 2) Push(s, L, c);
            return true;
        }
        catch (ScriptMemoryException e)
        {
            s.RefusePush(L, top, e);
            return false;
        }
    }

    public static T? Read<T>(LuaState s, IntPtr L, int idx)
    {
        if (typeof(T) == typeof(double)) { double d = lua_tonumber(L, idx); return Unsafe.As<double, T>(ref d); }
        if (typeof(T) == typeof(int)) { int i = (int)lua_tonumber(L, idx); return Unsafe.As<int, T>(ref i); }
        if (typeof(T) == typeof(bool)) { bool b = lua_toboolean(L, idx) != 0; return Unsafe.As<bool, T>(ref b); }
        if (typeof(T) == typeof(byte[])) return (T?)(object?)lua_tobytes(L, idx);
        return (T?)LuaState.ConvertTo(s.ToObject(L, idx), typeof(T));
    }
}
