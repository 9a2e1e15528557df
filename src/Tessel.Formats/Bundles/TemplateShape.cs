using System.Text.Json.Nodes;

namespace Tessel.Formats;

/// <summary>
/// The shape of a scene-object template, as the content tool can check it without the component types at hand: every
/// node an object with a text name, components with a type and an object of values, children as a list, a place, turn
/// and size of three numbers, asset references that name an asset, and object references (<c>{"$object": "a/b"}</c>)
/// to paths the template holds. Whether a component has a value of a name is the engine's check.
/// </summary>
public static class TemplateShape
{
    public static List<string> Check(string name, JsonObject root)
    {
        var errors = new List<string>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        Collect(root, "", paths);
        Node(name, root, "", errors, paths);
        return errors;
    }

    /// <summary>The path an object reference names, or null when the value is not one.</summary>
    public static string? ObjectPath(JsonNode? value) =>
        value is JsonObject o && o["$object"] is JsonValue p && p.TryGetValue(out string? s) ? s : null;

    /// <summary>A path as a template stores it: no leading or trailing slash, "" (or ".") for the root.</summary>
    public static string NormalPath(string path) { var p = path.Trim('/'); return p == "." ? "" : p; }

    private static string ChildName(JsonObject n) => (string?)(n["name"] as JsonValue) ?? "GameObject";

    private static void Collect(JsonObject node, string at, HashSet<string> paths)
    {
        paths.Add(at);
        if (node["children"] is not JsonArray kids) return;
        foreach (var k in kids.OfType<JsonObject>())
            Collect(k, at.Length == 0 ? ChildName(k) : at + "/" + ChildName(k), paths);
    }

    private static void Node(string name, JsonObject node, string at, List<string> errors, HashSet<string> paths)
    {
        string where = at.Length == 0 ? name : name + "/" + at;
        if (node["name"] is { } n && !(n is JsonValue v && v.TryGetValue(out string? _))) errors.Add($"{where}: \"name\" is a text");
        foreach (var key in new[] { "position", "rotation", "scale" })
            if (node[key] is { } p && !(p is JsonArray { Count: 3 } a && a.All(x => x is JsonValue xv && xv.TryGetValue(out double _))))
                errors.Add($"{where}: \"{key}\" is [x, y, z]");
        if (node["components"] is { } cs)
        {
            if (cs is not JsonArray comps) errors.Add($"{where}: \"components\" is a list");
            else foreach (var c in comps)
                {
                    if (c is not JsonObject co || (string?)(co["type"] as JsonValue) is not { Length: > 0 } type) { errors.Add($"{where}: a component is an object with a \"type\""); continue; }
                    if (co["values"] is null) continue;
                    if (co["values"] is not JsonObject values) { errors.Add($"{where}: {type}: \"values\" is an object"); continue; }
                    foreach (var (k, val) in values) Value(where, type, k, val, errors, paths);
                }
        }
        if (node["children"] is { } ch)
        {
            if (ch is not JsonArray kids) { errors.Add($"{where}: \"children\" is a list"); return; }
            foreach (var k in kids)
            {
                if (k is not JsonObject ko) { errors.Add($"{where}: a child is an object"); continue; }
                Node(name, ko, at.Length == 0 ? ChildName(ko) : at + "/" + ChildName(ko), errors, paths);
            }
        }
    }

    private static void Value(string where, string type, string key, JsonNode? value, List<string> errors, HashSet<string> paths)
    {
        if (value is not JsonObject o) return;
        if (o.ContainsKey("$object"))
        {
            if (ObjectPath(value) is not { } path) errors.Add($"{where}: {type}.{key}: \"$object\" is a path");
            else if (!paths.Contains(NormalPath(path))) errors.Add($"{where}: {type}.{key} refers to '{path}', which is not in the template");
        }
        else if (o.ContainsKey("$ref") && !(AssetKind.TryReadRef(value, out _, out var asset) && asset.Length > 0))
            errors.Add($"{where}: {type}.{key}: a \"$ref\" names an \"asset\"");
    }
}
