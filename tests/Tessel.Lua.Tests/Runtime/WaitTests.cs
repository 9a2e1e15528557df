/*
 * Runs Lua scripts in a fresh Host and moves script time by hand through Update, LateUpdate and
 * FixedUpdate, so a wait ends only when a test plays the frames for it. The scripts record what
 * happened in Lua globals, which a later Eval on the same host reads back. Script errors are
 * gathered in the host's Errors list, so a test can go on after one and inspect it.
 */
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

public class WaitTests
{
    [Fact]
    public void Scripts_wait_for_seconds_and_frames()
    {
        using var h = new Host();
        h.Eval(@"log = {}
coroutine.start(function() log[#log + 1] = 'a0' coroutine.wait(1.0) log[#log + 1] = 'a1' end)
coroutine.start(function() coroutine.step() log[#log + 1] = 'b1' coroutine.step(2) log[#log + 1] = 'b3' end)");
        // Start runs a coroutine at once up to its first yield, so 'a0' is already logged and the
        // pending waits are wait(1.0) and the first step().
        Assert.Equal(2, h.Lua.PendingWaits);
        string Log() => (string)h.Eval("return table.concat(log, ',')")!;
        float t = 0;
        void Frame(float dt) { t += dt; h.Lua.Update(dt, dt, t); }
        Frame(0.4f);
        Assert.Equal("a0,b1", Log());
        // These frames bring the clock to 1.2 s, past the 1.0 s wait, and are also the two frames
        // that step(2) counts, so a1 and b3 come in the same frame.
        Frame(0.4f); Frame(0.4f);
        Assert.Equal("a0,b1,a1,b3", Log());
        Assert.Equal(0, h.Lua.PendingWaits);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_stopped_or_failing_coroutine_is_dropped_and_others_go_on()
    {
        using var h = new Host();
        h.Eval(@"n = 0
co = coroutine.start(function() coroutine.wait(1) n = n + 100 end)
coroutine.start(function() coroutine.step() error('late failure') end)
coroutine.start(function() for i = 1, 3 do coroutine.step() n = n + 1 end end)
coroutine.stop(co)");
        // Five half-second frames reach 2.5 s, so the stopped wait(1) would have added 100 by now;
        // the 3 comes from the loop alone.
        for (int i = 1; i <= 5; i++) h.Lua.Update(0.5f, 0.5f, i * 0.5f);
        Assert.Equal(3.0, h.Eval("return n"));
        Assert.Contains("late failure", Assert.Single(h.Errors).Message);
    }

    [Fact]
    public void Frame_events_reach_listeners_and_a_failing_one_does_not_stop_the_rest()
    {
        using var h = new Host();
        // A listener added with an object gets it as self before dt; one added without gets dt
        // first.
        h.Eval(@"got = {}
local obj = {name = 'o'}
UpdateBeat:Add(function(self, dt) got[#got + 1] = self.name .. dt end, obj)
UpdateBeat:Add(function() error('listener') end)
LateUpdateBeat:Add(function() got[#got + 1] = 'late' end)
FixedUpdateBeat:Add(function(dt) got[#got + 1] = 'fixed' .. dt end)");
        h.Lua.Update(0.5f, 0.5f, 0.5f);
        h.Lua.LateUpdate();
        h.Lua.FixedUpdate(0.25f);
        Assert.Equal("o0.5,late,fixed0.25", h.Eval("return table.concat(got, ',')"));
        Assert.Contains("listener", Assert.Single(h.Errors).Message);
    }

    [Fact]
    public void Waiting_outside_a_coroutine_is_an_error()
    {
        using var h = new Host();
        h.Lua.DoString("coroutine.wait(1)");
        Assert.Contains("inside a coroutine", Assert.Single(h.Errors).Message);
    }
}
