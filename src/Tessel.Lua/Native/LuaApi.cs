using System.Runtime.InteropServices;

namespace Tessel.Lua.Native;

/// <summary>
/// The LuaJIT 2.1 C API as raw function pointers. Only functions that cannot raise a Lua error when the
/// caller keeps to the rules (stack checked, allocator never refusing while host code runs) are bound;
/// lua_error, lua_call and luaL_check* are deliberately absent so nobody can reach for them.
/// </summary>
public static unsafe class LuaApi
{
    public const int LUA_REGISTRYINDEX = -10000;
    public const int LUA_ENVIRONINDEX = -10001;
    public const int LUA_GLOBALSINDEX = -10002;
    public const int LUA_MULTRET = -1;
    public const int LUA_MINSTACK = 20;

    public const int LUA_OK = 0, LUA_YIELD = 1, LUA_ERRRUN = 2, LUA_ERRSYNTAX = 3, LUA_ERRMEM = 4, LUA_ERRERR = 5;

    public const int LUA_TNONE = -1, LUA_TNIL = 0, LUA_TBOOLEAN = 1, LUA_TLIGHTUSERDATA = 2, LUA_TNUMBER = 3,
        LUA_TSTRING = 4, LUA_TTABLE = 5, LUA_TFUNCTION = 6, LUA_TUSERDATA = 7, LUA_TTHREAD = 8;

    public const int LUA_GCSTOP = 0, LUA_GCRESTART = 1, LUA_GCCOLLECT = 2, LUA_GCCOUNT = 3, LUA_GCCOUNTB = 4, LUA_GCSTEP = 5;

    public const int LUA_NOREF = -2, LUA_REFNIL = -1;

    public static int lua_upvalueindex(int i) => LUA_GLOBALSINDEX - i;

    /// <summary>Path of the library that was bound (the preloaded one when LD_PRELOAD set it up).</summary>
    public static string LibraryPath { get; private set; } = "";

    /// <summary>True when the library was already in the process before we asked for it (the launch scripts preload it).</summary>
    public static bool WasPreloaded { get; private set; }

    // The functions marked SuppressGCTransition are leaves: they never allocate, never grow the stack, never run a
    // metamethod or finaliser, so they can never re-enter managed code (which a suppressed transition forbids).
    // Keep it that way: lua_objlen is one only because it is never called on a number (where it would make a string),
    // and lua_settop only because it only ever cuts the stack back (raising it past the allocated stack would grow it).
    // Everything that can allocate (pushes, table writes, pcall) keeps the full transition.
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr> lua_newstate;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> lua_close;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr> lua_newthread;
    public static delegate* unmanaged[Cdecl]<IntPtr, void> luaL_openlibs;

    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int> lua_gettop;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_settop;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_pushvalue;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_remove;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_insert;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_replace;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_checkstack;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_xmove;

    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_type;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double> lua_tonumberx;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int> lua_toboolean;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*> lua_tolstring;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint> lua_objlen;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr> lua_touserdata;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> lua_tothread;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr> lua_topointer;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int> lua_rawequal;

    public static delegate* unmanaged[Cdecl]<IntPtr, void> lua_pushnil;
    public static delegate* unmanaged[Cdecl]<IntPtr, double, void> lua_pushnumber;
    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void> lua_pushlstring;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void> lua_pushcclosure;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_pushboolean;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> lua_pushlightuserdata;

    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_gettable;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void> lua_getfield;
    public static delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void> lua_rawget;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawgeti;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_createtable;
    public static delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr> lua_newuserdata;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_getmetatable;

    public static delegate* unmanaged[Cdecl]<IntPtr, int, void> lua_rawset;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void> lua_setfield;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> lua_rawseti;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_setmetatable;

    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int> lua_pcall;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_resume;
    public static delegate* unmanaged[Cdecl]<IntPtr, int> lua_status;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int> lua_gc;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> lua_next;

    public static delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int> luaL_loadbufferx;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int> luaL_ref;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, void> luaL_unref;
    public static delegate* unmanaged[Cdecl]<IntPtr, int, int, int> luaJIT_setmode;
    public static delegate* unmanaged[Cdecl]<IntPtr> luaL_newstate;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr> lua_getallocf;
    public static delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void> lua_setallocf;

    private static readonly object s_gate = new();
    private static bool s_loaded;
    private static string? s_loadError;

    private const int RTLD_NOW = 2, RTLD_NOLOAD = 4, RTLD_GLOBAL = 0x100;

    [DllImport("libc", EntryPoint = "dlopen")]
    private static extern IntPtr dlopen(string? file, int mode);

    /// <summary>Candidate library paths, the launch scripts' choice first.</summary>
    public static IEnumerable<string> Candidates()
    {
        var env = Environment.GetEnvironmentVariable("TESSEL_LUAJIT");
        if (!string.IsNullOrEmpty(env)) yield return env;
        yield return "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2";
        yield return "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2";
        yield return "/usr/lib/libluajit-5.1.so.2";
        yield return "libluajit-5.1.so.2";
    }

    /// <summary>Binds the API once per process. Throws <see cref="LuaException"/> with the reason when the library is missing.</summary>
    public static void EnsureLoaded()
    {
        if (s_loaded) return;
        lock (s_gate)
        {
            if (s_loaded) return;
            if (s_loadError != null) throw new LuaException(s_loadError);
            IntPtr lib = IntPtr.Zero;
            foreach (var path in Candidates())
            {
                if (path.Contains('/') && !File.Exists(path)) continue;
                try
                {
                    // Already in the process (preloaded): bind to that very copy.
                    lib = dlopen(path, RTLD_NOW | RTLD_NOLOAD | RTLD_GLOBAL);
                    if (lib != IntPtr.Zero) { WasPreloaded = true; }
                    else
                    {
                        // Global, so Debian's C modules (which are not linked to a Lua library) find the symbols.
                        lib = dlopen(path, RTLD_NOW | RTLD_GLOBAL);
                    }
                }
                catch (DllNotFoundException) { lib = IntPtr.Zero; }
                catch (EntryPointNotFoundException) { lib = IntPtr.Zero; }
                if (lib == IntPtr.Zero && NativeLibrary.TryLoad(path, out var h)) lib = h;
                if (lib != IntPtr.Zero) { LibraryPath = path; break; }
            }
            if (lib == IntPtr.Zero)
            {
                s_loadError = "libluajit-5.1.so.2 was not found; install Debian's libluajit-5.1-2 and start through the launch scripts";
                throw new LuaException(s_loadError);
            }
            try { Bind(lib); }
            catch (EntryPointNotFoundException e)
            {
                s_loadError = "the LuaJIT library lacks a required function: " + e.Message;
                throw new LuaException(s_loadError);
            }
            s_loaded = true;
        }
    }

    private static IntPtr F(IntPtr lib, string name) => NativeLibrary.GetExport(lib, name);

    private static void Bind(IntPtr lib)
    {
        lua_newstate = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)F(lib, "lua_newstate");
        lua_close = (delegate* unmanaged[Cdecl]<IntPtr, void>)F(lib, "lua_close");
        lua_newthread = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)F(lib, "lua_newthread");
        luaL_openlibs = (delegate* unmanaged[Cdecl]<IntPtr, void>)F(lib, "luaL_openlibs");
        lua_gettop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int>)F(lib, "lua_gettop");
        lua_settop = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F(lib, "lua_settop");
        lua_pushvalue = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F(lib, "lua_pushvalue");
        lua_remove = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F(lib, "lua_remove");
        lua_insert = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F(lib, "lua_insert");
        lua_replace = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F(lib, "lua_replace");
        lua_checkstack = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F(lib, "lua_checkstack");
        lua_xmove = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)F(lib, "lua_xmove");
        lua_type = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F(lib, "lua_type");
        lua_tonumberx = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int*, double>)F(lib, "lua_tonumberx");
        lua_toboolean = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int>)F(lib, "lua_toboolean");
        lua_tolstring = (delegate* unmanaged[Cdecl]<IntPtr, int, nuint*, byte*>)F(lib, "lua_tolstring");
        lua_objlen = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, nuint>)F(lib, "lua_objlen");
        lua_touserdata = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, IntPtr>)F(lib, "lua_touserdata");
        lua_tothread = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)F(lib, "lua_tothread");
        lua_topointer = (delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)F(lib, "lua_topointer");
        lua_rawequal = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, int, int>)F(lib, "lua_rawequal");
        lua_pushnil = (delegate* unmanaged[Cdecl]<IntPtr, void>)F(lib, "lua_pushnil");
        lua_pushnumber = (delegate* unmanaged[Cdecl]<IntPtr, double, void>)F(lib, "lua_pushnumber");
        lua_pushlstring = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, void>)F(lib, "lua_pushlstring");
        lua_pushcclosure = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, void>)F(lib, "lua_pushcclosure");
        lua_pushboolean = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F(lib, "lua_pushboolean");
        lua_pushlightuserdata = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)F(lib, "lua_pushlightuserdata");
        lua_gettable = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F(lib, "lua_gettable");
        lua_getfield = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void>)F(lib, "lua_getfield");
        lua_rawget = (delegate* unmanaged[Cdecl, SuppressGCTransition]<IntPtr, int, void>)F(lib, "lua_rawget");
        lua_rawgeti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F(lib, "lua_rawgeti");
        lua_createtable = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F(lib, "lua_createtable");
        lua_newuserdata = (delegate* unmanaged[Cdecl]<IntPtr, nuint, IntPtr>)F(lib, "lua_newuserdata");
        lua_getmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F(lib, "lua_getmetatable");
        lua_rawset = (delegate* unmanaged[Cdecl]<IntPtr, int, void>)F(lib, "lua_rawset");
        lua_setfield = (delegate* unmanaged[Cdecl]<IntPtr, int, byte*, void>)F(lib, "lua_setfield");
        lua_rawseti = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F(lib, "lua_rawseti");
        lua_setmetatable = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F(lib, "lua_setmetatable");
        lua_pcall = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, int>)F(lib, "lua_pcall");
        lua_resume = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F(lib, "lua_resume");
        lua_status = (delegate* unmanaged[Cdecl]<IntPtr, int>)F(lib, "lua_status");
        lua_gc = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)F(lib, "lua_gc");
        lua_next = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F(lib, "lua_next");
        luaL_loadbufferx = (delegate* unmanaged[Cdecl]<IntPtr, byte*, nuint, byte*, byte*, int>)F(lib, "luaL_loadbufferx");
        luaL_ref = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)F(lib, "luaL_ref");
        luaL_unref = (delegate* unmanaged[Cdecl]<IntPtr, int, int, void>)F(lib, "luaL_unref");
        luaJIT_setmode = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int>)F(lib, "luaJIT_setmode");
        luaL_newstate = (delegate* unmanaged[Cdecl]<IntPtr>)F(lib, "luaL_newstate");
        lua_getallocf = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr*, IntPtr>)F(lib, "lua_getallocf");
        lua_setallocf = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, void>)F(lib, "lua_setallocf");
    }

    // Small helpers that keep call sites readable. None of them can raise a Lua error.

    public static void lua_pop(IntPtr L, int n) => lua_settop(L, -n - 1);

    public static void lua_newtable(IntPtr L) => lua_createtable(L, 0, 0);

    public static double lua_tonumber(IntPtr L, int idx) => lua_tonumberx(L, idx, null);

    public static void lua_getglobal(IntPtr L, string name) => lua_getfield_s(L, LUA_GLOBALSINDEX, name);

    /// <summary>getfield with a managed name; on a table without metatables it cannot raise.</summary>
    public static void lua_getfield_s(IntPtr L, int idx, string name)
    {
        Span<byte> buf = stackalloc byte[256];
        int n = System.Text.Encoding.UTF8.GetByteCount(name);
        if (n >= buf.Length) buf = new byte[n + 1];
        System.Text.Encoding.UTF8.GetBytes(name, buf);
        buf[n] = 0;
        fixed (byte* p = buf) lua_getfield(L, idx, p);
    }

    // UTF-16 units short enough to encode on the stack without counting first: three UTF-8 bytes at most each.
    private const int StackString = 170;
    // Larger values are checked against the state's room before Lua copies them.
    private const int CheckedSize = 64 * 1024;

    /// <summary>
    /// Pushes a host string. One that the state has no room for (over its memory limit, or longer than a Lua
    /// string can be) throws <see cref="ScriptMemoryException"/> before Lua sees it: inside a bound call the
    /// dispatcher turns that into a script error; a memory failure inside Lua itself would unwind through host frames.
    /// </summary>
    public static void lua_pushstring(IntPtr L, string? s)
    {
        if (s == null) { lua_pushnil(L); return; }
        if (s.Length <= StackString)
        {
            byte* buf = stackalloc byte[StackString * 3];
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(buf, StackString * 3));
            lua_pushlstring(L, buf, (nuint)n);
            return;
        }
        long count = Utf8Length(s);
        if (count > CheckedSize) LuaState.EnsureRoom(L, count);
        // Large texts are encoded outside the managed heap: Lua copies them at once, the buffer goes right after.
        byte* p = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, count));
        try
        {
            int n = System.Text.Encoding.UTF8.GetBytes(s, new Span<byte>(p, (int)count));
            lua_pushlstring(L, p, (nuint)n);
        }
        finally { NativeMemory.Free(p); }
    }

    /// <summary>The UTF-8 length of a text as a 64-bit count: three bytes per unit would overflow 32 bits for long texts.</summary>
    private static long Utf8Length(string s)
    {
        if ((long)s.Length * 3 <= int.MaxValue) return System.Text.Encoding.UTF8.GetByteCount(s);
        long total = 0;
        const int Chunk = 1 << 20;
        for (int i = 0; i < s.Length;)
        {
            int len = Math.Min(Chunk, s.Length - i);
            // A surrogate pair stays in one piece, so each piece counts exactly.
            if (i + len < s.Length && char.IsHighSurrogate(s[i + len - 1])) len--;
            total += System.Text.Encoding.UTF8.GetByteCount(s.AsSpan(i, len));
            i += len;
        }
        return total;
    }

    public static void lua_pushbytes(IntPtr L, ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > CheckedSize) LuaState.EnsureRoom(L, bytes.Length);
        byte dummy = 0;
        fixed (byte* p = bytes) lua_pushlstring(L, p == null ? &dummy : p, (nuint)bytes.Length);
    }

    /// <summary>The string at idx, or null when the value is neither a string nor a number. Numbers are not converted in place.</summary>
    public static string? lua_tostring_managed(IntPtr L, int idx)
    {
        int t = lua_type(L, idx);
        if (t == LUA_TSTRING)
        {
            nuint len;
            byte* p = lua_tolstring(L, idx, &len);
            return Decode(p, (int)len);
        }
        if (t == LUA_TNUMBER) return LuaNumber.Format(lua_tonumber(L, idx));
        return null;
    }

    // Scripts hand the host the same short texts frame after frame (clip names, object paths, panel lines). LuaJIT
    // keeps one copy of each string, so its address picks a slot and a matching text there is the one decoded last
    // time; the bytes are compared, so a reused address never answers a stale text. Texts are immutable: sharing
    // one is not observable.
    private const int CachedTextBytes = 64, CachedTextSlots = 256;
    [ThreadStatic] private static string?[]? t_texts;

    private static string Decode(byte* p, int len)
    {
        if (len > CachedTextBytes) return System.Text.Encoding.UTF8.GetString(p, len);
        var texts = t_texts ??= new string?[CachedTextSlots];
        ref var slot = ref texts[(int)(((nuint)p >> 4) % CachedTextSlots)];
        var bytes = new ReadOnlySpan<byte>(p, len);
        if (slot is { } known && known.Length == len && System.Text.Ascii.Equals(bytes, known)) return known;
        var text = System.Text.Encoding.UTF8.GetString(bytes);
        // Only ASCII texts are kept: for them a byte is a character, which the comparison above relies on.
        if (text.Length == len) slot = text;
        return text;
    }

    public static byte[]? lua_tobytes(IntPtr L, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return new ReadOnlySpan<byte>(p, (int)len).ToArray();
    }

    public static string TypeName(int t) => t switch
    {
        LUA_TNONE => "no value",
        LUA_TNIL => "nil",
        LUA_TBOOLEAN => "boolean",
        LUA_TLIGHTUSERDATA => "userdata",
        LUA_TNUMBER => "number",
        LUA_TSTRING => "string",
        LUA_TTABLE => "table",
        LUA_TFUNCTION => "function",
        LUA_TUSERDATA => "userdata",
        LUA_TTHREAD => "thread",
        _ => "?",
    };
}

/// <summary>Number text as Lua 5.1 writes it ("%.14g"), in the invariant culture.</summary>
public static class LuaNumber
{
    public static string Format(double d)
    {
        if (double.IsNaN(d)) return "nan";
        if (double.IsPositiveInfinity(d)) return "inf";
        if (double.IsNegativeInfinity(d)) return "-inf";
        if (d == Math.Floor(d) && Math.Abs(d) < 1e15) return ((long)d).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return d.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);
    }
}
