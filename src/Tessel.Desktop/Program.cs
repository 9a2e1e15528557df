using System.CommandLine;
using Tessel.Desktop;

var options = new ClientOptions();
var root = new RootCommand("Tessel client: boots the game, keeps it up to date and runs its scripts");
options.AddTo(root);
root.SetAction(parse => ClientRunner.Run(options.Read(parse)));
return root.Parse(args).Invoke();
