using System.Runtime.InteropServices;
using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>
/// Reads what the X server shows, as a player would see it: the whole screen of a display, whatever process drew it (a client started as its own process). The software GL of Xvfb draws into the window itself,
/// so the picture holds the game's frame.
/// </summary>
public static unsafe class XScreen
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XDisplayWidth(IntPtr d, int screen);
    [DllImport("libX11.so.6")] private static extern int XDisplayHeight(IntPtr d, int screen);
    [DllImport("libX11.so.6")] private static extern IntPtr XGetImage(IntPtr d, IntPtr drawable, int x, int y, uint w, uint h, nuint planes, int format);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr p);

    private const int ZPixmap = 2;

    // The fields of Xlib's XImage that a 24-bit true-colour screen needs (offsets on a 64-bit system).
    [StructLayout(LayoutKind.Sequential)]
    private struct XImage
    {
        public int width, height, xoffset, format;
        public byte* data;
        public int byte_order, bitmap_unit, bitmap_bit_order, bitmap_pad, depth, bytes_per_line, bits_per_pixel;
    }

    /// <summary>The screen of the display named (":N", or the one in DISPLAY) as RGBA, top row first.</summary>
    public static Texture2D Grab(string? display = null)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException("no X display to read");
        try
        {
            int w = XDisplayWidth(d, 0), h = XDisplayHeight(d, 0);
            var ptr = XGetImage(d, XDefaultRootWindow(d), 0, 0, (uint)w, (uint)h, ~(nuint)0, ZPixmap);
            if (ptr == IntPtr.Zero) throw new InvalidOperationException("the X server gave no picture");
            var img = (XImage*)ptr;
            try
            {
                if (img->bits_per_pixel != 32) throw new InvalidOperationException($"a {img->bits_per_pixel}-bit screen cannot be read");
                var rgba = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                {
                    // Little-endian true colour: blue, green, red, unused.
                    byte* row = img->data + (long)y * img->bytes_per_line;
                    for (int x = 0; x < w; x++)
                    {
                        int o = (y * w + x) * 4;
                        rgba[o] = row[x * 4 + 2];
                        rgba[o + 1] = row[x * 4 + 1];
                        rgba[o + 2] = row[x * 4];
                        rgba[o + 3] = 255;
                    }
                }
                return new Texture2D(w, h, rgba);
            }
            finally
            {
                XFree((IntPtr)img->data);
                XFree(ptr);
            }
        }
        finally { XCloseDisplay(d); }
    }
}
