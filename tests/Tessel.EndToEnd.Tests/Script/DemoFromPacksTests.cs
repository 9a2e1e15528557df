/*
 * Runs a released client inside the test process. The content tool builds the demo, the test
 * copies script packs and map into a fresh data folder, starts a game server with three bots and
 * steps a headless host until the demo's own script state shows everyone joined. Client settings
 * are static, so they are reset before the client is built and put back in the finally block. A
 * separate theory covers the parsing of game server addresses.
 */
using Tessel.Desktop.Embedded;
using Tessel.Engine;
using Tessel.Tools.Content;

namespace Tessel.EndToEnd.Tests.Script;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other, which the static client
/// state requires.
/// </summary>
[Collection(InProcessClient.Name)]
public class DemoFromPacksTests
{
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }

    [Fact]
    public async Task The_headless_client_runs_the_demo_from_the_script_packs_the_content_tool_built()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-e2e-script-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var app = Path.Combine(root, "app");
        Directory.CreateDirectory(app);
        var logs = new List<(string, LogType)>();
        // The list is locked here and wherever it is read, so a message logged from another thread
        // cannot change it during an enumeration.
        Log.Handler grab = (m, _, t) => { lock (logs) logs.Add((m, t)); };
        try
        {
            ContentBuilder.Build(Path.Combine(RepoRoot(), "demo"), Path.Combine(root, "out"));
            var served = Path.Combine(root, "out", "cdn", "ldata");
            Directory.CreateDirectory(Path.Combine(data, "ldata"));
            // Puts the packs where the skipped boot states would have had to bring them.
            foreach (var f in Directory.GetFiles(served, "*.kxld")) File.Copy(f, Path.Combine(data, "ldata", Path.GetFileName(f)));
            Directory.CreateDirectory(Path.Combine(data, "mdata"));
            File.Copy(Path.Combine(RepoRoot(), "demo", "maps", "town.map"), Path.Combine(data, "mdata", "town.map"));

            // The resets come before the settings below; run later, they could undo them, release
            // mode included.
            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            Application.Settings = new PlatformSettings
            {
                Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = data, DataPath = app,
                PackagePath = Path.Combine(root, "package"), TemporaryCachePath = Path.Combine(root, "cache"),
            };
            Util.DataPathOverride = data;
            AppConst.DebugMode = false; // release mode: scripts come from the packs
            Log.MessageReceived += grab;

            // The test hands over to the scripts itself: the boot states, which would fetch the configuration
            // from a content server, stay where they are.
            await using var server = await EmbeddedGameServer.StartAsync(bots: 3);
            var host = new HeadlessHost();
            new ClientComposition { Boot = new BootParts { Listeners = s => new WaitingStateListner(s), LoopView = BootParts.Standard().LoopView } }.Build();
            host.Step();
            var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
            Assert.True(lua.loader!.beZip);
            AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.OnInitialize();
            Assert.Contains("lua_game_login", lua.loader.PackNames);

            // No bundles here: without its login screen the demo logs in under the name it proposes.
            string Eval(string chunk) => (string)lua.DoString(chunk, "test")[0]!;
            // Three bots and the player make 4.
            bool joined = host.StepUntilReal(() => Eval("return tostring(#Hud.players)") == "4", TimeSpan.FromSeconds(15));
            lock (logs) Assert.True(joined, string.Join(" | ", logs.TakeLast(12)));
            Assert.Matches("^Visitor[0-9]{4} \\(you\\) at ", Eval("for _, l in ipairs(Hud.players) do if l:find('(you)', 1, true) then return l end end return ''"));
            Assert.Contains("turning points", Eval("return Hud.status[1]"));
            lock (logs) Assert.DoesNotContain(logs, l => l.Item2 is LogType.Error or LogType.Exception);
            host.Quit();
            LogHandler.Shutdown();
        }
        finally
        {
            // Reached after a failure too, so the next test in this process does not inherit the
            // handler, paths or settings.
            Log.MessageReceived -= grab;
            LogHandler.Shutdown();
            Util.DataPathOverride = null;
            AppConst.ResetToDefaults();
            Application.Settings = new PlatformSettings();
            // A folder that cannot be deleted must not replace the test's own result.
            try { Directory.Delete(root, true); } catch { }
        }
    }

    /// <summary>
    /// A null host marks a text that must be refused. Ports run from 1 to 65535, so 0, -1 and 70000
    /// fail; an IPv6 address needs brackets, since in "::1:7000" the port cannot be told from the
    /// address. Outer spaces and the brackets are dropped from the result.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1:7000", "127.0.0.1", 7000)]
    [InlineData("[::1]:65535", "::1", 65535)]
    [InlineData(" game.example:1 ", "game.example", 1)]
    [InlineData("::1:7000", null, 0)]
    [InlineData("127.0.0.1", null, 0)]
    [InlineData("127.0.0.1:0", null, 0)]
    [InlineData("127.0.0.1:70000", null, 0)]
    [InlineData(":7000", null, 0)]
    [InlineData("host:-1", null, 0)]
    public void The_game_server_option_reads_host_and_port_and_refuses_the_rest(string text, string? host, int port)
    {
        if (host == null)
        {
            Assert.Throws<ArgumentException>(() => EmbeddedGameServer.ParseAddress(text));
            return;
        }
        Assert.Equal((host, port), EmbeddedGameServer.ParseAddress(text));
    }
}
