/*
 * Checks where the boot screen draws its pictures and text, and what they say, by comparing the
 * recorded GUI pass with worked-out values. A test starts a harness at a chosen size or platform,
 * sends messages, and picks recorded items by texture name or label rectangle. Send only delivers
 * a message, while Post also runs a frame, so the last message before reading the drawing goes
 * through Post. Tests that don't set a size run at 1280x720, where the scale is 1 and recorded
 * coordinates equal canvas units.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

public class BootScreenLayoutTests
{
    private static Rect R(float x, float y, float w, float h) => new(x, y, w, h);

    /// <summary>
    /// Expected rectangles at progress 37.5, where the fill is 363 canvas units wide and the figure
    /// starts at 154.5 + 363 - 195 = 322.5. Wide screens scale by height/720 and centre sideways:
    /// at 2340x1080 that is 1.5, with an offset of (2340 - 1920) / 2 = 210. The band differs
    /// between the layouts: 87 units high from 633 on wide screens, 85 from 635 otherwise. Only the
    /// names listed in a row are checked.
    /// </summary>
    public static TheoryData<string, int, int, Dictionary<string, Rect>> Screens => new()
    {
        {
            // Ratio above 1.7: the picture fills the height, the band is 1080*87/720 = 130 (truncated), scale 1.5.
            "2340x1080", 2340, 1080, new()
            {
                ["splash"] = R(0, 0, 2340, 1080),
                ["update"] = R(210, 0, 1920, 1080),
                ["progressbg"] = R(0, 950, 2340, 130),
                ["progress"] = R(210 + 147.5f * 1.5f, 975, 985 * 1.5f, 33),
                ["progresscolor"] = R(210 + 154.5f * 1.5f, 982.5f, 363 * 1.5f, 16.5f),
                ["anima"] = R(210 + 322.5f * 1.5f, 645, 330, 376.5f),
            }
        },
        {
            // 4:3: everything in the canvas, scaled by width/1280 = 0.8 and centred vertically (offset 96).
            "1024x768", 1024, 768, new()
            {
                ["splash"] = R(0, 0, 1024, 768),
                ["update"] = R(0, 96, 1024, 576),
                ["progressbg"] = R(0, 96 + 635 * 0.8f, 1024, 85 * 0.8f),
                ["progress"] = R(147.5f * 0.8f, 96 + 650 * 0.8f, 985 * 0.8f, 22 * 0.8f),
                ["progresscolor"] = R(154.5f * 0.8f, 96 + 655 * 0.8f, 363 * 0.8f, 11 * 0.8f),
                ["anima"] = R(322.5f * 0.8f, 96 + 430 * 0.8f, 220 * 0.8f, 251 * 0.8f),
            }
        },
        {
            // The canvas itself: 16:9 is wide (1.78), so the picture is drawn in screen space at full height.
            "1280x720", 1280, 720, new()
            {
                ["update"] = R(0, 0, 1280, 720),
                ["progressbg"] = R(0, 633, 1280, 87),
                ["progress"] = R(147.5f, 650, 985, 22),
                ["progresscolor"] = R(154.5f, 655, 363, 11),
                ["anima"] = R(322.5f, 430, 220, 251),
            }
        },
        {
            // 1.6: not wide, and narrower than the canvas, so scaled by width/1280 = 1.25 and centred vertically.
            "1600x1000", 1600, 1000, new()
            {
                ["update"] = R(0, 50, 1600, 900),
                ["progressbg"] = R(0, 50 + 635 * 1.25f, 1600, 85 * 1.25f),
                ["progress"] = R(147.5f * 1.25f, 50 + 650 * 1.25f, 985 * 1.25f, 22 * 1.25f),
            }
        },
    };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Background_band_and_bar_scale_uniformly_to_the_screen(string what, int w, int h, Dictionary<string, Rect> expected)
    {
        using var b = new BootScreenHarness(w, h);
        b.Post(NotiConst.UPDATE_PROGRESS, 37.5);
        foreach (var (name, rect) in expected)
        {
            // Requires exactly one draw per texture name, so a picture drawn twice in a frame
            // fails as surely as a missing one.
            var drawn = Assert.Single(b.Textures(name));
            Assert.True(Close(rect, drawn.Rect), $"{what}: {name} drawn at {drawn.Rect}, expected {rect}");
        }
        // Nothing but the pictures until "SHOW_WINDOW_TEXT".
        Assert.Empty(b.Labels);
    }

    /// <summary>
    /// Allows a hundredth of a pixel per edge value, since scaled products such as 147.5 * 0.8 may
    /// round differently here and in the view.
    /// </summary>
    private static bool Close(Rect a, Rect b) =>
        Math.Abs(a.x - b.x) < 0.01f && Math.Abs(a.y - b.y) < 0.01f && Math.Abs(a.width - b.width) < 0.01f && Math.Abs(a.height - b.height) < 0.01f;

    [Theory]
    [InlineData(0, 0)]
    [InlineData(37.5, 363)]
    [InlineData(100, 970)]
    [InlineData(33.3, 323)]
    public void The_fill_is_the_whole_part_of_9_7_times_the_progress(double progress, float width)
    {
        using var b = new BootScreenHarness();
        b.Post(NotiConst.UPDATE_PROGRESS, progress);
        // The fraction is cut, not rounded: 9.7 * 37.5 = 363.75 gives 363. At zero the fill is
        // still drawn, with width 0.
        Assert.Equal(width, Assert.Single(b.Textures("progresscolor")).Rect.width);
        // The figure follows the right end of the fill, 195 units back. At progress 0 that puts it
        // at -40.5, partly off the left edge.
        Assert.Equal(154.5f + width - 195, Assert.Single(b.Textures("anima")).Rect.x);
    }

    [Theory]
    [InlineData("int", 42, 42f)]
    [InlineData("float", 12.5f, 12.5f)]
    [InlineData("double", 99.25, 99.25f)]
    [InlineData("text", "61.5", 61.5f)]
    [InlineData("not a number", "lots", 0f)]
    public void Progress_bodies_of_every_number_kind_are_read_invariantly(string what, object body, float expected)
    {
        using var b = new BootScreenHarness();
        // No frame is needed, because the handler stores the value at once. The expected numbers
        // are exact as floats, so plain equality works, and text that is no number reads as 0.
        b.Send(NotiConst.UPDATE_PROGRESS, body);
        Assert.True(expected == b.View.update_progress_value, what);
    }

    /// <summary>
    /// Exactly four comma-separated parts fill the four columns. One, two or five parts show only
    /// the first, in a single wide label at 263.5.
    /// </summary>
    public static TheoryData<string, string[], float[]> StatusLines => new()
    {
        { "正在下载,12.5M/40M,512K/s,剩余1分钟", new[] { "正在下载", "12.5M/40M", "512K/s", "剩余1分钟" }, LoopView.StatusColumns },
        { "正在检查更新", new[] { "正在检查更新" }, new[] { 263.5f } },
        { "first,second", new[] { "first" }, new[] { 263.5f } },
        { "a,b,c,d,e", new[] { "a" }, new[] { 263.5f } },
    };

    [Theory]
    [MemberData(nameof(StatusLines))]
    public void The_status_line_shows_four_columns_or_its_first_part_centred(string text, string[] shown, float[] xs)
    {
        using var b = new BootScreenHarness();
        // Labels are drawn only after this message; without it the status text would be stored but
        // not shown.
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        b.Post(NotiConst.UPDATE_MESSAGE, text);
        // Row 683 holds the status line, which keeps the version label at the top out of the
        // comparison.
        var labels = b.Labels.Where(l => l.Rect.y == 683).ToList();
        Assert.Equal(shown, labels.Select(l => l.Text));
        Assert.Equal(xs, labels.Select(l => l.Rect.x));
        Assert.All(labels, l => Assert.Equal((18f, Color.white), (l.FontSize, l.Color)));
        float width = shown.Length == 4 ? 170 : 761;
        Assert.All(labels, l => Assert.Equal(width, l.Rect.width));
        if (shown.Length == 1) Assert.Equal(TextAnchor.MiddleCenter, labels[0].Alignment);
    }

    /// <summary>
    /// An engine version of -1 selects the platform's default, 121 on desktop and 33 on Android and
    /// iOS, while 7 is shown as given. A script version is added after a dot, as in "Ver 7.1024". A
    /// null expectation means no version label.
    /// </summary>
    public static TheoryData<string, RuntimePlatform, int, bool, string, string?> Versions => new()
    {
        { "desktop default", RuntimePlatform.LinuxPlayer, -1, false, "", "Ver 121" },
        { "android default", RuntimePlatform.Android, -1, false, "", "Ver 33" },
        { "ios default", RuntimePlatform.IPhonePlayer, -1, false, "", "Ver 33" },
        { "configured engine and scripts", RuntimePlatform.WindowsPlayer, 7, false, "1024", "Ver 7.1024" },
        { "hidden", RuntimePlatform.LinuxPlayer, -1, true, "3", null },
    };

    [Theory]
    [MemberData(nameof(Versions))]
    public void The_version_line_names_engine_and_script_versions(string what, RuntimePlatform platform, int engine, bool hide, string scripts, string? expected)
    {
        using var b = new BootScreenHarness(platform: platform, config: new Dictionary<string, string> { ["ShowVer"] = "Ver ", ["scriptsver"] = scripts });
        // These flags are set after the harness is built, since its constructor resets AppConst.
        // IsIOSShowFromal must be true for the iOS row, because false hides the labels there.
        AppConst.ShowEngineVersion = engine;
        AppConst.IgnoreShowVersion = hide;
        AppConst.IsIOSShowFromal = true;
        b.Post(NotiConst.SHOW_WINDOW_TEXT, "");
        // The version label is found by its exact rectangle, so a label that moved counts as
        // missing.
        var version = b.Labels.Where(l => l.Rect == new Rect(30, 30, 100, 23)).ToList();
        if (expected == null) { Assert.Empty(version); return; }
        var label = Assert.Single(version);
        Assert.True(expected == label.Text, $"{what}: {label.Text}");
        Assert.Equal((20f, TextAnchor.UpperLeft), (label.FontSize, label.Alignment));
    }

    [Fact]
    public void An_ios_review_build_without_the_loading_bar_shows_the_picture_alone()
    {
        using var b = new BootScreenHarness(platform: RuntimePlatform.IPhonePlayer);
        // With this flag off on iOS, the two text messages are still sent but must add nothing:
        // the background stays, while bar, band and labels are left out.
        AppConst.IsIOSShowFromal = false;
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        b.Post(NotiConst.UPDATE_MESSAGE, "hidden");
        Assert.Single(b.Textures("update"));
        Assert.Empty(b.Textures("progress"));
        Assert.Empty(b.Textures("progressbg"));
        Assert.Empty(b.Labels);
    }
}
