using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Opens and closes the game's screens (views) and creates list items. A view is a template from a bundle placed
/// under one of the layer containers the start-up scene provides (found once, by tag, at start); an item is the same
/// kind of template left without a parent for the script to place. Every request answers its callback exactly once:
/// with the new object, or with nothing when anything failed.
/// </summary>
[ScriptVisible("Opens and closes screens under the layer containers, and creates list items from templates.")]
public class PanelManager : Manager
{
    /// <summary>The layer containers, bottom to top for those in the UI.</summary>
    [ScriptVisible("The names of the layer containers.", ReadOnly = true)]
    public static readonly IReadOnlyList<string> layers =
        ["NameBoard", "Dynamic_NameBoard", "Scene", "Main", "Dynamic_Main", "UI", "Activity", "Top", "SceneContainer", "SceneObjContainer"];

    /// <summary>The container of each layer that the scene has.</summary>
    public readonly Dictionary<string, Transform> parents = new(StringComparer.Ordinal);
    private bool _parentsFound;

    protected override void Start() => FindParents();

    // Once: a script asking before the manager's first frame finds the containers as its start would.
    private void FindParents()
    {
        if (_parentsFound) return;
        _parentsFound = true;
        foreach (var name in layers)
        {
            var go = FindWithTag(name);
            if (go != null) parents[name] = go.transform;
        }
    }

    private static GameObject? FindWithTag(string tag)
    {
        foreach (var root in World.Current.Roots)
        {
            var hit = Search(root);
            if (hit != null) return hit;
        }
        return null;

        GameObject? Search(GameObject g)
        {
            if (g.IsDestroyed || !g.activeInHierarchy) return null;
            if (g.tag == tag) return g;
            foreach (var c in g.children) { var h = Search(c); if (h != null) return h; }
            return null;
        }
    }

    [ScriptVisible("The container of a layer, or nothing when the scene has none.")]
    public Transform? GetParent(string? layerName)
    {
        FindParents();
        return layerName != null && parents.TryGetValue(layerName, out var t) && Alive(t) ? t : null;
    }

    /// <summary>
    /// Opens the template <paramref name="layout_file"/> of the bundle <paramref name="base_file"/> under the layer's
    /// container; <paramref name="func"/> gets the new object, or nothing (at once when the layer has no container).
    /// </summary>
    [ScriptVisible("Opens a screen (template layout_file of bundle base_file) under a layer; func gets the object, or nothing on failure.")]
    public void CreateView(string base_file, string layout_file, string layerName, LuaFunction? func)
    {
        var parent = GetParent(layerName);
        if (parent == null)
        {
            Answer(func, null);
            return;
        }
        Request(base_file, layout_file, parent, func);
    }

    /// <summary>Creates an object from a template without a parent; <paramref name="func"/> gets it, or nothing.</summary>
    [ScriptVisible("Creates an object from a template, without a parent; func gets it, or nothing on failure.")]
    public void LoadItem(string base_file, string layout_file, LuaFunction? func) => Request(base_file, layout_file, null, func);

    [ScriptVisible("Destroys a screen (nothing happens for nothing).")]
    public void CloseView(GameObject? obj) => DestroyObject(obj);

    [ScriptVisible("Destroys an item (nothing happens for nothing).")]
    public void ClearItem(GameObject? obj) => DestroyObject(obj);

    private static void DestroyObject(GameObject? obj)
    {
        if (obj != null && !obj.IsDestroyed) GameObject.Destroy(obj);
    }

    /// <summary>The bundle a base name names: lower case, so two spellings load one bundle.</summary>
    public static string BundleName(string base_file) => base_file.ToLowerInvariant() + AppConst.ExtName;

    private void Request(string base_file, string layout_file, Transform? parent, LuaFunction? func)
    {
        var res = Cached<ResourceManager>(ManagerName.Resource);
        if (res == null || string.IsNullOrEmpty(base_file) || string.IsNullOrEmpty(layout_file))
        {
            Answer(func, null);
            return;
        }
        bool answered = false;
        void Done(GameObject? go)
        {
            if (answered) return;
            answered = true;
            Answer(func, go);
        }
        try
        {
            res.LoadPrefab(BundleName(base_file), layout_file, objs => Done(Make(objs, layout_file, parent)), AssetsLoadLevel.HIGHT);
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidOperationException)
        {
            Seams.Scripts.RaiseError($"PanelManager: {base_file}/{layout_file}: {e.Message}");
            Done(null);
        }
    }

    /// <summary>The loaded template made into an object, on the UI layer, placed in the container; nothing on any failure.</summary>
    private GameObject? Make(object?[]? objs, string layout_file, Transform? parent)
    {
        if (objs is not { Length: > 0 } || objs[0] is not GameObjectTemplate template) return null;
        if (parent != null && !Alive(parent)) return null;
        GameObject go;
        try { go = template.Instantiate(parent?.gameObject); }
        catch (Exception e)
        {
            // Reported as the script's error, and the request still gets its one answer.
            var why = e is System.Reflection.TargetInvocationException { InnerException: { } inner } ? inner.Message : e.Message;
            Seams.Scripts.RaiseError($"PanelManager: {layout_file} could not be instantiated: {why}");
            return null;
        }
        int ui = LayerMask.NameToLayer("UI");
        if (ui >= 0) go.layer = ui;
        go.transform.localScale = Vector3.One;
        go.transform.localPosition = Vector3.Zero;
        return go;
    }

    private static void Answer(LuaFunction? func, GameObject? go)
    {
        if (func == null) return;
        try
        {
            if (go != null) func.Run(go);
            else func.Run();
        }
        finally { func.Dispose(); }
    }
}
