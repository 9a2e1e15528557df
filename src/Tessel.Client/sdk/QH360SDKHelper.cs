namespace Tessel;

/// <summary>The 360 game hall's entry points. The hall integration has no behaviour in this build beyond telling whether it runs in the hall.</summary>
public static class QH360SDKHelper
{
    public const string HallMarkerFile = "cache.info";

    public static void Launch360Game() { }

    public static void Pay(string strUrl) { }

    public static int UserAuthentic() => -1;

    public static bool Load360Dll() => false;

    /// <summary>True when the hall's marker file is in the data folder.</summary>
    public static bool Is360Platform() => File.Exists(Util.DataPath + HallMarkerFile);
}
