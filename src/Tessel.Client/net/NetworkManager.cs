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
    private static readonly Queue<NetworkInfo> mEvents = new();

    private SocketClient? socket_;
    public NetworkInfo? m_curr_read_buff;

    public SocketClient SocketClient => socket_ ??= new SocketClient();
    public SocketClient socket => SocketClient;

    /// <summary>
    /// Queues a connection event for the next dispatch. The socket's threads hand theirs over through the engine's
    /// main-thread queue, like every other result of a worker; on the main thread it is queued at once.
    /// </summary>
    public static void AddEvent(int _event, ByteBuffer? data)
    {
        var info = new NetworkInfo(_event, data);
        if (MainThread.IsMainThread) mEvents.Enqueue(info);
        else MainThread.Post(() => mEvents.Enqueue(info));
    }

    /// <summary>Events waiting for the dispatch (main thread).</summary>
    public static int QueuedEventCount => mEvents.Count;

    /// <summary>Forgets the waiting events (tests that start a fresh connection).</summary>
    internal static void ClearQueuedEvents() => mEvents.Clear();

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
        while (mEvents.TryDequeue(out var e))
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
