using Tessel.Engine;
using Tessel.Formats;
using Tessel.Servers.Reports;

namespace Tessel.Desktop.Embedded;

/// <summary>
/// Where a desktop run's reports go. With no address the report collector runs in-process on loopback, checking
/// signatures with the secrets the run's package holds (a secret the package lacks is made for the run and written
/// into the run copy); with an address that collector is used. Either way the run copy of the package names the
/// collector: the report host of its settings, and the error, event and install-track addresses of its local
/// configuration.
/// </summary>
public sealed class EmbeddedReports : IAsyncDisposable
{
    public const string DatabaseName = "reports.db";

    /// <summary>The collector's address, ending with "/".</summary>
    public string Url { get; }
    /// <summary>The in-process collector, when this run started one.</summary>
    public ReportCollector? Collector { get; }

    private EmbeddedReports(string url, ReportCollector? collector)
    {
        Url = url;
        Collector = collector;
    }

    /// <summary>Points the run copy <paramref name="packageDir"/> at <paramref name="reportsUrl"/>, or at a collector started here when it is null.</summary>
    /// <exception cref="ArgumentException">The address is not an absolute http(s) address, or the package has no local configuration.</exception>
    public static async Task<EmbeddedReports> StartAsync(string? reportsUrl, string packageDir, string runRoot)
    {
        string? url = reportsUrl == null ? null : EmbeddedContent.NormaliseUrl(reportsUrl, "--reports-url");
        ReportCollector? collector = null;
        try
        {
            if (url == null)
            {
                var secrets = PackageSecrets(packageDir);
                collector = await ReportCollector.StartAsync(new ReportCollectorOptions
                {
                    DatabasePath = Path.Combine(runRoot, DatabaseName),
                    Secrets = secrets,
                });
                url = collector.Url;
            }
            PointAt(packageDir, url);
            return new EmbeddedReports(url, collector);
        }
        catch
        {
            if (collector != null) await collector.DisposeAsync();
            throw;
        }
    }

    /// <summary>Writes the collector's addresses into the package: the report host and the three report addresses.</summary>
    public static void PointAt(string packageDir, string url)
    {
        SetSetting(Path.Combine(packageDir, ReportSettings.SettingsRelativePath), "ReportHost", url.TrimEnd('/'));
        EmbeddedContent.EditConfiguration(packageDir, new Dictionary<string, string>
        {
            ["PhpWebsiteError"] = url + ReportCollector.ErrorPath.TrimStart('/'),
            ["CustomEventUrl"] = url + ReportCollector.EventPath.TrimStart('/'),
            ["InitTrackUrl"] = url + ReportCollector.TrackPath.TrimStart('/'),
        });
    }

    /// <summary>The secrets the package signs with; one it lacks is made now and written into it.</summary>
    private static ReportSecrets PackageSecrets(string packageDir)
    {
        string settings = Path.Combine(packageDir, ReportSettings.SettingsRelativePath);
        var known = File.Exists(settings) ? ConfigFiles.ReadSettings(settings) : new Dictionary<string, string>();
        string ticket = known.GetValueOrDefault(ReportSecrets.ErrorTicketName, "");
        if (ticket.Length == 0) SetSetting(settings, ReportSecrets.ErrorTicketName, ticket = ReportSecrets.NewSecret());

        var config = EmbeddedContent.EditConfiguration(packageDir, new Dictionary<string, string>());
        var made = new Dictionary<string, string>();
        string Secret(string name)
        {
            string v = config.GetValueOrDefault(name, "");
            if (v.Length == 0) made[name] = v = ReportSecrets.NewSecret();
            return v;
        }
        var secrets = new ReportSecrets(ticket, Secret(ReportSecrets.CustomEventName), Secret(ReportSecrets.InitTrackName), Secret(ReportSecrets.HallName));
        if (made.Count > 0) EmbeddedContent.EditConfiguration(packageDir, made);
        return secrets;
    }

    /// <summary>Sets one "Name=value" line of a settings file, keeping its other lines (and creating it when missing).</summary>
    private static void SetSetting(string path, string name, string value)
    {
        var lines = File.Exists(path) ? File.ReadAllLines(path).ToList() : new List<string>();
        int at = lines.FindIndex(l => l.IndexOf('=') is var eq and > 0 && l[..eq].Trim() == name && !l.TrimStart().StartsWith('#'));
        if (at >= 0) lines[at] = name + "=" + value;
        else lines.Add(name + "=" + value);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllLines(tmp, lines);
        File.Move(tmp, path, overwrite: true);
    }

    public async ValueTask DisposeAsync()
    {
        if (Collector != null) await Collector.DisposeAsync();
    }
}
