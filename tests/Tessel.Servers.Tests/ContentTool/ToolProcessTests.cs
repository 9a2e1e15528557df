/*
 * Looks at the content tool from outside, once through the references of its assembly and once by
 * running the built tessel.dll with dotnet. The second test needs the tool to be built already in
 * the same configuration as the tests.
 */
using System.Diagnostics;
using Tessel.Tools.Commands;

namespace Tessel.Servers.Tests.ContentTool;

/// <summary>The content tool as its own process: what it links and what it prints.</summary>
public sealed class ToolProcessTests : IDisposable
{
    private readonly ContentTree _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void The_tool_links_no_engine_or_client()
    {
        // Lists the direct references recorded in the assembly, not those of the libraries it
        // uses.
        var linked = typeof(ContentCommands).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.Contains("Tessel.Formats", linked);
        Assert.DoesNotContain("Tessel.Client", linked);
        Assert.DoesNotContain("Tessel.Engine", linked);
        Assert.DoesNotContain("Raylib-cs", linked);
    }

    [Fact]
    public void A_content_build_prints_only_the_tools_own_lines()
    {
        // The tool's own folder: what it finds there is exactly what it ships with.
        string tool = Path.Combine(ContentTree.RepoRoot(), "src/Tessel.Tools/bin",
            new DirectoryInfo(AppContext.BaseDirectory).Parent!.Name, "net10.0", "tessel.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so paths with spaces need no quoting.
        foreach (var a in new[] { tool, "content", "build", _t.Src, _t.Out("v1") }) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Standard error is read in the background while standard output is read to its end;
        // otherwise a full error pipe could block the tool and the test with it.
        var stderr = p.StandardError.ReadToEndAsync();
        string stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the build did not finish");
        Assert.True(p.ExitCode == 0, stdout + stderr.Result);

        var lines = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Contains(lines, l => l.Contains("37 files"));
        Assert.DoesNotContain(lines, l => l.StartsWith("INFO:") || l.StartsWith("WARNING:") || l.Contains("raylib", StringComparison.OrdinalIgnoreCase));
        Assert.DoesNotContain("INFO:", stderr.Result);
    }
}
