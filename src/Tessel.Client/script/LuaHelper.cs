/*
 * Gives Lua scripts a static way into the host; ScriptBinding registers the class as a global
 * table under its type name. Manager getters go through one generic lookup that asks AppFacade by
 * registry name on each call and turns a dead component into null. Type lookup by full name reads
 * a table built once by reflection and limited to types declared to scripts. The callback helpers
 * replace null data with an empty value, then log and pass it to a Lua function, which may be
 * null.
 */
using System.Reflection;
using Tessel.Engine;
using Tessel.Lua;

namespace Tessel;

/// <summary>What the scripts reach the managers through (by registry name), plus hand-over helpers for native callbacks.</summary>
[ScriptVisible("The managers by registry name, and hand-over helpers for native callbacks.")]
public static partial class LuaHelper
{
    /// <summary>
    /// Nothing is cached here, so a manager registered or destroyed between two calls is noticed by
    /// the next one. T must match the type registered under the name.
    /// </summary>
    private static T? Get<T>(string name) where T : Component
    {
        var m = AppFacade.Instance.GetManager<T>(name);
        // A destroyed component can still be a non-null reference, so a plain null test would hand
        // scripts a dead manager.
        return Component.Alive(m) ? m : null;
    }

    /// <summary>
    /// As with the getters below, null is a normal answer and the caller has to test for it. A
    /// script that stores the result skips the liveness check on later uses.
    /// </summary>
    [ScriptVisible("The manager \"Particle\", or nothing.")]
    public static ParticleManager? GetParticleManager() => Get<ParticleManager>(ManagerName.Particle);
    [ScriptVisible("The manager \"InlineSprite\", or nothing.")]
    public static InlineSpriteManager? GetInlineSpriteManager() => Get<InlineSpriteManager>(ManagerName.InlineSprite);
    [ScriptVisible("The manager \"PanelManager\", or nothing.")]
    public static PanelManager? GetPanelManager() => Get<PanelManager>(ManagerName.Panel);
    [ScriptVisible("The manager \"ResourceManager\", or nothing.")]
    public static ResourceManager? GetResManager() => Get<ResourceManager>(ManagerName.Resource);
    [ScriptVisible("The manager \"OutsideResource\", or nothing.")]
    public static OutsideResourceManager? GetOutsideResManager() => Get<OutsideResourceManager>(ManagerName.OutsideResource);
    [ScriptVisible("The manager \"HTTPManager\", or nothing.")]
    public static HTTPManager? GetHTTPManager() => Get<HTTPManager>(ManagerName.HTTPManager);
    [ScriptVisible("The manager \"NetworkManager\", or nothing.")]
    public static NetworkManager? GetNetManager() => Get<NetworkManager>(ManagerName.Network);
    [ScriptVisible("The manager \"SoundManager\", or nothing.")]
    public static SoundManager? GetSoundManager() => Get<SoundManager>(ManagerName.Sound);
    [ScriptVisible("The manager \"MovieManager\", or nothing.")]
    public static MovieManager? GetMovieManager() => Get<MovieManager>(ManagerName.Movie);
    [ScriptVisible("The manager \"RecordManager\", or nothing.")]
    public static RecordManager? GetRecordManager() => Get<RecordManager>(ManagerName.RecordManager);
    [ScriptVisible("The manager \"DownLoadResManager\", or nothing.")]
    public static DownLoadResManager? GetDownloadResManager() => Get<DownLoadResManager>(ManagerName.DownLoadRes);
    [ScriptVisible("The manager \"MapManager\", or nothing.")]
    public static MapManager? GetMapManager() => Get<MapManager>(ManagerName.Map);
    /// <summary>
    /// Null here does not mean cookies were left uninitialised: LuaManager.InitStart falls back to
    /// CookiesManager.InitState when this manager is absent.
    /// </summary>
    [ScriptVisible("The manager \"CookiesManager\", or nothing.")]
    public static CookiesManager? GetCookiesManager() => Get<CookiesManager>(ManagerName.CookiesManager);
    [ScriptVisible("The manager \"GameMachineManager\", or nothing.")]
    public static GameMachineManager? GetGameMachineManager() => Get<GameMachineManager>(ManagerName.GameMachineManager);
    [ScriptVisible("The manager \"SDKManager\", or nothing.")]
    public static SDKManager? GetSDKManager() => Get<SDKManager>(ManagerName.SDKManager);
    [ScriptVisible("The manager \"DBParserManager\", or nothing.")]
    public static DBParserManager? GetDBParserManager() => Get<DBParserManager>(ManagerName.DBParserManager);
    [ScriptVisible("The manager \"AfterImageManager\", or nothing.")]
    public static AfterImageManager? GetAfterImageManager() => Get<AfterImageManager>(ManagerName.AfterImageManager);
    [ScriptVisible("The manager \"ScreenShotManager\", or nothing.")]
    public static ScreenShotManager? GetScreenShotManager() => Get<ScreenShotManager>(ManagerName.ScreenShotManager);
    [ScriptVisible("The manager \"CameraManager\", or nothing.")]
    public static CameraManager? GetCameraManager() => Get<CameraManager>(ManagerName.CameraManager);

    /// <summary>
    /// Built on the first GetType call with a non-null name, because scanning two assemblies is
    /// costly; later calls only read the finished map.
    /// </summary>
    private static readonly Lazy<Dictionary<string, Type>> HostTypes = new(() =>
    {
        // Ordinal keys make lookups case-sensitive: "Tessel.LuaBehaviour" can match where
        // "tessel.luabehaviour" does not.
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        // The client assembly comes first and TryAdd keeps the first entry, so a client type wins
        // over an engine type with the same full name.
        foreach (var asm in new[] { typeof(LuaHelper).Assembly, typeof(Component).Assembly })
        {
            Type?[] types;
            // One unloadable type makes GetTypes throw for the whole assembly. The exception still
            // carries the types that did load, with null in place of the others, hence the
            // nullable elements.
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types; }
            // The property pattern also drops those nulls. IsPublic is false for nested types,
            // even public ones, so they cannot be found by name.
            foreach (var t in types)
                if (t is { IsPublic: true, FullName: not null } && ScriptSurface.IsDeclared(t)) map.TryAdd(t.FullName, t);
        }
        return map;
    });

    /// <summary>The host's own class declared to scripts with that full name ("Tessel.LuaBehaviour"), or nothing.</summary>
    [ScriptVisible("A host class declared to scripts by its full name (\"Tessel.LuaBehaviour\"), or nothing.")]
    public static Type? GetType(string classname) =>
        classname != null && HostTypes.Value.TryGetValue(classname, out var t) ? t : null;

    /// <summary>Hands native bytes to a script function.</summary>
    [ScriptVisible("Calls func with the bytes, then logs their count.")]
    public static void OnCallLuaFunc(byte[]? data, LuaFunction? func)
    {
        // Null becomes an empty array, so the function receives zero bytes rather than nil and the
        // log reports 0.
        data ??= Array.Empty<byte>();
        func?.Run(data);
        Log.Warning("OnCallLuaFunc length:>>" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Unlike OnCallLuaFunc, this logs before the call, so the text is on record whatever the
    /// function does with it.
    /// </summary>
    [ScriptVisible("Logs the text, then calls func with it.")]
    public static void OnJsonCallFunc(string? data, LuaFunction? func)
    {
        // The logged length counts UTF-16 units, not bytes or characters: "é" as one code point
        // counts 1, an emoji outside the basic plane 2.
        data ??= "";
        Log.Warning("OnJsonCallback data:>>" + data + " lenght:>>" + data.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        func?.Run(data);
    }

    [ScriptVisible("Whether the graphics device draws instanced meshes.")]
    public static bool IsSupperInstanceing() => SystemInfo.supportsInstancing;

    /// <summary>
    /// The empty body lets scripts make this call with any argument, null included, without effect.
    /// </summary>
    [ScriptVisible("Accepted and ignored.")]
    public static void BuglySetNoReportInfo(string[]? infoList) { }
}
