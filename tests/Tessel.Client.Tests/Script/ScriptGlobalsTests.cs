/*
 * Checks the surface that scripts reach from Lua: global tables and classes, the update and
 * language singletons, the Util download forwarders and the LuaHelper manager accessors. Each test
 * boots a client through Started, runs Lua chunks in it and compares the converted results, where
 * numbers come back as doubles and nil as null. Some singletons are static and start out empty, so
 * a test that needs one makes it after the boot. The download test swaps the registered downloader
 * for a recorder and reads the calls that arrive.
 */
using System.Collections;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel.Client.Tests.Script;

/// <summary>What the scripts are promised beyond the managers: globals, constructible HTTP objects, the update and download forwarders.</summary>
public class ScriptGlobalsTests
{
    private static ScriptClient Started()
    {
        // Supplies a GameModule whose Main does nothing, so the boot runs without any game
        // scripts. It is written during preparation, before the client is composed.
        var c = new ScriptClient(prepare: s => s.Script("GameModule", "GameModule = {} function GameModule.Main() end"));
        c.Game.OnInitialize();
        return c;
    }

    /// <summary>
    /// Each row is a chunk and its first result. An undefined version constant reads as nil, while
    /// GetPathFiles on a missing folder answers the text "null". In the HTTPResponse row the second
    /// constructor argument ends up in error, and the response text stays nil.
    /// </summary>
    public static TheoryData<string, object?> Globals => new()
    {
        { "return DazavedVersion.VER_121 + DazavedVersion.VER_1", 122.0 },
        { "return DazavedVersion.VER_58", null },
        { "return type(LanguageConfig) == 'table' and type(LanguageConfig.Instance)", "nil" },
        { "return FileTools.CheckPathExists(Util.DataPath)", true },
        { "return FileTools.GetPathFiles(Util.DataPath .. 'nowhere', '', '.lua')", "null" },
        { "return HTTPRequest.New('http://127.0.0.1:9/x', 'post', 1000, nil, 7):GetID()", 7.0 },
        { "local r = HTTPRequest.New('http://127.0.0.1:9/x', 'post', 1000, nil, 7) r:AddPostData('a', '1') r:SetPostData('b=2') return r.method .. ' ' .. r.url", "POST http://127.0.0.1:9/x" },
        { "return HTTPRequest.ERR_EXCEPTION", -1.0 },
        { "local r = HTTPResponse.New(200, 'hello') return r.error .. tostring(r:GetResponseText())", "hellonil" },
        { "local r = HTTPResponse.New() r.StatusCode = 404 return r.statusCode", 404.0 },
        { "return type(ResUpdateManager.Instance)", "nil" },
        { "return Util.FileNeedUpdate('/nothing/here')", false },
        { "return AssetsLoadLevel.LOW + AssetsLoadLevel.HIGHT", 2.0 },
    };

    [Theory]
    [MemberData(nameof(Globals))]
    public void The_promised_globals_are_there(string code, object? expected)
    {
        using var c = Started();
        int mark = c.Mark;
        Assert.Equal(expected, c.Eval(code));
        // A failing chunk is logged and does not throw out of Eval, so without this check the row
        // that expects null could pass on an error.
        Assert.DoesNotContain(c.LogsSince(mark), l => l.Type is LogType.Error or LogType.Exception);
    }

    [Fact]
    public void The_update_is_reached_through_its_instance_once_the_boot_made_it()
    {
        using var c = Started();
        // Set after the boot and cleared in the finally block: the instance is static and would
        // outlive this client, while a row of Globals expects it to be nil.
        ResUpdateManager.Instance = new ResUpdateManager(new Tessel.Client.Tests.Config.TestHistory());
        try
        {
            // One false term makes the whole answer false. IsFinish is compared with false because
            // a plain "not" would also accept a missing member.
            Assert.Equal(true, c.Eval("local u = ResUpdateManager.Instance return u:GetFileVersion('/nothing/here') == 0 and not u:IsRemoteFile('/nothing/here') and u.IsFinish == false"));
        }
        finally { ResUpdateManager.Instance = null; }
    }

    [Fact]
    public void A_language_list_made_by_a_script_selects_and_answers()
    {
        using var c = Started();
        // The language step makes the list; a script reaches it through Instance.
        new LanguageConfig().InitData("English,http://127.0.0.1:9/en.xml,en;Deutsch,http://127.0.0.1:9/de.xml,de");
        // The list is parsed from entries split by semicolons, each with a name, an address and a
        // key. ExistLanguage takes the name, while GetLanguageName goes from the key de back to
        // Deutsch.
        Assert.Equal(true, c.Eval("local l = LanguageConfig.Instance return l:ExistLanguage('Deutsch') and #l.m_language_key == 2 and l:GetLanguageName('de') == 'Deutsch'"));
        // Selecting goes by name, yet the data root that results is the entry's key.
        Assert.Equal("de", c.Eval("LanguageConfig.Instance:SelectLanguage('Deutsch') return LanguageConfig.Instance:GetDataRoot()"));
    }

    /// <summary>
    /// Takes the downloader's place and downloads nothing: calls are noted as text in order of
    /// arrival, and the script's callback is kept so that the test can fire it.
    /// </summary>
    public sealed class RecordingDownloads : Manager, IBackgroundDownloadQueue
    {
        public readonly List<string> Calls = new();
        public LuaFunction? Func;
        public void SetDownloadFileFunc(LuaFunction? func) => Func = func;
        public void QueueDownload(string server_asset_path, string local_asset_path, uint type, int outtime) =>
            Calls.Add($"queue {server_asset_path} {local_asset_path} {type} {outtime}");
        public void AutoWriteVersionFile(int file_count) => Calls.Add("auto " + file_count);
        public IEnumerator WriteVersionFileList(string[] file_list, int count)
        {
            // The body of an iterator runs only when it is advanced, so the entry below appears
            // only if the forwarder starts this as a coroutine and frames are stepped.
            yield return null;
            Calls.Add("list " + string.Join(",", file_list) + " " + count);
        }
    }

    [Fact]
    public void The_download_forwarders_reach_the_downloader_registered_under_its_name()
    {
        using var c = Started();
        var f = AppFacade.Instance;
        // The booted downloader has to go first, so that the name leads to the recorder when the
        // forwarders look it up.
        f.RemoveManager(ManagerName.DownLoadRes);
        c.Host.Step();
        f.AddManager<RecordingDownloads>(ManagerName.DownLoadRes);
        var rec = f.GetManager<RecordingDownloads>(ManagerName.DownLoadRes)!;
        AppConst.CdnUrl = "http://127.0.0.1:9/cdn/";
        c.Lua.DoString(@"
Util.SetDownloadFileFunc(function(ok, kib) done = { ok, kib } end)
Util.DownloadFile(AppConst.CdnUrl .. 'rdata/x.kxrd', 'rdata/x.kxrd', 3000)
Util.DownloadFile(AppConst.CdnUrl .. 'rdata/y.kxrd', '../../outside.kxrd', 3000)
Util.AutoWriteVersionFile(3)
Util.WriteVersionFileList({ 'a', 'b' })", "downloads");
        c.Host.Step(3);
        // The address under CdnUrl gained ?v=0. The second download is missing because ../../
        // leaves the data folder; its refusal is checked in the log below. The list entry comes
        // last since its coroutine waits a frame, and its 2 is the number of names in the Lua
        // table.
        Assert.Equal(new[] { "queue http://127.0.0.1:9/cdn/rdata/x.kxrd?v=0 rdata/x.kxrd 0 3000", "auto 3", "list a,b 2" }, rec.Calls);
        // Calls the Lua function from the host with one argument, so ok is true and kib is nil;
        // done[1] holds the first.
        Assert.True(rec.Func!.Run(true));
        Assert.Equal(true, c.Eval("return done[1]"));
        Assert.Contains(c.Logs, l => l.Text.StartsWith("DownloadFile refused, outside the data folder", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pairs a LuaHelper method with the name its manager is registered under. The names are
    /// spelled out, so changing a registered name shows up here.
    /// </summary>
    public static TheoryData<string, string> Accessors => new()
    {
        { "GetParticleManager", "Particle" }, { "GetInlineSpriteManager", "InlineSprite" }, { "GetPanelManager", "PanelManager" },
        { "GetResManager", "ResourceManager" }, { "GetOutsideResManager", "OutsideResource" }, { "GetHTTPManager", "HTTPManager" },
        { "GetNetManager", "NetworkManager" }, { "GetSoundManager", "SoundManager" }, { "GetRecordManager", "RecordManager" },
        { "GetDownloadResManager", "DownLoadResManager" }, { "GetMapManager", "MapManager" }, { "GetCookiesManager", "CookiesManager" },
        { "GetGameMachineManager", "GameMachineManager" }, { "GetSDKManager", "SDKManager" }, { "GetDBParserManager", "DBParserManager" },
        { "GetAfterImageManager", "AfterImageManager" }, { "GetScreenShotManager", "ScreenShotManager" }, { "GetCameraManager", "CameraManager" },
    };

    [Fact]
    public void Every_manager_accessor_answers_the_manager_registered_under_its_name()
    {
        using var c = Started();
        // One client serves all the pairs, so the boot runs once; the messages name the pair that
        // failed.
        foreach (var (accessor, name) in Accessors.Select(r => ((string)r[0], (string)r[1])))
        {
            var registered = AppFacade.Instance.GetManager<Component>(name);
            Assert.True(registered != null, name + " is not registered");
            var r = c.Lua.DoString($"return LuaHelper.{accessor}()", "accessor");
            // The manager must come back from Lua as the very same object, not an equal one. The
            // length is tested first, so an accessor that returns nothing fails with the message
            // and not with an index error.
            Assert.True(r.Length == 1 && ReferenceEquals(registered, r[0]), accessor + " does not answer the manager " + name);
        }
    }
}
