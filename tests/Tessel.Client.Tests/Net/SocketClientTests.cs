/*
 * Drives the client's socket code against a RawPeer in its reading modes and write styles, over
 * real loopback connections. Most tests go through Connected, which returns after event 101
 * (connected); from there 104 carries a message, 102 and 103 report a loss with its reason as
 * text, and 105 reports a finished send. Frames to the client have a 4-byte length, frames from it
 * a 2-byte length and a constant. Events and cached sends move when the host steps, so tests
 * choose between waiting with frames running and reading the peer's socket with frames at rest.
 */
using System.Buffers.Binary;
using System.Net.Sockets;
using System.Text;

namespace Tessel.Client.Tests.Net;

public class SocketClientTests
{
    /// <summary>
    /// The two stream modes differ in use_read_cache_state, set by Apply; Thread is chosen through
    /// the flag passed to Connect.
    /// </summary>
    public enum Mode { Stream, StreamDirectReads, Thread }

    private static void Apply(NetHarness h, Mode mode)
    {
        h.Socket.use_read_cache_state = mode != Mode.StreamDirectReads;
    }

    private static byte[] Ascii(string s) => Encoding.ASCII.GetBytes(s);

    /// <summary>
    /// Returns with the connect event already in Events, so later id lists start with 101. The
    /// caller disposes the harness and the peer; the peer in turn disposes the accepted socket.
    /// </summary>
    private static (NetHarness h, RawPeer peer, Socket server) Connected(Mode mode, bool ipv6 = false)
    {
        var h = new NetHarness();
        var peer = new RawPeer(ipv6);
        Apply(h, mode);
        h.Connect(peer.Port, mode == Mode.Thread, ipv6);
        var server = peer.Accept();
        Assert.True(h.WaitEvents(101, 1), "no connect event");
        return (h, peer, server);
    }

    [Theory]
    [InlineData(Mode.Stream, false)]
    [InlineData(Mode.StreamDirectReads, true)]
    [InlineData(Mode.Thread, false)]
    [InlineData(Mode.Thread, true)]
    public void Split_merged_and_empty_frames_arrive_whole_and_in_order(Mode mode, bool ipv6)
    {
        var (h, peer, server) = Connected(mode, ipv6);
        // The names exist to dispose both at the end of the test, in reverse order: the peer
        // first, then the harness.
        using var _ = h; using var __ = peer;
        Assert.True(h.Socket.mConnectState);

        var abc = RawPeer.Frame(Ascii("ABC"));
        // The first cut falls inside the 4-byte length, the second after its last byte and the A.
        // The pauses let the pieces arrive as separate reads.
        server.Send(abc[..3]);
        h.Settle(0.05);
        server.Send(abc[3..5]);
        h.Settle(0.05);
        server.Send(abc[5..]);
        // One send holds three frames, the middle one with no body, which must still come out as a
        // message of its own.
        server.Send(RawPeer.Frame(Ascii("one")).Concat(RawPeer.Frame()).Concat(RawPeer.Frame(Ascii("two"))).ToArray());
        var big = Enumerable.Range(0, 50_000).Select(i => (byte)(i * 7)).ToArray();
        server.Send(RawPeer.Frame(big));

        Assert.True(h.WaitEvents(104, 5));
        // With the big one this makes five messages, and the connect event has to precede them.
        Assert.Equal(101, h.Ids.First());
        var messages = h.Events.Where(e => e.id == 104).Select(e => e.data!).ToList();
        Assert.Equal(new[] { Ascii("ABC"), Ascii("one"), Array.Empty<byte>(), Ascii("two"), big }, messages);
    }

    [Theory]
    [InlineData(Mode.Stream, 1u)]
    [InlineData(Mode.Stream, 2u)]
    [InlineData(Mode.Stream, 3u)]
    [InlineData(Mode.Thread, 2u)]
    public void Messages_reach_the_server_as_16_bit_frames_in_order(Mode mode, uint writeFunc)
    {
        var (h, peer, server) = Connected(mode);
        using var _ = h; using var __ = peer;
        AppConst.OpenAsyncCmdSentFinishEvent = true;
        h.Socket.writeFunc = writeFunc;
        // Sends commands 1000 to 1002 with the values m0 and 0, m1 and -1, m2 and -2, so a swapped
        // or merged frame shows up in both command and content.
        for (int i = 0; i < 3; i++) h.Net.SendAllFmtToGame((short)(1000 + i), "sI", $"m{i}{FmtCodec.Separator}{-i}");
        // Styles 1 and 3 go through the send cache, one message per frame once the previous write is done.
        Assert.True(h.WaitFor(() => h.Socket.buffer_list.Count == 0 && !h.Socket.senting));

        var frames = RawPeer.ReadClientFrames(server, 3);
        Assert.Equal(3, frames.Count);
        for (int i = 0; i < 3; i++)
        {
            var b = new ByteBuffer(frames[i]);
            Assert.Equal(1000 + i, b.ReadShort());
            Assert.Equal($"m{i}{FmtCodec.Separator}{-i}", h.Net.ReadFmt(b, "sI"));
        }
        // With the setting on, style 1 gives a 105 without data for each message; the other styles
        // give none.
        if (writeFunc == 1)
        {
            Assert.True(h.WaitEvents(105, 3));
            Assert.All(h.Events.Where(e => e.id == 105), e => Assert.Null(e.data));
        }
        else Assert.DoesNotContain(105, h.Ids);
    }

    [Theory]
    [InlineData(Mode.Stream, 103, "bytesRead < 1")]
    [InlineData(Mode.StreamDirectReads, 103, "bytesRead < 1")]
    [InlineData(Mode.Thread, 102, "Thread Received BytesRead < 1")]
    public void The_peer_closing_gives_exactly_one_loss_event(Mode mode, int id, string reason)
    {
        var (h, peer, server) = Connected(mode);
        using var _ = h; using var __ = peer;
        // The message is sent right before the close, so it has to be delivered ahead of the loss
        // event.
        server.Send(RawPeer.Frame(1, 2));
        server.Shutdown(SocketShutdown.Both);
        server.Close();
        Assert.True(h.WaitEvents(id, 1));
        // Keeps frames running after the first loss event, so that a second one would be recorded
        // and break the exact lists below.
        h.Settle(0.3);
        Assert.Equal(new[] { reason }, h.Texts(id));
        Assert.Equal(new[] { 101, 104, id }, h.Ids);
        Assert.False(h.Socket.mConnectState);
    }

    [Theory]
    [InlineData(Mode.Stream, "OnRead--->>>")]
    [InlineData(Mode.Thread, "Thread Received Error:")]
    public void A_reset_connection_is_a_loss_through_an_error(Mode mode, string prefix)
    {
        var (h, peer, server) = Connected(mode);
        using var _ = h; using var __ = peer;
        RawPeer.Reset(server);
        // Waits for either loss id, since the way a reset shows up depends on the network stack.
        Assert.True(h.WaitFor(() => h.Ids.Any(i => i is 102 or 103)));
        h.Settle(0.2);
        var loss = Assert.Single(h.Events, e => e.id is 102 or 103);
        // A reset normally surfaces as an error; some stacks report it as a plain end of stream.
        if (loss.id == 102) Assert.StartsWith(prefix, Encoding.UTF8.GetString(loss.data!));
        Assert.False(h.Socket.mConnectState);
    }

    [Theory]
    [InlineData(Mode.Stream)]
    [InlineData(Mode.Thread)]
    public void A_refused_connect_reports_a_loss_and_never_a_connection(Mode mode)
    {
        using var h = new NetHarness();
        int port;
        // The listener is opened to obtain a port and closed again at once, leaving a port where
        // nothing accepts.
        using (var gone = new RawPeer()) port = gone.Port;
        Apply(h, mode);
        h.Connect(port, mode == Mode.Thread);
        Assert.True(h.WaitEvents(102, 1));
        h.Settle(0.1);
        // The exact list rules out a connect event as well as a second report of the failure.
        Assert.Equal(new[] { 102 }, h.Ids);
        Assert.StartsWith("network connect error:", h.Texts(102).Single());
        Assert.False(h.Socket.mConnectState);
    }

    [Theory]
    [InlineData(Mode.Stream)]
    [InlineData(Mode.Thread)]
    public void A_reconnect_after_a_loss_in_mid_frame_starts_a_clean_stream(Mode mode)
    {
        var (h, peer, server) = Connected(mode);
        using var _ = h; using var __ = peer;
        // Announces a frame of 100 bytes but holds 14: the header and 10 of the 96 body bytes, all
        // zero.
        var partial = new byte[14];
        BinaryPrimitives.WriteUInt32BigEndian(partial, 100);
        server.Send(partial);
        // Waits until the client holds those 14 bytes, so the loss is sure to strike in mid-frame.
        Assert.True(h.WaitFor(() => h.Socket.PendingReceiveBytes == 14));
        server.Close();
        Assert.True(h.WaitFor(() => h.Ids.Any(i => i is 102 or 103)));

        h.Net.Close();
        h.Net.SendConnect();
        var second = peer.Accept();
        Assert.True(h.WaitEvents(101, 2));
        // Had the 14 bytes stayed, the new connection's first frame would be taken for the rest of
        // the old body and XY would never arrive.
        Assert.Equal(0, h.Socket.PendingReceiveBytes);
        second.Send(RawPeer.Frame(Ascii("XY")));
        Assert.True(h.WaitEvents(104, 1));
        Assert.Equal(Ascii("XY"), h.Events.Single(e => e.id == 104).data);
    }

    /// <summary>
    /// 2 is below the header's own size, 1025 is one above the cap set here, and 0xFFFFFFF0 would
    /// be negative if read as a signed number.
    /// </summary>
    [Theory]
    [InlineData(Mode.Stream, 2u)]
    [InlineData(Mode.Stream, 1025u)]
    [InlineData(Mode.Thread, 0xFFFFFFF0u)]
    public void A_corrupt_length_drops_the_connection_instead_of_buffering(Mode mode, uint length)
    {
        var (h, peer, server) = Connected(mode);
        using var _ = h; using var __ = peer;
        h.Socket.m_max_frame_length = 1024;
        // The cap is taken at connect; reconnect so the new setting holds.
        h.Net.Close();
        h.Net.SendConnect();
        server = peer.Accept();
        Assert.True(h.WaitEvents(101, 2));

        var logged = new System.Collections.Concurrent.ConcurrentQueue<string>();
        Tessel.Engine.Log.Handler onLog = (text, _, type) => { if (type == Tessel.Engine.LogType.Error) logged.Enqueue(text); };
        Tessel.Engine.Log.MessageReceived += onLog;
        var head = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(head, length);
        // A sound frame, the bad length and 64 more bytes go out together. The message 7 must be
        // delivered, and the bytes after the bad length must not become messages.
        server.Send(RawPeer.Frame(7).Concat(head).Concat(new byte[64]).ToArray());
        Assert.True(h.WaitEvents(102, 1));
        Tessel.Engine.Log.MessageReceived -= onLog;
        Assert.Contains($"frame length {length}", h.Texts(102).Single());
        // The reason is in the client's own log too, not only in what the scripts are told.
        Assert.Contains(logged, l => l.Contains($"corrupt stream: frame length {length}"));
        Assert.Equal(new byte[] { 7 }, h.Events.Single(e => e.id == 104).data);
        Assert.True(RawPeer.SeesClosed(server, TimeSpan.FromSeconds(3)), "the client kept the corrupt connection open");
        Assert.False(h.Socket.mConnectState);
    }

    [Theory]
    [InlineData(1u, true)]
    [InlineData(2u, false)]
    [InlineData(3u, false)]
    public void A_send_before_connecting_is_dropped(uint writeFunc, bool reportsSent)
    {
        using var h = new NetHarness();
        h.Socket.writeFunc = writeFunc;
        var b = new ByteBuffer();
        b.WriteInt(5);
        h.Net.SendMessage(b);
        // The buffer is closed although nothing went out, so a caller cannot reuse it after
        // SendMessage whatever the outcome.
        Assert.True(b.IsClosed);
        h.Host.Step();
        // Style 1 reports the send as finished even with no connection, while the harness leaves
        // OpenAsyncCmdSentFinishEvent off.
        Assert.Equal(reportsSent ? new[] { 105 } : Array.Empty<int>(), h.Ids);
        Assert.Empty(h.Socket.buffer_list);
    }

    [Fact]
    public void With_the_defaults_a_send_goes_out_at_once_but_waits_a_frame_while_a_read_is_processed()
    {
        var (h, peer, server) = Connected(Mode.Stream);
        using var _ = h; using var __ = peer;
        // No frame is stepped between this send and the read on the peer, so the message must
        // leave within the call or in the background.
        h.Net.SendAllFmtToGame(1, "c", "1");
        Assert.Single(RawPeer.ReadClientFrames(server, 1, TimeSpan.FromSeconds(2)));

        // Setting the flag by hand imitates a read in progress, which turns the next send into a
        // cached one.
        h.Socket.reading = true;
        h.Net.SendAllFmtToGame(2, "c", "2");
        Assert.Single(h.Socket.buffer_list);
        // Reading the peer's socket runs no frames, so the cached message has no chance to leave
        // during these 150 milliseconds.
        Assert.Empty(RawPeer.ReadClientFrames(server, 1, TimeSpan.FromMilliseconds(150)));
        h.Socket.reading = false;
        h.Host.Step();
        var f = Assert.Single(RawPeer.ReadClientFrames(server, 1));
        Assert.Equal(2, new ByteBuffer(f).ReadShort());
    }

    /// <summary>
    /// The last value is how many of the three messages the first frame sends: all as a batch, one
    /// by default, all again with cache_fmt_all_sent.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3)]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 3)]
    public void The_send_cache_leaves_as_one_batch_one_message_or_all_messages_per_frame(bool batch, bool allAtOnce, int firstFrame)
    {
        var (h, peer, server) = Connected(Mode.Stream);
        using var _ = h; using var __ = peer;
        h.Socket.multipltFmtMode = batch;
        h.Socket.cache_fmt_all_sent = allAtOnce;
        h.Socket.writeFunc = batch ? 2u : 3u; // style 3 always goes through the cache
        h.Host.Advance(0.2);
        // With the clock moved on and the stamp back at 0, the closing check above 0.1 can hold
        // only if the batch send sets last_sent_time itself.
        h.Socket.last_sent_time = 0;

        // An empty format adds no fields, so each message is its command number alone.
        for (int i = 0; i < 3; i++) h.Net.SendAllFmtToGame((short)i, "", "");
        Assert.Equal(3, h.Socket.buffer_list.Count);
        Assert.Empty(RawPeer.ReadClientFrames(server, 1, TimeSpan.FromMilliseconds(100)));

        h.Host.Step();
        // Asks for three but accepts what comes in 400 milliseconds; with one message per frame,
        // the other two must still be in the cache.
        var first = RawPeer.ReadClientFrames(server, 3, TimeSpan.FromMilliseconds(400));
        Assert.Equal(firstFrame, first.Count);
        // Three more frames are enough for the two left over. Where the first frame sent all
        // three, the next read asks for 0 and returns at once.
        h.Host.Step(3);
        var all = first.Concat(RawPeer.ReadClientFrames(server, 3 - firstFrame)).ToList();
        Assert.Equal(new short[] { 0, 1, 2 }, all.Select(f => new ByteBuffer(f).ReadShort()).ToArray());
        if (batch) Assert.True(h.Socket.last_sent_time > 0.1f);
    }

    [Fact]
    public void An_oversized_message_is_refused_and_the_connection_carries_on()
    {
        var (h, peer, server) = Connected(Mode.Stream);
        using var _ = h; using var __ = peer;
        var big = new ByteBuffer();
        // One byte per character puts this message a single byte over the limit; the one below
        // meets it exactly and must go through.
        big.WriteText(new string('x', OutgoingFrame.MaxMessageLength + 1));
        Assert.Throws<ArgumentException>(() => h.Net.SendMessage(big));
        // A buffer made from bytes is in read mode, and SendMessage rejects it with a different
        // exception from the one for size.
        Assert.Throws<InvalidOperationException>(() => h.Net.SendMessage(new ByteBuffer(new byte[3])));
        var edge = new ByteBuffer();
        edge.WriteText(new string('y', OutgoingFrame.MaxMessageLength));
        h.Net.SendMessage(edge);
        var f = Assert.Single(RawPeer.ReadClientFrames(server, 1));
        Assert.Equal(OutgoingFrame.MaxMessageLength, f.Length);
        // Both refusals are thrown to the caller and leave the connection up, as the frame
        // received above also shows.
        Assert.True(h.Socket.mConnectState);
    }

    [Theory]
    [InlineData(Mode.Stream)]
    [InlineData(Mode.Thread)]
    public void An_abandoned_connection_never_reaches_the_next_one(Mode mode)
    {
        var (h, peer, old) = Connected(mode);
        using var _ = h; using var __ = peer;
        h.Socket.LocalIpAddress = () => "10.9.9.9";
        h.Net.Close();
        h.Socket.LocalIpAddress = () => "10.1.2.3";

        // The old connection is closed in the background, not left open...
        try { old.Send(RawPeer.Frame(Ascii("late"))); } catch (SocketException) { }
        Assert.True(RawPeer.SeesClosed(old, TimeSpan.FromSeconds(3)));
        // ...and whatever it still completes stays out of the new one.
        h.Net.SendConnect();
        var fresh = peer.Accept();
        fresh.Send(RawPeer.Frame(Ascii("new")));
        Assert.True(h.WaitEvents(104, 1));
        h.Settle(0.3);
        // Two connects and one message: neither the late text nor a loss event from the old
        // connection may turn up, even after the extra frames.
        Assert.Equal(new[] { 101, 101, 104 }, h.Ids);
        Assert.Equal(Ascii("new"), h.Events[2].data);
        Assert.True(h.Socket.mConnectState);
    }

    [Fact]
    public void Closing_in_thread_mode_discards_the_queued_messages()
    {
        var (h, peer, server) = Connected(Mode.Thread);
        using var _ = h; using var __ = peer;
        // Queues far more messages than are expected to leave before the Close that follows
        // straight after.
        for (int i = 0; i < 500; i++) h.Net.SendAllFmtToGame((short)i, "", "");
        h.Net.Close();
        // The queue must be empty as soon as Close returns, with no frame stepped in between.
        Assert.Equal(0, h.Socket.SendQueueLength);
        var got = RawPeer.ReadClientFrames(server, 500, TimeSpan.FromMilliseconds(500));
        Assert.InRange(got.Count, 0, 499);
        // Some messages may have left before the close, but they must be an unbroken run from 0:
        // with three received, the commands are 0, 1 and 2.
        Assert.Equal(Enumerable.Range(0, got.Count).Select(i => (short)i), got.Select(f => new ByteBuffer(f).ReadShort()));
    }

    [Fact]
    public void Ipv6_support_is_never_claimed()
    {
        var s = new SocketClient();
        s.SetIpv6State(true);
        // The setter changes the stored flag, yet isSupportIpv6 still answers false, so the two
        // must not be taken for the same thing.
        Assert.True(s.m_is_ipv6);
        Assert.False(s.isSupportIpv6());
    }
}
