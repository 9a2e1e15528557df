using System.Diagnostics;
using Tessel.Desktop.Embedded;
using Tessel.Engine;

namespace Tessel.Bench.WorldLayer;

/// <summary>
/// The released client in a real window under the bench's X server, logged in and standing in the demo's town: the
/// content and report servers in-process as the desktop starts them, and the demo's game server with its bots, or
/// a game server of the caller's (a port on loopback).
/// </summary>
internal sealed class TownClient : IDisposable
{
    public const int Width = 1280, Height = 720, Fps = 60;

    public required WindowHost Host { get; init; }
    public required Tessel.Engine.World World { get; init; }
    private EmbeddedContent _content = null!;
    private EmbeddedReports _reports = null!;
    private EmbeddedGameServer? _game;
    private string _dir = null!;
    private Log.Handler _watch = null!;

    /// <summary>The client up and in the town, or null with the client's last lines on the error stream.</summary>
    public static TownClient? Start(bool antiAliasing, int? gamePort, CancellationToken stop)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessel-townclient-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Log.EchoToConsole = false;
        bool ready = false, loginShown = false, loggedIn = false;
        var lines = new Queue<string>();
        Log.Handler watch = (text, _, _) =>
        {
            if (text.Contains("Town: ready", StringComparison.Ordinal)) ready = true;
            if (text.Contains("Login: shown", StringComparison.Ordinal)) loginShown = true;
            lock (lines) { lines.Enqueue(text); if (lines.Count > 30) lines.Dequeue(); }
        };
        Log.MessageReceived += watch;
        var content = EmbeddedContent.StartAsync(null, null, DemoContent.Locate(), null).GetAwaiter().GetResult();
        var reports = EmbeddedReports.StartAsync(null, content.PackageDir, content.RunRoot).GetAwaiter().GetResult();
        EmbeddedGameServer? game = null;
        if (gamePort is { } port)
        {
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = port;
        }
        else game = EmbeddedGameServer.StartAsync().GetAwaiter().GetResult();
        var s = Application.Settings;
        s.PersistentDataPath = Path.Combine(dir, "data");
        Util.DataPathOverride = s.PersistentDataPath;
        s.PackagePath = content.PackageDir;
        AppConst.DebugMode = false;
        var world = Tessel.Engine.World.Reset();
        world.ScreenWidth = Width;
        world.ScreenHeight = Height;
        new ClientComposition().Build();
        var host = WindowHost.Open("town bench", Width, Height, antiAliasing, world);
        host.FrameRateOverride = Fps;
        var client = new TownClient { Host = host, World = world, _content = content, _reports = reports, _game = game, _dir = dir, _watch = watch };
        var wait = Stopwatch.StartNew();
        while (!ready && wait.Elapsed < TimeSpan.FromSeconds(90) && !stop.IsCancellationRequested)
        {
            host.Step(1);
            // The login screen asks for a name: the bench gives one as a player would, through the screen's own submit.
            if (loginShown && !loggedIn)
            {
                loggedIn = true;
                client.Eval("Login.Submit('Bench" + Environment.ProcessId + "')");
            }
        }
        if (ready) return client;
        lock (lines) Console.Error.WriteLine("the town did not come up; the client's last lines:\n" + string.Join("\n", lines));
        client.Dispose();
        return null;
    }

    /// <summary>A chunk run in the client's script state; its first result.</summary>
    public object? Eval(string chunk)
    {
        var r = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.DoString(chunk, "bench");
        return r.Length > 0 ? r[0] : null;
    }

    /// <summary>Processor time of the process a frame, over n frames after a few to settle, each side keeping the same pace.</summary>
    public static double CpuPerFrame(int n, Action frame)
    {
        for (int i = 0; i < 10; i++) frame();
        var p = Process.GetCurrentProcess();
        p.Refresh();
        var cpu = p.TotalProcessorTime;
        for (int i = 0; i < n; i++) frame();
        p.Refresh();
        return (p.TotalProcessorTime - cpu).TotalMilliseconds / Math.Max(1, n);
    }

    public void Dispose()
    {
        if (!World.ShutDown) World.Shutdown();
        Host.Dispose();
        Log.MessageReceived -= _watch;
        _reports.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _game?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _content.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
