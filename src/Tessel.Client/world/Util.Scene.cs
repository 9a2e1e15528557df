using System.Collections;
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Scene-object helpers for the scripts: transform values one number at a time (cheaper over the script bridge
/// than vectors), look-ups below an object, ray casts, and small texture jobs.
/// </summary>
public static partial class Util
{
    // ---- transforms: a missing transform does nothing (setters) or answers 0 (getters) ----------------------

    private static bool Live(Transform? t) => t != null && !t.IsDestroyed;

    [ScriptVisible("World position = (x, y, z).")]
    public static void SetPosition(Transform? transform, float x, float y, float z) { if (Live(transform)) transform!.position = new Vector3(x, y, z); }
    [ScriptVisible("Replaces the world x, keeps y and z.")]
    public static void SetPositionX(Transform? transform, float v) { if (Live(transform)) { var p = transform!.position; p.X = v; transform.position = p; } }
    [ScriptVisible("Replaces the world y, keeps x and z.")]
    public static void SetPositionY(Transform? transform, float v) { if (Live(transform)) { var p = transform!.position; p.Y = v; transform.position = p; } }
    [ScriptVisible("Replaces the world z, keeps x and y.")]
    public static void SetPositionZ(Transform? transform, float v) { if (Live(transform)) { var p = transform!.position; p.Z = v; transform.position = p; } }
    [ScriptVisible("World x (0 for nothing).")]
    public static float GetPositionX(Transform? transform) => Live(transform) ? transform!.position.X : 0;
    [ScriptVisible("World y (0 for nothing).")]
    public static float GetPositionY(Transform? transform) => Live(transform) ? transform!.position.Y : 0;
    [ScriptVisible("World z (0 for nothing).")]
    public static float GetPositionZ(Transform? transform) => Live(transform) ? transform!.position.Z : 0;

    [ScriptVisible("Position relative to the parent = (x, y, z).")]
    public static void SetLocalPosition(Transform? transform, float x, float y, float z) { if (Live(transform)) transform!.localPosition = new Vector3(x, y, z); }
    [ScriptVisible("Replaces the local x.")]
    public static void SetLocalPositionX(Transform? transform, float v) { if (Live(transform)) { var p = transform!.localPosition; p.X = v; transform.localPosition = p; } }
    [ScriptVisible("Replaces the local y.")]
    public static void SetLocalPositionY(Transform? transform, float v) { if (Live(transform)) { var p = transform!.localPosition; p.Y = v; transform.localPosition = p; } }
    [ScriptVisible("Replaces the local z.")]
    public static void SetLocalPositionZ(Transform? transform, float v) { if (Live(transform)) { var p = transform!.localPosition; p.Z = v; transform.localPosition = p; } }
    [ScriptVisible("Local x (0 for nothing).")]
    public static float GetLocalPositionX(Transform? transform) => Live(transform) ? transform!.localPosition.X : 0;
    [ScriptVisible("Local y (0 for nothing).")]
    public static float GetLocalPositionY(Transform? transform) => Live(transform) ? transform!.localPosition.Y : 0;
    [ScriptVisible("Local z (0 for nothing).")]
    public static float GetLocalPositionZ(Transform? transform) => Live(transform) ? transform!.localPosition.Z : 0;

    [ScriptVisible("Local scale = (x, y, z).")]
    public static void SetLocalScale(Transform? transform, float x, float y, float z) { if (Live(transform)) transform!.localScale = new Vector3(x, y, z); }

    /// <summary>Local rotation = the quaternion (x, y, z, w); a zero quaternion is no rotation rather than a degenerate one.</summary>
    [ScriptVisible("Local rotation = the quaternion (x, y, z, w).")]
    public static void SetLocalRotation(Transform? transform, float x, float y, float z, float w)
    {
        if (!Live(transform)) return;
        var q = new Quaternion(x, y, z, w);
        transform!.localRotation = q.LengthSquared() > 1e-12f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    [ScriptVisible("Turns by the Euler angles (x, y, z) in degrees, relative to the current rotation.")]
    public static void SetRotate(Transform? transform, float x, float y, float z) { if (Live(transform)) transform!.Rotate(new Vector3(x, y, z)); }

    // A layout rectangle given as itself, as its object's transform or as any component of its object.
    private static RectTransform? RectOf(Component? c) => c switch
    {
        null => null,
        RectTransform r => r.IsDestroyed ? null : r,
        _ => c.IsDestroyed ? null : c.gameObject.GetComponent<RectTransform>(),
    };

    [ScriptVisible("UI anchored position = (x, y) (a layout rectangle or its object's transform).")]
    public static void SetAnchoredPosition(Component? rect, float x, float y) { if (RectOf(rect) is { } r) r.anchoredPosition = new Vector2(x, y); }
    [ScriptVisible("UI size delta = (x, y).")]
    public static void SetSizeDelta(Component? rect, float x, float y) { if (RectOf(rect) is { } r) r.sizeDelta = new Vector2(x, y); }
    [ScriptVisible("Replaces the size delta's x.")]
    public static void SetSizeDeltaX(Component? rect, float v) { if (RectOf(rect) is { } r) r.sizeDelta = new Vector2(v, r.sizeDelta.Y); }
    [ScriptVisible("Replaces the size delta's y.")]
    public static void SetSizeDeltaY(Component? rect, float v) { if (RectOf(rect) is { } r) r.sizeDelta = new Vector2(r.sizeDelta.X, v); }
    [ScriptVisible("The size delta's x (0 for nothing).")]
    public static float GetSizeDeltaX(Component? rect) => RectOf(rect)?.sizeDelta.X ?? 0;
    [ScriptVisible("The size delta's y (0 for nothing).")]
    public static float GetSizeDeltaY(Component? rect) => RectOf(rect)?.sizeDelta.Y ?? 0;

    /// <summary>The height (y extent) of a skinned renderer's world bounds; 0 for nothing.</summary>
    [ScriptVisible("The height of a skinned renderer's world bounds (0 for nothing).")]
    public static float GetRenderBoundsSize(SkinnedMeshRenderer? render) =>
        render != null && Component.Alive(render) ? render.bounds.size.Y : 0;

    // ---- hierarchy ------------------------------------------------------------------------------------------

    /// <summary>The object at path <paramref name="name"/> under root; failing that, the first object of that name depth first.</summary>
    [ScriptVisible("The transform at path name under root, else the first of that name found depth first; nothing when absent.")]
    public static Transform? FindTransform(Transform? root, string? name)
    {
        if (!Live(root) || string.IsNullOrEmpty(name)) return null;
        var direct = root!.gameObject.FindChild(name);
        if (direct != null) return direct.transform;
        return Search(root.gameObject, name);

        static Transform? Search(GameObject g, string n)
        {
            foreach (var c in g.children)
            {
                if (c.IsDestroyed) continue;
                if (c.name == n) return c.transform;
                var deeper = Search(c, n);
                if (deeper != null) return deeper;
            }
            return null;
        }
    }

    [ScriptVisible("The object at path subnode under go (an object or a transform), or nothing.")]
    public static GameObject? Child(GameObject? go, string? subnode) =>
        go == null || go.IsDestroyed || string.IsNullOrEmpty(subnode) ? null : go.FindChild(subnode);
    [ScriptVisible("The object at path subnode under go (an object or a transform), or nothing.")]
    public static GameObject? Child(Transform? go, string? subnode) => Live(go) ? Child(go!.gameObject, subnode) : null;

    [ScriptVisible("The object at path subnode under go's parent (go an object or a transform), or nothing.")]
    public static GameObject? Peer(GameObject? go, string? subnode) =>
        go == null || go.IsDestroyed || go.parent == null ? null : Child(go.parent, subnode);
    [ScriptVisible("The object at path subnode under go's parent (go an object or a transform), or nothing.")]
    public static GameObject? Peer(Transform? go, string? subnode) => Live(go) ? Peer(go!.gameObject, subnode) : null;

    /// <summary>One transform per name, looked up by path under parent; a name not found gives an empty entry.</summary>
    [ScriptVisible("One transform per name, by path under parent; an empty entry for a name not found.")]
    public static Transform?[] GetChildTransforms(Transform? parent, string[]? names)
    {
        if (names == null) return [];
        var found = new Transform?[names.Length];
        for (int i = 0; i < names.Length; i++)
            found[i] = Live(parent) && !string.IsNullOrEmpty(names[i]) ? parent!.gameObject.FindChild(names[i])?.transform : null;
        return found;
    }

    [ScriptVisible("One image per name, by path under parent; a name without one is an error.")]
    public static Image[] GetChildImages(Transform? parent, string[]? names) => ChildComponents<Image>(parent, names, "image");

    [ScriptVisible("One text per name, by path under parent; a name without one is an error.")]
    public static Text[] GetChildTexts(Transform? parent, string[]? names) => ChildComponents<Text>(parent, names, "text");

    [ScriptVisible("One object per name, by path under parent; a name not found is an error.")]
    public static GameObject[] GetChildGameObjects(Transform? parent, string[]? names)
    {
        if (names == null) return [];
        var found = new GameObject[names.Length];
        for (int i = 0; i < names.Length; i++) found[i] = ChildAt(parent, names[i], "object");
        return found;
    }

    private static T[] ChildComponents<T>(Transform? parent, string[]? names, string what) where T : Component
    {
        if (names == null) return [];
        var found = new T[names.Length];
        for (int i = 0; i < names.Length; i++)
            found[i] = ChildAt(parent, names[i], what).GetComponent<T>()
                       ?? throw new InvalidOperationException($"'{names[i]}' under '{parent!.gameObject.name}' has no {what}");
        return found;
    }

    private static GameObject ChildAt(Transform? parent, string? name, string what)
    {
        if (!Live(parent)) throw new ArgumentException($"no parent to find the {what} '{name}' under");
        return (string.IsNullOrEmpty(name) ? null : parent!.gameObject.FindChild(name))
               ?? throw new KeyNotFoundException($"no {what} '{name}' under '{parent!.gameObject.name}'");
    }

    /// <summary>Destroys every child of go, last child first.</summary>
    [ScriptVisible("Destroys every child of go (an object or a transform), last first.")]
    public static void ClearChild(GameObject? go)
    {
        if (go == null || go.IsDestroyed) return;
        var kids = go.children;
        for (int i = kids.Count - 1; i >= 0; i--) GameObject.Destroy(kids[i]);
    }
    [ScriptVisible("Destroys every child of go (an object or a transform), last first.")]
    public static void ClearChild(Transform? go) { if (Live(go)) ClearChild(go!.gameObject); }

    /// <summary>A new object from a template; a failure to build it is raised to the script with its message.</summary>
    [ScriptVisible("A new scene object from a template; a failure is a script error with its message.")]
    public static GameObject newObject(GameObjectTemplate template)
    {
        ArgumentNullException.ThrowIfNull(template);
        try { return template.Instantiate(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException($"newObject({template.name}): {e.Message}", e);
        }
    }

    /// <summary>Replaces every component of type T on the object with a fresh one (the old ones go at the end of the frame); nothing for no object.</summary>
    public static T? Add<T>(GameObject? go) where T : Component, new()
    {
        if (go == null || go.IsDestroyed) return null;
        foreach (var old in go.GetComponents<T>()) GameObject.Destroy(old);
        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? t) where T : Component, new() => Live(t) ? Add<T>(t!.gameObject) : null;

    /// <summary>The component of type T on the object at path subnode under go; nothing when either is missing.</summary>
    public static T? Get<T>(GameObject? go, string? subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    public static T? Get<T>(Transform? go, string? subnode) where T : class => Child(go, subnode)?.GetComponent<T>();

    // ---- physics rays: a miss answers the zero vector ---------------------------------------------------------

    [ScriptVisible("Where the ray from the camera through the mouse first hits something (zero on a miss or without a camera).")]
    public static Vector3 RaycastFromMouse(Camera? game_camera)
    {
        if (game_camera == null || !Component.Alive(game_camera)) return Vector3.Zero;
        var ray = game_camera.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray, out var hit) ? hit.point : Vector3.Zero;
    }

    [ScriptVisible("Where a ray first hits something (zero on a miss).")]
    public static Vector3 RaycastFromPos(Vector3 ori_pos, Vector3 direction) =>
        Physics.Raycast(ori_pos, direction, out var hit) ? hit.point : Vector3.Zero;

    [ScriptVisible("Where a ray of at most ray_distance first hits a collider on the layers of the mask layer (zero on a miss).")]
    public static Vector3 RaycastFromPos(Vector3 ori_pos, Vector3 direction, float ray_distance, int layer) =>
        Physics.Raycast(ori_pos, direction, out var hit, ray_distance, layer) ? hit.point : Vector3.Zero;

    [ScriptVisible("Every hit of a ray of at most ray_distance on the layers of the mask layer, unsorted.")]
    public static RaycastHit[] RaycastAll(Vector3 ori_pos, Vector3 direction, float ray_distance, int layer) =>
        Physics.RaycastAll(ori_pos, direction, ray_distance, layer);

    // ---- textures -------------------------------------------------------------------------------------------

    /// <summary>
    /// The pixels of an area of src (x, y from the bottom-left, in pixels) as a new point-filtered, clamped RGBA
    /// texture; the area is cut at src's right and top edges, and nothing is answered when less than a pixel is left.
    /// </summary>
    public static Texture2D? GetTextureArea(Texture2D? src, Rect area, bool alpha = true)
    {
        if (src == null || src.IsDestroyed) return null;
        if (!float.IsFinite(area.x) || !float.IsFinite(area.y) || !float.IsFinite(area.width) || !float.IsFinite(area.height)) return null;
        int x = (int)area.x, y = (int)area.y;
        if (x < 0 || y < 0) return null;
        int w = Math.Min((int)area.width, src.width - x), h = Math.Min((int)area.height, src.height - y);
        if (w < 1 || h < 1) return null;
        var px = new byte[w * h * 4];
        var from = src.Pixels;
        // Rows are stored top first; the area counts from the bottom.
        int top = src.height - (y + h);
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(from, ((top + row) * src.width + x) * 4, px, row * w * 4, w * 4);
        var cut = new Texture2D(w, h, px);
        var result = new Texture2D(w, h) { name = src.name, filterMode = FilterMode.Point, wrapMode = TextureWrapMode.Clamp };
        // Through PNG and back, so the copy holds exactly what a picture file of it would.
        if (!result.LoadImage(cut.EncodePNG())) return null;
        return result;
    }

    [ScriptVisible("The pixels of area {x, y, width, height} of src (from the bottom-left) as a new texture, cut at src's edges; nothing when under a pixel.")]
    public static Texture2D? GetTextureArea(Texture2D? src, LuaTable? area, bool alpha = true)
    {
        if (area == null) return null;
        float F(string key, int index) => Convert.ToSingle(area[key] ?? area[index] ?? 0, System.Globalization.CultureInfo.InvariantCulture);
        return GetTextureArea(src, new Rect(F("x", 1), F("y", 2), F("width", 3), F("height", 4)), alpha);
    }

    [ScriptVisible("A sprite covering the whole texture, pivot at (0, 0).")]
    public static Sprite? TextureToSprite(Texture2D? tex) =>
        tex == null ? null : new Sprite { name = tex.name, texture = tex, rect = new Rect(0, 0, tex.width, tex.height), pivotX = 0, pivotY = 0 };

    /// <summary>
    /// A path a script gave for a file it reads or writes, as a full path: a relative one is taken in the data folder.
    /// Null when it lies outside both the data folder and the package folder.
    /// </summary>
    internal static string? ScriptFilePath(string? fileName)
    {
        if (string.IsNullOrEmpty(fileName) || fileName.IndexOf('\0') >= 0) return null;
        string full;
        try { full = Path.GetFullPath(Path.IsPathRooted(fileName) ? fileName : DataPath + fileName); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (SafePath.IsInside(DataPath, full)) return full;
        string package = AppContentPath;
        if (!package.Contains("://", StringComparison.Ordinal) && SafePath.IsInside(package, full)) return full;
        return null;
    }

    /// <summary>
    /// Loads a picture file into a texture through the engine's web request and hands it to <paramref name="func"/>
    /// (with nothing when the file is missing, refused or not a picture). Only files in the data and package folders are read.
    /// </summary>
    [ScriptVisible("Loads a picture file of the data or package folder; func gets the texture, or nothing (at once for a missing file).")]
    public static void LoadRawTexture(string? fileName, LuaFunction? func)
    {
        void Answer(Texture2D? tex)
        {
            if (func is not { IsDisposed: false }) return;
            if (tex == null) func.Call(); else func.Call(tex);
        }
        string? path = ScriptFilePath(fileName);
        if (path == null)
        {
            if (!string.IsNullOrEmpty(fileName)) Tessel.Engine.Log.Warning("LoadRawTexture refused, outside the data and package folders: " + fileName);
            Answer(null);
            return;
        }
        if (!File.Exists(path)) { Answer(null); return; }
        RoutineHost.Start(LoadRaw(path, Answer));
    }

    private static IEnumerator LoadRaw(string path, Action<Texture2D?> answer)
    {
        using var request = WebRequest.Get("file:///" + path).SendWebRequest();
        yield return request;
        var bytes = request.isNetworkError || request.isHttpError ? null : request.data;
        var tex = bytes == null ? null : Texture2D.Decode(bytes);
        if (tex != null) tex.name = Path.GetFileNameWithoutExtension(path);
        answer(tex);
    }

    /// <summary>
    /// Renders the camera once (full screen rectangle, which it keeps) into a width x height image and writes it as a
    /// PNG of RGB pixels to save_path, replacing the file in one step. Only paths in the data and package folders are
    /// written. False when refused or when nothing could be drawn (no window).
    /// </summary>
    [ScriptVisible("Renders camera into a width x height PNG at save_path (in the data or package folder); false when refused or nothing was drawn.")]
    public static bool MakeCameraImage(Camera? camera, int width, int height, string? save_path)
    {
        if (camera == null || !Component.Alive(camera)) return false;
        string? path = ScriptFilePath(save_path);
        if (path == null)
        {
            Tessel.Engine.Log.Warning("MakeCameraImage refused, outside the data and package folders: " + save_path);
            return false;
        }
        if (width < 1 || height < 1 || width > 16384 || height > 16384)
        {
            Tessel.Engine.Log.Warning($"MakeCameraImage: {width}x{height} is not a picture size");
            return false;
        }
        camera.rect = new Rect(0, 0, 1, 1);
        var rt = new RenderTexture(width, height, 24) { name = "camera image" };
        var before = camera.targetTexture;
        Texture2D? shot;
        try
        {
            camera.targetTexture = rt;
            camera.Render();
            shot = rt.ReadPixels();
        }
        finally
        {
            camera.targetTexture = before;
            rt.Release();
        }
        if (shot == null) return false;
        // A 24-bit picture: the camera image has no use for the alpha its target keeps.
        AtomicFile.WriteAllBytes(path, shot.EncodePNG(alpha: false));
        return true;
    }

    [ScriptVisible("Merges the meshes under obj that never move into one mesh per material (fewer draws).")]
    public static void StaticBatchingUtilityCombine(GameObject? obj) => StaticBatchingUtility.Combine(obj);

    [ScriptVisible("The array of 3-D vectors, unchanged (a conversion hook for the script bridge).")]
    public static Vector3[]? ToVector3Array(Vector3[]? value) => value;

    [ScriptVisible("The array of 2-D vectors, unchanged (a conversion hook for the script bridge).")]
    public static Vector2[]? ToVector2Array(Vector2[]? value) => value;
}
