using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.World3D;

/// <summary>
/// What a crowd of characters is spared: a far one posed less often keeps its clip in step, and a character no
/// camera sees, or one switched off, is not skinned.
/// </summary>
public class CrowdCostTests
{
    [Fact]
    public void An_update_interval_poses_ten_times_a_second_in_step_with_an_animator_posed_every_frame()
    {
        World.Reset();
        var host = new HeadlessHost { FrameDelta = 1f / 60f };
        var model = SkinnedModelTests.LoadHero();
        GameObject every = model.Instantiate(), sparse = model.Instantiate();
        var (a, b) = (every.GetComponent<Animator>()!, sparse.GetComponent<Animator>()!);
        Assert.True(a.Play("Walk") && b.Play("Walk"));
        b.updateInterval = 0.1f;
        // The bone that swings most in the walk: the first one the clip turns.
        var bonesA = every.GetComponentInChildren<SkinnedMeshRenderer>()!.bones;
        var bonesB = sparse.GetComponentInChildren<SkinnedMeshRenderer>()!.bones;
        int k = Enumerable.Range(0, bonesA.Length).First(i => a.currentClip!.curves.Any(c => c.property == AnimationClip.Property.Rotation && c.path.EndsWith(bonesA[i].gameObject.name, StringComparison.Ordinal)));
        var last = bonesB[k].localRotation;
        int poses = 0;
        for (int frame = 0; frame < 120; frame++)
        {
            host.Step();
            var now = bonesB[k].localRotation;
            if (now == last) continue;
            poses++;
            last = now;
            // Each pose is the one the other animator has on the same frame: the clip's time ran on in between.
            Assert.True(MathF.Abs(Quaternion.Dot(now, bonesA[k].localRotation)) > 0.9999f, $"frame {frame}: {now} against {bonesA[k].localRotation}");
        }
        Assert.InRange(poses, 19, 21);
    }

    [Fact]
    public void A_character_behind_the_camera_or_switched_off_is_not_skinned_until_it_is_in_view_again()
    {
        TestDisplay.Ensure();
        World.Reset();
        using var host = new WindowHost("crowd test", 320, 180, hidden: true);
        var cam = new GameObject("MainCamera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 1, -5);
        cam.transform.LookAt(new Vector3(0, 1, 0));
        var model = SkinnedModelTests.LoadHero();
        SkinnedMeshRenderer Hero(Vector3 at)
        {
            var go = model.Instantiate();
            go.transform.position = at;
            go.GetComponent<Animator>()!.Play("Walk");
            return go.GetComponentInChildren<SkinnedMeshRenderer>()!;
        }
        var (seen, behind, off) = (Hero(Vector3.Zero), Hero(new Vector3(0, 0, -15)), Hero(new Vector3(1, 0, 0)));
        off.transform.root.gameObject.SetActive(false);
        host.Run(3);
        int[] Versions() => [seen.PosedMesh.version, behind.PosedMesh.version, off.PosedMesh.version];
        var before = Versions();
        host.Run(6);
        var after = Versions();
        Assert.NotEqual(before[0], after[0]);
        Assert.Equal(before[1], after[1]);
        Assert.Equal(before[2], after[2]);

        // The camera turns round: the one behind it is posed again.
        cam.transform.LookAt(new Vector3(0, 1, -15));
        host.Run(2);
        Assert.NotEqual(after[1], behind.PosedMesh.version);
    }
}
