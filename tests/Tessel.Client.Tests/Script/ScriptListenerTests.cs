/*
 * Drives game state machines and the app pause hook, and checks which Lua callbacks run, with
 * which arguments and in which order. Setup builds a machine whose callbacks append entries to the
 * Lua table calls. log() joins and empties that table, so each reading holds what happened since
 * the one before. The pause tests change the world's paused and focused flags and step the host to
 * let the change through.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Script;

/// <summary>
/// In the expected strings + stands for enter, ~ for update and - for quit, and the callback's
/// arguments follow the colon. For example, all+:town,world is the all-state listener hearing that
/// state town of sink world was entered.
/// </summary>
public class ScriptListenerTests
{
    // A machine with sink "world", a composite "town" running its sub-state "market", and a plain state "road".
    private const string Setup = @"
calls = {}
local function rec(tag) return function(...) calls[#calls + 1] = tag .. ':' .. table.concat({...}, ',') end end
m = LuaHelper.GetGameMachineManager():CreateMachine()
m:CreateSink('world')
town = m:CreateComposeState('town', 'world')
market = m:CreateSubState('market', 'world', 'town')
road = m:CreateNormalState('road', 'world')
town.m_cur_run_sub = market:GetId()
town:SetCallbackAsMultiFuctions(rec('town+'), rec('town~'), rec('town-'))
market:SetCallbackAsMultiFuctions(rec('market+'), nil, rec('market-'))
m:SetListener(rec('all+'), rec('all-'))
function log() local s = table.concat(calls, ' ') calls = {} return s end
";

    [Fact]
    public void Composite_and_sub_state_listeners_run_in_order_with_the_all_state_listener_after_each_enter_and_quit()
    {
        using var c = new ScriptClient();
        c.Lua.DoString(Setup);
        // Building the machine and attaching callbacks must not call any of them.
        Assert.Equal("", c.Eval("return log()"));
        Assert.Equal(true, c.Eval("return m:ChangeStateForce('town')"));
        // The composite is entered before its sub-state, which is market because m_cur_run_sub
        // holds its id. Leaving goes the other way round, sub-state first.
        Assert.Equal("town+:town all+:town,world market+:market all+:market,world", c.Eval("return log()"));
        c.Lua.DoString("m:UpdateNow(0.25)");
        // The all-state listener and a state without an update function get no update calls.
        Assert.Equal("town~:town,0.25", c.Eval("return log()"));
        c.Lua.DoString("m:ChangeStateForce('road')");
        Assert.Equal("market-:market all-:market,world town-:town all-:town,world all+:road,world", c.Eval("return log()"));
    }

    [Fact]
    public void A_table_listener_looks_its_functions_up_at_every_call_and_skips_the_missing_ones()
    {
        using var c = new ScriptClient();
        c.Lua.DoString(Setup + @"
handlers = { StateEnter = function(name) calls[#calls + 1] = 'enter:' .. name end, StateQuit = 'not a function' }
road:SetCallbackAsTable(handlers)");
        // At this point the table has no StateUpdate and its StateQuit is a string. The update and
        // the change back to town must pass over both without an error.
        c.Lua.DoString("m:ChangeStateForce('road') m:UpdateNow(0.5) m:ChangeStateForce('town')");
        Assert.StartsWith("enter:road all+:road,world all-:road,world", (string)c.Eval("return log()")!);
        // The table is changed after it was attached. The new StateUpdate runs and the removed
        // StateEnter does not, which would fail if the functions had been read once in
        // SetCallbackAsTable.
        c.Lua.DoString(@"handlers.StateUpdate = function(name, dt) calls[#calls + 1] = 'update:' .. name .. ',' .. dt end
handlers.StateEnter = nil
m:ChangeStateForce('road') m:UpdateNow(0.5)");
        Assert.Equal("market-:market all-:market,world town-:town all-:town,world all+:road,world update:road,0.5", c.Eval("return log()"));
    }

    [Fact]
    public void A_failing_enter_function_stops_the_change_where_it_is_but_the_new_state_stands()
    {
        using var c = new ScriptClient();
        c.Lua.DoString(Setup + "\nroad:SetCallbackAsMultiFuctions(function() error('road is closed') end, nil, nil)");
        int mark = c.Mark;
        // pcall turns the error into return values, so three results are expected; any other count
        // means the chunk itself failed, and the message then shows the log. IsInState is true
        // because the machine has already switched when the enter function runs.
        var r = c.Lua.DoString("local ok, err = pcall(m.ChangeStateForce, m, 'road') return ok, tostring(err), m:IsInState('road')");
        Assert.True(r.Length == 3, string.Join(" | ", c.LogsSince(mark)));
        Assert.Equal(false, r[0]);
        Assert.Contains("road", (string)r[1]!);
        Assert.Equal(true, r[2]);
        Assert.Contains(c.LogsSince(mark), l => l.Text.Contains("road is closed", StringComparison.Ordinal));
        // The all-state listener would have followed the failing enter function.
        Assert.Equal("", c.Eval("return log()"));
    }

    /// <summary>
    /// Each row gives the steps and the values the callback should receive. In the second row pause
    /// gives true, resume and losing focus give nothing, and regaining focus gives false.
    /// </summary>
    public static TheoryData<string, bool[]> PauseSteps => new()
    {
        { "pause", new[] { true } },
        { "pause resume focus-lost focus", new[] { true, false } },
        { "focus-lost focus", new[] { false } },
        { "resume focus-lost", Array.Empty<bool>() },
    };

    [Theory]
    [MemberData(nameof(PauseSteps))]
    public void The_pause_callback_hears_going_to_the_background_and_coming_back_through_focus(string steps, bool[] heard)
    {
        using var c = new ScriptClient();
        c.Lua.DoString("heard = {} Util.GetAppPauseFocus(function(p) heard[#heard + 1] = p end)");
        var world = c.Host.World;
        foreach (var step in steps.Split(' '))
        {
            // The last branch takes every other word as regained focus, so a misspelled step would
            // pass as 'focus'.
            if (step == "pause") world.SetPaused(true);
            else if (step == "resume") world.SetPaused(false);
            else if (step == "focus-lost") world.SetFocused(false);
            else world.SetFocused(true);
            c.Host.Step();
        }
        // The entries are sorted by their numeric key to restore the order of the calls, so the
        // test does not depend on the order Pairs yields.
        var got = ((Tessel.Lua.LuaTable)c.State.GetGlobal("heard")!).Pairs().OrderBy(p => (double)p.Key).Select(p => (bool)p.Value!).ToArray();
        Assert.Equal(heard, got);
    }

    [Fact]
    public void Without_a_pause_callback_the_hooks_only_track_the_state()
    {
        using var c = new ScriptClient();
        // The flag is read straight from the component on the facade's host object. It is cleared
        // by losing and regaining focus, without any SetPaused(false).
        var paused = GameObject.Find(Facade.HostObjectName)!.GetComponent<AppPaused>()!;
        c.Host.World.SetPaused(true);
        c.Host.Step();
        Assert.True(paused.isPaused);
        c.Host.World.SetFocused(false);
        c.Host.World.SetFocused(true);
        c.Host.Step();
        Assert.False(paused.isPaused);
    }
}
