/*
 * Starts the client headless in release mode as its own process and judges the boot by its exit
 * code, its log lines and the configuration it leaves in the data folder. Two tests check the same
 * ordered list of boot steps: in one the client serves its own content, in the other it is sent to
 * a content server running inside the test process. The last test passes unusable addresses and
 * expects a refusal instead of a boot.
 */
using Tessel.Servers.Content;

namespace Tessel.EndToEnd.Tests.BootStates;

public class ReleaseBootTests
{
    /// <summary>
    /// Fragments of log lines in boot order. The download step stops before the port, because the
    /// port differs between servers while both tests download from 127.0.0.1.
    /// </summary>
    private static readonly string[] BootSteps =
    {
        "release mode", "enter InitStateListner", "download file:http://127.0.0.1:", "request config back",
        "enter CheckAppUpdateStateListner", "enter LoadBgStateListner", "enter UpdateVersionFileStateListner",
    };

    private static void AssertInOrder(string output, IEnumerable<string> steps)
    {
        // Each search starts where the previous match ended, so a step logged too early counts as
        // missing, while unrelated lines may lie between two steps.
        int at = 0;
        foreach (var step in steps)
        {
            int i = output.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(i >= 0, $"'{step}' missing after position {at}:\n{output}");
            at = i + step.Length;
        }
    }

    [Fact]
    public void A_release_run_without_a_content_address_boots_against_the_embedded_server()
    {
        var data = ClientProcess.NewTempDir("tessel-release");
        try
        {
            var r = ClientProcess.Run(new[] { "--headless", "--release", "--frames", "180", "--data-dir", data }, TimeSpan.FromSeconds(90));
            Assert.False(r.TimedOut, r.Output);
            Assert.Equal(0, r.ExitCode);
            AssertInOrder(r.Output, BootSteps);
            Assert.Contains("embedded content server on http://127.0.0.1:", r.Output);
            Assert.DoesNotContain("request remote config error", r.Output);
            // The local document the client copied names the in-process server, not the shipped placeholder.
            var local = File.ReadAllText(Path.Combine(data, "phone", "config.cfg"));
            Assert.Matches("<ResUrl>http://127\\.0\\.0\\.1:[0-9]+/</ResUrl>", local);
            Assert.DoesNotContain(":8080/", local);
        }
        finally { Directory.Delete(data, true); }
    }

    [Fact]
    public async Task A_content_address_is_used_instead_of_the_embedded_server()
    {
        var root = ClientProcess.NewTempDir("tessel-cdn");
        var data = ClientProcess.NewTempDir("tessel-release");
        // This is the only file the server has to offer, so the boot steps must be reached with no
        // other content there.
        File.WriteAllText(Path.Combine(root, "config.xml"), "<config><ServerName>outside</ServerName></config>");
        await using var server = await ContentServer.StartAsync(root);
        try
        {
            var r = ClientProcess.Run(new[] { "--headless", "--release", "--frames", "180", "--data-dir", data, "--content-url", server.MainUrl.TrimEnd('/') },
                TimeSpan.FromSeconds(90));
            Assert.Equal(0, r.ExitCode);
            AssertInOrder(r.Output, BootSteps);
            Assert.DoesNotContain("embedded content server", r.Output);
            var fetch = Assert.Single(server.Requests, q => q.Path == "/config.xml");
            // A request without a version becomes an empty string, which fails the pattern because
            // it needs at least one digit.
            Assert.Matches("^[0-9]+$", fetch.Version ?? "");
            Assert.Equal(200, fetch.Status);
        }
        finally
        {
            Directory.Delete(data, true);
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// The first address is absolute but has the wrong scheme, the second has no scheme at all;
    /// both must end in exit code 2.
    /// </summary>
    [Theory]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("content")]
    public void A_content_address_that_is_not_http_is_a_usage_error(string url)
    {
        var r = ClientProcess.Run(new[] { "--headless", "--release", "--frames", "5", "--content-url", url }, TimeSpan.FromSeconds(60));
        Assert.Equal(2, r.ExitCode);
        Assert.Contains("--content-url must be an absolute http or https address", r.Output);
    }
}
