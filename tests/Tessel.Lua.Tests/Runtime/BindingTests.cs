/*
 * Checks the bridge between Lua scripts and .NET: which host members scripts can reach, how values
 * and calls cross in both directions, and how long the objects behind them live. Each test makes
 * its own Host, runs Lua text through it, and looks at the results, at the errors collected in
 * h.Errors, or at LiveObjectHandles. A failing script adds to that list instead of throwing into
 * the test, whereas wrong registration, use from another thread and running code after disposal do
 * throw. Tests that dispose the state midway declare the Host without using.
 */
using System.Numerics;
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

public class BindingTests
{
    /// <summary>
    /// Expected numbers are doubles because Lua numbers come back that way, and null stands for
    /// nil. Overloads follow the script's argument types: Add(2, 3) gives 5, while Add('2', '3')
    /// gives "23". In the first Shift row the vector becomes (2, 3, 4), so the weighted sum is 2 +
    /// 30 + 400 = 432, which would expose swapped components.
    /// </summary>
    public static TheoryData<string, object?> Cases => new()
    {
        { "return Calc.Sum(1.5, 2)", 3.5 },
        { "return Calc.Max", 7.0 },
        { "Calc.Count = 4 return Calc.Count", 4.0 },
        { "return Calc.Join('a')", "a-!" },
        { "return Calc.Join('a', '+')", "a+!" },
        { "return Counter.New(4).Value", 4.0 },
        { "return Counter(4).Value", 4.0 },
        { "local c = Counter.New() c.Value = 9 return c.ReadOnly", 18.0 },
        { "return Counter.New().Fixed", 3.0 },
        { "local c = Counter.New() c.Name = 'n' return c.Name", "n" },
        { "return Counter.New():Add(2, 3)", 5.0 },
        { "return Counter.New():Add('2', '3')", "23" },
        { "return Counter.New():Scale(3)", 6.0 },
        { "return Counter.New():Scale(3, 3)", 9.0 },
        { "return Tint.Green", 5.0 },
        { "return Counter.New():Next(Tint.Red)", 5.0 },
        { "return Counter.New():Next('Green')", 9.0 },
        { "local c = Counter.New() c.Color = Tint.Blue return c.Color", 9.0 },
        { "local c = Counter.New() return c:Self() == c", true },
        { "local c = Counter.New() local t = {[c] = 1} return t[c:Self()]", 1.0 },
        { "return Counter.New():Other() ~= Counter.New():Other()", true },
        { "return Counter.New():Reverse('a\\0b')", "b\0a" },
        { "local v = Counter.New():Shift(Vector3.New(1, 2, 3), 1) return v.x + v.y * 10 + v.z * 100", 432.0 },
        { "local v = Counter.New():Shift(Vector3.New(1, 2, 3), 1) + Vector3.New(1, 1, 1) return v.z", 5.0 },
        { "return Counter.New():Half({x = 4, y = 2}).y", 1.0 },
        { "return Counter.New():CallBack(function(x) return x * 2 end, 21)", 42.0 },
        { "return Counter.New():Apply(function(x) return x + 1 end, 41)", 42.0 },
        { "return Counter.New():Sum({1, 2, 3})", 6.0 },
        { "return tostring(Counter.New(5))", "Counter(5)" },
        { "return Counter.New().Missing", null },
        { "return Calc.Make(3):Add(1, 1) + Calc.Make(3).Value", 5.0 },
        { "return Calc.Pick(1, 10)", "int" },
        { "return Calc.Pick(0.5, 10)", "float" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Scripts_reach_host_members(string code, object? expected)
    {
        using var h = new Host();
        var v = h.Eval(code);
        // Two strings go to the string overload of Assert.Equal, which points at the first
        // difference. Everything else, null included, is compared as objects.
        if (expected is string s && v is string got) Assert.Equal(s, got);
        else Assert.Equal(expected, v);
    }

    [Theory]
    // Public in the host, not declared to scripts: nothing there, and nothing to set.
    [InlineData("return Counter.New().Secret")]
    [InlineData("return Counter.New().Hidden")]
    [InlineData("return Counter.New().HiddenName")]
    [InlineData("return Counter.New().GetType")]
    [InlineData("return Counter.New().ToString")]
    [InlineData("return Counter.New().Equals")]
    [InlineData("return rawget(Calc, 'HiddenStatic') or Calc.HiddenStatic")]
    [InlineData("return Calc.Reset")]
    [InlineData("return Calc.GetType")]
    [InlineData("return Calc.StackOverflowGuardException")]
    public void Members_a_class_does_not_declare_are_not_there(string code)
    {
        // Reading an undeclared name yields nil, on instances and on static tables alike, so
        // scripts can test for a member without raising an error.
        using var h = new Host();
        Assert.Null(h.Eval(code));
    }

    [Fact]
    public void Undeclared_members_cannot_be_set_and_read_only_ones_only_read()
    {
        using var h = new Host();
        var c = new Counter();
        h.Lua.SetGlobal("c", c);
        // Each assignment runs as its own chunk, because an error ends the chunk and would keep
        // the next ones from being tried.
        foreach (var code in new[] { "c.Secret = 1", "c.HiddenName = 'x'", "c.Level = 9" })
            h.Lua.DoString(code, "=case");
        Assert.Equal(3, h.Errors.Count);
        Assert.All(h.Errors, e => Assert.Contains("cannot be set", e.Message));
        // The fields are read on the .NET object itself, which shows that the refused writes never
        // reached it.
        Assert.Equal((11, "h", 4), (c.Secret, c.HiddenName, c.Level));
        Assert.Equal(4.0, h.Eval("return c.Level"));
        // A static table takes script values under names the class does not declare; the host's field stays its own.
        h.Eval("Calc.HiddenStatic = 99");
        Assert.Equal(5, Calc.HiddenStatic);
    }

    /// <summary>
    /// Class and method are both public, which shows that being public is not enough to be
    /// registered.
    /// </summary>
    public sealed class NotDeclared { public static int Answer() => 42; }

    [Fact]
    public void Only_declared_classes_can_be_registered_and_undeclared_objects_are_opaque()
    {
        using var h = new Host();
        Assert.Throws<ArgumentException>(() => h.Lua.RegisterStatic("NotDeclared", typeof(NotDeclared)));
        Assert.Throws<ArgumentException>(() => h.Lua.RegisterModule("nd", typeof(NotDeclared)));
        // Handing over an object of an undeclared type is allowed. Scripts can hold it and pass it
        // on, but every member read here gives nil.
        h.Lua.SetGlobal("o", new List<int> { 1 });
        Assert.Equal("userdata", h.Eval("return type(o)"));
        Assert.Null(h.Eval("return o.Count"));
        Assert.Null(h.Eval("return o.Clear"));
    }

    [Theory]
    [InlineData("Counter.New().Nope = 1", "cannot be set")]
    [InlineData("Counter.New().ReadOnly = 1", "cannot be set")]
    [InlineData("Counter.New().Fixed = 1", "cannot be set")]
    [InlineData("Counter.New().Value = 'x'", "number expected")]
    [InlineData("Counter.New():Next('Purple')", "no member 'Purple'")]
    public void Bad_member_use_is_an_error(string code, string expected)
    {
        using var h = new Host();
        h.Lua.DoString(code, "=case");
        // Single also demands that one bad use is reported exactly once.
        Assert.Contains(expected, Assert.Single(h.Errors).Message);
    }

    [Fact]
    public void Host_calls_scripts_by_name_and_through_callbacks()
    {
        using var h = new Host();
        h.Eval("Network = {} function Network.OnSocket(ev, buf) Network.last = ev .. ':' .. buf.Value return ev * 2, 'x' end");
        // The dotted name is looked up through the Network table, and all of the function's
        // results come back in order: 104 * 2 and 'x'.
        var r = h.Lua.CallFunction("Network.OnSocket", 104, new Counter(7));
        Assert.Equal(new object?[] { 208.0, "x" }, r);
        Assert.Equal("104:7", h.Lua.GetGlobal("Network.last"));
        Assert.True(h.Lua.Run("Network.OnSocket", 105, new Counter(3)));
        Assert.Equal("105:3", h.Lua.GetGlobal("Network.last"));
        // Run tells whether the call went through. A missing name and a value that is no function,
        // here the string "105:3", both give false and report no error, as the empty list at the
        // end confirms.
        Assert.False(h.Lua.Run("Network.Missing", 1));
        Assert.False(h.Lua.Run("Network.last", 1));
        using var fn = h.Lua.GetFunction("Network.OnSocket")!;
        Assert.True(fn.Run(101.0, new Counter(1)));
        // The typed call converts the first result, 3 * 2, and drops the second.
        Assert.Equal(6.0, fn.Invoke<double, Counter, double>(3, new Counter()));
        // The using declaration disposes the function again at the end of the test, so a second
        // Dispose must do no harm. Calling it in between gives no results instead of throwing.
        fn.Dispose();
        Assert.Empty(fn.Call(1));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Bytes_and_vectors_travel_both_ways_unchanged()
    {
        using var h = new Host();
        // All 256 byte values are used, so a text encoding that alters high bytes, or a cut at the
        // zero byte, would show.
        var bytes = Enumerable.Range(0, 256).Select(i => (byte)i).ToArray();
        h.Lua.SetGlobal("blob", bytes);
        Assert.Equal(256.0, h.Eval("return #blob"));
        using var f = h.Lua.GetFunction("string.reverse")!;
        Assert.Equal(bytes.Reverse().ToArray(), f.Invoke<byte[]>(bytes));
        h.Lua.SetGlobal("v", new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(2, 4, 6), LuaState.ConvertTo(h.Lua.DoString("return v * 2")[0], typeof(Vector3)));
    }

    [Fact]
    public void An_object_freed_in_Lua_is_released_in_dotnet()
    {
        using var h = new Host();
        // The object is created in another method so that no local variable here keeps it alive.
        var weak = MakeAndDrop(h);
        Assert.Equal(1, h.Lua.LiveObjectHandles);
        h.Eval("held = nil");
        // Order matters: Lua has to collect its userdata and release the handle before the .NET
        // collector can free the object.
        h.Lua.FullGC();
        Assert.Equal(0, h.Lua.LiveObjectHandles);
        for (int i = 0; i < 5 && weak.IsAlive; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(weak.IsAlive);
    }

    /// <summary>
    /// Once this returns, the strong reference to the counter is the one held for Lua, and the
    /// caller gets only a weak one.
    /// </summary>
    private static WeakReference MakeAndDrop(Host h)
    {
        var c = new Counter(1);
        h.Lua.SetGlobal("held", c);
        return new WeakReference(c);
    }

    [Fact]
    public void Transient_objects_get_a_userdata_per_crossing_and_all_are_released()
    {
        using var h = new Host();
        // Normally an object keeps its identity across crossings, as the c:Self() == c case shows.
        // Once its type is transient, each crossing makes a new userdata with its own handle, so a
        // and b are not equal and two handles are live.
        h.Lua.SetTransient(typeof(Counter));
        var c = new Counter(5);
        h.Lua.SetGlobal("a", c);
        h.Lua.SetGlobal("b", c);
        Assert.Equal(false, h.Eval("return rawequal(a, b)"));
        Assert.Equal(10.0, h.Eval("return a.Value + b.Value"));
        Assert.Equal(2, h.Lua.LiveObjectHandles);
        h.Eval("a, b = nil, nil");
        h.Lua.FullGC();
        Assert.Equal(0, h.Lua.LiveObjectHandles);
    }

    [Fact]
    public void Disposing_the_state_frees_every_handle_and_callback()
    {
        var h = new Host();
        // The global table keeps all hundred counters reachable, so no collection can release
        // their handles before Dispose does.
        h.Eval("keep = {} for i = 1, 100 do keep[i] = Counter.New(i) end");
        Assert.Equal(100, h.Lua.LiveObjectHandles);
        // This function outlives its state and is disposed after it, so both Run and Dispose must
        // cope with a closed state.
        using var f = h.Lua.GetFunction("print")!;
        h.Dispose();
        Assert.Equal(0, h.Lua.LiveObjectHandles);
        Assert.False(f.Run());
    }

    [Fact]
    public void The_state_refuses_other_threads_and_use_after_dispose()
    {
        var h = new Host();
        using var f = h.Lua.GetFunction("print")!;
        // The exception is carried back by hand, because one left unhandled on a plain thread
        // would end the process. Join makes sure it has been stored before it is read.
        Exception? OnOtherThread(Action a)
        {
            Exception? caught = null;
            var t = new Thread(() => { try { a(); } catch (Exception e) { caught = e; } });
            t.Start();
            t.Join();
            return caught;
        }
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => h.Lua.DoString("return 1")));
        Assert.IsType<InvalidOperationException>(OnOtherThread(() => f.Run()));
        h.Dispose();
        // After disposal the state throws, while a function taken from it only reports false.
        Assert.Throws<ObjectDisposedException>(() => h.Lua.DoString("return 1"));
        Assert.False(f.Run());
    }

    [Fact]
    public void Tables_are_read_and_written_from_the_host()
    {
        using var h = new Host();
        using var t = h.Lua.NewTable();
        t["name"] = "x";
        t[1.0] = 10;
        t[2.0] = true;
        // Disposing the inner wrapper gives up only the host's reference. The outer table still
        // holds the Lua table, so T.inner.v can be read later.
        using (var inner = h.Lua.NewTable()) { inner["v"] = 1.5; t["inner"] = inner; }
        h.Lua.SetGlobal("T", t);
        Assert.Equal("x:10:true:1.5:2", h.Eval("return T.name .. ':' .. T[1] .. ':' .. tostring(T[2]) .. ':' .. T.inner.v .. ':' .. #T"));
        h.Eval("T.added = {deep = 'yes'} T[3] = 'three'");
        Assert.Equal(3, t.Length);
        var pairs = t.Pairs().ToDictionary(kv => kv.Key, kv => kv.Value);
        // The six keys are name, 1, 2, inner, added and 3; numeric keys come back as doubles,
        // hence the lookup by 3.0.
        Assert.Equal(6, pairs.Count);
        Assert.Equal("three", pairs[3.0]);
        Assert.Equal("yes", ((LuaTable)pairs["added"]!)["deep"]);
        // The metatable would raise an error on any missing key, so the null and the empty error
        // list show that host reads bypass metamethods.
        h.Eval("local mt = setmetatable(T, {__index = function() error('no metamethods here') end})");
        Assert.Null(t["missing"]);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Registered_functions_and_modules()
    {
        using var h = new Host();
        int calls = 0;
        // The delegate returns the running total, so the calls with 2 and 3 return 2 and then 5.
        h.Lua.RegisterFunction("Host.Tick", (Func<int, int>)(n => calls += n));
        h.Lua.RegisterModule("calc", typeof(Calc));
        Assert.Equal(5.0, h.Eval("Host.Tick(2) return Host.Tick(3)"));
        Assert.Equal(5, calls);
        Assert.Equal(3.0, h.Eval("return require('calc').Sum(1, 2)"));
        // A module is reached through require and leaves no global behind.
        Assert.Null(h.Eval("return rawget(_G, 'calc')"));
    }
}
