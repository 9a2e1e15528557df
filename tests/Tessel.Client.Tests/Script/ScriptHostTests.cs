/*
 * Runs a script client inside the test process and checks the life of its script host: start-up
 * order, calls by name, failure reports, release of handles and shutdown. Each test builds its own
 * ScriptClient, feeds it Lua text through the prepare callback, DoString or DoFile, and reads
 * results back with Eval. Log checks take c.Mark first and then read LogsSince(mark), so lines
 * written earlier do not count. Seams, AppConst and Log.Enabled are static, so a change there
 * outlives the client that was in use.
 */
using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel.Client.Tests.Script;

public class ScriptHostTests
{
    /// <summary>
    /// Main counts its own runs in started, so a second run would show as 2, and it copies the
    /// host's IsEngineCodeState into a Lua global that a test can read after start-up.
    /// </summary>
    private const string Main = "GameModule = {} function GameModule.Main() started = (started or 0) + 1; engineFlag = AppConst.IsEngineCodeState end";

    [Fact]
    public void InitStart_runs_its_steps_in_order_then_the_main_function_once_and_pumps_frames()
    {
        using var c = new ScriptClient(prepare: s =>
        {
            // The handler is added while the module text runs, not inside Main. frames starts as
            // nil, so the first beat makes it 1.
            s.Script("GameModule", Main + " UpdateBeat:Add(function() frames = (frames or 0) + 1 end)");
            s.Script("game/login/Network", "Network = { loaded = true }");
        });
        int mark = c.Mark;
        c.Game.OnInitialize();
        var lines = c.LogsSince(mark).Select(l => l.Text).ToList();
        string[] steps =
        {
            "LuaManager InitLuaPath Succeed", "LuaManager InitLuaBundle Succeed", "LuaManager lua.Start Succeed",
            "CookiesManager Init Succeed", "LuaManager StartMain Succeed", "LuaManager InitStart Succeed",
        };
        // IndexOf gives -1 for a missing text. A missing first step would still look sorted, so
        // the presence check has to come before the order check.
        var at = steps.Select(s => lines.IndexOf(s)).ToArray();
        Assert.All(at, i => Assert.True(i >= 0, string.Join("\n", lines)));
        Assert.Equal(at.OrderBy(i => i), at);
        // Lua numbers come back as double, which is why whole numbers are written as 1.0 or 3.0 in
        // these checks.
        Assert.Equal(1.0, c.Eval("return started"));
        Assert.Equal(false, c.Eval("return engineFlag"));
        Assert.Equal(true, c.Eval("return Network.loaded"));
        Assert.Equal("table", c.Eval("return type(Cookies)"));
        // Three steps must give exactly three beats; a beat during OnInitialize would make this 4.
        c.Host.Step(3);
        Assert.Equal(3.0, c.Eval("return frames"));
        Assert.DoesNotContain(c.LogsSince(mark), l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void Calls_by_name_answer_nothing_without_a_function_or_a_script_host_and_log_nothing()
    {
        // With the facade reset there is no script host to call, and the answer must be an empty
        // array rather than an exception. This has to run before the client below is built.
        AppFacade.ResetForTests();
        Assert.Empty(Util.CallMethod("Network", "OnSocket", 101, null));

        using var c = new ScriptClient();
        c.Lua.DoString("Network = { Twice = function(x) return x * 2, 'ok' end }");
        int mark = c.Mark;
        // Two ways to miss: a table that exists without the function, and a path whose very first
        // name is nil. Neither may leave a log line.
        Assert.Empty(c.Lua.CallFunction("Network.Missing"));
        Assert.Empty(c.Lua.CallFunction("Nowhere.At.All", 1));
        Assert.Empty(c.LogsSince(mark));
        // Both return values come back in order, 21 * 2 = 42 and then 'ok'. c.Net takes only the
        // function name and looks in the Network table, while the seam further down hands back
        // just the first value.
        Assert.Equal(new object?[] { 42.0, "ok" }, Util.CallMethod("Network", "Twice", 21));
        Assert.Equal(new object?[] { 8.0, "ok" }, c.Net.CallMethod("Twice", 4));
        // The host's own seams now lead into the scripts.
        Assert.Equal(10.0, Seams.Scripts.Call("Network", "Twice", new object?[] { 5 }));
        mark = c.Mark;
        Seams.Scripts.RaiseError("host failure the scripts should see");
        Assert.Equal(new[] { ("host failure the scripts should see", LogType.Error) }, c.LogsSince(mark));
    }

    [Fact]
    public void Closing_the_script_host_with_the_game_manager_takes_the_seams_back()
    {
        using var c = new ScriptClient(prepare: s => s.Script("GameModule", Main));
        c.Game.OnInitialize();
        c.Lua.DoString("Network = { Ping = function() return 'pong' end }");
        // Kept in a local before the manager goes, so that IsDisposed can still be read
        // afterwards.
        var state = c.State;
        Assert.Equal("pong", Seams.Scripts.Call("Network", "Ping", Array.Empty<object?>()));
        GameObject.Destroy(c.Game);
        // One frame passes before the checks, so a destroy that waits for the end of the frame has
        // taken place.
        c.Host.Step();
        Assert.True(state.IsDisposed);
        // No way into the closed scripts may throw: the seam and c.Net answer null,
        // Util.CallMethod an empty array.
        Assert.Null(Seams.Scripts.Call("Network", "Ping", Array.Empty<object?>()));
        Assert.Empty(Util.CallMethod("Network", "Ping"));
        Assert.Null(c.Net.CallMethod("Ping"));
        // The host's own report path is back, and the error reporter's hook survived the close.
        AppConst.IsEngineCodeState = true;
        int mark = c.Mark;
        Seams.Scripts.RaiseError("after the scripts");
        Assert.Contains(c.LogsSince(mark), l => l.Text == "after the scripts");
        Assert.Contains("after the scripts", c.Reports);

        c.Host.World.SetPaused(true); // the pause callback of a closed state must not run
        c.Host.Step();
    }

    /// <summary>
    /// Each row holds a kind, the script, and a text the log line must contain. A script that
    /// starts with '@' is a file name for DoFile. The theory compares the two 'error in ...' kinds
    /// by their exact names to set off the failure, so renaming one here means renaming it there.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "runtime", "local t = nil; return t.x", "attempt to index" },
        { "syntax", "return 1 +", "unexpected symbol" },
        { "missing file", "@no/such/Script", "no/such/Script" },
        { "error object", "error({ code = 7 })", "(error object is a table value)" },
        { "number error", "error(12)", "12" },
        { "host argument", "return Util.UrlEncode()", "UrlEncode" },
        { "error in callback", "Util.GetAppPauseFocus(function() error('pause went wrong') end) return 'set'", "pause went wrong" },
        { "error in OnSocket", "Network = { OnSocket = function(e) error('socket handler ' .. e) end }", "socket handler 104" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Every_kind_of_script_failure_is_reported_once_as_the_platform_wants_and_the_host_carries_on(string kind, string code, string expected)
    {
        // The same failure is logged as an error on LinuxPlayer but as a warning on Android and in
        // the Windows editor, and each platform gets a fresh client.
        foreach (var (platform, type) in new[] { (RuntimePlatform.LinuxPlayer, LogType.Error), (RuntimePlatform.Android, LogType.Warning), (RuntimePlatform.WindowsEditor, LogType.Warning) })
        {
            using var c = new ScriptClient(platform, debugMode: true);
            int mark = c.Mark;
            if (code.StartsWith('@')) Assert.Empty(c.Lua.DoFile(code[1..]));
            else c.Lua.DoString(code, kind);
            // The last two kinds load without an error and fail only when the host calls back.
            // Pausing sets off the first at once; the queued socket events wait for the step.
            if (kind == "error in callback") c.Host.World.SetPaused(true);
            if (kind == "error in OnSocket")
            {
                NetworkManager.AddEvent(104, new ByteBuffer());
                NetworkManager.AddEvent(104, new ByteBuffer());
                c.Host.Step();
            }
            var got = c.LogsSince(mark).Where(l => l.Text.Contains(expected, StringComparison.Ordinal)).ToList();
            int want = kind == "error in OnSocket" ? 2 : 1; // the second event still reaches the script
            Assert.True(got.Count == want, $"{kind} on {platform}: {string.Join(" | ", c.LogsSince(mark))}");
            Assert.All(got, l => Assert.Equal(type, l.Type));
            // The state must still run code after the failure, not merely have logged it.
            Assert.Equal(3.0, c.Eval("return 1 + 2"));
        }
    }

    [Fact]
    public void Failures_while_the_host_starts_up_are_reported_but_those_of_the_main_function_are_not()
    {
        // Main is defined before the last line indexes a nil value, so one module gives both
        // failures: its own text fails to load, and Main can still be called and fails in turn.
        using var c = new ScriptClient(prepare: s =>
            s.Script("GameModule", "local broken = nil\nGameModule = {}\nfunction GameModule.Main() error('main failed') end\nreturn broken.field"));
        c.Game.OnInitialize();
        Assert.Contains(c.Reports, r => r.Contains("attempt to index", StringComparison.Ordinal));
        // Both failures are logged, but just the load failure reaches Reports. The later DoString
        // shows that reporting stays off once start-up is over.
        Assert.DoesNotContain(c.Reports, r => r.Contains("main failed", StringComparison.Ordinal));
        Assert.Contains(c.Logs, l => l.Text.Contains("main failed", StringComparison.Ordinal));
        c.Lua.DoString("error('later')");
        Assert.DoesNotContain(c.Reports, r => r.Contains("later", StringComparison.Ordinal));
    }

    [Fact]
    public void A_hundred_thousand_failures_leave_no_handles_no_stack_and_no_memory_behind()
    {
        using var c = new ScriptClient();
        var lua = c.State;
        // With n set, the error value is a table; without it, it is a string built from the host
        // object, so both kinds of error value cross into the host.
        c.Lua.DoString("function Fail(buffer, n) if n then error({}) end error('bad ' .. tostring(buffer)) end");
        using var fail = lua.GetFunction("Fail")!;
        Log.Enabled = false;
        try
        {
            // The warm-up lets caches and pools reach their working size before the baseline is
            // taken; otherwise their first growth would count as a leak.
            for (int i = 0; i < 1000; i++) fail.Run(new ByteBuffer());
            lua.FullGC();
            long before = lua.MemoryUsed;
            int handles = lua.LiveObjectHandles;
            for (int i = 0; i < 100_000; i++)
            {
                // The four cases take turns, 25,000 times each: a string error, a table error, a
                // syntax error, and a failing call by name with nil for the buffer.
                switch (i % 4)
                {
                    case 0: Assert.False(fail.Run(new ByteBuffer())); break;
                    case 1: Assert.False(fail.Run(new ByteBuffer(), 1)); break;
                    case 2: Assert.Empty(c.Lua.DoString("return 1 +", "s")); break;
                    default: Assert.Empty(c.Lua.CallFunction("Fail", null, 1)); break;
                }
            }
            lua.FullGC();
            // Handles must match exactly. Memory may grow by up to 256 KiB, and the lower bound is
            // open because shrinking is fine.
            Assert.Equal(handles, lua.LiveObjectHandles);
            Assert.InRange(lua.MemoryUsed - before, long.MinValue, 256 * 1024);
        }
        finally { Log.Enabled = true; }
        Assert.Equal(6.0, c.Eval("return 2 * 3"));
    }

    [Fact]
    public void A_host_object_dropped_by_the_scripts_is_released_by_the_host()
    {
        using var c = new ScriptClient();
        var lua = c.State;
        lua.FullGC();
        int before = lua.LiveObjectHandles;
        // A separate function, so that the strong reference in machine ends with its stack frame.
        // Held in the test body, it could keep the object alive and IsAlive true.
        WeakReference Made()
        {
            c.Lua.DoString("kept = GameStateMachine.New(); kept:CreateSink('s')");
            var machine = lua.GetGlobal("kept");
            Assert.IsType<GameStateMachine>(machine);
            return new WeakReference(machine);
        }
        var weak = Made();
        // Reading the global back into the host must not add a second handle for the same machine.
        Assert.Equal(before + 1, lua.LiveObjectHandles);
        c.Lua.DoString("kept = nil");
        lua.FullGC();
        Assert.Equal(before, lua.LiveObjectHandles);
        // An object with a finalizer survives the first collection, so a second one has to follow
        // once the finalizers have run.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(weak.IsAlive);
    }

    [Fact]
    public void The_modules_scripts_expect_work_from_a_client_script()
    {
        using var c = new ScriptClient();
        // Each returned value checks one module. digits first needs a nil match on 'abc' and then
        // captures '2024' up to the x; bxor(5, 3) is 101 xor 011 = 110, which is 6; the protobuf
        // message must bring back both 'Ann' and 150.
        var r = c.Lua.DoString(@"
local cjson, safe, lpeg, socket, bit, pb = require('cjson'), require('cjson.safe'), require('lpeg'), require('socket.core'), require('bit'), require('pb')
local doc = cjson.decode(cjson.encode({ name = 'Ann', level = 3 }))
local bad = safe.decode('{oops')
local digits = lpeg.match(lpeg.C(lpeg.R('09')^1), 'abc', 1) == nil and lpeg.match(lpeg.C(lpeg.R('09')^1), '2024x')
pb.loadproto('syntax = \'proto3\'; message Hello { string who = 1; int32 n = 2; }')
local back = pb.decode('Hello', pb.encode('Hello', { who = 'Ann', n = 150 }))
return doc.name .. doc.level, bad == nil, digits, type(socket.gettime()), bit.bxor(5, 3), back.who .. back.n", "modules");
        Assert.Equal(new object?[] { "Ann3", true, "2024", "number", 6.0, "Ann150" }, r);
    }
}
