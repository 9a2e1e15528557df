namespace Tessel.Client.Tests.Config;

/// <summary>Error reports written down instead of queued for the endpoint.</summary>
public sealed class RecordedReports(Action<string> record) : IErrorReporter
{
    public void Send(string text) => record(text);
}

/// <summary>A script host that writes down the failures it is told and answers calls with nothing.</summary>
public sealed class RecordedScriptFailures(Action<string> record) : IScriptHost
{
    public void RaiseError(string message) => record(message);
    public object? Call(string module, string func, object?[] args) => null;
}

/// <summary>A script host whose calls by name the test answers; failures are dropped.</summary>
public sealed class ScriptCallsTo(Func<string, string, object?[], object?> call) : IScriptHost
{
    public void RaiseError(string message) { }
    public object? Call(string module, string func, object?[] args) => call(module, func, args);
}

/// <summary>Connection events written down instead of handed to the scripts.</summary>
public sealed class RecordedNetworkEvents(Action<int, ByteBuffer?> record) : INetworkEvents
{
    public void OnSocket(int id, ByteBuffer? buffer) => record(id, buffer);
    public object?[]? Call(string func, object?[] args) => null;
}

/// <summary>A download history whose answers the test decides; additions are written down.</summary>
public sealed class TestHistory : IDownloadHistory
{
    public readonly List<string> Added = new();
    public Func<string, bool> Holds { get; set; } = _ => false;
    public void Add(string path) { lock (Added) Added.Add(path); }
    public bool Contains(string path) => Holds(path);
}

/// <summary>A clock that answers the seconds the test gives.</summary>
public sealed class TestClock(Func<long> unixSeconds) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => DateTimeOffset.FromUnixTimeSeconds(unixSeconds());
}
