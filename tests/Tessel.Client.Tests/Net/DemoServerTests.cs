/*
 * Runs the client against an in-process game server over loopback, with the harness stepping
 * frames while the server answers on a real socket. Each message (event 104) has its leading
 * command number taken off and the rest kept unread in the inbox, so the assertions go by arrival
 * order: Welcome, two Joins, Said, Moved.
 */
using Tessel.Servers.Game;

namespace Tessel.Client.Tests.Net;

/// <summary>The client against the demo game server, the way the demo scripts talk to it.</summary>
public class DemoServerTests
{
    private const char S = FmtCodec.Separator;

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public async Task Log_in_see_the_bots_chat_and_move_in_either_mode(bool threadMode, bool ipv6)
    {
        // A one-hour BotStep keeps the bots still for the length of the test, so no message of
        // theirs shifts the inbox positions checked below.
        await using var server = await GameServer.StartAsync(new GameServerOptions
        {
            Bots = 2,
            Seed = 5,
            Address = ipv6 ? System.Net.IPAddress.IPv6Loopback : System.Net.IPAddress.Loopback,
            BotStep = TimeSpan.FromHours(1),
        });
        using var h = new NetHarness();
        var inbox = new List<(short cmd, ByteBuffer body)>();
        h.OnEvent = (id, b) =>
        {
            h.Events.Add((id, null));
            if (id == 104) inbox.Add((b!.ReadShort(), b));
        };
        h.Connect(server.Port, threadMode, ipv6);
        Assert.True(h.WaitEvents(101, 1));

        h.Net.SendAllFmtToGame(GameCommand.Login, "s", "Hero");
        Assert.True(h.WaitFor(() => inbox.Count >= 3));
        Assert.Equal(GameCommand.Welcome, inbox[0].cmd);
        var welcome = h.Net.ReadFmt(inbox[0].body, "Ihhhh").Split(S);
        // The last two of the five welcome values are 64 and 64; the move to 3,400 below comes
        // back as 3,63, held to the last cell.
        Assert.Equal(new[] { "64", "64" }, welcome[3..]);
        var bots = inbox.Skip(1).Take(2).Select(m => { Assert.Equal(GameCommand.Join, m.cmd); return h.Net.ReadFmt(m.body, "Ishh").Split(S)[1]; });
        Assert.Equal(new[] { "Ada", "Bram" }, bots);

        h.Net.SendAllFmtToGame(GameCommand.Chat, "s", "hello world");
        h.Net.SendAllFmtToGame(GameCommand.Move, "hh", $"3{S}400");
        Assert.True(h.WaitFor(() => inbox.Count >= 5));
        Assert.Equal(GameCommand.Said, inbox[3].cmd);
        Assert.Equal($"{welcome[0]}{S}Hero{S}hello world", h.Net.ReadFmt(inbox[3].body, "Iss"));
        Assert.Equal(GameCommand.Moved, inbox[4].cmd);
        Assert.Equal($"{welcome[0]}{S}3{S}63", h.Net.ReadFmt(inbox[4].body, "Ihh"));
        Assert.Contains(server.Players, p => p.Name == "Hero" && p.X == 3 && p.Y == 63);

        h.Net.Close();
        // The two bots remain once the player's connection has gone.
        Assert.True(h.WaitFor(() => server.Players.Count == 2));
    }
}
