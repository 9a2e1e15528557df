using Tessel.Engine;

namespace Tessel.Client.Tests.UI;

public class FaceArtTests
{
    /// <summary>
    /// The shipped atlas is exactly what the drawing code makes, picture and entries, and loads as the manager loads it.
    /// With TESSEL_WRITE_FACE_ART set to a folder, fresh copies are written there first.
    /// </summary>
    [Fact]
    public void The_built_in_atlas_ships_and_matches_its_drawing()
    {
        var drawn = FaceArt.Draw();
        var json = FaceArt.Json();
        var dir = Environment.GetEnvironmentVariable("TESSEL_WRITE_FACE_ART");
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "face_all.png"), drawn.EncodePNG());
            File.WriteAllText(Path.Combine(dir, "face_all.json"), json);
        }
        Resources.AddAssembly(typeof(InlineSpriteManager).Assembly, InlineSpriteManager.ResourcePrefix);
        var atlas = SpriteAsset.LoadBuiltIn(InlineSpriteManager.AtlasName);
        Assert.True(atlas != null, "the built-in atlas is missing");
        Assert.Equal((FaceArt.Width, FaceArt.Height), (atlas!.texSource!.width, atlas.texSource.height));
        Assert.True(drawn.Pixels.AsSpan().SequenceEqual(atlas.texSource.Pixels), "the atlas picture differs from its drawing; regenerate with TESSEL_WRITE_FACE_ART");
        Assert.Equal(json, System.Text.Encoding.UTF8.GetString(Resources.LoadBytes(InlineSpriteManager.AtlasName, ".json")!));
        Assert.Equal(FaceArt.Names, atlas.listSpriteInfor.Select(s => s.name));
        // Every entry lies inside the picture and shows something (y counts from the bottom row).
        foreach (var s in atlas.listSpriteInfor)
        {
            Assert.True(s.rect.x >= 0 && s.rect.y >= 0 && s.rect.xMax <= FaceArt.Width && s.rect.yMax <= FaceArt.Height, s.name);
            int opaque = 0;
            for (int y = (int)s.rect.y; y < s.rect.yMax; y++)
                for (int x = (int)s.rect.x; x < s.rect.xMax; x++)
                    if (atlas.texSource.GetPixel(x, FaceArt.Height - 1 - y).a > 0.5f) opaque++;
            Assert.True(opaque > 150, $"\"{s.name}\" is nearly empty ({opaque} pixels)");
        }
    }

    [Theory]
    [InlineData("""{"sprites":[{"name":"a"}]}""")]
    [InlineData("""{"sprites":[{"rect":[0,0,1,1]}]}""")]
    [InlineData("""{"list":[]}""")]
    public void Atlas_entries_without_a_name_or_a_rectangle_are_refused(string json) =>
        Assert.Throws<InvalidDataException>(() => SpriteAsset.ReadEntries(System.Text.Encoding.UTF8.GetBytes(json)));
}
