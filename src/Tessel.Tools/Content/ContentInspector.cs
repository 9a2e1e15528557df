using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml;

namespace Tessel.Tools.Content;

/// <summary>Prints a pack database, a pack version file, a version list, a configuration document or a record archive as text.</summary>
public static class ContentInspector
{
    private static readonly byte[] SqliteMagic = Encoding.ASCII.GetBytes("SQLite format 3\0");

    /// <summary>What kind of file <paramref name="path"/> is, judged by its bytes.</summary>
    public static string Kind(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith(SqliteMagic)) return "pack database";
        var text = bytes.AsSpan();
        if (text.StartsWith(new byte[] { 0xEF, 0xBB, 0xBF })) text = text[3..];
        int i = 0;
        while (i < text.Length && (text[i] == ' ' || text[i] == '\n' || text[i] == '\r' || text[i] == '\t')) i++;
        if (i < text.Length && text[i] == '<') return "xml";
        // zlib header after the length word: CMF 0x78 and a header whose check bits hold.
        if (bytes.Length >= 6 && bytes[4] == 0x78 && ((bytes[4] << 8) | bytes[5]) % 31 == 0) return "pack version file";
        if (bytes.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) == 0) return "pack version file";
        return "archive";
    }

    /// <exception cref="ContentException">The file is missing or cannot be read as its kind.</exception>
    public static void Inspect(string path, TextWriter output)
    {
        if (!File.Exists(path)) throw new ContentException("no such file: " + path);
        byte[] bytes = File.ReadAllBytes(path);
        string kind = Kind(bytes);
        output.WriteLine($"{path}: {kind}, {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes");
        try
        {
            switch (kind)
            {
                case "pack database": Database(path, output); break;
                case "pack version file":
                    try { VersionFile(bytes, output); }
                    catch (InvalidDataException) when (LooksLikeArchive(bytes)) { Archive(bytes, output); }
                    break;
                case "xml": Xml(bytes, output); break;
                default: Archive(bytes, output); break;
            }
        }
        catch (InvalidDataException e)
        {
            throw new ContentException($"{path}: not a readable {kind}: {e.Message}");
        }
    }

    private static string Row(DbFileInfo e) => string.Create(CultureInfo.InvariantCulture,
        $"  v{e.version,-4} {e.file_md5,-32} {e.data_len,10}  {e.file_name}");

    private static void Database(string path, TextWriter output)
    {
        using var tool = new Sqlite3tool();
        tool.OpenOrCreateDb(path);
        using (var cmd = tool.m_sqlite_db!.CreateCommand())
        {
            cmd.CommandText = "select version from own_version";
            try { output.WriteLine("schema version: " + Convert.ToString(cmd.ExecuteScalar(), CultureInfo.InvariantCulture)); }
            catch (Microsoft.Data.Sqlite.SqliteException) { output.WriteLine("schema version: none (no own_version table)"); }
        }
        var rows = tool.CacheFileList().OrderBy(r => r.file_name, StringComparer.Ordinal).ToList();
        output.WriteLine($"rows: {rows.Count.ToString(CultureInfo.InvariantCulture)}");
        foreach (var r in rows) output.WriteLine(Row(r) + "  " + r.hash_info);
    }

    private static void VersionFile(byte[] bytes, TextWriter output)
    {
        var entries = Sqlite3tool.ReadVersionBytes(bytes);
        if (entries == null) { output.WriteLine("empty (body length 0)"); return; }
        output.WriteLine($"entries: {entries.Count.ToString(CultureInfo.InvariantCulture)}, body {BinaryPrimitives.ReadInt32LittleEndian(bytes).ToString(CultureInfo.InvariantCulture)} bytes");
        foreach (var e in entries) output.WriteLine(Row(e));
    }

    private static void Xml(byte[] bytes, TextWriter output)
    {
        try
        {
            var list = VersionList.Parse(bytes);
            output.WriteLine("version list, scripts version: " + (list.ScriptsVersion.Length == 0 ? "(none)" : list.ScriptsVersion));
            foreach (var p in list.Packs) output.WriteLine($"  {p.pack_name,-16} {p.md5}");
            return;
        }
        catch (InvalidDataException) { }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            using var reader = XmlReader.Create(ms, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
            var doc = new XmlDocument { XmlResolver = null };
            doc.Load(reader);
            ConfigFiles.ReadInto(doc, entries);
        }
        catch (XmlException e) { throw new InvalidDataException(e.Message); }
        output.WriteLine($"configuration document, {entries.Count.ToString(CultureInfo.InvariantCulture)} keys");
        foreach (var (k, v) in entries) output.WriteLine($"  {k} = {v}");
    }

    private static void Archive(byte[] bytes, TextWriter output)
    {
        int pos = 0, count = 0;
        var lines = new List<string>();
        while (pos < bytes.Length)
        {
            int nameLen = Length(bytes, ref pos, count, "name");
            string name = Encoding.UTF8.GetString(bytes, pos, nameLen);
            pos += nameLen;
            int dataLen = Length(bytes, ref pos, count, "data");
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {dataLen,10}  {name}"));
            pos += dataLen;
            count++;
        }
        output.WriteLine($"record archive, {count.ToString(CultureInfo.InvariantCulture)} records");
        foreach (var l in lines) output.WriteLine(l);
    }

    private static bool LooksLikeArchive(byte[] bytes)
    {
        try { Archive(bytes, TextWriter.Null); return true; }
        catch (InvalidDataException) { return false; }
    }

    private static int Length(byte[] bytes, ref int pos, int record, string field)
    {
        if (bytes.Length - pos < 4) throw new InvalidDataException($"record {record} ends inside its {field} length");
        int len = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos));
        pos += 4;
        if (len < 0 || len > bytes.Length - pos)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"record {record} announces {len} {field} bytes, {bytes.Length - pos} remain"));
        return len;
    }
}
