using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Where the media managers may put files a script names: inside the data folder or the cached-voice folder.
/// A path that leads elsewhere ("..", another root, a URL form) is refused with a log line naming the caller.
/// </summary>
internal static class MediaPaths
{
    private static IEnumerable<string> WritableRoots() => [Util.DataPath, AppConst.CachedVoicePath];

    /// <summary>The full path when <paramref name="path"/> lies inside a writable root; null (and a log line) otherwise.</summary>
    public static string? Writable(string? path, string caller)
    {
        if (!string.IsNullOrEmpty(path) && path.IndexOf('\0') < 0 && !path.Contains("://", StringComparison.Ordinal))
        {
            string full;
            try { full = Path.GetFullPath(path); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { full = ""; }
            if (full.Length > 0)
                foreach (var root in WritableRoots())
                    if (SafePath.IsInside(root, full) && !SameFolder(root, full)) return full;
        }
        Util.Log($"{caller}: refused \"{path}\": files are written only inside the data folder ({Util.DataPath})");
        return null;
    }

    /// <summary>Like <see cref="Writable"/>, and also the package folder, which may be read.</summary>
    public static string? Readable(string? path, string caller)
    {
        if (!string.IsNullOrEmpty(path) && SafePath.IsInside(Application.streamingAssetsPath, path)) return Path.GetFullPath(path);
        return Writable(path, caller);
    }

    private static bool SameFolder(string root, string full) =>
        string.Equals(Path.GetFullPath(root).TrimEnd('/', '\\'), full.TrimEnd('/', '\\'), StringComparison.Ordinal);
}
