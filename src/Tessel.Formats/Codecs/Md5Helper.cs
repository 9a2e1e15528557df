using System.Security.Cryptography;
using System.Text;

namespace Tessel.Formats;

/// <summary>The digests the update system compares: upper-case hexadecimal for packs, lower-case for scripts.</summary>
public static class Md5Helper
{
    public static string Md5Buffer(byte[] buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        return Convert.ToHexString(MD5.HashData(buffer));
    }

    /// <summary>Digest of the ASCII bytes: characters outside ASCII count as "?", as the published sums were made.</summary>
    public static string Md5Sum(string input)
    {
        ArgumentNullException.ThrowIfNull(input);
        return Convert.ToHexStringLower(MD5.HashData(Encoding.ASCII.GetBytes(input)));
    }
}
