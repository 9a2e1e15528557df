using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>
/// A loaded model: a tree of nodes with meshes, materials, skins and animation clips. <see cref="Instantiate"/> builds
/// it in the scene: one object per node under a root object named after the model, which carries an
/// <see cref="Animator"/> with the clips; skinned meshes get a <see cref="SkinnedMeshRenderer"/> bound to the joints.
/// </summary>
[ScriptVisible("A loaded 3-D model (meshes, materials, skeleton, animations) from a bundle.")]
public sealed class Model
{
    public sealed class Node
    {
        public string Name = "";
        public int Parent = -1, Mesh = -1, Skin = -1;
        public Vector3 Translation;
        public Quaternion Rotation = Quaternion.Identity;
        public Vector3 Scale = Vector3.One;
    }

    public sealed record MeshPart(Mesh Mesh, int Material);
    public sealed record Skin(int[] Joints, Matrix4x4[] InverseBindMatrices, int Skeleton);

    [ScriptVisible("The model's name.", ReadOnly = true)]
    public string name { get; }
    public IReadOnlyList<Node> nodes { get; }
    public IReadOnlyList<int> roots { get; }
    public IReadOnlyList<MeshPart[]> meshes { get; }
    public IReadOnlyList<Material> materials { get; }
    public IReadOnlyList<Texture2D?> textures { get; }
    public IReadOnlyList<Skin> skins { get; }
    public IReadOnlyList<AnimationClip> clips { get; }

    internal Model(string name, Node[] nodes, int[] roots, MeshPart[][] meshes, Material[] materials, Texture2D?[] textures, Skin[] skins, AnimationClip[] clips)
    {
        this.name = name; this.nodes = nodes; this.roots = roots; this.meshes = meshes; this.materials = materials;
        this.textures = textures; this.skins = skins; this.clips = clips;
        // Skinned meshes carry their bind matrices, so a baked or re-bound copy needs nothing else.
        foreach (var n in nodes)
            if (n.Mesh >= 0 && n.Mesh < meshes.Length && n.Skin >= 0 && n.Skin < skins.Length)
                foreach (var part in meshes[n.Mesh]) part.Mesh.bindposes = skins[n.Skin].InverseBindMatrices;
    }

    public AnimationClip? GetClip(string clipName) => clips.FirstOrDefault(c => c.name == clipName);

    /// <summary>Every mesh of the model, in node order.</summary>
    public IEnumerable<Mesh> AllMeshes => meshes.SelectMany(m => m).Select(p => p.Mesh);

    [ScriptVisible("Builds the model in the scene under parent: one object per node; the top one carries the Animator.")]
    public GameObject Instantiate(GameObject? parent = null)
    {
        var root = new GameObject(name, parent);
        var objects = new GameObject[nodes.Count];
        GameObject Make(int i)
        {
            if (objects[i] != null) return objects[i];
            var n = nodes[i];
            var up = n.Parent >= 0 ? Make(n.Parent) : root;
            var go = new GameObject(n.Name, up);
            go.transform.SetLocalPositionAndRotation(n.Translation, n.Rotation);
            go.transform.localScale = n.Scale;
            return objects[i] = go;
        }
        foreach (var r in roots) Make(r);
        for (int i = 0; i < nodes.Count; i++) if (IsUnder(i)) Make(i);

        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (objects[i] == null || n.Mesh < 0 || n.Mesh >= meshes.Count) continue;
            var parts = meshes[n.Mesh];
            for (int p = 0; p < parts.Length; p++)
            {
                // A node with several primitives gets one child object per extra primitive.
                var host = p == 0 ? objects[i] : new GameObject($"{n.Name}.{p}", objects[i]);
                var mat = parts[p].Material >= 0 && parts[p].Material < materials.Count ? materials[parts[p].Material] : null;
                if (n.Skin >= 0 && n.Skin < skins.Count && parts[p].Mesh.boneWeights != null)
                {
                    var skin = skins[n.Skin];
                    var smr = host.AddComponent<SkinnedMeshRenderer>();
                    smr.bones = skin.Joints.Select(j => objects[j]?.transform).ToArray()!;
                    smr.rootBone = skin.Skeleton >= 0 && skin.Skeleton < nodes.Count ? objects[skin.Skeleton]?.transform : smr.bones.FirstOrDefault();
                    smr.sharedMesh = parts[p].Mesh;
                    smr.sharedMaterial = mat;
                }
                else
                {
                    host.AddComponent<MeshFilter>().sharedMesh = parts[p].Mesh;
                    host.AddComponent<MeshRenderer>().sharedMaterial = mat;
                }
            }
        }
        if (clips.Count > 0)
        {
            var animator = root.AddComponent<Animator>();
            animator.clips = clips.ToArray();
        }
        return root;

        bool IsUnder(int i)
        {
            for (int k = i; k >= 0; k = nodes[k].Parent) if (roots.Contains(k)) return true;
            return false;
        }
    }

    public override string ToString() => $"Model({name}: {nodes.Count} nodes, {clips.Count} clips)";
}

/// <summary>
/// Key frames that move objects below an animator's object, found by path. Sampling is plain arithmetic on the
/// CPU: linear (or stepped) positions and scales, spherical interpolation of rotations.
/// </summary>
public sealed class AnimationClip
{
    public enum Property { Position, Rotation, Scale }

    public sealed class Curve(string path, Property property, float[] times, float[] values, bool step)
    {
        public string path { get; } = path;
        public Property property { get; } = property;
        public float[] times { get; } = times;
        public float[] values { get; } = values;
        public bool step { get; } = step;
    }

    public string name { get; }
    public IReadOnlyList<Curve> curves { get; }
    public float length { get; }
    public bool loop { get; set; } = true;

    public AnimationClip(string name, Curve[] curves)
    {
        this.name = name;
        this.curves = curves;
        length = curves.Length == 0 ? 0 : curves.Max(c => c.times.Length > 0 ? c.times[^1] : 0);
    }

    /// <summary>The curve's value at a time (clamped to its keys), as x, y, z and w.</summary>
    public static Vector4 Sample(Curve c, float time)
    {
        var t = c.times;
        int w = c.property == Property.Rotation ? 4 : 3;
        if (time <= t[0] || t.Length == 1) return Read(c.values, 0, w);
        if (time >= t[^1]) return Read(c.values, t.Length - 1, w);
        int hi = Array.BinarySearch(t, time);
        if (hi >= 0) return Read(c.values, hi, w);
        hi = ~hi;
        int lo = hi - 1;
        var a = Read(c.values, lo, w);
        if (c.step) return a;
        var b = Read(c.values, hi, w);
        float f = (time - t[lo]) / (t[hi] - t[lo]);
        if (w == 4)
        {
            var q = Quaternion.Slerp(new Quaternion(a.X, a.Y, a.Z, a.W), new Quaternion(b.X, b.Y, b.Z, b.W), f);
            return new Vector4(q.X, q.Y, q.Z, q.W);
        }
        return Vector4.Lerp(a, b, f);
    }

    private static Vector4 Read(float[] v, int k, int w) =>
        w == 4 ? new Vector4(v[k * 4], v[k * 4 + 1], v[k * 4 + 2], v[k * 4 + 3]) : new Vector4(v[k * 3], v[k * 3 + 1], v[k * 3 + 2], 0);

    public override string ToString() => FormattableString.Invariant($"AnimationClip({name}, {length:0.###} s, {curves.Count} curves)");
}

/// <summary>
/// Plays one clip at a time on the objects below its own: time runs at <see cref="speed"/> (0 holds the pose,
/// negative plays backwards) and wraps for looping clips.
/// </summary>
[ScriptVisible("Plays a model's animation clips on the objects below its own.")]
public sealed class Animator : Component
{
    public AnimationClip[] clips = [];
    [ScriptVisible("Playing speed (1 normal, 0 holds the pose, negative plays backwards).")]
    public float speed = 1f;
    private AnimationClip? _current;
    private Transform?[] _targets = [];
    private readonly Dictionary<AnimationClip, Transform?[]> _targetsOf = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Transform, (Vector3 pos, Quaternion rot, Vector3 scale)> _rest = new();
    private float _time, _waited;

    /// <summary>
    /// Seconds between two poses (0 poses every frame). The clip's time still runs at the full rate, so a far
    /// character posed ten times a second walks in step; only its bones move less often, and with them its skinning.
    /// </summary>
    [ScriptVisible("Seconds between two poses (0: every frame); the clip's time keeps running in between.")]
    public float updateInterval
    {
        get => _interval;
        set
        {
            _interval = float.IsFinite(value) && value > 0 ? value : 0;
            // Many characters set the same interval at once: their first poses are spread over it, so they do not
            // all fall on one frame. The time waited is kept apart from that, so the clip's time stays true.
            _phase = _interval * (RuntimeHelpers.GetHashCode(this) % 997 / 997f);
        }
    }
    private float _interval, _phase;

    public AnimationClip? currentClip => _current;
    [ScriptVisible("Whether a clip is playing.", ReadOnly = true)]
    public bool isPlaying => _current != null;
    [ScriptVisible("The name of the clip playing, or nothing.", ReadOnly = true)]
    public string? currentClipName => _current?.name;
    /// <summary>Seconds into the current clip.</summary>
    public float time { get => _time; set { _time = value; Apply(); } }
    /// <summary>Position in the current clip, 0 at its start and 1 at its end.</summary>
    public float normalizedTime => _current == null || _current.length <= 0 ? 0 : _time / _current.length;

    [ScriptVisible("Whether the animator has a clip of that name.")]
    public bool HasClip(string clipName) => Array.Exists(clips, c => c.name == clipName);

    /// <summary>Starts a clip from its beginning; false (and nothing changes) when there is no clip of that name.</summary>
    [ScriptVisible("Starts a clip from startTime; false when there is no clip of that name.")]
    public bool Play(string clipName, float startTime = 0)
    {
        AnimationClip? clip = null;
        foreach (var c in clips) if (c.name == clipName) { clip = c; break; }
        if (clip == null) return false;
        if (clip != _current)
        {
            var targets = Targets(clip);
            foreach (var t in targets)
                if (t != null && !_rest.ContainsKey(t)) _rest[t] = (t.localPosition, t.localRotation, t.localScale);
            // What the old clip moved and the new one does not goes back to its rest pose, so no stale pose lingers.
            foreach (var t in _targets)
                if (t != null && !t.IsDestroyed && Array.IndexOf(targets, t) < 0 && _rest.TryGetValue(t, out var r))
                {
                    t.SetLocalPositionAndRotation(r.pos, r.rot);
                    t.localScale = r.scale;
                }
            _current = clip;
            _targets = targets;
        }
        _time = startTime;
        _waited = 0;
        Apply();
        return true;
    }

    // Characters switch between walking and standing many times a second in a crowd: each clip's objects are looked
    // up once, and again only when one of them has gone or was missing.
    private Transform?[] Targets(AnimationClip clip)
    {
        if (_targetsOf.TryGetValue(clip, out var known))
        {
            bool whole = true;
            foreach (var t in known) if (t == null || t.IsDestroyed) { whole = false; break; }
            if (whole) return known;
        }
        var found = new Transform?[clip.curves.Count];
        for (int i = 0; i < found.Length; i++) found[i] = gameObject.FindChild(clip.curves[i].path)?.transform;
        _targetsOf[clip] = found;
        return found;
    }

    [ScriptVisible("Stops playing; the pose stays.")]
    public void Stop() => _current = null;

    protected internal override void Update()
    {
        _waited += Time.deltaTime;
        if (_waited + _phase < _interval) return;
        float step = _waited;
        _waited = _phase = 0;
        Advance(step);
    }

    /// <summary>Moves the clip on by a time step and poses the objects (what each frame does).</summary>
    public void Advance(float seconds)
    {
        if (_current == null) return;
        _time += seconds * speed;
        float len = _current.length;
        if (len > 0)
        {
            if (_current.loop) { _time %= len; if (_time < 0) _time += len; }
            else _time = Math.Clamp(_time, 0, len);
        }
        Apply();
    }

    private void Apply()
    {
        var clip = _current;
        if (clip == null) return;
        for (int i = 0; i < _targets.Length; i++)
        {
            var t = _targets[i];
            if (t == null || t.IsDestroyed) continue;
            var c = clip.curves[i];
            var v = AnimationClip.Sample(c, _time);
            switch (c.property)
            {
                case AnimationClip.Property.Position: t.localPosition = new Vector3(v.X, v.Y, v.Z); break;
                case AnimationClip.Property.Rotation: t.localRotation = Quaternion.Normalize(new Quaternion(v.X, v.Y, v.Z, v.W)); break;
                default: t.localScale = new Vector3(v.X, v.Y, v.Z); break;
            }
        }
    }
}
