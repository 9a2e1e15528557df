/*
 * Fills a ScriptTextPanel from Lua, draws it in a hidden window and judges the result by counting
 * pixels in the screen read back. Enough bright pixels must lie where the two lines belong, and
 * nothing but near-black may lie outside the panel.
 */
using Tessel.Testing;
using Tessel.Engine;

namespace Tessel.Client.Tests.Script;

public class ScriptTextPanelWindowTests
{
    [Fact]
    public void Lines_set_by_a_script_are_drawn_in_a_real_window_and_nothing_outside_the_panel()
    {
        using var c = new ScriptClient();
        TestDisplay.Ensure();
        World.Current.ClockOverride = null;
        World.Current.ScreenWidth = 640;
        World.Current.ScreenHeight = 360;
        using var window = new WindowHost("script panel test", 640, 360, hidden: true);
        c.Lua.DoString(@"
Util.ClosePreLoadView()
local p = ScriptTextPanel.Get('chat')
p:SetPosition(20, 20, 300)
p.title = 'Chat'
p:AddLine('Ada: hello there')
p:AddLine('Bram: mind the river')");
        window.Run(3);
        var (w, h, rgba) = window.ReadScreen();

        // Panel at (20, 20), 300 wide, a title and two lines of 20 pixels each, plus 8 pixels of padding.
        int white = 0, outside = 0;
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Four bytes per pixel, row by row. The panel is 3 * 20 + 8 = 68 pixels high, and the
            // lines start 24 below its top, past the title. Bright needs all three colours above
            // 180, while a single one above 40 already counts as a stray pixel outside.
            int i = (y * w + x) * 4;
            bool bright = rgba[i] > 180 && rgba[i + 1] > 180 && rgba[i + 2] > 180;
            bool inPanel = x >= 20 && x < 320 && y >= 20 && y < 20 + 68;
            bool inLines = inPanel && y >= 20 + 24;
            if (bright && inLines) white++;
            if (!inPanel && (rgba[i] > 40 || rgba[i + 1] > 40 || rgba[i + 2] > 40)) outside++;
        }
        Assert.True(white > 100, $"only {white} bright pixels where the two lines should be");
        Assert.Equal(0, outside);
    }
}
