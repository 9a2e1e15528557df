namespace Tessel.Engine;

/// <summary>Frame time as the hooks see it. All values in seconds.</summary>
public sealed class TimeState
{
    public float deltaTime { get; internal set; }
    public float unscaledDeltaTime { get; internal set; }
    public double time { get; internal set; }
    public double unscaledTime { get; internal set; }
    public double realtimeSinceStartup { get; internal set; }
    public float fixedDeltaTime { get; set; } = 0.02f;
    public float maximumDeltaTime { get; set; } = 1f / 3f;
    public float timeScale { get; set; } = 1f;
    public long frameCount { get; internal set; }
    internal double FixedAccumulator;
    /// <summary>The time the current (or last) fixed step stands for: fixed steps of one frame each get their own.</summary>
    public double fixedTime { get; internal set; }
    /// <summary>True while the fixed-step hooks run.</summary>
    public bool inFixedTimeStep { get; internal set; }
}

/// <summary>Static access to the current world's time, in the shape game code expects.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float deltaTime => S.inFixedTimeStep ? S.fixedDeltaTime : S.deltaTime;
    public static float unscaledDeltaTime => S.unscaledDeltaTime;
    public static float time => (float)S.time;
    public static float unscaledTime => (float)S.unscaledTime;
    public static float realtimeSinceStartup => (float)S.realtimeSinceStartup;
    public static float fixedDeltaTime { get => S.fixedDeltaTime; set => S.fixedDeltaTime = value; }
    public static float fixedTime => (float)S.fixedTime;
    public static float timeScale { get => S.timeScale; set => S.timeScale = value; }
    public static int frameCount => (int)S.frameCount;
}
