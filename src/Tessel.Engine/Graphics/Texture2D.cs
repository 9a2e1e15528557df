using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// A picture held as RGBA pixels on the CPU. Decoding needs no window, so textures load on any thread and in
/// headless runs; the window's GUI backend uploads the pixels to the GPU on the main thread the first time
/// the texture is drawn, and again after the pixels change.
/// </summary>
[ScriptVisible("A picture in memory, drawn through the GPU.")]
public sealed class Texture2D : ITexture
{
    [ScriptVisible("Width in pixels.", ReadOnly = true)]
    public int width { get; private set; }
    [ScriptVisible("Height in pixels.", ReadOnly = true)]
    public int height { get; private set; }
    [ScriptVisible("The texture's name.")]
    public string name { get; set; } = "";
    /// <summary>Top row first, four bytes per pixel.</summary>
    public byte[] Pixels { get; private set; }
    public bool IsDestroyed { get; private set; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Clamp;

    private static Texture2D? _white;
    /// <summary>One white texel: what untextured UI graphics sample.</summary>
    public static Texture2D whiteTexture => _white ??= new Texture2D(1, 1, [255, 255, 255, 255]) { name = "white" };

    /// <summary>Bumped whenever the pixels change, so the uploaded copy is refreshed.</summary>
    internal int Version;

    /// <summary>Marks the pixels changed after they were written directly (a font atlas adding glyphs).</summary>
    public void Apply() => Version++;
    internal GpuTexture? Gpu;
    /// <summary>The render target whose colour this is, for textures that stand for one.</summary>
    internal RenderTexture? RenderTarget;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "a texture needs a positive size");
        this.width = width; this.height = height;
        Pixels = new byte[width * height * 4];
    }

    /// <summary>A texture whose pixels live on the GPU only (a render target's colour).</summary>
    internal Texture2D(int width, int height, GpuTexture gpu)
    {
        this.width = width; this.height = height;
        Pixels = [];
        Gpu = gpu;
    }

    public Texture2D(int width, int height, byte[] rgba) : this(width, height)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        Pixels = rgba;
    }

    /// <summary>Decodes PNG or JPEG bytes. Answers null (and logs nothing) when the bytes are not a picture.</summary>
    public static Texture2D? Decode(ReadOnlySpan<byte> bytes)
    {
        var ext = Sniff(bytes);
        if (ext == null) return null;
        return DecodeWith(ext, bytes);
    }

    /// <summary>Loads a PNG or JPEG file; null when it is missing or not a picture.</summary>
    public static Texture2D? Load(string path)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
        var t = Decode(bytes);
        if (t != null) t.name = Path.GetFileNameWithoutExtension(path);
        return t;
    }

    /// <summary>Replaces the pixels with a decoded picture (size may change); false when the bytes are not a picture.</summary>
    public bool LoadImage(ReadOnlySpan<byte> bytes)
    {
        var t = Decode(bytes);
        if (t == null) return false;
        width = t.width; height = t.height; Pixels = t.Pixels;
        Version++;
        return true;
    }

    /// <summary>Takes another texture's size and pixels (a picture reloaded in development); whoever holds this one draws the new picture.</summary>
    public void CopyFrom(Texture2D other)
    {
        if (ReferenceEquals(other, this) || other.RenderTarget != null || RenderTarget != null) return;
        width = other.width; height = other.height; Pixels = other.Pixels;
        Version++;
    }

    /// <summary>Replaces every pixel with a frame of the same size (video frames).</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != Pixels.Length) throw new ArgumentException("pixel data does not match the size", nameof(rgba));
        rgba.CopyTo(Pixels);
        Version++;
    }

    /// <summary>The colour at (x, y), y from the top.</summary>
    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1); y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Encodes the pixels as PNG: RGBA, or RGB without the alpha channel.</summary>
    public unsafe byte[] EncodePNG(bool alpha = true)
    {
        var px = Pixels;
        if (!alpha)
        {
            int n = width * height;
            px = new byte[n * 3];
            for (int i = 0; i < n; i++) { px[i * 3] = Pixels[i * 4]; px[i * 3 + 1] = Pixels[i * 4 + 1]; px[i * 3 + 2] = Pixels[i * 4 + 2]; }
        }
        fixed (byte* p = px)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = alpha ? PixelFormat.UncompressedR8G8B8A8 : PixelFormat.UncompressedR8G8B8 };
            int size = 0;
            byte* data;
            fixed (byte* ext = ".png\0"u8) data = Raylib.ExportImageToMemory(img, (sbyte*)ext, &size);
            if (data == null || size <= 0) throw new InvalidOperationException("PNG encoding failed");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>Frees the GPU copy; the texture cannot be drawn afterwards.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        IsDestroyed = true;
        Gpu?.Release();
        Gpu = null;
    }

    public override string ToString() => $"Texture2D({name} {width}x{height})";

    private static string? Sniff(ReadOnlySpan<byte> b)
    {
        if (b.Length >= 8 && b[0] == 0x89 && b[1] == (byte)'P' && b[2] == (byte)'N' && b[3] == (byte)'G') return ".png";
        if (b.Length >= 3 && b[0] == 0xFF && b[1] == 0xD8 && b[2] == 0xFF) return ".jpg";
        return null;
    }

    private static unsafe Texture2D? DecodeWith(string ext, ReadOnlySpan<byte> bytes)
    {
        Image img;
        var extBytes = System.Text.Encoding.ASCII.GetBytes(ext + "\0");
        fixed (byte* e = extBytes)
        fixed (byte* d = bytes)
            img = Raylib.LoadImageFromMemory((sbyte*)e, d, bytes.Length);
        if (img.Data == null || img.Width <= 0 || img.Height <= 0) return null;
        try
        {
            if (img.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var px = new byte[img.Width * img.Height * 4];
            Marshal.Copy((IntPtr)img.Data, px, 0, px.Length);
            return new Texture2D(img.Width, img.Height, px);
        }
        finally { Raylib.UnloadImage(img); }
    }
}

public enum FilterMode { Point, Bilinear }
public enum TextureWrapMode { Clamp, Repeat }

/// <summary>The uploaded copy of a texture. Freed on the main thread only, while the window is open.</summary>
internal sealed class GpuTexture(Raylib_cs.Texture2D handle, int version, bool borrowed = false)
{
    public Raylib_cs.Texture2D Handle = handle;
    public int Version = version;
    public bool Released;
    /// <summary>Owned by something else (a render target), which frees it.</summary>
    public readonly bool Borrowed = borrowed;

    public void Release()
    {
        if (Released || Borrowed) return;
        Released = true;
        if (Raylib.IsWindowReady()) Raylib.UnloadTexture(Handle);
    }
}
