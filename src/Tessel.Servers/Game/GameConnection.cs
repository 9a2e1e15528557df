using System.Diagnostics;
using System.Threading.Channels;
using Microsoft.AspNetCore.Connections;

namespace Tessel.Servers.Game;

/// <summary>
/// A token bucket: <c>burst</c> tokens at most, refilled at <c>perSecond</c>. Touched by one connection's reading
/// flow only, so it takes no lock.
/// </summary>
internal sealed class RateBucket(double perSecond, double burst)
{
    private double _tokens = burst;
    private long _stamp = Stopwatch.GetTimestamp();

    public double PerSecond { get; } = perSecond;
    public double Burst { get; } = burst;

    public bool TryTake(double n = 1)
    {
        Refill();
        if (_tokens < n) return false;
        _tokens -= n;
        return true;
    }

    /// <summary>How long until <paramref name="n"/> tokens are there (zero when they are).</summary>
    public TimeSpan Wait(double n = 1)
    {
        Refill();
        return _tokens >= n ? TimeSpan.Zero : TimeSpan.FromSeconds((n - _tokens) / PerSecond);
    }

    private void Refill()
    {
        long now = Stopwatch.GetTimestamp();
        _tokens = Math.Min(Burst, _tokens + Stopwatch.GetElapsedTime(_stamp, now).TotalSeconds * PerSecond);
        _stamp = now;
    }
}

/// <summary>Requests turned away for going too fast, told to the client at most once a second, with how many went.</summary>
internal sealed class DropTally
{
    private static readonly long Second = Stopwatch.Frequency;
    private long _last = Stopwatch.GetTimestamp() - Second;
    private int _count;

    /// <summary>Counts one; answers how many to report when a notice is due, else 0.</summary>
    public int Drop()
    {
        _count++;
        long now = Stopwatch.GetTimestamp();
        if (now - _last < Second) return 0;
        _last = now;
        int n = _count;
        _count = 0;
        return n;
    }
}

/// <summary>A voice clip on its way in, piece by piece; a refused or broken clip is read to its end and thrown away.</summary>
internal sealed class VoiceUpload(uint total, bool discard)
{
    public readonly uint Total = total;
    public readonly MemoryStream? Data = discard ? null : new MemoryStream((int)Math.Min(total, 65536));
    public long Received;
    public bool Discarding => Data == null;
}

/// <summary>
/// One client's connection: what is queued for it, its limits and what it is in the middle of. Frames are queued by
/// any thread (under the world's lock) and written by the connection's own writer; a client whose queue passes its
/// limits does not read what it is sent and is dropped rather than buffered for.
/// </summary>
internal sealed class GameConnection(ConnectionContext connection, GameServerOptions opt)
{
    public readonly record struct Outgoing(byte[] Bytes, bool Counted);

    public readonly ConnectionContext Connection = connection;
    public readonly Channel<Outgoing> Out = Channel.CreateUnbounded<Outgoing>(new UnboundedChannelOptions { SingleReader = true });
    public GameServer.Player? Player;

    public readonly RateBucket Messages = new(opt.MessagesPerSecond, opt.MessageBurst);
    public readonly RateBucket Chat = new(opt.ChatLinesPerSecond, opt.ChatBurst);
    public readonly RateBucket Voice = new(opt.VoiceBytesPerSecond, Math.Max(GameFrames.MaxVoiceBytes, opt.VoiceBytesPerSecond));
    public readonly DropTally ChatDrops = new();
    public readonly DropTally Throttled = new();
    public VoiceUpload? Upload;

    private int _frames;
    private long _bytes;
    private int _dropped;

    /// <summary>Queues a frame; past the queue's limits the client counts as too slow and is dropped.</summary>
    public void Send(byte[] frame)
    {
        int frames = Interlocked.Increment(ref _frames);
        long bytes = Interlocked.Add(ref _bytes, frame.Length);
        if (frames > opt.SendQueueLimit || bytes > opt.SendQueueBytes)
        {
            Drop();
            return;
        }
        Out.Writer.TryWrite(new Outgoing(frame, true));
    }

    /// <summary>
    /// Queues bytes outside the limits: the world as a newcomer finds it, whose size grows with the world and is
    /// sent once, so it must not count against what a client may fall behind by later.
    /// </summary>
    public void SendWorld(byte[] frames) => Out.Writer.TryWrite(new Outgoing(frames, false));

    /// <summary>The writer wrote a queued item.</summary>
    public void Written(in Outgoing o)
    {
        if (!o.Counted) return;
        Interlocked.Decrement(ref _frames);
        Interlocked.Add(ref _bytes, -o.Bytes.Length);
    }

    private void Drop()
    {
        if (Interlocked.Exchange(ref _dropped, 1) == 1) return;
        Out.Writer.TryComplete();
        Connection.Abort(new ConnectionAbortedException("client too slow"));
    }
}
