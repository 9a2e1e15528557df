using System.Numerics;

namespace Tessel.Engine;

/// <summary>Where a ray met a collider.</summary>
[ScriptVisible("Where a ray met a collider.")]
public struct RaycastHit
{
    [ScriptVisible("The point hit, in the world.")]
    public Vector3 point;
    [ScriptVisible("The surface's outward direction there.")]
    public Vector3 normal;
    [ScriptVisible("How far along the ray.")]
    public float distance;
    [ScriptVisible("The collider hit.")]
    public Collider collider;
    /// <summary>The triangle hit on a mesh collider (-1 for other shapes).</summary>
    public int triangleIndex;
    public readonly Transform transform => collider.transform;
    [ScriptVisible("The object hit.", ReadOnly = true)]
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>
/// A shape that ray casts can hit, on its object's layer. Shapes are given in the object's local space and follow
/// its transform, scale and rotation included.
/// </summary>
[ScriptVisible("A shape ray casts can hit, on its object's layer.")]
public abstract class Collider : Component
{
    protected internal override void OnEnable() => SceneRegistry.Of(gameObject.World).Colliders.Add(this);
    protected internal override void OnDisable() => SceneRegistry.Of(gameObject.World).Colliders.Remove(this);

    /// <summary>The world box around the shape.</summary>
    public abstract Bounds bounds { get; }

    /// <summary>The first point where the ray enters the shape within <paramref name="maxDistance"/>.</summary>
    public abstract bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance);

    // The ray in local space keeps the world ray's parameter: a point at t along one is the point at t along the other.
    private protected void ToLocal(in Ray ray, out Vector3 origin, out Vector3 direction)
    {
        var inv = transform.worldToLocalMatrix;
        origin = Vector3.Transform(ray.origin, inv);
        direction = Vector3.TransformNormal(ray.direction, inv);
    }

    private protected Vector3 NormalToWorld(Vector3 localNormal)
    {
        // Normals move with the inverse transpose, which keeps them upright on a stretched shape.
        var inv = transform.worldToLocalMatrix;
        var n = new Vector3(
            inv.M11 * localNormal.X + inv.M12 * localNormal.Y + inv.M13 * localNormal.Z,
            inv.M21 * localNormal.X + inv.M22 * localNormal.Y + inv.M23 * localNormal.Z,
            inv.M31 * localNormal.X + inv.M32 * localNormal.Y + inv.M33 * localNormal.Z);
        return n.LengthSquared() > 0 ? Vector3.Normalize(n) : Vector3.UnitY;
    }

    private protected RaycastHit Hit(in Ray ray, float t, Vector3 worldNormal, int triangle = -1) =>
        new() { point = ray.GetPoint(t), normal = worldNormal, distance = t, collider = this, triangleIndex = triangle };
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>.</summary>
[ScriptVisible("A box that ray casts can hit.")]
public sealed class BoxCollider : Collider
{
    [ScriptVisible("The box's centre in its object's space.")]
    public Vector3 center;
    [ScriptVisible("The box's size in its object's space.")]
    public Vector3 size = Vector3.One;

    public override Bounds bounds => new Bounds(center, size).Transformed(transform.localToWorldMatrix);

    public override bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        ToLocal(ray, out var o, out var d);
        var lo = center - size * 0.5f; var hi = center + size * 0.5f;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axisIn = -1; float signIn = 0;
        for (int a = 0; a < 3; a++)
        {
            float oa = o[a], da = d[a];
            if (MathF.Abs(da) < 1e-12f)
            {
                if (oa < lo[a] || oa > hi[a]) return false;
                continue;
            }
            float t1 = (lo[a] - oa) / da, t2 = (hi[a] - oa) / da;
            float s = -1;
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1; }
            if (t1 > tmin) { tmin = t1; axisIn = a; signIn = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A ray that starts inside the box does not hit it, as with every solid shape here.
        if (tmin < 0 || tmin > maxDistance || axisIn < 0) return false;
        var n = Vector3.Zero;
        n[axisIn] = signIn;
        hit = Hit(ray, tmin, NormalToWorld(n));
        return true;
    }
}

/// <summary>A ball of <see cref="radius"/> around <see cref="center"/>, grown by the object's largest scale.</summary>
public sealed class SphereCollider : Collider
{
    public Vector3 center;
    public float radius = 0.5f;

    private float WorldRadius
    {
        get { var s = Vector3.Abs(transform.lossyScale); return radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z)); }
    }

    public override Bounds bounds => new(transform.TransformPoint(center), new Vector3(WorldRadius * 2));

    public override bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var c = transform.TransformPoint(center);
        float r = WorldRadius;
        var oc = ray.origin - c;
        float b = Vector3.Dot(oc, ray.direction), cc = oc.LengthSquared() - r * r;
        if (cc <= 0) return false;
        float disc = b * b - cc;
        if (disc < 0) return false;
        float t = -b - MathF.Sqrt(disc);
        if (t < 0 || t > maxDistance) return false;
        var p = ray.GetPoint(t);
        hit = Hit(ray, t, Vector3.Normalize(p - c));
        return true;
    }
}

/// <summary>The triangles of a mesh (the object's mesh filter's when none is set). Either face of a triangle is hit.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _mesh;

    public Mesh? sharedMesh
    {
        get => _mesh ??= GetComponent<MeshFilter>()?.sharedMesh;
        set => _mesh = value;
    }

    public override Bounds bounds => sharedMesh is { } m ? m.bounds.Transformed(transform.localToWorldMatrix) : new Bounds(transform.position, Vector3.Zero);

    public override bool Raycast(in Ray ray, out RaycastHit hit, float maxDistance)
    {
        hit = default;
        var mesh = sharedMesh;
        if (mesh == null || mesh.triangles.Length == 0) return false;
        ToLocal(ray, out var o, out var d);
        var localRay = new Ray(o, d);
        // The box test works on the local ray's own length scale; only a miss matters here.
        if (!mesh.bounds.IntersectRay(localRay, out _)) return false;
        var v = mesh.vertices; var tri = mesh.triangles;
        float best = maxDistance;
        int bestTri = -1;
        Vector3 bestN = default;
        for (int i = 0; i + 2 < tri.Length; i += 3)
        {
            var a = v[tri[i]]; var e1 = v[tri[i + 1]] - a; var e2 = v[tri[i + 2]] - a;
            var pv = Vector3.Cross(d, e2);
            float det = Vector3.Dot(e1, pv);
            if (MathF.Abs(det) < 1e-12f) continue;
            float inv = 1 / det;
            var tv = o - a;
            float u = Vector3.Dot(tv, pv) * inv;
            if (u < 0 || u > 1) continue;
            var qv = Vector3.Cross(tv, e1);
            float w = Vector3.Dot(d, qv) * inv;
            if (w < 0 || u + w > 1) continue;
            float t = Vector3.Dot(e2, qv) * inv;
            if (t < 0 || t > best) continue;
            best = t; bestTri = i / 3;
            var n = Vector3.Cross(e1, e2);
            // Report the normal of the face the ray came to, whichever way the triangle winds.
            bestN = Vector3.Dot(n, d) > 0 ? -n : n;
        }
        if (bestTri < 0) return false;
        hit = Hit(ray, best, NormalToWorld(bestN), bestTri);
        return true;
    }
}

/// <summary>Scene queries: rays against every enabled collider on the layers of a mask.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.Everything;

    private static bool Usable(Vector3 direction, float maxDistance) =>
        direction.LengthSquared() > 0 && !float.IsNaN(maxDistance) && maxDistance >= 0 && float.IsFinite(direction.X + direction.Y + direction.Z);

    /// <summary>The nearest hit along the ray within <paramref name="maxDistance"/> on the masked layers.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        if (!Usable(ray.direction, maxDistance)) return false;
        var cs = SceneRegistry.Of(World.Current).Colliders;
        bool found = false;
        float best = maxDistance;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var h, best) && (!found || h.distance < best))
            {
                hit = h; best = h.distance; found = true;
            }
        }
        return found;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        hit = default;
        return direction.LengthSquared() > 0 && Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        Raycast(origin, direction, out _, maxDistance, layerMask);

    /// <summary>Every collider the ray hits within the distance, one hit each, in no particular order.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Usable(ray.direction, maxDistance)) return [];
        var list = new List<RaycastHit>();
        var cs = SceneRegistry.Of(World.Current).Colliders;
        for (int i = 0; i < cs.Count; i++)
        {
            var c = cs[i];
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) list.Add(h);
        }
        return list.ToArray();
    }

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        direction.LengthSquared() > 0 ? RaycastAll(new Ray(origin, direction), maxDistance, layerMask) : [];

    /// <summary>Like <see cref="RaycastAll(Ray, float, int)"/> into a caller's array, allocating nothing; answers the hits written.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
    {
        if (!Usable(ray.direction, maxDistance)) return 0;
        int n = 0;
        var cs = SceneRegistry.Of(World.Current).Colliders;
        for (int i = 0; i < cs.Count && n < results.Length; i++)
        {
            var c = cs[i];
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            if (c.Raycast(ray, out var h, maxDistance)) results[n++] = h;
        }
        return n;
    }
}
