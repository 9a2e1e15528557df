using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Nodes;
using Tessel.Formats;

namespace Tessel.Engine.Assets;

/// <summary>
/// A scene-object template: a tree of objects, each with a name, optional place, rotation and scale (relative to its
/// parent), tag, layer (number or name) and active flag, components (by type name) with their values, and children. Values are JSON numbers, texts, booleans, arrays (rectangles, colours,
/// vectors, lists), objects (the fields of a value type such as a colour block), references to assets
/// (<c>{"$ref": {"bundle", "asset"}}</c>, resolved when the template is instantiated) and references to objects of
/// the same template (<c>{"$object": "Panel/Viewport/Content"}</c>, a path from the template's root, "" for the root
/// itself; a component type takes that object's component). The format is described for authors in
/// docs/ui-templates.md.
/// </summary>
[ScriptVisible("A scene-object template from a bundle.")]
public sealed class GameObjectTemplate
{
    private static readonly ConcurrentDictionary<string, Type?> s_types = new(StringComparer.Ordinal);
    private JsonObject _root;
    private readonly AssetBundle? _owner;

    public string name { get; }

    internal GameObjectTemplate(string name, JsonObject root, AssetBundle? owner)
    {
        this.name = name;
        _root = root;
        _owner = owner;
    }

    /// <summary>Takes another template's tree (a bundle reloaded in development): instances made from now on are the new ones.</summary>
    internal void CopyFrom(GameObjectTemplate other) => _root = other._root;

    /// <summary>A template that is not in a bundle (its asset references resolve to nothing).</summary>
    public static GameObjectTemplate FromJson(string name, JsonObject root) => new(name, root, null);

    private readonly record struct Pending(Component Component, MemberInfo Member, Type Target, string Path);

    /// <summary>
    /// Builds the tree in the current world. A component type that is not known is skipped with a warning, and so is a
    /// value that cannot be set; the rest of the tree still builds. A component that cannot be made at all (its
    /// constructor throws) fails the whole build: what was built of the tree is destroyed and the failure thrown.
    /// </summary>
    [ScriptVisible("A new scene object built from the template, under parent (at the top when nothing).")]
    public GameObject Instantiate(GameObject? parent = null)
    {
        var pending = new List<Pending>();
        GameObject? root = null;
        try { root = Build(_root, parent, pending, go => root ??= go); }
        catch
        {
            // No half-built screen is left in the scene.
            if (root != null) GameObject.DestroyImmediate(root);
            throw;
        }
        foreach (var p in pending)
        {
            var target = FindPath(root, p.Path);
            if (target == null) { Log.Warning($"template {name}: {p.Component.GetType().Name}.{p.Member.Name}: no object '{p.Path}' in the template"); continue; }
            object? value = target;
            if (p.Target != typeof(GameObject))
            {
                value = target.GetComponent(p.Target);
                if (value == null) { Log.Warning($"template {name}: {p.Component.GetType().Name}.{p.Member.Name}: '{p.Path}' has no {p.Target.Name}"); continue; }
            }
            Set(p.Component, p.Member, value);
        }
        return root;
    }

    private GameObject Build(JsonObject node, GameObject? parent, List<Pending> pending, Action<GameObject> made)
    {
        var go = new GameObject((string?)node["name"] ?? name, parent);
        made(go);
        // Place, turn (Euler degrees) and size relative to the parent; layer by number or name.
        if (AssetBundle.Floats(node["position"], 3) is { } p) go.transform.localPosition = new Vector3(p[0], p[1], p[2]);
        if (AssetBundle.Floats(node["rotation"], 3) is { } r) go.transform.localEulerAngles = new Vector3(r[0], r[1], r[2]);
        if (AssetBundle.Floats(node["scale"], 3) is { } sc) go.transform.localScale = new Vector3(sc[0], sc[1], sc[2]);
        if (node["layer"] is JsonValue lv)
        {
            if (lv.TryGetValue(out int layer) && layer is >= 0 and < 32) go.layer = layer;
            else if (lv.TryGetValue(out string? layerName) && LayerMask.NameToLayer(layerName) is int named and >= 0) go.layer = named;
            else Log.Warning($"template {name}: no layer {lv.ToJsonString()}");
        }
        if ((string?)node["tag"] is { Length: > 0 } tag) go.tag = tag;
        if (node["components"] is JsonArray comps)
        {
            foreach (var c in comps.OfType<JsonObject>())
            {
                string typeName = (string?)c["type"] ?? "";
                var type = FindComponentType(typeName);
                if (type == null)
                {
                    Log.Warning($"template {name}: no component type {typeName}");
                    continue;
                }
                var comp = (type.IsDefined(typeof(DisallowMultipleComponentAttribute), true) ? go.GetComponent(type) : null) ?? go.AddComponent(type);
                if (c["values"] is JsonObject values)
                    foreach (var (k, v) in values) Assign(comp, k, v, pending);
            }
        }
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>()) Build(k, go, pending, made);
        if (node["active"] is JsonValue act && act.TryGetValue(out bool on) && !on) go.SetActive(false);
        return go;
    }

    private static GameObject? FindPath(GameObject root, string path)
    {
        path = TemplateShape.NormalPath(path);
        return path.Length == 0 ? root : root.FindChild(path);
    }

    /// <summary>A component class by its short or full name, from any loaded assembly.</summary>
    public static Type? FindComponentType(string typeName) =>
        typeName.Length == 0 ? null : s_types.GetOrAdd(typeName, n =>
            AppDomain.CurrentDomain.GetAssemblies()
                .SelectMany(a => { try { return a.GetTypes(); } catch (ReflectionTypeLoadException e) { return e.Types.OfType<Type>(); } })
                .FirstOrDefault(t => typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && (t.FullName == n || t.Name == n)));

    private static MemberInfo? Member(Type t, string member, out Type? target)
    {
        var field = t.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        if (field != null && !field.IsInitOnly) { target = field.FieldType; return field; }
        var prop = t.GetProperty(member, BindingFlags.Public | BindingFlags.Instance);
        if (prop is { CanWrite: true } && prop.SetMethod!.IsPublic) { target = prop.PropertyType; return prop; }
        target = null;
        return null;
    }

    /// <summary>
    /// A part of a component that is fixed but holds values of its own (a particle system's emission or shape): its
    /// values are set in place, as {"shape": {"radius": 0.2}}.
    /// </summary>
    private static FieldInfo? Module(Type t, string member)
    {
        var field = t.GetField(member, BindingFlags.Public | BindingFlags.Instance);
        return field is { IsInitOnly: true } && field.FieldType.IsClass && !typeof(Component).IsAssignableFrom(field.FieldType)
            && field.FieldType.Namespace?.StartsWith("Tessel", StringComparison.Ordinal) == true ? field : null;
    }

    private static void Set(object o, MemberInfo m, object? v)
    {
        if (m is FieldInfo f) f.SetValue(o, v);
        else ((PropertyInfo)m).SetValue(o, v);
    }

    private void Assign(Component comp, string member, JsonNode? value, List<Pending> pending)
    {
        var t = comp.GetType();
        var m = Member(t, member, out var target);
        if (m == null && Module(t, member) is { } module && value is JsonObject parts)
        {
            var part = module.GetValue(comp)!;
            foreach (var (k, v) in parts)
            {
                var pm = Member(part.GetType(), k, out var pt);
                if (pm == null) { Log.Warning($"template {name}: {t.Name}.{member} has no value {k}"); continue; }
                try { Set(part, pm, Convert(v, pt!, _owner)); }
                catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or BundleFormatException or ArgumentException or JsonException)
                {
                    Log.Warning($"template {name}: {t.Name}.{member}.{k}: {e.Message}");
                }
            }
            return;
        }
        if (m == null)
        {
            Log.Warning($"template {name}: {t.Name} has no value {member}");
            return;
        }
        if (ObjectPath(value) is { } path)
        {
            if (target != typeof(GameObject) && !typeof(Component).IsAssignableFrom(target))
                Log.Warning($"template {name}: {t.Name}.{member}: an object reference cannot set a {target!.Name}");
            else pending.Add(new Pending(comp, m, target!, path));
            return;
        }
        object? converted;
        try { converted = Convert(value, target!, _owner); }
        catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or BundleFormatException or ArgumentException or JsonException)
        {
            Log.Warning($"template {name}: {t.Name}.{member}: {e.Message}");
            return;
        }
        try { Set(comp, m, converted); }
        catch (TargetInvocationException e) { Log.Warning($"template {name}: {t.Name}.{member}: {e.InnerException?.Message ?? e.Message}"); }
        catch (ArgumentException e) { Log.Warning($"template {name}: {t.Name}.{member}: {e.Message}"); }
    }

    private static string? ObjectPath(JsonNode? value) => TemplateShape.ObjectPath(value);

    /// <summary>
    /// A template value as a value of the target type. Asset references resolve through the owning bundle (nothing
    /// without one).
    /// </summary>
    private static object? Convert(JsonNode? value, Type target, AssetBundle? owner)
    {
        if (value == null) return null;
        if (AssetKind.TryReadRef(value, out _, out _)) return owner?.ResolveRef(value, target);
        var under = Nullable.GetUnderlyingType(target) ?? target;
        if (under == typeof(string)) return value.ToString();
        if (under == typeof(bool)) return value.GetValue<bool>();
        if (under == typeof(int)) return value.GetValue<int>();
        if (under == typeof(long)) return value.GetValue<long>();
        if (under == typeof(float)) return value.GetValue<float>();
        if (under == typeof(double)) return value.GetValue<double>();
        if (under == typeof(char)) return value.ToString() is { Length: 1 } ch ? ch[0] : throw new FormatException("a character is a text of one character");
        if (under.IsEnum)
        {
            if (value is JsonValue jv && jv.TryGetValue(out int n)) return Enum.ToObject(under, n);
            var text = value.ToString();
            if (!Enum.TryParse(under, text, ignoreCase: true, out var e) || !Enum.IsDefined(under, e!)) throw new FormatException($"'{text}' is not one of {string.Join(", ", Enum.GetNames(under))}");
            return e;
        }
        if (under == typeof(Rect)) { var r = Floats(value, 4, "a rectangle is [x, y, width, height]"); return new Rect(r[0], r[1], r[2], r[3]); }
        if (under == typeof(Vector2)) { var v = Floats(value, 2, "a 2-D vector is [x, y]"); return new Vector2(v[0], v[1]); }
        if (under == typeof(Vector3)) { var v = Floats(value, 3, "a 3-D vector is [x, y, z]"); return new Vector3(v[0], v[1], v[2]); }
        if (under == typeof(Vector4)) { var v = Floats(value, 4, "a 4-D vector is [x, y, z, w]"); return new Vector4(v[0], v[1], v[2], v[3]); }
        if (under == typeof(Quaternion))
        {
            if (value is JsonArray { Count: 3 })
            {
                // Euler angles in degrees, applied z, then x, then y.
                var e = Floats(value, 3, "");
                const float d = MathF.PI / 180;
                return Quaternion.CreateFromYawPitchRoll(e[1] * d, e[0] * d, e[2] * d);
            }
            var q = Floats(value, 4, "a rotation is [x, y, z] in degrees or a quaternion [x, y, z, w]");
            return new Quaternion(q[0], q[1], q[2], q[3]);
        }
        if (under == typeof(Color))
        {
            if (value is JsonValue hex && hex.TryGetValue(out string? h)) return ParseHex(h);
            if (value is JsonArray { Count: 3 }) { var c3 = Floats(value, 3, ""); return new Color(c3[0], c3[1], c3[2]); }
            var c = Floats(value, 4, "a colour is [r, g, b], [r, g, b, a] or \"#rrggbb\"");
            return new Color(c[0], c[1], c[2], c[3]);
        }
        if (under == typeof(float[])) return value.AsArray().Select(x => x?.GetValue<float>() ?? 0).ToArray();
        if (under == typeof(int[])) return value.AsArray().Select(x => x?.GetValue<int>() ?? 0).ToArray();
        if (under == typeof(string[])) return value.AsArray().Select(x => x?.ToString() ?? "").ToArray();
        if (value is JsonObject fields && (under.IsValueType || under.GetConstructor(Type.EmptyTypes) != null) && !typeof(Component).IsAssignableFrom(under)
            && under.Namespace?.StartsWith("Tessel", StringComparison.Ordinal) == true)
        {
            // A value made of fields (a colour block): each named field converted in turn, the others left as they start.
            var o = Activator.CreateInstance(under)!;
            // A type with a static default (a colour block's) starts from it.
            var start = under.GetProperties(BindingFlags.Public | BindingFlags.Static).FirstOrDefault(p => p.PropertyType == under && p.Name.StartsWith("default", StringComparison.Ordinal));
            if (start != null) o = start.GetValue(null)!;
            foreach (var (k, v) in fields)
            {
                var m = Member(under, k, out var ft) ?? throw new FormatException($"{under.Name} has no value {k}");
                Set(o, m, Convert(v, ft!, owner));
            }
            return o;
        }
        throw new FormatException($"cannot set a {under.Name} from a template");
    }

    private static float[] Floats(JsonNode value, int count, string what) =>
        AssetBundle.Floats(value, count) ?? throw new FormatException(what);

    private static Color ParseHex(string h)
    {
        var s = h.TrimStart('#');
        if (s.Length is not (6 or 8) || !uint.TryParse(s, System.Globalization.NumberStyles.HexNumber, System.Globalization.CultureInfo.InvariantCulture, out var v))
            throw new FormatException($"'{h}' is not a colour (#rrggbb or #rrggbbaa)");
        if (s.Length == 6) v = v << 8 | 0xFF;
        return Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
    }

    /// <summary>
    /// What is wrong with a template, before it ships: its shape (<see cref="TemplateShape"/>: object references to
    /// paths the template does not hold, malformed nodes), then values a known component does not have, that do not
    /// convert, or that an object reference cannot set (errors), and component types this process does not know
    /// (warnings: they may come from an assembly not loaded here). Asset references are not followed.
    /// </summary>
    public static (List<string> errors, List<string> warnings) Check(string name, JsonObject root)
    {
        var errors = TemplateShape.Check(name, root);
        var warnings = new List<string>();
        CheckNode(name, root, "", errors, warnings);
        return (errors, warnings);
    }

    private static void CheckNode(string name, JsonObject node, string at, List<string> errors, List<string> warnings)
    {
        string where = at.Length == 0 ? name : $"{name}/{at}";
        if (node["components"] is JsonArray comps)
            foreach (var co in comps.OfType<JsonObject>())
            {
                string typeName = (string?)(co["type"] as JsonValue) ?? "";
                if (typeName.Length == 0) continue;
                var type = FindComponentType(typeName);
                if (type == null) { warnings.Add($"{where}: component type '{typeName}' is not known here"); continue; }
                if (co["values"] is not JsonObject values) continue;
                foreach (var (k, v) in values)
                {
                    var m = Member(type, k, out var target);
                    if (m == null && Module(type, k) is { } module && v is JsonObject parts)
                    {
                        foreach (var (pk, pv) in parts)
                        {
                            if (Member(module.FieldType, pk, out var pt) == null) { errors.Add($"{where}: {type.Name}.{k} has no value '{pk}'"); continue; }
                            try { Convert(pv, pt!, null); }
                            catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException or JsonException)
                            {
                                errors.Add($"{where}: {type.Name}.{k}.{pk}: {e.Message}");
                            }
                        }
                        continue;
                    }
                    if (m == null) { errors.Add($"{where}: {type.Name} has no value '{k}'"); continue; }
                    if (ObjectPath(v) != null)
                    {
                        if (target != typeof(GameObject) && !typeof(Component).IsAssignableFrom(target)) errors.Add($"{where}: {type.Name}.{k} cannot take an object reference");
                        continue;
                    }
                    try { Convert(v, target!, null); }
                    catch (Exception e) when (e is FormatException or InvalidOperationException or OverflowException or ArgumentException or JsonException)
                    {
                        errors.Add($"{where}: {type.Name}.{k}: {e.Message}");
                    }
                }
            }
        if (node["children"] is JsonArray kids)
            foreach (var k in kids.OfType<JsonObject>())
            {
                var n = (string?)(k["name"] as JsonValue) ?? "GameObject";
                CheckNode(name, k, at.Length == 0 ? n : at + "/" + n, errors, warnings);
            }
    }

    public override string ToString() => $"GameObjectTemplate({name})";
}
