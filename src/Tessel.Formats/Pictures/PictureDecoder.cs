using StbImageSharp;

namespace Tessel.Formats;

/// <summary>
/// PNG and JPEG pictures decoded to RGBA8 rows from the top, with no window and no native library. The decoder is
/// the one raylib uses inside, so the content tool gets the pixels the client's own loader would.
/// </summary>
public static class PictureDecoder
{
    /// <summary>The pixels, or null when the bytes are not a picture that can be read.</summary>
    public static byte[]? TryDecodeRgba(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.IsEmpty) return null;
        try
        {
            var image = ImageResult.FromMemory(bytes.ToArray(), ColorComponents.RedGreenBlueAlpha);
            if (image?.Data == null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != (long)image.Width * image.Height * 4)
                return null;
            width = image.Width;
            height = image.Height;
            return image.Data;
        }
        // The decoder reports damage as it meets it, with whatever exception the spot raises: all of them mean "no picture".
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            return null;
        }
    }
}
