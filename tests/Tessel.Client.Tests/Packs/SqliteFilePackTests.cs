/*
 * Runs SqliteFilePack against real files in a sandbox data folder, with no network. Publish
 * collects entries in _published, Load writes that list as the local version file and opens the
 * pack on it, and Install then adds a local file and its database row, so the calls go in that
 * order. CheckUpdateList compares the three and yields UpdateInfo entries, whose func takes the
 * downloaded bytes, verifies them and stores them. Tests that need a special pack write the
 * version file and build the pack themselves, and Dispose closes whichever pack was made.
 */
using System.Collections;
using Tessel.Client.Tests.Config;
using Tessel.Engine;
using static Tessel.Client.Tests.Packs.PackFiles;

namespace Tessel.Client.Tests.Packs;

/// <summary>A pack over a real database and version file in a temporary data folder.</summary>
public class SqliteFilePackTests : IDisposable
{
    /// <summary>
    /// Ends in a slash because the pack's address is this value followed by the name without its
    /// leading slash, as the expected addresses in the theory rows show.
    /// </summary>
    private const string Cdn = "http://cdn.test/";
    private readonly ClientSandbox _box = new();
    private readonly List<DbFileInfo> _published = new();
    /// <summary>
    /// Null until Load or the test itself builds a pack, which is why Dispose uses a
    /// null-conditional call.
    /// </summary>
    private SqliteFilePack _pack = null!;
    private readonly TestHistory _history = new();

    public SqliteFilePackTests() => AppConst.CdnUrl = Cdn;

    public void Dispose()
    {
        // The database is closed before the sandbox goes, so no open handle is left on a file in
        // its folder. One test has closed the pack already, so closing twice has to work.
        _pack?.CloseGameDataBase();
        _box.Dispose();
    }

    /// <summary>
    /// Accepts a name with or without the leading slash and gives a path with a single slash. The
    /// pack's own file_path has two, because it puts "/" before a name that starts with "/"; tests
    /// that compare paths double the slash for that reason.
    /// </summary>
    private string DataFile(string local) => _box.DataDir + "/" + local.TrimStart('/');

    /// <summary>Publishes <paramref name="content"/> (served compressed for a compressed pack) and answers the served bytes.</summary>
    private byte[] Publish(string name, byte[] content, int version, bool zip = false)
    {
        byte[] served = zip ? Zlib(content) : content;
        // The digest is taken over the served bytes but the length over the inflated content. For
        // a compressed "return 1" the entry holds the digest of the zlib stream and the length 8.
        _published.Add(Entry(name, version, Md5Helper.Md5Buffer(served), content.Length));
        return served;
    }

    /// <summary>
    /// Entries must be in _published by now, because the list is written once, here. Compression
    /// settings and ignore strings are given to the pack before InitSqlite, and the result is
    /// checked straight after it, so opening with a local version file has to finish within the
    /// call.
    /// </summary>
    private void Load(bool zip = false, params string[] ignore)
    {
        System.IO.File.WriteAllBytes(_box.Data("p.tolvn"), PackVersionFile.Write(_published));
        _pack = new SqliteFilePack("p.kxdb", "p.tolvn", "p", _history);
        if (zip) _pack.SetExtInfo(true, "pack", ".pz");
        foreach (var i in ignore) _pack.AddIgnoreStr(i);
        _pack.InitSqlite(false, "p");
        Assert.Equal(PackResult.Success, _pack.Result);
    }

    /// <summary>An installed file: its local copy (unless <paramref name="onDisk"/> is null) and its row.</summary>
    private void Install(string name, int version, byte[]? onDisk, string local)
    {
        if (onDisk != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(DataFile(local))!);
            System.IO.File.WriteAllBytes(DataFile(local), onDisk);
        }
        // The row describes the local bytes, not the published ones, so a test can make the two
        // disagree. With onDisk null the row gets the digest of a single zero byte and the length
        // 0, which gives a row without a file.
        Assert.True(_pack.m_main_sqlite!.ReplaceFileInfoToDb(Entry(name, version, Md5Helper.Md5Buffer(onDisk ?? new byte[1]), onDisk?.Length ?? 0)));
    }

    private static byte[] Bytes(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// One file per reason: "outdated" has the right bytes but row version 2 against 3, "missing"
    /// has a matching version but no file, "damaged" has a matching version but other bytes, and
    /// "fresh" has neither row nor file. "current" agrees in version and bytes and is left out.
    /// </summary>
    [Fact]
    public void The_comparison_downloads_exactly_what_is_missing_outdated_or_damaged()
    {
        Publish("/p/current.txt", Bytes("same"), 2);
        Publish("/p/outdated.txt", Bytes("new"), 3);
        Publish("/p/missing.txt", Bytes("gone"), 1);
        Publish("/p/damaged.txt", Bytes("right"), 1);
        Publish("/p/fresh.txt", Bytes("first"), 1);
        Load();
        Install("/p/current.txt", 2, Bytes("same"), "p/current.txt");
        Install("/p/outdated.txt", 2, Bytes("new"), "p/outdated.txt");
        Install("/p/missing.txt", 1, null, "p/missing.txt");
        Install("/p/damaged.txt", 1, Bytes("wrong"), "p/damaged.txt");
        Install("/p/withdrawn.txt", 1, Bytes("old"), "p/withdrawn.txt");

        var infos = new List<UpdateInfo>();
        _pack.CheckUpdateList(infos);

        // The expected order is that of publishing, so the comparison must walk the list in order.
        Assert.Equal(new[] { "outdated", "missing", "damaged", "fresh" },
            infos.Select(i => Path.GetFileNameWithoutExtension(i.file_path)));
        Assert.All(infos, i => Assert.Equal(0, i.count));
        // The comparison takes a current entry out of the loaded list, so ExistFile answers false
        // although the file is on disk. Opening the version file again brings the entry back.
        Assert.False(_pack.ExistFile("/p/current.txt"));
        // The withdrawn file loses its row and keeps its local copy.
        Assert.DoesNotContain(_pack.m_main_sqlite!.CacheFileList(), r => r.file_name == "/p/withdrawn.txt");
        Assert.True(System.IO.File.Exists(DataFile("p/withdrawn.txt")));
    }

    /// <summary>
    /// Digests can't be compared here, so a matching row version together with an existing file has
    /// to be enough. Only the entry whose file is absent is listed.
    /// </summary>
    [Fact]
    public void In_a_compressed_pack_an_existing_file_is_current()
    {
        Publish("/c/present.lua", Bytes("return 1"), 1, zip: true);
        Publish("/c/absent.lua", Bytes("return 2"), 1, zip: true);
        Load(zip: true);
        // The local copy is the inflated file, whose digest is not the published (compressed) one.
        Install("/c/present.lua", 1, Bytes("return 1"), "c/present.lua");
        Install("/c/absent.lua", 1, null, "c/absent.lua");
        var infos = new List<UpdateInfo>();
        _pack.CheckUpdateList(infos);
        Assert.Equal(DataFile("c/absent.lua").Replace(_box.DataDir + "/", _box.DataDir + "//"), infos.Single().file_path);
    }

    /// <summary>
    /// The address is the server, the optional folder, the name without its leading slash, the
    /// optional extension and the entry's version. Sizes are cut to whole KiB: 2048 bytes give 2
    /// and 1023 give 0. A compressed entry counts a tenth of its length, so 20480 bytes, which are
    /// 20 KiB, give 2.
    /// </summary>
    [Theory]
    [InlineData(false, "", "", "/ui/a.kxrd", 3, 2048, Cdn + "ui/a.kxrd?v=3", 2)]
    [InlineData(true, "pack", ".pz", "/ui/a.kxrd", 3, 20480, Cdn + "pack/ui/a.kxrd.pz?v=3", 2)]
    [InlineData(true, "pack", ".pz", "/ui/small.txt", 1, 1000, Cdn + "pack/ui/small.txt.pz?v=1", 0)]
    [InlineData(false, "", "", "/ui/b.kxrd", 12, 1023, Cdn + "ui/b.kxrd?v=12", 0)]
    public void Update_entries_carry_the_address_with_the_entry_version_and_the_size_in_KiB(
        bool zip, string dir, string ext, string name, int version, int len, string url, int kib)
    {
        _published.Add(Entry(name, version, "00000000", len));
        System.IO.File.WriteAllBytes(_box.Data("p.tolvn"), PackVersionFile.Write(_published));
        _pack = new SqliteFilePack("p.kxdb", "p.tolvn", "p", _history);
        _pack.SetExtInfo(zip, dir, ext);
        _pack.InitSqlite(false, "p");
        var infos = new List<UpdateInfo>();
        // With one entry, the returned total must equal that entry's own file_size.
        Assert.Equal(kib, _pack.CheckUpdateList(infos));
        Assert.Equal(url, infos.Single().http_str);
        Assert.Equal(kib, infos.Single().file_size);
    }

    /// <summary>
    /// Removing "/win/res" at both places leaves "/rdata/x.kxrd", and removing "/rdata" then leaves
    /// "/x.kxrd". The empty string in between must be passed over, since string.Replace throws on
    /// an empty search text.
    /// </summary>
    [Fact]
    public void Ignore_prefixes_are_removed_everywhere_in_list_order()
    {
        Publish("/win/res/rdata/win/res/x.kxrd", Bytes("x"), 1);
        Load(false, "/win/res", "", "/rdata");
        var infos = new List<UpdateInfo>();
        _pack.CheckUpdateList(infos);
        Assert.Equal(_box.DataDir + "/" + "/x.kxrd", infos.Single().file_path);
    }

    /// <summary>
    /// Covers climbing with either kind of slash, a drive letter, and "/", which names the folder
    /// itself rather than a file in it.
    /// </summary>
    [Theory]
    [InlineData("/../escape.txt")]
    [InlineData("/p/../../escape.txt")]
    [InlineData("/p/..\\..\\escape.txt")]
    [InlineData("/\\..\\escape.txt")]
    [InlineData("/C:/escape.txt")]
    [InlineData("/")]
    public void A_published_name_that_leaves_the_data_folder_is_skipped_logged_and_reported(string name)
    {
        Publish(name, Bytes("evil"), 1);
        // A good entry after the bad one shows that a refused name is skipped alone and doesn't
        // end the comparison.
        Publish("/p/fine.txt", Bytes("fine"), 1);
        Load();
        var infos = new List<UpdateInfo>();
        _pack.CheckUpdateList(infos);
        Assert.Equal(DataFile("p/fine.txt").Replace(_box.DataDir + "/", _box.DataDir + "//"), infos.Single().file_path);
        Assert.Contains(_box.ServerErrors, e => e.Contains("leaves the data folder") && e.Contains(name));
        Assert.Contains(_box.Lines, l => l.type == LogType.Error && l.text.Contains(name));
        // The per-file question must refuse the name as well; answering true would ask for a
        // download that can't be stored.
        Assert.False(_pack.FileNeedUpdate(name, true));
    }

    /// <summary>
    /// Single throws unless the comparison lists exactly one file, so this also checks that nothing
    /// else is asked for.
    /// </summary>
    private UpdateInfo OnlyUpdate()
    {
        var infos = new List<UpdateInfo>();
        _pack.CheckUpdateList(infos);
        return infos.Single();
    }

    /// <summary>
    /// Nothing here creates the "deep" folder, so func has to create it before writing. The row
    /// gets the full digest of the served bytes, while the published entry goes on being compared
    /// by its short one.
    /// </summary>
    [Fact]
    public void A_verified_download_is_written_and_recorded_with_its_full_digest()
    {
        byte[] served = Publish("/p/deep/new.txt", Bytes("payload"), 4);
        Load();
        var info = OnlyUpdate();
        Assert.True(info.func!(served));
        Assert.Equal(Bytes("payload"), System.IO.File.ReadAllBytes(info.file_path));
        var row = Assert.Single(_pack.m_main_sqlite!.CacheFileList());
        Assert.Equal((4, Md5Helper.Md5Buffer(served)), (row.version, row.file_md5));
        // The published list keeps its short digest for later questions.
        Assert.False(_pack.FileNeedUpdate("/p/deep/new.txt", true));
    }

    /// <summary>
    /// The bytes are on disk even though verification fails. What marks the download as failed is
    /// the false result and the absence of a row, so a file's existence alone doesn't prove that it
    /// was verified.
    /// </summary>
    [Fact]
    public void A_download_with_the_wrong_digest_fails_records_nothing_and_stays_on_disk()
    {
        Publish("/p/a.txt", Bytes("expected"), 1);
        Load();
        var info = OnlyUpdate();
        Assert.False(info.func!(Bytes("something else")));
        Assert.Empty(_pack.m_main_sqlite!.CacheFileList());
        Assert.Equal(Bytes("something else"), System.IO.File.ReadAllBytes(info.file_path));
    }

    /// <summary>
    /// Each case pairs a name, shown when the assertion fails, with served bytes that can't inflate
    /// to the 5000 bytes the entry publishes. The third inflates to 100,000 and must be stopped by
    /// that length.
    /// </summary>
    public static TheoryData<string, byte[]> BadCompressed() => new()
    {
        { "not zlib", Bytes("plain text, not a zlib stream") },
        { "truncated stream", Zlib(new byte[5000]).Take(10).ToArray() },
        { "inflates past the published length", Zlib(new byte[100_000]) },
        { "empty", Array.Empty<byte>() },
    };

    [Theory]
    [MemberData(nameof(BadCompressed))]
    public void A_corrupt_compressed_download_is_a_failed_verification(string what, byte[] served)
    {
        // The digest is computed from the bad bytes themselves, so the digest check passes and the
        // failure has to come from inflating.
        _published.Add(Entry("/c/x.lua", 1, Md5Helper.Md5Buffer(served), 5000));
        Load(zip: true);
        var info = OnlyUpdate();
        Assert.False(info.func!(served), what);
        Assert.Empty(_pack.m_main_sqlite!.CacheFileList());
    }

    [Fact]
    public void A_compressed_download_is_stored_inflated()
    {
        byte[] served = Publish("/c/config.lua", Bytes("return { a = 1 }"), 2, zip: true);
        Load(zip: true);
        var info = OnlyUpdate();
        Assert.True(info.func!(served));
        Assert.Equal(Bytes("return { a = 1 }"), System.IO.File.ReadAllBytes(info.file_path));
    }

    /// <summary>
    /// A path without an extension must not be taken for a folder when the parent folders are
    /// created, or a directory would occupy the file's place and the write would fail.
    /// </summary>
    [Fact]
    public void A_name_without_extension_leaves_no_folder_in_place_of_the_file()
    {
        byte[] served = Publish("/p/noext", Bytes("data"), 1);
        Load();
        var info = OnlyUpdate();
        Assert.True(info.func!(served));
        Assert.True(System.IO.File.Exists(info.file_path));
    }

    /// <summary>
    /// Checks the single-file questions against four states: current, older row, file without a
    /// row, and nothing local. A file without a row counts as up to date because it exists. An
    /// unpublished name needs no update, since there is nothing to fetch.
    /// </summary>
    [Fact]
    public void Per_file_answers()
    {
        Publish("/p/current.txt", Bytes("same"), 2);
        Publish("/p/old.txt", Bytes("v3"), 3);
        Publish("/p/norow.txt", Bytes("n"), 1);
        Publish("/p/absent.txt", Bytes("a"), 1);
        Load();
        Install("/p/current.txt", 2, Bytes("same"), "p/current.txt");
        Install("/p/old.txt", 2, Bytes("v2"), "p/old.txt");
        System.IO.File.WriteAllBytes(DataFile("p/norow.txt"), Bytes("n"));

        Assert.False(_pack.FileNeedUpdate("/p/current.txt", false));
        Assert.True(_pack.FileNeedUpdate("/p/old.txt", false));
        Assert.False(_pack.FileNeedUpdate("/p/norow.txt", false));
        Assert.True(_pack.FileNeedUpdate("/p/absent.txt", false));
        Assert.True(_pack.FileNeedUpdate("/p/old.txt", true));
        Assert.False(_pack.FileNeedUpdate("/p/norow.txt", true));
        Assert.False(_pack.FileNeedUpdate("/p/unpublished.txt", false));
        // The switch turns the answer for "absent" from true to false, though its file is still
        // not there.
        _pack.SetGameNoUpdateState(true);
        Assert.False(_pack.FileNeedUpdate("/p/absent.txt", false));

        Assert.True(_pack.ExistFile("/p/old.txt"));
        // The version comes from the published list: 3, not the 2 in the installed row. An unknown
        // name gives 0.
        Assert.Equal(3, _pack.GetFileVersion("/p/old.txt"));
        Assert.Equal(0, _pack.GetFileVersion("/p/unpublished.txt"));
    }

    /// <summary>
    /// A null digest skips the comparison and records the entry as published. A given digest must
    /// agree, and changing only its first eight characters is enough for a refusal. An unpublished
    /// name is refused even without a digest.
    /// </summary>
    [Fact]
    public void Published_entries_are_recorded_on_request_when_their_digest_agrees()
    {
        Publish("/p/a.txt", Bytes("a"), 5);
        Publish("/p/b.txt", Bytes("b"), 6);
        Load();
        string md5 = Md5Helper.Md5Buffer(Bytes("a"));
        Assert.False(_pack.RepalceInfoFromRemote("/p/none.txt", null));
        Assert.False(_pack.RepalceInfoFromRemote("/p/a.txt", "00000000" + md5[8..]));
        Assert.True(_pack.RepalceInfoFromRemote("/p/a.txt", md5));
        Assert.True(_pack.RepalceInfoFromRemote("/p/b.txt", null));
        // Versions are sorted first, so the test doesn't depend on the order in which rows come
        // back.
        Assert.Equal(new[] { 5, 6 }, _pack.m_main_sqlite!.CacheFileList().Select(r => r.version).OrderBy(v => v));

        // Removing the row for "a" lets the list call put it back. That call answers true when at
        // least one name was recorded, so the unknown name fails alone but not beside "a", and the
        // final count is 2 again.
        _pack.m_main_sqlite!.DeleteFileInfo(DataEncrypt.GetPathHashInfo("/p/a.txt"));
        Assert.False(_pack.RepalceInfoListFromRemote(new[] { "/p/none.txt" }));
        Assert.True(_pack.RepalceInfoListFromRemote(new[] { "/p/a.txt", "/p/none.txt" }));
        Assert.Equal(2, _pack.m_main_sqlite!.CacheFileList().Count);
    }

    /// <summary>
    /// Steps the coroutine by hand in place of the engine and counts its yields. The callback may
    /// run only after the last yield, which the null check inside the loop enforces; a null answer
    /// at the end would mean it never ran.
    /// </summary>
    private static (int frames, (uint size, int count, string[]? names)? answer) RunListing(SqliteFilePack pack, int frameCheckCount)
    {
        (uint, int, string[]?)? answer = null;
        var routine = pack.GetUpdateFileList((s, c, n) => answer = (s, c, n), frameCheckCount);
        int frames = 0;
        while (routine.MoveNext())
        {
            Assert.Same(WaitForEndOfFrame.Instance, routine.Current);
            Assert.Null(answer);
            frames++;
        }
        return (frames, answer);
    }

    /// <summary>
    /// A wait follows each full group of frameCheckCount + 1 entries, so five entries give 5 / (n +
    /// 1) waits, rounded down. With 1 there are two waits and the fifth entry ends the walk without
    /// one; with 10 no group fills up.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(1, 2)]
    [InlineData(4, 1)]
    [InlineData(10, 0)]
    public void The_script_listing_walks_frame_check_count_plus_one_entries_per_frame(int frameCheckCount, int waits)
    {
        // Lengths come to 2, 4, 6, 8 and 10 KiB once the extra 5 bytes are cut off. The history
        // holds the first file, so it adds nothing to the size, count or names, yet it still
        // counts as walked: with 0 there are five waits, not four.
        for (int i = 0; i < 5; i++) _published.Add(Entry($"/p/{i}.bin", 1, "00000000", 2048 * (i + 1) + 5));
        Load();
        _history.Holds = n => n == "/p/0.bin";
        var (frames, answer) = RunListing(_pack, frameCheckCount);
        Assert.Equal(waits, frames);
        Assert.Equal(((uint)(4 + 6 + 8 + 10), 4), (answer!.Value.size, answer.Value.count));
        Assert.Equal(new[] { "/p/1.bin", "/p/2.bin", "/p/3.bin", "/p/4.bin" }, answer.Value.names);
    }

    /// <summary>
    /// The callback still has to run, with zeros and null names, because a caller waiting for it
    /// would otherwise never go on.
    /// </summary>
    [Fact]
    public void With_the_game_update_off_the_listing_answers_nothing_at_once()
    {
        _published.Add(Entry("/p/a.bin", 1, "00000000", 4096));
        Load();
        AppConst.IgnoreGameUpdateState = true;
        var (frames, answer) = RunListing(_pack, 0);
        Assert.Equal(0, frames);
        Assert.Equal((0u, 0, (string[]?)null), answer);
    }

    [Fact]
    public void With_the_update_off_or_no_database_the_comparison_is_empty()
    {
        _published.Add(Entry("/p/a.bin", 1, "00000000", 4096));
        Load();
        AppConst.IgnoreUpdateState = true;
        var infos = new List<UpdateInfo>();
        Assert.Equal(0, _pack.CheckUpdateList(infos));
        // The flag goes back to false before the database is closed, so the second zero can only
        // come from the closed database.
        AppConst.IgnoreUpdateState = false;
        _pack.CloseGameDataBase();
        Assert.Equal(0, _pack.CheckUpdateList(infos));
        Assert.Empty(infos);
    }

    /// <summary>
    /// Builds the pack directly because Load asserts success. InitSqlite must turn the read error
    /// into a Faild result and a server report, and must not let it reach the caller.
    /// </summary>
    [Fact]
    public void A_broken_local_version_file_fails_the_pack_instead_of_throwing()
    {
        System.IO.File.WriteAllBytes(_box.Data("p.tolvn"), new byte[] { 9, 0, 0, 0, 1, 2, 3 });
        _pack = new SqliteFilePack("p.kxdb", "p.tolvn", "p", _history);
        _pack.InitSqlite(false, "p");
        Assert.Equal(PackResult.Faild, _pack.Result);
        Assert.Contains(_box.ServerErrors, e => e.StartsWith("OpenTolvn failed"));
    }

    [Fact]
    public void Reopening_the_published_list_restores_entries_the_comparison_removed()
    {
        Publish("/p/a.txt", Bytes("a"), 1);
        Load();
        Install("/p/a.txt", 1, Bytes("a"), "p/a.txt");
        _pack.CheckUpdateList(new List<UpdateInfo>());
        Assert.False(_pack.ExistFile("/p/a.txt"));
        // Reads p.tolvn from disk again, so the result is the published list as written and not
        // what the comparison left of it.
        _pack.OpenGameVersion();
        Assert.True(_pack.ExistFile("/p/a.txt"));
    }
}
