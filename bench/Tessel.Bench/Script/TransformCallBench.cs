/*
 * Measures the cost of one transform call from Lua by running loops of n calls inside Lua and
 * dividing the time by n. State builds two Lua states over the same scene objects, one with
 * FastCalls on and one with it off, and loads the same loops into both. Run compiles the empty C
 * functions, adds the floor and split loops to the fast state only, times each pair of state and
 * function in the case table, and prints ratios between the rows.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Bench.Lua;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel.Bench.Script;

/// <summary>
/// What a script pays per transform helper call, Util.SetPosition(transform, x, y, z) and Util.GetPositionX(transform)
/// on a scene object, all in one run: through the native entries (LuaJIT's FFI), through the C API as every other
/// member goes (a state with fast calls off), and the floor: LuaJIT's FFI calling C functions of the same types that
/// do nothing (built with gcc in the run). Two more rows split the cost: the floor inside the same checking wrapper,
/// and empty .NET entries (the transition into .NET alone). Targets: within 3x of the floor, >= 5x faster than the C API.
/// Run: source scripts/env.sh && tessel_luajit_preload && dotnet run -c Release --project bench/Tessel.Bench -- run transform [calls]
/// </summary>
public sealed unsafe class TransformCallBench : IBenchCommand
{
    public string Name => "transform";

    /// <summary>
    /// Each loop is entered once from .NET, so that one crossing is spread over n calls. The
    /// setters pass i as x, which leaves the object at x = n and lets Run check the result. The
    /// getters return their sum, so the values read are used.
    /// </summary>
    private const string Script = @"
function LoopAdd(n) local s = 0 for i = 1, n do s = Bench.Add(s, 1) end return s end
function LoopSet(n) for i = 1, n do Util.SetPosition(tr, i, 2, 3) end end
function LoopGet(n) local s = 0 for i = 1, n do s = s + Util.GetPositionX(tr) end return s end
function LoopSetChild(n) for i = 1, n do Util.SetPosition(child, i, 2, 3) end end";

    // The floor and its splits, in the fast state: FloorSet/FloorGet call the empty C functions straight, WrapSet/WrapGet
    // through the wrapper the native entries have, NetSet/NetGet empty .NET entries straight.
    private const string FloorScript = @"
local ffi = require('ffi')
ffi.cdef[[int set3(void *c, void *t, double x, double y, double z); int get1(void *c, void *t, double *r);]]
local lib = ffi.load(FLOOR_LIB)
local set3, get1 = lib.set3, lib.get1
local ctx, out = ffi.cast('void*', nil), ffi.new('double[1]')
function FloorSet(n) for i = 1, n do set3(ctx, tr, i, 2, 3) end end
function FloorGet(n) local s = 0 for i = 1, n do get1(ctx, tr, out) s = s + out[0] end return s end
local M = getmetatable(tr)
local function wrapSet(t, x, y, z)
  if type(t) == 'userdata' and getmetatable(t) == M and type(x) == 'number' and type(y) == 'number' and type(z) == 'number' then
    local rc = set3(ctx, t, x, y, z)
    if rc == 0 then return nil end
  end
  error('slow path')
end
local function wrapGet(t)
  if type(t) == 'userdata' and getmetatable(t) == M then
    local rc = get1(ctx, t, out)
    if rc == 0 then return out[0] end
  end
  error('slow path')
end
function WrapSet(n) for i = 1, n do wrapSet(tr, i, 2, 3) end end
function WrapGet(n) local s = 0 for i = 1, n do s = s + wrapGet(tr) end return s end
local nset = ffi.cast('int (*)(void*, void*, double, double, double)', NET_SET)
local nget = ffi.cast('int (*)(void*, void*, double*)', NET_GET)
function NetSet(n) for i = 1, n do nset(ctx, tr, i, 2, 3) end end
function NetGet(n) local s = 0 for i = 1, n do nget(ctx, tr, out) s = s + out[0] end return s end";

    /// <summary>
    /// Callable only through a native function pointer, never directly from C#. The parameter types
    /// must match both the delegate* cast in Run and the ffi.cast in FloorScript, since nothing
    /// checks them at the call.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EmptySet(void* c, void* t, double x, double y, double z) => 0;

    /// <summary>
    /// Writes 1 so that the Lua side has a defined value to add: NetGet(n) sums to n. r must point
    /// to a writable double, here the script's one-element out array.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int EmptyGet(void* c, void* t, double* r) { *r = 1; return 0; }

    /// <summary>
    /// The optional argument is the number of calls per case and round, at least 1 because times
    /// are divided by it. By default 12 cases of 3,000,000 calls in 5 rounds make 180 million
    /// calls. Returns 1 if gcc fails, else 0.
    /// </summary>
    public int Run(string[] args)
    {
        long n = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 3_000_000;
        World.Reset();
        var parent = new GameObject("parent");
        // The child hangs below "middle" and this turned parent, so setting its position has to
        // account for a rotated ancestor, unlike the root object behind tr.
        parent.transform.localEulerAngles = new System.Numerics.Vector3(0, 30, 0);
        var child = new GameObject("child", new GameObject("middle", parent));
        var obj = new GameObject("object");
        var dir = Path.Combine(Path.GetTempPath(), "tessel-fficall-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        try
        {
            string lib = Path.Combine(dir, "libfficall.so");
            var gcc = Process.Start(new ProcessStartInfo("gcc", ["-O2", "-shared", "-fPIC", Path.Combine(FindRoot(), "bench/native/fficall.c"), "-o", lib]))!;
            gcc.WaitForExit();
            if (gcc.ExitCode != 0) { Console.Error.WriteLine("gcc failed"); return 1; }

            using var fast = State(obj, child, fastCalls: true);
            using var capi = State(obj, child, fastCalls: false);
            fast.SetGlobal("FLOOR_LIB", lib);
            // Addresses of static unmanaged-callable methods need no delegate kept alive while Lua
            // holds them.
            fast.SetGlobal("NET_SET", (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, double, double, double, int>)&EmptySet);
            fast.SetGlobal("NET_GET", (IntPtr)(delegate* unmanaged[Cdecl]<void*, void*, double*, int>)&EmptyGet);
            // The chunk reads FLOOR_LIB, NET_SET, NET_GET and tr (for its metatable) while it
            // loads, so all four globals must be set by now.
            fast.DoString(FloorScript, "=floor");
            var cases = new (string Row, LuaState State, string Fn)[]
            {
                ("Bench.Add(s, 1) (C API, bound static)", capi, "LoopAdd"),
                ("SetPosition, C API", capi, "LoopSet"),
                ("GetPositionX, C API", capi, "LoopGet"),
                ("SetPosition, native entry", fast, "LoopSet"),
                ("GetPositionX, native entry", fast, "LoopGet"),
                ("SetPosition (child of two), native", fast, "LoopSetChild"),
                ("floor: empty C set3 through FFI", fast, "FloorSet"),
                ("floor: empty C get1 through FFI", fast, "FloorGet"),
                ("split: empty C set3 in the wrapper", fast, "WrapSet"),
                ("split: empty C get1 in the wrapper", fast, "WrapGet"),
                ("split: empty .NET set entry", fast, "NetSet"),
                ("split: empty .NET get entry", fast, "NetGet"),
            };
            // Looking the functions up first makes a missing one fail before any timing, and keeps
            // the lookup out of the measured time.
            var fns = cases.Select(c => c.State.GetFunction(c.Fn) ?? throw new InvalidOperationException(c.Fn + " missing")).ToArray();
            var best = cases.Select(_ => double.MaxValue).ToArray();
            // Rounds are the outer loop, so a slow spell of the machine is spread over several
            // cases instead of spoiling all five tries of one.
            for (int round = 0; round < 5; round++)
                for (int i = 0; i < cases.Length; i++)
                {
                    var sw = Stopwatch.StartNew();
                    fns[i].Run((double)n);
                    // For example, 30 ms for 3,000,000 calls is 10 ns per call. The lowest round
                    // counts, as the one least disturbed.
                    best[i] = Math.Min(best[i], sw.Elapsed.TotalNanoseconds / n);
                }
            // The function handles are released while their states still live; the using
            // declarations dispose the states when the block ends.
            foreach (var f in fns) f.Dispose();
            // The last LoopSet iteration passes x = n, and the floor and split loops never move
            // the object. The tolerance of 1 leaves room for float rounding.
            if (Math.Abs(obj.transform.position.X - n) > 1) throw new InvalidOperationException("the calls did not land");

            // Needs both keys, because LoopSet and LoopGet occur once per state. A pair that isn't
            // in the table gives index -1 and throws.
            double B(string fn, LuaState s) => best[Array.FindIndex(cases, c => c.Fn == fn && c.State == s)];
            Console.WriteLine($"{"case",-40} {"ns/call",9}");
            for (int i = 0; i < cases.Length; i++) Console.WriteLine(FormattableString.Invariant($"{cases[i].Row,-40} {best[i],9:F2}"));
            double setFast = B("LoopSet", fast), getFast = B("LoopGet", fast);
            // With 6 ns native, 3 ns floor and 60 ns C API this prints 2.00x and 10.0x. The
            // targets are only printed: missing one doesn't change the exit code.
            Console.WriteLine(FormattableString.Invariant(
                $"SetPosition: {setFast / B("FloorSet", fast):F2}x the floor (target <= 3x), {B("LoopSet", capi) / setFast:F1}x faster than the C API (target >= 5x)"));
            Console.WriteLine(FormattableString.Invariant(
                $"GetPositionX: {getFast / B("FloorGet", fast):F2}x the floor (target <= 3x), {B("LoopGet", capi) / getFast:F1}x faster than the C API (target >= 5x)"));
            return 0;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static LuaState State(GameObject obj, GameObject child, bool fastCalls)
    {
        var lua = new LuaState { FastCalls = fastCalls };
        // Only a warning: the run goes on, but its figures then describe interpreted Lua, not
        // compiled loops.
        if (!lua.JitCompiles) Console.Error.WriteLine("warning: the JIT compiled nothing; start with LD_PRELOAD (scripts/env.sh tessel_luajit_preload)");
        lua.ErrorRaised += e => Console.Error.WriteLine(e.Message);
        lua.RegisterStatic("Bench", typeof(ScriptCallBench.BenchMath));
        lua.RegisterStatic("Util", typeof(Tessel.Util));
        lua.SetGlobal("tr", obj.transform);
        lua.SetGlobal("child", child.transform);
        lua.DoString(Script, "=bench");
        return lua;
    }

    private static string FindRoot()
    {
        // Climbs from the binary's directory to the nearest one holding Tessel.sln, so the C
        // source is found whatever the working directory is.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        // Reached when no ancestor holds the solution; the C source is then looked up relative to
        // the working directory.
        return Directory.GetCurrentDirectory();
    }
}
