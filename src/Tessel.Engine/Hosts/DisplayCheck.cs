using System.Runtime.InteropServices;

namespace Tessel.Engine;

/// <summary>
/// Asks the X server for a display and GLX before raylib opens a window: without one, raylib takes the
/// process down with a segmentation fault that nothing can catch.
/// </summary>
public static class DisplayCheck
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);
    [DllImport("libGL.so.1")] private static extern int glXQueryExtension(IntPtr display, out int errorBase, out int eventBase);

    /// <summary>Null when a window can be opened, otherwise the reason in words.</summary>
    public static string? Problem()
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display: DISPLAY is not set (run under xvfb-run, or use --headless)";
        IntPtr d;
        try { d = XOpenDisplay(IntPtr.Zero); }
        catch (DllNotFoundException) { return "no display: libX11 is not installed"; }
        catch (EntryPointNotFoundException) { return "no display: libX11 is unusable"; }
        if (d == IntPtr.Zero) return $"no display: cannot open X display '{name}' (is the X server running?)";
        try
        {
            try
            {
                if (glXQueryExtension(d, out _, out _) == 0) return $"display '{name}' has no GLX (OpenGL) support";
            }
            catch (DllNotFoundException) { return "no OpenGL: libGL is not installed"; }
            catch (EntryPointNotFoundException) { return "no OpenGL: libGL has no GLX"; }
            return null;
        }
        finally { XCloseDisplay(d); }
    }
}
