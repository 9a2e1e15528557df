using System.Reflection;

namespace Tessel.Engine;

/// <summary>
/// The engine's built-in resources: pictures and data embedded in assemblies that registered themselves, found by
/// name without extension ("update", "asset/face_all"), and materials made from the engine's shaders of the same
/// name. Every load decodes a fresh texture or makes a fresh material, so the caller may destroy what it got.
/// </summary>
public static class Resources
{
    private static readonly List<(Assembly assembly, string prefix)> Sources = new();
    private static readonly string[] Extensions = { ".png", ".jpg" };

    /// <summary>Makes the assembly's embedded resources named prefix + name + extension loadable.</summary>
    public static void AddAssembly(Assembly assembly, string prefix)
    {
        lock (Sources)
            if (!Sources.Contains((assembly, prefix))) Sources.Add((assembly, prefix));
    }

    /// <summary>A built-in resource by name; null when there is none of that name and kind.</summary>
    public static T? Load<T>(string name) where T : class
    {
        if (typeof(T) == typeof(Material)) return LoadMaterial(name) as T;
        if (typeof(T) != typeof(Texture2D) && typeof(T) != typeof(ITexture)) return null;
        return LoadTexture(name) as T;
    }

    // Built-in materials are the engine's shaders of the same name ("material/Gray"); each load is a fresh material.
    private static readonly string[] MaterialNames = { EffectShaders.Gray };

    public static Material? LoadMaterial(string name) =>
        Array.IndexOf(MaterialNames, name) >= 0 && Shader.Find(name) is { } shader ? new Material(shader, name) : null;

    public static bool Exists(string name) => Find(name, Extensions) != null;

    /// <summary>The bytes of a built-in data resource (name plus an extension such as ".json"); null when there is none.</summary>
    public static byte[]? LoadBytes(string name, string extension)
    {
        var found = Find(name, [extension]);
        if (found == null) return null;
        using var s = found.Value.assembly.GetManifestResourceStream(found.Value.resource);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        return ms.ToArray();
    }

    public static Texture2D? LoadTexture(string name)
    {
        var found = Find(name, Extensions);
        if (found == null) return null;
        using var s = found.Value.assembly.GetManifestResourceStream(found.Value.resource);
        if (s == null) return null;
        using var ms = new MemoryStream();
        s.CopyTo(ms);
        var t = Texture2D.Decode(ms.GetBuffer().AsSpan(0, (int)ms.Length));
        if (t != null) t.name = name;
        return t;
    }

    /// <summary>
    /// Names come from configuration and scripts: they name a resource, never a path. Folders inside a name
    /// ("asset/face_all") are plain names joined by single slashes.
    /// </summary>
    private static bool IsResourceName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains("..")) return false;
        foreach (var seg in name.Split('/'))
        {
            if (seg.Length == 0) return false;
            foreach (char c in seg)
                if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '-' or '.')) return false;
        }
        return true;
    }

    private static (Assembly assembly, string resource)? Find(string name, string[] extensions)
    {
        if (!IsResourceName(name)) return null;
        lock (Sources)
            foreach (var (assembly, prefix) in Sources)
            {
                var names = assembly.GetManifestResourceNames();
                foreach (var ext in extensions)
                {
                    var full = prefix + name + ext;
                    if (Array.IndexOf(names, full) >= 0) return (assembly, full);
                }
            }
        return null;
    }
}
