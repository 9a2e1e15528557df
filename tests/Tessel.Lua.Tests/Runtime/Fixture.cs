/*
 * Provides the state and the bound types that the runtime tests share. Host creates a LuaState,
 * collects its reported failures in Errors and registers Counter, Tint and Calc, so a test can run
 * chunks through Eval or provoke failures through Lua.DoString and inspect Errors. The bound types
 * cover overloads, default arguments, enums, arrays, callbacks and exceptions, next to public
 * members without ScriptVisible that are meant for the host alone.
 */
using System.Numerics;
using Tessel.Lua;

namespace Tessel.Lua.Tests.Runtime;

/// <summary>A fresh state that records every reported script failure.</summary>
public sealed class Host : IDisposable
{
    public LuaState Lua { get; }
    public List<LuaException> Errors { get; } = new();

    public Host(long memoryLimit = 0)
    {
        Lua = new LuaState(memoryLimit);
        // Subscribed before the registrations, so a failure reported during them is recorded too.
        Lua.ErrorRaised += e => Errors.Add(e);
        Lua.RegisterType(typeof(Counter));
        Lua.RegisterType(typeof(Tint));
        Lua.RegisterStatic("Calc", typeof(Calc));
    }

    /// <summary>Runs a chunk that must not fail; returns its first result.</summary>
    public object? Eval(string code)
    {
        // Compares counts instead of asking for an empty list, so Eval also works after a test has
        // provoked errors on purpose.
        int before = Errors.Count;
        var r = Lua.DoString(code, "=test");
        Assert.True(Errors.Count == before, Errors.Count > before ? Errors[^1].Message : "");
        // Null can mean that the chunk returned nothing or that its first result was nil.
        return r.Length > 0 ? r[0] : null;
    }

    public void Dispose() => Lua.Dispose();
}

/// <summary>
/// The values have gaps, so position and value differ: Green is second but equals 5.
/// </summary>
[ScriptVisible("A colour.")]
public enum Tint { Red, Green = 5, Blue = 9 }

[ScriptVisible("A counter the tests bind.")]
public class Counter
{
    public static int Finalised;
    [ScriptVisible("test member")] public int Value;
    [ScriptVisible("test member")] public readonly int Fixed = 3;
    [ScriptVisible("test member")] public string Name { get; set; } = "";
    [ScriptVisible("test member")] public Tint Color { get; set; }
    [ScriptVisible("test member")] public int ReadOnly => Value * 2;

    [ScriptVisible("test member")] public Counter() { }
    [ScriptVisible("test member")] public Counter(int start) { Value = start; }

    /// <summary>
    /// Two overloads with the same number of parameters, so only the argument types can choose
    /// between them.
    /// </summary>
    [ScriptVisible("test member")] public int Add(int a, int b) => a + b;
    [ScriptVisible("test member")] public string Add(string a, string b) => a + b;
    /// <summary>
    /// With factor left out, Scale(3) gives 6.
    /// </summary>
    [ScriptVisible("test member")] public double Scale(double x, double factor = 2) => x * factor;
    [ScriptVisible("test member")] public void Fail() => throw new InvalidOperationException("boom");
    [ScriptVisible("test member")] public Counter Self() => this;
    [ScriptVisible("test member")] public Counter Other() => new();
    /// <summary>
    /// Array.Reverse works in place, so the copy keeps the caller's array unchanged.
    /// </summary>
    [ScriptVisible("test member")] public byte[] Reverse(byte[] b) { var c = (byte[])b.Clone(); Array.Reverse(c); return c; }
    [ScriptVisible("test member")] public Vector3 Shift(Vector3 v, float d) => v + new Vector3(d, d, d);
    [ScriptVisible("test member")] public Vector2 Half(Vector2 v) => v / 2;
    /// <summary>
    /// Takes ownership of f: the using disposes it after one call, even when that call throws.
    /// </summary>
    [ScriptVisible("test member")] public object? CallBack(LuaFunction f, int x) { using (f) { var r = f.Call(x); return r.Length > 0 ? r[0] : null; } }
    [ScriptVisible("test member")] public int Apply(Func<int, int> f, int x) => f(x);
    /// <summary>
    /// Red gives Green, and both Green and Blue give Blue.
    /// </summary>
    [ScriptVisible("test member")] public Tint Next(Tint t) => t == Tint.Red ? Tint.Green : Tint.Blue;
    [ScriptVisible("test member")] public int Sum(int[] xs) => xs.Sum();

    // Host-only: public for the host, not declared to scripts.
    public int Secret = 11;
    public int Hidden() => 12;
    public string HiddenName { get; set; } = "h";
    /// <summary>
    /// The field is writable in C#; only the attribute closes it to scripts.
    /// </summary>
    [ScriptVisible("read by scripts, set by the host", ReadOnly = true)] public int Level = 4;
    public override string ToString() => $"Counter({Value})";
}

[ScriptVisible("Arithmetic the tests call.")]
public static class Calc
{
    [ScriptVisible("test member")] public const int Max = 7;
    /// <summary>
    /// Static, so a value set through one Host is still there for the next until Reset clears it.
    /// </summary>
    [ScriptVisible("test member")] public static int Count { get; set; }
    [ScriptVisible("test member")] public static double Sum(double a, double b) => a + b;
    [ScriptVisible("test member")] public static string Join(string a, string b = "-", string c = "!") => a + b + c;
    [ScriptVisible("test member")] public static Counter Make(int v) => new(v);
    /// <summary>
    /// Ignores its arguments and returns the name of the overload that was chosen.
    /// </summary>
    [ScriptVisible("test member")] public static string Pick(float a, float b) => "float";
    [ScriptVisible("test member")] public static string Pick(int a, int b) => "int";
    public static int HiddenStatic = 5;
    public static void Reset() => Count = 0;
    [ScriptVisible("test member")] public static void Throw(string m) => throw new ArgumentException(m);
    /// <summary>
    /// Throws an ordinary exception of a nested type; no stack is exhausted.
    /// </summary>
    [ScriptVisible("test member")] public static int Stack() => throw new StackOverflowGuardException();
    [ScriptVisible("test member")] public static string Text(int n) => new('x', n);
    [ScriptVisible("test member")] public static byte[] Blob(int n) => new byte[n];
    [ScriptVisible("test member")] public static int[] Numbers(int n) => new int[n];
    public sealed class StackOverflowGuardException : Exception { public StackOverflowGuardException() : base("nested") { } }
}
