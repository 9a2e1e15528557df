using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Assets;

/// <summary>
/// The kinds of asset a bundle entry can hold, by the type name stored in the bundle index, and how each is
/// written and read. Everything here is CPU-side: textures keep their pixels until the window host uploads them
/// the first time they are drawn, so loading works without a display.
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

    /// <summary>The asset name under which the manifest bundle keeps the dependency lists.</summary>
    public const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>The stored kind a request for <paramref name="type"/> accepts (null: any kind).</summary>
    public static string? ForType(Type? type) => type switch
    {
        null => null,
        _ when type == typeof(object) => null,
        _ when type == typeof(Texture2D) || type == typeof(ITexture) => Texture,
        _ when type == typeof(Sprite) => Sprite,
        _ when type == typeof(Tessel.Engine.Font) => Font,
        _ when type == typeof(AudioClip) => Audio,
        _ when type == typeof(Shader) => Shader,
        _ when type == typeof(Material) => Material,
        _ when type == typeof(TextAsset) => Text,
        _ when type == typeof(GameObjectTemplate) || type == typeof(GameObject) => Template,
        _ when type == typeof(RenderTexture) => RenderTexture,
        _ when type == typeof(AssetBundleManifest) => Manifest,
        _ => type.Name,
    };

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

    public static Texture2D DecodeTexture(string name, byte[] data)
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
        return new Texture2D((int)w, (int)h, pixels) { name = name };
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

/// <summary>A rectangle of a texture (often one picture of an atlas), with its pivot and nine-slice border.</summary>
public sealed class Sprite : ITexture
{
    public required string name { get; init; }
    public required Texture2D texture { get; init; }
    public Rect rect { get; init; }
    public float pivotX { get; init; } = 0.5f;
    public float pivotY { get; init; } = 0.5f;
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public float[] border { get; init; } = [0, 0, 0, 0];
    public int width => (int)rect.width;
    public int height => (int)rect.height;

    private Texture2D? _cut;

    /// <summary>
    /// The sprite's own pixels as a texture the GUI can stretch: the atlas itself when the sprite covers all of it,
    /// else a copy of its rectangle made once.
    /// </summary>
    public Texture2D Cut()
    {
        if (_cut != null && !_cut.IsDestroyed) return _cut;
        int x = (int)rect.x, y = (int)rect.y, w = width, h = height;
        if (x == 0 && y == 0 && w == texture.width && h == texture.height) return _cut = texture;
        var px = new byte[w * h * 4];
        var src = texture.Pixels;
        for (int row = 0; row < h; row++)
            Buffer.BlockCopy(src, ((y + row) * texture.width + x) * 4, px, row * w * 4, w * 4);
        return _cut = new Texture2D(w, h, px) { name = name };
    }

    internal void Destroy()
    {
        if (_cut != null && !ReferenceEquals(_cut, texture)) _cut.Destroy();
        _cut = null;
    }

    public override string ToString() => $"Sprite({name} {rect.width}x{rect.height} of {texture.name})";
}

/// <summary>Sound data as shipped (WAV or OGG); WAV headers are read for the format.</summary>
public sealed class AudioClip
{
    public required string name { get; init; }
    public required byte[] data { get; init; }
    public int channels { get; init; }
    public int frequency { get; init; }
    public float length { get; init; }

    public static AudioClip Decode(string name, byte[] data)
    {
        int channels = 0, rate = 0;
        float seconds = 0;
        var s = data.AsSpan();
        if (s.Length >= 12 && s[..4].SequenceEqual("RIFF"u8) && s[8..12].SequenceEqual("WAVE"u8))
        {
            int pos = 12, bits = 0;
            while (pos + 8 <= s.Length)
            {
                var id = s.Slice(pos, 4);
                int len = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(s[(pos + 4)..]), int.MaxValue);
                int body = pos + 8;
                if (id.SequenceEqual("fmt "u8) && len >= 16 && body + 16 <= s.Length)
                {
                    channels = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 2)..]);
                    rate = (int)BinaryPrimitives.ReadUInt32LittleEndian(s[(body + 4)..]);
                    bits = BinaryPrimitives.ReadUInt16LittleEndian(s[(body + 14)..]);
                }
                else if (id.SequenceEqual("data"u8) && channels > 0 && rate > 0 && bits > 0)
                {
                    long available = Math.Min(len, s.Length - body);
                    seconds = available / (float)(channels * rate * (bits / 8));
                    break;
                }
                if ((long)body + len > s.Length) break;
                pos = body + len + (len & 1);
            }
        }
        else if (!(s.Length >= 4 && s[..4].SequenceEqual("OggS"u8)))
            throw new BundleFormatException($"audio clip '{name}': neither WAV nor OGG");
        return new AudioClip { name = name, data = data, channels = channels, frequency = rate, length = seconds };
    }
}

/// <summary>Raw bytes, usually text (scripts, tables).</summary>
public sealed class TextAsset(string name, byte[] bytes)
{
    public string name { get; } = name;
    public byte[] bytes { get; } = bytes;
    public string text => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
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
