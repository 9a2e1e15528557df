using Tessel.Engine.Assets;

namespace Tessel;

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
            var (pack, entry) = LuaFileReader.PackEntryFor(rel);
            if (!packs.TryGetValue(pack, out var w)) packs[pack] = w = new BundleWriter();
            w.Add(entry, File.ReadAllBytes(file));
        }
        var result = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, w) in packs) result[name] = w.ToArray();
        return result;
    }

    /// <summary>Where a pack lives under the data folder ("ldata/" + Base64 of its name + ".kxld").</summary>
    public static string FileNameOf(string packName) => Util.GetAssetsBundlePath(AppConst.LuaAssetsDir + packName);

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
