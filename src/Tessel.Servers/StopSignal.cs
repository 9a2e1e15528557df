using System.Runtime.InteropServices;

namespace Tessel.Servers;

/// <summary>
/// SIGTERM, SIGINT (Ctrl+C) and SIGHUP as a request to end in order, for the programs that host the servers (the
/// tool's serve commands, the client). The runtime would end the process on the spot, in the middle of whatever it
/// was writing; instead the first signal cancels <see cref="Token"/> and calls the first handler, and every later
/// one calls the repeat handler (a second Ctrl+C from someone who does not want to wait).
/// </summary>
public sealed class StopSignal : IDisposable
{
    private readonly PosixSignalRegistration[] _registrations;
    private readonly CancellationTokenSource _cts = new();
    private readonly Action<string>? _first;
    private readonly Action<string>? _repeat;
    private int _count;
    private int _number;

    public StopSignal(Action<string>? first = null, Action<string>? repeat = null)
    {
        _first = first;
        _repeat = repeat;
        _registrations = new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }
            .Select(s => PosixSignalRegistration.Create(s, OnSignal)).ToArray();
    }

    /// <summary>Cancelled by the first stop signal.</summary>
    public CancellationToken Token => _cts.Token;

    public bool Requested => Volatile.Read(ref _count) > 0;

    /// <summary>The name of the first signal ("SIGTERM"), or null before one came.</summary>
    public string? Name { get; private set; }

    /// <summary>The shell's exit code for a process ended by the first signal: 128 plus its number.</summary>
    public int ExitCode => 128 + Volatile.Read(ref _number);

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        var (name, number) = context.Signal switch
        {
            PosixSignal.SIGINT => ("SIGINT", 2),
            PosixSignal.SIGHUP => ("SIGHUP", 1),
            _ => ("SIGTERM", 15),
        };
        if (Interlocked.Increment(ref _count) > 1)
        {
            _repeat?.Invoke(name);
            return;
        }
        Name = name;
        Volatile.Write(ref _number, number);
        try { _cts.Cancel(); } catch (AggregateException) { }
        _first?.Invoke(name);
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _cts.Dispose();
    }
}
