using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.Assets;
using Tessel.Formats;

namespace Tessel.Engine.Tests.World3D;

public class SkinnedModelTests
{
    internal static string RepoRoot() => ReferencePicture.RepoRoot();

    internal static Model LoadHero()
    {
        var glb = File.ReadAllBytes(Path.Combine(RepoRoot(), "demo/art/characters/hero.glb"));
        var bytes = new BundleWriter().Add("hero", MeshKinds.EncodeModel("hero.glb", glb), AssetKind.Model).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, "rdata/characters.kxrd", out var error) ?? throw new Xunit.Sdk.XunitException(error);
        try { return bundle.LoadAsset<Model>("hero") ?? throw new Xunit.Sdk.XunitException("no model in the bundle"); }
        finally { bundle.Unload(false); }
    }

    [Fact]
    public void The_demo_character_loads_from_a_bundle_animates_and_bakes_its_pose()
    {
        World.Reset();
        var model = LoadHero();
        Assert.Equal(new[] { "Attack", "Idle", "Walk" }, model.clips.Select(c => c.name).Order());
        Assert.Equal(1f, model.GetClip("Walk")!.length, 3);

        var hero = model.Instantiate();
        var smr = hero.GetComponentInChildren<SkinnedMeshRenderer>()!;
        var animator = hero.GetComponent<Animator>()!;
        Assert.Equal(12, smr.bones.Length);
        // Seventeen boxes (the body's fourteen and the sword's three) of six faces with four corners each.
        Assert.Equal(17 * 24, smr.sharedMesh!.vertexCount);

        // The bind pose stands 1.78 tall on the ground, facing +z (the boots reach furthest forward).
        var rest = smr.bounds;
        Assert.Equal(0f, rest.min.Y, 3);
        Assert.Equal(1.78f, rest.max.Y, 3);
        Assert.Equal(0.15f, rest.max.Z, 3);

        var baked = new Mesh();
        Assert.True(animator.Play("Walk"));
        animator.time = 0.25f; // the legs at their widest
        smr.BakeMesh(baked);
        Assert.Equal(17 * 24, baked.vertexCount);
        Assert.Null(baked.boneWeights);
        var b = baked.bounds;
        // At a quarter step the hips are at their rest height (they ride up as the legs pass each other).
        float legTop = 0.95f - 0.05f;
        var foot = smr.transform.InverseTransformPoint(hero.FindChild("Hero/Hips/UpperLeg.L/LowerLeg.L")!.transform.position);
        // Upper leg 0.42 long turned 32 degrees about +x, which in glTF swings the foot back (towards -z).
        Assert.Equal(-0.42f * MathF.Sin(32 * MathF.PI / 180), foot.Z, 3);
        Assert.Equal(legTop - 0.42f * MathF.Cos(32 * MathF.PI / 180), foot.Y, 3);
        Assert.True(b.max.Z > rest.max.Z + 0.1f, $"walking pose {b} reaches no further forward than {rest}");
        Assert.True(b.min.Z < rest.min.Z - 0.1f, $"walking pose {b} reaches no further back than {rest}");
        Assert.Equal(rest.max.Y, b.max.Y, 3);
        animator.time = 0.5f;
        Assert.Equal(rest.max.Y + 0.035f, smr.bounds.max.Y, 3);

        // The character's left is +x in glTF; mirrored into this left-handed world it is -x (still its left when it faces +z).
        Assert.True(hero.FindChild("Hero/Hips/UpperLeg.L")!.transform.position.X < 0);

        // The animator follows its speed and wraps the loop; moving the character moves the baked bounds' world box.
        animator.speed = 2;
        animator.Advance(0.5f);
        Assert.Equal(0.5f, animator.time, 3); // one whole loop on, the same place
        hero.transform.position = new Vector3(10, 0, 0);
        Assert.Equal(10f, smr.bounds.center.X, 1);
    }

    [Fact]
    public unsafe void Bone_poses_match_raylibs_own_reading_of_the_same_file()
    {
        // raylib's glTF loader is an independent reading of the skeleton and its animation: sampled at its own frame
        // times, every bone must sit where ours puts it (mirrored in x, raylib's world being right-handed).
        string path = Path.Combine(RepoRoot(), "demo/art/characters/hero.glb");
        int count = 0;
        var anims = Raylib_cs.Raylib.LoadModelAnimations(path, ref count);
        Assert.True(anims != null && count == 3, "raylib did not read the animations");
        try
        {
            World.Reset();
            var hero = LoadHero().Instantiate();
            var animator = hero.GetComponent<Animator>()!;
            var bones = hero.GetComponentInChildren<SkinnedMeshRenderer>()!.bones;
            for (int a = 0; a < count; a++)
            {
                var anim = anims[a];
                string clip = new string((sbyte*)anim.Name);
                Assert.True(animator.Play(clip));
                Assert.Equal(bones.Length, anim.BoneCount);
                float seconds = animator.currentClip!.length;
                foreach (int frame in new[] { 0, anim.FrameCount / 4, anim.FrameCount / 2, anim.FrameCount - 2 })
                {
                    // raylib samples one frame every 17 ms.
                    animator.time = Math.Min(frame * 0.017f, seconds);
                    for (int b = 0; b < anim.BoneCount; b++)
                    {
                        string name = new string((sbyte*)anim.Bones[b].Name);
                        var bone = bones.Single(t => t.gameObject.name == name);
                        var theirs = anim.FramePoses[frame][b].Translation;
                        var ours = bone.position;
                        Assert.True(Vector3.Distance(new Vector3(-theirs.X, theirs.Y, theirs.Z), ours) < 2e-3f,
                            $"{clip} frame {frame} bone {name}: raylib {theirs}, ours {ours}");
                    }
                }
            }
        }
        finally { Raylib_cs.Raylib.UnloadModelAnimations(anims, count); }
    }

    [Fact]
    public void Damaged_or_outside_models_are_refused_with_a_reason()
    {
        var glb = File.ReadAllBytes(Path.Combine(RepoRoot(), "demo/art/characters/hero.glb"));
        var cut = glb[..(glb.Length / 2)];
        Assert.Throws<ModelFormatException>(() => Gltf.Read("cut", cut));
        var outside = """{"asset":{"version":"2.0"},"buffers":[{"uri":"../../secret.bin","byteLength":4}]}"""u8.ToArray();
        var e = Assert.Throws<BundleFormatException>(() => MeshKinds.EncodeModel("outside.gltf", outside));
        Assert.Contains("outside file", e.Message);
        var badIndex = """{"asset":{"version":"2.0"},"nodes":[{"children":[0]}]}"""u8.ToArray();
        Assert.Throws<ModelFormatException>(() => Gltf.Read("loop", badIndex));
    }

    [Fact]
    public void Obj_meshes_store_and_static_meshes_combine_into_one_per_material()
    {
        var obj = "v 0 0 0\nv 1 0 0\nv 1 0 1\nv 0 0 1\nvt 0 0\nvt 1 0\nvt 1 1\nvt 0 1\nf 1/1 4/4 3/3 2/2\n";
        var bytes = new BundleWriter().Add("quad", MeshKinds.EncodeMesh(MeshKinds.ReadObj("quad.obj", obj)), AssetKind.Mesh).ToArray();
        var bundle = AssetBundle.LoadFromMemory(bytes, "rdata/props.kxrd", out _)!;
        var quad = bundle.LoadAsset<Mesh>("quad")!;
        bundle.Unload(false);
        Assert.Equal(4, quad.vertexCount);
        Assert.Equal(6, quad.triangles.Length);
        // The OBJ faces up (counter-clockwise from above, right-handed); here it must still face up.
        Assert.True(quad.normals!.All(n => Vector3.Distance(n, Vector3.UnitY) < 1e-4f), string.Join(" ", quad.normals!));

        World.Reset();
        var town = new GameObject("town");
        var stone = new Material(Shader.Find("Tessel/Lit")) { name = "stone" };
        var wood = new Material(Shader.Find("Tessel/Lit")) { name = "wood" };
        for (int i = 0; i < 5; i++)
        {
            var g = new GameObject($"prop{i}", town);
            g.transform.position = new Vector3(i * 2, 0, 0);
            g.AddComponent<MeshFilter>().sharedMesh = Mesh.Cube();
            g.AddComponent<MeshRenderer>().sharedMaterial = i % 2 == 0 ? stone : wood;
            g.AddComponent<BoxCollider>();
        }
        var made = StaticBatchingUtility.Combine(town);
        Assert.Equal(2, made.Length);
        var stoneMesh = made.Single(m => m.GetComponent<MeshRenderer>()!.sharedMaterial == stone).GetComponent<MeshFilter>()!.sharedMesh!;
        Assert.Equal(3 * 24, stoneMesh.vertexCount);
        Assert.Equal(new Bounds(new Vector3(4, 0, 0), new Vector3(9, 1, 1)), stoneMesh.bounds);
        Assert.All(town.children.Where(c => c.name.StartsWith("prop")), c => Assert.False(c.GetComponent<MeshRenderer>()!.enabled));
        // The originals still take rays.
        Assert.True(Physics.Raycast(new Ray(new Vector3(8, 5, 0), -Vector3.UnitY), out var hit));
        Assert.Equal("prop4", hit.gameObject.name);
    }
}
