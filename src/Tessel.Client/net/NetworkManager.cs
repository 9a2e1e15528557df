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

/// <summary>One block of the event queue.</summary>
public sealed class LinkMsg
{
    public const int SIZE = 100;
    public readonly NetworkInfo?[] msgList = new NetworkInfo?[SIZE];
    public int count;
    public int pos;
    public LinkMsg? next;
}

/// <summary>
/// The queue between the socket's threads and the main thread: a chain of fixed blocks. Writers take
/// <see cref="NetworkManager.m_lockObject"/>; the one reader (the main thread) takes no lock. A writer stores
/// the slot before it publishes the raised count, and links the next block only once its own is full, so the
/// reader never sees a slot before its event.
/// </summary>
public sealed class SequenceMsg
{
    public LinkMsg readMsg;
    public LinkMsg writeMsg;

    public SequenceMsg()
    {
        readMsg = writeMsg = new LinkMsg();
    }

    public void Add(NetworkInfo? info)
    {
        if (info == null) return;
        lock (NetworkManager.m_lockObject)
        {
            var w = writeMsg;
            w.msgList[w.count] = info;
            Volatile.Write(ref w.count, w.count + 1);
            if (w.count == LinkMsg.SIZE)
            {
                var fresh = new LinkMsg();
                Volatile.Write(ref w.next, fresh);
                writeMsg = fresh;
            }
        }
    }

    /// <summary>The oldest event, or null when none is published. Main thread only.</summary>
    public NetworkInfo? Pop()
    {
        var r = readMsg;
        while (true)
        {
            if (r.pos < Volatile.Read(ref r.count))
            {
                var e = r.msgList[r.pos];
                r.msgList[r.pos] = null;
                r.pos++;
                return e;
            }
            if (r.pos == LinkMsg.SIZE)
            {
                var n = Volatile.Read(ref r.next);
                if (n != null) { readMsg = r = n; continue; }
            }
            return null;
        }
    }
}

/// <summary>
/// The scripts' way to the game server. Owns the socket client, and once per frame hands every queued
/// connection event to the script handler, then lets the socket client flush its caches.
/// </summary>
public class NetworkManager : Manager
{
    /// <summary>Separator of the values of the format codec (U+7CF4).</summary>
    public static readonly string SPLIT_CHAT = FmtCodec.Separator.ToString();

    public static readonly object m_lockObject = new();
    // Lives for the process: events queued while no manager runs wait for the next one.
    public static readonly SequenceMsg mEvents = new();

    private SocketClient? socket_;
    public NetworkInfo? m_curr_read_buff;

    public SocketClient SocketClient => socket_ ??= new SocketClient();
    public SocketClient socket => SocketClient;

    public static void AddEvent(int _event, ByteBuffer? data) => mEvents.Add(new NetworkInfo(_event, data));

    protected override void Awake()
    {
        socket_ = new SocketClient();
        socket_.OnRegister();
    }

    protected override void Update()
    {
        DispatchQueued();
        SocketClient.Update();
    }

    /// <summary>Hands every event queued so far (and every event queued while doing so) to the handler, in order.</summary>
    internal int DispatchQueued()
    {
        int n = 0;
        for (var e = mEvents.Pop(); e != null; e = mEvents.Pop())
        {
            n++;
            m_curr_read_buff = e;
            try { Dispatch(e); }
            catch (Exception ex) { Log.Exception(ex, "OnSocket " + e.id); }
        }
        return n;
    }

    // Through the dispatcher, so the command registered for "DispatchMessage" decides where the event goes.
    private void Dispatch(NetworkInfo e) => facade.SendMessageCommand(NotiConst.DISPATCH_MESSAGE, e);

    public void SendConnect() => SocketClient.SendConnect();
    public void SetIpv6State(bool state) => SocketClient.SetIpv6State(state);
    public void SendMessage(ByteBuffer buffer) => SocketClient.SendMessage(buffer);
    public void Close() => SocketClient.OnClose();
    public void Unload() => Close();
    public void OnInit() => SocketClient.OnRegister();

    public object?[]? CallMethod(string func, params object?[] args) => facade.Service<INetworkEvents>().Call(func, args);

    public void WriteFmt(ByteBuffer? buffer, string? format, string? values) => FmtCodec.Write(buffer, format, values);
    public string ReadFmt(ByteBuffer? buffer, string? format) => FmtCodec.Read(buffer, format);

    /// <summary>A message of a signed 16-bit command number and the given fields, framed and sent.</summary>
    public void SendAllFmtToGame(short cmd, string? format, string? data)
    {
        var b = new ByteBuffer();
        b.WriteShort(cmd);
        FmtCodec.Write(b, format, data);
        SendMessage(b);
    }
}
