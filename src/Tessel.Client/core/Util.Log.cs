using Tessel.Engine;

namespace Tessel;

public static partial class Util
{
    /// <summary>
    /// The host's general trace call: one line through the engine's debug log, so it also lands in the log file.
    /// Silent while the client runs against the review distribution.
    /// </summary>
    [ScriptVisible("Writes a line through the engine's log.")]
    public static void Log(object? msg)
    {
        if (AppConst.IOSAlphaState) return;
        Tessel.Engine.Log.Info(msg);
    }
}
