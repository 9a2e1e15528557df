using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Tools.Content;

/// <summary>
/// Writes the asset bundles of the source folder's "art/" folder into the bundle pack, and the manifest bundle
/// with every bundle's full dependency list. Each sub-folder of "art/" is one bundle, named "rdata/&lt;folder&gt;.kxrd":
/// <list type="bullet">
/// <item>"*.png", "*.jpg": textures, stored decoded (RGBA8) so loading them costs a copy, not a decode;</item>
/// <item>"*.sprites.json": sprites cut from those textures ({"name": {"texture": "...", "rect": [x, y, w, h], "pivot": [x, y], "border": [l, b, r, t]}});</item>
/// <item>"*.prefab.json": scene-object templates (their shape checked: see docs/ui-templates.md); "*.mat.json": materials; "*.shader.json": shaders ({"vertex", "fragment"});</item>
/// <item>"*.rt.json": render textures; "*.ttf", "*.otf": fonts;</item>
/// <item>"*.wav", "*.ogg", "*.mp3": audio clips, checked and stored with their format; clips longer than ten seconds
/// (music) stay compressed in memory when loaded, shorter ones (effects) are decoded once;</item>
/// <item>"*.glb", "*.gltf": models (meshes, skeletons, animations; a .gltf must embed its buffers); "*.obj": meshes;</item>
/// <item>anything else: a text asset.</item>
/// </list>
/// References to another bundle's assets ({"$ref": {"bundle": "rdata/x.kxrd", "asset": "..."}}) make that bundle a
/// dependency. Asset names are file names without the kind's extension. Output depends only on the input bytes.
/// </summary>
public sealed class BundleStep : IContentStep
{
    public string Name => "bundles";

    public const string ArtFolder = "art";

    /// <summary>
    /// Bundles made earlier in this process, by folder: a folder whose files (names, sizes, times) are unchanged is
    /// not made again. `tessel run` keeps one across the rebuilds of a session; a plain build has none.
    /// </summary>
    public BundleCache? Cache { get; init; }

    public sealed class BundleCache
    {
        internal readonly Dictionary<string, (string Stamp, byte[] Bytes, IReadOnlyList<string> Deps)> Made = new(StringComparer.Ordinal);
        /// <summary>Bundles made (not taken from the cache) by the last build, by name.</summary>
        public IReadOnlyList<string> LastMade { get; internal set; } = [];
    }

    public void Run(ContentStepContext context)
    {
        string art = Path.Combine(context.SourceRoot, ArtFolder);
        if (!Directory.Exists(art)) return;
        string prefix = context.Settings.Key("OrrinBundle").TrimEnd('/') + "/";
        string manifestName = context.Settings.Key("StreamingAssets") is { Length: > 0 } m ? m : "package";
        var direct = new SortedDictionary<string, IReadOnlyList<string>>(StringComparer.Ordinal);
        var bundles = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var made = new List<string>();

        foreach (var dir in Directory.GetDirectories(art).OrderBy(d => d, StringComparer.Ordinal))
        {
            string folder = Path.GetFileName(dir);
            if (folder != folder.ToLowerInvariant() || folder.Contains("..") || folder.Contains(' '))
            {
                context.Warn($"art/{folder}: bundle folders are lower case without spaces; skipped");
                continue;
            }
            string bundleName = "rdata/" + folder + ".kxrd";
            var files = Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).ToArray();
            string stamp = Stamp(files);
            if (Cache != null && Cache.Made.TryGetValue(dir, out var known) && known.Stamp == stamp)
            {
                direct[bundleName] = known.Deps;
                bundles[bundleName] = known.Bytes;
                continue;
            }
            var deps = new SortedSet<string>(StringComparer.Ordinal);
            var w = new BundleWriter();
            // Scripts and references find an asset by its name alone, so a second asset of that name (a template and a
            // material both called "pond") would silently take the first one's place.
            var owners = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var file in files)
            {
                string fileName = Path.GetFileName(file);
                AddAsset((name, data, kind) =>
                {
                    if (owners.TryGetValue(name, out var other))
                        throw new ContentException($"art/{folder}: {other} and {fileName} both make an asset named \"{name}\" (assets are named after their files without the kind's extension): rename one");
                    owners[name] = fileName;
                    w.Add(name, data, kind);
                }, file, bundleName, deps);
            }
            foreach (var d in deps) w.AddDependency(d);
            direct[bundleName] = deps.ToList();
            bundles[bundleName] = w.ToArray();
            made.Add(bundleName);
            if (Cache != null) Cache.Made[dir] = (stamp, bundles[bundleName], direct[bundleName]);
        }
        if (Cache != null) Cache.LastMade = made;
        foreach (var (bundle, deps) in direct)
            foreach (var d in deps)
                if (!direct.ContainsKey(d)) throw new ContentException($"{bundle} refers to {d}, which is not built");

        AssetBundleManifest manifest;
        try { manifest = AssetBundleManifest.FromDirect(direct.ToDictionary(kv => kv.Key, kv => kv.Value)); }
        catch (InvalidOperationException e) { throw new ContentException(e.Message); }
        foreach (var (bundle, bytes) in bundles) context.AddBundle("orrinbundle", prefix, bundle, bytes);
        var mw = new BundleWriter().Add(AssetKind.ManifestAssetName, manifest.Encode(), AssetKind.Manifest);
        context.AddFile("orrinbundle", prefix + manifestName, mw.ToArray());
    }

    private static string Stamp(string[] files)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var f in files)
        {
            var info = new FileInfo(f);
            sb.Append(info.Name).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        }
        return sb.ToString();
    }

    private static readonly (string Suffix, string Kind)[] JsonKinds =
    [
        (".sprites.json", AssetKind.Sprite), (".prefab.json", AssetKind.Template), (".mat.json", AssetKind.Material),
        (".shader.json", AssetKind.Shader), (".rt.json", AssetKind.RenderTexture),
    ];

    private static void AddAsset(Action<string, byte[], string> add, string file, string bundleName, SortedSet<string> deps)
    {
        string fileName = Path.GetFileName(file);
        string lower = fileName.ToLowerInvariant();
        byte[] bytes = File.ReadAllBytes(file);
        foreach (var (suffix, kind) in JsonKinds)
        {
            if (!lower.EndsWith(suffix, StringComparison.Ordinal)) continue;
            string stem = fileName[..^suffix.Length];
            JsonNode? node;
            try { node = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
            catch (JsonException e) { throw new ContentException($"art: {fileName}: {e.Message}"); }
            if (node is not JsonObject obj) throw new ContentException($"art: {fileName}: not a JSON object");
            CollectRefs(obj, bundleName, deps);
            if (kind == AssetKind.Template)
            {
                // A screen whose object references point nowhere would build and then lack them in the game: stop here.
                // (Whether each component has each value is checked where the component types are: the engine.)
                var errors = TemplateShape.Check(stem, obj);
                if (errors.Count > 0) throw new ContentException($"art: {fileName}: {string.Join("; ", errors)}");
            }
            if (kind == AssetKind.Sprite)
            {
                // One file holds many sprites of an atlas.
                foreach (var (name, def) in obj)
                    if (def is JsonObject d) add(name, AssetKind.Json(d.DeepClone()), AssetKind.Sprite);
            }
            else add(stem, AssetKind.Json(obj), kind);
            return;
        }
        string ext = Path.GetExtension(lower), baseName = Path.GetFileNameWithoutExtension(fileName);
        switch (ext)
        {
            case ".png" or ".jpg" or ".jpeg":
                var pixels = PictureDecoder.TryDecodeRgba(bytes, out int width, out int height)
                    ?? throw new ContentException($"art: {fileName} is not a picture that can be read");
                add(baseName, AssetKind.EncodeTexture(width, height, pixels, deflate: true), AssetKind.Texture);
                break;
            case ".ttf" or ".otf":
                add(baseName, AssetKind.EncodeFont(bytes, 24), AssetKind.Font);
                break;
            case ".wav" or ".ogg" or ".mp3":
                try { add(baseName, AudioKinds.Encode(fileName, bytes), AssetKind.Audio); }
                catch (BundleFormatException e) { throw new ContentException($"art: {e.Message}"); }
                break;
            case ".glb" or ".gltf":
                try { add(baseName, MeshKinds.EncodeModel(fileName, bytes), AssetKind.Model); }
                catch (BundleFormatException e) { throw new ContentException($"art: {e.Message}"); }
                break;
            case ".obj":
                try { add(baseName, MeshKinds.EncodeMesh(MeshKinds.ReadObj(fileName, System.Text.Encoding.UTF8.GetString(bytes))), AssetKind.Mesh); }
                catch (BundleFormatException e) { throw new ContentException($"art: {e.Message}"); }
                break;
            case ".md" or ".py":
                break;
            default:
                add(fileName, bytes, AssetKind.Text);
                break;
        }
    }

    private static void CollectRefs(JsonNode? node, string self, SortedSet<string> deps)
    {
        switch (node)
        {
            case JsonObject o:
                if (o["$ref"] is JsonObject r && (string?)r["bundle"] is { Length: > 0 } b && b != self) deps.Add(b);
                foreach (var (_, v) in o) CollectRefs(v, self, deps);
                break;
            case JsonArray a:
                foreach (var v in a) CollectRefs(v, self, deps);
                break;
        }
    }
}
