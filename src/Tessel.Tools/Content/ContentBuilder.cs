/*
 * Builds a content version in one pass through Build. Settings are loaded and checked, Gather
 * lists the source files as Planned records, content steps add files made in memory, and
 * MarkServerOnly and CheckFiles complete and verify those records. Problems collect in one error
 * list that is refused at set points, the last of them before anything is written. Write then
 * fills a temporary folder, comparing with what ReadOld found, and Build swaps the result into the
 * output folder. Packs are known by their index: 1 is configuration, 2 assets and 3 bundles, and
 * naming, compression and routing depend on it.
 */
using System.Globalization;
using System.IO.Compression;
using System.Text;
using System.Xml;

namespace Tessel.Tools.Content;

/// <summary>Where a build is: a stage name and how many of its items are done.</summary>
public readonly record struct ContentProgress(string Stage, int Done, int Total);

/// <summary>What a build wrote and how its files compare with the previous version.</summary>
public sealed class ContentReport
{
    /// <summary>
    /// Counts published files, including those kept out of the package; set only after the new
    /// folders are in place.
    /// </summary>
    public int FileCount { get; internal set; }
    public List<string> Warnings { get; } = new();
    /// <summary>Published names whose content differs from the previous version (their version went up).</summary>
    public List<string> Changed { get; } = new();
    /// <summary>Published names the previous version did not have (version 1).</summary>
    public List<string> Added { get; } = new();
    /// <summary>
    /// Published names whose served content is the same as before, so their version stays. Without
    /// an earlier version this list, Changed and Added all stay empty.
    /// </summary>
    public List<string> Unchanged { get; } = new();
    public string PackageFolder { get; internal set; } = "";
    public string CdnFolder { get; internal set; } = "";
}

/// <summary>
/// Turns a content source folder into the package folder ("package/": pack databases, pack version files,
/// extraction list and archive volumes, local configuration, settings) and the content server tree ("cdn/":
/// version list, pack version files, update files, remote configuration). Everything that would misbehave in the
/// client is refused before anything is written; the same input gives the same bytes.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// A step's output, with its pack still given by name; Build turns that into an index. A
    /// LogicalName that is not null marks a bundle, which CheckFiles holds to the bundle naming
    /// rules.
    /// </summary>
    internal sealed record StepFile(string Step, string Pack, string PublishedName, string? LogicalName, byte[] Content);

    /// <summary>
    /// One file to publish. Gather sets SourcePath and leaves reading to Write, while a step's file
    /// arrives with Content; one of the two must be set. It is mutable because later stages fill in
    /// LocalName and clear Packaged.
    /// </summary>
    private sealed class Planned
    {
        public int Pack;
        public string PublishedName = "";
        /// <summary>
        /// Empty until CheckFiles derives it, so Write must not run before that check.
        /// </summary>
        public string LocalName = "";
        /// <summary>
        /// Also tells a source file from a step's file, which decides whether a bundle pack file is
        /// an outside resource.
        /// </summary>
        public string? SourcePath;
        public byte[]? Content;
        public string? LogicalName;
        public string Origin = "";
        /// <summary>In the package as well as on the server (its pack must be packaged too).</summary>
        public bool Packaged = true;
    }

    /// <summary>
    /// What the version comparison needs from the earlier output. ServedPath is null when the
    /// served file is gone, and then only the MD5 prefix can be compared.
    /// </summary>
    private sealed record OldFile(int Version, string Md5Prefix, string? ServedPath);

    /// <summary>The steps of the tool's assembly, in name order.</summary>
    public static IReadOnlyList<IContentStep> DiscoverSteps() =>
        typeof(IContentStep).Assembly.GetTypes()
            .Where(t => typeof(IContentStep).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface && t.GetConstructor(Type.EmptyTypes) != null)
            .OrderBy(t => t.FullName, StringComparer.Ordinal)
            .Select(t => (IContentStep)Activator.CreateInstance(t)!)
            .ToList();

    /// <summary>Builds <paramref name="sourceRoot"/> into <paramref name="outRoot"/>; with <paramref name="oldRoot"/>, versions continue from that earlier output.</summary>
    /// <exception cref="ContentException">The settings or the sources would break the client; nothing was written.</exception>
    public static ContentReport Build(string sourceRoot, string outRoot, string? oldRoot = null,
        IReadOnlyList<IContentStep>? steps = null, IProgress<ContentProgress>? progress = null)
    {
        if (!Directory.Exists(sourceRoot)) throw new ContentException("source folder not found: " + sourceRoot);
        if (oldRoot != null && !Directory.Exists(Path.Combine(oldRoot, "cdn")))
            throw new ContentException("no earlier content version (a cdn folder) in " + oldRoot);
        string src = Path.GetFullPath(sourceRoot);
        var settings = ContentSettings.Load(src);
        var report = new ContentReport();
        var errors = new List<string>();

        // Has to pass before the rest runs: later code indexes the first four packs and builds
        // paths from these names.
        CheckSettings(settings, errors);
        if (errors.Count > 0) throw Refuse(errors);

        string outFull = Path.GetFullPath(outRoot);
        // A source folder that cannot be joined is passed over here, because Gather reports it.
        foreach (var source in settings.Packs.SelectMany(p => p.Sources ?? new()))
            if (SafePath.TryJoin(src, source.Dir, out string dir) && SafePath.IsInside(dir, outFull))
                errors.Add($"the output folder {outFull} lies inside the source folder \"{source.Dir}\": a second build would publish the first");
        if (errors.Count > 0) throw Refuse(errors);

        var files = Gather(src, settings, errors);
        // Null means the discovered steps; an empty list runs none.
        foreach (var step in steps ?? DiscoverSteps())
        {
            var ctx = new ContentStepContext(step.Name, src, settings);
            // A ContentException already carries a message for the user and passes unchanged;
            // other exceptions are wrapped so that the step is named.
            try { step.Run(ctx); }
            catch (Exception e) when (e is not ContentException)
            {
                throw new ContentException($"content step {step.Name} failed: {e.Message}");
            }
            report.Warnings.AddRange(ctx.Warnings);
            foreach (var f in ctx.Files)
            {
                // An unknown pack gives -1, which is recorded as an error while the loop goes on,
                // so one run shows the other problems too.
                int pack = settings.Packs.FindIndex(p => p.Name == f.Pack);
                if (pack < 0) { errors.Add($"{f.Step}: no pack named \"{f.Pack}\" for {f.PublishedName}"); continue; }
                files.Add(new Planned { Pack = pack, PublishedName = f.PublishedName, Content = f.Content, LogicalName = f.LogicalName, Origin = "step " + f.Step });
            }
        }
        // Runs after the steps, since they make the bundles it marks, and before the files are
        // written.
        MarkServerOnly(settings, sourceRoot, files, errors);
        CheckFiles(settings, files, errors, report.Warnings);
        if (errors.Count > 0) throw Refuse(errors);

        // A fixed order by pack and ordinal name makes the version files independent of the order
        // in which steps and folders delivered the files.
        files = files.OrderBy(f => f.Pack).ThenBy(f => f.PublishedName, StringComparer.Ordinal).ToList();
        // Null means there is nothing to compare with; an empty dictionary means an earlier
        // version without files, where each file counts as added.
        var old = oldRoot == null ? null : ReadOld(Path.GetFullPath(oldRoot), settings);

        string parent = Path.GetDirectoryName(outFull.TrimEnd('/', '\\')) ?? ".";
        Directory.CreateDirectory(parent);
        // Placed beside the output folder because a directory move does not work across volumes.
        // The random part keeps two builds apart: "dist" gives a name like ".dist.build-1a2b3c4d".
        string tmp = Path.Combine(parent, "." + Path.GetFileName(outFull.TrimEnd('/', '\\')) + ".build-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            // The old output is untouched until this returns, so a failure here leaves it whole.
            // It also lets oldRoot be the output folder itself, since the earlier served files are
            // read before the swap.
            Write(src, tmp, settings, files, old, report, progress);
            Directory.CreateDirectory(outFull);
            foreach (var part in new[] { "package", "cdn" })
            {
                string dst = Path.Combine(outFull, part);
                // Only "package" and "cdn" are replaced; anything else in the output folder stays.
                if (Directory.Exists(dst)) Directory.Delete(dst, recursive: true);
                Directory.Move(Path.Combine(tmp, part), dst);
            }
        }
        finally
        {
            // After a failed build this removes the partial tree. An IOException is swallowed so
            // that leftover files do not hide the build's own result.
            try { if (Directory.Exists(tmp)) Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        }
        report.FileCount = files.Count;
        report.PackageFolder = Path.Combine(outFull, "package");
        report.CdnFolder = Path.Combine(outFull, "cdn");
        return report;
    }

    private static ContentException Refuse(List<string> errors) =>
        new("content refused:" + Environment.NewLine + string.Join(Environment.NewLine, errors.Select(e => "  - " + e)));

    // ---- checks ----

    private static readonly string[] DerivedKeys = { "ResUrl", "BackUpUrl", "ConfigUrl", "DataVersion", "PackName" };

    /// <summary>
    /// Adds each problem to the list instead of stopping at the first, so the user sees them
    /// together.
    /// </summary>
    private static void CheckSettings(ContentSettings s, List<string> errors)
    {
        var names = s.PackNames;
        if (names.Count < 4) errors.Add($"{names.Count} packs; the client needs at least 4 (first, configuration, assets, bundle)");
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            // A comma would split the name in two, since LocalEntries joins the pack names with
            // commas; separators are refused because the name goes into file names.
            if (string.IsNullOrEmpty(n) || n.Contains(',') || !SafePath.IsSafeRelative(n) || n.Contains('/') || n.Contains('\\'))
                errors.Add($"pack name \"{n}\" must be a plain non-empty name without \",\" or path separators");
            else if (!seen.Add(n)) errors.Add($"pack \"{n}\" is named twice");
        }
        // Guards the fixed indexes; a shorter list has been reported already.
        if (names.Count >= 4)
        {
            if (names[3] != "orrinbundle") errors.Add($"pack 4 is \"{names[3]}\"; the client looks for the bundle pack under the name \"orrinbundle\"");
            if (!names[2].Contains("res", StringComparison.Ordinal)) errors.Add($"pack 3 (\"{names[2]}\") must have \"res\" in its name: the client routes assets-prefix files by it");
        }
        // An empty "pack" would let ServedName return a path starting with "/", and Path.Combine
        // would then drop the cdn folder in front of it.
        foreach (var key in new[] { "OrrinResPath", "OrrinBundle", "PatchFileName", "Md5FileName", "pack" })
            if (s.Key(key).Length == 0) errors.Add($"key {key} must not be empty");
        foreach (var key in new[] { "PatchFileName", "Md5FileName", "FireTxt" })
            if (!SafePath.IsSafeRelative(s.Key(key))) errors.Add($"key {key} = \"{s.Key(key)}\" must be a relative path inside the folder");
        foreach (var n in names)
        {
            // Reported in the first loop already.
            if (string.IsNullOrEmpty(n)) continue;
            if (!SafePath.IsSafeRelative(s.DatabaseName(n)) || !SafePath.IsSafeRelative(s.VersionFileName(n)))
                errors.Add($"pack \"{n}\": its database or version file name leaves the folder");
        }
        // "/res/a.png" is appended as "res/a.png", so a base ending in "v1" would give
        // "v1res/a.png".
        if (!s.ContentBase.EndsWith('/')) errors.Add($"contentBase \"{s.ContentBase}\" must end with \"/\" (published names are appended without their first \"/\")");
        if (s.BackupBase.Length > 0 && !s.BackupBase.EndsWith('/')) errors.Add($"backupBase \"{s.BackupBase}\" must end with \"/\"");
        if (!SafePath.IsSafeRelative(s.RemoteConfigName) || s.RemoteConfigName.Length == 0) errors.Add($"remoteConfigName \"{s.RemoteConfigName}\" must be a relative path");
        // Volume names append a number and ".zip" to it: "data/base" gives "data/base0.zip". A
        // trailing "/" would leave no file name to extend.
        if (!SafePath.IsSafeRelative(s.ArchiveName) || s.ArchiveName.Length == 0 || s.ArchiveName.EndsWith('/')) errors.Add($"archiveName \"{s.ArchiveName}\" must be a relative file path");
        if (s.ArchiveVolumeSize <= 0) errors.Add("archiveVolumeSize must be positive");
        // Keys become XML element names in ConfigDocument. Checking them here keeps a key such as
        // "1st" or "a b" from failing in the middle of writing.
        foreach (var key in s.Keys.Keys.Concat(s.Local.Keys).Concat(s.Remote.Keys))
        {
            try { XmlConvert.VerifyName(key); }
            catch (XmlException) { errors.Add($"configuration key \"{key}\" is not a valid element name"); }
        }
        // LocalEntries writes the derived entries, then "keys", then "local", so a key in two
        // groups would appear twice in the document.
        foreach (var key in s.Local.Keys)
            if (DerivedKeys.Contains(key) || s.Keys.ContainsKey(key))
                errors.Add($"local key {key} is written by the build (set it through its own setting or in \"keys\")");
        foreach (var key in s.Keys.Keys)
            if (DerivedKeys.Contains(key)) errors.Add($"key {key} is written by the build (set it through its own setting)");
        for (int p = 0; p < s.Packs.Count; p++)
            if ((s.Packs[p].ServerOnly ?? new()).Count > 0 && p != BundlePack)
                errors.Add($"pack \"{s.Packs[p].Name}\": serverOnly names bundles, which only the bundle pack (pack 4) holds");
    }

    /// <summary>
    /// Zero-based, which is why the messages call it pack 4.
    /// </summary>
    private const int BundlePack = 3;

    /// <summary>The bundles the bundle pack names in serverOnly stay out of the package; each must have its art folder.</summary>
    private static void MarkServerOnly(ContentSettings s, string sourceRoot, List<Planned> files, List<string> errors)
    {
        if (s.Packs.Count <= BundlePack) return;
        foreach (var name in s.Packs[BundlePack].ServerOnly ?? new())
        {
            // A build without the bundle step (some tools and checks run only a few steps) makes no bundles to mark.
            if (!Directory.Exists(Path.Combine(sourceRoot, BundleStep.ArtFolder, name)))
            {
                // Looks for the folder and not for a built bundle, so a misspelt name is caught
                // even when the bundle step did not run.
                errors.Add($"serverOnly: no bundle \"{name}\" (a folder {BundleStep.ArtFolder}/{name})");
                continue;
            }
            // Must match the name BundleStep forms from the folder: "pond" gives
            // "rdata/pond.kxrd".
            string logical = "rdata/" + name + ".kxrd";
            var bundle = files.FirstOrDefault(f => f.Pack == BundlePack && f.LogicalName == logical);
            // Write still puts the bundle on the server and in the version files; only the
            // package's database and archive go without it.
            if (bundle != null) bundle.Packaged = false;
        }
    }

    /// <summary>
    /// Links are skipped, so the walk stays in the source tree. Setting the skipped attributes
    /// replaces the default of hidden and system files, which are therefore published too. An
    /// unreadable folder raises an error instead of being left out silently.
    /// </summary>
    private static readonly EnumerationOptions Walk = new()
    {
        RecurseSubdirectories = true,
        AttributesToSkip = FileAttributes.ReparsePoint,
        IgnoreInaccessible = false,
    };

    /// <summary>
    /// Lists the files of the source folders without reading them; bad folders go to the error list
    /// and the rest are still gathered.
    /// </summary>
    private static List<Planned> Gather(string src, ContentSettings s, List<string> errors)
    {
        var files = new List<Planned>();
        for (int p = 0; p < s.Packs.Count; p++)
        {
            foreach (var source in s.Packs[p].Sources ?? new())
            {
                // An empty folder name would stand for the source root itself and publish
                // everything in it, settings included.
                if (!SafePath.TryJoin(src, source.Dir, out string dir) || source.Dir.Length == 0)
                {
                    errors.Add($"pack \"{s.Packs[p].Name}\": source folder \"{source.Dir}\" must be a folder inside the source root");
                    continue;
                }
                if (!Directory.Exists(dir))
                {
                    errors.Add($"pack \"{s.Packs[p].Name}\": source folder \"{source.Dir}\" does not exist");
                    continue;
                }
                // Relative paths get forward slashes before sorting, so names and order agree
                // across platforms.
                var found = Directory.GetFiles(dir, "*", Walk)
                    .Select(f => (full: f, rel: Path.GetRelativePath(dir, f).Replace('\\', '/')))
                    .OrderBy(f => f.rel, StringComparer.Ordinal);
                // The prefix is joined as it stands: "/res/" and "ui/a.png" give "/res/ui/a.png",
                // and a prefix without its last "/" would run into the file name.
                foreach (var (full, rel) in found)
                    files.Add(new Planned { Pack = p, PublishedName = source.Prefix + rel, SourcePath = full, Origin = source.Dir + "/" + rel, Packaged = source.Packaged });
            }
        }
        return files;
    }

    /// <summary>
    /// Verifies the planned files and also sets their LocalName. A file leaves the loop at its
    /// first serious problem, because the later checks rely on the earlier ones.
    /// </summary>
    private static void CheckFiles(ContentSettings s, List<Planned> files, List<string> errors, List<string> warnings)
    {
        var names = s.PackNames;
        var published = new Dictionary<string, Planned>(StringComparer.Ordinal);
        // Where the server holds each file, so an outside file's second copy cannot land on another file.
        var served = new Dictionary<string, string>(StringComparer.Ordinal);
        // Filled in a pass of its own, because an outside file can clash with one later in the
        // list. Names without a leading "/" are left out, as ServedName cuts the first character,
        // and the main loop reports them.
        foreach (var f in files)
            if (f.Pack < s.Packs.Count && f.PublishedName.StartsWith('/')) served.TryAdd(ServedName(s, f.Pack, f.PublishedName), f.PublishedName);
        // Ignores case, unlike the published names: two local names that differ only in case would
        // be one file on a case-insensitive file system.
        var locals = new Dictionary<string, Planned>(StringComparer.OrdinalIgnoreCase);
        foreach (var f in files)
        {
            string name = f.PublishedName;
            string what = $"{name} (from {f.Origin})";
            if (!name.StartsWith('/')) { errors.Add($"{what}: published names must start with \"/\""); continue; }
            if (name.Contains('\\') || name.Contains('\0')) { errors.Add($"{what}: backslashes and NUL are not allowed in published names"); continue; }
            // Compares whole segments, so "/a/../b" is refused while "/a..b" passes.
            if (name.Split('/').Any(seg => seg == "..")) { errors.Add($"{what}: \"..\" segments are not allowed"); continue; }
            if (name.IndexOfAny(new[] { '?', '#', '%' }) >= 0) { errors.Add($"{what}: \"?\", \"#\" and \"%\" change what the download address means"); continue; }
            if (name.EndsWith('/')) { errors.Add($"{what}: a published name must name a file"); continue; }
            // Called only for its range check; the result is dropped and Write computes the hash
            // again. The limit 768 is U+0300, so U+00E9 passes and U+0430 is refused.
            try { DataEncrypt.GetPathHashInfo(name); }
            catch (ArgumentOutOfRangeException)
            {
                var bad = name.First(c => c >= 768);
                errors.Add($"{what}: character U+{(int)bad:X4} cannot be taken by the path hash (every character must be below U+0300)");
                continue;
            }
            // The client finds the pack from the published name alone. If that differs from the
            // pack planned here, it would look for the file in the wrong one.
            string owner = PackRouting.FindPackNameByFile(names, s.Key("OrrinResPath"), s.Key("OrrinBundle"), name);
            if (owner != names[f.Pack])
            {
                errors.Add(owner.Length == 0
                    ? $"{what}: the client routes it to no pack; pack \"{names[f.Pack]}\" needs its name (or its prefix) in the published name"
                    : $"{what}: the client routes it to pack \"{owner}\", not to its own pack \"{names[f.Pack]}\" (pack names are matched as substrings, in pack order)");
                continue;
            }
            f.LocalName = LocalName(s, f.Pack, name);
            string rel = f.LocalName.TrimStart('/');
            if (rel.Length == 0 || !SafePath.IsSafeRelative(rel))
            {
                errors.Add($"{what}: its local name \"{f.LocalName}\" leaves the data folder");
                continue;
            }
            if (published.TryGetValue(name, out var other))
            {
                errors.Add(f.LogicalName != null && other.LogicalName != null
                    ? $"{name}: bundles \"{other.LogicalName}\" ({other.Origin}) and \"{f.LogicalName}\" ({f.Origin}) have the same Base64 file name (folders are not part of it)"
                    : $"{name}: published twice ({other.Origin} and {f.Origin})");
                continue;
            }
            published.Add(name, f);
            // Removing the prefix can merge two names: with the prefix "/res", both "/res/a/b" and
            // "/a/b" end as "a/b".
            if (locals.TryGetValue(rel, out var clash))
            {
                errors.Add($"{what} and {clash.PublishedName}: both land on the local file \"{rel}\"");
                continue;
            }
            locals.Add(rel, f);
            if (IsOutsideFile(f))
            {
                // The served table knows only published files, so the lists and the remote
                // configuration that the build itself puts on the server are compared separately.
                string? taken = served.TryGetValue(rel, out var other0) ? other0
                    : rel == s.RemoteConfigName || rel == s.Key("Md5FileName") || rel.StartsWith(s.Key("PatchFileName"), StringComparison.Ordinal) ? "the server's own lists"
                    : null;
                if (taken != null)
                {
                    errors.Add($"{what}: served at \"{rel}\" for the outside resources, where {taken} is served already");
                    continue;
                }
            }
            if (f.LogicalName != null)
            {
                // A name that comes back unchanged was not recognised as belonging to a group. The
                // two checks after this one only warn, and the build goes on.
                if (BundleNames.ForResource(f.LogicalName) == f.LogicalName)
                    errors.Add($"{what}: bundle \"{f.LogicalName}\" is in none of the groups rdata/, mdata/, ldata/");
                else if (f.LogicalName.Replace('\\', '/').Split('/').Any(seg => seg == ".."))
                    errors.Add($"{what}: bundle \"{f.LogicalName}\" has a \"..\" segment");
                else
                {
                    if (f.LogicalName != f.LogicalName.ToLowerInvariant())
                        warnings.Add($"{name}: bundle \"{f.LogicalName}\" is not lower case; its file name maps back to the lower-case name");
                    if (BundleNames.Base64Name(f.LogicalName).Contains('/'))
                        warnings.Add($"{name}: the Base64 name of \"{f.LogicalName}\" holds \"/\"; it becomes a sub-folder and cannot be mapped back to its name");
                }
            }
        }
    }

    /// <summary>
    /// A file a source adds to the bundle pack is an outside resource (loose pictures and files the game loads through
    /// OutsideResourceManager): the client lists it under the bundle prefix and fetches it from the content server at
    /// its name in the data folder, so the server holds it there as well as under its published name.
    /// </summary>
    private static bool IsOutsideFile(Planned f) => f.Pack == BundlePack && f.SourcePath != null;

    /// <summary>The local name the client derives: the pack's ignore prefix removed everywhere.</summary>
    internal static string LocalName(ContentSettings s, int pack, string published)
    {
        // Replace removes each occurrence and not just the first: with the prefix "/res",
        // "/res/a/res/b" becomes "/a/b". Packs other than 2 and 3 keep the published name.
        string prefix = pack == 2 ? s.Key("OrrinResPath") : pack == 3 ? s.Key("OrrinBundle") : "";
        return prefix.Length == 0 ? published : published.Replace(prefix, "", StringComparison.Ordinal);
    }

    /// <summary>Where the server holds a published file: the configuration pack's files are compressed under their own folder.</summary>
    public static string ServedName(ContentSettings s, int pack, string published) =>
        pack == 1 ? s.Key("pack") + published + s.Key("pzconfig") : published[1..];

    // ---- the earlier version ----

    private static string? PublishedNameProblem(string name)
    {
        // Comes first because the next check reads the first character.
        if (name.Length == 0) return "has no name (an empty name, or fewer names than entries)";
        if (name[0] != '/') return "has a name that does not start with \"/\": " + name;
        if (name.Length == 1 || !SafePath.IsSafeRelative(name[1..])) return "has a name that is not a plain relative path: " + name;
        return null;
    }

    /// <summary>
    /// Maps published names to their earlier versions for the packs in the present settings. The
    /// pack is not part of the key, so a file that moved to another pack still continues its
    /// version number.
    /// </summary>
    private static Dictionary<string, OldFile> ReadOld(string oldRoot, ContentSettings s)
    {
        var old = new Dictionary<string, OldFile>(StringComparer.Ordinal);
        for (int p = 0; p < s.Packs.Count; p++)
        {
            string path = Path.Combine(oldRoot, "cdn", s.VersionFileName(s.Packs[p].Name));
            // A pack without an earlier version file contributes nothing, which is normal for a
            // new pack.
            if (!File.Exists(path)) continue;
            List<DbFileInfo>? entries;
            try { entries = Sqlite3tool.ReadVersionBytes(File.ReadAllBytes(path), path); }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                throw new ContentException("earlier version file unreadable: " + path + ": " + e.Message);
            }
            entries ??= new();
            for (int i = 0; i < entries.Count; i++)
            {
                var e = entries[i];
                // The client reads a name it cannot find the end of as "", and a name becomes a path here: a
                // version file this tool did not write must hold published names ("/..." inside the tree) only.
                if (PublishedNameProblem(e.file_name) is { } problem)
                    throw new ContentException(string.Create(CultureInfo.InvariantCulture, $"earlier version file unreadable: {path}: entry {i} {problem}"));
                // The earlier path is worked out with the present settings. If no file is there,
                // null is stored and Write falls back on the MD5 prefix.
                string served = Path.Combine(oldRoot, "cdn", ServedName(s, p, e.file_name));
                old[e.file_name] = new OldFile(e.version, e.file_md5, File.Exists(served) ? served : null);
            }
        }
        return old;
    }

    // ---- writing ----

    private static void Write(string src, string tmp, ContentSettings s, List<Planned> files, Dictionary<string, OldFile>? old,
        ContentReport report, IProgress<ContentProgress>? progress)
    {
        string package = Path.Combine(tmp, "package");
        string cdn = Path.Combine(tmp, "cdn");
        // Holds the packaged files under their local names until they are archived. Build moves
        // only the other two folders.
        string stage = Path.Combine(tmp, "stage");
        Directory.CreateDirectory(package);
        Directory.CreateDirectory(cdn);
        Directory.CreateDirectory(stage);

        // One list per pack index. The published lists become the version files, the packaged
        // lists the databases.
        var published = s.Packs.Select(_ => new List<DbFileInfo>()).ToList();
        var packaged = s.Packs.Select(_ => new List<DbFileInfo>()).ToList();
        var staged = new List<string>();
        for (int i = 0; i < files.Count; i++)
        {
            var f = files[i];
            byte[] content = f.Content ?? File.ReadAllBytes(f.SourcePath!);
            if (content.LongLength > int.MaxValue) throw new ContentException($"{f.PublishedName}: larger than 2 GiB");
            // Configuration files are served compressed, and the MD5 is taken from the served
            // bytes. The lengths in the entry and the staged copy use the uncompressed content.
            byte[] served = f.Pack == 1 ? Zlib(content) : content;
            string md5 = Md5Helper.Md5Buffer(served);
            int version = 1;
            if (old != null && old.TryGetValue(f.PublishedName, out var before))
            {
                // Comparing whole served files is preferred; the eight-character prefix is the
                // fallback. An earlier version 4 stays 4 when equal and becomes 5 when not, and a
                // new name starts at 1.
                bool same = before.ServedPath != null
                    ? Md5Helper.Md5Buffer(File.ReadAllBytes(before.ServedPath)) == md5
                    : string.Equals(before.Md5Prefix, md5[..8], StringComparison.Ordinal);
                version = same ? before.Version : before.Version + 1;
                (same ? report.Unchanged : report.Changed).Add(f.PublishedName);
            }
            else if (old != null) report.Added.Add(f.PublishedName);

            var entry = new DbFileInfo
            {
                hash_info = DataEncrypt.GetPathHashInfo(f.PublishedName),
                version = version,
                file_name = f.PublishedName,
                file_md5 = md5,
                data_len = content.Length,
                unzip_len = content.Length,
            };
            published[f.Pack].Add(entry);
            WriteFile(Path.Combine(cdn, ServedName(s, f.Pack, f.PublishedName)), served);
            // The second copy, at the local name; CheckFiles has made sure that nothing else is
            // served there.
            if (IsOutsideFile(f)) WriteFile(Path.Combine(cdn, f.LocalName.TrimStart('/')), served);
            // Both the pack and the file must be marked as packaged; otherwise the file exists
            // only on the server.
            if (s.Packs[f.Pack].Packaged && f.Packaged)
            {
                packaged[f.Pack].Add(entry);
                string rel = f.LocalName.TrimStart('/');
                WriteFile(Path.Combine(stage, rel), content);
                staged.Add(stage + "/" + rel);
            }
            progress?.Report(new ContentProgress("files", i + 1, files.Count));
        }

        var list = new VersionList { ScriptsVersion = s.ScriptsVersion };
        for (int p = 0; p < s.Packs.Count; p++)
        {
            string name = s.Packs[p].Name;
            // Lists all published files, and the same bytes go to both trees. The package's copy
            // can therefore name files that its database does not hold.
            byte[] tolvn = PackVersionFile.Write(published[p]);
            WriteFile(Path.Combine(package, s.VersionFileName(name)), tolvn);
            WriteFile(Path.Combine(cdn, s.VersionFileName(name)), tolvn);
            list.Packs.Add(new VersionList.Pack(name, Md5Helper.Md5Buffer(tolvn)));

            string db = Path.Combine(package, s.DatabaseName(name));
            Directory.CreateDirectory(Path.GetDirectoryName(db)!);
            using (var tool = new Sqlite3tool())
            {
                tool.CreateNewDb(db);
                // A pack with nothing packaged still gets its database, just without rows.
                if (packaged[p].Count > 0 && !tool.ReplaceFileInfoListToDb(packaged[p]))
                    throw new ContentException($"pack \"{name}\": writing its database failed");
            }
            progress?.Report(new ContentProgress("packs", p + 1, s.Packs.Count));
        }
        // Waits until the loop is done, because it holds the MD5 of each pack's version file.
        WriteFile(Path.Combine(cdn, s.Key("Md5FileName")), list.Write());

        // Record names are the local names (relative to the data folder), in a fixed order.
        staged.Sort(StringComparer.Ordinal);
        string archiveBase = Path.Combine(package, s.ArchiveName).Replace('\\', '/');
        Directory.CreateDirectory(Path.GetDirectoryName(archiveBase)!);
        CompressHelper.Compress(stage + "/", staged, archiveBase, s.ArchiveVolumeSize);
        var volumes = new List<string>();
        // Finds the volumes by counting up from 0 until a file is missing. Two volumes of "base"
        // give the lines "base0.zip" and "base1.zip"; with none, the list file is empty.
        for (int i = 0; File.Exists(archiveBase + i.ToString(CultureInfo.InvariantCulture) + ".zip"); i++)
            volumes.Add(s.ArchiveName + i.ToString(CultureInfo.InvariantCulture) + ".zip");
        WriteFile(Path.Combine(package, s.Key("FireTxt")), Encoding.UTF8.GetBytes(string.Join("\n", volumes)));

        WriteFile(Path.Combine(package, "phone", "config.cfg"), ConfigDocument(LocalEntries(s)));
        WriteFile(Path.Combine(cdn, s.RemoteConfigName), ConfigDocument(s.Remote));

        string crypto = Path.Combine(src, "settings", "crypto.cfg");
        // The source may lack this file; the build then succeeds with a warning, as it does for
        // the report settings below.
        if (File.Exists(crypto)) WriteFile(Path.Combine(package, ConfigFiles.CipherSettingsPath), File.ReadAllBytes(crypto));
        else report.Warnings.Add("no settings/crypto.cfg in the source: the package has no DES key and IV");
        string reports = Path.Combine(src, "settings", "reports.cfg");
        if (File.Exists(reports)) WriteFile(Path.Combine(package, ConfigFiles.ReportSettingsPath), File.ReadAllBytes(reports));
        else report.Warnings.Add("no settings/reports.cfg in the source: error reports have no built-in secret and no report host");

        Directory.Delete(stage, recursive: true);
    }

    /// <summary>
    /// Yields the entries in a fixed order. CheckSettings has refused keys that would repeat across
    /// the groups.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, string>> LocalEntries(ContentSettings s)
    {
        yield return new("ResUrl", s.ContentBase);
        if (s.BackupBase.Length > 0) yield return new("BackUpUrl", s.BackupBase);
        yield return new("ConfigUrl", s.RemoteConfigName);
        yield return new("DataVersion", s.DataVersion.ToString(CultureInfo.InvariantCulture));
        yield return new("PackName", string.Join(",", s.PackNames));
        foreach (var kv in s.Keys) yield return kv;
        foreach (var kv in s.Local) yield return kv;
    }

    /// <summary>A configuration document: the root element first (no declaration, which the reader would take for the root), one element per key.</summary>
    internal static byte[] ConfigDocument(IEnumerable<KeyValuePair<string, string>> entries)
    {
        var sb = new StringBuilder();
        // The line ending is fixed so that the bytes do not vary with the platform. The writer
        // must be disposed before the last line break is appended, or its buffered text could
        // follow it.
        using (var w = XmlWriter.Create(sb, new XmlWriterSettings { OmitXmlDeclaration = true, Indent = true, IndentChars = "  ", NewLineChars = "\n" }))
        {
            w.WriteStartElement("config");
            foreach (var (k, v) in entries) w.WriteElementString(k, v);
            w.WriteEndElement();
        }
        sb.Append('\n');
        return new UTF8Encoding(false).GetBytes(sb.ToString());
    }

    internal static byte[] Zlib(byte[] content)
    {
        var ms = new MemoryStream();
        // Disposing the stream writes the last block and the checksum, so the bytes may be taken
        // only afterwards.
        using (var z = new ZLibStream(ms, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(content);
        return ms.ToArray();
    }

    /// <summary>
    /// Creates missing parent folders, since published names hold sub-folders, and overwrites an
    /// existing file.
    /// </summary>
    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
