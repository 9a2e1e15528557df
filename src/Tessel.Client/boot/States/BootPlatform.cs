namespace Tessel;

/// <summary>
/// What the boot states ask of the platform's services (reports, the platform SDK, the installer, the expansion
/// file), found through the registry.
/// </summary>
public interface IBootPlatform
{
    /// <summary>The install report, sent once the local configuration is loaded.</summary>
    void SentInitTrack();

    /// <summary>A custom event report ("1" is the start-up event).</summary>
    void SentCustomEvent(string id);

    /// <summary>Hands a verified package file to the platform installer.</summary>
    void InstallApk(string path);

    /// <summary>A JSON call into the platform side of the application.</summary>
    void GameCallInto(string json);

    /// <summary>The path of the expansion file to extract, or the empty text when the platform has none.</summary>
    string ObbPath();
}
