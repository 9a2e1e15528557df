using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The deployment settings of the error reports: the built-in signing secret (used when the configuration has no
/// "ErrorTicket") and the operators' report host, whose "/api/api.php" receives the reports when the configuration
/// names no endpoint. They are not part of the code: they come from <see cref="Configure"/> or, on first use, from
/// the settings file "settings/reports.cfg" of the package folder ("ErrorTicket=..." and "ReportHost=..."). Neither
/// value is ever logged.
/// </summary>
public static class ReportSettings
{
    public const string SettingsRelativePath = ConfigFiles.ReportSettingsPath;
    /// <summary>The path of the default error-report endpoint on the operators' host.</summary>
    public const string ErrorPath = "/api/api.php";

    private static readonly object Gate = new();
    private static string? _ticket, _host;
    private static bool _loaded;

    /// <summary>The built-in report secret; the empty text when none is configured.</summary>
    public static string ErrorTicket { get { lock (Gate) { EnsureLoaded(); return _ticket ?? ""; } } }

    /// <summary>The operators' report host ("http://reports.example:8090"); the empty text when none is configured.</summary>
    public static string ReportHost { get { lock (Gate) { EnsureLoaded(); return _host ?? ""; } } }

    /// <summary>The default error-report endpoint: the report host and <see cref="ErrorPath"/>, or the empty text without a host.</summary>
    public static string DefaultErrorUrl
    {
        get
        {
            string host = ReportHost;
            return host.Length == 0 ? "" : host.TrimEnd('/') + ErrorPath;
        }
    }

    public static void Configure(string errorTicket, string reportHost)
    {
        lock (Gate)
        {
            _ticket = errorTicket ?? "";
            _host = reportHost ?? "";
            _loaded = true;
        }
    }

    /// <summary>Forgets the values; the next use reads the settings file again.</summary>
    public static void Reset()
    {
        lock (Gate)
        {
            _ticket = _host = null;
            _loaded = false;
        }
    }

    private static void EnsureLoaded()
    {
        if (_loaded) return;
        _loaded = true;
        string path = Path.Combine(Application.streamingAssetsPath, SettingsRelativePath);
        try
        {
            if (!File.Exists(path))
            {
                Log.Warning("report settings not found: " + path);
                return;
            }
            var values = ConfigFiles.ReadSettings(path);
            _ticket = values.GetValueOrDefault("ErrorTicket", "");
            _host = values.GetValueOrDefault("ReportHost", "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("report settings unreadable: " + path + ": " + e.Message);
        }
    }
}
