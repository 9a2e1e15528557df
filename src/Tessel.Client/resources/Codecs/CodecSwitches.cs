namespace Tessel;

/// <summary>
/// The process-wide switches and neighbours the codecs consult: the download log switch, the update mode, the
/// bundle-name transform and the update manager's record of extracted files. Kept behind delegates so the codecs
/// stay usable (and testable) before the configuration and the update manager exist.
/// </summary>
public static class CodecSwitches
{
    public static Func<bool> OpenDownloadLog = () => false;
    public static Func<bool> UpdateMode = () => false;

    /// <summary>Whether a bundle-name transform is configured.</summary>
    public static Func<bool> UseAssetBundlePre = () => false;

    /// <summary>The forward bundle-name transform; only called while <see cref="UseAssetBundlePre"/> answers true.</summary>
    public static Func<string, string> ForwardBundleName = p => p;

    /// <summary>Told every extracted path while <see cref="UpdateMode"/> is on, so the update does not fetch it again.</summary>
    public static Action<string>? UnCompressFileCache;

    internal static string ApplyBundleTransform(string path) => UseAssetBundlePre() ? ForwardBundleName(path) : path;
}
