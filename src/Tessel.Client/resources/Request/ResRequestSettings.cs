namespace Tessel;

/// <summary>
/// The switches the resource download reads on every request. They start as the client's defaults and are bound
/// to the application constants by the configuration code (and set directly by tests).
/// </summary>
public static class ResRequestSettings
{
    public static Func<bool> UseUpdateNewMode = () => true;
    public static Func<bool> UseUpdatOriModeReal = () => false;
    public static Func<bool> UseUpdatOriThreadMode = () => false;
    /// <summary>Seconds of the stall rule of the older request technique.</summary>
    public static Func<int> UpdateFileTimeout = () => 5;
    /// <summary>The bundle-name transform selector; empty when no transform applies.</summary>
    public static Func<string?> UseAssetBundlePre = () => null;
    public static Func<bool> OpenDownloadLog = () => false;
    /// <summary>Moves an address to the other content server.</summary>
    public static Func<string, string> GetBackupDownloadPath = url => url;
    /// <summary>The forward bundle-name transform of a save path.</summary>
    public static Func<string, string> GetPreAssetBundle = path => path;
}
