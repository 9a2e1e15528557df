/*
 * Pins down the behaviour of the game state machine: states live in sinks, each sink runs at most
 * one normal or composite state, and a composite may run one sub-state of its own. Many tests
 * build a StateMachineRig, a prepared machine whose listeners write each callback into one shared
 * log, bring it into a start position with Force, make one call and compare the log text and the
 * ids. In the log, s is a state's own listener and all the shared one; + is entering, - leaving
 * and ~ updating. Each table row gets a fresh machine.
 */
namespace Tessel.Client.Tests.StateMachine;

public class GameStateMachineTests
{
    private const uint NullId = StateCommonValue.NULL_STATE_ID;

    // ---- ids and names ----

    [Fact]
    public void IdsComeInOrderAndFreedIdsAreHandedOutOnlyAfterUnusedOnes()
    {
        var m = new GameStateMachine();
        Assert.True(m.CreateSink("main"));
        Assert.Equal(0, m.GetSinkIdFromName("main"));

        for (uint i = 0; i < 10; i++) Assert.Equal(i, m.CreateNormalState("s" + i, "main")!.GetId());
        // Ten states hold ids 0 to 9. The freed 3 goes behind the ids that were never used, so the
        // next state gets 10.
        m.DestroyState(3u);
        Assert.Equal(10u, m.CreateNormalState("s10", "main")!.GetId());

        // Taking an id directly removes it from the free list wherever it stands.
        Assert.NotNull(m.CreateNormalState(20u, 0));
        var handed = new List<uint>();
        while (m.CreateNormalState("fill", "main") is { } s) handed.Add(s.GetId());

        // Range(11, 53) covers 11 to 63. Without 20, which was taken directly, 52 unused ids
        // remain, and the freed 3 comes last. The loop ended because creation answers null once no
        // id is left, so 63 is refused as well.
        var expected = Enumerable.Range(11, 53).Select(i => (uint)i).Where(i => i != 20).Append(3u);
        Assert.Equal(expected, handed);
        Assert.Null(m.CreateNormalState(63u, 0));
    }

    [Fact]
    public void DefaultNamesAndDuplicateNamesResolveToTheLowestId()
    {
        var m = new GameStateMachine();
        Assert.True(m.CreateSink(5));
        // Sink 5 took a fixed slot, so the two dup sinks get the lowest unused ids 0 and 1, and
        // the look-up by name answers 0.
        Assert.True(m.CreateSink("dup"));
        Assert.True(m.CreateSink("dup"));
        Assert.Equal("_def_sink_5", m.GetSinkNameFromId(5));
        Assert.Equal(0, m.GetSinkIdFromName("dup"));
        Assert.Equal("dup", m.GetSinkNameFromId(1));

        var seven = m.CreateNormalState(7u, 5)!;
        Assert.Equal("_def_sink_7", seven.GetName());
        // Sink and state names live apart: the same text finds a sink and a state.
        Assert.Equal(7u, m.GetStateIdFromName("_def_sink_7"));
        Assert.Equal(5, m.GetSinkIdFromName("_def_sink_5"));

        var first = m.CreateNormalState("twin", "dup")!;
        var second = m.CreateNormalState("twin", "dup")!;
        Assert.Same(first, m.FindState("twin"));
        // Destroying by name hits the lowest id only; the second twin survives and is then found
        // under the name. Names are case-sensitive, so Twin finds nothing.
        m.DestroyState("twin");
        Assert.Null(m.FindState(first.GetId()));
        Assert.Same(second, m.FindState("twin"));
        Assert.Null(m.FindState("Twin"));
    }

    /// <summary>
    /// Each row is refused for its own reason. Sink ids end at 15 and state ids at 63, a taken slot
    /// is not overwritten, and a sub-state needs an existing composite parent in the same sink; a
    /// sub-state cannot be a parent itself.
    /// </summary>
    public static TheoryData<string, Func<StateMachineRig, object?>> Refusals => new()
    {
        { "sink id above 15", r => r.M.CreateSink(16) },
        { "sink slot taken", r => r.M.CreateSink(1) },
        { "state id 64", r => r.M.CreateNormalState(64u, 0) },
        { "state slot taken", r => r.M.CreateComposeState(r.B.GetId(), 0) },
        { "unknown sink by id", r => r.M.CreateNormalState(40u, 9) },
        { "unknown sink by name", r => r.M.CreateNormalState("X", "nowhere") },
        { "sub of a normal state", r => r.M.CreateSubState("X", "main", "A") },
        { "sub of a composite in another sink", r => r.M.CreateSubState(40u, 1, r.P.GetId()) },
        { "sub of a missing parent", r => r.M.CreateSubState("X", "main", "nobody") },
        { "sub of a sub-state", r => r.M.CreateSubState("X", "main", "S1") },
    };

    /// <summary>
    /// The rig holds states 0 to 6 and sinks 0 and 1. If a refused call had used up an id, the next
    /// state would not get 7 or the next sink would not get 2. State 40 is looked up too because
    /// two rows ask for that id directly.
    /// </summary>
    [Theory, MemberData(nameof(Refusals))]
    public void RefusedCreationsAnswerNothingAndUseNoId(string because, Func<StateMachineRig, object?> create)
    {
        var r = new StateMachineRig();
        var answer = create(r);
        Assert.True(answer is null or false, because);
        Assert.Null(r.M.FindState(40u));
        Assert.Equal(7u, r.M.CreateNormalState("next", "main")!.GetId());
        Assert.True(r.M.CreateSink("next"));
        Assert.Equal(2, r.M.GetSinkIdFromName("next"));
    }

    /// <summary>
    /// Answers are compared as boxed objects, so the number type must match too: a missing sink id
    /// is the ushort 65535, a missing state id the uint 65535. Missing names and the run state by
    /// name are empty text; questions and changes answer false.
    /// </summary>
    public static TheoryData<string, Func<GameStateMachine, object>, object> Misses => new()
    {
        { "sink id by name", m => m.GetSinkIdFromName("nowhere"), (ushort)65535 },
        { "sink name by id", m => m.GetSinkNameFromId(9), "" },
        { "sink run state by id", m => m.GetSinkRunState((ushort)9), 65535u },
        { "sink run state by name", m => m.GetSinkRunState("nowhere"), "" },
        { "state name by id", m => m.GetStateNameFromId(NullId), "" },
        { "state id by name", m => m.GetStateIdFromName("nobody"), 65535u },
        { "find by huge id", m => m.FindState(70000u) is null, true },
        { "find by name", m => m.FindState("nobody") is null, true },
        { "in state by id", m => m.IsInState(NullId), false },
        { "in state by name", m => m.IsInState("nobody"), false },
        { "change by name", m => m.ChangeState("nobody"), false },
        { "force by id", m => m.ChangeStateForce(63u), false },
        { "test by name", m => m.ChangeStateTest("nobody", true), false },
        { "null name", m => m.GetStateIdFromName(null), 65535u },
    };

    [Theory, MemberData(nameof(Misses))]
    public void LookUpsOfMissingThingsAnswerTheNullValues(string because, Func<GameStateMachine, object> ask, object expected)
    {
        var m = new GameStateMachine();
        m.CreateSink("main");
        m.CreateNormalState("A", "main");
        Assert.True(expected.Equals(ask(m)), because);
    }

    // ---- changes ----

    public enum Mode { Ordinary, IgnoreLock, Force }

    /// <summary>
    /// Leaving runs from the sub-state outwards and entering from the composite inwards: with S1
    /// running and allowed to re-enter, a change to P logs s- S1, s- P, s+ P, s+ S1, each followed
    /// by the shared listener's entry. A move between two subs of the same composite does not touch
    /// P. Lock and re-entry are asked of the running sub when there is one; without one, a
    /// composite counts as unlocked and re-enterable.
    /// </summary>
    public static TheoryData<string, Action<StateMachineRig>, string, Mode, bool, string, string> Changes => new()
    {
        { "empty sink takes any state", r => { }, "C", Mode.Ordinary, true, "C", "s+ C, all+ C" },
        { "listed by name", r => r.Force("A"), "B", Mode.Ordinary, true, "B", "s- A, all- A, s+ B, all+ B" },
        { "listed by id", r => r.Force("B"), "C", Mode.Ordinary, true, "C", "s- B, all- B, s+ C, all+ C" },
        { "not listed", r => r.Force("A"), "C", Mode.Ordinary, false, "A", "" },
        { "other sink's state does not matter", r => r.Force("D"), "C", Mode.Ordinary, true, "C", "s+ C, all+ C" },
        { "unknown target", r => r.Force("A"), "nobody", Mode.Force, false, "A", "" },
        { "no re-entry", r => r.Force("A"), "A", Mode.Ordinary, false, "A", "" },
        { "re-entry", r => { r.Force("A"); r.A.SetStateCanReEnter(true); }, "A", Mode.Ordinary, true, "A",
            "s- A, all- A, s+ A, all+ A" },
        { "locked refuses", r => { r.Force("A"); r.A.SetIsStateLock(true); }, "B", Mode.Ordinary, false, "A", "" },
        { "lock ignored on request", r => { r.Force("A"); r.A.SetIsStateLock(true); }, "B", Mode.IgnoreLock, true, "B",
            "s- A, all- A, s+ B, all+ B" },
        { "ignoring the lock still needs the list", r => { r.Force("A"); r.A.SetIsStateLock(true); }, "C", Mode.IgnoreLock,
            false, "A", "" },
        { "force passes lock and list", r => { r.Force("A"); r.A.SetIsStateLock(true); }, "C", Mode.Force, true, "C",
            "s- A, all- A, s+ C, all+ C" },
        { "locked state re-enters itself",
            r => { r.Force("A"); r.A.SetIsStateLock(true); r.A.SetStateCanReEnter(true); }, "A", Mode.Ordinary, true, "A",
            "s- A, all- A, s+ A, all+ A" },
        { "force does not re-enter", r => r.Force("A"), "A", Mode.Force, false, "A", "" },
        { "sub-state of a composite that is not current", r => r.Force("A"), "S1", Mode.Ordinary, true, "P",
            "s- A, all- A, s+ P, all+ P, s+ S1, all+ S1" },
        { "that change is checked on the composite", r => r.Force("B"), "S1", Mode.Ordinary, false, "B", "" },
        { "sub-state to sub-state", r => r.Force("S1"), "S2", Mode.Ordinary, true, "P", "s- S1, all- S1, s+ S2, all+ S2" },
        { "sub-state not listed", r => r.Force("S2"), "S1", Mode.Ordinary, false, "P", "" },
        { "sub-state forced", r => r.Force("S2"), "S1", Mode.Force, true, "P", "s- S2, all- S2, s+ S1, all+ S1" },
        { "running sub-state's lock holds the composite", r => { r.Force("S1"); r.S1.SetIsStateLock(true); }, "A",
            Mode.Ordinary, false, "P", "" },
        { "composite's own lock is not used while a sub runs", r => { r.Force("S1"); r.P.SetIsStateLock(true); }, "A",
            Mode.Ordinary, true, "A", "s- S1, all- S1, s- P, all- P, s+ A, all+ A" },
        { "composite without running sub is never locked", r => { r.Force("P"); r.P.SetIsStateLock(true); }, "A",
            Mode.Ordinary, true, "A", "s- P, all- P, s+ A, all+ A" },
        { "composite without running sub re-enters", r => r.Force("P"), "P", Mode.Ordinary, true, "P",
            "s- P, all- P, s+ P, all+ P" },
        { "composite re-entry follows the running sub", r => { r.Force("S1"); r.S1.SetStateCanReEnter(true); }, "P",
            Mode.Ordinary, true, "P", "s- S1, all- S1, s- P, all- P, s+ P, all+ P, s+ S1, all+ S1" },
        { "composite refuses re-entry of its running sub", r => { r.Force("S1"); r.P.SetStateCanReEnter(true); }, "P",
            Mode.Ordinary, false, "P", "" },
    };

    /// <summary>
    /// The last two columns are the current state afterwards and the callbacks of the tested change
    /// alone. The setup must therefore leave the log empty, which Force does.
    /// </summary>
    [Theory, MemberData(nameof(Changes))]
    public void ChangesFollowListsLocksAndReEntry(string because, Action<StateMachineRig> arrange, string target, Mode mode,
        bool expected, string current, string calls)
    {
        var r = new StateMachineRig();
        arrange(r);
        string before = r.Current;

        // A forced change has no prediction in this test. The prediction runs on the same machine
        // as the real change below, so a side effect would also spoil that result.
        if (mode != Mode.Force)
        {
            // The test form predicts the answer without touching anything.
            bool predicted = mode == Mode.Ordinary ? r.M.ChangeStateTest(target) : r.M.ChangeStateTest(target, true);
            Assert.True(expected == predicted, because + " (test form)");
            Assert.Equal(before, r.Current);
            Assert.Empty(r.Log);
        }

        bool answer = mode switch
        {
            Mode.Ordinary => r.M.ChangeState(target),
            Mode.IgnoreLock => r.M.ChangeState(target, true),
            _ => r.M.ChangeStateForce(target),
        };
        Assert.True(expected == answer, because);
        Assert.Equal(current, r.Current);
        Assert.Equal(calls, r.Calls);
    }

    [Fact]
    public void TransitionRuleAndPreviousIds()
    {
        var r = new StateMachineRig();
        // An empty start is accepted, a state of another sink is not, and otherwise the source's
        // list must name the target. B lists C by id, which is why its entry is removed with
        // RemoveOutStateId further down.
        Assert.True(r.A.CanChangeFromState(NullId));
        Assert.False(r.A.CanChangeFromState(r.D.GetId()));   // a state of another sink
        Assert.True(r.C.CanChangeFromState(r.B.GetId()));

        r.A.AddOutStateName("C");
        r.A.AddOutStateName("C");
        r.A.RemoveOutStateName("C");
        Assert.True(r.C.CanChangeFromState(r.A.GetId()));    // duplicates stay, one removal leaves one
        r.A.RemoveOutStateName("C");
        Assert.False(r.C.CanChangeFromState(r.A.GetId()));
        r.B.RemoveOutStateId(r.C.GetId());
        Assert.False(r.C.CanChangeFromState(r.B.GetId()));

        r.Force("A");
        Assert.True(r.M.ChangeState("S1"));
        Assert.True(r.M.ChangeState("S2"));
        // The move from S1 to S2 stays inside P, so the sink still has A as its previous state;
        // only the composite's own pair of ids moves on. P and S2 both count as current, S1 no
        // longer does.
        var sink = r.M.FindSink(0)!;
        Assert.Equal(r.P.GetId(), sink.cur_state_id);
        Assert.Equal(r.A.GetId(), sink.previous_state_id);
        Assert.Equal(r.S2.GetId(), r.P.m_cur_run_sub);
        Assert.Equal(r.S1.GetId(), r.P.m_previous_sub);
        Assert.True(r.M.IsInState("S2"));
        Assert.False(r.M.IsInState("S1"));
        Assert.True(r.M.IsInState(r.P.GetId()));
        Assert.Equal(r.P.GetId(), r.M.GetSinkRunState((ushort)0));
    }

    [Fact]
    public void ActionFlagComesFromTheInnermostRunningState()
    {
        var r = new StateMachineRig();
        r.P.SetActionFlag(0x0F);
        r.S1.SetActionFlag(0xF0);
        Assert.Equal(0x0Fu, r.P.GetActionFlag());
        r.Force("S1");
        Assert.Equal(0xF0u, r.P.GetActionFlag());

        // Clearing 0x30 from 0xF0 leaves 0xC0. Setting 0x01 and 0x02 then gives 0xC3, so a call
        // changes only the given bits, and without a second argument it sets them.
        r.S1.SetSingleActionFlag(0x30, false);
        Assert.Equal(0xC0u, r.S1.GetActionFlag());
        r.S1.SetSingleActionFlag(0x01);
        r.S1.SetSingleActionFlag(0x02, true);
        Assert.Equal(0xC3u, r.S1.GetActionFlag());
        Assert.Equal(uint.MaxValue, r.A.GetActionFlag());
        Assert.Equal(uint.MaxValue, r.M.GetCurActionFlag());
    }

    // ---- callbacks and what they see ----

    [Fact]
    public void IdsAreUpdatedBeforeQuitCallbacksExceptWhenEmptyingOrDestroying()
    {
        var r = new StateMachineRig();
        var seen = new List<string>();
        // Notes, at the moment A is told to leave, which state is current and whether A still
        // counts as running.
        r.Listeners["A"].Quitting = s => seen.Add($"{r.Current} {r.M.IsInState("A")}");

        r.Force("A");
        Assert.True(r.M.ChangeState("B"));               // ordinary change: already B
        r.Force("C");
        Assert.True(r.M.ChangeState("A"));
        r.M.SinkToNullState("main");                      // emptying: still A while told
        r.Force("A");
        Assert.True(r.M.ChangeState("S1"));               // into a composite: already P
        r.Force("A");
        r.M.DestroyState("A");                            // destroying: still A while told

        Assert.Equal(new[] { "B False", "A True", "P False", "A True" }, seen);
        Assert.Equal("", r.Current);
        var sink = r.M.FindSink(0)!;
        Assert.Equal(NullId, sink.cur_state_id);
        // Destroying clears the previous id as well, unlike plain emptying, which keeps the state
        // just left as previous.
        Assert.Equal(NullId, sink.previous_state_id);
    }

    [Fact]
    public void SinkToNullStateLeavesTheRunningSubStateFirst()
    {
        var r = new StateMachineRig();
        r.Force("S1");
        r.M.SinkToNullState((ushort)0);
        Assert.Equal("s- S1, all- S1, s- P, all- P", r.Calls);
        Assert.Equal(NullId, r.M.GetSinkRunState((ushort)0));
        Assert.Equal(r.P.GetId(), r.M.FindSink(0)!.previous_state_id);
        Assert.False(r.M.IsInState("S1"));
        r.M.SinkToNullState("nowhere");
    }

    [Fact]
    public void UpdateRunsSinksInOrderAndNewStatesWaitUnlessTheirSinkComesLater()
    {
        var r = new StateMachineRig();
        // This sink is created last, so it is updated after main and side. Its states get
        // listeners that write to the rig's log, so the order across sinks shows up in one text.
        Assert.True(r.M.CreateSink("third"));
        var e = r.M.CreateNormalState("E", "third")!;
        var f = r.M.CreateNormalState("F", "third")!;
        e.SetCallbackAsCListner(new RecordingListener(r.Log, "s"));
        f.SetCallbackAsCListner(new RecordingListener(r.Log, "s"));
        e.AddOutStateName("F");
        r.Force("B");
        r.Force("E");

        // B moves its own sink on and starts D in the later "side" sink; E starts F in its own sink.
        r.Listeners["B"].Updating = (_, _) => { r.M.ChangeState("C"); r.M.ChangeState("D"); };
        ((RecordingListener)e.GetListner()!).Updating = (_, _) => r.M.ChangeState("F");
        r.M.UpdateNow(0.25f);

        // C waits because its sink has already had its turn, D runs in the same step because side
        // comes after main, and F waits like C. The second step then updates C, D and F.
        Assert.Equal("s~ B 0.25, s- B, all- B, s+ C, all+ C, s+ D, all+ D, s~ D 0.25, s~ E 0.25, s- E, all- E, s+ F, all+ F",
            r.Calls);
        r.Log.Clear();
        r.M.UpdateNow(0.5f);
        Assert.Equal("s~ C 0.5, s~ D 0.5, s~ F 0.5", r.Calls);
    }

    [Fact]
    public void UpdateReachesTheRunningSubStateButNotTheAllStateListener()
    {
        var r = new StateMachineRig();
        r.Force("S1");
        // The composite's update picks another sub-state, which is updated in the same call.
        r.Listeners["P"].Updating = (_, _) => { r.P.m_cur_run_sub = r.S2.GetId(); };
        // Writing m_cur_run_sub directly swaps the sub without leave or enter callbacks. The field
        // is read after P's own update, so S2 and not S1 gets the step.
        r.M.UpdateNow(1);
        Assert.Equal("s~ P 1, s~ S2 1", r.Calls);
    }

    /// <summary>
    /// The columns are the state forced first, the state destroyed, the callbacks, and the ids at
    /// the end of the free list. Only a running state gets leave callbacks. A composite takes its
    /// subs with it: 4 and 5 are returned before its own id 3.
    /// </summary>
    public static TheoryData<string, string, string, string, uint[]> Destructions => new()
    {
        { "current normal state", "A", "A", "s- A, all- A, free s", new[] { 0u } },
        { "state that is not current", "A", "C", "free s", new[] { 2u } },
        { "current composite with running sub", "S1", "P",
            "s- S1, all- S1, s- P, all- P, free s, free s, free s", new[] { 4u, 5u, 3u } },
        { "composite that is not current", "A", "P", "free s, free s, free s", new[] { 4u, 5u, 3u } },
        { "running sub-state", "S1", "S1", "s- S1, all- S1, free s", new[] { 4u } },
    };

    [Theory, MemberData(nameof(Destructions))]
    public void DestroyStateLeavesFreesAndReturnsIdsAtTheEnd(string because, string current, string victim, string calls,
        uint[] freedTail)
    {
        var r = new StateMachineRig();
        r.Force(current);
        var state = r.M.FindState(victim)!;
        bool wasCurrent = r.M.IsInState(victim);
        var sub = state.m_sub_state_id_list.ToArray();

        r.M.DestroyState(state.GetId());

        Assert.True(calls == r.Calls, $"{because}: {r.Calls}");
        // Only the tail is compared, since the never-used ids still stand in front of the returned
        // ones.
        Assert.Equal(freedTail, r.M.m_free_state_id_list.TakeLast(freedTail.Length));
        Assert.Null(r.M.FindState(victim));
        Assert.All(sub, id => Assert.Null(r.M.FindState(id)));
        Assert.DoesNotContain(state.GetId(), r.M.FindSink(0)!.contain_state_id_list);
        Assert.Null(state.GetListner());
        // Losing the running sub does not end its composite: P stays current with no sub, and its
        // previous-sub id is cleared too. Losing the sink's current state empties the sink, and
        // any other victim leaves the current state alone.
        if (state.GetComposeType() == StateComposeType.SCT_SUB)
        {
            Assert.DoesNotContain(state.GetId(), r.P.m_sub_state_id_list);
            Assert.True(r.M.IsInState("P"));
            Assert.Equal(NullId, r.P.m_cur_run_sub);
            Assert.Equal(NullId, r.P.m_previous_sub);
        }
        else if (wasCurrent)
        {
            Assert.Equal(NullId, r.M.GetSinkRunState((ushort)0));
            Assert.Equal(NullId, r.M.FindSink(0)!.previous_state_id);
        }
        else
        {
            Assert.Equal(current, r.Current);
        }
    }

    [Fact]
    public void ListenerThatDestroysItsStateWhileLeavingDoesNotRecurse()
    {
        var r = new StateMachineRig();
        r.Force("A");
        // The inner call arrives while the outer one is still leaving A. It must add nothing, or A
        // would be left and freed twice and id 0 would be returned twice.
        r.Listeners["A"].Quitting = _ => r.M.DestroyState("A");
        r.M.DestroyState("A");
        Assert.Equal("s- A, all- A, free s", r.Calls);
        Assert.Single(r.M.m_free_state_id_list, id => id == 0);
    }

    [Fact]
    public void ReplacingListenersFreesTheOldOnes()
    {
        var r = new StateMachineRig();
        var old = r.Listeners["A"];
        var fresh = new RecordingListener(r.Log, "new");
        // The state owns its listener: replacing it frees the old one once, and passing the same
        // one again must not free what is still in use.
        r.A.SetCallbackAsCListner(fresh);
        r.A.SetCallbackAsCListner(fresh);                 // the same one again is kept, not freed
        Assert.Equal((1, 0), (old.FreeCount, fresh.FreeCount));
        Assert.Same(fresh, r.A.GetListner());

        var all = new RecordingListener(r.Log, "all2");
        r.M.SetAllStateListener(all);
        Assert.Equal(1, r.All.FreeCount);
        r.Log.Clear();
        r.M.ChangeState("A");
        Assert.Equal("new+ A, all2+ A", r.Calls);

        r.A.Dispose();
        Assert.Equal(1, fresh.FreeCount);
        Assert.Null(r.A.GetListner());
    }

    [Fact]
    public void DisposeDropsEverythingWithoutQuitCallbacksAndRefusesLaterUse()
    {
        var r = new StateMachineRig();
        r.Force("S1");
        r.M.Dispose();

        // Disposal is silent: S1 and P are running but get no leave call, and the shared listener
        // is the only one freed. The states' own listeners keep a free count of 0.
        Assert.Equal("free all", r.Calls);
        Assert.All(r.Listeners.Values, l => Assert.Equal(0, l.FreeCount));
        Assert.Null(r.M.GetAllStateListener());
        foreach (var name in new[] { "A", "B", "C", "P", "S1", "S2", "D" }) Assert.False(r.M.IsInState(name), name);
        for (uint id = 0; id < 70; id++) Assert.False(r.M.IsInState(id));

        // From here on, each call on the disposed machine must refuse, answer a null value or do
        // nothing, and the log must not grow.
        Assert.False(r.M.CreateSink(0));
        Assert.False(r.M.CreateSink("again"));
        Assert.Null(r.M.CreateNormalState(0u, 0));
        Assert.Null(r.M.CreateNormalState("again", "main"));
        Assert.False(r.M.ChangeStateForce(r.A.GetId()));
        Assert.Equal("", r.M.GetSinkRunState("main"));
        Assert.Equal(NullId, r.M.GetSinkRunState((ushort)0));
        r.M.UpdateNow(1);
        r.M.DestroyState(0u);
        r.M.SinkToNullState((ushort)0);
        Assert.Equal("free all", r.Calls);
    }

    [Fact]
    public void ListenerMayDisposeTheMachineMidStep()
    {
        var r = new StateMachineRig();
        r.Force("A");
        r.Force("D");
        // A's sink is updated before D's. Once A's update disposes the machine, the step must stop
        // there; otherwise the log would show s~ D 1 after free all.
        r.Listeners["A"].Updating = (_, _) => r.M.Dispose();
        r.M.UpdateNow(1);
        Assert.Equal("s~ A 1, free all", r.Calls);
    }

    [Fact]
    public void CompositeThatNamesItselfAsRunningSubDoesNotHang()
    {
        var r = new StateMachineRig();
        r.Force("P");
        // Following the running sub from P now leads back to P, so a walk without a stop would
        // never end. The lock question, the update and the change each have to cope with that, and
        // the lock question answers false.
        r.P.m_cur_run_sub = r.P.GetId();                  // scripts may write this field
        Assert.False(r.P.IsStateLock());
        r.M.UpdateNow(1);
        Assert.True(r.M.ChangeState("A"));
        Assert.Equal("A", r.Current);
    }
}
