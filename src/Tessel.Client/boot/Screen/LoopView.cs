using System.Globalization;
using System.Numerics;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The boot screen: background, progress bar, status and version lines and the boot's dialogs, drawn on a
/// 1280x720 canvas scaled uniformly to the screen. Boot states talk to it only through messages; it keeps
/// what they carry and draws it in its next GUI pass.
/// </summary>
public sealed partial class LoopView : View
{
    // The virtual canvas, shared by every boot screen.
    public static int screen_width = 1280;
    public static int screen_height = 720;
    public static Vector2 nativeresolution = new(1280, 720);
    public static float guiScaleFactor = -1;
    public static Vector2 offset = Vector2.Zero;
    public static List<Matrix3x2> stack = new();

    public string message = "";
    public string? window_content;
    public string? cur_msg_type;
    public float update_progress_value;
    public bool show_tips_window;
    public bool show_window_text;
    public bool show_adjust_tips_window;
    public AdjustWindowInfo? adjustInfo;
    public bool show_language_window;
    public List<string>? language_key;
    public string? select_language;
    public List<Texture2D?> bg_list = new();
    public int now_index;
    public float total_play_bg_time;
    public float last_play_time;
    public float time_gap_ms;
    public bool health_in_bg_list;
    public float gui_alpha = 1;
    public VideoPlayer? video_player;
    public int video_playing_state;
    public int pre_res_state;
    public bool first_loadbg = true;

    public Texture2D? tipsbg, progress_color, progress_bg, progress, tipsback, tipscontent, anima, black, lbtn, rbtn;

    /// <summary>The text colour of the dialogs.</summary>
    public static readonly Color DialogTextColor = new(0.51f, 0.34f, 0.25f);

    // Set once the pictures are freed: loads that finish later free what they bring instead of keeping it.
    private bool _pictures_freed;

    protected override void Awake()
    {
        BuiltInPictures.Register();
        StartCoroutine(LoadBg("update"));
        tipsbg = Resources.Load<Texture2D>("tipsbg");
        progress_color = Resources.Load<Texture2D>("progresscolor");
        progress_bg = Resources.Load<Texture2D>("progressbg");
        progress = Resources.Load<Texture2D>("progress");
        tipsback = Resources.Load<Texture2D>("tipsback");
        tipscontent = Resources.Load<Texture2D>("tipscontent");
        anima = Resources.Load<Texture2D>("anima");
        black = Resources.Load<Texture2D>("splash");
        lbtn = Resources.Load<Texture2D>("lbtn");
        rbtn = Resources.Load<Texture2D>("rbtn");
        // Unsubscribing first keeps a second subscription from doubling deliveries.
        RemoveMessage(this, NotiConst.BootScreenMessages);
        RegisterMessage(this, NotiConst.BootScreenMessages);
    }

    protected override void OnDestroy()
    {
        // A destroyed screen must never be called again, whatever arrives late (a custom background, a second GOINTO_GAME).
        Controller.Instance.RemoveView(this);
        DestoryTexture();
    }

    public override void OnMessage(IMessage msg)
    {
        if (IsDestroyed) return;
        var name = msg.Name;
        // The update's questions stay on screen while the update keeps posting its status.
        if (cur_msg_type is NotiConst.UPDATE_RES_MD5_ERROR or NotiConst.UPDATE_NET_ERROR or NotiConst.UPDATE_DISK_FULL
            && show_tips_window && name != NotiConst.SHOW_MESSAGE) return;
        var previous = cur_msg_type;
        cur_msg_type = name;
        string text = BodyText(msg.Body);
        switch (name)
        {
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
                message = text;
                break;
            case NotiConst.UPDATE_PROGRESS:
                if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value)) update_progress_value = value;
                if (gui_alpha > 0 && gui_alpha < 1 && LoopManager.Instance?.IsInState("PreRes") == true)
                    gui_alpha = (100 - update_progress_value) * 0.002f;
                break;
            case NotiConst.SHOW_WINDOW_TEXT:
                show_window_text = true;
                break;
            case NotiConst.SHOW_MESSAGE:
                // Ignored altogether while the adjustment window is open, so an open question keeps its buttons.
                if (show_adjust_tips_window) { cur_msg_type = previous; break; }
                OpenTipWindow(text);
                break;
            case NotiConst.TRY_LOAD_CONFIG:
            case NotiConst.UPDATE_ENSURE:
            case NotiConst.UPDATE_APP_MESSAGE:
            case NotiConst.UPDATE_CDN_MSG:
            case NotiConst.UPDATE_RES_MD5_ERROR:
            case NotiConst.UPDATE_NET_ERROR:
            case NotiConst.UPDATE_DISK_FULL:
                OpenTipWindow(text);
                break;
            case NotiConst.CONFIRM_IOS_ALPHA:
                if (text == "0") StartCoroutine(LoadBg("update"));
                else if (text == "1") StartReview();
                break;
            case NotiConst.ENTER_PRE_RES_STATE:
                EnterPreRes();
                break;
            case NotiConst.DOWNLOAD_CUSTOM_BG:
                cur_msg_type = previous;
                StartCoroutine(LoadCustomUpdateBg(text));
                break;
            case NotiConst.SHOW_ADJUST_WINDOW:
                adjustInfo = new AdjustWindowInfo(text);
                show_adjust_tips_window = true;
                break;
            case NotiConst.SHOW_LANGUAGE_WINDOW:
                List<string>? keys = null;
                LanguageConfig.Instance?.GetLanguageKey(out keys);
                language_key = keys ?? new List<string>();
                show_language_window = true;
                break;
            case NotiConst.GOINTO_GAME:
                enabled = false;
                DestoryTexture();
                break;
        }
    }

    private void OpenTipWindow(string text)
    {
        window_content = text;
        show_tips_window = true;
    }

    private static string BodyText(object? body) => body switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => body.ToString() ?? "",
    };

    /// <summary>Whether the review pictures are cycling (and will hand over at their next change).</summary>
    private bool ReviewCycling => AppConst.IOSAlphaState && bg_list.Count > 1 && total_play_bg_time > 0 && pre_res_state <= 1;

    private void EnterPreRes()
    {
        if (pre_res_state == 2) return;
        pre_res_state = 1;
        // Wait only for something that will hand over later: the video's end or the next review picture.
        // Anything else would leave the boot waiting forever.
        if (video_playing_state == 1 || ReviewCycling) return;
        HandOver();
    }

    private void HandOver()
    {
        pre_res_state = 2;
        var gm = facade.GetManager<GameManager>(ManagerName.Game) ?? LoopManager.Instance?.GetGameMgr();
        gm?.OnInitialize();
    }

    /// <summary>Frees every picture and the video player. Safe to call again.</summary>
    public void DestoryTexture()
    {
        if (Application.platform == RuntimePlatform.WindowsEditor) return;
        _pictures_freed = true;
        if (video_player != null)
        {
            if (Alive(video_player)) GameObject.Destroy(video_player);
            video_player = null;
        }
        foreach (var t in bg_list) t?.Destroy();
        bg_list.Clear();
        Free(ref tipsbg); Free(ref progress_color); Free(ref progress_bg); Free(ref progress); Free(ref tipsback);
        Free(ref tipscontent); Free(ref anima); Free(ref black); Free(ref lbtn); Free(ref rbtn);
    }

    private static void Free(ref Texture2D? t)
    {
        t?.Destroy();
        t = null;
    }

    /// <summary>Puts the canvas transform on top of the current one: uniform scale, centred on the screen.</summary>
    public static void BeginUIResizing()
    {
        var saved = Gui.matrix;
        stack.Add(saved);
        float sw = Gui.ScreenWidth, sh = Gui.ScreenHeight;
        float scale;
        if (sw * screen_height < sh * screen_width)
        {
            scale = sw / screen_width;
            offset = new Vector2(0, (sh - screen_height * scale) / 2);
        }
        else
        {
            scale = sh / screen_height;
            offset = new Vector2((sw - screen_width * scale) / 2, 0);
        }
        guiScaleFactor = scale;
        Gui.matrix = Matrix3x2.CreateScale(scale) * Matrix3x2.CreateTranslation(offset) * saved;
    }

    public static void EndUIResizing()
    {
        if (stack.Count == 0) return;
        Gui.matrix = stack[^1];
        stack.RemoveAt(stack.Count - 1);
    }
}
