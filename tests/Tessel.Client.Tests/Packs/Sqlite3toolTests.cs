/*
 * Runs Sqlite3tool against real SQLite files in a sandbox made for each test. Rows go in through
 * the replace methods and come back through CacheFileList, while the schema and dependency tests
 * query the connection in m_sqlite_db directly. Failures mostly show as a false result plus a log
 * line, which the tests find in the sandbox's captured lines. A tool holds one database at a time,
 * so a test must close it before opening another.
 */
using Microsoft.Data.Sqlite;
using Tessel.Client.Tests.Config;
using Tessel.Engine;
using static Tessel.Client.Tests.Packs.PackFiles;

namespace Tessel.Client.Tests.Packs;

public class Sqlite3toolTests : IDisposable
{
    private readonly ClientSandbox _box = new();
    private readonly Sqlite3tool _db = new();

    public void Dispose()
    {
        // The database is closed first so that its file is not held open while the sandbox is
        // disposed. This also runs after tests that opened nothing, so CloseDb has to accept that.
        _db.CloseDb();
        _box.Dispose();
    }

    /// <summary>
    /// Opens a database in the sandbox and returns its path. The platform decides whether a schema
    /// is made, so a test that changes the platform must do so before this call.
    /// </summary>
    private string Open(string name = "p.kxdb")
    {
        string path = _box.Data(name);
        // The client's opener, so the platform rule for new files applies.
        Assert.True(PackDatabases.OpenOrCreate(_db, path));
        return path;
    }

    private static List<(string name, string type)> Columns(SqliteConnection c, string table)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"pragma table_info({table})";
        using var r = cmd.ExecuteReader();
        var cols = new List<(string, string)>();
        while (r.Read()) cols.Add((r.GetString(1), r.GetString(2).ToLowerInvariant()));
        return cols;
    }

    [Fact]
    public void A_new_database_gets_the_pack_schema()
    {
        Open();
        var c = _db.m_sqlite_db!;
        // The comparison includes column order, so adding or moving a column has to be matched
        // here.
        Assert.Equal(new[]
        {
            ("hash0", "integer"), ("hash1", "integer"), ("hash2", "integer"), ("version", "integer"), ("file_name", "char(256)"),
            ("file_md5", "char(33)"), ("data_type", "integer"), ("content", "blob"), ("data_len", "integer"), ("zip_flag", "integer"),
            ("unzip_len", "integer"), ("crypto_flag", "integer"), ("ctl_flag", "integer"),
        }, Columns(c, "file_info"));
        using var cmd = c.CreateCommand();
        cmd.CommandText = "select version from own_version";
        Assert.Equal(2L, cmd.ExecuteScalar());
        cmd.CommandText = "select sql from sqlite_master where name = 'hash_info'";
        // This unique index is what lets "replace into" find an existing row: two rows with the
        // same three hash values count as the same file.
        Assert.Contains("UNIQUE INDEX hash_info ON file_info(hash0 ASC, hash1 ASC, hash2 ASC)", (string)cmd.ExecuteScalar()!);
    }

    [Fact]
    public void A_second_open_is_refused_and_the_first_database_stays()
    {
        Open("first.kxdb");
        Assert.True(_db.ReplaceFileInfoToDb(Entry("/a", 1, "00000000", 1)));
        // The refusal has to come before SQLite touches the new path, since opening would create
        // the file; the last assertion checks that none appeared.
        Assert.False(_db.OpenOrCreateDb(_box.Data("second.kxdb")));
        Assert.Single(_db.CacheFileList());
        Assert.False(System.IO.File.Exists(_box.Data("second.kxdb")));
    }

    [Fact]
    public void Rows_round_trip_and_a_replace_of_the_same_key_overwrites()
    {
        Open();
        // The numbers all differ, so two swapped columns would show up. The quotes in the name
        // would break SQL built by plain joining, and the negative length shows that values are
        // stored without a range check.
        var a = new DbFileInfo
        {
            hash_info = DataEncrypt.GetPathHashInfo("/ui/it's a \"b\".kxrd"), file_name = "/ui/it's a \"b\".kxrd", version = 4,
            file_md5 = new string('A', 32), data_type = 7, data_len = -3, zip_flag = 1, unzip_len = 99, crypto_flag = 5, ctl_flag = 6,
        };
        Assert.True(_db.ReplaceFileInfoToDb(a));
        var got = Assert.Single(_db.CacheFileList());
        Assert.Equal(a.ToString(), got.ToString());
        Assert.Equal((7, 1, 99, 5, 6), (got.data_type, got.zip_flag, got.unzip_len, got.crypto_flag, got.ctl_flag));

        a.version = 5;
        // The hash is unchanged, so this overwrites the row; the single result below shows that no
        // second one was added.
        Assert.True(_db.ReplaceFileInfoToDb(a));
        Assert.Equal(5, Assert.Single(_db.CacheFileList()).version);
        Assert.True(_db.QueryFileVersionByHashInfo(a.file_name, out int v));
        Assert.Equal(5, v);
        // A miss also resets the out value: v held 5 from the query before and must now be 0.
        Assert.False(_db.QueryFileVersionByHashInfo("/other", out v));
        Assert.Equal(0, v);

        Assert.True(_db.DeleteFileInfo(a.hash_info));
        Assert.Empty(_db.CacheFileList());
    }

    [Fact]
    public void A_list_is_written_whole_or_not_at_all()
    {
        Open();
        Assert.True(_db.ReplaceFileInfoListToDb(new[] { Entry("/a", 1, "0", 1), Entry("/b", 1, "0", 1) }));
        // The second entry has no key and a name the path hash cannot take: nothing of this list may land.
        var broken = new[] { Entry("/c", 1, "0", 1), new DbFileInfo { hash_info = null!, file_name = "/\u4EBF" } };
        Assert.False(_db.ReplaceFileInfoListToDb(broken));
        // Sorted because the test does not depend on the order in which rows come back.
        Assert.Equal(new[] { "/a", "/b" }, _db.CacheFileList().Select(r => r.file_name).OrderBy(n => n));
        // A failed statement is logged as an error even though DebugMode was not switched on.
        Assert.Contains(_box.Lines, l => l.text.StartsWith("excute sql:replace into file_info") && l.type == LogType.Error);
        // The database stays usable.
        Assert.True(_db.ReplaceFileInfoToDb(Entry("/c", 1, "0", 1)));
    }

    [Fact]
    public void Without_a_database_the_operations_answer_false_or_nothing()
    {
        Assert.False(_db.ReplaceFileInfoToDb(Entry("/a", 1, "0", 1)));
        Assert.False(_db.ReplaceFileInfoListToDb(new[] { Entry("/a", 1, "0", 1) }));
        Assert.False(_db.QueryFileVersionByHashInfo("/a", out _));
        Assert.False(_db.ClearDependInfo());
        Assert.Empty(_db.CacheFileList());
        // Deleting is the exception here: it throws without a database, where the other calls
        // answer false or an empty list. Callers must open one first.
        Assert.Throws<InvalidOperationException>(() => _db.DeleteFileInfo(new PathHashInfo()));
    }

    [Fact]
    public void Statement_logging_follows_the_debug_switch()
    {
        Open();
        // This write has to come before the switch is set, or its log line would defeat the check
        // that follows.
        _db.ReplaceFileInfoToDb(Entry("/quiet", 1, "0", 1));
        Assert.DoesNotContain(_box.Lines, l => l.text.StartsWith("excute sql:"));
        _db.DebugMode = true;
        _db.ReplaceFileInfoToDb(Entry("/loud", 1, "0", 1));
        Assert.Contains(_box.Lines, l => l.text.StartsWith("excute sql:replace into file_info") && l.text.EndsWith("result:1"));
    }

    [Fact]
    public void Dependency_rows_are_cleared_when_the_table_exists()
    {
        Open();
        // The pack schema does not include this table, so clearing it answers false instead of
        // throwing until the test creates it.
        Assert.False(_db.ClearDependInfo());
        using (var cmd = _db.m_sqlite_db!.CreateCommand())
        {
            cmd.CommandText = "create table ab_depend_info(name text); insert into ab_depend_info values('x');";
            cmd.ExecuteNonQuery();
        }
        Assert.True(_db.ClearDependInfo());
        using var count = _db.m_sqlite_db!.CreateCommand();
        count.CommandText = "select count(*) from ab_depend_info";
        // The count still works after the clearing, so the rows are gone but the table stays.
        Assert.Equal(0L, count.ExecuteScalar());
    }

    [Theory]
    [InlineData(RuntimePlatform.Android)]
    [InlineData(RuntimePlatform.IPhonePlayer)]
    [InlineData(RuntimePlatform.OSXPlayer)]
    public void Phones_and_the_mac_player_open_without_making_a_schema(RuntimePlatform platform)
    {
        // Opening still succeeds on these platforms, but no tables exist, so the write answers
        // false and the list is empty.
        Application.Settings.Platform = platform;
        Open("phone.kxdb");
        Assert.False(_db.ReplaceFileInfoToDb(Entry("/a", 1, "0", 1)));
        Assert.Empty(_db.CacheFileList());
    }

    [Fact]
    public void A_database_image_opens_from_memory_and_garbage_is_refused()
    {
        string path = Open("image.kxdb");
        _db.ReplaceFileInfoToDb(Entry("/from/memory", 9, "ABCDEF01", 10));
        // Closed before the file is read, so the image holds the finished row and the file is
        // free.
        _db.CloseDb();

        using var mem = new Sqlite3tool();
        Assert.True(mem.OpenDbFromMemory(System.IO.File.ReadAllBytes(path)));
        Assert.Equal(9, Assert.Single(mem.CacheFileList()).version);
        // The image is private: writing to it leaves the file as it was.
        Assert.True(mem.ReplaceFileInfoToDb(Entry("/more", 1, "0", 1)));
        // Reopening works because the tool was closed above. The file still has its one row
        // although the copy in memory now has two.
        Assert.True(_db.OpenOrCreateDb(path));
        Assert.Single(_db.CacheFileList());

        using var bad = new Sqlite3tool();
        // Bytes that are not a database give false and a log line, not an exception, and the tool
        // must not report itself as open afterwards.
        Assert.False(bad.OpenDbFromMemory(System.Text.Encoding.ASCII.GetBytes("not a database at all, not even close")));
        Assert.Contains(_box.Lines, l => l.text.StartsWith("Create sqlitedb from memory failed!, error is "));
        Assert.False(bad.IsOpen);
    }
}
