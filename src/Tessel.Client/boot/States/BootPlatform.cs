using Tessel.Engine;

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

    /// <summary>A JSON call into the platform activity (phones only).</summary>
    void GameCallInto(string json);

    /// <summary>The path of the expansion file to extract, or the empty text when the platform has none.</summary>
    string ObbPath();
}

/// <summary>
/// The boot's platform on a desktop without an SDK bridge: reports and platform calls are logged, installations
/// are kept for the SDK bridge (<see cref="AppInstallRequests"/>), there is no expansion file.
/// </summary>
public sealed class DesktopBootPlatform : IBootPlatform
{
    public void SentInitTrack() => Util.Log("init track");
    public void SentCustomEvent(string id) => Util.Log("custom event " + id);
    public void InstallApk(string path) => AppInstallRequests.Record(path);
    public void GameCallInto(string json) => Util.Log("GameCallInto " + json);
    public string ObbPath() => "";
}

/// <summary>
/// Package installations asked for on a platform without an installer. The SDK bridge takes them over; until then
/// they are logged and kept here, in order.
/// </summary>
public static class AppInstallRequests
{
    private static readonly List<string> s_requests = new();

    public static void Record(string path)
    {
        lock (s_requests) s_requests.Add(path);
        Log.Info("InstallApk requested: " + path);
    }

    public static IReadOnlyList<string> All { get { lock (s_requests) return s_requests.ToArray(); } }

    public static void Clear() { lock (s_requests) s_requests.Clear(); }
}
