/*
 * Holds the picture registered under HttpPostLogManager.CursorPicture to the output of
 * CursorArt.Draw, by size and then pixel by pixel, so a change to the drawing fails here until the
 * picture is regenerated.
 */
using Tessel.Engine;

namespace Tessel.Client.Tests.Diag;

public class CursorPictureTests
{
    /// <summary>The shipped pointer is exactly what the drawing code makes. TESSEL_WRITE_HALL_ART=folder writes a fresh copy first.</summary>
    [Fact]
    public void The_hall_pointer_ships_as_drawn_and_is_found_by_name()
    {
        // Writing comes before the asserts, so a fresh PNG exists even when the comparison below
        // then fails.
        var dir = Environment.GetEnvironmentVariable("TESSEL_WRITE_HALL_ART");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, HttpPostLogManager.CursorPicture + ".png"), CursorArt.Draw().EncodePNG());
        }
        BuiltInPictures.Register();
        var shipped = Resources.Load<Texture2D>(HttpPostLogManager.CursorPicture);
        Assert.True(shipped != null, "built-in picture \"qqcursor\" is missing");
        var drawn = CursorArt.Draw();
        Assert.Equal((drawn.width, drawn.height), (shipped!.width, shipped.height));
        Assert.True(drawn.Pixels.AsSpan().SequenceEqual(shipped.Pixels), "\"qqcursor\" differs from its drawing; regenerate with TESSEL_WRITE_HALL_ART");
    }
}
