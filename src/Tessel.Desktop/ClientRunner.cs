using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>Sets the platform up from the command line, builds the start-up scene and runs it in a host.</summary>
public static class ClientRunner
{
    public static int Run(ClientOptions.Settings o)
    {
        Log.EchoToConsole = !o.Quiet;
        try
        {
            var s = Application.Settings;
            var platform = ClientOptions.ParsePlatform(o.Platform);
            if (platform != null) s.Platform = platform.Value;
            if (!string.IsNullOrEmpty(o.DataDir))
            {
                s.PersistentDataPath = Path.GetFullPath(o.DataDir);
                Util.DataPathOverride = s.PersistentDataPath;
            }
            if (!string.IsNullOrEmpty(o.PackageDir)) s.PackagePath = Path.GetFullPath(o.PackageDir);
            if (!string.IsNullOrEmpty(o.GameServer)) (AppConst.SocketAddress, AppConst.SocketPort) = Embedded.EmbeddedGameServer.ParseAddress(o.GameServer);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        Embedded.EmbeddedGameServer? embedded = null;
        if (string.IsNullOrEmpty(o.GameServer))
        {
            try { embedded = Embedded.EmbeddedGameServer.StartAsync().GetAwaiter().GetResult(); }
            catch (Exception e) { Log.Warning($"the embedded game server did not start: {e.Message}"); }
        }
        try
        {
            var world = World.Reset();
            world.ScreenWidth = o.Width;
            world.ScreenHeight = o.Height;
            ClientScene.Build();
            return o.Headless ? RunHeadless(world, o) : RunWindow(world, o);
        }
        finally
        {
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    private static int RunHeadless(World world, ClientOptions.Settings o)
    {
        var host = new HeadlessHost(world);
        int frames = o.Frames > 0 ? o.Frames : 600;
        host.Step(frames);
        host.Quit();
        Log.Info($"headless run ended after {world.Time.frameCount} frames");
        return 0;
    }

    private static int RunWindow(World world, ClientOptions.Settings o)
    {
        WindowHost host;
        try
        {
            host = new WindowHost("Tessel", o.Width, o.Height, world: world);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"cannot open the window: {e.Message}");
            return 3;
        }
        using (host)
        {
            if (!string.IsNullOrEmpty(o.Screenshot))
            {
                var path = Path.GetFullPath(o.Screenshot);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                host.CaptureAt(o.Frames > 0 ? o.Frames : 1, path);
            }
            host.Run(o.Frames > 0 ? o.Frames : -1);
            world.Shutdown();
        }
        return 0;
    }
}
