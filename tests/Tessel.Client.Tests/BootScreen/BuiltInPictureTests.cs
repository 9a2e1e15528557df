using Tessel.Engine;

namespace Tessel.Client.Tests.BootScreen;

public class BuiltInPictureTests
{
    /// <summary>
    /// The shipped pictures are exactly what the drawing code makes, and each is found by its name.
    /// With TESSEL_WRITE_BOOT_ART set to a folder, fresh copies are written there first.
    /// </summary>
    [Fact]
    public void Every_built_in_picture_ships_and_matches_its_drawing()
    {
        var dir = Environment.GetEnvironmentVariable("TESSEL_WRITE_BOOT_ART");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            foreach (var n in BootArt.Names) File.WriteAllBytes(Path.Combine(dir, n + ".png"), BootArt.Draw(n).EncodePNG());
        }
        BuiltInPictures.Register();
        foreach (var name in BootArt.Names)
        {
            var shipped = Resources.Load<Texture2D>(name);
            Assert.True(shipped != null, $"built-in picture \"{name}\" is missing");
            var drawn = BootArt.Draw(name);
            Assert.Equal((drawn.width, drawn.height), (shipped!.width, shipped.height));
            Assert.True(drawn.Pixels.AsSpan().SequenceEqual(shipped.Pixels), $"\"{name}\" differs from its drawing; regenerate with TESSEL_WRITE_BOOT_ART");
        }
    }

    [Theory]
    [InlineData("nosuchpicture")]
    [InlineData("../update")]
    [InlineData("Textures/update")]
    [InlineData("")]
    public void Unknown_names_and_paths_find_nothing(string name)
    {
        BuiltInPictures.Register();
        Assert.Null(Resources.Load<Texture2D>(name));
    }
}
