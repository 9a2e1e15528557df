using System.Collections.Concurrent;
using System.Reflection;
using System.Text;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Assets;

/// <summary>
/// An opened bundle: loads named assets of a kind out of a <see cref="BundleFile"/>. Opening reads the index only;
/// each load reads and decodes one entry. Assets loaded from a bundle are remembered so that an unload with its
/// objects can destroy them (textures free their GPU copy).
/// </summary>
public sealed class AssetBundle
{
    private static readonly ConcurrentDictionary<string, AssetBundle> s_open = new(StringComparer.Ordinal);

    private BundleFile? _file;
    private readonly List<Loaded> _loaded = new();
    // While a reload decodes the new content, references inside the bundle answer the objects already given out.
    private bool _reloading;

    private readonly record struct Loaded(string Name, string Kind, object Obj);

    /// <summary>The bundle's real asset path ("rdata/ui/login.kxrd"), or the file it came from.</summary>
    public string name { get; }
    public bool IsUnloaded => _file == null;
    /// <summary>The dependencies written into the bundle itself (the manifest holds the full lists).</summary>
    public IReadOnlyList<string> Dependencies => _file?.Dependencies ?? [];

    private AssetBundle(string name, BundleFile file)
    {
        this.name = name;
        _file = file;
        s_open[name] = this;
    }

    /// <summary>Opens a bundle file; null with <paramref name="error"/> when it is missing or not a valid bundle.</summary>
    public static AssetBundle? LoadFromFile(string path, string? bundleName, out string? error)
    {
        try
        {
            error = null;
            return new AssetBundle(bundleName ?? path, BundleFile.Open(path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BundleFormatException or ArgumentException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>Opens a bundle held in memory. The bytes are read, never changed, so the caller may still write them to disk.</summary>
    public static AssetBundle? LoadFromMemory(byte[] data, string bundleName, out string? error)
    {
        try
        {
            error = null;
            return new AssetBundle(bundleName, BundleFile.Load(data, bundleName));
        }
        catch (BundleFormatException e)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>An open bundle by its name (what references across bundles resolve against).</summary>
    public static AssetBundle? FindOpen(string bundleName) => s_open.TryGetValue(bundleName, out var b) && !b.IsUnloaded ? b : null;

    public bool Contains(string assetName) => _file?.Contains(assetName) == true;

    public string[] GetAllAssetNames() => _file?.Entries.Select(e => e.Name).ToArray() ?? [];

    /// <summary>
    /// Loads one asset. <paramref name="type"/> null or object accepts any kind; otherwise the stored kind must
    /// match. Throws <see cref="BundleFormatException"/> for damaged data and <see cref="InvalidOperationException"/>
    /// on an unloaded bundle; answers null for a name it does not hold.
    /// </summary>
    public object? LoadAsset(string assetName, Type? type = null)
    {
        var file = _file ?? throw new InvalidOperationException($"bundle {name} is unloaded");
        var e = file.Find(assetName);
        if (e == null) return null;
        string? want = AssetTypes.ForType(type);
        if (want != null && !string.Equals(want, e.Type, StringComparison.Ordinal)) return null;
        if (_reloading && Given(e.Name, e.Type) is { } given) return given;
        var bytes = file.Read(e);
        object result = Decode(e.Name, e.Type, bytes);
        lock (_loaded) _loaded.Add(new Loaded(e.Name, e.Type, result));
        return result;
    }

    private object? Given(string assetName, string kind)
    {
        lock (_loaded)
            foreach (var l in _loaded)
                if (l.Name == assetName && l.Kind == kind) return l.Obj;
        return null;
    }

    /// <summary>What a reload did to the objects loaded from the bundle before it.</summary>
    public readonly record struct ReloadResult(int Refreshed, int Kept, int Gone);

    /// <summary>
    /// Takes the content of a new file of the same bundle (a development rebuild): the objects already loaded from it
    /// take their new content in place, so what holds them (a shown image, a sprite, a template made again) shows the
    /// new one. Pictures, sprites, text assets and templates are refreshed; other kinds keep what they had (Kept); an
    /// asset the new file no longer holds, or holds as another kind, keeps its old content (Gone).
    /// </summary>
    public ReloadResult Reload(BundleFile file)
    {
        var old = _file ?? throw new InvalidOperationException($"bundle {name} is unloaded");
        _file = file;
        old.Dispose();
        List<Loaded> loaded;
        lock (_loaded) loaded = _loaded.ToList();
        int refreshed = 0, kept = 0, gone = 0;
        _reloading = true;
        try
        {
            // Pictures first: sprites and materials of the bundle refer to them.
            foreach (var l in loaded.OrderBy(l => l.Kind == AssetKind.Texture ? 0 : 1))
            {
                var e = file.Find(l.Name);
                if (e == null || e.Type != l.Kind) { gone++; continue; }
                object fresh;
                try { fresh = Decode(e.Name, e.Type, file.Read(e)); }
                catch (BundleFormatException ex)
                {
                    Log.Warning($"bundle {name}: {l.Name} not reloaded: {ex.Message}");
                    gone++;
                    continue;
                }
                switch (l.Obj, fresh)
                {
                    case (Texture2D t, Texture2D f): t.CopyFrom(f); refreshed++; break;
                    case (Sprite s, Sprite f): s.CopyFrom(f); refreshed++; break;
                    case (TextAsset t, TextAsset f): t.bytes = f.bytes; refreshed++; break;
                    case (GameObjectTemplate t, GameObjectTemplate f): t.CopyFrom(f); refreshed++; break;
                    default: kept++; break;
                }
            }
        }
        finally { _reloading = false; }
        return new ReloadResult(refreshed, kept, gone);
    }

    public T? LoadAsset<T>(string assetName) where T : class => LoadAsset(assetName, typeof(T)) as T;

    private object Decode(string assetName, string kind, byte[] bytes)
    {
        switch (kind)
        {
            case AssetKind.Texture: return AssetTypes.DecodeTexture(assetName, bytes);
            case AssetKind.Font:
                if (bytes.Length < 3) throw new BundleFormatException($"font '{assetName}' is empty");
                return new Font(assetName, bytes[2..]);
            case AssetKind.Audio: return AudioClip.Decode(assetName, bytes);
            case AssetKind.Text: return new TextAsset(assetName, bytes);
            case AssetKind.Manifest: return AssetBundleManifest.Decode(assetName, bytes);
            case AssetKind.Mesh: return AssetTypes.DecodeMesh(assetName, bytes);
            case AssetKind.Model: return AssetTypes.DecodeModel(assetName, bytes);
        }
        var o = AssetKind.ParseObject(assetName, bytes);
        switch (kind)
        {
            case AssetKind.Sprite:
            {
                var tex = ResolveRef(o["texture"], typeof(Texture2D)) as Texture2D
                          ?? throw new BundleFormatException($"sprite '{assetName}': its texture is not available");
                var r = Floats(o["rect"], 4) ?? [0, 0, tex.width, tex.height];
                if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > tex.width || r[1] + r[3] > tex.height)
                    throw new BundleFormatException($"sprite '{assetName}': rectangle outside its texture");
                var pivot = Floats(o["pivot"], 2) ?? [0.5f, 0.5f];
                return new Sprite { name = assetName, texture = tex, rect = new Rect(r[0], r[1], r[2], r[3]), pivotX = pivot[0], pivotY = pivot[1], border = Floats(o["border"], 4) ?? [0, 0, 0, 0] };
            }
            case AssetKind.Shader:
                return DecodeShader(assetName, o);
            case AssetKind.Material:
            {
                var m = new Material(ResolveRef(o["shader"], typeof(Shader)) as Shader ?? (o["shader"] is JsonValue sn ? Shader.Find(sn.ToString()) : null), assetName);
                if (o["floats"] is JsonObject fl) foreach (var (k, v) in fl) m.SetFloat(k, v?.GetValue<float>() ?? 0);
                if (o["colors"] is JsonObject cl) foreach (var (k, v) in cl) if (Floats(v, 4) is { } c) m.SetColor(k, new Color(c[0], c[1], c[2], c[3]));
                if (o["vectors"] is JsonObject vl) foreach (var (k, v) in vl) if (Floats(v, 4) is { } c) m.SetVector(k, new System.Numerics.Vector4(c[0], c[1], c[2], c[3]));
                if (o["textures"] is JsonObject tx) foreach (var (k, v) in tx) m.SetTexture(k, ResolveRef(v, typeof(Texture2D)) as Texture2D);
                if (o["renderQueue"] is JsonValue rq && rq.TryGetValue(out int queue)) m.renderQueue = queue;
                return m;
            }
            case AssetKind.RenderTexture:
                return new RenderTexture(assetName, (int?)o["width"] ?? 256, (int?)o["height"] ?? 256, (int?)o["depth"] ?? 0);
            case AssetKind.Template:
                return new GameObjectTemplate(assetName, o, this);
            default:
                return new TextAsset(assetName, bytes);
        }
    }

    /// <summary>A shader: {"vertex", "fragment"} for one pass, or {"passes": [{"name", "vertex", "fragment", "blend", "cull", "depthWrite"}]}.</summary>
    private static Shader DecodeShader(string assetName, JsonObject o)
    {
        static ShaderPass Pass(string asset, JsonObject p) => new()
        {
            name = (string?)p["name"] ?? "",
            vertex = (string?)p["vertex"] ?? "",
            fragment = (string?)p["fragment"] ?? "",
            blend = Enum.TryParse<BlendMode>((string?)p["blend"] ?? "Opaque", true, out var b) ? b : throw new BundleFormatException($"shader '{asset}': unknown blend {(string?)p["blend"]}"),
            cull = Enum.TryParse<CullMode>((string?)p["cull"] ?? "Back", true, out var c) ? c : throw new BundleFormatException($"shader '{asset}': unknown cull {(string?)p["cull"]}"),
            depthWrite = p["depthWrite"] is JsonValue dw && dw.TryGetValue(out bool w) ? w : true,
        };
        var passes = o["passes"] is JsonArray list ? list.OfType<JsonObject>().Select(p => Pass(assetName, p)).ToArray() : [Pass(assetName, o)];
        int queue = o["renderQueue"] is JsonValue rq && rq.TryGetValue(out int q) ? q : passes.Any(p => p.blend != BlendMode.Opaque) ? 3000 : 2000;
        return new Shader { name = (string?)o["name"] ?? assetName, passes = passes, renderQueue = queue };
    }

    internal static float[]? Floats(JsonNode? node, int count)
    {
        if (node is not JsonArray a || a.Count != count) return null;
        var f = new float[count];
        for (int i = 0; i < count; i++) f[i] = a[i]?.GetValue<float>() ?? 0;
        return f;
    }

    /// <summary>A "$ref" value: an asset of this bundle, or of another open bundle; null when that bundle is not open.</summary>
    internal object? ResolveRef(JsonNode? node, Type type)
    {
        if (!AssetKind.TryReadRef(node, out var bundle, out var asset)) return null;
        var source = string.IsNullOrEmpty(bundle) || bundle == name ? this : FindOpen(bundle);
        return source?.LoadAsset(asset, type);
    }

    /// <summary>Closes the bundle; with <paramref name="unloadAllLoadedObjects"/> also destroys what was loaded from it.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        var f = _file;
        _file = null;
        f?.Dispose();
        s_open.TryRemove(new KeyValuePair<string, AssetBundle>(name, this));
        List<object> loaded;
        lock (_loaded) { loaded = _loaded.Select(l => l.Obj).ToList(); _loaded.Clear(); }
        if (!unloadAllLoadedObjects) return;
        foreach (var o in loaded)
        {
            if (o is Texture2D t) t.Destroy();
            else if (o is Sprite s) s.Destroy();
        }
    }

    public override string ToString() => $"AssetBundle({name})";
}
