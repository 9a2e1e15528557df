/*
 * Runs repeating callbacks from the frame loop: Update adds the frame time to each active timer
 * and calls back when its interval is reached. Callers keep the TimerInfo from AddTimerEvent to
 * pause or end it; ending only sets a flag, and the next Update drops the entry.
 */
using Tessel.Engine;

namespace Tessel;

/// <summary>One timer: fires every <see cref="interval"/> seconds, <see cref="repeat"/> times (0 = without end).</summary>
public sealed class TimerInfo(float interval, int repeat, Action<TimerInfo> onTick)
{
    public float interval = interval;
    public int repeat = repeat;
    public int fired;
    public bool stop;
    public bool paused;
    internal float elapsed;
    internal readonly Action<TimerInfo> OnTick = onTick;
}

/// <summary>Framework timers ticked once per frame on the main thread.</summary>
public sealed class TimerManager : Manager
{
    private readonly List<TimerInfo> _timers = new();
    public int Count => _timers.Count;

    public TimerInfo AddTimerEvent(float interval, int repeat, Action<TimerInfo> onTick)
    {
        var t = new TimerInfo(Math.Max(0f, interval), Math.Max(0, repeat), onTick);
        _timers.Add(t);
        return t;
    }

    public void RemoveTimerEvent(TimerInfo t) => t.stop = true;
    public void StopTimerEvent(TimerInfo t) => t.paused = true;
    public void ResumeTimerEvent(TimerInfo t) => t.paused = false;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        // Iterates a copy so callbacks may add timers, which first tick next frame.
        foreach (var t in _timers.ToArray())
        {
            if (t.stop || t.paused) continue;
            t.elapsed += dt;
            if (t.elapsed < t.interval) continue;
            // Keeps the remainder, firing at most once per frame: interval 1 after 2.5 s leaves
            // 1.5, so it fires again next frame.
            t.elapsed = t.interval > 0 ? t.elapsed - t.interval : 0;
            t.fired++;
            try { t.OnTick(t); }
            catch (Exception e) { Log.Exception(e, "timer callback failed"); }
            if (t.repeat > 0 && t.fired >= t.repeat) t.stop = true;
        }
        _timers.RemoveAll(t => t.stop);
    }
}
