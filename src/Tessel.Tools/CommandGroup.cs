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
