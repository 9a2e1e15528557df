using System.Runtime.InteropServices;

namespace Tessel.Testing;

/// <summary>
/// Finds a program's top-level window on an X server and places it. Without a window manager every window opens
/// where it asks (the client centres itself), so two clients on one screen lie on top of each other until one is moved.
/// </summary>
public static unsafe class XWindows
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XDefaultRootWindow(IntPtr d);
    [DllImport("libX11.so.6")] private static extern IntPtr XInternAtom(IntPtr d, string name, int onlyIfExists);
    [DllImport("libX11.so.6")] private static extern int XQueryTree(IntPtr d, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);
    [DllImport("libX11.so.6")]
    private static extern int XGetWindowProperty(IntPtr d, IntPtr w, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out IntPtr data);
    [DllImport("libX11.so.6")] private static extern int XMoveWindow(IntPtr d, IntPtr w, int x, int y);
    [DllImport("libX11.so.6")] private static extern int XRaiseWindow(IntPtr d, IntPtr w);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr d, int discard);
    [DllImport("libX11.so.6")] private static extern int XGrabServer(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XUngrabServer(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XSetInputFocus(IntPtr d, IntPtr w, int revertTo, nuint time);
    [DllImport("libX11.so.6")] private static extern int XFree(IntPtr p);
    [DllImport("libX11.so.6")] private static extern int XGetWindowAttributes(IntPtr d, IntPtr w, out WindowAttributes a);
    [DllImport("libX11.so.6")] private static extern int XTranslateCoordinates(IntPtr d, IntPtr src, IntPtr dst, int x, int y, out int dx, out int dy, out IntPtr child);

    private const int MapStateViewable = 2;

    /// <summary>
    /// Puts the viewable top-level window of the process at (x, y) on the screen, raised; false while the process
    /// has none yet. <paramref name="moved"/> says whether it was elsewhere: a window may still move itself just
    /// after it opens (the client centres its window), so a caller that needs it placed asks until it stays.
    /// </summary>
    public static bool Place(string display, int pid, int x, int y, out bool moved)
    {
        bool away = false;
        bool found = WithWindow(display, pid, (d, w) =>
        {
            XTranslateCoordinates(d, w, XDefaultRootWindow(d), 0, 0, out int sx, out int sy, out _);
            if ((sx, sy) == (x, y)) return;
            away = true;
            XMoveWindow(d, w, x, y);
            XRaiseWindow(d, w);
        });
        moved = away;
        return found;
    }

    /// <summary>
    /// Gives the process's window the keyboard. A window that opens takes the keyboard for itself, so with two
    /// windows the pointer alone does not say where typing goes.
    /// </summary>
    public static bool Focus(string display, int pid) =>
        WithWindow(display, pid, (d, w) => XSetInputFocus(d, w, RevertToPointerRoot, 0));

    private const int RevertToPointerRoot = 1;

    // The server is held from finding the window to the last request about it: a window that went in between would
    // be an X error, and Xlib's answer to one is to end the process.
    private static bool WithWindow(string display, int pid, Action<IntPtr, IntPtr> use)
    {
        var d = XOpenDisplay(display);
        if (d == IntPtr.Zero) throw new InvalidOperationException($"no X display {display}");
        try
        {
            XGrabServer(d);
            try
            {
                var w = FindHeld(d, pid);
                if (w == IntPtr.Zero) return false;
                use(d, w);
                return true;
            }
            finally { XUngrabServer(d); XSync(d, 0); }
        }
        finally { XCloseDisplay(d); }
    }

    private static IntPtr FindHeld(IntPtr d, int pid)
    {
        var pidAtom = XInternAtom(d, "_NET_WM_PID", 1);
        if (pidAtom == IntPtr.Zero) return IntPtr.Zero;
        if (XQueryTree(d, XDefaultRootWindow(d), out _, out _, out var children, out uint count) == 0) return IntPtr.Zero;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var w = children[i];
                if (XGetWindowAttributes(d, w, out var a) == 0 || a.map_state != MapStateViewable) continue;
                if (XGetWindowProperty(d, w, pidAtom, 0, 1, 0, IntPtr.Zero, out _, out int format, out nuint items, out _, out var data) != 0) continue;
                if (data == IntPtr.Zero) continue;
                // 32-bit properties come as C longs.
                long owner = format == 32 && items == 1 ? *(long*)data : -1;
                XFree(data);
                if (owner == pid) return w;
            }
        }
        finally { if (children != null) XFree((IntPtr)children); }
        return IntPtr.Zero;
    }

    // Xlib's XWindowAttributes on a 64-bit system.
    [StructLayout(LayoutKind.Sequential)]
    private struct WindowAttributes
    {
        public int x, y, width, height, border_width, depth;
        public IntPtr visual, root;
        public int @class, bit_gravity, win_gravity, backing_store;
        public nuint backing_planes, backing_pixel;
        public int save_under;
        public IntPtr colormap;
        public int map_installed, map_state;
        public nint all_event_masks, your_event_mask, do_not_propagate_mask;
        public int override_redirect;
        public IntPtr screen;
    }
}
