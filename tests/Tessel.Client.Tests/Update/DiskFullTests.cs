using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Tessel.Client.Tests.Update;

/// <summary>
/// The update on a data folder whose disk fills up: a real small file system (tmpfs) under the data folder. The
/// player is told the disk is full (not that files are damaged), nothing is lost, and once there is room again the
/// retry finishes the update. Mounting needs root; elsewhere the test is skipped.
/// </summary>
public sealed class DiskFullTests : IAsyncLifetime
{
    private readonly UpdateRig _r = new();
    private bool _mounted;

    public Task InitializeAsync() => _r.InitializeAsync();

    public async Task DisposeAsync()
    {
        _r.M?.Close();
        SqliteConnection.ClearAllPools();
        if (_mounted) Mount("umount", "-l", _r.Data);
        await _r.DisposeAsync();
    }

    private static bool Mount(params string[] args)
    {
        var psi = new ProcessStartInfo(args[0]) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in args.Skip(1)) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.WaitForExit(10_000);
            return p.HasExited && p.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    public static TheoryData<string, int> Disks => new()
    {
        // which step meets the full disk, size of the data folder's disk in KiB
        { "copying the pack files from the package", 16 },
        { "storing the downloaded files", 160 },
    };

    [SkippableTheory]
    [MemberData(nameof(Disks))]
    public void A_full_disk_is_named_as_such_loses_nothing_and_the_retry_finishes(string step, int kib)
    {
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "mounting a small file system needs root on Linux");
        _r.Content.AddRandom("/ldata/big/", 4, 60_000, 21);
        _r.Content.Write();
        if (step.StartsWith("copying", StringComparison.Ordinal))
        {
            // The package ships the pack files; its database is larger than the whole disk.
            Directory.CreateDirectory(Path.Combine(_r.Package, "patchs"));
            foreach (var p in Publisher.Packs)
                File.Copy(Path.Combine(_r.Served, "patchs", p + ".tolvn"), Path.Combine(_r.Package, "patchs", p + ".tolvn"));
            var db = new Sqlite3tool();
            db.OpenOrCreateDb(Path.Combine(_r.Package, "patchs", "ldata.kxdb"));
            db.CloseDb();
            using (var c = new SqliteConnection($"Data Source={Path.Combine(_r.Package, "patchs", "ldata.kxdb")};Pooling=False"))
            {
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "CREATE TABLE pad(x blob); INSERT INTO pad VALUES (randomblob(100000));";
                cmd.ExecuteNonQuery();
            }
        }
        Skip.IfNot(_mounted = Mount("mount", "-t", "tmpfs", "-o", $"size={kib}k", "tmpfs", _r.Data), "tmpfs could not be mounted");
        _r.Fresh();

        Assert.True(_r.Run(() => _r.Bodies(NotiConst.UPDATE_DISK_FULL).Any(), 20), step + ": the player was not told: " + _r.M.m_cur_state);
        Assert.Equal(ResUpdateManager.DefaultDiskFullText, _r.Bodies(NotiConst.UPDATE_DISK_FULL).Single());
        Assert.Equal(DownloadHold.DiskFull, _r.M.Pacer.Hold);
        // The wrong causes of before: damaged files, or a boot sitting still without a word.
        Assert.Empty(_r.Bodies(NotiConst.UPDATE_RES_MD5_ERROR));
        Assert.DoesNotContain(_r.Reports, m => m.StartsWith("md5 check error", StringComparison.Ordinal));
        Assert.Empty(_r.Exceptions);
        // Every file that is there is whole (nothing half-written stands in for a file).
        foreach (var (name, (content, _)) in _r.Content.Files)
            if (File.Exists(_r.Installed(name))) Assert.Equal(content, File.ReadAllBytes(_r.Installed(name)));

        // Room again: the player retries and the update finishes.
        Assert.True(Mount("mount", "-o", "remount,size=20m", _r.Data), "remount failed");
        _r.M.RetryHeldDownloads();
        Assert.True(_r.Until(() => _r.M.IsFinish, 20), $"not finished after the retry: {_r.M.m_cur_state} hold {_r.M.Pacer.Hold} waiting {_r.M.m_update_infos.Count} in flight {_r.M.m_loadind_map.Count} done {_r.M.m_loaded_count}/{_r.M.m_res_count} stop {_r.M.m_stop_update_state} " + string.Join(" | ", _r.Errors.TakeLast(5)));
        _r.AssertAllInstalled();
        Assert.Empty(_r.Exceptions);
    }
}
