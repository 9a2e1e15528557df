/*
 * Checks the script component that ties handlers to a panel's buttons: adding, removing, clearing,
 * refused calls and the end of the panel. Panel builds the same scene for each test, with handlers
 * that write "tag:object" to a log. The tests then click at screen positions and read the log with
 * Take, which also empties it, so each assertion sees only what came after the last one.
 */
using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>A panel's button handlers kept by button name, clicked through the real event system.</summary>
public class LuaBehaviourTests
{
    /// <summary>
    /// The caller must dispose the rig. The buttons are 160 wide and 200 apart, so a click at one
    /// centre cannot hit the other. The script keeps the panel object in its own global "panel", as
    /// one test later replaces the global ShopPanel.
    /// </summary>
    private static (ScriptUiRig ui, Button ok, Button cancel) Panel()
    {
        var ui = new ScriptUiRig();
        var panel = ui.Box("ShopPanel", new(640, 360), new(1280, 720));
        Button Make(string name, Vector2 at)
        {
            var go = ui.Box(name, at, new(160, 60));
            go.SetParent(panel);
            return go.AddComponent<Button>();
        }
        var ok = Make("Ok", new(540, 300));
        var cancel = Make("Cancel", new(740, 300));
        ui.Run("panel = ShopPanel beh = panel:AddComponent(LuaHelper.GetType('Tessel.LuaBehaviour')) beh:AddClick(Ok, rec('ok')) beh:AddClick(Cancel, rec('cancel'))");
        return (ui, ok, cancel);
    }

    [Fact]
    public void A_click_calls_the_handler_of_its_button_and_a_removed_or_cleared_one_calls_nothing()
    {
        var (ui, ok, cancel) = Panel();
        using (ui)
        {
            ui.Click(new(540, 300));
            ui.Click(new(740, 300));
            Assert.Equal("ok:Ok cancel:Cancel", ui.Take());

            ui.Run("beh:RemoveClick(Ok)");
            // Looks at the button itself: its listener must be gone too, not just the stored
            // handler.
            Assert.Equal(0, ok.onClick.listenerCount);
            ui.Click(new(540, 300));
            ui.Click(new(740, 300));
            Assert.Equal("cancel:Cancel", ui.Take());
            // Enter on a selected button is a click too: still nothing for the removed one.
            EventSystem.current!.SetSelectedGameObject(ok.gameObject);
            ui.Input.TapKey(KeyCode.Enter);
            ui.Step();
            Assert.Equal("", ui.Take());

            ui.Run("beh:ClearClick()");
            Assert.Equal(0, cancel.onClick.listenerCount);
            // Counted with pairs because the keys are names, which Lua's length operator does not
            // count. Script numbers arrive as doubles, hence 0.0.
            Assert.Equal(0.0, ui.Eval("local n = 0 for _ in pairs(beh.buttons) do n = n + 1 end return n"));
            ui.Click(new(740, 300));
            Assert.Equal("", ui.Take());
            // A handler can be added again under a name that was removed.
            ui.Run("beh:AddClick(Ok, rec('again'))");
            ui.Click(new(540, 300));
            Assert.Equal("again:Ok", ui.Take());
        }
    }

    [Fact]
    public void A_second_button_of_a_name_or_an_object_without_a_button_is_an_error_at_the_call()
    {
        var (ui, _, _) = Panel();
        using (ui)
        {
            // Same object name as the first button but at another place, so the two can be clicked
            // apart.
            var twin = ui.Box("Ok", new(640, 200), new(160, 60));
            twin.AddComponent<Button>();
            ui.Global("Twin", twin);
            ui.Box("Label", new(640, 500));
            Assert.Equal("false", ui.Eval("return tostring(pcall(function() beh:AddClick(Twin, rec('twin')) end))"));
            // The repeated call fails again, so the first refusal left the original handler in
            // place.
            Assert.Contains("has a click handler already", (string)ui.Eval("local _, e = pcall(function() beh:AddClick(Twin, rec('twin')) end) return e")!);
            Assert.Contains("has no Button", (string)ui.Eval("local _, e = pcall(function() beh:AddClick(Label, rec('label')) end) return e")!);
            // Nothing (no object, no function) is no error and stores nothing.
            ui.Run("beh:AddClick(nil, rec('x')) beh:AddClick(Cancel, nil) beh:RemoveClick(nil)");
            // The refused twin is clicked first and must log nothing.
            ui.Click(new(640, 200));
            ui.Click(new(540, 300));
            Assert.Equal("ok:Ok", ui.Take());
        }
    }

    [Fact]
    public void OnClick_calls_the_module_named_like_the_panel_and_the_handlers_go_with_the_panel()
    {
        var (ui, ok, _) = Panel();
        using (ui)
        {
            var lines = new List<string>();
            // The log settings are static, so the finally block resets them for other tests.
            LogManager.EnableLog = true;
            LogManager.RegisterLogCallback((m, _) => lines.Add(m));
            try
            {
                // The global ShopPanel now holds a module table instead of the object. OnClick
                // passes no object, OnClickEvent passes the button.
                ui.Run("ShopPanel = { OnClick = function(go) log[#log + 1] = 'module:' .. (go and go.name or 'nil') end } beh:OnClick() beh:OnClickEvent(Ok)");
                Assert.Equal("module:nil module:Ok", ui.Take());

                GameObject.Destroy((GameObject)ui.Client.State.GetGlobal("panel")!);
                ui.Step();
                Assert.Contains("~ShopPanel was destroy!", lines);
                Assert.Equal(0, ok.onClick.listenerCount);
            }
            finally { LogManager.Reset(); }
        }
    }
}
