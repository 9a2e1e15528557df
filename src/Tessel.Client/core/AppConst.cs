/*
 * Holds the settings that the boot states, managers and scripts share, as static members without
 * change notices: a write takes effect when a reader next looks. Fixed names and numbers are
 * constants, while the switches are mutable and mostly filled from the fetched configuration in
 * UpdateConfigStateListner.ApplyConfig. A few members compute their value on each read from the
 * engine's paths, the mode switches or another class. ResetToDefaults repeats the start values by
 * hand, so a new switch has to be added there as well.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Process-wide switches, texts and numbers of the client. The entry component sets the three modes first;
/// the remote-configuration state, the SDK bridge and the scripts change the rest while the client runs.
/// </summary>
[ScriptVisible("Process-wide switches, texts and numbers of the client.", Constants = true)]
public static class AppConst
{
    public const int DazavedVer = 121;
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "Tessel";
    /// <summary>
    /// These names are taken over from BundleNames so that both classes agree. Being constants,
    /// they are copied into the assemblies that use them, which must be rebuilt after a change.
    /// </summary>
    public const string LuaAssetsDir = BundleNames.LuaAssetsDir;
    public const string MapAssetsDir = BundleNames.MapAssetsDir;
    public const string NormalAssetsDir = BundleNames.NormalAssetsDir;
    public const string AppPrefix = AppName + "_";
    public const string ExtName = BundleNames.ExtName;
    public const string LuaExtName = BundleNames.LuaExtName;

    /// <summary>
    /// Where a local test build keeps its application data inside the source tree; in
    /// <see cref="StandaloneDebugMode"/> that segment is mapped back onto the project so the build reads the
    /// working copy's scripts and assets.
    /// </summary>
    public const string StandaloneDataSegment = "/build/standalone_Data";
    /// <summary>The project's asset folder relative to the project root.</summary>
    public const string ProjectAssetsSegment = "/demo";

    /// <summary>
    /// Starts true, so a build that is not in development mode has to clear it before paths are
    /// read; AppDataPath depends on it, FrameworkRoot does not.
    /// </summary>
    [ScriptVisible("Development mode: scripts and assets from the source tree, no extraction.", ReadOnly = true)]
    public static bool DebugMode = true;
    /// <summary>
    /// When false, LoadBgStateListner goes straight to PreRes unless the installed data has to be
    /// extracted, and PreResStateListner neither reopens packs nor records "finish".
    /// </summary>
    [ScriptVisible("Hot update on: the boot fetches the remote configuration and updates resources.", ReadOnly = true)]
    public static bool UpdateMode = false;
    [ScriptVisible("Development mode of a local test build (changes AppDataPath and FrameworkRoot).")]
    public static bool StandaloneDebugMode = false;
    [ScriptVisible("Scripts are loaded from script packs.", ReadOnly = true)]
    public static bool LuaBundleMode = false;

    /// <summary>
    /// Null means that no script has set a name and the engine's folder is followed.
    /// </summary>
    private static string? _streamingAssets;
    /// <summary>Name of the packaged read-only folder; follows the engine's package folder until a script sets it.</summary>
    [ScriptVisible("Name of the packaged read-only asset folder used by the path functions.")]
    public static string StreamingAssets
    {
        // The trailing separator is trimmed because Path.GetFileName returns an empty string for a
        // path that ends in one: "/app/StreamingAssets/" has to give "StreamingAssets".
        get => _streamingAssets ?? Path.GetFileName(Application.streamingAssetsPath.TrimEnd('/', '\\'));
        set => _streamingAssets = value;
    }

    /// <summary>
    /// Copied from the configuration's ResUrl after the review check, which may have replaced that
    /// address.
    /// </summary>
    [ScriptVisible("Base address of the content server in use.", ReadOnly = true)]
    public static string CdnUrl = "";
    [ScriptVisible("Game-server port.")]
    public static int SocketPort = 0;
    [ScriptVisible("Game-server address.")]
    public static string SocketAddress = "";
    [ScriptVisible("Data-folder name on a Windows desktop.")]
    public static string WindowDataPath = "Tessel";
    [ScriptVisible("Whether calls into the platform SDK are made.")]
    public static bool SupportSDKMode = true;
    [ScriptVisible("Every download step is logged.", ReadOnly = true)]
    public static bool OpenDownloadLog = false;
    /// <summary>
    /// Turned on by CheckAlphaPlat, which ApplyConfig calls on iOS only. It opens the keys that
    /// apply to review builds, such as IgnoreUpdateState and CustomAppResDir, and skips the
    /// language choice.
    /// </summary>
    [ScriptVisible("The client runs against the review distribution.", ReadOnly = true)]
    public static bool IOSAlphaState = false;
    /// <summary>
    /// Worked out in ApplyConfig: true outside the review state, or inside it when ShowLoadingBar
    /// is "1". PreResStateListner then initialises the game manager directly; otherwise it posts a
    /// notice.
    /// </summary>
    [ScriptVisible("Normal (non-review) presentation of the boot screen.", ReadOnly = true)]
    public static bool IsIOSShowFromal = false;
    [ScriptVisible("Read by the resource update.")]
    public static bool SilentAssetsUpdate = false;
    /// <summary>
    /// Boot states test this before they move on, so the step is delayed and not lost. A download
    /// in UpdateResStateListner is still stepped meanwhile.
    /// </summary>
    [ScriptVisible("The device reported repeated memory warnings; the boot holds still.", ReadOnly = true)]
    public static bool IsLowMemoryState = false;
    /// <summary>
    /// Stores nothing here: reads and writes go to Map, so resetting it changes the map's own
    /// switch.
    /// </summary>
    [ScriptVisible("Read by the navigation map: blocked cells count as open.")]
    public static bool NoBlockState { get => Map.NoBlockState; set => Map.NoBlockState = value; }
    [ScriptVisible("The resource update checks are skipped (review builds).", ReadOnly = true)]
    public static bool IgnoreUpdateState = false;
    [ScriptVisible("The in-game bundle update checks are skipped (review builds).", ReadOnly = true)]
    public static bool IgnoreGameUpdateState = false;
    /// <summary>
    /// Can be turned on before the configuration download, from the values already present; after
    /// the download, any value but "1" turns it off again.
    /// </summary>
    [ScriptVisible("The boot screen hides its version line.", ReadOnly = true)]
    public static bool IgnoreShowVersion = false;
    [ScriptVisible("Version number the boot screen shows (-1: the platform default).", ReadOnly = true)]
    public static int ShowEngineVersion = -1;
    [ScriptVisible("Name of the main script module.")]
    public static string LuaMainFile = "GameModule";
    [ScriptVisible("Replacement folder of packaged resources (review builds).", ReadOnly = true)]
    public static string? CustomAppResDir = null;
    [ScriptVisible("The update-finished flag may skip the update list check.", ReadOnly = true)]
    public static bool OpenUpdateFinishNoCheckMode = true;
    [ScriptVisible("Read by the resource and download managers.")]
    public static bool OpenNoneImportResVersionSave = false;
    [ScriptVisible("Device memory class (SystemMemoryLevel), set at boot.", ReadOnly = true)]
    public static uint SystemMemoryType = (uint)SystemMemoryLevel.HIGHT;
    [ScriptVisible("Read by the asset-bundle loader.")]
    public static bool LoadResWaitNextFrame = true;
    /// <summary>
    /// Also sets the configuration watchdog, which waits one second longer: 6 seconds at the start
    /// value. A number in the fetched document replaces it for later downloads.
    /// </summary>
    [ScriptVisible("Time-out in seconds of a configuration or update-file download.", ReadOnly = true)]
    public static int UpdateFileTimeout = 5;
    /// <summary>
    /// Set together with UseUpdatOriModeReal: turning the plain mode on turns this one off. Both
    /// can be false, as on iOS when the document names neither.
    /// </summary>
    [ScriptVisible("Download mode of the update.", ReadOnly = true)]
    public static bool UseUpdateNewMode = true;
    [ScriptVisible("Plain download mode of the update.", ReadOnly = true)]
    public static bool UseUpdatOriModeReal = false;
    [ScriptVisible("Plain downloads on a worker thread.", ReadOnly = true)]
    public static bool UseUpdatOriThreadMode = false;
    [ScriptVisible("For the scripts; no host behaviour depends on it.", ReadOnly = true)]
    public static bool UseDeleteRequestMode = true;
    /// <summary>
    /// Null and empty both mean no transform. LoadBgStateListner compares this with the recorded
    /// state of the installed packs and deletes packs written under the other rule, so a change
    /// here can cause them to be downloaded again.
    /// </summary>
    [ScriptVisible("Bundle-name transform selector (\"mode,parameter\").", ReadOnly = true)]
    public static string? UseAssetBundlePre = null;
    [ScriptVisible("Socket traffic is logged.")]
    public static bool OpenSocketLog = false;
    /// <summary>
    /// Replaces the whole line of size, speed and percentage; the progress value is still posted
    /// separately.
    /// </summary>
    [ScriptVisible("Replaces the progress text of the resource update.", ReadOnly = true)]
    public static string? CustomUpdateTips = null;
    [ScriptVisible("Event 105 reports the end of each asynchronous send.", ReadOnly = true)]
    public static bool OpenAsyncCmdSentFinishEvent = false;
    [ScriptVisible("For the scripts.", ReadOnly = true)]
    public static bool Is64BitLibMode = true;
    /// <summary>The platform activity used for SDK calls; set by the SDK bridge.</summary>
    public static object? androidObj = null;
    [ScriptVisible("Whether host errors are reported over HTTP.", ReadOnly = true)]
    public static bool OpenEngineSentErrorState = true;
    /// <summary>
    /// Filled from the PhpWebsiteError key; stays null while the document gives none.
    /// </summary>
    public static string? EngineErrorSentUrl = null;
    /// <summary>
    /// PreResStateListner records "finish" only in update mode and only while both this and
    /// UseAssetBundlePre are null or empty.
    /// </summary>
    [ScriptVisible("When set, the update-finished flag is not written and digest waits end early.")]
    public static string? IgnoreMd5File = null;
    public static bool IgnoreVersionFileMd5 = false;
    [ScriptVisible("True while the host's own start-up code runs; script errors are then reported.")]
    public static bool IsEngineCodeState = true;
    /// <summary>
    /// Read before the reset test in ApplyConfig; a fetched "0" turns it off in time to keep the
    /// local cache.
    /// </summary>
    [ScriptVisible("The reset request flag file is honoured.", ReadOnly = true)]
    public static bool OpenResetGameDataMode = true;
    [ScriptVisible("Sub-folder of the selected language's data.", ReadOnly = true)]
    public static string? LanguageDataRoot = null;
    [ScriptVisible("HTTPS support has been switched on.", ReadOnly = true)]
    public static bool SupportHttpsMode = false;
    /// <summary>
    /// Hands the language from the platform to the boot: UpdateConfigStateListner waits until it is
    /// non-empty, then LanguageStateListner reads it and sets it back to null, so one report is
    /// used once.
    /// </summary>
    [ScriptVisible("The language the platform SDK reported.", ReadOnly = true)]
    public static string? SdkCallbackLanguage = null;

    /// <summary>The application data path; in debug mode the project folder rather than its asset folder.</summary>
    [ScriptVisible("The application data path (development trees rewritten).")]
    public static string AppDataPath
    {
        // The two rewrites are independent and case-sensitive. In debug mode "/work/demo/Assets"
        // becomes "/work/demo"; in standalone debug mode "/work/build/standalone_Data" becomes
        // "/work". A path without the segment is returned unchanged.
        get
        {
            string path = Application.dataPath;
            if (DebugMode) path = path.Replace("/Assets", "");
            if (StandaloneDebugMode) path = path.Replace(StandaloneDataSegment, "");
            return path;
        }
    }

    [ScriptVisible("The application data path followed by \"/Tessel\".")]
    public static string FrameworkRoot
    {
        // Here the segment is replaced and not removed: "/work/build/standalone_Data" gives
        // "/work/demo/Tessel". Outside standalone debug mode "/Tessel" is simply added to the
        // engine's path.
        get
        {
            string path = Application.dataPath;
            if (StandaloneDebugMode) path = path.Replace(StandaloneDataSegment, ProjectAssetsSegment);
            return path + "/Tessel";
        }
    }

    /// <summary>
    /// The received voice messages. On a desktop it lies in the data folder: the package folder it used to share
    /// may be read-only, and nothing a peer sends is written beside the shipped content.
    /// </summary>
    [ScriptVisible("Folder of cached voice recordings.")]
    public static string CachedVoicePath =>
        Application.isMobilePlatform ? Application.persistentDataPath + "/cachedVoice" : Util.DataPath + "cachedVoice";

    /// <summary>
    /// The bound is exclusive: 2047 MB counts as low, 2048 MB does not.
    /// </summary>
    [ScriptVisible("True when the device has less than 2048 MB of memory.")]
    public static bool LowSystemMode => SystemInfo.systemMemorySize < 2048;

    /// <summary>Puts every switch back to its start value (a new client in the same process, and tests).</summary>
    public static void ResetToDefaults()
    {
        // The values must match the initialisers above, otherwise a second client in the same
        // process would start differently from the first.
        DebugMode = true; UpdateMode = false; StandaloneDebugMode = false; LuaBundleMode = false;
        // Null, not a folder name, so that StreamingAssets follows the engine's package folder
        // again.
        _streamingAssets = null;
        CdnUrl = ""; SocketPort = 0; SocketAddress = ""; WindowDataPath = "Tessel"; SupportSDKMode = true;
        OpenDownloadLog = false; IOSAlphaState = false; IsIOSShowFromal = false; SilentAssetsUpdate = false;
        IsLowMemoryState = false; NoBlockState = false; IgnoreUpdateState = false; IgnoreGameUpdateState = false;
        IgnoreShowVersion = false; ShowEngineVersion = -1; LuaMainFile = "GameModule"; CustomAppResDir = null;
        OpenUpdateFinishNoCheckMode = true; OpenNoneImportResVersionSave = false;
        SystemMemoryType = (uint)SystemMemoryLevel.HIGHT; LoadResWaitNextFrame = true; UpdateFileTimeout = 5;
        UseUpdateNewMode = true; UseUpdatOriModeReal = false; UseUpdatOriThreadMode = false; UseDeleteRequestMode = true;
        UseAssetBundlePre = null; OpenSocketLog = false; CustomUpdateTips = null; OpenAsyncCmdSentFinishEvent = false;
        Is64BitLibMode = true; androidObj = null; OpenEngineSentErrorState = true; EngineErrorSentUrl = null;
        IgnoreMd5File = null; IgnoreVersionFileMd5 = false; IsEngineCodeState = true; OpenResetGameDataMode = true;
        LanguageDataRoot = null; SupportHttpsMode = false; SdkCallbackLanguage = null;
        // The report settings are kept outside this class, so they need their own reset.
        ReportSettings.Reset();
    }
}
