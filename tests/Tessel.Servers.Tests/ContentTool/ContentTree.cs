/*
 * Gives a content test a source tree it may edit freely: the constructor copies the repository's
 * demo folder to Src below a unique temporary Root. Write and Settings change that copy, Out names
 * paths beside it for build results, and Dispose removes everything together.
 */
using System.Text.Json.Nodes;

namespace Tessel.Servers.Tests.ContentTool;

/// <summary>A private copy of the demo content source in a temporary folder, with outputs beside it.</summary>
public sealed class ContentTree : IDisposable
{
    /// <summary>
    /// The random part keeps trees of parallel tests and of earlier runs apart.
    /// </summary>
    public readonly string Root = Path.Combine(Path.GetTempPath(), "tessel-content-" + Guid.NewGuid().ToString("N"));
    public readonly string Src;

    public ContentTree()
    {
        Src = Path.Combine(Root, "src");
        Copy(Path.Combine(RepoRoot(), "demo"), Src);
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the solution file, and
    /// throws when it reaches the drive root without finding one.
    /// </summary>
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private static void Copy(string from, string to)
    {
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string dst = Path.Combine(to, Path.GetRelativePath(from, f));
            Directory.CreateDirectory(Path.GetDirectoryName(dst)!);
            File.Copy(f, dst);
        }
    }

    public string Out(string name) => Path.Combine(Root, name);

    public void Write(string relative, string text)
    {
        // The path is relative to Src; missing folders are made and an existing file is
        // overwritten.
        string p = Path.Combine(Src, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(p)!);
        File.WriteAllText(p, text);
    }

    /// <summary>Edits the settings file as JSON (comments are dropped).</summary>
    public void Settings(Action<JsonObject> edit)
    {
        string path = Path.Combine(Src, "content.json");
        var node = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions
        {
            CommentHandling = System.Text.Json.JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
        })!.AsObject();
        edit(node);
        File.WriteAllText(path, node.ToJsonString());
    }

    /// <summary>Every file below a folder with its bytes, keyed by relative path.</summary>
    public static SortedDictionary<string, byte[]> Snapshot(string folder) => new(
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(folder, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    public void Dispose()
    {
        // A failed deletion is ignored so that it cannot fail a test; the folder then stays in the
        // temporary directory.
        try { Directory.Delete(Root, true); } catch { }
    }
}
