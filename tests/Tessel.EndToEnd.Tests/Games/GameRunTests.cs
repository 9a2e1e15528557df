/*
 * Runs the tool as a separate process on a game folder made afresh for each test, since xUnit
 * constructs and disposes the class around every one. Commands that end by themselves go through
 * Tool, which returns exit code and output; where a test acts on a running game, it launches the
 * process and WaitFor watches the output. Results are read from that output, from files in the
 * run's data folder or from a screenshot's pixels. Steps within a test build on each other: a
 * later edit looks for the text an earlier one wrote, and a second run starts from the first one's
 * data.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine;

namespace Tessel.EndToEnd.Tests.Games;

/// <summary>
/// A game made with <c>tessel new</c> and played with <c>tessel run</c>, as a studio would: its own scripts and
/// screen, edits that reach the running game, the released path, and a stop signal that ends everything in order.
/// </summary>
public sealed class GameRunTests : IDisposable
{
    private readonly string _root = ClientProcess.NewTempDir("tessel-game");
    private readonly string _game;

    public GameRunTests()
    {
        // The tests look for "Lantern vale" in the script and the output, which goes with this
        // folder name, so change them together.
        _game = Path.Combine(_root, "lantern-vale");
        var r = Tool(["new", _game], TimeSpan.FromSeconds(30));
        Assert.True(r.ExitCode == 0, r.Output);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private static ClientProcess.Result Tool(IEnumerable<string> args, TimeSpan timeout) => ClientProcess.Run("tessel.dll", args, timeout);

    private string Script => Path.Combine(_game, "lua", "GameModule.lua");

    /// <summary>
    /// Requires the old text to be present, because Replace would otherwise change nothing without
    /// a word and the test would wait for a reload that cannot come.
    /// </summary>
    private static void Edit(string path, string from, string to)
    {
        string text = File.ReadAllText(path);
        Assert.Contains(from, text);
        // Written whole and renamed into place, as editors save.
        string tmp = path + ".saving";
        File.WriteAllText(tmp, text.Replace(from, to));
        // The temporary file lies in the same folder, so the move is a rename within one file
        // system and a reader finds either the old content or the new, whole.
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>
    /// Searches all output since the start, not just new lines, so a text to wait for must be one
    /// that was not printed before; the reload messages carry a counter and the title for that
    /// reason. The wait ends early when the process exits, and the last look at the output decides.
    /// </summary>
    private static void WaitFor(ClientProcess.Started p, string text, int seconds = 60)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!p.Output.Contains(text) && DateTime.UtcNow < until && !p.Process.HasExited) Thread.Sleep(25);
        Assert.True(p.Output.Contains(text), $"never saw \"{text}\":\n" + p.Output);
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    [Fact]
    public void A_new_game_plays_its_own_scripts_and_screen_in_development()
    {
        var r = Tool(["run", _game, "--headless", "--frames", "60"], TimeSpan.FromSeconds(90));

        ReachedTheGame(r, "development run of the game folder " + _game);
        Assert.DoesNotContain("demo scripts", r.Output);
        Assert.DoesNotContain("[Error]", r.Output);
        // Its own build: the bundle of art/screen and the map, in the run's data folder; scripts stay in the folder.
        string data = Path.Combine(_game, ".tessel", "data");
        // On disk the bundle has the name Base64Name makes of "screen", so the path must go
        // through the same function.
        Assert.True(File.Exists(Path.Combine(data, "rdata", BundleNames.Base64Name("screen") + ".kxrd")));
        Assert.True(File.Exists(Path.Combine(data, "mdata", "world.map")));
        Assert.False(Directory.Exists(Path.Combine(data, "ldata")));

        // Nothing changed: the second run builds nothing.
        var again = Tool(["run", _game, "--headless", "--frames", "1"], TimeSpan.FromSeconds(60));
        Assert.Contains("unchanged since its last build", again.Output);
    }

    /// <summary>
    /// The expected code is 1 where the folder does not suit the command and 2 where the options do
    /// not go together.
    /// </summary>
    [Theory]
    [InlineData("new over a game", 1, "is not empty")]
    [InlineData("run a missing folder", 1, "game folder not found")]
    [InlineData("run a folder that is no game", 1, "no content.json")]
    [InlineData("run with a backup alone", 2, "--backup-url is the backup of --content-url")]
    public void The_tool_refuses_what_it_cannot_do_with_a_reason_and_changes_nothing(string what, int code, string reason)
    {
        string[] args = what switch
        {
            "new over a game" => ["new", _game],
            "run a missing folder" => ["run", Path.Combine(_root, "nowhere"), "--headless", "--frames", "1"],
            "run a folder that is no game" => ["run", Path.Combine(_game, "lua"), "--headless", "--frames", "1"],
            _ => ["run", _game, "--backup-url", "http://127.0.0.1:1/", "--headless", "--frames", "1"],
        };
        string before = File.ReadAllText(Script);

        var r = Tool(args, TimeSpan.FromSeconds(60));

        Assert.Equal(code, r.ExitCode);
        Assert.Contains(reason, r.Output);
        Assert.Equal(before, File.ReadAllText(Script));
        // The constructor runs only "new", and a development run keeps its data under this folder,
        // so finding it here would mean the refused command had begun to work.
        Assert.False(Directory.Exists(Path.Combine(_game, ".tessel")), "a refused command built something");
    }

    [Fact]
    public void A_saved_script_reloads_in_the_running_game_a_broken_one_keeps_the_old_and_a_signal_ends_the_run()
    {
        // Done before the launch, so that each reload leaves a numbered line. The count lives in
        // the GameModule table and starts from 0 when the field is nil: the first edit prints 1,
        // the broken file adds nothing, the second good edit prints 2.
        Edit(Script, "function GameModule.OnReload() GameModule.ShowStatus() end",
            "function GameModule.OnReload() GameModule.reloads = (GameModule.reloads or 0) + 1 Util.Log(\"reloads \" .. GameModule.reloads .. \": \" .. GameModule.TITLE) end");
        using var p = ClientProcess.Started.Launch("tessel.dll", ["run", _game, "--headless", "--frames", "100000"]);
        WaitFor(p, "GameModule: screen shown");

        Edit(Script, "\"Lantern vale\"", "\"First edit\"");
        WaitFor(p, "reloads 1: First edit");
        // An expression that ends in "+" is a syntax error in Lua, so the file fails to compile
        // and none of it runs.
        Edit(Script, "GameModule.TITLE = \"First edit\"", "GameModule.TITLE = \"Broken\" +");
        WaitFor(p, "script GameModule not reloaded, the running one stays: GameModule.lua:");
        Edit(Script, "GameModule.TITLE = \"Broken\" +", "GameModule.TITLE = \"Second edit\"");
        // The counter the module keeps went on from 1: the broken file never ran, the module's state stayed.
        WaitFor(p, "reloads 2: Second edit");
        Assert.Contains("reloaded script GameModule (", p.Output);

        // A positive pid addresses the tool's process alone, not a group, so the client's orderly
        // end checked below has to come about by way of the tool.
        Assert.Equal(0, kill(p.Process.Id, 15));
        Assert.True(p.Process.WaitForExit(10_000), "still running after SIGTERM:\n" + p.Output);
        p.Process.WaitForExit();
        // 128 + 15, the signal's number.
        Assert.Equal(143, p.Process.ExitCode);
        Assert.Contains("tessel run: stopped on SIGTERM", p.Output);
        // The client ended in order too: its log file holds its own end.
        string log = File.ReadAllText(Path.Combine(_game, ".tessel", "data", "log", "out_put.txt"));
        Assert.Contains("stopping on SIGTERM", log);
        Assert.Contains("GameManager shutting down", log);
    }

    [SkippableFact]
    public void A_new_game_shows_its_screen_in_a_window_and_an_edited_picture_reaches_it()
    {
        var display = XServer.DisplayOrNull;
        Skip.If(display == null, "no X server could be started (install xvfb) - window test skipped");
        string shot = Path.Combine(_root, "shot.png");
        // The run ends by itself after 420 frames, so the edit and its reload have to happen
        // within them; the screenshot is read only after the exit.
        using var p = ClientProcess.Started.Launch("tessel.dll", ["run", _game, "--frames", "420", "--screenshot", shot],
            new Dictionary<string, string> { ["DISPLAY"] = display! });
        WaitFor(p, "GameModule: screen shown");
        // 64 by 36 has the window's proportions, 20 times smaller each way than 1280 by 720, and a
        // single colour looks the same at any scale.
        WritePicture(Path.Combine(_game, "art", "screen", "background.png"), 64, 36, (200, 30, 30));
        WaitFor(p, "reloaded bundle rdata/screen.kxrd");
        Assert.True(p.Process.WaitForExit(60_000), p.Output);
        p.Process.WaitForExit();
        Assert.True(p.Process.ExitCode == 0, p.Output);

        var got = Texture2D.Load(shot)!;
        Assert.Equal((1280, 720), (got.width, got.height));
        // The new picture fills the screen: red where the old one had sky and field.
        foreach (var (x, y) in new[] { (20, 20), (1000, 400), (640, 700) })
        {
            // Red 200 of 255 is about 0.78 and 30 of 255 about 0.12, so the limits leave room for
            // small rounding differences.
            var c = got.GetPixel(x, y);
            Assert.True(c.r > 0.7f && c.g < 0.2f && c.b < 0.2f, $"({x}, {y}) is {c}, not the new picture (see {shot})");
        }
        // The template's title is drawn over it in its pale colour, and the script's panel below it.
        bool title = false;
        // Where the strokes of the letters fall is not known exactly, so a box 320 wide and 80
        // high around the middle column, 640, is searched until one pixel fits. The red
        // background, at 0.78, stays under the 0.9 asked for and cannot pass as the title.
        for (int x = 480; x < 800 && !title; x++)
            for (int y = 80; y < 160 && !title; y++)
                if (got.GetPixel(x, y) is var c && c.r > 0.9f && c.g > 0.85f && c.b > 0.6f) title = true;
        Assert.True(title, "no title on the screen (see " + shot + ")");
        // Bare background would give about 0.78 here; less than 0.5 means that something darker
        // covers it.
        Assert.True(got.GetPixel(400, 300).r < 0.5f, "no script panel on the screen (see " + shot + ")");
    }

    [Fact]
    public void The_released_path_of_a_new_game_extracts_boots_from_packs_and_hot_updates_an_edit()
    {
        // Both runs share this folder: the first fills it from nothing, the second finds it filled
        // and so must not extract again.
        string data = Path.Combine(_root, "player");
        var first = Tool(["run", _game, "--release", "--headless", "--frames", "600", "--data-dir", data], TimeSpan.FromSeconds(120));

        ReachedTheGame(first, "release run of " + _game);
        Assert.Contains("enter ExtractResStateListner", first.Output);
        // What was just extracted already matches what is served, so nothing is left to download.
        Assert.Contains("NeedUpdate FileCount:0", first.Output);
        Assert.DoesNotContain("use local lua file mode", first.Output);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(data, "ldata"), "*.kxld", SearchOption.AllDirectories));

        Edit(Script, "\"Lantern vale\"", "\"Lantern vale 2\"");
        var second = Tool(["run", _game, "--release", "--headless", "--frames", "600", "--data-dir", data], TimeSpan.FromSeconds(120));

        // ReachedTheGame does not fit here, as it expects the title before the edit. One edited
        // script has to show up as one changed item in the build and one file to update, and the
        // new title in the output shows that the updated script is what ran.
        Assert.True(second.ExitCode == 0, second.Output);
        Assert.Contains("1 changed", second.Output);
        Assert.DoesNotContain("enter ExtractResStateListner", second.Output);
        Assert.Contains("NeedUpdate FileCount:1", second.Output);
        Assert.Contains("GameModule.Main: Lantern vale 2 is running", second.Output);
    }

    /// <summary>The run ended by itself after the game's main script ran and its screen was shown.</summary>
    private static void ReachedTheGame(ClientProcess.Result r, string how)
    {
        Assert.True(r.ExitCode == 0, r.Output);
        Assert.Contains(how, r.Output);
        Assert.Contains("GameModule.Main: Lantern vale is running", r.Output);
        Assert.Contains("GameModule: screen shown", r.Output);
    }

    internal static void WritePicture(string path, int w, int h, (byte r, byte g, byte b) colour)
    {
        // Four bytes a pixel, red, green, blue and an alpha of 255 for opaque; 64 by 36 pixels
        // take 9216 bytes.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) (px[i], px[i + 1], px[i + 2], px[i + 3]) = (colour.r, colour.g, colour.b, 255);
        var bytes = new Texture2D(w, h, px).EncodePNG();
        string tmp = path + ".saving";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
