using System.Xml;
using Tessel.Servers.Content;

namespace Tessel.Desktop.Embedded;

/// <summary>
/// Where the client's content comes from on a desktop run. With no content address the demo content is served
/// in-process on loopback; with an address that server is used. Either way the client reads a copy of the
/// package folder whose local configuration names the server, because the shipped one holds a placeholder.
/// </summary>
public sealed class EmbeddedContent : IAsyncDisposable
{
    /// <summary>The package folder the client reads (a run copy).</summary>
    public string PackageDir { get; }
    /// <summary>The content server the local configuration now names ("ResUrl").</summary>
    public string ContentUrl { get; }
    public string BackupUrl { get; }
    /// <summary>The in-process server, when this run started one.</summary>
    public ContentServer? Server { get; }

    private readonly string _runRoot;

    private EmbeddedContent(string runRoot, string packageDir, string contentUrl, string backupUrl, ContentServer? server)
    {
        _runRoot = runRoot;
        PackageDir = packageDir;
        ContentUrl = contentUrl;
        BackupUrl = backupUrl;
        Server = server;
    }

    /// <summary>
    /// Prepares the content of a run. <paramref name="contentUrl"/> null: start the demo content server and point
    /// at it. Otherwise point at that address; its remote configuration is fetched from there.
    /// </summary>
    /// <exception cref="ArgumentException">The address is not an absolute http(s) address, or the package has no local configuration.</exception>
    public static async Task<EmbeddedContent> StartAsync(string? contentUrl, string? packageDir, DemoContent demo)
    {
        string sourcePackage = packageDir ?? demo.PackageDir;
        string? url = contentUrl == null ? null : NormaliseUrl(contentUrl);
        string runRoot = Path.Combine(Path.GetTempPath(), "tessel-run-" + Guid.NewGuid().ToString("N"));
        string runPackage = Path.Combine(runRoot, "package");
        ContentServer? server = null;
        try
        {
            CopyTree(sourcePackage, runPackage);
            string backup = "";
            if (url == null)
            {
                server = await ContentServer.StartAsync(demo.CdnDir);
                url = server.MainUrl;
                backup = server.BackupUrl;
            }
            PointConfigurationAt(runPackage, url, backup);
            return new EmbeddedContent(runRoot, runPackage, url, backup, server);
        }
        catch
        {
            if (server != null) await server.DisposeAsync();
            TryDelete(runRoot);
            throw;
        }
    }

    public static string NormaliseUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"--content-url must be an absolute http or https address: '{url}'");
        return url.EndsWith('/') ? url : url + "/";
    }

    /// <summary>
    /// Writes the server addresses into the local document the client will read: the first "*.cg" file of the
    /// package folder when there is one, else "phone/config.cfg".
    /// </summary>
    public static void PointConfigurationAt(string package, string resUrl, string backupUrl)
    {
        string? cg = Directory.Exists(package)
            ? Directory.GetFiles(package, "*.cg").OrderBy(f => f, StringComparer.Ordinal).FirstOrDefault()
            : null;
        string path = cg ?? Path.Combine(package, "phone", "config.cfg");
        if (!File.Exists(path)) throw new ArgumentException($"the package folder has no local configuration: {path}");

        var doc = new XmlDocument { XmlResolver = null, PreserveWhitespace = true };
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
        try
        {
            using var reader = XmlReader.Create(path, settings);
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new ArgumentException($"the local configuration cannot be read: {path}: {e.Message}");
        }
        // The client takes the first node as the root, so that is the one to write into.
        var root = doc.FirstChild as XmlElement ?? throw new ArgumentException($"the local configuration does not start with its root element: {path}");
        Set(doc, root, "ResUrl", resUrl);
        Set(doc, root, "BackUpUrl", backupUrl);
        string temp = path + ".tmp";
        doc.Save(temp);
        File.Move(temp, path, overwrite: true);
    }

    private static void Set(XmlDocument doc, XmlElement root, string key, string value)
    {
        var found = root.ChildNodes.OfType<XmlElement>().LastOrDefault(e => e.Name == key);
        if (found == null)
        {
            found = doc.CreateElement(key);
            root.AppendChild(found);
        }
        found.InnerText = value;
    }

    private static void CopyTree(string from, string to)
    {
        if (!Directory.Exists(from)) throw new ArgumentException($"package folder not found: {from}");
        Directory.CreateDirectory(to);
        var options = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var dir in Directory.EnumerateDirectories(from, "*", options))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", options))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        TryDelete(_runRoot);
    }
}

/// <summary>The demo content: a package folder and a content-server tree.</summary>
public sealed class DemoContent
{
    public required string PackageDir { get; init; }
    public required string CdnDir { get; init; }

    /// <summary>The content tool's build of the demo, next to the executable ("demo-content/package" and "demo-content/cdn").</summary>
    public static DemoContent Locate(string? baseDir = null)
    {
        baseDir ??= AppContext.BaseDirectory;
        string root = Path.Combine(baseDir, "demo-content");
        string package = Path.Combine(root, "package"), cdn = Path.Combine(root, "cdn");
        if (Directory.Exists(package) && Directory.Exists(cdn)) return new DemoContent { PackageDir = package, CdnDir = cdn };
        throw new DirectoryNotFoundException($"no demo content next to the client in {root}");
    }
}
