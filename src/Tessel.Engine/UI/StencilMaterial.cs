namespace Tessel.Engine.UI;

/// <summary>The UI's own shader: the default drawing as a material (for stencil materials without a base).</summary>
public static class UIShaders
{
    public const string Default = "UI/Default";
    /// <summary>The grey look of disabled pictures: the effects' built-in "material/Gray", loaded as a built-in resource.</summary>
    public const string Gray = EffectShaders.Gray;

    // The default UI drawing, except that clear pixels are not drawn at all: a stencil written through it takes the
    // picture's shape, not its rectangle's.
    internal const string DefaultFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            if (c.a <= 0.004) discard;
            finalColor = c;
        }
        """;

    /// <summary>Registers the UI's default drawing as a shader (the effects register "material/Gray").</summary>
    internal static void RegisterAll() =>
        Shader.RegisterBuiltIn(Default, () => new Shader { name = Default, renderQueue = 3000, passes = [new ShaderPass { name = "UI", fragment = DefaultFragment, blend = BlendMode.Alpha, cull = CullMode.Off, depthWrite = false }] });
}

public enum StencilOp { Keep, Zero, Replace, IncrementSaturate, DecrementSaturate, Invert, IncrementWrap, DecrementWrap }
public enum CompareFunction { Disabled, Never, Less, Equal, LessEqual, Greater, NotEqual, GreaterEqual, Always }

[Flags]
public enum ColorWriteMask { None = 0, Alpha = 1, Blue = 2, Green = 4, Red = 8, All = 15 }

/// <summary>How a stencil material tests and writes the stencil, and which colour channels it writes.</summary>
public sealed record StencilSettings(int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask, int readMask, int writeMask);

/// <summary>
/// Materials that carry stencil state for UI drawing: a copy of a base material (or of the default UI program) with
/// the settings attached. Equal requests share one material, counted, so graphics drawn with the same state still
/// batch; <see cref="Remove"/> gives one use back and forgets the material with its last use.
/// </summary>
public static class StencilMaterial
{
    private sealed class Entry
    {
        public required Material baseMaterial;
        public required Material custom;
        public required StencilSettings settings;
        public int count;
    }

    private static readonly List<Entry> Entries = new();
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Material, StencilSettings> Settings = new();
    private static Material? _defaultBase;

    private static Material DefaultBase => _defaultBase ??= new Material(Shader.Find(UIShaders.Default), UIShaders.Default);

    public static Material Add(Material? baseMat, int stencilID, StencilOp operation, CompareFunction compareFunction, ColorWriteMask colorWriteMask,
        int readMask = 255, int writeMask = 255)
    {
        var b = baseMat ?? DefaultBase;
        var settings = new StencilSettings(stencilID & 255, operation, compareFunction, colorWriteMask, readMask & 255, writeMask & 255);
        foreach (var e in Entries)
            if (ReferenceEquals(e.baseMaterial, b) && e.settings == settings) { e.count++; return e.custom; }
        var custom = new Material(b) { name = $"Stencil Id:{settings.stencilID}, Op:{operation}, Comp:{compareFunction}, WriteMask:{settings.writeMask}, ReadMask:{settings.readMask}, ColorMask:{colorWriteMask} ({b.name})" };
        Settings.AddOrUpdate(custom, settings);
        Entries.Add(new Entry { baseMaterial = b, custom = custom, settings = settings, count = 1 });
        return custom;
    }

    /// <summary>Gives back one use of a material <see cref="Add"/> made; anything else is ignored.</summary>
    public static void Remove(Material? customMat)
    {
        if (customMat == null) return;
        for (int i = 0; i < Entries.Count; i++)
        {
            if (!ReferenceEquals(Entries[i].custom, customMat)) continue;
            if (--Entries[i].count <= 0) { Settings.Remove(customMat); Entries.RemoveAt(i); }
            return;
        }
    }

    /// <summary>The stencil state a material draws with; null for an ordinary material.</summary>
    public static StencilSettings? SettingsOf(Material? m) => m != null && Settings.TryGetValue(m, out var s) ? s : null;

    /// <summary>Uses of the material still given out (0 when it was released or never made here).</summary>
    public static int UseCount(Material? m)
    {
        foreach (var e in Entries) if (ReferenceEquals(e.custom, m)) return e.count;
        return 0;
    }
}
