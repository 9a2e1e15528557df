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

    /// <summary>Whether the window was asked for 4x multisampling (edges drawn smooth, at four samples a pixel).</summary>
    public bool AntiAliasing { get; }

    /// <summary>
    /// Frames a second the host keeps to whatever the application asks (0: as fast as they come); null leaves the
    /// pace to the application (<see cref="World.TargetFrameRate"/>).
    /// </summary>
    public int? FrameRateOverride { get; set; }

    /// <summary>When set, each frame's times go to it (the client's --frame-stats).</summary>
    public FrameStats? Stats { get; set; }

    public WindowHost(string title, int width, int height, bool hidden = false, World? world = null, bool antiAliasing = true) : base(world)
    {
        Title = title;
        AntiAliasing = antiAliasing;
        var problem = DisplayCheck.Problem();
        if (problem != null) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogCallback(&RaylibLog);
        var flags = ConfigFlags.ResizableWindow;
        if (antiAliasing) flags |= ConfigFlags.Msaa4xHint;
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
        // The host keeps the pace itself (raylib's own wait spins through the end of each frame's wait).
        Raylib.SetTargetFPS(0);
        World.ScreenWidth = Raylib.GetScreenWidth();
        World.ScreenHeight = Raylib.GetScreenHeight();
        World.Input.Clipboard = new WindowClipboard();
    }

    /// <summary>
    /// Opens the window; with <paramref name="antiAliasing"/> null it multisamples unless the renderer turns out to be
    /// a software one, which would pay for four samples a pixel on the processor (then it opens again without).
    /// </summary>
    public static WindowHost Open(string title, int width, int height, bool? antiAliasing, World? world = null)
    {
        var host = new WindowHost(title, width, height, world: world, antiAliasing: antiAliasing ?? true);
        if (antiAliasing != null || !host.SoftwareRenderer) return host;
        host.Dispose();
        return new WindowHost(title, width, height, world: world, antiAliasing: false);
    }

    /// <summary>The GL renderer's name, as the driver gives it.</summary>
    public string Renderer => _renderer ??= GlRendererName();
    private string? _renderer;

    /// <summary>True when the frame is drawn by the processor (Mesa's llvmpipe or softpipe, a software rasteriser).</summary>
    public bool SoftwareRenderer
    {
        get
        {
            var r = Renderer;
            return r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || r.Contains("swrast", StringComparison.OrdinalIgnoreCase) || r.Contains("software", StringComparison.OrdinalIgnoreCase);
        }
    }

    private static string GlRendererName()
    {
        const uint GlRenderer = 0x1F01;
        try
        {
            var p = OperatingSystem.IsWindows() ? glGetStringWindows(GlRenderer) : glGetStringLinux(GlRenderer);
            return p == IntPtr.Zero ? "" : Marshal.PtrToStringUTF8(p) ?? "";
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return ""; }
    }

    [DllImport("libGL.so.1", EntryPoint = "glGetString")] private static extern IntPtr glGetStringLinux(uint name);
    [DllImport("opengl32.dll", EntryPoint = "glGetString")] private static extern IntPtr glGetStringWindows(uint name);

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

    /// <summary>Frames a second in force: the override, else what the application asks; 0 or less is unlimited.</summary>
    public int FrameRate => FrameRateOverride ?? World.TargetFrameRate;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _due, _last = -1;

    /// <summary>Runs frames until the application quits, the window closes or maxFrames have run. Answers the frames run.</summary>
    public long Run(long maxFrames = -1)
    {
        // The frame's time runs from the previous frame, also across calls (Step(1) frame by frame keeps real time).
        if (_last < 0) _last = _clock.Elapsed.TotalSeconds;
        long frames = 0;
        while (_open && !World.ShutDown)
        {
            if (Raylib.WindowShouldClose()) World.RequestQuit();
            if (EndIfQuitAgreed()) break;
            if (maxFrames >= 0 && frames >= maxFrames) break;

            double now = _clock.Elapsed.TotalSeconds;
            float dt = (float)(now - _last);
            _last = now;
            Stats?.BeginFrame();
            PollWindowState();
            PollInput();
            World.Frame(dt);
            ApplyCursor();
            Stats?.LogicDone();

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
            Stats?.FrameDone();
            frames++;
            FrameDrawn?.Invoke(World.Time.frameCount);
            KeepPace();
        }
        return frames;
    }

    // Sleeps until the frame's slot ends; a frame that ran late moves the slots on instead of rushing the next ones.
    private void KeepPace()
    {
        int fps = FrameRate;
        double now = _clock.Elapsed.TotalSeconds;
        if (fps <= 0) { _due = now; return; }
        double period = 1.0 / fps;
        _due = Math.Max(_due + period, now - period);
        double wait = _due - now;
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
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
