/*
 * Checks how asset bundles are written, opened, read, reloaded and closed, and how damaged content
 * is answered. A typical test encodes assets with AssetKind, collects them in a BundleWriter,
 * opens the result through Open or from a file in _dir, and compares what LoadAsset returns with
 * the input. Open bundles can be found by name through static state, so the constructor resets the
 * world and Dispose unloads what _open lists. The manifest and WAV tests open no bundle.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.Json.Nodes;
using Tessel.Engine.Assets;

namespace Tessel.Engine.Tests.Assets;

public class AssetKindTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tessel-assets").FullName;
    private readonly List<AssetBundle> _open = new();

    public AssetKindTests() => World.Reset();

    /// <summary>
    /// Unloads before deleting the folder, since a bundle may have been loaded from a file in it. A
    /// bundle that its test has already unloaded is unloaded again here, so Unload must accept a
    /// second call.
    /// </summary>
    public void Dispose()
    {
        foreach (var b in _open) b.Unload(true);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Four bytes per pixel, with values that depend on position so that a shifted pixel shows:
    /// byte 4 is 28 + 1 = 29, byte 5 is 36, and byte 40 is 290, which wraps to 34.
    /// </summary>
    private static byte[] Pixels(int w, int h) =>
        Enumerable.Range(0, w * h * 4).Select(i => (byte)(i * 7 + i / 4)).ToArray();

    /// <summary>
    /// Registers the bundle for Dispose. A refused bundle comes back as null with the reason in
    /// error, which becomes the exception's text.
    /// </summary>
    private AssetBundle Open(string name, BundleWriter w)
    {
        var b = AssetBundle.LoadFromMemory(w.ToArray(), name, out var error) ?? throw new Exception(error);
        _open.Add(b);
        return b;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Stored_textures_come_back_pixel_for_pixel(bool deflate)
    {
        // Width and height differ, so exchanging them would fail the size check.
        var px = Pixels(5, 3);
        var b = Open("rdata/t.kxrd", new BundleWriter().Add("pic", AssetKind.EncodeTexture(5, 3, px, deflate: deflate), AssetKind.Texture));
        var tex = b.LoadAsset<Texture2D>("pic")!;
        Assert.Equal((5, 3), (tex.width, tex.height));
        Assert.Equal(px, tex.Pixels);
    }

    public static TheoryData<string, byte[]> DamagedTextures()
    {
        var good = AssetKind.EncodeTexture(4, 4, Pixels(4, 4));
        var shortPixels = good[..^4];
        var huge = (byte[])good.Clone();
        // Writes 100000 over the four bytes at offset 4 of a copy, while the data keeps its
        // length.
        BinaryPrimitives.WriteUInt32BigEndian(huge.AsSpan(4), 100000);
        var deflated = AssetKind.EncodeTexture(4, 4, Pixels(4, 4), deflate: true);
        var truncatedStream = deflated[..^3];
        return new() { { "short", shortPixels }, { "huge", huge }, { "truncated deflate", truncatedStream }, { "not a texture", "hello"u8.ToArray() } };
    }

    [Theory]
    [MemberData(nameof(DamagedTextures))]
    public void Damaged_textures_are_refused_with_a_format_error(string what, byte[] data)
    {
        // Opening succeeds although the texture is damaged: the error comes when the asset is
        // loaded, and must name that asset.
        var b = Open("rdata/bad.kxrd", new BundleWriter().Add("pic", data, AssetKind.Texture));
        var e = Assert.Throws<BundleFormatException>(() => b.LoadAsset("pic"));
        Assert.Contains("pic", e.Message);
        _ = what;
    }

    [Fact]
    public void A_request_for_another_kind_gets_nothing_and_any_kind_gets_the_stored_one()
    {
        var b = Open("rdata/k.kxrd", new BundleWriter().AddText("notes", "hi"));
        // A stored asset of another type gives null, just as a missing name does; neither throws.
        // Asking for object accepts the stored TextAsset.
        Assert.Null(b.LoadAsset("notes", typeof(Texture2D)));
        Assert.Equal("hi", Assert.IsType<TextAsset>(b.LoadAsset("notes", typeof(object))).text);
        Assert.Null(b.LoadAsset("missing"));
    }

    [Fact]
    public void Sprites_cut_their_rectangle_from_the_atlas()
    {
        var px = Pixels(8, 4);
        // Rectangles are x, y, width and height in pixels. The one named outside reaches column 6
        // + 4 = 10 of an atlas 8 wide, so loading it is refused, before any Cut.
        var w = new BundleWriter()
            .Add("atlas", AssetKind.EncodeTexture(8, 4, px), AssetKind.Texture)
            .Add("right", AssetKind.Json(new JsonObject { ["texture"] = AssetKind.Ref("atlas"), ["rect"] = new JsonArray(4, 1, 3, 2) }), AssetKind.Sprite)
            .Add("outside", AssetKind.Json(new JsonObject { ["texture"] = AssetKind.Ref("atlas"), ["rect"] = new JsonArray(6, 0, 4, 4) }), AssetKind.Sprite);
        var b = Open("rdata/atlas.kxrd", w);
        var cut = b.LoadAsset<Sprite>("right")!.Cut();
        Assert.Equal((3, 2), (cut.width, cut.height));
        // Row y of the cut starts at pixel (1 + y) * 8 + 4 of the atlas: byte 48 for y = 0, byte
        // 80 for y = 1. Its 12 bytes are three pixels.
        for (int y = 0; y < 2; y++)
            Assert.Equal(px.AsSpan(((1 + y) * 8 + 4) * 4, 12).ToArray(), cut.Pixels.AsSpan(y * 12, 12).ToArray());
        Assert.Throws<BundleFormatException>(() => b.LoadAsset("outside"));
    }

    [Fact]
    public void Templates_build_their_tree_with_values_and_assets_of_other_open_bundles()
    {
        // Must be open when the template is instantiated, because the tree refers to the star by
        // bundle name and asset name.
        var common = Open("rdata/common.kxrd", new BundleWriter()
            .Add("icon", AssetKind.EncodeTexture(2, 2, Pixels(2, 2)), AssetKind.Texture)
            .Add("star", AssetKind.Json(new JsonObject { ["texture"] = AssetKind.Ref("icon") }), AssetKind.Sprite));
        var tree = new JsonObject
        {
            ["name"] = "Screen",
            ["components"] = new JsonArray(new JsonObject { ["type"] = "UIText", ["values"] = new JsonObject { ["text"] = "Title", ["fontSize"] = 40, ["rect"] = new JsonArray(1, 2, 3, 4), ["alignment"] = "UpperLeft" } }),
            ["children"] = new JsonArray(
                new JsonObject { ["name"] = "Star", ["components"] = new JsonArray(new JsonObject { ["type"] = "UIImage", ["values"] = new JsonObject { ["sprite"] = AssetKind.Ref("star", "rdata/common.kxrd"), ["color"] = new JsonArray(1, 0, 0) } }) },
                new JsonObject { ["name"] = "Ghost", ["components"] = new JsonArray(new JsonObject { ["type"] = "NoSuchComponent" }) }),
        };
        var screen = Open("rdata/screen.kxrd", new BundleWriter().Add("Screen", AssetKind.Json(tree), AssetKind.Template));
        var go = screen.LoadAsset<GameObjectTemplate>("Screen")!.Instantiate();
        var text = go.GetComponent<UIText>()!;
        Assert.Equal(("Title", 40f, new Rect(1, 2, 3, 4), TextAnchor.UpperLeft), (text.text, text.fontSize, text.rect, text.alignment));
        var star = go.children.Single(c => c.name == "Star").GetComponent<UIImage>()!;
        Assert.Equal("star", star.sprite!.name);
        Assert.Equal(new Color(1, 0, 0), star.color);
        // An unknown component type does not stop the build: its node is still in the tree.
        Assert.Contains(go.children, c => c.name == "Ghost");

        // The other bundle closed: the reference resolves to nothing, the rest still builds.
        common.Unload(false);
        var again = screen.LoadAsset<GameObjectTemplate>("Screen")!.Instantiate();
        Assert.Null(again.children.Single(c => c.name == "Star").GetComponent<UIImage>()!.sprite);
    }

    [Fact]
    public void A_reloaded_bundle_gives_its_objects_the_new_content_in_place()
    {
        // Keeps the same five names, so a reload can match loaded objects to new entries. The
        // sprite covers the left half of bg: 2 pixels wide at width 4, and 4 at width 8.
        static BundleWriter Version(byte shade, string title, int width) => new BundleWriter()
            .Add("bg", AssetKind.EncodeTexture(width, 2, Enumerable.Repeat(shade, width * 2 * 4).ToArray()), AssetKind.Texture)
            .Add("half", AssetKind.Json(new JsonObject { ["texture"] = AssetKind.Ref("bg"), ["rect"] = new JsonArray(0, 0, width / 2, 2) }), AssetKind.Sprite)
            .AddText("notes", title)
            .Add("Screen", AssetKind.Json(new JsonObject { ["name"] = title }), AssetKind.Template)
            .Add("target", AssetKind.Json(new JsonObject { ["width"] = width }), AssetKind.RenderTexture);
        string path = Path.Combine(_dir, "screen.kxrd");
        File.WriteAllBytes(path, Version(10, "Old", 4).ToArray());
        var b = AssetBundle.LoadFromFile(path, "rdata/screen.kxrd", out var error) ?? throw new Exception(error);
        _open.Add(b);
        // Loaded before the file changes and held, because the asserts look at these same objects
        // after Reload.
        var bg = b.LoadAsset<Texture2D>("bg")!;
        var half = b.LoadAsset<Sprite>("half")!;
        var notes = b.LoadAsset<TextAsset>("notes")!;
        var screen = b.LoadAsset<GameObjectTemplate>("Screen")!;
        var target = b.LoadAsset<RenderTexture>("target")!;

        // The new file has a wider, lighter picture; a half as wide sprite of it; new text and a new tree.
        File.WriteAllBytes(path, Version(200, "New", 8).ToArray());
        // The five counted first are bg, the sprite's own picture, half, notes and Screen; the one
        // counted second is target.
        var r = b.Reload(BundleFile.Open(path));

        // The sprite took a picture of its own when it was loaded: both pictures are refreshed.
        Assert.Equal(new AssetBundle.ReloadResult(5, 1, 0), r);
        Assert.Equal((8, 200), (bg.width, bg.Pixels[0]));
        Assert.Equal((4, 2), (half.width, half.height));
        Assert.Same(bg, half.texture);
        Assert.Equal(200, half.Cut().Pixels[0]);
        Assert.Equal("New", notes.text);
        Assert.Equal("New", screen.Instantiate().name);
        // A kind that cannot take new content in place keeps what it had.
        Assert.Equal(4, target.width);
    }

    [Fact]
    public void Manifest_lists_are_transitive_in_load_order_and_cycles_are_refused()
    {
        // A diamond: a reaches d through both b and c, yet d is listed once, and before b because
        // a dependency has to load first.
        var m = AssetBundleManifest.FromDirect(new Dictionary<string, IReadOnlyList<string>>
        {
            ["a"] = ["b", "c"], ["b"] = ["d"], ["c"] = ["d"], ["d"] = [],
        });
        var a = m.GetAllDependencies("a");
        Assert.Equal(new[] { "b", "c", "d" }, a.Order());
        Assert.True(Array.IndexOf(a, "d") < Array.IndexOf(a, "b"));
        var back = AssetBundleManifest.Decode("m", m.Encode());
        Assert.Equal(a, back.GetAllDependencies("a"));
        Assert.Empty(back.GetAllDependencies("unknown"));
        // With x and y needing each other no load order exists, so FromDirect throws while
        // building the lists, not on a later query.
        Assert.Throws<InvalidOperationException>(() => AssetBundleManifest.FromDirect(new Dictionary<string, IReadOnlyList<string>> { ["x"] = ["y"], ["y"] = ["x"] }));
    }

    [Fact]
    public void Wav_clips_report_their_format_and_length()
    {
        var wav = new MemoryStream();
        var bw = new BinaryWriter(wav, Encoding.ASCII);
        // One channel of 16-bit samples: 4000 samples at 8000 per second last 0.5 seconds and take
        // 8000 bytes, which makes the RIFF size 8036.
        int rate = 8000, samples = 4000;
        bw.Write("RIFF"u8); bw.Write(36 + samples * 2); bw.Write("WAVE"u8);
        // The casts set the field widths: BinaryWriter writes an int as four bytes and a short as
        // two, little-endian as WAV needs. The u8 literals go in as bare bytes, where a string
        // would get a length prefix.
        bw.Write("fmt "u8); bw.Write(16); bw.Write((short)1); bw.Write((short)1); bw.Write(rate); bw.Write(rate * 2); bw.Write((short)2); bw.Write((short)16);
        bw.Write("data"u8); bw.Write(samples * 2); bw.Write(new byte[samples * 2]);
        var clip = AudioClip.Decode("beep", wav.ToArray());
        Assert.Equal((1, 8000, 0.5f), (clip.channels, clip.frequency, clip.length));
        Assert.Throws<BundleFormatException>(() => AudioClip.Decode("noise", [1, 2, 3, 4, 5]));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Unloading_with_objects_destroys_loaded_textures_and_closes_the_bundle(bool withObjects)
    {
        var path = Path.Combine(_dir, "u.kxrd");
        new BundleWriter().Add("pic", AssetKind.EncodeTexture(2, 2, Pixels(2, 2)), AssetKind.Texture).Save(path);
        var b = AssetBundle.LoadFromFile(path, "rdata/u.kxrd", out _)!;
        var tex = b.LoadAsset<Texture2D>("pic")!;
        Assert.Same(b, AssetBundle.FindOpen("rdata/u.kxrd"));
        b.Unload(withObjects);
        // The flag decides whether the loaded texture is destroyed; the name is released and
        // further loading refused in both cases.
        Assert.Equal(withObjects, tex.IsDestroyed);
        Assert.Null(AssetBundle.FindOpen("rdata/u.kxrd"));
        Assert.Throws<InvalidOperationException>(() => b.LoadAsset("pic"));
        // Three bytes are no bundle: LoadFromFile answers with null and an error text, not with an
        // exception.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Null(AssetBundle.LoadFromFile(path, "x", out var error));
        Assert.NotNull(error);
    }
}
