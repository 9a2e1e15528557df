/*
 * Checks what a Lua handler, Network.OnSocket, sees of connection events. One test queues a burst
 * from another thread and runs a single frame; the other sends thousands of frames over a real
 * socket and has the script hold on to some buffers. In both, a message's content follows from its
 * number, so the script's results reveal lost, reordered or overwritten data.
 */
using System.Buffers.Binary;
using Tessel.Client.Tests.Script;
using Tessel.Engine;

namespace Tessel.Client.Tests.Net;

/// <summary>Connection events as a running script state receives them: batches, failures, and message memory.</summary>
public class ScriptDispatchTests
{
    private static ByteBuffer Tagged(int n)
    {
        var b = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(b, n);
        return new ByteBuffer(b);
    }

    [Fact]
    public void A_socket_threads_burst_reaches_the_script_in_one_frame_in_order_and_a_failure_stops_only_its_event()
    {
        using var c = new ScriptClient();
        // Event 3 throws before it is appended, so it leaves a gap and nothing else. Event 240 is
        // recorded by the first handler, and 241 to 250 by the one it installs.
        c.Lua.DoString("""
            seen = {}
            local function later(id, buf) seen[#seen + 1] = 'later ' .. buf:ReadInt() end
            Network = { OnSocket = function(id, buf)
                local n = buf:ReadInt()
                if n == 3 then error('event three broke') end
                seen[#seen + 1] = n
                -- The handler a script installs mid-frame takes the rest of the frame's events.
                if n == 240 then Network.OnSocket = later end
            end }
            """);
        var producer = new Thread(() => { for (int i = 1; i <= 250; i++) NetworkManager.AddEvent(104, Tagged(i)); });
        producer.Start();
        // Joining before the step puts all 250 events in the queue, so a single frame has to
        // deliver them.
        producer.Join();
        int mark = c.Mark;
        c.Host.Step();

        var expected = Enumerable.Range(1, 240).Where(i => i != 3).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Concat(Enumerable.Range(241, 10).Select(i => "later " + i.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Equal(string.Join(",", expected), c.Eval("return table.concat(seen, ',')"));
        Assert.Single(c.LogsSince(mark), l => l.Text.Contains("event three broke", StringComparison.Ordinal));
        Assert.Equal(0, NetworkManager.QueuedEventCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Messages_a_script_keeps_read_their_own_bytes_after_much_later_traffic(bool threadMode)
    {
        // Every message is a small frame whose bytes are a function of its number; the script keeps some unread
        // and reads them only after thousands more have passed through the same connection.
        const int Body = 60, Count = 6000;
        // Message 1 has 59 at position 4 (7 + 52). The value depends on both message and position,
        // so bytes from a neighbouring message or a shifted read do not match.
        static byte ByteOf(int n, int k) => (byte)((n * 7 + k * 13) % 256);
        // 6,000 frames of 64 bytes make 384,000 bytes. Sends of 5,000 bytes are not a multiple of
        // 64, so most of them end inside a frame.
        var stream = new byte[Count * (Body + 4)];
        for (int n = 0; n < Count; n++)
        {
            var frame = stream.AsSpan(n * (Body + 4), Body + 4);
            BinaryPrimitives.WriteUInt32BigEndian(frame, Body + 4);
            BinaryPrimitives.WriteInt32BigEndian(frame[4..], n);
            for (int k = 4; k < Body; k++) frame[4 + k] = ByteOf(n, k);
        }

        using var c = new ScriptClient();
        // Messages 1, 98, 195 and so on are kept, which carry the numbers 0, 97, 194; hence the
        // i-th kept one must read (i - 1) * 97. The others are read to the end at once, and
        // check() reads the kept ones after all the traffic.
        c.Lua.DoString($$"""
            kept, got = {}, 0
            Network = { OnSocket = function(id, buf)
                if id ~= 104 then return end
                got = got + 1
                if got % 97 == 1 then kept[#kept + 1] = buf
                else while buf.Remaining > 0 do buf:ReadByte() end end
            end }
            function check()
                local bad = 0
                for i, buf in ipairs(kept) do
                    local n = buf:ReadInt()
                    if n ~= (i - 1) * 97 then bad = bad + 1 end
                    for k = 4, {{Body - 1}} do
                        if buf:ReadByte() ~= (n * 7 + k * 13) % 256 then bad = bad + 1 end
                    end
                    if buf.Remaining ~= 0 then bad = bad + 1 end
                end
                return #kept, bad
            end
            """);
        using var peer = new RawPeer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = peer.Port;
        c.Net.SocketClient.mUseThread = threadMode;
        c.Net.SendConnect();
        var server = peer.Accept();
        // Cut across frame boundaries, as a network would.
        for (int at = 0; at < stream.Length; at += 5000) server.Send(stream, at, Math.Min(5000, stream.Length - at), System.Net.Sockets.SocketFlags.None);
        Assert.True(c.Host.StepUntilReal(() => c.Eval("return got") is double g && g >= Count, TimeSpan.FromSeconds(20)), "not every message arrived");

        var r = c.Lua.DoString("return check()");
        // Rounds 6,000 / 97 up: (6000 + 96) / 97 is 62 in whole-number division, the number of
        // buffers kept.
        Assert.Equal((double)((Count + 96) / 97), r[0]);
        Assert.Equal(0.0, r[1]);
        c.Net.Close();
    }
}
