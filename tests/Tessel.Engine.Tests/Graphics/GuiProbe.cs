using Tessel.Engine;

namespace Tessel.Engine.Tests.Graphics;

/// <summary>A component whose GUI pass is given by the test.</summary>
public sealed class GuiProbe : Component
{
    public Action? Draw;
    protected internal override void OnGUI() => Draw?.Invoke();
}
