using Tessel.Engine;

namespace Tessel;

/// <summary>One connection event: its number and its data (absent for a finished send).</summary>
public sealed class NetworkInfo
{
    public int id;
    public ByteBuffer? buffer;

    public NetworkInfo(int id, ByteBuffer? buffer)
    {
        this.id = id;
        this.buffer = buffer;
    }
}

/// <summary>
/// The scripts' way to the game server. Owns the socket client, and once per frame hands every queued
/// connection event to the script handler, then lets the socket client flush its caches.
/// </summary>
[ScriptVisible("The game-server connection as the scripts drive it.")]
public class NetworkManager : Manager
{
    /// <summary>Separator of the values of the format codec (U+7CF4).</summary>
    [ScriptVisible("Separator of the values of WriteFmt and SendAllFmtToGame.", ReadOnly = true)]
    public static readonly string SPLIT_CHAT = FmtCodec.Separator.ToString();

    // Main thread only; lives for the process: events queued while no manager runs wait for the next one.
    private static List<NetworkInfo> mEvents = new();
    // Events of the socket's threads gather here under the lock; the first of a batch posts its hand-over to the
    // main thread, which takes the whole batch at once, so a burst of messages costs one post, not one per message.
    private static readonly object m_lockObject = new();
    private static List<NetworkInfo> m_incoming = new(), m_incoming_taken = new();
    private static readonly Action TakeIncomingOnMainThread = TakeIncoming;

    private SocketClient? socket_;
    private readonly NetworkEventBatch m_batch = new();

    /// <summary>The event being dispatched, and afterwards the last one that was.</summary>
    public NetworkInfo? m_curr_read_buff => m_batch.Current;

    public SocketClient SocketClient => socket_ ??= new SocketClient();
    public SocketClient socket => SocketClient;

    /// <summary>
    /// Queues a connection event for the next dispatch. The socket's threads hand theirs over through the engine's
    /// main-thread queue, like every other result of a worker; on the main thread it is queued at once.
    /// </summary>
    public static void AddEvent(int _event, ByteBuffer? data)
    {
        var info = new NetworkInfo(_event, data);
        if (MainThread.IsMainThread)
        {
            mEvents.Add(info);
            return;
        }
        bool first;
        lock (m_lockObject)
        {
            first = m_incoming.Count == 0;
            m_incoming.Add(info);
        }
        if (first) MainThread.Post(TakeIncomingOnMainThread);
    }

    private static void TakeIncoming()
    {
        List<NetworkInfo> taken;
        lock (m_lockObject)
        {
            taken = m_incoming;
            if (mEvents.Count == 0)
            {
                // Nothing waits on this side: the batch becomes the queue as it is.
                m_incoming = mEvents;
                mEvents = taken;
                return;
            }
            m_incoming = m_incoming_taken;
            m_incoming_taken = taken;
        }
        mEvents.AddRange(taken);
        taken.Clear();
    }

    /// <summary>Events waiting for the dispatch (main thread).</summary>
    public static int QueuedEventCount => mEvents.Count;

    /// <summary>Forgets the waiting events (tests that start a fresh connection).</summary>
    internal static void ClearQueuedEvents()
    {
        mEvents.Clear();
        lock (m_lockObject) m_incoming.Clear();
    }

    protected override void Awake()
    {
        socket_ = new SocketClient();
        socket_.OnRegister();
        // A fresh world forgets what was posted to the old one: a batch gathered meanwhile is handed over again.
        bool waiting;
        lock (m_lockObject) waiting = m_incoming.Count > 0;
        if (waiting) MainThread.Post(TakeIncomingOnMainThread);
    }

    protected override void Update()
    {
        DispatchQueued();
        SocketClient.Update();
    }

    /// <summary>
    /// Hands every event queued so far to the handler in one batch, in order, then the events queued while doing
    /// so in the next batch of the same frame, until none is left.
    /// </summary>
    internal int DispatchQueued()
    {
        int n = 0;
        while (mEvents.Count > 0)
        {
            mEvents = m_batch.Take(mEvents);
            n += m_batch.Count;
            try { Dispatch(m_batch); }
            catch (Exception ex) { Log.Exception(ex, "DispatchMessage"); }
            finally { m_batch.Clear(); }
        }
        return n;
    }

    // Through the dispatcher, so the command registered for "DispatchMessage" decides where the events go.
    private void Dispatch(NetworkEventBatch events) => facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, events);

    [ScriptVisible("Connects to AppConst.SocketAddress:SocketPort; events arrive in Network.OnSocket.")]
    public void SendConnect() => SocketClient.SendConnect();
    [ScriptVisible("Prefer IPv6 for the next connection.")]
    public void SetIpv6State(bool state) => SocketClient.SetIpv6State(state);
    [ScriptVisible("Sends a composed message.")]
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);
    [ScriptVisible("Closes the connection.")]
    public void Close() => SocketClient.OnClose();
    public void Unload() => Close();
    public void OnInit() => SocketClient.OnRegister();

    [ScriptVisible("Calls a function of the script module \"Network\" by name.")]
    public object?[]? CallMethod(string func, params object?[] args) => facade.Service<INetworkEvents>().Call(func, args);

    [ScriptVisible("Writes a run of fields (format codes, values split at SPLIT_CHAT) into a buffer.")]
    public void WriteFmt(ByteBuffer? buffer, string? format, string? values) => FmtCodec.Write(buffer, format, values);
    [ScriptVisible("Reads a run of fields from a buffer; the values joined by SPLIT_CHAT.")]
    public string ReadFmt(ByteBuffer? buffer, string? format) => FmtCodec.Read(buffer, format);

    /// <summary>A message of a signed 16-bit command number and the given fields, framed and sent.</summary>
    [ScriptVisible("Composes and sends a message: command number, format codes, values.")]
    public void SendAllFmtToGame(short cmd, string? format, string? data)
    {
        var b = new ByteBuffer();
        b.WriteShort(cmd);
        FmtCodec.Write(b, format, data);
        SendMessage(b);
    }
}
