/*
 * Exposes ByteBuffer's numeric readers as unmanaged cdecl functions, one per reader, paired with
 * it by the type and method name in the attribute. Each takes the call context, an object pointer
 * and a result slot. Control runs the same way in each: Enter turns the pointer into a ByteBuffer
 * or the entry answers NotMine, the reader's value goes into the slot as a double, and Leave or
 * Fail supplies the returned status. The class holds no state; the read position belongs to the
 * buffer, so calls must follow the field order of the message.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Native entries of the message buffer's number readers (see FastEntryAttribute): a script reads a message field
/// by field, so a server message costs a dozen of these calls. Each runs the reader itself, so a read past the end
/// or of a closed buffer is the same script error both ways. Registered with <c>LuaState.AddFastEntries</c>.
/// </summary>
internal static unsafe class ByteBufferFastEntries
{
    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadByte)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadByte(FastCall* c, void* o, double* r)
    {
        // The type test comes before the read, so on NotMine no reader has run and the result slot
        // is unwritten.
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        // An exception must not escape an UnmanagedCallersOnly method, as that would end the
        // process, so Fail turns it into a status. The reader throws before the store, which
        // leaves the slot as it was.
        try { *r = b.ReadByte(); } catch (Exception e) { return c->Fail(e); }
        // Once Enter has given a buffer, the entry ends through either Leave or Fail; keep that
        // pairing when adding a path.
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadShort)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadShort(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        try { *r = b.ReadShort(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadUshort)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadUshort(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        try { *r = b.ReadUshort(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadInt)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadInt(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        try { *r = b.ReadInt(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadUint)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadUint(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        // A double holds the whole unsigned 32-bit range exactly, so 4294967295 arrives unchanged
        // and positive.
        try { *r = b.ReadUint(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadLong)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadLong(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        // The slot is a double, exact for all integers only up to 2^53 in magnitude:
        // 9007199254740993 would arrive as 9007199254740992.
        try { *r = b.ReadLong(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadUlong)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadUlong(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        // The same rounding applies above 2^53, so large identifiers that differ only in their low
        // bits can become equal.
        try { *r = b.ReadUlong(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadFloat)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadFloat(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        // Widening a 32-bit float is exact but shows its rounding: 0.1f becomes about
        // 0.100000001490116.
        try { *r = b.ReadFloat(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }

    [FastEntry(typeof(ByteBuffer), nameof(ByteBuffer.ReadDouble)), UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int ReadDouble(FastCall* c, void* o, double* r)
    {
        if (c->Enter<ByteBuffer>(o) is not { } b) return FastCall.NotMine;
        try { *r = b.ReadDouble(); } catch (Exception e) { return c->Fail(e); }
        return c->Leave();
    }
}
