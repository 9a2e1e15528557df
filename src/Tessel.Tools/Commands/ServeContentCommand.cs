/*
 * Runs a content server in the foreground until a stop signal, the parser's cancellation or the
 * requested duration ends it. The action checks the folder and fault rules first, then starts the
 * server, and then loops in short waits. Between waits it looks at the fault file's write time and
 * swaps new rules into the running server. The server is disposed before the closing line is
 * printed and the exit code chosen.
 */
using System.CommandLine;
using System.Globalization;
using Tessel.Servers;
using Tessel.Servers.Content;

namespace Tessel.Tools.Commands;

/// <summary><c>tessel serve content</c>: one folder on a main and a backup loopback port, with optional fault rules.</summary>
public sealed class ServeContentCommand : ICommandGroup
{
    /// <summary>
    /// The parent "serve" is fetched or created, so command groups that share it can register in
    /// any order.
    /// </summary>
    public void Register(RootCommand root)
    {
        var serve = CommandTree.GetOrAdd(root, "serve", "Run the development servers on loopback");
        var rootOpt = new Option<DirectoryInfo>("--root") { Description = "Folder to serve", Required = true };
        var mainOpt = new Option<int>("--main-port") { Description = "Port of the main content server (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var backupOpt = new Option<int>("--backup-port") { Description = "Port of the backup content server (0 picks a free one)", DefaultValueFactory = _ => 0 };
        var faultsOpt = new Option<FileInfo?>("--faults") { Description =
            "JSON file of fault rules, re-read whenever it changes: {\"rules\":[{\"path\":\"regex\",\"port\":\"main|backup|any\",\"nth\":1,\"times\":1,\"kind\":\"status\",\"status\":503}]}. " +
            "Kinds and their values: status (status), closeAfter (bytes), stallAfter (bytes, seconds), stallBeforeHeaders (seconds), throttle (bytesPerSecond), " +
            "flipByte (offset), wrongLength (contentLength), missingLength, empty200. Seconds 0 stalls until the client leaves." };
        var durationOpt = Serving.Duration();
        var quietOpt = new Option<bool>("--quiet") { Description = "Do not print one line per request" };

        var cmd = new Command("content", "Serve a content folder on a main and a backup port of 127.0.0.1, logging every request and applying fault rules")
        {
            rootOpt, mainOpt, backupOpt, faultsOpt, durationOpt, quietOpt,
        };
        cmd.SetAction(async (parse, cancel) =>
        {
            // The command owns its stop signals, so it can stop its servers before the process ends.
            using var stop = new StopSignal();
            // Joins the parser's token with the stop signal's, so either one ends the wait below.
            // Both sources are disposed when the action returns, after the server.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stop.Token);
            var ct = linked.Token;
            var dir = parse.GetValue(rootOpt)!;
            var faultsFile = parse.GetValue(faultsOpt);
            bool quiet = parse.GetValue(quietOpt);
            double duration = parse.GetValue(durationOpt);
            // Folder and fault file are checked before a port is opened. Wrong input returns 2,
            // while a failure to listen returns 1.
            if (!dir.Exists) { Console.Error.WriteLine($"error: folder not found: {dir.FullName}"); return 2; }

            List<FaultRule> rules = new();
            DateTime faultsStamp = default;
            if (faultsFile != null)
            {
                if (!faultsFile.Exists) { Console.Error.WriteLine($"error: faults file not found: {faultsFile.FullName}"); return 2; }
                // FileInfo caches its state, so this stamp dates from the Exists check at the
                // latest, before the text was read. A save that falls between the two shows up as
                // a different time in the loop and is loaded then.
                try { rules = FaultSet.Parse(File.ReadAllText(faultsFile.FullName)); faultsStamp = faultsFile.LastWriteTimeUtc; }
                catch (FormatException e) { Console.Error.WriteLine($"error: {e.Message}"); return 2; }
            }

            ContentServer server;
            // Declared outside the try so that the catch covers only the start. Errors while
            // serving are not reported as "cannot listen".
            try { server = await ContentServer.StartAsync(dir.FullName, parse.GetValue(mainOpt), parse.GetValue(backupOpt), rules); }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException)
            {
                Console.Error.WriteLine($"error: cannot listen: {e.Message}");
                return 1;
            }
            // Leaving this block, also through an exception, disposes the server. That is why the
            // final line after it can say the servers have stopped.
            await using (server)
            {
                // With --quiet no handler is attached, so no line is built per request. The fault
                // part appears only for requests that carry a fault.
                if (!quiet) server.RequestReceived += r => Console.WriteLine($"{r.Time.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {r.Server,-6} {r.Method} {r.Path}{r.Query}{(r.Fault is { } f ? " fault=" + f : "")}");
                Console.WriteLine($"serving {server.RootFolder}");
                Console.WriteLine($"main   {server.MainUrl}");
                Console.WriteLine($"backup {server.BackupUrl}");
                if (rules.Count > 0) Console.WriteLine($"{rules.Count} fault rule(s)");

                // A duration of 0 or less becomes the latest possible date, so the loop's time
                // test does not end it and only the token does.
                var end = duration > 0 ? DateTime.UtcNow.AddSeconds(duration) : DateTime.MaxValue;
                try
                {
                    while (!ct.IsCancellationRequested && DateTime.UtcNow < end)
                    {
                        var left = end - DateTime.UtcNow;
                        // Waits half a second at most, which is also how often the fault file is
                        // checked. With a duration of 1.2 seconds the waits are about 500, 500 and
                        // 200 ms, so the end is not overshot by a full step.
                        await Task.Delay(left < TimeSpan.FromMilliseconds(500) ? left : TimeSpan.FromMilliseconds(500), ct);
                        if (faultsFile == null) continue;
                        // Without Refresh the FileInfo would keep answering from its cached state
                        // and a change would go unseen.
                        faultsFile.Refresh();
                        // A file that has vanished leaves the current rules in place. The
                        // comparison is for inequality, so a file restored with an older time is
                        // loaded too.
                        if (!faultsFile.Exists || faultsFile.LastWriteTimeUtc == faultsStamp) continue;
                        // Stored before parsing, so a file that fails to parse is reported once
                        // and not again at each half-second check.
                        faultsStamp = faultsFile.LastWriteTimeUtc;
                        try
                        {
                            var fresh = FaultSet.Parse(File.ReadAllText(faultsFile.FullName));
                            // Reached only after the whole file has parsed, so the running server
                            // does not get part of a rule list.
                            server.Faults.Replace(fresh);
                            Console.WriteLine($"faults reloaded: {fresh.Count} rule(s)");
                        }
                        catch (Exception e) when (e is FormatException or IOException)
                        {
                            // Keep the rules in force; a half-saved file is read again on its next change.
                            Console.Error.WriteLine($"faults file not applied: {e.Message}");
                        }
                    }
                }
                catch (OperationCanceledException) { }
            }
            // Gives 0 when the duration ran out, and 128 plus the signal number after a signal:
            // Ctrl+C is 2, so the code is 130.
            return Serving.Stopped(stop);
        });
        serve.Subcommands.Add(cmd);
    }
}
