/*
 * Pins the client's binary formats against byte strings worked out by hand, and against their own
 * readers. Fields go into a ByteBuffer made without arguments, which writes, and the finished
 * array goes to a second one made from it, which reads. The hex literals matter because a mistake
 * shared by writer and reader would survive a round trip. Frame building, byte swaps and array
 * splitting are checked against fixed results too, and the last class feeds a large frame through
 * FrameParser and reads it across piece boundaries.
 */
using System.Text;

namespace Tessel.Client.Tests.Net;

public class WireFormatTests
{
    private static string Hex(byte[] b) => Convert.ToHexString(b);

    private static byte[] Written(Action<ByteBuffer> write)
    {
        var b = new ByteBuffer();
        write(b);
        return b.ToBytes();
    }

    /// <summary>
    /// The three variable-length rows differ only in their prefix. WriteString puts a two-byte
    /// count of UTF-8 bytes, so two characters of two bytes give 0004; WriteBytes puts a four-byte
    /// count, 00000002 here; WriteText puts none, so a reader must know the length by other means.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Numbers => new()
    {
        { "short -2", b => b.WriteShort(-2), "FFFE" },
        { "int 1", b => b.WriteInt(1), "00000001" },
        { "float 1.0", b => b.WriteFloat(1.0f), "3F800000" },
        { "byte 255", b => b.WriteByte(255), "FF" },
        { "ushort 0x1234", b => b.WriteUshort(0x1234), "1234" },
        { "uint max", b => b.WriteUint(uint.MaxValue), "FFFFFFFF" },
        { "long -1", b => b.WriteLong(-1), "FFFFFFFFFFFFFFFF" },
        { "ulong 0x0102030405060708", b => b.WriteUlong(0x0102030405060708), "0102030405060708" },
        { "double -2.5", b => b.WriteDouble(-2.5), "C004000000000000" },
        { "string with two-byte characters counts bytes", b => b.WriteString("ñé"), "0004C3B1C3A9" },
        { "bytes", b => b.WriteBytes(new byte[] { 9, 8 }), "000000020908" },
        { "text has no length", b => b.WriteText("hi"), "6869" },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Fields_are_written_big_endian(string _, Action<ByteBuffer> write, string hex)
    {
        Assert.Equal(hex, Hex(Written(write)));
    }

    [Fact]
    public void Every_field_reads_back_what_was_written()
    {
        // The fields carry no type tags, so the reads below must follow this exact order. Minimum
        // and maximum values show up a wrong width or a lost sign, and the mixed text has
        // characters of one, two and three bytes.
        var bytes = Written(b =>
        {
            b.WriteByte(7); b.WriteShort(short.MinValue); b.WriteUshort(ushort.MaxValue); b.WriteInt(int.MinValue);
            b.WriteUint(uint.MaxValue); b.WriteLong(long.MinValue); b.WriteUlong(ulong.MaxValue);
            b.WriteFloat(-0.125f); b.WriteDouble(Math.PI); b.WriteString("héllo 世界"); b.WriteBytes(new byte[] { 1, 2, 3 });
            b.WriteBuffer(Encoding.ASCII.GetBytes("raw"));
        });
        var r = new ByteBuffer(bytes);
        Assert.Equal(bytes.Length, r.GetLength());
        Assert.Equal(7, r.ReadByte());
        Assert.Equal(short.MinValue, r.ReadShort());
        Assert.Equal(ushort.MaxValue, r.ReadUshort());
        Assert.Equal(int.MinValue, r.ReadInt());
        Assert.Equal(uint.MaxValue, r.ReadUint());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(ulong.MaxValue, r.ReadUlong());
        Assert.Equal(-0.125f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("héllo 世界", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Equal("raw", Encoding.ASCII.GetString(r.ReadBuffer()));
        Assert.Equal(0, r.Remaining);
        // Reading past the end throws instead of returning a default value.
        Assert.Throws<EndOfStreamException>(() => r.ReadByte());
    }

    [Fact]
    public void Truncated_strings_and_byte_runs_give_what_is_left_without_trusting_the_length()
    {
        // The prefix announces nine bytes but two follow, and ReadString returns those two.
        Assert.Equal("ab", new ByteBuffer(new byte[] { 0x00, 0x09, (byte)'a', (byte)'b' }).ReadString());
        // A length of 4 GiB over three bytes must not try to allocate 4 GiB.
        var huge = new ByteBuffer(new byte[] { 0xFF, 0xFF, 0xFF, 0xFF, 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, huge.ReadBytes());
        // Fixed-width fields are stricter than strings and byte runs: three bytes cannot make an
        // int, so this throws instead of returning a partial value.
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(new byte[] { 0x00, 0x01, 0x02 }).ReadInt());
    }

    [Fact]
    public void Modes_do_not_mix_and_a_closed_buffer_is_unusable()
    {
        // The constructor picks the mode for good: no argument means write only, an array means
        // read only. Using the wrong half gives InvalidOperationException, while a closed buffer
        // gives ObjectDisposedException, even for GetLength.
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadByte());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer(new byte[1]).ToBytes());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer(new byte[1]).WriteInt(1));
        var b = new ByteBuffer();
        b.WriteInt(3);
        b.Close();
        Assert.Throws<ObjectDisposedException>(() => b.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => b.GetLength());
    }

    [Fact]
    public void A_string_longer_than_its_16_bit_length_is_refused_and_nothing_is_written()
    {
        var b = new ByteBuffer();
        // 'x' takes one byte in UTF-8, so this string sits exactly on the limit and is accepted;
        // the extra 2 is its length prefix.
        b.WriteString(new string('x', ByteBuffer.MaxStringBytes));
        Assert.Equal(2 + ByteBuffer.MaxStringBytes, b.GetLength());
        var over = new ByteBuffer();
        // 21,846 three-byte characters are 65,538 UTF-8 bytes although far fewer characters.
        Assert.Throws<ArgumentException>(() => over.WriteString(new string('世', 21846)));
        // A length of zero shows that the size is checked before the prefix goes out. A stray
        // prefix would shift the fields written after it.
        Assert.Equal(0, over.GetLength());
    }

    [Fact]
    public void Outgoing_frame_has_a_16_bit_length_and_the_constant_1000()
    {
        var msg = Enumerable.Range(1, 10).Select(i => (byte)i).ToArray();
        // The length word counts the whole frame: two bytes for itself, two for the constant 03E8
        // and the message. Ten bytes give 14, or 000E, and an empty message gives 4.
        Assert.Equal("000E03E8" + Hex(msg), Hex(OutgoingFrame.Build(msg)));
        Assert.Equal("000403E8", Hex(OutgoingFrame.Build(Array.Empty<byte>())));
        // The largest message fills the 16-bit length exactly, at 65,535 bytes with the header;
        // one byte more could not be expressed and is refused.
        Assert.Equal(0xFFFF, OutgoingFrame.Build(new byte[OutgoingFrame.MaxMessageLength]).Length);
        Assert.Throws<ArgumentException>(() => OutgoingFrame.Build(new byte[OutgoingFrame.MaxMessageLength + 1]));
    }

    /// <summary>
    /// Results are compared as boxed objects, so the expected values are cast to the method's
    /// return type; a boxed short does not equal a boxed int. In the last row -16777216 is
    /// FF000000, which reverses to 000000FF, or 255.
    /// </summary>
    public static TheoryData<Func<object>, object> Swaps => new()
    {
        { () => Util.SwapInt16(0x0102), (short)0x0201 },
        { () => Util.SwapUInt16(0xFF00), (ushort)0x00FF },
        { () => Util.SwapInt32(1), 0x01000000 },
        { () => Util.SwapUInt32(0x11223344), 0x44332211u },
        { () => Util.SwapInt64(-2), unchecked((long)0xFEFFFFFFFFFFFFFF) },
        { () => Util.SwapUInt64(0x0102030405060708), 0x0807060504030201ul },
        { () => Util.ReverseBytes((ushort)0xABCD), (ushort)0xCDAB },
        { () => Util.ReverseBytes(0x80000000u), 0x00000080u },
        { () => Util.ReverseBytes(-16777216), 255 },
    };

    [Theory]
    [MemberData(nameof(Swaps))]
    public void Byte_order_swaps(Func<object> swap, object expected) => Assert.Equal(expected, swap());

    [Theory]
    [InlineData(10, 4, new[] { 4, 4, 2 })]
    [InlineData(8, 4, new[] { 4, 4 })]
    [InlineData(3, 5, new[] { 3 })]
    [InlineData(0, 4, new int[0])]
    public void SplitByteArray_cuts_into_chunks_with_the_rest_last(int length, int chunk, int[] sizes)
    {
        var src = Enumerable.Range(0, length).Select(i => (byte)i).ToArray();
        var parts = Util.SplitByteArray(src, chunk);
        // The sizes alone would miss lost or reordered bytes, so the chunks are also joined and
        // compared with the source. An empty source gives no chunks, not one empty chunk.
        Assert.Equal(sizes, parts.Select(p => p.Length).ToArray());
        Assert.Equal(src, parts.SelectMany(p => p).ToArray());
    }

    [Fact]
    public void SplitByteArray_needs_a_positive_length()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Util.SplitByteArray(new byte[3], 0));
    }
}

public class PiecedMessageTests
{
    [Fact]
    public void Fields_that_straddle_the_pieces_of_a_large_message_read_as_if_it_were_one_array()
    {
        var w = new ByteBuffer();
        w.WriteBytes(new byte[FrameParser.PieceSize - 3]);
        w.WriteLong(-1234567890123);      // straddles the first boundary
        w.WriteString(new string('é', 30000)); // 60,000 bytes: straddles the second
        w.WriteDouble(2.5);
        var all = w.ToBytes();
        // An incoming frame starts with a four-byte big-endian length that counts itself, unlike
        // the two-byte length of OutgoingFrame.
        var frame = new byte[all.Length + 4];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(frame, (uint)frame.Length);
        all.CopyTo(frame, 4);

        ByteBuffer? msg = null;
        // Feed must call back before it returns, as the captured message is used straight
        // afterwards. The message therefore has to stay readable once the callback is over.
        Assert.True(new FrameParser().Feed(frame, m => msg = m));
        // The message excludes the four length bytes of the frame.
        Assert.Equal(all.Length, msg!.GetLength());
        Assert.Equal(FrameParser.PieceSize - 3, msg.ReadBytes().Length);
        Assert.Equal(-1234567890123, msg.ReadLong());
        Assert.Equal(new string('é', 30000), msg.ReadString());
        Assert.Equal(2.5, msg.ReadDouble());
        Assert.Throws<EndOfStreamException>(() => msg.ReadByte());
    }
}
