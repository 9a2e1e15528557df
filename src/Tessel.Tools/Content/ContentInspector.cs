using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using System.Xml;

namespace Tessel.Tools.Content;

/// <summary>
/// Prints a content file as text: a pack database, a pack version file, a version list, a configuration document,
/// a record archive or a bundle (script packs are bundles). The kind comes from the name and the bytes together;
/// anything the client would refuse, or read nothing from, is an error with the reason.
/// </summary>
public static class ContentInspector
{
    public const string PackDatabase = "pack database", PackVersion = "pack version file", VersionListKind = "version list",
        ConfigDocument = "configuration document", RecordArchive = "record archive", Bundle = "bundle";

    private static readonly byte[] SqliteMagic = Encoding.ASCII.GetBytes("SQLite format 3\0");
    private static readonly byte[] BundleMagic = "TSBN"u8.ToArray();

    /// <summary>What kind of file the bytes look like, without its name: "pack database", "pack version file", "xml" or "archive".</summary>
    public static string Kind(byte[] bytes)
    {
        if (bytes.AsSpan().StartsWith(SqliteMagic)) return "pack database";
        if (LooksLikeXml(bytes)) return "xml";
        // zlib header after the length word: CMF 0x78 and a header whose check bits hold.
        if (bytes.Length >= 6 && bytes[4] == 0x78 && ((bytes[4] << 8) | bytes[5]) % 31 == 0) return "pack version file";
        if (bytes.Length >= 4 && BinaryPrimitives.ReadInt32LittleEndian(bytes) == 0) return "pack version file";
        return "archive";
    }

    /// <summary>
    /// The kind of <paramref name="path"/> from its name, confirmed or (for names that say nothing) found by its
    /// bytes; null when neither tells. A name the bytes contradict keeps its kind: reading it then says why it fails.
    /// </summary>
    public static string? KindOf(string path, byte[] bytes)
    {
        string ext = Path.GetExtension(path).ToLowerInvariant();
        switch (ext)
        {
            case ".kxdb": return PackDatabase;
            case ".tolvn": return PackVersion;
            case ".kxrd": case ".kxld": return Bundle;
            case ".cfg": case ".cg": return ConfigDocument;
            case ".zip": return RecordArchive;
            case ".xml":
                // The version list is named after it ("patchs/version.xml"); other XML is told by its pack elements.
                return Path.GetFileName(path).Contains("version", StringComparison.OrdinalIgnoreCase) ? VersionListKind : XmlKind(bytes) ?? ConfigDocument;
        }
        if (bytes.AsSpan().StartsWith(SqliteMagic)) return PackDatabase;
        if (bytes.AsSpan().StartsWith(BundleMagic)) return Bundle;
        if (XmlKind(bytes) is { } xml) return xml;
        if (bytes.Length >= 6 && BinaryPrimitives.ReadInt32LittleEndian(bytes) > 0 && ((bytes[4] << 8) | bytes[5]) % 31 == 0 && (bytes[4] & 0x0F) == 8)
            return PackVersion;
        if (bytes.Length > 0 && IsArchive(bytes)) return RecordArchive;
        return null;
    }

    /// <exception cref="ContentException">The file is missing, its kind cannot be told, or the client would refuse it (the reason).</exception>
    public static void Inspect(string path, TextWriter output)
    {
        if (!File.Exists(path)) throw new ContentException("no such file: " + path);
        byte[] bytes = File.ReadAllBytes(path);
        string kind = KindOf(path, bytes)
            ?? throw new ContentException($"{path}: cannot tell what kind of content file this is (neither its name nor its bytes say)");
        output.WriteLine($"{path}: {kind}, {bytes.Length.ToString(CultureInfo.InvariantCulture)} bytes");
        // What the readers work around is said too: the client reads the file, but not as it was written.
        var notes = new List<string>();
        FormatLog.Handler onLog = (message, _, level) => { if (level != FormatLogLevel.Info) lock (notes) notes.Add(message); };
        FormatLog.Written += onLog;
        try
        {
            switch (kind)
            {
                case PackDatabase: Database(path, output); break;
                case PackVersion: VersionFile(bytes, output); break;
                case VersionListKind: VersionListFile(bytes, output); break;
                case ConfigDocument: Configuration(bytes, output); break;
                case RecordArchive: Archive(bytes, output); break;
                default: BundleFileText(bytes, output); break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or BundleFormatException or Microsoft.Data.Sqlite.SqliteException or XmlException)
        {
            throw new ContentException($"{path}: not a readable {kind}: {e.Message}");
        }
        finally
        {
            FormatLog.Written -= onLog;
            foreach (var n in notes) output.WriteLine("warning: " + n);
        }
    }

    private static string Row(DbFileInfo e) => string.Create(CultureInfo.InvariantCulture,
        $"  v{e.version,-4} {e.file_md5,-32} {e.data_len,10}  {e.file_name}");

    private static void Database(string path, TextWriter output)
    {
        using var tool = new Sqlite3tool();
        // Opening checks the schema (a view where a table belongs would run its query for ever).
        tool.OpenOrCreateDb(path, schemaForNewFile: false);
        if (tool.IntegrityProblem() is { } damaged) throw new InvalidDataException("SQLite finds it damaged: " + damaged);
        using (var cmd = tool.m_sqlite_db!.CreateCommand())
        {
            cmd.CommandText = "select count(*) from sqlite_master where type = 'table' and name = 'file_info'";
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) == 0) throw new InvalidDataException("it has no file_info table");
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

    private static void VersionListFile(byte[] bytes, TextWriter output)
    {
        var list = VersionList.Parse(bytes);
        if (list.Packs.Count == 0) throw new InvalidDataException("it names no pack");
        foreach (var p in list.Packs)
            if (VersionList.DigestProblem(p) is { } problem) throw new InvalidDataException(problem);
        output.WriteLine("version list, scripts version: " + (list.ScriptsVersion.Length == 0 ? "(none)" : list.ScriptsVersion));
        foreach (var p in list.Packs) output.WriteLine($"  {p.pack_name,-16} {p.md5}");
    }

    private static void Configuration(byte[] bytes, TextWriter output)
    {
        var doc = LoadXml(bytes);
        // The client takes the document's first node as the root: a declaration or a comment there leaves it nothing.
        var first = doc.FirstChild;
        if (first is not XmlElement)
            throw new InvalidDataException("the client reads no keys from it: it starts with " + Describe(first) + ", not the root element");
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        ConfigFiles.ReadInto(doc, entries);
        output.WriteLine($"configuration document, {entries.Count.ToString(CultureInfo.InvariantCulture)} keys");
        foreach (var (k, v) in entries) output.WriteLine($"  {k} = {v}");
    }

    private static string Describe(XmlNode? node) => node switch
    {
        null => "nothing",
        XmlDeclaration => "an XML declaration",
        XmlComment => "a comment",
        XmlProcessingInstruction => "a processing instruction",
        _ => "a " + node.NodeType.ToString().ToLowerInvariant() + " node",
    };

    private static void Archive(byte[] bytes, TextWriter output)
    {
        using var ms = new MemoryStream(bytes, writable: false);
        int count = CompressHelper.CountRecords(ms);
        int pos = 0;
        var lines = new List<string>();
        var refused = new List<string>();
        for (int i = 0; i < count; i++)
        {
            int nameLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos));
            byte[] name = bytes.AsSpan(pos + 4, nameLen).ToArray();
            pos += 4 + nameLen;
            int dataLen = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos));
            pos += 4 + dataLen;
            string shown = Encoding.UTF8.GetString(name).Replace('\0', '?');
            lines.Add(string.Create(CultureInfo.InvariantCulture, $"  {dataLen,10}  {shown}"));
            if (CompressHelper.RecordName(name, out _) is { } problem) refused.Add($"record {i.ToString(CultureInfo.InvariantCulture)} ({shown}): {problem}");
        }
        output.WriteLine($"record archive, {count.ToString(CultureInfo.InvariantCulture)} records");
        foreach (var l in lines) output.WriteLine(l);
        if (refused.Count > 0) throw new InvalidDataException("the client refuses " + string.Join("; ", refused));
    }

    private static void BundleFileText(byte[] bytes, TextWriter output)
    {
        using var bundle = BundleFile.Load(bytes);
        output.WriteLine($"bundle, {bundle.Entries.Count.ToString(CultureInfo.InvariantCulture)} entries, {bundle.Dependencies.Count.ToString(CultureInfo.InvariantCulture)} dependencies");
        foreach (var d in bundle.Dependencies) output.WriteLine("  needs " + d);
        foreach (var e in bundle.Entries) output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {e.Length,10}  {e.Type,-12} {e.Name}"));
    }

    private static bool IsArchive(byte[] bytes)
    {
        try
        {
            using var ms = new MemoryStream(bytes, writable: false);
            return CompressHelper.CountRecords(ms) > 0;
        }
        catch (InvalidDataException) { return false; }
    }

    private static XmlDocument LoadXml(byte[] bytes)
    {
        // The reader finds the encoding itself (a byte-order mark, UTF-16 included, or the declaration).
        using var ms = new MemoryStream(bytes, writable: false);
        using var reader = XmlReader.Create(ms, new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null });
        var doc = new XmlDocument { XmlResolver = null };
        doc.Load(reader);
        return doc;
    }

    private static bool LooksLikeXml(byte[] bytes)
    {
        try { LoadXml(bytes); return true; }
        catch (XmlException) { return false; }
    }

    /// <summary>A version list holds pack elements (pack_name, md5); any other XML is a configuration document; null: not XML.</summary>
    private static string? XmlKind(byte[] bytes)
    {
        XmlDocument doc;
        try { doc = LoadXml(bytes); }
        catch (XmlException) { return null; }
        return doc.SelectSingleNode("//*[@pack_name]") != null ? VersionListKind : ConfigDocument;
    }
}
