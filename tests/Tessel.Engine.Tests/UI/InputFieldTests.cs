using System.Numerics;
using Tessel.Engine.UI;

namespace Tessel.Engine.Tests.UI;

/// <summary>The input field fed by the world's input state: the keys and the characters the window host puts there.</summary>
public class InputFieldTests
{
    private readonly UiRig _ui = new();
    private readonly InputField _field;
    private readonly Text _label;
    private readonly Text _placeholder;
    private readonly List<string> _events = new();

    public InputFieldTests()
    {
        var box = _ui.Box("Name", size: new(400, 40));
        box.gameObject.AddComponent<Image>();
        box.gameObject.AddComponent<RectMask2D>();
        _label = UiRig.Box("Text", box.gameObject, Vector2.Zero, Vector2.One, size: new(-20, 0)).gameObject.AddComponent<Text>();
        _label.fontSize = 20;
        _placeholder = UiRig.Box("Placeholder", box.gameObject, Vector2.Zero, Vector2.One, size: new(-20, 0)).gameObject.AddComponent<Text>();
        _placeholder.text = "Your name";
        _field = box.gameObject.AddComponent<InputField>();
        _field.textComponent = _label;
        _field.placeholder = _placeholder;
        _field.onValueChanged.AddListener(t => _events.Add("changed " + t));
        _field.onSubmit.AddListener(t => _events.Add("submit " + t));
        _field.onEndEdit.AddListener(t => _events.Add("end " + t));
        _ui.Host.Step();
    }

    private void Tap(KeyCode k, params KeyCode[] held)
    {
        foreach (var h in held) _ui.Input.PressKey(h);
        if (held.Length > 0) _ui.Host.Step();
        _ui.Input.TapKey(k);
        _ui.Host.Step();
        foreach (var h in held) _ui.Input.ReleaseKey(h);
        if (held.Length > 0) _ui.Host.Step();
    }

    private void Type(string s) { _ui.Input.Type(s); _ui.Host.Step(); }

    private void Focus() => _ui.Click(new(640, 360));

    [Fact]
    public void Typed_characters_go_in_at_the_caret_and_Enter_submits_once()
    {
        Assert.True(_placeholder.enabled);
        Focus();
        Assert.True(_field.isFocused);
        Type("Tesel");
        Assert.False(_placeholder.enabled);
        Tap(KeyCode.Left); Tap(KeyCode.Left);
        Type("s");
        Assert.Equal(("Tessel", 4), (_field.text, _field.caretPosition));
        Assert.Equal("Tessel", _label.text);
        // Any script, one character or a surrogate pair at a time; Backspace takes a pair whole.
        Tap(KeyCode.End);
        Type(" 你好🎉");
        Tap(KeyCode.Backspace);
        Assert.Equal("Tessel 你好", _field.text);
        Tap(KeyCode.Enter);
        Assert.False(_field.isFocused);
        Assert.Equal(new[] { "submit Tessel 你好", "end Tessel 你好" }, _events.Where(e => !e.StartsWith("changed")));
        // One change per frame's typing, per insertion and per erase.
        Assert.Equal(new[] { "changed Tesel", "changed Tessel", "changed Tessel 你好🎉", "changed Tessel 你好" }, _events.Where(e => e.StartsWith("changed")));
    }

    [Fact]
    public void Keys_typed_in_the_frame_of_Enter_are_part_of_the_line_it_submits()
    {
        // A slow frame gets the line's last keys and Enter together: they were typed first.
        Focus();
        Type("keyboar");
        _ui.Input.Type("d");
        Tap(KeyCode.Enter);
        Assert.Contains("submit keyboard", _events);
    }

    [Fact]
    public void Selection_clipboard_and_word_moves_work_as_in_any_text_box()
    {
        Focus();
        Type("red green blue");
        Tap(KeyCode.Left, KeyCode.LeftControl);
        Tap(KeyCode.Home, KeyCode.LeftShift);
        Assert.Equal("red green ", _field.selectedText);
        Tap(KeyCode.X, KeyCode.LeftControl);
        Assert.Equal(("blue", "red green "), (_field.text, _ui.Input.Clipboard.GetText()));
        Tap(KeyCode.End);
        Tap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("bluered green ", _field.text);
        Tap(KeyCode.A, KeyCode.LeftControl);
        Type("x");
        Assert.Equal("x", _field.text);
        // Escape puts back what was there when editing began.
        Tap(KeyCode.Escape);
        Assert.Equal("", _field.text);
        Assert.True(_field.wasCanceled);
    }

    [Fact]
    public void The_content_type_and_the_limit_filter_what_goes_in_and_typed_tags_stay_text()
    {
        _field.contentType = InputField.ContentType.IntegerNumber;
        _field.characterLimit = 4;
        Focus();
        _ui.Input.Clipboard.SetText("-12a3-45");
        Tap(KeyCode.V, KeyCode.LeftControl);
        Assert.Equal("-123", _field.text);
        Type("9");
        Assert.Equal("-123", _field.text);

        _field.contentType = InputField.ContentType.Standard;
        _field.characterLimit = 0;
        _field.text = "";
        Type("<b>x</b>");
        Assert.Equal("<b>x</b>", _label.text);
        Canvas.ForceUpdateCanvases();
        Assert.Equal(4 * 8 + 4, _label.cachedTextGenerator.vertexCount);
        Assert.False(_label.supportRichText);
    }

    [Fact]
    public void The_pointer_places_the_caret_selects_by_dragging_and_a_long_line_scrolls_to_the_caret()
    {
        _field.text = "你好世界";
        Focus();
        // The text starts 10 units in from the field's left edge (x 440); CJK characters are 20 wide at size 20.
        _ui.Click(new(440 + 10 + 41, 360));
        Assert.Equal(2, _field.caretPosition);
        _ui.Host.Advance(0.5);
        _ui.Press(new(440 + 10 + 1, 360));
        _ui.DragTo(new(451, 360), new(440 + 10 + 79, 360), 3);
        _ui.Release(new(529, 360));
        Assert.Equal("你好世界", _field.selectedText);

        Tap(KeyCode.End);
        Type(new string('m', 60));
        Canvas.ForceUpdateCanvases();
        var rect = _label.rectTransform.rect;
        Assert.True(_label.ScrollX > 0, "a line wider than the field scrolls");
        Assert.True(_field.CaretGeometry(_field.caretPosition, out var x, out _, out _));
        Assert.InRange(x, rect.x, rect.xMax + 0.01f);
    }
}

/// <summary>An input field in a real window, typed into through the X server: key events become the window's character input.</summary>
public class InputFieldWindowTests
{
    [Fact]
    public void Characters_typed_on_the_keyboard_reach_the_field_and_Return_submits()
    {
        using var display = TestDisplay.Private();
        const string typed = "Tessel 你好ü";
        var chars = System.Globalization.StringInfo.GetTextElementEnumerator(typed);
        var list = new List<string>();
        while (chars.MoveNext()) list.Add((string)chars.Current);
        using var keys = new XKeyboard(list);
        World.Reset();
        using var host = new WindowHost("typing test", 640, 360);
        var parts = TestScreen.Build();
        var submitted = new List<string>();
        parts.Field.text = "";
        parts.Field.onSubmit.AddListener(submitted.Add);
        host.Run(3);

        // A real click on the field (the window stands at its position on the X screen) gives it the keyboard.
        var at = Raylib_cs.Raylib.GetWindowPosition();
        var field = parts.Field.rectTransform;
        var centre = field.LocalToScreen(System.Numerics.Vector2.Zero);
        int cx = (int)centre.X, cy = 360 - (int)centre.Y;
        // The window may take a moment to be mapped; the pointer is moved until the window sees it there.
        for (int i = 0; i < 200 && host.World.Input.mousePosition != new System.Numerics.Vector2(cx, cy); i++)
        {
            keys.MoveTo((int)at.X + cx, (int)at.Y + cy);
            host.Run(1);
            Thread.Sleep(5);
        }
        keys.PressButton();
        host.Run(2);
        keys.ReleaseButton();
        host.Run(2);
        Assert.True(parts.Field.isFocused, $"the click reached the field (window at {at}, clicked {centre}, mouse seen at {host.World.Input.mousePosition})");

        foreach (var c in list) { keys.Type(c); host.Run(2); }
        Assert.Equal(typed, parts.Field.text);
        keys.Press(XKeyboard.Return);
        host.Run(3);
        Assert.Equal(new[] { typed }, submitted);
        Assert.False(parts.Field.isFocused);
    }
}
