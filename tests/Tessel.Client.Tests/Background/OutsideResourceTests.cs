/*
 * Exercises the manager of loose files through BackgroundRig: a test publishes or writes a file,
 * requests it by its relative name and steps the host until the callback has answered. The manager
 * answers from its cache, from the data folder or after a download, and counts the users of what
 * it hands out; DestoryAsset lowers that count and the asset is destroyed with its last user. The
 * request log tells a download from a disk read, while m_LoadRequests and m_CacheLoadedAssets show
 * whether anything stayed behind.
 */
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Servers.Content;

namespace Tessel.Client.Tests.Background;

/// <summary>Loose files outside the bundles: fetched when published and missing or outdated, shared, counted, released.</summary>
public sealed class OutsideResourceTests : IAsyncLifetime
{
    private readonly BackgroundRig _r = new();

    public Task InitializeAsync() => _r.InitializeAsync();
    public Task DisposeAsync() => _r.DisposeAsync();

    /// <summary>
    /// Builds a picture of one grey shade. A pixel takes four bytes and the fourth is opaque alpha,
    /// so Pixels[0] of the decoded picture gives the shade back and tells which file was loaded.
    /// </summary>
    private static byte[] Png(int w, int h, byte shade) =>
        new Texture2D(w, h, Enumerable.Range(0, w * h * 4).Select(i => i % 4 == 3 ? (byte)255 : shade).ToArray()).EncodePNG();

    /// <summary>Publishes a loose file the way outside files are laid out: listed in the bundle pack, served at its own name.</summary>
    private void PublishLoose(string name, byte[] bytes) => _r.Publish(BackgroundRig.Prefix + "/" + name, bytes, served: name);

    /// <summary>
    /// Returns the list the callback writes to. It is usually still empty on return and fills as
    /// the host is stepped; a cached asset fills it before the call returns.
    /// </summary>
    private List<object?> Ask(string name, OutSideFileType type)
    {
        var got = new List<object?>();
        _r.Outside.LoadTexture(name, o => got.Add(o), type);
        return got;
    }

    [Fact]
    public void Two_requests_for_a_missing_published_picture_share_one_download_and_one_sprite_until_both_let_go()
    {
        var png = Png(6, 4, 90);
        PublishLoose("ui/portrait/p1.png", png);
        var first = Ask("ui/portrait/p1.png", OutSideFileType.UI);
        // The leading slash must lead to the same entry as the name without it, or there would be
        // two downloads and two sprites.
        var second = Ask("/ui/portrait/p1.png", OutSideFileType.UI);
        Assert.True(_r.Until(() => first.Count == 1 && second.Count == 1));

        var sprite = Assert.IsType<Sprite>(first[0]);
        Assert.Same(sprite, second[0]);
        Assert.Equal(new Rect(0, 0, 6, 4), sprite.rect);
        Assert.Equal((0.5f, 0.5f), (sprite.pivotX, sprite.pivotY));
        Assert.Equal(90, sprite.texture.Pixels[0]);
        var hit = Assert.Single(_r.Server.Requests);
        Assert.Equal(("/ui/portrait/p1.png", "?v=3"), (hit.Path, hit.Query));
        Assert.Equal(png, File.ReadAllBytes(_r.Data + "ui/portrait/p1.png"));
        // Each answered request counts as one user, even when the download was shared.
        Assert.Equal(2, _r.Outside.UseCount("ui/portrait/p1.png"));

        // Cached: answered within the call.
        var third = Ask("ui/portrait/p1.png", OutSideFileType.UI);
        Assert.Same(sprite, Assert.Single(third));
        // The third request raised the count to 3, so releasing 2 leaves one user and the texture
        // must survive; releasing the last one destroys it.
        _r.Outside.DestoryAsset("ui/portrait/p1.png", 2, false);
        Assert.False(sprite.texture.IsDestroyed);
        _r.Outside.DestoryAsset("ui/portrait/p1.png", 1, false);
        Assert.True(sprite.texture.IsDestroyed);
        Assert.Empty(_r.Outside.m_CacheLoadedAssets);
        Assert.Equal(0, _r.Outside.UseCount("ui/portrait/p1.png"));

        // Current on disk now: loaded again without a download.
        var again = Ask("ui/portrait/p1.png", OutSideFileType.UI);
        Assert.True(_r.Until(() => again.Count == 1));
        // The first sprite was destroyed, so a new one has to be built from the file on disk.
        Assert.NotSame(sprite, Assert.IsType<Sprite>(again[0]));
        Assert.Single(_r.Server.Requests);
        Assert.Empty(_r.Failures);
    }

    [Fact]
    public void A_tile_is_a_point_filtered_texture_for_the_script_and_an_outdated_file_is_fetched_again()
    {
        var fresh = Png(3, 3, 200);
        PublishLoose("tiles/t1.png", fresh);
        Directory.CreateDirectory(_r.Data + "tiles");
        // The copy on disk has shade 10 and the published one 200, so the pixel checked below
        // shows which of them was used.
        File.WriteAllBytes(_r.Data + "tiles/t1.png", Png(3, 3, 10));
        _r.Lua.DoString("function onTile(t) tile = t end");

        _r.Outside.LoadTexture("tiles/t1.png", _r.Lua.GetFunction("onTile"), OutSideFileType.TILE);
        // The script function stores its argument in a global, which the test polls.
        Assert.True(_r.Until(() => _r.Lua.GetGlobal("tile") != null));
        var tex = Assert.IsType<Texture2D>(_r.Lua.GetGlobal("tile"));
        Assert.Equal(FilterMode.Point, tex.filterMode);
        Assert.Equal(200, tex.Pixels[0]);
        Assert.Single(_r.Server.Requests);
        Assert.Equal(fresh, File.ReadAllBytes(_r.Data + "tiles/t1.png"));

        _r.Outside.DestoryAsset("tiles/t1.png", 1, force_delete: true);
        Assert.True(tex.IsDestroyed);
    }

    [Fact]
    public void A_byte_file_is_read_from_the_data_folder_and_a_repeated_request_gets_the_same_bytes()
    {
        Directory.CreateDirectory(_r.Data + "cfg");
        // This file is not published, so the data folder is its only source.
        File.WriteAllBytes(_r.Data + "cfg/table.bin", [1, 2, 3, 4, 5]);
        _r.Lua.DoString("sizes = {} function onBytes(b) sizes[#sizes + 1] = #b end function sizesText() return table.concat(sizes, ',') end");
        _r.Outside.LoadTextAsset("cfg/table.bin", _r.Lua.GetFunction("onBytes"), OutSideFileType.BYTE);
        // Waits for the cache entry, so that the second request is answered inside its own call;
        // the sizes are then read without stepping the host.
        Assert.True(_r.Until(() => _r.Outside.m_CacheLoadedAssets.Count == 1));
        _r.Outside.LoadTextAsset("cfg/table.bin", _r.Lua.GetFunction("onBytes"), OutSideFileType.BYTE);
        Assert.Equal("5,5", _r.Lua.CallFunction("sizesText")[0]);
        Assert.Empty(_r.Server.Requests);
    }

    /// <summary>
    /// The first text is more than a label: the test branches on its beginning, so rewording a row
    /// that starts with "climbs" or "an address" would silently drop its extra checks.
    /// </summary>
    public static TheoryData<string, string, OutSideFileType> Nothing() => new()
    {
        { "climbs out", "../../outside.png", OutSideFileType.UI },
        { "climbs out with backslashes", "ui\\..\\..\\..\\outside.png", OutSideFileType.TILE },
        { "an address in the name", "http://elsewhere/x.png", OutSideFileType.UI },
        { "neither published nor on disk", "ui/none.png", OutSideFileType.UI },
        { "a byte file is never fetched", "cfg/missing.bin", OutSideFileType.BYTE },
        { "the server never gives it", "ui/gone.png", OutSideFileType.UI },
        { "not a picture", "ui/junk.png", OutSideFileType.UI },
    };

    [Theory]
    [MemberData(nameof(Nothing))]
    public void A_request_that_cannot_be_served_is_answered_with_nothing_once_and_counts_nothing(string why, string name, OutSideFileType type)
    {
        // Published on purpose, although the request for it must come back empty: being listed is
        // not enough to have a BYTE file downloaded.
        PublishLoose("cfg/missing.bin", [9, 9]);
        PublishLoose("ui/gone.png", Png(2, 2, 1));
        PublishLoose("ui/junk.png", "not a picture"u8.ToArray());
        _r.Server.Faults.Add(new FaultRule { Path = "gone", Kind = FaultKind.Status, Status = 404 });
        // Without retries the refused download ends at its first answer.
        _r.Down.m_retry_count = 0;

        var got = Ask(name, type);
        Assert.True(_r.Until(() => got.Count > 0, 10), why);
        // Steps on after the first answer, so that a second callback would show up in the list.
        _r.Host.Step(5);
        // Exactly one answer, and that answer is null.
        Assert.Equal([null], got);
        Assert.Equal(0, _r.Outside.UseCount(name));
        Assert.Empty(_r.Outside.m_LoadRequests);
        Assert.Empty(_r.Outside.m_CacheLoadedAssets);
        Assert.False(File.Exists(_r.Root + "outside.png"));
        if (why.StartsWith("climbs", StringComparison.Ordinal) || why.StartsWith("an address", StringComparison.Ordinal))
        {
            // The name is refused before anything is asked of the server, and the refusal goes to
            // the error reports.
            Assert.Empty(_r.Server.Requests);
            Assert.Contains(_r.Reports, s => s.Contains("leaves the data folder", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void A_sound_and_a_bundle_file_are_fetched_and_handed_over()
    {
        // A minimal WAV file, made of a 44-byte header and 800 bytes of silent samples.
        var wav = new byte[44 + 800];
        "RIFF"u8.CopyTo(wav);
        // The RIFF size leaves out the first eight bytes: 844 - 8 = 836.
        BitConverter.TryWriteBytes(wav.AsSpan(4), wav.Length - 8);
        "WAVEfmt "u8.CopyTo(wav.AsSpan(8));
        BitConverter.TryWriteBytes(wav.AsSpan(16), 16);
        // Format 1 is plain PCM. The cast to short matters here and below: it selects the two-byte
        // overload, where an int would write four bytes.
        BitConverter.TryWriteBytes(wav.AsSpan(20), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(22), (short)1);
        BitConverter.TryWriteBytes(wav.AsSpan(24), 8000);
        // Bytes per second: 8000 samples of one channel at two bytes each.
        BitConverter.TryWriteBytes(wav.AsSpan(28), 16000);
        BitConverter.TryWriteBytes(wav.AsSpan(32), (short)2);
        BitConverter.TryWriteBytes(wav.AsSpan(34), (short)16);
        "data"u8.CopyTo(wav.AsSpan(36));
        BitConverter.TryWriteBytes(wav.AsSpan(40), 800);
        PublishLoose("sound/voice.wav", wav);
        var bundle = new BundleWriter().AddText("a", "x").ToArray();
        // Served under its published name, unlike the files from PublishLoose, which are served
        // under their own.
        _r.Publish(BackgroundRig.Prefix + "/mdata/loose.kxrd", bundle);

        object? clip = null;
        string? bundlePath = null;
        _r.Outside.LoadAudioClip("sound/voice.wav", o => clip = o, OutSideFileType.AUDIO_CLIP);
        _r.Outside.LoadAssetsBundle("mdata/loose.kxrd", p => bundlePath = p, OutSideFileType.ASSETS_BUNDLE, AssetsLoadLevel.LOW);
        Assert.True(_r.Until(() => clip != null && bundlePath != null));

        var c = Assert.IsType<AudioClip>(clip);
        Assert.Equal((1, 8000), (c.channels, c.frequency));
        // 800 bytes are 400 two-byte samples, and 400 / 8000 is 0.05 s.
        Assert.Equal(0.05f, c.length, 3);
        // A bundle file is handed over as its local path, not as a loaded object.
        Assert.Equal(_r.Data + "mdata/loose.kxrd", bundlePath);
        Assert.Equal(bundle, File.ReadAllBytes(bundlePath));
        // The bundle file's address is its published name, without a version.
        Assert.Contains(_r.Server.Requests, q => q.Path == BackgroundRig.Prefix + "/mdata/loose.kxrd" && q.Query.Length == 0);
    }
}
