using System.Collections;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The calls the boot states make into services that start in other parts of the client (reports, the platform
/// SDK, the update manager's custom background). Each starts with a behaviour that is correct on a desktop
/// without those services; the client's start-up rebinds them once the services exist.
/// </summary>
public static class BootStateServices
{
    /// <summary>The install report, sent once the local configuration is loaded.</summary>
    public static Action SentInitTrack = DefaultInitTrack;

    /// <summary>A custom event report ("1" is the start-up event).</summary>
    public static Action<string> SentCustomEvent = DefaultCustomEvent;

    /// <summary>Hands a verified package file to the platform installer. On a desktop it is recorded for the SDK bridge.</summary>
    public static Action<string> InstallApk = AppInstallRequests.Record;

    /// <summary>A JSON call into the platform activity (phones only).</summary>
    public static Action<string> GameCallInto = DefaultGameCallInto;

    /// <summary>Downloads the custom update background named by the configuration; null when nothing can fetch it yet.</summary>
    public static Func<string, IEnumerator?> DownloadCustomUpdateBg = DefaultCustomUpdateBg;

    private static void DefaultInitTrack() => Util.Log("init track");
    private static void DefaultCustomEvent(string id) => Util.Log("custom event " + id);
    private static void DefaultGameCallInto(string json) => Util.Log("GameCallInto " + json);

    private static IEnumerator? DefaultCustomUpdateBg(string file)
    {
        Util.Log("custom update background not fetched, no update manager to fetch it: " + file);
        return null;
    }

    /// <summary>Back to the start-up behaviour (tests, and a new client in the same process).</summary>
    public static void Reset()
    {
        SentInitTrack = DefaultInitTrack;
        SentCustomEvent = DefaultCustomEvent;
        InstallApk = AppInstallRequests.Record;
        GameCallInto = DefaultGameCallInto;
        DownloadCustomUpdateBg = DefaultCustomUpdateBg;
        AppInstallRequests.Clear();
    }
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
