using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The one place the client is put together: every seam between subsystems with the implementation the desktop
/// runs. The desktop builds the client with it as it stands; a test replaces a seam by setting its property before
/// <see cref="Wire"/> or <see cref="Build"/>, so what a test replaces is named here and nowhere else. A seam left
/// without an implementation stops the start-up with an error naming it.
/// </summary>
public sealed class ClientComposition
{
    private readonly ScriptSeams _scripts = new();

    /// <summary>Where the host's error reports go: queued, then posted in batches by the HTTP manager's frame step.</summary>
    public IErrorReporter? ErrorReports { get; set; } = new HttpErrorReports();

    /// <summary>Failures the scripts should see and calls of script functions by name.</summary>
    public IScriptHost? Scripts { get; set; }

    /// <summary>The connection's events and the network manager's calls into the scripts.</summary>
    public INetworkEvents? NetworkEvents { get; set; }

    /// <summary>The platform services the boot states call (reports, SDK, installer, expansion file).</summary>
    public IBootPlatform? BootPlatform { get; set; } = new SdkBootPlatform();

    /// <summary>The platform side the SDK bridge talks to (a phone's activity; on a desktop, the desktop's answers).</summary>
    public IPlatformActivity? PlatformActivity { get; set; } = new DesktopPlatform();

    /// <summary>The boot states' listeners and the boot screen.</summary>
    public BootParts? Boot { get; set; } = BootParts.Standard();

    /// <summary>The on-demand download history the update and the packs share: the bundle loader's.</summary>
    public IDownloadHistory? DownloadHistory { get; set; } = new LoaderDownloadHistory();

    /// <summary>The downloads that run while the game plays: the background downloader's.</summary>
    public IBackgroundDownloads? BackgroundDownloads { get; set; } = new RegisteredBackgroundDownloads();

    /// <summary>The phone's media gallery, asked to index saved screenshots.</summary>
    public IMediaScanner? MediaScanner { get; set; } = new LoggedMediaScanner();

    public ClientComposition()
    {
        Scripts = _scripts;
        NetworkEvents = _scripts;
    }

    /// <summary>Registers every seam in the registry. Fails, naming them, when a seam has no implementation.</summary>
    public void Wire()
    {
        var missing = new List<string>();
        void Check(object? seam, string name) { if (seam == null) missing.Add(name); }
        Check(ErrorReports, nameof(ErrorReports));
        Check(Scripts, nameof(Scripts));
        Check(NetworkEvents, nameof(NetworkEvents));
        Check(BootPlatform, nameof(BootPlatform));
        Check(PlatformActivity, nameof(PlatformActivity));
        Check(Boot, nameof(Boot));
        Check(DownloadHistory, nameof(DownloadHistory));
        Check(BackgroundDownloads, nameof(BackgroundDownloads));
        Check(MediaScanner, nameof(MediaScanner));
        if (missing.Count > 0)
            throw new InvalidOperationException("the client cannot start, seams not wired: " + string.Join(", ", missing));

        var f = AppFacade.Instance;
        f.SetService(ErrorReports!);
        f.SetService(Scripts!);
        f.SetService(NetworkEvents!);
        f.SetService(BootPlatform!);
        f.SetService(PlatformActivity!);
        f.SetService(Boot!);
        f.SetService(DownloadHistory!);
        f.SetService(BackgroundDownloads!);
        f.SetService(MediaScanner!);
    }

    /// <summary>Wires the seams, then builds the start-up scene; the entry starts on the first frame.</summary>
    public (GameObject host, Main entry) Build()
    {
        Wire();
        return ClientScene.Build();
    }
}
