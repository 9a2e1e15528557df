/*
 * Checks effect timing, pooling and lightmap code by building small scenes in the global World and
 * asserting on component fields. Tests that need a scene call World.Reset first and then add
 * objects; the ParticleManager tests get theirs from Effect, which holds one active and one
 * inactive system. Where behaviour depends on time, a HeadlessHost advances frames so that nothing
 * waits on a real clock. The pool and vector tests need no scene and call the code directly.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Client.Tests.Fx;

/// <summary>The particle manager, the delay, the object pool and the scripts' particle and lightmap helpers.</summary>
public class ParticleManagerTests
{
    /// <summary>
    /// Builds a root with two child systems, a active and b switched off only after its system is
    /// added. The pair lets a test tell a call that visits inactive children from one that skips
    /// them.
    /// </summary>
    private static (ParticleManager manager, GameObject effect, ParticleSystem a, ParticleSystem b) Effect()
    {
        World.Reset();
        var manager = new GameObject("GameManager").AddComponent<ParticleManager>();
        var effect = new GameObject("effect");
        var a = new GameObject("a", effect).AddComponent<ParticleSystem>();
        var off = new GameObject("off", effect);
        var b = off.AddComponent<ParticleSystem>();
        off.SetActive(false);
        return (manager, effect, a, b);
    }

    [Fact]
    public void Speed_loop_and_scale_reach_every_system_inactive_ones_included_and_scale_compounds_on_them()
    {
        // SetSpeed, SetLoop and SetScale must all reach b although its object is inactive, whereas
        // GetParticleLength and PlayEnd leave it out.
        var (m, effect, a, b) = Effect();
        var animator = new GameObject("anim", effect).AddComponent<Animator>();
        m.SetSpeed(effect, 2.5f);
        Assert.Equal((2.5f, 2.5f, 2.5f), (a.simulationSpeed, b.simulationSpeed, animator.speed));
        m.SetLoop(effect, false);
        Assert.False(a.loop || b.loop);
        // The same scale is applied twice on purpose. The root's localScale is assigned and stays
        // at 2, while the systems' multipliers and a's own localScale are multiplied each time, 1
        // to 2 to 4. Calling SetScale again with an unchanged value therefore still enlarges the
        // particles.
        m.SetScale(effect, 2);
        m.SetScale(effect, 2);
        Assert.Equal((4f, 4f, 4f), (a.startSizeMultiplier, b.startSpeedMultiplier, b.startSizeMultiplier));
        Assert.Equal(new Vector3(4), a.transform.localScale);
        Assert.Equal(new Vector3(2), effect.transform.localScale);
        // A null effect is ignored by all three setters; the test passes here as long as nothing
        // is thrown.
        m.SetSpeed(null!, 1); m.SetLoop(null!, true); m.SetScale(null!, 3);
    }

    /// <summary>
    /// With emission over time the length is delay plus the longer of duration and lifetime: 0.5 +
    /// max(2, 1) = 2.5 and 0 + max(1, 3) = 3. At a rate of 0 the duration drops out, so the second
    /// row gives 0.5 + 1 = 1.5 even though the duration is 2.
    /// </summary>
    [Theory]
    // delay, duration, lifetime, rate -> length
    [InlineData(0.5f, 2f, 1f, 10f, 2.5f)]
    [InlineData(0.5f, 2f, 1f, 0f, 1.5f)]
    [InlineData(0f, 1f, 3f, 5f, 3f)]
    public void The_particle_length_is_the_delay_and_the_longer_of_duration_and_lifetime(float delay, float duration, float lifetime, float rate, float length)
    {
        var (m, effect, a, b) = Effect();
        a.startDelay = delay; a.duration = duration; a.startLifetime = lifetime; a.emission.rateOverTime = rate;
        // Inactive systems and ones without emission do not count.
        b.duration = 99;
        // The values 99 and 50 are far above any expected length, so counting either excluded
        // system would show at once in the result.
        var quiet = new GameObject("quiet", effect).AddComponent<ParticleSystem>();
        quiet.duration = 50;
        quiet.emission.enabled = false;
        Assert.Equal(length, m.GetParticleLength(effect), 5);
        Assert.Equal(0f, m.GetParticleLength(null!));
    }

    /// <summary>
    /// Covers both ways an effect can be over: its active systems have run out, or no active system
    /// is left to wait for.
    /// </summary>
    [Fact]
    public void Play_end_holds_once_every_active_system_has_stopped()
    {
        var (m, effect, a, b) = Effect();
        // Duration plus lifetime is at most 0.2 s, so advancing 0.5 s leaves ample room for the
        // last particle to die. Looping must be off, or the system would keep restarting and not
        // stop.
        a.loop = false; a.duration = 0.1f; a.startLifetime = 0.1f;
        Assert.False(m.PlayEnd(effect));
        var host = new HeadlessHost();
        host.Advance(0.5);
        Assert.True(a.isStopped);
        Assert.True(m.PlayEnd(effect));
        Assert.True(m.PlayEnd(null!));
        a.gameObject.SetActive(false);
        // b is started while its object is inactive, so a check that looked at play state alone
        // could take it for a running system.
        b.Play();
        // Only the active ones count: with every system switched off it is over.
        Assert.True(m.PlayEnd(effect));
    }

    [Fact]
    public void Delay_starts_the_systems_switches_the_object_off_and_on_again_after_its_time_without_a_second_delay()
    {
        World.Reset();
        var host = new HeadlessHost { FrameDelta = 0.05f };
        var effect = new GameObject("effect");
        // The object is inactive while components are added and delayTime is set, so that the
        // activation below is the first one Delay sees, with its time already in place.
        effect.SetActive(false);
        var ps = effect.AddComponent<ParticleSystem>();
        ps.emission.rateOverTime = 100;
        var delay = effect.AddComponent<Delay>();
        delay.delayTime = 0.5f;
        // Probe is added after Delay. Delay switches the object off during activation before
        // Probe's OnEnable has run, which is why the count is still 0 after SetActive(true).
        var after = effect.AddComponent<Probe>();

        effect.SetActive(true);
        Assert.False(effect.activeSelf);
        Assert.True(delay.m_in_life);
        Assert.Equal(0, after.Enabled);
        host.Advance(0.4);
        Assert.False(effect.activeSelf);
        // 0.4 s is short of the 0.5 s delay and 0.6 s is past it. On the second activation
        // m_in_life is false and the object stays on, so the delay does not start over.
        host.Advance(0.2);
        Assert.True(effect.activeSelf);
        Assert.False(delay.m_in_life);
        Assert.Equal(1, after.Enabled);
        // Two frames of 0.05 s at 100 particles per second are due about ten particles, enough to
        // show that emission really runs.
        host.Step(2);
        Assert.True(ps.isPlaying);
        Assert.True(ps.particleCount > 0);
    }

    private sealed class Probe : Component
    {
        /// <summary>
        /// Number of times OnEnable ran, which reveals activations that activeSelf alone would
        /// hide.
        /// </summary>
        public int Enabled;
        protected override void OnEnable() => Enabled++;
    }

    [Fact]
    public void The_pool_hands_out_the_last_returned_calls_back_and_refuses_a_second_release_of_a_free_element()
    {
        var got = new List<string>(); var released = new List<string>(); var errors = new List<string>();
        // The pool reports a double release through the log and does not throw, so the test
        // listens for error messages. The event is static, hence the unsubscribe in the finally
        // block.
        Tessel.Engine.Log.Handler h = (text, _, type) => { if (type == LogType.Error) errors.Add(text); };
        Tessel.Engine.Log.MessageReceived += h;
        try
        {
            // countAll is set by hand to 3. Get on an empty pool throws and creates nothing, and
            // countActive is countAll minus the free elements: 3 - 2 = 1.
            var pool = new ObjectPool<string>(got.Add, released.Add) { countAll = 3 };
            Assert.Throws<InvalidOperationException>(() => pool.Get());
            pool.Release("a");
            pool.Release("b");
            Assert.Equal((3, 2, 1), (pool.countAll, pool.countInactive, pool.countActive));
            // "b" is the newest free element and "a" lies beneath it, so both calls together show
            // that the check covers more than the top of the stack. A refused release changes no
            // count and does not run the release callback.
            pool.Release("b");
            pool.Release("a");
            Assert.Equal([ObjectPool<string>.DoubleReleaseError, ObjectPool<string>.DoubleReleaseError], errors);
            Assert.Equal(2, pool.countInactive);
            Assert.Equal("b", pool.Get());
            Assert.Equal("a", pool.Get());
            Assert.Equal(["b", "a"], got);
            Assert.Equal(["a", "b"], released);
            // Both callbacks may be null.
            new ObjectPool<object>(null, null).Release(new object());
        }
        finally { Tessel.Engine.Log.MessageReceived -= h; }
    }

    [Fact]
    public void Particles_move_along_arcs_towards_the_target_up_to_the_index_given()
    {
        World.Reset();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        // Emission is off so that the three particles set by hand are the only ones, and their 9 s
        // lifetime keeps them alive.
        ps.emission.rateOverTime = 0;
        var start = new[] { new Vector3(0, 0, 0), new Vector3(4, 0, 0), new Vector3(2, 2, 0) };
        ps.SetParticles(start.Select(p => new ParticleSystem.Particle { position = p, remainingLifetime = 9, startLifetime = 9 }).ToArray(), 3);
        var buf = new ParticleSystem.Particle[10];
        var target = new Vector3(2, 0, 0);

        // The array holds a percentage of the way, the last index to move (inclusive), and how far
        // the arc's centre lies below the midpoint. The return value is the number of live
        // particles, not the number moved: 3 even when only index 0 moves.
        Assert.Equal(3, LuaHelper.SetParticalMove(ps, buf, target, [0, 2, 1]));
        ps.GetParticles(buf);
        Assert.Equal(start, buf.Take(3).Select(p => p.position), new Near());

        Assert.Equal(3, LuaHelper.SetParticalMove(ps, buf, target, [100, 0, 1]));
        // Positions are read back from the system, so the assertions see what was stored there.
        ps.GetParticles(buf);
        Assert.Equal(target, buf[0].position, new Near());
        Assert.Equal(start[1], buf[1].position, new Near());

        // Halfway from (4, 0, 0) to (2, 0, 0) about the centre (3, -1, 0): a quarter turn of radius sqrt 2 over the top.
        LuaHelper.SetParticalMove(ps, buf, target, [50, 1, 1]);
        ps.GetParticles(buf);
        Assert.Equal(new Vector3(3, -1 + MathF.Sqrt(2), 0), buf[1].position, new Near());
        // An index of 5 with no particles, and a null system, both give 0.
        Assert.Equal(0, LuaHelper.SetParticalMove(new GameObject("empty").AddComponent<ParticleSystem>(), buf, target, [50, 5, 0]));
        Assert.Equal(0, LuaHelper.SetParticalMove(null!, buf, target, [50, 5, 0]));
    }

    /// <summary>
    /// The last two rows are opposite directions, where the plane of the turn is not unique. The
    /// test therefore fixes no result vector and checks length and angles only. In the second row
    /// the length is 2 + (4 - 2) * 0.25 = 2.5 and the turn 22.5 of 90 degrees.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 0f, 1f, 0f, 0.5f)]
    [InlineData(2f, 0f, 0f, 0f, 0f, 4f, 0.25f)]
    [InlineData(1f, 1f, 0f, -3f, -3f, 0f, 0.7f)]
    [InlineData(1f, 0f, 0f, -1f, 0f, 0f, 0.5f)]
    public void The_vector_slerp_turns_the_direction_and_blends_the_length(float ax, float ay, float az, float bx, float by, float bz, float t)
    {
        var a = new Vector3(ax, ay, az); var b = new Vector3(bx, by, bz);
        var r = LuaHelper.Slerp(a, b, t);
        Assert.Equal(a.Length() + (b.Length() - a.Length()) * t, r.Length(), 4);
        // Clamped because rounding can push the dot product of unit vectors just past 1, where
        // Acos gives NaN.
        float full = MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1, 1));
        Assert.Equal(full * t, MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(r)), -1, 1)), 3);
        // The angle to a alone would accept a cone of directions; with the angle to b as well, the
        // result must lie on an arc between them.
        Assert.Equal(full * (1 - t), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(b), Vector3.Normalize(r)), -1, 1)), 3);
        Assert.Equal(b, LuaHelper.Slerp(a, b, 1), new Near());
    }

    private sealed class Near : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-4f;
        /// <summary>
        /// Constant because vectors that count as equal within the tolerance must share a hash
        /// code.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Lightmap_texture_and_offset_blocks_per_material_name()
    {
        World.Reset();
        var mat = new Material(Shader.Find("Tessel/Lightmapped")) { name = "ground" };
        // With no lightmaps the material is left without a _LightMap value; otherwise the colour
        // texture of the first entry is used.
        LightmapSettings.lightmaps = [];
        LuaHelper.SetLightMapTexture(mat);
        Assert.False(mat.HasValue("_LightMap"));
        var baked = new Texture2D(4, 4);
        LightmapSettings.lightmaps = [new LightmapData { lightmapColor = baked }, new LightmapData()];
        LuaHelper.SetLightMapTexture(mat);
        Assert.Same(baked, mat.GetTexture("_LightMap"));
        LightmapSettings.lightmaps = [];

        var r1 = new GameObject("r1").AddComponent<MeshRenderer>();
        var r2 = new GameObject("r2").AddComponent<MeshRenderer>();
        r1.sharedMaterial = r2.sharedMaterial = mat;
        LuaHelper.ReplaceInstancedShader(r1, mat.shader, 0, new Vector4(0.5f, 0.5f, 0, 0));
        // Property blocks are kept in sblocks by material name and both renderers use "ground", so
        // the second offset replaces the first for r1 too. Renderers that need different offsets
        // need differently named materials.
        LuaHelper.ReplaceInstancedShader(r2, mat.shader, 1, new Vector4(0.5f, 0.5f, 0.5f, 0));
        var block = new MaterialPropertyBlock();
        foreach (var r in new[] { r1, r2 })
        {
            r.GetPropertyBlock(block);
            Assert.Equal(new Vector4(0.5f, 0.5f, 0.5f, 0), block.GetVector("LightMapOffsetUV"));
        }
        // The offset travels in the property block, and the renderer keeps the very same material
        // object.
        Assert.Same(mat, r1.sharedMaterial);
        Assert.True(LuaHelper.sblocks.ContainsKey("ground"));
        LuaHelper.ReplaceInstancedShader(null!, mat.shader, 0, Vector4.One);
        Assert.True(LuaHelper.IsSupperInstanceing());
    }
}
