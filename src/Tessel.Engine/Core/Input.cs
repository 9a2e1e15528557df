using System.Numerics;

namespace Tessel.Engine;

/// <summary>Key codes the client reacts to; the values follow raylib's key numbers.</summary>
public enum KeyCode
{
    None = 0, Escape = 256, Enter = 257, Tab = 258, Backspace = 259, Delete = 261,
    Right = 262, Left = 263, Down = 264, Up = 265, Space = 32,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340, LeftControl = 341, LeftAlt = 342,
}

/// <summary>
/// Keyboard and mouse state for one frame. The window host fills it from raylib; tests inject presses.
/// Mouse positions are in screen pixels with y growing downwards.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<KeyCode> _held = new(), _down = new(), _up = new();
    private readonly bool[] _mouseHeld = new bool[3], _mouseDown = new bool[3], _mouseUp = new bool[3];
    private readonly HashSet<KeyCode> _pendingDown = new(), _pendingUp = new();
    private readonly bool[] _pendingMouseDown = new bool[3], _pendingMouseUp = new bool[3];
    private readonly System.Text.StringBuilder _typed = new(), _pendingTyped = new();

    public Vector2 mousePosition { get; private set; }
    public Vector2 mouseScrollDelta { get; private set; }
    private Vector2 _pendingMouse, _pendingScroll;
    public string inputString => _typed.ToString();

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
            mousePosition = _pendingMouse;
            mouseScrollDelta = _pendingScroll; _pendingScroll = default;
            _typed.Clear(); _typed.Append(_pendingTyped); _pendingTyped.Clear();
        }
    }

    /// <summary>A tapped button counts as held during its down frame and released in the next.</summary>
    internal void EndFrame()
    {
        for (int i = 0; i < 3; i++) if (_mouseDown[i] && _mouseUp[i]) _mouseHeld[i] = false;
    }
}

public static class Input
{
    private static InputState S => World.Current.Input;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetMouseButton(int b) => S.GetMouseButton(b);
    public static bool GetMouseButtonDown(int b) => S.GetMouseButtonDown(b);
    public static bool GetMouseButtonUp(int b) => S.GetMouseButtonUp(b);
    public static Vector2 mousePosition => S.mousePosition;
    public static bool anyKeyDown => S.anyKeyDown;
}
