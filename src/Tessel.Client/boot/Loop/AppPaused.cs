using Tessel.Engine;

namespace Tessel;

/// <summary>Tells one script function when the application goes to the background (true) and comes back (false).</summary>
[ScriptVisible("Tells the scripts when the application goes to the background and comes back.")]
public sealed class AppPaused : Component
{
    [ScriptVisible("Whether the application is in the background.", ReadOnly = true)]
    public bool isPaused;
    public static Action<bool>? luafun;

    [ScriptVisible("The function called with true on pause and false on return.")]
    public static void SetCallbackFun(Action<bool>? luafunc) => luafun = luafunc;

    protected override void OnApplicationPause(bool paused)
    {
        // Coming back is reported through focus; a resume here would notify twice.
        if (!paused) return;
        isPaused = true;
        DoLuaFunc();
    }

    protected override void OnApplicationFocus(bool focused)
    {
        if (!focused) return;
        isPaused = false;
        DoLuaFunc();
    }

    private void DoLuaFunc()
    {
        var f = luafun;
        if (f == null) return;
        try { f(isPaused); }
        catch (Exception e) { Log.Exception(e, "pause callback failed"); }
    }
}

/// <summary>Added on Windows desktop; the window title is the host's to set.</summary>
public sealed class WindowTittleName : Component { }

public sealed class DebugUILine : Component { }

public sealed class UISetting
{
    public object? defaultFont;
}

public static partial class Util
{
    /// <summary>Classifies the device memory: whole gigabytes, halves rounded up, with per-platform bounds.</summary>
    [ScriptVisible("Sets AppConst.SystemMemoryType from the device memory.")]
    public static void CheckSystemMemoryLevel() => AppConst.SystemMemoryType = (uint)MemoryLevelFor(Application.platform, SystemInfo.systemMemorySize);

    public static SystemMemoryLevel MemoryLevelFor(RuntimePlatform platform, int memoryMiB)
    {
        int g = (int)Math.Floor(memoryMiB / 1024.0 + 0.5);
        return platform switch
        {
            RuntimePlatform.Android => g < 3 ? SystemMemoryLevel.LOW : g < 6 ? SystemMemoryLevel.NORMAL : SystemMemoryLevel.HIGHT,
            RuntimePlatform.IPhonePlayer => g < 1 ? SystemMemoryLevel.LOW : g < 3 ? SystemMemoryLevel.NORMAL : SystemMemoryLevel.HIGHT,
            _ => SystemMemoryLevel.HIGHT,
        };
    }
}
