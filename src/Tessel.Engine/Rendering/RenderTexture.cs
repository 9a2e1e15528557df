using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// An image cameras draw into, with a depth buffer, sampled by materials through <see cref="texture"/>.
/// The GPU target is made on the main thread when first drawn into (or by <see cref="Create"/>); its pixels can be
/// read back into a <see cref="Texture2D"/>.
/// </summary>
public sealed class RenderTexture
{
    private RenderTexture2D _target;
    private Texture2D? _texture;

    public string name { get; set; }
    public int width { get; }
    public int height { get; }
    /// <summary>Bits of depth buffer (0: none asked for; raylib's targets always have one).</summary>
    public int depth { get; }
    private FilterMode _filter = FilterMode.Bilinear;
    private TextureWrapMode _wrap = TextureWrapMode.Clamp;

    public FilterMode filterMode { get => _filter; set { _filter = value; Resample(); } }
    public TextureWrapMode wrapMode { get => _wrap; set { _wrap = value; Resample(); } }

    private void Resample()
    {
        if (_texture != null) { _texture.filterMode = _filter; _texture.wrapMode = _wrap; }
        if (_target.Id != 0 && Raylib.IsWindowReady()) ApplySampling();
    }

    public RenderTexture(int width, int height, int depth = 24) : this("", width, height, depth) { }

    public RenderTexture(string name, int width, int height, int depth)
    {
        // A target of no pixels (a minimised window's size) still makes a valid one-pixel target.
        this.name = name;
        this.width = Math.Clamp(width, 1, 16384);
        this.height = Math.Clamp(height, 1, 16384);
        this.depth = depth;
    }

    public bool IsCreated() => _target.Id != 0;

    /// <summary>Makes the GPU target; false without a window.</summary>
    public bool Create()
    {
        if (_target.Id != 0) return true;
        if (!Raylib.IsWindowReady()) return false;
        _target = Raylib.LoadRenderTexture(width, height);
        if (_target.Id == 0) return false;
        ApplySampling();
        GpuResources.Track(this);
        return true;
    }

    private void ApplySampling()
    {
        Raylib.SetTextureFilter(_target.Texture, filterMode == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
        Raylib.SetTextureWrap(_target.Texture, wrapMode == TextureWrapMode.Repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
    }

    internal uint FramebufferId => _target.Id;

    /// <summary>The colour image as a texture materials can sample (it has no CPU pixels).</summary>
    public Texture2D texture
    {
        get
        {
            Create();
            if (_texture == null || _texture.Gpu == null || _texture.Gpu.Handle.Id != _target.Texture.Id)
                _texture = new Texture2D(width, height, new GpuTexture(_target.Texture, 0, borrowed: true)) { name = name, filterMode = filterMode, wrapMode = wrapMode, RenderTarget = this };
            return _texture;
        }
    }

    /// <summary>The drawn pixels, top row first, as a new texture (RGBA); null when nothing was ever drawn or there is no window.</summary>
    public unsafe Texture2D? ReadPixels()
    {
        if (_target.Id == 0 || !Raylib.IsWindowReady()) return null;
        Rlgl.DrawRenderBatchActive();
        void* data = Rlgl.ReadTexturePixels(_target.Texture.Id, width, height, PixelFormat.UncompressedR8G8B8A8);
        if (data == null) return null;
        try
        {
            // GL keeps the bottom row first.
            var px = new byte[width * height * 4];
            int row = width * 4;
            for (int y = 0; y < height; y++)
                Marshal.Copy((IntPtr)((byte*)data + (height - 1 - y) * row), px, y * row, row);
            return new Texture2D(width, height, px) { name = name };
        }
        finally { Raylib.MemFree(data); }
    }

    /// <summary>Frees the GPU target; it is made again when next drawn into.</summary>
    public void Release() => ReleaseGpu();

    internal void ReleaseGpu()
    {
        if (_target.Id == 0) return;
        if (Raylib.IsWindowReady()) Raylib.UnloadRenderTexture(_target);
        _target = default;
        _texture = null;
        GpuResources.Forget(this);
    }

    public override string ToString() => $"RenderTexture({name} {width}x{height})";

    // ---- temporary targets ----

    private sealed class Pooled(RenderTexture rt)
    {
        public readonly RenderTexture Target = rt;
        public bool InUse;
        public long FreedFrame;
    }

    private static readonly List<Pooled> s_pool = new();
    /// <summary>Frames a free temporary target is kept for reuse before it is freed.</summary>
    private const int KeepFreeFrames = 120;

    /// <summary>
    /// A target to work in for a moment (image effects): one of the same size that was given back is reused.
    /// Give it back with <see cref="ReleaseTemporary"/>; one not asked for again for a while is freed.
    /// </summary>
    public static RenderTexture GetTemporary(int width, int height, int depthBuffer = 0)
    {
        width = Math.Clamp(width, 1, 16384);
        height = Math.Clamp(height, 1, 16384);
        long now = World.Current.Time.frameCount;
        RenderTexture? found = null;
        for (int i = s_pool.Count - 1; i >= 0; i--)
        {
            var p = s_pool[i];
            if (p.InUse) continue;
            if (found == null && p.Target.width == width && p.Target.height == height) { p.InUse = true; found = p.Target; continue; }
            if (now - p.FreedFrame > KeepFreeFrames || now < p.FreedFrame)
            {
                p.Target.ReleaseGpu();
                s_pool.RemoveAt(i);
            }
        }
        if (found != null) return found;
        var rt = new RenderTexture("temporary", width, height, depthBuffer);
        s_pool.Add(new Pooled(rt) { InUse = true });
        return rt;
    }

    /// <summary>Gives back a target from <see cref="GetTemporary"/>; other targets are left alone.</summary>
    public static void ReleaseTemporary(RenderTexture? rt)
    {
        if (rt == null) return;
        foreach (var p in s_pool)
            if (ReferenceEquals(p.Target, rt)) { p.InUse = false; p.FreedFrame = World.Current.Time.frameCount; return; }
    }

    /// <summary>How many temporary targets exist (in use or kept for reuse).</summary>
    public static int temporaryCount => s_pool.Count;
}
