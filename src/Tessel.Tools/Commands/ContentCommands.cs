/*
 * Implements three sub-commands that hand their work to ContentBuilder and ContentInspector and
 * turn the outcome into console text and an exit code. Register only builds the command tree; the
 * work happens later, when the parser invokes the action of the chosen command. Build and bump
 * share Run, which treats a null old folder as a first build, while inspect calls its reader
 * directly. Results go to standard output, and warnings and errors to standard error. A
 * ContentException becomes exit code 1, and success is 0.
 */
using System.CommandLine;
using System.Globalization;
using Spectre.Console;
using Tessel.Tools.Content;

namespace Tessel.Tools.Commands;

/// <summary><c>tessel content build|bump|inspect</c>: make, version and read the content a release ships.</summary>
public sealed class ContentCommands : ICommandGroup
{
    /// <summary>Builds with at least this many files show a progress bar (when the output is a terminal).</summary>
    public const int ProgressThreshold = 200;

    public void Register(RootCommand root)
    {
        var content = CommandTree.GetOrAdd(root, "content", "Build, version and inspect game content");

        var srcArg = new Argument<DirectoryInfo>("SRC") { Description = "Content source folder (holds " + ContentSettings.FileName + ")" };
        var outArg = new Argument<DirectoryInfo>("OUT") { Description = "Output folder: OUT/package is the package folder, OUT/cdn the content server tree" };
        var build = new Command("build", "Turn a content source folder into a package folder and a content server tree (every file at version 1)")
        {
            srcArg, outArg,
        };
        // The null stands for "no previous version": Run passes it on to the builder and leaves
        // out the line of changed, new and unchanged counts.
        build.SetAction(parse => Run(parse.GetValue(srcArg)!.FullName, parse.GetValue(outArg)!.FullName, null));
        content.Subcommands.Add(build);

        var oldArg = new Argument<DirectoryInfo>("OLD") { Description = "Output folder of the previous content version" };
        var srcArg2 = new Argument<DirectoryInfo>("SRC") { Description = "Content source folder of the new version" };
        var outArg2 = new Argument<DirectoryInfo>("OUT") { Description = "Output folder of the new version (may be OLD itself)" };
        var bump = new Command("bump", "Build a new content version: unchanged files keep their versions, changed files get the next one, new files start at 1")
        {
            oldArg, srcArg2, outArg2,
        };
        // The command line reads OLD SRC OUT, but Run takes source, output, old. All three are
        // plain strings, so the compiler would not notice a swap here.
        bump.SetAction(parse => Run(parse.GetValue(srcArg2)!.FullName, parse.GetValue(outArg2)!.FullName, parse.GetValue(oldArg)!.FullName));
        content.Subcommands.Add(bump);

        var pathArg = new Argument<FileInfo>("PATH") { Description = "A pack database, pack version file, version list, configuration document or record archive" };
        var inspect = new Command("inspect", "Print a content file in readable form") { pathArg };
        inspect.SetAction(parse =>
        {
            try
            {
                ContentInspector.Inspect(parse.GetValue(pathArg)!.FullName, Console.Out);
                return 0;
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        content.Subcommands.Add(inspect);
    }

    /// <summary>
    /// Returns the exit code. The report is printed only after the builder has returned, so a build
    /// that throws a ContentException prints its error and no summary.
    /// </summary>
    private static int Run(string src, string output, string? old)
    {
        try
        {
            ContentReport report;
            // The folder is walked only when the output is a terminal, because the redirect test
            // comes first. With 199 files the build runs plainly; with 200 it gets the bar.
            if (!Console.IsOutputRedirected && CountSourceFiles(src) >= ProgressThreshold)
            {
                // The compiler cannot see that the callback below assigns this variable, so it
                // needs a value first. Start runs the callback to its end before it returns, so
                // the report is set by the time it is read, and an exception from the build skips
                // the reading.
                report = null!;
                AnsiConsole.Progress().Start(ctx =>
                {
                    var files = ctx.AddTask("files");
                    var packs = ctx.AddTask("packs");
                    var progress = new SyncProgress(p =>
                    {
                        // Only the stage name "files" moves the first bar; progress with another
                        // stage name goes to the packs bar.
                        var task = p.Stage == "files" ? files : packs;
                        // The total arrives with the progress itself, so the maximum is set again
                        // on each report. A stage with a total of 0 gets a maximum of 1, which
                        // keeps the bar's range from being empty.
                        task.MaxValue = Math.Max(1, p.Total);
                        task.Value = p.Done;
                    });
                    report = ContentBuilder.Build(src, output, old, progress: progress);
                });
            }
            else
            {
                report = ContentBuilder.Build(src, output, old);
            }
            foreach (var w in report.Warnings) Console.Error.WriteLine("warning: " + w);
            Console.WriteLine($"{report.FileCount.ToString(CultureInfo.InvariantCulture)} files");
            if (old != null)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{report.Changed.Count} changed, {report.Added.Count} new, {report.Unchanged.Count} unchanged"));
            foreach (var c in report.Changed) Console.WriteLine("changed " + c);
            foreach (var a in report.Added) Console.WriteLine("new     " + a);
            Console.WriteLine("package " + report.PackageFolder);
            Console.WriteLine("cdn     " + report.CdnFolder);
            return 0;
        }
        catch (ContentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// Serves only to choose between bar and plain output. A missing or unreadable folder counts as
    /// 0, so the build still runs without a bar and meets the problem itself.
    /// </summary>
    private static int CountSourceFiles(string src)
    {
        try { return Directory.Exists(src) ? Directory.EnumerateFiles(src, "*", SearchOption.AllDirectories).Count() : 0; }
        catch (IOException) { return 0; }
        catch (UnauthorizedAccessException) { return 0; }
    }

    // Progress<T> posts to the thread pool; the bar must move on the build's own thread.
    private sealed class SyncProgress(Action<ContentProgress> report) : IProgress<ContentProgress>
    {
        /// <summary>
        /// Calls the delegate before returning, so the builder does not go on until the bar has its
        /// new values.
        /// </summary>
        public void Report(ContentProgress value) => report(value);
    }
}
