namespace Tessel;

/// <summary>
/// Handles "DispatchMessage": a dispatch's connection events (or one event) for the scripts' "OnSocket" of module
/// "Network".
/// </summary>
public sealed class SocketCommand : ICommand
{
    public void Execute(IMessage message)
    {
        switch (message.Body)
        {
            case NetworkEventBatch events:
                AppFacade.Instance.Service<INetworkEvents>().OnSocketEvents(events);
                break;
            case NetworkInfo info:
                AppFacade.Instance.Service<INetworkEvents>().OnSocket(info.id, info.buffer);
                break;
        }
    }
}
