/*
 * Checks that failures in scripts, in host methods and in memory allocation end up as reported
 * errors, and that the same Lua state still works afterwards. Most tests follow one path: run
 * failing code, look at h.Errors, clear it, then evaluate something simple on the same Host. The
 * heavier tests also compare memory use and LiveObjectHandles after a full collection, since an
 * error path that skips its cleanup would show there. Clearing the error list between phases
 * matters, because later checks count its entries.
 */
using System.Runtime.InteropServices;
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

public class ErrorTests
{
    /// <summary>
    /// The second value is a fragment looked for in the first reported error. An empty fragment
    /// matches any message, so the row with the failing callback only demands that something is
    /// reported. In the last row each level goes from Lua into the host and back, so the nesting
    /// guard is reached rather than Lua's own stack limit.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "local x = nil; return x.y", "attempt to index local 'x'" },
        { "return 1 +", "unexpected symbol" },
        { "error({code = 5})", "(error object is a table value)" },
        { "error(setmetatable({}, {__tostring = function() return 'custom object' end}))", "custom object" },
        { "error(nil)", "(error object is a nil value)" },
        { "error(42)", "42" },
        { "Calc.Throw('bad value')", "bad value" },
        { "Counter.New():Fail()", "boom" },
        { "Calc.Sum('x', 1)", "bad argument #1 to 'Calc.Sum' (number expected, got string)" },
        { "Counter.New().Add(1, 2)", "bad self" },
        { "Counter.New():Add(true, 2)", "no overload of 'Add'" },
        { "local function f() return f() + 1 end f()", "stack overflow" },
        { "Counter.New():CallBack(function(x) error('inner ' .. x) end, 7)", "" },
        { "local function f(x) return Counter.New():CallBack(f, x + 1) end f(1)", "nested too deeply" },
    };

    [Theory, MemberData(nameof(Failures))]
    public void Failure_is_reported_and_the_state_carries_on(string code, string expected)
    {
        using var h = new Host();
        var r = h.Lua.DoString(code, "=case");
        Assert.Empty(r);
        Assert.NotEmpty(h.Errors);
        Assert.Contains(expected, h.Errors[0].Message);
        h.Errors.Clear();
        Assert.Equal(3.0, h.Eval("return Calc.Sum(1, 2)"));
    }

    [Fact]
    public void Error_inside_a_callback_is_reported_once_and_the_host_method_still_returns()
    {
        using var h = new Host();
        // The failed callback gives the host method no value, so v is nil and the script runs on
        // to its return, which yields true.
        var r = h.Lua.DoString("local v = Counter.New():CallBack(function(x) error('inner ' .. x) end, 7) return v == nil", "=case");
        Assert.Equal(new object?[] { true }, r);
        var e = Assert.Single(h.Errors);
        Assert.Contains("inner 7", e.Message);
        Assert.Contains("stack traceback", e.LuaTraceback);
    }

    [Fact]
    public void Host_errors_point_at_the_script_line_and_can_be_caught_by_pcall()
    {
        using var h = new Host();
        var msg = h.Eval("local ok, e = pcall(function()\n\n Calc.Throw('x') end) return e");
        Assert.Equal("test:3: Calc.Throw: ArgumentException: x", msg);
    }

    [Fact]
    public void Missing_files_and_functions()
    {
        using var h = new Host();
        Assert.Empty(h.Lua.DoFile("no/such/Script"));
        Assert.Contains("no/such/Script", Assert.Single(h.Errors).Message);
        h.Errors.Clear();
        // A missing script file is reported as an error, but a missing function just gives no
        // results, whether its table exists or not.
        Assert.Empty(h.Lua.CallFunction("Nope.Main"));
        Assert.Empty(h.Lua.CallFunction("string.nothing"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Many_errors_leave_no_handles_and_no_Lua_memory_behind()
    {
        using var h = new Host();
        // The remainder of i picks the kind of failure: 0 raises a table, 1 throws inside a host
        // method, and 2 passes counters where numbers are needed. Every call therefore fails,
        // which is why the error count must equal the number of calls.
        h.Lua.DoString(@"
function Fail(i)
  local c = Counter.New(i)
  if i % 3 == 0 then error({i = i}) elseif i % 3 == 1 then c:Fail() else Calc.Sum(c, c) end
end", "=leak");
        using var fail = h.Lua.GetFunction("Fail")!;
        void Round(int n) { for (int i = 0; i < n; i++) fail.Run(i); }
        // A first round lets one-time allocations settle before the baseline is taken, so the
        // later comparison sees only what grows with the number of errors.
        Round(10_000);
        h.Lua.FullGC();
        long mem0 = h.Lua.MemoryUsed;
        int handles0 = h.Lua.LiveObjectHandles;
        h.Errors.Clear();
        Round(100_000);
        Assert.Equal(100_000, h.Errors.Count);
        h.Errors.Clear();
        h.Lua.FullGC();
        Assert.Equal(handles0, h.Lua.LiveObjectHandles);
        // Each error leaves a traceback text of some 200 bytes: keeping them would cost megabytes. What moves
        // here is the compiler's trace data, which comes and goes.
        Assert.InRange(h.Lua.MemoryUsed, 0, mem0 + 256 * 1024);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Capped_allocator_gives_a_clean_not_enough_memory(bool capFromStart)
    {
        using var h = new Host(memoryLimit: capFromStart ? 8 * 1024 * 1024 : 0);
        if (!capFromStart)
        {
            // This holds a little over 2 MB of strings before the limit is set, so the second case
            // puts a cap on a state already in use.
            h.Eval("big = {} for i = 1, 20000 do big[i] = string.rep('y', 100) .. i end");
            h.Lua.MemoryLimit = 8 * 1024 * 1024;
        }
        // A hundred million strings of more than 64 bytes would take over 6 GB, so the cap stops
        // the loop long before it ends. The table is local, so the full collection below can free
        // it and leave room to carry on.
        var r = h.Lua.DoString("local t = {} for i = 1, 1e8 do t[i] = string.rep('x', 64) .. i end return #t", "=oom");
        Assert.Empty(r);
        Assert.Contains("not enough memory", Assert.Single(h.Errors).Message);
        h.Errors.Clear();
        h.Lua.FullGC();
        Assert.Equal("ok", h.Eval("return 'ok'"));
        Assert.True(h.Lua.MemoryUsed < 8 * 1024 * 1024);
    }

    [Theory]
    // what the host hands over, and which way
    [InlineData("return #Calc.Text(100e6)")]
    [InlineData("return #Calc.Blob(100e6)")]
    [InlineData("return #Calc.Numbers(10e6)")]
    [InlineData("argument")]
    public void A_host_value_past_the_limit_is_a_script_error_not_a_breach(string how)
    {
        // Host code is never refused by the allocator (a refusal there would raise through host frames): the
        // push itself keeps the limit.
        const long limit = 32L << 20;
        using var h = new Host(memoryLimit: limit);
        if (how == "argument")
        {
            h.Eval("function Take(s) taken = #s end");
            using var take = h.Lua.GetFunction("Take")!;
            Assert.Empty(take.Call(new string('x', 100_000_000)));
            // Take never ran, so its global was not set: the call is given up while its argument
            // is being pushed.
            Assert.Null(h.Eval("return taken"));
        }
        else Assert.Empty(h.Lua.DoString(how, "=big"));
        Assert.Contains("does not fit under the script memory limit", Assert.Single(h.Errors).Message);
        Assert.InRange(h.Lua.MemoryUsed, 0, limit);
        h.Errors.Clear();
        Assert.Equal(3.0, h.Eval("return 1 + 2"));
    }

    [Fact]
    public void Calls_both_ways_survive_collections_on_other_threads()
    {
        // A capped state counts every allocation in host code, so Lua allocations inside bound calls, finalisers
        // and frees all cross into .NET while other threads keep forcing collections.
        using var h = new Host(memoryLimit: 1L << 30);
        h.Lua.AlwaysCount();
        h.Lua.DoString(@"function Churn(c, i)
  local t = {}
  for k = 1, 20 do t[k] = c:Other() end
  return c:Add(i, 1) + #tostring(t[1]) + Calc.Sum(i, 0.5)
end", "=churn");
        using var churn = h.Lua.GetFunction("Churn")!;
        using var stop = new CancellationTokenSource();
        var collectors = Enumerable.Range(0, 2).Select(_ => Task.Run(() =>
        {
            while (!stop.IsCancellationRequested) { GC.Collect(0); Thread.Sleep(1); }
        })).ToArray();
        var c = new Counter();
        double sum = 0;
        for (int i = 0; i < 5_000; i++) sum += churn.Invoke<Counter, int, double>(c, i);
        // The collectors loop until they are cancelled, so waiting for them first would never end.
        stop.Cancel();
        Task.WaitAll(collectors);
        Assert.Empty(h.Errors);
        // For each i, Add gives i + 1, the text of the first object has ten characters, as in
        // "Counter(5)", and Sum gives i + 0.5; i = 0 makes 11.5. Halves are exact in a double, so
        // the total can be compared without a tolerance.
        Assert.Equal(Enumerable.Range(0, 5_000).Sum(i => i + 1 + 10 + i + 0.5), sum);
        h.Lua.FullGC();
        Assert.Equal(0, h.Lua.LiveObjectHandles);
    }

    [Fact]
    public void A_failing_error_listener_does_not_break_the_call()
    {
        using var h = new Host();
        h.Lua.ErrorRaised += _ => throw new InvalidOperationException("listener");
        Assert.Empty(h.Lua.DoString("error('x')"));
        // The script's error is still recorded, and the listener's own exception is not added as a
        // second one.
        Assert.Single(h.Errors);
        Assert.Equal(2.0, h.Eval("return 2"));
    }
}
