/*
 * Adds a root "version" command that prints the tool assembly's version, or 0.0.0 when it has
 * none, and returns 0.
 */
using System.CommandLine;

namespace Tessel.Tools.Commands;

public sealed class VersionCommand : ICommandGroup
{
    public void Register(RootCommand root)
    {
        var cmd = new Command("version", "Print the tool's version");
        cmd.SetAction(_ =>
        {
            Console.WriteLine(typeof(VersionCommand).Assembly.GetName().Version?.ToString() ?? "0.0.0");
            return 0;
        });
        root.Subcommands.Add(cmd);
    }
}
