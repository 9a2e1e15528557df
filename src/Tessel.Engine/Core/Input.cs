using System.Numerics;

namespace Tessel.Engine;

/// <summary>Key codes the client reacts to; the values follow raylib's key numbers.</summary>
[ScriptVisible("Key codes (Input also takes key names: \"A\", \"Enter\", \"Space\").")]
public enum KeyCode
{
    None = 0, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Insert = 260, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, PageUp = 266, PageDown = 267, Home = 268, End = 269, Space = 32,
    KeypadEnter = 335, LeftSuper = 343, RightShift = 344, RightControl = 345, RightAlt = 346, RightSuper = 347,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342,
}

/// <summary>Where text goes to and comes from when the player copies and pastes.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process's own, for runs without a window.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public string GetText() => _text;
    public void SetText(string text) => _text = text ?? "";
}

/// <summary>
/// Keyboard and mouse state for one frame. The window host fills it from raylib; tests inject presses.
/// Mouse positions here are the host's: screen pixels with y growing downwards (<see cref="Input"/> gives scripts
/// the y-up form).
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new(), _repeat = new(), _pendingRepeat = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly HashSet<KeyCode> _pendingDown = new(), _pendingUp = new();
    private readonly bool[] _pendingMouseDown = new bool[3], _pendingMouseUp = new bool[3];
    private readonly System.Text.StringBuilder _typed = new(), _pendingTyped = new();

    public Vector2 mousePosition { get; private set; }
    /// <summary>The mouse's movement since the last frame (y down).</summary>
    public Vector2 mouseDelta { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    private Vector2 _pendingMouse, _pendingScroll;
    private bool _mouseSeen;
    private string _typedText = "";
    /// <summary>The characters typed this frame (the window's character input), in order.</summary>
    public string inputString => _typedText;
    /// <summary>The clipboard copy and paste use; the window host puts the system's here.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>True in the frame a key went down and in each frame the keyboard repeats it while held.</summary>
    public bool GetKeyRepeated(KeyCode k) => _down.Contains(k) || _repeat.Contains(k);
    public bool anyKey => _held.Count > 0 || _mouseHeld[0] || _mouseHeld[1] || _mouseHeld[2];

    public bool GetKey(KeyCode k) => _held.Contains(k);
    public bool GetKeyDown(KeyCode k) => _down.Contains(k);
    public bool GetKeyUp(KeyCode k) => _up.Contains(k);
    public bool GetMouseButton(int b) => b is >= 0 and < 3 && _mouseHeld[b];
    public bool GetMouseButtonDown(int b) => b is >= 0 and < 3 && _mouseDown[b];
    public bool GetMouseButtonUp(int b) => b is >= 0 and < 3 && _mouseUp[b];
    public bool anyKeyDown => _down.Count > 0 || _mouseDown.Any(x => x);

    /// <summary>Queues a key press for the next frame (down this frame, held until released).</summary>
    public void PressKey(KeyCode k) { lock (this) _pendingDown.Add(k); }
    public void ReleaseKey(KeyCode k) { lock (this) _pendingUp.Add(k); }
    /// <summary>Down and up within one frame, as a quick tap.</summary>
    public void TapKey(KeyCode k) { lock (this) { _pendingDown.Add(k); _pendingUp.Add(k); } }
    public void MoveMouse(Vector2 p) { lock (this) _pendingMouse = p; }
    public void PressMouse(int b) { lock (this) _pendingMouseDown[b] = true; }
    public void ReleaseMouse(int b) { lock (this) _pendingMouseUp[b] = true; }
    public void Click(Vector2 p, int b = 0) { lock (this) { _pendingMouse = p; _pendingMouseDown[b] = true; _pendingMouseUp[b] = true; } }
    public void Scroll(Vector2 d) { lock (this) _pendingScroll += d; }
    public void Type(string text) { lock (this) _pendingTyped.Append(text); }
    /// <summary>Queues a keyboard repeat of a held key for the next frame.</summary>
    public void RepeatKey(KeyCode k) { lock (this) _pendingRepeat.Add(k); }

    /// <summary>Moves the injected and polled events into this frame's state.</summary>
    internal void BeginFrame()
    {
        lock (this)
        {
            _down.Clear(); _up.Clear();
            foreach (var k in _pendingDown) { if (_held.Add(k) || true) _down.Add(k); }
            foreach (var k in _pendingUp) { _held.Remove(k); _up.Add(k); }
            _pendingDown.Clear(); _pendingUp.Clear();
            for (int i = 0; i < 3; i++)
            {
                _mouseDown[i] = _pendingMouseDown[i];
                _mouseUp[i] = _pendingMouseUp[i];
                if (_mouseDown[i]) _mouseHeld[i] = true;
                if (_mouseUp[i] && !_mouseDown[i]) _mouseHeld[i] = false;
                _pendingMouseDown[i] = _pendingMouseUp[i] = false;
            }
            mouseDelta = _mouseSeen ? _pendingMouse - mousePosition : Vector2.Zero;
            _mouseSeen = true;
            mousePosition = _pendingMouse;
            mouseScrollDelta = _pendingScroll; _pendingScroll = default;
            _repeat.Clear();
            foreach (var k in _pendingRepeat) if (_held.Contains(k)) _repeat.Add(k);
            _pendingRepeat.Clear();
            if (_typed.Length > 0 || _pendingTyped.Length > 0)
            {
                _typed.Clear(); _typed.Append(_pendingTyped); _pendingTyped.Clear();
                _typedText = _typed.ToString();
            }
        }
    }

    /// <summary>A tapped button counts as held during its down frame and released in the next.</summary>
    internal void EndFrame()
    {
        for (int i = 0; i < 3; i++) if (_mouseDown[i] && _mouseUp[i]) _mouseHeld[i] = false;
    }
}

[ScriptVisible("The stage of a touch.")]
public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>A finger on the screen; on a desktop the left mouse button stands in for finger 0.</summary>
[ScriptVisible("A finger on the screen (the left mouse button on a desktop).")]
public struct Touch
{
    [ScriptVisible("Which finger.")]
    public int fingerId;
    /// <summary>Screen pixels, y up.</summary>
    [ScriptVisible("Screen position in pixels, y up.")]
    public Vector2 position;
    [ScriptVisible("Movement since the last frame.")]
    public Vector2 deltaPosition;
    [ScriptVisible("Seconds since the last change.")]
    public float deltaTime;
    [ScriptVisible("Taps in a row.")]
    public int tapCount;
    [ScriptVisible("Began, moved, stationary, ended or cancelled.")]
    public TouchPhase phase;
}

/// <summary>
/// Keyboard and mouse state for scripts, in the current world. Positions are screen pixels with y up (0 at the
/// bottom), like the UI's; the wheel is in notches. A desktop has no touch screen, so the left mouse button is
/// reported as one touch while it is down (and in the frame it comes up).
/// </summary>
[ScriptVisible("Keyboard and mouse for scripts: keys, buttons, the pointer (y up) and the wheel; the left button as a touch.")]
public static class Input
{
    private static InputState S => World.Current.Input;
    [ScriptVisible("Whether a key is held (a KeyCode or a key name).")]
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    [ScriptVisible("Whether a key went down this frame (a KeyCode or a key name).")]
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    [ScriptVisible("Whether a key came up this frame (a KeyCode or a key name).")]
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    /// <summary>The key by its name ("A", "Space", "LeftShift"; case does not matter); false for a name that is no key.</summary>
    [ScriptVisible("Whether a key is held (a KeyCode or a key name).")]
    public static bool GetKey(string name) => Parse(name) is { } k && S.GetKey(k);
    [ScriptVisible("Whether a key went down this frame (a KeyCode or a key name).")]
    public static bool GetKeyDown(string name) => Parse(name) is { } k && S.GetKeyDown(k);
    [ScriptVisible("Whether a key came up this frame (a KeyCode or a key name).")]
    public static bool GetKeyUp(string name) => Parse(name) is { } k && S.GetKeyUp(k);
    [ScriptVisible("Whether a mouse button (0 left, 1 right, 2 middle) is held.")]
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    [ScriptVisible("Whether a mouse button went down this frame.")]
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    [ScriptVisible("Whether a mouse button came up this frame.")]
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    [ScriptVisible("The pointer in screen pixels, y up (0 at the bottom).", ReadOnly = true)]
    public static Vector3 mousePosition => new(S.mousePosition.X, World.Current.ScreenHeight - S.mousePosition.Y, 0);
    [ScriptVisible("The wheel this frame, in notches.", ReadOnly = true)]
    public static Vector2 mouseScrollDelta => new(S.mouseScrollDelta.X, S.mouseScrollDelta.Y);
    [ScriptVisible("Whether any key or button is held.", ReadOnly = true)]
    public static bool anyKey => S.anyKey;
    [ScriptVisible("Whether any key or button went down this frame.", ReadOnly = true)]
    public static bool anyKeyDown => S.anyKeyDown;
    [ScriptVisible("The characters typed this frame.", ReadOnly = true)]
    public static string inputString => S.inputString;
    [ScriptVisible("Whether there is a mouse.", ReadOnly = true)]
    public static bool mousePresent => true;
    [ScriptVisible("Whether the screen takes touches.", ReadOnly = true)]
    public static bool touchSupported => false;
    public static bool multiTouchEnabled { get; set; }

    [ScriptVisible("Touches now (the left mouse button while it is down).", ReadOnly = true)]
    public static int touchCount => S.GetMouseButton(0) || S.GetMouseButtonDown(0) || S.GetMouseButtonUp(0) ? 1 : 0;

    /// <summary>The touch at an index (only 0 exists, and only while <see cref="touchCount"/> is 1).</summary>
    [ScriptVisible("A touch by index (0 only).")]
    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "there is no touch at that index");
        var s = S;
        var d = new Vector2(s.mouseDelta.X, -s.mouseDelta.Y);
        var phase = s.GetMouseButtonDown(0) ? TouchPhase.Began : s.GetMouseButtonUp(0) ? TouchPhase.Ended
            : d != Vector2.Zero ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = 0, position = new Vector2(mousePosition.X, mousePosition.Y), deltaPosition = phase == TouchPhase.Began ? Vector2.Zero : d,
            deltaTime = World.Current.Time.unscaledDeltaTime, tapCount = 1, phase = phase,
        };
    }

    private static KeyCode? Parse(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return null;
        var n = name.Replace(" ", "");
        if (n.Length == 1 && char.IsDigit(n[0])) n = "Alpha" + n;
        return Enum.TryParse<KeyCode>(n, ignoreCase: true, out var k) && k != KeyCode.None ? k : null;
    }
}
