/*
 * Checks ResRequest, which fetches a resource by one of four techniques chosen through AppConst
 * flags: memory, legacy, file and thread. A test picks a technique with Technique, builds a
 * MemoryQuest with Quest and runs it with Fetch, which steps frames until the answer arrives and
 * insists on exactly one. Faults on the content server drive the failure, stall and backup cases.
 * ResRequest, AppConst and GameConfig hold process-wide state, so the constructor sets them up and
 * Dispose clears them again.
 */
using System.Diagnostics;
using Tessel.Engine;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Http;

public class ResRequestTests : HttpTestBase
{
    private readonly ResRequest _res;
    private readonly string _dir;

    public ResRequestTests(ContentFixture f) : base(f)
    {
        // Creating a second ResRequest throws while one exists, so one left by an earlier test has
        // to go first.
        ResRequest.Shutdown();
        _res = new ResRequest();
        _dir = F.Scratch();
        AppConst.ResetToDefaults();
        AppConst.UpdateFileTimeout = 1;
        // The client's own main/backup switch moves the address between the two ports of the content server.
        AppConst.CdnUrl = F.Server.MainUrl;
        var cfg = new GameConfig();
        cfg.Init();
        cfg.SetValue("ResUrl", F.Server.MainUrl);
        cfg.SetValue("BackUpUrl", F.Server.BackupUrl);
    }

    public override void Dispose()
    {
        // Work is shut down before the settings it uses are reset and before the base class quits
        // the host.
        ResRequest.Shutdown();
        AppConst.ResetToDefaults();
        GameConfig.Instance = null;
        base.Dispose();
    }

    /// <summary>
    /// Sets all three flags on each call, so nothing carries over from an earlier choice. "thread"
    /// needs the file flag as well as its own, and "legacy" is what remains when all three are
    /// false.
    /// </summary>
    private static void Technique(string t)
    {
        AppConst.UseUpdateNewMode = t == "memory";
        AppConst.UseUpdatOriModeReal = t is "file" or "thread";
        AppConst.UseUpdatOriThreadMode = t == "thread";
    }

    /// <summary>
    /// Record equality compares Bytes by reference, so whole answers can be compared only when
    /// Bytes is null; otherwise the contents need their own assertion.
    /// </summary>
    private sealed record Answer(bool Ok, byte[]? Bytes, bool OnMainThread);

    /// <summary>
    /// The query is cut off before the file name is taken, so res/data.bin?v=3 saves as data.bin in
    /// this test's own folder. The timeout is in seconds.
    /// </summary>
    private MemoryQuest Quest(string rel, bool needbuffer = true, int timeout = 1) => new()
    {
        RelativePath = F.Main(rel),
        timeout = timeout,
        save_path = Path.Combine(_dir, Path.GetFileName(rel.Split('?')[0])),
        needbuffer = needbuffer,
    };

    private Answer Fetch(MemoryQuest q, bool force = false)
    {
        var answers = new List<Answer>();
        _res.RequestMemoryAsync(q, (ok, bytes) => answers.Add(new Answer(ok, bytes, MainThread.IsMainThread)), force);
        Assert.True(Until(() => answers.Count > 0, 15), "no answer");
        // Three more frames let a duplicate callback show up before the single-answer check.
        Host.Step(3);
        return Assert.Single(answers);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("legacy")]
    [InlineData("file")]
    [InlineData("thread")]
    public void Each_technique_fetches_the_file_and_answers_on_the_main_thread(string technique)
    {
        Technique(technique);
        var q = Quest("res/data.bin?v=3");
        var a = Fetch(q);
        Assert.Equal((true, true), (a.Ok, a.OnMainThread));
        Assert.Equal(F.Data, a.Bytes);
        if (technique is "file" or "thread") Assert.Equal(F.Data, File.ReadAllBytes(q.save_path));
        // Each in-memory technique leaves its request object on the quest, which proves that the
        // intended one ran.
        if (technique == "memory") Assert.NotNull(q.request);
        if (technique == "legacy") Assert.NotNull(q.Www);
        Assert.Equal("3", F.Server.Requests.Single().Version);
    }

    public static IEnumerable<object[]> Faults()
    {
        // Expected success per technique, with "thread" sharing the file column. Nine faults times
        // four techniques give 36 cases. Throttle needs 50,000 / 250,000 = 0.2 s, well inside the
        // one-second timeout.
        var rows = new (FaultRule rule, bool memory, bool legacy, bool file)[]
        {
            (new FaultRule { Kind = FaultKind.Status, Status = 500 }, false, false, false),
            (new FaultRule { Kind = FaultKind.Status, Status = 404 }, false, false, false),
            (new FaultRule { Kind = FaultKind.CloseAfter, Bytes = 20_000 }, false, false, false),
            (new FaultRule { Kind = FaultKind.WrongLength }, false, false, false),
            (new FaultRule { Kind = FaultKind.StallBeforeHeaders }, false, false, false),
            (new FaultRule { Kind = FaultKind.StallAfter, Bytes = 100 }, false, false, false),
            // An empty answer is no data for the in-memory techniques; the file technique saves the empty file.
            (new FaultRule { Kind = FaultKind.Empty200 }, false, false, true),
            (new FaultRule { Kind = FaultKind.MissingLength }, true, true, true),
            (new FaultRule { Kind = FaultKind.Throttle, BytesPerSecond = 250_000 }, true, true, true),
        };
        foreach (var (rule, memory, legacy, file) in rows)
        {
            yield return new object[] { "memory", rule, memory };
            yield return new object[] { "legacy", rule, legacy };
            yield return new object[] { "file", rule, file };
            yield return new object[] { "thread", rule, file };
        }
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_kind_gives_the_techniques_answer_and_never_a_truncated_file(string technique, FaultRule rule, bool ok)
    {
        Technique(technique);
        // One rule object appears in four rows, so each case gives the server its own copy. Port,
        // Path and Seconds are not copied; a new row that sets one of them must add it here too.
        F.Server.Faults.Add(new FaultRule
        {
            Kind = rule.Kind, Status = rule.Status, Bytes = rule.Bytes, BytesPerSecond = rule.BytesPerSecond, ContentLength = rule.ContentLength,
        });
        var q = Quest("res/data.bin?v=4");
        File.WriteAllText(q.save_path, "the old file");
        var started = Stopwatch.StartNew();
        var a = Fetch(q);
        Assert.Equal(ok, a.Ok);
        Assert.True(a.OnMainThread);
        // Bounds the stall rows: the one-second timeout has to end them, with room for a slow
        // machine.
        Assert.InRange(started.Elapsed.TotalSeconds, 0, 4);
        bool toFile = technique is "file" or "thread";
        if (!ok)
        {
            Assert.Null(a.Bytes);
            if (toFile) Assert.Equal("the old file", File.ReadAllText(q.save_path));
            Assert.Contains(LoggedErrors(), e => e.Contains("res request"));
            // The log names the reason, also for an answer that carries no error of its own.
            if (rule.Kind == FaultKind.Empty200) Assert.Contains(LoggedErrors(), e => e.Contains("error:empty answer (0 bytes)"));
        }
        else if (rule.Kind != FaultKind.Empty200)
        {
            Assert.Equal(F.Data, a.Bytes);
        }
        if (toFile) Assert.Equal(new[] { q.save_path }, Directory.GetFiles(_dir));
        // Without force a failure is final, so the server sees one request whatever the outcome.
        Assert.Single(F.Server.Requests);
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("legacy")]
    public void With_force_a_failure_moves_to_the_backup_server_once_and_reports_it(string technique)
    {
        Technique(technique);
        // Limited to the main port, so the second attempt on the backup port gets a whole file.
        F.Server.Faults.Add(new FaultRule { Port = ContentPort.Main, Kind = FaultKind.CloseAfter, Bytes = 10 });
        var q = Quest("res/data.bin?v=8");
        var a = Fetch(q, force: true);
        Assert.True(a.Ok);
        Assert.Equal(F.Data, a.Bytes);
        // The retry rewrites the address in the quest itself and also moves AppConst.CdnUrl, so
        // later requests start at the backup.
        Assert.Equal(F.Backup("res/data.bin?v=8"), q.RelativePath);
        Assert.Equal(F.Server.BackupUrl, AppConst.CdnUrl);
        Assert.Equal(new[] { "force_download_again " + F.Backup("res/data.bin?v=8") }, HTTPManager.TakeQueuedErrors());
        var log = F.Server.Requests;
        Assert.True(new[] { ContentPort.Main, ContentPort.Backup }.SequenceEqual(log.Select(r => r.Server)), string.Join("\n", log) + "\n" + string.Join("\n", LoggedErrors()));
        Assert.All(log, r => Assert.Equal("8", r.Version));

        // Both servers failing: one failure answer after exactly two attempts.
        F.Fresh();
        // The first half left this at the backup address and Fresh clears only faults and log, so
        // it is put back by hand.
        AppConst.CdnUrl = F.Server.MainUrl;
        // Names no port, so both servers answer 503.
        F.Server.Faults.Add(new FaultRule { Kind = FaultKind.Status, Status = 503 });
        var q2 = Quest("res/small.bin?v=2");
        Assert.False(Fetch(q2, force: true).Ok);
        Assert.Equal(new[] { ContentPort.Main, ContentPort.Backup }, F.Server.Requests.Select(r => r.Server).ToArray());
        // The two techniques log different texts, which are matched exactly as the client spells
        // them.
        Assert.Contains(LoggedErrors(), e => e.Contains(technique == "memory" ? "res request backup url error occurr" : "res request backuo url error occurr"));
    }

    [Theory]
    [InlineData("memory")]
    [InlineData("legacy")]
    [InlineData("file")]
    public void Without_force_or_in_the_file_technique_there_is_no_second_attempt(string technique)
    {
        Technique(technique);
        F.Server.Faults.Add(new FaultRule { Port = ContentPort.Main, Kind = FaultKind.Status, Status = 500 });
        var q = Quest("res/data.bin?v=1");
        // The file row passes force on purpose, to show that this technique ignores it.
        bool force = technique == "file";
        Assert.False(Fetch(q, force).Ok);
        Assert.Equal(F.Main("res/data.bin?v=1"), q.RelativePath);
        Assert.Equal(ContentPort.Main, F.Server.Requests.Single().Server);
        Assert.Empty(HTTPManager.TakeQueuedErrors());
    }

    [Theory]
    [InlineData(15_000, true)]  // 30 %: slow, but never cut
    [InlineData(5_000, false)]  // 10 %: a stall
    public void The_stall_rule_cuts_only_transfers_below_a_fifth(int bytesBeforeStall, bool ok)
    {
        Technique("legacy");
        // A fifth of the 50,000 bytes is 10,000, so the two rows stall on either side of the
        // limit. The server resumes after 1.5 s, which lets the row with 15,000 bytes finish.
        F.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallAfter, Bytes = bytesBeforeStall, Seconds = 1.5 });
        // The one-second rule races the server's 1.5 s stall in real time: the clock must not run ahead of it or behind it.
        Host.FollowRealClock = true;
        float start = Time.realtimeSinceStartup;
        var a = Fetch(Quest("res/data.bin?v=1"));
        Host.FollowRealClock = false;
        Assert.Equal(ok, a.Ok);
        // The waiting ran on the engine's clock: well past the one-second rule either way.
        Assert.True(Time.realtimeSinceStartup - start > 1);
    }

    [Fact]
    public void With_the_stall_rule_off_the_older_request_simply_waits()
    {
        Technique("legacy");
        _res.SetResDownloadForceTimeout(false);
        // The silence of 1.2 s outlasts the quest's one-second timeout, so success shows that the
        // rule is really off.
        F.Server.Faults.Add(new FaultRule { Kind = FaultKind.StallBeforeHeaders, Seconds = 1.2 });
        var a = Fetch(Quest("res/small.bin?v=1"));
        Assert.True(a.Ok);
        Assert.Equal(F.Small, a.Bytes);
    }

    [Fact]
    public void A_file_download_without_needbuffer_succeeds_with_null_bytes()
    {
        Technique("file");
        var q = Quest("res/small.bin?v=1", needbuffer: false);
        // Comparing whole records works here because Bytes is null on both sides.
        Assert.Equal(new Answer(true, null, true), Fetch(q));
        Assert.Equal(F.Small, File.ReadAllBytes(q.save_path));
    }

    [Fact]
    public void A_file_download_applies_the_bundle_name_transform_to_where_it_saves()
    {
        Technique("file");
        AppConst.UseAssetBundlePre = "3,zz";
        var q = Quest("res/small.bin?v=1");
        q.save_path = Path.Combine(_dir, "rdata", "aGVybw==.kxrd");
        // The expected name comes from the client's own function, so this test checks that the
        // download applies the transform, not what the transform yields. The inequality below
        // guards against a setting that changes nothing.
        var renamed = Util.GetPreAssetBundle(q.save_path);
        Assert.NotEqual(q.save_path, renamed);
        var a = Fetch(q);
        Assert.True(a.Ok);
        Assert.Equal(F.Small, a.Bytes);
        Assert.Equal(F.Small, File.ReadAllBytes(renamed));
        Assert.False(File.Exists(q.save_path));
    }

    [Fact]
    public void Worker_jobs_run_one_at_a_time_in_order_without_spinning()
    {
        Technique("thread");
        // Each file takes about 0.25 s; jobs that overlapped would reach the server together.
        F.Server.Faults.Add(new FaultRule { Path = "data", Kind = FaultKind.Throttle, BytesPerSecond = 200_000 });
        var order = new List<int>();
        var quests = Enumerable.Range(0, 3).Select(i => new MemoryQuest
        {
            RelativePath = F.Main($"res/data.bin?v={i}"), timeout = 3, save_path = Path.Combine(_dir, $"d{i}.bin"), needbuffer = false,
        }).ToList();
        for (int i = 0; i < quests.Count; i++)
        {
            // A for loop has one shared variable, which would be 3 by the time the callbacks run;
            // the copy keeps each job's own number.
            int n = i;
            _res.RequestMemoryAsync(quests[i], (ok, _) => { Assert.True(ok); order.Add(n); }, false);
        }

        // While a download is in flight the worker sleeps on a signal: the process stays nearly idle.
        Thread.Sleep(100);
        // After 100 ms the first file, which takes about 0.25 s, is still on its way.
        Assert.True(_res.DownloadInFlight);
        var proc = Process.GetCurrentProcess();
        var cpu0 = proc.TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        Thread.Sleep(400);
        // Process keeps the values it has read, so without Refresh the second reading could repeat
        // the first. The time covers all threads: one spinning thread would use about 0.4 s of the
        // 0.4 s window, above the 0.6 limit.
        proc.Refresh();
        double cpu = (proc.TotalProcessorTime - cpu0).TotalSeconds;
        Assert.True(cpu < 0.6 * wall.Elapsed.TotalSeconds, $"cpu {cpu:F2}s in {wall.Elapsed.TotalSeconds:F2}s");

        // The sleeps above stepped no frames; the callbacks are delivered while this wait steps
        // the host.
        Assert.True(Until(() => order.Count == 3, 10));
        Assert.Equal(new[] { 0, 1, 2 }, order);
        var log = F.Server.Requests;
        Assert.Equal(new[] { "0", "1", "2" }, log.Select(r => r.Version));
        // Jobs in sequence start about 0.25 s apart and overlapping ones almost together, so 0.15
        // s separates the two cases with some tolerance.
        for (int i = 1; i < log.Count; i++)
            Assert.True((log[i].Time - log[i - 1].Time).TotalSeconds > 0.15, "jobs overlapped");
    }

    [Fact]
    public void There_is_one_instance_per_process()
    {
        // The constructor registers the object as Instance, and a second construction is refused
        // while that one is in place.
        Assert.Same(_res, ResRequest.Instance);
        var e = Assert.Throws<InvalidOperationException>(() => new ResRequest());
        Assert.Equal("try to create ResRequest twice!", e.Message);
    }
}
