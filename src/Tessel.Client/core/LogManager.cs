using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The switchable log facade of the host and the scripts. Silent until a script turns it on; switching it
/// also switches the engine's own logger, so the scripts can quiet everything that reaches the log file.
/// </summary>
[ScriptVisible("The scripts' log facade: silent until switched on, lines go to a script callback.")]
public static class LogManager
{
    public static Action<string, LogType>? log_callback;
    private static bool _EnableLog;

    [ScriptVisible("Switches the facade (and the engine's log output) on or off.")]
    public static bool EnableLog
    {
        get => _EnableLog;
        set
        {
            _EnableLog = value;
            Tessel.Engine.Log.Enabled = value;
        }
    }

    [ScriptVisible("Passes a line to the registered callback (not in review builds).")]
    public static void Log(string message)
    {
        var cb = log_callback;
        if (_EnableLog && !AppConst.IOSAlphaState && cb != null) cb(message, LogType.Log);
    }

    [ScriptVisible("Passes a warning line to the registered callback.")]
    public static void LogWarning(string message)
    {
        var cb = log_callback;
        if (_EnableLog && cb != null) cb(message, LogType.Warning);
    }

    [ScriptVisible("Passes an error line to the registered callback.")]
    public static void LogError(string message)
    {
        var cb = log_callback;
        if (_EnableLog && cb != null) cb(message, LogType.Error);
    }

    /// <summary>Replaces the one handler; null silences the facade.</summary>
    [ScriptVisible("Sets the function that receives every line (text, log type).")]
    public static void RegisterLogCallback(Action<string, LogType>? func) => log_callback = func;

    /// <summary>The start state: no handler, facade off, engine logger on.</summary>
    public static void Reset()
    {
        log_callback = null;
        _EnableLog = false;
        Tessel.Engine.Log.Enabled = true;
    }
}
