/*
 * Registers a command that builds a game folder and plays it, with the client as a child process
 * and the servers in this one. The command's action copies the parsed options into a Run, whose
 * ExecuteAsync does the work in a fixed order: find the client, build, prepare the data folder,
 * start the servers, start the client, wait for it. The client learns of the servers through its
 * arguments, so their addresses must be known before it starts. A stop signal may come at any
 * stage; it is checked between stages and passed on to a running client. Teardown runs in one
 * finally block, and the exit code comes from the stop, the failure or the client.
 */
using System.CommandLine;
using System.Globalization;
using Tessel.Servers;
using Tessel.Servers.Content;
using Tessel.Servers.Game;
using Tessel.Tools.Content;

namespace Tessel.Tools.Games;

/// <summary>
/// <c>tessel run DIR</c>: builds the game folder (what changed since the last build), serves its content and the demo
/// game server in this process on loopback, and runs the client on them. In development the client reads the
/// folder's scripts as they stand and reloads what is saved (scripts by itself; pictures and templates once this
/// command has rebuilt their bundle into the run's data folder). With <c>--release</c> it takes the released path:
/// extraction, hot update from the served content, scripts from packs.
/// </summary>
public sealed class RunCommand : ICommandGroup
{
    /// <summary>How long the folder must be quiet before a rebuild starts (an editor's save is several writes).</summary>
    public static TimeSpan Settle = TimeSpan.FromMilliseconds(60);

    public void Register(RootCommand root)
    {
        var dirArg = new Argument<DirectoryInfo>("DIR") { Description = "The game folder (holds content.json)" };
        var releaseOpt = new Option<bool>("--release") { Description = "The released path: extraction, hot update from the served content, scripts from packs" };
        var gameOpt = new Option<string?>("--game-server") { Description = "Game server as HOST:PORT (default: the demo game server, started here on loopback)" };
        var contentOpt = new Option<string?>("--content-url") { Description = "Content server to boot from (default: the folder's build, served here on loopback)" };
        var backupOpt = new Option<string?>("--backup-url") { Description = "Backup content server for --content-url" };
        var dataOpt = new Option<string?>("--data-dir") { Description = "The client's data folder (default: DIR/.tessel/data, with --release DIR/.tessel/release-data)" };
        var clientOpt = new Option<string?>("--client") { Description = "The client to run (default: $TESSEL_CLIENT, or the one built beside this tool)" };
        var cmd = new Command("run", "Build a game folder, serve it and play it; in development, saved scripts, pictures and templates reload in the running game. " +
                                     "Other options go to the client: --headless, --frames N, --screenshot FILE, --width, --height, --quiet, --platform")
        {
            dirArg, releaseOpt, gameOpt, contentOpt, backupOpt, dataOpt, clientOpt,
        };
        // Tokens the parser does not know are kept rather than refused, and reach the client
        // through ClientArgs. A mistyped option of this command therefore goes to the client too.
        cmd.TreatUnmatchedTokensAsErrors = false;
        cmd.SetAction(async (parse, cancel) =>
        {
            // Options left out arrive as null or false, and ExecuteAsync picks the default from
            // that.
            var run = new Run
            {
                GameDir = parse.GetValue(dirArg)!.FullName,
                Release = parse.GetValue(releaseOpt),
                GameServer = parse.GetValue(gameOpt),
                ContentUrl = parse.GetValue(contentOpt),
                BackupUrl = parse.GetValue(backupOpt),
                DataDir = parse.GetValue(dataOpt),
                Client = parse.GetValue(clientOpt),
                ClientArgs = parse.UnmatchedTokens.ToList(),
            };
            return await run.ExecuteAsync(cancel);
        });
        root.Subcommands.Add(cmd);
    }

    private sealed class Run
    {
        public required string GameDir;
        public bool Release;
        /// <summary>
        /// Null means the option was not given. GameServer is filled in by ExecuteAsync once the
        /// demo server has a port, so later code reads one address in both cases.
        /// </summary>
        public string? GameServer, ContentUrl, BackupUrl, DataDir, Client;
        public required List<string> ClientArgs;

        private static void Say(string line) => Console.WriteLine("tessel run: " + line);

        /// <summary>The folder's item table (luaconfig/items.lua) for the demo game server to hand out; none when it has none.</summary>
        private static IReadOnlyList<GameItem> ItemsOf(string gameDir)
        {
            string path = Path.Combine(gameDir, ConfigDatabaseStep.ConfigFolder, "items.lua");
            if (!File.Exists(path)) return [];
            // A table that cannot be read or parsed costs only the items: the run goes on with an
            // empty list. Other exception types pass to the caller.
            try { return GameItems.Load(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
            {
                Say($"the game server hands out no items, {path} is no item table: {e.Message}");
                return [];
            }
        }

        /// <summary>
        /// Returns 2 when no client is found or the options do not fit together, 1 when the build,
        /// a server or the client's start fails with an expected exception, the signal's exit code
        /// after a stop, and otherwise the client's own exit code.
        /// </summary>
        public async Task<int> ExecuteAsync(CancellationToken cancel)
        {
            string? clientDll = ChildClient.Find(Client);
            if (clientDll == null)
            {
                Console.Error.WriteLine($"error: no client found (build src/Tessel.Desktop, or give --client or ${ChildClient.ClientEnvironment})");
                return 2;
            }
            // Checked before the build, so a wrong pair of options costs no build time and leaves
            // the folder untouched.
            if (BackupUrl != null && ContentUrl == null)
            {
                Console.Error.WriteLine("error: --backup-url is the backup of --content-url: give both");
                return 2;
            }
            // The program that owns the process owns its stop signals: the client is told, then the servers stop.
            // Taken before the build, so a signal during it lets the build finish rather than leave half a folder.
            ChildClient? child = null;
            // Both callbacks read child when a signal arrives, not when they are made. Until the
            // client has started they have nothing to signal, and the stop.Requested checks below
            // act on the stop instead.
            using var stop = new StopSignal(
                name => { Say("stopping on " + name); child?.Signal(Number(name)); },
                name => child?.Signal(Number(name)));
            GameBuild build;
            try
            {
                // The constructor and Update share this try, so a ContentException from either
                // becomes a one-line error and exit code 1.
                build = new GameBuild(GameDir);
                Report(build.Update(), build);
            }
            catch (ContentException e)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
            // A stop during the build takes effect here, before the data folder is touched or a
            // server started.
            if (stop.Requested) return stop.ExitCode;
            // A relative --data-dir is resolved against the current directory, while the default
            // lies inside the game folder. Development and release runs default to separate
            // folders, so neither works on the other's data.
            string data = Path.GetFullPath(DataDir ?? Path.Combine(build.GameDir, GameBuild.WorkFolder, Release ? "release-data" : "data"));
            if (!Release)
            {
                var installed = DevData.Install(build, data);
                if (installed.Count > 0) Say(string.Create(CultureInfo.InvariantCulture, $"{installed.Count} files into the data folder {data}"));
            }

            // Declared outside the try so that finally can see them; null there means that part
            // was never started and needs no stopping.
            ContentServer? content = null;
            GameServer? game = null;
            DevWatcher? watcher = null;
            try
            {
                var args = new List<string>();
                if (ContentUrl == null)
                {
                    // Both addresses come from the started server, so the content arguments can
                    // only be built after this await.
                    content = await ContentServer.StartAsync(build.CdnDir);
                    args.AddRange(["--content-url", content.MainUrl, "--backup-url", content.BackupUrl]);
                    Say($"serving {build.CdnDir} on {content.MainUrl} (backup {content.BackupUrl})");
                }
                else
                {
                    args.AddRange(["--content-url", ContentUrl]);
                    if (BackupUrl != null) args.AddRange(["--backup-url", BackupUrl]);
                }
                if (GameServer == null)
                {
                    // The namespace is spelled out because the string field GameServer hides the
                    // type's short name in an expression.
                    game = await Servers.Game.GameServer.StartAsync(new GameServerOptions { Bots = 3, Items = ItemsOf(build.GameDir) });
                    GameServer = "127.0.0.1:" + game.Port.ToString(CultureInfo.InvariantCulture);
                    Say("demo game server on " + GameServer);
                }
                args.AddRange(["--game-server", GameServer, "--package-dir", build.PackageDir, "--data-dir", data]);
                if (Release) args.Add("--release");
                else
                {
                    args.AddRange(["--game-dir", build.GameDir]);
                    // Only development runs watch the folder; in a release run watcher stays null.
                    watcher = new DevWatcher(build, data);
                }
                args.AddRange(ClientArgs);
                // Last check before a process exists: returning here still goes through finally,
                // which stops the servers already started.
                if (stop.Requested) return stop.ExitCode;
                Say((Release ? "release run of " : "development run of ") + build.GameDir);
                child = ChildClient.Start(clientDll, args);
                // A signal that arrived while Start was running found child still null and was not
                // passed on, so it is sent now. Without this the wait below could go on after a
                // stop was asked for.
                if (stop.Requested) child.Signal(Number(stop.Name!));
                // The wait takes no cancellation: a stop ends it by making the client exit, which
                // keeps the servers up as long as the client runs.
                await child.WaitForExitAsync(CancellationToken.None);
                return stop.Requested ? stop.ExitCode : child.ExitCode;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
            finally
            {
                // Order matters: the watcher goes first, then the client, and the servers last, so
                // the client does not lose them while it is closing.
                watcher?.Dispose();
                // Reached with a live client only when something threw after it started. It gets
                // SIGTERM and six seconds to exit before it is killed.
                if (child is { HasExited: false })
                {
                    child.Signal(15);
                    if (!child.WaitForExit(TimeSpan.FromSeconds(6))) child.Kill();
                }
                child?.Dispose();
                if (content != null) await content.DisposeAsync();
                if (game != null) await game.DisposeAsync();
                if (stop.Requested) Say("stopped on " + stop.Name);
            }
        }

        /// <summary>
        /// Maps a signal's name to its POSIX number for the client; any name but SIGINT and SIGHUP
        /// counts as SIGTERM, 15.
        /// </summary>
        private static int Number(string signal) => signal switch { "SIGINT" => 2, "SIGHUP" => 1, _ => 15 };
    }

    /// <summary>Prints what a build did.</summary>
    internal static void Report(GameBuild.Outcome o, GameBuild build)
    {
        // Built decides whether Report may be read: it is taken as non-null only past this return.
        if (!o.Built)
        {
            Console.WriteLine($"tessel run: {build.GameDir} unchanged since its last build");
            return;
        }
        var r = o.Report!;
        foreach (var w in r.Warnings) Console.Error.WriteLine("warning: " + w);
        // Two changed and one added file give ", 3 changed", and only unchanged files give ", 0
        // changed". When all three lists are empty the count is left out.
        string changed = r.Changed.Count + r.Added.Count > 0 || r.Unchanged.Count > 0
            ? string.Create(CultureInfo.InvariantCulture, $", {r.Changed.Count + r.Added.Count} changed")
            : "";
        string bundles = o.BundlesMade.Count > 0 ? ", bundles made: " + string.Join(" ", o.BundlesMade) : "";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"tessel run: built {build.GameDir}: {r.FileCount} files{changed}{bundles} ({o.Took.TotalSeconds:0.00} s)"));
    }
}
