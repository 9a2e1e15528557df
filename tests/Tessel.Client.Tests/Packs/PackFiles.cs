using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Tessel.Client.Tests.Packs;

/// <summary>Hand-made pack version files, including ones no writer would produce.</summary>
internal static class PackFiles
{
    public static DbFileInfo Entry(string name, int version, string md5, int len) => new()
    {
        hash_info = DataEncrypt.GetPathHashInfo(name),
        file_name = name,
        version = version,
        file_md5 = md5,
        data_len = len,
        unzip_len = len,
    };

    public static byte[] Zlib(byte[] data)
    {
        var ms = new MemoryStream();
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true)) z.Write(data);
        return ms.ToArray();
    }

    /// <summary>A body with the given header words and name bytes, followed by <paramref name="tail"/> bytes of zeros.</summary>
    public static byte[] Body(int L, int N, byte[] names, int tail)
    {
        var b = new byte[8 + names.Length + tail];
        BinaryPrimitives.WriteInt32LittleEndian(b, L);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), N);
        names.CopyTo(b, 8);
        return b;
    }

    /// <summary>A whole file: the announced length word, then the zlib stream of <paramref name="body"/>.</summary>
    public static byte[] File(int announced, byte[] body)
    {
        var z = Zlib(body);
        var f = new byte[4 + z.Length];
        BinaryPrimitives.WriteInt32LittleEndian(f, announced);
        z.CopyTo(f, 4);
        return f;
    }

    public static byte[] Names(params string[] names)
    {
        var ms = new MemoryStream();
        foreach (var n in names) { ms.Write(Encoding.UTF8.GetBytes(n)); ms.WriteByte(0); }
        return ms.ToArray();
    }
}
