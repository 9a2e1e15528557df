using System.Net.Sockets;
using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The one TCP connection to the game server, in stream mode (asynchronous reads, sends from the main
/// thread, optional send and read caches) or thread mode (a receiving and a sending thread). Everything that
/// happens reaches the scripts as a numbered event in the network manager's queue.
/// </summary>
/// <remarks>
/// The main thread never waits on the peer: every write is queued on its connection and goes out in order, and a
/// connection whose queue holds <see cref="MaxQueuedWriteBytes"/> refuses further messages with the send failure
/// warning instead of blocking the frame. Results of the network threads (read completions, events) reach the
/// main thread through the engine's main-thread queue.
/// </remarks>
/// <remarks>
/// Each connection lives in its own link object with its own receive parser. Completions and threads of a link
/// that has been closed or abandoned check the link first and go quiet, so nothing of an old connection (bytes,
/// losses, finished sends) can leak into the next one. Every entry point that runs off the main thread catches
/// everything: an exception there would end the process.
/// </remarks>
public sealed class SocketClient
{
    public const int MAX_READ = 8192;

    public const int EVENT_CONNECT = 101;
    public const int EVENT_EXCEPTION = 102;
    public const int EVENT_DISCONNECT = 103;
    public const int EVENT_MESSAGE = 104;
    public const int EVENT_SENT = 105;

    private const int IoTimeoutMs = 1000;

    /// <summary>Bytes a connection may hold waiting to be written before it refuses more (a slow or stalled peer).</summary>
    public const int MaxQueuedWriteBytes = 1 << 20;

    // ---- settings the scripts read and write ----
    public bool mUseThread;
    public bool m_is_ipv6;
    public uint writeFunc = 2;
    public bool use_sent_cache_state = true;
    public bool multipltFmtMode;
    public float multiplt_fmt_time = 0.1f;
    public float last_sent_time;
    public bool cache_fmt_all_sent;
    public bool use_read_cache_state = true;
    public int mLockState = 3;
    public string connect_network_ip = "";
    /// <summary>Largest incoming frame (header included) before the stream counts as corrupt.</summary>
    public int m_max_frame_length = FrameParser.DefaultMaxFrameLength;

    // Derived from mLockState at a thread-mode connect; both sides take the queue lock whatever they say.
    public bool mAddQueueLock;
    public bool mSentDataLock;

    private int _senting, _reading, _connected;
    public bool senting { get => Volatile.Read(ref _senting) != 0; set => Volatile.Write(ref _senting, value ? 1 : 0); }
    public bool reading { get => Volatile.Read(ref _reading) != 0; set => Volatile.Write(ref _reading, value ? 1 : 0); }
    public bool mConnectState { get => Volatile.Read(ref _connected) != 0; set => Volatile.Write(ref _connected, value ? 1 : 0); }

    /// <summary>Send cache (main thread only).</summary>
    public readonly List<ByteBuffer> buffer_list = new();
    /// <summary>Read cache: completions handed to the main thread, waiting for <see cref="Update"/> (main thread only).</summary>
    private readonly List<ReadCompletion> receive_list = new();

    private StreamLink? _link;
    private ThreadLink? _tlink;

    public SocketClient()
    {
        last_sent_time = SafeTime();
    }

    /// <summary>The connection's socket in thread mode.</summary>
    public Socket? mSock => _tlink?.Sock;
    /// <summary>The connection's TCP client in stream mode.</summary>
    public TcpClient? client => _link?.Client;
    public NetworkStream? networkStream => _link?.Stream;
    /// <summary>Messages waiting for the sending thread (thread mode).</summary>
    public int SendQueueLength { get { var t = _tlink; if (t == null) return 0; lock (t.SendQueue) return t.SendQueue.Count; } }
    public int ReadCacheLength => receive_list.Count;
    /// <summary>Bytes of an incomplete incoming frame held for the current connection.</summary>
    public int PendingReceiveBytes => (_link?.Parser ?? _tlink?.Parser)?.Pending ?? 0;

    public bool isSupportIpv6() => false;
    public void SetIpv6State(bool state) => m_is_ipv6 = state;
    public bool CanOperate() => !reading && !senting;

    /// <summary>A fresh receive stream for the current connection (if any).</summary>
    public void OnRegister()
    {
        var link = _link;
        if (link != null) lock (link.Gate) link.Parser.Reset();
        var tl = _tlink;
        if (tl != null) lock (tl.Gate) tl.Parser.Reset();
    }

    // ================= connecting =================

    /// <summary>The device's local address as the platform reports it. Replaceable, so an address change can be
    /// staged without touching the machine's interfaces.</summary>
    public Func<string> LocalIpAddress { get; set; } = SocketSettings.DetectLocalIpAddress;

    public void SendConnect()
    {
        connect_network_ip = LocalIpAddress();
        Log.Info("connect_network_ip:" + connect_network_ip);
        if (mUseThread) { ConnectThreadMode(); return; }

        RetireStreamLink();
        try
        {
            var tcp = new TcpClient(m_is_ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork)
            {
                SendTimeout = IoTimeoutMs,
                ReceiveTimeout = IoTimeoutMs,
                NoDelay = true,
            };
            var link = new StreamLink(tcp, m_max_frame_length);
            _link = link;
            tcp.ConnectAsync(AppConst.SocketAddress, AppConst.SocketPort)
                .ContinueWith(t => OnConnect(link, t), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            OnClose();
            LogError("network connect error:" + e.Message);
        }
    }

    private void OnConnect(StreamLink link, Task attempt)
    {
        try
        {
            lock (link.Gate)
            {
                if (link.Dead) { _ = attempt.Exception; return; }
                if (attempt.IsFaulted || attempt.IsCanceled)
                {
                    // A refused or timed-out connect ends the attempt; the scripts learn of it as a loss.
                    string why = attempt.Exception?.GetBaseException().Message ?? "connect cancelled";
                    link.Dead = true;
                    link.Client.Dispose();
                    AddEvent(EVENT_EXCEPTION, TextBuffer("network connect error:" + why));
                    LogError("network connect error:" + why);
                    return;
                }
                mConnectState = true;
                link.Stream = link.Client.GetStream();
                // Queued before the first read starts, so no message of this connection can overtake it.
                AddEvent(EVENT_CONNECT, new ByteBuffer());
                BeginRead(link);
            }
            if (AppConst.OpenSocketLog) Log.Warning("Socket OnConnect");
        }
        catch (Exception e)
        {
            LoseStreamLink(link, "OnRead--->>>" + e.Message);
        }
    }

    // ================= stream mode: receiving =================

    private sealed class ReadCompletion(StreamLink link, Task<int> read)
    {
        public readonly StreamLink Link = link;
        public readonly Task<int> Read = read;
    }

    private void BeginRead(StreamLink link)
    {
        var read = link.Stream!.ReadAsync(link.ReadArray, 0, MAX_READ);
        read.ContinueWith(t => OnRead(link, t), TaskScheduler.Default);
    }

    private void OnRead(StreamLink link, Task<int> read)
    {
        try
        {
            if (AppConst.OpenSocketLog) Log.Warning("Call Socket OnRead");
            var c = new ReadCompletion(link, read);
            if (use_read_cache_state) MainThread.Post(() => receive_list.Add(c));
            else ReadNow(c);
        }
        catch (Exception e)
        {
            LoseStreamLink(link, "OnRead--->>>" + e.Message);
        }
    }

    private void ReadNow(ReadCompletion c)
    {
        var link = c.Link;
        lock (link.Gate)
        {
            if (link.Dead) { _ = c.Read.Exception; return; }
            reading = true;
            try
            {
                int count = c.Read.GetAwaiter().GetResult();
                if (count < 1)
                {
                    link.Dead = true;
                    mConnectState = false;
                    AddEvent(EVENT_DISCONNECT, TextBuffer("bytesRead < 1"));
                    if (AppConst.OpenSocketLog) Log.Warning("Socket bytesRead Error");
                    return;
                }
                if (AppConst.OpenSocketLog) Log.Warning("Call Socket OnReceive");
                if (!link.Parser.Feed(link.ReadArray.AsSpan(0, count), link.OnMessage))
                {
                    // A corrupt length cannot be resynchronised: drop the connection rather than buffer on.
                    Log.Error("game server connection dropped, corrupt stream: " + link.Parser.Fault);
                    link.Client.Dispose();
                    throw new InvalidDataException(link.Parser.Fault);
                }
                BeginRead(link);
            }
            catch (Exception e)
            {
                link.Dead = true;
                mConnectState = false;
                AddEvent(EVENT_EXCEPTION, TextBuffer("OnRead--->>>" + (e is AggregateException a ? a.GetBaseException().Message : e.Message)));
                if (AppConst.OpenSocketLog) Log.Warning("Socket OnRead Error");
            }
            finally
            {
                reading = false;
            }
        }
    }

    private void LoseStreamLink(StreamLink link, string reason)
    {
        try
        {
            lock (link.Gate)
            {
                if (link.Dead) return;
                link.Dead = true;
                mConnectState = false;
                AddEvent(EVENT_EXCEPTION, TextBuffer(reason));
            }
        }
        catch { }
    }

    // ================= stream mode: sending =================

    /// <summary>Takes ownership of a write-mode buffer and sends it (or caches it, or drops it when offline).</summary>
    public void SendMessage(ByteBuffer buffer)
    {
        CheckOutgoing(buffer);
        if (mUseThread) { SendMessageThread(buffer); return; }

        var link = _link;
        if (link == null || !IsConnected(link) || !mConnectState)
        {
            buffer.Close();
            mConnectState = false;
            if (writeFunc == 1) AddEvent(EVENT_SENT, null);
            return;
        }
        if (use_sent_cache_state)
        {
            if (multipltFmtMode) { buffer_list.Add(buffer); return; }
            if (AppConst.OpenSocketLog) Log.Warning("Call Socket SendMessage");
            if (reading || writeFunc != 2) { buffer_list.Add(buffer); return; }
        }
        var frame = OutgoingFrame.Build(buffer.WrittenSpan);
        buffer.Close();
        WriteMessage(frame);
    }

    private static void CheckOutgoing(ByteBuffer buffer)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (buffer.IsClosed) throw new ObjectDisposedException(nameof(ByteBuffer), "the message buffer is closed");
        if (!buffer.IsWriteMode) throw new InvalidOperationException("only a buffer made for writing can be sent");
        OutgoingFrame.CheckLength(buffer.GetLength());
    }

    /// <summary>Writes one frame or a batch of frames in the selected write style.</summary>
    private void WriteMessage(byte[] bytes)
    {
        var link = _link;
        if (!mConnectState || link == null || !IsConnected(link))
        {
            mConnectState = false;
            return;
        }
        if (writeFunc == 1) senting = true;
        try
        {
            lock (link.Gate)
            {
                if (AppConst.OpenSocketLog) Log.Warning("Call Socket WriteMessage" + writeFunc);
                var stream = link.Stream!;
                switch (writeFunc)
                {
                    case 2:
                    {
                        // Written in the connection's order, without holding the frame up on a slow peer.
                        var write = Chain(link, stream, bytes);
                        write.ContinueWith(t => Completed(link, t, "Call Socket Write"), TaskScheduler.Default);
                        break;
                    }
                    case 1:
                    {
                        var write = Chain(link, stream, bytes);
                        write.ContinueWith(t => OnWrite(link, t), TaskScheduler.Default);
                        break;
                    }
                    case 3:
                    {
                        var write = Chain(link, stream, bytes);
                        write.ContinueWith(t => Completed(link, t, "Call Socket EndWrite"), TaskScheduler.Default);
                        break;
                    }
                }
            }
        }
        catch (Exception e)
        {
            // A write that never started has no completion to clear the flag; leaving it set would stall both caches.
            if (writeFunc == 1) senting = false;
            Log.Warning("Socket SentNow Error:" + e.Message);
        }
    }

    // Writes of one connection go out strictly one after another, in the order they were begun. A full queue
    // refuses the bytes: the caller's failure path warns, and the frame is dropped rather than waited for.
    private static Task Chain(StreamLink link, NetworkStream stream, byte[] bytes)
    {
        // One batch larger than the bound still goes out when nothing else waits.
        int queued = Interlocked.Add(ref link.QueuedBytes, bytes.Length);
        if (queued > MaxQueuedWriteBytes && queued != bytes.Length)
        {
            Interlocked.Add(ref link.QueuedBytes, -bytes.Length);
            throw new IOException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"the send queue is full ({queued - bytes.Length} bytes wait for a slow peer)"));
        }
        var write = link.WriteTail.ContinueWith(_ => stream.WriteAsync(bytes, 0, bytes.Length), TaskScheduler.Default).Unwrap();
        link.WriteTail = write.ContinueWith(_ => Interlocked.Add(ref link.QueuedBytes, -bytes.Length), TaskScheduler.Default);
        return write;
    }

    // The end of a queued write of style 2 or 3: a failure is the send failure warning, as it always was.
    private static void Completed(StreamLink link, Task write, string doneTrace)
    {
        try
        {
            if (write.IsFaulted)
            {
                bool current;
                lock (link.Gate) current = !link.Dead;
                if (current) Log.Warning("Socket SentNow Error:" + (write.Exception?.GetBaseException().Message ?? "write failed"));
            }
            else if (AppConst.OpenSocketLog) Log.Warning(doneTrace);
        }
        catch { }
    }

    private void OnWrite(StreamLink link, Task write)
    {
        try
        {
            bool current;
            lock (link.Gate) current = !link.Dead && ReferenceEquals(link, _link);
            if (!current) { _ = write.Exception; return; }
            if (IsConnected(link))
            {
                try
                {
                    lock (link.Gate)
                    {
                        if (AppConst.OpenSocketLog)
                            Log.Warning("Call Socket OnWrite" + (write.IsCompleted ? "True" : "False") + "-" + "False");
                        write.GetAwaiter().GetResult();
                        if (AppConst.OpenAsyncCmdSentFinishEvent) AddEvent(EVENT_SENT, null);
                    }
                }
                catch (Exception e)
                {
                    Log.Warning("OnWrite Error:" + e.Message);
                }
                finally
                {
                    senting = false;
                }
            }
            else if (AppConst.OpenAsyncCmdSentFinishEvent) AddEvent(EVENT_SENT, null);
        }
        catch (Exception e)
        {
            senting = false;
            Log.Warning("OnWrite Error:" + e.Message);
        }
    }

    /// <summary>Once per frame, after the event dispatch: the send cache, then one cached read.</summary>
    public void Update()
    {
        if (multipltFmtMode && buffer_list.Count > 0 && SafeTime() - last_sent_time > multiplt_fmt_time && CanOperate())
        {
            WriteMutilpleMessage();
        }
        else if (buffer_list.Count > 0 && CanOperate())
        {
            int n = cache_fmt_all_sent ? buffer_list.Count : 1;
            for (int i = 0; i < n; i++)
            {
                var b = buffer_list[i];
                byte[] frame = OutgoingFrame.Build(b.WrittenSpan);
                b.Close();
                WriteMessage(frame);
            }
            buffer_list.RemoveRange(0, n);
        }

        if (CanOperate() && receive_list.Count > 0)
        {
            var next = receive_list[0];
            receive_list.RemoveAt(0);
            ReadNow(next);
        }
    }

    /// <summary>The whole send cache as one write of consecutive frames.</summary>
    public void WriteMutilpleMessage()
    {
        last_sent_time = SafeTime();
        var all = new MemoryStream();
        foreach (var b in buffer_list) OutgoingFrame.Append(all, b.WrittenSpan);
        int count = buffer_list.Count;
        WriteMessage(all.ToArray());
        if (AppConst.OpenSocketLog) Log.Warning("use WriteMutilpleMessage count:" + count);
        foreach (var b in buffer_list) b.Close();
        buffer_list.Clear();
    }

    // ================= thread mode =================

    private void ConnectThreadMode()
    {
        RetireThreadLink();
        mAddQueueLock = mLockState is 1 or 3;
        mSentDataLock = mLockState is 2 or 3;
        ThreadLink? link = null;
        try
        {
            var sock = new Socket(m_is_ipv6 ? AddressFamily.InterNetworkV6 : AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            {
                NoDelay = true,
                LingerState = new LingerOption(false, 0),
                SendTimeout = IoTimeoutMs,
                ReceiveBufferSize = MAX_READ,
            };
            link = new ThreadLink(sock, m_max_frame_length);
            _tlink = link;
            var l = link;
            sock.ConnectAsync(AppConst.SocketAddress, AppConst.SocketPort)
                .ContinueWith(t => OnConnectThread(l, t), TaskScheduler.Default);
        }
        catch (Exception e)
        {
            OnClose();
            LogError("network connect error:" + e.Message);
        }
    }

    private void OnConnectThread(ThreadLink link, Task attempt)
    {
        try
        {
            lock (link.Gate)
            {
                if (link.Stop) { _ = attempt.Exception; return; }
                if (attempt.IsFaulted || attempt.IsCanceled)
                {
                    string why = attempt.Exception?.GetBaseException().Message ?? "connect cancelled";
                    link.Halt();
                    link.Sock.Dispose();
                    AddEvent(EVENT_EXCEPTION, TextBuffer("network connect error:" + why));
                    LogError("network connect error:" + why);
                    return;
                }
                mConnectState = true;
                link.Recv = new Thread(() => ReceiveLoop(link)) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "socket-receive" };
                link.Send = new Thread(() => SendLoop(link)) { IsBackground = true, Priority = ThreadPriority.AboveNormal, Name = "socket-send" };
                AddEvent(EVENT_CONNECT, new ByteBuffer());
                link.Recv.Start();
                link.Send.Start();
            }
        }
        catch (Exception e)
        {
            LoseThreadLink(link, "Thread Received Error:" + e.Message);
        }
    }

    private void ReceiveLoop(ThreadLink link)
    {
        var array = new byte[MAX_READ];
        try
        {
            while (mConnectState && !link.Stop)
            {
                if (!link.Sock.Connected)
                {
                    lock (link.Gate) if (!link.Stop) mConnectState = false;
                    link.Wake();
                    break;
                }
                // Blocks until the peer sends or the socket is closed; there is nothing to poll.
                int n = link.Sock.Receive(array);
                if (n > 0)
                {
                    lock (link.Gate)
                    {
                        if (link.Stop) break;
                        if (!link.Parser.Feed(array.AsSpan(0, n), link.OnMessage))
                        {
                            Log.Error("game server connection dropped, corrupt stream: " + link.Parser.Fault);
                            link.Sock.Dispose();
                            throw new InvalidDataException(link.Parser.Fault);
                        }
                    }
                }
                else
                {
                    LoseThreadLink(link, "Thread Received BytesRead < 1");
                    break;
                }
            }
        }
        catch (Exception e)
        {
            LoseThreadLink(link, "Thread Received Error:" + e.Message);
        }
    }

    private void SendLoop(ThreadLink link)
    {
        var frame = new MemoryStream();
        while (mConnectState && !link.Stop)
        {
            try
            {
                // Sleeps until a message is queued or the connection ends (the wake-up is released then).
                link.Ready.Wait();
                if (!mConnectState || link.Stop) break;
                ByteBuffer? next = null;
                lock (link.SendQueue)
                {
                    if (link.SendQueue.Count > 0)
                    {
                        next = link.SendQueue.Dequeue();
                        link.QueuedBytes -= next.GetLength();
                    }
                }
                if (next == null) continue;
                try
                {
                    if (link.Sock.Connected)
                    {
                        frame.SetLength(0);
                        OutgoingFrame.Append(frame, next.WrittenSpan);
                        link.Sock.Send(frame.GetBuffer(), 0, (int)frame.Length, SocketFlags.None);
                    }
                    else
                    {
                        lock (link.Gate) if (!link.Stop) mConnectState = false;
                    }
                }
                finally { next.Close(); }
            }
            catch (Exception e)
            {
                if (!link.Stop) Log.Warning("Socket SendData Error:" + e.Message);
            }
        }
    }

    private void LoseThreadLink(ThreadLink link, string reason)
    {
        try
        {
            lock (link.Gate)
            {
                if (link.Stop) return;
                link.Halt();
                mConnectState = false;
                AddEvent(EVENT_EXCEPTION, TextBuffer(reason));
            }
        }
        catch { }
    }

    private void SendMessageThread(ByteBuffer buffer)
    {
        var link = _tlink;
        if (link != null && link.Sock.Connected && mConnectState)
        {
            bool full;
            lock (link.SendQueue)
            {
                full = link.QueuedBytes > 0 && link.QueuedBytes + buffer.GetLength() > MaxQueuedWriteBytes;
                if (!full)
                {
                    link.SendQueue.Enqueue(buffer);
                    link.QueuedBytes += buffer.GetLength();
                }
            }
            if (full)
            {
                buffer.Close();
                Log.Warning("Socket SendData Error:the send queue is full");
                return;
            }
            link.Ready.Release();
            if (AppConst.OpenSocketLog) Log.Warning("SendMessageThread");
        }
        else buffer.Close();
    }

    // ================= closing =================

    /// <summary>Closes the connection; no event. A connection opened on an address the device no longer has is
    /// abandoned instead (closed in the background, never waited for).</summary>
    public void OnClose()
    {
        if (mUseThread) { RetireThreadLink(); mConnectState = false; return; }

        senting = false;
        reading = false;
        mConnectState = false;
        foreach (var b in buffer_list) b.Close();
        buffer_list.Clear();
        receive_list.Clear();
        RetireStreamLink();
        if (AppConst.OpenSocketLog) Log.Warning("Socket Close");
    }

    private void RetireStreamLink()
    {
        var link = _link;
        if (link == null) return;
        _link = null;
        lock (link.Gate) link.Dead = true;
        if (AddressChanged()) Abandon(link.Client);
        else
        {
            try { link.Stream?.Dispose(); } catch { }
            try { link.Client.Dispose(); } catch { }
        }
        mConnectState = false;
    }

    private void RetireThreadLink()
    {
        var link = _tlink;
        if (link == null) return;
        _tlink = null;
        lock (link.SendQueue)
        {
            foreach (var b in link.SendQueue) b.Close();
            link.SendQueue.Clear();
            link.QueuedBytes = 0;
        }
        bool wasUp = mConnectState;
        lock (link.Gate) link.Halt();
        if (AddressChanged()) Abandon(link.Sock);
        else
        {
            try
            {
                if (wasUp && link.Sock.Connected) link.Sock.Shutdown(SocketShutdown.Both);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
            try { link.Sock.Dispose(); } catch { }
        }
        mConnectState = false;
        // Closing the socket wakes a blocked receive and the halt wakes the sender; both then end on their own.
        foreach (var t in new[] { link.Recv, link.Send })
            if (t != null && t != Thread.CurrentThread && t.IsAlive) t.Join(IoTimeoutMs);
    }

    private bool AddressChanged() => connect_network_ip != LocalIpAddress();

    private static void Abandon(IDisposable connection)
    {
        // Never blocks the caller; the link is already marked dead, so whatever the old connection still
        // completes is ignored.
        ThreadPool.UnsafeQueueUserWorkItem(static c => { try { c.Dispose(); } catch { } }, connection, preferLocal: false);
    }

    // ================= helpers =================

    private static bool IsConnected(StreamLink link)
    {
        try { return link.Client.Connected; }
        catch (ObjectDisposedException) { return false; }
    }

    private static ByteBuffer TextBuffer(string text) => new(System.Text.Encoding.UTF8.GetBytes(text));

    private static void AddEvent(int id, ByteBuffer? data) => NetworkManager.AddEvent(id, data);

    private static void LogError(string text) => LogManager.LogError(text);

    private static float SafeTime()
    {
        try { return Time.time; }
        catch { return 0f; }
    }

    // One connection: completions and threads hold on to their own link and go quiet once it is retired.
    private abstract class Link(int maxFrame)
    {
        public readonly object Gate = new();
        public readonly FrameParser Parser = new(maxFrame);
        public readonly Action<ByteBuffer> OnMessage = static msg => AddEvent(EVENT_MESSAGE, msg);
    }

    private sealed class StreamLink(TcpClient client, int maxFrame) : Link(maxFrame)
    {
        public readonly TcpClient Client = client;
        public NetworkStream? Stream;
        public readonly byte[] ReadArray = new byte[MAX_READ];
        public Task WriteTail = Task.CompletedTask;
        public int QueuedBytes;
        public bool Dead;
    }

    private sealed class ThreadLink(Socket sock, int maxFrame) : Link(maxFrame)
    {
        public readonly Socket Sock = sock;
        public readonly Queue<ByteBuffer> SendQueue = new();
        /// <summary>Bytes in <see cref="SendQueue"/> (guarded by its lock).</summary>
        public int QueuedBytes;
        /// <summary>Released once per queued message, and for good when the connection ends.</summary>
        public readonly SemaphoreSlim Ready = new(0);
        public Thread? Recv, Send;
        public volatile bool Stop;

        public void Halt()
        {
            Stop = true;
            Wake();
        }

        // The sender re-checks the connection on every wake-up; one extra release past the end does no harm.
        public void Wake()
        {
            try { Ready.Release(); } catch (SemaphoreFullException) { }
        }
    }
}
