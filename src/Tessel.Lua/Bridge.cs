using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

/// <summary>The body of one host function as Lua sees it: reads its arguments from L, pushes its results, returns their count.</summary>
public delegate int LuaThunk(IntPtr L);

/// <summary>
/// The one native entry point for every host function. Lua holds a C closure over <see cref="Dispatch"/> whose
/// upvalue is an index into a process-wide table of thunks. Whatever a thunk throws is caught here and answered
/// with the state's error marker and the message; the Lua-side wrapper raises it at the script's call site.
/// </summary>
internal static unsafe class Bridge
{
    internal sealed class Entry
    {
        public required LuaState State;
        public required LuaThunk Fn;
        public required string Name;
    }

    private static Entry?[] s_entries = new Entry?[256];
    private static int s_count;
    private static readonly Stack<int> s_free = new();
    private static readonly object s_gate = new();

    public static readonly IntPtr DispatchPtr = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Dispatch;

    public static int Add(LuaState state, string name, LuaThunk fn)
    {
        lock (s_gate)
        {
            int id;
            if (s_free.Count > 0) id = s_free.Pop();
            else
            {
                if (s_count == s_entries.Length)
                {
                    var grown = new Entry?[s_entries.Length * 2];
                    Array.Copy(s_entries, grown, s_entries.Length);
                    Volatile.Write(ref s_entries, grown);
                }
                id = s_count++;
            }
            Volatile.Write(ref s_entries[id], new Entry { State = state, Fn = fn, Name = name });
            return id;
        }
    }

    public static void RemoveAll(LuaState state, List<int> ids)
    {
        lock (s_gate)
        {
            foreach (var id in ids)
            {
                if (s_entries[id]?.State == state) { s_entries[id] = null; s_free.Push(id); }
            }
            ids.Clear();
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(IntPtr L)
    {
        var entries = Volatile.Read(ref s_entries);
        uint id = (uint)lua_tonumberx(L, lua_upvalueindex(1), null);
        Entry? e = id < (uint)entries.Length ? entries[id] : null;
        if (e == null)
        {
            // A closure that outlived its state's host side: answer with a plain error value, never throw.
            lua_settop(L, 0);
            lua_pushnil(L);
            lua_pushstring(L, "host function is no longer available");
            return 2;
        }
        var st = e.State;
        var saved = st.EnterHost(L);
        try
        {
            int n = e.Fn(L);
            st.LeaveHost(saved);
            return n;
        }
        catch (Exception ex)
        {
            st.LeaveHost(saved);
            return st.PushHostError(L, e.Name, ex);
        }
    }
}
