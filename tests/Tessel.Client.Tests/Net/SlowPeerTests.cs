using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Client.Tests.Net;

/// <summary>A game server that stops reading: the client's frames keep their pace, the sends it cannot take are refused.</summary>
public class SlowPeerTests
{
    [Theory]
    [InlineData(false, 2u, "Socket SentNow Error:")]
    [InlineData(false, 3u, "Socket SentNow Error:")]
    [InlineData(true, 2u, "Socket SendData Error:")]
    public void A_server_that_reads_nothing_never_holds_a_frame_up(bool threadMode, uint writeFunc, string refusal)
    {
        using var h = new NetHarness();
        using var peer = new RawPeer();
        var warnings = new List<string>();
        Log.Handler onLog = (text, _, type) => { if (type == LogType.Warning) lock (warnings) warnings.Add(text); };
        Log.MessageReceived += onLog;
        try
        {
            h.Socket.writeFunc = writeFunc;
            h.Connect(peer.Port, threadMode);
            using var server = peer.Accept();
            Assert.True(h.WaitEvents(101, 1), "no connect event");

            // Each frame offers about a megabyte to a peer that takes none of it: the socket's buffers are full
            // within a few frames, and a frame that waited on the peer would cost up to a second from then on (a
            // client that waits runs a few dozen frames here, one that does not runs thousands).
            var body = new byte[60_000];
            int frames = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < TimeSpan.FromSeconds(1))
            {
                for (int i = 0; i < 16; i++)
                {
                    var b = new ByteBuffer();
                    b.WriteBytes(body);
                    h.Net.SendMessage(b);
                }
                h.Host.Step();
                frames++;
            }
            Assert.True(frames >= 200, $"{frames} frames in a second");
            lock (warnings) Assert.Contains(warnings, w => w.StartsWith(refusal, StringComparison.Ordinal) && w.Contains("send queue is full"));
            Assert.True(h.Socket.mConnectState, "a full queue is not a lost connection");
        }
        finally { Log.MessageReceived -= onLog; }
    }
}
