/*
 * Drives a real boot screen through its background, review-picture, video and hand-over paths and
 * checks the view's state, the recorded drawing and the files left on disk. A test plants pictures
 * or ffmpeg-made clips in the harness's temporary package folder, sends NotiConst messages, steps
 * the host until loading finishes, then reads LoopView and GameManager. Files for the first
 * background must exist before the harness starts, because its constructor waits for that load.
 * AppConst is static and the constructor resets it, so flags are set only afterwards. Picture
 * sizes and colours serve as identity: they tell which source file was loaded.
 */
using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

public class BootScreenFlowTests
{
    /// <summary>A small picture file of one colour (PNG bytes; the decoder goes by content, not by extension).</summary>
    private static void Picture(string path, byte r, byte g, byte b, int w = 32, int h = 18)
    {
        // Callers name folders that may not exist yet, such as "phone_hd" or "outside", so the
        // folder is made first.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Four bytes per pixel in RGBA order, with alpha fixed at 255. The default 32x18 gives
        // 2304 bytes and cannot be mistaken for the 1280x720 built-in picture.
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        File.WriteAllBytes(path, new Texture2D(w, h, px).EncodePNG());
    }

    /// <summary>
    /// Builds the three review settings together, all as strings as the config stores them. The
    /// health flag defaults to "1", which the cycle test later sees as health_in_bg_list being
    /// true.
    /// </summary>
    private static Dictionary<string, string> Review(string list, string playTime, string health = "1") =>
        new() { ["BgList"] = list, ["BgListPlayTime"] = playTime, ["HealthInBgList"] = health };

    [Fact]
    public void The_default_background_is_copied_from_the_package_once_and_reused_by_later_starts()
    {
        // The block form of using ends the first screen before the second starts. Both work on
        // global state such as World, LoopManager and AppConst, which the next constructor resets.
        using (var b = new BootScreenHarness(beforeStart: h => Picture(Path.Combine(h.PackageDir, "phone", "update.jpg"), 200, 10, 10)))
        {
            Assert.True(File.Exists(Path.Combine(b.DataDir, "phone", "update.jpg")));
            Assert.Equal((32, 18), (b.View.bg_list[0]!.width, b.View.bg_list[0]!.height));
        }
        // A later start finds the copy (a downloaded custom picture is saved there) and does not replace it.
        using var again = new BootScreenHarness(beforeStart: h =>
        {
            // The second harness has its own temporary root, so the first run's copy is gone and
            // an earlier copy has to be planted. The two files differ in size and colour: red
            // 32x18 in the package, blue 40x20 in the data folder.
            Picture(Path.Combine(h.PackageDir, "phone", "update.jpg"), 200, 10, 10);
            Picture(Path.Combine(h.DataDir, "phone", "update.jpg"), 0, 0, 200, 40, 20);
        });
        var pic = again.View.bg_list[0]!;
        Assert.Equal((40, 20), (pic.width, pic.height));
        // Blue 200 of 255 reads back as about 0.78, while the package picture's blue of 10 would
        // give about 0.04, so 0.7 separates the two.
        Assert.True(pic.GetPixel(3, 3).b > 0.7f);
    }

    [Fact]
    public void The_first_load_prefers_an_up_file_and_a_missing_picture_falls_back_to_the_built_in_one()
    {
        // The package holds no phone/update.jpg here, so a 20x10 picture can only have come from
        // launcher.up.
        using (var b = new BootScreenHarness(beforeStart: h => Picture(Path.Combine(h.PackageDir, "launcher.up"), 10, 200, 10, 20, 10)))
            Assert.Equal((20, 10), (b.View.bg_list[0]!.width, b.View.bg_list[0]!.height));
        using var plain = new BootScreenHarness();
        // With an empty package the built-in texture, itself named "update", is shown, and no copy
        // of it is written to the data folder.
        Assert.Equal(("update", 1280, 720), (plain.View.bg_list[0]!.name, plain.View.bg_list[0]!.width, plain.View.bg_list[0]!.height));
        Assert.False(File.Exists(Path.Combine(plain.DataDir, "phone", "update.jpg")));
    }

    [Fact]
    public void Later_loads_read_the_folder_named_by_the_phone_key()
    {
        // The first load ignores the "phone" key: phone_hd holds a 64x36 picture, yet the first
        // entry is still the 1280-wide built-in one. Only the load started by the message below
        // finds it.
        using var b = new BootScreenHarness(config: new Dictionary<string, string> { ["phone"] = "phone_hd" },
            beforeStart: h => Picture(Path.Combine(h.PackageDir, "phone_hd", "update.jpg"), 1, 2, 3, 64, 36));
        Assert.Equal(1280, b.View.bg_list[0]!.width);
        b.Send(NotiConst.CONFIRM_IOS_ALPHA, "0");
        Assert.True(b.Host.StepUntilReal(() => b.View.bg_list.Count == 2, TimeSpan.FromSeconds(10)));
        // The data copy of "update" did not exist, so the second load copied it from "phone_hd".
        Assert.Equal(64, b.View.bg_list[1]!.width);
    }

    /// <summary>Stops drawing while pictures load, so the review cycle starts with all of them present.</summary>
    private static void LoadQuietly(BootScreenHarness b, Action send, int pictures)
    {
        // The backend is removed before sending, so no frame can draw while only some pictures are
        // present. The expected count includes the default background from startup and the empty
        // entries left by refused names, so it is the number of configured names plus one.
        b.Host.GuiBackend = null;
        send();
        Assert.True(b.Host.StepUntilReal(() => b.View.bg_list.Count == pictures, TimeSpan.FromSeconds(10)), $"{b.View.bg_list.Count} pictures");
        b.Host.GuiBackend = b.Gui;
    }

    private static BootScreenHarness ReviewBuild(Dictionary<string, string> config, params string[] pictures)
    {
        var b = new BootScreenHarness(config: config, beforeStart: h =>
        {
            // Red goes up by 50 before each picture is written, so they get 90, 140, 190 and so
            // on, and no two of the few used here look alike.
            byte shade = 40;
            foreach (var p in pictures) Picture(Path.Combine(h.PackageDir, "phone", p + ".jpg"), shade += 50, 0, 0);
        });
        // Must follow the constructor, which calls AppConst.ResetToDefaults and would wipe an
        // earlier value. The first background has therefore already loaded under the default flag.
        AppConst.IOSAlphaState = true;
        return b;
    }

    [Fact]
    public void Review_pictures_cycle_from_the_notice_and_skip_it_after_the_last()
    {
        using var b = ReviewBuild(Review("health,r1,r2", "8"), "health", "r1", "r2");
        LoadQuietly(b, () => b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1"), 4);
        // bg_list holds the default picture plus the three configured ones. 2000 ms equals a play
        // time of 8 seconds divided by those four entries.
        Assert.Equal(2000f, b.View.time_gap_ms);
        Assert.True(b.View.health_in_bg_list);

        var seen = new List<int>();
        for (int i = 0; i < 6 * 60 * 2; i++)
        {
            b.Host.Step();
            // Records an index only when it changes, turning hundreds of frames into the order in
            // which pictures were shown.
            if (seen.Count == 0 || seen[^1] != b.View.now_index) seen.Add(b.View.now_index);
        }
        // Index 0 is the default background, 1 the health notice, 2 and 3 are r1 and r2. The cycle
        // starts at 1, and after 3 it returns to 2, so the notice is shown once.
        Assert.Equal(new[] { 1, 2, 3, 2, 3, 2 }, seen.Take(6));
        // Opacity follows the fade: faint just after a change, full in the middle of the picture's time.
        Assert.InRange(LoopView.ReviewOpacity(100, 2000), 0.39f, 0.41f);
        // The fade is symmetric: 100 ms after a change and 100 ms before the next both give about
        // 0.4, with full opacity halfway. A negative time gives 0.2 rather than something lower.
        Assert.Equal(1f, LoopView.ReviewOpacity(1000, 2000));
        Assert.InRange(LoopView.ReviewOpacity(1900, 2000), 0.39f, 0.41f);
        Assert.Equal(0.2f, LoopView.ReviewOpacity(-5, 2000));
        // Finding exactly one draw of the current picture, with its alpha equal to gui_alpha, ties
        // the computed opacity to what reaches the screen.
        var drawn = Assert.Single(b.Gui.Items, i => i.Kind == RecordingGui.Kind.Texture && i.Texture == b.View.bg_list[b.View.now_index]);
        Assert.Equal(b.View.gui_alpha, drawn.Color.a);
    }

    [Fact]
    public void Entering_the_game_during_the_review_waits_for_the_next_picture()
    {
        using var b = ReviewBuild(Review("r1,r2", "3", "0"), "r1", "r2");
        LoadQuietly(b, () => b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1"), 3);
        b.Host.Step(5);
        b.Send(NotiConst.ENTER_PRE_RES_STATE, "");
        // State 1 means the request is noted but the hand-over is pending, so the game is not
        // initialised yet. It becomes 2 once a later step has handed over.
        Assert.Equal(1, b.View.pre_res_state);
        Assert.False(b.Game.Initialized);
        Assert.True(b.Host.StepUntil(() => b.Game.Initialized, 200));
        Assert.Equal(2, b.View.pre_res_state);
        // The hand-over happens once: a repeated message changes nothing.
        b.Send(NotiConst.ENTER_PRE_RES_STATE, "");
        Assert.Equal(2, b.View.pre_res_state);
    }

    /// <summary>
    /// Each row is a situation with no running picture cycle that could trigger the hand-over
    /// later, so waiting for one would leave the game unstarted.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string>, bool, bool> HandOvers => new()
    {
        // config, review build?, load the "0" background as well?
        { "normal build", new(), false, false },
        { "two backgrounds outside a review", new(), false, true },
        { "review pictures without a play time", Review("r1,r2", ""), true, false },
        { "review pictures with a zero play time", Review("r1,r2", "0"), true, false },
        { "review without pictures", Review("", "8"), true, false },
    };

    [Theory]
    [MemberData(nameof(HandOvers))]
    public void Entering_the_game_hands_over_at_once_when_nothing_will_hand_over_later(string what, Dictionary<string, string> config, bool review, bool second)
    {
        using var b = ReviewBuild(config, "r1", "r2");
        // ReviewBuild has just switched the review flag on, so rows for a normal build need it
        // turned off again before any message is sent.
        AppConst.IOSAlphaState = review;
        // Waits for the default picture plus one per configured name: "r1,r2" gives 3, and an
        // empty list gives 1, which is already met. BgList is read only for review rows, since the
        // other rows have an empty config and the lookup would throw.
        if (review) { b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1"); b.Host.StepUntilReal(() => b.View.bg_list.Count >= 1 + config["BgList"].Split(',', StringSplitOptions.RemoveEmptyEntries).Length, TimeSpan.FromSeconds(10)); }
        if (second) { b.Send(NotiConst.CONFIRM_IOS_ALPHA, "0"); b.Host.StepUntilReal(() => b.View.bg_list.Count == 2, TimeSpan.FromSeconds(10)); }
        b.Send(NotiConst.ENTER_PRE_RES_STATE, "");
        Assert.True(b.Game.Initialized, what);
        Assert.Equal(2, b.View.pre_res_state);
    }

    [Theory]
    [InlineData("../../escape")]
    [InlineData("sub/dir")]
    [InlineData("back\\slash")]
    [InlineData("/etc/passwd")]
    public void Configured_names_that_are_paths_are_refused(string name)
    {
        using var b = ReviewBuild(new Dictionary<string, string> { ["BgList"] = name + ",ok", ["BgListPlayTime"] = "4", ["ShowEnterVideo"] = "" }, "ok");
        // From package/phone or data/phone, "../../escape.jpg" leads to this very file. With it in
        // place, an empty entry means the name was refused, not that the picture was missing.
        Picture(Path.Combine(b.Root, "escape.jpg"), 1, 1, 1);
        LoadQuietly(b, () => b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1"), 3);
        // A refused name keeps its place in the list as null, and the valid name after it still
        // loads.
        Assert.Null(b.View.bg_list[1]);
        Assert.NotNull(b.View.bg_list[2]);
        // Separators are normalised so the prefix checks below work on Windows as well.
        var written = Directory.GetFiles(b.Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(b.Root, f).Replace('\\', '/')).ToList();
        Assert.All(written, f => Assert.True(f.StartsWith("package/") || f.StartsWith("data/phone/") || f == "escape.jpg", f));
        // Only the accepted picture was copied. The default background left no copy because the
        // package has no phone/update.jpg.
        Assert.Equal(new[] { "data/phone/ok.jpg" }, written.Where(f => f.StartsWith("data/")));
    }

    [Theory]
    [InlineData("../../secret.mp4")]
    [InlineData("sub/intro.mp4")]
    public void A_video_name_that_is_a_path_is_refused(string name)
    {
        using var b = ReviewBuild(new Dictionary<string, string> { ["ShowEnterVideo"] = name });
        Video(Path.Combine(b.PackageDir, "phone", "sub", "intro.mp4"), 0.3);
        // Both tested names now lead to a playable clip: "../../secret.mp4" from package/phone
        // reaches the root, and "sub/intro.mp4" lies below it. A missing player can then only be
        // explained by the name.
        File.Copy(Path.Combine(b.PackageDir, "phone", "sub", "intro.mp4"), Path.Combine(b.Root, "secret.mp4"));
        b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1");
        // The condition is never true, so the host steps for the full 300 ms, giving an unwanted
        // player time to appear.
        b.Host.StepUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Null(b.View.GetComponent<VideoPlayer>());
        Assert.Empty(Directory.GetFiles(b.DataDir, "*.mp4", SearchOption.AllDirectories));
    }

    [Fact]
    public void A_phone_key_that_is_a_path_is_refused_and_the_built_in_picture_is_used()
    {
        using var b = new BootScreenHarness(config: new Dictionary<string, string> { ["phone"] = "../outside" });
        // "../outside" seen from the package folder is this folder. Its picture is 32 wide, so a
        // width of 1280 shows that the built-in one was used instead.
        Picture(Path.Combine(b.Root, "outside", "update.jpg"), 9, 9, 9);
        b.Send(NotiConst.CONFIRM_IOS_ALPHA, "0");
        Assert.True(b.Host.StepUntilReal(() => b.View.bg_list.Count == 2, TimeSpan.FromSeconds(10)));
        Assert.Equal(1280, b.View.bg_list[1]!.width);
        Assert.False(File.Exists(Path.Combine(b.DataDir, "phone", "update.jpg")));
    }

    /// <summary>
    /// Makes a 64x36 test clip at 10 frames per second by running ffmpeg, which must be on the
    /// path. One second gives 10 frames, half a second 5.
    /// </summary>
    private static void Video(string path, double seconds)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        // The duration is formatted invariantly because a decimal comma would break the filter
        // text. The -y option keeps ffmpeg from stopping to ask about overwriting.
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", $"testsrc=size=64x36:rate=10:duration={seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)}", "-pix_fmt", "yuv420p", path })
            psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is drained before waiting; the other way round, a full pipe could leave
        // ffmpeg and the test waiting for each other.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, err);
    }

    [Fact]
    public void The_intro_video_plays_over_everything_and_its_end_hands_over()
    {
        using var b = ReviewBuild(new Dictionary<string, string> { ["ShowEnterVideo"] = "intro.mp4", ["BgList"] = "r1", ["BgListPlayTime"] = "30" }, "r1");
        Video(Path.Combine(b.PackageDir, "phone", "intro.mp4"), 1);
        b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1");
        Assert.True(b.Host.StepUntilReal(() => b.View.video_playing_state == 1, TimeSpan.FromSeconds(20)), "the video never started");
        Assert.True(File.Exists(Path.Combine(b.DataDir, "phone", "intro.mp4")));
        Assert.Same(b.View.video_player, b.View.GetComponent<VideoPlayer>());
        Assert.True(b.Host.StepUntilReal(() => b.View.video_player!.frame >= 1, TimeSpan.FromSeconds(20)));
        // While it plays the boot screen draws nothing; the player draws its frames over the screen.
        Assert.Empty(b.Textures("splash"));
        Assert.Contains(b.Gui.Items, i => i.Texture == b.View.video_player!.texture);

        // The request arrives while the clip still plays, so it is only remembered. When
        // video_playing_state reaches 2 the game is initialised and the pictures are dropped.
        b.Send(NotiConst.ENTER_PRE_RES_STATE, "");
        Assert.False(b.Game.Initialized);
        Assert.True(b.Host.StepUntilReal(() => b.View.video_playing_state == 2, TimeSpan.FromSeconds(30)), "the video never ended");
        Assert.True(b.Game.Initialized);
        Assert.Empty(b.View.bg_list);
    }

    [Fact]
    public void A_video_that_ended_before_the_game_was_ready_is_removed_and_the_pictures_return()
    {
        using var b = ReviewBuild(new Dictionary<string, string> { ["ShowEnterVideo"] = "intro.mp4" });
        Video(Path.Combine(b.PackageDir, "phone", "intro.mp4"), 0.5);
        b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1");
        Assert.True(b.Host.StepUntilReal(() => b.View.video_playing_state == 2, TimeSpan.FromSeconds(30)));
        // The order is reversed here: the clip ends with no request pending. Two more frames let
        // the view remove the player and draw its background again, and the game stays
        // uninitialised.
        b.Host.Step(2);
        Assert.Null(b.View.video_player);
        Assert.Null(b.View.GetComponent<VideoPlayer>());
        Assert.Single(b.Textures("splash"));
        Assert.False(b.Game.Initialized);
    }

    [Fact]
    public void A_missing_video_makes_no_player_and_starts_no_review_pictures()
    {
        using var b = ReviewBuild(new Dictionary<string, string> { ["ShowEnterVideo"] = "none.mp4", ["BgList"] = "r1", ["BgListPlayTime"] = "4" }, "r1");
        b.Send(NotiConst.CONFIRM_IOS_ALPHA, "1");
        b.Host.StepUntilReal(() => false, TimeSpan.FromMilliseconds(300));
        Assert.Null(b.View.GetComponent<VideoPlayer>());
        // r1 exists and has a play time, yet only the default background is listed: naming a video
        // keeps the review pictures from loading even when its file is missing.
        Assert.Single(b.View.bg_list);
        Assert.Equal(0, b.View.video_playing_state);
    }

    [Theory]
    [InlineData(false, 0.5f, 60, 0.5f)]
    [InlineData(true, 0.5f, 60, 0.08f)]
    [InlineData(true, 1f, 60, 1f)]
    [InlineData(true, 0f, 60, 0f)]
    public void Progress_fades_the_review_pictures_out_only_in_the_last_boot_state(bool inPreRes, float alpha, int progress, float expected)
    {
        using var b = new BootScreenHarness();
        // PreRes is reached by way of the background-loading state. Without these calls the
        // machine stays in Init, where progress must leave the opacity alone.
        if (inPreRes) { b.Loop.ToLoadBgState(); b.Loop.ToPreResState(); }
        Assert.Equal(inPreRes ? "PreRes" : "Init", b.State);
        // Set straight before the message with no frame in between, so only the message handler
        // can change it. In PreRes, 0.5 at progress 60 drops to 0.08, while 0 and 1 stay as they
        // are.
        b.View.gui_alpha = alpha;
        b.Send(NotiConst.UPDATE_PROGRESS, progress);
        Assert.Equal(expected, b.View.gui_alpha, 4);
    }

    [Fact]
    public void The_screen_subscribes_once_to_its_messages_and_a_destroyed_screen_hears_nothing()
    {
        using var b = new BootScreenHarness();
        var view = b.View;
        Assert.All(NotiConst.BootScreenMessages, n => Assert.True(Controller.Instance.IsSubscribed(view, n), n));
        // Counting distinct names catches a duplicate as well as a message added or removed
        // without updating this test.
        Assert.Equal(18, NotiConst.BootScreenMessages.Distinct().Count());

        // Entering the game disables the view and releases its pictures but does not destroy it;
        // that happens only when the state machine is torn down below.
        b.Post(NotiConst.GOINTO_GAME, "EnterGame");
        Assert.False(view.enabled);
        Assert.Empty(b.Gui.Items);
        Assert.Null(view.tipsbg);
        Assert.Empty(view.bg_list);

        b.Loop.DestoryStateMachine();
        b.Host.Step();
        Assert.True(view.IsDestroyed);
        Assert.All(NotiConst.BootScreenMessages, n => Assert.False(Controller.Instance.IsSubscribed(view, n), n));
        // Late messages (a custom background finishing, a second hand-over) reach nobody and break nothing.
        b.Send(NotiConst.DOWNLOAD_CUSTOM_BG, Path.Combine(b.Root, "none.png"));
        b.Send(NotiConst.GOINTO_GAME, "EnterGame");
        // A second teardown must be harmless, as must the messages sent after the first one.
        b.Loop.DestoryStateMachine();
        b.Host.Step(2);
        Assert.Empty(view.bg_list);
    }
}
