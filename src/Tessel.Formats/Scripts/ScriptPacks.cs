
namespace Tessel.Formats;

/// <summary>
/// Turns a tree of loose scripts into script packs: "a/b/c.lua" becomes the entry "c.lua.bytes" of the pack
/// "lua_a_b", a script at the top the entry of the pack "lua". The output depends only on the files.
/// </summary>
public static class ScriptPacks
{
    /// <summary>Pack name to bundle bytes, for every folder of <paramref name="root"/> that holds scripts.</summary>
    public static SortedDictionary<string, byte[]> Build(string root)
    {
        var full = Path.GetFullPath(root);
        var packs = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        var files = Directory.GetFiles(full, "*.lua", SearchOption.AllDirectories);
        Array.Sort(files, StringComparer.Ordinal);
        foreach (var file in files)
        {
            var rel = Path.GetRelativePath(full, file).Replace('\\', '/');
            if (rel.StartsWith("../", StringComparison.Ordinal)) continue;
            var (pack, entry) = EntryFor(rel);
            if (!packs.TryGetValue(pack, out var w)) packs[pack] = w = new BundleWriter();
            w.Add(entry, File.ReadAllBytes(file));
        }
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, w) in packs) result[name] = w.ToArray();
        return result;
    }

    /// <summary>What a script's entries are named inside a pack.</summary>
    public const string EntrySuffix = ".lua.bytes";

    /// <summary>
    /// The pack and entry names a script name maps to. The name is taken as the script runtime takes it: "\" is
    /// "/", the ".lua" or ".lua.bytes" ending is dropped, and a name without "/" uses "." between its folders.
    /// </summary>
    public static (string pack, string entry) EntryFor(string scriptName)
    {
        var n = scriptName.Replace('\\', '/');
        if (n.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) n = n[..^4];
        else if (n.EndsWith(EntrySuffix, StringComparison.OrdinalIgnoreCase)) n = n[..^EntrySuffix.Length];
        if (!n.Contains('/')) n = n.Replace('.', '/');
        n = n.TrimStart('/');
        int slash = n.LastIndexOf('/');
        if (slash < 0) return ("lua", n + EntrySuffix);
        string dir = n[..slash];
        return ("lua_" + dir.Replace('/', '_').ToLowerInvariant(), n[(slash + 1)..] + EntrySuffix);
    }

    /// <summary>Where a pack lives under the data folder ("ldata/" + Base64 of its name + ".kxld").</summary>
    public static string FileNameOf(string packName) => BundleNames.ForResource(BundleNames.LuaAssetsDir + packName);

    /// <summary>Writes every pack under <paramref name="dataFolder"/>, each through a temporary file and a rename.</summary>
    public static IReadOnlyList<string> WriteAll(string root, string dataFolder)
    {
        var written = new List<string>();
        foreach (var (name, bytes) in Build(root))
        {
            var path = Path.Combine(dataFolder, FileNameOf(name));
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var tmp = path + ".tmp";
            File.WriteAllBytes(tmp, bytes);
            File.Move(tmp, path, overwrite: true);
            written.Add(path);
        }
        return written;
    }
}
