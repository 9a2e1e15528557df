using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Tessel.Engine;
using Tessel.Servers.Game;

namespace Tessel.EndToEnd.Tests.UI;

/// <summary>
/// The released desktop client as a player meets it, on an X server of the test's own: the login screen takes a
/// name typed on the keyboard and Enter, the town HUD and the chat panel open, a line typed into the chat and sent
/// with Enter reaches another player (a peer speaking the protocol by hand), and that player's line shows in the
/// chat panel. The login screen and the HUD over the town (the player's character in the middle, its name above it)
/// are compared with reference pictures (TESSEL_WRITE_REFERENCES=1 writes them from this run; look at them first).
/// </summary>
public class LoginToChatTests
{
    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const string Name = "Rowan", Line = "hello from the keyboard", PeerName = "Wren", PeerLine = "good evening, Rowan";

    // The login screen's panel down to its name field and button, in pixels from the top-left corner of the 1280x720
    // window (the first screen around it is the first-screen test's; the connection line below names a port of the run).
    private static readonly Rect LoginPanel = new(340, 410, 600, 150);

    private static bool HasXvfb() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, "Xvfb")));

    [SkippableFact]
    public async Task A_name_typed_at_the_login_screen_logs_in_and_a_chat_line_typed_reaches_the_other_players()
    {
        Skip.IfNot(HasXvfb(), "Xvfb is not installed - window test skipped");
        using var display = TestDisplay.Own();
        await using var server = await GameServer.StartAsync(new GameServerOptions { Bots = 0 });
        using var peer = new Peer(server.Port);
        peer.Send(GameCommand.Login, w => w.String(PeerName));
        peer.WaitFor(GameCommand.Welcome, (ref MessageReader _) => true);

        // The keys exist before the window opens, so the window knows them from its start.
        var chars = (Name + Line).Select(c => c.ToString()).Distinct().ToList();
        using var keys = new XKeyboard(chars, display.Name);
        var dir = ClientProcess.NewTempDir("tessel-login");
        try
        {
            using var client = ClientProcess.Started.Launch("tessel-client.dll",
                ["--release", "--data-dir", Path.Combine(dir, "data"), "--game-server", $"127.0.0.1:{server.Port}"],
                new Dictionary<string, string> { ["DISPLAY"] = display.Name });
            void Until(Func<bool> done, string what, int seconds = 60)
            {
                var end = DateTime.UtcNow.AddSeconds(seconds);
                while (!done() && DateTime.UtcNow < end && !client.Process.HasExited) Thread.Sleep(50);
                Assert.True(done(), $"{what} - client output:\n{client.Output}");
            }
            Until(() => client.Output.Contains("Login: shown"), "the login screen never showed", 120);
            // With no window manager the keyboard goes to the window under the pointer: a spot with nothing to hover.
            keys.MoveTo(640, 250);
            Thread.Sleep(500);

            // The field has the keyboard with the proposed name selected: typing replaces it.
            foreach (var c in Name) { keys.Type(c.ToString()); Thread.Sleep(40); }
            Thread.Sleep(600);
            ReferencePicture.MatchesWithin(() => XScreen.Grab(display.Name), "tests/Tessel.EndToEnd.Tests/UI/References/login.png", [LoginPanel]);

            keys.Press(XKeyboard.Return);
            peer.WaitFor(GameCommand.Join, (ref MessageReader r) => { r.ReadInt(); return r.ReadString() == Name; });
            Until(() => client.Output.Contains("Hud: shown") && client.Output.Contains("Chat: shown"), "the HUD and the chat panel never showed");

            // Someone else talks; then Enter opens the chat line, the line is typed, Enter sends it.
            peer.Send(GameCommand.Chat, w => w.String(PeerLine));
            Thread.Sleep(500);
            keys.Press(XKeyboard.Return);
            // The line takes the keyboard in the frame after Enter: on a loaded machine a frame can last most of a second.
            Thread.Sleep(1200);
            foreach (var c in Line) { keys.Type(c.ToString()); Thread.Sleep(40); }
            // The last characters are in the field before Enter sends it, even on a busy machine.
            Thread.Sleep(500);
            keys.Press(XKeyboard.Return);
            var said = new List<string>();
            try { peer.WaitFor(GameCommand.Said, (ref MessageReader r) => { r.ReadInt(); var (who, text) = (r.ReadString(), r.ReadString()); said.Add($"{who}: {text}"); return who == Name && text == Line; }); }
            catch (Exception e) when (e is not OutOfMemoryException) { throw new Xunit.Sdk.XunitException($"{e.Message}; lines said: {string.Join(" | ", said)}\nclient output:\n{client.Output}"); }
            Thread.Sleep(800);
            // No bots walk here: the whole screen is the same from run to run but for the idle character's stance.
            ReferencePicture.MatchesWithin(() => XScreen.Grab(display.Name), "tests/Tessel.EndToEnd.Tests/UI/References/hud.png");

            Assert.Equal(0, kill(client.Process.Id, 15));
            Assert.True(client.Process.WaitForExit(10_000), client.Output);
            Assert.Equal(128 + 15, client.Process.ExitCode);
            Assert.DoesNotContain("[Error]", client.Output);
            Assert.DoesNotContain("[Exception]", client.Output);
        }
        finally { try { Directory.Delete(dir, true); } catch { } }
    }

    /// <summary>A player who speaks the wire frames by hand; what the server sends is read as it comes.</summary>
    private sealed class Peer : IDisposable
    {
        private readonly TcpClient _tcp = new(AddressFamily.InterNetwork) { NoDelay = true };
        private readonly NetworkStream _s;
        private readonly BlockingCollection<(short cmd, byte[] body)> _in = new();
        private readonly Thread _reader;

        public Peer(int port)
        {
            _tcp.Connect(IPAddress.Loopback, port);
            _s = _tcp.GetStream();
            _reader = new Thread(Read) { IsBackground = true };
            _reader.Start();
        }

        private void Read()
        {
            try
            {
                var head = new byte[4];
                while (true)
                {
                    _s.ReadExactly(head);
                    var body = new byte[BinaryPrimitives.ReadUInt32BigEndian(head) - 4];
                    _s.ReadExactly(body);
                    _in.Add((BinaryPrimitives.ReadInt16BigEndian(body), body[2..]));
                }
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException or EndOfStreamException) { _in.CompleteAdding(); }
        }

        public void Send(short cmd, Action<MessageWriter>? fields = null) => _s.Write(ClientFrame.Build(cmd, fields));

        public delegate bool Match(ref MessageReader r);

        /// <summary>Waits for a message of the command whose fields the test accepts; others are passed over.</summary>
        public void WaitFor(short cmd, Match match, int seconds = 20)
        {
            var end = DateTime.UtcNow.AddSeconds(seconds);
            var seen = new List<short>();
            while (DateTime.UtcNow < end)
            {
                if (!_in.TryTake(out var m, 100)) continue;
                seen.Add(m.cmd);
                var r = new MessageReader(m.body);
                if (m.cmd == cmd && match(ref r)) return;
            }
            Assert.Fail($"no {cmd} came (saw {string.Join(", ", seen)})");
        }

        public void Dispose() => _tcp.Dispose();
    }
}
