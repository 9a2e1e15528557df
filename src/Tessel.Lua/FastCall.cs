using System.Runtime.InteropServices;

namespace Tessel.Lua;

/// <summary>
/// Names the host member a native entry stands for: a static <c>[UnmanagedCallersOnly]</c> method that scripts reach
/// through LuaJIT's FFI instead of the C API. The member keeps its declaration, its name and its behaviour; the entry
/// only takes the calls whose arguments it can take as they are (host objects of ours and numbers), and every other
/// call goes the member's ordinary way.
/// </summary>
/// <remarks>
/// The entry's parameters: a <see cref="FastCall"/> pointer, then one per script argument (the object for an
/// instance method first): a pointer (<c>void*</c>) for a host object, a <c>double</c> for a number. A member with a
/// result takes a last <c>double*</c> it writes the number to. It answers <see cref="FastCall.Done"/>,
/// <see cref="FastCall.NotMine"/> (nothing done: the call goes the ordinary way) or <see cref="FastCall.Failed"/>.
/// It must catch everything and never call into the script state; <see cref="FastCall"/> refuses such calls.
/// </remarks>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class FastEntryAttribute : Attribute
{
    /// <summary>An entry for a member of the class the entry is declared in.</summary>
    public FastEntryAttribute(string member) => Member = member;

    /// <summary>An entry for a member of another class (registered with <see cref="LuaState.AddFastEntries"/>).</summary>
    public FastEntryAttribute(Type type, string member)
    {
        Type = type;
        Member = member;
    }

    public Type? Type { get; }
    public string Member { get; }
}

/// <summary>
/// What a native entry gets first: the state's mark for its host objects, and the guard that keeps the entry out of
/// the script state. One per state, in native memory that lives as long as the state.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct FastCall
{
    public const int Done = 0, NotMine = 1, Failed = 2;

    internal long Magic;
    internal int Busy;
    internal IntPtr State; // a weak handle to the state, for the failure's message

    /// <summary>
    /// Starts a call on the host object behind a payload pointer; null (nothing started) when it is not a live object
    /// of this state or not a <typeparamref name="T"/>: the entry then answers <see cref="NotMine"/>.
    /// </summary>
    public T? Enter<T>(void* payload) where T : class
    {
        var p = (byte*)payload;
        if (p == null || *(long*)p != Magic) return null;
        var h = *(IntPtr*)(p + 8);
        if (h == IntPtr.Zero || GCHandle.FromIntPtr(h).Target is not T o) return null;
        Busy = 1;
        return o;
    }

    /// <summary>Starts a call that takes no host object.</summary>
    public void Enter() => Busy = 1;

    /// <summary>The call is over and did its work.</summary>
    public int Leave()
    {
        Busy = 0;
        return Done;
    }

    /// <summary>The call threw: the state keeps the exception for the script error the wrapper raises.</summary>
    public int Fail(Exception e)
    {
        Busy = 0;
        try
        {
            if (State != IntPtr.Zero && GCHandle.FromIntPtr(State).Target is LuaState s) s.FastFailure = e;
        }
        catch { /* the wrapper raises a plain message instead */ }
        return Failed;
    }
}
