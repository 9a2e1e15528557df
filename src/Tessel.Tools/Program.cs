using System.CommandLine;
using Tessel.Tools;

var root = new RootCommand("tessel: content, map and server tools for the Tessel client");
foreach (var t in typeof(ICommandGroup).Assembly.GetTypes()
             .Where(t => typeof(ICommandGroup).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
             .OrderBy(t => t.FullName, StringComparer.Ordinal))
{
    ((ICommandGroup)Activator.CreateInstance(t)!).Register(root);
}
// Commands that run until stopped own their signals (they stop their servers first): the parser must not end the process.
return await root.Parse(args).InvokeAsync(new InvocationConfiguration { ProcessTerminationTimeout = null });
