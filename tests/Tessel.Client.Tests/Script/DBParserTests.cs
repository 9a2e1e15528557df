/*
 * Tests key lookups in the lua_config table of SQLite databases, opened either from a path or from
 * a byte array. Database writes a real file from SQL into a folder of the test's own, and Config
 * fills one with the rows that the lookups rely on. The parser reports failures through the log
 * and null answers, so the constructor collects messages and Dispose resets the static log
 * settings.
 */
using Microsoft.Data.Sqlite;

namespace Tessel.Client.Tests.Script;

/// <summary>Configuration databases on real SQLite files, opened from a path and from bytes.</summary>
public sealed class DBParserTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so no two cases share this folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessel-db-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _logged = new();

    public DBParserTests()
    {
        Directory.CreateDirectory(_dir);
        LogManager.EnableLog = true;
        LogManager.RegisterLogCallback((m, _) => { lock (_logged) _logged.Add(m); });
    }

    public void Dispose()
    {
        LogManager.Reset();
        // Pooled connections can keep a database file open, so they are cleared before the folder
        // is deleted. A deletion that still fails is ignored, so that it cannot fail the test.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(_dir, true); } catch { }
    }

    private string Database(string name, string sql)
    {
        string path = Path.Combine(_dir, name);
        // Without pooling, leaving the block really closes the file, so callers can read its bytes
        // or open it again at once.
        using (var c = new SqliteConnection("Data Source=" + path + ";Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }
        return path;
    }

    /// <summary>
    /// Identifier 2 occurs twice to show that the first row wins, and 3 holds NULL. SQLite keeps
    /// 'it''s' as text even in an INTEGER column, because it cannot be converted to a number.
    /// </summary>
    private string Config() => Database("config.db", @"
CREATE TABLE lua_config (id INTEGER, val TEXT);
INSERT INTO lua_config VALUES (1, 'one'), (2, 'two'), (2, 'second two'), ('it''s', 'quoted'), (3, NULL);");

    public static TheoryData<bool> Sources => new() { false, true };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Lookups_answer_the_first_value_of_an_identifier_and_nothing_otherwise(bool fromBytes)
    {
        var m = new DBParserManager();
        string path = Config();
        using var db = fromBytes ? m.OpenDb(File.ReadAllBytes(path)) : m.OpenDb(path);
        Assert.Equal("two", db.GetConfigItem(2));
        Assert.Equal("two", db.GetConfigItem("2"));
        Assert.Equal("quoted", db.GetConfigItem("it's"));
        Assert.Null(db.GetConfigItem(99));
        // A row whose value is NULL answers like a missing row.
        Assert.Null(db.GetConfigItem(3));
        // An identifier is a value, never SQL.
        Assert.Null(db.GetConfigItem("1' OR '1'='1"));
        Assert.Null(db.GetConfigItem("1 OR 1=1"));
        Assert.Contains("type_id=it's", _logged);
        // Lookups after DeleteMe answer null instead of throwing.
        db.DeleteMe();
        Assert.Null(db.GetConfigItem(1));
        Assert.Null(db.GetConfigItem("1"));
    }

    [Fact]
    public void A_missing_file_fails_and_creates_nothing()
    {
        string path = Path.Combine(_dir, "missing.db");
        var p = new DBParser();
        Assert.False(p.InitDBFile(path));
        // SQLite creates a missing file by default, so a failed open could still leave an empty
        // database behind.
        Assert.False(File.Exists(path));
        Assert.Contains(_logged, l => l.StartsWith("Create sqlitedb from file failed!, error is ", StringComparison.Ordinal));
        // OpenDb hands back a parser even when opening fails, so callers see the failure only as
        // null answers.
        using var db = new DBParserManager().OpenDb(path);
        Assert.Null(db.GetConfigItem(1));
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Bytes_that_are_no_database_fail_and_a_database_without_the_table_answers_nothing()
    {
        var p = new DBParser();
        Assert.False(p.OpenDbFromMemory(new byte[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Contains(_logged, l => l.StartsWith("Create sqlitedb from memory failed!, error is ", StringComparison.Ordinal));
        Assert.Null(p.GetConfigItem(1));

        string other = Database("other.db", "CREATE TABLE items (id INTEGER, val TEXT); INSERT INTO items VALUES (1, 'x');");
        using var db = new DBParserManager().OpenDb(other);
        // The connection did open, so the null below comes from the missing table.
        Assert.NotNull(db.m_sqlite_db);
        Assert.Null(db.GetConfigItem(1));
    }

    [Fact]
    public void A_file_database_is_opened_read_only()
    {
        string path = Config();
        var before = File.ReadAllBytes(path);
        using var db = new DBParserManager().OpenDb(path);
        // Uses the parser's own connection directly, so the refusal comes from the way it was
        // opened.
        using var cmd = db.m_sqlite_db!.CreateCommand();
        cmd.CommandText = "INSERT INTO lua_config VALUES (5, 'five')";
        Assert.Throws<SqliteException>(() => cmd.ExecuteNonQuery());
        Assert.Equal(before, File.ReadAllBytes(path));
    }

    [Fact]
    public void Scripts_open_a_database_from_the_bytes_they_read_or_from_its_path()
    {
        string path = Config();
        using var c = new ScriptClient();
        // Passed as a global, so the path needs no escaping inside the Lua source.
        c.State.SetGlobal("dbpath", path);
        // Both OpenDb calls receive a Lua string, so the Lua type alone cannot tell file content
        // from a path. Mode 'rb' keeps the bytes unchanged.
        var r = c.Lua.DoString(@"
local m = LuaHelper.GetDBParserManager()
local f = io.open(dbpath, 'rb') local bytes = f:read('*a') f:close()
local a = m:OpenDb(bytes) local b = m:OpenDb(dbpath)
local r = { a:GetConfigItem(1), b:GetConfigItem(""it's""), a:GetConfigItem(42) == nil }
a:DeleteMe() b:DeleteMe()
return r[1], r[2], r[3], a:GetConfigItem(1) == nil", "db");
        Assert.Equal(new object?[] { "one", "quoted", true, true }, r);
    }
}
