namespace Tessel;

/// <summary>Handles "DispatchMessage": one connection event for the scripts' "OnSocket" of module "Network".</summary>
public sealed class SocketCommand : ICommand
{
    public void Execute(IMessage message)
    {
        if (message.Body is not NetworkInfo info) return;
        AppFacade.Instance.Service<INetworkEvents>().OnSocket(info.id, info.buffer);
    }
}
