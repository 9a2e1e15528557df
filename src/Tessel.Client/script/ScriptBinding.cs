using System.Runtime.CompilerServices;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>
/// Makes the host classes the scripts use reachable by name and points the host's seams (error reports, calls by
/// name, network events) at the script state.
/// </summary>
public static class ScriptBinding
{
    private static readonly ConditionalWeakTable<LuaState, object> Bound = new();

    /// <summary>Static classes, reachable as global tables.</summary>
    public static readonly Type[] StaticClasses =
    {
        typeof(Util), typeof(LuaHelper), typeof(AppConst), typeof(LuaConst), typeof(LogManager), typeof(ManagerName),
        typeof(NotiConst), typeof(StateCommonValue), typeof(SocketCommandNumbers),
    };

    /// <summary>Classes whose instances scripts get from the host, and whose constructors and static members they may use.</summary>
    public static readonly Type[] Classes =
    {
        typeof(GameConfig), typeof(LuaManager), typeof(NetworkManager), typeof(ByteBuffer), typeof(GameStateMachine),
        typeof(GameState), typeof(GameMachineManager), typeof(MapManager), typeof(Map), typeof(CookiesManager),
        typeof(HTTPManager), typeof(ResourceManager), typeof(ScriptTextPanel), typeof(AppPaused), typeof(AppFacade),
        typeof(GameObject), typeof(SystemMemoryLevel), typeof(StateComposeType), typeof(RuntimePlatform),
        typeof(Application), typeof(Time), typeof(Screen), typeof(SystemInfo),
    };

    private static Action<string>? _hostThrow;
    private static Func<string, string, object?[], object?>? _hostCall;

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

        if (_hostThrow == null)
        {
            _hostThrow = HostHooks.ThrowLuaException;
            _hostCall = HostHooks.CallMethod;
        }
        HostHooks.ThrowLuaException = msg => Util.ThrowLuaException(msg, null, 1);
        HostHooks.CallMethod = (module, func, args) =>
        {
            var r = Util.CallMethod(module, func, args);
            return r.Length > 0 ? r[0] : null;
        };
        // Once per connection event: the typed call pushes the event number and the buffer without boxing.
        NetworkManager.EventSink = (id, buffer) =>
        {
            var l = manager.lua;
            if (l != null && !l.IsDisposed) l.Run("Network.OnSocket", id, buffer);
        };
        NetworkManager.ScriptCall = (func, args) => Util.CallMethod("Network", func, args);
    }

    /// <summary>Takes the seams back from a script state that is closing.</summary>
    public static void Unbind(LuaManager manager)
    {
        var current = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        if (current != null && !ReferenceEquals(current, manager) && Component.Alive(current)) return;
        // Back to what the host had before the scripts came; the error reporter's own hook stays as it is.
        if (_hostThrow != null) HostHooks.ThrowLuaException = _hostThrow;
        if (_hostCall != null) HostHooks.CallMethod = _hostCall;
        _hostThrow = null;
        _hostCall = null;
        NetworkManager.EventSink = null;
        NetworkManager.ScriptCall = null;
    }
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
