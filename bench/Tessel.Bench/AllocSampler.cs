/*
 * Listens to the runtime's own event source and, while On is set, tallies allocation ticks by type
 * name, so the counts show relative weight rather than numbers of objects.
 */
using System.Diagnostics.Tracing;
using System.Runtime.InteropServices;
namespace Tessel.Bench;
/// <summary>Samples the runtime's allocation ticks (one about every 100 KB) by type and the thread that allocated.</summary>
internal sealed class AllocSampler : EventListener
{
    public readonly Dictionary<string, int> ByType = new();
    public volatile bool On;
    /// <summary>
    /// Zero accepts ticks from every thread; any other value is compared with the event's OS thread
    /// id.
    /// </summary>
    public ulong Thread;

    [DllImport("libc")] public static extern int gettid();
    protected override void OnEventSourceCreated(EventSource s)
    {
        if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)0x1);
    }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3") return;
        if (Thread != 0 && e.OSThreadId != (long)Thread) return;
        var name = e.Payload?[e.PayloadNames!.IndexOf("TypeName")]?.ToString() ?? "?";
        // Callbacks may come from several allocating threads, so the update holds the lock.
        lock (ByType) ByType[name] = ByType.GetValueOrDefault(name) + 1;
    }
}
