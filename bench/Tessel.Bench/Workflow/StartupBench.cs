using System.Diagnostics;

namespace Tessel.Bench.Workflow;

/// <summary>
/// Warm starts on an unchanged tree: `./run.sh --headless --frames 1` against the client started directly
/// (`dotnet tessel-client.dll --headless --frames 1`), and `./tessel --help` against `dotnet tessel.dll --help`. The
/// scripts check the build stamps, the packages and the LuaJIT preload before they start the same program; the
/// ratio is what they add. Runs alternate, the median of each is taken. Target: within 1.3x.
/// </summary>
public sealed class StartupBench : IBenchCommand
{
    public string Name => "startup";

    public int Run(string[] args)
    {
        int n = args.Length > 0 ? int.Parse(args[0], System.Globalization.CultureInfo.InvariantCulture) : 9;
        string root = WorkflowBench.RepoRoot();
        string client = Path.Combine(root, "src/Tessel.Desktop/bin/Release/net10.0/tessel-client.dll");
        string tool = Path.Combine(root, "src/Tessel.Tools/bin/Release/net10.0/tessel.dll");
        var pairs = new (string Name, string[] Script, string[] Floor)[]
        {
            ("run.sh --headless --frames 1", ["bash", "./run.sh", "--headless", "--frames", "1"], ["dotnet", client, "--headless", "--frames", "1"]),
            ("tessel --help", ["bash", "./tessel", "--help"], ["dotnet", tool, "--help"]),
        };
        Console.WriteLine(FormattableString.Invariant($"{"",-30} {"script s",9} {"floor s",9} {"ratio",7}   (median of {n})"));
        foreach (var (name, script, floor) in pairs)
        {
            // The first call builds whatever is stale; from then on the tree is unchanged.
            WorkflowBench.Time(root, script);
            WorkflowBench.Time(root, floor);
            var a = new List<double>();
            var b = new List<double>();
            for (int i = 0; i < n; i++)
            {
                a.Add(WorkflowBench.Time(root, script));
                b.Add(WorkflowBench.Time(root, floor));
            }
            double ma = WorkflowBench.Median(a), mb = WorkflowBench.Median(b);
            Console.WriteLine(FormattableString.Invariant($"{name,-30} {ma,9:F3} {mb,9:F3} {ma / mb,6:F2}x"));
        }
        return 0;
    }
}

internal static class WorkflowBench
{
    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>Seconds one run of the command takes, its output discarded.</summary>
    public static double Time(string dir, string[] command)
    {
        var psi = new ProcessStartInfo(command[0]) { WorkingDirectory = dir, UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in command.Skip(1)) psi.ArgumentList.Add(a);
        Preload(psi);
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        double s = clock.Elapsed.TotalSeconds;
        if (p.ExitCode != 0) throw new InvalidOperationException($"{string.Join(' ', command)} exited with {p.ExitCode}");
        return s;
    }

    /// <summary>What the launch scripts do for the client: LuaJIT loaded before the runtime starts.</summary>
    public static void Preload(ProcessStartInfo psi)
    {
        foreach (var lib in new[] { "/usr/lib/x86_64-linux-gnu/libluajit-5.1.so.2", "/usr/lib/aarch64-linux-gnu/libluajit-5.1.so.2" })
            if (File.Exists(lib)) { psi.Environment["LD_PRELOAD"] = lib; psi.Environment["TESSEL_LUAJIT"] = lib; break; }
    }

    public static double Median(List<double> xs)
    {
        var s = xs.Order().ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}
