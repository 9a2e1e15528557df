using System.Text;
using Tessel.Engine.Assets;

namespace Tessel.Engine.Tests.Assets;

public class ChecksumTests
{
    // Bundles written by earlier builds carry IEEE CRC-32 values; the check value and the empty input pin the variant.
    [Theory]
    [InlineData("123456789", 0xCBF43926u)]
    [InlineData("", 0x00000000u)]
    [InlineData("The quick brown fox jumps over the lazy dog", 0x414FA339u)]
    public void Checksums_are_ieee_crc32(string text, uint expected)
        => Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));
}
