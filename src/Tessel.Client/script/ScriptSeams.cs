using Tessel.Engine;

namespace Tessel;

/// <summary>
/// The script host's side of the seams the other subsystems use: failures the scripts should see, calls by name,
/// and the network's events. The composition registers one of these; the binding attaches the script host when
/// its state is up and detaches it when the state closes, so until then and afterwards the host's own behaviour
/// holds (log and report failures, answer calls with nothing, lose events).
/// </summary>
public sealed class ScriptSeams : IScriptHost, INetworkEvents
{
    private volatile LuaManager? _bound;

    internal void Attach(LuaManager manager) => _bound = manager;

    internal void Detach(LuaManager manager) => Interlocked.CompareExchange(ref _bound, null, manager);

    private LuaManager? Running => _bound is { lua: { IsDisposed: false } } m && Component.Alive(m) ? m : null;

    public void RaiseError(string message)
    {
        if (Running != null)
        {
            Util.ThrowLuaException(message, null, 1);
            return;
        }
        Tessel.Engine.Log.Write(message, "", LogType.Error);
        if (AppConst.IsEngineCodeState) Seams.ErrorReports.Send(message);
    }

    public object? Call(string module, string func, object?[] args)
    {
        if (Running == null) return null;
        var r = Util.CallMethod(module, func, args);
        return r.Length > 0 ? r[0] : null;
    }

    // Once per connection event: the typed call pushes the event number and the buffer without boxing.
    public void OnSocket(int id, ByteBuffer? buffer)
    {
        var l = Running?.lua;
        if (l != null && !l.IsDisposed) l.Run("Network.OnSocket", id, buffer);
    }

    // A frame's events: the script state is looked up once; each event is still its own protected call, and the
    // handler is found again for each, so a script that replaces Network.OnSocket mid-batch gets the rest there.
    public void OnSocketEvents(NetworkEventBatch events)
    {
        var l = Running?.lua;
        if (l == null) return;
        events.Deliver(l, static (l, id, buffer) =>
        {
            if (!l.IsDisposed) l.Run("Network.OnSocket", id, buffer);
        });
    }

    object?[]? INetworkEvents.Call(string func, object?[] args) => Running == null ? null : Util.CallMethod("Network", func, args);
}
