using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Tessel.Bench;

/// <summary>What the window bench commands share: their arguments, stopping on a signal, timing frames, one engine frame.</summary>
internal static class BenchFrames
{
    /// <summary>The frame count (first argument) and the "--shot FILE" picture path of a window bench command.</summary>
    public static (int frames, string? shot) Arguments(string[] args, int defaultFrames)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var f) ? f : defaultFrames;
        int shotAt = Array.IndexOf(args, "--shot");
        return (frames, shotAt >= 0 && shotAt + 1 < args.Length ? args[shotAt + 1] : null);
    }

    /// <summary>A token cancelled by Ctrl+C or SIGTERM while the returned registration lives.</summary>
    public static IDisposable StopOnSignal(out CancellationToken token)
    {
        var stop = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Cancel(); };
        var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
        token = stop.Token;
        return term;
    }

    /// <summary>Milliseconds a frame over n frames after a warm-up, and the bytes allocated over them.</summary>
    public static double TimeFrames(int n, Action frame, out long allocated, CancellationToken stop)
    {
        for (int i = 0; i < 10; i++) frame();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        int done = 0;
        for (; done < n && !stop.IsCancellationRequested; done++) frame();
        sw.Stop();
        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        return sw.Elapsed.TotalMilliseconds / Math.Max(1, done);
    }

    public static double Median(List<double> xs) { var s = xs.Order().ToArray(); return s.Length == 0 ? double.NaN : s[s.Length / 2]; }

    /// <summary>One whole engine frame in the window: logic, drawing, the end of the frame.</summary>
    public static void EngineFrame(Tessel.Engine.World world)
    {
        world.Frame(1f / 60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        world.Render(null, null);
        Raylib.EndDrawing();
        world.EndFrame();
    }
}
