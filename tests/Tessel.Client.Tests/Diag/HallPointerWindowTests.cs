using Tessel.Engine;
using Tessel.Testing;

namespace Tessel.Client.Tests.Diag;

public class HallPointerWindowTests
{
    /// <summary>The hall pointer in a real window: the arrow's white body and dark rim at the mouse, the system cursor hidden.</summary>
    [Fact]
    public void The_pointer_is_drawn_in_a_real_window_at_the_mouse()
    {
        using var rig = new ReportRig("http://127.0.0.1:9/", "t");
        TestDisplay.Ensure();
        World.Current.ClockOverride = null;
        using var window = new WindowHost("hall pointer test", 320, 200, hidden: true);
        HttpPostLogManager.Open();
        Raylib_cs.Raylib.SetMousePosition(120, 60);
        window.Run(3);
        var (w, h, rgba) = window.ReadScreen();
        string? shot = Environment.GetEnvironmentVariable("TESSEL_HALL_SHOT");
        if (!string.IsNullOrEmpty(shot)) window.SaveScreenshot(shot);
        var (mx, my) = ((int)Input.mousePosition.X, h - (int)Input.mousePosition.Y);
        Assert.Equal((120, 60), (mx, my));
        (byte r, byte g, byte b) At(int x, int y) { int i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }
        // Inside the arrow, a little below and right of its tip: the white body.
        var body = At(mx + 3, my + 9);
        Assert.True(body.r > 200 && body.g > 200 && body.b > 200, $"body {body}");
        // Beyond its 20 by 20 square the window is still black.
        Assert.Equal((0, 0, 0), At(mx + 22, my + 22));
        Assert.False(Cursor.visible);
    }
}
