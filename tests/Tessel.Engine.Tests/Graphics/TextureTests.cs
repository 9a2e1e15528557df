/*
 * Checks that `Texture2D` decodes and encodes pictures on the CPU, with no window open. Real PNG
 * and JPEG input is produced by running ffmpeg, while the round trip uses the class's own encoder.
 * Unusable input is expected to come back as null or false rather than as an exception.
 */
using System.Diagnostics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Graphics;

public class TextureTests
{
    /// <summary>
    /// Renders one frame of a generated ffmpeg source to a uniquely named temporary file and
    /// returns its bytes. The extension makes ffmpeg choose the format. The program must be on the
    /// PATH, and a non-zero exit code fails the test.
    /// </summary>
    private static byte[] Ffmpeg(string filter, string ext)
    {
        var path = Path.Combine(Path.GetTempPath(), $"tessel-tex-{Guid.NewGuid():N}{ext}");
        var psi = new ProcessStartInfo("ffmpeg") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-y", "-f", "lavfi", "-i", filter, "-frames:v", "1", path }) psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!) { p.WaitForExit(); Assert.Equal(0, p.ExitCode); }
        try { return File.ReadAllBytes(path); } finally { File.Delete(path); }
    }

    [Theory]
    [InlineData(".png")]
    [InlineData(".jpg")]
    public void Decodes_file_and_bytes_without_a_window(string ext)
    {
        var bytes = Ffmpeg("color=c=0xff0000:s=24x10", ext);
        var dir = Directory.CreateTempSubdirectory("tessel-tex").FullName;
        var file = Path.Combine(dir, "pic" + ext);
        File.WriteAllBytes(file, bytes);
        try
        {
            foreach (var t in new[] { Texture2D.Decode(bytes), Texture2D.Load(file) })
            {
                Assert.NotNull(t);
                Assert.Equal((24, 10), (t!.width, t.height));
                var c = t.GetPixel(12, 5);
                // The limits are loose because JPEG is lossy and may not give back pure red.
                Assert.True(c.r > 0.9f && c.g < 0.1f && c.b < 0.1f && c.a == 1f, c.ToString());
            }
            Assert.Equal("pic", Texture2D.Load(file)!.name);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Png_round_trip_keeps_every_pixel_and_alpha()
    {
        var px = new byte[5 * 3 * 4];
        // As 251 is prime and there are just 60 bytes, all values differ, so swapped channels or
        // rows would show. Alpha varies too, which would expose colours multiplied by it.
        for (int i = 0; i < px.Length; i++) px[i] = (byte)(i * 37 % 251);
        var back = Texture2D.Decode(new Texture2D(5, 3, px).EncodePNG());
        Assert.NotNull(back);
        Assert.Equal(px, back!.Pixels);
    }

    /// <summary>
    /// The last two cases begin with a genuine format signature, so recognising the type is not
    /// enough; the decoder must also cope with the data ending.
    /// </summary>
    public static TheoryData<string, byte[]> NotPictures => new()
    {
        { "empty", Array.Empty<byte>() },
        { "text", "hello, world"u8.ToArray() },
        { "png signature only", new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 13, 10, 26, 10 } },
        { "truncated jpeg", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0, 16, (byte)'J', (byte)'F', (byte)'I', (byte)'F' } },
    };

    [Theory]
    [MemberData(nameof(NotPictures))]
    public void Bytes_that_are_not_a_picture_give_nothing(string what, byte[] bytes)
    {
        Assert.True(Texture2D.Decode(bytes) == null, what);
        var t = new Texture2D(2, 2);
        Assert.False(t.LoadImage(bytes));
        // A failed load must leave the texture's previous size in place.
        Assert.Equal((2, 2), (t.width, t.height));
    }

    [Fact]
    public void A_truncated_real_png_gives_nothing_and_a_missing_file_gives_nothing()
    {
        var png = new Texture2D(40, 40, Enumerable.Repeat((byte)200, 40 * 40 * 4).ToArray()).EncodePNG();
        // Half of the encoded bytes still carry a valid start, so the failure has to be noticed
        // while decoding the pixel data.
        Assert.Null(Texture2D.Decode(png.AsSpan(0, png.Length / 2)));
        Assert.Null(Texture2D.Load(Path.Combine(Path.GetTempPath(), "tessel-no-such-file.png")));
    }
}
