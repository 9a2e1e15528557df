using System.Collections.Concurrent;

namespace Tessel.Engine;

/// <summary>
/// The one way other threads hand work to the main thread. The queue is drained once per frame,
/// before the update hooks run.
/// </summary>
public static class MainThread
{
    private static readonly ConcurrentQueue<Action> Queue = new();
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    public static void Post(Action action) => Queue.Enqueue(action);

    internal static void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    internal static int Drain()
    {
        int n = 0;
        // Work posted while draining waits for the next frame, so a self-reposting action cannot spin.
        int budget = Queue.Count;
        while (budget-- > 0 && Queue.TryDequeue(out var a))
        {
            n++;
            try { a(); }
            catch (Exception e) { Log.Exception(e, "main-thread work item failed"); }
        }
        return n;
    }

    internal static void Clear() { while (Queue.TryDequeue(out _)) { } }
}
