using System.Numerics;
using Tessel.Engine;
using Color = Tessel.Engine.Color;

namespace Tessel;

/// <summary>
/// The ribbon behind a swung weapon. On a point of the weapon: while it emits, each physics step samples the segment
/// from <see cref="_offset"/> to <see cref="_offset"/> + <see cref="_height"/> along the component's up axis, with
/// extra samples every <see cref="animationIncrement"/> seconds between the last pose and this one, and rebuilds the
/// ribbon from the samples younger than <see cref="_lifeTime"/>.
/// </summary>
[ScriptVisible("A ribbon behind a swung weapon, between its base and tip.")]
public sealed class MeleeWeaponTrail : Component
{
    /// <summary>One sample of the weapon's segment, in world space.</summary>
    public sealed class Point
    {
        public float timeCreated;
        public Vector3 basePosition;
        public Vector3 tipPosition;
    }

    [ScriptVisible("Whether samples are taken (Emit starts it; set false to end the swing).")]
    public bool _emit;
    [ScriptVisible("The ribbon's material (a particle shader draws both faces); set before the trail starts.")]
    public Material? _material;
    [ScriptVisible("Seconds a sample stays in the ribbon.")]
    public float _lifeTime = 1;
    [ScriptVisible("Distance of the ribbon's base from the object along its up axis.")]
    public float _offset = 1;
    [ScriptVisible("Distance from the ribbon's base to its tip.")]
    public float _height = 1;
    [ScriptVisible("Colours over a sample's life, evenly spread (none: white to clear).")]
    public Color[]? _colors;
    [ScriptVisible("Width factors over a sample's life, evenly spread (none: base to tip exactly).")]
    public float[]? _sizes;
    public float _minVertexDistance = 0.1f;
    public float _minVertexDistanceSqr;
    public float animationIncrement = 0.001f;
    public List<Point> _smoothedPoints = new();
    public GameObject? _trailObject;
    public Mesh? _trailMesh;
    public Vector3 _lastPosition;
    public Quaternion _lastRotation = Quaternion.Identity;
    public float _duration = 0.5f;

    /// <summary>Samples one physics step may add at most, whatever the increment (a tiny one must not stall the step).</summary>
    public const int MaxSamplesPerStep = 1000;

    /// <summary>Starts sampling from the weapon's current pose (for animation events).</summary>
    [ScriptVisible("Starts sampling from the weapon's current pose.")]
    public void Emit(float duration)
    {
        _emit = true;
        _duration = duration;
        _lastPosition = transform.position;
        // The first interpolation starts from this pose, not from a rotation the trail never saw.
        _lastRotation = transform.rotation;
    }

    protected override void Start()
    {
        _lastPosition = transform.position;
        _lastRotation = transform.rotation;
        _minVertexDistanceSqr = _minVertexDistance * _minVertexDistance;
        MakeTrail();
    }

    protected override void OnEnable()
    {
        // Switched off, the trail object went away; switched on again the ribbon is drawn anew.
        if (Started && (_trailObject == null || _trailObject.IsDestroyed)) MakeTrail();
    }

    private bool Started => _trailMesh != null;

    private void MakeTrail()
    {
        _trailObject = new GameObject("Trail");
        _trailObject.transform.position = Vector3.Zero;
        _trailObject.transform.rotation = Quaternion.Identity;
        _trailObject.transform.localScale = Vector3.One;
        var filter = _trailObject.AddComponent<MeshFilter>();
        _trailObject.AddComponent<MeshRenderer>().sharedMaterial = _material;
        _trailMesh ??= new Mesh();
        _trailMesh.name = gameObject.name + "TrailMesh";
        _trailMesh.MarkDynamic();
        filter.mesh = _trailMesh;
    }

    protected override void OnDisable()
    {
        if (_trailObject != null) GameObject.Destroy(_trailObject);
        _trailObject = null;
    }

    protected override void FixedUpdate() => Step(Time.fixedTime, Time.deltaTime);

    /// <summary>One physics step at time <paramref name="now"/> lasting <paramref name="dt"/> seconds.</summary>
    public void Step(float now, float dt)
    {
        if (_emit)
        {
            var pos = transform.position;
            var rot = transform.rotation;
            if (Vector3.DistanceSquared(_lastPosition, pos) > _minVertexDistanceSqr)
            {
                float step = animationIncrement > 0 ? animationIncrement : dt;
                float sum = 0;
                for (int k = 0; sum < dt && k < MaxSamplesPerStep; k++)
                {
                    sum += step;
                    // Float sums overshoot dt by a hair at the last sample; the pose never runs past this step's.
                    float t = dt > 0 ? Math.Min(sum / dt, 1) : 1;
                    var r = Quaternion.Slerp(_lastRotation, rot, t);
                    var p = Vector3.Lerp(_lastPosition, pos, t);
                    // Each sample's segment leans with its own interpolated rotation: that is what keeps a fast swing curved.
                    var up = Vector3.Transform(Vector3.UnitY, r);
                    _smoothedPoints.Add(new Point
                    {
                        basePosition = p + up * _offset,
                        tipPosition = p + up * (_offset + _height),
                        timeCreated = sum + (now - dt),
                    });
                }
            }
            else if (_smoothedPoints.Count > 0)
            {
                var up = Vector3.Transform(Vector3.UnitY, rot);
                var newest = _smoothedPoints[^1];
                newest.basePosition = pos + up * _offset;
                newest.tipPosition = pos + up * (_offset + _height);
            }
            _lastPosition = pos;
            _lastRotation = rot;
        }
        Rebuild(now);
    }

    private Vector3[] _vertices = [];
    private Color[] _vertexColors = [];
    private Vector2[] _uv = [];
    private int[] _triangles = [];

    /// <summary>Drops the expired samples and builds the ribbon from the rest.</summary>
    public void Rebuild(float now)
    {
        int kept = 0;
        for (int i = 0; i < _smoothedPoints.Count; i++)
            if (!(now - _smoothedPoints[i].timeCreated > _lifeTime)) _smoothedPoints[kept++] = _smoothedPoints[i];
        _smoothedPoints.RemoveRange(kept, _smoothedPoints.Count - kept);
        if (_trailMesh == null) return;
        if (kept == 0) { _trailMesh.Clear(); return; }
        if (Camera.main == null || kept < 2) return;

        int n = kept;
        if (_vertices.Length != 2 * n)
        {
            _vertices = new Vector3[2 * n];
            _vertexColors = new Color[2 * n];
            _uv = new Vector2[2 * n];
            _triangles = new int[6 * (n - 1)];
        }
        for (int i = 0; i < n; i++)
        {
            var p = _smoothedPoints[i];
            float life = (now - p.timeCreated) / _lifeTime;
            var colour = Lerp(Color.white, Color.clear, life);
            if (_colors is { Length: > 0 }) colour = Along(_colors, life, Lerp);
            float size = _sizes is { Length: > 0 } ? Along(_sizes, life, (a, b, f) => a + (b - a) * f) : 0;
            var d = p.tipPosition - p.basePosition;
            _vertices[2 * i] = p.basePosition - d * size * 0.5f;
            _vertices[2 * i + 1] = p.tipPosition + d * size * 0.5f;
            _vertexColors[2 * i] = _vertexColors[2 * i + 1] = colour;
            // Texture rows run top-down here: the base edge takes the picture's bottom row, the tip its top row.
            float u = 1 - (float)i / n;
            _uv[2 * i] = new Vector2(u, 1);
            _uv[2 * i + 1] = new Vector2(u, 0);
            if (i >= 1)
            {
                int at = 6 * (i - 1);
                _triangles[at] = 2 * i - 2; _triangles[at + 1] = 2 * i - 1; _triangles[at + 2] = 2 * i;
                _triangles[at + 3] = 2 * i; _triangles[at + 4] = 2 * i - 1; _triangles[at + 5] = 2 * i + 1;
            }
        }
        _trailMesh.Clear();
        _trailMesh.SetData(_vertices, _triangles, uv: _uv, colors: _vertexColors);
    }

    /// <summary>
    /// A gradient of keys read at <paramref name="t"/> of a sample's life: the keys spread evenly over 0..1, the two
    /// around t mixed by how far t lies between them.
    /// </summary>
    public static T Along<T>(T[] keys, float t, Func<T, T, float, T> lerp)
    {
        int last = keys.Length - 1;
        float x = t * last;
        int lo = (int)MathF.Floor(x);
        int hi = (int)MathF.Ceiling(x);
        // The first key pair is (0, 1) even for a key of 0; both ends then stay inside the keys.
        if (hi < 1) hi = 1;
        lo = Math.Max(0, Math.Min(lo, last));
        hi = Math.Max(0, Math.Min(hi, last));
        return lerp(keys[lo], keys[hi], InverseLerp(lo, hi, x));
    }

    /// <summary>Where v lies from a to b, 0..1; 0 when the ends are equal.</summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0 : Math.Clamp((v - a) / (b - a), 0, 1);

    private static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return new Color(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);
    }
}
