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
        Lua.ErrorRaised += e => Errors.Add(e);
        Lua.RegisterType(typeof(Counter));
        Lua.RegisterType(typeof(Tint));
        Lua.RegisterStatic("Calc", typeof(Calc));
    }

    /// <summary>Runs a chunk that must not fail; returns its first result.</summary>
    public object? Eval(string code)
    {
        int before = Errors.Count;
        var r = Lua.DoString(code, "=test");
        Assert.True(Errors.Count == before, Errors.Count > before ? Errors[^1].Message : "");
        return r.Length > 0 ? r[0] : null;
    }

    public void Dispose() => Lua.Dispose();
}

public enum Tint { Red, Green = 5, Blue = 9 }

public class Counter
{
    public static int Finalised;
    public int Value;
    public readonly int Fixed = 3;
    public string Name { get; set; } = "";
    public Tint Color { get; set; }
    public int ReadOnly => Value * 2;

    public Counter() { }
    public Counter(int start) { Value = start; }

    public int Add(int a, int b) => a + b;
    public string Add(string a, string b) => a + b;
    public double Scale(double x, double factor = 2) => x * factor;
    public void Fail() => throw new InvalidOperationException("boom");
    public Counter Self() => this;
    public Counter Other() => new();
    public byte[] Reverse(byte[] b) { var c = (byte[])b.Clone(); Array.Reverse(c); return c; }
    public Vector3 Shift(Vector3 v, float d) => v + new Vector3(d, d, d);
    public Vector2 Half(Vector2 v) => v / 2;
    public object? CallBack(LuaFunction f, int x) { using (f) { var r = f.Call(x); return r.Length > 0 ? r[0] : null; } }
    public int Apply(Func<int, int> f, int x) => f(x);
    public Tint Next(Tint t) => t == Tint.Red ? Tint.Green : Tint.Blue;
    public int Sum(int[] xs) => xs.Sum();
    public override string ToString() => $"Counter({Value})";
}

public static class Calc
{
    public const int Max = 7;
    public static int Count { get; set; }
    public static double Sum(double a, double b) => a + b;
    public static string Join(string a, string b = "-", string c = "!") => a + b + c;
    public static Counter Make(int v) => new(v);
    public static string Pick(float a, float b) => "float";
    public static string Pick(int a, int b) => "int";
    public static void Throw(string m) => throw new ArgumentException(m);
    public static int Stack() => throw new StackOverflowGuardException();
    public static string Text(int n) => new('x', n);
    public static byte[] Blob(int n) => new byte[n];
    public static int[] Numbers(int n) => new int[n];
    public sealed class StackOverflowGuardException : Exception { public StackOverflowGuardException() : base("nested") { } }
}
