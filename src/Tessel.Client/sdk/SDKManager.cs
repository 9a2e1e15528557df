using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// The game's channel to the platform side of the application (<see cref="IPlatformActivity"/>: the activity on a
/// phone, <see cref="DesktopPlatform"/> on a desktop), active while <see cref="AppConst.SupportSDKMode"/> is on.
/// Outgoing calls are JSON texts; incoming messages reach the script callback and are looked at for memory warnings
/// and the platform's language. The log names a message by module and function only.
/// </summary>
[ScriptVisible("The channel to the platform side of the application: JSON messages out, the platform's messages to a script function.")]
public class SDKManager : Manager, ISdkGameMessages
{
    public const string MemoryWarningText = "ReceiveMemoryWarning";
    public const string LanguageText = "GetLanguage";
    /// <summary>Warnings that change nothing; the next one sets the low-memory state when "ShowMemoryWarning" is "1".</summary>
    public const int TolerableMemoryWarnings = 3;

    public static bool m_is_android, m_is_ios;

    /// <summary>The platform side (the activity object on a phone).</summary>
    public IPlatformActivity? jo;
    [ScriptVisible("Memory warnings the platform sent.", ReadOnly = true)]
    public uint receive_memory_warning_count;
    private LuaFunction? m_callback_func;

    protected override void Awake()
    {
        m_is_android = Application.platform == RuntimePlatform.Android;
        m_is_ios = Application.platform == RuntimePlatform.IPhonePlayer;
        if (AppConst.SupportSDKMode) Activity();
    }

    // Looked up when first needed: the scripts may switch the bridge on after the start.
    private IPlatformActivity? Activity()
    {
        if (!AppConst.SupportSDKMode) return null;
        if (jo != null) return jo;
        if (!facade.HasService<IPlatformActivity>()) return null;
        jo = facade.Service<IPlatformActivity>();
        jo.Connect(EngineCallGameFunc);
        if (m_is_android) AppConst.androidObj = jo;
        return jo;
    }

    /// <summary>Sends one message to the platform side.</summary>
    [ScriptVisible("Sends a JSON message to the platform side (answers come to the callback).")]
    public void CallSDKFunc(string data)
    {
        if (!AppConst.SupportSDKMode) return;
        Util.Log("CallSDKFunc:" + SdkMessage.Describe(data));
        Activity()?.GameCallInto(data ?? "");
    }

    [ScriptVisible("Asks the platform side; its number, or 0.")]
    public int CallIntFunc(string data) => Activity()?.CallIntFunc(data ?? "") ?? 0;

    [ScriptVisible("Asks the platform side; its answer, or false.")]
    public bool CallBoolFunc(string data) => Activity()?.CallBoolFunc(data ?? "") ?? false;

    [ScriptVisible("Asks the platform side; its text, or the empty text.")]
    public string CallStringFunc(string data) => Activity()?.CallStringFunc(data ?? "") ?? "";

    /// <summary>The script function that receives incoming messages; a later one replaces (and releases) the earlier.</summary>
    [ScriptVisible("The function that receives the platform's messages (a later one replaces it).")]
    public void RegisterCallbackFunc(LuaFunction? func)
    {
        if (!AppConst.SupportSDKMode) return;
        if (!ReferenceEquals(m_callback_func, func)) m_callback_func?.Dispose();
        m_callback_func = func;
    }

    /// <summary>One incoming message, as the platform sends it (the engine message of that name).</summary>
    [ScriptVisible("Delivers one message as the platform sends it.")]
    public void EngineCallGameFunc(string func_data) => CallGameFunc(func_data);

    /// <summary>Delivers one incoming message: to the callback, then the host's own look at it. Main thread.</summary>
    [ScriptVisible("Delivers one message to the callback, as if the platform had sent it.")]
    public void CallGameFunc(string func_data)
    {
        func_data ??= "";
        Util.Log("CallGameFunc:" + SdkMessage.Describe(func_data));
        if (m_callback_func is { IsDisposed: false } f) f.Run(func_data);

        if (func_data.Contains(MemoryWarningText, StringComparison.Ordinal))
        {
            receive_memory_warning_count++;
            if (receive_memory_warning_count > TolerableMemoryWarnings && GameConfig.Instance?.GetValue("ShowMemoryWarning") == "1")
                AppConst.IsLowMemoryState = true;
        }
        else if (func_data.Contains(LanguageText, StringComparison.Ordinal))
        {
            var parts = func_data.Split(':');
            if (parts.Length == 2) AppConst.SdkCallbackLanguage = parts[1];
        }
    }

    protected override void OnDestroy()
    {
        m_callback_func?.Dispose();
        m_callback_func = null;
        jo?.Connect(_ => { });
    }
}
