namespace Tessel.Formats;

/// <summary>
/// Which pack owns a published file name. Ownership is a substring test, in pack order: a pack owns a name
/// that contains the pack's name, a pack whose name contains "res" owns names with the assets prefix, and one
/// whose name contains "bundle" owns names with the bundle prefix. The first owner wins; no owner gives "".
/// The content tool refuses to publish a file this would send to another pack than its own.
/// </summary>
public static class PackRouting
{
    public static string FindPackNameByFile(IReadOnlyList<string> pack_names, string orrin_assets_path, string orrin_bundle_path, string file_name)
    {
        if (string.IsNullOrEmpty(file_name)) return "";
        // An empty prefix is in every name; it routes nothing.
        bool assets = !string.IsNullOrEmpty(orrin_assets_path) && file_name.Contains(orrin_assets_path, StringComparison.Ordinal);
        bool bundle = !string.IsNullOrEmpty(orrin_bundle_path) && file_name.Contains(orrin_bundle_path, StringComparison.Ordinal);
        foreach (var n in pack_names)
        {
            if (string.IsNullOrEmpty(n)) continue;
            if (file_name.Contains(n, StringComparison.Ordinal)
                || (assets && n.Contains("res", StringComparison.Ordinal))
                || (bundle && n.Contains("bundle", StringComparison.Ordinal)))
                return n;
        }
        return "";
    }
}
