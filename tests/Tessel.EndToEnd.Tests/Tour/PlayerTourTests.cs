using Tessel.Desktop.Embedded;
using Tessel.Engine;
using Tessel.Servers.Game;

namespace Tessel.EndToEnd.Tests.Tour;

/// <summary>
/// A player's tour of the demo, end to end: two released clients (each with its own fresh data folder, content
/// server and report collector in its process) on one game server, side by side on an X server of the tour's own,
/// driven only through the X server's keyboard and mouse. They boot through the update, log in by name, walk by
/// clicking on the ground (one away, the other to it), chat (a face and an item link, the link opened), send and
/// play a voice message from a WAV file standing in for the microphone, strike the training dummy with the skill,
/// switch the music off, and one restarts to find its name and the switch kept. Each step is checked where it shows:
/// the game server's log and its record of moves, the lines the clients' scripts write, the data folder, and the
/// screen, compared with reference pictures where it is the same from run to run (TESSEL_WRITE_REFERENCES=1 writes
/// them from this run; look at them first). scripts/tour-media.sh runs it to make the README's pictures and video.
/// </summary>
public class PlayerTourTests
{
    private const string A = "Rowan", B = "Wren";
    // A's line has a face and a link to an item of the game's table; every client draws them from its own pictures and items.
    private const string LineA = "meet me by the well <#smile> {item:1001}", LineB = "on my way";
    private const nuint KeyI = 0x69, KeyO = 0x6f, KeyQ = 0x71;
    private const string References = "tests/Tessel.EndToEnd.Tests/Tour/References/";

    // The login screen's panel down to its name field (the line under it names the run's port), in pixels from the
    // window's top-left corner.
    private static readonly Rect LoginPanel = new(340, 410, 600, 150);

    private static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));

    [SkippableFact]
    public async Task Two_players_meet_by_clicking_chat_talk_strike_and_one_comes_back_to_its_settings()
    {
        Skip.IfNot(HasXvfb(), "Xvfb is not installed - window test skipped");
        var map = GameMaps.Load(File.ReadAllBytes(EmbeddedGameServer.TownMapPath));
        int rows = (int)map.gridRow;
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Map = map, Items = GameItems.Load(EmbeddedGameServer.ItemsPath), Bots = 0,
        });
        var root = ClientProcess.NewTempDir("tessel-tour");
        try
        {
            using var tour = new Tour(server, (A + B + LineA + LineB).Select(c => c.ToString()));
            // Two seconds of a tone stand in for the microphone.
            var tone = new float[32000];
            for (int i = 0; i < tone.Length; i++) tone[i] = 0.3f * MathF.Sin(i * 0.12f);
            string mic = Path.Combine(root, "mic.wav");
            File.WriteAllBytes(mic, WavFile.Encode(tone, 1, 16000));
            string[] game = ["--game-server", $"127.0.0.1:{server.Port}", "--microphone-wav", mic];
            var a = new TourPlayer(tour, A, Path.Combine(root, "a"), 0, game);
            var b = new TourPlayer(tour, B, Path.Combine(root, "b"), TourPlayer.Width, game);
            tour.Players.AddRange([a, b]);

            // ---- both boot on fresh data folders: extraction and the hot update from their own content servers ----
            tour.Step("boot");
            Assert.False(Directory.Exists(a.DataDir) || Directory.Exists(b.DataDir));
            // The boot screen with the update's bar, just before the scripts take over.
            var bootStill = tour.StillBefore("boot", () => a.LineWith("enter PreResStateListner") != null, 120);
            a.Start();
            b.Start();
            foreach (var p in new[] { a, b })
            {
                p.WaitFor("WriteUpdateState:finish", seconds: 120);
                p.WaitFor("Login: shown");
                Assert.True(File.Exists(Path.Combine(p.DataDir, "ver.flag")), $"{p.Name}'s update left no version\n{tour.Report()}");
            }
            await bootStill;

            // ---- each types a name at the login screen and presses Enter ----
            foreach (var p in new[] { a, b })
            {
                tour.Step($"{p.Name} logs in");
                p.Point();
                p.Type(p.Name);
                Thread.Sleep(500);
                if (p == a) ReferencePicture.MatchesWithin(() => Tour.Window(tour.Grab(), a), References + "login.png", [LoginPanel]);
                int mark = p.Mark();
                p.Press(XKeyboard.Return);
                tour.Until(() => tour.Activity.Any(l => l.StartsWith($"login {p.Name} ", StringComparison.Ordinal)), $"the server never logged {p.Name} in");
                p.WaitFor("Hud: shown", mark);
                p.WaitFor("Chat: shown", mark);
            }
            // Each sees the other: the newcomer was sent the world, the one already in it was told of the newcomer.
            a.WaitFor($"Network: {B} joined");
            b.WaitFor($"Network: {A} joined");

            // ---- B walks off with a click on the ground; then A walks to B the same way ----
            tour.Step($"{B} walks away");
            var bFrom = Where(server, B);
            var bGoal = OpenCell(map, bFrom, [(5, 0), (4, 2), (-5, 0), (0, 4), (0, -4)], (bFrom.X, bFrom.Y));
            Walk(tour, b, bFrom, bGoal, rows);

            tour.Step($"{A} walks to {B}");
            var aFrom = Where(server, A);
            // Two cells beside B: one cell apart, their name boards would cover each other.
            var aGoal = OpenCell(map, bGoal, [(-2, 0), (2, 0), (0, 2), (0, -2)], aFrom);
            Walk(tour, a, aFrom, aGoal, rows);

            // ---- A says a line, B hears it; B answers ----
            tour.Step($"{A} chats");
            Say(tour, a, LineA, b);
            tour.Step($"{B} answers");
            Say(tour, b, LineB, a);
            Thread.Sleep(800);
            tour.Still("town");
            // Nobody else walks here and both stand still: the town, the two players, their boards and the chat are the same each run.
            ReferencePicture.MatchesWithin(() => Tour.Window(tour.Grab(), a), References + "town.png");

            // ---- B clicks the item link of A's line: the bag opens on the item ----
            tour.Step($"{B} opens the link");
            int linkMark = b.Mark();
            // The chat follows its newest row: A's line stands above B's answer, its link at the row's end.
            b.ClickFor(new(1090, 599), "Inventory: showing item 1001", linkMark);
            b.WaitFor("Inventory: shown", linkMark, 20);
            b.Point();
            b.Press(KeyI);

            // ---- A holds V and speaks into the (test) microphone; B plays the message ----
            tour.Step($"{A} sends a voice message");
            a.Point();
            int voiceMark = a.Mark();
            tour.Keys.Down(XKeyboard.V);
            Thread.Sleep(1500);
            tour.Keys.Up(XKeyboard.V);
            a.WaitFor("Voice: recording", voiceMark, 10);
            a.WaitFor("Voice: sent ", voiceMark, 20);
            tour.Until(() => tour.Activity.Any(l => l.StartsWith($"voice {A}: ", StringComparison.Ordinal) && l.EndsWith(" to 1 player(s)", StringComparison.Ordinal)),
                $"the server never passed {A}'s voice message on");
            a.WaitFor("went to 1 player(s)", voiceMark, 20);
            Assert.Contains($" from {A} ", b.WaitFor("Voice: heard ", seconds: 20));
            // The voice message is the newest row, at the bottom of the chat; a click on it plays it (clicked again
            // when a busy frame missed the click).
            Assert.Contains($" from {A}", b.ClickFor(new(880, 628), "Voice: playing ", b.Mark()));

            // ---- A strikes the training dummy with the skill (Q): a dash the server takes as one move, then the blade ----
            tour.Step($"{A} uses the skill");
            var dummy = (X: 26, Y: 35); // the demo's training dummy (Props.DUMMY), within the dash's reach of A
            var beside = (X: dummy.X - Math.Sign(dummy.X - aGoal.X), Y: dummy.Y - Math.Sign(dummy.Y - aGoal.Y));
            a.Point();
            int skillMark = a.Mark(), movesBefore = server.MoveLog.Count(m => m.Name == A);
            // Pictures of the strike round A: the swing (the blade's pale blue trail, the dash's blue copies) and the
            // orange sparks of the burst.
            var skillStills = tour.BestStills(a, new Rect(440, 200, 400, 300), 2,
                ("skill-swing", (r, g, b) => b > 200 && g > 150 && b - r > 40),
                ("skill-burst", (r, g, b) => r > 230 && g is > 140 and < 235 && b < 110));
            a.Press(KeyQ);
            a.WaitFor($"Skill: dash strike from {aGoal.X},{aGoal.Y} to {beside.X},{beside.Y} at the dummy", skillMark, 20);
            a.WaitFor("Skill: the blade met the dummy", skillMark, 20);
            await skillStills;
            tour.Until(() => Where(server, A) == beside, $"the server never saw {A}'s dash to {beside}");
            var dash = server.MoveLog.Where(m => m.Name == A).Skip(movesBefore).ToList();
            Assert.True(dash.Count == 1 && dash[0].Taken, $"{A}'s dash: {string.Join(" ", dash)}\n{tour.Report()}");

            // ---- A switches the music off in the settings panel (O opens and closes it) ----
            tour.Step($"{A} changes a setting");
            a.Point();
            int settingsMark = a.Mark();
            a.Press(KeyO);
            a.WaitFor("SettingsPanel: shown", settingsMark, 20);
            // The switch saves at once and says so; a click a busy frame missed changed nothing and is clicked again.
            a.ClickFor(new(433, 362), "Settings: musicOn false, saved", settingsMark);
            var saved = Cookie(a, "settings");
            Assert.True(saved.Contains("[\"musicOn\"] = false", StringComparison.Ordinal), $"{A}'s saved settings: {saved}\n{tour.Report()}");
            a.Point();
            a.Press(KeyO);

            // ---- A quits and comes back: the login screen proposes the name kept in A's settings ----
            tour.Step($"{A} restarts");
            a.Stop();
            tour.Until(() => tour.Activity.Any(l => l.StartsWith($"logout {A} ", StringComparison.Ordinal)), $"the server never logged {A} out");
            b.WaitFor($"Network: {A} left");
            var settings = Cookie(a, "settings");
            Assert.True(settings.Contains($"\"{A}\"", StringComparison.Ordinal), $"{A}'s settings do not keep the name: {settings}\n{tour.Report()}");
            int bMark = b.Mark();
            a.Start();
            a.WaitFor("Login: shown");
            // The settings the scripts read at their start are the ones changed before the restart.
            a.WaitFor("GameModule.Main: settings music 80% (off), sound 100%");
            // The second start finds the content it fetched: nothing to download.
            Assert.Contains("NeedUpdate FileCount:0 ", a.WaitFor("NeedUpdate FileCount:"));
            a.Point();
            Thread.Sleep(500);
            ReferencePicture.MatchesWithin(() => Tour.Window(tour.Grab(), a), References + "login-again.png", [LoginPanel]);
            int logins = tour.Activity.Count(l => l.StartsWith($"login {A} ", StringComparison.Ordinal));
            int aMark = a.Mark();
            a.Press(XKeyboard.Return);
            tour.Until(() => tour.Activity.Count(l => l.StartsWith($"login {A} ", StringComparison.Ordinal)) > logins, $"{A} never logged in again");
            a.WaitFor("Hud: shown", aMark);
            a.WaitFor($"Network: {B} joined", aMark);
            b.WaitFor($"Network: {A} joined", bMark);

            tour.Step("the end");
            a.Stop();
            b.Stop();
            foreach (var p in new[] { a, b })
            {
                Assert.DoesNotContain("[Error]", p.AllOutput);
                Assert.DoesNotContain("[Exception]", p.AllOutput);
            }
        }
        finally { try { Directory.Delete(root, true); } catch { } }
    }

    /// <summary>A table the scripts keep in the data folder, as the Lua source it is saved as (Base64 and a closing "#").</summary>
    private static string Cookie(TourPlayer p, string name)
    {
        var path = Path.Combine(p.DataDir, "cookies", name + ".cfg");
        if (!File.Exists(path)) return $"(no {path})";
        return System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(File.ReadAllText(path).TrimEnd('#', '\n')));
    }

    private static (int X, int Y) Where(GameServer server, string name)
    {
        var p = server.Players.Single(p => p.Name == name);
        return (p.X, p.Y);
    }

    /// <summary>The first of the offsets from a cell that is open, reachable from the start and no one stands on.</summary>
    private static (int X, int Y) OpenCell(Map map, (int X, int Y) around, (int DX, int DY)[] offsets, (int X, int Y) from)
    {
        foreach (var (dx, dy) in offsets)
        {
            var c = (X: around.X + dx, Y: around.Y + dy);
            if (c == from || map.IsBlock(c.X, c.Y, 0)) continue;
            if (GameMaps.PathCells(map, from.X, from.Y, c.X, c.Y).Count > 0) return c;
        }
        throw new Xunit.Sdk.XunitException($"no open cell around {around}");
    }

    /// <summary>
    /// A click on the goal's spot of the ground in the player's window: the player's script walks there, the server
    /// takes every step, and the character ends on the goal cell.
    /// </summary>
    private static void Walk(Tour tour, TourPlayer p, (int X, int Y) from, (int X, int Y) goal, int rows)
    {
        int mark = p.Mark(), moves = tour.Server.MoveLog.Count(m => m.Name == p.Name);
        p.ClickFor(TourPlayer.ScreenOfCell(from, goal, rows), "Town: walking to ", mark);
        p.WaitFor($"Town: walking to {goal.X},{goal.Y} in ", mark, 5);
        p.WaitFor($"Town: arrived at {goal.X},{goal.Y}", mark, 30);
        tour.Until(() => Where(tour.Server, p.Name) == goal, $"the server never saw {p.Name} at {goal}");
        var steps = tour.Server.MoveLog.Where(m => m.Name == p.Name).Skip(moves).ToList();
        Assert.True(steps.Count > 0 && steps.All(m => m.Taken) && (steps[^1].X, steps[^1].Y) == goal,
            $"{p.Name}'s steps: {string.Join(" ", steps)}\n{tour.Report()}");
    }

    /// <summary>Enter opens the chat line, the text is typed, Enter sends it; the server and the listener's script get it.</summary>
    private static void Say(Tour tour, TourPlayer speaker, string line, TourPlayer listener)
    {
        int mark = listener.Mark();
        speaker.Point();
        speaker.Press(XKeyboard.Return);
        // The field takes the keyboard a frame or two later; letters typed before would be the game's keys (I, O, V...).
        Thread.Sleep(800);
        speaker.Type(line);
        speaker.Press(XKeyboard.Return);
        tour.Until(() => tour.Activity.Contains($"chat {speaker.Name}: {line}"), $"the server never heard {speaker.Name} say \"{line}\"");
        listener.WaitFor($"Chat: {speaker.Name}: {line}", mark, 20);
        speaker.WaitFor($"Chat: {speaker.Name}: {line}", seconds: 20);
    }
}
