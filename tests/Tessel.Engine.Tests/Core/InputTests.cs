/*
 * Feeds mouse and keyboard events into the world's input and checks what scripts then read from
 * the static Input class. Injected events are read after a host.Step, so each assertion describes
 * one frame. Mouse positions enter with y pointing down and come out with y pointing up, measured
 * from ScreenHeight.
 */
using System.Numerics;

namespace Tessel.Engine.Tests.Core;

/// <summary>The scripts' view of the keyboard and mouse: y up, keys by name, the left button as a touch.</summary>
public class InputTests
{
    [Fact]
    public void The_mouse_is_reported_y_up_and_its_left_button_as_one_touch_through_its_phases()
    {
        World.Reset();
        var host = new HeadlessHost();
        host.World.ScreenHeight = 720;
        var input = host.World.Input;
        input.MoveMouse(new Vector2(100, 20));
        host.Step();
        // 720 - 20 = 700. Moving the mouse without a button pressed produces no touch.
        Assert.Equal(new Vector3(100, 700, 0), Input.mousePosition);
        Assert.Equal(0, Input.touchCount);

        input.PressMouse(0);
        host.Step();
        Assert.Equal((TouchPhase.Began, new Vector2(100, 700)), (Input.GetTouch(0).phase, Input.GetTouch(0).position));
        input.MoveMouse(new Vector2(110, 40));
        host.Step();
        // Down the screen in the host's terms is down in y-up terms too: the delta's y is negative.
        Assert.Equal((TouchPhase.Moved, new Vector2(10, -20)), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));
        // Nothing was injected for this frame, so the held touch turns from Moved to Stationary.
        host.Step();
        Assert.Equal(TouchPhase.Stationary, Input.GetTouch(0).phase);
        input.ReleaseMouse(0);
        host.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
        // The Ended phase lasts one frame; on the next the touch is gone and index 0 is out of
        // range.
        host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Keys_are_found_by_name_and_typed_text_and_the_wheel_last_one_frame()
    {
        World.Reset();
        var host = new HeadlessHost();
        var input = host.World.Input;
        input.PressKey(KeyCode.LeftShift);
        input.TapKey(KeyCode.Alpha7);
        input.Type("你好");
        input.Scroll(new Vector2(0, -2));
        host.Step();
        // A key answers to its spaced name and to its enum name, and Alpha7 to the bare digit. An
        // unknown name reads as not pressed and does not throw.
        Assert.True(Input.GetKey("left shift") && Input.GetKey("LeftShift") && Input.GetKeyDown("7"));
        Assert.False(Input.GetKey("no such key"));
        Assert.Equal("你好", Input.inputString);
        Assert.Equal(new Vector2(0, -2), Input.mouseScrollDelta);
        host.Step();
        // LeftShift was pressed and not released, so it stays held while its down edge is over.
        Assert.True(Input.GetKey(KeyCode.LeftShift) && !Input.GetKeyDown(KeyCode.LeftShift));
        Assert.Equal(("", Vector2.Zero), (Input.inputString, Input.mouseScrollDelta));
    }
}
