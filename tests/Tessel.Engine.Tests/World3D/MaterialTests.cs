/*
 * Checks that a value written to one material, or to one renderer, does not leak into others
 * sharing the same source, that property and shader lookups answer from what is set or declared,
 * and that subtree searches return components in a fixed order. The tests that build game objects
 * call World.Reset first, because the world is static state shared between them. The shader test
 * needs no objects, but it leaves its own shader registered under a test name.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests.World3D;

public class MaterialTests
{
    [Fact]
    public void Copies_instances_and_property_blocks_keep_shared_materials_untouched()
    {
        World.Reset();
        var shared = new Material(Shader.Find("Tessel/Lit")) { color = Color.red };
        shared.SetFloat("_Glow", 2);
        var copy = new Material(shared);
        copy.color = Color.blue;
        copy.SetFloat("_Glow", 5);
        Assert.Equal(Color.red, shared.color);
        Assert.Equal(2f, shared.GetFloat("_Glow"));
        Assert.Equal(5f, copy.GetFloat("_Glow"));

        var a = new GameObject("a").AddComponent<MeshRenderer>();
        var b = new GameObject("b").AddComponent<MeshRenderer>();
        // Both renderers must hold the very same instance, or the later checks on b would not show
        // whether a's changes reached it.
        a.sharedMaterial = b.sharedMaterial = shared;
        // Reading a renderer's own material makes a copy for it alone, once.
        var own = a.material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.material);
        own.color = Color.green;
        Assert.Equal(Color.red, b.sharedMaterial!.color);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.yellow);
        b.SetPropertyBlock(block);
        // GetPropertyBlock fills a block the caller supplies, so reading into a fresh one shows
        // that the colour came from the renderer.
        var back = new MaterialPropertyBlock();
        b.GetPropertyBlock(back);
        Assert.Equal(Color.yellow, back.GetColor("_Color"));
        Assert.Equal(Color.red, b.sharedMaterial.color);
        Assert.Same(shared, b.sharedMaterial);
    }

    [Fact]
    public void Properties_are_known_from_the_values_set_and_the_shaders_declarations()
    {
        var lit = new Material(Shader.Find("Tessel/Lit"));
        Assert.True(lit.HasProperty("_Color"));
        Assert.True(lit.HasProperty("_MainTex"));
        Assert.True(lit.HasProperty("_LightDir"));
        Assert.False(lit.HasProperty("_Bloom"));
        // Nothing sets _Bloom on this material. It appears only as a uniform in the first pass's
        // fragment source, so HasProperty has to find it there.
        var custom = new Material(new Shader
        {
            name = "test/two passes",
            passes = [new ShaderPass { fragment = "uniform sampler2D _Bloom; void main() {}" }, new ShaderPass { blend = BlendMode.Additive, depthWrite = false }],
        });
        Assert.True(custom.HasProperty("_Bloom"));
        Assert.Equal(2, custom.passCount);
        Assert.Null(Shader.Find("no such shader"));
        Shader.Register(custom.shader);
        Assert.Same(custom.shader, Shader.Find("test/two passes"));
        foreach (var name in new[] { "Tessel/Lit", "Unlit/Texture", "Unlit/Color", "Unlit/Transparent" })
            Assert.Equal(name, Shader.Find(name)!.name);
        Assert.True(Shader.Find("Unlit/Transparent")!.renderQueue >= 3000);
    }

    [Fact]
    public void Components_of_a_subtree_are_found_depth_first_and_inactive_ones_on_request()
    {
        World.Reset();
        var root = new GameObject("root");
        var a = new GameObject("a", root); a.AddComponent<SkinnedMeshRenderer>();
        // b hangs under a, not under root, so that the order tells the walks apart: depth first
        // gives a, b, c, while breadth first would give a, c, b.
        var b = new GameObject("b", a); b.AddComponent<SkinnedMeshRenderer>();
        var c = new GameObject("c", root); c.AddComponent<SkinnedMeshRenderer>();
        c.SetActive(false);
        Assert.Equal(new[] { "a", "b" }, root.GetComponentsInChildren<SkinnedMeshRenderer>().Select(r => r.gameObject.name));
        Assert.Equal(new[] { "a", "b", "c" }, root.GetComponentsInChildren<SkinnedMeshRenderer>(true).Select(r => r.gameObject.name));
        // The object itself counts: root, a and b are active, c is not.
        Assert.Equal(3, root.GetComponentsInChildren<Transform>().Length);
    }
}
