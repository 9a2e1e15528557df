namespace Tessel;

/// <summary>
/// The host's error reports as the HTTP manager's queue. Texts are taken once an HTTP manager has started; before
/// that nobody would post them, and they are dropped.
/// </summary>
public sealed class HttpErrorReports : IErrorReporter
{
    private volatile bool _open;

    internal void Open() => _open = true;

    public void Send(string text)
    {
        if (_open) HTTPManager.SentErrorToServer(text);
    }
}
