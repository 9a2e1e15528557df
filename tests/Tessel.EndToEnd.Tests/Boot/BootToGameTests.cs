using Tessel.Desktop.Embedded;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Engine.UI;
using Tessel.Tools.Content;

namespace Tessel.EndToEnd.Tests.Boot;

/// <summary>
/// The whole boot of a released client on a fresh data folder, headless: the package the content tool made is
/// extracted, the content server's newer version is applied, the client is handed over to the scripts, and the
/// demo's main script puts up its first screen and its login screen from bundles and closes the boot screen. Then
/// the player, on the keyboard (synthetic input through the window's input state): a name the server refuses, the
/// error line, another name, the town HUD and a chat line.
/// </summary>
[Collection(InProcessClient.Name)]
public class BootToGameTests
{
    internal static string RepoRoot() => InProcessClient.RepoRoot();

    private static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)), overwrite: true);
    }

    [Fact]
    public async Task A_fresh_data_folder_boots_through_extraction_and_the_update_to_the_login_screen_and_into_the_town()
    {
        var root = Path.Combine(Path.GetTempPath(), "tessel-e2e-boot-" + Guid.NewGuid().ToString("N"));
        var data = Path.Combine(root, "data");
        var logs = new List<(string Text, LogType Type)>();
        Log.Handler grab = (m, _, t) => { lock (logs) logs.Add((m, t)); };
        try
        {
            // Version 1 is packaged; version 2 (one configuration table changed) is on the content server.
            string repo = RepoRoot();
            ContentBuilder.Build(Path.Combine(repo, "demo"), Path.Combine(root, "v1"));
            string src2 = Path.Combine(root, "src2");
            CopyTree(Path.Combine(repo, "demo"), src2);
            File.AppendAllText(Path.Combine(src2, "luaconfig", "items.lua"), "\n-- version 2\n");
            ContentBuilder.Build(src2, Path.Combine(root, "v2"), Path.Combine(root, "v1"));

            ClientScene.ResetProcessState();
            AppConst.ResetToDefaults();
            await using var content = await EmbeddedContent.StartAsync(null, null,
                new DemoContent { PackageDir = Path.Combine(root, "v1", "package"), CdnDir = Path.Combine(root, "v2", "cdn") });
            await using var game = await EmbeddedGameServer.StartAsync(bots: 1);
            Application.Settings = new PlatformSettings
            {
                Platform = RuntimePlatform.LinuxPlayer, PersistentDataPath = data, DataPath = Path.Combine(root, "app"),
                PackagePath = content.PackageDir, TemporaryCachePath = Path.Combine(root, "cache"),
            };
            Util.ResetPathCache();
            Util.DataPathOverride = data;
            AppConst.DebugMode = false;
            Log.MessageReceived += grab;

            var host = new HeadlessHost { FrameDelta = 0.005f, GuiBackend = new RecordingGui() };
            new ClientComposition().Build();
            bool shown = host.StepUntilReal(() => GameObject.Find("FirstScreen") != null && GameObject.Find("Login") != null && LoopManager.Instance?.m_state_machine == null, TimeSpan.FromSeconds(90));
            string Tail() { lock (logs) return string.Join(" | ", logs.TakeLast(25).Select(l => l.Text)); }
            Assert.True(shown, Tail());

            lock (logs)
            {
                var lines = logs.Select(l => l.Text).ToList();
                int Index(string text) => lines.FindIndex(l => l.StartsWith(text, StringComparison.Ordinal));
                Assert.True(Index("enter ExtractResStateListner") >= 0, Tail());
                Assert.True(Index("enter ExtractResStateListner") < Index("enter PreResStateListner"));
                Assert.True(Index("GameManager OnInitialize Succeed") > Index("enter PreResStateListner"));
                Assert.Contains("FirstScreen: shown", lines);
                // The shop panel reads items and people from the configuration databases of the luaconfig bundle.
                var lua = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;
                var shop = ((string)lua.DoString("return table.concat(Hud.shop, '\\n')", "test")[0]!).Split('\n');
                Assert.Contains("Copper Sword: 120 gold", shop);
                Assert.Contains("Harbour Master: \"Ships leave at dawn.\"", shop);
                Assert.DoesNotContain(logs, l => l.Type is LogType.Error or LogType.Exception);
            }
            // The update brought version 2 of the table; the bundles came out of the packaged archive.
            Assert.EndsWith("-- version 2\n", File.ReadAllText(Path.Combine(data, "client", "luaconfig", "items.lua")));
            Assert.True(File.Exists(Path.Combine(data, Util.GetAssetsBundlePath("rdata/firstscreen.kxrd"))));
            Assert.Equal("finish", File.ReadAllText(Path.Combine(data, "rdata", "update.flag")));

            var screen = GameObject.Find("FirstScreen")!;
            var bg = screen.FindChild("Background")!.GetComponent<RawImage>()!;
            Assert.Equal((1280, 720), (bg.texture!.width, bg.texture.height));
            var sprites = screen.children.Select(c => c.GetComponent<Image>()).Where(i => i != null).ToList();
            Assert.Equal(new[] { "sword", "shield", "potion" }, sprites.Select(s => s!.sprite!.name));
            Assert.Contains(screen.children, c => c.GetComponent<Text>()?.text == "Tessel");
            // Above it, the login screen from the screens bundle, in the top layer container, proposing a visitor's name.
            var login = GameObject.Find("Login")!;
            Assert.Same(AppFacade.Instance.GetManager<PanelManager>(ManagerName.Panel)!.GetParent("Top")!.gameObject, login.parent);
            Assert.Matches("^Visitor[0-9]{4}$", login.FindChild("Panel/Name")!.GetComponent<InputField>()!.text);
            var res = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
            Assert.Equal(1, res.m_LoadedAssetBundles["rdata/common.kxrd"].m_ReferencedCount);

            // The proposed name is selected: typing replaces it. The bot's name is taken.
            var input = host.World.Input;
            var field = login.FindChild("Panel/Name")!.GetComponent<InputField>()!;
            var error = login.FindChild("Panel/Error")!.GetComponent<Text>()!;
            Assert.True(field.isFocused);
            input.Type("Ada");
            host.Step();
            input.TapKey(KeyCode.Enter);
            Assert.True(host.StepUntilReal(() => error.text.Length > 0, TimeSpan.FromSeconds(15)), Tail());
            Assert.Equal("the server refused the name: the name \"Ada\" is taken", error.text);
            Assert.True(field.isFocused, "the field takes the keyboard again");
            input.Type("Rowan");
            host.Step();
            input.TapKey(KeyCode.Enter);
            Assert.True(host.StepUntilReal(() => GameObject.Find("Hud") != null && GameObject.Find("Chat") != null && GameObject.Find("Login") == null,
                TimeSpan.FromSeconds(15)), Tail());
            Assert.StartsWith("logged in as Rowan", GameObject.Find("Hud")!.FindChild("Status/Lines")!.GetComponent<Text>()!.text);
            Assert.Contains("Rowan (you) at ", GameObject.Find("Hud")!.FindChild("Players/Lines")!.GetComponent<Text>()!.text);
            Assert.Contains("Copper Sword: 120 gold", GameObject.Find("Hud")!.FindChild("Shop/Lines")!.GetComponent<Text>()!.text);

            // Enter opens the chat line, Enter sends it; the server sends it back to everyone.
            var chat = GameObject.Find("Chat")!;
            var chatField = chat.FindChild("Panel/Input")!.GetComponent<InputField>()!;
            input.TapKey(KeyCode.Enter);
            host.Step(2);
            Assert.True(chatField.isFocused);
            input.Type("hello, town");
            host.Step();
            input.TapKey(KeyCode.Enter);
            // One rich-text row per line: the speaker's name in the game's colour, then what was typed.
            var rows = chat.FindChild("Panel/View/Lines")!;
            string Rows() => string.Join(" | ", rows.GetComponentsInChildren<Tessel.InlieText>().Select(t => t.text));
            Assert.True(host.StepUntilReal(() => Rows().Contains("Rowan</color>: hello, town"), TimeSpan.FromSeconds(15)), Rows());
            Assert.False(chatField.isFocused);
            Assert.Equal("", chatField.text);
            lock (logs) Assert.DoesNotContain(logs, l => l.Type is LogType.Error or LogType.Exception);
            host.Quit();
        }
        finally
        {
            Log.MessageReceived -= grab;
            InProcessClient.ForgetReleasedClient();
            try { Directory.Delete(root, true); } catch { }
        }
    }
}
