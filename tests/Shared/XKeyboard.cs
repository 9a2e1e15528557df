using System.Runtime.InteropServices;

namespace Tessel.Testing;

/// <summary>
/// Types into the X server the way a keyboard does, through the XTEST extension, so a window receives real key and
/// character events. Characters without a key of their own are put on spare key codes (ones the keymap leaves empty)
/// before the window opens, and the keymap is put back afterwards.
/// </summary>
public sealed unsafe class XKeyboard : IDisposable
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(string? name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XFlush(IntPtr d);
    [DllImport("libX11.so.6")] private static extern int XSync(IntPtr d, int discard);
    [DllImport("libX11.so.6")] private static extern int XDisplayKeycodes(IntPtr d, out int min, out int max);
    [DllImport("libX11.so.6")] private static extern nuint* XGetKeyboardMapping(IntPtr d, byte first, int count, out int perCode);
    [DllImport("libX11.so.6")] private static extern int XChangeKeyboardMapping(IntPtr d, int first, int perCode, nuint* keysyms, int count);
    [DllImport("libX11.so.6")] private static extern int XFree(void* p);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(IntPtr d, nuint keysym);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(IntPtr d, uint keycode, int press, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(IntPtr d, int screen, int x, int y, nuint delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(IntPtr d, uint button, int press, nuint delay);

    public const nuint Return = 0xFF0D, F9 = 0xFFC6, F12 = 0xFFC9, V = 0x0076;
    private readonly IntPtr _d;
    private readonly Dictionary<string, byte> _keys = new();
    private readonly List<byte> _spare = new();

    /// <summary>On the display named (":N"), or the one in DISPLAY.</summary>
    public XKeyboard(IEnumerable<string> characters, string? display = null)
    {
        _d = XOpenDisplay(display);
        if (_d == IntPtr.Zero) throw new InvalidOperationException("no X display");
        XDisplayKeycodes(_d, out int min, out int max);
        var map = XGetKeyboardMapping(_d, (byte)min, max - min + 1, out int per);
        try
        {
            for (int k = min; k <= max; k++)
            {
                bool empty = true;
                for (int j = 0; j < per; j++) if (map[(k - min) * per + j] != 0) empty = false;
                if (empty) _spare.Add((byte)k);
            }
        }
        finally { XFree(map); }
        int next = 0;
        foreach (var c in characters.Distinct())
        {
            if (next >= _spare.Count) throw new InvalidOperationException("more characters than spare key codes");
            byte code = _spare[next++];
            // The same symbol with and without shift; a Unicode keysym is 0x01000000 plus the code point.
            nuint sym = (nuint)(0x01000000 + char.ConvertToUtf32(c, 0));
            nuint* syms = stackalloc nuint[2] { sym, sym };
            XChangeKeyboardMapping(_d, code, 2, syms, 1);
            _keys[c] = code;
        }
        XSync(_d, 0);
    }

    private void Key(byte code)
    {
        XTestFakeKeyEvent(_d, code, 1, 0);
        XTestFakeKeyEvent(_d, code, 0, 0);
        XFlush(_d);
    }

    public void Type(string c) => Key(_keys[c]);
    public void Press(nuint keysym) => Key(XKeysymToKeycode(_d, keysym));
    /// <summary>Holds a key down (push-to-talk) until <see cref="Up"/>.</summary>
    public void Down(nuint keysym) { XTestFakeKeyEvent(_d, XKeysymToKeycode(_d, keysym), 1, 0); XFlush(_d); }
    public void Up(nuint keysym) { XTestFakeKeyEvent(_d, XKeysymToKeycode(_d, keysym), 0, 0); XFlush(_d); }

    public void MoveTo(int x, int y) { XTestFakeMotionEvent(_d, -1, x, y, 0); XFlush(_d); }
    public void PressButton() { XTestFakeButtonEvent(_d, 1, 1, 0); XFlush(_d); }

    public void ReleaseButton() { XTestFakeButtonEvent(_d, 1, 0, 0); XFlush(_d); }

    public void Dispose()
    {
        nuint* none = stackalloc nuint[2];
        foreach (var code in _keys.Values) XChangeKeyboardMapping(_d, code, 2, none, 1);
        XSync(_d, 0);
        XCloseDisplay(_d);
    }
}
