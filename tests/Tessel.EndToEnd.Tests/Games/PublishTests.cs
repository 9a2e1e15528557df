/*
 * Takes a new game through the steps of a publisher: create it, build its content tree, serve the
 * tree with nginx and run a released client against that address. The nginx configuration is cut
 * out of the guide itself, so the test fails when the guide's text and the built tree no longer
 * fit together. Plain HTTP requests first establish that nginx is up and answers with the right
 * bytes and headers; only then does the client run, and nginx's log confirms where its files came
 * from. Everything is written under one temporary root.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Tessel.EndToEnd.Tests.Games;

/// <summary>
/// Publishing as the guide says: the content tree is static files, and the nginx configuration the guide shows
/// serves one that a released client boots from. nginx runs from its Debian package with a private prefix on a free
/// loopback port, never as the system's service, and is stopped at the end.
/// </summary>
public sealed class PublishTests : IDisposable
{
    private readonly string _root = ClientProcess.NewTempDir("tessel-publish");

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>
    /// Climbs from the folder of the test binaries until one holds the solution file; the parent of
    /// the topmost folder is null, which ends the loop.
    /// </summary>
    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Tessel.sln"))) return d.FullName;
        throw new InvalidOperationException("repository root not found");
    }

    private static ClientProcess.Result Tool(params string[] args) => ClientProcess.Run("tessel.dll", args, TimeSpan.FromSeconds(120));

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Binding to port 0 makes the system choose a free port, which is known only once the listener
    /// has started. The listener has to be stopped again before nginx can bind the same port.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [SkippableFact]
    public void The_guides_nginx_configuration_serves_a_content_tree_a_released_client_boots_from()
    {
        string? nginx = new[] { "/usr/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);
        Skip.If(nginx == null, "nginx is not installed (scripts/env.sh lists it) - publishing test skipped");
        string game = Path.Combine(_root, "mygame"), published = Path.Combine(_root, "out");
        Assert.Equal(0, Tool("new", game).ExitCode);
        var build = Tool("content", "build", game, published);
        Assert.True(build.ExitCode == 0, build.Output);

        // The guide's configuration, with only its port, content folder and log folder put where this test has them.
        string guide = File.ReadAllText(Path.Combine(RepoRoot(), "docs", "guide.md"));
        // Singleline lets the dot match line breaks, and the lazy quantifier stops at the first
        // closing fence, so the group holds just the first nginx block.
        var block = Regex.Match(guide, "```nginx\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, "the guide shows no nginx configuration");
        int port = FreePort();
        string prefix = Path.Combine(_root, "nginx");
        Directory.CreateDirectory(Path.Combine(prefix, "logs"));
        string conf = block.Groups[1].Value
            .Replace("listen 8080;", $"listen 127.0.0.1:{port};")
            .Replace("/srv/mygame/cdn", Path.Combine(published, "cdn"))
            .Replace("/var/log/nginx/", Path.Combine(prefix, "logs") + "/");
        // Replace leaves a text without a match as it is, so a changed listen line in the guide
        // shows up here and not as a server on the wrong port.
        Assert.DoesNotContain("8080", conf);
        File.WriteAllText(Path.Combine(prefix, "nginx.conf"), conf);

        var psi = new ProcessStartInfo(nginx!) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        // With "daemon off" the started process stays nginx's master, so HasExited, the id given
        // to kill and the final wait all refer to it. The -g value contains spaces and is passed
        // whole as one entry of ArgumentList.
        foreach (var a in new[] { "-p", prefix, "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "logs", "error.log"),
                     "-g", $"daemon off; pid {Path.Combine(prefix, "nginx.pid")};" })
            psi.ArgumentList.Add(a);
        using var server = Process.Start(psi)!;
        try
        {
            string url = $"http://127.0.0.1:{port}/";
            using (var http = new HttpClient())
            {
                HttpResponseMessage? answer = null;
                // Up to 100 tries with 50 ms between them, about 5 s of refused connections. Any
                // HTTP answer ends the loop, whatever its status, and so does the exit of nginx.
                for (int i = 0; i < 100 && answer == null && !server.HasExited; i++)
                {
                    try { answer = http.GetAsync(url + "patchs/version.xml?v=1").GetAwaiter().GetResult(); }
                    catch (HttpRequestException) { Thread.Sleep(50); }
                }
                Assert.True(answer != null, "nginx did not answer: " + File.ReadAllText(Path.Combine(prefix, "logs", "error.log")));
                Assert.Equal(HttpStatusCode.OK, answer!.StatusCode);
                // The version file has to be revalidated before reuse, or a cache could go on
                // handing clients an old version.
                Assert.Equal("no-cache", answer.Headers.CacheControl?.ToString());
                Assert.Equal(File.ReadAllBytes(Path.Combine(published, "cdn", "patchs", "version.xml")), answer.Content.ReadAsByteArrayAsync().GetAwaiter().GetResult());
                Assert.Equal(HttpStatusCode.NotFound, http.GetAsync(url + "no/such/file").GetAwaiter().GetResult().StatusCode);
            }

            var run = Tool("run", game, "--release", "--content-url", url, "--headless", "--frames", "600", "--data-dir", Path.Combine(_root, "player"));

            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains($"content server {url}", run.Output);
            // With --content-url the files are to come from that address, so no line about serving
            // content may appear.
            Assert.DoesNotContain("serving ", run.Output);
            Assert.Contains("download version file Success", run.Output);
            Assert.Contains("NeedUpdate FileCount:0", run.Output);
            Assert.Contains("GameModule: screen shown", run.Output);
            // The files came from nginx: its log has the client's requests.
            Assert.Contains("GET /config.xml?v=", File.ReadAllText(Path.Combine(prefix, "logs", "mygame-content.log")));
        }
        finally
        {
            // SIGTERM: nginx's master stops its workers before it ends (killed, it would leave them serving).
            if (!server.HasExited) kill(server.Id, 15);
            // If the master does not end in time, the whole tree is killed, so that its workers go
            // with it before Dispose deletes their folder.
            if (!server.WaitForExit(5000)) server.Kill(entireProcessTree: true);
        }
    }
}
