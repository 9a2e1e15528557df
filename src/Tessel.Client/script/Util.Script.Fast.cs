using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Lua;

namespace Tessel;

// Native entries of the number conversions for a number argument (see FastEntryAttribute); any other argument goes
// the ordinary way. Both ways share the conversion itself.
public static unsafe partial class Util
{
    [FastEntry(nameof(Int)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int IntFast(FastCall* c, double o, double* r)
    {
        c->Enter();
        try { *r = IntOf(o); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(nameof(Long)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LongFast(FastCall* c, double o, double* r)
    {
        c->Enter();
        try { *r = LongOf(o); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(nameof(Float)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int FloatFast(FastCall* c, double o, double* r)
    {
        c->Enter();
        try { *r = FloatOf(o); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
}
