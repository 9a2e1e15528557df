using Tessel.Engine;
using Tessel.Servers;

namespace Tessel.Desktop;

/// <summary>
/// The client's answer to SIGTERM, SIGINT (Ctrl+C) and SIGHUP: the world shuts down on the main thread at its next
/// frame (quit hooks, managers, the log writer's last lines), then the runner stops the in-process servers and
/// removes the run copy of the package. The end cannot be refused the way a quit request can, because the one who
/// sent the signal has already decided. A client that has not ended within <see cref="Grace"/>, or a second
/// signal, ends the process at once after removing the run copy.
/// </summary>
public sealed class StopSignals : IDisposable
{
    /// <summary>How long the orderly end may take before the process is ended regardless.</summary>
    public static TimeSpan Grace = TimeSpan.FromSeconds(5);

    private readonly StopSignal _signal;
    private readonly Action _lastWords;

    /// <param name="lastWords">Clean-up that must happen even when the process is ended without its orderly end.</param>
    public StopSignals(Action lastWords)
    {
        _lastWords = lastWords;
        _signal = new StopSignal(OnFirst, name =>
        {
            Log.Warning($"second {name}: ending now");
            End();
        });
    }

    /// <summary>Whether a stop signal has arrived.</summary>
    public bool Requested => _signal.Requested;

    /// <summary>The shell's exit code for a process ended by the signal received: 128 plus its number.</summary>
    public int ExitCode => _signal.ExitCode;

    private void OnFirst(string name)
    {
        Log.Info($"stopping on {name}");
        MainThread.Post(() => World.Current.Shutdown());
        var watchdog = new Thread(() =>
        {
            Thread.Sleep(Grace);
            Log.Warning(FormattableString.Invariant($"the client did not stop within {Grace.TotalSeconds:0} s of {name}: ending now"));
            End();
        }) { IsBackground = true, Name = "stop watchdog" };
        watchdog.Start();
    }

    private void End()
    {
        try { _lastWords(); } catch (Exception e) { Log.Exception(e, "clean-up before ending"); }
        // Process-exit handlers still run: the log writer drains what is queued.
        Environment.Exit(ExitCode);
    }

    public void Dispose() => _signal.Dispose();
}
