using System.Numerics;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// Draws the particles of the <see cref="ParticleSystem"/> on its object as squares facing the camera, all of them
/// in one batch of quads through raylib's immediate path with the material's program. The material's main texture is
/// the particle's picture (a soft round dot when it has none) and its colour tints every particle.
/// </summary>
public sealed unsafe class ParticleSystemRenderer : Renderer
{
    private ParticleSystem? _system;
    private static Material? s_default;
    private static Texture2D? s_dot;

    /// <summary>The material new particle renderers start with: alpha-blended soft dots.</summary>
    public static Material defaultMaterial => s_default ??= new Material(Shader.Find(EffectShaders.ParticlesAlpha), "Default-Particle") { mainTexture = Dot };

    /// <summary>A white dot fading out to its rim, the picture of particles without one of their own.</summary>
    public static Texture2D Dot => s_dot ??= MakeDot(32);

    protected internal override void Awake()
    {
        if (sharedMaterial == null) sharedMaterial = defaultMaterial;
    }

    private ParticleSystem? System => _system != null && !_system.IsDestroyed ? _system : _system = GetComponent<ParticleSystem>();

    internal override Mesh? DrawnMesh => null;
    internal override bool DrawsItself => true;
    internal override Bounds SelfBounds => System?.bounds ?? new Bounds(transform.position, Vector3.Zero);

    internal override void DrawSelf(Camera camera, Material material, GpuProgram program)
    {
        var ps = System;
        if (ps == null) return;
        var live = ps.Live;
        if (live.Length == 0) return;

        // The camera's right and up in the world are the first two columns of its row-vector view matrix
        // (a mirrored camera's too, so billboards face it the mirrored way).
        var view = camera.worldToCameraMatrix;
        var right = Vector3.Normalize(new Vector3(view.M11, view.M21, view.M31));
        var up = Vector3.Normalize(new Vector3(view.M12, view.M22, view.M32));
        bool local = ps.simulationSpace == ParticleSystemSimulationSpace.Local;
        var toWorld = transform.localToWorldMatrix;
        var col = ps.colorOverLifetime;
        var size = ps.sizeOverLifetime;

        var tex = material.mainTexture;
        uint texId = tex != null && !tex.IsDestroyed ? GpuResources.Texture(tex).Handle.Id : Rlgl.GetTextureIdDefault();
        var tint = material.color;
        int loc = program.Location("colDiffuse");
        Rlgl.SetShader(program.Handle.Id, program.Handle.Locs);
        if (loc >= 0)
        {
            var v = new Vector4(tint.r, tint.g, tint.b, tint.a);
            Raylib.SetShaderValue(program.Handle, loc, &v, ShaderUniformDataType.Vec4);
        }
        Rlgl.SetTexture(texId);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            float age = p.startLifetime > 0 ? 1 - p.remainingLifetime / p.startLifetime : 0;
            float half = p.startSize * 0.5f;
            if (size.enabled) half *= size.start + (size.end - size.start) * age;
            var c = p.startColor;
            if (col.enabled)
            {
                var a = col.start; var b = col.end;
                c = new Color(c.r * (a.r + (b.r - a.r) * age), c.g * (a.g + (b.g - a.g) * age),
                    c.b * (a.b + (b.b - a.b) * age), c.a * (a.a + (b.a - a.a) * age));
            }
            var centre = local ? Vector3.Transform(p.position, toWorld) : p.position;
            Vector3 r, u;
            if (p.rotation != 0)
            {
                var (sin, cos) = MathF.SinCos(p.rotation * (MathF.PI / 180f));
                r = (right * cos + up * sin) * half;
                u = (up * cos - right * sin) * half;
            }
            else { r = right * half; u = up * half; }
            Rlgl.Color4ub(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));
            // Texture rows run top-down: v = 0 is the picture's top edge.
            Vertex(centre - r + u, 0, 0);
            Vertex(centre - r - u, 0, 1);
            Vertex(centre + r - u, 1, 1);
            Vertex(centre + r + u, 1, 0);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
    }

    private static void Vertex(in Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    private static byte Byte(float v) => v <= 0 ? (byte)0 : v >= 1 ? (byte)255 : (byte)(v * 255f + 0.5f);

    private static Texture2D MakeDot(int n)
    {
        var px = new byte[n * n * 4];
        float c = (n - 1) / 2f;
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float d = MathF.Sqrt((x - c) * (x - c) + (y - c) * (y - c)) / c;
                float a = Math.Clamp(1 - d, 0, 1);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = Byte(a * a);
            }
        return new Texture2D(n, n, px) { name = "Default-ParticleDot" };
    }
}
