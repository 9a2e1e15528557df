namespace Tessel.Formats;

/// <summary>
/// Joins names that come from outside (configuration values, downloaded lists, archive records) to a root folder
/// without letting them leave it. Use it wherever such a name becomes a path.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// Joins <paramref name="relative"/> under <paramref name="root"/>. Refuses absolute paths, drive or URL forms,
    /// ".." segments, NUL characters and anything that, once normalised, lies outside the root. Backslashes count
    /// as separators on every platform, so a Windows-style name cannot slip a ".." past the check.
    /// The result uses "/" separators; an empty relative name gives the root itself.
    /// </summary>
    public static bool TryJoin(string root, string? relative, out string full)
    {
        full = "";
        if (string.IsNullOrEmpty(root)) return false;
        relative ??= "";
        if (!IsSafeRelative(relative)) return false;

        string rootFull;
        try { rootFull = Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/'); }
        catch (Exception) { return false; }

        string rel = relative.Replace('\\', '/').TrimStart('/');
        string candidate;
        try { candidate = Path.GetFullPath(rel.Length == 0 ? rootFull + "/" : rootFull + "/" + rel).Replace('\\', '/'); }
        catch (Exception) { return false; }

        if (!IsUnder(rootFull, candidate)) return false;
        // Keep a trailing separator the caller asked for (folder names).
        if (rel.EndsWith('/') && !candidate.EndsWith('/')) candidate += "/";
        full = candidate;
        return true;
    }

    /// <summary>Whether a name is a plain relative path: not rooted, no drive or scheme, no "..", no NUL.</summary>
    public static bool IsSafeRelative(string? relative)
    {
        if (relative == null) return false;
        if (relative.Length == 0) return true;
        if (relative.IndexOf('\0') >= 0) return false;
        string rel = relative.Replace('\\', '/');
        if (rel.StartsWith('/')) return false;
        if (rel.Contains(':')) return false; // drive letters, URLs, alternate data streams
        foreach (var seg in rel.Split('/'))
            if (seg == "..") return false;
        return true;
    }

    /// <summary>Whether <paramref name="path"/> (any form) lies inside <paramref name="root"/> or is the root itself.</summary>
    public static bool IsInside(string root, string path)
    {
        try
        {
            string r = Path.GetFullPath(root).Replace('\\', '/').TrimEnd('/');
            string p = Path.GetFullPath(path).Replace('\\', '/');
            return IsUnder(r, p);
        }
        catch (Exception) { return false; }
    }

    private static bool IsUnder(string rootNoSlash, string candidate)
    {
        var cmp = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string c = candidate.TrimEnd('/');
        if (rootNoSlash.Length == 0) return candidate.StartsWith('/'); // the file-system root holds everything
        return c.Equals(rootNoSlash, cmp) || c.StartsWith(rootNoSlash + "/", cmp);
    }
}
