using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Tessel.Tools.Content;

namespace Tessel.Tools.Games;

/// <summary>
/// The content of a game folder, built where <c>tessel run</c> keeps it (<c>DIR/.tessel/build</c>: package/ and cdn/).
/// A build is made only when a source changed since the last one (their names, sizes and times, and the tool itself,
/// are compared with the stamp the last build left); a new build continues the versions of the last, so a data folder
/// that has the last one installed gets exactly the changed files as a hot update. Bundles whose folders did not
/// change are taken from the cache of the session.
/// </summary>
public sealed class GameBuild
{
    public const string WorkFolder = ".tessel";
    private const string StampName = ".source-stamp";

    public string GameDir { get; }
    public string BuildDir { get; }
    public string PackageDir => Path.Combine(BuildDir, "package");
    public string CdnDir => Path.Combine(BuildDir, "cdn");
    public ContentSettings Settings { get; private set; }

    private readonly BundleStep.BundleCache _bundles = new();

    /// <exception cref="ContentException">The folder is not a game folder (no content.json) or its settings cannot be read.</exception>
    public GameBuild(string gameDir)
    {
        GameDir = Path.GetFullPath(gameDir).TrimEnd('/');
        BuildDir = Path.Combine(GameDir, WorkFolder, "build");
        if (!Directory.Exists(GameDir)) throw new ContentException("game folder not found: " + GameDir);
        Settings = ContentSettings.Load(GameDir);
    }

    /// <summary>What <see cref="Update"/> did.</summary>
    public sealed record Outcome(bool Built, ContentReport? Report, IReadOnlyList<string> BundlesMade, TimeSpan Took);

    /// <summary>Builds the folder unless nothing changed since the last build.</summary>
    /// <exception cref="ContentException">The sources would break the client; the last build stays as it was.</exception>
    public Outcome Update()
    {
        var clock = Stopwatch.StartNew();
        string stamp = SourceStamp();
        string stampPath = Path.Combine(BuildDir, StampName);
        bool complete = Directory.Exists(PackageDir) && Directory.Exists(CdnDir);
        if (complete && File.Exists(stampPath) && File.ReadAllText(stampPath) == stamp)
            return new Outcome(false, null, [], clock.Elapsed);

        Settings = ContentSettings.Load(GameDir);
        var steps = ContentBuilder.DiscoverSteps().Select(s => s is BundleStep ? new BundleStep { Cache = _bundles } : s).ToList();
        ContentReport report;
        try { report = ContentBuilder.Build(GameDir, BuildDir, complete ? BuildDir : null, steps); }
        catch (ContentException e) when (complete && e.Message.StartsWith("earlier version file unreadable", StringComparison.Ordinal))
        {
            // A damaged last build cannot be continued; a fresh one starts the versions again.
            report = ContentBuilder.Build(GameDir, BuildDir, null, steps);
            report.Warnings.Add("the last build could not be continued (" + e.Message + "); built afresh");
        }
        AtomicFile.WriteAllBytes(stampPath, Encoding.UTF8.GetBytes(stamp));
        return new Outcome(true, report, _bundles.LastMade, clock.Elapsed);
    }

    /// <summary>Every file of the folder but the work folder and hidden ones, by name, size and time, and the tool's build.</summary>
    public string SourceStamp()
    {
        var sb = new StringBuilder();
        sb.Append(typeof(GameBuild).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        foreach (var (rel, info) in SourceFiles(GameDir))
            sb.Append(rel).Append('|').Append(info.Length).Append('|').Append(info.LastWriteTimeUtc.Ticks).Append('\n');
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    /// <summary>The files a build may read: everything but hidden files and folders (the work folder is one).</summary>
    public static IEnumerable<(string Rel, FileInfo Info)> SourceFiles(string gameDir)
    {
        var root = new DirectoryInfo(gameDir);
        var options = new EnumerationOptions { RecurseSubdirectories = false, AttributesToSkip = FileAttributes.ReparsePoint };
        var stack = new Stack<DirectoryInfo>();
        stack.Push(root);
        var found = new List<(string, FileInfo)>();
        while (stack.Count > 0)
        {
            var dir = stack.Pop();
            foreach (var e in dir.EnumerateFileSystemInfos("*", options))
            {
                if (e.Name.StartsWith('.')) continue;
                if (e is DirectoryInfo d) stack.Push(d);
                else if (e is FileInfo f) found.Add((Path.GetRelativePath(gameDir, f.FullName).Replace('\\', '/'), f));
            }
        }
        return found.OrderBy(f => f.Item1, StringComparer.Ordinal);
    }

    /// <summary>Whether a changed path is one a build reads (not the work folder, not a hidden file).</summary>
    public bool IsSource(string path)
    {
        string rel = Path.GetRelativePath(GameDir, path).Replace('\\', '/');
        return !rel.StartsWith("..", StringComparison.Ordinal) && !rel.Split('/').Any(p => p.StartsWith('.'));
    }
}
