using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The game-hall build's window behaviour and its log posts: it creates and polls <see cref="HttpPostLog"/>
/// requests, draws its own mouse pointer (the built-in picture "qqcursor", 20 by 20 pixels, its top-left corner at
/// the pointer) instead of the system's, and guards the quit: the window does not close while the host's own
/// start-up code runs, nor while <see cref="isQuit"/> is false; every closing attempt after the start-up calls
/// <see cref="closeCallBack"/>, so the scripts can ask the player and then allow it with <see cref="SetQuitState"/>.
/// It is not a registered manager: a hall build's scripts add it with <see cref="Open"/>.
/// </summary>
[ScriptVisible("The game-hall build's window: its log posts, its drawn pointer and its quit guard.")]
public class HttpPostLogManager : Component
{
    public const string CursorPicture = "qqcursor";
    public const int CursorSize = 20;

    /// <summary>The last one created.</summary>
    [ScriptVisible("The hall manager, or nothing before Open.", ReadOnly = true)]
    public static HttpPostLogManager? Instance { get; private set; }

    public readonly Dictionary<uint, HttpPostLog> m_requests = new();
    public uint m_request_index;
    [ScriptVisible("Seconds between two hall reports, for the scripts' own pacing (10).")]
    public uint m_sent_engine_error_interval = 10;
    public ITexture? mouse;
    /// <summary>Whether the application may quit.</summary>
    [ScriptVisible("Whether the window may close (SetQuitState).", ReadOnly = true)]
    public bool isQuit;
    public Action? closeCallBack;

    /// <summary>The hall behaviour on the host object, added on the first call.</summary>
    [ScriptVisible("Adds the hall behaviour to the host (once) and answers its manager.")]
    public static HttpPostLogManager Open()
    {
        var host = Facade.AppGameManager;
        return host.GetComponent<HttpPostLogManager>() ?? host.AddComponent<HttpPostLogManager>();
    }

    protected override void Awake()
    {
        Instance = this;
        BuiltInPictures.Register();
        mouse = Resources.Load<Texture2D>(CursorPicture);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
        Cursor.visible = true;
    }

    /// <summary>A new hall post numbered after the last one (the first is 1); add the JSON text and the signature, then start it.</summary>
    [ScriptVisible("A new hall post (not started): address, method, time-out in ms, the function that gets the HTTPResponse.")]
    public HttpPostLog Request(string url, string method, int timeout, Action<HTTPResponse>? callback)
    {
        m_request_index++;
        var req = new HttpPostLog(url, method, timeout, callback, m_request_index);
        m_requests[m_request_index] = req;
        return req;
    }

    [ScriptVisible("The function called at every attempt to close the window.")]
    public void SetCloseCallBack(Action? callBack) => closeCallBack = callBack;

    [ScriptVisible("Whether the next attempt to close the window may close it.")]
    public void SetQuitState(bool canQuit) => isQuit = canQuit;

    protected override void Update()
    {
        HTTPManager.Poll(m_requests);
        Cursor.visible = false;
    }

    protected override void OnGUI()
    {
        if (mouse == null) return;
        // The pointer's y counts from the bottom; the GUI's from the top.
        var p = Input.mousePosition;
        Gui.DrawTexture(new Rect(p.X, Screen.height - p.Y, CursorSize, CursorSize), mouse);
    }

    protected override bool OnApplicationWantsToQuit()
    {
        if (AppConst.IsEngineCodeState) return false;
        bool allowed = isQuit;
        // A failing callback must not turn a refusal into a quit.
        try { closeCallBack?.Invoke(); }
        catch (Exception e) { Log.Exception(e, "close callback failed"); }
        return allowed;
    }
}
