/*
 * Checks the boot state machine of a client started in a BootTestHost: its state ids, its
 * permitted transitions and its reaction to the escape key. The tests step the host once before
 * touching the loop, because the loop manager is looked up only after that. Transitions are judged
 * through a log that recording listeners write, and messages through a view subscribed to
 * SHOW_MESSAGE.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Boot;

public class BootMachineTests
{
    /// <summary>
    /// The position in this array is the state's expected numeric id, so Init is 0 and PreRes is 8.
    /// </summary>
    private static readonly string[] States =
        { "Init", "UpdateConfig", "Language", "CheckAppUpdate", "LoadBg", "ExtractRes", "VersionFile", "UpdateRes", "PreRes" };

    /// <summary>
    /// Pairs are (from, to). UpdateConfig to itself is the one self-transition; pairs missing here
    /// are expected to be refused.
    /// </summary>
    private static readonly HashSet<(string, string)> Allowed = new()
    {
        ("Init", "LoadBg"), ("Init", "UpdateConfig"), ("UpdateConfig", "LoadBg"), ("UpdateConfig", "UpdateConfig"),
        ("UpdateConfig", "Language"), ("Language", "Init"), ("Language", "UpdateConfig"), ("Language", "CheckAppUpdate"),
        ("LoadBg", "ExtractRes"), ("ExtractRes", "VersionFile"), ("VersionFile", "UpdateRes"), ("UpdateRes", "PreRes"),
        ("LoadBg", "VersionFile"), ("ExtractRes", "PreRes"), ("LoadBg", "PreRes"), ("UpdateConfig", "CheckAppUpdate"),
        ("CheckAppUpdate", "LoadBg"),
    };

    [Fact]
    public void The_boot_machine_has_one_sink_nine_states_in_order_and_starts_in_Init()
    {
        using var t = new BootTestHost();
        t.Host.Step();
        var sm = t.Loop.m_state_machine!;
        Assert.Equal(0, sm.GetSinkIdFromName("main"));
        for (int i = 0; i < States.Length; i++) Assert.Equal((uint)i, sm.GetStateIdFromName(States[i]));
        Assert.True(t.Loop.IsInState("Init"));
    }

    [Fact]
    public void Exactly_the_seventeen_transitions_are_allowed_and_only_UpdateConfig_re_enters()
    {
        var log = new List<string>();
        using var t = new BootTestHost(listeners: s => new RecordingListener(s.ToString(), log));
        t.Host.Step();
        var loop = t.Loop;
        var sm = loop.m_state_machine!;
        // Maps a state name to the public request for it, so the loops below can try all 81 pairs
        // by name.
        var ask = new Dictionary<string, Action>
        {
            ["Init"] = loop.ToInitState, ["UpdateConfig"] = loop.ToUpdateConfigState, ["Language"] = loop.ToLanguageState,
            ["CheckAppUpdate"] = loop.ToCheckUpdateAppState, ["LoadBg"] = loop.ToLoadBgState, ["ExtractRes"] = loop.ToExtractResState,
            ["VersionFile"] = loop.ToUpdateVersionFileState, ["UpdateRes"] = loop.ToUpdateResState, ["PreRes"] = loop.ToPreResState,
        };
        var wrong = new List<string>();
        foreach (var from in States)
        foreach (var to in States)
        {
            // Forcing puts the machine into the start state even where the table forbids the way
            // there. The log is cleared afterwards because the forced change may itself record a
            // quit and an enter.
            sm.ChangeStateForce(from);
            log.Clear();
            ask[to]();
            // For a self-transition IsInState holds whether or not the state was re-entered, so
            // only a quit followed by an enter counts as a move.
            bool moved = from == to ? log.SequenceEqual(new[] { $"quit {from}", $"enter {to}" }) : loop.IsInState(to);
            bool expected = Allowed.Contains((from, to));
            // Mismatches are gathered instead of asserted at once, so one run names all the wrong
            // pairs.
            if (moved != expected) wrong.Add($"{from}->{to}: moved={moved}");
            if (!expected && from != to && (!loop.IsInState(from) || log.Count != 0)) wrong.Add($"{from}->{to}: refused change had effects");
        }
        Assert.Empty(wrong);
    }

    [Fact]
    public void On_Android_each_back_press_during_boot_asks_once_and_nothing_after_tear_down()
    {
        using var t = new BootTestHost(RuntimePlatform.Android);
        var shown = new List<object?>();
        var probe = new Probe(shown);
        Controller.Instance.RegisterViewCommand(probe, new[] { NotiConst.SHOW_MESSAGE });
        t.Host.Step();
        // A step follows each tap so that the two presses are handled separately and give two
        // messages.
        for (int i = 0; i < 2; i++) { t.Host.World.Input.TapKey(KeyCode.Escape); t.Host.Step(); }
        Assert.Equal(2, shown.Count);

        // After tear-down and one step the view is gone, and a further press must leave the count
        // at two.
        t.Loop.DestoryStateMachine();
        t.Host.Step();
        Assert.Null(GameObject.Find("LoopView"));
        Assert.True(t.Loop.m_finish_state);
        t.Host.World.Input.TapKey(KeyCode.Escape);
        t.Host.Step();
        Assert.Equal(2, shown.Count);
        Assert.False(t.Loop.IsInState("Init"));
    }

    [Fact]
    public void The_escape_key_is_ignored_by_the_boot_loop_off_Android()
    {
        using var t = new BootTestHost(RuntimePlatform.WindowsPlayer);
        var shown = new List<object?>();
        Controller.Instance.RegisterViewCommand(new Probe(shown), new[] { NotiConst.SHOW_MESSAGE });
        t.Host.Step();
        t.Host.World.Input.TapKey(KeyCode.Escape);
        t.Host.Step();
        Assert.Empty(shown);
    }

    /// <summary>
    /// Keeps the body of the messages it is sent, so the list's length is the number of prompts.
    /// </summary>
    private sealed class Probe(List<object?> shown) : IView
    {
        public void OnMessage(IMessage m) => shown.Add(m.Body);
    }
}
