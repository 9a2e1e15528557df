/*
 * Draws the boot screen's modal windows in immediate mode: one call to a Show method paints the
 * window, tests its buttons and acts on a press, so it has to be called again for each frame the
 * window is up. Pictures, flags and the current question are fields shared with the rest of
 * LoopView. Captions come mostly from Config, many with a built-in fallback, while the adjustment
 * window takes its own from adjustInfo. A press clears the window's flag or quits, and the boot
 * goes on through LoopManager, ResUpdateManager or LanguageConfig. Labels are painted after their
 * buttons so that the text lies on top.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>The boot screen's modal windows: the tip window, the adjustment window and the language window.</summary>
public sealed partial class LoopView
{
    public const string LowMemoryDefaultText = "您的手机打开应用程序过多，请及时清理后台程序，以免造成闪退！";
    public const string LowMemoryLeftDefault = "退出设置";
    public const string LowMemoryRightDefault = "继续游戏";
    public const string Md5ErrorLeftDefault = "重新下载";
    public const string Md5ErrorRightDefault = "直接进入";
    public const string RetryDefault = "Retry";
    public const string QuitDefault = "Quit";
    public const string LanguagePromptDefault = "Please select a language version.";
    public const string LanguageEnsureDefault = "Ensure";

    /// <summary>
    /// Positions are in a 1280 x 720 layout. The backdrop reaches 140 past both sides, from -140 to
    /// 1420, and the tip frame and panel are both centred on 640, 360.
    /// </summary>
    public static readonly Rect Backdrop = new(-140, 0, 1560, 720);
    public static readonly Rect TipFrame = new(356.5f, 173.5f, 567, 373);
    public static readonly Rect TipPanel = new(405, 253, 470, 214);
    public const float ButtonWidth = 187, ButtonHeight = 64;

    /// <summary>
    /// Only an empty string brings in the fallback; value must not be null, and a blank made of
    /// spaces counts as text.
    /// </summary>
    private static string Or(string value, string fallback) => value.Length > 0 ? value : fallback;

    /// <summary>
    /// These types offer a single choice, which ShowTipWindow places in the left button's role. A
    /// null type gives two buttons.
    /// </summary>
    private static bool OneButton(string? type) =>
        type is NotiConst.TRY_LOAD_CONFIG or NotiConst.UPDATE_ENSURE or NotiConst.UPDATE_APP_MESSAGE;

    private static void DialogLabel(Rect r, string text, float size) =>
        Gui.Label(r, text, size, TextAnchor.MiddleCenter, true, DialogTextColor);

    /// <summary>The tip window for the question or notice named by <see cref="cur_msg_type"/>.</summary>
    public void ShowTipWindow()
    {
        Gui.DrawTexture(Backdrop, tipsback);
        // Without the frame picture only the backdrop is drawn and no button exists, so the
        // question stays open. The other windows stop at the same point.
        if (tipsbg == null) return;
        Gui.DrawTexture(TipFrame, tipsbg);
        Gui.DrawTexture(TipPanel, tipscontent);

        string left = Config("ConfirmBtn"), right = Config("CancelBtn");
        switch (cur_msg_type)
        {
            case NotiConst.TRY_LOAD_CONFIG: right = Config("Reconnect"); break;
            case NotiConst.UPDATE_ENSURE: right = Config("ConfirmBtn"); break;
            case NotiConst.UPDATE_CDN_MSG: left = Config("UpdateCDNLeftText"); right = Config("UpdateCDNRightText"); break;
            case NotiConst.UPDATE_RES_MD5_ERROR:
                left = Or(Config("UpdateFileMd5ErrorLeftNew"), Md5ErrorLeftDefault);
                right = Or(Config("UpdateFileMd5ErrorRightNew"), Md5ErrorRightDefault);
                break;
            case NotiConst.UPDATE_NET_ERROR:
            case NotiConst.UPDATE_DISK_FULL:
                left = Or(Config("Reconnect"), RetryDefault);
                right = Or(Config("ReEnterGame"), QuitDefault);
                break;
        }
        bool one = OneButton(cur_msg_type);
        var leftRect = one ? new Rect(537.5f, 466.5f, ButtonWidth, ButtonHeight) : new Rect(422.5f, 466.5f, ButtonWidth, ButtonHeight);
        if (Gui.Button(leftRect, lbtn))
        {
            // Cleared before the action runs, so an action that raises a new question can set the
            // flag again without losing it.
            show_tips_window = false;
            switch (cur_msg_type)
            {
                case NotiConst.UPDATE_APP_MESSAGE: ResUpdateManager.Instance?.SetUpdateApkState(true); break;
                case NotiConst.TRY_LOAD_CONFIG: LoopManager.Instance?.ToUpdateConfigState(); break;
                case NotiConst.UPDATE_ENSURE: ResUpdateManager.Instance?.SetUpdateState(UpdateState.Update_List); break;
                case NotiConst.UPDATE_RES_MD5_ERROR: ResUpdateManager.Instance?.StartMd5WaitUpdateInfo(); break;
                case NotiConst.UPDATE_NET_ERROR:
                case NotiConst.UPDATE_DISK_FULL: ResUpdateManager.Instance?.RetryHeldDownloads(); break;
                // A type with no case of its own, null included, quits from the left button.
                default: Application.Quit(); break;
            }
        }
        // With one button the right one is not even tested, so its place cannot be pressed.
        if (!one && Gui.Button(new Rect(663.5f, 466.5f, ButtonWidth, ButtonHeight), rbtn))
        {
            show_tips_window = false;
            // Unlike the left button, a type with no case here merely closes the window.
            switch (cur_msg_type)
            {
                case NotiConst.UPDATE_CDN_MSG:
                case NotiConst.UPDATE_NET_ERROR:
                case NotiConst.UPDATE_DISK_FULL: Application.Quit(); break;
                case NotiConst.UPDATE_RES_MD5_ERROR: ResUpdateManager.Instance?.EndMd5WaitUpdateInfo(); break;
            }
        }
        // A null right caption tells DrawButtonLabels that there is no second button.
        DrawButtonLabels(leftRect, left, one ? null : right);
        DialogLabel(new Rect(425, 323, 420, 25), window_content ?? "", 25);
    }

    /// <summary>
    /// The low-memory notice, a window of its own over everything else: it leaves a pending question alone,
    /// and that question shows again once the notice is dismissed.
    /// </summary>
    public void ShowLowMemoryWindow()
    {
        Gui.DrawTexture(Backdrop, tipsback);
        if (tipsbg == null) return;
        Gui.DrawTexture(TipFrame, tipsbg);
        Gui.DrawTexture(TipPanel, tipscontent);
        string text = Or(Config("LowMemoryState"), LowMemoryDefaultText);
        string left = Or(Config("ReEnterGame"), LowMemoryLeftDefault);
        string right = Or(Config("ContinueGame"), LowMemoryRightDefault);
        var leftRect = new Rect(422.5f, 466.5f, ButtonWidth, ButtonHeight);
        if (Gui.Button(leftRect, lbtn)) Application.Quit();
        // Dismissing touches this flag alone; show_tips_window and cur_msg_type keep their values,
        // which is what lets a pending question come back.
        if (Gui.Button(new Rect(663.5f, 466.5f, ButtonWidth, ButtonHeight), rbtn)) AppConst.IsLowMemoryState = false;
        DrawButtonLabels(leftRect, left, right);
        DialogLabel(new Rect(425, 323, 420, 25), text, 25);
    }

    /// <summary>A label of at most two characters is drawn at size 30, and the size stays 30 for the next label.</summary>
    private static void DrawButtonLabels(Rect leftButton, string left, string? right)
    {
        // The size is never set back to 20. "OK" then "Cancel" are both drawn at 30, while
        // "Cancel" then "OK" come out at 20 and 30.
        float size = 20;
        if (left.Length <= 2) size = 30;
        DialogLabel(new Rect(leftButton.x + 50, 488.5f, 88, 23), left, size);
        if (right == null) return;
        if (right.Length <= 2) size = 30;
        // The right button does not move, so its label is fixed at 663.5 + 50; the left label
        // follows its button, which shifts when it stands alone.
        DialogLabel(new Rect(713.5f, 488.5f, 88, 23), right, size);
    }

    /// <summary>The adjustment window: size, text and buttons from the remote configuration.</summary>
    public void ShowAdpterTipWindow()
    {
        var info = adjustInfo;
        if (info == null) return;
        Gui.DrawTexture(Backdrop, tipsback);
        if (tipsbg == null) return;
        // Centres the configured size in the 1280 x 720 layout. A 600 x 400 window starts at 340,
        // 160; its panel is 480 x 210 at 400, 210, and the text area inside is 440 x 70.
        float x = (1280 - info.width) / 2f, y = (720 - info.height) / 2f;
        Gui.DrawTexture(new Rect(x, y, info.width, info.height), tipsbg);
        float panelW = info.width - 120, panelH = info.height - 190;
        float panelX = (1280 - panelW) / 2f;
        Gui.DrawTexture(new Rect(panelX, y + 50, panelW, panelH), tipscontent);
        DialogLabel(new Rect(panelX + 20, y + 120, panelW - 40, panelH - 140), info.windowContent, 25);

        float by = y + info.height - 114;
        // A Dictionary promises no order, so sorting by key puts the left button (1) before the
        // right (2).
        foreach (var (key, button) in info.btnList.OrderBy(e => e.Key))
        {
            // A lone button is centred whichever key it has: 546.5 + 187 / 2 = 640. A pair stands
            // 100 in from each edge, as 287 is the button's 187 plus 100; in a 600-wide window
            // that gives x 440 and 653.
            float bx = info.btnCount == 1 ? 546.5f : key == AdjustWindowInfo.LEFT_BTN ? x + 100 : x + info.width - 287;
            var rect = new Rect(bx, by, ButtonWidth, ButtonHeight);
            bool pressed = Gui.Button(rect, key == AdjustWindowInfo.LEFT_BTN ? lbtn : rbtn);
            // The size is chosen for each caption by itself here, with no carry-over from left to
            // right.
            DialogLabel(rect, button.btnText, button.btnText.Length < 3 ? 30 : 20);
            if (!pressed) continue;
            // Type 0 quits and leaves the window's flag set, so the window stays up until the
            // application ends; other types close it and continue the boot.
            if (button.btnType == 0) { Application.Quit(); continue; }
            show_adjust_tips_window = false;
            LoopManager.Instance?.ToCheckUpdateAppState();
        }
    }

    /// <summary>The language window: one button per configured language, a prompt and a confirm button.</summary>
    public void ShowLanguageWindow()
    {
        Gui.DrawTexture(Backdrop, tipsback);
        if (tipsbg == null) return;
        Gui.DrawTexture(new Rect(212, 130, 867, 473), tipsbg);
        Gui.DrawTexture(new Rect(262, 170, 770, 314), tipscontent);
        var names = language_key ?? new List<string>();
        // The preset applies only while nothing is chosen, so it does not override a press. With
        // neither a preset nor names the choice stays null.
        if (select_language == null)
        {
            var preset = Config("DefaultLanguage");
            select_language = preset.Length > 0 ? preset : names.FirstOrDefault();
        }
        for (int i = 0; i < names.Count; i++)
        {
            // Four buttons to a row, 175 apart, with rows 70 apart: index 5 is in the second
            // column of the second row, at 467, 250.
            var rect = new Rect(292 + (i % 4) * 175, 180 + (i / 4) * 70, ButtonWidth, ButtonHeight);
            // The chosen language wears the other button picture. Buttons drawn before the pressed
            // one show the change on the next call.
            if (Gui.Button(rect, names[i] == select_language ? rbtn : lbtn)) select_language = names[i];
            DialogLabel(new Rect(rect.x + 3, rect.y + 3, ButtonWidth, ButtonHeight), names[i], 20);
        }
        DialogLabel(new Rect(122, 475, 700, 64), Or(Config("LanContent"), LanguagePromptDefault), 20);
        var confirm = new Rect(767, 515, ButtonWidth, ButtonHeight);
        bool ensure = Gui.Button(confirm, rbtn);
        DialogLabel(confirm, Or(Config("LanEnsure"), LanguageEnsureDefault), 20);
        // Confirming without a choice does nothing and leaves the window open.
        if (ensure && select_language != null)
        {
            show_language_window = false;
            LanguageConfig.Instance?.SelectLanguage(select_language);
        }
    }
}
