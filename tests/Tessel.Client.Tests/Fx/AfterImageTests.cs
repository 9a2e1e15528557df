/*
 * Steps the after-image manager in a headless host with 10 ms frames and inspects the copies it
 * holds. The manager maps an id to an effect, the effect keeps a list of snapshots, and a snapshot
 * holds one baked copy per skinned renderer of the character. The tests follow copies from being
 * taken through fading to the freeing of their meshes, whether by expiry, by deletion or because
 * the character is destroyed.
 */
using System.Numerics;
using Tessel.Engine;
using Color = Tessel.Engine.Color;

namespace Tessel.Client.Tests.Fx;

/// <summary>After-images stepped without a window: timing, fading, drawing and freeing of the frozen copies.</summary>
public class AfterImageTests
{
    /// <summary>
    /// The result is alpha * (1 - t * t), floored at zero: 0.8 at t = 0.5 gives 0.8 * 0.75 = 0.6,
    /// while t = 1.2 would give -0.44 and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 1f)]
    [InlineData(1f, 0.5f, 0.75f)]
    [InlineData(0.8f, 0.5f, 0.6f)]
    [InlineData(1f, 1f, 0f)]
    [InlineData(1f, 1.2f, 0f)]
    public void A_copy_fades_as_one_minus_t_squared_of_the_tints_alpha(float alpha, float t, float expected) =>
        Assert.Equal(expected, AfterImageComponent.FadeAlpha(alpha, t), 5);

    /// <summary>
    /// Builds a character whose body renderer sits on the hero itself, with further parts as child
    /// objects, so parts = 1 means the body alone. Only the body gets a texture. The world is reset
    /// first so objects of an earlier test do not take part.
    /// </summary>
    private static (HeadlessHost host, AfterImageManager manager, GameObject hero) Scene(int parts = 2)
    {
        World.Reset();
        var host = new HeadlessHost { FrameDelta = 0.01f };
        var manager = new GameObject("GameManager").AddComponent<AfterImageManager>();
        var hero = new GameObject("hero") { layer = 9 };
        var body = Skinned(hero, "body");
        for (int i = 1; i < parts; i++) Skinned(new GameObject("part" + i, hero), "part" + i);
        body.sharedMaterial!.mainTexture = new Texture2D(2, 2);
        return (host, manager, hero);
    }

    /// <summary>
    /// The mesh is named after the part, so a baked copy can be traced to the renderer it came
    /// from.
    /// </summary>
    private static SkinnedMeshRenderer Skinned(GameObject go, string name)
    {
        var r = go.AddComponent<SkinnedMeshRenderer>();
        r.sharedMesh = Mesh.Cube();
        r.sharedMesh.name = name;
        r.sharedMaterial = new Material(Shader.Find("Tessel/Lit")) { name = name, color = Color.red };
        return r;
    }

    [Fact]
    public void With_the_defaults_about_five_snapshots_show_each_fading_and_drawn_on_the_characters_layer()
    {
        var (host, manager, hero) = Scene();
        int id = manager.AddAfterImage(hero, 0.25f, 0.05f, new Color(0.2f, 0.4f, 1f, 0.8f));
        Assert.Equal(AfterImageManager.ai_go_count, id);
        var effect = manager.ai_go_list[id];
        host.Advance(1);
        // One snapshot every 0.05 s (a little more at 10 ms frames), each kept for 0.25 s: five, sometimes six.
        Assert.InRange(effect._imageList.Count, 4, 6);
        Assert.All(effect._imageList, s => Assert.Equal(2, s.Count));
        // The copies queued for drawing in the last frame match the ones the effect still holds.
        Assert.Equal(effect.liveCopies, Tessel.Engine.Graphics.QueuedCount);

        float now = Time.time;
        foreach (var copy in effect._imageList.SelectMany(s => s))
        {
            Assert.Equal("Unlit/AlphaTexture", copy.material.shader.name);
            Assert.Equal(3000, copy.material.renderQueue);
            // Age is recomputed from the copy's own start and lifetime, so the check holds
            // wherever in its life a copy is.
            float t = (now - copy.showStartTime) / copy.duration;
            var c = copy.material.color;
            Assert.Equal((0.2f, 0.4f, 1f), (c.r, c.g, c.b));
            Assert.Equal(0.8f * MathF.Max(0, 1 - t * t), c.a, 4);
            Assert.Equal(24, copy.mesh.vertexCount);
        }
        // Taken from the last renderer found to the first; the character's texture goes with the copy.
        var first = effect._imageList[0];
        Assert.Equal(["part1 (baked)", "body (baked)"], first.Select(c => c.mesh.name));
        Assert.NotNull(first[1].material.mainTexture);
    }

    [Fact]
    public void Expired_snapshots_free_their_meshes_and_a_deleted_effect_frees_all_and_draws_nothing()
    {
        var (host, manager, hero) = Scene();
        hero.transform.position = new Vector3(3, 0, 0);
        int id = manager.AddAfterImage(hero, 0.25f, 0.05f, Color.white);
        host.Step(1);
        var effect = manager.ai_go_list[id];
        // Keeps references to the copies, because the effect drops them from its list once they
        // expire.
        var early = effect._imageList[0].ToArray();
        Assert.Equal(new Vector3(3, 0, 0), early[0].matrix.Translation);
        // Longer than the 0.25 s lifetime, so the first snapshot must be gone while later ones are
        // still showing.
        host.Advance(0.4);
        Assert.All(early, c => Assert.True(c.mesh.IsDestroyed));
        var live = effect._imageList.SelectMany(s => s).ToArray();
        Assert.All(live, c => Assert.False(c.mesh.IsDestroyed));

        manager.DeleteAfterImage(id);
        // Deleting an id twice, or one that was never issued, must do nothing.
        manager.DeleteAfterImage(id);
        manager.DeleteAfterImage(12345);
        Assert.All(live, c => Assert.True(c.mesh.IsDestroyed));
        host.Step(1);
        Assert.Equal(0, Tessel.Engine.Graphics.QueuedCount);
        Assert.Empty(manager.ai_go_list);
    }

    [Fact]
    public void A_character_without_skinned_parts_makes_empty_snapshots_and_a_destroyed_one_ends_its_effect()
    {
        var (host, manager, hero) = Scene();
        var plain = new GameObject("plain");
        // A character without skinned renderers still gets an effect and uses up an id, which is
        // why the next id is one higher.
        int empty = manager.AddAfterImage(plain, 0.25f, 0.05f, Color.white);
        int id = manager.AddAfterImage(hero, 0.25f, 0.05f, Color.white);
        Assert.Equal(empty + 1, id);
        host.Advance(0.3);
        Assert.True(manager.ai_go_list[empty]._imageList.Count > 0);
        Assert.All(manager.ai_go_list[empty]._imageList, s => Assert.Empty(s));

        var copies = manager.ai_go_list[id]._imageList.SelectMany(s => s).ToArray();
        GameObject.Destroy(hero);
        // The frames give the effect a chance to notice that its character is gone. Nobody calls
        // DeleteAfterImage here.
        host.Step(2);
        Assert.False(manager.ai_go_list.ContainsKey(id));
        Assert.All(copies, c => Assert.True(c.mesh.IsDestroyed));
        // Without a character there is no effect, and the id returned is 0.
        Assert.Equal(0, manager.AddAfterImage(null!, 0.25f, 0.05f, Color.white));
    }

    [Fact]
    public void Play_restarts_an_effect_with_new_settings()
    {
        var (host, manager, hero) = Scene(parts: 1);
        int id = manager.AddAfterImage(hero, 0.25f, 0.05f, Color.white);
        var effect = manager.ai_go_list[id];
        // Stopped before its first frame, so 0.2 s pass without a snapshot despite the 0.05 s
        // interval.
        effect.is_play = false;
        host.Advance(0.2);
        Assert.Empty(effect._imageList);
        effect.Play(1f, 0.1f, Color.green);
        host.Advance(0.95);
        // Ten snapshots over 0.95 s at 0.1 s (one at once), none expired yet at a lifetime of 1 s.
        Assert.InRange(effect._imageList.Count, 9, 10);
        // The lifetime comes from Play, not from the 0.25 s the effect was added with.
        Assert.Equal(1f, effect._imageList[0][0].duration);
    }
}
