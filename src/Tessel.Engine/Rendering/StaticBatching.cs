using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Merges the meshes of objects that never move into one mesh per material, so a town of many props is drawn in a
/// few calls. The merged meshes go on a new object under the root; the originals stop drawing (their renderers are
/// disabled) but keep their colliders.
/// </summary>
public static class StaticBatchingUtility
{
    /// <summary>Combines every active mesh renderer under <paramref name="root"/> (itself included); answers the objects made.</summary>
    public static GameObject[] Combine(GameObject? root)
    {
        if (root == null) return [];
        var groups = new Dictionary<Material, List<(Mesh mesh, Matrix4x4 m, int layer)>>(ReferenceEqualityComparer.Instance);
        var order = new List<Material>();
        var taken = new List<MeshRenderer>();
        var toRoot = root.transform.worldToLocalMatrix;
        Collect(root);
        void Collect(GameObject g)
        {
            if (!g.activeInHierarchy) return;
            var r = g.GetComponent<MeshRenderer>();
            var mesh = r != null && r.enabled ? r.DrawnMesh : null;
            if (r != null && mesh != null && r.sharedMaterial is { } mat)
            {
                if (!groups.TryGetValue(mat, out var list)) { groups[mat] = list = new(); order.Add(mat); }
                list.Add((mesh, g.transform.localToWorldMatrix * toRoot, g.layer));
                taken.Add(r);
            }
            foreach (var c in g.children) Collect(c);
        }

        var made = new List<GameObject>();
        foreach (var mat in order)
        {
            // One mesh per material and layer, so cameras still cull by layer.
            foreach (var byLayer in groups[mat].GroupBy(x => x.layer))
            {
                var mesh = CombineMeshes(byLayer.Select(x => (x.mesh, x.m)).ToArray());
                mesh.name = $"Combined Mesh ({mat.name})";
                var go = new GameObject(mesh.name, root) { layer = byLayer.Key };
                go.AddComponent<MeshFilter>().sharedMesh = mesh;
                go.AddComponent<MeshRenderer>().sharedMaterial = mat;
                made.Add(go);
            }
        }
        foreach (var r in taken) r.enabled = false;
        return made.ToArray();
    }

    /// <summary>One mesh holding each mesh moved by its matrix (normals turned with it).</summary>
    public static Mesh CombineMeshes(IReadOnlyList<(Mesh mesh, Matrix4x4 matrix)> parts)
    {
        int nv = 0, nt = 0;
        bool normals = false, uv = false, colors = false;
        foreach (var (m, _) in parts)
        {
            nv += m.vertexCount; nt += m.triangles.Length;
            normals |= m.normals != null; uv |= m.uv != null; colors |= m.colors != null;
        }
        var v = new Vector3[nv];
        var n = normals ? new Vector3[nv] : null;
        var t = uv ? new Vector2[nv] : null;
        var c = colors ? new Color[nv] : null;
        var tris = new int[nt];
        int bv = 0, bt = 0;
        foreach (var (m, mat) in parts)
        {
            Matrix4x4.Invert(mat, out var inv);
            var normalM = Matrix4x4.Transpose(inv);
            // A mirroring matrix turns the faces inside out; swapping two corners keeps them facing out.
            bool flip = mat.GetDeterminant() < 0;
            var src = m.vertices;
            for (int i = 0; i < src.Length; i++)
            {
                v[bv + i] = Vector3.Transform(src[i], mat);
                if (n != null) n[bv + i] = m.normals != null ? Vector3.Normalize(Vector3.TransformNormal(m.normals[i], normalM)) : Vector3.UnitY;
                if (t != null) t[bv + i] = m.uv != null ? m.uv[i] : Vector2.Zero;
                if (c != null) c[bv + i] = m.colors != null ? m.colors[i] : Color.white;
            }
            var st = m.triangles;
            for (int i = 0; i < st.Length; i += 3)
            {
                tris[bt + i] = st[i] + bv;
                tris[bt + i + 1] = st[flip ? i + 2 : i + 1] + bv;
                tris[bt + i + 2] = st[flip ? i + 1 : i + 2] + bv;
            }
            bv += src.Length; bt += st.Length;
        }
        var result = new Mesh { name = "Combined Mesh" };
        result.SetData(v, tris, n, t, c);
        return result;
    }
}
