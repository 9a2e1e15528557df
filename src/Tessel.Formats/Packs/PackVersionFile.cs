using System.Buffers.Binary;
using System.Globalization;
using System.IO.Compression;
using System.Text;

namespace Tessel.Formats;

/// <summary>
/// The published list of one pack: a little-endian 32-bit body length, then the body as one zlib stream.
/// The body holds the names length L, the entry count N, the N NUL-terminated UTF-8 names, then N 4-byte MD5
/// prefixes, N versions and N lengths. The content tool writes it with <see cref="Write"/>; the client reads it
/// with <see cref="Sqlite3tool.OpenTolvn"/>, which uses <see cref="Parse"/>.
/// </summary>
public static class PackVersionFile
{
    /// <summary>Largest body the client inflates unless told otherwise: far above any real list, far below a memory problem.</summary>
    public const int DefaultMaxBodyLength = 256 * 1024 * 1024;

    /// <summary>The whole file for <paramref name="entries"/>, in their order. Same input, same bytes.</summary>
    /// <exception cref="ArgumentException">A name is empty or holds a NUL, or a digest has fewer than 8 hex digits.</exception>
    public static byte[] Write(IEnumerable<DbFileInfo> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var list = entries.ToList();
        var names = new MemoryStream();
        foreach (var e in list)
        {
            if (string.IsNullOrEmpty(e.file_name) || e.file_name.Contains('\0'))
                throw new ArgumentException("a pack version file name must be non-empty text without NUL: " + e.file_name);
            byte[] b = Encoding.UTF8.GetBytes(e.file_name);
            names.Write(b);
            names.WriteByte(0);
        }
        int n = list.Count;
        long bodyLength = 8 + names.Length + 12L * n;
        if (bodyLength > int.MaxValue) throw new ArgumentException("the list is too large for a pack version file");
        byte[] body = new byte[bodyLength];
        var span = body.AsSpan();
        BinaryPrimitives.WriteInt32LittleEndian(span, (int)names.Length);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], n);
        names.GetBuffer().AsSpan(0, (int)names.Length).CopyTo(span[8..]);
        int md5At = 8 + (int)names.Length, verAt = md5At + 4 * n, lenAt = verAt + 4 * n;
        for (int i = 0; i < n; i++)
        {
            Md5Prefix(list[i].file_md5, list[i].file_name).CopyTo(span[(md5At + 4 * i)..]);
            BinaryPrimitives.WriteInt32LittleEndian(span[(verAt + 4 * i)..], list[i].version);
            BinaryPrimitives.WriteInt32LittleEndian(span[(lenAt + 4 * i)..], list[i].data_len);
        }

        var output = new MemoryStream();
        Span<byte> head = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(head, body.Length);
        output.Write(head);
        using (var z = new ZLibStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(body);
        return output.ToArray();
    }

    private static byte[] Md5Prefix(string md5, string name)
    {
        if (md5 == null || md5.Length < 8)
            throw new ArgumentException("the digest of " + name + " needs at least 8 hex digits: " + md5);
        try { return Convert.FromHexString(md5.AsSpan(0, 8)); }
        catch (FormatException) { throw new ArgumentException("the digest of " + name + " is not hexadecimal: " + md5); }
    }

    /// <summary>
    /// The entries of an inflated body, with their path hash keys. L and N must fit the body; a name without its
    /// NUL before the end of the name area reads as "". A repeated name, a length that does not fit, bytes past
    /// the last entry, a name area holding more than N names, a negative version or length, or a name the path
    /// hash cannot take is an <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<DbFileInfo> Parse(ReadOnlySpan<byte> body)
    {
        if (body.Length < 8)
            throw new InvalidDataException(Inv($"truncated pack version file: the body has {body.Length} bytes, its header needs 8"));
        int L = BinaryPrimitives.ReadInt32LittleEndian(body);
        int N = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
        if (L < 0 || N < 0 || 8L + L + 12L * N > body.Length)
            throw new InvalidDataException(Inv($"truncated pack version file: {N} entries with {L} name bytes do not fit a body of {body.Length} bytes"));
        if (8L + L + 12L * N < body.Length)
            throw new InvalidDataException(Inv($"damaged pack version file: the body holds {body.Length - (8L + L + 12L * N)} bytes past its {N} entries"));

        var area = body.Slice(8, L);
        var result = new List<DbFileInfo>(N);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        int p = 0, md5At = 8 + L, verAt = md5At + 4 * N, lenAt = verAt + 4 * N;
        for (int i = 0; i < N; i++)
        {
            string name = "";
            if (p < L)
            {
                int zero = area[p..].IndexOf((byte)0);
                if (zero >= 0)
                {
                    name = Encoding.UTF8.GetString(area.Slice(p, zero));
                    p += zero + 1;
                }
                else p = L;
            }
            if (!seen.Add(name))
                throw new InvalidDataException("pack version file lists a name twice: " + name);
            int len = BinaryPrimitives.ReadInt32LittleEndian(body[(lenAt + 4 * i)..]);
            int version = BinaryPrimitives.ReadInt32LittleEndian(body[(verAt + 4 * i)..]);
            if (len < 0 || version < 0)
                throw new InvalidDataException(Inv($"damaged pack version file: entry {i} ({name}) has version {version} and length {len}; neither may be negative"));
            PathHashInfo hash;
            try { hash = DataEncrypt.GetPathHashInfo(name); }
            catch (ArgumentOutOfRangeException e)
            {
                throw new InvalidDataException("pack version file name cannot be hashed: " + name + " (" + e.Message + ")");
            }
            result.Add(new DbFileInfo
            {
                hash_info = hash,
                file_name = name,
                file_md5 = Convert.ToHexString(body.Slice(md5At + 4 * i, 4)),
                version = version,
                data_len = len,
                unzip_len = len,
            });
        }
        if (p < L)
            throw new InvalidDataException(Inv($"damaged pack version file: the name area holds {L - p} bytes past its {N} names"));
        return result;
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
