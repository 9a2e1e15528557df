/*
 * Checks emission, motion, lifetime, playback state and memory use of the particle system by
 * advancing simulated time in fixed steps. `NewSystem` builds a configured system in a fresh
 * world, and `Run` or direct `Step` calls move it forward; one test goes through the headless host
 * instead. Most expectations are counts worked out from rate, time and lifetime, so many tests
 * choose a lifetime longer than the run to keep deaths out of the sum.
 */
using System.Numerics;
using Tessel.Engine;

namespace Tessel.Engine.Tests.Particles;

/// <summary>The particle system's simulation, stepped without a window.</summary>
public class ParticleSystemTests
{
    /// <summary>
    /// Resets the world on each call, so a test that builds several systems must finish with one
    /// before creating the next. The fixed seed makes random choices repeatable, and `setup` runs
    /// before the first step.
    /// </summary>
    private static ParticleSystem NewSystem(Action<ParticleSystem>? setup = null)
    {
        World.Reset();
        var ps = new GameObject("fx").AddComponent<ParticleSystem>();
        ps.randomSeed = 7;
        setup?.Invoke(ps);
        return ps;
    }

    private static void Run(ParticleSystem ps, float seconds, float dt = 1f / 60f)
    {
        // Rounding matters: a quotient such as 0.9 / (1/60) may land just below 54 in floating
        // point, and cutting it off would lose a step.
        int steps = (int)MathF.Round(seconds / dt);
        for (int i = 0; i < steps; i++) ps.Step(dt);
    }

    [Theory]
    // rate, delay, seconds run -> particles alive (lifetime longer than the run)
    [InlineData(10f, 0f, 1f, 10)]
    [InlineData(10f, 0.5f, 1f, 5)]
    [InlineData(10f, 0.5f, 0.4f, 0)]
    [InlineData(60f, 0f, 0.5f, 30)]
    public void Emission_follows_the_rate_after_the_delay(float rate, float delay, float seconds, int expected)
    {
        var ps = NewSystem(p => { p.emission.rateOverTime = rate; p.startDelay = delay; p.startLifetime = 10; p.duration = 10; });
        Run(ps, seconds);
        // With rate 10 and delay 0.5, one second leaves half a second of emission, hence 5
        // particles. One fewer is accepted because rounding can push the last one past the final
        // step.
        Assert.InRange(ps.particleCount, expected - 1, expected);
        // This holds for the 0.4 second case as well: a system still waiting out its delay counts
        // as emitting.
        Assert.True(ps.isEmitting);
    }

    [Fact]
    public void A_system_that_does_not_loop_stops_emitting_after_its_duration_and_stops_once_its_particles_died()
    {
        var ps = NewSystem(p => { p.loop = false; p.duration = 1; p.startLifetime = 0.5f; p.emission.rateOverTime = 20; });
        Assert.True(ps.isPlaying);
        Run(ps, 0.9f);
        Assert.True(ps.isEmitting);
        // Time is now 1.1, past the duration of 1. Particles born near the end live for 0.5 more,
        // so some remain and the system is not yet stopped.
        Run(ps, 0.2f);
        Assert.False(ps.isEmitting);
        Assert.True(ps.particleCount > 0);
        Assert.False(ps.isStopped);
        // At 1.7 even a particle born at 1.0 has been dead since 1.5, and only then does the
        // system count as stopped.
        Run(ps, 0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_loop_with_the_system()
    {
        var ps = NewSystem(p => { p.duration = 1; p.startLifetime = 10; p.emission.rateOverTime = 0; p.emission.bursts.Add(new(0, 30)); p.emission.bursts.Add(new(0.5f, 5)); });
        Run(ps, 0.25f);
        Assert.Equal(30, ps.particleCount);
        // The total time is 2.25. The burst of 30 has fired at 0, 1 and 2, and the burst of 5 at
        // 0.5 and 1.5, which makes 100. No particle has died, so the live count equals the number
        // emitted.
        Run(ps, 2f);
        // Cycles starting at 0, 1 and 2 have fired both bursts; the one at 2.5 not yet.
        Assert.Equal(3 * 30 + 2 * 5, ps.particleCount);
    }

    [Fact]
    public void Simulation_speed_the_particle_cap_and_the_multipliers_shape_what_is_emitted()
    {
        var fast = NewSystem(p => { p.simulationSpeed = 2; p.emission.rateOverTime = 10; p.startLifetime = 10; });
        var host = new HeadlessHost();
        // Sixty host frames make one second, which double speed turns into 2 seconds of system
        // time and about 20 particles at rate 10.
        host.Step(60);
        Assert.InRange(fast.particleCount, 19, 20);
        Assert.InRange(fast.time, 1.99f, 2.01f);

        var capped = NewSystem(p => { p.maxParticles = 25; p.emission.rateOverTime = 100; p.startLifetime = 10; });
        // One second at rate 100 would give 100 particles; the cap holds the count at 25.
        Run(capped, 1);
        Assert.Equal(25, capped.particleCount);

        var scaled = NewSystem(p =>
        {
            p.startSize = 2; p.startSizeMultiplier = 1.5f; p.startSpeed = 4; p.startSpeedMultiplier = 0.5f;
            p.shape.shapeType = ParticleSystemShapeType.Sphere; p.emission.rateOverTime = 0;
        });
        scaled.Emit(20);
        var buf = new ParticleSystem.Particle[20];
        Assert.Equal(20, scaled.GetParticles(buf));
        foreach (var q in buf)
        {
            Assert.Equal(3f, q.startSize, 4);
            // The sphere shape sends particles in different directions, so the length of the
            // velocity is compared: 4 * 0.5 = 2. The size is 2 * 1.5 = 3.
            Assert.Equal(2f, q.velocity.Length(), 3);
        }
    }

    [Fact]
    public void Particles_fall_with_gravity_as_the_step_integrates_it_and_die_at_the_end_of_their_life()
    {
        // With no start speed and no shape, gravity alone moves the particle away from the origin.
        var ps = NewSystem(p => { p.emission.rateOverTime = 0; p.startSpeed = 0; p.gravityModifier = 1; p.startLifetime = 1; p.shape.enabled = false; });
        ps.Emit(1);
        const float dt = 0.02f;
        for (int n = 1; n <= 10; n++) ps.Step(dt);
        var buf = new ParticleSystem.Particle[1];
        ps.GetParticles(buf);
        // The velocity is updated before the position: after n steps y = -g dt^2 n (n + 1) / 2.
        Assert.Equal(-9.81f * dt * dt * 55, buf[0].position.Y, 4);
        Assert.Equal(0.8f, buf[0].remainingLifetime, 4);
        // The remaining 0.8 seconds take 40 steps of 0.02; the extra step absorbs rounding in the
        // lifetime.
        for (int n = 0; n < 41; n++) ps.Step(dt);
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Particles_read_and_written_back_replace_the_live_set()
    {
        var ps = NewSystem(p => { p.emission.rateOverTime = 0; p.startSpeed = 0; p.startLifetime = 5; });
        ps.Emit(4);
        var buf = new ParticleSystem.Particle[8];
        // The return value is the number of entries filled. Here it is 4 of 8, and that count must
        // be passed back to `SetParticles` so that the unused tail is not taken as particles.
        int n = ps.GetParticles(buf);
        Assert.Equal(4, n);
        buf[0].position = new Vector3(1, 2, 3);
        // A particle written back with no life left is removed by the next step, which is why 3
        // remain. The start speed of 0 lets the edited position be compared exactly.
        buf[1].remainingLifetime = 0;
        ps.SetParticles(buf, n);
        ps.Step(0.01f);
        Assert.Equal(3, ps.particleCount);
        Assert.Equal(3, ps.GetParticles(buf));
        Assert.Contains(buf.Take(3), q => q.position == new Vector3(1, 2, 3));
        // A buffer shorter than the live set gets what fits.
        Assert.Equal(2, ps.GetParticles(new ParticleSystem.Particle[2]));
    }

    [Fact]
    public void Stop_play_pause_and_switching_the_object_off_and_on()
    {
        var ps = NewSystem(p => { p.emission.rateOverTime = 50; p.startLifetime = 10; });
        Run(ps, 0.5f);
        ps.Stop();
        // A plain `Stop` ends emission only, and the system keeps playing while particles live.
        // Their lifetime of 10 outlasts the next run, so the count must not change.
        Assert.True(ps.isPlaying);
        Assert.False(ps.isEmitting);
        int left = ps.particleCount;
        Run(ps, 0.5f);
        Assert.Equal(left, ps.particleCount);
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);

        ps.Play();
        Run(ps, 0.2f);
        ps.Pause();
        Assert.True(ps.isPaused);
        Assert.False(ps.isStopped);
        int paused = ps.particleCount;
        // Even direct `Step` calls must leave a paused system unchanged.
        Run(ps, 1);
        Assert.Equal(paused, ps.particleCount);
        ps.Play();
        Assert.True(ps.isPlaying);

        // Off forgets the particles; on again starts over (the system plays on awake).
        ps.gameObject.SetActive(false);
        Assert.True(ps.isStopped);
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Assert.True(ps.isPlaying);
        Assert.Equal(0f, ps.time);
    }

    [Fact]
    public void Play_and_stop_reach_the_systems_below_inactive_ones_included()
    {
        var ps = NewSystem(p => p.playOnAwake = false);
        var child = new GameObject("child", ps.gameObject).AddComponent<ParticleSystem>();
        child.playOnAwake = false;
        Assert.True(ps.isStopped && child.isStopped);
        ps.Play();
        Assert.True(child.isPlaying);
        ps.Stop(stopBehavior: ParticleSystemStopBehavior.StopEmittingAndClear);
        Assert.True(child.isStopped);
        ps.Play(withChildren: false);
        Assert.True(ps.isPlaying && child.isStopped);
        // The renderer was never added here, so it has to come with the particle system.
        Assert.NotNull(ps.GetComponent<ParticleSystemRenderer>());
    }

    [Fact]
    public void A_steady_system_steps_without_allocating()
    {
        var ps = NewSystem(p => { p.maxParticles = 5000; p.emission.rateOverTime = 2000; p.startLifetime = 1; p.gravityModifier = 0.3f; });
        // Two seconds is twice the lifetime, so births and deaths balance at about 2000 * 1 = 2000
        // particles, well under the cap. Allocations made while the system fills up happen before
        // the measurement starts.
        Run(ps, 2);
        // The counter covers the current thread alone, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(ps, 1);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.InRange(ps.particleCount, 1900, 2100);
    }
}
