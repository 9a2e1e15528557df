/*
 * Adds the "reports" command under "serve" and holds the action that runs it. The action checks
 * the port, settles the signing secrets (loaded from a file, or made and saved), and hands them
 * with the database path to a ReportCollector, which runs until the duration ends or a stop
 * arrives. The secrets come first because the collector's options need them. A bad port or secrets
 * problem gives exit code 2, a database or listening failure gives 1, and otherwise
 * Serving.Stopped decides.
 */
using System.CommandLine;
using System.Globalization;
using Tessel.Servers;
using Tessel.Servers.Reports;

namespace Tessel.Tools.Commands;

/// <summary><c>tessel serve reports</c>: the report collector on a loopback port, with its SQLite database and page.</summary>
public sealed class ServeReportsCommand : ICommandGroup
{
    public void Register(RootCommand root)
    {
        var serve = CommandTree.GetOrAdd(root, "serve", "Run the development servers on loopback");
        var portOpt = Serving.Port(8090);
        var dbOpt = new Option<FileInfo>("--db") { Description = "SQLite database of the reports (created when missing)", Required = true };
        var secretsOpt = new Option<FileInfo?>("--secrets") { Description =
            "Settings file of the signing secrets (ErrorTicket=, CustomEventSecretkey=, InitTrackSecretkey=, HallSecret=); " +
            "default: the database's path with \".secrets\" added, made with fresh secrets when missing" };
        var ipv6Opt = Serving.Ipv6();
        var durationOpt = Serving.Duration();
        var quietOpt = new Option<bool>("--quiet") { Description = "Do not print one line per post" };

        var cmd = new Command("reports", "Collect error reports, custom events, install tracks and hall posts on a loopback port; their page is at /")
        {
            portOpt, dbOpt, secretsOpt, ipv6Opt, durationOpt, quietOpt,
        };
        cmd.SetAction(async (parse, cancel) =>
        {
            // The command owns its stop signals, so it can stop its server before the process ends.
            using var stop = new StopSignal();
            // Cancelling either token ends the wait below; the action itself watches only the
            // linked one.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stop.Token);
            var ct = linked.Token;
            int port = parse.GetValue(portOpt);
            if (port is < 0 or > 65535) { Console.Error.WriteLine($"error: port {port} is outside 0..65535"); return 2; }
            // The option is required, so parsing fails before this action runs when it is missing,
            // and the value is not null here.
            var db = parse.GetValue(dbOpt)!;
            // The suffix is added to the whole name and replaces no extension: "reports.db" gives
            // "reports.db.secrets" in the same folder.
            var secretsFile = parse.GetValue(secretsOpt) ?? new FileInfo(db.FullName + ".secrets");
            double duration = parse.GetValue(durationOpt);

            ReportSecrets secrets;
            try
            {
                // Three cases: an existing file is loaded; a missing file the user named is an
                // error, so a mistyped path does not start a new set of secrets; a missing default
                // file is created.
                if (secretsFile.Exists) secrets = ReportSecrets.Load(secretsFile.FullName);
                else if (parse.GetValue(secretsOpt) != null) { Console.Error.WriteLine($"error: secrets file not found: {secretsFile.FullName}"); return 2; }
                else
                {
                    secrets = ReportSecrets.Fresh();
                    // Saved before the collector starts, so a failed write ends the command, and
                    // the next run finds the file and loads the same secrets.
                    secrets.Save(secretsFile.FullName);
                    Console.WriteLine($"new signing secrets written to {secretsFile.FullName} (give the client the same values)");
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"error: secrets: {e.Message}");
                return 2;
            }

            ReportCollector collector;
            try
            {
                collector = await ReportCollector.StartAsync(new ReportCollectorOptions
                {
                    Port = port,
                    DatabasePath = db.FullName,
                    Secrets = secrets,
                    Address = parse.GetValue(ipv6Opt) ? System.Net.IPAddress.IPv6Loopback : System.Net.IPAddress.Loopback,
                });
            }
            catch (Microsoft.Data.Sqlite.SqliteException e)
            {
                // SqliteException is none of the types in the next filter, so it needs its own
                // clause, which also names the database.
                Console.Error.WriteLine($"error: the database cannot be used: {db.FullName}: {e.Message}");
                return 1;
            }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: cannot listen: {e.Message}");
                return 1;
            }
            // Disposes the collector before the exit code is taken, even if the wait throws.
            await using (collector)
            {
                // The reason is printed only for refused posts; accepted ones show just what was
                // posted.
                if (!parse.GetValue(quietOpt))
                    collector.PostReceived += (what, ok, reason) =>
                        Console.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {what} {(ok ? "accepted" : "refused: " + reason)}");
                Console.WriteLine($"report collector on {collector.Url} (its page is there; database {db.FullName})");
                await Serving.Until(duration, ct);
            }
            return Serving.Stopped(stop);
        });
        serve.Subcommands.Add(cmd);
    }
}
