/*
 * Measures nanoseconds per call for a set of named cases and prints them beside two references.
 * MeasureOurs runs in this process, MeasureC builds and runs a native program, and MeasureNLua
 * starts another .NET project; the last two return their figures as text that Parse reads. The
 * case names are the keys that join the three results, so they must match across the programs. A
 * reference that fails to build or run gives an empty result and a message, and the table is still
 * printed.
 */
using System.Diagnostics;
using System.Globalization;
using Tessel.Lua;

namespace Tessel.Bench.Lua;

/// <summary>
/// Script-call costs, ours against NLua (its own process) and against a C harness on the same LuaJIT (the floor):
/// (a) Lua calling a bound host method with two numbers, (b) the host calling Network.OnSocket(number, buffer),
/// (c) the host calling a script callback with three arguments.
/// Run: source scripts/env.sh && tessel_luajit_preload && dotnet run -c Release --project bench/Tessel.Bench -- run lua [calls]
/// </summary>
public sealed class ScriptCallBench : IBenchCommand
{
    public string Name => "lua";

    /// <summary>
    /// The first two functions loop inside Lua, so one host call covers n calls back into the host.
    /// The others do one small piece of work per host call and keep a running sum. MeasureOurs
    /// looks them up by these names and supplies Bench and obj.
    /// </summary>
    public const string Script = @"
function LoopAdd(n) local s = 0 for i = 1, n do s = Bench.Add(s, 1) end return s end
function LoopAddObj(n) local s = 0 for i = 1, n do s = obj:Add(s, 1) end return s end
Network = {} local total = 0
function Network.OnSocket(ev, buf) total = total + ev + buf:Length() end
local acc = 0 function Callback(a, b, c) acc = acc + a + b + c end";

    public int Run(string[] args)
    {
        long n = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 3_000_000;
        var root = FindRoot();
        var ours = MeasureOurs(n);
        var floor = MeasureC(root, n);
        // The reference gets a tenth of the calls but at least 100,000: 3,000,000 becomes 300,000
        // and 500,000 becomes 100,000. Costs are per call, so the figures can still be compared.
        var nlua = MeasureNLua(root, Math.Max(n / 10, 100_000));

        Console.WriteLine();
        Console.WriteLine($"{"case",-16} {"ours ns",9} {"NLua ns",9} {"C ns",9} {"NLua/ours",10} {"ours/C",8}");
        // Where a reference reports no transient case, its new-buffer figure is used for that row;
        // TryAdd leaves a reported one alone.
        nlua.TryAdd("b_new_transient", nlua.GetValueOrDefault("b_new_buffer"));
        floor.TryAdd("b_new_transient", floor.GetValueOrDefault("b_new_buffer"));
        // Our own cases decide the rows, so a name that only a reference reports is not shown.
        foreach (var k in ours.Keys)
        {
            double o = ours[k];
            string nl = nlua.TryGetValue(k, out var x) ? x.ToString("F1", CultureInfo.InvariantCulture) : "-";
            string c = floor.TryGetValue(k, out var y) ? y.ToString("F1", CultureInfo.InvariantCulture) : "-";
            // The two ratios point in opposite directions. With ours at 20 ns, NLua at 120 and C
            // at 10, they read 6.0x, where higher is better, and 2.00x, where lower is better.
            string r1 = nlua.TryGetValue(k, out x) ? (x / o).ToString("F1", CultureInfo.InvariantCulture) + "x" : "-";
            string r2 = floor.TryGetValue(k, out y) ? (o / y).ToString("F2", CultureInfo.InvariantCulture) + "x" : "-";
            Console.WriteLine(FormattableString.Invariant($"{k,-16} {o,9:F1} {nl,9} {c,9} {r1,10} {r2,8}"));
        }
        Console.WriteLine("targets: a_* NLua/ours >= 5x, b_* NLua/ours >= 3x, both ours/C <= 3x");
        Console.WriteLine(FormattableString.Invariant($"first call of a member (resolve + compile, once per member and state): {MeasureFirstUse():F1} us"));
        // The targets are printed for the reader only; the exit code does not depend on them.
        return 0;
    }

    [ScriptVisible("bench")] public sealed class BenchMath { [ScriptVisible("a + b")] public static double Add(double a, double b) => a + b; }
    [ScriptVisible("bench")] public sealed class BenchObj { [ScriptVisible("a + b")] public double Add(double a, double b) => a + b; }
    /// <summary>
    /// Same shape as BenchBuffer but a type of its own, because SetTransient works on a type and
    /// the state lives through all rounds. Marking BenchBuffer itself would change the other buffer
    /// cases from the second round on.
    /// </summary>
    [ScriptVisible("bench")] public sealed class BenchBuffer2 { [ScriptVisible("16")] public int Length() => 16; }
    [ScriptVisible("bench")] public sealed class BenchBuffer { [ScriptVisible("16")] public int Length() => 16; }

    // Twenty distinct members: the first call of each resolves and compiles it (what a source generator would save).
    [ScriptVisible("bench")]
    public static class BenchWide
    {
        /// <summary>
        /// The names must run from M0 to M19 without a gap, since MeasureFirstUse builds its calls
        /// from a counter and divides by 20. Adding a member means changing both numbers there.
        /// </summary>
        [ScriptVisible("bench")] public static double M0(double a, double b) => a + b + 0;
        [ScriptVisible("bench")] public static double M1(double a, double b) => a + b + 1;
        [ScriptVisible("bench")] public static double M2(double a, double b) => a + b + 2;
        [ScriptVisible("bench")] public static double M3(double a, double b) => a + b + 3;
        [ScriptVisible("bench")] public static double M4(double a, double b) => a + b + 4;
        [ScriptVisible("bench")] public static double M5(double a, double b) => a + b + 5;
        [ScriptVisible("bench")] public static double M6(double a, double b) => a + b + 6;
        [ScriptVisible("bench")] public static double M7(double a, double b) => a + b + 7;
        [ScriptVisible("bench")] public static double M8(double a, double b) => a + b + 8;
        [ScriptVisible("bench")] public static double M9(double a, double b) => a + b + 9;
        [ScriptVisible("bench")] public static double M10(double a, double b) => a + b + 10;
        [ScriptVisible("bench")] public static double M11(double a, double b) => a + b + 11;
        [ScriptVisible("bench")] public static double M12(double a, double b) => a + b + 12;
        [ScriptVisible("bench")] public static double M13(double a, double b) => a + b + 13;
        [ScriptVisible("bench")] public static double M14(double a, double b) => a + b + 14;
        [ScriptVisible("bench")] public static double M15(double a, double b) => a + b + 15;
        [ScriptVisible("bench")] public static double M16(double a, double b) => a + b + 16;
        [ScriptVisible("bench")] public static double M17(double a, double b) => a + b + 17;
        [ScriptVisible("bench")] public static double M18(double a, double b) => a + b + 18;
        [ScriptVisible("bench")] public static double M19(double a, double b) => a + b + 19;
    }

    /// <summary>Microseconds of the first call of a member (resolve and compile), from a fresh state each round.</summary>
    private static double MeasureFirstUse()
    {
        double best = double.MaxValue;
        for (int round = 0; round < 5; round++)
        {
            // A member is resolved once per state, so a second round in the same state would time
            // calls that are already prepared.
            using var lua = new LuaState();
            lua.RegisterStatic("Wide", typeof(BenchWide));
            var first = new System.Text.StringBuilder("local s = 0 ");
            // Builds one straight line of code, s = s + Wide.M0(1, 2) s = s + Wide.M1(1, 2) and so
            // on, so each member is called exactly once.
            for (int i = 0; i < 20; i++) first.Append("s = s + Wide.M").Append(i).Append("(1, 2) ");
            // Loaded outside the timed span, so that the measured chunk is not the first one this
            // state takes in.
            lua.DoString("function Warm() local s = 0 for i = 1, 10 do s = s + i end return s end", "=warm");
            var sw = Stopwatch.StartNew();
            lua.DoString(first + "return s", "=first");
            // The span also covers loading the chunk, shared out over the twenty calls: 400 us in
            // total counts as 20 us each.
            best = Math.Min(best, sw.Elapsed.TotalMicroseconds / 20);
        }
        return best;
    }

    private static Dictionary<string, double> MeasureOurs(long n)
    {
        using var lua = new LuaState();
        // Warnings and script errors go to the error stream, which keeps them out of the table on
        // standard output.
        if (!lua.JitCompiles) Console.Error.WriteLine("warning: the JIT compiled nothing; start with LD_PRELOAD (scripts/env.sh tessel_luajit_preload)");
        lua.ErrorRaised += e => Console.Error.WriteLine(e.Message);
        lua.RegisterStatic("Bench", typeof(BenchMath));
        lua.SetGlobal("obj", new BenchObj());
        lua.DoString(Script, "=bench");
        // These handles are fetched once, so the cases that use them leave out the lookup by name
        // that the b_by_name cases include.
        using var loopAdd = lua.GetFunction("LoopAdd")!;
        using var loopAddObj = lua.GetFunction("LoopAddObj")!;
        using var onSocket = lua.GetFunction("Network.OnSocket")!;
        using var callback = lua.GetFunction("Callback")!;
        var buffer = new BenchBuffer();
        var best = new Dictionary<string, double>();
        // Keeps the lowest figure per case, as interruptions can only add time: rounds of 12.0,
        // 9.5 and 10.1 leave 9.5.
        void Keep(string k, double ns) { if (!best.TryGetValue(k, out var b) || ns < b) best[k] = ns; }
        for (int round = 0; round < 5; round++)
        {
            var sw = Stopwatch.StartNew();
            // A single call from the host runs the whole loop, so its own cost is spread over n
            // and nearly vanishes from the result.
            loopAdd.Run((double)n);
            Keep("a_static", sw.Elapsed.TotalNanoseconds / n);
            sw.Restart();
            loopAddObj.Run((double)n);
            Keep("a_instance", sw.Elapsed.TotalNanoseconds / n);
            sw.Restart();
            for (long i = 0; i < n; i++) onSocket.Run(104.0, buffer);
            Keep("b_same_buffer", sw.Elapsed.TotalNanoseconds / n);
            sw.Restart();
            // A new object per call adds its allocation and its hand-over to Lua, which the case
            // above pays for one object only.
            for (long i = 0; i < n; i++) onSocket.Run(104.0, new BenchBuffer());
            Keep("b_new_buffer", sw.Elapsed.TotalNanoseconds / n);
            // The collection and the SetTransient call come before the restart, so neither is
            // charged to the next case.
            lua.FullGC();
            lua.SetTransient(typeof(BenchBuffer2));
            sw.Restart();
            for (long i = 0; i < n; i++) onSocket.Run(104.0, new BenchBuffer2());
            Keep("b_new_transient", sw.Elapsed.TotalNanoseconds / n);
            lua.FullGC();
            // This case makes a tenth of the calls and is therefore divided by m, not n.
            long m = n / 10;
            sw.Restart();
            for (long i = 0; i < m; i++) lua.CallFunction("Network.OnSocket", 104.0, buffer);
            Keep("b_by_name", sw.Elapsed.TotalNanoseconds / m);
            sw.Restart();
            for (long i = 0; i < n; i++) lua.Run("Network.OnSocket", 104.0, buffer);
            Keep("b_by_name_typed", sw.Elapsed.TotalNanoseconds / n);
            sw.Restart();
            for (long i = 0; i < n; i++) callback.Run(1.0, 2.0, 3.0);
            Keep("c_callback3", sw.Elapsed.TotalNanoseconds / n);
        }
        return best;
    }

    private static Dictionary<string, double> MeasureC(string root, long n)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessel-luabench-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        var exe = Path.Combine(dir, "luabench");
        try
        {
            // Builds into a folder named after the process id, which the finally block removes on
            // the failure paths as well.
            var (rc, _, err) = Exec("gcc", $"-O2 {Path.Combine(root, "bench/native/luabench.c")} -I/usr/include/luajit-2.1 -lluajit-5.1 -o {exe}", root);
            if (rc != 0) { Console.Error.WriteLine("gcc failed: " + err); return new(); }
            var (rc2, output, err2) = Exec(exe, n.ToString(CultureInfo.InvariantCulture), root);
            if (rc2 != 0) { Console.Error.WriteLine("C harness failed: " + err2); return new(); }
            return Parse(output);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    private static Dictionary<string, double> MeasureNLua(string root, long n)
    {
        var project = Path.Combine(root, "bench/Tessel.Bench.NLua");
        // The child would inherit this process's LD_PRELOAD, so it is cleared for this run. The
        // bare -- makes the count an argument of the project rather than of dotnet run.
        var (rc, output, err) = Exec("dotnet", $"run -c Release --project {project} -- {n.ToString(CultureInfo.InvariantCulture)}", root, clearPreload: true);
        if (rc != 0) { Console.Error.WriteLine("NLua run failed: " + err); return new(); }
        return Parse(output);
    }

    private static Dictionary<string, double> Parse(string output)
    {
        var d = new Dictionary<string, double>();
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            // Only lines of exactly two words with a number second are taken: "a_static 12.5" is
            // stored, while other text a tool prints, such as a longer build message, is passed
            // over. If a name repeats, its last value stays.
            var parts = line.Split(' ');
            if (parts.Length == 2 && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) d[parts[0]] = v;
        }
        return d;
    }

    private static (int, string, string) Exec(string file, string args, string cwd, bool clearPreload = false)
    {
        var psi = new ProcessStartInfo(file, args) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = cwd };
        if (clearPreload) psi.Environment.Remove("LD_PRELOAD");
        using var p = Process.Start(psi)!;
        // Both pipes have to be drained at the same time. Reading one to its end first could hang,
        // with the child blocked on the other pipe once that is full.
        var errTask = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output, errTask.Result);
    }

    private static string FindRoot()
    {
        // Climbs from the folder of the running binaries to the one that holds the solution file,
        // so the benchmark can be started from anywhere inside or outside the tree. If none is
        // found, the current directory is used.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
