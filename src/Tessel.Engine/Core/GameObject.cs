/*
 * Keeps one node of the scene tree: its components, its children and its own active flag. A new
 * object registers with the current World first and moves under its parent afterwards. SetParent
 * and SetActive compare activeInHierarchy before and after a change, and PropagateActive carries a
 * difference down to the components, whose ActivateFromObject and DeactivateFromObject run the
 * hooks. Destruction is passed to the World the object was created in.
 */
using System.Numerics;

namespace Tessel.Engine;

/// <summary>A named object in the scene tree. Components hang off it; children follow its active state.</summary>
[ScriptVisible("A scene object: a name, a place in the scene tree, components.")]
public sealed class GameObject
{
    private readonly List<Component> _components = new();
    private readonly List<GameObject> _children = new();
    private bool _activeSelf = true;

    [ScriptVisible("The object's name.")]
    public string name;
    [ScriptVisible("The parent object, or nothing at the top.", ReadOnly = true)]
    public GameObject? parent { get; private set; }
    public IReadOnlyList<GameObject> children => _children;
    public IReadOnlyList<Component> components => _components;
    /// <summary>Where the object is; always its first component.</summary>
    [ScriptVisible("Place, turn and size of the object.", ReadOnly = true)]
    public Transform transform { get; }
    [ScriptVisible("A tag text.")]
    public string tag = "Untagged";
    [ScriptVisible("Layer number (camera culling).")]
    public int layer;
    public bool IsDestroyed { get; internal set; }
    internal bool PendingDestroy;
    /// <summary>
    /// Taken from World.Current once, at construction, so later registration and destruction go to
    /// this world even if another has become current.
    /// </summary>
    internal readonly World World;
    /// <summary>Bumped when a component is added or removed, so lists kept of this object's hooks know to look again.</summary>
    internal int ComponentVersion;

    [ScriptVisible("A new object under parent (at the top when nothing).")]
    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name;
        World = World.Current;
        transform = new Transform();
        transform.Attach(this);
        // Added directly, not through AttachComponent, which makes it the first entry; the version
        // bump, RegisterComponent and ActivateFromObject are not run for it here.
        _components.Add(transform);
        // Comes before SetParent, which treats an object without a parent as a root and asks the
        // world to remove it from the roots.
        World.Register(this);
        if (parent != null) SetParent(parent);
    }

    [ScriptVisible("Whether the object itself is active.", ReadOnly = true)]
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// Computed on each read by walking up the parents. With an inactive root, a child whose
    /// activeSelf is true still gives false here; a destroyed ancestor has the same effect.
    /// </summary>
    [ScriptVisible("Whether the object and all its parents are active.", ReadOnly = true)]
    public bool activeInHierarchy => _activeSelf && !IsDestroyed && (parent?.activeInHierarchy ?? true);

    // The object's own transform values, kept under the names client code used before transforms had a hierarchy.
    [ScriptVisible("Position relative to the parent.")]
    public Vector3 localPosition { get => transform.localPosition; set => transform.localPosition = value; }
    [ScriptVisible("Size relative to the parent.")]
    public Vector3 localScale { get => transform.localScale; set => transform.localScale = value; }
    public Quaternion localRotation { get => transform.localRotation; set => transform.localRotation = value; }
    [ScriptVisible("Position in the world.")]
    public Vector3 position { get => transform.position; set => transform.position = value; }
    public Quaternion rotation { get => transform.rotation; set => transform.rotation = value; }

    [ScriptVisible("Moves the object under another one (nothing: to the top).")]
    public void SetParent(GameObject? newParent)
    {
        if (newParent == parent) return;
        // The walk starts at the new parent itself, so making an object its own parent throws too.
        // A cycle would make activeInHierarchy and the tree searches recurse without end.
        for (var p = newParent; p != null; p = p.parent)
            if (p == this) throw new InvalidOperationException($"'{name}' cannot become a child of its own descendant");
        // Must be read before the parent changes, because the answer depends on the parent chain.
        bool wasActive = activeInHierarchy;
        if (parent != null) parent._children.Remove(this);
        else World.RemoveRoot(this);
        parent = newParent;
        if (parent != null) parent._children.Add(this);
        else World.AddRoot(this);
        transform.ParentChanged();
        // Hooks run only when the effective state changed: a move between two active parents runs
        // none, while a move under an inactive one disables the subtree.
        if (wasActive != activeInHierarchy) PropagateActive(activeInHierarchy);
    }

    [ScriptVisible("Activates or deactivates the object.")]
    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        bool was = activeInHierarchy;
        _activeSelf = value;
        // Under an inactive parent only the flag changes and no hook runs; when that parent is
        // activated, PropagateActive reads the flag and includes or skips this object.
        if (was != activeInHierarchy) PropagateActive(activeInHierarchy);
    }

    private void PropagateActive(bool nowActive)
    {
        // Iterates over a copy because hooks may add or remove components. One added by a hook
        // while the object is active is activated by AttachComponent itself.
        foreach (var c in _components.ToArray())
        {
            // An enable hook may switch the object off again; what comes after it then stays off.
            if (nowActive && !activeInHierarchy) return;
            // An earlier hook may have destroyed a component that is still in the copy.
            if (c.IsDestroyed) continue;
            if (nowActive) c.ActivateFromObject();
            else c.DeactivateFromObject();
        }
        // Copied after the component hooks, so children they created are visited as well.
        // Activating such a child twice does no harm, since Component checks Awoken and
        // EnabledCalled.
        foreach (var child in _children.ToArray())
        {
            if (nowActive && !activeInHierarchy) return;
            // A child that is switched off itself was inactive before and stays so, and its whole
            // subtree with it.
            if (child._activeSelf) child.PropagateActive(nowActive);
        }
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    [ScriptVisible("Adds a component of a host class (from LuaHelper.GetType).")]
    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type} is not a component");
        // Throws for an abstract class or one without a public parameterless constructor.
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"cannot add a component to destroyed object '{name}'");
        // Attach comes first because the component's gameObject throws until it is set. Listing
        // and registration precede activation, so Awake can already find the component on its
        // object.
        c.Attach(this);
        _components.Add(c);
        ComponentVersion++;
        World.RegisterComponent(c);
        // On an inactive object Awake waits until PropagateActive first reaches the component.
        if (activeInHierarchy) c.ActivateFromObject();
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        // T may be an interface or a base class; the earliest added match wins. Only IsDestroyed
        // is tested, so a component with PendingDestroy set is still returned.
        foreach (var c in _components) if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    [ScriptVisible("The first component of a class (a Type or its name), or nothing.")]
    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    /// <summary>Finds a component by its type's name (short or full).</summary>
    [ScriptVisible("The first component of a class (a Type or its name), or nothing.")]
    public Component? GetComponent(string typeName)
    {
        foreach (var c in _components)
        {
            if (c.IsDestroyed) continue;
            var t = c.GetType();
            // Compares the exact runtime type, case-sensitively: a base class's name does not
            // match, unlike in the Type overload.
            if (t.Name == typeName || t.FullName == typeName) return c;
        }
        return null;
    }

    public T[] GetComponents<T>() where T : class => _components.Where(c => !c.IsDestroyed).OfType<T>().ToArray();

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        // Searches inactive children too, finishing one child's subtree before the next.
        foreach (var ch in _children) { var r = ch.GetComponentInChildren<T>(); if (r != null) return r; }
        return null;
    }

    /// <summary>Every component of the type on this object and below it, depth first, this object's first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        Collect(this, found, includeInactive);
        return found.ToArray();

        static void Collect(GameObject g, List<T> into, bool inactive)
        {
            // An inactive object cuts off its whole subtree, since nothing below it is active in
            // the hierarchy; starting from one gives an empty array.
            if (g.IsDestroyed || (!inactive && !g.activeInHierarchy)) return;
            foreach (var c in g._components) if (!c.IsDestroyed && c is T t) into.Add(t);
            foreach (var ch in g._children) Collect(ch, into, inactive);
        }
    }

    /// <summary>A direct or deeper child by path "a/b/c".</summary>
    [ScriptVisible("A descendant by \"/\"-separated path of names, or nothing.")]
    public GameObject? FindChild(string path) => FindChild(path.AsSpan());

    /// <summary>A direct or deeper child by path "a/b/c", without cutting the path into strings.</summary>
    public GameObject? FindChild(ReadOnlySpan<char> path)
    {
        GameObject? cur = this;
        while (true)
        {
            // For "a/b" the first pass finds "a" and leaves "b"; the second finds no slash and
            // returns that child. The first live child with a matching name is taken without
            // backtracking, so a second "a" is not tried when the first lacks "b".
            int cut = path.IndexOf('/');
            var part = cut < 0 ? path : path[..cut];
            GameObject? next = null;
            foreach (var c in cur._children)
                if (part.SequenceEqual(c.name) && !c.IsDestroyed) { next = c; break; }
            if (next == null) return null;
            cur = next;
            if (cut < 0) return cur;
            path = path[(cut + 1)..];
        }
    }

    internal void RemoveComponent(Component c) { _components.Remove(c); ComponentVersion++; }
    internal void RemoveChild(GameObject g) => _children.Remove(g);

    /// <summary>Finds an active object by name, or by a path from a root ("Root/Child").</summary>
    [ScriptVisible("The first active object with that name, or nothing.")]
    public static GameObject? Find(string name) => World.Current.Find(name);

    [ScriptVisible("Destroys an object or a component at the end of the frame.")]
    public static void Destroy(GameObject? obj) => obj?.World.Destroy(obj);
    /// <summary>
    /// Throws for a component that was never attached, because its gameObject does.
    /// </summary>
    [ScriptVisible("Destroys an object or a component at the end of the frame.")]
    public static void Destroy(Component? c) => c?.gameObject.World.Destroy(c);
    /// <summary>Destroys the object after <paramref name="t"/> seconds of game time.</summary>
    [ScriptVisible("Destroys an object after some seconds of game time.")]
    public static void Destroy(GameObject? obj, float t)
    {
        if (obj == null) return;
        // Zero or negative seconds act like the plain Destroy.
        if (t <= 0) obj.World.Destroy(obj); else obj.World.DestroyLater(obj, t);
    }
    [ScriptVisible("Destroys an object now.")]
    public static void DestroyImmediate(GameObject? obj) => obj?.World.DestroyNow(obj);
    [ScriptVisible("Accepted; scene objects live until destroyed.")]
    public static void DontDestroyOnLoad(GameObject obj) { }

    public override string ToString() => name;
}
