/*
 * Turns key, pointer and focus events into edits of one string and two indices, the caret and the
 * anchor, and draws the result. While focused, OnUpdateSelected reads the frame's input; typed or
 * pasted text goes through Insert and Filter to Replace, while text set by callers goes through
 * SetText. Both bring the indices into range before UpdateLabel copies the string to the text
 * component and scrolls it. Positions are measured from that component's text generator, so it has
 * to be rebuilt first. Bind makes the InputCaret, a child graphic that calls back into FillCaret
 * when its mesh is populated.
 */
using System.Numerics;
using System.Text;

namespace Tessel.Engine.UI;

/// <summary>
/// A text box. Pressing it gives it the keyboard: characters typed in the window (any script, no IME) go in at the
/// caret, the arrows, Home and End move it (with Shift they select, with Ctrl they jump words), Backspace and Delete
/// erase, Ctrl+A/C/X/V select all, copy, cut and paste through the window's clipboard. Enter submits a single-line
/// field (<see cref="onSubmit"/>, then <see cref="onEndEdit"/>); Escape puts the text back as it was and leaves.
/// The text shows in <see cref="textComponent"/> (rich text off, so typed tags stay text), the caret and selection in a
/// graphic made under it, and <see cref="placeholder"/> while the text is empty.
/// </summary>
[ScriptVisible("A line (or lines) of text the player types; Enter submits.")]
public class InputField : Selectable, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, ISubmitHandler
{
    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, EmailAddress, Password, Pin }
    /// <summary>
    /// Enter submits in the first two and adds a line break in MultiLineNewline, where Ctrl+Enter
    /// submits instead. MultiLineSubmit can still hold line breaks that are pasted or set.
    /// </summary>
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }
    [ScriptVisible("The handlers of a text change: function(text).")]
    public sealed class OnChangeEvent : UIEvent<string> { }
    [ScriptVisible("The handlers of a submit or the end of editing: function(text).")]
    public sealed class SubmitEvent : UIEvent<string> { }

    private string _text = "";
    private Text? _textComponent;
    /// <summary>
    /// UTF-16 indices into _text, both kept within 0.._text.Length. The selection is what lies
    /// between them, in either order; equal values mean there is none.
    /// </summary>
    private int _caret, _anchor;
    private bool _focused, _wasCanceled;
    /// <summary>
    /// The text as it was when focus came, which Escape restores.
    /// </summary>
    private string _original = "";
    private float _blinkStart;
    /// <summary>
    /// Whether the last mesh was built in the caret's visible phase. FillCaret sets it, and the
    /// update methods compare it with the current phase to know when a redraw is due.
    /// </summary>
    private bool _caretShown;
    private InputCaret? _caretGraphic;
    /// <summary>
    /// Scratch space for Filter, cleared at the start of each call, so nothing may rely on its
    /// contents between calls.
    /// </summary>
    private readonly StringBuilder _sb = new();

    public Graphic? placeholder;
    /// <summary>
    /// A plain field: changing it does not filter the text already held. The new rule applies from
    /// the next edit or set.
    /// </summary>
    public ContentType contentType = ContentType.Standard;
    public LineType lineType = LineType.SingleLine;
    /// <summary>Most characters (UTF-16 units) the text may hold; 0 for no limit.</summary>
    [ScriptVisible("Most characters the text may hold (0: no limit).")]
    public int characterLimit;
    public char asteriskChar = '*';
    [ScriptVisible("Whether typing is refused.")]
    public bool readOnly;
    /// <summary>
    /// Blinks per second, the caret showing for the first half of each; 0 or less keeps it lit.
    /// </summary>
    public float caretBlinkRate = 0.85f;
    public int caretWidth = 1;
    public Color caretColor = new(0.2f, 0.2f, 0.2f);
    public Color selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    [ScriptVisible("Handlers called with the text after each change.", ReadOnly = true)]
    public OnChangeEvent onValueChanged { get; set; } = new();
    [ScriptVisible("Handlers called with the text when editing ends (submit, Escape, focus lost).", ReadOnly = true)]
    public SubmitEvent onEndEdit { get; set; } = new();
    [ScriptVisible("Handlers called with the text when Enter submits it.", ReadOnly = true)]
    public SubmitEvent onSubmit { get; set; } = new();

    public Text? textComponent
    {
        get => _textComponent;
        // Bind comes first so that overflow and rich text are set before UpdateLabel lays the text
        // out.
        set { _textComponent = value; Bind(); UpdateLabel(); }
    }

    [ScriptVisible("The text typed (setting it runs the change handlers).")]
    public string text { get => _text; set => SetText(value, true); }
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    [ScriptVisible("Whether it has the keyboard.", ReadOnly = true)]
    public bool isFocused => _focused;
    public bool wasCanceled => _wasCanceled;
    public bool multiLine => lineType != LineType.SingleLine;

    [ScriptVisible("Where the caret is (characters from the start); setting it clears the selection.")]
    public int caretPosition { get => _caret; set { _caret = _anchor = Math.Clamp(value, 0, _text.Length); CaretMoved(); } }
    [ScriptVisible("The fixed end of the selection (0 with the caret at the end selects everything).")]
    public int selectionAnchorPosition { get => _anchor; set { _anchor = Math.Clamp(value, 0, _text.Length); CaretMoved(); } }
    [ScriptVisible("The moving end of the selection (the caret).")]
    public int selectionFocusPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); CaretMoved(); } }
    public bool hasSelectionRange => _caret != _anchor;
    /// <summary>
    /// Taking the minimum and the absolute difference makes a selection dragged backwards read the
    /// same as one dragged forwards.
    /// </summary>
    public string selectedText => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        // Filtered as if typed into an empty field, so set text obeys the content type too:
        // "12a-3" in an IntegerNumber field becomes "123", since the minus is not at position 0.
        value = Filter(value, 0, "", int.MaxValue);
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        // Equal text stops here, so no handler runs. This also ends the recursion when a change
        // handler sets the text to the value it already has.
        if (value == _text) return;
        _text = value;
        // The text may have become shorter, and UpdateLabel measures at the caret, so both indices
        // are pulled back before it runs.
        _caret = Math.Min(_caret, _text.Length);
        _anchor = Math.Min(_anchor, _text.Length);
        UpdateLabel();
        if (notify) onValueChanged.Invoke(_text);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Bind();
        UpdateLabel();
    }

    protected internal override void OnDisable()
    {
        // Editing ends before the field goes down, so the end-edit handlers still run for a field
        // disabled while in use.
        if (_focused) DeactivateInputField();
        if (_caretGraphic != null && Alive(_caretGraphic)) _caretGraphic.enabled = false;
        base.OnDisable();
    }

    private void Bind()
    {
        var t = _textComponent;
        if (t == null || !Alive(t)) return;
        // Typed text is text: a "<b>" a player types must not turn bold or move the caret's arithmetic.
        t.supportRichText = false;
        if (!multiLine) t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Bind runs on enable, on focus and when the text component is set, so a live caret
        // graphic is reused and a new one is made when there is none or it was destroyed.
        if (_caretGraphic == null || !Alive(_caretGraphic))
        {
            var go = new GameObject(gameObject.name + " Caret", t.gameObject);
            var rt = go.AddComponent<RectTransform>();
            // Anchors at the parent's corners with no extra size make the caret's rectangle match
            // the text's.
            rt.anchorMin = Vector2.Zero; rt.anchorMax = Vector2.One; rt.sizeDelta = Vector2.Zero;
            _caretGraphic = go.AddComponent<InputCaret>();
            _caretGraphic.field = this;
            // The caret object covers the whole text, so it must not take pointer hits itself.
            _caretGraphic.raycastTarget = false;
        }
        _caretGraphic.enabled = true;
        // FillCaret gives vertices in the text's local space. The same pivot gives both rectangles
        // the same origin; otherwise the caret would be drawn shifted.
        _caretGraphic.rectTransform.pivot = t.rectTransform.pivot;
    }

    private void UpdateLabel()
    {
        var t = _textComponent;
        // Secret text shows one mask character per UTF-16 unit, so the label is as long as _text
        // and an index in one is the same index in the other. Caret measuring and pointer hits
        // depend on that.
        if (t != null && Alive(t))
            t.text = contentType is ContentType.Password or ContentType.Pin && _text.Length > 0 ? new string(asteriskChar, _text.Length) : _text;
        if (placeholder != null && Alive(placeholder)) placeholder.enabled = _text.Length == 0;
        KeepCaretInView();
        _caretGraphic?.SetVerticesDirty();
    }

    // ---- focus ----

    [ScriptVisible("Gives it the keyboard.")]
    public void ActivateInputField()
    {
        if (_focused || !isActiveAndEnabled) return;
        Bind();
        _focused = true;
        _wasCanceled = false;
        // Taken on the way in, before any edit. The early return above keeps a second call during
        // editing from overwriting it.
        _original = _text;
        _caret = _anchor = _text.Length;
        CaretMoved();
    }

    [ScriptVisible("Takes the keyboard away (the end-edit handlers run).")]
    public void DeactivateInputField()
    {
        if (!_focused) return;
        // Cleared before the handlers run, so a handler that calls this again, or a later
        // OnDeselect, returns at the check above and onEndEdit runs once per focus.
        _focused = false;
        _anchor = _caret;
        // A single-line field without focus shows its text from the beginning.
        if (_textComponent != null && Alive(_textComponent) && !multiLine) { _textComponent.ScrollX = 0; }
        _caretGraphic?.SetVerticesDirty();
        onEndEdit.Invoke(_text);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    public void OnSubmit(BaseEventData eventData)
    {
        if (!IsInteractable()) return;
        // Enter and Escape end editing without deselecting here, so a submit event can start it
        // again on a field that is still selected.
        if (!_focused) ActivateInputField();
    }

    // ---- keyboard ----

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!_focused) return;
        var input = gameObject.World.Input;
        bool ctrl = input.GetKey(KeyCode.LeftControl) || input.GetKey(KeyCode.RightControl) || input.GetKey(KeyCode.LeftSuper) || input.GetKey(KeyCode.RightSuper);
        bool shift = input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift);
        eventData.Use();

        if (input.GetKeyDown(KeyCode.Escape))
        {
            // Set before the handlers run, so onValueChanged and onEndEdit can read wasCanceled.
            // It stays set until the next activation.
            _wasCanceled = true;
            SetText(_original, true);
            DeactivateInputField();
            return;
        }
        // Keys typed in the frame Enter came in were typed before it: a slow frame must not lose the line's last keys.
        var typed = input.inputString;
        // Marks the frame's characters as already dealt with by the Enter branch, so the insert at
        // the end of the method does not add them twice.
        bool typedIn = false;
        if (input.GetKeyDown(KeyCode.Enter) || input.GetKeyDown(KeyCode.KeypadEnter))
        {
            if (typed.Length > 0 && !readOnly && !ctrl) Insert(typed);
            typedIn = true;
            if (lineType == LineType.MultiLineNewline && !ctrl) Insert("\n");
            else
            {
                onSubmit.Invoke(_text);
                DeactivateInputField();
                return;
            }
        }
        if (ctrl)
        {
            if (input.GetKeyDown(KeyCode.A)) { _anchor = 0; _caret = _text.Length; CaretMoved(); }
            if (input.GetKeyDown(KeyCode.C) && hasSelectionRange && !IsSecret) input.Clipboard.SetText(selectedText);
            // Cutting from a Password or Pin field deletes without copying, and cutting from a
            // read-only field copies without deleting.
            if (input.GetKeyDown(KeyCode.X) && hasSelectionRange)
            {
                if (!IsSecret) input.Clipboard.SetText(selectedText);
                if (!readOnly) DeleteSelection(true);
            }
            if (input.GetKeyDown(KeyCode.V) && !readOnly) Insert(input.Clipboard.GetText() ?? "");
        }
        if (input.GetKeyRepeated(KeyCode.Backspace) && !readOnly)
        {
            // A selection is erased as a whole, even with Ctrl. Without one, Ctrl reaches back to
            // the word's start: in "ab cd" with the caret at 5, characters 3 to 5 go and "ab "
            // stays.
            if (hasSelectionRange) DeleteSelection(true);
            else if (_caret > 0) { int from = ctrl ? WordStart(_caret) : PrevStop(_caret); Replace(from, _caret, ""); }
        }
        if (input.GetKeyRepeated(KeyCode.Delete) && !readOnly)
        {
            if (hasSelectionRange) DeleteSelection(true);
            else if (_caret < _text.Length) { int to = ctrl ? WordEnd(_caret) : NextStop(_caret); Replace(_caret, to, ""); }
        }
        // With a selection and no Shift, the arrow collapses it to the end on that side rather
        // than stepping on from the caret.
        if (input.GetKeyRepeated(KeyCode.Left)) Move(hasSelectionRange && !shift ? Math.Min(_caret, _anchor) : ctrl ? WordStart(_caret) : PrevStop(_caret), shift);
        if (input.GetKeyRepeated(KeyCode.Right)) Move(hasSelectionRange && !shift ? Math.Max(_caret, _anchor) : ctrl ? WordEnd(_caret) : NextStop(_caret), shift);
        // In a single-line field Up and Down act as Home and End. In a multi-line one Home and End
        // stay within the line unless Ctrl is held.
        if (input.GetKeyDown(KeyCode.Home) || (!multiLine && input.GetKeyDown(KeyCode.Up))) Move(multiLine && !ctrl ? LineStart(_caret) : 0, shift);
        if (input.GetKeyDown(KeyCode.End) || (!multiLine && input.GetKeyDown(KeyCode.Down))) Move(multiLine && !ctrl ? LineEnd(_caret) : _text.Length, shift);

        if (!typedIn && typed.Length > 0 && !readOnly && !ctrl) Insert(typed);
        if (_focused && ShouldShowCaret() != _caretShown) _caretGraphic?.SetVerticesDirty();
    }

    private bool IsSecret => contentType is ContentType.Password or ContentType.Pin;

    private void Move(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        // Leaving the anchor where it was is what makes a Shift move select.
        if (!extend) _anchor = _caret;
        CaretMoved();
    }

    private void CaretMoved()
    {
        // Restarting the blink puts the caret in its visible half, so it stays lit while it moves.
        _blinkStart = Time.unscaledTime;
        KeepCaretInView();
        _caretGraphic?.SetVerticesDirty();
    }

    private void DeleteSelection(bool notify)
    {
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        Replace(a, b, "", notify);
    }

    /// <summary>Puts text in at the caret (over the selection), keeping what the content type and limit allow.</summary>
    private void Insert(string s)
    {
        if (!multiLine) s = s.Replace("\r", "").Replace("\n", "");
        int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
        // The selection is about to be replaced, so its length counts as free: limit 10, 9
        // characters held and 3 selected leave room for 4. If the text is already over the limit,
        // room is negative and Filter returns nothing.
        int room = characterLimit > 0 ? characterLimit - (_text.Length - (b - a)) : int.MaxValue;
        // The selected part is left out of the text checked against, so typing "." over the "." of
        // "1.5" is allowed.
        var keep = Filter(s, a, _text.Remove(a, b - a), room);
        if (keep.Length == 0 && a == b) return;
        Replace(a, b, keep);
    }

    private void Replace(int a, int b, string with, bool notify = true)
    {
        var next = _text[..a] + with + _text[b..];
        // Placed just after the new text and before the handlers run, so a handler sees indices
        // that fit the new string. Callers must pass 0 <= a <= b <= _text.Length.
        _caret = _anchor = a + with.Length;
        if (next != _text)
        {
            _text = next;
            UpdateLabel();
            if (notify) onValueChanged.Invoke(_text);
        }
        CaretMoved();
    }

    /// <summary>The characters of <paramref name="s"/> that may go in at <paramref name="at"/> of <paramref name="rest"/>, up to <paramref name="room"/> units.</summary>
    private string Filter(string s, int at, string rest, int room)
    {
        _sb.Clear();
        for (int i = 0; i < s.Length && _sb.Length < room; i++)
        {
            char c = s[i];
            // A surrogate pair is taken or dropped as one: half a pair would be a broken
            // character. It needs two units of room, and filling stops if just one is left.
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                if (_sb.Length + 2 > room) break;
                if (contentType is ContentType.Standard or ContentType.Password or ContentType.Name) _sb.Append(c).Append(s[i + 1]);
                i++;
                continue;
            }
            if (char.IsSurrogate(c)) continue;
            if (c == '\n' && multiLine) { _sb.Append(c); continue; }
            // Drops tabs and carriage returns among others, so a pasted "\r\n" becomes "\n" in a
            // multi-line field.
            if (char.IsControl(c)) continue;
            // Where the character would land, counting those accepted so far and not those
            // dropped: in "x-5" put in at 0, the minus is still at position 0 and passes for a
            // number.
            int pos = at + _sb.Length;
            if (Valid(c, pos, rest, _sb)) _sb.Append(c);
        }
        return _sb.ToString();
    }

    private bool Valid(char c, int pos, string rest, StringBuilder added)
    {
        // Looks in the text already there and in what this call has accepted, so pasting "1.2.3"
        // into an empty DecimalNumber field gives "1.23".
        bool Has(char x) => rest.Contains(x) || added.ToString().Contains(x);
        switch (contentType)
        {
            case ContentType.IntegerNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !Has('-'));
            case ContentType.DecimalNumber:
                return char.IsAsciiDigit(c) || (c == '-' && pos == 0 && !Has('-')) || (c == '.' && !Has('.'));
            case ContentType.Pin:
                return char.IsAsciiDigit(c);
            case ContentType.Alphanumeric:
                return char.IsLetterOrDigit(c);
            case ContentType.Name:
                return char.IsLetter(c) || c == '\'' || c == '-' || (c == ' ' && pos > 0);
            case ContentType.EmailAddress:
                return char.IsAsciiLetterOrDigit(c) || "@._-+!#$%&'*/=?^`{|}~".Contains(c) && !(c == '@' && Has('@'));
            default:
                return true;
        }
    }

    /// <summary>
    /// Steps over a surrogate pair as one, so the caret does not stop inside it: after a two-unit
    /// character at the start, the step goes from 2 to 0.
    /// </summary>
    private int PrevStop(int i) => i <= 0 ? 0 : i >= 2 && char.IsLowSurrogate(_text[i - 1]) && char.IsHighSurrogate(_text[i - 2]) ? i - 2 : i - 1;
    private int NextStop(int i) => i >= _text.Length ? _text.Length : i + 1 < _text.Length && char.IsHighSurrogate(_text[i]) && char.IsLowSurrogate(_text[i + 1]) ? i + 2 : i + 1;

    /// <summary>
    /// Skips the white space before i first, then the word, so a caret just after a space still
    /// moves back a whole word.
    /// </summary>
    private int WordStart(int i)
    {
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return i;
    }

    private int WordEnd(int i)
    {
        while (i < _text.Length && char.IsWhiteSpace(_text[i])) i++;
        while (i < _text.Length && !char.IsWhiteSpace(_text[i])) i++;
        return i;
    }

    /// <summary>
    /// Lines here are split by "\n", not by where the display wraps. A caret just after a line
    /// break is already at its line's start.
    /// </summary>
    private int LineStart(int i) { while (i > 0 && _text[i - 1] != '\n') i--; return i; }
    private int LineEnd(int i) { while (i < _text.Length && _text[i] != '\n') i++; return i; }

    // ---- pointer ----

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        base.OnPointerDown(eventData);
        if (!IsInteractable()) return;
        // Activation puts the caret at the end of the text, so it has to come before the pressed
        // index is stored below.
        if (!_focused) ActivateInputField();
        int at = IndexAt(eventData.position);
        bool shift = gameObject.World.Input.GetKey(KeyCode.LeftShift) || gameObject.World.Input.GetKey(KeyCode.RightShift);
        if (eventData.clickCount >= 2)
        {
            // A double click selects the word under the pointer.
            int a = at, b = at;
            while (a > 0 && !char.IsWhiteSpace(_text[a - 1])) a--;
            while (b < _text.Length && !char.IsWhiteSpace(_text[b])) b++;
            _anchor = a; _caret = b;
            CaretMoved();
            return;
        }
        _caret = at;
        // With Shift the old anchor stays, so the press extends the selection to the pointer.
        if (!shift) _anchor = at;
        CaretMoved();
    }

    public void OnPointerClick(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_focused || eventData.button != PointerEventData.InputButton.Left) return;
        // The anchor set by the press stays, so the drag selects from there to the pointer, in
        // either direction.
        _caret = IndexAt(eventData.position);
        CaretMoved();
    }

    public void OnEndDrag(PointerEventData eventData) { }

    /// <summary>The caret index nearest a screen point.</summary>
    public int IndexAt(Vector2 screenPoint)
    {
        var t = _textComponent;
        if (t == null || !Alive(t) || _text.Length == 0) return 0;
        // The generator may still hold an earlier layout; the indices read below must belong to
        // the current text.
        t.Rebuild();
        if (!t.rectTransform.ScreenPointToLocal(screenPoint, out var local)) return _caret;
        var gen = t.cachedTextGenerator;
        float ppu = t.pixelsPerUnit;
        var off = t.MeshOffset();
        // From the text's local units to the generator's pixels, the reverse of the conversion in
        // CaretGeometry.
        var g = (local - off) * ppu;
        var lines = gen.lines;
        var chars = gen.characters;
        if (lines.Count == 0 || chars.Count == 0) return 0;
        int line = 0;
        for (int l = 0; l < lines.Count; l++)
        {
            line = l;
            // Y grows upward, so this stops at the first line whose bottom is at or below the
            // point. A point above the text gets the first line, and one below it the last.
            if (g.Y >= lines[l].topY - lines[l].height) break;
        }
        int start = lines[line].startCharIdx;
        int end = line + 1 < lines.Count ? lines[line + 1].startCharIdx : chars.Count - 1;
        // Leaves out the line break, so a press beyond a line's end stays on that line: in
        // "ab\ncd" the first line ends at 2, not at 3, where the next one starts.
        if (line + 1 < lines.Count && end > start && end - 1 < _text.Length && _text[end - 1] == '\n') end--;
        for (int i = start; i < end && i < chars.Count; i++)
            if (g.X < chars[i].cursorPos.X + chars[i].charWidth / 2) return Math.Min(i, _text.Length);
        return Math.Min(end, _text.Length);
    }

    // ---- caret drawing ----

    internal bool ShouldShowCaret()
    {
        if (!_focused || hasSelectionRange) return false;
        if (caretBlinkRate <= 0) return true;
        // Counts blinks since the caret last moved; the fraction is the phase. At 0.85 a blink
        // lasts about 1.18 seconds, with the caret lit for about 0.59.
        float t = (Time.unscaledTime - _blinkStart) * caretBlinkRate;
        return t - MathF.Floor(t) < 0.5f;
    }

    protected internal override void LateUpdate()
    {
        if (_focused && ShouldShowCaret() != _caretShown) _caretGraphic?.SetVerticesDirty();
    }

    /// <summary>Caret x (layout units, in the text's space) of an index, and its line's top and height.</summary>
    internal bool CaretGeometry(int index, out float x, out float top, out float height)
    {
        x = top = height = 0;
        var t = _textComponent;
        if (t == null || !Alive(t)) return false;
        var gen = t.cachedTextGenerator;
        var chars = gen.characters;
        var lines = gen.lines;
        if (chars.Count == 0 || lines.Count == 0) return false;
        // An index past the last entry is measured at that entry. This method does not rebuild the
        // text, so the numbers are as fresh as the generator's last layout.
        index = Math.Clamp(index, 0, chars.Count - 1);
        float ppu = t.pixelsPerUnit;
        var off = t.MeshOffset();
        var c = chars[index];
        int line = 0;
        for (int l = 0; l < lines.Count; l++) if (lines[l].startCharIdx <= index) line = l;
        // The caret after a newline stands at the start of the next line.
        if (index > 0 && index <= _text.Length && _text[index - 1] == '\n' && line + 1 < lines.Count && lines[line + 1].startCharIdx == index) line++;
        x = c.cursorPos.X / ppu + off.X;
        top = lines[line].topY / ppu + off.Y;
        height = lines[line].height / ppu;
        return true;
    }

    internal void FillCaret(VertexHelper vh)
    {
        // Recorded before the early returns, so the phase is noted even when no caret is drawn.
        _caretShown = ShouldShowCaret();
        // The mesh was cleared before this call, so returning without adding a quad is what
        // removes the caret after focus is lost.
        if (!_focused) return;
        if (hasSelectionRange)
        {
            int a = Math.Min(_caret, _anchor), b = Math.Max(_caret, _anchor);
            for (int i = a; i < b; i++)
            {
                if (!CaretGeometry(i, out var x0, out var top, out var h) || !CaretGeometry(i + 1, out var x1, out var top1, out _)) continue;
                // The next index is on another line, so its x says nothing of where this character
                // ends; the character's own width is used instead.
                if (top1 != top) { var chars = _textComponent!.cachedTextGenerator.characters; x1 = x0 + (i < chars.Count ? chars[i].charWidth / _textComponent.pixelsPerUnit : 0); }
                if (x1 > x0) vh.AddQuad(new Vector2(x0, top - h), new Vector2(x1, top), Vector2.Zero, Vector2.Zero, selectionColor);
            }
            return;
        }
        // The width is in pixels, at least 1, and is divided by pixelsPerUnit to suit the layout
        // units of the quad.
        if (_caretShown && CaretGeometry(_caret, out var cx, out var ct, out var ch))
            vh.AddQuad(new Vector2(cx, ct - ch), new Vector2(cx + Math.Max(1, caretWidth) / _textComponent!.pixelsPerUnit, ct), Vector2.Zero, Vector2.Zero, caretColor);
    }

    /// <summary>Single-line text scrolls so the caret stays inside the rectangle.</summary>
    private void KeepCaretInView()
    {
        var t = _textComponent;
        if (t == null || !Alive(t) || multiLine) return;
        t.Rebuild();
        if (!CaretGeometry(_caret, out var x, out _, out _)) return;
        var r = t.rectTransform.rect;
        float scroll = t.ScrollX;
        // Scrolls by just the distance the caret sticks out: with the right edge at 100 and the
        // caret at 120, a scroll of 5 becomes 25.
        if (x > r.xMax) scroll += x - r.xMax;
        else if (x < r.x) scroll -= r.x - x;
        float width = t.cachedTextGenerator.preferredWidthPixels / t.pixelsPerUnit;
        // The caret's width is added so it still fits after the last character: text 150 wide in a
        // rectangle of 100 with a caret of 1 scrolls at most 51. Text that fits does not scroll.
        scroll = Math.Clamp(scroll, 0, Math.Max(0, width - r.width + caretWidth));
        if (!_focused) scroll = 0;
        if (scroll != t.ScrollX) { t.ScrollX = scroll; t.Rebuild(); }
    }
}

/// <summary>Draws an input field's caret and selection, in the space of its text.</summary>
public sealed class InputCaret : MaskableGraphic
{
    internal InputField? field;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        // FillCaret just adds quads, so without this the old caret and selection would stay in the
        // mesh.
        vh.Clear();
        if (field != null && Alive(field)) field.FillCaret(vh);
    }
}
