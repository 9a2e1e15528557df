using System.Numerics;
using Tessel.Engine;
using Tessel.Formats;
using Tessel.Servers.Game;

namespace Tessel.EndToEnd.Tests.Script;

/// <summary>
/// The demo town played headless after a released client's boot and a login at its login screen: a click on a
/// ground point beyond a house (clear of the HUD) walks the player's character there along the path finder's way, each step reaches the game server as a move, and the
/// bots are seen walking with their names above them.
/// </summary>
[Collection(InProcessClient.Name)]
public class TownWalkTests
{
    // West of the house that covers cells (28..37, 16..23); the goal is east of it, so the straight way is walled.
    private static readonly (int X, int Y) Spawn = (26, 20), Goal = (39, 20);

    [Fact]
    public async Task A_click_beyond_a_house_walks_the_finders_way_around_it_and_the_server_sees_every_step()
    {
        await using var town = await DemoTown.BootAsync(map => new GameServerOptions
        {
            Map = map, Spawn = Spawn, Bots = 2, BotStep = TimeSpan.FromMilliseconds(150), BotTalkEvery = 0,
        });
        var (map, game, host) = (town.Map, town.Game, town.Host);
        object? Eval(string chunk) => town.Eval(chunk);
        // The player logs in at the login screen: a name typed over the proposed one, and Enter.
        town.LogIn("Walker");
        var me = game.Players.Single(p => !p.IsBot);
        var start = (me.X, me.Y);

        // The finder's own way, cell by cell; the straight line to the goal crosses the house.
        var turns = new List<Vector2>();
        Assert.True(map.FindWay(new Point(start.X, start.Y), new Point(Goal.X, Goal.Y), ref turns, 0));
        var expected = Cells(start, turns);
        Assert.False(game.CanWalk(start.X, start.Y, Goal.X, Goal.Y));

        // A left click at the goal's place on the screen (the window reports mouse positions from the top).
        var camera = Camera.main!;
        var ground = new Vector3(Goal.X + 0.5f, 0, map.gridRow - Goal.Y - 0.5f);
        var screen = camera.WorldToScreenPoint(ground);
        Assert.InRange(screen.X, 0, World.Current.ScreenWidth);
        Assert.InRange(screen.Y, 0, World.Current.ScreenHeight);
        World.Current.Input.Click(new Vector2(screen.X, World.Current.ScreenHeight - screen.Y));
        var walkedClips = new HashSet<string>();
        bool arrived = host.StepUntilReal(() =>
        {
            if (Eval("return Town.chars[Network.myId].clip") is string clip) walkedClips.Add(clip);
            return Equals(Eval("local c = Town.chars[Network.myId] return #c.steps == 0 and c.cx * 1000 + c.cy"), (double)(Goal.X * 1000 + Goal.Y))
                && game.Players.Single(p => !p.IsBot) is { } p && (p.X, p.Y) == Goal;
        }, TimeSpan.FromSeconds(60));
        Assert.True(arrived, town.Tail());

        // The click chose the goal cell, the walk took the finder's way, and the server took each of its steps.
        Assert.Equal((double)Goal.X, Eval("return Town.clicked[1]"));
        Assert.Equal(expected, Enumerable.Range(1, Convert.ToInt32(Eval("return #Town.lastPath")))
            .Select(i => ((int)(double)Eval($"return Town.lastPath[{i}][1]")!, (int)(double)Eval($"return Town.lastPath[{i}][2]")!)).ToList());
        var moves = game.MoveLog.Where(m => m.Name == me.Name).ToList();
        Assert.Equal(expected, moves.Select(m => (m.X, m.Y)).ToList());
        Assert.All(moves, m => Assert.True(m.Taken));
        Assert.Contains("Walk", walkedClips);
        host.Step(2);
        Assert.Equal("Idle", Eval("return Town.chars[Network.myId].clip"));
        Assert.Equal(Goal.X + 0.5, (double)Eval("return Util.GetPositionX(Town.chars[Network.myId].tr)")!, 3);

        // The bots walk too, with the walking clip, their names on boards placed over their heads.
        var botIds = game.Players.Where(p => p.IsBot).Select(p => p.Id).ToList();
        var firstPlaces = botIds.ToDictionary(id => id, id => (double)Eval($"return Town.chars[{id}].x * 1000 + Town.chars[{id}].z")!);
        var botClips = new HashSet<string>();
        bool walked = host.StepUntilReal(() =>
        {
            foreach (var id in botIds)
                if (Eval($"return Town.chars[{id}].clip") is string clip) botClips.Add(clip);
            return botIds.All(id => (double)Eval($"return Town.chars[{id}].x * 1000 + Town.chars[{id}].z")! != firstPlaces[id]) && botClips.Contains("Walk");
        }, TimeSpan.FromSeconds(20));
        Assert.True(walked, town.Tail());
        foreach (var id in botIds)
        {
            var name = game.Players.Single(p => p.Id == id).Name;
            Assert.Equal(name, Eval($"return Town.chars[{id}].board:GetComponent('Text').text"));
            var board = GameObject.Find("NameBoard " + name)!;
            float x = (float)(double)Eval($"return Town.chars[{id}].x")!, z = (float)(double)Eval($"return Town.chars[{id}].z")!;
            var head = camera.WorldToScreenPoint(new Vector3(x, 1.75f, z));
            var feet = camera.WorldToScreenPoint(new Vector3(x, 0, z));
            Assert.True(board.transform.position.Y > feet.Y, $"{name}'s board at {board.transform.position}, feet at {feet}");
            Assert.InRange(Vector2.Distance(new Vector2(board.transform.position.X, board.transform.position.Y), new Vector2(head.X, head.Y)), 0, 1);
        }
        town.AssertNoErrorLogged();
        host.Quit();
    }

    // Turning points run from the goal back to the start; the cells between them, first step first.
    private static List<(int, int)> Cells((int X, int Y) start, List<Vector2> turns)
    {
        var cells = new List<(int, int)>();
        int x = start.X, y = start.Y;
        for (int i = turns.Count - 2; i >= 0; i--)
        {
            int tx = (int)turns[i].X, ty = (int)turns[i].Y;
            while (x != tx || y != ty)
            {
                x += Math.Sign(tx - x);
                y += Math.Sign(ty - y);
                cells.Add((x, y));
            }
        }
        return cells;
    }
}
