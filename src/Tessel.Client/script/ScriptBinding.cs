using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Makes the host classes the scripts use reachable by name and attaches the script state to the host's seams
/// (error reports, calls by name, network events).
/// </summary>
public static class ScriptBinding
{
    private static readonly ConditionalWeakTable<LuaState, object> Bound = new();

    /// <summary>Static classes, reachable as global tables.</summary>
    public static readonly Type[] StaticClasses =
    {
        typeof(Util), typeof(LuaHelper), typeof(AppConst), typeof(LuaConst), typeof(LogManager), typeof(ManagerName),
        typeof(NotiConst), typeof(StateCommonValue), typeof(SocketCommandNumbers), typeof(ArabicTools), typeof(UIDepth),
    };

    /// <summary>Classes whose instances scripts get from the host, and whose constructors and static members they may use.</summary>
    public static readonly Type[] Classes =
    {
        typeof(GameConfig), typeof(LuaManager), typeof(NetworkManager), typeof(ByteBuffer), typeof(GameStateMachine),
        typeof(GameState), typeof(GameMachineManager), typeof(MapManager), typeof(Map), typeof(CookiesManager),
        typeof(HTTPManager), typeof(ResourceManager), typeof(ScriptTextPanel), typeof(AppPaused), typeof(AppFacade),
        typeof(GameObject), typeof(SystemMemoryLevel), typeof(StateComposeType), typeof(RuntimePlatform),
        typeof(Application), typeof(Time), typeof(Screen), typeof(SystemInfo),
        typeof(InlineSpriteManager), typeof(InlieText), typeof(ArabicFixInputText),
    };

    public static void Bind(LuaManager manager)
    {
        var lua = manager.lua;
        if (lua == null || lua.IsDisposed) return;
        if (!Bound.TryGetValue(lua, out _))
        {
            Bound.Add(lua, new object());
            foreach (var t in StaticClasses) lua.RegisterStatic(t.Name, t);
            foreach (var t in Classes) lua.RegisterType(t);
            lua.SetTransient(typeof(ByteBuffer));
        }
        Seams(manager)?.Attach(manager);
    }

    /// <summary>Takes the seams back from a script state that is closing.</summary>
    public static void Unbind(LuaManager manager) => Seams(manager)?.Detach(manager);

    // A test may have put a recorder in place of the script host's seams; then there is nothing to attach.
    private static ScriptSeams? Seams(LuaManager manager) => AppFacade.Instance.Service<IScriptHost>() as ScriptSeams;
}

/// <summary>The connection event numbers as the scripts name them.</summary>
public static class SocketCommandNumbers
{
    public const int Connect = SocketClient.EVENT_CONNECT;
    public const int Exception = SocketClient.EVENT_EXCEPTION;
    public const int Disconnect = SocketClient.EVENT_DISCONNECT;
    public const int Message = SocketClient.EVENT_MESSAGE;
    public const int Sent = SocketClient.EVENT_SENT;
}
