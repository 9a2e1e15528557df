using System.Numerics;

namespace Tessel.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent. The world is left-handed as the game's
/// scripts expect: x right, y up, z forward. Matrices follow System.Numerics (row vectors: a point p goes to the world
/// as <c>Vector3.Transform(p, localToWorldMatrix)</c>, so a child's matrix is <c>local * parent</c>).
/// The world matrix is computed on demand and cached; any change marks the object and everything below it stale.
/// </summary>
[ScriptVisible("Place, turn and size of a scene object in its parent's space.")]
public sealed class Transform : Component
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity, _worldToLocal = Matrix4x4.Identity;
    private Quaternion _rotation = Quaternion.Identity;
    private bool _dirty = true, _inverseDirty = true;

    /// <summary>Bumped whenever the world matrix may have changed; renderers and colliders key their cached world bounds on it.</summary>
    public int version { get; private set; }

    internal Transform() { }

    [ScriptVisible("The parent's transform, or nothing.", ReadOnly = true)]
    public Transform? parent => gameObject.parent?.transform;
    [ScriptVisible("Number of children.", ReadOnly = true)]
    public int childCount => gameObject.children.Count;
    [ScriptVisible("The transform of a child by index (from 0).")]
    public Transform GetChild(int index) => gameObject.children[index].transform;
    [ScriptVisible("The top-most transform above this one.", ReadOnly = true)]
    public Transform root { get { var t = this; while (t.parent != null) t = t.parent; return t; } }

    [ScriptVisible("Moves the object under another transform (worldPositionStays keeps its world place).")]
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (!worldPositionStays) { gameObject.SetParent(newParent?.gameObject); return; }
        var pos = position;
        var rot = rotation;
        var scale = lossyScale;
        gameObject.SetParent(newParent?.gameObject);
        var ps = newParent?.lossyScale ?? Vector3.One;
        _localScale = new Vector3(Div(scale.X, ps.X), Div(scale.Y, ps.Y), Div(scale.Z, ps.Z));
        _localRotation = newParent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * rot);
        _localPosition = newParent == null ? pos : Vector3.Transform(pos, newParent.worldToLocalMatrix);
        MarkDirty();
    }

    private static float Div(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Called by the object when its parent changes: the cached world state no longer holds.</summary>
    internal void ParentChanged() => MarkDirty();

    [ScriptVisible("Position relative to the parent.")]
    public Vector3 localPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set { if (_localRotation == value) return; _localRotation = value; MarkDirty(); }
    }

    [ScriptVisible("Size relative to the parent.")]
    public Vector3 localScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    [ScriptVisible("Turn relative to the parent, in degrees.")]
    public Vector3 localEulerAngles
    {
        get => Euler.ToAngles(_localRotation);
        set => localRotation = Euler.ToQuaternion(value);
    }

    [ScriptVisible("Turn in the world, in degrees.")]
    public Vector3 eulerAngles
    {
        get => Euler.ToAngles(rotation);
        set => rotation = Euler.ToQuaternion(value);
    }

    public Matrix4x4 localToWorldMatrix { get { Refresh(); return _localToWorld; } }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            Refresh();
            if (_inverseDirty)
            {
                // A zero scale has no inverse; points then map to the object's origin rather than to NaN.
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal))
                    _worldToLocal = Matrix4x4.CreateTranslation(-_localToWorld.Translation);
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    [ScriptVisible("Position in the world.")]
    public Vector3 position
    {
        get { Refresh(); return _localToWorld.Translation; }
        set
        {
            var p = parent;
            localPosition = p == null ? value : Vector3.Transform(value, p.worldToLocalMatrix);
        }
    }

    public Quaternion rotation
    {
        get { Refresh(); return _rotation; }
        set
        {
            var p = parent;
            localRotation = p == null ? value : Quaternion.Normalize(Quaternion.Inverse(p.rotation) * value);
        }
    }

    /// <summary>The world scale as far as a scale can describe it (a rotated parent with uneven scale adds shear that it cannot).</summary>
    [ScriptVisible("Size in the world.", ReadOnly = true)]
    public Vector3 lossyScale
    {
        get
        {
            var p = parent;
            return p == null ? _localScale : p.lossyScale * _localScale;
        }
    }

    [ScriptVisible("The object's forward (z) direction in the world.")]
    public Vector3 forward { get => Vector3.Transform(Vector3.UnitZ, rotation); set => rotation = LookRotation(value, Vector3.UnitY); }
    [ScriptVisible("The object's right (x) direction.", ReadOnly = true)]
    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    [ScriptVisible("The object's up (y) direction.", ReadOnly = true)]
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);

    public void SetPositionAndRotation(Vector3 p, Quaternion r) { position = p; rotation = r; }

    public void SetLocalPositionAndRotation(Vector3 p, Quaternion r)
    {
        _localPosition = p;
        _localRotation = r;
        MarkDirty();
    }

    /// <summary>Turns by Euler angles in degrees, about the object's own axes (or the world's).</summary>
    [ScriptVisible("Turns by Euler angles in degrees.")]
    public void Rotate(Vector3 eulerDegrees, bool relativeToWorld = false)
    {
        var q = Euler.ToQuaternion(eulerDegrees);
        if (relativeToWorld) rotation = Quaternion.Normalize(q * rotation);
        else localRotation = Quaternion.Normalize(_localRotation * q);
    }

    [ScriptVisible("Turns by Euler angles in degrees.")]
    public void Rotate(float x, float y, float z) => Rotate(new Vector3(x, y, z));

    [ScriptVisible("Moves by an offset (in local space unless relativeToWorld).")]
    public void Translate(Vector3 delta, bool relativeToWorld = false) =>
        position += relativeToWorld ? delta : Vector3.Transform(delta, rotation);

    [ScriptVisible("Turns the forward direction towards a world point.")]
    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    [ScriptVisible("Turns the forward direction towards a world point.")]
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = LookRotation(dir, worldUp);
    }

    [ScriptVisible("A local point in world space.")]
    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    [ScriptVisible("A world point in local space.")]
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    [ScriptVisible("A local direction in world space.")]
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);
    [ScriptVisible("A world direction in local space.")]
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(rotation));
    [ScriptVisible("A local vector in world space (scaled).")]
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    /// <summary>The rotation whose forward (+z) looks along <paramref name="forward"/> with up as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: any right axis will do, pick one that is stable.
            r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
            r = Vector3.Cross(f, r);
        }
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        // Rows of the rotation matrix are the images of the x, y and z axes.
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    private void MarkDirty()
    {
        if (_dirty) { version++; return; }
        MarkTreeDirty(this);
    }

    // An object whose world state is stale has stale children too (computing a child cleans its parents first),
    // so the walk stops at the first stale object.
    private static void MarkTreeDirty(Transform t)
    {
        t._dirty = true;
        t._inverseDirty = true;
        t.version++;
        var kids = t.gameObject.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var c = kids[i].transform;
            if (!c._dirty) MarkTreeDirty(c);
            else c.version++;
        }
    }

    private void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation);
        local.Translation = _localPosition;
        var p = parent;
        if (p == null)
        {
            _localToWorld = local;
            _rotation = _localRotation;
        }
        else
        {
            _localToWorld = local * p.localToWorldMatrix;
            _rotation = p.rotation * _localRotation;
        }
        _dirty = false;
        _inverseDirty = true;
    }

    public override string ToString() => $"Transform({gameObject.name})";
}

/// <summary>Euler angles in degrees, applied about z, then x, then y (roll, pitch, yaw).</summary>
public static class Euler
{
    private const float Deg = 180f / MathF.PI, Rad = MathF.PI / 180f;

    public static Quaternion ToQuaternion(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Rad, degrees.X * Rad, degrees.Z * Rad);

    public static Quaternion ToQuaternion(float x, float y, float z) => ToQuaternion(new Vector3(x, y, z));

    /// <summary>Angles in 0..360 that give back the rotation.</summary>
    public static Vector3 ToAngles(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // For q = yaw(y) * pitch(x) * roll(z): the rotation matrix's z row gives pitch and yaw, its x and y columns roll.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        if (MathF.Abs(sinPitch) > 0.99999f)
        {
            // Gimbal lock: yaw and roll turn about the same axis; put it all in yaw.
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y - q.X * q.Z), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    private static float Wrap(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        return a >= 359.9999f ? 0 : a;
    }
}
