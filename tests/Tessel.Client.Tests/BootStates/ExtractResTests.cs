/*
 * Runs the first-start extraction against a throwaway folder tree and checks what reaches the data
 * folder, the boot screen messages and the error reports. The constructor points the engine's
 * paths at a temporary root holding a package folder and a data folder, and registers a recorder
 * for the messages. Each test writes archives into the package with Ship; Run then adds the list
 * naming them and steps the host until the state says it has finished. The engine, configuration
 * and facade state is process-wide, so Dispose puts it back before it deletes the folder.
 */
using System.Text;
using Tessel.Client.Tests.Config;
using Tessel.Engine;

namespace Tessel.Client.Tests.BootStates;

/// <summary>First-start extraction of the package's archives into a fresh data folder.</summary>
public sealed class ExtractResTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("tessel-extract").FullName;
    private string Package => Path.Combine(_root, "package");
    private string Data => Path.Combine(_root, "data");
    private readonly HeadlessHost _host;
    private readonly MessageRecorder _recorder;
    private readonly List<string> _reports = new();

    /// <summary>
    /// The resets come first because what follows overrides them: DebugMode is switched off after
    /// the defaults are restored, and the path cache is cleared once the new platform settings are
    /// in place. The recorder has to be registered before a test starts the coroutine, or the first
    /// messages would be missed.
    /// </summary>
    public ExtractResTests()
    {
        ClientScene.ResetProcessState();
        AppConst.ResetToDefaults();
        AppConst.DebugMode = false;
        new ClientComposition { ErrorReports = new RecordedReports(_reports.Add) }.Wire();
        Directory.CreateDirectory(Package);
        Application.Settings = new PlatformSettings { Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = Data, PackagePath = Package, DataPath = _root };
        Util.ResetPathCache();
        Util.DataPathOverride = Data;
        var cfg = new GameConfig();
        cfg.Init();
        cfg.SetValue("FireTxt", "firelist.txt");
        cfg.SetValue("GameResExtract", "Unpacking ");
        cfg.SetValue("ExractResSuc", "Unpacked");
        _host = new HeadlessHost();
        _recorder = new GameObject("Recorder").AddComponent<MessageRecorder>();
        Controller.Instance.RegisterViewCommand(_recorder, NotiConst.BootScreenMessages);
    }

    public void Dispose()
    {
        _host.Quit();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        AppFacade.ResetForTests();
        Util.DataPathOverride = null;
        Util.ResetPathCache();
        Application.Settings = new PlatformSettings();
        World.Reset();
        // A file that is still in use must not fail a test that has already passed, so an
        // IOException is swallowed. Other exceptions, such as one for missing access rights, still
        // surface.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>An archive of records (name, content) exactly as given, names unchecked.</summary>
    private static byte[] Archive(params (string Name, string Content)[] records)
    {
        // Each record is a name length, the name, a content length and the content, with lengths
        // as four-byte integers counting UTF-8 bytes, not characters. The record ("a", "bc") thus
        // takes 4 + 1 + 4 + 2 = 11 bytes. There is no header or record count, so a reader finds
        // the end by running out of bytes.
        var ms = new MemoryStream();
        var w = new BinaryWriter(ms);
        foreach (var (name, content) in records)
        {
            var n = Encoding.UTF8.GetBytes(name);
            var c = Encoding.UTF8.GetBytes(content);
            w.Write(n.Length); w.Write(n); w.Write(c.Length); w.Write(c);
        }
        return ms.ToArray();
    }

    private void Ship(string relative, byte[] bytes)
    {
        string p = Path.Combine(Package, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllBytes(p, bytes);
    }

    /// <summary>
    /// The list is written last, one package-relative path per line, so archives must be shipped
    /// beforehand. The coroutine advances as the host steps; the limit of 2000 turns an extraction
    /// that hangs into a failure with a message.
    /// </summary>
    private ExtractResStateListner Run(params string[] list)
    {
        Ship("firelist.txt", Encoding.UTF8.GetBytes(string.Join("\n", list)));
        var state = new ExtractResStateListner();
        _recorder.StartCoroutine(state.OnExtractResource());
        Assert.True(_host.StepUntil(() => state.m_finish_state, 2000), "extraction did not finish");
        return state;
    }

    [Fact]
    public void Four_archives_unpack_with_progress_and_end_with_the_success_text()
    {
        for (int i = 0; i < 4; i++) Ship($"data/res{i}.zip", Archive(($"rdata/f{i}.txt", "file " + i), ($"ldata/s{i}.kxld", "s")));
        var state = Run("data/res0.zip", "data/res1.zip", "data/res2.zip", "data/res3.zip");

        var progress = _recorder.Messages.Where(m => m.Name == NotiConst.UPDATE_PROGRESS).Select(m => m.Body).ToList();
        // One value is posted per archive, before the later ones are done, so four archives end at
        // 22 and not at 100. The numbers match steps of 7.5 (0, 7.5, 15, 22.5) with halves rounded
        // to the even neighbour: 7.5 becomes 8 and 22.5 becomes 22.
        Assert.Equal(new[] { "0", "8", "15", "22" }, progress);
        Assert.Equal("Unpacked", _recorder.Messages.Last(m => m.Name == NotiConst.UPDATE_MESSAGE).Body);
        Assert.Contains("Unpacking 8%", _recorder.Messages.Select(m => m.Body));
        for (int i = 0; i < 4; i++) Assert.Equal("file " + i, File.ReadAllText(Path.Combine(Data, "rdata", $"f{i}.txt")));
        Assert.Equal(4, state.m_file_count);
        // The copies of the archives are gone; the copy of the list stays; the flag says an extraction started.
        Assert.False(Directory.Exists(Path.Combine(Data, "data")) && Directory.GetFiles(Path.Combine(Data, "data")).Length > 0);
        Assert.True(File.Exists(Path.Combine(Data, "firelist.txt")));
        Assert.Equal("update", File.ReadAllText(Path.Combine(Data, "rdata", "update.flag")));
    }

    [Fact]
    public void Hostile_and_damaged_archives_are_reported_and_the_rest_still_unpacks()
    {
        // Seen from the data folder, the first name climbs to the temporary root, where the test
        // looks for it below, and the second is an absolute path. The third is a proper name,
        // which shows that a refused record does not stop the rest of its archive.
        Ship("data/evil.zip", Archive(("../escaped.txt", "x"), ("/tmp/abs-" + Guid.NewGuid().ToString("N"), "x"), ("rdata/kept.txt", "kept")));
        var damaged = Archive(("rdata/before.txt", "before"), ("rdata/cut.txt", "this record is cut short"));
        // The last content declares 24 bytes; dropping 10 leaves 14, so the length field promises
        // more than the archive holds.
        Ship("data/damaged.zip", damaged[..^10]);
        Ship("data/good.zip", Archive(("rdata/good.txt", "good")));
        var state = Run("data/evil.zip", "../outside.zip", "data/damaged.zip", "data/absent.zip", "data/good.zip");

        // The count covers the entries of the list, including the refused, damaged and absent
        // ones, not the archives that were unpacked.
        Assert.Equal(5, state.m_file_count);
        Assert.False(File.Exists(Path.Combine(_root, "escaped.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Data, "rdata", "kept.txt")));
        // A damaged archive is found out before any of its records is written.
        Assert.False(File.Exists(Path.Combine(Data, "rdata", "before.txt")));
        Assert.False(File.Exists(Path.Combine(Data, "rdata", "cut.txt")));
        Assert.Equal("good", File.ReadAllText(Path.Combine(Data, "rdata", "good.txt")));
        Assert.Contains(_reports, r => r.StartsWith("init data error:data/damaged.zip", StringComparison.Ordinal));
        Assert.Contains(_reports, r => r.Contains("../outside.zip", StringComparison.Ordinal));
        Assert.Equal("Unpacked", _recorder.Messages.Last(m => m.Name == NotiConst.UPDATE_MESSAGE).Body);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_a_list_or_with_an_empty_one_nothing_is_unpacked_and_the_state_ends(bool emptyList)
    {
        // Run is bypassed because it writes a list in any case, and the false case needs a package
        // without one.
        var state = new ExtractResStateListner();
        if (emptyList) Ship("firelist.txt", []);
        _recorder.StartCoroutine(state.OnExtractResource());
        Assert.True(_host.StepUntil(() => state.m_finish_state, 10));
        Assert.Equal(0, state.m_file_count);
        Assert.DoesNotContain(_recorder.Messages, m => m.Name == NotiConst.UPDATE_PROGRESS);
    }
}
