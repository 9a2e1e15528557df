using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Bench.Net;

/// <summary>
/// `run net`: incoming frame parsing, fed in socket-sized reads, for 1 MB and for 64-byte frames, against a plain
/// copy of the same bytes and against the allocation floor (per message what a message of its own needs: an array,
/// the copy, a buffer, the call); and events per second through the manager's queue and batched dispatch to a
/// handler, queued from the main thread (the default read path) and from a socket thread, against a locked queue
/// drained into the same handler.
/// </summary>
public sealed class NetBench : IBenchCommand
{
    public string Name => "net";
    private const int Read = SocketClient.MAX_READ;

    public int Run(string[] args)
    {
        int reps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        Console.WriteLine("case                        ours (MB/s)   copy (MB/s)   ratio   floor (MB/s)   ratio to floor");
        Frames("1 MB frames", 1 << 20, 48, reps);
        Frames("64-byte frames", 64, 400_000, reps);
        Events(reps);
        return 0;
    }

    private static byte[] Stream(int frameLength, int count)
    {
        var s = new byte[(long)frameLength * count];
        var rng = new Random(1);
        rng.NextBytes(s);
        for (int i = 0; i < count; i++) BinaryPrimitives.WriteUInt32BigEndian(s.AsSpan(i * frameLength), (uint)frameLength);
        return s;
    }

    private static void Frames(string label, int frameLength, int count, int reps)
    {
        var stream = Stream(frameLength, count);
        long delivered = 0;
        Action<ByteBuffer> sink = b => delivered += b.GetLength();
        long expected = (long)(frameLength - 4) * count;
        double ours = Median(reps, () =>
        {
            delivered = 0;
            var p = new FrameParser();
            for (int at = 0; at < stream.Length; at += Read)
                p.Feed(stream.AsSpan(at, Math.Min(Read, stream.Length - at)), sink);
            if (delivered != expected) throw new InvalidOperationException("parser lost bytes");
        });

        // The floor: the same bytes copied once, in the same reads, into a buffer as large as the stream.
        var target = new byte[stream.Length];
        double copy = Median(reps, () =>
        {
            for (int at = 0; at < stream.Length; at += Read)
            {
                int n = Math.Min(Read, stream.Length - at);
                stream.AsSpan(at, n).CopyTo(target.AsSpan(at, n));
            }
        });
        // The allocation floor: per message an array of its own, the copy, a buffer over it, the call.
        long floorSeen = 0;
        Action<ByteBuffer> floorSink = b => floorSeen += b.GetLength();
        double floor = Median(reps, () =>
        {
            floorSeen = 0;
            for (int at = 0; at < stream.Length; at += frameLength)
            {
                int size = (int)BinaryPrimitives.ReadUInt32BigEndian(stream.AsSpan(at)) - FrameParser.HeaderLength;
                var own = new byte[size];
                stream.AsSpan(at + FrameParser.HeaderLength, size).CopyTo(own);
                floorSink(new ByteBuffer(own));
            }
            if (floorSeen != expected) throw new InvalidOperationException("floor lost bytes");
        });
        double mb = stream.Length / 1e6;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label,-26}  {mb / ours,11:F0}   {mb / copy,11:F0}   {copy / ours,5:F2}   {mb / floor,12:F0}   {floor / ours,5:F2}{(frameLength <= 64 ? " (target >= 0.8)" : "")}"));
    }

    private static void Events(int reps)
    {
        const int n = 1_000_000;
        World.Reset();
        AppFacade.ResetForTests();
        long seen = 0;
        Action<int, ByteBuffer?> handler = (id, b) => seen += id;
        new ClientComposition { NetworkEvents = new CountingEvents(handler) }.Wire();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        var host = new HeadlessHost();
        new GameObject("net").AddComponent<NetworkManager>();
        var payload = new ByteBuffer(new byte[8]);

        // Queued on the main thread, as the default read path parses there.
        void Check(ref long count)
        {
            if (count != 104L * n) throw new InvalidOperationException("events lost");
            count = 0;
        }
        double ours = Median(reps, () =>
        {
            for (int i = 0; i < n; i++) NetworkManager.AddEvent(104, payload);
            host.Step();
            Check(ref seen);
        });
        // Queued by a socket thread, handed over to the main thread by the frame.
        double oursThread = Median(reps, () =>
        {
            OnThread(() => { for (int i = 0; i < n; i++) NetworkManager.AddEvent(104, payload); });
            host.Step();
            Check(ref seen);
        });

        var gate = new object();
        var q = new Queue<NetworkInfo>();
        long refSeen = 0;
        Action<int, ByteBuffer?> refHandler = (id, b) => refSeen += id;
        // Drained without the lock once the producer is done: the strictest reference.
        void Drain()
        {
            while (q.Count > 0) { var e = q.Dequeue(); refHandler(e.id, e.buffer); }
            Check(ref refSeen);
        }
        double reference = Median(reps, () =>
        {
            for (int i = 0; i < n; i++) lock (gate) q.Enqueue(new NetworkInfo(104, payload));
            Drain();
        });
        double referenceThread = Median(reps, () =>
        {
            OnThread(() => { for (int i = 0; i < n; i++) lock (gate) q.Enqueue(new NetworkInfo(104, payload)); });
            Drain();
        });
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"events, main thread (M/s)",-26}  {n / ours / 1e6,11:F2}   {n / reference / 1e6,11:F2}   {reference / ours,5:F2}   (reference: locked queue, direct call; target >= 0.7)"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{"events, socket thread (M/s)",-26}  {n / oursThread / 1e6,11:F2}   {n / referenceThread / 1e6,11:F2}   {referenceThread / oursThread,5:F2}   (same, produced on another thread)"));
        AppFacade.ResetForTests();
        host.Quit();
    }

    private static void OnThread(Action produce)
    {
        var t = new Thread(() => produce());
        t.Start();
        t.Join();
    }

    private sealed class CountingEvents(Action<int, ByteBuffer?> handler) : INetworkEvents
    {
        public void OnSocket(int id, ByteBuffer? buffer) => handler(id, buffer);
        public object?[]? Call(string func, object?[] args) => null;
    }

    /// <summary>
    /// Median seconds of one run, after warm-up runs for at least a second: the runtime recompiles hot methods
    /// with full optimisation only once it has watched them for a while, and a short warm-up measures the
    /// interim code (2-3x slower here) instead of what a running client executes.
    /// </summary>
    private static double Median(int reps, Action run)
    {
        var warm = Stopwatch.StartNew();
        for (int i = 0; i < 2 || warm.Elapsed < TimeSpan.FromSeconds(1); i++) run();
        var t = new double[reps];
        for (int i = 0; i < reps; i++)
        {
            var sw = Stopwatch.StartNew();
            run();
            t[i] = sw.Elapsed.TotalSeconds;
        }
        Array.Sort(t);
        return t[reps / 2];
    }
}
