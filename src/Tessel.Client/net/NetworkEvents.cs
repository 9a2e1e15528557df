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

    object?[]? Call(string func, object?[] args);
}
