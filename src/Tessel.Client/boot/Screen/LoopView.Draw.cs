/*
 * Draws the boot screen in immediate mode: background, progress bar, status text, version and
 * pop-up windows. OnGUI decides whether to draw at all and restores the GUI color, while DrawPass
 * first advances the review pictures and then paints from back to front. The background lists,
 * video state and picture timing it reads are filled by the loading coroutines and video
 * callbacks, so each pass must cope with a list that is empty, short or holds null entries.
 */
using Tessel.Engine;

namespace Tessel;

public sealed partial class LoopView
{
    /// <summary>The canvas positions of the four status columns (the resource update posts four parts).</summary>
    public static readonly float[] StatusColumns = { 313.5f, 533.5f, 763.5f, 913.5f };

    protected override void OnGUI()
    {
        // Prepared sets state 1 and EndReached sets 2, so nothing is painted over the running
        // video.
        if (video_playing_state == 1) return;
        // Covers a video that ended while pre_res_state was still 0; when it is 1, EndReached
        // hands over itself.
        if (video_playing_state == 2 && video_player != null && pre_res_state == 0)
        {
            if (Alive(video_player)) GameObject.Destroy(video_player);
            video_player = null;
        }
        if (bg_list.Count == 0 || !enabled) return;
        var savedColor = Gui.color;
        // DrawPass changes the color and has several early returns, so the finally block restores
        // it on each way out.
        try { DrawPass(); }
        finally { Gui.color = savedColor; }
    }

    private void DrawPass()
    {
        float sw = Gui.ScreenWidth, sh = Gui.ScreenHeight;
        // Examples: 1280x720 gives 1.78 and is wide, 1024x768 gives 1.33 and is not. The height
        // test avoids a division by zero.
        bool wide = sh > 0 && sw / sh >= 1.7f;

        if (ReviewCycling)
        {
            float now = TickMs();
            // Zero in last_play_time means that no picture has been timed yet, so the first one
            // starts without waiting for a gap.
            if (last_play_time == 0 || now - last_play_time > time_gap_ms)
            {
                // Checked only when a picture's turn is over, so the hand-over does not cut a
                // picture short.
                if (pre_res_state == 1) { HandOver(); return; }
                if (last_play_time != 0)
                {
                    now_index++;
                    // With health_in_bg_list and four pictures the order is 1, 2, 3, 2, 3: picture
                    // 1 appears once and picture 0 is skipped. Without the flag the index wraps to
                    // 0.
                    if (now_index >= bg_list.Count) now_index = health_in_bg_list && bg_list.Count > 2 ? 2 : 0;
                }
                if (last_play_time == 0 && health_in_bg_list) now_index = 1;
                last_play_time = now;
            }
            gui_alpha = ReviewOpacity(now - last_play_time, time_gap_ms);
            Gui.color = new Color(1, 1, 1, gui_alpha);
        }

        if (now_index < 0 || now_index >= bg_list.Count) return;
        var picture = bg_list[now_index];
        // A refused or failed background leaves a null entry; its turn still passes, but the bar,
        // texts and windows are not drawn either.
        if (picture == null || picture.IsDestroyed) return;
        bool formal = Application.platform != RuntimePlatform.IPhonePlayer || AppConst.IsIOSShowFromal;

        Gui.DrawTexture(new Rect(0, 0, sw, sh), black);
        if (wide)
        {
            // Fits the picture to the screen height and centers it: a 1280x720 picture on
            // 2400x1080 becomes 1920 wide with 240 of black on each side.
            int w = (int)(picture.width * sh / picture.height);
            Gui.DrawTexture(new Rect((sw - w) / 2, 0, w, sh), picture);
            if (formal && progress_bg != null)
            {
                // Scales the 87-in-720 band in whole numbers: a height of 1080 gives 130.
                int band = (int)sh * 87 / 720;
                Gui.DrawTexture(new Rect(0, sh - band, sw, band), progress_bg);
            }
        }

        // Coordinates from here on are canvas units; the finally block ends the resizing even on
        // the early returns below.
        BeginUIResizing();
        try
        {
            if (!wide)
            {
                Gui.DrawTexture(new Rect(0, 0, screen_width, screen_height), picture);
                if (formal && progress_bg != null) Gui.DrawTexture(new Rect(0, 635, 1280, 85), progress_bg);
            }
            if (formal)
            {
                Gui.DrawTexture(new Rect(147.5f, 650, 985, 22), progress);
                // A progress value of 100 gives a fill of 970, ending at 1124.5 inside the frame's
                // right edge of 1132.5. The anima picture moves along, its right edge 25 past the
                // fill.
                int fill = (int)(9.7f * update_progress_value);
                Gui.DrawTexture(new Rect(154.5f, 655, fill, 11), progress_color);
                Gui.DrawTexture(new Rect(154.5f + fill - 195, 430, 220, 251), anima);
            }
            // The low-memory notice is modal: nothing under it may take the press meant for it.
            bool lowMemoryShown = show_window_text && AppConst.IsLowMemoryState;
            // Comes before the show_window_text test, so the language window can appear while
            // texts and other windows are off.
            if (show_language_window && !lowMemoryShown) ShowLanguageWindow();
            if (!show_window_text) return;

            if (formal)
            {
                var parts = StatusParts();
                // Any other number of parts shows only the first, so "a,b" is drawn as "a". Split
                // returns at least one part, which keeps parts[0] valid.
                if (parts.Length == 4)
                    for (int i = 0; i < 4; i++)
                        Gui.Label(new Rect(StatusColumns[i], 683, 170, 25), parts[i], 18, TextAnchor.MiddleLeft, false, Color.white);
                else
                    Gui.Label(new Rect(263.5f, 683, 761, 25), parts[0], 18, TextAnchor.MiddleCenter, false, Color.white);

                if (!AppConst.IgnoreShowVersion)
                    Gui.Label(new Rect(30, 30, 100, 23), VersionText(), 20, TextAnchor.UpperLeft, false, Color.white);
            }

            if (lowMemoryShown) { ShowLowMemoryWindow(); return; }
            if (show_tips_window) ShowTipWindow();
            if (show_adjust_tips_window && adjustInfo != null) ShowAdpterTipWindow();
        }
        finally { EndUIResizing(); }
    }

    // The pass runs every frame: the status text is split again only when it changes.
    private string? _status_source;
    private string[] _status_parts = { "" };

    private string[] StatusParts()
    {
        // Strings are immutable, so the same reference means the same text; an equal but new
        // string merely costs another split. While message is still null, the initial single empty
        // part is returned.
        if (!ReferenceEquals(_status_source, message))
        {
            _status_source = message;
            _status_parts = (message ?? "").Split(',');
        }
        return _status_parts;
    }

    /// <summary>"ShowVer", then the engine version (33 on phones, 121 elsewhere, unless configured), then "." and the script version.</summary>
    public static string VersionText()
    {
        // Only -1 selects the platform default. With "ShowVer" as "v" and "scriptsver" as "7", a
        // phone shows "v33.7".
        int engine = AppConst.ShowEngineVersion;
        if (engine == -1) engine = Application.platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? 33 : 121;
        var text = Config("ShowVer") + engine.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var scripts = Config("scriptsver");
        return scripts.Length > 0 ? text + "." + scripts : text;
    }

    /// <summary>Opacity of a review picture t milliseconds after it appeared, with gap milliseconds per picture.</summary>
    public static float ReviewOpacity(float t, float gap)
    {
        // With a gap of 4000, q is 1000: opacity climbs from 0.2 at 0 to just under 1.2 before
        // 1000, holds 1 until 3000, then falls from 1.2 to 0.2 at 4000. DrawPass restarts the time
        // once the gap is exceeded, so the fall goes no lower there.
        float q = gap * 0.25f;
        if (t >= 3 * q) return 1.2f - (t - 3 * q) / q;
        if (t >= q) return 1;
        if (t >= 0) return t / q + 0.2f;
        return 0.2f;
    }

    /// <summary>The millisecond tick the review pictures are timed with (the engine's real-time clock).</summary>
    private static float TickMs() => (float)(World.Current.Time.realtimeSinceStartup * 1000.0);
}
