using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Tessel;

public static partial class Util
{
    /// <summary>Lower-case MD5 of the UTF-8 bytes; the signatures of error reports and events use it.</summary>
    [ScriptVisible("Lower-case hex MD5 of a text's UTF-8 bytes.")]
    public static string md5(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));
    }

    [ScriptVisible("Lower-case hex MD5 of a file.")]
    public static string md5file(string file)
    {
        try
        {
            using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            return Convert.ToHexStringLower(MD5.HashData(fs));
        }
        catch (Exception e)
        {
            throw new Exception("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>
    /// Whether the file has the digest <paramref name="file_md5"/>: all 32 upper-case characters when
    /// <paramref name="full"/>, else the first 8. The comparison is exact, so a lower-case digest never matches.
    /// </summary>
    [ScriptVisible("Whether a file's MD5 matches (full: 32 digits, else the first 8).")]
    public static bool CheckMd5(string path, string file_md5, bool full)
    {
        if (!string.IsNullOrEmpty(AppConst.UseAssetBundlePre)) path = GetPreAssetBundle(path);
        byte[] hash;
        try
        {
            using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            hash = MD5.HashData(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            if (AppConst.OpenDownloadLog) Log(string.Format("res md5 not same, res path not exist:{0}", path));
            return false;
        }
        string digest = Convert.ToHexString(hash);
        if (!full) digest = digest[..8];
        if (string.Equals(digest, file_md5, StringComparison.Ordinal)) return true;
        if (AppConst.OpenDownloadLog)
            Log(string.Format("res md5 not same, res path:{0},self md5:{1},check md5:{2}", path, digest, file_md5));
        return false;
    }

    // The base library writes no bytes at all for empty input, which other gzip readers refuse; this is the
    // complete member for empty content (header, empty final block, zero CRC and size).
    private static readonly byte[] EmptyGzip =
        [0x1F, 0x8B, 8, 0, 0, 0, 0, 0, 2, 0xFF, 3, 0, 0, 0, 0, 0, 0, 0, 0, 0];

    /// <summary>gzip at the best compression level.</summary>
    [ScriptVisible("Gzip-compressed bytes.")]
    public static byte[] CompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (bytes.Length == 0) return EmptyGzip.ToArray();
        using var output = new MemoryStream();
        using (var gz = new GZipStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            gz.Write(bytes);
        return output.ToArray();
    }

    /// <exception cref="InvalidDataException">The input is not a gzip stream.</exception>
    [ScriptVisible("Gzip-decompressed bytes.")]
    public static byte[] DecompressBytes(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var input = new MemoryStream(bytes, writable: false);
        using var gz = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        byte[] chunk = new byte[4096];
        int n;
        while ((n = gz.Read(chunk, 0, chunk.Length)) > 0) output.Write(chunk, 0, n);
        return output.ToArray();
    }

    /// <summary>Base64 of the UTF-8 file name without folders and extension ("rdata/hero.ab" gives "aGVybw==").</summary>
    [ScriptVisible("The Base64 name of a path's file name.")]
    public static string GetBase64String(string path) => BundleNames.Base64Name(path);

    [ScriptVisible("Base64 of a text's UTF-8 bytes.")]
    public static string ToBase64String(string source)
    {
        ArgumentNullException.ThrowIfNull(source);
        return Convert.ToBase64String(Encoding.UTF8.GetBytes(source));
    }

    /// <exception cref="FormatException">The text is not Base64.</exception>
    [ScriptVisible("The text whose UTF-8 bytes the Base64 holds.")]
    public static string FromBase64String(string base64)
    {
        ArgumentNullException.ThrowIfNull(base64);
        return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
    }
}
