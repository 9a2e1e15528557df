/*
 * Runs the repository's Lua demo in a headless client against a game server started in the same
 * process, and checks both what the scripts show and what the server knows. Each test copies
 * demo/lua into the client's script folder while the client is being prepared, points AppConst at
 * the server's port, and then calls OnInitialize. From there network traffic and scripts advance
 * as the host is stepped, so the tests poll with StepUntilReal under a time limit. The static
 * AppConst is reset by ScriptClient's constructor, so address and port must be set after a client
 * is made and before OnInitialize.
 */
using Tessel.Engine;
using Tessel.Servers.Game;

namespace Tessel.Client.Tests.Script;

public class DemoScriptTests
{
    internal static string RepoRoot()
    {
        // Walks up from the folder of the test binaries to the first ancestor that holds demo/lua.
        // Parent is null at the file system root, which ends the loop and leads to the throw.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (Directory.Exists(Path.Combine(d.FullName, "demo", "lua"))) return d.FullName;
        throw new DirectoryNotFoundException("demo/lua not found above the test folder");
    }

    internal static void CopyTree(string from, string to)
    {
        // Works from the files found at any depth, so an empty folder is not carried over. The
        // part below the source is kept: from/ui/a.lua lands in to/ui/a.lua, replacing a file
        // already there.
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var dest = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            File.Copy(f, dest, true);
        }
    }

    [Fact]
    public async Task The_demo_keeps_its_settings_in_cookies_and_finds_them_after_a_restart()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions { Bots = 1, BotStep = TimeSpan.FromMilliseconds(30), BotTalkEvery = 1 });
        var root = RepoRoot();
        // Kept outside the client's own folders, because disposing a ScriptClient deletes its
        // whole Root.
        string cookies = Path.Combine(Path.GetTempPath(), "tessel-demo-cookies-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var c = new ScriptClient(prepare: s => CopyTree(Path.Combine(root, "demo", "lua"), s.ScriptDir)))
            {
                AppConst.SocketAddress = "127.0.0.1";
                AppConst.SocketPort = server.Port;
                c.Lua.DoString("GameModule = { PlayerName = 'Keeper' }");
                c.Game.OnInitialize();
                // Waits for both sides: the server lists the player, and the script has noted the
                // name as the last login, which the second start relies on.
                Assert.True(c.Host.StepUntilReal(() => server.Players.Any(p => p.Name == "Keeper") && Equals(c.Eval("return Cookies.settings.lastLogin"), "Keeper"), TimeSpan.FromSeconds(15)));
                c.Lua.DoString("Settings.Set('music', 0.25) Settings.Set('sound', 0.5) Settings.Set('chatFilter', { 'hello', 'wolves' })");
                // Must happen inside the using block, while the data folder still exists. No frame
                // is stepped after the Settings.Set calls, so the values have to be on disk by the
                // time those calls return.
                CopyTree(Path.Combine(c.DataDir, "cookies"), cookies);
            }

            // A new start on the same data: no name is given, so the login proposes the one in the settings file (this
            // client has no bundles, so no login screen: it logs in with the proposal).
            using var again = new ScriptClient(prepare: s =>
            {
                CopyTree(Path.Combine(root, "demo", "lua"), s.ScriptDir);
                CopyTree(cookies, Path.Combine(s.DataDir, "cookies"));
            });
            // Making the second client put AppConst back to its defaults, so the server has to be
            // named again.
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = server.Port;
            again.Game.OnInitialize();
            // Read before any further step: the proposed name must be in place when OnInitialize
            // returns.
            Assert.Equal("Keeper", again.Eval("return GameModule.PlayerName"));
            Assert.Equal(true, again.Eval("local s = Cookies.settings return s.music == 0.25 and s.sound == 0.5 and s.chatFilter[2] == 'wolves'"));
            // The stored fractions are shown as percentages (0.25 gives 25%), and the filter's two
            // words as a count.
            Assert.Equal("settings: music 25%, sound 50%, en, chat: all, 2 words masked", again.Eval("return Hud.status[3]"));
            // One star for each masked letter: wolves becomes six and HELLO five. The stored word
            // is hello, so the match ignores case.
            Assert.Equal("Mind the ******. ***** there", again.Eval("return Settings.Filter('Mind the wolves. HELLO there')"));
            Assert.True(again.Host.StepUntilReal(() => server.Players.Any(p => p.Name == "Keeper"), TimeSpan.FromSeconds(15)));
        }
        finally { try { Directory.Delete(cookies, true); } catch { } }
    }

    [Fact]
    public async Task The_demo_scripts_log_in_to_the_demo_server_and_show_players_chat_and_a_town_path()
    {
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Bots = 3, BotStep = TimeSpan.FromMilliseconds(30), BotTalkEvery = 2,
        });
        var root = RepoRoot();
        using var c = new ScriptClient(prepare: s =>
        {
            CopyTree(Path.Combine(root, "demo", "lua"), s.ScriptDir);
            // The map has to lie in the application folder before the client starts; the path
            // comparison below needs it.
            Directory.CreateDirectory(Path.Combine(s.AppDir, "maps"));
            File.Copy(Path.Combine(root, "demo", "maps", "town.map"), Path.Combine(s.AppDir, "maps", "town.map"));
        });
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        c.Lua.DoString("GameModule = { PlayerName = 'Tester' }");
        c.Game.OnInitialize();

        // What the HUD and the chat panel show (the lines are kept by the scripts whether or not the views loaded).
        string[] Lines(string table) => ((string)c.Eval($"return table.concat({table}, '\\n')")!).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Four player lines are the three bots and Tester. The timeout is real time, since the
        // server runs on its own clock.
        bool done = c.Host.StepUntilReal(() => Lines("Hud.players").Length >= 4 && Lines("Chat.lines").Length >= 2 && server.Players.Any(p => p.Name == "Tester"), TimeSpan.FromSeconds(15));
        Assert.True(done, $"players: {string.Join(" / ", Lines("Hud.players"))}; chat: {string.Join(" / ", Lines("Chat.lines"))}; log: {string.Join(" | ", c.Logs.TakeLast(10))}");
        var players = Lines("Hud.players");
        Assert.Contains(players, l => l.StartsWith("Tester (you) at ", StringComparison.Ordinal));
        // Bot names are taken from the server, so the test does not depend on how they are chosen.
        foreach (var bot in server.Players.Where(p => p.IsBot)) Assert.Contains(players, l => l.StartsWith(bot.Name + " at ", StringComparison.Ordinal));
        Assert.All(Lines("Chat.lines"), l => Assert.Matches("^[A-Za-z]+: .+", l));
        Assert.StartsWith("logged in as Tester", (string)c.Eval("return Hud.status[0]")!);

        // The path the script got is the path finder's own answer for the same query.
        var map = AppFacade.Instance.GetManager<MapManager>(ManagerName.Map)!.MapByScene(1);
        var expected = map.FindWay(new System.Numerics.Vector2(5, 31), new System.Numerics.Vector2(85, 18), 0);
        // More than two points means the way has at least one turn, so a plain start-to-end line
        // would not satisfy the test.
        Assert.True(expected.Length > 2);
        // Lua numbers arrive as doubles, hence the casts. Lua counts from 1, so path[#path][1] is
        // the X of the last point, matching expected[^1].X.
        Assert.Equal((double)expected.Length, c.Eval("return #Network.path"));
        Assert.Equal((double)expected[^1].X, c.Eval("return Network.path[#Network.path][1]"));
        Assert.Contains("turning points", (string)c.Eval("return Hud.status[1]")!);

        // Moves and chat from the scripts reach the server, and come back to every client.
        c.Lua.DoString("Network.Say('hello from the script') Network.Move(7, 9)");
        Assert.True(c.Host.StepUntilReal(() => Lines("Chat.lines").Any(l => l == "Tester: hello from the script")
            && Lines("Hud.players").Any(l => l.StartsWith("Tester (you) at 7, 9", StringComparison.Ordinal))
            && server.Players.Any(p => p.Name == "Tester" && p.X == 7 && p.Y == 9), TimeSpan.FromSeconds(10)));
    }
}
