/*
 * Checks the helpers that scripts reach through Util and LuaHelper. Most cases run a short Lua
 * chunk and compare its first result with a table of expected values. The manager accessors are
 * held against the AppFacade registry, and the boot messages are caught by a view registered with
 * Controller.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Script;

public class ScriptUtilTests
{
    /// <summary>
    /// UrlEncode writes every UTF-8 byte as three characters: 'héllo 世' is 7 + 3 = 10 bytes, so 30
    /// characters. Int and Long round halves to the even neighbour, so 2.5 gives 2, 3.5 gives 4 and
    /// -7.5 gives -8. Float keeps two decimals in single precision, so the expected values are
    /// floats widened to double; 0.12 written as a double would not be equal. Random(3, 6) yields
    /// whole numbers below 6, while fractional bounds yield fractions.
    /// </summary>
    public static TheoryData<string, object?> FromScripts => new()
    {
        { "return Util.UrlEncode('A')", "%41" },
        { "return #Util.UrlEncode('héllo 世')", 3.0 * 10 },
        { "return Util.Uid('srv_12_3456')", "3456" },
        { "return Util.Uid('plain')", "plain" },
        { "return Util.AddSpace(0, 'x')", "x" },
        { "return Util.AddSpace(2, 'x')", "\u3000\u3000x" },
        { "return Util.SetNonBreakSpaceText('a b c')", "a\u00A0b\u00A0c" },
        { "return Util.Int(2.5)", 2.0 },
        { "return Util.Int(3.5)", 4.0 },
        { "return Util.Int('12')", 12.0 },
        { "return Util.Long('-7.5')", -8.0 },
        { "return Util.Float(0.125)", (double)0.12f },
        { "return Util.Float(0.375)", (double)0.38f },
        { "return Util.Float('3.14159')", (double)3.14f },
        { "return Util.GetIosGeneration()", 0.0 },
        { "local ok = true for i = 1, 500 do local v = Util.Random(3, 6) ok = ok and v >= 3 and v < 6 and v % 1 == 0 end return ok", true },
        { "local frac = false for i = 1, 200 do local v = Util.Random(0.5, 1.5) frac = frac or v % 1 ~= 0.5 end return frac", true },
        { "return Util.RandomNum(5, 6)", 5.0 },
        { "return math.abs(Util.GetTime() / 1000 - tonumber(Util.GetTimeStamp())) < 2", true },
        { "return Util.OpenWeb('file:///etc/passwd')", false },
        { "return Util.OpenWeb('calc.exe')", false },
        { "return LuaHelper.GetType('Tessel.LuaBehaviour') ~= nil, LuaHelper.GetType('System.IO.File')", true },
    };

    [Theory]
    [MemberData(nameof(FromScripts))]
    public void Script_facing_utilities_answer_as_the_scripts_expect(string code, object? expected)
    {
        using var c = new ScriptClient();
        int mark = c.Mark;
        var r = c.Lua.DoString(code, "util");
        // A chunk that fails returns nothing, so the message shows the log, where the reason is.
        Assert.True(r.Length > 0, string.Join(" | ", c.LogsSince(mark)));
        Assert.Equal(expected, r[0]);
        // Applies to the row that returns two values. The second is nil, which may arrive as null
        // or be cut off, and both are accepted.
        if (code.Contains("GetType")) Assert.Null(r.Length > 1 ? r[1] : null);
    }

    /// <summary>
    /// 2.5 seconds rounds down to 2 and 3.5 up to 4, so plain rounding up of halves would fail the
    /// second row.
    /// </summary>
    [Theory]
    [InlineData(1_600, "2")]
    [InlineData(2_500, "2")]
    [InlineData(3_500, "4")]
    [InlineData(0, "0")]
    public void The_time_stamp_rounds_whole_seconds_half_to_even(int millis, string expected) =>
        Assert.Equal(expected, Util.TimeStampAt(DateTime.UnixEpoch.AddMilliseconds(millis)));

    [Fact]
    public void Every_accessor_answers_the_manager_registered_under_its_name()
    {
        using var c = new ScriptClient();
        // Maps each accessor to its registry name. The two do not follow one pattern, as
        // GetParticleManager and 'Particle' show, so the names cannot be derived.
        var names = new Dictionary<string, string>
        {
            ["GetParticleManager"] = "Particle", ["GetInlineSpriteManager"] = "InlineSprite", ["GetPanelManager"] = "PanelManager",
            ["GetResManager"] = "ResourceManager", ["GetOutsideResManager"] = "OutsideResource", ["GetHTTPManager"] = "HTTPManager",
            ["GetNetManager"] = "NetworkManager", ["GetSoundManager"] = "SoundManager", ["GetRecordManager"] = "RecordManager",
            ["GetDownloadResManager"] = "DownLoadResManager", ["GetMapManager"] = "MapManager", ["GetCookiesManager"] = "CookiesManager",
            ["GetGameMachineManager"] = "GameMachineManager", ["GetSDKManager"] = "SDKManager", ["GetDBParserManager"] = "DBParserManager",
            ["GetAfterImageManager"] = "AfterImageManager", ["GetScreenShotManager"] = "ScreenShotManager", ["GetCameraManager"] = "CameraManager",
        };
        var wrong = new List<string>();
        foreach (var (accessor, registry) in names)
        {
            var expected = AppFacade.Instance.GetManager<Component>(registry);
            var got = c.Lua.DoString($"return LuaHelper.{accessor}()", accessor);
            // Where nothing is registered, the accessor must answer nil or nothing. Otherwise it
            // must return the very same object, hence ReferenceEquals. Mismatches are collected,
            // so a failure lists them all.
            if (expected == null) { if (got.Length > 0 && got[0] != null) wrong.Add(accessor + " answered for an unregistered name"); }
            else if (got.Length == 0 || !ReferenceEquals(expected, got[0])) wrong.Add(accessor);
        }
        Assert.Empty(wrong);
        // The accessor has already answered once in the loop above, so this fails if it keeps its
        // earlier result instead of looking the manager up again.
        AppFacade.Instance.RemoveManager("MapManager");
        Assert.Null(c.Eval("return LuaHelper.GetMapManager()"));
    }

    [Fact]
    public void Boot_screen_messages_from_scripts_reach_the_screen_and_end_the_boot()
    {
        using var c = new ScriptClient();
        var seen = new List<(string, object?)>();
        var probe = new Probe(seen);
        // The view must be registered before the script runs, or the messages would go by unseen.
        Controller.Instance.RegisterViewCommand(probe, new[] { NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS, NotiConst.GOINTO_GAME });
        c.Lua.DoString("Util.UpdateLoopViewProcess('loading', 41.2) Util.ClosePreLoadView()");
        // The progress 41.2 arrives as the text '42', so it is rounded up and not to the nearest
        // whole number. The whole list is compared, which also fixes the order and rules out extra
        // messages.
        Assert.Equal(new (string, object?)[] { ("UpdateMessage", "loading"), ("UpdateProgress", "42"), ("GOINTO_GAME", "") }, seen);
        Assert.True(LoopManager.Instance!.m_finish_state);
    }

    private sealed class Probe(List<(string, object?)> seen) : IView
    {
        /// <summary>
        /// Appends to the list the test passed in, so the order of arrival is kept and the test can
        /// read it directly.
        /// </summary>
        public void OnMessage(IMessage message) => seen.Add((message.Name, message.Body));
    }
}
