using System.Diagnostics;
using System.Globalization;
using Tessel.Bench.Lua;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel.Bench.Script;

/// <summary>
/// What a script pays per transform helper call: Lua calling Util.SetPosition(transform, x, y, z) and
/// Util.GetPositionX(transform) on a scene object, against the bound static call of the script-call bench
/// (Bench.Add(a, b), two numbers in, one out) measured in the same state and run. Target: within 2x of it.
/// Run: source scripts/env.sh && tessel_luajit_preload && dotnet run -c Release --project bench/Tessel.Bench -- run transform [calls]
/// </summary>
public sealed class TransformCallBench : IBenchCommand
{
    public string Name => "transform";

    private const string Script = @"
function LoopAdd(n) local s = 0 for i = 1, n do s = Bench.Add(s, 1) end return s end
function LoopSet(n) for i = 1, n do Util.SetPosition(tr, i, 2, 3) end end
function LoopGet(n) local s = 0 for i = 1, n do s = s + Util.GetPositionX(tr) end return s end
function LoopSetChild(n) for i = 1, n do Util.SetPosition(child, i, 2, 3) end end";

    public int Run(string[] args)
    {
        long n = args.Length > 0 ? long.Parse(args[0], CultureInfo.InvariantCulture) : 3_000_000;
        World.Reset();
        var parent = new GameObject("parent");
        parent.transform.localEulerAngles = new System.Numerics.Vector3(0, 30, 0);
        var child = new GameObject("child", new GameObject("middle", parent));
        var obj = new GameObject("object");

        using var lua = new LuaState();
        if (!lua.JitCompiles) Console.Error.WriteLine("warning: the JIT compiled nothing; start with LD_PRELOAD (scripts/env.sh tessel_luajit_preload)");
        lua.ErrorRaised += e => Console.Error.WriteLine(e.Message);
        lua.RegisterStatic("Bench", typeof(ScriptCallBench.BenchMath));
        lua.RegisterStatic("Util", typeof(Tessel.Util));
        lua.SetGlobal("tr", obj.transform);
        lua.SetGlobal("child", child.transform);
        lua.DoString(Script, "=bench");
        var loops = new[] { "LoopAdd", "LoopSet", "LoopGet", "LoopSetChild" }.Select(f => (f, fn: lua.GetFunction(f)!)).ToArray();
        var best = loops.ToDictionary(l => l.f, _ => double.MaxValue);
        for (int round = 0; round < 5; round++)
            foreach (var (f, fn) in loops)
            {
                var sw = Stopwatch.StartNew();
                fn.Run((double)n);
                best[f] = Math.Min(best[f], sw.Elapsed.TotalNanoseconds / n);
            }
        foreach (var (_, fn) in loops) fn.Dispose();
        if (Math.Abs(obj.transform.position.X - n) > 1) throw new InvalidOperationException("the calls did not land");

        double reference = best["LoopAdd"];
        Console.WriteLine($"{"case",-34} {"ns/call",9} {"vs static",10}");
        void Row(string name, double ns) => Console.WriteLine(FormattableString.Invariant($"{name,-34} {ns,9:F1} {ns / reference,9:F2}x"));
        Row("Bench.Add(s, 1) (bound static)", reference);
        Row("Util.SetPosition(tr, x, y, z)", best["LoopSet"]);
        Row("Util.GetPositionX(tr)", best["LoopGet"]);
        Row("Util.SetPosition(child of two)", best["LoopSetChild"]);
        Console.WriteLine("target: SetPosition and GetPositionX within 2x of the bound static call");
        return 0;
    }
}
