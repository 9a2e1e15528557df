using System.CommandLine;

namespace Tessel.Tools;

/// <summary>
/// One family of commands (content, map, serve ...). Every implementation in this assembly is found and
/// registered at start, so a new command is one new file.
/// </summary>
public interface ICommandGroup
{
    void Register(RootCommand root);
}

public static class CommandTree
{
    /// <summary>The sub-command with that name, made when it does not exist yet (for shared parents like "serve").</summary>
    public static Command GetOrAdd(Command parent, string name, string description)
    {
        foreach (var c in parent.Subcommands) if (c.Name == name) return c;
        var cmd = new Command(name, description);
        parent.Subcommands.Add(cmd);
        return cmd;
    }
}

/// <summary>What the serve commands share: the options every one has, the wait until the end, the last line and the exit code.</summary>
public static class Serving
{
    public static Option<int> Port(int dflt) => new("--port") { Description = "Port to listen on (0 picks a free one)", DefaultValueFactory = _ => dflt };
    public static Option<bool> Ipv6() => new("--ipv6") { Description = "Listen on ::1 instead of 127.0.0.1" };
    public static Option<double> Duration() => new("--duration") { Description = "Stop after this many seconds (0: run until Ctrl+C)", DefaultValueFactory = _ => 0 };

    /// <summary>Waits for the duration (0: for ever) or until the token is cancelled.</summary>
    public static async Task Until(double duration, CancellationToken ct)
    {
        try
        {
            if (duration > 0) await Task.Delay(TimeSpan.FromSeconds(duration), ct);
            else await Task.Delay(Timeout.Infinite, ct);
        }
        catch (OperationCanceledException) { }
    }

    /// <summary>Printed once the servers have stopped, so whoever stopped the command sees it ended in order; answers the exit code.</summary>
    public static int Stopped(Servers.StopSignal stop)
    {
        Console.WriteLine(stop.Requested ? "stopped on " + stop.Name : "stopped");
        return stop.Requested ? stop.ExitCode : 0;
    }
}
