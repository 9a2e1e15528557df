using Tessel.Formats;
using Tessel.Servers.Game;

namespace Tessel.Servers.Tests.Game;

/// <summary>The game server on the demo town's map: moves are checked against the same map the client walks.</summary>
public class MapRulesTests
{
    private static Map Town() => GameMaps.Load(File.ReadAllBytes(VoiceAndItemsTests.RepoFile("demo/maps/town.map")));

    private static Task<GameServer> Start(int bots = 0, TimeSpan? step = null) => GameServer.StartAsync(new GameServerOptions
    {
        Map = Town(), Bots = bots, Seed = 5, Spawn = (8, 13), BotStep = step ?? TimeSpan.FromHours(1), BotTalkEvery = 0,
    });

    // The first house covers cells (4..13, 4..11) with its door at (8..9, 11); row 12 and 13 are open ground.
    public static TheoryData<int, int, int, int, bool> Steps => new()
    {
        { 8, 13, 8, 12, true },     // a step on open ground
        { 8, 12, 8, 11, true },     // into the doorway
        { 7, 12, 7, 11, false },    // into the house's wall
        { 7, 12, 8, 11, false },    // diagonally past the wall's corner into the doorway
        { 8, 13, 8, 2, false },     // a jump through the house
        { 14, 13, 17, 13, true },   // a longer move along open ground
        { 1, 13, 0, 13, false },    // into the outer wall
        { 59, 31, 60, 31, true },   // onto the bridge
        { 59, 20, 60, 20, false },  // into the river
        { 59, 51, 60, 51, false },  // onto the closed gate
        { 30, 62, 30, 63, false },  // into the stream south of the town
        { 21, 62, 21, 64, true },   // over the drawbridge, which the map leaves open
        { 21, 64, 21, 66, true },   // on into the South Meadow
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public async Task A_move_is_taken_only_when_its_line_stays_on_open_cells(int fx, int fy, int tx, int ty, bool open)
    {
        await using var server = await Start();
        Assert.Equal(open, server.CanWalk(fx, fy, tx, ty));
    }

    [Fact]
    public async Task A_move_into_a_wall_is_refused_and_the_mover_is_told_where_it_still_stands()
    {
        await using var server = await Start();
        Assert.Equal((96, 88), (server.WorldWidth, server.WorldHeight));
        using var c = new GamePeer(server.Port);
        c.Send(GameCommand.Login, w => w.String("Walker"));
        var welcome = new MessageReader(c.Expect(GameCommand.Welcome));
        int id = welcome.ReadInt();
        int x = welcome.ReadUshort(), y = welcome.ReadUshort();
        Assert.Equal((96, 88), ((int)welcome.ReadUshort(), (int)welcome.ReadUshort()));
        Assert.True(Math.Abs(x - 8) <= 1 && Math.Abs(y - 13) <= 1 && server.CanWalk(x, y, x, y), $"started at {x}, {y}");

        // Straight north from row 12 or 13 runs into the house (its wall, or beyond its door its inside).
        c.Send(GameCommand.Move, w => w.Ushort((ushort)x).Ushort(6));
        Assert.Contains("wall", new MessageReader(c.Expect(GameCommand.Notice)).ReadString());
        var kept = new MessageReader(c.Expect(GameCommand.Moved));
        Assert.Equal((id, x, y), (kept.ReadInt(), (int)kept.ReadUshort(), (int)kept.ReadUshort()));
        Assert.Equal((x, y), (server.Players.Single().X, server.Players.Single().Y));

        // A step on open ground goes through and is broadcast.
        int sx = x == 20 ? x - 1 : x + 1;
        c.Send(GameCommand.Move, w => w.Ushort((ushort)sx).Ushort((ushort)y));
        var moved = new MessageReader(c.Expect(GameCommand.Moved));
        Assert.Equal((id, sx, y), (moved.ReadInt(), (int)moved.ReadUshort(), (int)moved.ReadUshort()));
        Assert.Equal(1, server.RefusedMoves);
        Assert.Equal(new[] { (x, 6, false), (sx, y, true) }, server.MoveLog.Select(m => (m.X, m.Y, m.Taken)));
    }

    [Fact]
    public async Task Bots_walk_the_finders_paths_and_never_stand_in_a_wall()
    {
        await using var server = await Start(bots: 4, step: TimeSpan.FromMilliseconds(10));
        var first = server.Players.ToDictionary(p => p.Id, p => (p.X, p.Y));
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(3);
        var moved = new HashSet<int>();
        while (DateTime.UtcNow < deadline && moved.Count < first.Count)
        {
            foreach (var p in server.Players)
            {
                Assert.True(server.CanWalk(p.X, p.Y, p.X, p.Y), $"{p.Name} stands in a blocked cell {p.X}, {p.Y}");
                if ((p.X, p.Y) != first[p.Id]) moved.Add(p.Id);
            }
            await Task.Delay(20);
        }
        Assert.Equal(first.Count, moved.Count);
    }
}
