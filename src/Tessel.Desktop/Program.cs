using System.CommandLine;
using Tessel.Desktop;

var options = new ClientOptions();
var root = new RootCommand("Tessel client: boots the game, keeps it up to date and runs its scripts");
options.AddTo(root);
root.SetAction(parse => ClientRunner.Run(options.Read(parse)));
// The client owns its stop signals (it ends its frame loop and servers in order): the parser must not take them.
return root.Parse(args).Invoke(new InvocationConfiguration { ProcessTerminationTimeout = null });
