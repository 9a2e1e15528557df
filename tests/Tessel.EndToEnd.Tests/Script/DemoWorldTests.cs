using Tessel.Engine;
using Tessel.Servers.Content;
using Tessel.Servers.Game;

namespace Tessel.EndToEnd.Tests.Script;

/// <summary>
/// The demo's world after a released client's boot and a login, headless, against the real content and game servers
/// on loopback: the South Meadow comes down in the background after the login (the first ask for its bundle left
/// unanswered by the content server, so the town is played while it comes) and only then opens; portraits are fetched once however often
/// their players come into sight; the dash strike plays its after-images, trail, pooled sparks and the hurt tint;
/// night brings the bloom.
/// </summary>
[Collection(InProcessClient.Name)]
public class DemoWorldTests
{
    // The meadow's bundle file ("south" in Base64) and the cells of the walk over the drawbridge.
    private const string SouthBundle = "rdata/c291dGg=.kxrd";
    private static readonly (int X, int Y) Bridge = (21, 63), Meadow = (21, 71), ByTheDummy = (21, 35);

    [Fact]
    public async Task The_meadow_arrives_in_the_background_and_opens_portraits_come_once_and_the_strike_plays_its_effects()
    {
        // The first ask for the meadow's bundle gets no answer: the town is played while the downloader waits it out,
        // and the next try brings it.
        await using var town = await DemoTown.BootAsync(map => new GameServerOptions
            {
                Map = map, Spawn = ByTheDummy, Bots = 3, BotStep = TimeSpan.FromMilliseconds(200), BotTalkEvery = 0,
            },
            content => content.Server!.Faults.Replace(new[] { new FaultRule { Path = "c291dGg=", Kind = FaultKind.StallBeforeHeaders, Nth = 1, Times = 1 } }));
        var (content, game, host, data) = (town.Content, town.Game, town.Host, town.Data);
        object? Eval(string chunk) => town.Eval(chunk);
        bool True(string chunk) => town.IsTrue(chunk);
        string Tail() => town.Tail();
        // Nothing of the meadow is asked for before the player is in the town.
        Assert.DoesNotContain(content.Server!.Requests, r => r.Path.Contains("c291dGg=") || r.Path.Contains("/tiles/south/"));
        town.LogIn("Wanderer", "Props.dummy ~= nil");

        // ---- the meadow: fetched while the town is played, shut until it is all there ----
        Assert.True(host.StepUntilReal(() => content.Server.Requests.Any(r => r.Path.Contains("c291dGg=")), TimeSpan.FromSeconds(30)), Tail());
        Assert.False(True("return Region.built == true"));
        Assert.True(True($"return Town.map:IsBlock({Bridge.X}, {Bridge.Y}, 0)"), "the drawbridge is open before the meadow is here");
        Assert.False(True($"return Town.ClickCell({Meadow.X}, {Meadow.Y})"), "a walk into the meadow started before it was here");
        Assert.Matches(@"^South Meadow: \d of 9 files$", Eval("return Hud.status[Region.LINE]") as string);
        Assert.True(host.StepUntilReal(() => True($"return Region.built == true and not Town.map:IsBlock({Bridge.X}, {Bridge.Y}, 0)"), TimeSpan.FromSeconds(60)), Tail());
        Assert.Matches(@"^South Meadow is here: 9 files, 13\.\d KiB fetched$", Eval("return Hud.status[Region.LINE]") as string);
        // Each of its files came once (the bundle after one stalled try), into the data folder; the bundle is in
        // the download history.
        var region = content.Server.Requests.Where(r => r.Path.Contains("c291dGg=") || r.Path.Contains("/tiles/south/")).ToList();
        Assert.Equal(10, region.Count);
        Assert.Equal(2, region.Count(r => r.Path.Contains("c291dGg=")));
        Assert.Equal(9, region.Where(r => r.Fault == null).Select(r => r.Path).Distinct().Count());
        Assert.Equal(1, town.Logs.Count(l => l.Text.Contains("background download") && l.Text.Contains("c291dGg=") && l.Text.Contains("failed")));
        Assert.True(File.Exists(Path.Combine(data, SouthBundle)));
        Assert.Equal(8, Directory.GetFiles(Path.Combine(data, "tiles", "south"), "*.png").Length);
        Assert.True(True($"return LuaHelper.GetResManager():ExistDownloadHistory('{SouthBundle}')"));
        Assert.NotNull(GameObject.Find("South Meadow"));
        // Now the player walks over the bridge, and the server (whose map was open all along) takes every step.
        Assert.True(True($"return Town.ClickCell({Meadow.X}, {Meadow.Y})"));
        (int X, int Y) Me() { var p = game.Players.Single(p => !p.IsBot); return (p.X, p.Y); }
        string myName = game.Players.Single(p => !p.IsBot).Name;
        Assert.True(host.StepUntilReal(() => Me() == Meadow, TimeSpan.FromSeconds(30)), Tail());
        var moves = game.MoveLog.Where(m => m.Name == myName).ToList();
        Assert.Contains(moves, m => (m.X, m.Y) == Bridge && m.Taken);
        Assert.All(moves, m => Assert.True(m.Taken));

        // ---- portraits: each picture fetched once, whoever shows it and however often ----
        var om = AppFacade.Instance.GetManager<OutsideResourceManager>(ManagerName.OutsideResource)!;
        var ids = game.Players.Select(p => p.Id).ToList();
        string PortraitOf(int id) => (string)Eval($"return Portraits.PathOf({id})")!;
        Assert.True(host.StepUntilReal(() => ids.All(id => True($"return Town.chars[{id}] ~= nil and Town.chars[{id}].board:FindChild('Portrait').activeSelf")), TimeSpan.FromSeconds(20)), Tail());
        int bot = game.Players.First(p => p.IsBot).Id;
        string botPortrait = PortraitOf(bot);
        Assert.Equal(1, om.UseCount(botPortrait));
        // The bot goes out of sight and comes back: its use is given back, then taken again from the cache.
        Eval($"Town.Remove({bot})");
        Assert.Equal(0, om.UseCount(botPortrait));
        // The town looks at who is near a few times a second: the bot, still near, is back at the next look (a
        // loaded machine may take a while to run it).
        Assert.True(host.StepUntilReal(() => True($"return Town.chars[{bot}] ~= nil and Town.chars[{bot}].board:FindChild('Portrait').activeSelf"),
            TimeSpan.FromSeconds(20)), Tail());
        Assert.Equal(1, om.UseCount(botPortrait));
        var portraitGets = content.Server.Requests.Where(r => r.Path.Contains("/portraits/")).Select(r => r.Path).ToList();
        Assert.Equal(ids.Select(PortraitOf).Distinct().Count(), portraitGets.Count);
        Assert.Equal(portraitGets.Count, portraitGets.Distinct().Count());
        Assert.True(File.Exists(Path.Combine(data, botPortrait)));

        // ---- the dash strike at the dummy, twice: after-images, the trail, pooled sparks, the dummy's answer ----
        var afterImages = AppFacade.Instance.GetManager<AfterImageManager>(ManagerName.AfterImageManager)!;
        var trail = GameObject.Find("Blade")!.GetComponent<MeleeWeaponTrail>()!;
        var camera = Camera.main!;
        for (int strike = 1; strike <= 2; strike++)
        {
            // From a few cells west of the dummy, so that the strike starts with a dash.
            Assert.True(True($"return Town.ClickCell({ByTheDummy.X}, {ByTheDummy.Y})"));
            Assert.True(host.StepUntilReal(() => Me() == ByTheDummy && True("return #Town.chars[Network.myId].steps == 0 and Town.chars[Network.myId].cx == 21"),
                TimeSpan.FromSeconds(60)), Tail());
            host.Step(80); // past the cool-down
            Assert.True(True("return Skill.Use()"), "strike " + strike);
            int copies = 0, ribbon = 0, sparks = 0;
            bool tinted = false;
            Assert.True(host.StepUntilReal(() =>
            {
                copies = Math.Max(copies, afterImages.ai_go_list.Values.Sum(c => c.liveCopies));
                ribbon = Math.Max(ribbon, trail._trailMesh?.vertexCount ?? 0);
                if (Eval("return Skill.lastBurst and Skill.lastBurst:GetComponent('ParticleSystem').particleCount") is double n) sparks = Math.Max(sparks, (int)n);
                tinted |= camera.gameObject.GetComponent<CustomScreenColor>() != null;
                return True("return Skill.phase == nil and Skill.hurt == nil and Skill.hurtIn == nil");
            }, TimeSpan.FromSeconds(10)), Tail());
            Assert.True(copies > 0, "no after-images");
            Assert.True(ribbon >= 4, $"the trail's ribbon had {ribbon} vertices");
            Assert.InRange(sparks, 1, 40);
            Assert.True(tinted, "the screen was not tinted");
            Assert.Null(camera.gameObject.GetComponent<CustomScreenColor>());
            Assert.True(True("return Skill.struck"));
            // The sparks are made once and then taken from the pool again.
            Assert.Equal(1.0, Eval("return Skill.pool.countAll"));
            // The dash ended next to the dummy, where the server has the player too.
            Assert.True(host.StepUntilReal(() => Me() == (25, 35), TimeSpan.FromSeconds(5)), $"the server has the player at {Me()}");
        }

        // ---- night: the bloom comes on the main camera and goes with the day ----
        Eval("Night.Set(true)");
        Assert.True(camera.gameObject.GetComponent<CustomBloom>() is { enabled: true });
        Eval("Night.Set(false)");
        Assert.True(camera.gameObject.GetComponent<CustomBloom>() is { enabled: false });
        Assert.NotNull(GameObject.Find("Pond")!.FindChild("Surface")!.GetComponent<Reflection>());

        town.AssertNoErrorLogged();
        host.Quit();
    }

    [Fact]
    public async Task A_meadow_the_server_never_gives_keeps_the_bridge_up_and_is_asked_for_less_and_less_often()
    {
        await using var town = await DemoTown.BootAsync(map => new GameServerOptions { Map = map, Spawn = ByTheDummy, Bots = 0 },
            content => content.Server!.Faults.Replace(new[] { new FaultRule { Path = "c291dGg=", Kind = FaultKind.Status, Status = 404 } }));
        town.LogIn("Waiter");
        double start = (double)town.Eval("return Time.time")!;
        // A hundred seconds of play: the downloader's own three tries (its pauses growing while the server keeps
        // failing), then 20 s, three tries, 40 s, three tries, 80 s: more than one round, and never a tight loop.
        bool told = false;
        Assert.True(town.Host.StepUntilReal(() =>
        {
            told |= Equals(town.Eval("return Hud.status[Region.LINE]"), "South Meadow: no answer from the server, trying again soon");
            return (double)town.Eval("return Time.time")! > start + 100;
        }, TimeSpan.FromSeconds(120)), town.Tail());
        int asks = town.Content.Server!.Requests.Count(r => r.Path.Contains("c291dGg="));
        Assert.InRange(asks, 4, 9);
        Assert.True(town.IsTrue($"return Region.built ~= true and Town.map:IsBlock({Bridge.X}, {Bridge.Y}, 0)"));
        Assert.True(told, "the HUD never said the meadow did not come");
        lock (town.Logs) Assert.Single(town.Logs, l => l.Text.StartsWith("Region: ") && l.Text.Contains("did not come"));
        town.Host.Quit();
    }
}
