using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Process-wide switches, texts and numbers of the client. The entry component sets the three modes first;
/// the remote-configuration state, the SDK bridge and the scripts change the rest while the client runs.
/// </summary>
public static class AppConst
{
    public const int DazavedVer = 121;
    public const bool LuaByteMode = false;
    public const int TimerInterval = 1;
    public const int GameFrameRate = 60;
    public const string AppName = "Tessel";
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

    public static bool DebugMode = true;
    public static bool UpdateMode = false;
    public static bool StandaloneDebugMode = false;
    public static bool LuaBundleMode = false;

    private static string? _streamingAssets;
    /// <summary>Name of the packaged read-only folder; follows the engine's package folder until a script sets it.</summary>
    public static string StreamingAssets
    {
        get => _streamingAssets ?? Path.GetFileName(Application.streamingAssetsPath.TrimEnd('/', '\\'));
        set => _streamingAssets = value;
    }

    public static string CdnUrl = "";
    public static int SocketPort = 0;
    public static string SocketAddress = "";
    public static string WindowDataPath = "Tessel";
    public static bool SupportSDKMode = true;
    public static bool OpenDownloadLog = false;
    public static bool IOSAlphaState = false;
    public static bool IsIOSShowFromal = false;
    public static bool SilentAssetsUpdate = false;
    public static bool IsLowMemoryState = false;
    public static bool NoBlockState { get => Map.NoBlockState; set => Map.NoBlockState = value; }
    public static bool IgnoreUpdateState = false;
    public static bool IgnoreGameUpdateState = false;
    public static bool IgnoreShowVersion = false;
    public static int ShowEngineVersion = -1;
    public static string LuaMainFile = "GameModule";
    public static string? CustomAppResDir = null;
    public static bool OpenUpdateFinishNoCheckMode = true;
    public static bool OpenNoneImportResVersionSave = false;
    public static uint SystemMemoryType = (uint)SystemMemoryLevel.HIGHT;
    public static bool LoadResWaitNextFrame = true;
    public static int UpdateFileTimeout = 5;
    public static bool UseUpdateNewMode = true;
    public static bool UseUpdatOriModeReal = false;
    public static bool UseUpdatOriThreadMode = false;
    public static bool UseDeleteRequestMode = true;
    public static string? UseAssetBundlePre = null;
    public static bool OpenSocketLog = false;
    public static string? CustomUpdateTips = null;
    public static bool OpenAsyncCmdSentFinishEvent = false;
    public static bool Is64BitLibMode = true;
    /// <summary>The platform activity used for SDK calls; set by the SDK bridge.</summary>
    public static object? androidObj = null;
    public static bool OpenEngineSentErrorState = true;
    public static string? EngineErrorSentUrl = null;
    public static string? IgnoreMd5File = null;
    public static bool IgnoreVersionFileMd5 = false;
    public static bool IsEngineCodeState = true;
    public static bool OpenResetGameDataMode = true;
    public static string? LanguageDataRoot = null;
    public static bool SupportHttpsMode = false;
    public static string? SdkCallbackLanguage = null;

    /// <summary>The application data path; in debug mode the project folder rather than its asset folder.</summary>
    public static string AppDataPath
    {
        get
        {
            string path = Application.dataPath;
            if (DebugMode) path = path.Replace("/Assets", "");
            if (StandaloneDebugMode) path = path.Replace(StandaloneDataSegment, "");
            return path;
        }
    }

    public static string FrameworkRoot
    {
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
    public static string CachedVoicePath =>
        Application.isMobilePlatform ? Application.persistentDataPath + "/cachedVoice" : Util.DataPath + "cachedVoice";

    public static bool LowSystemMode => SystemInfo.systemMemorySize < 2048;

    /// <summary>Puts every switch back to its start value (a new client in the same process, and tests).</summary>
    public static void ResetToDefaults()
    {
        DebugMode = true; UpdateMode = false; StandaloneDebugMode = false; LuaBundleMode = false;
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
    }
}
