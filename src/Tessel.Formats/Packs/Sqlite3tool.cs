using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tessel.Formats;

/// <summary>
/// One open pack database (table <c>file_info</c>, one row per path hash key) and the reader of pack version
/// files. Every value reaches SQLite as a bound parameter, so file names with quotes are stored as written.
/// An object is used from one thread at a time; the static readers keep no state and run on any thread.
/// </summary>
public class Sqlite3tool : IDisposable
{
    /// <summary>Schema version kept in <c>own_version</c>.</summary>
    public const int SCHEMA_VERSION = 2;

    /// <summary>
    /// Largest inflated body a pack version file may announce. The file comes from the network and, with the
    /// version-file digest check switched off, is not checked at all before it is inflated.
    /// </summary>
    public static int MaxUnzipLen = PackVersionFile.DefaultMaxBodyLength;

    public const string CreateSchemaSql =
        "CREATE TABLE file_info(hash0 integer, hash1 integer, hash2 integer, version integer, file_name char(256), " +
        "file_md5 char(33), data_type integer, content blob, data_len integer, zip_flag integer, unzip_len integer, " +
        "crypto_flag integer, ctl_flag integer);" +
        "CREATE UNIQUE INDEX hash_info ON file_info(hash0 ASC, hash1 ASC, hash2 ASC);" +
        "CREATE TABLE own_version(version integer);" +
        "INSERT INTO own_version(version) VALUES(2);";

    public const string ReplaceSql =
        "replace into file_info(hash0, hash1, hash2, data_len, version, file_name, file_md5, data_type, zip_flag, " +
        "unzip_len, crypto_flag, ctl_flag) values($h0, $h1, $h2, $data_len, $version, $file_name, $file_md5, " +
        "$data_type, $zip_flag, $unzip_len, $crypto_flag, $ctl_flag)";

    public const string SelectAllSql =
        "select hash0, hash1, hash2, version, file_name, file_md5, data_type, data_len, zip_flag, unzip_len, crypto_flag, ctl_flag from file_info";

    private const string QueryVersionSql = "select version from file_info where hash0 = $h0 and hash1 = $h1 and hash2 = $h2";
    private const string DeleteSql = "delete from file_info where hash0 = $h0 and hash1 = $h1 and hash2 = $h2";

    public SqliteConnection? m_sqlite_db;
    public bool m_debug_mode;
    private SqliteCommand? _replace;

    public bool DebugMode { get => m_debug_mode; set => m_debug_mode = value; }

    public bool IsOpen => m_sqlite_db != null;

    /// <summary>
    /// Rows <see cref="CacheFileList"/> reads at most: far above any real pack, far below what would exhaust
    /// memory when a tampered database holds more.
    /// </summary>
    public static int MaxCachedRows = 2_000_000;

    /// <summary>
    /// Opens the database, creating the file when it is missing; a new file gets the schema unless
    /// <paramref name="schemaForNewFile"/> is false (the client's rule for phones and the mac player). An existing
    /// file must have a sound schema (<see cref="SchemaProblem"/>), else <see cref="InvalidDataException"/> and
    /// nothing is opened.
    /// </summary>
    public bool OpenOrCreateDb(string db_path, bool schemaForNewFile = true)
    {
        if (m_sqlite_db != null) return false;
        ArgumentNullException.ThrowIfNull(db_path);
        bool exists = File.Exists(db_path);
        return OpenFile(db_path, withSchema: !exists && schemaForNewFile);
    }

    /// <summary>
    /// Makes a new database with the schema whatever the platform (the content tool writes the packaged
    /// databases with it); false when a database is open here or the file already exists.
    /// </summary>
    public bool CreateNewDb(string db_path)
    {
        if (m_sqlite_db != null || File.Exists(db_path)) return false;
        return OpenFile(db_path, withSchema: true);
    }

    /// <summary>Opens (creating) the file, and in one transaction lays the schema down when asked.</summary>
    private bool OpenFile(string db_path, bool withSchema)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(db_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var conn = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = db_path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        try
        {
            conn.Open();
            if (withSchema)
            {
                using var tx = conn.BeginTransaction();
                using var cmd = conn.CreateCommand();
                cmd.Transaction = tx;
                cmd.CommandText = CreateSchemaSql;
                cmd.ExecuteNonQuery();
                tx.Commit();
            }
            else if (SchemaProblem(conn) is { } problem)
            {
                throw new InvalidDataException("pack database " + db_path + " is not sound: " + problem);
            }
        }
        catch
        {
            conn.Dispose();
            throw;
        }
        m_sqlite_db = conn;
        return true;
    }

    /// <summary>
    /// What is wrong with a pack database's schema, or null. The pack tables must be plain tables: a view (or a
    /// virtual table) runs whatever query it holds, one that never ends included, each time the client reads the
    /// list, and a trigger runs code on each write. A database without the tables is fine (a phone's empty one).
    /// </summary>
    public static string? SchemaProblem(SqliteConnection conn)
    {
        ArgumentNullException.ThrowIfNull(conn);
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "select type, name, tbl_name, sql from sqlite_master where type = 'trigger' or name in ('file_info', 'own_version')";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string type = r.GetString(0), name = r.GetString(1);
            string sql = r.IsDBNull(3) ? "" : r.GetString(3);
            if (type == "trigger") return "it holds the trigger " + name + " on " + (r.IsDBNull(2) ? "?" : r.GetString(2));
            if (type != "table") return name + " is a " + type + ", not a table";
            if (sql.TrimStart().StartsWith("CREATE VIRTUAL", StringComparison.OrdinalIgnoreCase)) return name + " is a virtual table";
        }
        return null;
    }

    /// <summary>SQLite's own check of the file ("ok" as null), for the tools: slow on big files, so not on every open.</summary>
    public string? IntegrityProblem()
    {
        if (m_sqlite_db == null) return "no database is open";
        try
        {
            using var cmd = m_sqlite_db.CreateCommand();
            cmd.CommandText = "pragma quick_check";
            using var r = cmd.ExecuteReader();
            var lines = new List<string>();
            while (r.Read() && lines.Count < 10) lines.Add(r.IsDBNull(0) ? "" : r.GetString(0));
            return lines.Count == 1 && lines[0] == "ok" ? null : string.Join("; ", lines);
        }
        catch (SqliteException e) { return e.Message; }
    }

    /// <summary>Opens a database image held in memory (a private copy; the caller's array is not kept).</summary>
    public bool OpenDbFromMemory(byte[] bytes)
    {
        if (m_sqlite_db != null || bytes == null || bytes.Length == 0)
        {
            FormatLog.Error(string.Format("Create sqlitedb from memory failed!, error is {0}",
                m_sqlite_db != null ? "a database is already open" : "no bytes"));
            return false;
        }
        var conn = new SqliteConnection("Data Source=:memory:;Pooling=False");
        IntPtr image = IntPtr.Zero;
        try
        {
            conn.Open();
            image = SQLitePCL.raw.sqlite3_malloc64(bytes.Length);
            if (image == IntPtr.Zero) throw new OutOfMemoryException("sqlite could not allocate the image");
            Marshal.Copy(bytes, 0, image, bytes.Length);
            int rc = SQLitePCL.raw.sqlite3_deserialize(conn.Handle, "main", image, bytes.Length, bytes.Length,
                SQLitePCL.raw.SQLITE_DESERIALIZE_FREEONCLOSE | SQLitePCL.raw.SQLITE_DESERIALIZE_RESIZEABLE);
            // With FREEONCLOSE SQLite owns the buffer even when the call fails.
            image = IntPtr.Zero;
            if (rc != SQLitePCL.raw.SQLITE_OK) throw new SqliteException("sqlite3_deserialize failed", rc);
            using (var probe = conn.CreateCommand())
            {
                probe.CommandText = "select count(*) from sqlite_master";
                probe.ExecuteScalar();
            }
            m_sqlite_db = conn;
            return true;
        }
        catch (Exception e)
        {
            if (image != IntPtr.Zero) SQLitePCL.raw.sqlite3_free(image);
            conn.Dispose();
            FormatLog.Error(string.Format("Create sqlitedb from memory failed!, error is {0}", e.Message));
            return false;
        }
    }

    public void CloseDb()
    {
        _replace?.Dispose();
        _replace = null;
        m_sqlite_db?.Dispose();
        m_sqlite_db = null;
    }

    public void Dispose()
    {
        CloseDb();
        GC.SuppressFinalize(this);
    }

    private SqliteCommand ReplaceCommand()
    {
        if (_replace != null) return _replace;
        var cmd = m_sqlite_db!.CreateCommand();
        cmd.CommandText = ReplaceSql;
        foreach (var name in new[] { "$h0", "$h1", "$h2", "$data_len", "$version", "$data_type", "$zip_flag", "$unzip_len", "$crypto_flag", "$ctl_flag" })
            cmd.Parameters.Add(name, SqliteType.Integer);
        cmd.Parameters.Add("$file_name", SqliteType.Text);
        cmd.Parameters.Add("$file_md5", SqliteType.Text);
        cmd.Prepare();
        return _replace = cmd;
    }

    private static void Bind(SqliteCommand cmd, DbFileInfo f)
    {
        var p = cmd.Parameters;
        var h = f.hash_info ?? DataEncrypt.GetPathHashInfo(f.file_name ?? "");
        p[0].Value = h.hash0;
        p[1].Value = h.hash1;
        p[2].Value = h.hash2;
        p[3].Value = f.data_len;
        p[4].Value = f.version;
        p[5].Value = f.data_type;
        p[6].Value = f.zip_flag;
        p[7].Value = f.unzip_len;
        p[8].Value = f.crypto_flag;
        p[9].Value = f.ctl_flag;
        p[10].Value = f.file_name ?? "";
        p[11].Value = f.file_md5 ?? "";
    }

    public bool ReplaceFileInfoToDb(DbFileInfo file_info)
    {
        if (m_sqlite_db == null || file_info == null) return false;
        int result;
        try
        {
            var cmd = ReplaceCommand();
            cmd.Transaction = null;
            Bind(cmd, file_info);
            result = cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", ReplaceSql, e.SqliteErrorCode));
            return false;
        }
        catch (ArgumentOutOfRangeException e)
        {
            // An entry without its key whose name the path hash cannot take.
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", ReplaceSql, e.Message));
            return false;
        }
        if (m_debug_mode) FormatLog.Info(string.Format("excute sql:{0}, result:{1}", ReplaceSql, result));
        return true;
    }

    /// <summary>Writes every entry in one transaction: all rows or none.</summary>
    public bool ReplaceFileInfoListToDb(IReadOnlyList<DbFileInfo> list)
    {
        if (m_sqlite_db == null || list == null) return false;
        SqliteTransaction? tx = null;
        try
        {
            tx = m_sqlite_db.BeginTransaction();
            var cmd = ReplaceCommand();
            cmd.Transaction = tx;
            foreach (var f in list)
            {
                Bind(cmd, f);
                cmd.ExecuteNonQuery();
            }
            tx.Commit();
            return true;
        }
        catch (Exception e) when (e is SqliteException or ArgumentOutOfRangeException)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", ReplaceSql, e is SqliteException se ? se.SqliteErrorCode.ToString(CultureInfo.InvariantCulture) : e.Message));
            return false;
        }
        finally
        {
            if (_replace != null) _replace.Transaction = null;
            tx?.Dispose();
        }
    }

    public bool QueryFileVersionByHashInfo(string file_path, out int file_version)
    {
        file_version = 0;
        if (m_sqlite_db == null || file_path == null) return false;
        PathHashInfo h;
        try { h = DataEncrypt.GetPathHashInfo(file_path); }
        catch (ArgumentOutOfRangeException) { return false; }
        try
        {
            using var cmd = m_sqlite_db.CreateCommand();
            cmd.CommandText = QueryVersionSql;
            AddKey(cmd, h);
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return false;
            file_version = r.IsDBNull(0) ? 0 : r.GetInt32(0);
            return true;
        }
        catch (SqliteException e)
        {
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", QueryVersionSql, e.SqliteErrorCode));
            return false;
        }
    }

    /// <exception cref="InvalidOperationException">No database is open.</exception>
    public bool DeleteFileInfo(PathHashInfo hash_info)
    {
        if (m_sqlite_db == null) throw new InvalidOperationException("DeleteFileInfo needs an open pack database");
        try
        {
            using var cmd = m_sqlite_db.CreateCommand();
            cmd.CommandText = DeleteSql;
            AddKey(cmd, hash_info);
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", DeleteSql, e.SqliteErrorCode));
            return false;
        }
    }

    public List<DbFileInfo> CacheFileList()
    {
        var list = new List<DbFileInfo>();
        if (m_sqlite_db == null) return list;
        try
        {
            using var cmd = m_sqlite_db.CreateCommand();
            cmd.CommandText = SelectAllSql;
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                if (list.Count >= MaxCachedRows)
                {
                    FormatLog.Error(string.Create(CultureInfo.InvariantCulture, $"pack database holds more than {MaxCachedRows} rows; the rest is not read"));
                    break;
                }
                list.Add(new DbFileInfo
                {
                    hash_info = new PathHashInfo(Int(r, 0), Int(r, 1), Int(r, 2)),
                    version = Int(r, 3),
                    file_name = r.IsDBNull(4) ? "" : r.GetString(4),
                    file_md5 = r.IsDBNull(5) ? "" : r.GetString(5),
                    data_type = Int(r, 6),
                    data_len = Int(r, 7),
                    zip_flag = Int(r, 8),
                    unzip_len = Int(r, 9),
                    crypto_flag = Int(r, 10),
                    ctl_flag = Int(r, 11),
                });
            }
        }
        catch (SqliteException e)
        {
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", SelectAllSql, e.SqliteErrorCode));
        }
        return list;
    }

    // Published databases were written by other tools; a value stored as text or out of range must not stop the read.
    private static int Int(SqliteDataReader r, int i)
    {
        if (r.IsDBNull(i)) return 0;
        long v = r.GetInt64(i);
        return unchecked((int)v);
    }

    public bool ClearDependInfo()
    {
        if (m_sqlite_db == null) return false;
        try
        {
            using var cmd = m_sqlite_db.CreateCommand();
            cmd.CommandText = "delete from ab_depend_info";
            cmd.ExecuteNonQuery();
            return true;
        }
        catch (SqliteException e)
        {
            FormatLog.Error(string.Format("excute sql:{0}, result:{1}", "delete from ab_depend_info", e.SqliteErrorCode));
            return false;
        }
    }

    private static void AddKey(SqliteCommand cmd, PathHashInfo h)
    {
        cmd.Parameters.Add("$h0", SqliteType.Integer).Value = h.hash0;
        cmd.Parameters.Add("$h1", SqliteType.Integer).Value = h.hash1;
        cmd.Parameters.Add("$h2", SqliteType.Integer).Value = h.hash2;
    }

    // ---- pack version files ----

    /// <summary>
    /// Reads a pack version file into <paramref name="remote"/> keyed by published name. False, with the
    /// dictionary untouched, when the file announces an empty body. A missing file, a body length that is not
    /// positive and below <see cref="MaxUnzipLen"/>, lengths that do not fit the inflated body, a repeated name
    /// (also one already in the dictionary) or a name the path hash cannot take throw
    /// <see cref="InvalidDataException"/> (<see cref="FileNotFoundException"/> for a missing file); on any
    /// failure the dictionary is left as it was.
    /// </summary>
    public static bool OpenTolvn(string file_name, ref Dictionary<string, DbFileInfo> remote)
    {
        ArgumentNullException.ThrowIfNull(file_name);
        remote ??= new Dictionary<string, DbFileInfo>(StringComparer.Ordinal);
        byte[] file = File.ReadAllBytes(file_name);
        var entries = ReadVersionBytes(file, file_name);
        if (entries == null) return false;
        foreach (var e in entries)
            if (remote.ContainsKey(e.file_name))
                throw new InvalidDataException("pack version file lists a name that is already loaded: " + e.file_name);
        foreach (var e in entries) remote.Add(e.file_name, e);
        return true;
    }

    /// <summary>
    /// The entries of a whole pack version file; null when it announces an empty body. As the format has it, a
    /// body that inflates to another length than announced is logged ("error: unzip != len") and read as far as
    /// it came, and so is one whose checksum is wrong; a body that would inflate past its length is cut there
    /// (the rest is never inflated). Bytes after the compressed body, a stream that cannot be inflated at all,
    /// and the damage <see cref="PackVersionFile.Parse"/> refuses are <see cref="InvalidDataException"/>.
    /// </summary>
    public static List<DbFileInfo>? ReadVersionBytes(byte[] file, string what = "pack version file")
    {
        ArgumentNullException.ThrowIfNull(file);
        if (file.Length < 4)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"truncated pack version file ({what}): {file.Length} bytes"));
        int unzip_len = BinaryPrimitives.ReadInt32LittleEndian(file);
        if (unzip_len == 0) return null;
        if (unzip_len < 0 || unzip_len > MaxUnzipLen)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"truncated pack version file ({what}): body length {unzip_len} is outside 1..{MaxUnzipLen}"));
        var z = ZlibReader.Inflate(file.AsSpan(4).ToArray(), file.Length - 4, unzip_len);
        if (z.Problem != null && z.Length == 0)
            throw new InvalidDataException($"pack version file ({what}): the body cannot be inflated: {z.Problem}");
        if (z.TrailingBytes > 0)
            throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture,
                $"pack version file ({what}): {z.TrailingBytes} bytes follow the compressed body"));
        LogInflation(z, unzip_len, what);
        if (z.Length != unzip_len || z.Overrun) FormatLog.Error("error: unzip != len");
        return PackVersionFile.Parse(z.Output.AsSpan(0, z.Length));
    }

    private static void LogInflation(ZlibReader.Result z, int unzip_len, string what)
    {
        if (z.Problem != null) FormatLog.Error(string.Format("zlib inflate error, code is {0}", z.Problem) + " (" + what + ")");
        if (z.ChecksumBad) FormatLog.Error("zlib inflate error, code is incorrect data check (" + what + "): the inflated bytes are used");
        if (z.Overrun)
            FormatLog.Error(string.Create(CultureInfo.InvariantCulture,
                $"{what}: the body inflates past its announced {unzip_len} bytes; the rest is not inflated"));
    }

    /// <summary>
    /// Inflates a zlib (RFC 1950) stream and stops at <paramref name="unzip_len"/> bytes, so a stream that would
    /// inflate further cannot take more memory than announced (that is logged). A corrupt stream or a wrong
    /// checksum ends the inflation with what was produced so far (logged).
    /// </summary>
    public static byte[] DecompNetBuffer(byte[] buffer, int len, int unzip_len, out int actual_len)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        var z = ZlibReader.Inflate(buffer, len, unzip_len);
        LogInflation(z, Math.Max(0, unzip_len), "zlib stream");
        actual_len = z.Length;
        return z.Output;
    }
}
