using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Tessel.Lua.Native;
using static Tessel.Lua.Native.LuaApi;

namespace Tessel.Lua;

/// <summary>
/// One LuaJIT state and the host side of its binding. Single-threaded: create it, call it and dispose it on one
/// thread. Every failure inside Lua is caught, passed to <see cref="ErrorRaised"/>, and the failing call returns
/// no results; nothing here throws a script error at the caller.
/// </summary>
public sealed unsafe partial class LuaState : IDisposable
{
    [StructLayout(LayoutKind.Sequential)]
    private struct AllocInfo
    {
        public long Used;
        public long Limit;
        public int Mode; // 1 while Lua code runs (the only time a refusal can be turned into a clean error)
        public IntPtr Native; // LuaJIT's own allocator and its arena: every block comes from there
        public IntPtr Arena;
        public int Refused; // set when a growth was refused; the host collects at its next safe point
    }

    internal struct HostFrame { public int Mode; public int Depth; public IntPtr L; }
    private int _hostDepth;

    private AllocInfo* _ai;
    private IntPtr _L;
    internal IntPtr CurrentL;
    private readonly List<int> _thunkIds = new();
    private readonly ConcurrentQueue<int> _pendingUnrefs = new();
    private int _refInternals, _refTraceback, _refWrap, _refCache, _refV2, _refV3, _refUpdate, _refLate, _refFixed, _refPending;
    private bool _disposed;

    /// <summary>Every caught script failure, once. Handlers must not throw (they are shielded anyway).</summary>
    public event Action<LuaException>? ErrorRaised;

    /// <summary>Folders searched for "a/b/c" as "a/b/c.lua" when <see cref="ScriptLoader"/> has no answer.</summary>
    public List<string> SearchPaths { get; } = new();

    /// <summary>Host lookup of a script by name ("game/login/Network", no extension): its text, or null. Packs plug in here.</summary>
    public Func<string, byte[]?>? ScriptLoader { get; set; }

    /// <summary>True when a hot loop got compiled to a trace at start-up.</summary>
    public bool JitCompiles { get; private set; }

    /// <summary>Modules that could not be opened at start-up, with the reason.</summary>
    public IReadOnlyDictionary<string, string> MissingModules => _missingModules;
    private readonly Dictionary<string, string> _missingModules = new();

    public IntPtr Handle => _L;

    /// <summary>Bytes the state holds right now, as its allocator counts them.</summary>
    public long MemoryUsed => _L == IntPtr.Zero ? 0 : GcBytes(CurrentL);

    /// <summary>
    /// Upper bound on the state's memory; past it scripts get "not enough memory", and so does a host value that
    /// would not fit (see <see cref="EnsureRoom"/>). 0 is no limit.
    /// </summary>
    public long MemoryLimit
    {
        get => _ai->Limit;
        set
        {
            CheckAccess();
            _ai->Limit = value <= 0 ? long.MaxValue : value;
            if (!_capped) { _ai->Used = GcBytes(CurrentL); lua_setallocf(CurrentL, CappedAlloc, (IntPtr)_ai); _capped = true; }
            ChooseAllocator(CurrentL);
        }
    }

    public static readonly string DefaultModulePath = FindModulePath();

    public LuaState(long memoryLimit = 0)
    {
        LuaApi.EnsureLoaded();
        _ai = (AllocInfo*)NativeMemory.AllocZeroed((nuint)sizeof(AllocInfo));
        _ai->Limit = memoryLimit <= 0 ? long.MaxValue : memoryLimit;
        // The arena donor: a bare state whose allocator (LuaJIT's fast one) and arena ours shares.
        _donor = luaL_newstate();
        if (_donor == IntPtr.Zero) { NativeMemory.Free(_ai); _ai = null; throw new LuaException("could not create a Lua state"); }
        IntPtr arena;
        _ai->Native = lua_getallocf(_donor, &arena);
        _ai->Arena = arena;
        _L = lua_newstate(CappedAlloc, (IntPtr)_ai);
        if (_L == IntPtr.Zero)
        {
            lua_close(_donor);
            NativeMemory.Free(_ai);
            _ai = null;
            throw new LuaException("could not create a Lua state");
        }
        CurrentL = _L;
        _magic = (long)Random.Shared.NextInt64() | 1;
        try
        {
            luaL_openlibs(_L);
            Boot();
            lua_settop(_L, 0);
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _refTraceback);
            _handlerAtSlot1 = true;
            lua_rawgeti(_L, LUA_REGISTRYINDEX, _refCache);
            _cacheAtSlot2 = true;
            OpenModules();
            JitCompiles = CheckJit();
            InitFast();
            ChooseAllocator(_L);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    private IntPtr _donor;
    private bool _alwaysCount;

    /// <summary>Keeps the counting allocator whatever the usage (tests use it to make every allocation cross into .NET).</summary>
    internal void AlwaysCount()
    {
        if (!_capped) { _ai->Used = GcBytes(CurrentL); lua_setallocf(CurrentL, CappedAlloc, (IntPtr)_ai); _capped = true; }
        _alwaysCount = true;
    }
    private bool _capped = true;

    private static readonly IntPtr CappedAlloc = (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)&Alloc;

    // The capped allocator counts and may refuse. A state without a limit runs on LuaJIT's allocator directly
    // (same arena, so blocks move freely between the two); a limited one always counts, because a single
    // allocation (string.rep of gigabytes) can pass any headroom an uncounted stretch would leave.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static IntPtr Alloc(IntPtr ud, IntPtr ptr, nuint osize, nuint nsize)
    {
        var ai = (AllocInfo*)ud;
        var native = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, nuint, nuint, IntPtr>)ai->Native;
        if (nsize == 0)
        {
            if (ptr != IntPtr.Zero) ai->Used -= (long)osize;
            return native(ai->Arena, ptr, osize, 0);
        }
        long grow = (long)nsize - (ptr == IntPtr.Zero ? 0 : (long)osize);
        // Only refuse growth while Lua code runs: a refusal anywhere else would raise through host frames.
        if (grow > 0 && ai->Mode == 1 && ai->Used + grow > ai->Limit)
        {
            ai->Refused = 1;
            return IntPtr.Zero;
        }
        var p = native(ai->Arena, ptr, osize, nsize);
        if (p != IntPtr.Zero) ai->Used += grow;
        return p;
    }

    private long GcBytes(IntPtr L) => (long)lua_gc(L, LUA_GCCOUNT, 0) * 1024 + lua_gc(L, LUA_GCCOUNTB, 0);

    /// <summary>Counting whenever there is a limit; LuaJIT's own allocator otherwise.</summary>
    private void ChooseAllocator(IntPtr L)
    {
        if (_L == IntPtr.Zero || _alwaysCount) return;
        bool limited = _ai->Limit != long.MaxValue;
        if (limited && !_capped)
        {
            _ai->Used = GcBytes(L);
            lua_setallocf(L, CappedAlloc, (IntPtr)_ai);
            _capped = true;
        }
        else if (!limited && _capped)
        {
            lua_setallocf(L, _ai->Native, _ai->Arena);
            _capped = false;
        }
    }

    /// <summary>Longest string LuaJIT makes; a longer push raises inside Lua, through host frames.</summary>
    public const long MaxScriptString = 0x7FFFFF00;

    /// <summary>
    /// Throws <see cref="ScriptMemoryException"/> when a host value of <paramref name="bytes"/> bytes cannot go into
    /// the state of <paramref name="L"/>: longer than a script string can be, or past the state's memory limit. Host
    /// code is never refused memory by the allocator (a refusal there would raise through host frames), so the
    /// limit is kept here for what the host hands over.
    /// </summary>
    public static void EnsureRoom(IntPtr L, long bytes)
    {
        if (bytes > MaxScriptString)
            throw new ScriptMemoryException(FormattableString.Invariant($"not enough memory: a text of {bytes} bytes is longer than a script string can be"));
        IntPtr ud;
        var alloc = lua_getallocf(L, &ud);
        if (alloc != CappedAlloc || ud == IntPtr.Zero) return;
        var ai = (AllocInfo*)ud;
        if (ai->Limit != long.MaxValue && ai->Used + bytes > ai->Limit)
            throw new ScriptMemoryException(FormattableString.Invariant($"not enough memory: a value of {bytes} bytes does not fit under the script memory limit"));
    }

    // ---- host frames -------------------------------------------------------------------------------------

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal HostFrame EnterHost(IntPtr L)
    {
        var f = new HostFrame { Mode = _ai->Mode, Depth = _hostDepth, L = CurrentL };
        _ai->Mode = 0;
        _hostDepth = f.Depth + 1;
        CurrentL = L;
        return f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal void LeaveHost(HostFrame f)
    {
        _ai->Mode = f.Mode;
        _hostDepth = f.Depth;
        CurrentL = f.L;
    }

    internal static string HostErrorText(string name, Exception ex) =>
        ex is LuaArgumentException or ScriptMemoryException ? ex.Message : $"{name}: {ex.GetType().Name}: {ex.Message}";

    internal int PushHostError(IntPtr L, string name, Exception ex)
    {
        try
        {
            string msg = HostErrorText(name, ex);
            lua_settop(L, 0);
            lua_pushlightuserdata(L, (IntPtr)_ai);
            lua_pushstring(L, msg);
        }
        catch
        {
            lua_settop(L, 0);
            lua_pushlightuserdata(L, (IntPtr)_ai);
            lua_pushnil(L);
        }
        return 2;
    }

    internal int Register(string name, LuaThunk fn)
    {
        int id = Bridge.Add(this, name, fn);
        _thunkIds.Add(id);
        return id;
    }

    /// <summary>Pushes the raw C closure for a thunk (no wrapper). Only for the internals that never fail.</summary>
    internal void PushRawThunk(IntPtr L, int id)
    {
        lua_pushnumber(L, id);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refCache);
        lua_pushcclosure(L, Bridge.DispatchPtr, 2);
    }

    /// <summary>Pushes a host function as scripts call it: the C closure inside the Lua wrapper that raises its errors.</summary>
    internal void PushFunction(IntPtr L, string name, LuaThunk fn, int arity)
    {
        int id = Register(name, fn);
        lua_rawgeti(L, LUA_REGISTRYINDEX, _refWrap);
        PushRawThunk(L, id);
        lua_pushnumber(L, arity);
        lua_call_protected(L, 2, 1);
    }

    /// <summary>A call of trusted internal Lua code from host code; on failure leaves nil in place of each result.</summary>
    private void lua_call_protected(IntPtr L, int nargs, int nresults)
    {
        int fidx = lua_gettop(L) - nargs;
        if (!PCallRaw(L, nargs, nresults, fidx))
            for (int i = 0; i < nresults; i++) lua_pushnil(L);
    }

    // ---- calling into Lua ----------------------------------------------------------------------------------

    private void DrainUnrefs(IntPtr L)
    {
        while (_pendingUnrefs.TryDequeue(out var r)) { Interlocked.Decrement(ref _pendingCount); luaL_unref(L, LUA_REGISTRYINDEX, r); }
    }

    /// <summary>Function and nargs arguments are on the stack above fidx-1; the results replace them. False after a reported failure.</summary>
    /// <summary>Host-to-Lua calls nested inside each other (through callbacks); each level holds .NET and C stack.</summary>
    public const int MaxNestedCalls = 200;
    private int _nested;

    internal bool PCallRaw(IntPtr L, int nargs, int nresults, int fidx)
    {
        RefuseInsideFastCall();
        if (_nested >= MaxNestedCalls)
        {
            lua_settop(L, fidx - 1);
            RaiseError(new LuaException("C stack overflow (host and script calls nested too deeply)"));
            return false;
        }
        // Outside any host callback the message handler waits at slot 1 of the main stack; elsewhere it goes below the function.
        bool top = _handlerAtSlot1 && _hostDepth == 0 && L == _L;
        int errfunc = 1;
        if (!top)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, _refTraceback);
            lua_insert(L, fidx);
            errfunc = fidx;
            fidx++;
        }
        int mode = _ai->Mode;
        _ai->Mode = 1;
        _nested++;
        int rc = lua_pcall(L, nargs, nresults, errfunc);
        _nested--;
        _ai->Mode = mode;
        // Also after a call that caught the refusal itself (pcall in the script) and went on.
        if (_ai->Refused != 0) AfterRefusal(L);
        if (rc != LUA_OK)
        {
            string text = lua_tostring_managed(L, -1) ?? "(error object is not a string)";
            lua_settop(L, fidx - 1 - (top ? 0 : 1));
            Report(rc, text);
            return false;
        }
        if (!top) lua_remove(L, errfunc);
        return true;
    }

    private bool _handlerAtSlot1;

    /// <summary>
    /// After the limit refused memory, a full collection: LuaJIT collects only once its total passes twice what
    /// the last cycle kept, which a limited state may never reach, so without it the garbage of the failed call
    /// (or of an earlier one) would make every later call fail too. Only outside every script call, where no
    /// Lua frame (and no finaliser) is running.
    /// </summary>
    private void AfterRefusal(IntPtr L)
    {
        if (_nested != 0) return;
        _ai->Refused = 0;
        lua_gc(L, LUA_GCCOLLECT, 0);
    }

    /// <summary>Calls the function below nargs arguments; results (all of them) are left on the stack. Returns their count, or -1 after a reported failure.</summary>
    internal int PCall(IntPtr L, int nargs)
    {
        if (_pendingCount != 0) DrainUnrefs(L);
        int fidx = lua_gettop(L) - nargs;
        if (!PCallRaw(L, nargs, LUA_MULTRET, fidx)) return -1;
        return lua_gettop(L) - fidx + 1;
    }

    /// <summary>Like <see cref="PCall"/> with a fixed number of results.</summary>
    internal bool PCallFixed(IntPtr L, int nargs, int nresults)
    {
        if (_pendingCount != 0) DrainUnrefs(L);
        return PCallRaw(L, nargs, nresults, lua_gettop(L) - nargs);
    }

    internal void Report(int rc, string text)
    {
        string message = text, tb = "";
        int cut = text.IndexOf("\nstack traceback:", StringComparison.Ordinal);
        if (cut >= 0) { message = text[..cut]; tb = text[(cut + 1)..]; }
        if (rc == LUA_ERRMEM && string.IsNullOrEmpty(message)) message = "not enough memory";
        RaiseError(new LuaException(message, tb));
    }

    /// <summary>A host value did not fit: what was pushed for the call goes, and the call counts as failed.</summary>
    internal void RefusePush(IntPtr L, int top, ScriptMemoryException e)
    {
        lua_settop(L, top);
        RaiseError(new LuaException(e.Message));
    }

    internal void RaiseError(LuaException e)
    {
        var h = ErrorRaised;
        if (h == null) { try { Console.Error.WriteLine("[lua] " + e.Message + (e.LuaTraceback.Length > 0 ? "\n" + e.LuaTraceback : "")); } catch { } return; }
        foreach (Action<LuaException> d in h.GetInvocationList())
        {
            try { d(e); } catch { /* a failing listener must not take the script call down with it */ }
        }
    }

    /// <summary>Stack guard for pushes of n values; reports "stack overflow" like the runtime would.</summary>
    internal bool EnsureStack(IntPtr L, int n)
    {
        if (lua_checkstack(L, n + LUA_MINSTACK) != 0) return true;
        RaiseError(new LuaException("stack overflow"));
        return false;
    }

    internal object?[] CollectResults(IntPtr L, int first, int n)
    {
        if (n <= 0) return Array.Empty<object?>();
        var r = new object?[n];
        for (int i = 0; i < n; i++) r[i] = ToObject(L, first + i);
        return r;
    }

    // ---- loading and running -------------------------------------------------------------------------------

    private static readonly byte[] s_modeText = "t\0"u8.ToArray();

    /// <summary>Loads a chunk (text only: compiled bytecode is refused) and leaves the function on the stack. False after a reported syntax error.</summary>
    internal bool Load(IntPtr L, ReadOnlySpan<byte> code, string chunkName)
    {
        var name = Encoding.UTF8.GetBytes(chunkName + "\0");
        int rc;
        byte dummy = 0;
        fixed (byte* c = code)
        fixed (byte* n = name)
        fixed (byte* m = s_modeText)
        {
            int mode = _ai->Mode;
            _ai->Mode = 1;
            rc = luaL_loadbufferx(L, c == null ? &dummy : c, (nuint)code.Length, n, m);
            _ai->Mode = mode;
        }
        if (rc != LUA_OK)
        {
            string text = lua_tostring_managed(L, -1) ?? "syntax error";
            lua_pop(L, 1);
            Report(rc, text);
            return false;
        }
        return true;
    }

    private object?[] RunLoaded(IntPtr L, int top)
    {
        int n = PCall(L, 0);
        if (n < 0) return Array.Empty<object?>();
        var r = CollectResults(L, top + 1, n);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Runs a chunk of text under a chunk name; returns its results, or none after a reported failure.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk")
    {
        CheckAccess();
        var L = CurrentL;
        int top = lua_gettop(L);
        if (!EnsureStack(L, 4)) return Array.Empty<object?>();
        if (!Load(L, Encoding.UTF8.GetBytes(chunk), chunkName)) return Array.Empty<object?>();
        return RunLoaded(L, top);
    }

    /// <summary>Normalises "game.login.Network", "game/login/Network.lua" and "game\login\Network" to "game/login/Network".</summary>
    public static string ScriptName(string name)
    {
        var n = name.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        else if (n.EndsWith(".lua.bytes", StringComparison.OrdinalIgnoreCase)) n = n[..^10];
        if (!n.Contains('/')) n = n.Replace('.', '/');
        return n.TrimStart('/');
    }

    private readonly HashSet<string> _scriptsFound = new(StringComparer.Ordinal);

    /// <summary>The scripts this state has been given by name (run as a file or required), normalised ("game/login/Network").</summary>
    public IReadOnlyCollection<string> ScriptsFound => _scriptsFound;

    /// <summary>The text of a script by name from the host loader, then the search folders; null when none has it.</summary>
    public byte[]? FindScript(string name)
    {
        var n = ScriptName(name);
        var fromHost = ScriptLoader?.Invoke(n);
        if (fromHost != null) { _scriptsFound.Add(n); return fromHost; }
        if (n.Split('/').Any(p => p == ".." || p.Length == 0)) return null;
        foreach (var dir in SearchPaths)
        {
            var path = Path.Combine(dir, n + ".lua");
            if (File.Exists(path)) { _scriptsFound.Add(n); return File.ReadAllBytes(path); }
        }
        return null;
    }

    /// <summary>Runs a script file by name ("game/login/Network"); a missing file is reported like any script failure.</summary>
    public object?[] DoFile(string name)
    {
        CheckAccess();
        var code = FindScript(name);
        if (code == null)
        {
            RaiseError(new LuaException($"cannot open {ScriptName(name)}.lua: no such script in the packs or search folders"));
            return Array.Empty<object?>();
        }
        var L = CurrentL;
        int top = lua_gettop(L);
        if (!EnsureStack(L, 4)) return Array.Empty<object?>();
        if (!Load(L, code, "@" + ScriptName(name) + ".lua")) return Array.Empty<object?>();
        return RunLoaded(L, top);
    }

    /// <summary>Runs a script file given by a full path.</summary>
    public object?[] DoOutsideFile(string fullPath)
    {
        CheckAccess();
        byte[] code;
        try { code = File.ReadAllBytes(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            RaiseError(new LuaException($"cannot open {fullPath}: {e.Message}"));
            return Array.Empty<object?>();
        }
        var L = CurrentL;
        int top = lua_gettop(L);
        if (!EnsureStack(L, 4)) return Array.Empty<object?>();
        if (!Load(L, code, "@" + fullPath)) return Array.Empty<object?>();
        return RunLoaded(L, top);
    }

    /// <summary>Pushes the value at a dotted path ("Network.OnSocket") using raw reads only; false (nothing pushed) when a step is missing.</summary>
    // Key strings of recently used dotted names, held in the registry so each look-up skips re-interning them.
    private readonly Dictionary<string, int[]> _pathKeys = new();

    internal bool PushPath(IntPtr L, string dotted)
    {
        if (!_pathKeys.TryGetValue(dotted, out var keys))
        {
            var parts = dotted.Split('.');
            keys = new int[parts.Length];
            for (int i = 0; i < parts.Length; i++) { lua_pushstring(L, parts[i]); keys[i] = luaL_ref(L, LUA_REGISTRYINDEX); }
            if (_pathKeys.Count >= 512)
            {
                foreach (var old in _pathKeys.Values) foreach (var r in old) luaL_unref(L, LUA_REGISTRYINDEX, r);
                _pathKeys.Clear();
            }
            _pathKeys[dotted] = keys;
        }
        lua_pushvalue(L, LUA_GLOBALSINDEX);
        foreach (var key in keys)
        {
            if (lua_type(L, -1) != LUA_TTABLE) { lua_pop(L, 1); return false; }
            lua_rawgeti(L, LUA_REGISTRYINDEX, key);
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        if (lua_type(L, -1) == LUA_TNIL) { lua_pop(L, 1); return false; }
        return true;
    }

    /// <summary>Calls the function at a dotted name with host values; its results, or none when it does not exist or fails.</summary>
    public object?[] CallFunction(string dotted, params object?[]? args)
    {
        CheckAccess();
        var L = CurrentL;
        int top = lua_gettop(L);
        int nargs = args?.Length ?? 0;
        if (!EnsureStack(L, nargs + 4)) return Array.Empty<object?>();
        if (!PushPath(L, dotted)) return Array.Empty<object?>();
        if (lua_type(L, -1) != LUA_TFUNCTION && !HasCall(L, -1)) { lua_settop(L, top); return Array.Empty<object?>(); }
        try { for (int i = 0; i < nargs; i++) Push(L, args![i]); }
        catch (ScriptMemoryException e) { RefusePush(L, top, e); return Array.Empty<object?>(); }
        int n = PCall(L, nargs);
        if (n < 0) return Array.Empty<object?>();
        var r = CollectResults(L, top + 1, n);
        lua_settop(L, top);
        return r;
    }

    /// <summary>
    /// Calls the function at a dotted name, results dropped, arguments pushed without boxing. False when it does
    /// not exist or failed (the failure is reported). The per-event path of the host's dispatchers.
    /// </summary>
    public bool Run<T1, T2>(string dotted, T1 a, T2 b)
    {
        if (!TryPushFunction(dotted, out var L, out int top)) return false;
        if (Pusher.CannotFail<T1, T2, bool>()) { Pusher.Push(this, L, a); Pusher.Push(this, L, b); }
        else if (!Pusher.PushChecked(this, L, top, 2, a, b, false)) return false;
        bool ok = PCallFixed(L, 2, 0);
        lua_settop(L, top);
        return ok;
    }

    public bool Run<T1>(string dotted, T1 a)
    {
        if (!TryPushFunction(dotted, out var L, out int top)) return false;
        if (Pusher.CannotFail<T1, bool, bool>()) Pusher.Push(this, L, a);
        else if (!Pusher.PushChecked(this, L, top, 1, a, false, false)) return false;
        bool ok = PCallFixed(L, 1, 0);
        lua_settop(L, top);
        return ok;
    }

    /// <summary>Pushes the function at a dotted name for a fixed-arity call; on false the stack is as it was.</summary>
    private bool TryPushFunction(string dotted, out IntPtr L, out int top)
    {
        CheckAccess();
        L = CurrentL;
        top = lua_gettop(L);
        if (top > 10 && !EnsureStack(L, 6)) return false;
        if (!PushPath(L, dotted)) return false;
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_settop(L, top); return false; }
        return true;
    }

    private static bool HasCall(IntPtr L, int idx)
    {
        if (lua_getmetatable(L, idx) == 0) return false;
        lua_pushstring(L, "__call");
        lua_rawget(L, -2);
        bool has = lua_type(L, -1) != LUA_TNIL;
        lua_pop(L, 2);
        return has;
    }

    /// <summary>A handle to the function at a dotted name, or null. Dispose it when done.</summary>
    public LuaFunction? GetFunction(string dotted)
    {
        CheckAccess();
        var L = CurrentL;
        if (!EnsureStack(L, 4)) return null;
        if (!PushPath(L, dotted)) return null;
        if (lua_type(L, -1) != LUA_TFUNCTION) { lua_pop(L, 1); return null; }
        return new LuaFunction(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>A new empty script table, held by the host until disposed.</summary>
    public LuaTable NewTable()
    {
        CheckAccess();
        var L = CurrentL;
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, LUA_REGISTRYINDEX));
    }

    /// <summary>Reads a global (dotted paths allowed) as a host value.</summary>
    public object? GetGlobal(string dotted)
    {
        CheckAccess();
        var L = CurrentL;
        if (!EnsureStack(L, 4)) return null;
        if (!PushPath(L, dotted)) return null;
        var v = ToObject(L, -1);
        lua_pop(L, 1);
        return v;
    }

    public void SetGlobal(string name, object? value)
    {
        CheckAccess();
        var L = CurrentL;
        if (!EnsureStack(L, 4)) return;
        int top = lua_gettop(L);
        try { lua_pushstring(L, name); Push(L, value); }
        catch (ScriptMemoryException e) { RefusePush(L, top, e); return; }
        lua_rawset(L, LUA_GLOBALSINDEX);
    }

    /// <summary>A full collection of the script state.</summary>
    public void FullGC()
    {
        CheckAccess();
        if (_pendingCount != 0) DrainUnrefs(CurrentL);
        lua_gc(CurrentL, LUA_GCCOLLECT, 0);
    }

    // ---- frame pump ----------------------------------------------------------------------------------------

    private void CallInternal(int fnRef, double a, double b, double c, int nargs)
    {
        CheckAccess();
        var L = CurrentL;
        int top = lua_gettop(L);
        if (!EnsureStack(L, 6)) return;
        lua_rawgeti(L, LUA_REGISTRYINDEX, fnRef);
        if (nargs > 0) lua_pushnumber(L, a);
        if (nargs > 1) lua_pushnumber(L, b);
        if (nargs > 2) lua_pushnumber(L, c);
        PCall(L, nargs);
        lua_settop(L, top);
    }

    /// <summary>One frame: resumes the scripts whose waits are over, then runs the UpdateBeat listeners.</summary>
    public void Update(float deltaTime, float unscaledDeltaTime, float time) => CallInternal(_refUpdate, deltaTime, unscaledDeltaTime, time, 3);

    public void LateUpdate() => CallInternal(_refLate, 0, 0, 0, 0);

    public void FixedUpdate(float fixedDeltaTime) => CallInternal(_refFixed, fixedDeltaTime, 0, 0, 1);

    /// <summary>Scripts waiting for frames or seconds right now.</summary>
    public int PendingWaits
    {
        get
        {
            var L = CurrentL;
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, _refPending);
            int n = PCall(L, 0);
            int r = n > 0 ? (int)lua_tonumber(L, top + 1) : 0;
            lua_settop(L, top);
            return r;
        }
    }

    // ---- start-up ------------------------------------------------------------------------------------------

    private void Boot()
    {
        var L = _L;
        // userdata cache: weak values, so it never keeps an object alive; every host closure holds it as upvalue 2
        lua_createtable(L, 0, 0);
        lua_createtable(L, 0, 1);
        lua_pushstring(L, "__mode");
        lua_pushstring(L, "v");
        lua_rawset(L, -3);
        lua_setmetatable(L, -2);
        _refCache = luaL_ref(L, LUA_REGISTRYINDEX);

        var code = Encoding.UTF8.GetBytes(LuaBoot.Source);
        if (!Load(L, code, "=tessel")) throw new LuaException("the binding's start-up script does not load");
        lua_pushlightuserdata(L, (IntPtr)_ai);
        PushRawThunk(L, Register("report", ReportThunk));
        PushRawThunk(L, Register("hostload", HostLoadThunk));
        int fidx = lua_gettop(L) - 3;
        if (!PCallRaw(L, 3, 1, fidx)) throw new LuaException("the binding's start-up script failed");
        // internals table on top
        _refInternals = RefField(L, null);
        _refTraceback = RefField(L, "traceback");
        _refWrap = RefField(L, "wrap");
        _refV2 = RefField(L, "Vector2");
        _refV3 = RefField(L, "Vector3");
        _refUpdate = RefField(L, "update");
        _refLate = RefField(L, "lateupdate");
        _refFixed = RefField(L, "fixedupdate");
        _refPending = RefField(L, "pending");
        lua_pop(L, 1);


        _gcThunkId = Register("__gc", GcThunk);
        _tostringThunkId = Register("__tostring", ToStringThunk);
    }

    /// <summary>Refs the table on top itself (field null) or one of its fields.</summary>
    private static int RefField(IntPtr L, string? field)
    {
        if (field == null) { lua_pushvalue(L, -1); return luaL_ref(L, LUA_REGISTRYINDEX); }
        lua_pushstring(L, field);
        lua_rawget(L, -2);
        return luaL_ref(L, LUA_REGISTRYINDEX);
    }

    private int ReportThunk(IntPtr L)
    {
        RaiseErrorText(lua_tostring_managed(L, 1) ?? "(error object is not a string)");
        return 0;
    }

    private void RaiseErrorText(string text) => Report(LUA_ERRRUN, text);

    private int HostLoadThunk(IntPtr L)
    {
        var name = lua_tostring_managed(L, 1);
        byte[]? code = name == null ? null : FindScript(name);
        if (code == null) { lua_pushnil(L); return 1; }
        lua_pushbytes(L, code);
        return 1;
    }

    private static string FindModulePath()
    {
        foreach (var d in new[] { "/usr/lib/x86_64-linux-gnu/lua/5.1", "/usr/lib/aarch64-linux-gnu/lua/5.1", "/usr/lib/lua/5.1", "/usr/local/lib/lua/5.1" })
            if (Directory.Exists(d)) return d;
        return "/usr/lib/x86_64-linux-gnu/lua/5.1";
    }

    private void OpenModules()
    {
        var L = _L;
        // Debian's C modules live outside LuaJIT's default search path.
        var cpath = DefaultModulePath + "/?.so;" + DefaultModulePath + "/?/core.so;";
        CallChunk("local p = ... package.cpath = p .. package.cpath", cpath);
        OpenPb();
        foreach (var name in new[] { "cjson", "cjson.safe", "lpeg", "socket.core", "bit" })
        {
            var errs = new List<LuaException>();
            Action<LuaException> grab = e => errs.Add(e);
            var saved = ErrorRaised;
            ErrorRaised = grab;
            var r = CallChunk("local n = ... local ok, m = pcall(require, n) if ok then package.loaded[n] = m return true end return tostring(m)", name);
            ErrorRaised = saved;
            if (r.Length == 0 || r[0] is not true) _missingModules[name] = r.Length > 0 ? r[0]?.ToString() ?? "?" : (errs.FirstOrDefault()?.Message ?? "?");
        }
    }

    private object?[] CallChunk(string code, object? arg)
    {
        var L = _L;
        int top = lua_gettop(L);
        if (!Load(L, Encoding.UTF8.GetBytes(code), "=tessel")) return Array.Empty<object?>();
        Push(L, arg);
        int n = PCall(L, 1);
        if (n < 0) return Array.Empty<object?>();
        var r = CollectResults(L, top + 1, n);
        lua_settop(L, top);
        return r;
    }

    private bool CheckJit()
    {
        var r = CallChunk(@"
local ok, util = pcall(require, 'jit.util')
if not ok or not jit or not jit.status() then return false end
local before = 0
while util.traceinfo(before + 1) do before = before + 1 end
local s = 0
for i = 1, 2000 do s = s + i % 7 end
return util.traceinfo(before + 1) ~= nil", null);
        return r.Length > 0 && r[0] is true;
    }

    // ---- disposal ------------------------------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_L != IntPtr.Zero)
        {
            _ai->Mode = 0;
            var L = _L;
            // Closing a state whose allocator is LuaJIT's own destroys that arena outright, and the arena belongs
            // to the donor: close through the forwarding allocator so blocks are freed one by one.
            if (!_capped) { lua_setallocf(L, CappedAlloc, (IntPtr)_ai); _capped = true; }
            lua_close(L); // runs every __gc, which frees the object handles
            _L = IntPtr.Zero;
            CurrentL = IntPtr.Zero;
        }
        if (_donor != IntPtr.Zero) { lua_close(_donor); _donor = IntPtr.Zero; } // the arena goes last
        foreach (var h in _handles.Values) { GCHandle.FromIntPtr(h.Handle).Free(); }
        _handles.Clear();
        while (_handlePool.Count > 0) GCHandle.FromIntPtr(_handlePool.Pop()).Free();
        Bridge.RemoveAll(this, _thunkIds);
        FreeFast();
        if (_ai != null) { NativeMemory.Free(_ai); _ai = null; }
        GC.SuppressFinalize(this);
    }

    public bool IsDisposed => _disposed;

    private readonly int _owner = Environment.CurrentManagedThreadId;

    /// <summary>One state, one thread: a second thread inside the state corrupts it, so refuse loudly.</summary>
    internal void CheckAccess()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (Environment.CurrentManagedThreadId != _owner)
            throw new InvalidOperationException("a Lua state is used only on the thread that created it; hand work over with MainThread.Post");
        RefuseInsideFastCall();
    }

    private int _pendingCount;

    internal void QueueUnref(int r)
    {
        if (_disposed) return;
        _pendingUnrefs.Enqueue(r);
        Interlocked.Increment(ref _pendingCount);
    }

    internal void Unref(int r)
    {
        if (_disposed || r == LUA_NOREF || r == LUA_REFNIL) return;
        luaL_unref(CurrentL, LUA_REGISTRYINDEX, r);
    }
}
