using System.Numerics;
using System.Text.RegularExpressions;

namespace Tessel.Engine;

internal enum PropertyKind : byte { Float, Vector, Color, Texture, Matrix }

internal struct MaterialProperty
{
    public string Name;
    public PropertyKind Kind;
    public Vector4 Value;
    public Texture2D? Texture;
    public Matrix4x4 Matrix;
}

/// <summary>Named shader values: numbers, vectors, colours, textures and matrices, kept in the order they were first set.</summary>
public abstract class PropertySet
{
    private MaterialProperty[] _props = new MaterialProperty[4];
    private int _count;

    /// <summary>Bumped by every change, so the drawing code can tell an unchanged set from a changed one.</summary>
    public int version { get; private set; }
    internal ReadOnlySpan<MaterialProperty> Properties => _props.AsSpan(0, _count);

    private int IndexOf(string name)
    {
        for (int i = 0; i < _count; i++) if (string.Equals(_props[i].Name, name, StringComparison.Ordinal)) return i;
        return -1;
    }

    private ref MaterialProperty Slot(string name, PropertyKind kind)
    {
        ArgumentNullException.ThrowIfNull(name);
        int i = IndexOf(name);
        if (i < 0)
        {
            if (_count == _props.Length) Array.Resize(ref _props, _count * 2);
            i = _count++;
            _props[i] = new MaterialProperty { Name = name };
        }
        version++;
        _props[i].Kind = kind;
        return ref _props[i];
    }

    [ScriptVisible("Sets a number value.")]
    public void SetFloat(string name, float value) => Slot(name, PropertyKind.Float).Value = new Vector4(value, 0, 0, 0);
    public void SetInt(string name, int value) => SetFloat(name, value);
    public void SetVector(string name, Vector4 value) => Slot(name, PropertyKind.Vector).Value = value;
    public void SetColor(string name, Color value) => Slot(name, PropertyKind.Color).Value = new Vector4(value.r, value.g, value.b, value.a);
    [ScriptVisible("Sets a colour value (\"_Color\" tints) from its four parts, 0 to 1.")]
    public void SetColor(string name, float r, float g, float b, float a = 1) => Slot(name, PropertyKind.Color).Value = new Vector4(r, g, b, a);
    [ScriptVisible("Sets a texture value (\"_MainTex\" is the picture drawn).")]
    public void SetTexture(string name, Texture2D? value) => Slot(name, PropertyKind.Texture).Texture = value;
    public void SetMatrix(string name, Matrix4x4 value) => Slot(name, PropertyKind.Matrix).Matrix = value;

    [ScriptVisible("A number value (0 when unset).")]
    public float GetFloat(string name) { int i = IndexOf(name); return i < 0 ? 0 : _props[i].Value.X; }
    public int GetInt(string name) => (int)GetFloat(name);
    public Vector4 GetVector(string name) { int i = IndexOf(name); return i < 0 ? Vector4.Zero : _props[i].Value; }
    public Color GetColor(string name)
    {
        int i = IndexOf(name);
        if (i < 0) return DefaultColor(name);
        var v = _props[i].Value;
        return new Color(v.X, v.Y, v.Z, v.W);
    }
    public Texture2D? GetTexture(string name) { int i = IndexOf(name); return i < 0 ? null : _props[i].Texture; }
    public Matrix4x4 GetMatrix(string name) { int i = IndexOf(name); return i < 0 ? Matrix4x4.Identity : _props[i].Matrix; }

    /// <summary>True when a value of this name was set here.</summary>
    public bool HasValue(string name) => IndexOf(name) >= 0;

    private protected virtual Color DefaultColor(string name) => Color.clear;

    public void Clear() { _count = 0; version++; }

    private protected void CopyValuesFrom(PropertySet other)
    {
        _props = (MaterialProperty[])other._props.Clone();
        _count = other._count;
        version++;
    }

    public bool isEmpty => _count == 0;
}

/// <summary>
/// A shader with its values. Renderers share materials; <see cref="Renderer.material"/> gives a renderer a copy
/// of its own, and a <see cref="MaterialPropertyBlock"/> overrides values for one renderer without any copy.
/// "_MainTex" is the texture raylib samples as texture0 and "_Color" its diffuse colour.
/// </summary>
[ScriptVisible("A shader with named values.")]
public sealed class Material : PropertySet
{
    public const string MainTex = "_MainTex", ColorName = "_Color";

    private Shader _shader;
    private int _renderQueue = -1;

    [ScriptVisible("The material's name.")]
    public string name { get; set; }

    public Material(Shader? shader, string? name = null)
    {
        _shader = shader ?? Shader.Find(BuiltInShaders.Lit)!;
        this.name = name ?? _shader.name;
    }

    /// <summary>A copy with its own values (textures are shared, as they are assets).</summary>
    public Material(Material source)
    {
        _shader = source._shader;
        name = source.name;
        _renderQueue = source._renderQueue;
        CopyValuesFrom(source);
    }

    public Shader shader { get => _shader; set => _shader = value ?? Shader.Find(BuiltInShaders.Lit)!; }
    public int passCount => _shader.passCount;
    public int renderQueue { get => _renderQueue >= 0 ? _renderQueue : _shader.renderQueue; set => _renderQueue = value; }

    public Texture2D? mainTexture { get => GetTexture(MainTex); set => SetTexture(MainTex, value); }
    public Color color { get => GetColor(ColorName); set => SetColor(ColorName, value); }

    private protected override Color DefaultColor(string name) => name == ColorName ? Color.white : Color.clear;

    /// <summary>Takes every value of another material (the shader stays).</summary>
    public void CopyPropertiesFromMaterial(Material other) => CopyValuesFrom(other);

    /// <summary>True when the shader reads this property or a value of that name was set.</summary>
    public bool HasProperty(string name) => HasValue(name) || ShaderDeclares(_shader, name);

    private static readonly Dictionary<(Shader, string), bool> s_declared = new();

    private static bool ShaderDeclares(Shader shader, string name)
    {
        if (name is MainTex or ColorName) return true;
        lock (s_declared)
        {
            if (s_declared.TryGetValue((shader, name), out var known)) return known;
            var pattern = new Regex(@"\buniform\s+\w+\s+" + Regex.Escape(name) + @"\b", RegexOptions.CultureInvariant);
            bool found = shader.passes.Any(p => pattern.IsMatch(p.vertex) || pattern.IsMatch(p.fragment));
            s_declared[(shader, name)] = found;
            return found;
        }
    }

    public override string ToString() => $"Material({name}, {_shader.name})";
}

/// <summary>Values that override a shared material's for one renderer, without copying the material.</summary>
public sealed class MaterialPropertyBlock : PropertySet
{
    public void CopyFrom(MaterialPropertyBlock other) => CopyValuesFrom(other);
}
