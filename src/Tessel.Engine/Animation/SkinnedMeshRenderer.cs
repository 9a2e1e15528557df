using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Draws a mesh bent by bones. The pose is computed on the CPU from the bones' transforms into a mesh in this object's
/// local space, again only when a bone (or this object) moved; that mesh is what is drawn, what the world bounds
/// come from, and what <see cref="BakeMesh"/> copies out. A camera that cannot see it does not pose it: a crowd
/// behind the camera costs no skinning.
/// </summary>
[ScriptVisible("Draws a mesh bent by the bones of a model.")]
public sealed class SkinnedMeshRenderer : Renderer
{
    private Mesh? _shared;
    private Transform[] _bones = [];
    private readonly Mesh _posed = new() { name = "skinned" };
    private int[] _seenVersions = [];
    private int _seenOwnVersion = -1, _seenMeshVersion = -1;
    private Matrix4x4[] _skin = [];

    public Transform? rootBone;

    public SkinnedMeshRenderer() => _posed.MarkDynamic();

    /// <summary>The mesh in its bind pose, with bone weights and bind matrices.</summary>
    public Mesh? sharedMesh
    {
        get => _shared;
        set { _shared = value; _seenMeshVersion = -1; }
    }

    /// <summary>The transforms the mesh's bone indices refer to.</summary>
    public Transform[] bones
    {
        get => _bones;
        set { _bones = value ?? []; _seenVersions = new int[_bones.Length]; _seenMeshVersion = -1; }
    }

    internal override Mesh? DrawnMesh => Pose() ? _posed : null;

    /// <summary>The posed mesh as it stands, not brought up to date (its version tells when it was last posed).</summary>
    internal Mesh PosedMesh => _posed;

    // A box safely around the pose without posing: the bind pose's box and the last pose's together, half as big
    // again each way for a limb the last pose did not reach. Until the first pose there is none.
    internal override bool CullingBounds(out Bounds world)
    {
        world = default;
        var src = _shared;
        if (src == null || src.IsDestroyed || _seenMeshVersion != src.version) return false;
        var box = src.bounds;
        box.Encapsulate(_posed.bounds);
        box.extents *= 1.5f;
        world = box.Transformed(transform.localToWorldMatrix);
        return true;
    }

    /// <summary>The box around the current pose, in this object's space.</summary>
    public Bounds localBounds => Pose() ? _posed.bounds : default;

    /// <summary>Writes the current pose into <paramref name="mesh"/> as a plain mesh in this object's space (no bones).</summary>
    public void BakeMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!Pose()) { mesh.Clear(); return; }
        mesh.SetData((Vector3[])_posed.vertices.Clone(), (int[])_posed.triangles.Clone(),
            (Vector3[]?)_posed.normals?.Clone(), (Vector2[]?)_posed.uv?.Clone(), (Color[]?)_posed.colors?.Clone());
        mesh.name = (_shared?.name ?? "mesh") + " (baked)";
    }

    /// <summary>Brings the posed mesh up to date; false when there is nothing to pose.</summary>
    private bool Pose()
    {
        var src = _shared;
        if (src == null || src.IsDestroyed || src.vertexCount == 0) return false;
        var weights = src.boneWeights;
        var bind = src.bindposes;
        bool fresh = _seenMeshVersion != src.version;
        if (fresh)
        {
            // New source data: take the parts that do not move, and make room for the rest.
            _posed.SetData(new Vector3[src.vertexCount], (int[])src.triangles.Clone(),
                src.normals != null ? new Vector3[src.vertexCount] : null, src.uv, src.colors);
            _seenMeshVersion = src.version;
        }
        bool moved = fresh || _seenOwnVersion != transform.version;
        for (int i = 0; i < _bones.Length && !moved; i++)
            if (_bones[i] != null && _seenVersions[i] != _bones[i].version) moved = true;
        if (!moved) return true;

        _seenOwnVersion = transform.version;
        for (int i = 0; i < _bones.Length; i++) if (_bones[i] != null) _seenVersions[i] = _bones[i].version;

        if (weights == null || bind == null || _bones.Length == 0)
        {
            Array.Copy(src.vertices, _posed.vertices, src.vertexCount);
            if (src.normals != null) Array.Copy(src.normals, _posed.normals!, src.vertexCount);
            _posed.MarkModified();
            return true;
        }
        if (_skin.Length != _bones.Length) _skin = new Matrix4x4[_bones.Length];
        var toLocal = transform.worldToLocalMatrix;
        for (int b = 0; b < _bones.Length; b++)
            _skin[b] = (b < bind.Length ? bind[b] : Matrix4x4.Identity) * (_bones[b]?.localToWorldMatrix ?? Matrix4x4.Identity) * toLocal;

        var sv = src.vertices; var sn = src.normals;
        var dv = _posed.vertices; var dn = _posed.normals;
        int last = _skin.Length - 1;
        for (int i = 0; i < sv.Length; i++)
        {
            var w = weights[i];
            var m = Blend(w, last);
            dv[i] = Vector3.Transform(sv[i], m);
            if (dn != null && sn != null)
            {
                var n = Vector3.TransformNormal(sn[i], m);
                dn[i] = n.LengthSquared() > 0 ? Vector3.Normalize(n) : sn[i];
            }
        }
        _posed.MarkModified();
        return true;
    }

    private Matrix4x4 Blend(in BoneWeight w, int last)
    {
        var m = _skin[Math.Clamp(w.boneIndex0, 0, last)] * w.weight0;
        if (w.weight1 > 0) m += _skin[Math.Clamp(w.boneIndex1, 0, last)] * w.weight1;
        if (w.weight2 > 0) m += _skin[Math.Clamp(w.boneIndex2, 0, last)] * w.weight2;
        if (w.weight3 > 0) m += _skin[Math.Clamp(w.boneIndex3, 0, last)] * w.weight3;
        return m;
    }
}
