using System.CommandLine;
using Tessel.Desktop;

var options = new ClientOptions();
var root = new RootCommand("Tessel client: boots the game, keeps it up to date and runs its scripts");
options.AddTo(root);
// Words after "--" belong to the game's scripts (Application.userArgs); the host reads none of them.
int split = Array.IndexOf(args, "--");
string[] own = split < 0 ? args : args[..split], user = split < 0 ? [] : args[(split + 1)..];
root.SetAction(parse =>
{
    var settings = options.Read(parse);
    settings.UserArgs = user;
    return ClientRunner.Run(settings);
});
// The client owns its stop signals (it ends its frame loop and servers in order): the parser must not take them.
return root.Parse(own).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
