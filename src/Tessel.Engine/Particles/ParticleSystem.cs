using System.Numerics;

namespace Tessel.Engine;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Sphere, Hemisphere, Cone, Box }
[ScriptVisible("What Stop does with live particles: 0 clears them, 1 lets them finish.")]
public enum ParticleSystemStopBehavior { StopEmittingAndClear, StopEmitting }

/// <summary>A value drawn between two ends for each new particle (equal ends: a constant).</summary>
public struct MinMax(float min, float max)
{
    public float min = min, max = max;
    public static implicit operator MinMax(float v) => new(v, v);
    public readonly bool isConstant => min == max;
    public readonly float Lerp(float t) => min + (max - min) * t;
    public override readonly string ToString() => isConstant
        ? min.ToString(System.Globalization.CultureInfo.InvariantCulture)
        : FormattableString.Invariant($"{min}..{max}");
}

/// <summary>
/// Emits and moves particles: each lives for its start lifetime, flies at its start speed from the emission shape,
/// falls with the gravity modifier and draws as a camera-facing square of its size. The system runs for
/// <see cref="duration"/> seconds after <see cref="startDelay"/>, again and again when it loops, at
/// <see cref="simulationSpeed"/>. Simulation needs no window; a <see cref="ParticleSystemRenderer"/> on the same
/// object draws the particles (one is added with the system). Stepping allocates nothing once the particle array
/// has grown to the live count.
/// </summary>
[ScriptVisible("Particles: emitted, moved and aged every frame; drawn by the renderer on the same object.")]
public sealed class ParticleSystem : Component
{
    /// <summary>One live particle as scripts read and write it.</summary>
    public struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        /// <summary>Seconds left; a particle at zero or below is gone at the next step.</summary>
        public float remainingLifetime;
        public float startLifetime;
        public float startSize;
        public Color startColor;
        /// <summary>Degrees about the view axis, and degrees per second.</summary>
        public float rotation, angularVelocity;
        public uint randomSeed;
    }

    public readonly struct Burst(float time, int count)
    {
        /// <summary>Seconds into each cycle.</summary>
        public readonly float time = time;
        public readonly int count = count;
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>Particles per second.</summary>
        public MinMax rateOverTime = 10;
        public readonly List<Burst> bursts = new();
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        /// <summary>A cone opens along the object's up axis (+y); a box emits up from its volume.</summary>
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Cone;
        public float radius = 1;
        /// <summary>Half angle of the cone in degrees.</summary>
        public float angle = 25;
        public Vector3 box = Vector3.One;
    }

    /// <summary>Colour and size over a particle's life, as a multiplier going from start to end.</summary>
    public sealed class OverLifetime<T> where T : struct
    {
        public bool enabled;
        public T start, end;
        public OverLifetime(T start, T end) { this.start = start; this.end = end; }
    }

    [ScriptVisible("Seconds of one emission cycle.")]
    public float duration = 5;
    [ScriptVisible("Whether emission starts a new cycle when one ends.")]
    public bool loop = true;
    public MinMax startDelay = 0;
    public MinMax startLifetime = 5;
    public MinMax startSpeed = 5;
    public MinMax startSize = 1;
    public MinMax startRotation = 0;
    [ScriptVisible("The colour new particles take.")]
    public Color startColor = Color.white;
    public float startSizeMultiplier = 1, startSpeedMultiplier = 1;
    public float gravityModifier;
    [ScriptVisible("How fast the system runs (1 normal).")]
    public float simulationSpeed = 1;
    [ScriptVisible("Whether the system plays when its object is switched on.")]
    public bool playOnAwake = true;
    public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
    /// <summary>Seed of the system's random values; 0 picks a different one for every system.</summary>
    public uint randomSeed;
    public readonly EmissionModule emission = new();
    public readonly ShapeModule shape = new();
    public readonly OverLifetime<Color> colorOverLifetime = new(Color.white, new Color(1, 1, 1, 0));
    public readonly OverLifetime<float> sizeOverLifetime = new(1, 1);

    private int _maxParticles = 1000;
    private Particle[] _particles = [];
    private int _count;
    private float _time, _delay, _emitCarry;
    private int _cycle;
    private bool _playing, _emitting, _paused, _fresh, _autoPlay;
    private uint _rng;
    private Bounds _bounds;
    private static uint s_seeds = 0x9E3779B9;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    public int maxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    [ScriptVisible("Live particles.", ReadOnly = true)]
    public int particleCount => _count;
    /// <summary>Seconds since the system started playing, the delay included.</summary>
    public float time => _time;
    [ScriptVisible("Whether it plays (emits or has particles left) and is not paused.", ReadOnly = true)]
    public bool isPlaying { get { AutoPlay(); return _playing && !_paused; } }
    public bool isPaused => _paused;
    /// <summary>Not playing and not paused: finished, stopped with no particle left, or never played.</summary>
    [ScriptVisible("Whether it is finished or stopped with no particle left.", ReadOnly = true)]
    public bool isStopped { get { AutoPlay(); return !_playing && !_paused; } }
    public bool isEmitting { get { AutoPlay(); return _playing && _emitting; } }

    /// <summary>The box around the live particles, in world space.</summary>
    public Bounds bounds => _bounds;

    protected internal override void Awake()
    {
        if (GetComponent<ParticleSystemRenderer>() == null) gameObject.AddComponent<ParticleSystemRenderer>();
    }

    // Whether to play on enabling is decided at the system's first use after that: settings made right after
    // the system was added (playOnAwake among them) count.
    protected internal override void OnEnable() => _autoPlay = true;

    private void AutoPlay()
    {
        if (!_autoPlay) return;
        _autoPlay = false;
        if (playOnAwake && !_playing) Restart();
    }

    // Switched off, the system forgets its particles: switched on again it starts over.
    protected internal override void OnDisable()
    {
        _playing = _emitting = _paused = _autoPlay = false;
        _count = 0;
    }

    /// <summary>Starts playing (a paused system goes on where it stopped); the systems under it too unless told otherwise.</summary>
    [ScriptVisible("Starts playing (the systems under it too unless told otherwise).")]
    public void Play(bool withChildren = true)
    {
        if (withChildren) { foreach (var ps in Below()) ps.PlayOwn(); }
        else PlayOwn();
    }

    private void PlayOwn()
    {
        _autoPlay = false;
        if (_paused) { _paused = false; return; }
        if (_playing) return;
        Restart();
    }

    private void Restart()
    {
        _time = 0;
        _cycle = 0;
        _emitCarry = 0;
        // The seed and the delay are drawn at the first step: settings made right after the system was added count.
        _fresh = true;
        _playing = _emitting = true;
        _paused = false;
    }

    private void Begin()
    {
        if (!_fresh) return;
        _fresh = false;
        _rng = randomSeed != 0 ? randomSeed : (s_seeds = s_seeds * 747796405u + 2891336453u) | 1;
        _delay = startDelay.Lerp(Next01());
    }

    public void Pause(bool withChildren = true)
    {
        foreach (var ps in withChildren ? Below() : [this]) { ps.AutoPlay(); if (ps._playing) ps._paused = true; }
    }

    /// <summary>Stops emitting; live particles finish their lives unless the behaviour clears them.</summary>
    [ScriptVisible("Stops emitting; live particles finish their lives (or go, with StopEmittingAndClear: 0).")]
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        foreach (var ps in withChildren ? Below() : [this])
        {
            ps._autoPlay = false;
            ps._emitting = false;
            ps._paused = false;
            if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear) ps._count = 0;
            if (ps._count == 0) ps._playing = false;
        }
    }

    [ScriptVisible("Removes every live particle.")]
    public void Clear(bool withChildren = true)
    {
        foreach (var ps in withChildren ? Below() : [this]) ps._count = 0;
    }

    private ParticleSystem[] Below() => gameObject.GetComponentsInChildren<ParticleSystem>(includeInactive: true);

    protected internal override void Update()
    {
        AutoPlay();
        if (!_playing || _paused) return;
        Step(Time.deltaTime * simulationSpeed);
    }

    /// <summary>Advances the system by the given seconds of its own time (the frame hook passes the frame's time times the speed).</summary>
    public void Step(float dt)
    {
        AutoPlay();
        if (!_playing || _paused || dt <= 0) { UpdateBounds(); return; }
        Begin();
        float t0 = _time;
        _time += dt;
        // The survivors' box is gathered while they move; the newly emitted ones are added after.
        Age(dt, out var lo, out var hi, out float size);
        int survivors = _count;
        if (_emitting) Emission(t0, _time);
        if (!_emitting && _count == 0) _playing = false;
        UpdateBounds(survivors, lo, hi, size);
    }

    private void Age(float dt, out Vector3 boxLo, out Vector3 boxHi, out float boxSize)
    {
        var g = Gravity * (gravityModifier * dt);
        var ps = _particles;
        int n = _count;
        // Locals, not the out values, in the loop: those live in memory and would be written every particle.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        float size = 0;
        for (int i = 0; i < n;)
        {
            ref var p = ref ps[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0)
            {
                // The last one takes the dead one's place: the order of particles is not kept.
                p = ps[--n];
                continue;
            }
            p.velocity += g;
            p.position += p.velocity * dt;
            p.rotation += p.angularVelocity * dt;
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
            size = MathF.Max(size, p.startSize);
            i++;
        }
        _count = n;
        boxLo = lo; boxHi = hi; boxSize = size;
    }

    private void Emission(float t0, float t1)
    {
        // Time inside the cycles, after the delay.
        float a = t0 - _delay, b = t1 - _delay;
        if (b < 0) return;
        if (a < 0) a = 0;
        float d = duration > 0 ? duration : 0.0001f;
        // A long step may cross several cycles; more than a few in one step only repeat what the last one emits.
        for (int guard = 0; guard < 8 && a < b; guard++)
        {
            float cycleStart = _cycle * d;
            float cycleEnd = cycleStart + d;
            float from = a - cycleStart, to = Math.Min(b, cycleEnd) - cycleStart;
            if (from < 0) from = 0;
            if (emission.enabled)
            {
                float rate = emission.rateOverTime.Lerp(Next01());
                _emitCarry += Math.Max(0, rate) * (to - from);
                int whole = (int)_emitCarry;
                _emitCarry -= whole;
                if (whole > 0) Emit(whole);
                foreach (var burst in emission.bursts)
                    if (burst.time >= from && burst.time < to && burst.count > 0) Emit(burst.count);
            }
            if (b < cycleEnd) break;
            a = cycleEnd;
            if (!loop) { _emitting = false; break; }
            _cycle++;
        }
    }

    /// <summary>Emits particles now (whether or not the system plays; it plays from then on).</summary>
    [ScriptVisible("Emits count particles at once, playing or not (a burst).")]
    public void Emit(int count)
    {
        if (count <= 0) return;
        AutoPlay();
        Begin();
        if (!_playing) { _playing = true; _emitting = false; _paused = false; }
        int room = _maxParticles - _count;
        if (count > room) count = room;
        if (count <= 0) return;
        EnsureCapacity(_count + count);
        bool world = simulationSpace == ParticleSystemSimulationSpace.World;
        Matrix4x4 m = world ? transform.localToWorldMatrix : default;
        for (int k = 0; k < count; k++)
        {
            ref var p = ref _particles[_count++];
            ShapePoint(out var pos, out var dir);
            float speed = startSpeed.Lerp(Next01()) * startSpeedMultiplier;
            if (world)
            {
                pos = Vector3.Transform(pos, m);
                dir = Vector3.Normalize(Vector3.TransformNormal(dir, m));
            }
            p.position = pos;
            p.velocity = dir * speed;
            p.startLifetime = p.remainingLifetime = Math.Max(0.0001f, startLifetime.Lerp(Next01()));
            p.startSize = startSize.Lerp(Next01()) * startSizeMultiplier;
            p.startColor = startColor;
            p.rotation = startRotation.Lerp(Next01());
            p.angularVelocity = 0;
            p.randomSeed = NextUInt();
        }
    }

    private void EnsureCapacity(int n)
    {
        if (_particles.Length >= n) return;
        int size = Math.Min(_maxParticles, Math.Max(n, Math.Max(16, _particles.Length * 2)));
        Array.Resize(ref _particles, size);
    }

    private void ShapePoint(out Vector3 pos, out Vector3 dir)
    {
        if (!shape.enabled) { pos = Vector3.Zero; dir = Vector3.UnitY; return; }
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            case ParticleSystemShapeType.Hemisphere:
                dir = RandomDirection();
                if (shape.shapeType == ParticleSystemShapeType.Hemisphere) dir.Y = MathF.Abs(dir.Y);
                pos = dir * (shape.radius * Next01());
                return;
            case ParticleSystemShapeType.Box:
                pos = new Vector3(Next01() - 0.5f, Next01() - 0.5f, Next01() - 0.5f) * shape.box;
                dir = Vector3.UnitY;
                return;
            default:
            {
                // A point on the base disc; its direction leans outwards by as much as the cone opens there.
                float ang = Next01() * MathF.Tau, r = MathF.Sqrt(Next01());
                var radial = new Vector3(MathF.Cos(ang), 0, MathF.Sin(ang)) * r;
                pos = radial * shape.radius;
                float tan = MathF.Tan(Math.Clamp(shape.angle, 0, 89.9f) * MathF.PI / 180f);
                dir = Vector3.Normalize(Vector3.UnitY + radial * tan);
                return;
            }
        }
    }

    private Vector3 RandomDirection()
    {
        float z = Next01() * 2 - 1, a = Next01() * MathF.Tau, r = MathF.Sqrt(Math.Max(0, 1 - z * z));
        return new Vector3(r * MathF.Cos(a), z, r * MathF.Sin(a));
    }

    // xorshift: a system's random values cost no allocation and repeat for a given seed.
    private uint NextUInt()
    {
        uint x = _rng == 0 ? 0x2545F491u : _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return x;
    }

    private float Next01() => (NextUInt() >> 8) * (1f / (1 << 24));

    /// <summary>Copies the live particles into the array (as many as fit); answers how many were copied.</summary>
    public int GetParticles(Particle[] particles)
    {
        ArgumentNullException.ThrowIfNull(particles);
        int n = Math.Min(_count, particles.Length);
        Array.Copy(_particles, particles, n);
        return n;
    }

    public int GetParticles(Span<Particle> particles)
    {
        int n = Math.Min(_count, particles.Length);
        _particles.AsSpan(0, n).CopyTo(particles);
        return n;
    }

    /// <summary>Makes the first <paramref name="size"/> particles of the array the live ones (at most <see cref="maxParticles"/>).</summary>
    public void SetParticles(Particle[] particles, int size)
    {
        ArgumentNullException.ThrowIfNull(particles);
        SetParticles(particles.AsSpan(0, Math.Clamp(size, 0, particles.Length)));
    }

    public void SetParticles(ReadOnlySpan<Particle> particles)
    {
        AutoPlay();
        int n = Math.Min(particles.Length, _maxParticles);
        EnsureCapacity(n);
        particles[..n].CopyTo(_particles);
        _count = n;
        if (n > 0 && !_playing) { _playing = true; _emitting = false; }
        UpdateBounds();
    }

    /// <summary>The live particles in place, for the renderer.</summary>
    internal ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    private void UpdateBounds() => UpdateBounds(0, new Vector3(float.MaxValue), new Vector3(float.MinValue), 0);

    /// <summary>The box of the particles from <paramref name="from"/> on, joined to the box given for those before.</summary>
    private void UpdateBounds(int from, Vector3 lo, Vector3 hi, float size)
    {
        if (_count == 0) { _bounds = new Bounds(transform.position, Vector3.Zero); return; }
        var ps = _particles;
        for (int i = from; i < _count; i++)
        {
            ref readonly var p = ref ps[i];
            lo = Vector3.Min(lo, p.position);
            hi = Vector3.Max(hi, p.position);
            if (p.startSize > size) size = p.startSize;
        }
        if (sizeOverLifetime.enabled) size *= Math.Max(1, Math.Max(sizeOverLifetime.start, sizeOverLifetime.end));
        var pad = new Vector3(size * 0.75f);
        var b = Bounds.FromMinMax(lo - pad, hi + pad);
        _bounds = simulationSpace == ParticleSystemSimulationSpace.World ? b : b.Transformed(transform.localToWorldMatrix);
    }
}
