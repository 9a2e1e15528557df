/*
 * Exercises the event queue behind NetworkManager.AddEvent, which is static and so outlives any
 * one harness. Tests put events in from the main thread, from other threads or from within a
 * handler, then step the host, and the harness records what is dispatched during that step.
 * Numbered payloads let the assertions check order as well as count.
 */
namespace Tessel.Client.Tests.Net;

public class EventDispatchTests
{
    /// <summary>
    /// Writes the number and wraps the resulting bytes in a second buffer, so the event carries one
    /// that is ready for reading, as a received message is.
    /// </summary>
    private static ByteBuffer Tagged(int n)
    {
        var b = new ByteBuffer();
        b.WriteInt(n);
        return new ByteBuffer(b.ToBytes());
    }

    private static int Tag(byte[]? data) => new ByteBuffer(data!).ReadInt();

    [Fact]
    public void Events_queued_before_a_frame_are_all_dispatched_in_that_frame_in_order_across_blocks()
    {
        using var h = new NetHarness();
        for (int i = 0; i < 250; i++) NetworkManager.AddEvent(104, Tagged(i));
        NetworkManager.AddEvent(105, null);
        h.Host.Step();
        Assert.Equal(251, h.Events.Count);
        Assert.Equal(Enumerable.Range(0, 250), h.Events.Take(250).Select(e => Tag(e.data)));
        Assert.Equal((105, (byte[]?)null), h.Events[250]);
        // A second frame with nothing new queued must leave the count at 251, which shows that
        // dispatched events are not kept and replayed.
        h.Host.Step();
        Assert.Equal(251, h.Events.Count);
        Assert.Equal(0, NetworkManager.QueuedEventCount);
    }

    [Fact]
    public void Concurrent_producers_deliver_every_event_exactly_once_and_each_in_its_own_order()
    {
        using var h = new NetHarness();
        const int perThread = 20_000;
        var producers = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++) NetworkManager.AddEvent(200 + t, Tagged(i));
        })).ToArray();
        foreach (var p in producers) p.Start();
        // The main thread keeps dispatching while the producers write.
        Assert.True(h.WaitFor(() => h.Events.Count >= 3 * perThread, 20));
        foreach (var p in producers) p.Join();
        // One more frame after the joins brings out any surplus event, so the exact count below
        // would catch a duplicate as well as a loss.
        h.Host.Step();
        Assert.Equal(3 * perThread, h.Events.Count);
        // Filtering by id leaves one producer's events, whose tags must run 0 to 19,999; how the
        // three producers interleave is left open.
        for (int t = 0; t < 3; t++)
            Assert.Equal(Enumerable.Range(0, perThread), h.Events.Where(e => e.id == 200 + t).Select(e => Tag(e.data)));
    }

    [Fact]
    public void An_event_queued_by_the_handler_runs_in_the_same_frame_after_those_already_queued()
    {
        using var h = new NetHarness();
        var seen = new List<int>();
        h.OnEvent = (id, _) =>
        {
            seen.Add(id);
            if (id == 1) NetworkManager.AddEvent(9, null);
        };
        NetworkManager.AddEvent(1, null);
        NetworkManager.AddEvent(2, null);
        h.Host.Step();
        Assert.Equal(new[] { 1, 2, 9 }, seen);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_other_events_still_arrive()
    {
        using var h = new NetHarness();
        var seen = new List<int>();
        var logged = new List<string>();
        Tessel.Engine.Log.Handler onLog = (c, _, _) => { lock (logged) logged.Add(c); };
        Tessel.Engine.Log.MessageReceived += onLog;
        try
        {
            h.OnEvent = (id, _) =>
            {
                if (id == 2) throw new InvalidOperationException("handler broke");
                seen.Add(id);
            };
            for (int i = 1; i <= 3; i++) NetworkManager.AddEvent(i, null);
            h.Host.Step();
        }
        finally { Tessel.Engine.Log.MessageReceived -= onLog; }
        Assert.Equal(new[] { 1, 3 }, seen);
        Assert.Contains(logged, l => l.Contains("handler broke"));
        // The last event dispatched is still the current one after the frame, and it is 3 although
        // 2 threw.
        Assert.Equal(3, h.Net.m_curr_read_buff!.id);
    }

    [Fact]
    public void Events_queued_while_no_manager_runs_wait_for_the_next_one()
    {
        // Building and disposing a harness leaves an empty queue and no running manager. Event 7
        // then survives since keepQueued skips the clearing that the next constructor would
        // otherwise do.
        using (new NetHarness()) { }
        NetworkManager.AddEvent(7, null);
        using var h = new NetHarness(keepQueued: true);
        h.Host.Step();
        Assert.Equal(new[] { 7 }, h.Ids);
    }
}
