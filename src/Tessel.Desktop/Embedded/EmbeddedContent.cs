using System.Xml;
using Tessel.Engine;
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

    /// <summary>Every run copy is a folder of the temporary folder with this prefix.</summary>
    public const string RunFolderPrefix = "tessel-run-";
    // Held open (and so locked) while the run lives: a run copy whose lock nobody holds was left by a killed run.
    private const string LockName = ".owner";

    private readonly string _runRoot;

    /// <summary>The run's own temporary folder (the package copy is inside it); removed when the run ends.</summary>
    public string RunRoot => _runRoot;
    private readonly FileStream? _lock;

    private EmbeddedContent(string runRoot, FileStream? runLock, string packageDir, string contentUrl, string backupUrl, ContentServer? server)
    {
        _runRoot = runRoot;
        _lock = runLock;
        PackageDir = packageDir;
        ContentUrl = contentUrl;
        BackupUrl = backupUrl;
        Server = server;
    }

    /// <summary>
    /// Prepares the content of a run. <paramref name="contentUrl"/> null: start the demo content server and point
    /// at it. Otherwise point at that address; its remote configuration is fetched from there. The backup address
    /// is <paramref name="backupUrl"/> when given, else the one the package names (the in-process server's own
    /// backup port when it serves the demo).
    /// </summary>
    /// <exception cref="ArgumentException">An address is not an absolute http(s) address, or the package has no local configuration.</exception>
    public static async Task<EmbeddedContent> StartAsync(string? contentUrl, string? packageDir, DemoContent demo, string? backupUrl = null)
    {
        string sourcePackage = packageDir ?? demo.PackageDir;
        string? url = contentUrl == null ? null : NormaliseUrl(contentUrl, "--content-url");
        string? backup = string.IsNullOrEmpty(backupUrl) ? null : NormaliseUrl(backupUrl, "--backup-url");
        RemoveStaleRunCopies();
        string runRoot = Path.Combine(Path.GetTempPath(), RunFolderPrefix + Guid.NewGuid().ToString("N"));
        string runPackage = Path.Combine(runRoot, "package");
        ContentServer? server = null;
        FileStream? runLock = null;
        try
        {
            Directory.CreateDirectory(runRoot);
            runLock = TakeLock(runRoot);
            CopyTree(sourcePackage, runPackage);
            if (url == null)
            {
                server = await ContentServer.StartAsync(demo.CdnDir);
                url = server.MainUrl;
                backup ??= server.BackupUrl;
            }
            backup = PointConfigurationAt(runPackage, url, backup);
            return new EmbeddedContent(runRoot, runLock, runPackage, url, backup, server);
        }
        catch
        {
            if (server != null) await server.DisposeAsync();
            runLock?.Dispose();
            TryDelete(runRoot);
            throw;
        }
    }

    public static string NormaliseUrl(string url, string option = "--content-url")
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"{option} must be an absolute http or https address: '{url}'");
        return url.EndsWith('/') ? url : url + "/";
    }

    private static FileStream? TakeLock(string runRoot)
    {
        try { return new FileStream(Path.Combine(runRoot, LockName), FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None); }
        catch (IOException) { return null; }
    }

    /// <summary>
    /// Removes the run copies that killed runs left in the temporary folder: those whose lock no live run holds.
    /// A copy without a lock file (made by an older client, or by a run being set up right now) is only taken once
    /// it is an hour old, so a live run never loses its package.
    /// </summary>
    public static int RemoveStaleRunCopies(string? tempDir = null)
    {
        int removed = 0;
        string temp = tempDir ?? Path.GetTempPath();
        IEnumerable<string> dirs;
        try { dirs = Directory.EnumerateDirectories(temp, RunFolderPrefix + "*").ToArray(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        foreach (var dir in dirs)
        {
            string lockPath = Path.Combine(dir, LockName);
            try
            {
                if (File.Exists(lockPath))
                {
                    // Opening it exclusively succeeds only when its run has ended without removing it.
                    using (new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                }
                else if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(dir) < TimeSpan.FromHours(1)) continue;
            }
            catch (IOException) { continue; }
            catch (UnauthorizedAccessException) { continue; }
            if (TryDelete(dir)) removed++;
        }
        if (removed > 0) Log.Info($"removed {removed} run copies left by earlier runs");
        return removed;
    }

    /// <summary>
    /// Writes the server addresses into the local document the client will read: the first "*.cg" file of the
    /// package folder when there is one, else "phone/config.cfg". A null backup address keeps the one the document
    /// names. Answers the backup address the document now holds.
    /// </summary>
    public static string PointConfigurationAt(string package, string resUrl, string? backupUrl)
    {
        var values = new Dictionary<string, string> { ["ResUrl"] = resUrl };
        if (backupUrl != null) values["BackUpUrl"] = backupUrl;
        var doc = EditConfiguration(package, values);
        return doc.TryGetValue("BackUpUrl", out var backup) ? backup : "";
    }

    /// <summary>
    /// Sets entries of the package's local document (see <see cref="PointConfigurationAt"/> for which file) and
    /// answers every entry it holds afterwards. An empty set of values only reads it.
    /// </summary>
    public static Dictionary<string, string> EditConfiguration(string package, IReadOnlyDictionary<string, string> values)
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
        // The client takes the first node as the root, so that is the one to write into. White space is kept
        // here to leave the file's layout alone, but the client does not see it as a node.
        var first = doc.ChildNodes.Cast<XmlNode>().FirstOrDefault(n => n is not (XmlWhitespace or XmlSignificantWhitespace));
        var root = first as XmlElement ?? throw new ArgumentException(
            $"the local configuration does not start with its root element (it starts with {Describe(first)}): {path}");
        foreach (var (key, value) in values) Set(doc, root, key, value);
        if (values.Count > 0)
        {
            string temp = path + ".tmp";
            doc.Save(temp);
            File.Move(temp, path, overwrite: true);
        }
        var entries = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var e in root.ChildNodes.OfType<XmlElement>()) entries[e.Name] = e.InnerText;
        return entries;
    }

    private static string Describe(XmlNode? node) => node switch
    {
        null => "nothing",
        XmlDeclaration => "an XML declaration",
        XmlComment => "a comment",
        XmlProcessingInstruction => "a processing instruction",
        XmlDocumentType => "a document type",
        _ => "a " + node.NodeType.ToString().ToLowerInvariant() + " node",
    };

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

    private static bool TryDelete(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Removes the run copy of the package (also when the process is about to end without its orderly end).</summary>
    public void DeleteRunCopy()
    {
        try { _lock?.Dispose(); } catch (IOException) { }
        TryDelete(_runRoot);
    }

    public async ValueTask DisposeAsync()
    {
        if (Server != null) await Server.DisposeAsync();
        DeleteRunCopy();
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
