/*
 * Checks the order in which the world calls component hooks, and how destruction, activation,
 * pausing, quitting, posted work, failing hooks and injected keys fit into a frame. Recorder
 * components append each hook to one static list, which the tests clear between phases and compare
 * after stepping a HeadlessHost. NewHost resets the world and the list, so tests start from
 * nothing. GuiOrderTests does the same for drawing order, using the texts a RecordingGui collects.
 */
using System.Collections;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Core;

public class WorldLoopTests
{
    private sealed class Recorder : Component
    {
        public static List<string> Events = new();
        public string Tag = "";
        public Action<Recorder>? OnUpdate;
        /// <summary>
        /// A tagged recorder logs, for example, "A.Update". Tags are set after AddComponent
        /// returns, so Awake and OnEnable are logged without one.
        /// </summary>
        private void Rec(string e) => Events.Add(Tag.Length > 0 ? $"{Tag}.{e}" : e);
        protected internal override void Awake() => Rec("Awake");
        protected internal override void OnEnable() => Rec("OnEnable");
        protected internal override void Start() => Rec("Start");
        /// <summary>
        /// The event is recorded before the callback runs, so it appears ahead of whatever the
        /// callback logs, and also when the callback throws.
        /// </summary>
        protected internal override void Update() { Rec("Update"); OnUpdate?.Invoke(this); }
        protected internal override void LateUpdate() => Rec("LateUpdate");
        protected internal override void OnDisable() => Rec("OnDisable");
        protected internal override void OnDestroy() => Rec("OnDestroy");
        protected internal override void OnApplicationPause(bool p) => Rec($"Pause({p})");
        protected internal override void OnApplicationFocus(bool f) => Rec($"Focus({f})");
        public bool AllowQuit = true;
        protected internal override bool OnApplicationWantsToQuit() { Rec("WantsToQuit"); return AllowQuit; }
        protected internal override void OnApplicationQuit() => Rec("Quit");
    }

    private static HeadlessHost NewHost()
    {
        World.Reset();
        // Replaced after the reset, so anything recorded up to that point is dropped.
        Recorder.Events = new();
        return new HeadlessHost();
    }

    [Fact]
    public void Hooks_run_in_engine_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var host = NewHost();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(new[] { "Awake", "OnEnable" }, Recorder.Events); // creation runs inside the add

        host.Step();
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, Recorder.Events);

        Recorder.Events.Clear();
        r.OnUpdate = self => { GameObject.Destroy(self.gameObject); Recorder.Events.Add("destroy asked"); };
        host.Step();
        // Start is missing because it ran in the first frame. LateUpdate still reaches the object
        // after Destroy was called; OnDisable and OnDestroy follow once the frame's updates are
        // over.
        Assert.Equal(new[] { "Update", "destroy asked", "LateUpdate", "OnDisable", "OnDestroy" }, Recorder.Events);
        Assert.True(go.IsDestroyed);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void A_component_added_during_update_starts_before_its_first_update_in_the_next_frame()
    {
        var host = NewHost();
        var go = new GameObject("a");
        var first = go.AddComponent<Recorder>();
        first.Tag = "A";
        host.Step();
        Recorder.Events.Clear();
        first.OnUpdate = self =>
        {
            // Cleared first, so that only one B is added although A keeps updating.
            self.OnUpdate = null;
            var b = self.gameObject.AddComponent<Recorder>();
            b.Tag = "B";
        };
        host.Step();
        Assert.DoesNotContain("B.Update", Recorder.Events);
        Recorder.Events.Clear();
        host.Step();
        // The list was cleared before this step, so finding B.Start here shows that it ran in this
        // frame and not in the one that added B.
        int start = Recorder.Events.IndexOf("B.Start"), update = Recorder.Events.IndexOf("B.Update");
        Assert.True(start >= 0 && start < update, string.Join(",", Recorder.Events));
    }

    [Fact]
    public void Inactive_objects_get_no_updates_and_find_skips_them()
    {
        var host = NewHost();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent);
        child.AddComponent<Recorder>();
        host.Step();
        Assert.Same(child, GameObject.Find("child"));
        Assert.Same(child, GameObject.Find("parent/child"));
        Recorder.Events.Clear();
        // Only the parent is deactivated, yet the child's component is disabled and the child can
        // no longer be found.
        parent.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "OnDisable" }, Recorder.Events);
        Assert.Null(GameObject.Find("child"));
    }

    [Fact]
    public void Pause_focus_and_cancellable_quit_reach_components()
    {
        var host = NewHost();
        var r = new GameObject("a").AddComponent<Recorder>();
        host.Step();
        Recorder.Events.Clear();
        host.World.SetPaused(true);
        host.World.SetFocused(false);
        host.World.SetFocused(true);
        // No step lies between the calls and this check: pause and focus changes reach components
        // immediately.
        Assert.Equal(new[] { "Pause(True)", "Focus(False)", "Focus(True)" }, Recorder.Events);

        Recorder.Events.Clear();
        r.AllowQuit = false;
        Application.Quit();
        // One component returning false from OnApplicationWantsToQuit is enough to cancel; Step
        // returns true as long as the world keeps running.
        Assert.True(host.Step()); // cancelled: still running
        Assert.Contains("WantsToQuit", Recorder.Events);
        Assert.DoesNotContain("Quit", Recorder.Events);

        r.AllowQuit = true;
        Application.Quit();
        Assert.False(host.Step());
        Assert.Contains("Quit", Recorder.Events);
        // Components are destroyed after the quit hook, so OnDestroy is the last event.
        Assert.Equal("OnDestroy", Recorder.Events[^1]);
    }

    [Fact]
    public void Work_posted_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        var host = NewHost();
        int mainThread = Environment.CurrentManagedThreadId, ranOn = -1;
        var t = new Thread(() => MainThread.Post(() => ranOn = Environment.CurrentManagedThreadId));
        t.Start();
        // After the join the action has certainly been posted, so the -1 checked next means that
        // it is queued and not merely late.
        t.Join();
        Assert.Equal(-1, ranOn);
        host.Step();
        Assert.Equal(mainThread, ranOn);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        var host = NewHost();
        var logged = new List<string>();
        Log.Handler h = (c, _, t) => { if (t == LogType.Exception) logged.Add(c); };
        // The event is static, so the finally block must unsubscribe even when an assertion fails.
        Log.MessageReceived += h;
        try
        {
            var bad = new GameObject("bad").AddComponent<Recorder>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            // Created after the failing component, so in creation order its Update comes after the
            // exception.
            var good = new GameObject("good").AddComponent<Recorder>();
            good.Tag = "G";
            host.Step();
            Assert.Contains("G.Update", Recorder.Events);
            Assert.Contains(logged, l => l.Contains("boom"));
        }
        finally { Log.MessageReceived -= h; }
    }

    [Fact]
    public void Injected_key_tap_is_down_for_exactly_one_frame()
    {
        var host = NewHost();
        var seen = new List<bool>();
        var r = new GameObject("a").AddComponent<Recorder>();
        r.OnUpdate = _ => seen.Add(Input.GetKeyDown(KeyCode.Escape));
        // The tap is injected before the first step, so the first of the three frames sees it and
        // the later two do not.
        host.World.Input.TapKey(KeyCode.Escape);
        host.Step(3);
        Assert.Equal(new[] { true, false, false }, seen);
    }
}

/// <summary>
/// Checks that OnGUI calls are ordered by descending guiDepth, with ties left in creation order.
/// With depths 0, -5, 0, a and c are drawn first and b last, so b ends up on top.
/// </summary>
public class GuiOrderTests
{
    private sealed class Labeller : Component
    {
        public string Text = "";
        protected internal override void OnGUI() => Gui.Label(new Rect(0, 0, 10, 10), Text);
    }

    [Theory]
    [InlineData(0, 0, 0, "a,b,c")]      // creation order when nothing is layered
    [InlineData(0, -5, 0, "a,c,b")]     // a lower depth is drawn last, on top
    [InlineData(3, 0, 3, "a,c,b")]      // equal depths keep creation order
    [InlineData(1, 2, 3, "c,b,a")]
    public void The_gui_pass_draws_higher_depths_first(int a, int b, int c, string expected)
    {
        World.Reset();
        var gui = new RecordingGui();
        var host = new HeadlessHost { GuiBackend = gui };
        // Objects are created in the order a, b, c, and each draws its own name, so the recorded
        // texts show the drawing order directly.
        foreach (var (name, depth) in new[] { ("a", a), ("b", b), ("c", c) })
        {
            var l = new GameObject(name).AddComponent<Labeller>();
            l.Text = name;
            l.guiDepth = depth;
        }
        host.Step();
        Assert.Equal(expected, string.Join(",", gui.Texts));
    }
}
