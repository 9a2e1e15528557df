using System.Diagnostics;
using System.Globalization;

namespace Tessel.Engine;

/// <summary>
/// Where a window frame's time goes, written to the log once every interval: the frame rate, the main thread's
/// time for the frame's logic and for its drawing (the wait that keeps the pace left out), the processor time of
/// the whole process a frame (a software renderer draws on threads of its own), and the bytes the main thread
/// allocated a frame.
/// </summary>
public sealed class FrameStats
{
    /// <summary>One interval's figures.</summary>
    public readonly record struct Figures(long Frames, double Seconds, double LogicMs, double DrawMs, double CpuMs, double AllocatedBytes)
    {
        public double Fps => Seconds > 0 ? Frames / Seconds : 0;
        public double FrameMs => LogicMs + DrawMs;

        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "{0:0.0} fps over {1:0.0} s: frame {2:0.00} ms (logic {3:0.00}, drawing {4:0.00}), cpu {5:0.00} ms a frame on all threads ({6:0.00} cores), {7:0} bytes allocated a frame on the main thread",
            Fps, Seconds, FrameMs, LogicMs, DrawMs, CpuMs, Seconds > 0 ? CpuMs * Frames / 1000 / Seconds : 0, AllocatedBytes);
    }

    private readonly double _interval;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private long _frames, _frameAlloc, _allocated;
    private double _frameStart, _logicEnd, _logic, _draw, _windowStart;
    private TimeSpan _cpuStart;

    /// <param name="intervalSeconds">How often a line is written.</param>
    public FrameStats(double intervalSeconds = 5)
    {
        _interval = intervalSeconds;
        Restart();
    }

    /// <summary>The last interval written.</summary>
    public Figures? Last { get; private set; }

    /// <summary>Raised with each interval's figures, after its line is logged.</summary>
    public event Action<Figures>? Written;

    public void BeginFrame()
    {
        _frameStart = _clock.Elapsed.TotalMilliseconds;
        _frameAlloc = GC.GetAllocatedBytesForCurrentThread();
    }

    public void LogicDone() => _logicEnd = _clock.Elapsed.TotalMilliseconds;

    public void FrameDone()
    {
        double end = _clock.Elapsed.TotalMilliseconds;
        _allocated += GC.GetAllocatedBytesForCurrentThread() - _frameAlloc;
        _logic += _logicEnd - _frameStart;
        _draw += end - _logicEnd;
        _frames++;
        if (end - _windowStart >= _interval * 1000) Write(end);
    }

    /// <summary>The figures since the last line (or the last take), without a line; the next interval starts now.</summary>
    public Figures Take()
    {
        var f = Since(_clock.Elapsed.TotalMilliseconds);
        Restart();
        return f;
    }

    private Figures Since(double now)
    {
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        double n = Math.Max(1, _frames);
        return new Figures(_frames, (now - _windowStart) / 1000, _logic / n, _draw / n, (cpu - _cpuStart).TotalMilliseconds / n, _allocated / n);
    }

    private void Write(double now)
    {
        var f = Since(now);
        Last = f;
        Log.Info("frame stats: " + f);
        try { Written?.Invoke(f); } catch (Exception e) { Log.Exception(e, "frame stats listener"); }
        Restart();
    }

    private void Restart()
    {
        _windowStart = _clock.Elapsed.TotalMilliseconds;
        _cpuStart = Process.GetCurrentProcess().TotalProcessorTime;
        _frames = _allocated = 0;
        _logic = _draw = 0;
    }
}
