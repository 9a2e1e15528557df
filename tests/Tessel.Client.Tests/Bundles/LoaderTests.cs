/*
 * Drives ResourceManager through queueing, loading, reference counting, failure and release, using
 * bundles that are real files in a temporary folder. A test writes its bundles through the rig,
 * which also updates the dependency manifest, then asks for assets and steps frames. A request is
 * normally only queued until the host steps, so tests can arrange competing requests or damage
 * files between Ask and Frames. Cached assets and nonexistent bundles are the exceptions: their
 * callbacks run within the call. The loader's tables are keyed by the real asset path, such as
 * "rdata/hero.kxrd", whatever spelling was asked for.
 */
using Tessel.Engine;
using Tessel.Engine.Assets;

namespace Tessel.Client.Tests.Bundles;

/// <summary>
/// xUnit creates a new instance for each test, so every test starts with its own loader, folder and
/// manifest.
/// </summary>
public class LoaderTests : IDisposable
{
    private readonly LoaderRig _rig = new();
    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Two_requests_before_the_load_starts_make_one_load_two_answers_and_two_references()
    {
        _rig.Bundle("rdata/hero.kxrd");
        // "Hero" and "hero.kxrd" both resolve to "rdata/hero.kxrd", so the second request joins
        // the first one's pending list. Each answered request takes a reference, hence one load
        // start and a count of 2.
        var first = _rig.Ask("Hero", names: "a");
        var second = _rig.Ask("hero.kxrd", names: "b");
        _rig.Frames();
        Assert.Equal(1, _rig.Res.LoadStartCount);
        Assert.Equal("rdata/hero.kxrd:a", Assert.IsType<TextAsset>(Assert.Single(first)![0]).text);
        Assert.Equal("rdata/hero.kxrd:b", Assert.IsType<TextAsset>(Assert.Single(second)![0]).text);
        Assert.Equal(2, _rig.Count("rdata/hero.kxrd"));
        Assert.Equal(0, _rig.Res.LoadingResCount());
    }

    [Fact]
    public void Cached_assets_are_answered_in_the_same_call_and_an_uncached_name_is_queued()
    {
        _rig.Bundle("rdata/hero.kxrd");
        _rig.Ask("hero", names: "a");
        _rig.Frames();
        // No frame is stepped before the assertion, so the answer must come from the asset cache;
        // it still raises the count from 1 to 2.
        var again = _rig.Ask("hero", names: "a");
        Assert.Single(again);
        Assert.Equal(2, _rig.Count("rdata/hero.kxrd"));

        // The bundle is loaded but "b" has not been read from it yet, so this request goes through
        // the normal queue and takes the third reference when answered.
        var other = _rig.Ask("hero", names: "b");
        Assert.Empty(other);
        Assert.Single(_rig.Res.m_updateLoadAssetsNormal);
        _rig.Frames();
        Assert.Single(other);
        Assert.Equal(3, _rig.Count("rdata/hero.kxrd"));
        // The second start finds the bundle loaded and completes at once: the file is opened once.
        Assert.Equal(2, _rig.Res.LoadStartCount);
        Assert.Single(_rig.Res.m_LoadedAssetBundles);
    }

    [Fact]
    public void The_same_name_asked_as_two_kinds_returns_the_object_cached_first()
    {
        _rig.Bundle("rdata/hero.kxrd");
        // The "unset" markers tell a callback that never ran from one that delivered null.
        object? asTexture = "unset", asText = "unset";
        _rig.Res.LoadAsset("hero", ["pic"], typeof(Texture2D), r => asTexture = r![0], null, AssetsLoadLevel.NORMAL);
        _rig.Frames();
        // The requested type plays no part in the cache lookup: "pic" was cached as a texture, and
        // asking for a TextAsset hands back that same object.
        _rig.Res.LoadAsset("hero", ["pic"], typeof(TextAsset), r => asText = r![0], null, AssetsLoadLevel.NORMAL);
        Assert.IsType<Texture2D>(asTexture);
        Assert.Same(asTexture, asText);
    }

    [Fact]
    public void Dependencies_are_held_once_per_holder_and_released_with_it()
    {
        _rig.Bundle("rdata/a.kxrd");
        _rig.Bundle("rdata/b.kxrd");
        _rig.Bundle("rdata/hero.kxrd", "rdata/a.kxrd", "rdata/b.kxrd");
        _rig.Bundle("rdata/pet.kxrd", "rdata/b.kxrd");
        _rig.Ask("hero");
        _rig.Frames();
        // A dependency gets one reference from each bundle that holds it. Both hero and pet need
        // b, so its count goes to 2 once pet is loaded.
        Assert.Equal((1, 1, 1), (_rig.Count("rdata/hero.kxrd"), _rig.Count("rdata/a.kxrd"), _rig.Count("rdata/b.kxrd")));
        _rig.Ask("pet");
        _rig.Frames();
        Assert.Equal(2, _rig.Count("rdata/b.kxrd"));

        // Releasing hero gives back its holds: a drops from 1 to 0 and is unloaded, b drops from 2
        // to 1 and stays for pet.
        _rig.Res.UnloadAssetBundle("hero");
        Assert.False(_rig.Loaded("rdata/hero.kxrd"));
        Assert.False(_rig.Loaded("rdata/a.kxrd"));
        Assert.Equal(1, _rig.Count("rdata/b.kxrd"));
        _rig.Res.UnloadAssetBundle("pet");
        Assert.Empty(_rig.Res.m_LoadedAssetBundles);
    }

    [Fact]
    public void A_dependency_already_loading_is_waited_for_not_loaded_twice()
    {
        _rig.Bundle("rdata/shared.kxrd");
        _rig.Bundle("rdata/one.kxrd", "rdata/shared.kxrd");
        _rig.Bundle("rdata/two.kxrd", "rdata/shared.kxrd");
        var one = _rig.Ask("one");
        // Asked before any frame runs, so both parents need "shared" while it is not yet loaded.
        // The count of 2 shows each ended up with its own hold.
        var two = _rig.Ask("two");
        _rig.Frames();
        Assert.Single(one);
        Assert.Single(two);
        Assert.Equal(2, _rig.Count("rdata/shared.kxrd"));
    }

    [Fact]
    public void Releasing_a_queued_bundle_drops_its_requests_without_calling_them()
    {
        _rig.Bundle("rdata/hero.kxrd");
        var got = _rig.Ask("hero", AssetsLoadLevel.LOW);
        // Nothing has been stepped, so the request is still in the low queue. Release removes it
        // from both the queue and the pending list, and its callback does not run, not even with
        // null.
        _rig.Res.UnloadAssetBundle("hero");
        Assert.Empty(_rig.Res.m_updateLoadAssetsLow);
        Assert.Equal(0, _rig.Res.LoadingResCount());
        _rig.Frames();
        Assert.Empty(got);
        Assert.Equal(0, _rig.Res.LoadStartCount);
    }

    [Fact]
    public void Cancelling_one_request_by_its_name_array_keeps_the_others()
    {
        _rig.Bundle("rdata/hero.kxrd");
        // Requests are matched by the identity of this array, not its contents, so a caller has to
        // keep the instance it passed in order to cancel.
        string[] mine = ["a"];
        // The weights tell the callbacks apart: 1 means only the other request ran, 10 only the
        // cancelled one, 11 both.
        int called = 0;
        _rig.Res.LoadAsset("hero", mine, null, _ => called += 10, null, AssetsLoadLevel.NORMAL);
        _rig.Res.LoadAsset("hero", ["a"], null, _ => called += 1, null, AssetsLoadLevel.NORMAL);
        // A new array with equal contents matches neither request, so both remain.
        _rig.Res.CancelLoadRes("rdata/hero.kxrd", ["a"]);
        Assert.Equal(2, _rig.Res.m_LoadRequests["rdata/hero.kxrd"].Count);
        _rig.Res.CancelLoadRes("rdata/hero.kxrd", mine);
        _rig.Frames();
        Assert.Equal(1, called);
    }

    [Fact]
    public void At_the_limit_one_high_priority_load_starts_beyond_it_and_a_second_waits()
    {
        for (int i = 0; i < 4; i++) _rig.Bundle($"rdata/n{i}.kxrd");
        _rig.Bundle("rdata/h1.kxrd");
        _rig.Bundle("rdata/h2.kxrd");
        _rig.Res.SetLoadAssetsMaxCount(2);
        // Loads that cannot finish keep their slots: pretend two are under way.
        _rig.Res.m_update_load_list.AddRange(["rdata/busy1.kxrd", "rdata/busy2.kxrd"]);
        // With two busy entries and a limit of 2 there is no free slot. The busy ones never
        // finish, so this normal request stays queued to the end of the test.
        _rig.Ask("n0");
        var h1 = _rig.Ask("h1", AssetsLoadLevel.HIGHT);
        var h2 = _rig.Ask("h2", AssetsLoadLevel.HIGHT);
        _rig.Res.Step();
        Assert.Equal("rdata/h1.kxrd", _rig.Res.m_single_hight_load_res);
        // The second step must not start h2, because the single place beyond the limit is still
        // held by h1.
        _rig.Res.Step();
        Assert.Equal(1, _rig.Res.LoadStartCount);
        Assert.Single(_rig.Res.m_updateLoadAssetsHight);
        _rig.Frames(5);
        // Once the extra load is done the next high one may take its place; the normal one still waits for a slot.
        Assert.Single(h1);
        Assert.Single(h2);
        Assert.Null(_rig.Res.m_single_hight_load_res);
        Assert.Single(_rig.Res.m_updateLoadAssetsNormal);
    }

    /// <summary>
    /// Null bytes mean that the file vanishes between the request and the open, which the test
    /// arranges itself.
    /// </summary>
    public static TheoryData<string, byte[]?> BrokenFiles() => new()
    {
        { "garbage", "not a bundle at all, just text"u8.ToArray() },
        { "truncated", LoaderRig.BundleBytes("rdata/hero.kxrd")[..30] },
        { "missing", null },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_bundle_that_cannot_be_opened_fails_its_requests_and_frees_its_slot(string what, byte[]? bytes)
    {
        _rig.Bundle("rdata/hero.kxrd");
        if (bytes == null) File.Delete(_rig.PathOf("rdata/hero.kxrd"));
        else _rig.Write("rdata/hero.kxrd", bytes);
        // The existence check passes (the file was there when asked); the open fails afterwards.
        if (bytes == null) _rig.Write("rdata/hero.kxrd", [0]);
        var got = _rig.Ask("hero");
        // Has to come after Ask, whose existence check needs the file, and before Frames, where
        // the open happens.
        if (bytes == null) File.Delete(_rig.PathOf("rdata/hero.kxrd"));
        _rig.Frames();
        Assert.Null(Assert.Single(got));
        Assert.Empty(_rig.Res.m_update_load_list);
        Assert.Equal(0, _rig.Res.LoadingResCount());
        // A file that could not be opened is removed from disk by the loader; in the "missing"
        // case it was already gone.
        Assert.False(File.Exists(_rig.PathOf("rdata/hero.kxrd")), what);
        Assert.Contains(_rig.Lines, l => l.StartsWith("AssetBundle LoadFromFile Error:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_broken_dependency_fails_the_bundles_that_need_it_including_one_waiting_for_it()
    {
        _rig.Bundle("rdata/broken.kxrd");
        // Bundle has put a valid file and its manifest entry in place; only the contents are
        // replaced, so the dependency is still known and found but cannot be opened.
        _rig.Write("rdata/broken.kxrd", "junk"u8.ToArray());
        _rig.Bundle("rdata/one.kxrd", "rdata/broken.kxrd");
        _rig.Bundle("rdata/two.kxrd", "rdata/broken.kxrd");
        var one = _rig.Ask("one");
        var two = _rig.Ask("two");
        _rig.Frames();
        Assert.Null(Assert.Single(one));
        Assert.Null(Assert.Single(two));
        Assert.Empty(_rig.Res.m_update_load_list);
        Assert.Equal(0, _rig.Res.LoadingResCount());
    }

    [Fact]
    public void A_dependency_that_never_completes_fails_its_waiting_parent_after_the_bound()
    {
        _rig.Bundle("rdata/slow.kxrd");
        _rig.Bundle("rdata/one.kxrd", "rdata/slow.kxrd");
        // Someone else's load of "slow" is stuck: its pending list stays and it never appears loaded.
        _rig.Res.m_LoadRequests["rdata/slow.kxrd"] = [new LoadAssetRequest()];
        _rig.Res.m_update_load_list.Add("rdata/slow.kxrd");
        // With a bound of 1 second, the parent must still be waiting after 0.5 and have failed
        // after 1.5.
        _rig.Res.m_dependency_wait_timeout = 1f;
        var one = _rig.Ask("one");
        _rig.Host.Advance(0.5);
        Assert.Empty(one);
        _rig.Host.Advance(1.0);
        Assert.Null(Assert.Single(one));
        // Only the parent gives up its slot; the stuck entry for "slow" was placed by the test and
        // is not checked.
        Assert.DoesNotContain("rdata/one.kxrd", _rig.Res.m_update_load_list);
    }

    [Fact]
    public void A_bundle_that_does_not_exist_answers_at_once_with_nothing()
    {
        var got = _rig.Ask("nowhere");
        Assert.Null(Assert.Single(got));
        Assert.Equal(0, _rig.Res.LoadingResCount());
    }

    [Fact]
    public void The_sweep_deletes_unreferenced_bundles_and_their_loaded_textures()
    {
        _rig.Bundle("rdata/a.kxrd");
        _rig.Bundle("rdata/hero.kxrd", "rdata/a.kxrd");
        Texture2D? pic = null;
        _rig.Res.LoadAsset("hero", ["pic"], typeof(Texture2D), r => pic = (Texture2D?)r![0], null, AssetsLoadLevel.NORMAL);
        _rig.Frames();
        // Setting the count by hand makes hero unreferenced without going through release. The
        // count of a is untouched, so it can go only because sweeping hero gives up its hold on
        // it.
        _rig.Res.m_LoadedAssetBundles["rdata/hero.kxrd"].m_ReferencedCount = 0;
        _rig.Res.SweepUnreferenced();
        Assert.Empty(_rig.Res.m_LoadedAssetBundles);
        Assert.True(pic!.IsDestroyed);
        Assert.Contains("-------------auto unload assets:rdata/hero.kxrd", _rig.Lines);
    }

    [Fact]
    public void Diagnostics_list_loaded_pending_and_queued_bundles()
    {
        _rig.Bundle("rdata/a.kxrd");
        _rig.Bundle("rdata/b.kxrd");
        _rig.Ask("a");
        _rig.Frames();
        // Not stepped afterwards, so b is both pending and in the low queue and shows up in two
        // sections of the log, indexes 3 and 11. Index 1 lists loaded bundles as path and
        // reference count.
        _rig.Ask("b", AssetsLoadLevel.LOW);
        var log = _rig.Res.ResourceLog();
        Assert.Equal(12, log.Length);
        Assert.Equal(new[] { "rdata/a.kxrd:1" }, log[1]);
        Assert.Equal(new[] { "rdata/b.kxrd" }, log[3]);
        Assert.Equal(new[] { "rdata/b.kxrd" }, log[11]);
        Assert.NotNull(_rig.Res.GetAssetBundle("a"));
        Assert.Null(_rig.Res.GetAssetBundle("b"));
    }

    /// <summary>
    /// The rows show the normalisation: lower-case the name, put "rdata/" in front unless it
    /// already begins with "mdata/", and append ".kxrd" if it is absent.
    /// </summary>
    [Theory]
    [InlineData("Hero", "rdata/hero.kxrd")]
    [InlineData("ui/Login.kxrd", "rdata/ui/login.kxrd")]
    [InlineData("mdata/Town", "mdata/town.kxrd")]
    public void Bundle_keys_are_real_asset_paths(string asked, string key) => Assert.Equal(key, ResourceManager.GetRealAssetPath(asked));
}
