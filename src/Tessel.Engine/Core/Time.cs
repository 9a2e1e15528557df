namespace Tessel.Engine;

/// <summary>Frame time as the hooks see it. All values in seconds.</summary>
public sealed class TimeState
{
    [ScriptVisible("Seconds of the last frame (scaled; the physics step inside physics updates).", ReadOnly = true)]
    public float deltaTime { get; internal set; }
    [ScriptVisible("Seconds of the last frame, unscaled.", ReadOnly = true)]
    public float unscaledDeltaTime { get; internal set; }
    [ScriptVisible("Seconds since start (scaled).", ReadOnly = true)]
    public double time { get; internal set; }
    [ScriptVisible("Seconds since start, unscaled.", ReadOnly = true)]
    public double unscaledTime { get; internal set; }
    [ScriptVisible("Wall-clock seconds since start.", ReadOnly = true)]
    public double realtimeSinceStartup { get; internal set; }
    [ScriptVisible("Seconds of one physics step.")]
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    [ScriptVisible("Speed of scaled time (1 normal, 0 stopped).")]
    public float timeScale { get; set; } = 1f;
    [ScriptVisible("Frames since start.", ReadOnly = true)]
    public long frameCount { get; internal set; }
    /// <summary>Above 0: every frame lasts 1 / this many seconds, however long it really took (pictures and recordings of the same moments in every run).</summary>
    public int captureFramerate { get; set; }
    internal double FixedAccumulator;
    /// <summary>The time the current (or last) fixed step stands for: fixed steps of one frame each get their own.</summary>
    public double fixedTime { get; internal set; }
    /// <summary>True while the fixed-step hooks run.</summary>
    public bool inFixedTimeStep { get; internal set; }
}

/// <summary>Static access to the current world's time, in the shape game code expects.</summary>
[ScriptVisible("Frame timing.")]
public static class Time
{
    private static TimeState S => World.Current.Time;
    [ScriptVisible("Seconds of the last frame (scaled; the physics step inside physics updates).", ReadOnly = true)]
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    [ScriptVisible("Seconds of the last frame, unscaled.", ReadOnly = true)]
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    [ScriptVisible("Seconds since start (scaled).", ReadOnly = true)]
    public static float time => (float)S.time;
    [ScriptVisible("Seconds since start, unscaled.", ReadOnly = true)]
    public static float unscaledTime => (float)S.unscaledTime;
    [ScriptVisible("Wall-clock seconds since start.", ReadOnly = true)]
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    [ScriptVisible("Seconds of one physics step.")]
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float fixedTime => (float)S.fixedTime;
    [ScriptVisible("Speed of scaled time (1 normal, 0 stopped).")]
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    [ScriptVisible("Frames since start.", ReadOnly = true)]
    public static int frameCount => (int)S.frameCount;
    [ScriptVisible("Above 0: each frame lasts 1/captureFramerate s of game time however long it takes, so recordings and pictures show the same moments in every run (0: real time).")]
    public static int captureFramerate { get => S.captureFramerate; set => S.captureFramerate = Math.Max(0, value); }
}
