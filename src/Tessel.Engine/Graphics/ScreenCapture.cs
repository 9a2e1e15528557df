using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>A read of the screen as the frame finished drawing: RGB rows, top row first.</summary>
public sealed class ScreenRead : IAsyncOperation
{
    public bool isDone { get; internal set; }
    public int width { get; internal set; }
    public int height { get; internal set; }
    /// <summary>Three bytes a pixel; null when the read failed.</summary>
    public byte[]? rgb { get; internal set; }
    public string? error { get; internal set; }

    internal void Fail(string why) { error = why; isDone = true; }
}

/// <summary>
/// Reading the screen for screenshots. The window host answers the reads queued in a frame after everything is
/// drawn and before the picture is shown (after that the back buffer holds nothing reliable); a host that draws
/// no screen answers them with an error at the end of the frame.
/// </summary>
public static class ScreenCapture
{
    /// <summary>Asks for the current frame's pixels; wait on the answer in a routine.</summary>
    public static ScreenRead ReadAtEndOfFrame()
    {
        var r = new ScreenRead();
        World.Current.ScreenReads.Add(r);
        return r;
    }

    /// <summary>Called by the window host with the frame drawn and its batch flushed.</summary>
    internal static void Answer(List<ScreenRead> reads)
    {
        if (reads.Count == 0) return;
        var (w, h, rgb) = ReadPixels(PixelFormat.UncompressedR8G8B8, 3);
        foreach (var r in reads) { r.width = w; r.height = h; r.rgb = rgb; r.isDone = true; }
        reads.Clear();
    }

    /// <summary>The screen's pixels as drawn so far, top row first, in the given format of <paramref name="bytesPerPixel"/>.</summary>
    internal static unsafe (int width, int height, byte[] pixels) ReadPixels(PixelFormat format, int bytesPerPixel)
    {
        var img = Raylib.LoadImageFromScreen();
        try
        {
            Raylib.ImageFormat(ref img, format);
            var bytes = new byte[img.Width * img.Height * bytesPerPixel];
            Marshal.Copy((IntPtr)img.Data, bytes, 0, bytes.Length);
            return (img.Width, img.Height, bytes);
        }
        finally { Raylib.UnloadImage(img); }
    }

    /// <summary>PNG bytes of RGB rows (top row first), encoded by raylib; no window is needed.</summary>
    public static unsafe byte[] EncodePng(int width, int height, byte[] rgb)
    {
        if (width <= 0 || height <= 0 || rgb.Length != width * height * 3) throw new ArgumentException("pixels do not match the size");
        fixed (byte* p = rgb)
        {
            var img = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8 };
            int size = 0;
            var type = ".png"u8.ToArray().Append((byte)0).ToArray();
            byte* png;
            fixed (byte* t = type) png = Raylib.ExportImageToMemory(img, (sbyte*)t, &size);
            if (png == null || size <= 0) throw new IOException("the picture could not be encoded as PNG");
            try { return new ReadOnlySpan<byte>(png, size).ToArray(); }
            finally { Raylib.MemFree(png); }
        }
    }
}
