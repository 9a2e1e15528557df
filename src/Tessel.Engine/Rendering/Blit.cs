using System.Numerics;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>One blit as a recording saw it: the images, the pass and the material's values at that moment.</summary>
public sealed class BlitCall
{
    /// <summary>The source image: a <see cref="RenderTexture"/>, a <see cref="Texture2D"/> or null.</summary>
    public object? source { get; init; }
    /// <summary>The target; null is the camera's own target (or the screen).</summary>
    public RenderTexture? destination { get; init; }
    /// <summary>A copy of the material as it was when the blit ran (null: a plain copy).</summary>
    public Material? material { get; init; }
    /// <summary>The pass run; -1 runs every pass in order.</summary>
    public int pass { get; init; }

    /// <summary>The render target a texture property of the recorded material showed, if it showed one.</summary>
    public RenderTexture? TargetOf(string property) => material?.GetTexture(property)?.RenderTarget;
}

/// <summary>Collects every blit made while it is open (to check an effect's passes without looking at pixels).</summary>
public sealed class BlitRecording : IDisposable
{
    private readonly List<BlitCall> _calls = new();
    public IReadOnlyList<BlitCall> calls => _calls;
    internal void Add(BlitCall c) => _calls.Add(c);
    public void Dispose() => Graphics.StopRecording(this);
}

public static partial class Graphics
{
    private static readonly List<BlitRecording> s_recordings = new();
    private static Mesh? s_quad;
    private static Material? s_copy;

    // Where a blit to "nothing" goes while a camera's image effects run: the camera's target and rectangle.
    private static bool s_inCamera;
    private static RenderTexture? s_cameraTarget;
    private static int s_camX, s_camY, s_camW, s_camH;

    /// <summary>Starts recording blits; dispose the recording to stop. Drawing goes on as usual.</summary>
    public static BlitRecording RecordBlits()
    {
        var r = new BlitRecording();
        s_recordings.Add(r);
        return r;
    }

    internal static void StopRecording(BlitRecording r) => s_recordings.Remove(r);

    internal static void SetCameraTarget(RenderTexture? target, int x, int y, int w, int h)
    {
        s_inCamera = true;
        s_cameraTarget = target;
        s_camX = x; s_camY = y; s_camW = w; s_camH = h;
    }

    internal static void ClearCameraTarget() { s_inCamera = false; s_cameraTarget = null; }

    /// <summary>Copies the source image into the destination (null: the camera's target, or the screen).</summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination) => Blit(source?.texture, destination, null, 0, source);

    /// <summary>
    /// Draws the source image over the whole destination through a pass of the material (-1: every pass in order).
    /// The source becomes the material's "_MainTex" (and "_MainTex_TexelSize" its texel size), as effects expect.
    /// </summary>
    public static void Blit(RenderTexture? source, RenderTexture? destination, Material? material, int pass = -1) =>
        Blit(source?.texture, destination, material, pass, source);

    public static void Blit(Texture2D? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        Blit(source, destination, material, pass, source);

    private static void Blit(Texture2D? source, RenderTexture? destination, Material? material, int pass, object? sourceObject)
    {
        if (material != null && source != null)
        {
            material.SetTexture(Material.MainTex, source);
            material.SetVector("_MainTex_TexelSize", new Vector4(1f / source.width, 1f / source.height, source.width, source.height));
        }
        if (s_recordings.Count > 0)
        {
            var call = new BlitCall { source = sourceObject, destination = destination, material = material == null ? null : new Material(material), pass = pass };
            foreach (var r in s_recordings) r.Add(call);
        }
        if (!World.Current.GraphicsAvailable || !Raylib.IsWindowReady()) return;
        if (material == null)
        {
            s_copy ??= new Material(Shader.Find(BuiltInShaders.BlitCopy), "Blit copy");
            material = s_copy;
            if (source != null) material.SetTexture(Material.MainTex, source);
            pass = 0;
        }
        if (pass >= material.passCount) return;
        Draw(destination, material, pass);
    }

    private static void Draw(RenderTexture? destination, Material material, int pass)
    {
        s_quad ??= FullScreenQuad();
        Rlgl.DrawRenderBatchActive();
        uint previous = Rlgl.GetActiveFramebuffer();
        if (destination != null)
        {
            if (!destination.Create()) return;
            Rlgl.EnableFramebuffer(destination.FramebufferId);
            Rlgl.Viewport(0, 0, destination.width, destination.height);
        }
        else if (s_inCamera)
        {
            if (s_cameraTarget != null)
            {
                if (!s_cameraTarget.Create()) return;
                Rlgl.EnableFramebuffer(s_cameraTarget.FramebufferId);
            }
            else Rlgl.DisableFramebuffer();
            Rlgl.Viewport(s_camX, s_camY, s_camW, s_camH);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        }

        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        // The quad is already in clip space.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        WorldRenderer.ResetState();
        if (pass < 0)
            for (int p = 0; p < material.passCount; p++) WorldRenderer.DrawWithPass(s_quad, material, p);
        else WorldRenderer.DrawWithPass(s_quad, material, pass);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedView);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        WorldRenderer.ResetState();
        if (previous != 0) Rlgl.EnableFramebuffer(previous); else Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    private static Mesh FullScreenQuad()
    {
        var m = new Mesh { name = "blit quad" };
        // GL's image rows run bottom-up, as its clip space does: uv (0, 0) is the image's first row at the bottom.
        m.SetData([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)], [0, 1, 2, 0, 2, 3],
            uv: [new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        return m;
    }

    /// <summary>Meshes that have a GPU copy now (a diagnostic: effects that free what they make keep it flat).</summary>
    public static int gpuMeshCount => GpuResources.MeshCount;

    /// <summary>Render targets that have a GPU copy now.</summary>
    public static int gpuRenderTargetCount => GpuResources.TargetCount;
}
