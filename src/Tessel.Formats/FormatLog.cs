namespace Tessel.Formats;

public enum FormatLogLevel { Error = 0, Warning = 2, Info = 3 }

/// <summary>
/// Where the readers and writers of this library put the problems they work around (a damaged record skipped, a
/// database that cannot be opened). The engine's log subscribes as soon as it is used, so a client sees these
/// lines among its own; the content tool reports its failures through exceptions and does not listen.
/// </summary>
public static class FormatLog
{
    public delegate void Handler(string message, string stackTrace, FormatLogLevel level);

    private static readonly object Gate = new();
    private static Handler[] _handlers = Array.Empty<Handler>();

    public static event Handler Written
    {
        add { lock (Gate) _handlers = _handlers.Append(value).ToArray(); }
        remove { lock (Gate) _handlers = _handlers.Where(h => h != value).ToArray(); }
    }

    internal static void Info(string message) => Write(message, "", FormatLogLevel.Info);
    internal static void Warning(string message) => Write(message, "", FormatLogLevel.Warning);
    internal static void Error(string message) => Write(message, Environment.StackTrace, FormatLogLevel.Error);

    internal static void Write(string message, string stackTrace, FormatLogLevel level)
    {
        foreach (var h in _handlers)
        {
            try { h(message, stackTrace, level); } catch { }
        }
    }
}
