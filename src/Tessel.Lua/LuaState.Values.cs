/*
 * Converts values in both directions between .NET and the Lua stack. Push picks a Lua form from
 * the runtime type; a value with no plain form goes to PushObject, which reuses the object's live
 * userdata or builds one around a GCHandle, and GcThunk undoes that bookkeeping when Lua collects
 * the userdata. The handle map, slot stack, handle pool and last-object fields are shared by those
 * two and must change together. In the other direction ToObject goes by the Lua type, while the
 * Arg readers go by the type a host parameter wants and throw LuaArgumentException on a mismatch.
 * ConvertTo works on values already read, without the stack.
 */
using Tessel.Lua.Native;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

// Host values to Lua and back. Host objects travel as 24-byte userdata: a per-state magic number (so a foreign
// userdata such as an LPeg pattern is never mistaken for ours), a normal GCHandle freed by __gc, and the slot
// of the object's entry in the weak userdata cache (0 for objects kept without identity).
public sealed unsafe partial class LuaState
{
    /// <summary>
    /// Set once in the constructor, before any userdata is made, with the lowest bit forced to 1,
    /// so a zeroed block can't match it.
    /// </summary>
    private long _magic;
    private const int UdSize = 24;
    /// <summary>
    /// Keyed by reference, so two objects that are Equal still get separate userdata. An entry
    /// stays until GcThunk releases its handle, or until a newer entry for the same object replaces
    /// it.
    /// </summary>
    private readonly Dictionary<object, (IntPtr Handle, int Slot)> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _freeSlots = new();
    /// <summary>
    /// Allocated handles with a null target, waiting for PushObject to retarget them. GcThunk stops
    /// adding at 4096 and frees the surplus; Dispose frees what is left here.
    /// </summary>
    private readonly Stack<IntPtr> _handlePool = new();
    /// <summary>
    /// Starts at 1 because slot 0 in a userdata means that the object has no cache entry.
    /// </summary>
    private int _nextSlot = 1;
    private int _liveHandles;
    private int _gcThunkId, _tostringThunkId;

    /// <summary>GC handles held for host objects that Lua references now.</summary>
    public int LiveObjectHandles => _liveHandles;

    // ---- push ----------------------------------------------------------------------------------------------

    public void Push(IntPtr L, object? v)
    {
        // Only PushObject sets _lastType, so a run of host objects of one type skips both the
        // switch and the binding look-up.
        if (v != null && ReferenceEquals(v.GetType(), _lastType)) { PushObject(L, v, _lastBinding!); return; }
        switch (v)
        {
            case null: lua_pushnil(L); return;
            case bool b: lua_pushboolean(L, b ? 1 : 0); return;
            case string s: lua_pushstring(L, s); return;
            case byte[] bytes: lua_pushbytes(L, bytes); return;
            case double d: lua_pushnumber(L, d); return;
            case float f: lua_pushnumber(L, f); return;
            case int i: lua_pushnumber(L, i); return;
            // Lua numbers are doubles, so a long beyond 2^53 is rounded: 9007199254740993 arrives
            // as 9007199254740992.
            case long l: lua_pushnumber(L, l); return;
            case Vector2 v2: PushVector2(L, v2); return;
            case Vector3 v3: PushVector3(L, v3); return;
            case LuaFunction fn: fn.PushTo(this, L); return;
            case LuaTable t: t.PushTo(this, L); return;
            // Has to come before the type code test: GetTypeCode reports an enum's underlying
            // type, and Int32 is not listed there, so an int enum would end up as a userdata.
            case Enum e: lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); return;
            case IntPtr p: lua_pushlightuserdata(L, p); return;
        }
        var type = v.GetType();
        switch (Type.GetTypeCode(type))
        {
            case TypeCode.Byte: case TypeCode.SByte: case TypeCode.Int16: case TypeCode.UInt16:
            case TypeCode.UInt32: case TypeCode.UInt64: case TypeCode.Decimal: case TypeCode.Char:
                lua_pushnumber(L, Convert.ToDouble(v, System.Globalization.CultureInfo.InvariantCulture)); return;
        }
        // A byte[] has already gone out as a string, so this takes the other one-dimensional
        // arrays. Arrays of higher rank become userdata like other objects.
        if (v is Array arr && type.GetArrayRank() == 1) { PushArray(L, arr); return; }
        PushObject(L, v);
    }

    /// <summary>
    /// Copies the array into a new table, so later changes on one side don't show on the other.
    /// Element 0 lands at index 1, and a null element leaves a hole.
    /// </summary>
    private void PushArray(IntPtr L, Array arr)
    {
        // A table slot costs 16 bytes at least: a huge array must not pass the limit unchecked either.
        if (arr.Length > 4096) EnsureRoom(L, (long)arr.Length * 16);
        lua_createtable(L, arr.Length, 0);
        for (int i = 0; i < arr.Length; i++)
        {
            // A nested array recurses through Push while this table is still on the stack, so room
            // is asked for at each element.
            if (lua_checkstack(L, 4) == 0) break;
            Push(L, arr.GetValue(i));
            lua_rawseti(L, -2, i + 1);
        }
    }

    /// <summary>
    /// False until the constructor has put the cache table at slot 2; until then PushObject takes
    /// the cache from the upvalue.
    /// </summary>
    private bool _cacheAtSlot2;
    /// <summary>
    /// Changes only together with _lastBinding; a type paired with another type's binding would
    /// give objects the wrong metatable.
    /// </summary>
    private Type? _lastType;
    private TypeBinding? _lastBinding;

    // The object pushed last and its handle: the same object often crosses many times in a row.
    private object? _lastObj;
    /// <summary>
    /// Belongs to _lastObj; a zero Handle means there is no entry. GcThunk clears both when this
    /// handle is released, since the pool may hand it to another object.
    /// </summary>
    private (IntPtr Handle, int Slot) _lastEntry;

    internal void PushObject(IntPtr L, object o)
    {
        var type = o.GetType();
        TypeBinding binding;
        if (ReferenceEquals(type, _lastType)) binding = _lastBinding!;
        else { binding = GetBinding(type); _lastType = type; _lastBinding = binding; }
        PushObject(L, o, binding);
    }

    internal void PushObject(IntPtr L, object o, TypeBinding binding)
    {
        // The cache sits at slot 2 of the main stack outside callbacks, and is upvalue 2 of the running host closure inside one.
        int cache = _hostDepth == 0 && _cacheAtSlot2 && L == _L ? 2 : lua_upvalueindex(2);
        (IntPtr Handle, int Slot) entry = default;
        // For the object pushed last, _lastEntry replaces the dictionary look-up. A binding
        // without Identity skips the search, so each push of such an object makes a new userdata.
        if (binding.Identity && (ReferenceEquals(o, _lastObj) ? (entry = _lastEntry).Handle != IntPtr.Zero : _handles.TryGetValue(o, out entry)))
        {
            lua_rawgeti(L, cache, entry.Slot);
            if (lua_type(L, -1) == LUA_TUSERDATA) { _lastObj = o; _lastEntry = entry; return; }
            // The old userdata is gone from the cache but its __gc has not run yet: give the object a fresh one.
            lua_pop(L, 1);
        }
        IntPtr h;
        if (_handlePool.Count > 0) { h = _handlePool.Pop(); var pooled = GCHandle.FromIntPtr(h); pooled.Target = o; }
        else h = GCHandle.ToIntPtr(GCHandle.Alloc(o));
        _liveHandles++;
        int slot = 0;
        if (binding.Identity) slot = _freeSlots.Count > 0 ? _freeSlots.Pop() : _nextSlot++;
        // The layout that GcThunk and TryGetObject read back: magic at 0, handle at 8, slot at 16.
        // The block arrives uninitialised, so it is filled before the metatable makes __gc
        // possible.
        var p = (byte*)lua_newuserdata(L, UdSize);
        *(long*)p = _magic;
        *(IntPtr*)(p + 8) = h;
        *(long*)(p + 16) = slot;
        lua_rawgeti(L, LUA_REGISTRYINDEX, binding.MetaRef);
        lua_setmetatable(L, -2);
        // This may overwrite the entry of an older userdata of the same object that still awaits
        // its __gc; GcThunk compares handles to cope with that.
        if (slot != 0)
        {
            entry = (h, slot);
            _handles[o] = entry;
            _lastObj = o;
            _lastEntry = entry;
            // lua_rawseti pops what it stores, so a copy goes into the cache and the userdata
            // itself stays on top as the result.
            lua_pushvalue(L, -1);
            lua_rawseti(L, cache, slot);
        }
    }

    private int GcThunk(IntPtr L)
    {
        var p = (byte*)lua_touserdata(L, 1);
        // The size is tested before the magic is read, so a shorter foreign userdata is not read
        // past its end.
        if (p == null || lua_objlen(L, 1) != UdSize || *(long*)p != _magic) return 0;
        var h = *(IntPtr*)(p + 8);
        // A zero handle marks a userdata already released, so a second run can't return the same
        // slot and handle twice.
        if (h == IntPtr.Zero) return 0;
        *(IntPtr*)(p + 8) = IntPtr.Zero;
        int slot = (int)*(long*)(p + 16);
        // The collector has already cleared this userdata from the weak cache, so its slot is free again.
        if (slot > 0) _freeSlots.Push(slot);
        var gh = GCHandle.FromIntPtr(h);
        var o = gh.Target;
        // The handle must match. If an object was pushed with handle A, dropped from the cache and
        // pushed again with handle B, A's finaliser has to leave B's entry alone.
        if (o != null && _handles.Count > 0 && _handles.TryGetValue(o, out var cur) && cur.Handle == h) _handles.Remove(o);
        if (_lastEntry.Handle == h) { _lastObj = null; _lastEntry = default; }
        // Retargeting a handle costs less than freeing one and allocating the next.
        if (_handlePool.Count < 4096) { gh.Target = null; _handlePool.Push(h); }
        else gh.Free();
        _liveHandles--;
        return 0;
    }

    private int ToStringThunk(IntPtr L)
    {
        var o = TryGetObject(L, 1);
        lua_pushstring(L, o?.ToString() ?? "(released host object)");
        return 1;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void PushNumber(IntPtr L, double d) => lua_pushnumber(L, d);

    public static void PushBool(IntPtr L, bool b) => lua_pushboolean(L, b ? 1 : 0);

    public static void PushString(IntPtr L, string? s) => lua_pushstring(L, s);

    public static void PushBytes(IntPtr L, byte[]? b)
    {
        if (b == null) lua_pushnil(L); else lua_pushbytes(L, b);
    }

    /// <summary>
    /// Zero-terminated because lua_setfield takes a C string.
    /// </summary>
    private static readonly byte[] s_x = "x\0"u8.ToArray(), s_y = "y\0"u8.ToArray(), s_z = "z\0"u8.ToArray();

    /// <summary>
    /// Scripts get a fresh table, so changing its fields does not touch the host's vector. Floats
    /// widen to double: 0.1f reads as 0.10000000149011612.
    /// </summary>
    public void PushVector3(IntPtr L, Vector3 v)
    {
        lua_createtable(L, 0, 3);
        fixed (byte* x = s_x) fixed (byte* y = s_y) fixed (byte* z = s_z)
        {
            lua_pushnumber(L, v.X); lua_setfield(L, -2, x);
            lua_pushnumber(L, v.Y); lua_setfield(L, -2, y);
            lua_pushnumber(L, v.Z); lua_setfield(L, -2, z);
        }
        // The metatable goes on last, because lua_setfield honours __newindex and the fields must
        // be written raw.
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refV3);
        lua_setmetatable(L, -2);
    }

    public void PushVector2(IntPtr L, Vector2 v)
    {
        lua_createtable(L, 0, 2);
        fixed (byte* x = s_x) fixed (byte* y = s_y)
        {
            lua_pushnumber(L, v.X); lua_setfield(L, -2, x);
            lua_pushnumber(L, v.Y); lua_setfield(L, -2, y);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refV2);
        lua_setmetatable(L, -2);
    }

    // ---- read ----------------------------------------------------------------------------------------------

    /// <summary>The host object in a userdata of ours at idx; null for anything else (including released objects).</summary>
    public object? TryGetObject(IntPtr L, int idx)
    {
        // Non-null for full and light userdata only; a light one has length 0, so the size test settles both.
        var p = (byte*)lua_touserdata(L, idx);
        if (p == null || lua_objlen(L, idx) != UdSize || *(long*)p != _magic) return null;
        var h = *(IntPtr*)(p + 8);
        return h == IntPtr.Zero ? null : GCHandle.FromIntPtr(h).Target;
    }

    /// <summary>A Lua value as a host value: nil null, boolean, number double, string, table LuaTable, function LuaFunction, our userdata its object.</summary>
    public object? ToObject(IntPtr L, int idx)
    {
        switch (lua_type(L, idx))
        {
            case LUA_TBOOLEAN: return lua_toboolean(L, idx) != 0;
            case LUA_TNUMBER: return lua_tonumber(L, idx);
            case LUA_TSTRING: return lua_tostring_managed(L, idx);
            case LUA_TTABLE:
                // luaL_ref pops the value it stores, so a copy is pushed first and the caller's
                // slot stays as it was. The registry reference keeps the table alive for the
                // handle.
                lua_pushvalue(L, idx);
                return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TFUNCTION:
                lua_pushvalue(L, idx);
                return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
            case LUA_TUSERDATA: return TryGetObject(L, idx);
            case LUA_TLIGHTUSERDATA: return lua_touserdata(L, idx);
            // Nil, an empty index and types with no host form, such as coroutines, all read as
            // null.
            default: return null;
        }
    }

    internal static LuaArgumentException BadArg(IntPtr L, int idx, string fname, string expected)
        => new($"bad argument #{idx} to '{fname}' ({expected} expected, got {TypeName(lua_type(L, idx))})");

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static double ArgNumber(IntPtr L, int idx, string fname)
    {
        int ok;
        // Lua also converts numeric strings, so "12" is accepted as 12. The ok flag tells a real 0
        // from a failed conversion.
        double d = lua_tonumberx(L, idx, &ok);
        if (ok == 0) throw BadArg(L, idx, fname, "number");
        return d;
    }

    /// <summary>
    /// Follows Lua truth: nil, a missing argument and false give false, while 0 and the empty
    /// string give true.
    /// </summary>
    public static bool ArgBool(IntPtr L, int idx) => lua_toboolean(L, idx) != 0;

    public static string? ArgString(IntPtr L, int idx, string fname)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        return lua_tostring_managed(L, idx) ?? throw BadArg(L, idx, fname, "string");
    }

    public static byte[]? ArgBytes(IntPtr L, int idx, string fname)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TNIL || t == LUA_TNONE) return null;
        // A number is sent as its text, as Lua would coerce it: 12 becomes the bytes 49 and 50.
        if (t == LUA_TNUMBER) return System.Text.Encoding.UTF8.GetBytes(lua_tostring_managed(L, idx)!);
        return lua_tobytes(L, idx) ?? throw BadArg(L, idx, fname, "string");
    }

    /// <summary>
    /// LUA_TNONE is -1 and LUA_TNIL is 0, with the other types above, so one comparison covers
    /// both.
    /// </summary>
    public static bool ArgIsNone(IntPtr L, int idx) => lua_type(L, idx) <= LUA_TNIL;

    public static int Top(IntPtr L) => lua_gettop(L);

    public object ArgSelf(IntPtr L, int idx, Type type, string fname)
    {
        var o = TryGetObject(L, idx);
        // TryGetObject returns null for released and foreign userdata alike, so IsOurs is asked
        // again to choose the message. The hint about ':' is for calls written with a dot, which
        // pass no self.
        if (o == null || !type.IsInstanceOfType(o))
            throw new LuaArgumentException(lua_type(L, idx) == LUA_TUSERDATA && o == null && IsOurs(L, idx)
                ? $"calling '{fname}' on a released {type.Name}"
                : $"calling '{fname}' on bad self ({type.Name} expected, got {TypeName(lua_type(L, idx))}; use ':' for methods)");
        return o;
    }

    private bool IsOurs(IntPtr L, int idx)
    {
        var p = (byte*)lua_touserdata(L, idx);
        return p != null && lua_objlen(L, idx) == UdSize && *(long*)p == _magic;
    }

    /// <summary>
    /// No terminator here: the length goes to lua_pushlstring, and a zero byte would become part of
    /// the key.
    /// </summary>
    private static readonly byte[] s_xk = "x"u8.ToArray(), s_yk = "y"u8.ToArray(), s_zk = "z"u8.ToArray();

    private static double RawNumberField(IntPtr L, int idx, byte[] key)
    {
        fixed (byte* k = key) lua_pushlstring(L, k, (nuint)key.Length);
        // The pushed key moves the table one place down, so -1 becomes -2; a positive index still
        // holds. The read is raw, so no metamethod runs, and a missing field comes out as 0.
        lua_rawget(L, idx < 0 ? idx - 1 : idx);
        double d = lua_tonumber(L, -1);
        lua_pop(L, 1);
        return d;
    }

    public static Vector3 ArgVector3(IntPtr L, int idx, string fname)
    {
        // lua_rawget needs a real table, so this test comes first. The metatable is not looked at:
        // {x=1} is taken as (1, 0, 0).
        if (lua_type(L, idx) != LUA_TTABLE) throw BadArg(L, idx, fname, "Vector3");
        return new Vector3((float)RawNumberField(L, idx, s_xk), (float)RawNumberField(L, idx, s_yk), (float)RawNumberField(L, idx, s_zk));
    }

    public static Vector2 ArgVector2(IntPtr L, int idx, string fname)
    {
        if (lua_type(L, idx) != LUA_TTABLE) throw BadArg(L, idx, fname, "Vector2");
        return new Vector2((float)RawNumberField(L, idx, s_xk), (float)RawNumberField(L, idx, s_yk));
    }

    /// <summary>General reader for any supported parameter type (the compiled thunks inline the common ones).</summary>
    public object? ArgAs(IntPtr L, int idx, Type t, string fname)
    {
        int lt = lua_type(L, idx);
        var under = Nullable.GetUnderlyingType(t);
        // Nil settles a nullable parameter; otherwise the tests below see the underlying type.
        if (under != null) { if (lt <= LUA_TNIL) return null; t = under; }
        if (t == typeof(object)) return ToObject(L, idx);
        if (t == typeof(string)) return ArgString(L, idx, fname);
        if (t == typeof(byte[])) return ArgBytes(L, idx, fname);
        if (t == typeof(bool)) return ArgBool(L, idx);
        if (t == typeof(Vector3)) return ArgVector3(L, idx, fname);
        if (t == typeof(Vector2)) return ArgVector2(L, idx, fname);
        if (t.IsEnum)
        {
            if (lt == LUA_TSTRING)
            {
                var s = lua_tostring_managed(L, idx)!;
                if (Enum.TryParse(t, s, false, out var ev)) return ev;
                throw new LuaArgumentException($"bad argument #{idx} to '{fname}' ({t.Name} has no member '{s}')");
            }
            // The fraction is dropped, so 2.9 selects the value 2, and Enum.ToObject accepts
            // numbers that have no named member.
            return Enum.ToObject(t, (long)ArgNumber(L, idx, fname));
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            double d = ArgNumber(L, idx, fname);
            // Convert refuses to turn a double into a char, hence the casts.
            if (t == typeof(char)) return (char)(int)d;
            // Convert rounds to the nearest integer, so the value is truncated first: 2.7 gives 2
            // and -2.7 gives -2. A value out of range, such as 300 for a byte, throws
            // OverflowException.
            return Convert.ChangeType(t == typeof(double) || t == typeof(float) || t == typeof(decimal) ? d : Math.Truncate(d), t, System.Globalization.CultureInfo.InvariantCulture);
        }
        if (t == typeof(LuaFunction))
        {
            if (lt <= LUA_TNIL) return null;
            if (lt != LUA_TFUNCTION) throw BadArg(L, idx, fname, "function");
            lua_pushvalue(L, idx);
            return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (t == typeof(LuaTable))
        {
            if (lt <= LUA_TNIL) return null;
            if (lt != LUA_TTABLE) throw BadArg(L, idx, fname, "table");
            lua_pushvalue(L, idx);
            return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
        }
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            if (lt <= LUA_TNIL) return null;
            if (lt != LUA_TFUNCTION) throw BadArg(L, idx, fname, "function");
            lua_pushvalue(L, idx);
            return DelegateFactory.Create(t, new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX)));
        }
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            if (lt <= LUA_TNIL) return null;
            if (lt != LUA_TTABLE) throw BadArg(L, idx, fname, "table");
            var et = t.GetElementType()!;
            int n = (int)lua_objlen(L, idx);
            var arr = Array.CreateInstance(et, n);
            // Each element is pushed above the table, which would shift a relative index. With 5
            // values on the stack, -1 becomes 5.
            int abs = idx < 0 ? lua_gettop(L) + idx + 1 : idx;
            for (int i = 0; i < n; i++)
            {
                lua_rawgeti(L, abs, i + 1);
                // The element is popped even when its conversion throws, so the stack height holds
                // at every nesting level.
                try { arr.SetValue(ArgAs(L, lua_gettop(L), et, fname), i); }
                finally { lua_pop(L, 1); }
            }
            return arr;
        }
        if (lt <= LUA_TNIL)
        {
            // Only reference types can stand for nil here; nullable value types returned earlier.
            if (t.IsValueType) throw BadArg(L, idx, fname, t.Name);
            return null;
        }
        var o = TryGetObject(L, idx);
        if (o != null && t.IsInstanceOfType(o)) return o;
        throw BadArg(L, idx, fname, t.Name);
    }

    /// <summary>Converts a value that came back from Lua (see <see cref="ToObject"/>) to a host type.</summary>
    public static object? ConvertTo(object? v, Type t)
    {
        if (t == typeof(object) || t == typeof(void)) return v;
        var under = Nullable.GetUnderlyingType(t);
        // A nil result becomes the default of a plain value type, such as 0 for int, and null for
        // the rest.
        if (v == null) return t.IsValueType && under == null ? Activator.CreateInstance(t) : null;
        if (under != null) t = under;
        if (t.IsInstanceOfType(v)) return v;
        if (v is double d)
        {
            if (t.IsEnum) return Enum.ToObject(t, (long)d);
            if (t.IsPrimitive || t == typeof(decimal))
                return Convert.ChangeType(t == typeof(float) || t == typeof(double) || t == typeof(decimal) ? d : Math.Truncate(d), t, System.Globalization.CultureInfo.InvariantCulture);
            if (t == typeof(string)) return LuaNumber.Format(d);
        }
        if (v is string s)
        {
            if (t == typeof(byte[])) return System.Text.Encoding.UTF8.GetBytes(s);
            // Parsed text goes round again as a double, so "2.7" converted to int ends as 2.
            if (t.IsPrimitive && double.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ds))
                return ConvertTo(ds, t);
        }
        if (v is LuaTable tab)
        {
            if (t == typeof(Vector3)) return new Vector3(ToF(tab["x"]), ToF(tab["y"]), ToF(tab["z"]));
            if (t == typeof(Vector2)) return new Vector2(ToF(tab["x"]), ToF(tab["y"]));
        }
        throw new InvalidCastException($"a Lua {v.GetType().Name} does not convert to {t.Name}");
    }

    /// <summary>
    /// Anything but a double counts as 0, numeric strings included, unlike RawNumberField, which
    /// lets Lua convert them.
    /// </summary>
    private static float ToF(object? o) => o is double d ? (float)d : 0f;
}
