/*
 * Connects .NET types to Lua tables held in the registry, with one TypeBinding per type carrying
 * the registry references. GetBinding builds the instance half (methods, getters, setters,
 * metatable) and PushStaticTable builds the static half, each on first demand. The metatables get
 * a resolve callback, and ResolveInstance or ResolveStatic asks ScriptSurface for the name,
 * compiles a thunk through the Compile methods and stores it in the matching table. Thunks read
 * arguments by absolute stack index, so an instance member finds self at 1 and its arguments from
 * 2, while a static one starts at 1. Code here runs on CurrentL or the L passed in, and must leave
 * the stack balanced.
 */
using System.Linq.Expressions;
using System.Numerics;
using System.Reflection;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

// Host classes as scripts see them: only what the class declares to scripts (ScriptSurface). Members are bound on
// first use: the first lookup of a name compiles a thunk (an expression tree that reads the arguments straight off
// the Lua stack, calls the member and pushes the result) and stores the wrapped function in the type's table, so
// later lookups never reach the host. A name the class does not declare resolves to nothing.
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// The two halves are built separately: a type that has only been registered has its static
    /// references set and MetaRef still 0, and a type that has only been pushed as an object has
    /// the reverse. Zero means not built yet, which is what GetBinding and PushStaticTable test
    /// before building.
    /// </summary>
    internal sealed class TypeBinding
    {
        public required Type Type;
        public required string Name;
        /// <summary>
        /// Starts out false for value types, see NewBinding, since a boxed struct is a copy with no
        /// identity worth keeping. SetTransient turns it off for classes.
        /// </summary>
        public bool Identity = true;
        /// <summary>
        /// Names whose instance members are already stored in the Lua tables. It keeps
        /// ResolveInstance from compiling the same thunk again, and names that were not found are
        /// not recorded.
        /// </summary>
        public readonly HashSet<string> Resolved = new();
        public int MethodsRef, GettersRef, SettersRef, MetaRef;
        public int StaticRef, SGettersRef, SSettersRef;
    }

    private readonly Dictionary<Type, TypeBinding> _bindings = new();

    /// <summary>
    /// Returns the binding with its instance half ready. An entry left by SetTransient or
    /// PushStaticTable has MetaRef 0, so it is completed in place here and keeps its Name and
    /// Identity.
    /// </summary>
    internal TypeBinding GetBinding(Type type)
    {
        if (_bindings.TryGetValue(type, out var b) && b.MetaRef != 0) return b;
        b ??= NewBinding(type, type.Name);
        var L = CurrentL;
        // The pushes made directly below reach ten slots at their deepest: the function, seven
        // arguments, the names table and one name being stored in it.
        lua_checkstack(L, 12);
        int top = lua_gettop(L);
        b.MethodsRef = NewTableRef(L);
        b.GettersRef = NewTableRef(L);
        b.SettersRef = NewTableRef(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refInternals);
        lua_pushstring(L, "instancemeta");
        lua_rawget(L, -2);
        // Drops the internals table from under the function, so that the function sits directly
        // below its arguments as a Lua call requires.
        lua_remove(L, -2);
        lua_pushstring(L, b.Name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.MethodsRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.GettersRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.SettersRef);
        var bb = b;
        // The callback gets the member name at index 1 of its own stack and answers with one
        // boolean: true when the member is now in the binding's tables.
        PushFunction(L, b.Name + ".resolve", l => { lua_pushboolean(l, ResolveInstance(bb, l) ? 1 : 0); return 1; }, 1);
        PushRawThunk(L, _gcThunkId);
        PushFunction(L, "__tostring", ToStringThunk, 1);
        if (ScriptSurface.MethodsOnly(type))
        {
            // Overloads share a name, so Distinct leaves one entry for each. The list goes over as
            // a Lua array, hence the i + 1 below.
            var names = ScriptSurface.Methods(type, false).Select(m => m.Name).Distinct().ToArray();
            lua_createtable(L, names.Length, 0);
            for (int i = 0; i < names.Length; i++) { lua_pushstring(L, names[i]); lua_rawseti(L, -2, i + 1); }
        }
        else lua_pushnil(L);
        // The eight arguments are the name, three tables, the resolver, the collector thunk, the
        // tostring function, and the names list or nil. The count must change together with the
        // pushes above.
        lua_call_protected(L, 8, 1);
        // luaL_ref pops the metatable and returns its reference. Setting MetaRef this late means a
        // build that throws earlier leaves it 0, so the next GetBinding starts over instead of
        // using half-built tables.
        b.MetaRef = luaL_ref(L, LUA_REGISTRYINDEX);
        JoinAcceptSets(L, b);
        lua_settop(L, top);
        return b;
    }

    /// <summary>
    /// Stores the entry before any Lua table exists, replacing an earlier one for the type; callers
    /// therefore look in _bindings first.
    /// </summary>
    private TypeBinding NewBinding(Type type, string name)
    {
        var b = new TypeBinding { Type = type, Name = name, Identity = !type.IsValueType };
        _bindings[type] = b;
        return b;
    }

    /// <summary>
    /// luaL_ref pops the table it stores, so the stack is unchanged, and the registry entry keeps
    /// the table alive until the reference is released.
    /// </summary>
    private static int NewTableRef(IntPtr L)
    {
        lua_createtable(L, 0, 0);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    /// <summary>Makes a host class reachable by name: its declared static members, constructors (<c>X.New(...)</c> or <c>X(...)</c>) and nested types; enums become tables of their members.</summary>
    /// <exception cref="ArgumentException">The class is not declared to scripts (<see cref="ScriptVisibleAttribute"/>).</exception>
    public void RegisterType(Type type, string? name = null)
    {
        CheckAccess();
        if (!ScriptSurface.IsDeclared(type))
            throw new ArgumentException($"{type.FullName} is not declared to scripts: give it [ScriptVisible(\"...\")] and declare the members scripts may use", nameof(type));
        var L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        PushStaticTable(L, type, name ?? type.Name);
        SetPath(L, name ?? type.Name);
        lua_settop(L, top);
    }

    /// <summary>
    /// Objects of this type get a fresh userdata each time they reach Lua instead of keeping one per object: cheaper
    /// for short-lived objects handed over in bulk (message buffers), at the cost of == and table keys by identity.
    /// </summary>
    public void SetTransient(Type type)
    {
        // Works before the type's first use as well: the entry made here has no tables yet, and
        // GetBinding later fills in that same entry, so the setting survives.
        if (!_bindings.TryGetValue(type, out var b)) b = NewBinding(type, type.Name);
        b.Identity = false;
    }

    /// <summary>Static class as a global table (e.g. <c>RegisterStatic("Util", typeof(Util))</c>).</summary>
    public void RegisterStatic(string name, Type type) => RegisterType(type, name);

    /// <summary>A static class as a module that scripts <c>require</c> by name (not a global).</summary>
    public void RegisterModule(string name, Type type)
    {
        CheckAccess();
        if (!ScriptSurface.IsDeclared(type))
            throw new ArgumentException($"{type.FullName} is not declared to scripts: give it [ScriptVisible(\"...\")] and declare the members scripts may use", nameof(type));
        var L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        lua_getglobal(L, "package");
        lua_pushstring(L, "loaded");
        lua_rawget(L, -2);
        lua_pushstring(L, name);
        // Stored under package.loaded, where require looks first, so no loader runs for this name.
        // The name is used as one key here: "a.b" does not become nested tables as it does in
        // SetPath.
        PushStaticTable(L, type, name);
        lua_rawset(L, -3);
        lua_settop(L, top);
    }

    /// <summary>A single host function under a global (dotted) name.</summary>
    public void RegisterFunction(string name, Delegate fn)
    {
        CheckAccess();
        var L = CurrentL;
        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        var m = fn.Method;
        // A bound instance or closure target is embedded in the thunk as a constant, so it lives
        // as long as the thunk does. The script passes no self, so parameters start at index 1.
        var thunk = CompileCall(m, fn.Target == null ? null : Expression.Constant(fn.Target), name, 1);
        // An arity of -1 marks a variable argument count, needed as soon as one parameter can be
        // left out; otherwise the exact parameter count is given.
        PushFunction(L, name, thunk, m.GetParameters().Any(p => p.HasDefaultValue) ? -1 : m.GetParameters().Length);
        SetPath(L, name);
        lua_settop(L, top);
    }

    /// <summary>Sets the value on top at a dotted global path, making the tables in between; pops the value.</summary>
    private void SetPath(IntPtr L, string dotted)
    {
        var parts = dotted.Split('.');
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            lua_pushstring(L, parts[i]);
            lua_rawget(L, -2);
            // A missing name or a value that is not a table is replaced by a new table, which is
            // stored in the parent before the walk goes on.
            if (lua_type(L, -1) != LUA_TTABLE)
            {
                lua_pop(L, 1);
                lua_createtable(L, 0, 4);
                lua_pushstring(L, parts[i]);
                lua_pushvalue(L, -2);
                // The stack is now value, parent, new table, key, new table, so -4 is the parent.
                // The copy is consumed and the new table stays on top as the next parent.
                lua_rawset(L, -4);
            }
            lua_remove(L, -2);
        }
        lua_pushstring(L, parts[^1]);
        lua_pushvalue(L, -3);
        lua_rawset(L, -3);
        lua_pop(L, 2);
    }

    /// <summary>
    /// Leaves exactly one table on the stack. A type registered twice yields the same table under
    /// both names, and the binding keeps the name it was first created with.
    /// </summary>
    private void PushStaticTable(IntPtr L, Type type, string name)
    {
        if (_bindings.TryGetValue(type, out var b) && b.StaticRef != 0)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, b.StaticRef);
            return;
        }
        b ??= NewBinding(type, name);
        if (type.IsEnum)
        {
            lua_createtable(L, 0, 8);
            // Enum tables are filled completely at once and get no metatable or resolver. Values
            // become Lua numbers, so a member equal to 2 reads as 2 in the script.
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                lua_pushstring(L, f.Name);
                lua_pushnumber(L, Convert.ToDouble(f.GetRawConstantValue(), System.Globalization.CultureInfo.InvariantCulture));
                lua_rawset(L, -3);
            }
            lua_pushvalue(L, -1);
            b.StaticRef = luaL_ref(L, LUA_REGISTRYINDEX);
            return;
        }
        lua_createtable(L, 0, 8);
        // luaL_ref consumes the value on top, so a copy is stored and the table itself remains for
        // the caller.
        lua_pushvalue(L, -1);
        b.StaticRef = luaL_ref(L, LUA_REGISTRYINDEX);
        b.SGettersRef = NewTableRef(L);
        b.SSettersRef = NewTableRef(L);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refInternals);
        lua_pushstring(L, "staticmeta");
        lua_rawget(L, -2);
        lua_remove(L, -2);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.StaticRef);
        lua_pushstring(L, name);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.SGettersRef);
        lua_rawgeti(L, LUA_REGISTRYINDEX, b.SSettersRef);
        var bb = b;
        PushFunction(L, name + ".resolve", l => { lua_pushboolean(l, ResolveStatic(bb, l) ? 1 : 0); return 1; }, 1);
        lua_call_protected(L, 5, 1);
        // Discards the result of the setup call, which brings the static table back to the top for
        // the caller.
        lua_pop(L, 1);
    }

    private void SetInTable(IntPtr L, int tableRef, string key, string fname, LuaThunk thunk, int arity)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushstring(L, key);
        PushFunction(L, fname, thunk, arity);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Differs from SetInTable in handing PushMember the whole candidate list together with the
    /// compiled thunk.
    /// </summary>
    private void SetMethodInTable(IntPtr L, int tableRef, string key, string fname, MethodInfo[] candidates, LuaThunk thunk, int arity)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, tableRef);
        lua_pushstring(L, key);
        PushMember(L, candidates, fname, thunk, arity);
        lua_rawset(L, -3);
        lua_pop(L, 1);
    }

    /// <summary>
    /// Looks at methods, then a property, then a field, and stores what it finds in the binding's
    /// tables. The result tells the Lua side whether the name exists; a key that is not a string
    /// never matches.
    /// </summary>
    private bool ResolveInstance(TypeBinding b, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return false;
        var k = lua_tostring_managed(L, 1)!;
        var t = b.Type;
        if (b.Resolved.Contains(k)) return true;
        bool found = false;
        var methods = ScriptSurface.Methods(t, false, k);
        if (methods.Length > 0)
        {
            SetMethodInTable(L, b.MethodsRef, k, k, methods, CompileGroup(methods, false, k, out int arity), arity);
            found = true;
        }
        var prop = ScriptSurface.Property(t, k, false);
        if (prop != null)
        {
            SetInTable(L, b.GettersRef, k, k, CompileGetter(prop, t, k), 1);
            // Value types get no setter: self is unboxed into a copy, so an assignment would
            // change the copy and the script's object would keep its old value. The arity 2 counts
            // self and the new value.
            if (ScriptSurface.IsWritable(prop) && !t.IsValueType) SetInTable(L, b.SettersRef, k, k, CompileSetter(prop, t, k), 2);
            found = true;
        }
        var field = ScriptSurface.Field(t, k, false);
        if (field != null)
        {
            SetInTable(L, b.GettersRef, k, k, CompileGetter(field, t, k), 1);
            if (ScriptSurface.IsWritable(field) && !t.IsValueType) SetInTable(L, b.SettersRef, k, k, CompileSetter(field, t, k), 2);
            found = true;
        }
        if (found) b.Resolved.Add(k);
        return found;
    }

    /// <summary>
    /// Unlike instance lookups, methods, constructors and nested types go straight into the static
    /// table itself, while properties and fields go to the getter and setter tables because their
    /// value must be read afresh on access.
    /// </summary>
    private bool ResolveStatic(TypeBinding b, IntPtr L)
    {
        if (lua_type(L, 1) != LUA_TSTRING) return false;
        var k = lua_tostring_managed(L, 1)!;
        var t = b.Type;
        string fname = b.Name + "." + k;
        // "New" is settled here by the constructors alone; without a declared one the name does
        // not resolve.
        if (k == "New")
        {
            var ctors = ScriptSurface.Constructors(t);
            if (ctors.Length == 0) return false;
            var thunk = CompileConstructors(t, ctors, fname, out int arity);
            RawSetFunction(L, b.StaticRef, k, fname, thunk, arity);
            return true;
        }
        var methods = ScriptSurface.Methods(t, true, k);
        if (methods.Length > 0)
        {
            SetMethodInTable(L, b.StaticRef, k, fname, methods, CompileGroup(methods, true, fname, out int arity), arity);
            return true;
        }
        bool found = false;
        var prop = ScriptSurface.Property(t, k, true);
        if (prop != null)
        {
            SetInTable(L, b.SGettersRef, k, fname, CompileGetter(prop, null, fname), 0);
            if (ScriptSurface.IsWritable(prop)) SetInTable(L, b.SSettersRef, k, fname, CompileSetter(prop, null, fname), 1);
            found = true;
        }
        var field = ScriptSurface.Field(t, k, true);
        if (field != null)
        {
            SetInTable(L, b.SGettersRef, k, fname, CompileGetter(field, null, fname), 0);
            if (ScriptSurface.IsWritable(field)) SetInTable(L, b.SSettersRef, k, fname, CompileSetter(field, null, fname), 1);
            found = true;
        }
        var nested = ScriptSurface.Nested(t, k);
        if (nested != null && !found)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, b.StaticRef);
            lua_pushstring(L, k);
            // The nested type's table is stored under its short name but bound under the dotted
            // one, so messages from its members read like "Outer.Inner.Member". Its own members
            // are still resolved lazily.
            PushStaticTable(L, nested, b.Name + "." + k);
            lua_rawset(L, -3);
            lua_pop(L, 1);
            found = true;
        }
        return found;
    }

    private void RawSetFunction(IntPtr L, int tableRef, string key, string fname, LuaThunk thunk, int arity)
        => SetInTable(L, tableRef, key, fname, thunk, arity);

    // ---- what can be bound ---------------------------------------------------------------------------------

    // ---- compiling thunks ----------------------------------------------------------------------------------

    private static readonly MethodInfo s_argNumber = typeof(LuaState).GetMethod(nameof(ArgNumber))!;
    private static readonly MethodInfo s_argBool = typeof(LuaState).GetMethod(nameof(ArgBool))!;
    private static readonly MethodInfo s_argString = typeof(LuaState).GetMethod(nameof(ArgString))!;
    private static readonly MethodInfo s_argBytes = typeof(LuaState).GetMethod(nameof(ArgBytes))!;
    private static readonly MethodInfo s_argV3 = typeof(LuaState).GetMethod(nameof(ArgVector3))!;
    private static readonly MethodInfo s_argV2 = typeof(LuaState).GetMethod(nameof(ArgVector2))!;
    private static readonly MethodInfo s_argAs = typeof(LuaState).GetMethod(nameof(ArgAs))!;
    private static readonly MethodInfo s_argSelf = typeof(LuaState).GetMethod(nameof(ArgSelf))!;
    private static readonly MethodInfo s_argIsNone = typeof(LuaState).GetMethod(nameof(ArgIsNone))!;
    private static readonly MethodInfo s_top = typeof(LuaState).GetMethod(nameof(Top))!;
    private static readonly MethodInfo s_pushNumber = typeof(LuaState).GetMethod(nameof(PushNumber))!;
    private static readonly MethodInfo s_pushBool = typeof(LuaState).GetMethod(nameof(PushBool))!;
    private static readonly MethodInfo s_pushString = typeof(LuaState).GetMethod(nameof(PushString))!;
    private static readonly MethodInfo s_pushBytes = typeof(LuaState).GetMethod(nameof(PushBytes))!;
    private static readonly MethodInfo s_pushV3 = typeof(LuaState).GetMethod(nameof(PushVector3))!;
    private static readonly MethodInfo s_pushV2 = typeof(LuaState).GetMethod(nameof(PushVector2))!;
    /// <summary>
    /// The parameter types pick the (IntPtr, object) form; a lookup by name alone throws when there
    /// is more than one public overload.
    /// </summary>
    private static readonly MethodInfo s_push = typeof(LuaState).GetMethod(nameof(Push), new[] { typeof(IntPtr), typeof(object) })!;

    /// <summary>
    /// decimal is not a primitive in .NET, so it is added by hand, while bool and the pointer-sized
    /// types are primitives and are taken out. char stays in, which is why Read excludes it
    /// separately.
    /// </summary>
    private static bool IsNumeric(Type t) => t.IsPrimitive && t != typeof(bool) && t != typeof(IntPtr) && t != typeof(UIntPtr) || t == typeof(decimal);

    /// <summary>
    /// Builds the expression that reads stack slot idx as type t. Integer conversion is unchecked
    /// and drops the fraction, so a number read as 2.9 becomes 2. Types without a reader of their
    /// own, such as enums, char, nullables, arrays and host classes, go through ArgAs and a cast.
    /// </summary>
    private Expression Read(ParameterExpression L, int idx, Type t, string fname)
    {
        var i = Expression.Constant(idx);
        var n = Expression.Constant(fname);
        if (t == typeof(double)) return Expression.Call(s_argNumber, L, i, n);
        if (IsNumeric(t) && t != typeof(char)) return Expression.Convert(Expression.Call(s_argNumber, L, i, n), t);
        if (t == typeof(bool)) return Expression.Call(s_argBool, L, i);
        if (t == typeof(string)) return Expression.Call(s_argString, L, i, n);
        if (t == typeof(byte[])) return Expression.Call(s_argBytes, L, i, n);
        if (t == typeof(Vector3)) return Expression.Call(s_argV3, L, i, n);
        if (t == typeof(Vector2)) return Expression.Call(s_argV2, L, i, n);
        return Expression.Convert(Expression.Call(Expression.Constant(this), s_argAs, L, i, Expression.Constant(t, typeof(Type)), n), t);
    }

    /// <summary>
    /// The push is chosen from the declared type when the thunk is compiled, not from the value at
    /// run time. An int? is not numeric here, so it is boxed and goes to Push. Integers travel as
    /// doubles, so a long beyond 2^53 can lose its low digits: 9007199254740993 arrives as
    /// 9007199254740992.
    /// </summary>
    private Expression PushResult(ParameterExpression L, Expression value)
    {
        var t = value.Type;
        if (t == typeof(double)) return Expression.Call(s_pushNumber, L, value);
        if (IsNumeric(t) || t.IsEnum) return Expression.Call(s_pushNumber, L, Expression.Convert(t.IsEnum ? Expression.Convert(value, Enum.GetUnderlyingType(t)) : value, typeof(double)));
        if (t == typeof(bool)) return Expression.Call(s_pushBool, L, value);
        if (t == typeof(string)) return Expression.Call(s_pushString, L, value);
        if (t == typeof(byte[])) return Expression.Call(s_pushBytes, L, value);
        if (t == typeof(Vector3)) return Expression.Call(Expression.Constant(this), s_pushV3, L, value);
        if (t == typeof(Vector2)) return Expression.Call(Expression.Constant(this), s_pushV2, L, value);
        // A host list answer is a script table, like an array: scripts index it, they do not call List members.
        if (ScriptSurface.IsList(t)) return Expression.Call(Expression.Constant(this), s_pushSequence, L, Expression.Convert(value, typeof(System.Collections.IEnumerable)));
        if (ScriptSurface.IsMap(t)) return Expression.Call(Expression.Constant(this), s_pushMap, L, Expression.Convert(value, typeof(System.Collections.IEnumerable)));
        return Expression.Call(Expression.Constant(this), s_push, L, Expression.Convert(value, typeof(object)));
    }

    /// <summary>
    /// PushSequence is private, and a lookup without NonPublic would return null.
    /// </summary>
    private static readonly MethodInfo s_pushSequence = typeof(LuaState).GetMethod(nameof(PushSequence), BindingFlags.NonPublic | BindingFlags.Instance)!;

    private static readonly MethodInfo s_pushMap = typeof(LuaState).GetMethod(nameof(PushMap), BindingFlags.NonPublic | BindingFlags.Instance)!;

    // A snapshot of a host dictionary, keyed like the host's: a script reads it, a change to it stays in the script.
    private void PushMap(IntPtr L, System.Collections.IEnumerable? pairs)
    {
        if (pairs == null) { lua_pushnil(L); return; }
        lua_createtable(L, 0, 0);
        foreach (var pair in pairs)
        {
            // Key and value need two slots, plus whatever Push uses. If the stack cannot grow, the
            // loop ends and the script gets the entries copied so far.
            if (lua_checkstack(L, 4) == 0) break;
            // The pair's generic type is not known here, so Key and Value are read by reflection
            // for each entry.
            var kt = pair!.GetType();
            Push(L, kt.GetProperty("Key")!.GetValue(pair));
            Push(L, kt.GetProperty("Value")!.GetValue(pair));
            lua_rawset(L, -3);
        }
    }

    private void PushSequence(IntPtr L, System.Collections.IEnumerable? items)
    {
        if (items == null) { lua_pushnil(L); return; }
        lua_createtable(L, 0, 0);
        int i = 0;
        foreach (var item in items)
        {
            if (lua_checkstack(L, 4) == 0) break;
            Push(L, item);
            // Indices start at 1 and a null item still uses one up: a, null, b gives entries at 1
            // and 3 with a hole at 2.
            lua_rawseti(L, -2, ++i);
        }
    }

    /// <summary>
    /// Builds the expression for the object at index 1. A struct is unboxed into a copy, so a
    /// method that changes its fields does not change the script's object. For classes, Coalesce
    /// evaluates ArgSelf only when the type test gives null.
    /// </summary>
    private Expression Self(ParameterExpression L, Type t, string fname)
    {
        if (t.IsValueType)
            return Expression.Convert(Expression.Call(Expression.Constant(this), s_argSelf, L, Expression.Constant(1), Expression.Constant(t, typeof(Type)), Expression.Constant(fname)), t);
        // A plain type test inline; the slow path only builds the message.
        var raw = Expression.Call(Expression.Constant(this), s_tryGetObject, L, Expression.Constant(1));
        var bad = Expression.Call(Expression.Constant(this), s_argSelf, L, Expression.Constant(1), Expression.Constant(t, typeof(Type)), Expression.Constant(fname));
        return Expression.Coalesce(Expression.TypeAs(raw, t), Expression.Convert(bad, t));
    }

    private static readonly MethodInfo s_tryGetObject = typeof(LuaState).GetMethod(nameof(TryGetObject))!;

    /// <summary>Reads the arguments from firstArg on, honouring default values for missing ones.</summary>
    private Expression[] ReadArgs(ParameterExpression L, ParameterInfo[] ps, int firstArg, string fname)
    {
        var args = new Expression[ps.Length];
        for (int i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var read = Read(L, firstArg + i, p.ParameterType, fname);
            if (p.HasDefaultValue)
            {
                var def = p.DefaultValue;
                // A null default also stands for a struct's default, as in "Vector3 v = default",
                // so it becomes the zeroed value of the type. Other constants are converted, since
                // an int? parameter with default 5 reports a plain int.
                Expression d = def == null || def == DBNull.Value
                    ? Expression.Default(p.ParameterType)
                    : Expression.Convert(Expression.Constant(def), p.ParameterType);
                read = Expression.Condition(Expression.Call(s_argIsNone, L, Expression.Constant(firstArg + i)), d, read);
            }
            args[i] = read;
        }
        return args;
    }

    /// <summary>
    /// Turns a call into a thunk whose return value is the number of Lua results: 0 for void,
    /// otherwise 1 after the value has been pushed.
    /// </summary>
    private LuaThunk Finish(ParameterExpression L, Expression call)
    {
        Expression body = call.Type == typeof(void)
            ? Expression.Block(call, Expression.Constant(0))
            : Expression.Block(PushResult(L, call), Expression.Constant(1));
        return Expression.Lambda<LuaThunk>(body, L).Compile();
    }

    private LuaThunk CompileCall(MethodInfo m, Expression? target, string fname, int firstArg)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        var args = ReadArgs(L, m.GetParameters(), firstArg, fname);
        return Finish(L, Expression.Call(target, m, args));
    }

    private LuaThunk CompileMethod(MethodInfo m, bool isStatic, string fname)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        // The test is against the declaring type, so objects of derived classes are accepted for
        // inherited methods.
        Expression? self = isStatic ? null : Self(L, m.DeclaringType!, fname);
        var args = ReadArgs(L, m.GetParameters(), isStatic ? 1 : 2, fname);
        return Finish(L, Expression.Call(self, m, args));
    }

    /// <summary>
    /// instanceType only decides whether a self is read; the type tested is the member's declaring
    /// type. A const field is compiled into the thunk as its value, without reading a self.
    /// </summary>
    private LuaThunk CompileGetter(MemberInfo member, Type? instanceType, string fname)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        Expression value;
        if (member is FieldInfo f && f.IsLiteral) value = Expression.Constant(f.GetRawConstantValue(), f.FieldType);
        else
        {
            Expression? self = instanceType == null ? null : Self(L, member.DeclaringType!, fname);
            value = Expression.MakeMemberAccess(self, member);
        }
        return Finish(L, value);
    }

    private LuaThunk CompileSetter(MemberInfo member, Type? instanceType, string fname)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        Expression? self = instanceType == null ? null : Self(L, member.DeclaringType!, fname);
        var type = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        var value = Read(L, instanceType == null ? 1 : 2, type, fname);
        var assign = Expression.Assign(Expression.MakeMemberAccess(self, member), value);
        // An assignment expression has a value of its own. Typing the block as void makes Finish
        // return no results instead of pushing the assigned value back to the script.
        return Finish(L, Expression.Block(typeof(void), assign));
    }

    private LuaThunk CompileConstructors(Type t, ConstructorInfo[] ctors, string fname, out int arity)
    {
        var L = Expression.Parameter(typeof(IntPtr), "L");
        if (ctors.Length == 0)
        {
            arity = 0;
            return Finish(L, Expression.New(t));
        }
        var thunks = ctors.Select(c => Finish(L, Expression.New(c, ReadArgs(L, c.GetParameters(), 1, fname)))).ToArray();
        var sigs = ctors.Select(c => c.GetParameters()).ToArray();
        return Group(thunks, sigs, 1, fname, out arity);
    }

    /// <summary>
    /// Compiles one thunk per distinct signature and combines them. For duplicates the declaration
    /// deepest in the inheritance chain wins, as Depth counts the types up to object.
    /// </summary>
    private LuaThunk CompileGroup(MethodInfo[] methods, bool isStatic, string fname, out int arity)
    {
        // An override and the method it overrides are one candidate.
        methods = methods.GroupBy(m => string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)))
                         .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First()).ToArray();
        var thunks = methods.Select(m => CompileMethod(m, isStatic, fname)).ToArray();
        var sigs = methods.Select(m => m.GetParameters()).ToArray();
        int first = isStatic ? 1 : 2;
        var g = Group(thunks, sigs, first, fname, out arity);
        // Group counts parameters only, so self is added: an instance method with two required
        // parameters gets arity 3. A variable arity of -1 must stay as it is.
        if (arity >= 0 && !isStatic) arity += 1;
        if (thunks.Length > 1 && !isStatic)
        {
            // Say "bad self" rather than "no overload" when the method was called with '.'.
            var selfType = methods[0].DeclaringType!;
            var inner = g;
            g = L => { ArgSelf(L, 1, selfType, fname); return inner(L); };
        }
        return g;
    }

    private static int Depth(Type? t) { int d = 0; while (t != null) { d++; t = t.BaseType; } return d; }

    /// <summary>One candidate: a direct thunk (fixed arity when no parameter is optional). Several: picked per call by the Lua types of the arguments.</summary>
    private LuaThunk Group(LuaThunk[] thunks, ParameterInfo[][] sigs, int first, string fname, out int arity)
    {
        if (thunks.Length == 1)
        {
            arity = sigs[0].Any(p => p.HasDefaultValue) ? -1 : sigs[0].Length;
            return thunks[0];
        }
        arity = -1;
        // Fewer parameters come first, then the lower sum of Generality, and the first match wins.
        // With F(int), F(double) and F(object), 3 takes int (0), 2.5 is refused by int and takes
        // double (2), and a table falls through to object (4). The sort is stable, so ties keep
        // their incoming order.
        var order = Enumerable.Range(0, thunks.Length).OrderBy(i => sigs[i].Length).ThenBy(i => sigs[i].Sum(p => Generality(p.ParameterType))).ToArray();
        var ts = order.Select(i => thunks[i]).ToArray();
        var ss = order.Select(i => sigs[i]).ToArray();
        return L =>
        {
            // Leaves self out of the count: three values on the stack with first 2 make two
            // arguments.
            int n = lua_gettop(L) - (first - 1);
            for (int c = 0; c < ts.Length; c++)
                if (Matches(L, ss[c], first, n)) return ts[c](L);
            throw NoOverload(L, first, n, fname);
        };
    }

    // Apart from the call: a closure over L in the call itself would be made on every call.
    private static LuaArgumentException NoOverload(IntPtr L, int first, int n, string fname)
    {
        // n is -1 when first is 2 and the stack is empty, and Enumerable.Range throws on a
        // negative count.
        var got = string.Join(", ", Enumerable.Range(first, Math.Max(n, 0)).Select(i => TypeName(lua_type(L, i))));
        return new LuaArgumentException($"no overload of '{fname}' takes ({got})");
    }

    // Narrow before wide: integers, then float, then double; object last.
    private static int Generality(Type t) =>
        t == typeof(object) ? 4 : IsInteger(t) ? 0 : t == typeof(float) || t == typeof(decimal) ? 1 : t == typeof(double) || t == typeof(string) ? 2 : 3;

    private static bool IsInteger(Type t) => IsNumeric(t) && t != typeof(float) && t != typeof(double) && t != typeof(decimal);

    /// <summary>
    /// Extra arguments rule a candidate out. A missing or nil argument is fine where the parameter
    /// has a default, so (string s, int k = 1) matches a call with one text. Without a default, a
    /// missing argument fails, while an explicit nil is left to Accepts.
    /// </summary>
    private bool Matches(IntPtr L, ParameterInfo[] ps, int first, int n)
    {
        if (n > ps.Length) return false;
        for (int i = 0; i < ps.Length; i++)
        {
            int lt = lua_type(L, first + i);
            if (i >= n || lt == LUA_TNIL)
            {
                if (ps[i].HasDefaultValue) continue;
                if (i >= n) return false;
            }
            if (!Accepts(L, first + i, lt, ps[i].ParameterType)) return false;
        }
        return true;
    }

    /// <summary>
    /// Decides by Lua type whether a value suits a parameter, without converting it. Nullables take
    /// nil and otherwise follow their underlying type.
    /// </summary>
    private bool Accepts(IntPtr L, int idx, int lt, Type t)
    {
        if (t == typeof(object)) return true;
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) { if (lt == LUA_TNIL) return true; t = under; }
        switch (lt)
        {
            case LUA_TNUMBER:
                // Whole numbers only, so 3 fits an int and 2.5 moves on to a later candidate. NaN
                // is refused too, since it never equals itself.
                if (IsInteger(t) || t.IsEnum) { double d = lua_tonumber(L, idx); return d == Math.Floor(d); }
                return IsNumeric(t);
            case LUA_TSTRING: return t == typeof(string) || t == typeof(byte[]) || t.IsEnum;
            case LUA_TBOOLEAN: return t == typeof(bool);
            case LUA_TNIL: return !t.IsValueType;
            // Only the fact that it is a table counts here; its contents are not examined when
            // choosing the overload.
            case LUA_TTABLE: return t == typeof(LuaTable) || t == typeof(Vector3) || t == typeof(Vector2) || t.IsArray;
            case LUA_TFUNCTION: return t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t);
            case LUA_TUSERDATA:
                var o = TryGetObject(L, idx);
                return o != null && t.IsInstanceOfType(o);
            default: return false;
        }
    }
}
