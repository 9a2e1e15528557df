using System.Numerics;

namespace Tessel.Engine;

/// <summary>Drawing that is not tied to a renderer component.</summary>
public static partial class Graphics
{
    internal struct Queued
    {
        public Mesh Mesh;
        public Matrix4x4 Matrix;
        public Material? Material;
        public int Layer;
        public Camera? Camera;
        public MaterialPropertyBlock? Block;
    }

    private static readonly List<Queued> s_queue = new();
    private static long s_queueFrame = -1;
    private static World? s_queueWorld;

    /// <summary>
    /// Draws the mesh with the matrix and material in this frame only, by every camera that sees the layer
    /// (or by the given camera alone). Nothing is kept: call it again next frame to draw it again.
    /// </summary>
    public static void DrawMesh(Mesh mesh, Matrix4x4 matrix, Material? material, int layer, Camera? camera = null, MaterialPropertyBlock? properties = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var w = World.Current;
        if (s_queueWorld != w || s_queueFrame != w.Time.frameCount)
        {
            s_queue.Clear();
            s_queueWorld = w;
            s_queueFrame = w.Time.frameCount;
        }
        s_queue.Add(new Queued { Mesh = mesh, Matrix = matrix, Material = material, Layer = layer, Camera = camera, Block = properties });
    }

    /// <summary>This frame's queued draws (empty once the frame is over).</summary>
    internal static ReadOnlySpan<Queued> QueuedThisFrame(World w) =>
        s_queueWorld == w && s_queueFrame == w.Time.frameCount ? System.Runtime.InteropServices.CollectionsMarshal.AsSpan(s_queue) : default;

    public static int QueuedCount => QueuedThisFrame(World.Current).Length;
}

/// <summary>Low-level drawing switches.</summary>
public static class GL
{
    /// <summary>Culls front faces instead of back faces while set (a mirrored view turns every face around).</summary>
    public static bool invertCulling { get; set; }
}
