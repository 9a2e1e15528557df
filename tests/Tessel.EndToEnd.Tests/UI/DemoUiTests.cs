using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tessel.Engine;
using Tessel.Formats;
using Tessel.Servers.Game;
using Tessel.Servers.Reports;

namespace Tessel.EndToEnd.Tests.UI;

/// <summary>
/// The demo's interface as a player uses it, in the released client on an X server of the test's own, driven by
/// synthetic keys and clicks, against the real game server (no bots, items from the demo's table), a raw peer and a
/// report collector on loopback: a chat line with a face and an item link reaches the peer and the link opens the
/// item in the bag; a voice message held on V, recorded from a WAV file standing in for the microphone, reaches the
/// peer; F12 leaves a PNG in the data folder; F9's script error reaches the collector; the language chosen at the
/// login screen and a switch of the settings panel are there again after a restart.
/// </summary>
public class DemoUiTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const string Name = "Smile", PeerName = "Wren";
    private const string Line = "<#smile> {item:1001} smile";

    private static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));

    /// <summary>Everything the server sends the peer, read as it comes.</summary>
    private sealed class Listener : IDisposable
    {
        public readonly GamePeer Peer;
        private readonly BlockingCollection<ServerMessage> _in = new();

        public Listener(int port)
        {
            Peer = new GamePeer(port, timeoutMs: 120_000);
            new Thread(() => { try { while (true) _in.Add(Peer.Next()); } catch (Exception) { _in.CompleteAdding(); } }) { IsBackground = true }.Start();
        }

        public byte[] WaitFor(short cmd, Func<byte[], bool> match, int seconds = 20)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            var seen = new List<string>();
            while (DateTime.UtcNow < end)
            {
                if (!_in.TryTake(out var m, 100)) continue;
                seen.Add(m.Command == GameCommand.Said ? $"SAID {Said(m.Body)}" : m.Describe());
                if (m.Command == cmd && match(m.Body)) return m.Body;
            }
            throw new Xunit.Sdk.XunitException($"no {cmd} came (saw {string.Join(", ", seen)})");
        }

        public void Dispose() => Peer.Dispose();
    }

    private static (string who, string text) Said(byte[] body)
    {
        var r = new MessageReader(body);
        r.ReadInt();
        return (r.ReadString(), r.ReadString());
    }

    [SkippableFact]
    public async Task A_player_chats_with_faces_and_links_talks_takes_a_screenshot_reports_an_error_and_keeps_the_settings()
    {
        Skip.IfNot(HasXvfb(), "Xvfb is not installed - window test skipped");
        using var display = TestDisplay.Own();
        var dir = ClientProcess.NewTempDir("tessel-demoui");
        var root = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "../../../../.."));
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Bots = 0, Items = GameItems.Load(Path.Combine(root, "demo", "luaconfig", "items.lua")),
        });
        await using var collector = await ReportCollector.StartAsync(new ReportCollectorOptions { DatabasePath = Path.Combine(dir, "r.db"), Secrets = Desktop.ReportRunTests.DemoSecrets() });
        using var peer = new Listener(server.Port);
        peer.Peer.Send(GameCommand.Login, w => w.String(PeerName));
        peer.WaitFor(GameCommand.Welcome, _ => true);

        // Two seconds of a tone stand in for the microphone.
        var samples = new float[32000];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(i * 0.12f);
        string mic = Path.Combine(dir, "mic.wav");
        File.WriteAllBytes(mic, WavFile.Encode(samples, 1, 16000));

        string data = Path.Combine(dir, "data");
        var chars = (Name + Line).Select(c => c.ToString()).Distinct().ToList();
        using var keys = new XKeyboard(chars, display.Name);
        void Click(int x, int y)
        {
            keys.MoveTo(x, y);
            Thread.Sleep(200);
            keys.PressButton();
            // Held longer than a frame of a loaded machine (software drawing shares the cores with the whole suite):
            // a press and its release inside one frame are never seen as a click.
            Thread.Sleep(400);
            keys.ReleaseButton();
            Thread.Sleep(500);
        }
        ClientProcess.Started Launch() => ClientProcess.Started.Launch("tessel-client.dll",
            ["--release", "--data-dir", data, "--game-server", $"127.0.0.1:{server.Port}", "--reports-url", collector.Url, "--microphone-wav", mic],
            new Dictionary<string, string> { ["DISPLAY"] = display.Name });
        try
        {
            using (var client = Launch())
            {
                void Until(Func<bool> done, string what, int seconds = 60)
                {
                    var end = DateTime.UtcNow.AddSeconds(seconds);
                    while (!done() && DateTime.UtcNow < end && !client.Process.HasExited) Thread.Sleep(50);
                    Assert.True(done(), $"{what} - client output:\n{client.Output}");
                }
                // Clicks until the client logs one more line that starts so. A click a busy frame missed changes nothing
                // and logs nothing; it is clicked again only after a wait long enough for a slow frame, since a second
                // click on a switch or a cycling button would undo a late first one.
                void ClickFor(int x, int y, string line)
                {
                    int before = Regex.Matches(client.Output, Regex.Escape(line)).Count;
                    for (int i = 0; i < 4 && Regex.Matches(client.Output, Regex.Escape(line)).Count == before; i++)
                    {
                        Click(x, y);
                        var wait = DateTime.UtcNow.AddSeconds(8);
                        while (Regex.Matches(client.Output, Regex.Escape(line)).Count == before && DateTime.UtcNow < wait) Thread.Sleep(50);
                    }
                }
                Until(() => client.Output.Contains("Login: shown"), "the login screen never showed", 120);
                Assert.Contains("settings music 80%, sound 100%, en, chat: all", client.Output);
                // The language button of the login screen: English to Deutsch (the pointer rests in the window first).
                keys.MoveTo(640, 250);
                Thread.Sleep(1000);
                ClickFor(640, 620, "Lang: ");
                Until(() => client.Output.Contains("Lang: de"), "the language button did not change the language");
                keys.MoveTo(640, 250);
                Thread.Sleep(300);
                foreach (var c in Name) { keys.Type(c.ToString()); Thread.Sleep(40); }
                Thread.Sleep(500);
                keys.Press(XKeyboard.Return);
                Until(() => client.Output.Contains("Chat: shown") && client.Output.Contains("Menu: shown"), "the town screens never showed");
                Thread.Sleep(800);

                // A line with a face and a link: the peer gets it as typed.
                foreach (var line in new[] { Line })
                {
                    // Enter opens the line; a busy machine may take a few frames before the field has the keyboard.
                    Thread.Sleep(800);
                    keys.Press(XKeyboard.Return);
                    Thread.Sleep(800);
                    foreach (var c in line) { keys.Type(c.ToString()); Thread.Sleep(30); }
                    // The last characters are in the field before Enter sends it, even on a busy machine.
                    Thread.Sleep(500);
                    keys.Press(XKeyboard.Return);
                    peer.WaitFor(GameCommand.Said, b => Said(b) == (Name, line));
                }
                Thread.Sleep(1000);
                File.WriteAllBytes(Path.Combine(dir, "chat.png"), XScreen.Grab(display.Name).EncodePNG());
                // The fourth row (the chat is not full yet, so rows stand from the top) is that line: its link opens the sword in the bag.
                Click(940, 606);
                Until(() => client.Output.Contains("Inventory: showing item 1001") && client.Output.Contains("Inventory: shown"), "the link did not open the item");
                keys.MoveTo(640, 250);
                keys.Press(0x0069); // i: the bag closes again
                Thread.Sleep(500);

                // Push to talk: V held for a second and a half.
                keys.Down(XKeyboard.V);
                Thread.Sleep(1500);
                keys.Up(XKeyboard.V);
                var voice = peer.WaitFor(GameCommand.Spoke, _ => true);
                var vr = new MessageReader(voice);
                Assert.True(vr.ReadInt() > 0 && vr.ReadString() == Name, client.Output);
                vr.ReadUint();
                Assert.InRange(vr.ReadUint(), 1000u, 3000u);
                Until(() => client.Output.Contains("went to 1 player(s)"), "the server never confirmed the voice message");

                // F12: a PNG in the data folder, and the chat says where.
                keys.Press(XKeyboard.F12);
                Until(() => client.Output.Contains("screenshot saved: "), "no screenshot");
                string shot = Regex.Match(client.Output, "screenshot saved: (\\S+\\.png)").Groups[1].Value;
                Assert.StartsWith(Path.GetFullPath(data), Path.GetFullPath(shot));
                Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, File.ReadAllBytes(shot)[..4]);

                // F9: the script error reaches the collector within seconds.
                keys.Press(XKeyboard.F9);
                var until = DateTime.UtcNow.AddSeconds(15);
                while (DateTime.UtcNow < until && !collector.Store.ErrorGroups().Any(g => g.Message.Contains("RaiseDebugError"))) Thread.Sleep(100);
                var group = collector.Store.ErrorGroups().FirstOrDefault(g => g.Message.Contains("RaiseDebugError"));
                Assert.True(group != null, $"no report of the debug error; client output:\n{client.Output}");
                Assert.Contains("attempt to index local 'broken'", group.Message);

                // The settings panel: music off.
                Click(743, 40);
                Until(() => client.Output.Contains("SettingsPanel: shown"), "the settings panel never showed");
                ClickFor(433, 362, "Settings: musicOn");
                Until(() => client.Output.Contains("Settings: musicOn false, saved"), "the music switch was not saved");
                File.WriteAllBytes(Path.Combine(dir, "settings.png"), XScreen.Grab(display.Name).EncodePNG());

                Assert.Equal(0, kill(client.Process.Id, 15));
                Assert.True(client.Process.WaitForExit(10_000), client.Output);
                Assert.DoesNotContain("[Exception]", client.Output);
            }

            // A new start on the same data folder opens in German with the music off.
            using var again = Launch();
            var end = DateTime.UtcNow.AddSeconds(120);
            while (!again.Output.Contains("Login: shown") && DateTime.UtcNow < end && !again.Process.HasExited) Thread.Sleep(50);
            Assert.Contains("settings music 80% (off), sound 100%, de, chat: all", again.Output);
            Assert.Equal(0, kill(again.Process.Id, 15));
            again.Process.WaitForExit(10_000);
        }
        finally
        {
            if (Environment.GetEnvironmentVariable("TESSEL_KEEP_SHOTS") is { Length: > 0 } keep)
                foreach (var f in Directory.GetFiles(dir, "*.png")) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
            try { Directory.Delete(dir, true); } catch { }
        }
    }
}
