using System.Numerics;

namespace Tessel.Engine;

/// <summary>An axis-aligned box given by its centre and half size.</summary>
public struct Bounds(Vector3 center, Vector3 size) : IEquatable<Bounds>
{
    public Vector3 center = center;
    public Vector3 extents = size * 0.5f;

    public Vector3 size { readonly get => extents * 2; set => extents = value * 0.5f; }
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p) => this = FromMinMax(Vector3.Min(min, p), Vector3.Max(max, p));
    public void Encapsulate(Bounds b) => this = FromMinMax(Vector3.Min(min, b.min), Vector3.Max(max, b.max));

    public readonly bool Contains(Vector3 p) =>
        p.X >= center.X - extents.X && p.X <= center.X + extents.X &&
        p.Y >= center.Y - extents.Y && p.Y <= center.Y + extents.Y &&
        p.Z >= center.Z - extents.Z && p.Z <= center.Z + extents.Z;

    /// <summary>The world box around this local box once it is moved by <paramref name="m"/> (rotation grows it).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds(c, e * 2);
    }

    /// <summary>Distance along the ray to the box (0 when the ray starts inside); false when it misses.</summary>
    public readonly bool IntersectRay(in Ray ray, out float distance)
    {
        distance = 0;
        float tmin = 0, tmax = float.PositiveInfinity;
        var lo = min; var hi = max;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = ray.origin[axis], d = ray.direction[axis], a = lo[axis], b = hi[axis];
            if (MathF.Abs(d) < 1e-12f)
            {
                if (o < a || o > b) return false;
                continue;
            }
            float t1 = (a - o) / d, t2 = (b - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > tmin) tmin = t1;
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        distance = tmin;
        return true;
    }

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? o) => o is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);
    public override readonly string ToString() => FormattableString.Invariant($"Bounds(center {center}, size {size})");
}

/// <summary>A half-line from an origin along a direction of length 1.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0 ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;
    public override string ToString() => FormattableString.Invariant($"Ray({origin} -> {direction})");
}

/// <summary>Layer numbers (0..31) by name, and masks of them.</summary>
public static class LayerMask
{
    public const int Default = 0, TransparentFX = 1, IgnoreRaycast = 2, Water = 4, UI = 5;
    /// <summary>Every layer but "Ignore Raycast": what ray casts look at when no mask is given.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycast);
    public const int Everything = -1;

    private static readonly string?[] Names = new string?[32];

    static LayerMask()
    {
        Names[Default] = "Default"; Names[TransparentFX] = "TransparentFX"; Names[IgnoreRaycast] = "Ignore Raycast";
        Names[Water] = "Water"; Names[UI] = "UI";
    }

    /// <summary>The layer's number, or -1 for a name no layer has.</summary>
    public static int NameToLayer(string name)
    {
        lock (Names)
            for (int i = 0; i < 32; i++) if (Names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer)
    {
        if (layer is < 0 or > 31) return "";
        lock (Names) return Names[layer] ?? "";
    }

    /// <summary>Names a free layer (8..31 are the game's own).</summary>
    public static void SetLayerName(int layer, string name)
    {
        if (layer is < 8 or > 31) throw new ArgumentOutOfRangeException(nameof(layer), "layers 8..31 are free for the game");
        lock (Names) Names[layer] = name;
    }

    /// <summary>The mask with the named layers set; unknown names add nothing.</summary>
    public static int GetMask(params string[] names)
    {
        int m = 0;
        foreach (var n in names) { int l = NameToLayer(n); if (l >= 0) m |= 1 << l; }
        return m;
    }
}
