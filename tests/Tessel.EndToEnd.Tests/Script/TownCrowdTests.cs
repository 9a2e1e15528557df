using System.Globalization;
using Tessel.Servers.Game;

namespace Tessel.EndToEnd.Tests.Script;

/// <summary>
/// The town with more players than it shows: a released client headless, a few players on loopback standing at
/// different distances from it. Only the nearest are characters (the nearest of those with name boards, the others
/// posed less often), the rest stay rows of the player list; a far one that walks near is shown and the one now
/// farthest of the shown gives its character back.
/// </summary>
[Collection(InProcessClient.Name)]
public class TownCrowdTests
{
    private const int Shown = 3, Boards = 2;

    [Fact]
    public async Task Only_the_nearest_players_are_shown_and_a_far_one_comes_into_view_as_it_walks_near()
    {
        await using var town = await DemoTown.BootAsync(map => new GameServerOptions { Map = map, Bots = 0 });
        var (map, game, host) = (town.Map, town.Game, town.Host);
        town.Eval($"Town.CROWD.shown = {Shown} Town.CROWD.boards = {Boards}");
        town.LogIn("Watcher");
        int meX = Convert.ToInt32(town.Eval("return Town.chars[Network.myId].cx"), CultureInfo.InvariantCulture);
        int meY = Convert.ToInt32(town.Eval("return Town.chars[Network.myId].cy"), CultureInfo.InvariantCulture);
        double From((int X, int Y) c) => Math.Sqrt((c.X - meX) * (c.X - meX) + (c.Y - meY) * (c.Y - meY));

        // Six players, each walking to a cell of its own: two, four, six, nine, eleven and thirteen cells away
        // (more than a cell apart, so none stays shown for having been shown already).
        var peers = new List<(GamePeer Peer, int Id, (int X, int Y) At)>();
        try
        {
            foreach (var d in new[] { 2, 4, 6, 9, 11, 13 })
            {
                var p = new GamePeer(game.Port, timeoutMs: 20_000);
                p.Send(GameCommand.Login, w => w.String("Far" + d.ToString(CultureInfo.InvariantCulture)));
                var r = new MessageReader(p.Expect(GameCommand.Welcome));
                int id = r.ReadInt();
                var start = (r.ReadUshort(), r.ReadUshort());
                var goal = CellAt(d);
                peers.Add((p, id, Walk(p, start, goal)));
            }
            (int X, int Y) CellAt(double d)
            {
                for (int y = 0; y < map.gridRow; y++)
                    for (int x = 0; x < map.gridCollumn; x++)
                        if (Math.Abs(From((x, y)) - d) < 0.3 && game.CanWalk(x, y, x, y) && GameMaps.PathCells(map, meX, meY, x, y).Count > 0) return (x, y);
                throw new Xunit.Sdk.XunitException($"no open cell {d} from {meX}, {meY}");
            }
            (int X, int Y) Walk(GamePeer p, (int X, int Y) from, (int X, int Y) to)
            {
                foreach (var (x, y) in GameMaps.PathCells(map, from.X, from.Y, to.X, to.Y))
                    p.Send(GameCommand.Move, w => w.Ushort((ushort)x).Ushort((ushort)y));
                return to;
            }

            string ShownIds() => (string)town.Eval(
                "local ids = {} for id in pairs(Town.chars) do if id ~= Network.myId then ids[#ids + 1] = id end end " +
                "table.sort(ids) return table.concat(ids, ',')")!;
            string Expect(IEnumerable<int> ids) => string.Join(",", ids.Order());
            string nearest = Expect(peers.OrderBy(p => From(p.At)).Take(Shown).Select(p => p.Id));
            Assert.True(host.StepUntilReal(() => ShownIds() == nearest && Equals(town.Eval("local n = 0 for _ in pairs(Network.players) do n = n + 1 end return n"), 7.0),
                TimeSpan.FromSeconds(20)), $"shown {ShownIds()}, nearest {nearest}; {town.Tail()}");
            // The two nearest carry their boards and are posed every frame; the third is posed ten times a second.
            foreach (var (p, rank) in peers.OrderBy(p => From(p.At)).Take(Shown).Select((p, i) => (p, i)))
            {
                Assert.Equal(rank < Boards, town.IsTrue($"return Town.chars[{p.Id}].board.activeSelf"));
                Assert.Equal(rank < Boards ? 0.0 : 0.1, (double)town.Eval($"return Town.chars[{p.Id}].anim.updateInterval")!, 3);
            }

            // The farthest walks up to a cell beside the player: it is shown, the one six cells away is not, and that
            // one's character is kept switched off in the town's pool or was handed to the newcomer.
            var far = peers[^1];
            int sixth = peers.OrderBy(p => From(p.At)).ElementAt(Shown - 1).Id;
            town.Eval($"Town.chars[{sixth}].go.name = 'Six cells away'");
            var beside = CellAt(1);
            peers[^1] = (far.Peer, far.Id, Walk(far.Peer, far.At, beside));
            nearest = Expect(peers.OrderBy(p => From(p.At)).Take(Shown).Select(p => p.Id));
            Assert.Contains(far.Id.ToString(CultureInfo.InvariantCulture), nearest.Split(','));
            Assert.True(host.StepUntilReal(() => ShownIds() == nearest, TimeSpan.FromSeconds(20)), $"shown {ShownIds()}, nearest {nearest}; {town.Tail()}");
            Assert.True(town.IsTrue($"return Town.chars[{far.Id}].board.activeSelf and Town.chars[{far.Id}].go.activeSelf"));
            Assert.True(town.IsTrue(
                $"if Town.chars[{far.Id}].go.name == 'Six cells away' then return true end " +
                "for _, b in ipairs(Town.pool) do if b.go.name == 'Six cells away' then return not b.go.activeSelf and not b.board.activeSelf end end"));
            town.AssertNoErrorLogged();
        }
        finally
        {
            foreach (var p in peers) p.Peer.Dispose();
        }
    }
}
