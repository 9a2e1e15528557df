using System.Diagnostics;
using System.Text;

namespace Tessel.EndToEnd.Tests;

/// <summary>Runs the built client executable as its own process, as a player would.</summary>
public static class ClientProcess
{
    public static string ClientDll => Path.Combine(AppContext.BaseDirectory, "tessel-client.dll");

    public sealed record Result(int ExitCode, string Output, bool TimedOut);

    public static Result Run(IEnumerable<string> args, TimeSpan timeout, IDictionary<string, string>? env = null)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ClientDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        var output = new StringBuilder();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        bool done = p.WaitForExit((int)timeout.TotalMilliseconds);
        if (!done) { try { p.Kill(entireProcessTree: true); } catch { } p.WaitForExit(); }
        else p.WaitForExit();
        lock (output) return new Result(done ? p.ExitCode : -1, output.ToString(), !done);
    }

    public static string NewTempDir(string prefix)
    {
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
                if (File.Exists($"/tmp/.X{n}-lock")) continue;
                try
                {
                    var p = Process.Start(new ProcessStartInfo(Path.Combine(dir, "Xvfb"), $":{n} -screen 0 1280x720x24 -nolisten tcp")
                        { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true });
                    if (p == null) continue;
                    for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}"); i++) Thread.Sleep(100);
                    if (p.HasExited) continue;
                    _xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch { } };
                    return $":{n}";
                }
                catch { }
            }
        }
        return null;
    }
}
