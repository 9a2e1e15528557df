using Tessel.Desktop.Embedded;
using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>Sets the platform up from the command line, builds the start-up scene and runs it in a host.</summary>
public static class ClientRunner
{
    public static int Run(ClientOptions.Settings o)
    {
        Log.EchoToConsole = !o.Quiet;
        if (o.SoundCheck) return SoundCheck.Run();
        EmbeddedContent? content = null;
        EmbeddedReports? reports = null;
        VirtualAudioDevice? audioOut = null;
        // From here on a stop signal ends the run in order; the run copy goes even when the order is not kept.
        using var stop = new StopSignals(() => content?.DeleteRunCopy());
        try
        {
            var s = Application.Settings;
            if (o.Fps < 0) throw new ArgumentException($"--fps {o.Fps}: a number of frames a second, or 0 for as fast as it can");
            ParseAntiAliasing(o.AntiAliasing);
            var platform = ClientOptions.ParsePlatform(o.Platform);
            if (platform != null) s.Platform = platform.Value;
            s.BatchMode = o.Headless;
            s.UserArgs = o.UserArgs;
            if (!string.IsNullOrEmpty(o.DataDir))
            {
                s.PersistentDataPath = Path.GetFullPath(o.DataDir);
                Util.DataPathOverride = s.PersistentDataPath;
            }
            if (!string.IsNullOrEmpty(o.MicrophoneWav))
            {
                string mic = Path.GetFullPath(o.MicrophoneWav);
                if (!File.Exists(mic)) throw new FileNotFoundException($"--microphone-wav: {mic} does not exist");
                _ = new WavFileMicrophone(mic); // a file that is not a WAV is refused now, not at the first recording
                Microphone.OpenDevice = () => new WavFileMicrophone(mic);
            }
            if (!string.IsNullOrEmpty(o.AudioOut)) audioOut = new VirtualAudioDevice(Path.GetFullPath(o.AudioOut));
            if (!string.IsNullOrEmpty(o.GameServer)) (AppConst.SocketAddress, AppConst.SocketPort) = Embedded.EmbeddedGameServer.ParseAddress(o.GameServer);
            if (!string.IsNullOrEmpty(o.GameDir))
            {
                if (o.Release) throw new ArgumentException("--game-dir runs a game folder in development; a release run reads its scripts from packs");
                string dir = Path.GetFullPath(o.GameDir);
                if (!Directory.Exists(dir)) throw new DirectoryNotFoundException($"game folder not found: {dir}");
                // In development the application's own folder is the game folder: its scripts and maps are read there.
                s.DataPath = dir.TrimEnd('/', '\\');
            }
            bool ownPackage = !string.IsNullOrEmpty(o.PackageDir);
            if (ownPackage) s.PackagePath = Path.GetFullPath(o.PackageDir!);
            // A package of one's own is used as it stands unless a content address is given; otherwise the
            // run reads a copy of the package that names the content server.
            if (!string.IsNullOrEmpty(o.BackupUrl) && string.IsNullOrEmpty(o.ContentUrl))
                throw new ArgumentException("--backup-url is the backup of --content-url: give both");
            if (!ownPackage || !string.IsNullOrEmpty(o.ContentUrl))
            {
                content = EmbeddedContent.StartAsync(string.IsNullOrEmpty(o.ContentUrl) ? null : o.ContentUrl,
                    ownPackage ? s.PackagePath : null, DemoContent.Locate(), o.BackupUrl).GetAwaiter().GetResult();
                s.PackagePath = content.PackageDir;
                reports = EmbeddedReports.StartAsync(string.IsNullOrEmpty(o.ReportsUrl) ? null : o.ReportsUrl, content.PackageDir, content.RunRoot)
                    .GetAwaiter().GetResult();
            }
            else if (!string.IsNullOrEmpty(o.ReportsUrl))
                throw new ArgumentException("--reports-url is written into the run's copy of the package: with --package-dir, give --content-url too");
        }
        catch (Exception e) when (e is ArgumentException or DirectoryNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            audioOut?.Abandon();
            reports?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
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
            // A released client updates its content from the server and reads its scripts from packs, as on a phone.
            if (o.Release) AppConst.DebugMode = false;
            var world = World.Reset();
            world.ScreenWidth = o.Width;
            world.ScreenHeight = o.Height;
            // The whole run's sound, silence included, so that times in the file are times in the game.
            if (audioOut != null) world.Audio.UseDevice(audioOut);
            var (hostObject, _) = new ClientComposition().Build();
            if (o.Release) Log.Info("release mode");
            if (!string.IsNullOrEmpty(o.GameDir))
            {
                Log.Info("development run of the game folder " + Application.dataPath);
                hostObject.AddComponent<LiveReload>().Watch(Path.Combine(Application.dataPath, "lua"), Util.DataPath);
            }
            if (content != null)
            {
                Log.Info(content.Server != null
                    ? $"embedded content server on {content.ContentUrl} (backup {content.BackupUrl})"
                    : $"content server {content.ContentUrl}" + (content.BackupUrl.Length > 0 ? $" (backup {content.BackupUrl})" : ""));
                Log.Info("run copy of the package in " + content.PackageDir);
            }
            if (reports != null)
                Log.Info(reports.Collector != null ? $"embedded report collector on {reports.Url} (its page lists the reports)" : $"report collector {reports.Url}");
            // A signal that came while the servers started is answered before the first frame.
            if (stop.Requested) return stop.ExitCode;
            int code = o.Headless ? RunHeadless(world, o) : RunWindow(world, o);
            return stop.Requested ? stop.ExitCode : code;
        }
        finally
        {
            reports?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A run stopped before its world ended still leaves the sound it made, as a whole file.
            audioOut?.Dispose();
            content?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            embedded?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <summary>on, off or auto (null: the window decides by its renderer).</summary>
    public static bool? ParseAntiAliasing(string? value) => value?.ToLowerInvariant() switch
    {
        null or "" or "auto" => null,
        "on" or "4" or "4x" => true,
        "off" or "0" => false,
        _ => throw new ArgumentException($"--anti-aliasing {value}: on, off or auto"),
    };

    private static int RunHeadless(World world, ClientOptions.Settings o)
    {
        var host = new HeadlessHost(world);
        int frames = o.Frames > 0 ? o.Frames : 600;
        // A released client waits on a real server and a development run on the files being saved: both keep pace
        // with real time. Otherwise frames run as fast as they can.
        if (!o.Release && string.IsNullOrEmpty(o.GameDir)) host.Step(frames);
        else
        {
            // Keeping pace also stops the virtual clock running out the boot's time-outs before an answer could arrive.
            var start = DateTime.UtcNow;
            for (int i = 0; i < frames && host.Step(); i++)
            {
                var due = start + TimeSpan.FromSeconds(host.VirtualTime);
                var wait = due - DateTime.UtcNow;
                if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            }
        }
        host.Quit();
        Log.Info($"headless run ended after {world.Time.frameCount} frames");
        return 0;
    }

    private static int RunWindow(World world, ClientOptions.Settings o)
    {
        WindowHost host;
        try
        {
            host = WindowHost.Open("Tessel", o.Width, o.Height, ParseAntiAliasing(o.AntiAliasing), world);
        }
        catch (InvalidOperationException e)
        {
            Console.Error.WriteLine($"cannot open the window: {e.Message}");
            return 3;
        }
        using (host)
        {
            host.FrameRateOverride = o.Fps;
            if (o.FrameStats) host.Stats = new FrameStats();
            Log.Info($"window {host.Renderer}, anti-aliasing {(host.AntiAliasing ? "4x" : "off")}" + (o.Fps is { } fps ? $", {(fps == 0 ? "unlimited" : fps + " fps")}" : ""));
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
