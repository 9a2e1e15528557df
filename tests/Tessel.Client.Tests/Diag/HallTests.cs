/*
 * Covers the three jobs of HttpPostLogManager: posting JSON records, drawing the mouse pointer and
 * guarding the quit. Posts go to the content server where the raw request matters, and to the
 * collector where the signature does. Each test builds a rig first and then calls Open, which
 * hands back the same instance on a repeated call. Pointer and quit requests take effect in a
 * frame, so a Step comes before their result is checked.
 */
using System.Numerics;
using System.Text;
using Tessel.Client.Tests.Http;
using Tessel.Engine;

namespace Tessel.Client.Tests.Diag;

/// <summary>The game-hall build: JSON log posts with their headers, the drawn pointer, the quit guard.</summary>
public class HallTests : IClassFixture<CollectorFixture>, IClassFixture<ContentFixture>
{
    private readonly CollectorFixture C;
    private readonly ContentFixture F;
    /// <summary>
    /// The ampersand, percent sign and escaped quotes would not survive form encoding unchanged, so
    /// an equal body shows that the text is sent as it stands.
    /// </summary>
    private const string Record = "{\"event\":\"login\",\"uid\":\"u & 1\",\"note\":\"100% = \\\"sure\\\"\"}";

    public HallTests(CollectorFixture c, ContentFixture f)
    {
        C = c;
        F = f;
        // xUnit builds the class anew for each test, so Fresh is called on the shared fixture
        // before every one.
        F.Fresh();
    }

    private ReportRig Rig() => new(C.Collector.Url, C.Secrets.ErrorTicket);

    [Fact]
    public void A_hall_post_goes_as_json_with_its_two_headers_and_the_collector_keeps_it()
    {
        using var rig = Rig();
        var hall = HttpPostLogManager.Open();
        Assert.Same(hall, HttpPostLogManager.Instance);
        Assert.Same(hall, HttpPostLogManager.Open());

        // The method is given in lower case here, yet the request must arrive as POST.
        var req = hall.Request(F.Main("hall"), "post", 5000, _ => { });
        req.SetSendString(Record);
        req.SetSignature("sig-1");
        req.Start();
        Assert.True(rig.Until(() => F.Server.Requests.Any(r => r.Path == "/hall")));
        var got = F.Server.Requests.Single(r => r.Path == "/hall");
        Assert.Equal(("POST", "application/json"), (got.Method, got.ContentType));
        Assert.Equal(("sig-1", "1.0"), (got.Headers["signature"], got.Headers["version"]));
        Assert.Equal(Record, Encoding.UTF8.GetString(got.Body));

        var before = C.Counts.HallPosts;
        var order = new List<string>();
        var signed = hall.Request(C.Collector.Url + "api/hall", "POST", 5000, r => order.Add("callback " + r.statusCode));
        signed.SetSendString(Record);
        // The signature is the MD5 of the body followed directly by the secret, so it has to be
        // computed from exactly the string that is sent.
        signed.SetSignature(ReportForm.Md5(Record + C.Secrets.HallSecret));
        signed.SetCallBack(text => order.Add("body " + text));
        signed.Start();
        Assert.True(rig.Until(() => order.Count == 2));
        // On success the body callback runs before the request's own callback, so a script has the
        // text before it hears of the status.
        Assert.Equal(new[] { "body {\"ok\":true}", "callback 200" }, order);
        Assert.Equal(before + 1, C.Counts.HallPosts);
        Assert.Equal(Record, C.Collector.Store.RecentHallPosts(1).Single().Row.Body);
        Assert.Empty(hall.m_requests);
    }

    [Fact]
    public void A_bytebuff_post_has_no_body_and_a_bad_signature_is_refused_without_the_body_callback()
    {
        using var rig = Rig();
        var hall = HttpPostLogManager.Open();
        // In this mode neither the string nor the file is used: the request arrives empty, and the
        // path names nothing that exists, so reading it would fail.
        var bare = hall.Request(F.Main("bare"), "bytebuff", 5000, _ => { });
        bare.SetSendString(Record);
        bare.SetSentFilePath(Path.Combine(rig.Root, "never read"));
        bare.Start();
        Assert.True(rig.Until(() => F.Server.Requests.Any(r => r.Path == "/bare")));
        var got = F.Server.Requests.Single(r => r.Path == "/bare");
        Assert.Equal("POST", got.Method);
        Assert.Empty(got.Body);

        long refused = C.Collector.Refused;
        HTTPResponse? answer = null;
        bool bodyCalled = false;
        var forged = hall.Request(C.Collector.Url + "api/hall", "POST", 5000, r => answer = r);
        forged.SetSendString(Record);
        // A well-formed MD5 made with the wrong secret, so it is the value that gets refused and
        // not the form.
        forged.SetSignature(ReportForm.Md5(Record + "a guess"));
        forged.SetCallBack(_ => bodyCalled = true);
        forged.Start();
        Assert.True(rig.Until(() => answer != null));
        // A refusal does not reach the caller as status 403; the status is ERR_EXCEPTION and the
        // number appears only in the error text.
        Assert.Equal(HTTPRequest.ERR_EXCEPTION, answer!.statusCode);
        Assert.Contains("403", answer.error);
        Assert.False(bodyCalled);
        Assert.Equal(refused + 1, C.Collector.Refused);
    }

    [Fact]
    public void The_pointer_is_drawn_at_the_mouse_in_place_of_the_system_one()
    {
        using var rig = Rig();
        var gui = new RecordingGui();
        rig.Host.GuiBackend = gui;
        var hall = HttpPostLogManager.Open();
        World.Current.Input.MoveMouse(new Vector2(100, 50));
        rig.Host.Step();
        var drawn = Assert.Single(gui.Items, i => i.Kind == RecordingGui.Kind.Texture);
        // The arrow's tip is the picture's top-left corner, so the rectangle starts right at the
        // mouse. It is drawn 20 wide, half the 40 pixels of the texture.
        Assert.Equal(new Rect(100, 50, 20, 20), drawn.Rect);
        Assert.Same(hall.mouse, drawn.Texture);
        Assert.Equal((CursorArt.Size, CursorArt.Size), (hall.mouse!.width, hall.mouse.height));
        Assert.False(Cursor.visible);
        GameObject.Destroy(hall);
        rig.Host.Step();
        Assert.True(Cursor.visible);
    }

    /// <summary>
    /// In the first row quitting is allowed, but while engine code runs that does not count: two
    /// attempts give no callback and no quit. In the last, the scripts are still told once although
    /// the quit goes through.
    /// </summary>
    public static TheoryData<bool, bool, int, bool> QuitCases => new()
    {
        // engine code running, may quit, attempts -> callback calls, quit
        { true, true, 2, false },
        { false, false, 2, false },
        { false, true, 1, true },
    };

    [Theory]
    [MemberData(nameof(QuitCases))]
    public void Closing_asks_the_scripts_and_quits_only_when_allowed(bool engineCode, bool mayQuit, int attempts, bool quits)
    {
        using var rig = Rig();
        var hall = HttpPostLogManager.Open();
        rig.Host.Step();
        int calls = 0;
        bool quitDuringCallback = false;
        // Notes whether the world was already shutting down when the scripts were asked; they must
        // hear of it before that.
        hall.SetCloseCallBack(() => { calls++; quitDuringCallback = World.Current.ShutDown; });
        hall.SetQuitState(mayQuit);
        AppConst.IsEngineCodeState = engineCode;
        for (int i = 0; i < attempts; i++)
        {
            rig.Host.RequestQuit();
            rig.Host.Step();
        }
        Assert.Equal(quits, World.Current.ShutDown);
        Assert.Equal(engineCode ? 0 : attempts, calls);
        Assert.False(quitDuringCallback);
    }

    [Fact]
    public void The_scripts_may_allow_the_quit_from_the_callback_and_the_next_attempt_quits()
    {
        using var rig = Rig();
        var hall = HttpPostLogManager.Open();
        AppConst.IsEngineCodeState = false;
        // Permission given inside the callback comes too late for the attempt that caused it, and
        // counts from the next one on.
        hall.SetCloseCallBack(() => hall.SetQuitState(true));
        rig.Host.RequestQuit();
        rig.Host.Step();
        Assert.False(World.Current.ShutDown);
        rig.Host.RequestQuit();
        rig.Host.Step();
        Assert.True(World.Current.ShutDown);
    }
}
