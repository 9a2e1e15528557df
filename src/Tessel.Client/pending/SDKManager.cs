using Tessel.Lua;

namespace Tessel;

// Registered so that the registry is complete; its own subsystem replaces this file. Until then it carries the
// one entry other subsystems already send through: a message handed to the game's SDK callback.
[ScriptVisible("The platform SDK bridge: messages to and from the platform's side of the application.")]
public class SDKManager : Manager, ISdkGameMessages
{
    private LuaFunction? m_callback_func;

    /// <summary>The script function that receives incoming SDK messages; a second one replaces the first.</summary>
    [ScriptVisible("Sets the script function that receives incoming SDK messages (replaces an earlier one).")]
    public void RegisterCallbackFunc(LuaFunction? func)
    {
        if (!AppConst.SupportSDKMode) return;
        if (!ReferenceEquals(m_callback_func, func)) m_callback_func?.Dispose();
        m_callback_func = func;
    }

    /// <summary>Delivers one message to the game, as if the platform had sent it.</summary>
    [ScriptVisible("Delivers a message to the game's SDK callback as if the platform had sent it.")]
    public void CallGameFunc(string func_data)
    {
        Util.Log("CallGameFunc:" + func_data);
        if (m_callback_func is { IsDisposed: false } f) f.Run(func_data);
    }

    protected override void OnDestroy()
    {
        m_callback_func?.Dispose();
        m_callback_func = null;
    }
}
