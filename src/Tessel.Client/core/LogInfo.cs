using Tessel.Engine;

namespace Tessel;

/// <summary>One queued log line; the level travels with it but is not written.</summary>
public sealed class LogInfo
{
    public string message;
    public LogType type;

    public LogInfo(string message, LogType type)
    {
        this.message = message;
        this.type = type;
    }
}
