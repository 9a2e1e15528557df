/*
 * Runs the "serve content" command inside the test process and checks its exit codes and what it
 * serves over HTTP. Run registers the command on a new root command and returns a task that ends
 * when the command does. The serving test leaves that task running while it sends requests and
 * edits the faults file, and --duration brings it to an end.
 */
using System.CommandLine;
using System.Net;
using System.Net.Sockets;
using Tessel.Tools.Commands;

namespace Tessel.Servers.Tests.Content;

public class ServeContentCommandTests : IClassFixture<ContentFolder>
{
    private readonly ContentFolder _folder;
    public ServeContentCommandTests(ContentFolder folder) => _folder = folder;

    private static Task<int> Run(params string[] args)
    {
        var root = new RootCommand("test");
        new ServeContentCommand().Register(root);
        return root.Parse(args).InvokeAsync();
    }

    /// <summary>
    /// Port 0 makes the system choose a free port; the listener is stopped again so that the
    /// command can bind the number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }

    [Fact]
    public async Task Serves_both_ports_and_picks_up_an_edited_faults_file()
    {
        var faults = Path.Combine(_folder.Root, "..", Guid.NewGuid().ToString("N") + "-faults.json");
        File.WriteAllText(faults, """{"rules":[]}""");
        try
        {
            int main = FreePort(), backup = FreePort();
            // Not awaited here, because the command goes on serving for its 6 seconds while the
            // test works.
            var run = Run("serve", "content", "--root", _folder.Root, "--main-port", main.ToString(), "--backup-port", backup.ToString(),
                "--faults", faults, "--duration", "6", "--quiet");
            using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { Timeout = TimeSpan.FromSeconds(5) };

            async Task<int> Status(int port)
            {
                // The server may still be starting, so a failed connection is tried again, up to
                // 100 times with 50 ms between. The -1 after that matches no expected status.
                for (int i = 0; i < 100; i++)
                {
                    try { using var r = await http.GetAsync($"http://127.0.0.1:{port}/sub/data.bin?v=1"); return (int)r.StatusCode; }
                    catch (HttpRequestException) { await Task.Delay(50); }
                }
                return -1;
            }

            Assert.Equal(200, await Status(main));
            Assert.Equal(200, await Status(backup));

            File.WriteAllText(faults, """{"rules":[{"port":"backup","kind":"status","status":503}]}""");
            // Moving the write time ahead makes the edit visible as a change even where file times
            // are coarse and both writes would get the same one.
            File.SetLastWriteTimeUtc(faults, DateTime.UtcNow.AddSeconds(5));
            int seen = 0;
            // The command picks up the file in its own time, so this polls for about 4 s, within
            // the 6 s it runs.
            for (int i = 0; i < 40 && seen != 503; i++) { await Task.Delay(100); seen = await Status(backup); }
            Assert.Equal(503, seen);
            Assert.Equal(200, await Status(main));

            Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(15)));
        }
        finally { File.Delete(faults); }
    }

    [Fact]
    public async Task Bad_arguments_give_an_error_code()
    {
        Assert.Equal(2, await Run("serve", "content", "--root", Path.Combine(_folder.Root, "missing"), "--duration", "1"));
        var bad = Path.Combine(_folder.Root, "..", Guid.NewGuid().ToString("N") + "-bad.json");
        File.WriteAllText(bad, """{"rules":[{"kind":"nonsense"}]}""");
        try { Assert.Equal(2, await Run("serve", "content", "--root", _folder.Root, "--faults", bad, "--duration", "1")); }
        finally { File.Delete(bad); }
        // Without --root only a non-zero code is required, not 2 in particular.
        Assert.NotEqual(0, await Run("serve", "content"));
    }
}
