/*
 * Pins down how FmtCodec turns a format string and separator-joined text values into big-endian
 * fields, and back again. The write tests compare hex dumps of the buffer, the read tests start
 * from hand-made bytes, and the last test joins both directions.
 */
namespace Tessel.Client.Tests.Net;

public class FmtCodecTests
{
    private const char S = FmtCodec.Separator;
    private static string Hex(ByteBuffer b) => Convert.ToHexString(b.ToBytes());

    private static string Write(string format, string values)
    {
        var b = new ByteBuffer();
        FmtCodec.Write(b, format, values);
        return Hex(b);
    }

    /// <summary>
    /// Numbers tolerate surrounding spaces and a plus sign, so " +7 " gives 0007, whereas a string
    /// keeps its spaces: " a b " is length 0005 followed by five bytes. An empty format writes
    /// nothing even when a value is supplied.
    /// </summary>
    [Theory]
    [InlineData("c", "255", "FF")]
    [InlineData("i", "4294967295", "FFFFFFFF")]
    [InlineData("I", "-1", "FFFFFFFF")]
    [InlineData("h", " +7 ", "0007")]
    [InlineData("H", "-2", "FFFE")]
    [InlineData("l", "18446744073709551615", "FFFFFFFFFFFFFFFF")]
    [InlineData("L", "-9223372036854775808", "8000000000000000")]
    [InlineData("s", " a b ", "00052061206220")]
    [InlineData("", "1", "")]
    public void Each_code_writes_its_field(string format, string values, string hex)
    {
        Assert.Equal(hex, Write(format, values));
    }

    [Fact]
    public void A_character_that_is_no_code_skips_its_value()
    {
        // The dash uses up 99 without writing it, so the second c gets 2 and not 99.
        Assert.Equal("0102", Write("c-c", $"1{S}99{S}2"));
        // Only codes need a value: a trailing non-code may stand without one.
        Assert.Equal("01", Write("c-", "1"));
    }

    /// <summary>
    /// The numeric overflow cases sit just outside their ranges: 256 for c, -1 for i, 32768 for H.
    /// </summary>
    [Theory]
    [InlineData("cc", "1", typeof(ArgumentException))]
    [InlineData("c", "256", typeof(OverflowException))]
    [InlineData("i", "-1", typeof(OverflowException))]
    [InlineData("H", "32768", typeof(OverflowException))]
    [InlineData("I", "1.5", typeof(FormatException))]
    [InlineData("h", "", typeof(FormatException))]
    [InlineData("L", "0x10", typeof(FormatException))]
    public void Bad_values_are_refused(string format, string values, Type error)
    {
        Assert.Throws(error, () => Write(format, values));
    }

    [Fact]
    public void Absent_parts_do_nothing()
    {
        // One buffer takes all three calls, so a length of 0 proves that none wrote a byte.
        var b = new ByteBuffer();
        FmtCodec.Write(b, null, "1");
        FmtCodec.Write(b, "c", null);
        FmtCodec.Write(null, "c", "1");
        Assert.Equal(0, b.GetLength());
        Assert.Equal("", FmtCodec.Read(null, "c"));
        Assert.Equal("", FmtCodec.Read(new ByteBuffer(new byte[] { 1 }), ""));
    }

    [Fact]
    public void Reading_joins_the_values_with_the_separator()
    {
        // 00 05 is the number, 00 02 the string's length, and 68 69 its text.
        Assert.Equal($"5{S}hi", FmtCodec.Read(new ByteBuffer(new byte[] { 0x00, 0x05, 0x00, 0x02, 0x68, 0x69 }), "Hs"));
        // Non-codes are skipped on reading: they neither consume bytes nor add an empty value.
        Assert.Equal($"1{S}2", FmtCodec.Read(new ByteBuffer(new byte[] { 1, 2 }), "c?c"));
    }

    [Fact]
    public void Every_code_round_trips_through_the_buffer()
    {
        const string format = "ciIhHlLs";
        // 3000000000, 65535 and 12345678901234567890 exceed the signed ranges of their widths, so
        // a signed read would bring them back negative.
        string values = string.Join(S, "200", "3000000000", "-5", "65535", "-32768", "12345678901234567890", "-42", "名字");
        var b = new ByteBuffer();
        FmtCodec.Write(b, format, values);
        Assert.Equal(values, FmtCodec.Read(new ByteBuffer(b.ToBytes()), format));
    }
}
