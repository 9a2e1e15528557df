/*
 * Boots a client twice on one rig and checks the messages on the boot screen and the files on
 * disk. The test publishes content and a remote config.xml, writes a local configuration naming
 * both servers, and boots until "PreRes". The second boot starts from the data folder the first
 * one filled, so it must need no file. The server is shared through the class fixture, while the
 * rig belongs to one test.
 */
using System.Globalization;
using Tessel.Client.Tests.BootStates;

namespace Tessel.Client.Tests.Update;

/// <summary>A released client booting from its local configuration through the hot update to "PreRes", twice.</summary>
public sealed class HotUpdateBootTests : IClassFixture<BootContentServer>, IDisposable
{
    private readonly BootContentServer _cdn;
    private readonly BootStatesRig _rig = new();

    public HotUpdateBootTests(BootContentServer cdn)
    {
        _cdn = cdn;
        // The fixture can outlive a test, so leftover faults and logged requests are dropped
        // first.
        _cdn.Server.Faults.Clear();
        _cdn.Server.ClearLog();
    }

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_boot_updates_on_the_boot_screen_reaches_PreRes_and_the_next_boot_downloads_nothing()
    {
        var content = new Publisher(_cdn.Root);
        content.AddRandom("/ldata/lua/", 20, 40_000, 21);
        content.Add("/client/luaconfig/items.lua", System.Text.Encoding.UTF8.GetBytes(new string('i', 30000)));
        content.AddRandom("/win/orrinbundle/rdata/", 5, 100_000, 22);
        content.Write();
        // The boot screen's messages are built from these texts, and the assertions below match
        // them literally.
        _cdn.Document("config.xml", new Dictionary<string, string>
        {
            ["UpdateFileTimeout"] = "2", ["IgnoreUpdateWindow"] = "1", ["DetectionVersionFile"] = "Checking",
            ["UpdateDetection"] = "Updating", ["HightResUpdate"] = "Downloading", ["UpdateSuccess"] = "Updated",
        });
        _rig.LocalConfig(new Dictionary<string, string>
        {
            ["ResUrl"] = _cdn.Main, ["BackUpUrl"] = _cdn.Backup, ["ConfigUrl"] = "config.xml", ["DataVersion"] = "1",
            ["PackName"] = string.Join(",", Publisher.Packs), ["PatchFileName"] = "patchs/", ["MainKxdb"] = ".kxdb",
            ["HeadTolvn"] = ".tolvn", ["Md5FileName"] = "patchs/version.xml", ["OrrinResPath"] = "/win/orrinres",
            ["OrrinBundle"] = "/win/orrinbundle", ["pack"] = "pack", ["pzconfig"] = ".pz",
        });

        _rig.Boot();
        Assert.True(_rig.Reached("PreRes", 30), _rig.State);
        var texts = _rig.Bodies(NotiConst.UPDATE_MESSAGE).ToList();
        Assert.Contains("Checking", texts);
        Assert.Contains("Updating", texts);
        // The pre-resource state posts the "EnterGame" text (empty here) after the update's last message.
        Assert.Equal("Updated", texts.Last(t => t.Length > 0));
        var progress = texts.Where(t => t.StartsWith("Downloading,", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, t => Assert.Matches(@"^Downloading,\d+ K/\d+ K,\d+(\.\d\d M| K)/S,\d+ %$", t));
        // The percentage follows the last comma, and ^2 cuts the closing " %": "Downloading,12
        // K/1298 K,300 K/S,45 %" gives 45.
        Assert.All(progress, t => Assert.InRange(int.Parse(t[(t.LastIndexOf(',') + 1)..^2], CultureInfo.InvariantCulture), 2, 100));
        var bar = _rig.Bodies(NotiConst.UPDATE_PROGRESS).Select(b => double.Parse(b, CultureInfo.InvariantCulture)).ToList();
        Assert.All(bar, b => Assert.InRange(b, 0, 100));
        // 20 lua files, items.lua and 5 bundle files make 26.
        Assert.Equal(26, ResUpdateManager.Instance!.GetNeedUpdateCount());
        foreach (var (name, (bytes, _)) in content.Files)
            Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_rig.DataDir, Publisher.LocalName(name))));

        // The first boot's downloads must leave the log, or the request check at the end would
        // find them.
        _cdn.Server.ClearLog();
        _rig.Boot();
        Assert.True(_rig.Reached("PreRes", 30), _rig.State);
        Assert.Equal(0, ResUpdateManager.Instance!.GetNeedUpdateCount());
        // items.lua is served under a name ending in .pz, so both endings are checked.
        Assert.DoesNotContain(_cdn.Server.Requests, r => r.Path.EndsWith(".bin", StringComparison.Ordinal) || r.Path.EndsWith(".pz", StringComparison.Ordinal));
    }
}
