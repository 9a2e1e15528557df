/*
 * Launches the built programs through the dotnet host and finds a display for tests that open a
 * window. Run starts a process by way of Started, waits for it up to a time-out and returns its
 * exit code and output; a test that must act while the program is still running uses Started
 * itself and disposes of it. XServer looks for a display once per test process and keeps the
 * answer, even when it is null, so window tests can skip.
 */
using System.Diagnostics;
using System.Text;

namespace Tessel.EndToEnd.Tests;

/// <summary>Runs the built client executable as its own process, as a player would.</summary>
public static class ClientProcess
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "tessel-client.dll");

    /// <summary>
    /// ExitCode is -1 when the run was killed at the time-out; TimedOut tells this apart from a
    /// program that ended by itself.
    /// </summary>
    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null) =>
        Run(ClientDll, args, timeout, env);

    /// <summary>A program of the build (the client, or "tessel.dll") run to its end, or killed at the time-out.</summary>
    public static Result Run(string dll, IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        using var p = Started.Launch(dll, args, env);
        bool done = p.Process.WaitForExit((int)timeout.TotalMilliseconds);
        // The process may end between the wait and the kill, so an exception from Kill is ignored.
        if (!done) { try { p.Process.Kill(entireProcessTree: true); } catch { } }
        // Unlike the wait with a time-out, this one also waits until both redirected streams have
        // been read to their end, so the last lines are in Output.
        p.Process.WaitForExit();
        return new Result(done ? p.Process.ExitCode : -1, p.Output, !done);
    }

    /// <summary>A program of the build (the client or the tool) running as its own process, its output collected.</summary>
    public sealed class Started : IDisposable
    {
        private readonly StringBuilder _output = new();
        public Process Process { get; }

        private Started(Process p) => Process = p;

        public static Started Launch(string dll, IEnumerable<string> args, IDictionary<string, string>? env = null)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // A bare name such as "tessel.dll" is looked up in the test's output folder; a rooted
            // path is taken as it is.
            psi.ArgumentList.Add(Path.IsPathRooted(dll) ? dll : Path.Combine(AppContext.BaseDirectory, dll));
            foreach (var a in args) psi.ArgumentList.Add(a);
            if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
            var started = new Started(new Process { StartInfo = psi });
            // The handlers and the Output getter lock this same builder, because the two streams
            // report lines on background threads while a test may be reading.
            var output = started._output;
            started.Process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            started.Process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            started.Process.Start();
            // Both streams are drained in the background, since a child that fills an unread pipe
            // would block.
            started.Process.BeginOutputReadLine();
            started.Process.BeginErrorReadLine();
            return started;
        }

        /// <summary>Standard output and error so far, line by line as they came.</summary>
        public string Output { get { lock (_output) return _output.ToString(); } }

        public void Dispose()
        {
            // A test that fails half-way still ends its client here.
            if (!Process.HasExited) { try { Process.Kill(entireProcessTree: true); } catch { } }
            Process.Dispose();
        }
    }

    public static string NewTempDir(string prefix)
    {
        // The GUID keeps tests with the same prefix apart; the caller deletes the folder.
        var d = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }
}

/// <summary>
/// An X server for window tests: the one in DISPLAY, or a private Xvfb started for the test run.
/// </summary>
public static class XServer
{
    private static readonly Lazy<string?> Display = new(Find);
    private static Process? _xvfb;

    public static string? DisplayOrNull => Display.Value;

    private static string? Find()
    {
        var d = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(d)) return d;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (!File.Exists(Path.Combine(dir, "Xvfb"))) continue;
            for (int n = 90; n < 110; n++)
            {
                // A lock file marks the display number as taken, so the next of 90 to 109 is
                // tried.
                if (File.Exists($"/tmp/.X{n}-lock")) continue;
                try
                {
                    var p = Process.Start(new ProcessStartInfo(Path.Combine(dir, "Xvfb"), $":{n} -screen 0 1280x720x24 -nolisten tcp")
                        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
                    if (p == null) continue;
                    // Waits up to 5 seconds (50 times 100 ms) for the server's socket, as a client
                    // cannot connect before it exists.
                    for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
                    if (p.HasExited) continue;
                    _xvfb = p;
                    // The window tests share this server, so it is stopped when the test process
                    // exits and not by a single test.
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch { } };
                    return $":{n}";
                }
                catch { }
            }
        }
        return null;
    }
}
