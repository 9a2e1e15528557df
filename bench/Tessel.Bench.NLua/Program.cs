/*
 * Exposes a static C# method and a C# object to one Lua state, then times calls across the
 * boundary in both directions. In the two loop cases a single Call enters Lua and the script calls
 * back into C# n times; in the others C# itself makes n calls into Lua. All rounds share the same
 * state, function handles and script totals, and Keep holds the lowest figure per case, so a slow
 * first round is dropped once a later one beats it.
 */
using System.Diagnostics;

// Same Lua code and the same three measurements as `tessel bench run lua`, driven through NLua.
// Prints "case ns_per_call" lines, best of five runs.
long n = args.Length > 0 ? long.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 1_000_000;
using var lua = new NLua.Lua();
lua.NewTable("Bench");
// The dotted name stores into the Bench table, which therefore has to exist already.
lua.RegisterFunction("Bench.Add", typeof(BenchMath).GetMethod(nameof(BenchMath.Add)));
lua["obj"] = new BenchObj();
lua.DoString(BenchScript.Source);
// Handles can be fetched only after DoString has run, since running the chunk is what defines
// these globals.
var loopAdd = lua.GetFunction("LoopAdd");
var loopAddObj = lua.GetFunction("LoopAddObj");
var onSocket = lua.GetFunction("Network.OnSocket");
var callback = lua.GetFunction("Callback");
var buffer = new BenchBuffer();
var best = new Dictionary<string, double>();
void Keep(string k, double ns) { if (!best.TryGetValue(k, out var b) || ns < b) best[k] = ns; }
for (int round = 0; round < 5; round++)
{
    var sw = Stopwatch.StartNew();
    loopAdd.Call((double)n);
    Keep("a_static", sw.Elapsed.TotalNanoseconds / n);
    sw.Restart();
    loopAddObj.Call((double)n);
    Keep("a_instance", sw.Elapsed.TotalNanoseconds / n);
    sw.Restart();
    for (long i = 0; i < n; i++) onSocket.Call(104.0, buffer);
    Keep("b_same_buffer", sw.Elapsed.TotalNanoseconds / n);
    sw.Restart();
    // The allocation of each buffer is inside the timed loop, so this case includes it.
    for (long i = 0; i < n; i++) onSocket.Call(104.0, new BenchBuffer());
    Keep("b_new_buffer", sw.Elapsed.TotalNanoseconds / n);
    sw.Restart();
    for (long i = 0; i < n; i++) callback.Call(1.0, 2.0, 3.0);
    Keep("c_callback3", sw.Elapsed.TotalNanoseconds / n);
}
foreach (var kv in best) Console.WriteLine(FormattableString.Invariant($"{kv.Key} {kv.Value:F3}"));

public static class BenchMath { public static double Add(double a, double b) => a + b; }
public class BenchObj { public double Add(double a, double b) => a + b; }
public class BenchBuffer { public int Length() => 16; }

public static class BenchScript
{
    public const string Source = @"
function LoopAdd(n) local s = 0 for i = 1, n do s = Bench.Add(s, 1) end return s end
function LoopAddObj(n) local s = 0 for i = 1, n do s = obj:Add(s, 1) end return s end
Network = {} local total = 0
function Network.OnSocket(ev, buf) total = total + ev + buf:Length() end
local acc = 0 function Callback(a, b, c) acc = acc + a + b + c end";
}
