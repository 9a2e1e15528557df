/*
 * Holds a script table for the host through an integer registry reference, which keeps the table
 * reachable for Lua's collector. Each access pushes the table onto the state's current stack,
 * works on it by relative index and pops what it pushed. After disposal of the wrapper or its
 * state, reads give null, zero or an empty list, and writes do nothing.
 */
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

/// <summary>A script table held by the host (registry reference). Raw reads and writes: no metamethods run.</summary>
public sealed unsafe class LuaTable : IDisposable
{
    public LuaState State { get; }
    private int _ref;

    internal LuaTable(LuaState state, int reference) { State = state; _ref = reference; }

    /// <summary>
    /// Finalizers run on the runtime's own thread, so the reference goes to QueueUnref here,
    /// whereas Dispose calls Unref directly.
    /// </summary>
    ~LuaTable() { if (_ref > 0) State.QueueUnref(_ref); }

    public bool IsDisposed => _ref <= 0 || State.IsDisposed;

    internal void PushTo(LuaState s, IntPtr L)
    {
        if (s != State) throw new InvalidOperationException("a script table belongs to the state that made it");
        if (IsDisposed) lua_pushnil(L); else lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
    }

    public object? this[object key]
    {
        get
        {
            if (IsDisposed) return null;
            var L = State.CurrentL;
            lua_checkstack(L, 4);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            State.Push(L, key);
            lua_rawget(L, -2);
            var v = State.ToObject(L, -1);
            lua_pop(L, 2);
            return v;
        }
        set
        {
            if (IsDisposed) return;
            var L = State.CurrentL;
            lua_checkstack(L, 4);
            // Taken before the table is pushed, so RefusePush gets the starting height whether the
            // key or the value failed.
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            try { State.Push(L, key); State.Push(L, value); }
            catch (ScriptMemoryException e) { State.RefusePush(L, top, e); return; }
            // With table, key and value stacked, the table is at -3; lua_rawset pops the other
            // two.
            lua_rawset(L, -3);
            lua_pop(L, 1);
        }
    }

    /// <summary>The border of the array part (Lua's #).</summary>
    public int Length
    {
        get
        {
            if (IsDisposed) return 0;
            var L = State.CurrentL;
            lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
            int n = (int)lua_objlen(L, -1);
            lua_pop(L, 1);
            return n;
        }
    }

    /// <summary>Every key and value, read in one pass (numbers come back as double).</summary>
    public List<KeyValuePair<object, object?>> Pairs()
    {
        var list = new List<KeyValuePair<object, object?>>();
        if (IsDisposed) return list;
        var L = State.CurrentL;
        lua_checkstack(L, 6);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        lua_pushnil(L);
        while (lua_next(L, -2) != 0)
        {
            var k = State.ToObject(L, -2);
            var v = State.ToObject(L, -1);
            if (k != null) list.Add(new(k, v));
            // Drops only the value: lua_next needs the key on top to find the next entry.
            lua_pop(L, 1);
        }
        lua_pop(L, 1);
        return list;
    }

    public void Dispose()
    {
        // LUA_NOREF is negative, so IsDisposed turns true and a second Dispose releases nothing.
        if (_ref > 0) { State.Unref(_ref); _ref = LUA_NOREF; }
        GC.SuppressFinalize(this);
    }
}
