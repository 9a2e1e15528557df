using System.Collections;

namespace Tessel.Engine;

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>. Hooks follow the usual engine order:
/// Awake inside AddComponent, OnEnable, Start before the first Update, then per-frame hooks;
/// OnDisable/OnDestroy at the end of the frame in which Destroy was called.
/// </summary>
[ScriptVisible("A behaviour attached to a scene object.")]
public abstract class Component
{
    private GameObject? _gameObject;
    private bool _enabled = true;
    internal bool Awoken, Started, EnabledCalled;
    internal readonly List<Routine> Routines = new();

    [ScriptVisible("The object the component is attached to.", ReadOnly = true)]
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached");
    [ScriptVisible("The object's name.", ReadOnly = true)]
    public string name => gameObject.name;
    [ScriptVisible("The object's transform.", ReadOnly = true)]
    public Transform transform => gameObject.transform;
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;

    /// <summary>
    /// Order of the GUI pass: components with a higher depth draw first, so a lower depth lands on top.
    /// Equal depths keep the order the components were added in.
    /// </summary>
    public int guiDepth;
    /// <summary>Position in the world's creation order; breaks ties between equal GUI depths.</summary>
    internal long CreationIndex;

    /// <summary>True for a live component on a live object: the engine's notion of "not null".</summary>
    public static bool Alive(Component? c) => c != null && !c.IsDestroyed && !c.PendingDestroy;

    [ScriptVisible("Whether the component runs.")]
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed || !Awoken || !gameObject.activeInHierarchy) return;
            if (value) CallEnable(); else CallDisable();
        }
    }

    [ScriptVisible("Whether the component runs and its object is active.", ReadOnly = true)]
    public bool isActiveAndEnabled => _enabled && !IsDestroyed && gameObject.activeInHierarchy;

    internal void Attach(GameObject go) => _gameObject = go;

    internal void ActivateFromObject()
    {
        if (!Awoken)
        {
            Awoken = true;
            World.Guard(this, "Awake", Awake);
            if (IsDestroyed || PendingDestroy) return;
        }
        if (_enabled) CallEnable();
    }

    internal void DeactivateFromObject()
    {
        if (_enabled && EnabledCalled) CallDisable();
        StopAllCoroutines();
    }

    private void CallEnable() { if (EnabledCalled) return; EnabledCalled = true; World.Guard(this, "OnEnable", OnEnable); }
    private void CallDisable() { if (!EnabledCalled) return; EnabledCalled = false; World.Guard(this, "OnDisable", OnDisable); }
    internal void DisableForDestroy() { if (EnabledCalled) CallDisable(); }

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnPreRender() { }
    protected internal virtual void OnPostRender() { }
    /// <summary>
    /// Called on the components of a renderer's object for each camera about to draw it (<see cref="Camera.current"/>
    /// is that camera), before the camera draws anything. The hook may render another camera.
    /// </summary>
    protected internal virtual void OnWillRenderObject() { }
    /// <summary>
    /// On a camera's object: after the camera has drawn, makes <paramref name="destination"/> from its image
    /// (null: the camera's own target). The camera's effects run in component order, each one's output the next one's input.
    /// Only components that override this take part.
    /// </summary>
    protected internal virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) => Graphics.Blit(source, destination);
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationFocus(bool focused) { }
    /// <summary>Asked before the application quits; answer false to cancel the quit.</summary>
    protected internal virtual bool OnApplicationWantsToQuit() => true;
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs up to its first wait before this returns.</summary>
    public Routine StartCoroutine(IEnumerator body)
    {
        var r = new Routine(this, body);
        Routines.Add(r);
        gameObject.World.Scheduler.Start(r);
        return r;
    }

    public void StopCoroutine(Routine? r) { r?.Stop(); }

    public void StopAllCoroutines()
    {
        foreach (var r in Routines.ToArray()) r.Stop();
        Routines.Clear();
    }

    public void Invoke(Action action, float delaySeconds) => StartCoroutine(InvokeLater(action, delaySeconds));

    private static IEnumerator InvokeLater(Action a, float s) { yield return new WaitForSeconds(s); a(); }

    public override string ToString() => $"{(_gameObject?.name ?? "?")} ({GetType().Name})";
}
