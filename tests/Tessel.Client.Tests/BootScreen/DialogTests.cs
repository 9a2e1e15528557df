/*
 * Drives the boot screen's windows through a harness that posts boot messages and records what is
 * drawn, then checks rectangles, labels and the effect of clicks. The tip window, the low memory
 * notice, the adjustment window and the language window each have their tests. A test posts a
 * message, looks up the recorded textures and labels, clicks a rectangle, and reads the view's
 * flags, the boot state and the quit flags. Dialogs other than the language window need
 * SHOW_WINDOW_TEXT first.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

public class DialogTests
{
    private static readonly Dictionary<string, string> Texts = new()
    {
        ["ConfirmBtn"] = "确定", ["CancelBtn"] = "取消", ["Reconnect"] = "重连",
        ["UpdateCDNLeftText"] = "退出游戏", ["UpdateCDNRightText"] = "Quit now",
        ["Exitgame"] = "确定退出游戏吗？",
    };

    /// <summary>
    /// Button places in the tip window, used both as expected layout and as click targets. Left and
    /// Right serve two-button questions, Centre a single button. All share y 466.5, which is 293
    /// below the window's top at 173.5.
    /// </summary>
    private static readonly Rect Left = new(422.5f, 466.5f, 187, 64), Right = new(663.5f, 466.5f, 187, 64), Centre = new(537.5f, 466.5f, 187, 64);

    /// <summary>
    /// Boots a harness and brings up one question. SHOW_WINDOW_TEXT has to come first, since the
    /// view draws no dialog without it. The caller owns the harness and must dispose it.
    /// </summary>
    private static BootScreenHarness Open(string type, string text, IDictionary<string, string>? config = null)
    {
        var b = new BootScreenHarness(config: config ?? Texts);
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        b.Post(type, text);
        return b;
    }

    /// <summary>
    /// The left label decides first: "重连" has two characters, so it is 30 and "Quit" after it is 30
    /// as well, while "退出游戏" has four, so it and "Quit now" are 20. "Quit", "重新下载" and "直接进入" are
    /// not in Texts, so those rows expect the client's own wording.
    /// </summary>
    public static TheoryData<string, string[], Rect[], (string text, float size)[]> Windows => new()
    {
        // type, faces drawn, button rects, labels with their sizes (a label of at most two characters is 30, and stays 30).
        { NotiConst.SHOW_MESSAGE, new[] { "lbtn", "rbtn" }, new[] { Left, Right }, new[] { ("确定", 30f), ("取消", 30f) } },
        { NotiConst.TRY_LOAD_CONFIG, new[] { "lbtn" }, new[] { Centre }, new[] { ("确定", 30f) } },
        { NotiConst.UPDATE_ENSURE, new[] { "lbtn" }, new[] { Centre }, new[] { ("确定", 30f) } },
        { NotiConst.UPDATE_APP_MESSAGE, new[] { "lbtn" }, new[] { Centre }, new[] { ("确定", 30f) } },
        { NotiConst.UPDATE_CDN_MSG, new[] { "lbtn", "rbtn" }, new[] { Left, Right }, new[] { ("退出游戏", 20f), ("Quit now", 20f) } },
        { NotiConst.UPDATE_RES_MD5_ERROR, new[] { "lbtn", "rbtn" }, new[] { Left, Right }, new[] { ("重新下载", 20f), ("直接进入", 20f) } },
        { NotiConst.UPDATE_NET_ERROR, new[] { "lbtn", "rbtn" }, new[] { Left, Right }, new[] { ("重连", 30f), ("Quit", 30f) } },
        { NotiConst.UPDATE_DISK_FULL, new[] { "lbtn", "rbtn" }, new[] { Left, Right }, new[] { ("重连", 30f), ("Quit", 30f) } },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public void The_tip_window_lays_out_its_buttons_by_the_question(string type, string[] faces, Rect[] buttons, (string text, float size)[] labels)
    {
        using var b = Open(type, "问题文本");
        // The backdrop reaches 140 beyond both sides of the 1280 wide canvas: it starts at -140
        // and ends at 1420.
        Assert.Equal(new Rect(-140, 0, 1560, 720), Assert.Single(b.Textures("tipsback")).Rect);
        Assert.Equal(new Rect(356.5f, 173.5f, 567, 373), Assert.Single(b.Textures("tipsbg")).Rect);
        Assert.Equal(new Rect(405, 253, 470, 214), Assert.Single(b.Textures("tipscontent")).Rect);
        // faces and buttons run in parallel, one rectangle for each face, and Assert.Single also
        // catches a face drawn twice.
        for (int i = 0; i < faces.Length; i++) Assert.Equal(buttons[i], Assert.Single(b.Textures(faces[i])).Rect);
        if (faces.Length == 1) Assert.Empty(b.Textures("rbtn"));

        var text = b.Label("问题文本");
        Assert.Equal((new Rect(425, 323, 420, 25), 25f, TextAnchor.MiddleCenter, true, LoopView.DialogTextColor),
            (text.Rect, text.FontSize, text.Alignment, text.WordWrap, text.Color));
        // Button labels are told from the question text by their y, 22 below the button's top
        // (466.5 + 22 = 488.5). They are compared in drawing order, left before right.
        var buttonLabels = b.Labels.Where(l => l.Rect.y == 488.5f).ToList();
        Assert.Equal(labels.Select(l => l.text), buttonLabels.Select(l => l.Text));
        Assert.Equal(labels.Select(l => l.size), buttonLabels.Select(l => l.FontSize));
        // A label starts 50 to the right of its button's edge, so the right one is at 663.5 + 50 =
        // 713.5.
        Assert.Equal(buttons[0].x + 50, buttonLabels[0].Rect.x);
        if (labels.Length == 2) Assert.Equal(713.5f, buttonLabels[1].Rect.x);
    }

    /// <summary>
    /// The large size carries over from left to right only. "OK" has two characters and gets 30,
    /// and "Cancel" keeps it; in the second window "Confirm" is already laid out at 20 before "No"
    /// switches to 30.
    /// </summary>
    [Fact]
    public void A_short_left_label_makes_the_right_label_large_too()
    {
        using var b = Open(NotiConst.SHOW_MESSAGE, "q", new Dictionary<string, string> { ["ConfirmBtn"] = "OK", ["CancelBtn"] = "Cancel" });
        Assert.Equal(30f, b.Label("OK").FontSize);
        Assert.Equal(30f, b.Label("Cancel").FontSize);
        // The first harness goes away before the second one boots, because the world is reached
        // through the static World.Current. The using statement disposes it again at the end of
        // the method, so Dispose has to bear a second call.
        b.Dispose();
        using var c = Open(NotiConst.SHOW_MESSAGE, "q", new Dictionary<string, string> { ["ConfirmBtn"] = "Confirm", ["CancelBtn"] = "No" });
        Assert.Equal((20f, 30f), (c.Label("Confirm").FontSize, c.Label("No").FontSize));
    }

    /// <summary>
    /// The outcome strings are matched one by one in the test below. "closed" has no check of its
    /// own: it is the row where the window goes away and the other effects must all be absent. A
    /// new outcome string needs its own assertion there, or it would behave like "closed".
    /// </summary>
    public static TheoryData<string, bool, string> Presses => new()
    {
        // type, press the left button?, what must follow
        { NotiConst.SHOW_MESSAGE, true, "quit" },
        { NotiConst.SHOW_MESSAGE, false, "closed" },
        { NotiConst.TRY_LOAD_CONFIG, true, "state UpdateConfig" },
        { NotiConst.UPDATE_ENSURE, true, "update list" },
        { NotiConst.UPDATE_APP_MESSAGE, true, "app download" },
        { NotiConst.UPDATE_CDN_MSG, true, "quit" },
        { NotiConst.UPDATE_CDN_MSG, false, "quit" },
        { NotiConst.UPDATE_RES_MD5_ERROR, true, "md5 retry" },
        { NotiConst.UPDATE_RES_MD5_ERROR, false, "md5 accept" },
        { NotiConst.UPDATE_NET_ERROR, true, "downloads resumed" },
        { NotiConst.UPDATE_NET_ERROR, false, "quit" },
        { NotiConst.UPDATE_DISK_FULL, true, "downloads resumed" },
        { NotiConst.UPDATE_DISK_FULL, false, "quit" },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void Each_tip_button_closes_the_window_and_acts(string type, bool left, string expected)
    {
        using var b = Open(type, "question");
        var res = ResUpdateManager.Instance!;
        // Set by hand so that an answer which clears it can be told from one that leaves it alone.
        res.m_stop_update_state = true;
        if (type is NotiConst.UPDATE_NET_ERROR or NotiConst.UPDATE_DISK_FULL)
        {
            // The hold posts its own question; the window then shows that one.
            res.Pacer.HoldFor(type == NotiConst.UPDATE_DISK_FULL ? DownloadHold.DiskFull : DownloadHold.Network);
            b.Host.Step(2);
        }
        // Taken before the click, since answers other than the configuration retry must leave the
        // boot state as it was.
        string before = b.State;
        b.Click(left ? (LoopViewOneButton(type) ? Centre : Left) : Right);
        Assert.False(b.View.show_tips_window, "the window stays open");
        // A quit may still be only requested or already carried out by the time the click returns,
        // so either flag counts.
        bool quit = b.Host.World.QuitRequested || b.Host.World.ShutDown;
        Assert.Equal(expected == "quit", quit);
        Assert.Equal(expected == "state UpdateConfig" ? "UpdateConfig" : before, b.State);
        Assert.Equal(expected == "update list", res.m_cur_state == UpdateState.Update_List);
        Assert.Equal(expected == "app download", res.UpdateApkState());
        // Either answer to the digest failure lets the update go on.
        Assert.Equal(expected is "md5 retry" or "md5 accept", !res.m_stop_update_state);
        // For the two hold questions only the resuming answer releases the pacer, and quitting
        // leaves it holding. The other types never started a hold, so for them the expected value
        // is true whatever the answer.
        Assert.Equal(expected is "downloads resumed" || type is not (NotiConst.UPDATE_NET_ERROR or NotiConst.UPDATE_DISK_FULL), !res.Pacer.Holding);
    }

    /// <summary>
    /// Has to agree with the rows of Windows that list a single face. For these types the left
    /// button is drawn at Centre, and a click at Left would be aimed at the wrong place.
    /// </summary>
    private static bool LoopViewOneButton(string type) => type is NotiConst.TRY_LOAD_CONFIG or NotiConst.UPDATE_ENSURE or NotiConst.UPDATE_APP_MESSAGE;

    /// <summary>
    /// Cancel comes first and quit second, in one run, so the test also shows that a cancelled
    /// question can be raised again by the next key press.
    /// </summary>
    [Fact]
    public void The_back_key_question_offers_quit_and_cancel()
    {
        using var b = new BootScreenHarness(platform: RuntimePlatform.Android, config: Texts);
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        // On Android the back key arrives as Escape. Two frames are stepped before the question is
        // looked for.
        World.Current.Input.TapKey(KeyCode.Escape);
        b.Host.Step(2);
        Assert.Equal(NotiConst.SHOW_MESSAGE, b.View.cur_msg_type);
        b.Label("确定退出游戏吗？");
        b.Click(Right);
        Assert.False(b.View.show_tips_window);
        Assert.False(b.Host.World.QuitRequested);
        World.Current.Input.TapKey(KeyCode.Escape);
        b.Host.Step(2);
        b.Click(Left);
        Assert.True(b.Host.World.QuitRequested || b.Host.World.ShutDown);
    }

    /// <summary>
    /// While one of these questions is open, status texts, progress and other update questions are
    /// dropped rather than queued or shown. SHOW_MESSAGE is the exception and takes the question's
    /// place.
    /// </summary>
    [Theory]
    [InlineData(NotiConst.UPDATE_RES_MD5_ERROR)]
    [InlineData(NotiConst.UPDATE_NET_ERROR)]
    [InlineData(NotiConst.UPDATE_DISK_FULL)]
    public void The_update_questions_hold_against_status_posts_but_not_against_the_back_key(string type)
    {
        using var b = Open(type, "文件校验失败");
        b.Send(NotiConst.UPDATE_MESSAGE, "still downloading");
        b.Send(NotiConst.UPDATE_PROGRESS, 55);
        b.Post(NotiConst.UPDATE_ENSURE, "another question");
        // Message and progress still have their starting values, and type and text are those given
        // to Open.
        Assert.Equal(("", 0f, type, "文件校验失败"), (b.View.message, b.View.update_progress_value, b.View.cur_msg_type, b.View.window_content));
        b.Post(NotiConst.SHOW_MESSAGE, "exit?");
        Assert.Equal((NotiConst.SHOW_MESSAGE, "exit?"), (b.View.cur_msg_type, b.View.window_content));
    }

    [Fact]
    public void A_custom_background_during_a_question_keeps_its_buttons_and_replaces_the_first_picture()
    {
        using var b = Open(NotiConst.TRY_LOAD_CONFIG, "网络错误");
        var file = Path.Combine(b.Root, "custom.png");
        var custom = new Texture2D(64, 36);
        File.WriteAllBytes(file, custom.EncodePNG());
        // Kept before the message is sent, because the list entry is replaced and the old texture
        // could no longer be reached for the destroyed check.
        var old = b.View.bg_list[0]!;
        b.Send(NotiConst.DOWNLOAD_CUSTOM_BG, file);
        // The picture arrives over real time, so frames are stepped until the first entry carries
        // the file's name without its extension, for ten seconds at most.
        Assert.True(b.Host.StepUntilReal(() => b.View.bg_list[0]?.name == "custom", TimeSpan.FromSeconds(10)));
        // One more frame, so that the recording checked below was drawn with the new picture.
        b.Host.Step();
        Assert.Equal(NotiConst.TRY_LOAD_CONFIG, b.View.cur_msg_type);
        Assert.True(old.IsDestroyed);
        Assert.Single(b.Textures("lbtn"));
        Assert.Empty(b.Textures("rbtn"));
        Assert.Single(b.Textures("custom"));
    }

    /// <summary>
    /// The notice hides the question without answering it. Staying clears the flag and brings the
    /// same question back with its single button; leaving quits. The boot state remains "Init" in
    /// both cases, whereas an answer to TRY_LOAD_CONFIG would have moved it to UpdateConfig.
    /// </summary>
    [Fact]
    public void Low_memory_is_a_notice_of_its_own_that_leaves_the_pending_question_alone()
    {
        using var b = Open(NotiConst.TRY_LOAD_CONFIG, "网络错误，请重试");
        // The notice is raised by this static flag, not by a message, and appears with the next
        // frame.
        AppConst.IsLowMemoryState = true;
        b.Host.Step();
        // The notice, with both its buttons and the built-in texts; the question is not drawn under it.
        b.Label(LoopView.LowMemoryDefaultText);
        b.Label(LoopView.LowMemoryLeftDefault);
        b.Label(LoopView.LowMemoryRightDefault);
        Assert.Equal(Left, Assert.Single(b.Textures("lbtn")).Rect);
        Assert.Equal(Right, Assert.Single(b.Textures("rbtn")).Rect);
        Assert.DoesNotContain(b.Labels, l => l.Text == "网络错误，请重试");

        b.Click(Right);
        Assert.False(AppConst.IsLowMemoryState);
        Assert.False(b.Host.World.QuitRequested);
        // The pending question was open all along, and with the flag cleared it is drawn again.
        Assert.True(b.View.show_tips_window);
        b.Label("网络错误，请重试");
        Assert.Equal(Centre, Assert.Single(b.Textures("lbtn")).Rect);
        Assert.Equal("Init", b.State);

        AppConst.IsLowMemoryState = true;
        b.Host.Step();
        b.Click(Left);
        Assert.True(b.Host.World.QuitRequested || b.Host.World.ShutDown);
        Assert.Equal("Init", b.State);
    }

    /// <summary>
    /// The three entries replace the built-in notice texts. show_tips_window stays false because
    /// the notice is not a tip window, so that flag can't tell whether it is on screen.
    /// </summary>
    [Fact]
    public void Low_memory_without_a_question_uses_the_configured_texts()
    {
        using var b = new BootScreenHarness(config: new Dictionary<string, string>
            { ["LowMemoryState"] = "Memory low", ["ReEnterGame"] = "Leave", ["ContinueGame"] = "Stay" });
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        AppConst.IsLowMemoryState = true;
        b.Host.Step();
        b.Label("Memory low");
        b.Label("Leave");
        b.Label("Stay");
        Assert.False(b.View.show_tips_window);
    }

    /// <summary>
    /// Raises both a question and the low memory notice, since each must wait for SHOW_WINDOW_TEXT.
    /// </summary>
    [Fact]
    public void Without_show_window_text_no_dialog_is_drawn()
    {
        using var b = new BootScreenHarness(config: Texts);
        b.Post(NotiConst.TRY_LOAD_CONFIG, "hidden question");
        AppConst.IsLowMemoryState = true;
        b.Host.Step();
        Assert.Empty(b.Textures("tipsbg"));
        Assert.Empty(b.Labels);
    }

    /// <summary>
    /// The message is a list of name:value fields separated by #, with the buttons in a bracketed
    /// list. The window is centred on the 1280x720 canvas: 600x400 gives x (1280 - 600) / 2 = 340
    /// and y (720 - 400) / 2 = 160. The content picture lies 60 and 50 inside that corner.
    /// </summary>
    [Fact]
    public void The_adjustment_window_takes_its_size_text_and_buttons_from_the_message()
    {
        using var b = new BootScreenHarness();
        // Leaves "Init" first, so that the state check at the end shows the type 1 button carrying
        // the boot on from the configuration step.
        b.Loop.ToUpdateConfigState();
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        b.Post(NotiConst.SHOW_ADJUST_WINDOW, "width:600#height:400#contentText:服务器维护中#btn:[{lbtnText:OK,lbtnType:1}]");
        Assert.Equal(new Rect(340, 160, 600, 400), Assert.Single(b.Textures("tipsbg")).Rect);
        Assert.Equal(new Rect(400, 210, 480, 210), Assert.Single(b.Textures("tipscontent")).Rect);
        var text = b.Label("服务器维护中");
        Assert.Equal((new Rect(420, 280, 440, 70), 25f), (text.Rect, text.FontSize));
        // A single button is centred, 640 - 93.5 = 546.5, with its top 114 above the window's
        // lower edge at 560. Unlike in the tip window, its label has the same rectangle as the
        // button.
        var button = new Rect(546.5f, 446, 187, 64);
        Assert.Equal(button, Assert.Single(b.Textures("lbtn")).Rect);
        Assert.Equal((button, 30f), (b.Label("OK").Rect, b.Label("OK").FontSize));

        // The back key's question is ignored while the window is open.
        b.Post(NotiConst.SHOW_MESSAGE, "exit?");
        Assert.False(b.View.show_tips_window);
        Assert.Equal(NotiConst.SHOW_ADJUST_WINDOW, b.View.cur_msg_type);

        b.Click(button);
        Assert.False(b.View.show_adjust_tips_window);
        Assert.Equal("CheckAppUpdate", b.State);
        Assert.False(b.Host.World.QuitRequested);
    }

    [Fact]
    public void An_adjustment_button_of_type_0_quits_and_two_buttons_sit_at_the_window_edges()
    {
        using var b = new BootScreenHarness();
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        b.Post(NotiConst.SHOW_ADJUST_WINDOW, "width:700#height:420#contentText:x#btn:[{lbtnText:Exit,lbtnType:0},{rbtnText:Continue,rbtnType:1}]");
        // A 700x420 window has its corner at (290, 150). The buttons keep 100 from the side edges:
        // the left one starts at 390, the right one at 703 and ends at 890, against an edge at
        // 990.
        var left = new Rect(290 + 100, 150 + 420 - 114, 187, 64);
        var right = new Rect(290 + 700 - 287, 150 + 420 - 114, 187, 64);
        Assert.Equal(left, Assert.Single(b.Textures("lbtn")).Rect);
        Assert.Equal(right, Assert.Single(b.Textures("rbtn")).Rect);
        // "Exit" has four characters, so the two-character rule for large labels does not apply.
        Assert.Equal((20f, 20f), (b.Label("Exit").FontSize, b.Label("Continue").FontSize));
        b.Click(left);
        Assert.True(b.Host.World.QuitRequested || b.Host.World.ShutDown);
    }

    /// <summary>
    /// Without a btn field there is nothing to answer: a click on the window neither closes it nor
    /// moves the boot state.
    /// </summary>
    [Fact]
    public void An_adjustment_window_without_buttons_holds_the_boot()
    {
        using var b = new BootScreenHarness();
        b.Send(NotiConst.SHOW_WINDOW_TEXT, "");
        b.Post(NotiConst.SHOW_ADJUST_WINDOW, "width:600#height:400#contentText:请稍候");
        b.Click(new Rect(340, 160, 600, 400));
        Assert.True(b.View.show_adjust_tips_window);
        Assert.Empty(b.Textures("lbtn"));
        Assert.Equal("Init", b.State);
    }

    /// <summary>
    /// Covers the whole path: the names fill a grid, the configured default is marked, a click only
    /// moves the mark, and the confirm button stores the choice and closes the window.
    /// </summary>
    [Fact]
    public void The_language_window_lays_out_a_grid_marks_a_choice_and_selects_it()
    {
        var names = new[] { "简体中文", "English", "日本語", "한국어", "Français", "Deutsch", "Español" };
        using var b = new BootScreenHarness(config: new Dictionary<string, string> { ["DefaultLanguage"] = "English" });
        // Entries are separated by semicolons and hold a name, a configuration address and a
        // folder. The folder of the chosen entry is what ends up in LanguageDataRoot.
        new LanguageConfig().InitData(string.Join(";", names.Select((n, i) => $"{n},http://127.0.0.1/cfg{i}.xml,lan{i}")));
        b.Post(NotiConst.SHOW_LANGUAGE_WINDOW, "");
        Assert.Equal(names, b.View.language_key);
        Assert.Equal(new Rect(212, 130, 867, 473), Assert.Single(b.Textures("tipsbg")).Rect);
        Assert.Equal(new Rect(262, 170, 770, 314), Assert.Single(b.Textures("tipscontent")).Rect);

        // Four cells to a row, 175 apart, with rows 70 apart. Cell 6 is column 2 of row 1: x 292 +
        // 350 = 642, y 180 + 70 = 250. Buttons are 187 wide, so neighbours overlap by 12.
        Rect Cell(int i) => new(292 + (i % 4) * 175, 180 + (i / 4) * 70, 187, 64);
        // The confirm button is 187 wide too, but lies at y 515; the limit on y keeps it out of
        // the grid.
        var faces = b.Gui.Items.Where(i => i.Kind == RecordingGui.Kind.Texture && i.Rect.width == 187 && i.Rect.y < 400).ToList();
        Assert.Equal(Enumerable.Range(0, 7).Select(Cell), faces.Select(f => f.Rect));
        // The marked name is drawn with the rbtn face and the others with lbtn. English, at index
        // 1, is the configured default.
        Assert.Equal(new[] { "lbtn", "rbtn", "lbtn", "lbtn", "lbtn", "lbtn", "lbtn" }, faces.Select(f => ((Texture2D)f.Texture!).name));
        Assert.Equal(4, faces.Count(f => f.Rect.y == 180));
        Assert.Equal(3, faces.Count(f => f.Rect.y == 250));
        var label = b.Label("Español");
        Assert.Equal(new Rect(Cell(6).x + 3, Cell(6).y + 3, 187, 64), label.Rect);
        b.Label(LoopView.LanguagePromptDefault);
        var confirm = new Rect(767, 515, 187, 64);
        Assert.Equal(confirm, b.Label(LoopView.LanguageEnsureDefault).Rect);

        b.Click(Cell(5));
        Assert.Equal("Deutsch", b.View.select_language);
        Assert.Equal("rbtn", ((Texture2D)b.Gui.Items.First(i => i.Rect == Cell(5)).Texture!).name);
        // Marking a name does not store it yet; that takes the confirm button.
        Assert.Null(LanguageConfig.Instance!.GetSelectLanguage());
        b.Click(confirm);
        Assert.False(b.View.show_language_window);
        Assert.Equal("Deutsch", LanguageConfig.Instance.GetSelectLanguage());
        Assert.Equal("lan5", AppConst.LanguageDataRoot);
        Assert.Empty(b.Textures("tipsbg"));
    }

    /// <summary>
    /// SHOW_WINDOW_TEXT is not sent here, so this also shows that the language window does not
    /// depend on it. With no DefaultLanguage entry the first name is marked, and confirming without
    /// a click on the grid selects it.
    /// </summary>
    [Fact]
    public void The_language_window_marks_the_first_name_without_a_default_and_shows_before_the_texts()
    {
        using var b = new BootScreenHarness(config: new Dictionary<string, string> { ["LanContent"] = "选择语言", ["LanEnsure"] = "确认" });
        new LanguageConfig().InitData("中文,u,zh;English,u,en");
        b.Post(NotiConst.SHOW_LANGUAGE_WINDOW, "");
        Assert.Equal("中文", b.View.select_language);
        Assert.Equal(new Rect(122, 475, 700, 64), b.Label("选择语言").Rect);
        b.Click(b.Label("确认").Rect);
        Assert.Equal("中文", LanguageConfig.Instance!.GetSelectLanguage());
    }
}
