namespace Tessel.Engine;

[ScriptVisible("Platforms the client runs on.")]
public enum RuntimePlatform
{
    OSXEditor = 0, OSXPlayer = 1, WindowsPlayer = 2, WindowsEditor = 7, IPhonePlayer = 8,
    Android = 11, LinuxPlayer = 13, LinuxEditor = 16,
}

public enum NetworkReachability { NotReachable = 0, ReachableViaCarrierDataNetwork = 1, ReachableViaLocalAreaNetwork = 2 }

/// <summary>
/// What the client may ask of the platform it runs on. Every value can be overridden by the command line
/// and by tests, so that the phone code paths run on a desktop.
/// </summary>
public sealed class PlatformSettings
{
    public RuntimePlatform Platform = DetectPlatform();
    /// <summary>Writable per-user folder (the engine's persistent data path).</summary>
    public string PersistentDataPath = DefaultDataPath();
    /// <summary>Read-only content shipped with the application (the engine's packaged content folder).</summary>
    public string PackagePath = Path.Combine(AppContext.BaseDirectory, "package");
    /// <summary>The application's own folder.</summary>
    public string DataPath = AppContext.BaseDirectory.TrimEnd('/', '\\');
    public string TemporaryCachePath = Path.Combine(Path.GetTempPath(), "tessel-cache");
    public NetworkReachability Reachability = NetworkReachability.ReachableViaLocalAreaNetwork;
    /// <summary>Device memory in MiB.</summary>
    public int SystemMemorySize = DetectMemoryMiB();
    public string Version = "1.0.0";
    public string Identifier = "com.tessel.client";
    public string DeviceId = DetectDeviceId();
    public string DeviceModel = Environment.MachineName;
    public string OperatingSystem = System.Runtime.InteropServices.RuntimeInformation.OSDescription;
    public string SystemLanguage = "ChineseSimplified";
    /// <summary>The processor and graphics hardware (the device identifier is made from them).</summary>
    public DeviceProperties Device = DeviceProperties.Detect();
    /// <summary>Started without a window from the command line: nobody watches or plays (a server, a recording, a check).</summary>
    public bool BatchMode;
    /// <summary>The command line's words after "--", which the host leaves to the game's scripts.</summary>
    public string[] UserArgs = [];

    public static RuntimePlatform DetectPlatform() =>
        OperatingSystem_IsWindows() ? RuntimePlatform.WindowsPlayer
        : System.OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
        : RuntimePlatform.LinuxPlayer;

    private static bool OperatingSystem_IsWindows() => System.OperatingSystem.IsWindows();

    /// <summary>The per-user data folder: XDG data home on Linux and macOS, local application data on Windows.</summary>
    public static string DefaultDataPath()
    {
        if (System.OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "tessel").Replace('\\', '/');
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg))
            xdg = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(xdg, "tessel");
    }

    private static int DetectMemoryMiB()
    {
        try
        {
            var info = GC.GetGCMemoryInfo();
            long total = info.TotalAvailableMemoryBytes;
            if (total > 0) return (int)Math.Min(int.MaxValue, total / (1024 * 1024));
        }
        catch { }
        return 4096;
    }

    private static string DetectDeviceId()
    {
        try
        {
            foreach (var f in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
                if (File.Exists(f)) return File.ReadAllText(f).Trim();
        }
        catch { }
        return Environment.MachineName;
    }
}

[ScriptVisible("The application: platform, folders, quitting.")]
public static class Application
{
    public static PlatformSettings Settings { get; set; } = new();

    [ScriptVisible("The platform the client runs on.", ReadOnly = true)]
    public static RuntimePlatform platform => Settings.Platform;
    [ScriptVisible("Whether it is a phone.", ReadOnly = true)]
    public static bool isMobilePlatform => platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;
    [ScriptVisible("Whether it runs in a development editor.", ReadOnly = true)]
    public static bool isEditor => platform is RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor or RuntimePlatform.LinuxEditor;
    [ScriptVisible("The writable data folder of the installation.", ReadOnly = true)]
    public static string persistentDataPath => Settings.PersistentDataPath;
    [ScriptVisible("The read-only package folder.", ReadOnly = true)]
    public static string streamingAssetsPath => Settings.PackagePath;
    [ScriptVisible("The application's own folder.", ReadOnly = true)]
    public static string dataPath => Settings.DataPath;
    [ScriptVisible("A folder for temporary files.", ReadOnly = true)]
    public static string temporaryCachePath => Settings.TemporaryCachePath;
    [ScriptVisible("0 no network, 1 carrier data, 2 local-area network.", ReadOnly = true)]
    public static NetworkReachability internetReachability => Settings.Reachability;
    [ScriptVisible("Version of the application.", ReadOnly = true)]
    public static string version => Settings.Version;
    [ScriptVisible("Package identifier of the application.", ReadOnly = true)]
    public static string identifier => Settings.Identifier;
    [ScriptVisible("The device language.", ReadOnly = true)]
    public static string systemLanguage => Settings.SystemLanguage;
    [ScriptVisible("Whether the client was started without a window from its command line (--headless): nobody plays.", ReadOnly = true)]
    public static bool isBatchMode => Settings.BatchMode;
    [ScriptVisible("The command line's words after \"--\", left to the game's scripts.", ReadOnly = true)]
    public static string[] userArgs => Settings.UserArgs;
    [ScriptVisible("Whether the frame loop runs.", ReadOnly = true)]
    public static bool isPlaying => World.Current.Running;
    [ScriptVisible("Whether the window has the focus.", ReadOnly = true)]
    public static bool isFocused => World.Current.Focused;
    [ScriptVisible("Whether the frame loop goes on without the focus.")]
    public static bool runInBackground { get; set; } = true;

    /// <summary>Frames per second the host aims for; -1 for as fast as it can.</summary>
    [ScriptVisible("Frames per second aimed at.")]
    public static int targetFrameRate { get => World.Current.TargetFrameRate; set => World.Current.TargetFrameRate = value; }

    /// <summary>Asks the host to end the application after the current frame.</summary>
    [ScriptVisible("Asks the application to end (quit hooks may cancel).")]
    public static void Quit() => World.Current.RequestQuit();

}

[ScriptVisible("The screen (window) size and sleep setting.")]
public static class Screen
{
    public const int NeverSleep = -1;
    [ScriptVisible("Width in pixels.", ReadOnly = true)]
    public static int width { get => World.Current.ScreenWidth; internal set => World.Current.ScreenWidth = value; }
    [ScriptVisible("Height in pixels.", ReadOnly = true)]
    public static int height { get => World.Current.ScreenHeight; internal set => World.Current.ScreenHeight = value; }
    [ScriptVisible("Sleep setting (-1: never sleep).")]
    public static int sleepTimeout { get; set; } = -2;
    [ScriptVisible("Dots per inch.")]
    public static float dpi { get; set; } = 96f;
}

public static class QualitySettings
{
    public static int currentLevel { get; private set; } = 2;
    public static bool lastApplyExpensive { get; private set; }
    public static void SetQualityLevel(int index, bool applyExpensiveChanges) { currentLevel = index; lastApplyExpensive = applyExpensiveChanges; }
}

[ScriptVisible("The device.")]
public static class SystemInfo
{
    [ScriptVisible("Memory of the device in megabytes.", ReadOnly = true)]
    public static int systemMemorySize => Application.Settings.SystemMemorySize;
    [ScriptVisible("An identifier of the device.", ReadOnly = true)]
    public static string deviceUniqueIdentifier => Application.Settings.DeviceId;
    [ScriptVisible("The device model.", ReadOnly = true)]
    public static string deviceModel => Application.Settings.DeviceModel;
    public static string operatingSystem => Application.Settings.OperatingSystem;

    /// <summary>
    /// Whether the graphics device draws instanced meshes: raylib's OpenGL 3.3 and ES 3 contexts do; the desktop
    /// always asks for 3.3, so the answer without a window is that one's.
    /// </summary>
    public static bool supportsInstancing
    {
        get
        {
            if (!Raylib_cs.Raylib.IsWindowReady()) return true;
            var v = Raylib_cs.Rlgl.GetVersion();
            return v is Raylib_cs.GlVersion.OpenGl33 or Raylib_cs.GlVersion.OpenGl43 || (int)v > (int)Raylib_cs.GlVersion.OpenGlEs20;
        }
    }
}
