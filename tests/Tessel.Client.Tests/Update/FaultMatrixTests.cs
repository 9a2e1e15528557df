using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Update;

/// <summary>
/// Every fault the content server can inject, on the main server, the backup and both: the update ends finished,
/// or in the digest dialog, whose "download again" then finishes it. Never a crash, never a hang.
/// </summary>
public sealed class FaultMatrixTests : IAsyncLifetime
{
    private readonly UpdateRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    public static TheoryData<FaultKind, ContentPort> Matrix()
    {
        var data = new TheoryData<FaultKind, ContentPort>();
        foreach (var kind in Enum.GetValues<FaultKind>())
            foreach (var port in new[] { ContentPort.Main, ContentPort.Backup, ContentPort.Any })
                data.Add(kind, port);
        return data;
    }

    [Theory]
    [MemberData(nameof(Matrix))]
    public void Each_fault_ends_in_a_finished_update_or_the_digest_dialog(FaultKind kind, ContentPort port)
    {
        _r.Content.AddRandom("/ldata/m/", 3, 30000, 7);
        _r.Content.Add("/client/luaconfig/t.lua", System.Text.Encoding.UTF8.GetBytes(new string('t', 9000)));
        _r.Content.Write();
        // Three hits on the files, whichever server they land on: the update must get past them.
        _r.Server.Faults.Add(new FaultRule
        {
            Path = @"(f1\.bin|t\.lua\.pz)$", Port = port, Times = 3, Kind = kind, Status = 503, Bytes = 1000,
            BytesPerSecond = 100_000, Offset = 5, ContentLength = 2000,
        });

        _r.Prepare();
        int dialogs = 0;
        while (true)
        {
            Assert.True(_r.Until(() => _r.M.IsFinish || _r.M.m_stop_update_state, 40), $"{kind} on {port}: stuck in {_r.M.m_cur_state}");
            if (_r.M.IsFinish) break;
            Assert.True(++dialogs <= 3, "the dialog keeps coming back");
            Assert.Contains(ResUpdateManager.DefaultMd5ErrorText, _r.Bodies(NotiConst.UPDATE_RES_MD5_ERROR));
            _r.M.StartMd5WaitUpdateInfo();
        }
        _r.AssertAllInstalled();
        Assert.Equal(_r.M.m_res_count, _r.M.m_loaded_count);
        Assert.Empty(_r.Exceptions);
    }
}
