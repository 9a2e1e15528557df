/*
 * Adds the "game" command under "serve" and holds the action that runs it. The action checks the
 * port and bot count, reads the optional map and item table, and only then starts a GameServer, so
 * bad input is reported before a port is taken. It then waits in Serving.Until for the duration or
 * a stop, disposes the server and takes the exit code from Serving.Stopped. Bad arguments or
 * unreadable input files give exit code 2, a failed start gives 1.
 */
using System.CommandLine;
using System.Globalization;
using Tessel.Servers;
using System.Net;
using Tessel.Servers.Game;

namespace Tessel.Tools.Commands;

/// <summary><c>tessel serve game</c>: the demo game server on a loopback port.</summary>
public sealed class ServeGameCommand : ICommandGroup
{
    public void Register(RootCommand root)
    {
        // The reports command asks for "serve" with the same name and text, so both hang under one
        // parent whichever registers first.
        var serve = CommandTree.GetOrAdd(root, "serve", "Run the development servers on loopback");
        var portOpt = Serving.Port(9000);
        var botsOpt = new Option<int>("--bots") { Description = $"Bots that walk and talk (0 to {GameServerOptions.MaxBots})", DefaultValueFactory = _ => 3 };
        var seedOpt = new Option<int>("--seed") { Description = "Seed of the bots' walks and of spawn points", DefaultValueFactory = _ => 1 };
        var ipv6Opt = Serving.Ipv6();
        var durationOpt = Serving.Duration();
        var quietOpt = new Option<bool>("--quiet") { Description = "Do not print logins, chat and dropped connections" };
        var mapOpt = new Option<string?>("--map") { Description = "Navigation map file the world is (moves into blocked cells are refused; bots walk its paths)" };
        var itemsOpt = new Option<string?>("--items") { Description = "Item table players carry, wear, use and give (a game's luaconfig/items.lua)" };

        var cmd = new Command("game", "Serve the demo game (logins, movement, chat and voice, items, bots) on a loopback port; " +
                                      "docs/protocol.md describes its messages, limits and errors")
        {
            portOpt, botsOpt, seedOpt, ipv6Opt, durationOpt, quietOpt, mapOpt, itemsOpt,
        };
        cmd.SetAction(async (parse, cancel) =>
        {
            // The command owns its stop signals, so it can stop its servers before the process ends.
            using var stop = new StopSignal();
            // Either source ends the wait: the token the command line library passes in, or the
            // command's own stop signal.
            using var linked = CancellationTokenSource.CreateLinkedTokenSource(cancel, stop.Token);
            var ct = linked.Token;
            int port = parse.GetValue(portOpt);
            int bots = parse.GetValue(botsOpt);
            double duration = parse.GetValue(durationOpt);
            // Port 0 is allowed through; the start line below therefore prints server.Port and not
            // this value.
            if (port is < 0 or > 65535) { Console.Error.WriteLine($"error: port {port} is outside 0..65535"); return 2; }
            if (bots is < 0 or > GameServerOptions.MaxBots) { Console.Error.WriteLine($"error: bots must be 0..{GameServerOptions.MaxBots}, not {bots}"); return 2; }
            Tessel.Formats.Map? map = null;
            // A missing option and an empty path both leave the map null, which the options accept
            // as no map.
            if (parse.GetValue(mapOpt) is { Length: > 0 } mapPath)
            {
                // Only these exception types count as a bad map file and give exit code 2; others
                // pass through to the caller.
                try { map = GameMaps.Load(File.ReadAllBytes(mapPath)); }
                catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
                {
                    Console.Error.WriteLine($"error: cannot read the map {mapPath}: {e.Message}");
                    return 2;
                }
            }
            // Stays an empty list, not null, without an item table, so the start line can print
            // its count.
            IReadOnlyList<GameItem> items = [];
            if (parse.GetValue(itemsOpt) is { Length: > 0 } itemsPath)
            {
                try { items = GameItems.Load(itemsPath); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
                {
                    Console.Error.WriteLine($"error: cannot read the item table {itemsPath}: {e.Message}");
                    return 2;
                }
            }
            var options = new GameServerOptions
            {
                Port = port,
                Bots = bots,
                Seed = parse.GetValue(seedOpt),
                Address = parse.GetValue(ipv6Opt) ? IPAddress.IPv6Loopback : IPAddress.Loopback,
                Map = map,
                Items = items,
            };

            GameServer server;
            // Arguments have passed by now, so a failure here is one of starting and returns 1
            // instead of 2.
            try { server = await GameServer.StartAsync(options); }
            catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException or InvalidOperationException or ArgumentException)
            {
                Console.Error.WriteLine($"error: cannot listen: {e.Message}");
                return 1;
            }
            // The server is disposed at the end of this block, before the exit code is worked out,
            // and also when the wait throws.
            await using (server)
            {
                if (!parse.GetValue(quietOpt))
                    server.Activity += line => Console.WriteLine($"{DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)} {line}");
                // An IPv6 address needs brackets, or its colons would run into the one before the
                // port.
                var host = server.Address.Equals(IPAddress.IPv6Loopback) ? "[::1]" : server.Address.ToString();
                Console.WriteLine($"game server on {host}:{server.Port.ToString(CultureInfo.InvariantCulture)}, {bots} bot(s), world {server.WorldWidth}x{server.WorldHeight}, {items.Count} item(s)");
                await Serving.Until(duration, ct);
            }
            return Serving.Stopped(stop);
        });
        serve.Subcommands.Add(cmd);
    }
}
