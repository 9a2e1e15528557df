using BenchmarkDotNet.Running;

// Every suite in this assembly is listed; pick one with --filter, e.g. `--filter *PathFinder*`.
// Commands that are not BenchmarkDotNet suites (throughput against curl and the like) are run by name:
//   dotnet run -c Release --project bench/Tessel.Bench -- run NAME [args]
if (args.Length >= 2 && args[0] == "run")
{
    var name = args[1];
    var t = typeof(Program).Assembly.GetTypes().FirstOrDefault(t => typeof(Tessel.Bench.IBenchCommand).IsAssignableFrom(t) && !t.IsAbstract
        && string.Equals(((Tessel.Bench.IBenchCommand)Activator.CreateInstance(t)!).Name, name, StringComparison.OrdinalIgnoreCase));
    if (t == null) { Console.Error.WriteLine($"no bench command '{name}'"); return 2; }
    return ((Tessel.Bench.IBenchCommand)Activator.CreateInstance(t)!).Run(args.Skip(2).ToArray());
}
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

namespace Tessel.Bench
{
    /// <summary>A measurement that is not a BenchmarkDotNet suite: it prints its own ratios against a reference run in the same process.</summary>
    public interface IBenchCommand
    {
        string Name { get; }
        int Run(string[] args);
    }
}
