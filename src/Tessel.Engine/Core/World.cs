using System.Diagnostics;

namespace Tessel.Engine;

/// <summary>
/// The scene and its frame loop. Hosts call <see cref="Frame"/> once per frame; the loop runs the
/// main-thread queue, start hooks, fixed steps, updates, routines, late updates, end-of-frame routines
/// and the destruction of objects destroyed during the frame, in that order. Rendering is a separate pass.
/// </summary>
public sealed class World
{
    private static World _current = new();
    /// <summary>The world the static accessors (GameObject.Find, Time, Input) talk to.</summary>
    public static World Current => _current;

    private readonly List<GameObject> _roots = new();
    private readonly List<Component> _components = new();
    private List<Component> _pendingStart = new();
    private readonly List<object> _pendingDestroy = new();
    private readonly Stopwatch _real = Stopwatch.StartNew();
    private bool _quitRequested;

    public readonly TimeState Time = new();
    public readonly InputState Input = new();
    private AudioSystem? _audio;
    /// <summary>The world's sound: mixer, output device and microphone capture (made on first use).</summary>
    public AudioSystem Audio => _audio ??= new AudioSystem();
    internal readonly Scheduler Scheduler;
    public bool Running { get; private set; } = true;
    public bool Focused { get; private set; } = true;
    public bool Paused { get; private set; }
    public int TargetFrameRate = -1;
    public int ScreenWidth = 1280, ScreenHeight = 720;
    /// <summary>Whether the system mouse cursor shows over the window (<see cref="Cursor.visible"/>).</summary>
    public bool CursorVisible = true;
    public bool QuitRequested => _quitRequested;
    public bool ShutDown { get; private set; }
    /// <summary>Replaces the real clock (the headless host's virtual time).</summary>
    public Func<double>? ClockOverride;

    private World() { Scheduler = new Scheduler(this); }

    /// <summary>Throws away the current scene and starts an empty one on the calling thread. For hosts and tests.</summary>
    public static World Reset()
    {
        var old = _current;
        if (!old.ShutDown) old.Scheduler.Clear();
        // The old scene's sounds stop with it: a sound card would otherwise go on playing them.
        old._audio?.Dispose();
        MainThread.Clear();
        _current = new World();
        MainThread.BindToCurrentThread();
        return _current;
    }

    public IReadOnlyList<GameObject> Roots => _roots;

    /// <summary>
    /// Starts a routine that belongs to no component: it goes on while objects are switched off and on, and ends
    /// only when it finishes or is stopped (a component's routines end when its object is switched off).
    /// </summary>
    public Routine StartRoutine(System.Collections.IEnumerator body)
    {
        var r = new Routine(null, body);
        Scheduler.Start(r);
        return r;
    }
    public int LiveRoutines => Scheduler.Count;

    internal void Register(GameObject go) => _roots.Add(go);
    internal void AddRoot(GameObject go) { if (!_roots.Contains(go)) _roots.Add(go); }
    internal void RemoveRoot(GameObject go) => _roots.Remove(go);
    private long _nextCreationIndex;
    internal void RegisterComponent(Component c) { c.CreationIndex = _nextCreationIndex++; _components.Add(c); _componentsVersion++; _pendingStart.Add(c); }

    public GameObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            // Scripts look objects up by path every frame: no split arrays or closures here.
            var path = name.AsSpan().TrimStart('/');
            int cut = path.IndexOf('/');
            var first = cut < 0 ? path : path[..cut];
            GameObject? root = null;
            foreach (var r in _roots)
                if (first.SequenceEqual(r.name) && r.activeInHierarchy) { root = r; break; }
            if (root == null) return null;
            var found = cut < 0 ? root : root.FindChild(path[(cut + 1)..]);
            return found != null && found.activeInHierarchy ? found : null;
        }
        foreach (var r in _roots)
        {
            var hit = FindIn(r, name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static GameObject? FindIn(GameObject g, string name)
    {
        if (!g.activeInHierarchy) return null;
        if (g.name == name && !g.PendingDestroy) return g;
        foreach (var c in g.children) { var h = FindIn(c, name); if (h != null) return h; }
        return null;
    }

    // The per-frame hooks go through these cached delegates: a method group per component per hook would cost an
    // allocation each, thousands a frame in a populated scene.
    private static readonly Action<Component> CallFixedUpdate = static c => c.FixedUpdate(), CallUpdate = static c => c.Update(),
        CallLateUpdate = static c => c.LateUpdate(), CallPreRender = static c => c.OnPreRender(), CallGui = static c => c.OnGUI(),
        CallPostRender = static c => c.OnPostRender();

    private static void Guard(Component c, string hook, Action<Component> a)
    {
        try { a(c); }
        catch (Exception e) { Log.Exception(e, $"{c} {hook}"); }
    }

    internal static void Guard(Component c, string hook, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Exception(e, $"{c} {hook}"); }
    }

    private static bool Live(Component c) => !c.IsDestroyed && !c.PendingDestroy && c.enabled && c.gameObject.activeInHierarchy;

    /// <summary>Runs one frame of logic with the given elapsed real time.</summary>
    public void Frame(float realDelta)
    {
        if (ShutDown) return;
        if (Time.captureFramerate > 0) realDelta = 1f / Time.captureFramerate;
        if (realDelta < 0) realDelta = 0;
        float dt = Math.Min(realDelta, Time.maximumDeltaTime) * Time.timeScale;
        Time.unscaledDeltaTime = realDelta;
        Time.deltaTime = dt;
        Time.time += dt;
        Time.unscaledTime += realDelta;
        Time.realtimeSinceStartup = ClockOverride?.Invoke() ?? _real.Elapsed.TotalSeconds;
        Time.frameCount++;
        Input.BeginFrame();

        MainThread.Drain();
        RunStarts();

        Time.FixedAccumulator += dt;
        int steps = 0;
        while (Time.FixedAccumulator >= Time.fixedDeltaTime && steps < 8)
        {
            Time.FixedAccumulator -= Time.fixedDeltaTime;
            Time.fixedTime += Time.fixedDeltaTime;
            steps++;
            Time.inFixedTimeStep = true;
            foreach (var c in Snapshot()) if (Live(c) && c.Started) Guard(c, "FixedUpdate", CallFixedUpdate);
            Time.inFixedTimeStep = false;
        }
        if (steps == 8) Time.FixedAccumulator = 0;

        foreach (var c in Snapshot()) if (Live(c) && c.Started) Guard(c, "Update", CallUpdate);
        Scheduler.Resume(endOfFrame: false);
        foreach (var c in Snapshot()) if (Live(c) && c.Started) Guard(c, "LateUpdate", CallLateUpdate);
        // Sound follows real time, not scaled game time: a slowed game does not slow its music.
        _audio?.Tick(realDelta);
    }

    private readonly List<RenderPass> _renderPasses = new();
    /// <summary>Screen reads asked for this frame, answered by the window host once the frame is drawn.</summary>
    internal readonly List<ScreenRead> ScreenReads = new();

    /// <summary>True while a graphics context exists (set by the window host); render passes draw only then.</summary>
    public bool GraphicsAvailable { get; set; }

    /// <summary>Adds a drawing stage; stages run in ascending order between the host's drawing and the GUI pass.</summary>
    public void AddRenderPass(RenderPass pass)
    {
        if (_renderPasses.Contains(pass)) return;
        int i = 0;
        while (i < _renderPasses.Count && _renderPasses[i].Order <= pass.Order) i++;
        _renderPasses.Insert(i, pass);
    }

    public void RemoveRenderPass(RenderPass pass) => _renderPasses.Remove(pass);

    /// <summary>Rendering pass: before-render hooks, the host's drawing, the render stages, the GUI pass, after-render hooks.</summary>
    public void Render(Action? drawScene, Gui.IBackend? gui)
    {
        if (ShutDown) return;
        foreach (var c in Snapshot()) if (Live(c) && c.Started) Guard(c, "OnPreRender", CallPreRender);
        drawScene?.Invoke();
        if (GraphicsAvailable)
            for (int i = 0; i < _renderPasses.Count; i++)
            {
                var pass = _renderPasses[i];
                try { pass.Draw(this); }
                catch (Exception e) { Log.Exception(e, $"render stage {pass.GetType().Name}"); }
            }
        if (gui != null)
        {
            var previous = Gui.Backend;
            Gui.Backend = gui;
            try
            {
                Gui.BeginPass(ScreenWidth, ScreenHeight);
                foreach (var c in GuiOrder()) if (Live(c) && c.Started) Guard(c, "OnGUI", CallGui);
            }
            finally { Gui.Backend = previous; }
        }
        foreach (var c in Snapshot()) if (Live(c) && c.Started) Guard(c, "OnPostRender", CallPostRender);
    }

    /// <summary>Closes the frame: end-of-frame routines, then the destruction of what was destroyed.</summary>
    public void EndFrame()
    {
        if (ShutDown) return;
        // Reads the host did not answer while drawing: nothing was drawn to read.
        if (ScreenReads.Count > 0)
        {
            foreach (var r in ScreenReads) r.Fail("no screen to read: this host draws no window");
            ScreenReads.Clear();
        }
        Scheduler.Resume(endOfFrame: true);
        Input.EndFrame();
        FlushDestroyed();
    }

    /// <summary>Logic, a rendering pass without a screen, and the end of the frame.</summary>
    public void Step(float realDelta, Gui.IBackend? gui = null)
    {
        Frame(realDelta);
        Render(null, gui);
        EndFrame();
    }

    private int _componentsVersion, _snapshotVersion = -1;
    private Component[] _snapshot = [], _guiOrder = [];

    /// <summary>
    /// The components as they were when the list last changed. A change makes a new array, so a loop over an older
    /// one is never disturbed, and a frame in which nothing was added or destroyed copies nothing.
    /// </summary>
    private Component[] Snapshot()
    {
        if (_snapshotVersion != _componentsVersion)
        {
            _snapshot = _components.ToArray();
            _snapshotVersion = _componentsVersion;
        }
        return _snapshot;
    }

    private static readonly Comparison<Component> ByGuiDepth =
        (a, b) => a.guiDepth != b.guiDepth ? b.guiDepth.CompareTo(a.guiDepth) : a.CreationIndex.CompareTo(b.CreationIndex);

    private Component[] GuiOrder()
    {
        var all = Snapshot();
        bool layered = false;
        foreach (var c in all) if (c.guiDepth != 0) { layered = true; break; }
        if (!layered) return all;
        // Sorted in an array of its own: the shared snapshot keeps the creation order the other hooks run in.
        if (_guiOrder.Length != all.Length) _guiOrder = new Component[all.Length];
        Array.Copy(all, _guiOrder, all.Length);
        // The creation index makes the sort total, so equal depths keep their creation order without a stable sort.
        Array.Sort(_guiOrder, ByGuiDepth);
        return _guiOrder;
    }

    // The components waiting for their start and the batch being started swap places each pass: components of
    // switched-off objects wait for as long as the objects stay off, and a copy of them every frame would be the
    // frame loop's largest allocation.
    private List<Component> _startBatch = new();

    private void RunStarts()
    {
        // Components added by a start hook are started in the same pass.
        for (int guard = 0; _pendingStart.Count > 0 && guard < 16; guard++)
        {
            var batch = _pendingStart;
            _pendingStart = _startBatch;
            _pendingStart.Clear();
            _startBatch = batch;
            bool startable = false;
            for (int i = 0; i < batch.Count; i++)
            {
                var c = batch[i];
                if (c.IsDestroyed || c.PendingDestroy) continue;
                if (!c.enabled || !c.gameObject.activeInHierarchy || !c.Awoken) { _pendingStart.Add(c); continue; }
                if (c.Started) continue;
                c.Started = true;
                Guard(c, "Start", c.Start);
            }
            for (int i = 0; i < batch.Count && !startable; i++)
            {
                var c = batch[i];
                startable = c.enabled && !c.IsDestroyed && c.gameObject.activeInHierarchy && !c.Started;
            }
            batch.Clear();
            if (!startable) break;
        }
    }

    internal void Destroy(GameObject go)
    {
        if (go.PendingDestroy || go.IsDestroyed) return;
        go.PendingDestroy = true;
        _pendingDestroy.Add(go);
    }

    internal void Destroy(Component c)
    {
        if (c is Transform)
        {
            Log.Warning($"{c}: a transform goes with its object; destroy the object instead");
            return;
        }
        if (c.PendingDestroy || c.IsDestroyed) return;
        c.PendingDestroy = true;
        _pendingDestroy.Add(c);
    }

    /// <summary>Destroys the object once <paramref name="seconds"/> of game time have passed.</summary>
    internal void DestroyLater(GameObject go, float seconds)
    {
        if (go.PendingDestroy || go.IsDestroyed) return;
        Scheduler.Start(new Routine(null, DestroyAfter(go, seconds)));
    }

    private System.Collections.IEnumerator DestroyAfter(GameObject go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Destroy(go);
    }

    internal void DestroyNow(GameObject go)
    {
        go.PendingDestroy = true;
        DestroyObject(go);
    }

    private void FlushDestroyed()
    {
        while (_pendingDestroy.Count > 0)
        {
            var batch = _pendingDestroy.ToArray();
            _pendingDestroy.Clear();
            foreach (var o in batch)
            {
                if (o is GameObject g) DestroyObject(g);
                else if (o is Component c) DestroyComponent(c);
            }
        }
    }

    private void DestroyObject(GameObject go)
    {
        if (go.IsDestroyed) return;
        foreach (var child in go.children.ToArray()) DestroyObject(child);
        // Last added goes first: a component may still use the ones that were there before it.
        var comps = go.components.ToArray();
        for (int i = comps.Length - 1; i >= 0; i--) DestroyComponent(comps[i]);
        go.IsDestroyed = true;
        if (go.parent != null) go.parent.RemoveChild(go);
        else _roots.Remove(go);
    }

    private void DestroyComponent(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllCoroutines();
        if (c.Awoken)
        {
            c.DisableForDestroy();
            Guard(c, "OnDestroy", c.OnDestroy);
        }
        c.IsDestroyed = true;
        c.gameObject.RemoveComponent(c);
        if (_components.Remove(c)) _componentsVersion++;
        _pendingStart.Remove(c);
    }

    // The window host reports both states every frame: a closure over the argument would be made on every call,
    // also when nothing changed.
    private static readonly Action<Component> CallPause = static c => c.OnApplicationPause(true),
        CallResume = static c => c.OnApplicationPause(false), CallFocus = static c => c.OnApplicationFocus(true),
        CallBlur = static c => c.OnApplicationFocus(false);

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        foreach (var c in Snapshot()) if (Live(c)) Guard(c, "OnApplicationPause", paused ? CallPause : CallResume);
    }

    public void SetFocused(bool focused)
    {
        if (Focused == focused) return;
        Focused = focused;
        foreach (var c in Snapshot()) if (Live(c)) Guard(c, "OnApplicationFocus", focused ? CallFocus : CallBlur);
    }

    public void RequestQuit() => _quitRequested = true;

    /// <summary>Asks every component whether the application may quit; any "no" cancels.</summary>
    public bool ConfirmQuit()
    {
        bool ok = true;
        foreach (var c in Snapshot())
        {
            if (!Live(c)) continue;
            bool answer = true;
            Guard(c, "OnApplicationWantsToQuit", () => answer = c.OnApplicationWantsToQuit());
            ok &= answer;
        }
        if (!ok) _quitRequested = false;
        return ok;
    }

    /// <summary>The end of the application: quit hooks, then every object destroyed (children first, in scene order).</summary>
    public void Shutdown()
    {
        if (ShutDown) return;
        foreach (var c in Snapshot()) if (Live(c)) Guard(c, "OnApplicationQuit", c.OnApplicationQuit);
        FlushDestroyed();
        foreach (var r in _roots.ToArray()) DestroyObject(r);
        Scheduler.Clear();
        _audio?.Dispose();
        Running = false;
        ShutDown = true;
    }
}
