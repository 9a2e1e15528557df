namespace Tessel;

/// <summary>The 360 game hall's entry points. The hall integration has no behaviour in this build beyond telling whether it runs in the hall.</summary>
[ScriptVisible("The 360 game hall's entry points (placeholders in this build).")]
public static class QH360SDKHelper
{
    public const string HallMarkerFile = "cache.info";

    [ScriptVisible("Does nothing in this build.")]
    public static void Launch360Game() { }

    [ScriptVisible("Does nothing in this build.")]
    public static void Pay(string strUrl) { }

    [ScriptVisible("-1 in this build.")]
    public static int UserAuthentic() => -1;

    [ScriptVisible("False in this build.")]
    public static bool Load360Dll() => false;

    /// <summary>True when the hall's marker file is in the data folder.</summary>
    [ScriptVisible("True when the hall's marker file \"cache.info\" is in the data folder.")]
    public static bool Is360Platform() => File.Exists(Util.DataPath + HallMarkerFile);
}
