using System.Globalization;
using Microsoft.Data.Sqlite;
using Tessel.Engine;

namespace Tessel;

/// <summary>Opens the game's configuration databases for the scripts (from bytes they loaded, or from a file).</summary>
[ScriptVisible("Opens configuration databases (table lua_config: one text value per identifier).")]
public class DBParserManager : Manager
{
    /// <summary>
    /// A parser over a database. Scripts hand over a Lua string either way: the bytes of a database file (they
    /// begin with the SQLite header, or hold a zero byte, which no path does) or the text of a path.
    /// </summary>
    [ScriptVisible("A parser over a database given as the bytes of a database file, or as a path; always a parser (one that failed to open answers nothing).")]
    public DBParser OpenDb(byte[] bytes)
    {
        var parser = new DBParser();
        if (DBParser.LooksLikeDatabase(bytes)) parser.OpenDbFromMemory(bytes);
        else parser.InitDBFile(System.Text.Encoding.UTF8.GetString(bytes));
        return parser;
    }

    public DBParser OpenDb(string path)
    {
        var parser = new DBParser();
        parser.InitDBFile(path);
        return parser;
    }
}

/// <summary>One configuration database, read-only. Lookups answer nothing once it is closed or when it failed to open.</summary>
[ScriptVisible("A configuration database: looks up the text value of an identifier.")]
public sealed class DBParser : IDisposable
{
    public const string MemoryDatabaseName = "stream_db";
    private static readonly byte[] Header = "SQLite format 3\0"u8.ToArray();

    public SqliteConnection? m_sqlite_db;
    private string _source = "";

    internal static bool LooksLikeDatabase(byte[]? bytes) =>
        bytes != null && (bytes.AsSpan().StartsWith(Header) || bytes.AsSpan().IndexOf((byte)0) >= 0);

    /// <summary>Opens a database file read-only: a missing file is a failure, never a new empty database.</summary>
    [ScriptVisible("Opens a database file read-only; true on success (a missing file fails).")]
    public bool InitDBFile(string path)
    {
        DeleteMe();
        try
        {
            if (!File.Exists(path)) throw new FileNotFoundException("no database file at " + path);
            var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            m_sqlite_db = db;
            _source = path;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            LogManager.Log(string.Format(CultureInfo.InvariantCulture, "Create sqlitedb from file failed!, error is {0}", e.Message));
            return false;
        }
    }

    /// <summary>Opens a database held in memory, copied from the bytes of a database file.</summary>
    [ScriptVisible("Opens a database from the bytes of a database file; true on success.")]
    public bool OpenDbFromMemory(byte[] bytes)
    {
        DeleteMe();
        // The bytes pass through a private temporary file (read-only) into a memory database; the file goes at once.
        string temp = Path.Combine(Path.GetTempPath(), "tessel-db-" + Guid.NewGuid().ToString("N") + ".db");
        SqliteConnection? memory = null;
        try
        {
            if (bytes == null || bytes.Length == 0) throw new InvalidDataException("no bytes");
            File.WriteAllBytes(temp, bytes);
            using (var file = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = temp, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
            {
                file.Open();
                memory = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = MemoryDatabaseName, Mode = SqliteOpenMode.Memory, Pooling = false }.ToString());
                memory.Open();
                file.BackupDatabase(memory);
            }
            m_sqlite_db = memory;
            _source = MemoryDatabaseName;
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidDataException or InvalidOperationException)
        {
            memory?.Dispose();
            LogManager.Log(string.Format(CultureInfo.InvariantCulture, "Create sqlitedb from memory failed!, error is {0}", e.Message));
            return false;
        }
        finally
        {
            try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    [ScriptVisible("The value of the first row whose id equals the identifier, or nothing.")]
    public string? GetConfigItem(int type_id) => Lookup(type_id.ToString(CultureInfo.InvariantCulture));

    [ScriptVisible("The value of the first row whose id equals the identifier (compared as the column stores it), or nothing.")]
    public string? GetConfigItem(string type_id)
    {
        if (m_sqlite_db == null) return null;
        LogManager.Log("type_id=" + type_id);
        return Lookup(type_id);
    }

    private string? Lookup(string id)
    {
        var db = m_sqlite_db;
        if (db == null) return null;
        try
        {
            using var cmd = db.CreateCommand();
            // Bound as text: the column's affinity decides how the identifier compares.
            cmd.CommandText = "SELECT val FROM lua_config WHERE id = $id LIMIT 1";
            cmd.Parameters.Add("$id", SqliteType.Text).Value = id;
            var v = cmd.ExecuteScalar();
            return v == null || v is DBNull ? null : Convert.ToString(v, CultureInfo.InvariantCulture);
        }
        catch (SqliteException e)
        {
            // A database without the table (or not a database at all) answers nothing; the scripts go on.
            Log.Warning($"configuration database {_source}: {e.Message}");
            return null;
        }
    }

    [ScriptVisible("Closes the database; lookups answer nothing afterwards.")]
    public void DeleteMe()
    {
        m_sqlite_db?.Dispose();
        m_sqlite_db = null;
    }

    public void Dispose() => DeleteMe();
}
