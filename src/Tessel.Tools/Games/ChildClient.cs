using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tessel.Tools.Games;

/// <summary>
/// The game client run as a child of the tool (the tool does not link the client). It writes to the tool's own
/// standard output and error. It runs in a session of its own, so a Ctrl+C in the terminal reaches the tool alone,
/// which passes it on once: the client ends in order as it does when stopped by itself.
/// </summary>
public sealed class ChildClient : IDisposable
{
    public const string ClientDllName = "tessel-client.dll";
    public const string ClientEnvironment = "TESSEL_CLIENT";

    private readonly Process _process;

    private ChildClient(Process p) => _process = p;

    public int Id => _process.Id;
    public bool HasExited => _process.HasExited;
    public int ExitCode => _process.ExitCode;

    /// <summary>
    /// Where the client is: the given path, else $TESSEL_CLIENT, else next to the tool, else the client project's
    /// output beside the tool's in a source tree (src/Tessel.Desktop/bin/CONFIG/net10.0/).
    /// </summary>
    public static string? Find(string? given)
    {
        var candidates = new List<string?> { given, Environment.GetEnvironmentVariable(ClientEnvironment), Path.Combine(AppContext.BaseDirectory, ClientDllName) };
        var bin = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        // .../src/Tessel.Tools/bin/Release/net10.0 -> .../src/Tessel.Desktop/bin/Release/net10.0
        if (bin.Parent?.Parent?.Parent?.Parent is { } src && bin.Parent is { } config)
            candidates.Add(Path.Combine(src.FullName, "Tessel.Desktop", "bin", config.Name, bin.Name, ClientDllName));
        foreach (var c in candidates)
            if (!string.IsNullOrEmpty(c) && File.Exists(c)) return Path.GetFullPath(c);
        return null;
    }

    public static ChildClient Start(string clientDll, IEnumerable<string> args)
    {
        string dotnet = Environment.ProcessPath is { } me && Path.GetFileNameWithoutExtension(me) == "dotnet" ? me : "dotnet";
        string? setsid = OperatingSystem.IsWindows() ? null : OnPath("setsid");
        var psi = new ProcessStartInfo(setsid ?? dotnet) { UseShellExecute = false };
        if (setsid != null) psi.ArgumentList.Add(dotnet);
        psi.ArgumentList.Add(clientDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        var p = Process.Start(psi) ?? throw new InvalidOperationException("the client did not start");
        return new ChildClient(p);
    }

    private static string? OnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            string p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true, EntryPoint = "kill")]
    private static extern int SysKill(int pid, int sig);

    /// <summary>Passes a stop signal on (15 SIGTERM, 2 SIGINT, 1 SIGHUP).</summary>
    public void Signal(int number)
    {
        if (_process.HasExited) return;
        if (OperatingSystem.IsWindows()) { _process.Kill(); return; }
        SysKill(_process.Id, number);
    }

    public Task WaitForExitAsync(CancellationToken ct = default) => _process.WaitForExitAsync(ct);

    public bool WaitForExit(TimeSpan timeout) => _process.WaitForExit(timeout);

    public void Kill()
    {
        try { if (!_process.HasExited) _process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
    }

    public void Dispose() => _process.Dispose();
}
