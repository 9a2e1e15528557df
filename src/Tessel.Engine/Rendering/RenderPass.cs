namespace Tessel.Engine;

/// <summary>
/// One stage of the frame's drawing, run by <see cref="World.Render"/> after the before-render hooks and the
/// host's own scene drawing, and before the immediate GUI pass. Stages run in ascending <see cref="Order"/>;
/// the world's cameras draw first, the UI canvases above them, so each layer owns its stage and none edits another's.
/// </summary>
public abstract class RenderPass
{
    /// <summary>Cameras and the 3-D world.</summary>
    public const int WorldOrder = 100;
    /// <summary>UI canvases, drawn above the world.</summary>
    public const int UiOrder = 200;

    public abstract int Order { get; }

    /// <summary>Draws this stage. Called only when a graphics context exists (the window host).</summary>
    public abstract void Draw(World world);
}
