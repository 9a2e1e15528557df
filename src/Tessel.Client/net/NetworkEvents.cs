using Tessel.Engine;

namespace Tessel;

/// <summary>
/// Where the connection's events go and how the network manager calls the scripts' module "Network": the
/// script host's side of the network, found through the registry. Without a running script state, events are
/// lost and calls answer nothing.
/// </summary>
public interface INetworkEvents
{
    /// <summary>One connection event for the scripts' "Network.OnSocket"; main thread.</summary>
    void OnSocket(int id, ByteBuffer? buffer);

    /// <summary>
    /// One dispatch's events, in queue order; main thread. Each goes to <see cref="OnSocket(int, ByteBuffer?)"/> on
    /// its own, so one that fails cannot hold back the others. A host with per-call set-up to share overrides it.
    /// </summary>
    void OnSocketEvents(NetworkEventBatch events) => events.Deliver(this, static (self, id, buffer) => self.OnSocket(id, buffer));

    object?[]? Call(string func, object?[] args);
}

/// <summary>
/// The connection events of one dispatch, in queue order: the body of "DispatchMessage". The network manager
/// reuses it from one dispatch to the next, so it is valid only during the call that receives it.
/// </summary>
public sealed class NetworkEventBatch
{
    private List<NetworkInfo> _events = new();

    public int Count => _events.Count;

    public NetworkInfo this[int index] => _events[index];

    /// <summary>The event being handed over, and afterwards the last one that was.</summary>
    public NetworkInfo? Current { get; private set; }

    /// <summary>
    /// Hands every event to <paramref name="handler"/> in order. A handler that throws is logged with the event's
    /// number, and the next event goes on as if nothing had happened.
    /// </summary>
    public void Deliver<TState>(TState state, Action<TState, int, ByteBuffer?> handler)
    {
        var events = _events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            Current = e;
            try { handler(state, e.id, e.buffer); }
            catch (Exception ex) { Log.Exception(ex, "OnSocket " + e.id.ToString(System.Globalization.CultureInfo.InvariantCulture)); }
        }
    }

    /// <summary>Takes <paramref name="queued"/> as this batch's events; answers the previous (emptied) list.</summary>
    internal List<NetworkInfo> Take(List<NetworkInfo> queued)
    {
        var old = _events;
        old.Clear();
        _events = queued;
        return old;
    }

    /// <summary>Lets go of the events once they are handed over (their buffers belong to whoever kept them).</summary>
    internal void Clear() => _events.Clear();
}
