using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>Up to four bones that move a vertex, with weights that add up to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// Triangles with per-vertex positions, normals, texture coordinates and colours, held on the CPU so meshes load,
/// combine, bake and take ray casts without a window. The first draw uploads a GPU copy on the main thread; a mesh
/// whose data changed afterwards is uploaded again before its next draw (in place when the sizes still fit).
/// Front faces wind clockwise seen from the front, as the left-handed world expects.
/// </summary>
[ScriptVisible("Vertices and triangles to draw.")]
public sealed class Mesh
{
    private Vector3[] _vertices = [];
    private Vector3[]? _normals;
    private Vector2[]? _uv;
    private Color[]? _colors;
    private int[] _triangles = [];
    private Bounds _bounds;

    public string name { get; set; } = "";
    /// <summary>Bumped by every change of the data; the GPU copy and the world bounds compare against it.</summary>
    public int version { get; private set; }
    /// <summary>Meant to change often (baked poses, trails): the GPU copy is made for in-place updates.</summary>
    public bool isDynamic { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Skinning data: per-vertex bone weights and the inverse bind matrix of each bone.</summary>
    public BoneWeight[]? boneWeights { get; set; }
    public Matrix4x4[]? bindposes { get; set; }

    internal GpuMesh? Gpu;

    public Vector3[] vertices { get => _vertices; set { _vertices = value ?? []; RecalculateBounds(); Changed(); } }
    public Vector3[]? normals { get => _normals; set { _normals = value; Changed(); } }
    public Vector2[]? uv { get => _uv; set { _uv = value; Changed(); } }
    public Color[]? colors { get => _colors; set { _colors = value; Changed(); } }
    /// <summary>Three vertex indices per triangle.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            value ??= [];
            if (value.Length % 3 != 0) throw new ArgumentException("triangles come in threes of indices", nameof(value));
            foreach (var i in value)
                if ((uint)i >= (uint)_vertices.Length) throw new ArgumentException($"triangle index {i} outside the {_vertices.Length} vertices", nameof(value));
            _triangles = value;
            Changed();
        }
    }

    public int vertexCount => _vertices.Length;
    public Bounds bounds { get => _bounds; set => _bounds = value; }

    public void MarkDynamic() => isDynamic = true;

    /// <summary>Tells the mesh its arrays were edited in place.</summary>
    public void MarkModified() { RecalculateBounds(); Changed(); }

    private void Changed() => version++;

    public void Clear()
    {
        _vertices = []; _normals = null; _uv = null; _colors = null; _triangles = [];
        boneWeights = null; bindposes = null;
        _bounds = default;
        Changed();
    }

    /// <summary>Sets every array at once (one change instead of five) and checks that they fit together.</summary>
    public void SetData(Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uv = null, Color[]? colors = null)
    {
        int n = vertices.Length;
        if (normals != null && normals.Length != n) throw new ArgumentException("one normal per vertex", nameof(normals));
        if (uv != null && uv.Length != n) throw new ArgumentException("one texture coordinate per vertex", nameof(uv));
        if (colors != null && colors.Length != n) throw new ArgumentException("one colour per vertex", nameof(colors));
        _vertices = vertices;
        _normals = normals; _uv = uv; _colors = colors;
        _triangles = [];
        this.triangles = triangles;
        RecalculateBounds();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { _bounds = default; return; }
        Vector3 lo = _vertices[0], hi = _vertices[0];
        foreach (var v in _vertices) { lo = Vector3.Min(lo, v); hi = Vector3.Max(hi, v); }
        _bounds = Bounds.FromMinMax(lo, hi);
    }

    /// <summary>Smooth normals from the triangles (each face weighted by its area).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            // Clockwise fronts in a left-handed world: (b - a) x (c - a) points out of the front.
            var f = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += f; n[b] += f; n[c] += f;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 0 ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    public Mesh Copy(string? newName = null) => new()
    {
        name = newName ?? name,
        _vertices = (Vector3[])_vertices.Clone(),
        _normals = (Vector3[]?)_normals?.Clone(),
        _uv = (Vector2[]?)_uv?.Clone(),
        _colors = (Color[]?)_colors?.Clone(),
        _triangles = (int[])_triangles.Clone(),
        boneWeights = (BoneWeight[]?)boneWeights?.Clone(),
        bindposes = (Matrix4x4[]?)bindposes?.Clone(),
        _bounds = _bounds,
    };

    /// <summary>Frees the GPU copy; the mesh is not drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Gpu?.Release();
        Gpu = null;
        GpuResources.Forget(this);
    }

    public override string ToString() => $"Mesh({name} {vertexCount} vertices, {_triangles.Length / 3} triangles)";

    // ---- primitives ----

    /// <summary>A box centred on the origin, four vertices per face so each face has its own normal and texture.</summary>
    public static Mesh Cube(float size = 1) => Box(new Vector3(size));

    public static Mesh Box(Vector3 size)
    {
        var h = size * 0.5f;
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            // u x v = normal in a left-handed world when seen from the front, u to the right and v up.
            int b = verts.Count;
            var c = normal * h;
            verts.Add(c - u - v); verts.Add(c - u + v); verts.Add(c + u + v); verts.Add(c + u - v);
            for (int i = 0; i < 4; i++) norms.Add(normal);
            uvs.Add(new(0, 1)); uvs.Add(new(0, 0)); uvs.Add(new(1, 0)); uvs.Add(new(1, 1));
            tris.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
        }
        Face(Vector3.UnitZ, new(-h.X, 0, 0), new(0, h.Y, 0));
        Face(-Vector3.UnitZ, new(h.X, 0, 0), new(0, h.Y, 0));
        Face(Vector3.UnitX, new(0, 0, h.Z), new(0, h.Y, 0));
        Face(-Vector3.UnitX, new(0, 0, -h.Z), new(0, h.Y, 0));
        Face(Vector3.UnitY, new(h.X, 0, 0), new(0, 0, h.Z));
        Face(-Vector3.UnitY, new(h.X, 0, 0), new(0, 0, -h.Z));
        var m = new Mesh { name = "Cube" };
        m.SetData(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
        return m;
    }

    /// <summary>A flat square on the xz plane facing up, centred on the origin, in cells of one texture repeat each.</summary>
    public static Mesh Plane(float width, float depth, int cellsX = 1, int cellsZ = 1)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        var verts = new Vector3[(cellsX + 1) * (cellsZ + 1)];
        var uvs = new Vector2[verts.Length];
        var norms = new Vector3[verts.Length];
        for (int z = 0, i = 0; z <= cellsZ; z++)
            for (int x = 0; x <= cellsX; x++, i++)
            {
                verts[i] = new Vector3(-width / 2 + width * x / cellsX, 0, -depth / 2 + depth * z / cellsZ);
                uvs[i] = new Vector2(x, cellsZ - z);
                norms[i] = Vector3.UnitY;
            }
        var tris = new int[cellsX * cellsZ * 6];
        for (int z = 0, t = 0; z < cellsZ; z++)
            for (int x = 0; x < cellsX; x++)
            {
                int a = z * (cellsX + 1) + x, b = a + cellsX + 1;
                // Seen from above (+y) with z away from the viewer: a, b, b+1 runs clockwise.
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
            }
        var m = new Mesh { name = "Plane" };
        m.SetData(verts, tris, norms, uvs);
        return m;
    }

    /// <summary>A UV sphere of the given radius.</summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 16, int stacks = 12)
    {
        var verts = new List<Vector3>(); var norms = new List<Vector3>(); var uvs = new List<Vector2>(); var tris = new List<int>();
        for (int j = 0; j <= stacks; j++)
        {
            float v = (float)j / stacks, phi = v * MathF.PI;
            for (int i = 0; i <= slices; i++)
            {
                float u = (float)i / slices, theta = u * MathF.Tau;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius); norms.Add(n); uvs.Add(new Vector2(u, v));
            }
        }
        for (int j = 0; j < stacks; j++)
            for (int i = 0; i < slices; i++)
            {
                int a = j * (slices + 1) + i, b = a + slices + 1;
                tris.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        var m = new Mesh { name = "Sphere" };
        m.SetData(verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
        return m;
    }
}

/// <summary>
/// The uploaded copy of a mesh: raylib's mesh with its own native arrays (raylib frees them with the mesh).
/// Made and freed on the main thread while the window is open.
/// </summary>
internal sealed unsafe class GpuMesh
{
    public Raylib_cs.Mesh Handle;
    public int Version = -1;
    public bool Released;
    private int _capacity, _indexCapacity;
    private bool _hasIndices;

    /// <summary>raylib indexes with 16 bits; bigger meshes are drawn from an unindexed copy of their triangles.</summary>
    private const int MaxIndexedVertices = 65535;

    public static GpuMesh Ensure(Mesh mesh)
    {
        var gpu = mesh.Gpu;
        if (gpu != null && !gpu.Released && gpu.Version == mesh.version) return gpu;
        if (gpu == null || gpu.Released) mesh.Gpu = gpu = new GpuMesh();
        gpu.Upload(mesh);
        return gpu;
    }

    private void Upload(Mesh mesh)
    {
        bool indexed = mesh.vertexCount <= MaxIndexedVertices;
        int count = indexed ? mesh.vertexCount : mesh.triangles.Length;
        int indexCount = indexed ? mesh.triangles.Length : 0;
        bool fits = Handle.VaoId != 0 && count <= _capacity && indexed == _hasIndices && indexCount <= _indexCapacity
                    && (Handle.Normals != null) == (mesh.normals != null) && (Handle.TexCoords != null) == (mesh.uv != null)
                    && (Handle.Colors != null) == (mesh.colors != null);
        if (!fits)
        {
            Free();
            // Room to grow: a dynamic mesh that changes size a little is updated in place next time.
            _capacity = mesh.isDynamic ? count + count / 4 + 16 : count;
            _indexCapacity = mesh.isDynamic ? indexCount + indexCount / 4 + 48 : indexCount;
            _hasIndices = indexed && indexCount > 0;
            Handle = default;
            Handle.Vertices = (float*)Raylib.MemAlloc((uint)(_capacity * 12));
            if (mesh.normals != null) Handle.Normals = (float*)Raylib.MemAlloc((uint)(_capacity * 12));
            if (mesh.uv != null) Handle.TexCoords = (float*)Raylib.MemAlloc((uint)(_capacity * 8));
            if (mesh.colors != null) Handle.Colors = (byte*)Raylib.MemAlloc((uint)(_capacity * 4));
            if (_hasIndices) Handle.Indices = (ushort*)Raylib.MemAlloc((uint)(_indexCapacity * 2));
            Fill(mesh, indexed);
            Handle.VertexCount = _capacity;
            Handle.TriangleCount = _hasIndices ? _indexCapacity / 3 : _capacity / 3;
            Raylib.UploadMesh(ref Handle, mesh.isDynamic);
        }
        else
        {
            Fill(mesh, indexed);
            Raylib.UpdateMeshBuffer(Handle, 0, Handle.Vertices, count * 12, 0);
            if (Handle.TexCoords != null) Raylib.UpdateMeshBuffer(Handle, 1, Handle.TexCoords, count * 8, 0);
            if (Handle.Normals != null) Raylib.UpdateMeshBuffer(Handle, 2, Handle.Normals, count * 12, 0);
            if (Handle.Colors != null) Raylib.UpdateMeshBuffer(Handle, 3, Handle.Colors, count * 4, 0);
            if (_hasIndices) Rlgl.UpdateVertexBufferElements(Handle.VboId[6], Handle.Indices, indexCount * 2, 0);
        }
        // What is drawn: the real counts, not the capacity.
        Handle.VertexCount = count;
        Handle.TriangleCount = (_hasIndices ? indexCount : count) / 3;
        Version = mesh.version;
    }

    private void Fill(Mesh mesh, bool indexed)
    {
        var v = mesh.vertices; var n = mesh.normals; var uv = mesh.uv; var c = mesh.colors; var t = mesh.triangles;
        int count = indexed ? v.Length : t.Length;
        // Unused room past the real data is zeroed so a shrinking mesh leaves no old triangles behind.
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : t[i];
            var p = v[s];
            Handle.Vertices[i * 3] = p.X; Handle.Vertices[i * 3 + 1] = p.Y; Handle.Vertices[i * 3 + 2] = p.Z;
            if (n != null) { var q = n[s]; Handle.Normals[i * 3] = q.X; Handle.Normals[i * 3 + 1] = q.Y; Handle.Normals[i * 3 + 2] = q.Z; }
            if (uv != null) { Handle.TexCoords[i * 2] = uv[s].X; Handle.TexCoords[i * 2 + 1] = uv[s].Y; }
            if (c != null) { var (r, g, b, a) = c[s].ToBytes(); Handle.Colors[i * 4] = r; Handle.Colors[i * 4 + 1] = g; Handle.Colors[i * 4 + 2] = b; Handle.Colors[i * 4 + 3] = a; }
        }
        if (_hasIndices)
        {
            for (int i = 0; i < t.Length; i++) Handle.Indices[i] = (ushort)t[i];
            for (int i = t.Length; i < _indexCapacity; i++) Handle.Indices[i] = 0;
        }
    }

    private void Free()
    {
        if (Handle.VaoId != 0 || Handle.Vertices != null)
        {
            if (Raylib.IsWindowReady() && Handle.VaoId != 0) Raylib.UnloadMesh(Handle);
            else
            {
                Raylib.MemFree(Handle.Vertices); Raylib.MemFree(Handle.Normals); Raylib.MemFree(Handle.TexCoords);
                Raylib.MemFree(Handle.Colors); Raylib.MemFree(Handle.Indices);
            }
        }
        Handle = default;
    }

    public void Release()
    {
        if (Released) return;
        Released = true;
        Free();
    }
}
