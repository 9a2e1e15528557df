/*
 * Lets unmanaged callers set and read transform and layout-rectangle values through the accessors
 * of the same partial class. Each entry has Enter turn the raw object argument into a managed
 * Transform or Component, runs the accessor of the same name, and returns an int status: NotMine,
 * Fail's result or Leave's. As the return value carries that status, getters hand their number
 * back through a pointer. The entries hold no state of their own; what passes between the steps of
 * a call goes through the caller's FastCall pointer.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

// Native entries of the transform accessors, which a game's scripts call thousands of times a frame: scripts reach
// them through LuaJIT's FFI (see FastEntryAttribute). Each runs the accessor itself, so both ways behave alike;
// each catches everything and touches nothing of the script state. They are written out one by one: a shared
// helper taking the accessor as a function pointer costs a tenth of the call.
public static unsafe partial class Util
{
    /// <summary>
    /// Returned only when Enter yields no object of the requested type, which is before the
    /// accessor runs, so the scene value is still unchanged at that point.
    /// </summary>
    private const int NotMine = FastCall.NotMine;

    /// <summary>
    /// The nameof ties the entry to its accessor, so renaming one without the other fails to
    /// compile. UnmanagedCallersOnly demands blittable parameters, hence void* for the object and
    /// no Transform in the signature; it also forbids calling this method directly from C#.
    /// </summary>
    [FastEntry(nameof(SetPosition)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPositionFast(FastCall* c, void* o, double x, double y, double z)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        // Numbers arrive as doubles and are narrowed to float: 16777217 is stored as 16777216. The
        // catch has to stay around the accessor, because a managed exception cannot unwind into
        // the native caller and would end the process.
        try { SetPosition(t, (float)x, (float)y, (float)z); } catch (Exception e) { return c->Fail(e); }
        // Reached whenever the accessor returns normally, including when it did nothing because
        // the transform is destroyed; the status doesn't tell those two cases apart.
        return c->Leave();
    }
    [FastEntry(nameof(SetPositionX)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPositionXFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        // The accessor reads the whole position, swaps one number and writes it back: (1, 2, 3)
        // with v = 9 becomes (9, 2, 3). Setting all three axes this way takes three reads and
        // three writes, where SetPosition takes one write.
        try { SetPositionX(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetPositionY)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPositionYFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetPositionY(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetPositionZ)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetPositionZFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetPositionZ(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    /// <summary>
    /// The caller supplies r, which must point at a writable double.
    /// </summary>
    [FastEntry(nameof(GetPositionX)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPositionXFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        // The accessor finishes before the store, so if it throws, *r keeps its earlier content;
        // the same holds after NotMine. A caller may therefore use *r only after the status from
        // Leave. Widening float to double loses nothing.
        try { *r = GetPositionX(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetPositionY)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPositionYFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { *r = GetPositionY(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetPositionZ)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetPositionZFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { *r = GetPositionZ(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    /// <summary>
    /// Works on localPosition, relative to the parent, where SetPosition above works on world
    /// position; the two differ as soon as a parent is moved, turned or scaled.
    /// </summary>
    [FastEntry(nameof(SetLocalPosition)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalPositionFast(FastCall* c, void* o, double x, double y, double z)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetLocalPosition(t, (float)x, (float)y, (float)z); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetLocalPositionX)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalPositionXFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetLocalPositionX(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetLocalPositionY)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalPositionYFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetLocalPositionY(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetLocalPositionZ)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalPositionZFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetLocalPositionZ(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetLocalPositionX)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetLocalPositionXFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        // A destroyed transform reads as 0 here, which looks the same as a real coordinate of 0.
        try { *r = GetLocalPositionX(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetLocalPositionY)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetLocalPositionYFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { *r = GetLocalPositionY(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetLocalPositionZ)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetLocalPositionZFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { *r = GetLocalPositionZ(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetLocalScale)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalScaleFast(FastCall* c, void* o, double x, double y, double z)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        try { SetLocalScale(t, (float)x, (float)y, (float)z); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetLocalRotation)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetLocalRotationFast(FastCall* c, void* o, double x, double y, double z, double w)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        // The accessor normalizes what it gets, so (0, 0, 0, 2) is stored as (0, 0, 0, 1). A
        // squared length of 1e-12 or less, tested after the narrowing to float, gives the identity
        // rotation instead.
        try { SetLocalRotation(t, (float)x, (float)y, (float)z, (float)w); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetRotate)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetRotateFast(FastCall* c, void* o, double x, double y, double z)
    {
        if (c->Enter<Transform>(o) is not { } t) return NotMine;
        // Unlike the other setters this one adds to the current rotation: two calls with (0, 90,
        // 0) turn the object by 180 degrees, so a call must not be repeated once it has run.
        try { SetRotate(t, (float)x, (float)y, (float)z); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetAnchoredPosition)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetAnchoredPositionFast(FastCall* c, void* o, double x, double y)
    {
        // Asks for Component, not Transform, because the accessor accepts any component and finds
        // the RectTransform on its object through RectOf. Narrowing the type would turn such calls
        // into NotMine.
        if (c->Enter<Component>(o) is not { } t) return NotMine;
        try { SetAnchoredPosition(t, (float)x, (float)y); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetSizeDelta)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetSizeDeltaFast(FastCall* c, void* o, double x, double y)
    {
        if (c->Enter<Component>(o) is not { } t) return NotMine;
        // On an object without a RectTransform nothing is set, yet the call still ends in Leave.
        try { SetSizeDelta(t, (float)x, (float)y); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetSizeDeltaX)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetSizeDeltaXFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Component>(o) is not { } t) return NotMine;
        // Keeps the other axis by reading it back first: a size delta of (100, 40) with v = 60
        // becomes (60, 40).
        try { SetSizeDeltaX(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(SetSizeDeltaY)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int SetSizeDeltaYFast(FastCall* c, void* o, double v)
    {
        if (c->Enter<Component>(o) is not { } t) return NotMine;
        try { SetSizeDeltaY(t, (float)v); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetSizeDeltaX)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetSizeDeltaXFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Component>(o) is not { } t) return NotMine;
        // Gives 0 when RectOf finds no live rectangle, so 0 does not prove that one exists.
        try { *r = GetSizeDeltaX(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
    [FastEntry(nameof(GetSizeDeltaY)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int GetSizeDeltaYFast(FastCall* c, void* o, double* r)
    {
        if (c->Enter<Component>(o) is not { } t) return NotMine;
        try { *r = GetSizeDeltaY(t); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
}
