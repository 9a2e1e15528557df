/*
 * Checks how LogHandler files log lines in log/out_put.txt under the client's data folder. Lines
 * from Util, LogManager and the engine's own Log go into a queue that a writer empties apart from
 * the callers, so a test calls Flush or Shutdown before it reads the file. The sandbox has to
 * exist before StartLog, because the file is looked for in its data folder. The second class runs
 * the whole client scene and compares the file with what the engine's log event delivered.
 */
using System.Collections.Concurrent;
using System.Text;
using Tessel.Client.Tests.Config;
using Tessel.Engine;

namespace Tessel.Client.Tests.Diag;

public class LogFileTests
{
    private static readonly string NL = Environment.NewLine;

    private static (HeadlessHost host, LogHandler handler) StartLog()
    {
        var host = new HeadlessHost();
        var handler = new GameObject("Log").AddComponent<LogHandler>();
        host.Step(); // the writer starts before the first frame
        return (host, handler);
    }

    /// <summary>
    /// A missing file reads as empty, so a case that expects no lines passes whether or not the
    /// file was made.
    /// </summary>
    private static string FileText(ClientSandbox box) =>
        File.Exists(box.Data("log/out_put.txt")) ? File.ReadAllText(box.Data("log/out_put.txt")) : "";

    [Fact]
    public void Every_engine_line_lands_unchanged_after_one_byte_order_mark()
    {
        using var box = new ClientSandbox();
        // Shows that the folder comes from the log handler and not from the sandbox.
        Assert.False(Directory.Exists(box.Data("log")));
        StartLog();
        Util.Log("first");
        Tessel.Engine.Log.Warning("a warning");
        Tessel.Engine.Log.Error("an error");
        Util.Log("");
        Util.Log("two\nlines");
        Util.Log(42);
        LogHandler.Flush();

        byte[] bytes = File.ReadAllBytes(box.Data("log/out_put.txt"));
        Assert.Equal(new byte[] { 0xEF, 0xBB, 0xBF }, bytes[..3]);
        // 0xEF would start a second byte order mark, and none of the logged texts contains that
        // byte.
        Assert.DoesNotContain((byte)0xEF, bytes[3..]);
        // An empty text still makes a line of its own, and the line feed inside a text is kept and
        // not turned into the platform's line end.
        Assert.Equal("first" + NL + "a warning" + NL + "an error" + NL + NL + "two\nlines" + NL + "42" + NL,
            Encoding.UTF8.GetString(bytes, 3, bytes.Length - 3));
    }

    [Fact]
    public void A_second_start_leaves_only_its_own_lines()
    {
        using var box = new ClientSandbox();
        StartLog();
        Util.Log("run one");
        LogHandler.Flush();
        Assert.Contains("run one", FileText(box));

        World.Reset();
        StartLog();
        Util.Log("run two");
        LogHandler.Shutdown();
        // ReadAllText strips the byte order mark, so the whole file must equal this one line and
        // nothing of the first run may remain.
        Assert.Equal("run two" + NL, FileText(box));
    }

    /// <summary>
    /// With true and review on, L and U are silenced while W and E pass, which gives "WE". Never
    /// setting the switch differs from false: the facade is silent in both cases, but Util.Log
    /// still writes U when the switch was never set.
    /// </summary>
    [Theory]
    // EnableLog as the scripts set it (null: never set), review state, lines expected in the file
    [InlineData(null, false, "U")]
    [InlineData(false, false, "")]
    [InlineData(true, false, "LWEU")]
    [InlineData(true, true, "WE")]
    [InlineData(null, true, "")]
    public void Facade_switches(bool? enable, bool review, string expected)
    {
        using var box = new ClientSandbox();
        StartLog();
        if (enable.HasValue) LogManager.EnableLog = enable.Value;
        AppConst.IOSAlphaState = review;
        LogManager.Log("L");
        LogManager.LogWarning("W");
        LogManager.LogError("E");
        Util.Log("U");
        LogHandler.Shutdown();
        // Each letter stands for one line, so "WE" becomes W and E, each with a line end.
        Assert.Equal(string.Concat(expected.Select(c => c + NL)), FileText(box));
    }

    [Fact]
    public void A_later_callback_replaces_the_earlier_one()
    {
        using var box = new ClientSandbox();
        var seen = new List<string>();
        LogManager.EnableLog = true;
        LogManager.RegisterLogCallback((m, t) => seen.Add("a:" + m));
        LogManager.RegisterLogCallback((m, t) => seen.Add("b:" + m + ":" + t));
        LogManager.LogWarning("x");
        LogManager.RegisterLogCallback(null);
        LogManager.LogError("y");
        // The first callback saw nothing because it was replaced, and "y" reached nobody because
        // null had removed the second.
        Assert.Equal(new[] { "b:x:Warning" }, seen);
    }

    [Fact]
    public void Lines_from_many_threads_all_arrive_in_queue_order()
    {
        using var box = new ClientSandbox();
        StartLog();
        const int threads = 4, per = 250;
        // The barrier lets the four tasks go together, so that their calls really overlap.
        using var go = new Barrier(threads);
        var tasks = Enumerable.Range(0, threads).Select(t => Task.Run(() =>
        {
            go.SignalAndWait();
            for (int i = 0; i < per; i++) Util.Log($"t{t}-{i}");
        })).ToArray();
        Task.WaitAll(tasks);
        LogHandler.Shutdown();

        var lines = FileText(box).Split(NL, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(threads * per, lines.Length);
        for (int t = 0; t < threads; t++)
        {
            // Lines of different threads may mix, but within one thread the numbers must run from
            // 0 to 249 without a gap or a swap.
            var mine = lines.Where(l => l.StartsWith($"t{t}-")).Select(l => int.Parse(l[(l.IndexOf('-') + 1)..])).ToArray();
            Assert.Equal(Enumerable.Range(0, per), mine);
        }
    }

    [Fact]
    public void Quitting_drains_the_queue_into_the_file()
    {
        using var box = new ClientSandbox();
        var (host, _) = StartLog();
        for (int i = 0; i < 500; i++) Util.Log("line " + i);
        // There is no Flush here on purpose of the test: shutting the world down must itself write
        // what is still queued.
        World.Current.Shutdown();
        var lines = FileText(box).Split(NL, StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(500, lines.Length);
        Assert.Equal("line 499", lines[^1]);
    }

    [Fact]
    public void Producers_never_wait_for_the_file()
    {
        using var box = new ClientSandbox();
        var (_, handler) = StartLog();
        Task producer;
        // Hold the writer's side as if a write were stuck on a slow disk.
        lock (handler.WriteGate)
        {
            producer = Task.Run(() => { for (int i = 0; i < 100; i++) Util.Log("busy " + i); });
            // The time limit turns a blocked producer into a failed assert instead of a test that
            // hangs.
            Assert.True(producer.Wait(TimeSpan.FromSeconds(10)), "logging blocked on the file writer");
        }
        LogHandler.Shutdown();
        Assert.Equal(100, FileText(box).Split(NL, StringSplitOptions.RemoveEmptyEntries).Length);
    }

    [Fact]
    public void The_trigger_word_hands_one_stack_to_the_scripts_without_recursion()
    {
        var calls = new ConcurrentQueue<(string module, string func, string arg, bool main)>();
        // The handler logs the trigger word again from inside the call. If that raised another
        // call, it would go on without end, so exactly one call per outside line is expected.
        using var box = new ClientSandbox(seams: c => c.Scripts = new ScriptCallsTo((module, func, args) =>
        {
            calls.Enqueue((module, func, (string)args[0]!, MainThread.IsMainThread));
            // What a handler that prints its argument would do.
            Util.Log("CatchWarnLog got ArgumentOutOfRangeException again");
            return null;
        }));
        var (host, _) = StartLog();

        Util.Log("plain line");
        Assert.Empty(calls);
        Util.Log("System.ArgumentOutOfRangeException: index");
        var call = Assert.Single(calls);
        Assert.Equal(("Network", "CatchWarnLog", true), (call.module, call.func, call.main));
        // The argument is the call stack of whoever logged the line, so this test's own name must
        // be in it.
        Assert.Contains(nameof(The_trigger_word_hands_one_stack_to_the_scripts_without_recursion), call.arg);

        // From a worker thread the call waits for the main thread's next frame.
        var worker = new Thread(() => Util.Log("worker ArgumentOutOfRangeException"));
        worker.Start();
        worker.Join();
        // The worker has finished but no frame has run, so there is still only the first call.
        Assert.Single(calls);
        host.Step();
        Assert.Equal(2, calls.Count);
        Assert.True(calls.Last().main);

        LogHandler.Shutdown();
        string text = FileText(box);
        Assert.Contains("System.ArgumentOutOfRangeException: index", text);
        // The handler's own line is filed each time although it triggers nothing, so two calls
        // leave two of them.
        Assert.Equal(2, text.Split(NL).Count(l => l == "CatchWarnLog got ArgumentOutOfRangeException again"));
    }

    [Fact]
    public void An_unwritable_file_is_reported_and_writing_resumes_when_it_clears()
    {
        using var box = new ClientSandbox();
        var (_, handler) = StartLog();
        LogHandler.Flush();
        // Nothing has been logged yet, so the path is still free; CreateDirectory would throw if a
        // file were there.
        Directory.CreateDirectory(handler.output_path); // a folder where the file should be
        Util.Log("lost");
        // Waits for the failure to be reported, so that "lost" has been tried before the folder is
        // taken away.
        Assert.True(SpinWait.SpinUntil(() => box.Lines.Any(l => l.text.StartsWith("write game log error :")), 5000));
        Directory.Delete(handler.output_path);
        Util.Log("back");
        LogHandler.Shutdown();
        string text = FileText(box);
        Assert.Contains("back" + NL, text);
        // A line whose write failed is dropped and not tried again later.
        Assert.DoesNotContain("lost", text);
    }
}

public class LogFileClientRunTests
{
    [Fact]
    public void A_headless_client_run_files_every_line_the_engine_logged()
    {
        using var box = new ClientSandbox();
        // Process-wide state is reset before the run and again in the finally block, so neither
        // earlier nor later tests affect each other through it.
        ClientScene.ResetProcessState();
        var seen = new List<string>();
        Tessel.Engine.Log.Handler tap = (text, _, _) => { lock (seen) seen.Add(text); };
        // Subscribed before the scene is built, so that lines logged during the build are compared
        // too.
        Tessel.Engine.Log.MessageReceived += tap;
        try
        {
            var host = new HeadlessHost();
            ClientScene.Build();
            host.Step(10);
            World.Current.Shutdown();
        }
        finally
        {
            Tessel.Engine.Log.MessageReceived -= tap;
            ClientScene.ResetProcessState();
        }

        string path = box.Data("log/out_put.txt");
        Assert.True(File.Exists(path));
        var filed = File.ReadAllText(path).Split(Environment.NewLine);
        Assert.NotEmpty(seen);
        // Each logged text (single-line ones, as they stand) is in the file, in the order it was logged.
        int at = 0;
        // A text with a line feed is spread over several entries of the split file and could not
        // be found as one.
        foreach (var line in seen.Where(s => !s.Contains('\n')))
        {
            // The search starts just after the last match. That enforces the order, and a text
            // logged twice needs two lines in the file.
            int found = Array.IndexOf(filed, line, at);
            Assert.True(found >= 0, "missing from the log file: " + line);
            at = found + 1;
        }
    }
}
