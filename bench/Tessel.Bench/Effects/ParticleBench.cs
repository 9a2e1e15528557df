using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tessel.Engine;

namespace Tessel.Bench.Effects;

/// <summary>
/// One simulation step (1/60 s) of a steady particle system of 10k, 50k and 100k live particles, emitting and dying,
/// against a bare loop that integrates the same number of particles in a plain struct array (the floor).
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- --filter *ParticleStepBench*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ParticleStepBench
{
    [Params(10_000, 50_000, 100_000)]
    public int Particles;

    private ParticleSystem _ps = null!;
    private Bare[] _bare = [];

    private struct Bare { public Vector3 Position, Velocity; public float Life; }

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _ps = new GameObject("fx").AddComponent<ParticleSystem>();
        _ps.maxParticles = Particles;
        _ps.startLifetime = 2;
        _ps.emission.rateOverTime = Particles / 2f;
        _ps.gravityModifier = 0.5f;
        _ps.shape.shapeType = ParticleSystemShapeType.Sphere;
        for (int i = 0; i < 200; i++) _ps.Step(1f / 60);
        _bare = new Bare[Particles];
        var rnd = new Random(3);
        for (int i = 0; i < Particles; i++) _bare[i] = new Bare { Velocity = new Vector3(rnd.NextSingle(), rnd.NextSingle(), rnd.NextSingle()), Life = 1e9f };
    }

    [Benchmark]
    public int SystemStep()
    {
        _ps.Step(1f / 60);
        return _ps.particleCount;
    }

    [Benchmark(Baseline = true)]
    public float BareLoop()
    {
        const float dt = 1f / 60;
        var g = new Vector3(0, -9.81f * 0.5f * dt, 0);
        var a = _bare;
        for (int i = 0; i < a.Length; i++)
        {
            ref var p = ref a[i];
            p.Life -= dt;
            p.Velocity += g;
            p.Position += p.Velocity * dt;
        }
        return a[0].Position.Y;
    }
}

/// <summary>
/// Reading 1,000 live particles, moving them along arcs and writing them back as <c>LuaHelper.SetParticalMove</c> does,
/// against only reading and writing them back (the floor any such helper pays).
/// Run: dotnet run -c Release --project bench/Tessel.Bench -- --filter *ParticleMoveBench*
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 10)]
public class ParticleMoveBench
{
    private ParticleSystem _ps = null!;
    private readonly ParticleSystem.Particle[] _buffer = new ParticleSystem.Particle[1000];
    private readonly int[] _data = [50, 999, 2];
    private bool _flip;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        _ps = new GameObject("fx").AddComponent<ParticleSystem>();
        _ps.emission.rateOverTime = 0;
        var rnd = new Random(4);
        var start = Enumerable.Range(0, 1000).Select(_ => new ParticleSystem.Particle
        {
            position = new Vector3(rnd.NextSingle() * 10, rnd.NextSingle() * 10, rnd.NextSingle() * 10), remainingLifetime = 1e9f, startLifetime = 1e9f,
        }).ToArray();
        _ps.SetParticles(start, start.Length);
    }

    // Halfway towards one of two far targets in turn: the particles stay spread instead of collapsing onto one point.
    [Benchmark]
    public int SetParticalMove()
    {
        _flip = !_flip;
        return Tessel.LuaHelper.SetParticalMove(_ps, _buffer, _flip ? new Vector3(0, 0, 0) : new Vector3(10, 3, 10), _data);
    }

    [Benchmark(Baseline = true)]
    public int ReadAndWriteBack()
    {
        int n = _ps.GetParticles(_buffer);
        _ps.SetParticles(_buffer, n);
        return n;
    }
}
