using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The few calls the configuration, path and log code make into parts that start later (the script host and the
/// error reporter). Each starts with a behaviour that is safe on its own; the client's start-up binds them to the
/// real services once those exist, so this code never needs the services at compile time.
/// </summary>
public static class HostHooks
{
    /// <summary>
    /// The one report path for host errors the scripts should also see (<c>Util.ThrowLuaException</c> once the
    /// script host is up). Until then: logged as an error and, while the host's own start-up runs, reported.
    /// </summary>
    public static Action<string> ThrowLuaException = DefaultThrowLuaException;

    /// <summary>Queues an error text for the error-report endpoint (<c>HTTPManager.SentErrorToServer</c>).</summary>
    public static Action<string> SentErrorToServer = _ => { };

    /// <summary>Calls a script function by module and name; answers null while no script host is bound.</summary>
    public static Func<string, string, object?[], object?> CallMethod = (_, _, _) => null;

    private static void DefaultThrowLuaException(string message)
    {
        Tessel.Engine.Log.Write(message, "", LogType.Error);
        if (AppConst.IsEngineCodeState) SentErrorToServer(message);
    }

    /// <summary>Back to the start-up behaviour (tests, and a new client in the same process).</summary>
    public static void Reset()
    {
        ThrowLuaException = DefaultThrowLuaException;
        SentErrorToServer = _ => { };
        CallMethod = (_, _, _) => null;
    }
}
