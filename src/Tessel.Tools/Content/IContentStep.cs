namespace Tessel.Tools.Content;

/// <summary>
/// A writer of derived content (script packs, asset bundles...) that the build runs before it lists the packs.
/// Every non-abstract implementation in the tool's assembly with a public parameterless constructor is run,
/// in name order, so a new writer is one new file.
/// </summary>
public interface IContentStep
{
    string Name { get; }
    void Run(ContentStepContext context);
}

/// <summary>What a step sees of the build, and how it hands files to it.</summary>
public sealed class ContentStepContext
{
    internal readonly List<ContentBuilder.StepFile> Files = new();
    internal readonly List<string> Warnings = new();
    private readonly string _step;

    internal ContentStepContext(string step, string sourceRoot, ContentSettings settings)
    {
        _step = step;
        SourceRoot = sourceRoot;
        Settings = settings;
    }

    public string SourceRoot { get; }
    public ContentSettings Settings { get; }

    /// <summary>Publishes <paramref name="content"/> in <paramref name="pack"/> under <paramref name="publishedName"/>.</summary>
    public void AddFile(string pack, string publishedName, byte[] content) =>
        Files.Add(new ContentBuilder.StepFile(_step, pack, publishedName, null, content));

    /// <summary>
    /// Publishes a bundle by its logical name ("rdata/ui/hero.ab", "ldata/lua_ui.kxld"...): the published name is
    /// <paramref name="prefix"/> + the bundle's file name in the data folder (group folder, Base64 of the stem,
    /// extension). Stems that meet in one Base64 name are refused by the build.
    /// </summary>
    public void AddBundle(string pack, string prefix, string logicalName, byte[] content) =>
        Files.Add(new ContentBuilder.StepFile(_step, pack, prefix + BundleNames.ForResource(logicalName), logicalName, content));

    public void Warn(string message) => Warnings.Add(_step + ": " + message);
}
