using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine;

/// <summary>
/// The world layer's live objects in one world: enabled renderers, cameras and colliders register themselves here,
/// so drawing and ray casts walk short lists instead of every component.
/// </summary>
internal sealed class SceneRegistry
{
    private static readonly ConditionalWeakTable<World, SceneRegistry> s_byWorld = new();

    public readonly List<Renderer> Renderers = new();
    public readonly List<Camera> Cameras = new();
    public readonly List<Collider> Colliders = new();
    public WorldRenderer? Pass;

    public static SceneRegistry Of(World w) => s_byWorld.GetValue(w, _ => new SceneRegistry());

    /// <summary>Puts the world layer's drawing stage into the world the first time something can be drawn.</summary>
    public void EnsurePass(World w)
    {
        if (Pass != null) return;
        Pass = new WorldRenderer(this);
        w.AddRenderPass(Pass);
    }
}

/// <summary>
/// Draws something with materials at its object's place. Renderers share their materials; reading
/// <see cref="material"/> makes this renderer a copy of its own, and a property block overrides values without one.
/// </summary>
[ScriptVisible("Draws something with materials at its object's place.")]
public abstract class Renderer : Component
{
    private Material?[] _materials = [null];
    private bool _ownsMaterial;
    private MaterialPropertyBlock? _block;
    private Bounds _worldBounds;
    private int _boundsTransformVersion = -1, _boundsMeshVersion = -1;

    /// <summary>Order among renderers of the same queue (higher draws later, over the others).</summary>
    public int sortingOrder;

    [ScriptVisible("The first material, shared with other renderers.")]
    public Material? sharedMaterial
    {
        get => _materials.Length > 0 ? _materials[0] : null;
        set { if (_materials.Length == 0) _materials = [value]; else _materials[0] = value; _ownsMaterial = false; }
    }

    /// <summary>Every material: the mesh is drawn once with each, in order.</summary>
    public Material?[] sharedMaterials
    {
        get => (Material?[])_materials.Clone();
        set { _materials = value?.ToArray() ?? []; _ownsMaterial = false; }
    }

    internal ReadOnlySpan<Material?> Materials => _materials;

    /// <summary>This renderer's own material: a copy of the shared one made the first time it is asked for.</summary>
    [ScriptVisible("This renderer's own material (a copy of the shared one, made when first read).")]
    public Material? material
    {
        get
        {
            var shared = sharedMaterial;
            if (shared == null) return null;
            if (!_ownsMaterial)
            {
                _materials[0] = new Material(shared) { name = shared.name + " (Instance)" };
                _ownsMaterial = true;
            }
            return _materials[0];
        }
        set { sharedMaterial = value; _ownsMaterial = value != null; }
    }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => _block = block == null || block.isEmpty ? null : block;

    /// <summary>Fills <paramref name="dest"/> with this renderer's overrides (empty when it has none).</summary>
    public void GetPropertyBlock(MaterialPropertyBlock dest)
    {
        if (_block == null) dest.Clear(); else dest.CopyFrom(_block);
    }

    internal MaterialPropertyBlock? Block => _block;

    /// <summary>The mesh to draw this frame, in the object's local space; null draws nothing.</summary>
    internal abstract Mesh? DrawnMesh { get; }

    public Matrix4x4 localToWorldMatrix => transform.localToWorldMatrix;

    /// <summary>The world box around what is drawn, kept until the object moves or the mesh changes.</summary>
    public Bounds bounds
    {
        get
        {
            if (DrawsItself) return SelfBounds;
            var mesh = DrawnMesh;
            var t = transform;
            int mv = mesh?.version ?? -1;
            if (_boundsTransformVersion != t.version || _boundsMeshVersion != mv || mesh == null)
            {
                _worldBounds = mesh == null ? new Bounds(t.position, Vector3.Zero) : mesh.bounds.Transformed(t.localToWorldMatrix);
                _boundsTransformVersion = t.version;
                _boundsMeshVersion = mv;
            }
            return _worldBounds;
        }
    }

    /// <summary>Called once per frame before any camera draws.</summary>
    internal virtual void PrepareForDrawing() { }

    /// <summary>A world box sure to hold what is drawn, known without preparing the mesh (false when there is none).</summary>
    internal virtual bool CullingBounds(out Bounds world) { world = default; return false; }

    /// <summary>True for renderers that issue their own drawing (particles) instead of handing over a mesh.</summary>
    internal virtual bool DrawsItself => false;

    /// <summary>The world box of what <see cref="DrawSelf"/> draws.</summary>
    internal virtual Bounds SelfBounds => new(transform.position, Vector3.Zero);

    /// <summary>Draws with the material's program already bound and its pass state set; the camera's matrices are current.</summary>
    internal virtual void DrawSelf(Camera camera, Material material, GpuProgram program) { }

    private Component[] _willRender = [];
    private int _willRenderVersion = -1;

    /// <summary>The components of this object that hear before a camera draws it.</summary>
    internal Component[] WillRenderHooks
    {
        get
        {
            var go = gameObject;
            if (_willRenderVersion != go.ComponentVersion)
            {
                _willRender = go.components.Where(c => HookOverrides.WillRenderObject(c.GetType())).ToArray();
                _willRenderVersion = go.ComponentVersion;
            }
            return _willRender;
        }
    }

    protected internal override void OnEnable() => SceneRegistry.Of(gameObject.World).Renderers.Add(this);
    protected internal override void OnDisable() => SceneRegistry.Of(gameObject.World).Renderers.Remove(this);
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
[ScriptVisible("Holds the mesh a mesh renderer on the same object draws.")]
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owns;

    [ScriptVisible("The mesh drawn, shared with other filters.")]
    public Mesh? sharedMesh { get => _mesh; set { _mesh = value; _owns = false; } }

    /// <summary>The filter's own mesh: a copy of the shared one made the first time it is asked for, to edit freely.</summary>
    public Mesh? mesh
    {
        get
        {
            if (_mesh != null && !_owns) { _mesh = _mesh.Copy(); _owns = true; }
            return _mesh;
        }
        set { _mesh = value; _owns = value != null; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>.</summary>
[ScriptVisible("Draws the mesh of the object's mesh filter.")]
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    internal override Mesh? DrawnMesh
    {
        get
        {
            if (_filter == null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            var m = _filter?.sharedMesh;
            return m == null || m.IsDestroyed ? null : m;
        }
    }
}
