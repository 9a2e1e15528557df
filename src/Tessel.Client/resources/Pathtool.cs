namespace Tessel;

/// <summary>
/// The host's small file primitives. Stateless: download completion threads call them too.
/// </summary>
public static class Pathtool
{
    public static bool GetDataToFile(string path, out byte[]? buffer)
    {
        buffer = null;
        try
        {
            if (!File.Exists(path)) return false;
            buffer = File.ReadAllBytes(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            buffer = null;
            LogManager.LogError("Can't create local resource" + path);
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="buffer"/> from the start of the file without truncating it: bytes past the new end
    /// stay. Callers that replace a file delete it first with <see cref="DeleteToFile"/>.
    /// </summary>
    public static bool SaveDataToFile(string path, byte[] buffer)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(buffer);
            using var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            fs.Write(buffer, 0, buffer.Length);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogManager.LogError("Can't create local resource" + path);
            return false;
        }
    }

    public static void DeleteToFile(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogManager.LogError("Can't delete local resource " + path + ": " + e.Message);
        }
        CreatePath(path);
    }

    /// <summary>
    /// Creates every missing folder along <paramref name="path"/>. The last component counts as a folder too
    /// unless it has an extension, so "a/b/c.txt" creates "a" and "a/b" and no file, while "a/b/c" creates "c".
    /// </summary>
    public static void CreatePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return;
        string p = path.Replace('\\', '/');
        try
        {
            for (int i = p.IndexOf('/'); i >= 0; i = p.IndexOf('/', i + 1))
                CreateFolder(p[..(i + 1)]);
            CreateFolder(p);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LogManager.LogError("Can't create folder for " + path + ": " + e.Message);
        }
    }

    private static void CreateFolder(string prefix)
    {
        if (prefix.Length == 0 || prefix == "/") return;
        if (Path.GetExtension(prefix).Length != 0) return;
        if (!Directory.Exists(prefix)) Directory.CreateDirectory(prefix);
    }
}
