using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessel.Engine.Assets;

/// <summary>
/// The engine's side of the asset kinds: which stored kind a requested type accepts, and the asset objects made
/// from stored bytes. Everything here is CPU-side: textures keep their pixels until the window host uploads them
/// the first time they are drawn, so loading works without a display.
/// </summary>
public static class AssetTypes
{
    /// <summary>The stored kind a request for <paramref name="type"/> accepts (null: any kind).</summary>
    public static string? ForType(Type? type) => type switch
    {
        null => null,
        _ when type == typeof(object) => null,
        _ when type == typeof(Texture2D) || type == typeof(ITexture) => AssetKind.Texture,
        _ when type == typeof(Sprite) => AssetKind.Sprite,
        _ when type == typeof(Tessel.Engine.Font) => AssetKind.Font,
        _ when type == typeof(AudioClip) => AssetKind.Audio,
        _ when type == typeof(Shader) => AssetKind.Shader,
        _ when type == typeof(Material) => AssetKind.Material,
        _ when type == typeof(TextAsset) => AssetKind.Text,
        _ when type == typeof(GameObjectTemplate) || type == typeof(GameObject) => AssetKind.Template,
        _ when type == typeof(RenderTexture) => AssetKind.RenderTexture,
        _ when type == typeof(AssetBundleManifest) => AssetKind.Manifest,
        _ when type == typeof(Mesh) => AssetKind.Mesh,
        _ when type == typeof(Model) => AssetKind.Model,
        _ => type.Name,
    };

    public static Mesh DecodeMesh(string name, byte[] data)
    {
        var d = MeshKinds.DecodeMesh(name, data);
        int n = d.VertexCount;
        var v = new System.Numerics.Vector3[n];
        for (int i = 0; i < n; i++) v[i] = new(d.Positions[i * 3], d.Positions[i * 3 + 1], d.Positions[i * 3 + 2]);
        System.Numerics.Vector3[]? normals = null;
        if (d.Normals != null)
        {
            normals = new System.Numerics.Vector3[n];
            for (int i = 0; i < n; i++) normals[i] = new(d.Normals[i * 3], d.Normals[i * 3 + 1], d.Normals[i * 3 + 2]);
        }
        System.Numerics.Vector2[]? uv = null;
        if (d.Uvs != null)
        {
            uv = new System.Numerics.Vector2[n];
            for (int i = 0; i < n; i++) uv[i] = new(d.Uvs[i * 2], d.Uvs[i * 2 + 1]);
        }
        var mesh = new Mesh { name = name };
        mesh.SetData(v, d.Triangles, normals, uv);
        if (normals == null) mesh.RecalculateNormals();
        return mesh;
    }

    public static Model DecodeModel(string name, byte[] data)
    {
        try { return Gltf.Read(name, data); }
        catch (ModelFormatException e) { throw new BundleFormatException(e.Message); }
    }

    public static Texture2D DecodeTexture(string name, byte[] data)
    {
        var pixels = AssetKind.DecodeTexturePixels(name, data, out int w, out int h);
        return new Texture2D(w, h, pixels) { name = name };
    }
}

/// <summary>A rectangle of a texture (often one picture of an atlas), with its pivot and nine-slice border.</summary>
[ScriptVisible("A rectangle of a texture, with its pivot.")]
public sealed class Sprite : ITexture
{
    [ScriptVisible("The sprite's name.", ReadOnly = true)]
    public required string name { get; init; }
    public required Texture2D texture { get => _texture; init => _texture = value; }
    public Rect rect { get => _rect; init => _rect = value; }
    public float pivotX { get => _pivotX; init => _pivotX = value; }
    public float pivotY { get => _pivotY; init => _pivotY = value; }
    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public float[] border { get => _border; init => _border = value; }
    private Texture2D _texture = null!;
    private Rect _rect;
    private float _pivotX = 0.5f, _pivotY = 0.5f;
    private float[] _border = [0, 0, 0, 0];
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

    /// <summary>Takes another sprite's texture, rectangle, pivot and border (an atlas reloaded in development).</summary>
    internal void CopyFrom(Sprite other)
    {
        Destroy();
        _texture = other._texture;
        _rect = other._rect;
        _pivotX = other._pivotX;
        _pivotY = other._pivotY;
        _border = other._border;
    }

    public override string ToString() => $"Sprite({name} {rect.width}x{rect.height} of {texture.name})";
}

/// <summary>Raw bytes, usually text (scripts, tables).</summary>
[ScriptVisible("A text or binary asset from a bundle.")]
public sealed class TextAsset(string name, byte[] bytes)
{
    [ScriptVisible("The asset's name.", ReadOnly = true)]
    public string name { get; } = name;
    [ScriptVisible("The asset's bytes.", ReadOnly = true)]
    public byte[] bytes { get; internal set; } = bytes;
    [ScriptVisible("The bytes as UTF-8 text.", ReadOnly = true)]
    public string text => Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
}
