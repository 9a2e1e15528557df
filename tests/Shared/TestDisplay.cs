using System.Diagnostics;
using System.Runtime.InteropServices;
using Tessel.Engine;

namespace Tessel.Testing;

/// <summary>
/// Window tests need an X server. When none is set up (a plain `dotnet test`), one private Xvfb is started
/// for the test process and stopped with it. It never resets between clients, so each window test finds it
/// ready (a resetting server refuses connections for a moment after the last client leaves).
/// </summary>
public static class TestDisplay
{
    private static readonly object Gate = new();
    private static Process? _xvfb;

    [DllImport("libc", CharSet = CharSet.Ansi)]
    private static extern int setenv(string name, string value, int overwrite);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    // An X server resets when its last client leaves and refuses connections while it does; one connection kept
    // open for the life of the test process means windows opened and closed test after test never see a reset.
    private static IntPtr _keeper;

    public static void Ensure()
    {
        lock (Gate)
        {
            EnsureServer();
            if (_keeper == IntPtr.Zero) _keeper = XOpenDisplay(IntPtr.Zero);
        }
    }

    private static void EnsureServer()
    {
        if (DisplayCheck.Problem() == null) return;
        // A server that is resetting after its last client left answers again after a moment.
        bool configured = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
        for (int i = 0; configured && i < 30 && DisplayCheck.Problem() != null; i++) Thread.Sleep(100);
        if (DisplayCheck.Problem() == null) return;
        if (_xvfb != null) throw new InvalidOperationException("the private X server is not answering");
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        _xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var line = _xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb reported no display");
        // Native code (Xlib, GLFW) reads the C environment, which .NET's own copy does not reach.
        Environment.SetEnvironmentVariable("DISPLAY", ":" + line.Trim());
        setenv("DISPLAY", ":" + line.Trim(), 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { _xvfb.Kill(); } catch { } };
        var problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException(problem);
    }

    /// <summary>
    /// An X server of the caller's own for as long as the answer is not disposed: tests that type or click through
    /// the X server itself must not share it with other test processes' windows, which can lie under the pointer
    /// or take the keyboard. The process's display is switched to it and back.
    /// </summary>
    public static IDisposable Private()
    {
        lock (Gate)
        {
            var (server, name) = StartXvfb();
            var previous = Environment.GetEnvironmentVariable("DISPLAY");
            Environment.SetEnvironmentVariable("DISPLAY", name);
            setenv("DISPLAY", name, 1);
            return new PrivateDisplay(server, previous);
        }
    }

    /// <summary>
    /// An X server for a program the test starts as its own process: its name goes to that process (and to the
    /// test's own X calls), while this process's display stays as it is for the tests running beside it.
    /// </summary>
    public static OwnDisplay Own()
    {
        var (server, name) = StartXvfb();
        return new OwnDisplay(server, name);
    }

    private static (Process server, string name) StartXvfb()
    {
        var psi = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" }) psi.ArgumentList.Add(a);
        var server = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start");
        var line = server.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(line)) { server.Kill(); throw new InvalidOperationException("Xvfb reported no display"); }
        return (server, ":" + line.Trim());
    }

    public sealed class OwnDisplay(Process server, string name) : IDisposable
    {
        /// <summary>The display's name (":N"), for DISPLAY.</summary>
        public string Name { get; } = name;

        public void Dispose()
        {
            try { server.Kill(); server.WaitForExit(5000); } catch { }
            server.Dispose();
        }
    }

    private sealed class PrivateDisplay(Process server, string? previous) : IDisposable
    {
        public void Dispose()
        {
            lock (Gate)
            {
                Environment.SetEnvironmentVariable("DISPLAY", previous);
                setenv("DISPLAY", previous ?? "", 1);
                try { server.Kill(); server.WaitForExit(5000); } catch { }
                server.Dispose();
            }
        }
    }
}
