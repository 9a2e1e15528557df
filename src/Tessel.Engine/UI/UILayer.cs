using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tessel.Engine.UI;

/// <summary>
/// The UI of one world: its canvases, its event systems and its stage of the frame's drawing (registered with the
/// world when the first canvas is enabled). Hosts and start-up code use it to make the standard root of a screen and
/// to draw or rebuild on demand.
/// </summary>
public sealed class UILayer
{
    private static readonly ConditionalWeakTable<World, UILayer> Layers = new();

    public World world { get; }
    internal readonly List<Canvas> Canvases = new();
    internal readonly List<EventSystem> EventSystems = new();
    internal readonly UIRenderer Renderer;
    private readonly UIRenderPass _pass;

    private UILayer(World world)
    {
        this.world = world;
        Renderer = new UIRenderer(this);
        _pass = new UIRenderPass(this);
    }

    public static UILayer For(World world) => Layers.GetValue(world, w => new UILayer(w));

    /// <summary>Non-zero while a pass over the canvases runs (a new number each pass); 0 between passes.</summary>
    internal int Pass { get; private set; }
    private int _passes;

    /// <summary>Starts a pass over the canvases, in which each root canvas reads the screen and its camera once; false when one runs already.</summary>
    internal bool BeginPass()
    {
        if (Pass != 0) return false;
        Pass = ++_passes == 0 ? ++_passes : _passes;
        return true;
    }

    internal void EndPass(bool began) { if (began) Pass = 0; }    public static UILayer current => For(World.Current);

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> canvases => Canvases;

    internal void AddCanvas(Canvas c)
    {
        if (!Canvases.Contains(c)) Canvases.Add(c);
        world.AddRenderPass(_pass);
    }

    internal void RemoveCanvas(Canvas c) => Canvases.Remove(c);

    /// <summary>Brings every canvas's layout and meshes up to date, without drawing (works without a window).</summary>
    public void Rebuild() => Renderer.Prepare();

    /// <summary>Draws every canvas now, as the UI stage does each frame. Main thread, inside the window's drawing.</summary>
    public void Draw() => Renderer.Draw();

    /// <summary>
    /// Stencil bits of the framebuffer being drawn to (the window's: GLFW asks for 8 unless told otherwise, and
    /// raylib does not tell it otherwise); 0 without a window or when the GL library does not say. Masks need them.
    /// </summary>
    public static int framebufferStencilBits => Raylib_cs.Raylib.IsWindowReady() ? GlStencil.FramebufferStencilBits() : 0;

    /// <summary>Draw batches of the last frame drawn (or prepared): one per run of one texture, material and clip.</summary>
    public int batchCount => Renderer.BatchCount;

    /// <summary>
    /// The standard root of a screen: an overlay canvas scaled from a 1280x720 layout, which takes pointer hits, and
    /// an event system for the world if there is none yet. Layers of screens go under it as children.
    /// </summary>
    public GameObject CreateRoot(string name = "UIRoot", int sortingOrder = 0)
    {
        var root = new GameObject(name);
        var canvas = root.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        root.AddComponent<GraphicRaycaster>();
        if (EventSystem.current == null) new GameObject("EventSystem").AddComponent<EventSystem>();
        return root;
    }
}

/// <summary>The UI's stage of the frame's drawing.</summary>
internal sealed class UIRenderPass(UILayer layer) : RenderPass
{
    public override int Order => UiOrder;
    public override void Draw(World world) => layer.Renderer.Draw();
}
