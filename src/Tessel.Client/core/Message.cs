namespace Tessel;

/// <summary>What the dispatcher delivers: a name and an optional body.</summary>
public interface IMessage
{
    string Name { get; }
    object? Body { get; set; }
    string? Type { get; set; }
}

public sealed class Message(string name, object? body = null, string? type = null) : IMessage
{
    public string Name { get; } = name;
    public object? Body { get; set; } = body;
    public string? Type { get; set; } = type;
    public override string ToString() => $"{Name}: {Body}";
}

/// <summary>A command kind: a fresh object is made for every message it handles.</summary>
public interface ICommand
{
    void Execute(IMessage message);
}

/// <summary>Anything that receives messages it subscribed to.</summary>
public interface IView
{
    void OnMessage(IMessage message);
}

/// <summary>Names of the two messages that are not boot-screen messages.</summary>
[ScriptVisible("Names of the messages the host dispatches.", Constants = true)]
public static partial class NotiConst
{
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
}
