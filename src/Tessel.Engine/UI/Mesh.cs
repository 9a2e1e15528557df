using System.Numerics;

namespace Tessel.Engine.UI;

/// <summary>A colour with byte channels, as UI vertices carry it.</summary>
public struct Color32(byte r, byte g, byte b, byte a = 255) : IEquatable<Color32>
{
    public byte r = r, g = g, b = b, a = a;

    public static readonly Color32 White = new(255, 255, 255, 255);
    public static readonly Color32 Clear = new(0, 0, 0, 0);

    public static implicit operator Color32(Color c) { var (r, g, b, a) = c.ToBytes(); return new Color32(r, g, b, a); }
    public static implicit operator Color(Color32 c) => Color.FromBytes(c.r, c.g, c.b, c.a);

    /// <summary>Channel-wise product, as tinting multiplies.</summary>
    public static Color32 operator *(Color32 x, Color32 y) =>
        new((byte)((x.r * y.r + 127) / 255), (byte)((x.g * y.g + 127) / 255), (byte)((x.b * y.b + 127) / 255), (byte)((x.a * y.a + 127) / 255));

    public readonly bool Equals(Color32 o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override readonly bool Equals(object? o) => o is Color32 c && Equals(c);
    public override readonly int GetHashCode() => r | g << 8 | b << 16 | a << 24;
    public static bool operator ==(Color32 x, Color32 y) => x.Equals(y);
    public static bool operator !=(Color32 x, Color32 y) => !x.Equals(y);
    public override readonly string ToString() => $"RGBA32({r}, {g}, {b}, {a})";
}

/// <summary>
/// One vertex of a UI mesh: a position in the graphic's local space (y up, relative to its pivot), a colour and a
/// texture coordinate with v counted from the bottom of the texture.
/// </summary>
public struct UIVertex
{
    public Vector3 position;
    public Color32 color;
    public Vector2 uv0;

    public UIVertex(Vector3 position, Color32 color, Vector2 uv0) { this.position = position; this.color = color; this.uv0 = uv0; }

    public static UIVertex simpleVert => new(Vector3.Zero, Color32.White, Vector2.Zero);

    public override readonly string ToString() => FormattableString.Invariant($"({position.X}, {position.Y}) {color} uv({uv0.X}, {uv0.Y})");
}

/// <summary>A UI mesh: vertices and triangles (three indices each), as a graphic fills it or a caller hands it over.</summary>
public sealed class UIMesh
{
    public readonly List<UIVertex> vertices = new();
    public readonly List<int> indices = new();
    /// <summary>Bumped on every change, so a renderer knows its transformed copy is stale.</summary>
    public int version { get; private set; }

    public int vertexCount => vertices.Count;

    public void Clear() { vertices.Clear(); indices.Clear(); version++; }

    /// <summary>Marks the mesh changed after its lists were edited directly.</summary>
    public void MarkChanged() => version++;

    /// <summary>
    /// True when every triangle pair is the (0,1,2)(2,3,0) quad of four consecutive vertices, so the mesh can be
    /// drawn as quads (four vertices each instead of six).
    /// </summary>
    internal bool IsQuadList()
    {
        int n = vertices.Count;
        if (n % 4 != 0 || indices.Count != n / 4 * 6) return false;
        for (int q = 0, i = 0; q < n; q += 4, i += 6)
            if (indices[i] != q || indices[i + 1] != q + 1 || indices[i + 2] != q + 2 || indices[i + 3] != q + 2 || indices[i + 4] != q + 3 || indices[i + 5] != q)
                return false;
        return true;
    }
}

/// <summary>
/// What a graphic fills its mesh through: a vertex list, triangles and a quad helper. The quad helper takes the corners
/// in the order top-left, top-right, bottom-right, bottom-left (y up) and adds the triangles (0,1,2) and (2,3,0).
/// </summary>
public sealed class VertexHelper
{
    private readonly List<UIVertex> _verts;
    private readonly List<int> _indices;

    public VertexHelper() { _verts = new(); _indices = new(); }
    internal VertexHelper(UIMesh target) { _verts = target.vertices; _indices = target.indices; }

    public int currentVertCount => _verts.Count;
    public int currentIndexCount => _indices.Count;

    public void Clear() { _verts.Clear(); _indices.Clear(); }

    public void AddVert(UIVertex v) => _verts.Add(v);
    public void AddVert(Vector3 position, Color32 color, Vector2 uv0) => _verts.Add(new UIVertex(position, color, uv0));

    public void AddTriangle(int a, int b, int c) { _indices.Add(a); _indices.Add(b); _indices.Add(c); }

    /// <summary>Four vertices (top-left, top-right, bottom-right, bottom-left) and their two triangles.</summary>
    public void AddUIVertexQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4) throw new ArgumentException("a quad has four vertices", nameof(quad));
        int b = _verts.Count;
        for (int i = 0; i < 4; i++) _verts.Add(quad[i]);
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    /// <summary>An axis-aligned quad from its lower-left and upper-right corners and texture coordinates.</summary>
    public void AddQuad(Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color)
    {
        int b = _verts.Count;
        _verts.Add(new UIVertex(new Vector3(min.X, max.Y, 0), color, new Vector2(uvMin.X, uvMax.Y)));
        _verts.Add(new UIVertex(new Vector3(max.X, max.Y, 0), color, uvMax));
        _verts.Add(new UIVertex(new Vector3(max.X, min.Y, 0), color, new Vector2(uvMax.X, uvMin.Y)));
        _verts.Add(new UIVertex(new Vector3(min.X, min.Y, 0), color, uvMin));
        AddTriangle(b, b + 1, b + 2);
        AddTriangle(b + 2, b + 3, b);
    }

    /// <summary>
    /// Puts copies of the mesh under it, each moved by an offset and coloured (its alpha times the vertex's):
    /// drawn first, they show around or behind the original.
    /// </summary>
    public void AddCopiesUnder(ReadOnlySpan<Vector2> offsets, Color32 color)
    {
        int n = _verts.Count, k = _indices.Count, copies = offsets.Length;
        if (n == 0 || copies == 0) return;
        // Originals move to the end; the copies take the first places in the order of the offsets.
        for (int c = 0; c < copies; c++) { for (int i = 0; i < n; i++) _verts.Add(default); }
        for (int c = 0; c < copies; c++) for (int i = 0; i < k; i++) _indices.Add(0);
        for (int i = n - 1; i >= 0; i--) _verts[copies * n + i] = _verts[i];
        for (int i = k - 1; i >= 0; i--) _indices[copies * k + i] = _indices[i] + copies * n;
        for (int c = 0; c < copies; c++)
        {
            var o = new Vector3(offsets[c], 0);
            for (int i = 0; i < n; i++)
            {
                var v = _verts[copies * n + i];
                v.position += o;
                v.color = new Color32(color.r, color.g, color.b, (byte)(color.a * v.color.a / 255));
                _verts[c * n + i] = v;
            }
            for (int i = 0; i < k; i++) _indices[c * k + i] = _indices[copies * k + i] - copies * n + c * n;
        }
    }

    public void PopulateUIVertex(ref UIVertex vertex, int i) => vertex = _verts[i];
    public void SetUIVertex(UIVertex vertex, int i) => _verts[i] = vertex;

    /// <summary>Copies the vertices and triangles into a mesh.</summary>
    public void FillMesh(UIMesh mesh)
    {
        if (ReferenceEquals(mesh.vertices, _verts)) { mesh.MarkChanged(); return; }
        mesh.Clear();
        mesh.vertices.AddRange(_verts);
        mesh.indices.AddRange(_indices);
        mesh.MarkChanged();
    }

    /// <summary>The vertices as a triangle stream (three per triangle), for effects that rework the mesh.</summary>
    public void GetUIVertexStream(List<UIVertex> stream)
    {
        stream.Clear();
        foreach (var i in _indices) stream.Add(_verts[i]);
    }

    /// <summary>Replaces the mesh with a triangle stream (three vertices per triangle).</summary>
    public void AddUIVertexTriangleStream(List<UIVertex> stream)
    {
        int b = _verts.Count;
        _verts.AddRange(stream);
        for (int i = 0; i + 2 < stream.Count; i += 3) AddTriangle(b + i, b + i + 1, b + i + 2);
    }
}
