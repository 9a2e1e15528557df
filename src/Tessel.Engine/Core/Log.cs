namespace Tessel.Engine;

public enum LogType { Error = 0, Assert = 1, Warning = 2, Log = 3, Exception = 4 }

/// <summary>
/// The engine's log. Every line the engine or the client logs passes through <see cref="MessageReceived"/>;
/// subscribers may be called from any thread and must not throw (a throwing subscriber is dropped from that line).
/// </summary>
public static class Log
{
    public delegate void Handler(string condition, string stackTrace, LogType type);

    private static readonly object Gate = new();
    private static Handler[] _handlers = Array.Empty<Handler>();
    [ThreadStatic] private static int _depth;

    // The formats library has no engine to log to; its lines join the engine's from the first use of the log on.
    static Log() => FormatLog.Written += (message, stackTrace, level) => Write(message, stackTrace, (LogType)level);

    /// <summary>
    /// The engine's logger switch: while false, nothing reaches <see cref="MessageReceived"/> (nor the console).
    /// The client's log facade turns it off and on for the scripts.
    /// </summary>
    public static bool Enabled { get; set; } = true;

    /// <summary>Also write every line to standard error (the desktop host turns this on).</summary>
    public static bool EchoToConsole { get; set; }

    public static event Handler MessageReceived
    {
        add { lock (Gate) _handlers = _handlers.Append(value).ToArray(); }
        remove { lock (Gate) _handlers = _handlers.Where(h => h != value).ToArray(); }
    }

    public static void Info(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Log);
    public static void Warning(object? message) => Write(message?.ToString() ?? "Null", "", LogType.Warning);
    public static void Error(object? message) => Write(message?.ToString() ?? "Null", Environment.StackTrace, LogType.Error);

    public static void Exception(Exception e, string? context = null)
    {
        string text = context == null ? $"{e.GetType().Name}: {e.Message}" : $"{context}: {e.GetType().Name}: {e.Message}";
        Write(text, e.StackTrace ?? "", LogType.Exception);
    }

    public static void Write(string condition, string stackTrace, LogType type)
    {
        // A handler that logs while handling would otherwise recurse without end.
        if (_depth > 2 || !Enabled) return;
        _depth++;
        try
        {
            if (EchoToConsole)
            {
                try { Console.Error.WriteLine($"[{type}] {condition}"); } catch { }
            }
            foreach (var h in _handlers)
            {
                try { h(condition, stackTrace, type); } catch { }
            }
        }
        finally { _depth--; }
    }
}
