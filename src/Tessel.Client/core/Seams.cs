namespace Tessel;

/// <summary>Queues an error text for the error-report endpoint (the HTTP manager's, once it runs).</summary>
public interface IErrorReporter
{
    void Send(string text);
}

/// <summary>
/// The way into the scripts for code that must not know the script host: failures the scripts should see, and
/// calls of script functions by module and name. With no script state running, failures are logged (and reported
/// while the host's own start-up runs) and calls answer nothing.
/// </summary>
public interface IScriptHost
{
    void RaiseError(string message);
    object? Call(string module, string func, object?[] args);
}

/// <summary>The seams every subsystem may use, found through the registry.</summary>
public static class Seams
{
    public static IErrorReporter ErrorReports => AppFacade.Instance.Service<IErrorReporter>();
    public static IScriptHost Scripts => AppFacade.Instance.Service<IScriptHost>();
}
