namespace Tessel;

// Registered for "DispatchMessage" at start-up; the network subsystem replaces this file.
public sealed class SocketCommand : ICommand
{
    public void Execute(IMessage message) { }
}
