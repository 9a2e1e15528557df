using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine.UI;

/// <summary>
/// The few rlgl calls the UI makes per vertex, declared without the managed-to-native transition: they only write
/// into rlgl's vertex arrays, never block and never call back, and a UI frame makes hundreds of thousands of them.
/// </summary>
internal static unsafe class RlglFast
{
    [DllImport(Raylib.NativeLibName, EntryPoint = "rlVertex2f"), SuppressGCTransition]
    public static extern void Vertex2f(float x, float y);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlTexCoord2f"), SuppressGCTransition]
    public static extern void TexCoord2f(float u, float v);

    [DllImport(Raylib.NativeLibName, EntryPoint = "rlColor4ub"), SuppressGCTransition]
    public static extern void Color4ub(byte r, byte g, byte b, byte a);
}

/// <summary>
/// Stencil state for alpha masks. rlgl has no stencil calls, so these come straight from the GL library (the same
/// context raylib draws with); they are looked up on first use.
/// </summary>
internal static unsafe class GlStencil
{
    public const uint STENCIL_TEST = 0x0B90, STENCIL_BUFFER_BIT = 0x00000400;
    public const uint EQUAL = 0x0202, ALWAYS = 0x0207, KEEP = 0x1E00, INCR = 0x1E02, DECR = 0x1E03;

    private static bool _tried;
    private static delegate* unmanaged<uint, void> _enable, _disable, _clear, _stencilMask;
    private static delegate* unmanaged<uint, int, uint, void> _stencilFunc;
    private static delegate* unmanaged<uint, uint, uint, void> _stencilOp;
    private static delegate* unmanaged<int, void> _clearStencil;

    public static bool Available
    {
        get
        {
            if (!_tried) Load();
            return _enable != null && _stencilFunc != null && _stencilOp != null;
        }
    }

    private static void Load()
    {
        _tried = true;
        string[] names = OperatingSystem.IsWindows() ? ["opengl32.dll"] : OperatingSystem.IsMacOS()
            ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"] : ["libGL.so.1", "libGL.so"];
        foreach (var n in names)
        {
            if (!NativeLibrary.TryLoad(n, out var lib)) continue;
            IntPtr Get(string f) => NativeLibrary.TryGetExport(lib, f, out var p) ? p : IntPtr.Zero;
            _enable = (delegate* unmanaged<uint, void>)Get("glEnable");
            _disable = (delegate* unmanaged<uint, void>)Get("glDisable");
            _clear = (delegate* unmanaged<uint, void>)Get("glClear");
            _stencilMask = (delegate* unmanaged<uint, void>)Get("glStencilMask");
            _stencilFunc = (delegate* unmanaged<uint, int, uint, void>)Get("glStencilFunc");
            _stencilOp = (delegate* unmanaged<uint, uint, uint, void>)Get("glStencilOp");
            _clearStencil = (delegate* unmanaged<int, void>)Get("glClearStencil");
            if (_enable != null && _disable != null && _clear != null && _stencilMask != null && _stencilFunc != null && _stencilOp != null && _clearStencil != null) return;
        }
        _enable = null;
    }

    public static void ClearToZero()
    {
        _stencilMask(0xFF);
        _clearStencil(0);
        _clear(STENCIL_BUFFER_BIT);
    }

    /// <summary>Draws only where the stencil equals <paramref name="reference"/>, and changes it by <paramref name="pass"/> there.</summary>
    public static void Set(int reference, uint pass)
    {
        _enable(STENCIL_TEST);
        _stencilMask(0xFF);
        _stencilFunc(EQUAL, reference, 0xFF);
        _stencilOp(KEEP, KEEP, pass);
    }

    public static void Off() => _disable(STENCIL_TEST);

    private static readonly uint[] Ops = [KEEP, 0 /* ZERO */, 0x1E01 /* REPLACE */, INCR, DECR, 0x150A /* INVERT */, 0x8507 /* INCR_WRAP */, 0x8508 /* DECR_WRAP */];
    private static readonly uint[] Funcs = [ALWAYS, 0x0200 /* NEVER */, 0x0201 /* LESS */, EQUAL, 0x0203 /* LEQUAL */, 0x0204 /* GREATER */, 0x0205 /* NOTEQUAL */, 0x0206 /* GEQUAL */, ALWAYS];

    /// <summary>The state of a stencil material: its test, and its operation where the test passes.</summary>
    public static void Apply(StencilSettings s)
    {
        _enable(STENCIL_TEST);
        _stencilMask((uint)s.writeMask);
        _stencilFunc(Funcs[(int)s.compareFunction], s.stencilID, (uint)s.readMask);
        _stencilOp(KEEP, KEEP, Ops[(int)s.operation]);
    }

    private static IntPtr Glad(string name)
    {
        // The entry points raylib's loader found for its own context (GL 3 functions need not be exported by the GL library).
        if (!NativeLibrary.TryLoad(Raylib.NativeLibName, typeof(GlStencil).Assembly, null, out var rl) || !NativeLibrary.TryGetExport(rl, "glad_" + name, out var slot)) return IntPtr.Zero;
        return *(IntPtr*)slot;
    }

    /// <summary>Stencil bits of the framebuffer drawn to now (the window's unless a target is bound); 0 when unknown.</summary>
    public static int FramebufferStencilBits()
    {
        var getError = (delegate* unmanaged<uint>)Glad("glGetError");
        var getInteger = (delegate* unmanaged<uint, int*, void>)Glad("glGetIntegerv");
        var attachment = (delegate* unmanaged<uint, uint, uint, int*, void>)Glad("glGetFramebufferAttachmentParameteriv");
        if (getError == null || getInteger == null) return 0;
        while (getError() != 0) { }
        int bits = 0;
        // GL_STENCIL_BITS where the context still answers it; else the default framebuffer's stencil attachment size.
        getInteger(0x0D57, &bits);
        if (getError() == 0 && bits > 0) return bits;
        bits = 0;
        if (attachment != null) attachment(0x8D40, 0x1802, 0x2217, &bits);
        return getError() == 0 ? bits : 0;
    }
}
