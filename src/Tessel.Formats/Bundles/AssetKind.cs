using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Formats;

/// <summary>
/// The kinds of asset a bundle entry can hold, by the type name stored in the bundle index, and how each is
/// written and read. The engine turns what is read here into its asset objects (<c>AssetTypes</c>).
/// </summary>
public static class AssetKind
{
    public const string Texture = "Texture2D";
    public const string Sprite = "Sprite";
    public const string Font = "Font";
    public const string Audio = "AudioClip";
    public const string Shader = "Shader";
    public const string Material = "Material";
    public const string Text = BundleFile.TextAsset;
    public const string Template = "GameObject";
    public const string RenderTexture = "RenderTexture";
    public const string Manifest = "AssetBundleManifest";
    public const string Mesh = "Mesh";
    public const string Model = "Model";

    /// <summary>The asset name under which the manifest bundle keeps the dependency lists.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    // ---- textures: 16-byte header, then RGBA8 rows top to bottom (deflated when the header says so) ----
    //   "TXR1" | u32 width | u32 height | u8 filter (0 point, 1 bilinear) | u8 wrap (0 clamp, 1 repeat) | u8 mipmaps | u8 deflated

    internal static readonly byte[] TextureMagic = "TXR1"u8.ToArray();

    public static byte[] EncodeTexture(int width, int height, ReadOnlySpan<byte> rgba, bool bilinear = true, bool repeat = false, bool deflate = false)
    {
        if (width <= 0 || height <= 0 || rgba.Length != (long)width * height * 4) throw new ArgumentException("pixels do not match the size");
        var ms = new MemoryStream();
        var head = new byte[16];
        TextureMagic.CopyTo(head, 0);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(4), (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(8), (uint)height);
        head[12] = (byte)(bilinear ? 1 : 0);
        head[13] = (byte)(repeat ? 1 : 0);
        head[14] = 0;
        head[15] = (byte)(deflate ? 1 : 0);
        ms.Write(head);
        if (deflate)
        {
            using var z = new DeflateStream(ms, CompressionLevel.Optimal, leaveOpen: true);
            z.Write(rgba);
        }
        else ms.Write(rgba);
        return ms.ToArray();
    }

    /// <summary>The pixels of a stored texture, checked against its header: RGBA8 rows from the top.</summary>
    public static byte[] DecodeTexturePixels(string name, byte[] data, out int width, out int height)
    {

        if (data.Length < 16 || !data.AsSpan(0, 4).SequenceEqual(TextureMagic)) throw new BundleFormatException($"texture '{name}': not a stored texture");
        uint w = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4)), h = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(8));
        if (w == 0 || h == 0 || w > 16384 || h > 16384) throw new BundleFormatException($"texture '{name}': size {w}x{h} out of range");
        int size = checked((int)(w * h * 4));
        byte[] pixels;
        if (data[15] == 0)
        {
            if (data.Length - 16 != size) throw new BundleFormatException($"texture '{name}': {data.Length - 16} pixel bytes for {w}x{h}");
            pixels = data.AsSpan(16).ToArray();
        }
        else
        {
            pixels = new byte[size];
            using var z = new DeflateStream(new MemoryStream(data, 16, data.Length - 16), CompressionMode.Decompress);
            try { z.ReadExactly(pixels); }
            catch (Exception e) when (e is EndOfStreamException or InvalidDataException) { throw new BundleFormatException($"texture '{name}': pixels damaged ({e.Message})"); }
            if (z.ReadByte() != -1) throw new BundleFormatException($"texture '{name}': more pixels than its size");
        }
        width = (int)w;
        height = (int)h;
        return pixels;
    }

    // ---- fonts: u16 default pixel size, then the TrueType face ----

    public static byte[] EncodeFont(byte[] face, int pixelSize)
    {
        var b = new byte[2 + face.Length];
        BinaryPrimitives.WriteUInt16BigEndian(b, (ushort)Math.Clamp(pixelSize, 1, 1024));
        face.CopyTo(b, 2);
        return b;
    }

    // ---- JSON kinds: sprites, shaders, materials, render textures, templates, the manifest ----

    public static byte[] Json(JsonNode node) => Encoding.UTF8.GetBytes(node.ToJsonString());

    internal static JsonObject ParseObject(string name, byte[] data)
    {
        try
        {
            return JsonNode.Parse(data) as JsonObject ?? throw new BundleFormatException($"asset '{name}' is not a JSON object");
        }
        catch (JsonException e) { throw new BundleFormatException($"asset '{name}': {e.Message}"); }
    }

    /// <summary>A reference to an asset, in this bundle (bundle empty) or in another one (its real asset path).</summary>
    public static JsonObject Ref(string asset, string? bundle = null)
    {
        var o = new JsonObject { ["asset"] = asset };
        if (!string.IsNullOrEmpty(bundle)) o["bundle"] = bundle;
        return new JsonObject { ["$ref"] = o };
    }

    internal static bool TryReadRef(JsonNode? node, out string? bundle, out string asset)
    {
        bundle = null; asset = "";
        if (node is not JsonObject o || o["$ref"] is not JsonObject r) return false;
        asset = (string?)r["asset"] ?? "";
        bundle = (string?)r["bundle"];
        return true;
    }
}

/// <summary>Every bundle's full (transitive) dependency list, by real asset path.</summary>
public sealed class AssetBundleManifest
{
    private readonly Dictionary<string, string[]> _deps;

    public AssetBundleManifest(Dictionary<string, string[]> deps) => _deps = new(deps, StringComparer.Ordinal);

    public string[] GetAllAssetBundles() => _deps.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray();

    /// <summary>The full dependency list; empty for a bundle the manifest does not know.</summary>
    public string[] GetAllDependencies(string bundle) => _deps.TryGetValue(bundle, out var d) ? (string[])d.Clone() : [];

    public bool Knows(string bundle) => _deps.ContainsKey(bundle);

    /// <summary>
    /// The manifest of a set of bundles given their direct dependencies: each list is closed over the graph and
    /// put in load order (a dependency before whatever needs it). A cycle is refused.
    /// </summary>
    public static AssetBundleManifest FromDirect(IReadOnlyDictionary<string, IReadOnlyList<string>> direct)
    {
        var all = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var b in direct.Keys)
        {
            var order = new List<string>();
            var done = new HashSet<string>(StringComparer.Ordinal);
            var onPath = new HashSet<string>(StringComparer.Ordinal) { b };
            void Visit(string n)
            {
                foreach (var d in direct.TryGetValue(n, out var ds) ? ds : [])
                {
                    if (!onPath.Add(d)) throw new InvalidOperationException($"bundles depend on each other in a cycle through {d}");
                    if (done.Add(d)) { Visit(d); order.Add(d); }
                    onPath.Remove(d);
                }
            }
            Visit(b);
            all[b] = order.ToArray();
        }
        return new AssetBundleManifest(all);
    }

    public byte[] Encode()
    {
        var o = new JsonObject();
        foreach (var k in GetAllAssetBundles()) o[k] = new JsonArray(_deps[k].Select(d => (JsonNode)d).ToArray());
        return AssetKind.Json(new JsonObject { ["bundles"] = o });
    }

    public static AssetBundleManifest Decode(string name, byte[] data)
    {
        var root = AssetKind.ParseObject(name, data);
        var deps = new Dictionary<string, string[]>(StringComparer.Ordinal);
        if (root["bundles"] is not JsonObject bundles) throw new BundleFormatException($"manifest '{name}' has no bundle list");
        foreach (var (k, v) in bundles)
            deps[k] = v is JsonArray a ? a.Select(x => (string?)x ?? "").Where(x => x.Length > 0).ToArray() : [];
        return new AssetBundleManifest(deps);
    }
}
