using System.Numerics;
using System.Text.Json;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel;

/// <summary>
/// A picture atlas for rich text: one texture and the named rectangles in it. Stored as a picture and a JSON file of
/// the same name: <c>{"sprites":[{"ID":0,"name":"smile","pivot":[0.5,0.5],"rect":[x,y,w,h]}]}</c>, rectangles in atlas
/// pixels with y counted from the bottom row, as UI texture coordinates count it.
/// </summary>
[ScriptVisible("A picture atlas for rich text: a texture and its named pictures.")]
public sealed class SpriteAsset
{
    public Texture2D? texSource;
    public List<SpriteInfor> listSpriteInfor = new();

    /// <summary>The first entry of the name, or null.</summary>
    [ScriptVisible("The first picture of the name, or nil.")]
    public SpriteInfor? Find(string name) => Find(name.AsSpan());

    public SpriteInfor? Find(ReadOnlySpan<char> name)
    {
        var list = listSpriteInfor;
        for (int i = 0; i < list.Count; i++) if (name.SequenceEqual(list[i].name)) return list[i];
        return null;
    }

    /// <summary>A built-in atlas: the picture and the JSON entries of one resource name. Null (logged) when either is missing or unreadable.</summary>
    public static SpriteAsset? LoadBuiltIn(string name)
    {
        var texture = Resources.LoadTexture(name);
        var json = Resources.LoadBytes(name, ".json");
        if (texture == null || json == null)
        {
            Log.Warning($"sprite atlas \"{name}\" is not a built-in resource");
            texture?.Destroy();
            return null;
        }
        try { return new SpriteAsset { texSource = texture, listSpriteInfor = ReadEntries(json) }; }
        catch (Exception e) when (e is JsonException or InvalidDataException)
        {
            Log.Warning($"sprite atlas \"{name}\": {e.Message}");
            texture.Destroy();
            return null;
        }
    }

    /// <summary>The entries of an atlas's JSON file.</summary>
    /// <exception cref="InvalidDataException">An entry without a name or a rectangle of four numbers.</exception>
    public static List<SpriteInfor> ReadEntries(ReadOnlySpan<byte> json)
    {
        using var doc = JsonDocument.Parse(json.ToArray());
        var list = new List<SpriteInfor>();
        if (!doc.RootElement.TryGetProperty("sprites", out var sprites) || sprites.ValueKind != JsonValueKind.Array)
            throw new InvalidDataException("no \"sprites\" list");
        foreach (var e in sprites.EnumerateArray())
        {
            if (!e.TryGetProperty("name", out var n) || n.ValueKind != JsonValueKind.String || n.GetString() is not { Length: > 0 } name)
                throw new InvalidDataException("an entry without a name");
            if (!e.TryGetProperty("rect", out var r) || r.ValueKind != JsonValueKind.Array || r.GetArrayLength() != 4)
                throw new InvalidDataException($"\"{name}\" has no rectangle of four numbers");
            var info = new SpriteInfor
            {
                ID = e.TryGetProperty("ID", out var id) && id.TryGetInt32(out var i) ? i : list.Count,
                name = name,
                rect = new Rect(r[0].GetSingle(), r[1].GetSingle(), r[2].GetSingle(), r[3].GetSingle()),
                pivot = e.TryGetProperty("pivot", out var p) && p.ValueKind == JsonValueKind.Array && p.GetArrayLength() == 2
                    ? new Vector2(p[0].GetSingle(), p[1].GetSingle()) : new Vector2(0.5f),
            };
            list.Add(info);
        }
        return list;
    }
}

/// <summary>One picture of an atlas. Only <see cref="name"/> and <see cref="rect"/> matter to rich text.</summary>
[ScriptVisible("One picture of a rich-text atlas.")]
public sealed class SpriteInfor
{
    [ScriptVisible("The picture's number.")]
    public int ID;
    [ScriptVisible("The name tags use.")]
    public string name = "";
    public Vector2 pivot;
    /// <summary>The picture's rectangle in atlas pixels, y from the bottom row.</summary>
    public Rect rect;
    public Tessel.Engine.Assets.Sprite? sprite;
}

/// <summary>A picture tag found in a text: its name, where it starts, its size in layout units and its length.</summary>
public sealed class SpriteTagInfor
{
    public string name = "";
    public int index;
    public Vector2 size;
    public int Length;
}

/// <summary>One picture as drawn: its lower-left corner and its quad.</summary>
public sealed class InlineSpriteInfor
{
    public Vector3 textpos;
    public Vector3[] vertices = new Vector3[4];
    public Vector2[] uv = new Vector2[4];
    public int[] triangles = new int[6];
}

/// <summary>A link in a text: the vertices of its label, its key, and its boxes (one per line the label spans).</summary>
public sealed class HrefInfo
{
    public int startIndex;
    public int endIndex;
    public string name = "";
    public readonly List<Rect> boxes = new();
}
