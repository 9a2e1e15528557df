/*
 * Holds the client's command line as System.CommandLine option objects and turns a parse result
 * into a plain Settings object, which ClientRunner.Run takes. AddTo registers the options on the
 * root command before parsing, and Read looks values up by those same objects, so both calls must
 * be made on one ClientOptions instance. Only the value types are enforced here; ranges and
 * forbidden combinations are checked in Run, which prints the message and returns 2.
 */
using System.CommandLine;
using Tessel.Engine;

namespace Tessel.Desktop;

/// <summary>The client's command line.</summary>
public sealed class ClientOptions
{
    /// <summary>
    /// Frames run as fast as they can, except with --release or --game-dir, where the loop sleeps
    /// to keep the virtual clock level with real time.
    /// </summary>
    public readonly Option<bool> Headless = new("--headless") { Description = "Run without a window, on a virtual clock" };
    /// <summary>
    /// Zero or less means "no limit" only with a window; a headless run then does 600 frames.
    /// </summary>
    public readonly Option<int> Frames = new("--frames") { Description = "Run this many frames, then quit (0: until the window closes)", DefaultValueFactory = _ => 0 };
    public readonly Option<string?> Platform = new("--platform") { Description = "Platform to act as: windows, linux, mac, android, ios, editor" };
    public readonly Option<string?> DataDir = new("--data-dir") { Description = "Writable data folder (default: $XDG_DATA_HOME/tessel)" };
    /// <summary>
    /// A folder given here is read in place, unless --content-url is also given: then a temporary
    /// copy is made and the addresses are written into that copy.
    /// </summary>
    public readonly Option<string?> PackageDir = new("--package-dir") { Description = "Packaged content folder (default: package/ next to the executable)" };
    public readonly Option<int> Width = new("--width") { Description = "Window width", DefaultValueFactory = _ => 1280 };
    public readonly Option<int> Height = new("--height") { Description = "Window height", DefaultValueFactory = _ => 720 };
    /// <summary>
    /// Taken only in a window run: --frames 50 captures at frame 50, no --frames at frame 1.
    /// </summary>
    public readonly Option<string?> Screenshot = new("--screenshot") { Description = "Save the last frame of a --frames run (or the first frame) as PNG" };
    public readonly Option<bool> Quiet = new("--quiet") { Description = "Do not echo the log to standard error" };
    /// <summary>
    /// Cannot be combined with --game-dir, because a release run reads its scripts from packs.
    /// </summary>
    public readonly Option<bool> Release = new("--release") { Description = "Run as a released client: hot update and script packs on, as on a phone" };
    public readonly Option<string?> ContentUrl = new("--content-url") { Description = "Content server to use (default: the demo content served in-process on loopback)" };
    /// <summary>
    /// Refused unless --content-url is given too.
    /// </summary>
    public readonly Option<string?> BackupUrl = new("--backup-url") { Description = "Backup content server for --content-url (default: the one the package names)" };
    public readonly Option<string?> GameServer = new("--game-server") { Description = "Game server as HOST:PORT (default: the demo server, started in-process on loopback)" };
    /// <summary>
    /// The address goes into the run's copy of the package, so with --package-dir it needs
    /// --content-url, without which no copy is made.
    /// </summary>
    public readonly Option<string?> ReportsUrl = new("--reports-url") { Description = "Report collector to send error reports and events to (default: one started in-process on loopback)" };
    public readonly Option<string?> GameDir = new("--game-dir") { Description = "A game folder in development: scripts from DIR/lua, reloaded when saved, as are the data folder's bundles (`tessel run` passes it)" };
    public readonly Option<string?> AudioOut = new("--audio-out") { Description = "Write the game's sound to this WAV file instead of the sound card" };
    public readonly Option<string?> MicrophoneWav = new("--microphone-wav") { Description = "Use this WAV file as the microphone's input" };
    /// <summary>
    /// Handled before the other settings are checked, so a bad value among those does not stop the
    /// check.
    /// </summary>
    public readonly Option<bool> SoundCheck = new("--sound-check") { Description = "Play a short tone through the sound card, say which device played it, and exit" };
    /// <summary>
    /// Nullable so that an absent option (null, no override) stays distinct from 0 (unlimited); Run
    /// refuses negative numbers.
    /// </summary>
    public readonly Option<int?> Fps = new("--fps") { Description = "Frames a second the window keeps, whatever the game asks (0: as fast as it can)" };
    public readonly Option<bool> FrameStats = new("--frame-stats") { Description = "Write the frame rate and where a frame's time goes to the log every few seconds" };
    /// <summary>
    /// Stays text here; ClientRunner.ParseAntiAliasing maps it to true, false or null, null leaving
    /// the choice to the window.
    /// </summary>
    public readonly Option<string> AntiAliasing = new("--anti-aliasing") { Description = "Smooth edges with 4x multisampling: on, off, or auto (off on a software renderer)", DefaultValueFactory = _ => "auto" };

    public void AddTo(RootCommand root)
    {
        // This list is kept by hand: a new option must be added here to be recognised, and in
        // Settings and Read to reach the run.
        foreach (var o in new Option[] { Headless, Frames, Platform, DataDir, PackageDir, Width, Height, Screenshot, Quiet, Release, ContentUrl, BackupUrl, GameServer, ReportsUrl, GameDir, AudioOut, MicrophoneWav, SoundCheck, Fps, FrameStats, AntiAliasing })
            root.Options.Add(o);
    }

    /// <summary>
    /// UserArgs is not filled here and stays empty until the caller sets it.
    /// </summary>
    public Settings Read(ParseResult p) => new()
    {
        Headless = p.GetValue(Headless),
        Frames = p.GetValue(Frames),
        Platform = p.GetValue(Platform),
        DataDir = p.GetValue(DataDir),
        PackageDir = p.GetValue(PackageDir),
        Width = p.GetValue(Width),
        Height = p.GetValue(Height),
        Screenshot = p.GetValue(Screenshot),
        Quiet = p.GetValue(Quiet),
        Release = p.GetValue(Release),
        ContentUrl = p.GetValue(ContentUrl),
        BackupUrl = p.GetValue(BackupUrl),
        GameServer = p.GetValue(GameServer),
        ReportsUrl = p.GetValue(ReportsUrl),
        GameDir = p.GetValue(GameDir),
        AudioOut = p.GetValue(AudioOut),
        MicrophoneWav = p.GetValue(MicrophoneWav),
        SoundCheck = p.GetValue(SoundCheck),
        Fps = p.GetValue(Fps),
        FrameStats = p.GetValue(FrameStats),
        AntiAliasing = p.GetValue(AntiAliasing) ?? "auto",
    };

    public sealed class Settings
    {
        public bool Headless;
        public int Frames;
        public string? Platform, DataDir, PackageDir, Screenshot, ContentUrl, BackupUrl;
        /// <summary>
        /// Repeats the option defaults, so Settings built without Read starts with the same window
        /// size.
        /// </summary>
        public int Width = 1280, Height = 720;
        public bool Quiet;
        public bool Release;
        public string? GameServer;
        public string? ReportsUrl;
        public string? GameDir;
        public string? AudioOut, MicrophoneWav;
        public bool SoundCheck;
        /// <summary>The words after "--", for the game's scripts.</summary>
        public string[] UserArgs = [];
        public int? Fps;
        public bool FrameStats;
        public string AntiAliasing = "auto";
    }

    /// <summary>
    /// Ignores case, so "MacOS" gives OSXPlayer. Null or empty gives null, on which Run leaves the
    /// platform setting as it was; an unknown name throws ArgumentException.
    /// </summary>
    public static RuntimePlatform? ParsePlatform(string? name) => name?.ToLowerInvariant() switch
    {
        null or "" => null,
        "windows" or "win" => RuntimePlatform.WindowsPlayer,
        "linux" => RuntimePlatform.LinuxPlayer,
        "mac" or "macos" or "osx" => RuntimePlatform.OSXPlayer,
        "android" => RuntimePlatform.Android,
        "ios" or "iphone" => RuntimePlatform.IPhonePlayer,
        "editor" => RuntimePlatform.LinuxEditor,
        _ => throw new ArgumentException($"unknown platform '{name}' (windows, linux, mac, android, ios, editor)"),
    };
}
