/*
 * Checks the small flag files through which GameConfig remembers update state, data version, reset
 * request and custom background between runs. Each test works in a ClientSandbox, writes a flag by
 * hand or through GameConfig, and reads it back through the other side. Readers compare the exact
 * content, so writers must add no byte order mark or newline. Missing files read as defaults,
 * while a failed write reaches the caller.
 */
namespace Tessel.Client.Tests.Config;

public class FlagFileTests
{
    [Theory]
    // file content (null: no file), finish state, pre-bundle state, normal-bundle state
    [InlineData("finish", true, false, true)]
    [InlineData("update", false, false, true)]
    [InlineData("UseAssetBundlePre", false, true, false)]
    [InlineData("finish\n", false, false, false)]
    [InlineData("Finish", false, false, false)]
    [InlineData(null, false, false, false)]
    public void Update_flag_states_compare_the_content_exactly(string? content, bool finish, bool pre, bool normal)
    {
        using var box = new ClientSandbox();
        if (content != null) box.WriteData("rdata/update.flag", content);
        // "finish" satisfies both the finish and the normal check, "update" only the normal one. A
        // trailing newline or another letter case matches nothing.
        Assert.Equal(finish, box.Config.ReadUpdateFinishState());
        Assert.Equal(pre, box.Config.ReadPreAssetBundleState());
        Assert.Equal(normal, box.Config.ReaNormalAssetBundleState());

        // With the switch off, even a file that says "finish" no longer counts as finished. The
        // sandbox restores the switch when disposed.
        AppConst.OpenUpdateFinishNoCheckMode = false;
        Assert.False(box.Config.ReadUpdateFinishState());
    }

    [Fact]
    public void Flags_are_written_as_bare_utf8_replacing_the_old_content()
    {
        using var box = new ClientSandbox();
        var cfg = box.Config;
        // The old name is longer than the new one, so leftover bytes would show if the file were
        // not replaced whole.
        box.WriteData("phone/custom_bg.cfg", "a-much-longer-old-name.jpg");

        cfg.WriteUpdateState("UseAssetBundlePre");
        cfg.WriteUpdateState("finish");
        cfg.m_pack_data_version = 12;
        cfg.WriteVersion();
        cfg.WriteResetData();
        cfg.WriteCustomBg("背景.jpg");

        // Comparing bytes, not text, catches a byte order mark that reading as text would hide.
        Assert.Equal("finish"u8.ToArray(), File.ReadAllBytes(box.Data("rdata/update.flag")));
        Assert.Equal("12"u8.ToArray(), File.ReadAllBytes(box.Data("ver.flag")));
        Assert.Equal("1"u8.ToArray(), File.ReadAllBytes(box.Data("reset.flag")));
        Assert.Equal("背景.jpg"u8.ToArray(), File.ReadAllBytes(box.Data("phone/custom_bg.cfg")));
        Assert.Equal("背景.jpg", cfg.ReadLocalCustomBg());
        Assert.True(cfg.ReadUpdateFinishState());
        Assert.True(box.Logged("WriteUpdateState:finish"));
        Assert.True(box.Logged("WriteVersion succeed :12"));
        // No temporary files are left beside the flags.
        Assert.Equal(new[] { "reset.flag", "ver.flag" }, Directory.GetFiles(box.DataDir).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Theory]
    // ver.flag content (null: none), packaged version, read text, changed
    [InlineData(null, 1, "0", true)]
    [InlineData(null, 0, "0", false)]
    [InlineData("7", 7, "7", false)]
    [InlineData("7", 8, "7", true)]
    [InlineData("x", 0, "x", false)]
    public void Data_version_change_compares_the_flag_with_the_packaged_version(string? flag, int packaged, string read, bool changed)
    {
        using var box = new ClientSandbox();
        if (flag != null) box.WriteData("ver.flag", flag);
        box.Config.m_pack_data_version = packaged;
        // A missing flag reads as "0", so it counts as a change for packaged version 1 but not for
        // 0. The text "x" differs from "0" and is not treated as zero.
        Assert.Equal(read, box.Config.ReadLocalVersion());
        Assert.Equal(changed, box.Config.IsPackChange());
        // The log line uses lower case, unlike the "True" and "False" that C# prints for a bool.
        Assert.True(box.Logged("IsPackChange:" + (changed ? "true" : "false")));
    }

    [Fact]
    public void Reset_request_round_trip_and_missing_files_read_as_defaults()
    {
        using var box = new ClientSandbox();
        var cfg = box.Config;
        Assert.False(cfg.NeedResetData());
        // Deleting a request that was never written must not throw.
        cfg.DeleteResetData();
        Assert.Equal("", cfg.ReadLocalCustomBg());
        cfg.WriteResetData();
        Assert.True(cfg.NeedResetData());
        cfg.DeleteResetData();
        Assert.False(cfg.NeedResetData());
        Assert.True(box.Logged("DeleteResetData succeed"));
    }

    [Fact]
    public void A_flag_that_cannot_be_written_raises_to_the_caller()
    {
        using var box = new ClientSandbox();
        // A file named rdata stops the flag's folder from being created.
        File.WriteAllText(box.Data("rdata"), "a file where the folder should be");
        Assert.ThrowsAny<IOException>(() => box.Config.WriteUpdateState("finish"));
    }
}
