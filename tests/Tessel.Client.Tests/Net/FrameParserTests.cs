/*
 * Tests the splitting of a received byte stream into messages, where each frame starts with a
 * 4-byte big-endian length that counts itself. Frames are built by hand, cut into pieces and
 * passed to FrameParser.Feed, which hands completed bodies to a callback and returns false on a
 * bad length. The tests compare the messages with the original bodies and watch Pending, Reserved
 * and Fault for the parser's state between calls. Fixed cuts come first, then a timed run over
 * random and damaged streams.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Tessel.Client.Tests.Net;

public class FrameParserTests
{
    /// <summary>
    /// The length written is that of the whole frame, so Frame(1) is 00 00 00 05 01 and an empty
    /// body gives 00 00 00 04.
    /// </summary>
    private static byte[] Frame(params byte[] body)
    {
        var f = new byte[body.Length + 4];
        BinaryPrimitives.WriteUInt32BigEndian(f, (uint)f.Length);
        body.CopyTo(f, 4);
        return f;
    }

    private static (List<byte[]> messages, bool ok) FeedPieces(FrameParser p, params byte[][] pieces)
    {
        var got = new List<byte[]>();
        bool ok = true;
        // The &= operator does not short-circuit, so later pieces are still fed after a failure
        // and ok stays false from then on. Bodies are read inside the callback, while the parser
        // is handing them over.
        foreach (var piece in pieces) ok &= p.Feed(piece, b => got.Add(b.ReadRest()));
        return (got, ok);
    }

    [Fact]
    public void A_frame_delivered_in_two_pieces_gives_one_message_after_the_second()
    {
        var p = new FrameParser();
        var got = new List<byte[]>();
        // Three bytes do not complete the length, so nothing can be delivered yet. The fourth, 7,
        // makes it 4 header bytes plus the 3 of ABC.
        Assert.True(p.Feed(new byte[] { 0, 0, 0 }, b => got.Add(b.ReadRest())));
        Assert.Empty(got);
        Assert.True(p.Feed(new byte[] { 7, 0x41, 0x42, 0x43 }, b => got.Add(b.ReadRest())));
        Assert.Equal("ABC", System.Text.Encoding.ASCII.GetString(Assert.Single(got)));
        Assert.Equal(0, p.Pending);
    }

    [Fact]
    public void Any_cut_of_a_stream_of_frames_gives_the_same_messages_in_order()
    {
        var bodies = new[] { new byte[] { 1 }, Array.Empty<byte>(), Enumerable.Range(0, 300).Select(i => (byte)i).ToArray(), new byte[] { 9, 9 } };
        // The large body runs 17 bytes past three times PieceSize, so it cannot fit in a few
        // pieces of that size, and it is fed 8192 bytes at a time.
        var large = Enumerable.Range(0, 3 * FrameParser.PieceSize + 17).Select(i => (byte)(i * 31)).ToArray();
        var (whole, okLarge) = FeedPieces(new FrameParser(), Frame(large).Chunk(8192).ToArray());
        Assert.True(okLarge);
        Assert.Equal(large, Assert.Single(whole));
        var stream = bodies.SelectMany(b => Frame(b)).ToArray();
        // The stream is 319 bytes: four headers and bodies of 1, 0, 300 and 2. Where both cuts
        // fall together the middle piece is empty, so feeding zero bytes must succeed and change
        // nothing.
        for (int cut1 = 0; cut1 <= stream.Length; cut1 += 7)
        for (int cut2 = cut1; cut2 <= stream.Length; cut2 += 13)
        {
            var (got, ok) = FeedPieces(new FrameParser(), stream[..cut1], stream[cut1..cut2], stream[cut2..]);
            Assert.True(ok);
            Assert.Equal(bodies, got);
        }
        // And byte by byte.
        var (single, ok1) = FeedPieces(new FrameParser(), stream.Select(b => new[] { b }).ToArray());
        Assert.True(ok1);
        Assert.Equal(bodies, single);
    }

    [Fact]
    public void Messages_either_side_of_the_in_place_limit_arrive_whole_under_every_cut()
    {
        // Small messages are read in place from the parser's slab, larger ones get memory of their own: a cut
        // anywhere, a header's middle included, must give the same messages whichever side of the limit they are.
        var bodies = new[] { FrameParser.SlabMessageLimit, FrameParser.SlabMessageLimit + 1, 5000, 3, 0, FrameParser.SlabMessageLimit - 1 }
            .Select((n, i) => Enumerable.Range(0, n).Select(k => (byte)(k * 7 + i)).ToArray()).ToArray();
        var stream = bodies.SelectMany(b => Frame(b)).ToArray();
        // Tries each byte position, both ends included, since the header of a message just under
        // or over the limit may itself be split.
        for (int cut = 0; cut <= stream.Length; cut++)
        {
            var (got, ok) = FeedPieces(new FrameParser(), stream[..cut], stream[cut..]);
            Assert.True(ok && got.Count == bodies.Length && got.Zip(bodies).All(m => m.First.AsSpan().SequenceEqual(m.Second)), $"cut at {cut}");
        }
        // Fed in socket-sized reads over and over, the slab fills and gives way to fresh ones.
        var p = new FrameParser();
        // The same parser takes all 20 rounds, so a message read from reused or overwritten memory
        // would show up as a difference in the flattened bytes.
        var all = new List<byte[]>();
        for (int round = 0; round < 20; round++)
            foreach (var piece in stream.Chunk(8192)) Assert.True(p.Feed(piece, b => all.Add(b.ReadRest())));
        Assert.Equal(Enumerable.Repeat(bodies, 20).SelectMany(b => b), all);
    }

    [Fact]
    public void Two_frames_in_one_receipt_come_out_in_order_and_a_trailing_partial_one_waits()
    {
        var p = new FrameParser();
        var third = Frame(5, 6, 7);
        // The last piece stops after the third frame's header and first body byte, which are the 5
        // bytes that Pending must report.
        var (got, _) = FeedPieces(p, Frame(1).Concat(Frame(2, 3)).Concat(third[..5]).ToArray());
        Assert.Equal(new[] { new byte[] { 1 }, new byte[] { 2, 3 } }, got);
        Assert.Equal(5, p.Pending);
        var (rest, _) = FeedPieces(p, third[5..]);
        Assert.Equal(new byte[] { 5, 6, 7 }, Assert.Single(rest));
    }

    [Fact]
    public void An_empty_message_is_delivered_as_soon_as_its_four_bytes_are_in()
    {
        var (got, ok) = FeedPieces(new FrameParser(), new byte[] { 0, 0, 0, 4 });
        Assert.True(ok);
        Assert.Empty(Assert.Single(got));
    }

    [Theory]
    [InlineData(0u)]
    [InlineData(3u)]
    [InlineData(1025u)]
    [InlineData(0x80000000u)]
    [InlineData(0xFFFFFFFFu)]
    public void A_length_below_4_or_above_the_cap_is_a_fault_that_sticks(uint length)
    {
        // The cap applies to the whole frame, header included, so 1025 is one too many. At the
        // other end, 3 is refused since a length cannot be less than its own four bytes.
        var p = new FrameParser(maxFrameLength: 1024);
        var bad = new byte[8];
        BinaryPrimitives.WriteUInt32BigEndian(bad, length);
        var (got, ok) = FeedPieces(p, Frame(1), bad);
        Assert.False(ok);
        // The sound frame ahead of the bad length is still delivered; the fault affects what
        // follows it.
        Assert.Single(got);
        Assert.Contains(length.ToString(), p.Fault);
        // Memory held must stay near the cap even for a claimed length of 0xFFFFFFFF, so the
        // length has to be checked before space is set aside for it.
        Assert.True(p.Reserved <= 1024 + 4);
        // A sound frame is refused while the fault stands and delivers nothing. After Reset the
        // same frame goes through, taking the count from 1 to 2.
        Assert.False(p.Feed(Frame(2), b => got.Add(b.ReadRest())));
        p.Reset();
        Assert.True(p.Feed(Frame(2), b => got.Add(b.ReadRest())));
        Assert.Equal(2, got.Count);
    }

    [Fact]
    public void Random_and_mutated_streams_never_crash_hang_or_hold_more_than_the_cap()
    {
        const int cap = 64 * 1024;
        // The fixed seed gives the same sequence of streams on each run; how far into it a run
        // gets depends on the three-second budget.
        var rng = new Random(20261223);
        var clock = Stopwatch.StartNew();
        int streams = 0, faults = 0, messages = 0;
        while (clock.Elapsed < TimeSpan.FromSeconds(3))
        {
            streams++;
            byte[] stream;
            if (streams % 2 == 0)
            {
                // With a cap of 65,536, random bytes nearly always fail at the first length, as
                // its two leading bytes would both have to be 0 or the length exactly the cap. The
                // mutated streams are what take the parser deeper.
                stream = new byte[rng.Next(0, 4096)];
                rng.NextBytes(stream);
            }
            else
            {
                // A sound stream of frames with a few bytes flipped, dropped or duplicated.
                var ms = new MemoryStream();
                for (int i = rng.Next(1, 20); i > 0; i--)
                {
                    var body = new byte[rng.Next(0, 600)];
                    rng.NextBytes(body);
                    ms.Write(Frame(body));
                }
                var list = ms.ToArray().ToList();
                // Makes one to three changes. Dropping or doubling a byte shifts all that follows,
                // so later lengths are read from the wrong place.
                for (int m = rng.Next(1, 4); m > 0 && list.Count > 0; m--)
                {
                    int at = rng.Next(list.Count);
                    switch (rng.Next(3))
                    {
                        case 0: list[at] = (byte)rng.Next(256); break;
                        case 1: list.RemoveAt(at); break;
                        default: list.Insert(at, list[at]); break;
                    }
                }
                stream = list.ToArray();
            }

            var p = new FrameParser(cap);
            long delivered = 0;
            int pos = 0;
            while (pos < stream.Length)
            {
                int n = Math.Min(stream.Length - pos, rng.Next(1, 9000));
                // Counts 4 header bytes with each body, so the total can be compared with the
                // bytes fed.
                bool ok = p.Feed(stream.AsSpan(pos, n), m => { delivered += m.GetLength() + 4; messages++; });
                pos += n;
                Assert.True(p.Reserved <= cap, $"stream {streams} reserved {p.Reserved} bytes");
                // A refusal must come with a reason, and the stream is given up there because the
                // fault would refuse the rest.
                if (!ok) { faults++; Assert.NotNull(p.Fault); break; }
            }
            // Nothing is invented: delivered frames never add up to more than the bytes fed.
            Assert.True(delivered + p.Pending <= stream.Length);
        }
        // The loop is bounded by time, so these checks stop the test from passing on too few
        // streams, or on streams that never reached both a fault and a delivered message.
        Assert.True(streams > 100, $"only {streams} streams in the time budget");
        Assert.True(faults > 0 && messages > 0);
    }
}
