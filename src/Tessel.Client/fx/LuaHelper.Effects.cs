using System.Numerics;
using Tessel.Engine;

namespace Tessel;

public static partial class LuaHelper
{
    /// <summary>The lightmap offset blocks, one per material name, made on first use and kept.</summary>
    public static readonly Dictionary<string, MaterialPropertyBlock> sblocks = new(StringComparer.Ordinal);

    /// <summary>The material's "_LightMap" becomes the colour map of the scene's first lightmap; without a lightmap it stays.</summary>
    [ScriptVisible("Gives the material the scene's first lightmap as its \"_LightMap\".")]
    public static void SetLightMapTexture(Material mat)
    {
        if (mat == null || LightmapSettings.count == 0) return;
        mat.SetTexture("_LightMap", LightmapSettings.ColorAt(0));
    }

    /// <summary>
    /// Puts the lightmap offset into the block kept for the renderer's material (by name) and gives the renderer that
    /// block. Renderers that share a material share the block, so they end with the last offset given. The shader and
    /// the lightmap index are taken and not used.
    /// </summary>
    [ScriptVisible("Sets the lightmap offset for the renderer's material (shared by renderers of that material).")]
    public static void ReplaceInstancedShader(Renderer render, Shader shader, int lightmapIndex, Vector4 offset)
    {
        var mat = render?.sharedMaterial;
        if (render == null || mat == null) return;
        if (!sblocks.TryGetValue(mat.name, out var block)) sblocks[mat.name] = block = new MaterialPropertyBlock();
        block.SetVector("LightMapOffsetUV", offset);
        render.SetPropertyBlock(block);
    }

    /// <summary>
    /// Moves particles along arcs towards a target: <paramref name="data"/> holds the progress in percent, the index of
    /// the last particle to move and the arc's height. The live particles are read into <paramref name="particles"/>,
    /// moved and written back; answers how many there are.
    /// </summary>
    [ScriptVisible("Moves live particles along arcs towards a target (data: progress %, last index, arc height); the particle count.")]
    public static int SetParticalMove(ParticleSystem ps, ParticleSystem.Particle[] particles, Vector3 targetPos, int[] data)
    {
        if (ps == null || particles == null) return 0;
        int n = ps.GetParticles(particles);
        if (n == 0) return 0;
        int At(int i) => data != null && i < data.Length ? data[i] : 0;
        float progress = At(0) / 100f;
        int last = Math.Min(At(1), n - 1);
        var lift = new Vector3(0, At(2), 0);
        for (int j = 0; j <= last; j++)
        {
            var p = particles[j].position;
            var centre = (p + targetPos) * 0.5f - lift;
            particles[j].position = centre + Slerp(p - centre, targetPos - centre, progress);
        }
        ps.SetParticles(particles, n);
        return n;
    }

    /// <summary>Turns a towards b by t (0..1) of the angle between them while its length goes from a's to b's.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var na = a / la;
        var nb = b / lb;
        float dot = Math.Clamp(Vector3.Dot(na, nb), -1, 1);
        float angle = MathF.Acos(dot) * t;
        var side = nb - na * dot;
        if (side.LengthSquared() < 1e-12f)
        {
            if (dot > 0) return na * (la + (lb - la) * t);
            // Opposite directions: any axis at right angles does; take one that does not lie along a.
            side = Vector3.Cross(na, MathF.Abs(na.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        }
        side = Vector3.Normalize(side);
        return (na * MathF.Cos(angle) + side * MathF.Sin(angle)) * (la + (lb - la) * t);
    }
}
