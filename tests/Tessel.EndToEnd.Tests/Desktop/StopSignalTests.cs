/*
 * Starts the tool and the client as separate processes, signals them through libc's kill, and
 * judges their end by exit code, captured output and what is left on disk. Each theory case
 * launches one command, waits for the text that marks it as ready, sends the signal and allows
 * five seconds. The client's case goes on to its log file and to the run copy its output names. A
 * separate fact calls the cleanup of stale run copies directly, on folders it makes up. Both tests
 * work in a temporary folder that a finally block deletes.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tessel.Desktop.Embedded;

namespace Tessel.EndToEnd.Tests.Desktop;

/// <summary>
/// Every long-running command ends in order within a few seconds of SIGTERM or SIGINT: the servers of the tool,
/// and the client with its in-process content and game servers (log file written to its end, run copy removed).
/// </summary>
public class StopSignalTests
{
    private const int SIGINT = 2, SIGTERM = 15;
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(5);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    /// <summary>
    /// Crosses four commands with two signals, which gives eight cases, each with a process of its
    /// own.
    /// </summary>
    public static TheoryData<string, int> Cases()
    {
        var data = new TheoryData<string, int>();
        foreach (var command in new[] { "serve content", "serve game", "serve reports", "client" })
            foreach (var sig in new[] { SIGTERM, SIGINT })
                data.Add(command, sig);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_command_ends_in_order_soon_after_the_signal(string command, int signal)
    {
        var dir = ClientProcess.NewTempDir("tessel-stop");
        try
        {
            // The third value is the output text that counts as ready. The client takes the
            // default arm, with a frame count meant to outlast the wait for the signal.
            var (dll, args, ready) = command switch
            {
                "serve content" => ("tessel.dll", new[] { "serve", "content", "--root", dir, "--quiet" }, "backup http"),
                "serve game" => ("tessel.dll", new[] { "serve", "game", "--port", "0", "--quiet" }, "game server on"),
                "serve reports" => ("tessel.dll", new[] { "serve", "reports", "--port", "0", "--db", Path.Combine(dir, "r.db"), "--quiet" }, "report collector on"),
                _ => ("tessel-client.dll", new[] { "--headless", "--release", "--frames", "1000000", "--data-dir", Path.Combine(dir, "data") },
                    "embedded game server on"),
            };
            using var started = ClientProcess.Started.Launch(dll, args);
            var p = started.Process;
            string Text() => started.Output;
            // A process that exits early ends the wait at once, so a failed start is reported with
            // its output and not after a minute.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!Text().Contains(ready) && DateTime.UtcNow < until && !p.HasExited) Thread.Sleep(50);
            Assert.True(Text().Contains(ready), "never ready: " + Text());
            // The client is stopped in the middle of its boot, with both servers busy.
            if (command == "client") Thread.Sleep(1500);

            var sent = Stopwatch.StartNew();
            Assert.Equal(0, kill(p.Id, signal));
            bool ended = p.WaitForExit((int)Bound.TotalMilliseconds);
            Assert.True(ended, $"still running {Bound.TotalSeconds} s after signal {signal}: " + Text());
            // The overload with a timeout may return before asynchronously read output has all
            // arrived; this one also waits for the end of the streams, so the text checked below
            // is complete.
            p.WaitForExit();
            // 128 + 15 = 143 for SIGTERM, 128 + 2 = 130 for SIGINT. .NET reports the same number
            // for a process the signal killed outright, so only the texts checked below tell an
            // orderly end.
            Assert.Equal(128 + signal, p.ExitCode);
            Assert.True(sent.Elapsed < Bound);

            string text = Text();
            string name = signal == SIGTERM ? "SIGTERM" : "SIGINT";
            if (command != "client")
            {
                Assert.Contains("stopped on " + name, text);
                return;
            }
            var log = File.ReadAllText(Path.Combine(dir, "data", "log", "out_put.txt"));
            // The log file holds the whole orderly end, the managers' last lines included.
            Assert.Contains("stopping on " + name, log);
            // IndexOf gives -1 for a missing text, so an absent shutdown line fails here just as
            // one in the wrong order does.
            Assert.True(log.IndexOf("GameManager shutting down", StringComparison.Ordinal) > log.IndexOf("stopping on " + name, StringComparison.Ordinal), log);
            // Without a match the group's value is empty, which the next check catches before the
            // path is used.
            var copy = Regex.Match(text, "run copy of the package in (\\S+)").Groups[1].Value;
            Assert.NotEqual("", copy);
            Assert.False(Directory.Exists(Path.GetDirectoryName(copy)), "run copy left behind: " + copy);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Run_copies_left_by_killed_runs_are_removed_and_live_ones_kept()
    {
        var temp = ClientProcess.NewTempDir("tessel-temp");
        try
        {
            string Copy(string name, bool withLock, TimeSpan age)
            {
                var d = Path.Combine(temp, EmbeddedContent.RunFolderPrefix + name);
                Directory.CreateDirectory(Path.Combine(d, "package"));
                if (withLock) File.WriteAllText(Path.Combine(d, ".owner"), "");
                // Set last, because creating entries inside a folder renews its write time.
                Directory.SetLastWriteTimeUtc(d, DateTime.UtcNow - age);
                return d;
            }
            // With a lock file, the lock decides and not the age: the fresh folder nobody holds
            // goes, the two-day-old held one stays. Without one, age decides: two hours is stale,
            // five seconds may be a run still starting.
            var killed = Copy("killed", true, TimeSpan.Zero);
            var live = Copy("live", true, TimeSpan.FromDays(2));
            var oldUnlocked = Copy("old", false, TimeSpan.FromHours(2));
            var newUnlocked = Copy("new", false, TimeSpan.FromSeconds(5));
            var other = Path.Combine(temp, "tessel-other");
            Directory.CreateDirectory(other);
            // A live run holds its lock open for as long as it runs.
            using (new FileStream(Path.Combine(live, ".owner"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
                Assert.Equal(2, EmbeddedContent.RemoveStaleRunCopies(temp));
            Assert.False(Directory.Exists(killed));
            Assert.False(Directory.Exists(oldUnlocked));
            Assert.True(Directory.Exists(live));
            Assert.True(Directory.Exists(newUnlocked));
            Assert.True(Directory.Exists(other));
        }
        finally { Directory.Delete(temp, true); }
    }
}
