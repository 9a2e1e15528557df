using System.Reflection;
using System.Runtime.InteropServices;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

// Members with a native entry (FastEntryAttribute): scripts call the entry through LuaJIT's FFI, which a compiled
// trace turns into a plain C call with the numbers in registers; a C API call costs a transition into .NET and
// one more out to Lua for every argument read and result pushed. The entry is bound inside a Lua wrapper that
// checks the arguments first and hands every call the entry does not take to the member's ordinary function, so
// the member behaves the same both ways.
public sealed unsafe partial class LuaState
{
    private FastCall* _fast;
    private int _refFastWrap;
    private readonly Dictionary<(Type, string), MethodInfo> _fastEntries = new();
    private readonly HashSet<Type> _fastScanned = new();
    private readonly Dictionary<Type, int> _acceptSets = new();

    /// <summary>
    /// Whether members with a native entry bind to it (when the JIT compiles; in the interpreter an FFI call costs
    /// more than a C API call). Off, every member goes through the C API. Applies to members bound afterwards.
    /// </summary>
    public bool FastCalls { get; set; } = true;

    private readonly HashSet<string> _fastMembers = new();

    /// <summary>The members bound to their native entries so far, by the names their errors carry ("Util.SetPosition").</summary>
    public IReadOnlyCollection<string> FastMembers => _fastMembers;

    /// <summary>The context every native entry of this state gets first.</summary>
    internal IntPtr FastContext => (IntPtr)_fast;

    /// <summary>The failure of the last native entry that failed, kept for the script error its wrapper raises.</summary>
    internal Exception? FastFailure;

    /// <summary>Native entries of another class's members, declared with <c>[FastEntry(typeof(X), "Member")]</c> in <paramref name="holder"/>.</summary>
    public void AddFastEntries(Type holder)
    {
        CheckAccess();
        foreach (var m in holder.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
            if (m.GetCustomAttribute<FastEntryAttribute>() is { Type: { } t } a) _fastEntries[(t, a.Member)] = m;
    }

    private void InitFast()
    {
        _fast = (FastCall*)NativeMemory.AllocZeroed((nuint)sizeof(FastCall));
        _fast->Magic = _magic;
        _fast->State = GCHandle.ToIntPtr(GCHandle.Alloc(this, GCHandleType.Weak));
        var L = _L;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refInternals);
        lua_pushstring(L, "fastinit");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 1); return; }
        lua_pushlightuserdata(L, (IntPtr)_fast);
        PushFunction(L, "lasterror", LastFastError, 1);
        lua_call_protected(L, 2, 0);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refInternals);
        _refFastWrap = RefField(L, "fastwrap");
        lua_pop(L, 1);
    }

    private void FreeFast()
    {
        if (_fast == null) return;
        if (_fast->State != IntPtr.Zero) GCHandle.FromIntPtr(_fast->State).Free();
        NativeMemory.Free(_fast);
        _fast = null;
    }

    /// <summary>A native entry is running: the script state is out of bounds until it returns.</summary>
    private void RefuseInsideFastCall()
    {
        if (_fast != null && _fast->Busy != 0)
            throw new InvalidOperationException("a host function called through the FFI must not call into the script state");
    }

    private int LastFastError(IntPtr L)
    {
        var e = FastFailure ?? new InvalidOperationException("the host function failed");
        FastFailure = null;
        lua_pushstring(L, HostErrorText(lua_tostring_managed(L, 1) ?? "host function", e));
        return 1;
    }

    private MethodInfo? FastEntryFor(MethodInfo m)
    {
        var t = m.DeclaringType!;
        if (_fastScanned.Add(t))
            foreach (var e in t.GetMethods(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static))
                if (e.GetCustomAttribute<FastEntryAttribute>() is { Type: null } a) _fastEntries.TryAdd((t, a.Member), e);
        return _fastEntries.GetValueOrDefault((t, m.Name));
    }

    /// <summary>
    /// Pushes the member's function as scripts call it: the native entry inside its checking wrapper when the member
    /// has one and fast calls are on, else the C API function alone.
    /// </summary>
    private void PushMember(IntPtr L, MethodInfo[] candidates, string fname, LuaThunk thunk, int arity)
    {
        var entry = candidates.Length == 1 && FastCalls && JitCompiles && _refFastWrap > 0 ? FastEntryFor(candidates[0]) : null;
        if (entry == null) { PushFunction(L, fname, thunk, arity); return; }
        var m = candidates[0];
        var (shape, decl, checks) = FastShape(m, entry);
        lua_checkstack(L, 8 + checks.Count);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refFastWrap);
        lua_pushstring(L, shape);
        lua_pushstring(L, decl);
        lua_pushlightuserdata(L, entry.MethodHandle.GetFunctionPointer());
        PushFunction(L, fname, thunk, arity);
        lua_pushstring(L, fname);
        foreach (var p in checks)
        {
            if (p.IsSealed) lua_rawgeti(L, LUA_REGISTRYINDEX, GetBinding(p).MetaRef);
            else lua_rawgeti(L, LUA_REGISTRYINDEX, AcceptSet(p));
        }
        lua_call_protected(L, 5 + checks.Count, 1);
        _fastMembers.Add(fname);
    }

    /// <summary>
    /// The wrapper's shape (per argument: 'u' a host object of a sealed class, 's' of a class with subclasses, 'n' a
    /// number; 'r' at the end for a result), the entry's C type and the classes of its host objects.
    /// </summary>
    private static (string Shape, string Decl, List<Type> Checks) FastShape(MethodInfo m, MethodInfo entry)
    {
        string Bad(string why) => throw new InvalidOperationException($"native entry {entry.DeclaringType!.Name}.{entry.Name} for {m.DeclaringType!.Name}.{m.Name}: {why}");
        if (entry.GetCustomAttribute<UnmanagedCallersOnlyAttribute>() == null) Bad("it is not [UnmanagedCallersOnly]");
        if (entry.ReturnType != typeof(int)) Bad("it must answer an int");
        var args = new List<Type>();
        if (!m.IsStatic) args.Add(m.DeclaringType!);
        args.AddRange(m.GetParameters().Select(p => p.ParameterType));
        bool result = m.ReturnType != typeof(void);
        if (result && !IsNumeric(m.ReturnType)) Bad("only a number can be answered");
        var ps = entry.GetParameters();
        if (ps.Length != 1 + args.Count + (result ? 1 : 0) || ps[0].ParameterType != typeof(FastCall*))
            Bad($"it takes (FastCall*, one per argument{(result ? ", double*" : "")})");
        var shape = new System.Text.StringBuilder();
        var decl = new System.Text.StringBuilder("int (*)(void*");
        var checks = new List<Type>();
        for (int i = 0; i < args.Count; i++)
        {
            var a = Nullable.GetUnderlyingType(args[i]) ?? args[i];
            var e = ps[i + 1].ParameterType;
            if (e.IsPointer && !a.IsValueType && a != typeof(string) && a != typeof(object) && !a.IsArray)
            {
                shape.Append(a.IsSealed ? 'u' : 's');
                decl.Append(", void*");
                checks.Add(a);
            }
            else if (e == typeof(double) && (IsNumeric(a) || a == typeof(object)))
            {
                shape.Append('n');
                decl.Append(", double");
            }
            else Bad($"argument {i + 1} ({a.Name}) is taken as {e.Name}: a host object takes a pointer, a number a double");
        }
        if (result)
        {
            if (ps[^1].ParameterType != typeof(double*)) Bad("its last parameter must be the double* of the result");
            shape.Append('r');
            decl.Append(", double*");
        }
        decl.Append(')');
        return (shape.ToString(), decl.ToString(), checks);
    }

    /// <summary>A script table whose keys are the metatables of every bound class that is a <paramref name="type"/>.</summary>
    private int AcceptSet(Type type)
    {
        if (_acceptSets.TryGetValue(type, out int r)) return r;
        var L = CurrentL;
        lua_createtable(L, 0, 4);
        foreach (var b in _bindings.Values)
            if (b.MetaRef != 0 && type.IsAssignableFrom(b.Type)) AddToSet(L, b.MetaRef);
        r = luaL_ref(L, LUA_REGISTRYINDEX);
        _acceptSets[type] = r;
        return r;
    }

    /// <summary>A class got its metatable: the sets of the classes it is one of take it.</summary>
    private void JoinAcceptSets(IntPtr L, TypeBinding b)
    {
        foreach (var (type, set) in _acceptSets)
        {
            if (!type.IsAssignableFrom(b.Type)) continue;
            lua_rawgeti(L, LUA_REGISTRYINDEX, set);
            AddToSet(L, b.MetaRef);
            lua_pop(L, 1);
        }
    }

    // The set on top takes the metatable under the registry reference.
    private static void AddToSet(IntPtr L, int metaRef)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, metaRef);
        lua_pushboolean(L, 1);
        lua_rawset(L, -3);
    }
}
