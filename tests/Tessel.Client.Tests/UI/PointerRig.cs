using System.Numerics;
using Tessel.Engine;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// The mouse of a headless world, driven in the UI's screen space (pixels, y up) a frame at a time; the host's own
/// mouse runs down from the top.
/// </summary>
internal abstract class PointerRig
{
    public abstract HeadlessHost Host { get; }
    public InputState Input => Host.World.Input;

    /// <summary>One frame (or more) of the world, as the rig steps it.</summary>
    public abstract void Step(int frames = 1);

    private Vector2 HostPoint(Vector2 p) => new(p.X, Host.World.ScreenHeight - p.Y);
    public void MoveTo(Vector2 p) { Input.MoveMouse(HostPoint(p)); Step(); }
    public void Press(Vector2 p) { Input.MoveMouse(HostPoint(p)); Input.PressMouse(0); Step(); }
    public void Release(Vector2 p) { Input.MoveMouse(HostPoint(p)); Input.ReleaseMouse(0); Step(); }
    public void Click(Vector2 p) { Press(p); Release(p); }

    /// <summary>A pressed pointer moved in steps, a frame each, then released.</summary>
    public void Swipe(Vector2 from, Vector2 to, int steps = 8)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(to);
    }
}
