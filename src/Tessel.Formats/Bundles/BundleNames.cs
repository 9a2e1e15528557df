using System.Text;

namespace Tessel.Formats;

/// <summary>
/// The names bundles and script packs have on disk and on the content server: a group folder, the Base64 of the
/// logical name (folders and extension dropped), the group's extension. The content tool names what it publishes
/// with the same rule the client finds it by.
/// </summary>
public static class BundleNames
{
    public const string LuaAssetsDir = "ldata/";
    public const string MapAssetsDir = "mdata/";
    public const string NormalAssetsDir = "rdata/";
    public const string ExtName = ".kxrd";
    public const string LuaExtName = ".kxld";

    private static readonly Dictionary<string, string> Cache = new();
    private static readonly object CacheLock = new();

    /// <summary>The file name of a path without folders and extension ("/" and "\" both separate folders).</summary>
    public static string NameWithoutExtension(string path)
    {
        int slash = Math.Max(path.LastIndexOf('/'), path.LastIndexOf('\\'));
        string name = slash >= 0 ? path[(slash + 1)..] : path;
        int dot = name.LastIndexOf('.');
        return dot >= 0 ? name[..dot] : name;
    }

    /// <summary>The bundle's file name relative to the data folder: group prefix, Base64 of the name, extension.</summary>
    public static string ForResource(string res_path)
    {
        lock (CacheLock)
            if (Cache.TryGetValue(res_path, out var cached)) return cached;

        string b64 = Convert.ToBase64String(Encoding.UTF8.GetBytes(NameWithoutExtension(res_path)));
        string result = res_path;
        if (res_path.Contains(MapAssetsDir)) result = MapAssetsDir + b64 + ExtName;
        if (res_path.Contains(NormalAssetsDir)) result = NormalAssetsDir + b64 + ExtName;
        if (res_path.Contains(LuaAssetsDir)) result = LuaAssetsDir + b64 + LuaExtName;

        lock (CacheLock) Cache[res_path] = result;
        return result;
    }

    /// <summary>The logical name behind a bundle file name, lower-cased. Throws <see cref="FormatException"/> on a name that is not Base64.</summary>
    public static string LogicalName(string res_path)
    {
        string name = NameWithoutExtension(res_path);
        if (name.Length == 0) return res_path;
        return Encoding.UTF8.GetString(Convert.FromBase64String(name)).ToLowerInvariant();
    }

    /// <summary>Base64 of a path's file name without its extension (the platform's own idea of both).</summary>
    public static string Base64Name(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(Path.GetFileNameWithoutExtension(path)));
    }

    internal static void ClearCache() { lock (CacheLock) Cache.Clear(); }
}
