using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel;

/// <summary>
/// Finds script text by name. In pack mode a script "a/b/c" is the entry "c.lua.bytes" of the pack "lua_a_b" and a
/// script without a folder lives in the pack "lua"; in file mode the state's search folders answer instead.
/// </summary>
public sealed class LuaFileReader : IDisposable
{
    public const string EntrySuffix = ScriptPacks.EntrySuffix;

    /// <summary>True while scripts come from packs.</summary>
    public bool beZip;

    private readonly Dictionary<string, BundleFile> zipMap = new(StringComparer.Ordinal);

    public LuaFileReader(bool packMode) { beZip = packMode; }

    public IReadOnlyCollection<string> PackNames => zipMap.Keys;

    /// <summary>Registers an opened pack under its name (lower case); a second pack of the same name replaces the first.</summary>
    public void AddBundle(string bundleName, BundleFile bundle)
    {
        string key = bundleName.ToLowerInvariant();
        if (zipMap.TryGetValue(key, out var old) && !ReferenceEquals(old, bundle)) old.Dispose();
        zipMap[key] = bundle;
    }

    /// <summary>The pack and entry names a script name maps to.</summary>
    public static (string pack, string entry) PackEntryFor(string scriptName) => ScriptPacks.EntryFor(scriptName);

    /// <summary>The script's text from the packs, or null (also when not in pack mode, so the search folders answer).</summary>
    public byte[]? ReadFile(string scriptName)
    {
        if (!beZip) return null;
        var (pack, entry) = PackEntryFor(scriptName);
        if (!zipMap.TryGetValue(pack, out var bundle)) return null;
        try
        {
            var e = bundle.Find(entry) ?? bundle.Entries.FirstOrDefault(x => string.Equals(x.Name, entry, StringComparison.OrdinalIgnoreCase));
            return e == null ? null : bundle.Read(e);
        }
        catch (Exception ex) when (ex is IOException or BundleFormatException or ObjectDisposedException)
        {
            Log.Warning($"script pack {pack}: cannot read {entry}: {ex.Message}");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var b in zipMap.Values) b.Dispose();
        zipMap.Clear();
    }
}
