/*
 * Checks when render passes run within a frame. Stages write to the same list as a component's
 * OnGUI, so the list shows their relative order, and GraphicsAvailable decides whether the stages
 * run at all.
 */
using Tessel.Engine;

namespace Tessel.Engine.Tests.Core;

public class RenderPassTests
{
    private sealed class Stage(int order, List<string> seen, bool fail = false) : RenderPass
    {
        public override int Order => order;
        public override void Draw(World world)
        {
            seen.Add($"stage{order}");
            if (fail) throw new InvalidOperationException("broken stage");
        }
    }

    private sealed class GuiRecorder : Component
    {
        public List<string> Seen = new();
        protected internal override void OnGUI() => Seen.Add("gui");
    }

    [Fact]
    public void Stages_run_in_order_before_the_gui_pass_only_with_graphics_and_a_failing_stage_does_not_stop_the_rest()
    {
        var world = World.Reset();
        var seen = new List<string>();
        // The stages are added in reverse of their Order values, 200 before 100, so the expected
        // sequence cannot come from insertion order. The one that throws runs first.
        world.AddRenderPass(new Stage(RenderPass.UiOrder, seen));
        world.AddRenderPass(new Stage(RenderPass.WorldOrder, seen, fail: true));
        new GameObject("g").AddComponent<GuiRecorder>().Seen = seen;
        var host = new HeadlessHost { GuiBackend = new RecordingGui() };

        host.Step();
        Assert.Equal(new[] { "gui" }, seen);

        seen.Clear();
        world.GraphicsAvailable = true;
        host.Step();
        Assert.Equal(new[] { "stage100", "stage200", "gui" }, seen);
        world.GraphicsAvailable = false;
    }
}
