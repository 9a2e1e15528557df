using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// The world layer's drawing stage: every enabled camera in ascending depth draws the renderers it sees and this
/// frame's queued meshes. Opaque draws go first, grouped by material; transparent ones after, far to near.
/// Drawing allocates nothing once the lists have grown to the scene's size.
/// </summary>
internal sealed unsafe class WorldRenderer : RenderPass
{
    public override int Order => WorldOrder;

    private readonly SceneRegistry _reg;
    private readonly List<Camera> _cameras = new();
    // A before-render hook may render another camera (a mirror) while this one gathers: each level of that nesting
    // keeps its own lists, so the inner camera never disturbs what the outer one collected.
    private readonly List<Level> _levels = new();
    private int _depth;
    private const int MaxDepth = 4;
    // One delegate for every sort: a fresh comparison each frame would be the stage's only allocation.
    private static readonly Comparison<Item> s_byOrder = new ItemOrder().Compare;
    private long _preparedFrame = -1;
    private static Raylib_cs.Material* s_material;
    private static Material? s_default;

    public WorldRenderer(SceneRegistry reg) => _reg = reg;

    /// <summary>Global values every shader sees (the scene's light).</summary>
    internal static readonly GlobalProperties Globals = new();

    private sealed class Level
    {
        public readonly List<Item> Items = new();
        public readonly List<Renderer> Hooked = new();
        public readonly List<Component> Effects = new();
    }

    private struct Item
    {
        public Mesh? Mesh;
        public Renderer? Custom;
        public Matrix4x4 Matrix;
        public Material Material;
        public MaterialPropertyBlock? Block;
        public int Queue, SortingOrder, MaterialKey, MeshKey;
        public float Distance;
    }

    private sealed class ItemOrder : IComparer<Item>
    {
        public int Compare(Item a, Item b)
        {
            if (a.Queue != b.Queue) return a.Queue.CompareTo(b.Queue);
            if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
            if (a.Queue >= 2500) return b.Distance.CompareTo(a.Distance);
            if (a.MaterialKey != b.MaterialKey) return a.MaterialKey.CompareTo(b.MaterialKey);
            if (a.MeshKey != b.MeshKey) return a.MeshKey.CompareTo(b.MeshKey);
            return a.Distance.CompareTo(b.Distance);
        }
    }

    public override void Draw(World world)
    {
        Prepare(world);
        _cameras.Clear();
        foreach (var c in _reg.Cameras) if (c.isActiveAndEnabled) _cameras.Add(c);
        // Few cameras: an insertion sort keeps equal depths in the order they were enabled.
        for (int i = 1; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            int j = i - 1;
            while (j >= 0 && _cameras[j].depth > c.depth) { _cameras[j + 1] = _cameras[j]; j--; }
            _cameras[j + 1] = c;
        }
        // A camera's hook may enable or disable cameras: walk a copy's worth by index and skip the ones gone.
        for (int i = 0; i < _cameras.Count; i++) if (_cameras[i].isActiveAndEnabled) RenderCamera(world, _cameras[i]);
    }

    /// <summary>One camera on request (it may be disabled: such cameras draw only when asked).</summary>
    public void RenderOne(Camera cam)
    {
        var world = cam.gameObject.World;
        Prepare(world);
        RenderCamera(world, cam);
    }

    private void Prepare(World world)
    {
        if (_preparedFrame == world.Time.frameCount) return;
        _preparedFrame = world.Time.frameCount;
        var rs = _reg.Renderers;
        for (int i = 0; i < rs.Count; i++) rs[i].PrepareForDrawing();
    }

    private void RenderCamera(World world, Camera cam)
    {
        if (_depth >= MaxDepth) return;
        var rt = cam.targetTexture;
        if (rt != null && !rt.Create()) return;
        var pr = cam.pixelRect;
        int x = (int)pr.x, y = (int)pr.y, w = (int)pr.width, h = (int)pr.height;
        if (w <= 0 || h <= 0) return;

        if (_levels.Count == _depth) _levels.Add(new Level());
        var level = _levels[_depth++];
        var previousCamera = Camera.current;
        try
        {
            var view = cam.worldToCameraMatrix;
            var proj = cam.projectionMatrix;
            Camera.current = cam;
            Gather(cam, view * proj, level);
            // The before-render hooks run before this camera binds anything, so a camera they render draws on its own.
            var hooked = level.Hooked;
            for (int i = 0; i < hooked.Count; i++)
            {
                var r = hooked[i];
                if (!Component.Alive(r)) continue;
                foreach (var c in r.WillRenderHooks)
                    if (c.isActiveAndEnabled) Guard(c);
            }
            hooked.Clear();
            Camera.current = cam;

            cam.ActiveImageEffects(level.Effects);
            RenderTexture? image = null;
            if (level.Effects.Count > 0)
            {
                image = RenderTexture.GetTemporary(w, h, 24);
                if (!image.Create()) { RenderTexture.ReleaseTemporary(image); image = null; }
            }

            Rlgl.DrawRenderBatchActive();
            ResetState();
            if (image != null)
            {
                // The effects get the camera's picture alone, drawn into an image of the camera's own size.
                if (cam.clearFlags != CameraClearFlags.SolidColor) CopyTargetInto(rt, x, y, w, h, image);
                Rlgl.EnableFramebuffer(image.FramebufferId);
                Clear(cam, 0, 0, w, h);
            }
            else
            {
                if (rt != null) Rlgl.EnableFramebuffer(rt.FramebufferId);
                Clear(cam, x, y, w, h);
            }

            var savedProjection = Rlgl.GetMatrixProjection();
            var savedView = Rlgl.GetMatrixModelview();
            // raylib's matrices are column-vector matrices: the transpose of the row-vector ones used here.
            Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
            Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rlgl.EnableDepthTest();

            var span = CollectionsMarshal.AsSpan(level.Items);
            span.Sort(s_byOrder);
            for (int i = 0; i < span.Length; i++) DrawItem(cam, ref span[i]);

            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            Restore(image ?? rt);
            if (image != null) RunImageEffects(level.Effects, image, rt, x, y, w, h);
        }
        finally
        {
            level.Items.Clear();
            level.Hooked.Clear();
            level.Effects.Clear();
            Camera.current = previousCamera;
            _depth--;
        }
    }

    private static void Guard(Component c)
    {
        try { c.OnWillRenderObject(); }
        catch (Exception e) { Log.Exception(e, $"{c} OnWillRenderObject"); }
    }

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        Rlgl.Viewport(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        if (cam.clearFlags == CameraClearFlags.SolidColor)
        {
            var (r, g, b, a) = cam.backgroundColor.ToBytes();
            Rlgl.ClearColor(r, g, b, a);
            Rlgl.ClearScreenBuffers();
        }
        else GlNative.ClearDepth();
        Rlgl.DisableScissorTest();
    }

    // A camera that draws over what is there (depth or no clearing) hands its effects that picture with itself on top.
    private static void CopyTargetInto(RenderTexture? target, int x, int y, int w, int h, RenderTexture image)
    {
        const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBit = 0x4000;
        Rlgl.BindFramebuffer(ReadFramebuffer, target?.FramebufferId ?? 0);
        Rlgl.BindFramebuffer(DrawFramebuffer, image.FramebufferId);
        GlNative.BlitFramebuffer(x, y, w, h, 0, 0, w, h, ColorBit);
        Rlgl.DisableFramebuffer();
    }

    private static void RunImageEffects(List<Component> effects, RenderTexture image, RenderTexture? target, int x, int y, int w, int h)
    {
        var source = image;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var destination = last ? null : RenderTexture.GetTemporary(w, h, 0);
            Graphics.SetCameraTarget(target, x, y, w, h);
            var c = effects[i];
            try { c.OnRenderImage(source, destination); }
            catch (Exception e) { Log.Exception(e, $"{c} OnRenderImage"); }
            finally { Graphics.ClearCameraTarget(); }
            RenderTexture.ReleaseTemporary(source);
            if (destination != null) source = destination;
        }
    }

    private static void Restore(RenderTexture? rt)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        // An opaque pass turns blending off; the stages after this one (the UI, raylib's own drawing) expect it on.
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        if (rt != null) Rlgl.DisableFramebuffer();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        ResetState();
    }

    private void Gather(Camera cam, in Matrix4x4 vp, Level level)
    {
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(vp, planes);
        var camPos = cam.transform.position;
        int mask = cam.cullingMask;
        var rs = _reg.Renderers;
        var items = level.Items;
        for (int i = 0; i < rs.Count; i++)
        {
            var r = rs[i];
            if ((mask & (1 << (r.gameObject.layer & 31))) == 0) continue;
            // Out of view by a box known beforehand: the mesh is not even made (a skinned one not posed).
            if (r.CullingBounds(out var early) && !Visible(planes, early)) continue;
            Mesh? mesh = null;
            if (!r.DrawsItself)
            {
                mesh = r.DrawnMesh;
                if (mesh == null || mesh.vertexCount == 0) continue;
            }
            var b = r.bounds;
            if (!Visible(planes, b)) continue;
            if (r.WillRenderHooks.Length > 0) level.Hooked.Add(r);
            var mats = r.Materials;
            float dist = Vector3.DistanceSquared(camPos, b.center);
            var m = r.localToWorldMatrix;
            var custom = mesh == null ? r : null;
            for (int k = 0; k < mats.Length; k++)
                Add(items, mesh, custom, m, mats[k], r.Block, r.sortingOrder, dist);
            if (mats.Length == 0) Add(items, mesh, custom, m, null, r.Block, r.sortingOrder, dist);
        }
        var queued = Graphics.QueuedThisFrame(cam.gameObject.World);
        for (int i = 0; i < queued.Length; i++)
        {
            ref readonly var q = ref queued[i];
            if (q.Camera != null && q.Camera != cam) continue;
            if ((mask & (1 << (q.Layer & 31))) == 0 || q.Mesh.IsDestroyed || q.Mesh.vertexCount == 0) continue;
            var b = q.Mesh.bounds.Transformed(q.Matrix);
            if (!Visible(planes, b)) continue;
            Add(items, q.Mesh, null, q.Matrix, q.Material, q.Block, 0, Vector3.DistanceSquared(camPos, b.center));
        }
    }

    private static void Add(List<Item> items, Mesh? mesh, Renderer? custom, in Matrix4x4 matrix, Material? material, MaterialPropertyBlock? block, int order, float dist)
    {
        var mat = material ?? (s_default ??= new Material(Shader.Find(BuiltInShaders.Lit), "Default"));
        items.Add(new Item
        {
            Mesh = mesh, Custom = custom, Matrix = matrix, Material = mat, Block = block, Queue = mat.renderQueue, SortingOrder = order,
            MaterialKey = RuntimeHelpers.GetHashCode(mat),
            MeshKey = mesh != null ? RuntimeHelpers.GetHashCode(mesh) : RuntimeHelpers.GetHashCode(custom!), Distance = dist,
        });
    }

    // Planes of the clip volume from a row-vector view-projection matrix: each is a sum or difference of its columns.
    private static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> p)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        p[0] = c4 + c1; p[1] = c4 - c1; p[2] = c4 + c2; p[3] = c4 - c2; p[4] = c4 + c3; p[5] = c4 - c3;
    }

    private static bool Visible(ReadOnlySpan<Vector4> planes, in Bounds b)
    {
        var c = b.center; var e = b.extents;
        foreach (var p in planes)
        {
            float d = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = MathF.Abs(p.X) * e.X + MathF.Abs(p.Y) * e.Y + MathF.Abs(p.Z) * e.Z;
            if (d + r < 0) return false;
        }
        return true;
    }

    private static void DrawItem(Camera cam, ref Item item)
    {
        var passes = item.Material.shader.passes;
        if (item.Custom != null)
        {
            for (int p = 0; p < passes.Count; p++)
            {
                var prog = GpuProgram.Ensure(passes[p]);
                if (prog == null) continue;
                SetState(passes[p]);
                Bind(prog, item.Material, item.Block);
                item.Custom.DrawSelf(cam, item.Material, prog);
            }
            return;
        }
        var gpu = GpuResources.Mesh(item.Mesh!);
        var model = Matrix4x4.Transpose(item.Matrix);
        for (int p = 0; p < passes.Count; p++)
        {
            var pass = passes[p];
            var prog = GpuProgram.Ensure(pass);
            if (prog == null) continue;
            SetState(pass);
            Bind(prog, item.Material, item.Block);
            Raylib.DrawMesh(gpu.Handle, *s_material, model);
        }
    }

    /// <summary>Draws a mesh with one pass of a material under the current matrices (the blit's quad).</summary>
    internal static void DrawWithPass(Mesh mesh, Material material, int pass)
    {
        var sp = material.shader.passes[pass];
        var prog = GpuProgram.Ensure(sp);
        if (prog == null) return;
        SetState(sp);
        Bind(prog, material, null);
        Raylib.DrawMesh(GpuResources.Mesh(mesh).Handle, *s_material, Matrix4x4.Identity);
    }

    /// <summary>The native material last bound: its colour and textures for a renderer that draws itself.</summary>
    internal static Raylib_cs.Material* BoundMaterial => s_material;

    private static CullMode s_cull = (CullMode)(-1);
    private static BlendMode s_blend = (BlendMode)(-1);
    private static bool s_depthWrite = true, s_invert;

    private static void SetState(ShaderPass pass)
    {
        if (pass.blend != s_blend)
        {
            s_blend = pass.blend;
            if (s_blend == BlendMode.Opaque) Rlgl.DisableColorBlend();
            else
            {
                Rlgl.EnableColorBlend();
                Rlgl.SetBlendMode(s_blend switch
                {
                    BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                    BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                    _ => Raylib_cs.BlendMode.Alpha,
                });
            }
        }
        if (pass.depthWrite != s_depthWrite)
        {
            s_depthWrite = pass.depthWrite;
            if (s_depthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        }
        if (pass.depthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (pass.cull != s_cull || GL.invertCulling != s_invert)
        {
            s_cull = pass.cull;
            s_invert = GL.invertCulling;
            if (s_cull == CullMode.Off) Rlgl.DisableBackfaceCulling();
            else
            {
                Rlgl.EnableBackfaceCulling();
                // Fronts wind clockwise on the screen, which is GL's back: culling our back faces means culling GL's fronts.
                bool cullGlFront = (s_cull == CullMode.Back) != s_invert;
                Rlgl.SetCullFace(cullGlFront ? CullFront : CullBack);
            }
        }
    }

    /// <summary>Forgets the drawing state, so the next camera sets all of it again (raylib or the GUI may have changed it).</summary>
    internal static void ResetState()
    {
        s_cull = (CullMode)(-1);
        s_blend = (BlendMode)(-1);
        s_depthWrite = true;
    }

    private static void Bind(GpuProgram prog, Material mat, MaterialPropertyBlock? block)
    {
        if (s_material == null)
        {
            s_material = (Raylib_cs.Material*)Raylib.MemAlloc((uint)sizeof(Raylib_cs.Material));
            s_material->Maps = (MaterialMap*)Raylib.MemAlloc((uint)(sizeof(MaterialMap) * MaxMaps));
        }
        var m = s_material;
        m->Shader = prog.Handle;
        for (int i = 0; i < MaxMaps; i++) m->Maps[i] = default;
        m->Maps[0].Texture = GpuResources.White;
        var color = mat.color;
        int slot = 1;
        BindTextures(prog, mat, m, ref slot);
        if (block != null)
        {
            BindTextures(prog, block, m, ref slot);
            if (block.HasValue(Material.ColorName)) color = block.GetColor(Material.ColorName);
        }
        var (r, g, b, a) = color.ToBytes();
        m->Maps[0].Color = new Raylib_cs.Color(r, g, b, a);

        if (prog.GlobalVersion != Globals.version)
        {
            Upload(prog, Globals);
            prog.GlobalVersion = Globals.version;
        }
        if (block == null && ReferenceEquals(prog.AppliedMaterial, mat) && prog.AppliedVersion == mat.version) return;
        Upload(prog, mat);
        if (block != null) Upload(prog, block);
        prog.AppliedMaterial = block == null ? mat : null;
        prog.AppliedVersion = mat.version;
    }

    private const int MaxMaps = 12, LocMapDiffuse = 15;
    // rlgl's face names.
    private const int CullFront = 0, CullBack = 1;

    private static void BindTextures(GpuProgram prog, PropertySet set, Raylib_cs.Material* m, ref int slot)
    {
        foreach (ref readonly var p in set.Properties)
        {
            if (p.Kind != PropertyKind.Texture || p.Texture == null || p.Texture.IsDestroyed) continue;
            var handle = GpuResources.Texture(p.Texture).Handle;
            if (p.Name == Material.MainTex) { m->Maps[0].Texture = handle; continue; }
            // Other samplers ride on raylib's spare material maps: DrawMesh binds map i to unit i under locs[diffuse + i].
            if (slot >= MaxMaps || prog.IsDefault) continue;
            int loc = prog.Location(p.Name);
            if (loc < 0) continue;
            prog.Handle.Locs[LocMapDiffuse + slot] = loc;
            m->Maps[slot++].Texture = handle;
        }
    }

    internal static void Upload(GpuProgram prog, PropertySet set)
    {
        foreach (ref readonly var p in set.Properties)
        {
            if (p.Kind == PropertyKind.Texture) continue;
            int loc = prog.Location(p.Name);
            if (loc < 0) continue;
            var v = p.Value;
            switch (p.Kind)
            {
                case PropertyKind.Float: Raylib.SetShaderValue(prog.Handle, loc, &v.X, ShaderUniformDataType.Float); break;
                case PropertyKind.Matrix: Raylib.SetShaderValueMatrix(prog.Handle, loc, Matrix4x4.Transpose(p.Matrix)); break;
                default: Raylib.SetShaderValue(prog.Handle, loc, &v, ShaderUniformDataType.Vec4); break;
            }
        }
    }

    /// <summary>Called when the window closes: the shared native material goes with it.</summary>
    internal static void ReleaseGpu()
    {
        if (s_material != null)
        {
            Raylib.MemFree(s_material->Maps);
            Raylib.MemFree(s_material);
            s_material = null;
        }
        ResetState();
    }

}

/// <summary>Values set for every shader at once (<see cref="Shader.SetGlobalVector"/> and its kin).</summary>
internal sealed class GlobalProperties : PropertySet
{
    public GlobalProperties()
    {
        // A light from above and to the side, so faces of a box read apart without any set-up.
        SetVector("_LightDir", new Vector4(Vector3.Normalize(new Vector3(-0.4f, -1f, 0.55f)), 0));
        SetColor("_LightColor", new Color(0.75f, 0.75f, 0.72f));
        SetColor("_Ambient", new Color(0.38f, 0.4f, 0.45f));
    }
}

/// <summary>The GL calls rlgl's binding does not offer: clearing depth alone, and copying between framebuffers.</summary>
internal static class GlNative
{
    // Raylib-cs binds rlBlitFramebuffer without its arguments; raylib's own export takes them.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static extern void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    private const uint DepthBufferBit = 0x100;

    [DllImport("libGL.so.1", EntryPoint = "glClear")] private static extern void GlClearLinux(uint mask);
    [DllImport("opengl32.dll", EntryPoint = "glClear")] private static extern void GlClearWindows(uint mask);

    public static void ClearDepth()
    {
        if (OperatingSystem.IsWindows()) GlClearWindows(DepthBufferBit);
        else GlClearLinux(DepthBufferBit);
    }
}
