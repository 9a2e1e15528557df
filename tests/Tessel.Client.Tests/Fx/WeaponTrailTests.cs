/*
 * Checks how a weapon trail samples its poses and turns them into a ribbon mesh. Scene builds the
 * trail and steps one frame, after which its object and mesh exist. Tests then either place
 * samples with Points and call Rebuild with a chosen time, or call Emit, move the weapon and call
 * Step with a time and a step length. Both routes meet in _smoothedPoints, ordered oldest first,
 * from which the mesh is made. The last test lets the host's physics steps drive the trail
 * instead.
 */
using System.Numerics;
using Tessel.Engine;
using Color = Tessel.Engine.Color;

namespace Tessel.Client.Tests.Fx;

/// <summary>The weapon trail's samples and ribbon mesh, on hand-driven physics steps.</summary>
public class WeaponTrailTests
{
    /// <summary>
    /// Offset 0 and height 1 put the base at the weapon's position and the tip one unit along its
    /// up axis, which keeps expected values easy to work out. Passing camera: false leaves out the
    /// main camera that Rebuild needs.
    /// </summary>
    private static (HeadlessHost host, MeleeWeaponTrail trail) Scene(bool camera = true)
    {
        World.Reset();
        var host = new HeadlessHost();
        if (camera) new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        var weapon = new GameObject("weapon");
        var trail = weapon.AddComponent<MeleeWeaponTrail>();
        trail._material = new Material(Shader.Find("Particles/Alpha Blended"));
        trail._offset = 0;
        trail._height = 1;
        host.Step(1);
        return (host, trail);
    }

    /// <summary>
    /// Replaces the samples with upright ones, one unit apart along x. Times must be given oldest
    /// first, the order in which the trail keeps them.
    /// </summary>
    private static void Points(MeleeWeaponTrail trail, params float[] times)
    {
        trail._smoothedPoints.Clear();
        for (int n = 0; n < times.Length; n++)
            trail._smoothedPoints.Add(new MeleeWeaponTrail.Point { timeCreated = times[n], basePosition = new(n, 0, 0), tipPosition = new(n, 1, 0) });
    }

    [Fact]
    public void The_ribbon_has_two_vertices_per_sample_fading_along_its_life_with_uvs_across_and_two_triangles_between()
    {
        var (_, trail) = Scene();
        Points(trail, 0, 0.25f, 0.5f);
        // At time 0.5 the samples are 0.5, 0.25 and 0 old. Without colours of its own the ribbon
        // fades as one minus the share of life used, giving 0.5, 0.75 and 1 in every channel.
        trail.Rebuild(0.5f);
        var m = trail._trailMesh!;
        Assert.Equal([new(0, 0, 0), new(0, 1, 0), new(1, 0, 0), new(1, 1, 0), new(2, 0, 0), new(2, 1, 0)], m.vertices);
        // u runs from 1 at the oldest sample; v is 1 on the base edge (the picture's bottom row) and 0 on the tip.
        Assert.Equal([new(1, 1), new(1, 0), new(1 - 1 / 3f, 1), new(1 - 1 / 3f, 0), new(1 - 2 / 3f, 1), new(1 - 2 / 3f, 0)], m.uv!);
        // Sample n owns vertices 2n (base) and 2n + 1 (tip). Each later sample adds the triangles
        // 2n-2, 2n-1, 2n and 2n, 2n-1, 2n+1; for n = 2 these are 2, 3, 4 and 4, 3, 5.
        Assert.Equal([0, 1, 2, 2, 1, 3, 2, 3, 4, 4, 3, 5], m.triangles);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), m.colors![0]);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.75f), m.colors[2]);
        Assert.Equal(Color.white, m.colors[5]);

        // A size of 1 pushes each edge out by half a unit, so the ribbon grows from one unit high
        // to two. Colours run from the first key at the newest sample towards the last with age:
        // half a life gives equal red and blue. Rebuild refills the same mesh, so m shows the new
        // values.
        trail._sizes = [1];
        trail._colors = [Color.red, Color.blue];
        trail.Rebuild(0.5f);
        Assert.Equal(new Vector3(0, -0.5f, 0), m.vertices[0]);
        Assert.Equal(new Vector3(0, 1.5f, 0), m.vertices[1]);
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1), m.colors![0]);
        Assert.Equal(Color.red, m.colors[4]);
    }

    /// <summary>
    /// Keys are spread evenly over 0 to 1. With three keys, t = 0.25 is halfway between the first
    /// two, giving 5. A t below 0 reads the first key, and a single key is the answer for any t
    /// tried.
    /// </summary>
    [Theory]
    // keys, t -> value
    [InlineData(new[] { 0f, 10f, 20f }, 0f, 0f)]
    [InlineData(new[] { 0f, 10f, 20f }, 0.25f, 5f)]
    [InlineData(new[] { 0f, 10f, 20f }, 0.5f, 10f)]
    [InlineData(new[] { 0f, 10f, 20f }, 1f, 20f)]
    [InlineData(new[] { 0f, 10f, 20f }, -0.01f, 0f)]
    [InlineData(new[] { 7f }, 0.6f, 7f)]
    [InlineData(new[] { 4f, 8f }, 0.75f, 7f)]
    public void Gradients_read_between_their_keys_and_equal_ends_give_the_first_key(float[] keys, float t, float expected)
    {
        float v = MeleeWeaponTrail.Along(keys, t, (a, b, f) => a + (b - a) * f);
        Assert.False(float.IsNaN(v));
        Assert.Equal(expected, v, 4);
        // Equal ends would mean 0 / 0; the result must be 0, or NaN would spread into colours and
        // sizes.
        Assert.Equal(0f, MeleeWeaponTrail.InverseLerp(3, 3, 3));
    }

    [Fact]
    public void Samples_between_two_poses_lean_with_the_interpolated_rotation_and_stop_at_the_current_pose()
    {
        var (_, trail) = Scene();
        // Emit comes before the move, so the step interpolates from the pose at the origin to the
        // new one.
        trail.Emit(1);
        trail.transform.position = new Vector3(1, 0, 0);
        trail.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        trail.Step(1f, 0.02f);
        var s = trail._smoothedPoints;
        // One sample of slack allows for rounding when small increments are added up over the 0.02
        // s step.
        Assert.InRange(s.Count, 20, 21);
        float previous = -1;
        foreach (var p in s)
        {
            var d = p.tipPosition - p.basePosition;
            Assert.Equal(1f, d.Length(), 4);
            // Angle of the blade from straight up, counter-clockwise about z: 0 at the old pose
            // and a quarter turn at the new one.
            float angle = MathF.Atan2(-d.X, d.Y);
            Assert.True(angle > previous, "each sample turns further");
            previous = angle;
            Assert.True(p.basePosition.X <= 1 + 1e-5f, "no sample beyond this step's pose");
            Assert.InRange(p.timeCreated, 0.98f, 1.0001f);
        }
        // With 20 or 21 samples this is index 9, the tenth, about halfway through the step and so
        // near 45 degrees. One decimal is enough, as it need not fall exactly on the middle.
        var mid = s[s.Count / 2 - 1];
        Assert.Equal(MathF.PI / 4, MathF.Atan2(-(mid.tipPosition - mid.basePosition).X, (mid.tipPosition - mid.basePosition).Y), 1);
        Assert.Equal(new Vector3(1, 0, 0), s[^1].basePosition);
        // Turned a quarter about z, the weapon's up points along -x.
        Assert.Equal(new Vector3(0, 0, 0), s[^1].tipPosition, new Near());
        // Step also rebuilds the mesh, with two vertices per sample.
        Assert.Equal(2 * s.Count, trail._trailMesh!.vertexCount);

        // A weapon that barely moves keeps its newest sample on its pose.
        int count = s.Count;
        // The move of 0.05 is 0.0025 squared, below the minimum of 0.01, so no sample is added and
        // the newest one is moved to the current pose.
        trail.transform.position = new Vector3(1.05f, 0, 0);
        trail.Step(1.02f, 0.02f);
        Assert.Equal(count, s.Count);
        Assert.Equal(new Vector3(1.05f, 0, 0), s[^1].basePosition);
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Old_samples_expire_one_left_keeps_the_mesh_and_none_left_clears_it()
    {
        var (_, trail) = Scene();
        trail._lifeTime = 1;
        Points(trail, 0, 0.6f, 0.9f);
        // The ages are 1, 0.4 and 0.1 against a life of 1. A sample exactly as old as its life is
        // kept, hence six vertices.
        trail.Rebuild(1f);
        Assert.Equal(6, trail._trailMesh!.vertexCount);
        // Only the sample from 0.9 survives. One sample cannot span a ribbon, so the mesh keeps
        // its previous six vertices until the last sample expires too.
        trail.Rebuild(1.7f);
        Assert.Single(trail._smoothedPoints);
        Assert.Equal(6, trail._trailMesh.vertexCount);
        trail.Rebuild(2.5f);
        Assert.Empty(trail._smoothedPoints);
        Assert.Equal(0, trail._trailMesh.vertexCount);
    }

    [Fact]
    public void Without_a_main_camera_the_ribbon_is_not_built()
    {
        var (_, trail) = Scene(camera: false);
        // Two samples would be enough for a ribbon, so the empty mesh can only come from the
        // absent camera.
        Points(trail, 0, 0.1f);
        trail.Rebuild(0.2f);
        Assert.Equal(0, trail._trailMesh!.vertexCount);
    }

    [Fact]
    public void The_trail_object_comes_with_start_goes_when_switched_off_and_comes_back_when_switched_on()
    {
        var (host, trail) = Scene();
        var obj = trail._trailObject!;
        Assert.Equal("Trail", obj.name);
        // The trail object has no parent, so moving the weapon does not drag along the ribbon
        // already laid down.
        Assert.Null(obj.parent);
        Assert.Equal("weaponTrailMesh", trail._trailMesh!.name);
        Assert.Same(trail._trailMesh, obj.GetComponent<MeshFilter>()!.sharedMesh);
        Assert.Same(trail._material, obj.GetComponent<MeshRenderer>()!.sharedMaterial);
        // Kept squared so that it compares with squared distances; 0.01 stands for a distance of
        // 0.1.
        Assert.Equal(0.01f, trail._minVertexDistanceSqr, 6);

        trail.enabled = false;
        host.Step(1);
        Assert.True(obj.IsDestroyed);
        trail.enabled = true;
        // The object is back as soon as the trail is enabled, without a frame in between, and
        // shows the trail's mesh.
        Assert.NotNull(trail._trailObject);
        Assert.Same(trail._trailMesh, trail._trailObject!.GetComponent<MeshFilter>()!.sharedMesh);
    }

    [Fact]
    public void A_zero_increment_still_samples_once_and_the_physics_step_drives_the_trail()
    {
        var (host, trail) = Scene();
        // An increment of 0 would not advance through the step, so the sampling has to end after a
        // single sample.
        trail.animationIncrement = 0;
        trail.Emit(1);
        trail.transform.position = new Vector3(0, 0, 2);
        trail.Step(1f, 0.02f);
        Assert.Single(trail._smoothedPoints);

        trail.animationIncrement = 0.005f;
        trail._smoothedPoints.Clear();
        trail.Emit(1);
        // A frame is shorter than a physics step, so at most one step falls in each frame. Moving
        // half a unit beforehand puts each step well past the minimum distance.
        for (int i = 0; i < 10; i++) { trail.transform.position += new Vector3(0.5f, 0, 0); host.Step(1); }
        // Ten frames at 60 per second hold eight or nine steps of 0.02 s, each adding four samples.
        Assert.InRange(trail._smoothedPoints.Count, 28, 36);
    }
}
