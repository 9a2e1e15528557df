/*
 * Runs the same Lua chunks with FastCalls on and off and checks that results and errors agree,
 * while Fast.EntryCalls shows which route a call took. The script members of Fast are paired
 * through FastEntry with unmanaged entries that enter the call context, count themselves, call the
 * managed method and then leave or report its exception. NewHost sets the switch, registers the
 * types and points the static Fast.Reentered at the new state, so the host built last owns that
 * field. Other tests hand the context payloads built in native memory, or try to move host
 * metatables.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

/// <summary>Members with native entries: the tests count the entries' calls to know which way a call went.</summary>
[ScriptVisible("Calls with native entries.")]
public static unsafe class Fast
{
    /// <summary>
    /// Grows over the whole run and is never reset, so Run takes a difference. Entries count only
    /// after Enter has accepted the call; a declined one leaves it unchanged.
    /// </summary>
    public static int EntryCalls;
    public static LuaState? Reentered;

    /// <summary>
    /// Null gives 0, a negative counter throws, and otherwise Value 3 with f 2 gives 6. The null
    /// branch is reached only through the C API, because ScaleFast declines null.
    /// </summary>
    [ScriptVisible("test member")]
    public static double Scale(Counter? c, double f) => c == null ? 0 : c.Value < 0 ? throw new InvalidOperationException("negative counter") : c.Value * f;

    [ScriptVisible("test member")]
    public static void Bump(Cell? c, double by) { if (c != null) c.Value += by; }

    /// <summary>
    /// Runs a chunk on the state that is in the middle of this call. The global Touched is the
    /// evidence of whether that chunk ran.
    /// </summary>
    [ScriptVisible("test member")]
    public static int Reenter(double x) { Reentered!.DoString("Touched = true"); return (int)x; }

    /// <summary>
    /// The return value is a status for the caller, and the result travels through r. Exceptions
    /// are turned into a status by Fail because they must not cross an unmanaged boundary.
    /// </summary>
    [FastEntry(nameof(Scale)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ScaleFast(FastCall* c, void* o, double f, double* r)
    {
        // Declining comes before the count and needs no Leave, since a refused Enter leaves Busy
        // at 0.
        if (c->Enter<Counter>(o) is not { } counter) return FastCall.NotMine;
        EntryCalls++;
        try { *r = Scale(counter, f); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(nameof(Bump)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int BumpFast(FastCall* c, void* o, double by)
    {
        if (c->Enter<Cell>(o) is not { } cell) return FastCall.NotMine;
        EntryCalls++;
        try { Bump(cell, by); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(nameof(Reenter)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReenterFast(FastCall* c, double x, double* r)
    {
        // There is no object argument to check, so this entry has no path that declines.
        c->Enter();
        EntryCalls++;
        try { *r = Reenter(x); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
}

[ScriptVisible("A sealed value holder.")]
public sealed class Cell
{
    [ScriptVisible("test member")] public double Value;
    [ScriptVisible("test member")] public Cell() { }
}

/// <summary>
/// NewHost does not register it: the type first reaches the state when Run sets the global sub.
/// Fast.Scale(sub, 3) must still go through the entry and give 6.
/// </summary>
[ScriptVisible("A counter of a subclass, bound after the entries that take counters.")]
public sealed class SubCounter : Counter { }

public unsafe class FastCallTests
{
    /// <summary>
    /// FastCalls is set before Fast and Cell are registered, so their binding happens with the
    /// chosen value.
    /// </summary>
    private static Host NewHost(bool fast)
    {
        var h = new Host();
        h.Lua.FastCalls = fast;
        h.Lua.RegisterStatic("Fast", typeof(Fast));
        h.Lua.RegisterType(typeof(Cell));
        Fast.Reentered = h.Lua;
        return h;
    }

    // What a chunk answers through the native entries, and through the C API: results and the error reported.
    private static (string Answer, int Entries) Run(bool fast, string code)
    {
        using var h = NewHost(fast);
        h.Lua.SetGlobal("sub", new SubCounter { Value = 2 });
        int before = Fast.EntryCalls;
        var r = h.Lua.DoString(code, "=case");
        // Results come first, then a bar, then the error messages. A nil is spelled out, so a
        // chunk returning nil differs from one returning nothing.
        string answer = string.Join(", ", r.Select(v => v?.ToString() ?? "nil")) + " | " + string.Join(" / ", h.Errors.Select(e => e.Message));
        // Whatever happened, the state goes on.
        h.Errors.Clear();
        Assert.Equal(3.0, h.Eval("return Calc.Sum(1, 2)"));
        return (answer, Fast.EntryCalls - before);
    }

    /// <summary>
    /// The flag means that at least one call goes through the entry, so the last loop, where half
    /// of the 3000 calls pass nil, still counts as true. The long loops give the JIT time to
    /// compile, and one of them turns the counter negative at step 2500 to fail in the middle.
    /// </summary>
    public static TheoryData<string, bool> Calls => new()
    {
        // code, whether the native entry takes the call
        { "return Fast.Scale(Counter.New(3), 2)", true },
        { "return Fast.Scale(sub, 3)", true },
        { "return Fast.Scale(Calc.Make(4), 0.5)", true },
        { "return Fast.Scale(nil, 2)", false },
        { "return Fast.Scale(Counter.New(3), '2')", false },
        { "return Fast.Scale(Counter.New(3))", false },
        { "return Fast.Scale({}, 2)", false },
        { "return Fast.Scale(setmetatable({}, getmetatable(Counter.New())), 2)", false },
        { "return Fast.Scale(5, 2)", false },
        { "return Fast.Scale(Cell.New(), 2)", false },
        { "return Fast.Scale(lpeg.P(1), 2)", false },
        { "return Fast.Scale(Counter.New(-1), 2)", true },
        { "local ok, e = pcall(Fast.Scale, Counter.New(-1), 2) return ok, e", true },
        { "local c = Cell.New() return select('#', Fast.Bump(c, 1)), c.Value", true },
        { "local c = Cell.New() for i = 1, 3000 do Fast.Bump(c, i % 3) end return c.Value", true },
        { "local c = Counter.New(1) local s = 0 for i = 1, 3000 do if i == 2500 then c.Value = -5 end s = s + Fast.Scale(c, 1) end return s", true },
        { "local s = 0 for i = 1, 3000 do s = s + Fast.Scale(i % 2 == 0 and Counter.New(1) or nil, 1) end return s", true },
    };

    [Theory, MemberData(nameof(Calls))]
    public void Both_ways_give_the_same_answers_and_the_same_errors(string code, bool entryTakesIt)
    {
        var (viaEntries, entries) = Run(fast: true, code);
        var (viaCApi, none) = Run(fast: false, code);
        Assert.Equal(viaCApi, viaEntries);
        Assert.Equal(0, none);
        using var probe = new LuaState();
        // Without a compiling JIT the members stay on the C API (an interpreted FFI call is the slower one).
        if (probe.JitCompiles) Assert.Equal(entryTakesIt, entries > 0);
    }

    [Fact]
    public void A_failing_entry_is_a_script_error_at_the_call_site_and_a_call_back_into_the_state_is_refused()
    {
        using var h = NewHost(fast: true);
        Assert.True(h.Lua.JitCompiles, "the JIT compiles nothing: start the tests with LuaJIT preloaded");
        var msg = h.Eval("local ok, e = pcall(function()\n\n local v = Fast.Scale(Counter.New(-1), 1) return v end) return e");
        Assert.Equal("test:3: Fast.Scale: InvalidOperationException: negative counter", msg);
        // DoString is used because Eval would fail the test on the expected error.
        h.Lua.DoString("return Fast.Reenter(1)", "=reenter");
        var e = Assert.Single(h.Errors);
        Assert.Contains("must not call into the script state", e.Message);
        // The refused chunk never ran, and the state takes calls again.
        Assert.Null(h.Lua.GetGlobal("Touched"));
        Assert.Equal(6.0, h.Eval("return Fast.Scale(Counter.New(3), 2)"));
        Assert.Contains("Fast.Scale", h.Lua.FastMembers);
    }

    [Fact]
    public void An_entry_takes_only_live_objects_of_its_own_state()
    {
        using var a = NewHost(fast: true);
        using var b = NewHost(fast: true);
        var counter = new Counter { Value = 3 };
        a.Lua.SetGlobal("c", counter);
        var ptr = a.Lua.DoString("return c")[0];
        Assert.Same(counter, ptr);
        // A payload as the state writes it, then one with another state's mark, then one released by __gc.
        var payload = (long*)NativeMemory.AllocZeroed(24);
        var handle = GCHandle.Alloc(counter);
        try
        {
            var ctx = (FastCall*)a.Lua.FastContext;
            var other = (FastCall*)b.Lua.FastContext;
            // The first slot holds the owning state's mark and the second the GC handle of the
            // object. Enter checks both, as well as the type asked for.
            payload[0] = ctx->Magic;
            payload[1] = (long)GCHandle.ToIntPtr(handle);
            // An accepted Enter is paired with Leave. The refusals below are not, and Busy must
            // still end at 0.
            Assert.Same(counter, ctx->Enter<Counter>(payload));
            ctx->Leave();
            Assert.Null(ctx->Enter<Cell>(payload));
            Assert.Null(other->Enter<Counter>(payload));
            payload[1] = 0;
            Assert.Null(ctx->Enter<Counter>(payload));
            Assert.Null(ctx->Enter<Counter>(null));
            Assert.Equal(0, ctx->Busy);
        }
        finally
        {
            // The handle and the native block are not managed by the collector, so both are
            // released even when an assertion throws.
            handle.Free();
            NativeMemory.Free(payload);
        }
    }

    [Fact]
    public void A_host_metatable_stays_on_host_objects()
    {
        using var h = NewHost(fast: true);
        foreach (var code in new[]
        {
            "debug.setmetatable(function() end, getmetatable(Counter.New()))",
            "debug.setmetatable(Counter.New(), nil)",
        })
        {
            h.Errors.Clear();
            h.Lua.DoString(code, "=meta");
            Assert.Contains("cannot be changed", Assert.Single(h.Errors).Message);
        }
        // Other values may still change metatable. Eval compares error counts, so the error left
        // by the last pass does no harm.
        Assert.Equal(true, h.Eval("debug.setmetatable(1, nil) return true"));
    }
}
