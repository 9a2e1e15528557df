/*
 * Times two jobs of the pack database, each beside a hand-written SQLite loop as the baseline of
 * its category. Setup builds a temporary data folder with the files, a published version list and
 * two databases, one owned by the pack and one plain. The compare pair reads the same files and
 * the pack's database, and Reload must run before each iteration because PlainCompare empties its
 * dictionary as it goes. The write pair stores the same rows, each into its own database.
 */
using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Microsoft.Data.Sqlite;

namespace Tessel.Bench.Packs;

/// <summary>
/// The pack database at update time: comparing 10,000 installed files (1% of them republished with a new
/// version) and writing 10,000 rows, each against the same work as a plain Microsoft.Data.Sqlite loop in one
/// transaction. Run: dotnet run -c Release --project bench/Tessel.Bench -- --filter *PackBench*
/// </summary>
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
[SimpleJob(warmupCount: 3, iterationCount: 15, invocationCount: 1)]
public class PackBench
{
    private const int Files = 10_000;
    /// <summary>
    /// 10,000 / 100 = 100 files. Files should stay a multiple of 100, or the marking step in Setup
    /// yields another count: 10,050 files would still give 100 here but mark 101.
    /// </summary>
    private const int Changed = Files / 100;

    private string _root = "";
    private string _data = "";
    private SqliteFilePack _pack = null!;
    private List<DbFileInfo> _rows = null!;
    private Dictionary<string, DbFileInfo> _published = null!;
    private SqliteConnection _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), "tessel-packbench-" + Guid.NewGuid().ToString("N"));
        _data = _root + "/data/";
        Directory.CreateDirectory(_data + "p");
        // Process-wide setting, put back to null in Cleanup.
        Util.DataPathOverride = _data;
        new ClientComposition().Wire();
        // The fixed seed gives the same file contents, and so the same hashes, in each run.
        var rnd = new Random(7);
        var published = new List<DbFileInfo>();
        _rows = new List<DbFileInfo>();
        var content = new byte[1024];
        for (int i = 0; i < Files; i++)
        {
            string name = $"/p/f{i:D5}.bin";
            rnd.NextBytes(content);
            File.WriteAllBytes(_data + name.TrimStart('/'), content);
            string md5 = Md5Helper.Md5Buffer(content);
            var row = new DbFileInfo { hash_info = DataEncrypt.GetPathHashInfo(name), file_name = name, version = 1, file_md5 = md5, data_len = content.Length, unzip_len = content.Length };
            _rows.Add(row);
            var entry = row.Clone();
            // The published entry carries only the first eight hex digits of the MD5, which is
            // what PlainCompare checks. _rows must keep the whole hash and version 1, so the
            // changes go on the clone.
            entry.file_md5 = md5[..8];
            // Marks i = 0, 100, ... 9,900, which makes the 100 updates both compare benchmarks
            // expect.
            if (i % (Files / Changed) == 0) entry.version = 2;
            published.Add(entry);
        }
        File.WriteAllBytes(_data + "p.tolvn", PackVersionFile.Write(published));
        _pack = new SqliteFilePack("p.kxdb", "p.tolvn", "p", new DownloadHistory(path => path));
        _pack.InitSqlite(false, "p");
        if (!_pack.m_main_sqlite!.ReplaceFileInfoListToDb(_rows)) throw new InvalidOperationException("setup rows not written");

        // Without pooling, Dispose really closes the file, so Cleanup can delete the folder.
        _plain = new SqliteConnection($"Data Source={_data}plain.kxdb;Pooling=False");
        _plain.Open();
        using var cmd = _plain.CreateCommand();
        cmd.CommandText = Sqlite3tool.CreateSchemaSql;
        cmd.ExecuteNonQuery();
        // Fills the plain table once, so both write benchmarks start from a table that already
        // holds the rows.
        PlainWrite();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Both databases are closed before the folder is deleted, as an open file can block the
        // delete. If deleting still fails, the folder is left behind and the run goes on.
        _pack.CloseGameDataBase();
        _plain.Dispose();
        Util.DataPathOverride = null;
        try { Directory.Delete(_root, true); } catch { }
    }

    [IterationSetup(Targets = new[] { nameof(CheckUpdateList), nameof(PlainCompare) })]
    public void Reload()
    {
        _pack.OpenGameVersion();
        // PlainCompare works on its own copy, so its removals do not touch the pack's dictionary.
        _published = new Dictionary<string, DbFileInfo>(_pack.m_remote_version, StringComparer.Ordinal);
    }

    [Benchmark, BenchmarkCategory("compare 10,000 files, 1% changed")]
    public int CheckUpdateList()
    {
        var infos = new List<UpdateInfo>();
        _pack.CheckUpdateList(infos);
        if (infos.Count != Changed) throw new InvalidOperationException($"{infos.Count} updates, expected {Changed}");
        return infos.Count;
    }

    /// <summary>The same comparison written directly: read the rows in one transaction, hash each current file.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("compare 10,000 files, 1% changed")]
    public int PlainCompare()
    {
        var c = _pack.m_main_sqlite!.m_sqlite_db!;
        using var tx = c.BeginTransaction();
        using var cmd = c.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = "select file_name, version from file_info";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            string name = r.GetString(0);
            // A row with another version is skipped before its file is opened, so 9,900 files are
            // hashed and the 100 republished ones stay in _published as the updates.
            if (!_published.TryGetValue(name, out var e) || e.version != r.GetInt32(1)) continue;
            using var fs = new FileStream(_data + name, FileMode.Open, FileAccess.Read, FileShare.Read, 81920);
            // ToHexString writes upper case and the comparison is case-sensitive, so the published
            // prefix must be upper case too. A mismatch leaves the entry in place and trips the
            // count check below.
            if (Convert.ToHexString(MD5.HashData(fs))[..8] == e.file_md5) _published.Remove(name);
        }
        tx.Commit();
        if (_published.Count != Changed) throw new InvalidOperationException($"{_published.Count} updates, expected {Changed}");
        return _published.Count;
    }

    [Benchmark, BenchmarkCategory("write 10,000 rows")]
    public bool ReplaceFileInfoListToDb() => _pack.m_main_sqlite!.ReplaceFileInfoListToDb(_rows);

    [Benchmark(Baseline = true), BenchmarkCategory("write 10,000 rows")]
    public bool PlainWrite()
    {
        using var tx = _plain.BeginTransaction();
        using var cmd = _plain.CreateCommand();
        cmd.Transaction = tx;
        cmd.CommandText = Sqlite3tool.ReplaceSql;
        var p = new SqliteParameter[12];
        // The order must match the p[0] to p[11] assignments below; 5 and 6, the name and the
        // hash, are the text columns. Parameters are created and prepared once, and only their
        // values change per row.
        string[] names = { "$h0", "$h1", "$h2", "$data_len", "$version", "$file_name", "$file_md5", "$data_type", "$zip_flag", "$unzip_len", "$crypto_flag", "$ctl_flag" };
        for (int i = 0; i < p.Length; i++) p[i] = cmd.Parameters.Add(names[i], i is 5 or 6 ? SqliteType.Text : SqliteType.Integer);
        cmd.Prepare();
        foreach (var f in _rows)
        {
            p[0].Value = f.hash_info.hash0; p[1].Value = f.hash_info.hash1; p[2].Value = f.hash_info.hash2;
            p[3].Value = f.data_len; p[4].Value = f.version; p[5].Value = f.file_name; p[6].Value = f.file_md5;
            p[7].Value = f.data_type; p[8].Value = f.zip_flag; p[9].Value = f.unzip_len; p[10].Value = f.crypto_flag; p[11].Value = f.ctl_flag;
            cmd.ExecuteNonQuery();
        }
        tx.Commit();
        return true;
    }
}
