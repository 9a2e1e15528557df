using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Tessel.Engine;

namespace Tessel.Bench.Net;

/// <summary>
/// `run net`: incoming frame parsing against a plain copy of the same bytes (the floor), for 1 MB and for
/// 64-byte frames, fed in socket-sized reads; and events per second through the manager's queue and dispatch
/// to a handler, against a locked queue drained into the same handler.
/// </summary>
public sealed class NetBench : IBenchCommand
{
    public string Name => "net";
    private const int Read = SocketClient.MAX_READ;

    public int Run(string[] args)
    {
        int reps = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 9;
        Console.WriteLine("case                        ours (MB/s)   copy (MB/s)   ratio");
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
        double ours = Median(reps, () =>
        {
            var p = new FrameParser();
            for (int at = 0; at < stream.Length; at += Read)
                p.Feed(stream.AsSpan(at, Math.Min(Read, stream.Length - at)), sink);
        });
        if (delivered != (long)(frameLength - 4) * count * (reps + 2)) throw new InvalidOperationException("parser lost bytes");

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
        double mb = stream.Length / 1e6;
        Console.WriteLine($"{label,-26}  {mb / ours,11:F0}   {mb / copy,11:F0}   {copy / ours,5:F2}");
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

        double ours = Median(reps, () =>
        {
            for (int i = 0; i < n; i++) NetworkManager.AddEvent(104, payload);
            host.Step();
        });
        if (seen != 104L * n * (reps + 2)) throw new InvalidOperationException("events lost");

        var gate = new object();
        var q = new Queue<NetworkInfo>();
        double reference = Median(reps, () =>
        {
            for (int i = 0; i < n; i++) lock (gate) q.Enqueue(new NetworkInfo(104, payload));
            while (q.Count > 0) { var e = q.Dequeue(); handler(e.id, e.buffer); }
        });
        Console.WriteLine($"{"events (M/s)",-26}  {n / ours / 1e6,11:F2}   {n / reference / 1e6,11:F2}   {reference / ours,5:F2}   (reference: locked queue, direct call)");
        AppFacade.ResetForTests();
        host.Quit();
    }

    private sealed class CountingEvents(Action<int, ByteBuffer?> handler) : INetworkEvents
    {
        public void OnSocket(int id, ByteBuffer? buffer) => handler(id, buffer);
        public object?[]? Call(string func, object?[] args) => null;
    }

    /// <summary>Median seconds of one run, after two warm-up runs.</summary>
    private static double Median(int reps, Action run)
    {
        run(); run();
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
