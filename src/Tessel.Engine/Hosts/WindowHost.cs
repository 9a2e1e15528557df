using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Engine;

/// <summary>
/// Runs the world in a real raylib window in real time. Raylib's own log lines go through the engine log.
/// Minimising the window pauses the application; losing and regaining focus is reported as focus.
/// </summary>
public sealed unsafe class WindowHost : Host, IDisposable
{
    public string Title { get; }
    private bool _open;
    private readonly RaylibGui _gui = new();
    /// <summary>Called every frame between BeginDrawing and the GUI pass, for scene drawing.</summary>
    public Action? DrawScene { get; set; }
    public Color ClearColor { get; set; } = Color.black;
    /// <summary>Raised after each frame has been drawn, with the frame number (screenshots, tests).</summary>
    public event Action<long>? FrameDrawn;

    public WindowHost(string title, int width, int height, bool hidden = false, World? world = null) : base(world)
    {
        Title = title;
        var problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogCallback(&RaylibLog);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (hidden) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, title);
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the window could not be created");
        // Raylib keeps configuration flags from window to window in a process: a hidden window before this one
        // would leave this one hidden too.
        if (!hidden && Raylib.IsWindowState(ConfigFlags.HiddenWindow)) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _open = true;
        World.GraphicsAvailable = true;
        // A window is a player's session: its sound goes to the sound card when there is one.
        World.Audio.UseHardware = true;
        Raylib.SetExitKey(KeyboardKey.Null);
        World.ScreenWidth = Raylib.GetScreenWidth();
        World.ScreenHeight = Raylib.GetScreenHeight();
        World.Input.Clipboard = new WindowClipboard();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static void RaylibLog(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var buf = stackalloc byte[1024];
            int n = vsnprintf(buf, 1024, format, args);
            string text = n <= 0 ? "" : System.Text.Encoding.UTF8.GetString(buf, Math.Min(n, 1023));
            var type = level switch
            {
                (int)TraceLogLevel.Warning => LogType.Warning,
                (int)TraceLogLevel.Error or (int)TraceLogLevel.Fatal => LogType.Error,
                _ => LogType.Log,
            };
            Log.Write("raylib: " + text, "", type);
        }
        catch { }
    }

    [DllImport("libc", CallingConvention = CallingConvention.Cdecl)]
    private static extern int vsnprintf(byte* buffer, nuint size, sbyte* format, sbyte* args);

    private int _appliedFps = int.MinValue;

    /// <summary>Runs frames until the application quits, the window closes or maxFrames have run. Answers the frames run.</summary>
    public long Run(long maxFrames = -1)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        long frames = 0;
        while (_open && !World.ShutDown)
        {
            if (_appliedFps != World.TargetFrameRate)
            {
                _appliedFps = World.TargetFrameRate;
                Raylib.SetTargetFPS(Math.Max(0, _appliedFps));
            }
            if (Raylib.WindowShouldClose()) World.RequestQuit();
            if (EndIfQuitAgreed()) break;
            if (maxFrames >= 0 && frames >= maxFrames) break;

            double now = clock.Elapsed.TotalSeconds;
            float dt = (float)(now - last);
            last = now;
            PollWindowState();
            PollInput();
            World.Frame(dt);
            ApplyCursor();

            Raylib.BeginDrawing();
            var (r, g, b, a) = ClearColor.ToBytes();
            Raylib.ClearBackground(new Raylib_cs.Color(r, g, b, a));
            World.Render(DrawScene, _gui);
            if (_captures.Count > 0) TakeDueCaptures(frames + 1);
            if (World.ScreenReads.Count > 0)
            {
                Rlgl.DrawRenderBatchActive();
                ScreenCapture.Answer(World.ScreenReads);
            }
            Raylib.EndDrawing();
            World.EndFrame();
            frames++;
            FrameDrawn?.Invoke(World.Time.frameCount);
        }
        return frames;
    }

    /// <summary>Runs up to <paramref name="frames"/> frames in real time. Answers false once the application has quit.</summary>
    public override bool Step(int frames = 1)
    {
        Run(frames);
        return _open && !World.ShutDown;
    }

    private bool _cursorShown = true;

    private void ApplyCursor()
    {
        if (World.CursorVisible == _cursorShown) return;
        _cursorShown = World.CursorVisible;
        if (_cursorShown) Raylib.ShowCursor(); else Raylib.HideCursor();
    }

    private void PollWindowState()
    {
        World.ScreenWidth = Raylib.GetScreenWidth();
        World.ScreenHeight = Raylib.GetScreenHeight();
        SetPaused(Raylib.IsWindowMinimized());
        SetFocused(Raylib.IsWindowFocused());
    }

    private static readonly KeyCode[] Watched = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();

    private void PollInput()
    {
        var input = World.Input;
        // The queue of pressed keys also holds keys that went down and up between two frames, which the key
        // states miss; such a key is a tap.
        int q;
        while ((q = Raylib.GetKeyPressed()) != 0)
        {
            var k = (KeyCode)q;
            if (!Enum.IsDefined(k)) continue;
            if (Raylib.IsKeyDown((KeyboardKey)q)) input.PressKey(k); else input.TapKey(k);
        }
        foreach (var k in Watched)
        {
            if (Raylib.IsKeyPressed((KeyboardKey)(int)k)) input.PressKey(k);
            else if (Raylib.IsKeyPressedRepeat((KeyboardKey)(int)k)) input.RepeatKey(k);
            if (Raylib.IsKeyReleased((KeyboardKey)(int)k)) input.ReleaseKey(k);
        }
        var m = Raylib.GetMousePosition();
        input.MoveMouse(m);
        for (int b = 0; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) input.PressMouse(b);
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) input.ReleaseMouse(b);
        }
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != System.Numerics.Vector2.Zero) input.Scroll(wheel);
        int ch;
        _typed.Clear();
        while ((ch = Raylib.GetCharPressed()) != 0)
            if (ch is > 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) _typed.Append(char.ConvertFromUtf32(ch));
        if (_typed.Length > 0) input.Type(_typed.ToString());
    }

    private readonly System.Text.StringBuilder _typed = new();

    /// <summary>The system clipboard, through the window.</summary>
    private sealed class WindowClipboard : IClipboard
    {
        public string GetText() => Raylib.GetClipboardText_() ?? "";
        public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
    }

    /// <summary>Reads back the last drawn frame as RGBA rows, top row first.</summary>
    public (int width, int height, byte[] rgba) ReadScreen() => ScreenCapture.ReadPixels(PixelFormat.UncompressedR8G8B8A8, 4);

    private readonly List<(long frame, string path)> _captures = new();

    /// <summary>Saves the given frame (counted from 1 in this Run) as PNG, read back before it is shown.</summary>
    public void CaptureAt(long frame, string path) => _captures.Add((frame, path));

    private void TakeDueCaptures(long frame)
    {
        if (!_captures.Any(c => c.frame == frame)) return;
        // Drawing is batched until the end of the frame; flush it so the read-back sees this frame.
        Rlgl.DrawRenderBatchActive();
        foreach (var c in _captures.Where(c => c.frame == frame).ToArray())
        {
            _captures.Remove(c);
            if (!SaveScreenshot(c.path)) Log.Warning($"screenshot could not be written to {c.path}");
        }
    }

    public bool SaveScreenshot(string path)
    {
        var img = Raylib.LoadImageFromScreen();
        try { return Raylib.ExportImage(img, path); }
        finally { Raylib.UnloadImage(img); }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        World.GraphicsAvailable = false;
        _gui.Dispose();
        GpuResources.ReleaseAll();
        Raylib.CloseWindow();
    }
}
