using System.Numerics;
using Tessel.Engine;
using Tessel.Engine.UI;

namespace Tessel.Client.Tests.UI;

/// <summary>
/// Synthetic mouse and keyboard input through the window's input state and the real event system, into script
/// handlers: a field a script listens to is clicked, typed into and submitted with Enter, and the scripts' own view
/// of the keyboard and the mouse (y up) sees the same frames.
/// </summary>
public class ScriptInputTests
{
    [Fact]
    public void A_field_clicked_typed_into_and_submitted_with_Enter_calls_the_script_handlers()
    {
        using var ui = new ScriptUiRig();
        var box = ui.Box("Name", new(640, 300), new(400, 50));
        var label = new GameObject("Text", box).AddComponent<RectTransform>();
        label.anchorMin = Vector2.Zero;
        label.anchorMax = Vector2.One;
        label.sizeDelta = Vector2.Zero;
        var field = box.AddComponent<InputField>();
        field.textComponent = label.gameObject.AddComponent<Text>();
        ui.Global("field", field);
        ui.Run(@"
submitted, changes, seen = {}, {}, {}
field.onSubmit:AddListener(function(text) submitted[#submitted + 1] = text end)
field.onValueChanged:AddListener(function(text) changes[#changes + 1] = text end)
UpdateBeat:Add(function()
  if Input.GetMouseButtonDown(0) then
    local p = Input.mousePosition
    seen[#seen + 1] = string.format('down %d,%d', p.x, p.y)
  end
  if Input.GetKeyDown('Enter') then seen[#seen + 1] = 'enter ' .. tostring(field.isFocused) end
  if Input.inputString ~= '' then seen[#seen + 1] = 'typed ' .. Input.inputString end
end)");
        Assert.Equal(false, ui.Eval("return field.isFocused"));
        ui.Click(new(640, 300));
        Assert.Equal(true, ui.Eval("return field.isFocused"));

        ui.Input.Type("Rowan 你好");
        ui.Step();
        ui.Input.TapKey(KeyCode.Backspace);
        ui.Step();
        ui.Input.TapKey(KeyCode.Enter);
        ui.Step();
        Assert.Equal("Rowan 你", ui.Eval("return table.concat(submitted, '|')"));
        Assert.Equal("Rowan 你好|Rowan 你", ui.Eval("return table.concat(changes, '|')"));
        Assert.Equal(false, ui.Eval("return field.isFocused"));
        // The event system handled Enter before the scripts' frame: the field had given the keyboard up already.
        Assert.Equal("down 640,300|typed Rowan 你好|enter false", ui.Eval("return table.concat(seen, '|')"));

        // A script gives the field the keyboard again, its text selected: what is typed replaces it.
        ui.Run("field:Select() field:ActivateInputField() field.selectionAnchorPosition = 0");
        ui.Input.Type("Wren");
        ui.Step();
        Assert.Equal("Wren", field.text);
    }
}
