/*
 * Runs a real game server inside the test process and speaks its wire protocol through GamePeer
 * connections. A test starts its server with Start, logs clients in with LogIn, sends commands and
 * checks the replies in the order they come down each connection. That order matters: messages a
 * login sets off, such as Join, wait in the stream and have to be read before later replies can be
 * checked. Covered are a player's whole visit, refused names, bad messages and frame headers,
 * bots, a client that stops reading, the listening address and the command line that starts the
 * server.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Tessel.Servers.Game;
using Tessel.Tools.Commands;

namespace Tessel.Servers.Tests.Game;

public class GameServerTests
{
    /// <summary>
    /// A step of one hour keeps bots still for the length of a test, so they add no traffic of
    /// their own. The tweak runs after these settings and can therefore override them, as the bot
    /// tests do with a step of milliseconds.
    /// </summary>
    private static Task<GameServer> Start(int bots = 0, Action<GameServerOptions>? tweak = null)
    {
        var o = new GameServerOptions { Bots = bots, Seed = 3, BotStep = TimeSpan.FromHours(1), WorldWidth = 10, WorldHeight = 8 };
        tweak?.Invoke(o);
        return GameServer.StartAsync(o);
    }

    /// <summary>
    /// Returns the new player's id, the first field of Welcome. The position and world size behind
    /// it are ignored, and Join messages for players already there stay unread for the caller.
    /// </summary>
    private static int LogIn(GamePeer c, string name)
    {
        c.Send(GameCommand.Login, w => w.String(name));
        var r = new MessageReader(c.Expect(GameCommand.Welcome));
        return r.ReadInt();
    }

    [Fact]
    public async Task Players_see_each_other_join_move_chat_and_leave()
    {
        await using var server = await Start();
        using var a = new GamePeer(server.Port);
        int idA = LogIn(a, "Ann");
        using var b = new GamePeer(server.Port);
        // The blanks around the name are part of the test: the server trims them, and the others
        // are told of "Ben".
        b.Send(GameCommand.Login, w => w.String("  Ben "));
        var welcome = new MessageReader(b.Expect(GameCommand.Welcome));
        int idB = welcome.ReadInt();
        // Passes over the start position, x and y, to reach the width and height that follow.
        welcome.ReadUshort(); welcome.ReadUshort();
        Assert.Equal((10, 8), (welcome.ReadUshort(), welcome.ReadUshort()));
        // The newcomer is told who is already there; the others are told of the newcomer.
        var present = new MessageReader(b.Expect(GameCommand.Join));
        Assert.Equal((idA, "Ann"), (present.ReadInt(), present.ReadString()));
        var joined = new MessageReader(a.Expect(GameCommand.Join));
        Assert.Equal((idB, "Ben"), (joined.ReadInt(), joined.ReadString()));

        // Column 500 is far outside the 10 columns, numbered 0 to 9. Without a map the server
        // moves the player to the nearest edge, so 9 is expected below, and row 2 stays as asked.
        b.Send(GameCommand.Move, w => w.Ushort(500).Ushort(2));
        // The mover gets the Moved message too, and so learns the cell it really reached.
        foreach (var c in new[] { a, b })
        {
            var m = new MessageReader(c.Expect(GameCommand.Moved));
            Assert.Equal((idB, 9, 2), (m.ReadInt(), (int)m.ReadUshort(), (int)m.ReadUshort()));
        }
        b.Send(GameCommand.Chat, w => w.String(" hi there "));
        foreach (var c in new[] { a, b })
        {
            var m = new MessageReader(c.Expect(GameCommand.Said));
            Assert.Equal((idB, "Ben", "hi there"), (m.ReadInt(), m.ReadString(), m.ReadString()));
        }

        // Ben leaves with a Logout command while his connection is still open; Cid, below, leaves
        // by closing the socket. Both must reach Ann as Leave.
        b.Send(GameCommand.Logout);
        Assert.Equal(idB, new MessageReader(a.Expect(GameCommand.Leave)).ReadInt());
        b.Dispose();
        using var c2 = new GamePeer(server.Port);
        LogIn(c2, "Cid");
        Assert.Equal(GameCommand.Join, c2.Next().Command);
        a.Expect(GameCommand.Join);
        c2.Dispose();
        // Cid is the third login on this server, and the id expected is 3 although only two
        // players are then in the world.
        Assert.Equal(3, new MessageReader(a.Expect(GameCommand.Leave)).ReadInt());
        Assert.Equal(new[] { "Ann" }, server.Players.Select(p => p.Name));
    }

    /// <summary>
    /// An offered name is the asked one with bad characters removed, cut to 16 and numbered until
    /// free. The 17-letter row is cut to "abcdefghijklmnop", which is taken when case is ignored,
    /// so its last letter gives way to a 2 and the length stays 16. "ANN" skips 2 because "Ann2" is
    /// taken. "Ann2" becomes "Ann3", not "Ann22", so a number at the end is counted on. Where no
    /// characters are left, the offer is empty.
    /// </summary>
    public static TheoryData<string, RefusalReason, string, string> Refusals => new()
    {
        // name asked for, reason, words the refusal holds, the free name offered instead ("Ann", "Ann2" and
        // "Abcdefghijklmnop" are taken; names are compared ignoring case)
        { "", RefusalReason.Empty, "1 to 16 characters", "" },
        { "   ", RefusalReason.Empty, "1 to 16 characters", "" },
        { "abcdefghijklmnopq", RefusalReason.TooLong, "at most 16 characters, it has 17", "abcdefghijklmno2" },
        { "bad\nname", RefusalReason.BadCharacters, "U+000A", "badname" },
        { "Zo\u200Be", RefusalReason.BadCharacters, "U+200B", "Zoe" },
        { "Ha\u7CF4l", RefusalReason.BadCharacters, "U+7CF4", "Hal" },
        { "ANN", RefusalReason.Taken, "\"ANN\" is taken", "ANN3" },
        { "Ann2", RefusalReason.Taken, "is taken", "Ann3" },
        { "Abcdefghijklmnop", RefusalReason.Taken, "is taken", "Abcdefghijklmno2" },
    };

    /// <summary>
    /// The three players in the way keep their connections open to the end, since a name is free
    /// again once its player has left.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Logins_with_bad_or_taken_names_are_refused_with_the_reason_and_a_free_name(string name, RefusalReason reason, string words, string offered)
    {
        await using var server = await Start();
        using var a = new GamePeer(server.Port);
        LogIn(a, "Ann");
        using var a2 = new GamePeer(server.Port);
        LogIn(a2, "Ann2");
        using var a3 = new GamePeer(server.Port);
        LogIn(a3, "Abcdefghijklmnop");
        using var b = new GamePeer(server.Port);
        b.Send(GameCommand.Login, w => w.String(name));
        // A Refused body holds the text for people, then the reason as one byte, then the offered
        // name, and has to be read in that order.
        var r = new MessageReader(b.Expect(GameCommand.Refused));
        Assert.Contains(words, r.ReadString());
        Assert.Equal(reason, (RefusalReason)r.ReadByte());
        Assert.Equal(offered, r.ReadString());
        // A refused client may try again on the same connection, with the name it was offered.
        LogIn(b, offered.Length > 0 ? offered : "Bea");
        // The login that went through is followed by a Join for each of the three players already
        // there. One is skipped here, the others by the Skip for Refused below.
        b.Skip(GameCommand.Join);
        b.Send(GameCommand.Login, w => w.String("Bob"));
        var again = new MessageReader(b.Skip(GameCommand.Refused));
        Assert.Equal("already logged in", again.ReadString());
        Assert.Equal(RefusalReason.AlreadyLoggedIn, (RefusalReason)again.ReadByte());
    }

    /// <summary>
    /// The first three messages go out before login on purpose. The cut-short Move is answered with
    /// "bad message" rather than "log in first", so a message's fields are read before the login is
    /// checked.
    /// </summary>
    [Fact]
    public async Task Bad_messages_get_a_notice_and_the_connection_goes_on()
    {
        await using var server = await Start();
        using var c = new GamePeer(server.Port);
        c.Send(GameCommand.Chat, w => w.String("too early"));
        Assert.Equal("log in first", new MessageReader(c.Expect(GameCommand.Notice)).ReadString());
        c.Send(77);
        Assert.Equal("unknown command 77", new MessageReader(c.Expect(GameCommand.Notice)).ReadString());
        c.Send(GameCommand.Move, w => w.Ushort(1));
        Assert.StartsWith("bad message 1002", new MessageReader(c.Expect(GameCommand.Notice)).ReadString());
        LogIn(c, "Dee");
        // One character more than the 200 a chat line may have.
        c.Send(GameCommand.Chat, w => w.String(new string('x', 201)));
        c.Expect(GameCommand.Notice);
        // The Pong returns the number sent, which shows that the four bad messages left the
        // connection in step.
        c.Send(GameCommand.Ping, w => w.Uint(0xDEADBEEF));
        Assert.Equal(0xDEADBEEF, new MessageReader(c.Expect(GameCommand.Pong)).ReadUint());
    }

    /// <summary>
    /// The first frame has a correct length of 8 but carries 0x03E9, which is 1001, where the
    /// client marker belongs. The second claims a length of 2, less than the 4 bytes of the header
    /// that the length itself counts. After such a header there is no telling where the next frame
    /// starts, so the notice is followed by a close, unlike a bad message inside a sound frame.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x00, 0x08, 0x03, 0xE9, 0x03, 0xEC, 0, 0 }, "marker 1001")]
    [InlineData(new byte[] { 0x00, 0x02, 0x03, 0xE8 }, "length 2")]
    public async Task A_broken_frame_header_is_named_and_ends_only_that_connection(byte[] bad, string named)
    {
        await using var server = await Start();
        using var good = new GamePeer(server.Port);
        LogIn(good, "Eve");
        using var evil = new GamePeer(server.Port);
        evil.SendRaw(bad);
        Assert.Contains(named, new MessageReader(evil.Expect(GameCommand.Notice)).ReadString());
        Assert.True(evil.SeesClosed());
        good.Send(GameCommand.Ping, w => w.Uint(1));
        Assert.Equal(1u, new MessageReader(good.Expect(GameCommand.Pong)).ReadUint());
    }

    [Fact]
    public async Task Bots_walk_inside_the_world_and_talk()
    {
        // With a step of 10 ms and talk at every second step, the 30 moves and 3 lines awaited
        // below come quickly.
        await using var server = await Start(bots: 3, o => { o.BotStep = TimeSpan.FromMilliseconds(10); o.BotTalkEvery = 2; });
        using var c = new GamePeer(server.Port);
        LogIn(c, "Fay");
        // The three Joins right after Welcome give the bots' ids, against which the later messages
        // are checked.
        var botIds = Enumerable.Range(0, 3).Select(_ => new MessageReader(c.Expect(GameCommand.Join)).ReadInt()).ToHashSet();
        int moves = 0, lines = 0;
        while (moves < 30 || lines < 3)
        {
            // Moved and Said both begin with the player's id, so it can be read before the command
            // is looked at. Fay does nothing after logging in, so an id that is no bot's fails the
            // test.
            var (cmd, body) = c.Next();
            var r = new MessageReader(body);
            Assert.Contains(r.ReadInt(), botIds);
            if (cmd == GameCommand.Moved)
            {
                moves++;
                // Cells count from 0: a width of 10 ends at column 9 and a height of 8 at row 7.
                Assert.InRange(r.ReadUshort(), 0, 9);
                Assert.InRange(r.ReadUshort(), 0, 7);
            }
            else if (cmd == GameCommand.Said) lines++;
        }
    }

    [Fact]
    public async Task A_client_that_stops_reading_is_dropped_instead_of_buffered_for()
    {
        // Two hundred chattering bots make megabytes a second for a client that reads nothing.
        await using var server = await Start(bots: 200, o => { o.BotStep = TimeSpan.FromMilliseconds(1); o.BotTalkEvery = 1; o.SendQueueLimit = 2000; });
        // A plain socket that writes its login and never reads. Once the system's buffers are
        // full, frames pile up in the server's queue for this client until it passes the limit of
        // 2000.
        using var stalled = new TcpClient();
        stalled.Connect(IPAddress.Loopback, server.Port);
        stalled.GetStream().Write(ClientFrame.Build(GameCommand.Login, w => w.String("Hal")));
        // Hal has to be seen in the world first; otherwise the wait for his absence would succeed
        // at once, before his login was even handled.
        Assert.True(SpinWait.SpinUntil(() => server.Players.Any(p => p.Name == "Hal"), 3000));
        Assert.True(SpinWait.SpinUntil(() => server.Players.All(p => p.Name != "Hal"), 20_000), "the stalled client was never dropped");
        Assert.Equal(200, server.Players.Count);
    }

    [Fact]
    public async Task The_server_listens_on_loopback_only()
    {
        await Assert.ThrowsAsync<ArgumentException>(() => GameServer.StartAsync(new GameServerOptions { Address = IPAddress.Any }));
    }

    /// <summary>
    /// Exit code 0 means the server ran and stopped by itself, 2 that an option was refused. Port 0
    /// asks the system for a free port, and the short duration is what lets a good run return at
    /// all. The last two rows name a file that is no item table and a file that does not exist.
    /// </summary>
    [Theory]
    [InlineData(0, "serve game --port 0 --bots 1 --duration 0.2 --quiet")]
    [InlineData(2, "serve game --port 0 --bots -1")]
    [InlineData(2, "serve game --port 70000")]
    [InlineData(0, "serve game --port 0 --items DEMO/luaconfig/items.lua --duration 0.2 --quiet")]
    [InlineData(2, "serve game --port 0 --items DEMO/maps/town.map")]
    [InlineData(2, "serve game --port 0 --items DEMO/no-such-table.lua")]
    public async Task Serve_game_runs_for_its_duration_and_refuses_bad_options(int exit, string args)
    {
        var root = new RootCommand();
        new ServeGameCommand().Register(root);
        // RepoFile finds files, not folders, so the demo folder is reached through a file known to
        // lie in it.
        string demo = Path.GetDirectoryName(VoiceAndItemsTests.RepoFile("demo/content.json"))!;
        Assert.Equal(exit, await root.Parse(args.Replace("DEMO", demo).Split(' ')).InvokeAsync());
    }
}
