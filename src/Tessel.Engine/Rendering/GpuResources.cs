using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// What the engine has put on the GPU. Everything is made on the main thread when first drawn; closing the window
/// frees all of it while the context still exists, and a later window uploads again from the CPU copies.
/// </summary>
internal static unsafe class GpuResources
{
    private static readonly List<GpuProgram> Programs = new();
    // A set, so a destroyed mesh leaves at once and its arrays are not held until a sweep.
    private static readonly HashSet<Mesh> Meshes = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Texture2D> Textures = new();
    private static readonly HashSet<RenderTexture> Targets = new(ReferenceEqualityComparer.Instance);

    public static void Track(GpuProgram p) => Programs.Add(p);

    public static GpuMesh Mesh(Mesh mesh)
    {
        bool fresh = mesh.Gpu == null || mesh.Gpu.Released;
        var gpu = GpuMesh.Ensure(mesh);
        if (fresh) Meshes.Add(mesh);
        return gpu;
    }

    public static void Forget(Mesh mesh) => Meshes.Remove(mesh);

    /// <summary>Meshes with a live GPU copy.</summary>
    public static int MeshCount
    {
        get { int n = 0; foreach (var m in Meshes) if (m.Gpu is { Released: false }) n++; return n; }
    }

    public static int TargetCount
    {
        get { int n = 0; foreach (var t in Targets) if (t.IsCreated()) n++; return n; }
    }

    public static void Track(RenderTexture rt) => Targets.Add(rt);
    public static void Forget(RenderTexture rt) => Targets.Remove(rt);

    /// <summary>The texture's GPU copy, made or refreshed from its pixels when they changed.</summary>
    public static GpuTexture Texture(Texture2D tex)
    {
        var gpu = tex.Gpu;
        if (gpu != null && !gpu.Released && gpu.Version == tex.Version
            && gpu.Handle.Width == tex.width && gpu.Handle.Height == tex.height) return gpu;
        if (gpu != null && !gpu.Released && gpu.Handle.Width == tex.width && gpu.Handle.Height == tex.height && !gpu.Borrowed)
        {
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(gpu.Handle, p);
            gpu.Version = tex.Version;
            return gpu;
        }
        if (gpu is { Borrowed: true, Released: false }) return gpu;
        gpu?.Release();
        Raylib_cs.Texture2D handle;
        fixed (byte* p = tex.Pixels)
        {
            var img = new Image { Data = p, Width = tex.width, Height = tex.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            handle = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(handle, tex.filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(handle, tex.wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        tex.Gpu = gpu = new GpuTexture(handle, tex.Version);
        Textures.Add(tex);
        if (Textures.Count > 64 && Textures.Count % 64 == 0) Textures.RemoveAll(x => x.Gpu == null || x.Gpu.Released);
        return gpu;
    }

    /// <summary>raylib's built-in 1x1 white texture, for materials without one.</summary>
    public static Raylib_cs.Texture2D White => new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    /// <summary>Frees every GPU copy while the window still exists.</summary>
    public static void ReleaseAll()
    {
        foreach (var t in Targets.ToArray()) t.ReleaseGpu();
        Targets.Clear();
        foreach (var t in Textures) { t.Gpu?.Release(); t.Gpu = null; }
        Textures.Clear();
        foreach (var m in Meshes) { m.Gpu?.Release(); m.Gpu = null; }
        Meshes.Clear();
        foreach (var p in Programs) p.Release();
        Programs.Clear();
        WorldRenderer.ReleaseGpu();
    }
}
