/*
 * Registers a console command that hands the parsed folder and title to GameTemplate.Write, which
 * does all the disk work, then turns the outcome into printed lines and an exit code.
 */
using System.CommandLine;

namespace Tessel.Tools.Games;

/// <summary><c>tessel new DIR</c>: a new game folder from the template, ready for <c>tessel run DIR</c>.</summary>
public sealed class NewCommand : ICommandGroup
{
    public void Register(RootCommand root)
    {
        var dirArg = new Argument<DirectoryInfo>("DIR") { Description = "The new game folder (must not exist, or be empty)" };
        var titleOpt = new Option<string?>("--title") { Description = "The game's title on its screen (default: from the folder's name)" };
        var cmd = new Command("new", "Make a new game folder: content settings, main script, a screen, a bundle folder and a map") { dirArg, titleOpt };
        cmd.SetAction(parse =>
        {
            var dir = parse.GetValue(dirArg)!.FullName;
            try
            {
                // Without --title this passes null, and Write derives one from the folder:
                // "my-game" gives "My game".
                var files = GameTemplate.Write(dir, parse.GetValue(titleOpt));
                Console.WriteLine("new game in " + dir);
                foreach (var f in files) Console.WriteLine("  " + f);
                // Repeats the folder as typed, not the full path, so the hint holds from the same
                // working directory.
                Console.WriteLine("play it with: tessel run " + parse.GetValue(dirArg)!.ToString());
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A refused, non-empty folder arrives here as an IOException; other exception
                // types pass through.
                Console.Error.WriteLine("error: " + e.Message);
                return 1;
            }
        });
        root.Subcommands.Add(cmd);
    }
}
