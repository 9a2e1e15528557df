/*
 * Installs a small pack, swaps its local database for a foreign file, and starts a new client over
 * the same folders. The second update must report that the database was set aside, keep the old
 * file under another name, fetch the files again and write a database with one entry for each. The
 * order matters: the first client has to let go of the database before the swap, and the rig has
 * to be made fresh after it.
 */
using Microsoft.Data.Sqlite;

namespace Tessel.Client.Tests.Update;

/// <summary>A local pack database that was tampered with: the boot sets it aside and updates the pack again.</summary>
public sealed class TamperedDatabaseTests : IAsyncLifetime
{
    private readonly UpdateRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    /// <summary>
    /// One constant row under the column names of file_info, so a query by column name works on the
    /// view as on a table.
    /// </summary>
    private const string Columns =
        "1 as hash0, 1 as hash1, 1 as hash2, 1 as version, 'n' as file_name, '' as file_md5, 0 as data_type, " +
        "0 as data_len, 0 as zip_flag, 0 as unzip_len, 0 as crypto_flag, 0 as ctl_flag";

    /// <summary>
    /// The first value only labels failure messages. Creating the endless view returns at once,
    /// since its recursion, which has no end condition, runs only when rows are read.
    /// </summary>
    public static TheoryData<string, string?> Tampered => new()
    {
        // what the file holds where the pack tables belong (null: not a database at all)
        { "a view that never ends", "create view file_info as with recursive r(x) as (select 1 union all select x + 1 from r) " +
            "select x as hash0, x as hash1, x as hash2, 1 as version, 'n' || x as file_name, '' as file_md5, 0 as data_type, " +
            "0 as data_len, 0 as zip_flag, 0 as unzip_len, 0 as crypto_flag, 0 as ctl_flag from r" },
        { "a plain view", "create view file_info as select " + Columns },
        { "a trigger", "create table file_info(hash0 integer, hash1 integer, hash2 integer, version integer, file_name char(256), " +
            "file_md5 char(33), data_type integer, content blob, data_len integer, zip_flag integer, unzip_len integer, crypto_flag integer, " +
            "ctl_flag integer); create table log(x); create trigger t after insert on file_info begin insert into log values (new.file_name); end" },
        { "no database", null },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void The_boot_sets_the_database_aside_and_updates_the_pack_again(string what, string? sql)
    {
        _r.Content.AddRandom("/ldata/t/", 3, 3000, 31);
        _r.Content.Write();
        Assert.True(_r.Run(), "first update did not complete");
        _r.M.Close();
        // Pooled connections can keep the file open after they are closed, which would disturb the
        // delete and the swap.
        SqliteConnection.ClearAllPools();

        string db = Path.Combine(_r.Data, "patchs", "ldata.kxdb");
        File.Delete(db);
        if (sql == null) File.WriteAllText(db, "this is not a database, whatever its name says");
        else
        {
            using var c = new SqliteConnection($"Data Source={db};Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = sql;
            cmd.ExecuteNonQuery();
        }

        // Without this the requests of the first update would be counted too, giving six instead
        // of three.
        _r.Server.ClearLog();
        _r.Fresh();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        Assert.True(_r.Run(seconds: 20), what + ": the update did not complete: " + _r.M.m_cur_state);
        // Tighter than the 20 seconds given to Run, so an update that finishes only after a long
        // read also fails.
        Assert.True(watch.Elapsed < TimeSpan.FromSeconds(15), what + ": took " + watch.Elapsed);
        Assert.Contains(_r.Reports, m => m.StartsWith("pack database set aside and made anew:", StringComparison.Ordinal));
        Assert.True(File.Exists(db + ".unsound"));
        // The pack's files are checked and fetched again into a database of the client's own making.
        Assert.Equal(3, _r.FileRequests().Count);
        _r.AssertAllInstalled();
        _r.M.Close();
        using var check = new Sqlite3tool();
        check.OpenOrCreateDb(db);
        Assert.Equal(3, check.CacheFileList().Count);
    }
}
